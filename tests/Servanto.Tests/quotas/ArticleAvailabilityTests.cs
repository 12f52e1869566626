using Servanto.quotas;
using Servanto.Tests.ordering;
using Servanto.Tests.station;
using Servanto.Ui;

namespace Servanto.Tests.quotas;

/// <summary>What is left of an article on the waiter's buttons, against the embedded backend and a station drawing the pool down.</summary>
public sealed class ArticleAvailabilityTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public ArticleAvailabilityTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        _backend.SetPriceList((1, "Bier", 3.5, "Getränke", "Theke"), (2, "Wasser", 2, "Getränke", "Theke"), (3, "Maß", 7, "Getränke", "Theke"));
    }

    private static string? Shown(WaiterTerminal t, string article)
    {
        var button = t.Ui.allKategorien.Select(p => p.Find(article)).First(b => b != null)!;
        var label = button.Find(ArticleAvailability.LabelName);
        return label is { ActiveSelf: true } ? label.GetComponent<Text>()!.Value : null;
    }

    private static int PoolReads(WireTap wire) => wire.Where(r => r.PathAndQuery.StartsWith("/rest/v1/inventory_pools", StringComparison.Ordinal)).Count;

    [Fact]
    public void A_pool_drawn_down_by_a_station_turns_the_button_from_what_is_left_to_out_within_one_refresh_and_a_tap_costs_no_request()
    {
        // A Maß takes two units of the pool; Wasser draws on none.
        _backend.AddPool("Bierfass", 3, (1, 1), (3, 2));
        var wire = new WireTap();
        using var waiter = new WaiterTerminal(_backend.Url, StationBackend.Key, new HttpClient(wire));
        Servanto.layout.ShellLayout.BuildToast(waiter.Host.Ui, waiter.Notify);
        var availability = waiter.App.Add(new ArticleAvailability());
        waiter.Started();
        waiter.Host.RunUntil(() => Shown(waiter, "Bier") == "noch 3", TimeSpan.FromSeconds(10));
        waiter.Host.Frame();
        Assert.Equal("noch 1", Shown(waiter, "Maß"));
        Assert.Null(Shown(waiter, "Wasser"));

        // What the order on screen holds counts at once, without asking the backend.
        int reads = PoolReads(wire);
        waiter.Host.Click("Getränke");
        waiter.Host.Click("Bier");
        waiter.Host.Tick(0.5);
        Assert.Single(waiter.Lines());
        Assert.Equal(("noch 2", "noch 1"), (Shown(waiter, "Bier"), Shown(waiter, "Maß")));
        Assert.Equal(reads, PoolReads(wire));

        // A station prints an order of three and deducts them.
        _backend.Insert(new Line(40, "Theke", ItemId: 1, Name: "Bier", Anzahl: 3, Id: 7001));
        using (var station = new StationTerminal(_backend.Url).Started())
        {
            station.ConnectPrinter();
            station.Choose("Theke");
            station.UntilCounts(2);
            station.Fetch();
            station.UntilReceipts(1);
            station.Settle();
        }

        int readsBefore = availability.Reads;
        waiter.Host.Tick(ArticleAvailability.RefreshSeconds);
        waiter.Host.RunUntil(() => Shown(waiter, "Bier") == ArticleAvailability.OutCaption, TimeSpan.FromSeconds(10));
        Assert.Equal(readsBefore + 1, availability.Reads);
        waiter.Host.Frame();
        Assert.Equal(ArticleAvailability.OutCaption, Shown(waiter, "Maß"));

        // A tap on an article that is out says why and adds nothing, still without a request.
        reads = PoolReads(wire);
        waiter.Host.Click("Getränke");
        waiter.Host.Click("Bier");
        Assert.Single(waiter.Lines());
        Assert.Equal("Nur noch 0x Bierfass verfügbar!\n(2x für Bestellung benötigt)", waiter.Notify.notifyText!.Value);
        Assert.Equal(reads, PoolReads(wire));
        Assert.Empty(waiter.Host.Errors);
    }

    [Fact]
    public void A_bill_preview_read_serves_the_buttons_and_a_switched_off_pool_shows_out()
    {
        uint pool = _backend.AddPool("Bierfass", 12, (1, 1));
        var wire = new WireTap();
        using var waiter = new WaiterTerminal(_backend.Url, StationBackend.Key, new HttpClient(wire));
        var availability = waiter.App.Add(new ArticleAvailability());
        waiter.Started();
        waiter.Host.RunUntil(() => Shown(waiter, "Bier") == "noch 12", TimeSpan.FromSeconds(10));

        _backend.Send(HttpMethod.Patch, "/rest/v1/inventory_pools?id=eq." + pool, "{\"is_active\": false}");
        waiter.Host.Click("Getränke");
        waiter.Host.Click("Wasser");
        int reads = availability.Reads;
        waiter.Ui.ShowRechnung();
        waiter.Host.RunUntil(() => Shown(waiter, "Bier") == ArticleAvailability.OutCaption, TimeSpan.FromSeconds(10));
        // The preview's read was the one: the buttons asked nothing of their own.
        Assert.Equal(reads, availability.Reads);
    }
}

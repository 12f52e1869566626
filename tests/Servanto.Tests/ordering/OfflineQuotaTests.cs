using System.Text.Json;
using Servanto.core;
using Servanto.device;
using Servanto.layout;
using Servanto.ordering;
using Servanto.quotas;

namespace Servanto.Tests.ordering;

/// <summary>
/// The quota check while the backend cannot be reached: against the pools read last, said so on
/// the bill, and checked again before a kept order goes out.
/// </summary>
public sealed class OfflineQuotaTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public OfflineQuotaTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Helles", 3.5, "Getränke", "Bar"), (2, "Wasser", 2, "Getränke", "Bar"));
        _backend.Clear("inventory_mappings");
        _backend.Clear("inventory_pools");
    }

    private uint AddPool(string name, int stock, uint item)
    {
        string created = _backend.Send(HttpMethod.Post, "/rest/v1/inventory_pools",
            new JsonBody().BeginArray().BeginObject().Text("name", name).Integer("stock", stock).Bool("is_active", true)
                .Text("station", "Bar").EndObject().EndArray().ToString(), representation: true);
        uint id = JsonDocument.Parse(created).RootElement[0].GetProperty("id").GetUInt32();
        _backend.Insert("inventory_mappings", new JsonBody().BeginArray().BeginObject().Integer("pool_id", id).Integer("item_id", item)
            .Integer("amount", 1).EndObject().EndArray().ToString());
        return id;
    }

    private WaiterTerminal Terminal(NetworkTap tap)
    {
        var t = OrderFlow.Terminal(_backend, tap);
        OutboxLayout.Build(t.App, t.Host.Ui, () => t.Ui.KellnerUI);
        return t;
    }

    private static string NewWaiter() => "K" + Guid.NewGuid().ToString("N")[..10];

    private static bool NoteShown(WaiterTerminal t) => t.Ui.KontingentHinweis!.Node.ActiveInHierarchy;

    [Fact]
    public void Without_a_link_the_pools_read_last_decide_the_bill_says_so_and_a_kept_order_now_blocked_is_handed_back()
    {
        uint pool = AddPool("Helles", 3, 1);
        var tap = new NetworkTap();
        string waiter = NewWaiter();
        using var t = Terminal(tap);

        // With a link: the pools are read, the bill says nothing about them.
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "5");
        t.OpenBill();
        Assert.True(t.BillShown());
        Assert.False(NoteShown(t));
        t.Host.Click("HideRechnung");

        // Without: two fit the three read last, and the bill says the check is not confirmed.
        tap.Offline = true;
        t.Host.Click(t.Lines()[0].Node.Find("PressAdd")!);
        t.OpenBill();
        Assert.True(t.BillShown());
        Assert.True(NoteShown(t));
        Assert.StartsWith(InventoryCheck.UnconfirmedMessage + " (Stand ", t.Ui.KontingentHinweis!.Value, StringComparison.Ordinal);
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());

        // Four do not fit them: blocked without a link, with the quota's message.
        t.Tap("Getränke", "Helles", count: 4);
        t.Header(waiter, "6");
        t.OpenBill();
        Assert.False(t.BillShown());
        Assert.Equal("Nur noch 3x Helles verfügbar!\n(4x für Bestellung benötigt)", t.ToastText());

        // Meanwhile the bar sold all but one; the kept order of two no longer fits when the link is back.
        _backend.Send(HttpMethod.Patch, "/rest/v1/inventory_pools?id=eq." + pool, "{\"stock\":1}");
        tap.Offline = false;
        t.UntilOutboxSent();

        var refused = Assert.Single(t.Supabase.Outbox.Store.Entries);
        Assert.StartsWith(OrderSubmission.QuotaRefusal + ": Nur noch 1x Helles verfügbar!", refused.Refused, StringComparison.Ordinal);
        Assert.Equal($"Tisch 5 ({waiter}): Nur noch 1x Helles verfügbar! (2x für Bestellung benötigt)\n{OrderSubmission.QuotaRefusal}", t.ToastText());
        // Nothing of it stored or booked.
        Assert.Empty(_backend.Bills(waiter));
        Assert.Null(_backend.Waiter(waiter));
        Assert.DoesNotContain(tap.Sent, r => r.PathAndQuery == "/rest/v1/bestellungen" && r.Body.Contains(waiter, StringComparison.Ordinal));

        // Handed back: it goes onto the order screen only once that is empty.
        t.Host.Frame();
        t.Host.Click("outboxShowList");
        t.Host.Frame();
        Assert.True(t.Host.Get("outboxTakeBack").ActiveInHierarchy);
        t.Host.Click("outboxTakeBack");
        Assert.Equal(OrderSubmission.TakeBackNeedsEmptyScreen, t.ToastText());
        Assert.Single(t.Supabase.Outbox.Store.Entries);
        t.Host.Click("outboxCloseList");
        for (int i = 0; i < 4; i++)
        {
            t.Host.Click(t.Lines()[0].Node.Find("PressMinus")!);
        }

        Assert.Empty(t.Lines());
        t.Fill("kellnerName", "");
        t.Host.Click("outboxShowList");
        t.Host.Frame();
        t.Host.Click("outboxTakeBack");
        t.Host.Frame();
        Assert.False(t.App.Require<OutboxStatus>().list!.ActiveInHierarchy);
        Assert.Equal(OrderSubmission.TakenBackMessage, t.ToastText());
        Assert.True(t.Supabase.Outbox.Store.IsEmpty);
        Assert.Equal(("Helles", 2), (t.Lines().Single().item.name, (int)t.Lines().Single().item.anzahl));
        Assert.Equal((waiter, "5"), (t.Ui.kellnerName!.Text, t.Ui.tischnummer!.Text));

        // Changed with the guest to the one that is left, and sent.
        t.Host.Click(t.Lines()[0].Node.Find("PressMinus")!);
        t.OpenBill();
        Assert.False(NoteShown(t));
        t.Send();
        Assert.Equal(1u, Assert.Single(_backend.Bills(waiter)).itemAnzahl);
        Assert.Equal(3.5f, _backend.Waiter(waiter)!.geld);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_kept_order_is_not_sent_while_its_check_can_only_use_the_pools_read_last()
    {
        AddPool("Helles", 10, 1);
        var tap = new NetworkTap();
        string waiter = NewWaiter();
        using var t = OrderFlow.Terminal(_backend, tap);
        tap.Offline = true;
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "7");
        t.OpenBill();
        t.Send();

        // The backend answers again, but not yet for the pools.
        tap.Refuse = r => r.PathAndQuery.StartsWith("/rest/v1/inventory_pools", StringComparison.Ordinal);
        int before = tap.Sent.Count;
        tap.Offline = false;
        t.Host.Tick(10);
        Assert.Equal(OrderSubmission.OrderKind, Assert.Single(t.Supabase.Outbox.Store.Entries).Kind);
        Assert.Contains(tap.Sent.Skip(before), r => r.PathAndQuery.StartsWith("/rest/v1/inventory_pools", StringComparison.Ordinal));
        Assert.DoesNotContain(tap.Sent.Skip(before), r => r.PathAndQuery == "/rest/v1/rpc/increment_counter");

        tap.Refuse = null;
        t.UntilOutboxSent();
        Assert.Single(_backend.Bills(waiter));
        Assert.Equal(3.5f, _backend.Waiter(waiter)!.geld);
    }
    private static int PoolReads(NetworkTap tap) => tap.To("/rest/v1/inventory_pools").Count;

    /// <summary>Takes an order of <paramref name="count"/> Helles without a link, so that it is kept.</summary>
    private static void Keep(WaiterTerminal t, string waiter, string tisch, int count)
    {
        t.Tap("Getränke", "Helles", count: count);
        t.Header(waiter, tisch);
        t.OpenBill();
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
    }

    [Theory]
    // Three that fit together: one read serves them all.
    [InlineData(3, new[] { 1, 1, 1 }, 1)]
    // The second does not fit the read beside the first that landed on it: it is checked on a
    // fresh read, which (no station has deducted the first yet) lets it through.
    [InlineData(3, new[] { 2, 2 }, 2)]
    [InlineData(10, new[] { 2, 3, 1, 4 }, 1)]
    public void Kept_orders_sent_one_after_another_share_one_read_of_the_pools_and_count_those_landed_on_it(int stock, int[] counts, int reads)
    {
        AddPool("Helles", stock, 1);
        var tap = new NetworkTap();
        string waiter = NewWaiter();
        using var t = OrderFlow.Terminal(_backend, tap);
        tap.Offline = true;
        for (int i = 0; i < counts.Length; i++)
        {
            Keep(t, waiter, (20 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), counts[i]);
        }

        Assert.Equal(counts.Length, t.Supabase.Outbox.Store.Count);
        tap.Sent.Clear();
        tap.Offline = false;
        t.UntilOutboxSent();

        Assert.Equal(reads, PoolReads(tap));
        Assert.Equal(counts, _backend.Bills(waiter).OrderBy(b => b.orderID).Select(b => (int)b.itemAnzahl));
        Assert.Equal(3.5f * counts.Sum(), _backend.Waiter(waiter)!.geld);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_kept_order_that_had_to_wait_is_checked_on_a_fresh_read_when_it_is_tried_again()
    {
        uint pool = AddPool("Helles", 5, 1);
        var tap = new NetworkTap();
        string waiter = NewWaiter();
        using var t = OrderFlow.Terminal(_backend, tap);
        // However long a shared read would otherwise serve, it does not serve across a wait.
        t.Supabase.Inventory.KeptReuseSeconds = 600;
        tap.Offline = true;
        Keep(t, waiter, "30", 1);
        Keep(t, waiter, "31", 2);

        // The pools answer, the first order lands, the second's send does not get through.
        bool Second(SentRequest r) => r.PathAndQuery == "/rest/v1/rpc/submit_order" && r.Method == "POST" && r.Body.Contains("\"p_tisch\":\"31\"", StringComparison.Ordinal);
        tap.Refuse = Second;
        tap.Offline = false;
        t.Host.RunUntil(() => tap.Sent.Any(Second), TimeSpan.FromSeconds(10));
        t.Host.Frame();
        Assert.Single(_backend.Bills(waiter));
        Assert.Single(t.Supabase.Outbox.Store.Entries);

        // Meanwhile the bar sold all but one: the waiting order is not let through on the read it passed.
        _backend.Send(HttpMethod.Patch, "/rest/v1/inventory_pools?id=eq." + pool, "{\"stock\":1}");
        tap.Refuse = null;
        t.UntilOutboxSent();
        var refused = Assert.Single(t.Supabase.Outbox.Store.Entries);
        Assert.StartsWith(OrderSubmission.QuotaRefusal + ": Nur noch 1x Helles verfügbar!", refused.Refused, StringComparison.Ordinal);
        Assert.Single(_backend.Bills(waiter));
    }

    [Fact]
    public void A_bill_shown_a_moment_after_a_read_found_no_backend_is_checked_on_the_pools_read_last_without_asking()
    {
        AddPool("Helles", 3, 1);
        var tap = new NetworkTap();
        string waiter = NewWaiter();
        using var t = Terminal(tap);
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "8");
        t.OpenBill();
        t.Host.Click("HideRechnung");

        tap.Offline = true;
        tap.Sent.Clear();
        t.OpenBill();
        Assert.Equal(1, PoolReads(tap));
        Assert.True(NoteShown(t));
        t.Host.Click("HideRechnung");

        // Asked a moment ago: the bill opens on the pools read last, still said to be unconfirmed,
        // and four of three are still blocked with the quota's message.
        t.OpenBill();
        Assert.True(t.BillShown());
        Assert.True(NoteShown(t));
        t.Host.Click("HideRechnung");
        t.Tap("Getränke", "Helles", count: 3);
        t.OpenBill();
        Assert.False(t.BillShown());
        Assert.Equal("Nur noch 3x Helles verfügbar!\n(4x für Bestellung benötigt)", t.ToastText());
        Assert.Equal(1, PoolReads(tap));

        // The send still asks, and once the backend answers again the bill is checked on a fresh read.
        t.Supabase.Inventory.NoLinkSeconds = 0;
        tap.Offline = false;
        for (int i = 0; i < 3; i++)
        {
            t.Host.Click(t.Lines()[0].Node.Find("PressMinus")!);
        }

        Thread.Sleep(5);
        t.OpenBill();
        Assert.True(t.BillShown());
        Assert.False(NoteShown(t));
        Assert.Equal(2, PoolReads(tap));
        Assert.Empty(t.Host.Errors);
    }
}

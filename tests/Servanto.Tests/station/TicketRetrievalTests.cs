using Servanto.core;
using Servanto.backend;
using Servanto.quotas;
using Servanto.station;

namespace Servanto.Tests.station;

public sealed class TicketRetrievalTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public TicketRetrievalTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
    }

    /// <summary>A terminal on <paramref name="station"/> with the virtual printer connected and the first counts in.</summary>
    /// <param name="olderSchema">the backend answers as a Supabase schema without the claim procedures</param>
    private StationTerminal Ready(string station, string expectedCount, bool olderSchema = false)
    {
        var t = new StationTerminal(_backend.Url).Started();
        t.Wire.OlderSchema = olderSchema;
        t.ConnectPrinter();
        t.Choose(station);
        t.UntilCounts(2);
        Assert.Equal(expectedCount, t.Counter);
        return t;
    }

    private static string OrderNumberOf(Servanto.Printer.Virtual.VirtualReceipt receipt) =>
        receipt.Document.Lines.Single(l => l.Text.StartsWith("Bestellnr.: ", StringComparison.Ordinal)).Text["Bestellnr.: ".Length..];

    private static List<string> ArticleLinesOf(Servanto.Printer.Virtual.VirtualReceipt receipt) =>
        receipt.Document.Lines.Select(l => l.Text).Where(l => l.Contains(" x ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_oldest_unprinted_line_decides_which_order_comes_next()
    {
        // Order 4 is the lower number and was stored first, but its line has the higher id. The ids lie
        // far above the generated ones: the backend remembers a deducted line by its id beyond the
        // line's deletion, so a later test's generated line 11 would count as deducted already.
        _backend.Insert(new Line(4, "Theke", Name: "Radler", Id: 1011));
        _backend.Insert(new Line(5, "Theke", Name: "Helles", Id: 1010));
        using var t = Ready("Theke", "2");

        t.Fetch();
        t.UntilReceipts(1);
        Assert.Equal("5", OrderNumberOf(t.Receipts[0]));

        t.Host.Tick(1.1);
        t.Fetch();
        t.UntilReceipts(2);
        Assert.Equal("4", OrderNumberOf(t.Receipts[1]));
        Assert.All(_backend.Lines(), l => Assert.True(l.gedruckt));
        Assert.Equal("0", t.Counter);
        Assert.Empty(t.Host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fetch_prints_and_marks_only_the_stations_own_lines_then_deducts_each_line_and_counts_once(bool olderSchema)
    {
        const string station = "Grill & Küche";
        const string escaped = "Grill%20%26%20K%C3%BCche";
        uint pool = _backend.AddPool("Bratwurst", 50, (21, 1), (22, 2));
        _backend.Insert(
            new Line(8, station, ItemId: 21, Name: "Bratwurst", Anzahl: 2),
            new Line(8, "Theke", ItemId: 30, Name: "Bier", Anzahl: 3),
            new Line(8, station, ItemId: 21, Name: "Bratwurst", Anzahl: 1, Gutschein: true),
            new Line(8, station, ItemId: 22, Name: "Grillteller", Anzahl: 1, Zusatz: "ohne Zwiebeln"));
        using var t = Ready(station, "1", olderSchema);
        int before = t.Wire.Sent.Count;

        t.Fetch();
        t.UntilReceipts(1);

        Assert.Equal(new[] { "2 x Bratwurst", "1 x Bratwurst (GUTSCHEIN)", "1 x Grillteller - ohne Zwiebeln" }, ArticleLinesOf(t.Receipts[0]));
        // The ticket says whose it is, right under its heading, and an original carries no copy mark.
        var printed = t.Receipts[0].Document.Lines.Select(l => l.Text.Trim()).ToList();
        Assert.Equal("Station: Grill & Kueche", printed[printed.IndexOf("Bon") + 1]);
        Assert.DoesNotContain(printed, l => l.Contains("KOPIE", StringComparison.Ordinal));
        var sent = t.Wire.Sent.Skip(before).ToList();
        // The order is claimed for this device first; a backend without the procedure is read as it stands.
        string[] expected = olderSchema
            ?
            [
                $"POST /rest/v1/rpc/claim_order {{\"p_station\":\"{station}\",\"p_geraet\":\"{t.App.DeviceId}\",\"p_takeover_seconds\":600}}",
                $"GET /rest/v1/bestellungen?itemStation=eq.{escaped}&gedruckt=eq.false&order=id.asc&limit=1",
                $"GET /rest/v1/bestellungen?orderID=eq.8&itemStation=eq.{escaped}&gedruckt=eq.false",
                $"PATCH /rest/v1/bestellungen?orderID=eq.8&itemStation=eq.{escaped} [{{\"gedruckt\": true}}]",
            ]
            :
            [
                $"POST /rest/v1/rpc/claim_order {{\"p_station\":\"{station}\",\"p_geraet\":\"{t.App.DeviceId}\",\"p_takeover_seconds\":600}}",
                $"PATCH /rest/v1/bestellungen?orderID=eq.8&itemStation=eq.{escaped} [{{\"gedruckt\": true}}]",
            ];
        Assert.Equal(expected, sent.Take(expected.Length).Select(r => r.ToString().TrimEnd()));
        // Only a backend without claims puts the warning on the station screen, where it stays.
        Assert.Equal(olderSchema, t.Station.stationHinweis!.Value == Servanto.station.OrderClaim.OlderSchemaMessage);
        // Each deduction names its order line, so the backend applies it once however often it is sent.
        var ids = _backend.Lines().Where(l => l.itemStation == station).Select(l => l.id).ToArray();
        Assert.Equal(new[]
            {
                $"{{\"p_item_id\":21,\"p_quantity\":2,\"p_line_id\":{ids[0]}}}",
                $"{{\"p_item_id\":21,\"p_quantity\":1,\"p_line_id\":{ids[1]}}}",
                $"{{\"p_item_id\":22,\"p_quantity\":1,\"p_line_id\":{ids[2]}}}",
            }.Order(StringComparer.Ordinal),
            sent.Where(r => r.IsDeduction).Select(r => r.Body).Order(StringComparer.Ordinal));
        Assert.Single(sent, r => r.IsCount);
        // The claim (or the reads of a backend without claims) and the mark, one look at how the backend
        // deducts, three deductions and the count.
        Assert.Single(sent, r => r.Method == "GET" && r.ToDeductionProcedure);
        Assert.Equal(expected.Length + 1 + 3 + 1, sent.Count);

        Assert.Equal(50 - 2 - 1 - 2, _backend.Stock(pool));
        Assert.Equal(new[] { true, false, true, true }, _backend.Lines().Select(l => l.gedruckt));
        Assert.Equal("0", t.Counter);
    }

    public static TheoryData<string, string, bool, bool> Failures => new()
    {
        // failing request, toast, printed, on a backend without claims
        { "claim", "Fehler beim Abrufen der Bestellung", false, false },
        { "oldest", "Fehler beim Abrufen der Bestellung", false, true },
        { "details", "Fehler beim Abrufen der Details", false, true },
        // A refused mark is no missing link: it is not kept, and the order comes again.
        { "refused mark", "Bon gedruckt, aber nicht bestätigt – die Bestellung kommt noch einmal", true, false },
    };

    [Theory]
    [InlineData("mark")]
    [InlineData("mark and its read-back")]
    public void A_mark_that_cannot_land_for_half_a_minute_is_kept_the_ticket_prints_once_on_every_device_and_the_mark_lands_after(string failing)
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(6, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1");
        using var other = Ready("Theke", "1");
        // The backend takes no mark of this device for 30 s of its clock.
        double until = t.Host.Loop.Time + 30;
        t.Wire.Fault = r => Volatile.Read(ref until) > t.Host.Loop.Time
            && (r.Method == "PATCH" || (failing != "mark" && r.PathAndQuery.EndsWith("&gedruckt=eq.false&select=id", StringComparison.Ordinal)))
            ? 503 : null;

        t.Fetch();
        t.UntilReceipts(1);
        Assert.Equal(TicketRetrieval.MarkKeptMessage, t.Toast);
        var kept = Assert.Single(t.Supabase.Outbox.Store.Entries);
        Assert.Equal(TicketRetrieval.MarkKind, kept.Kind);
        Assert.DoesNotContain(t.Wire.Sent, r => r.IsDeduction);

        // Neither this device nor the other prints it again while the mark waits.
        t.Host.Tick(5);
        t.Fetch();
        other.Fetch();
        Assert.Single(t.Receipts);
        Assert.Empty(other.Receipts);
        Assert.False(Assert.Single(_backend.Lines()).gedruckt);

        t.Host.Tick(until - t.Host.Loop.Time);
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty && t.Supabase.StockTasks.Running == 0);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Equal(18, _backend.Stock(pool));
        Assert.Single(t.Wire.Sent, r => r.IsDeduction);
        other.Fetch();
        Assert.Single(t.Receipts);
        Assert.Empty(other.Receipts);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_deduction_that_cannot_land_for_half_a_minute_is_kept_and_lands_once_though_its_first_answer_is_lost()
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(7, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1");
        double until = t.Host.Loop.Time + 30;
        t.Wire.Fault = r => r.IsDeduction && Volatile.Read(ref until) > t.Host.Loop.Time ? 503 : null;
        // The first deduction the backend takes loses its answer on the way back.
        int taken = 0;
        t.Wire.LoseAnswer = r => r.IsDeduction && Volatile.Read(ref until) <= t.Host.Loop.Time && Interlocked.Increment(ref taken) == 1;

        t.Fetch();
        t.UntilReceipts(1);
        t.Host.Tick(10);
        t.Until(() => t.Supabase.StockTasks.Running == 0);
        var kept = Assert.Single(t.Supabase.Outbox.Store.Entries);
        Assert.Equal(StockDeduction.Kind, kept.Kind);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Equal(20, _backend.Stock(pool));

        t.Host.Tick(until - t.Host.Loop.Time);
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty);
        Assert.Equal(18, _backend.Stock(pool));
        Assert.True(Volatile.Read(ref taken) >= 2, "the lost answer's deduction was sent again");
        t.Fetch();
        t.Host.Tick(0.5);
        Assert.Single(t.Receipts);
        Assert.Empty(t.Host.Errors);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_step_shows_its_toast_deducts_nothing_and_the_next_count_restores_the_label(string failing, string toast, bool printed, bool olderSchema)
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(3, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1", olderSchema);
        int plays = t.Sound.Plays;
        t.Wire.Fault = r => failing switch
        {
            "claim" => r.IsClaim,
            "oldest" => r.Method == "GET" && r.PathAndQuery.EndsWith("&order=id.asc&limit=1", StringComparison.Ordinal),
            "details" => r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=eq.", StringComparison.Ordinal),
            _ => r.Method == "PATCH",
        } is true ? (failing == "refused mark" ? 400 : 500) : null;
        int before = t.Wire.Sent.Count;

        t.Host.Click("getNeueRechnung");
        // One less at once, without a sound.
        Assert.Equal("0", t.Counter);
        t.Settle();

        Assert.Equal(toast, t.Toast);
        if (printed)
        {
            t.UntilReceipts(1);
            Assert.Contains(t.Log.Tail(), l => l.StartsWith("Failed to mark order as printed: ", StringComparison.Ordinal));
            // A refusal is not repeated: the same mark would be refused again.
            Assert.Single(t.Wire.Sent.Skip(before), r => r.Method == "PATCH");
        }
        else
        {
            Assert.Empty(t.Receipts);
        }

        Assert.DoesNotContain(t.Wire.Sent.Skip(before), r => r.IsDeduction);
        Assert.Equal(20, _backend.Stock(pool));
        Assert.False(Assert.Single(_backend.Lines()).gedruckt);
        if (!printed)
        {
            // A printed ticket's mark is repeated for a few seconds first, long enough for the
            // polling loop's own count to come in between; a fetch that printed nothing ends at once.
            Assert.DoesNotContain(t.Wire.Sent.Skip(before), r => r.IsCount);
            Assert.Equal(plays, t.Sound.Plays);
        }

        // The ticket is still pending, so the next count puts the label back up, with a sound.
        t.Wire.Fault = _ => null;
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.Until(() => t.Counter == "1");
        Assert.Equal(plays + 1, t.Sound.Plays);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mark_refused_while_the_backend_is_down_is_sent_again_so_the_ticket_comes_out_once(int refused)
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(4, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1");
        // The backend is gone for the first marks and their read-backs, as while it restarts.
        int marks = 0;
        t.Wire.Fault = r =>
        {
            if (r.Method == "PATCH")
            {
                marks++;
            }

            return marks <= refused && (r.Method == "PATCH" || r.PathAndQuery.EndsWith("&gedruckt=eq.false&select=id", StringComparison.Ordinal)) ? 503 : null;
        };

        t.Host.Click("getNeueRechnung");
        t.Settle();

        t.UntilReceipts(1);
        Assert.Equal(refused + 1, t.Wire.Where(r => r.Method == "PATCH").Count);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Equal(18, _backend.Stock(pool));
        Assert.True(t.Toast is null or "Station geändert", t.Toast);

        // Nothing is left for the next fetch to print again.
        t.Fetch();
        t.Host.Tick(0.5);
        Assert.Single(t.Receipts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_printer_gone_before_the_ticket_prints_leaves_the_order_pending_and_the_next_fetch_prints_it(bool olderSchema)
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(6, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1", olderSchema);
        // Held at the step that reads the order's lines.
        t.Wire.Hold = r => olderSchema
            ? r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=eq.", StringComparison.Ordinal)
            : r.IsClaim;

        t.Host.Click("getNeueRechnung");
        t.Until(() => t.Wire.Held == 1);
        t.Host.Click("btnDisconnect");
        t.Until(() => !t.Drucker.IsPrinterConnected());
        t.Wire.Hold = _ => false;
        t.Wire.Release();
        t.Settle();

        Assert.Equal("Drucker nicht verbunden!", t.Toast);
        Assert.Empty(t.Receipts);
        Assert.DoesNotContain(t.Wire.Sent, r => r.Method == "PATCH" || r.IsDeduction);
        Assert.False(Assert.Single(_backend.Lines()).gedruckt);
        // The claim stays with the device whose ticket did not come out.
        Assert.Equal(olderSchema ? "" : t.App.DeviceId, Assert.Single(_backend.Lines()).geraet);
        Assert.Equal(20, _backend.Stock(pool));

        t.ConnectPrinter();
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.Until(() => t.Counter == "1");
        t.Fetch();
        t.UntilReceipts(1);
        Assert.Equal("6", OrderNumberOf(t.Receipts[0]));
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Equal(18, _backend.Stock(pool));
        // A backend found without claims is not asked for one again.
        Assert.Equal(olderSchema ? 1 : 2, t.Wire.Where(r => r.IsClaim).Count);
    }

    [Fact]
    public void A_schema_updated_during_the_event_is_asked_for_claims_again_and_the_warning_goes()
    {
        _backend.Insert(new Line(11, "Theke"), new Line(12, "Theke"));
        using var t = Ready("Theke", "2", olderSchema: true);
        string hint = t.Station.stationHinweis!.Value;
        t.Fetch();
        t.UntilReceipts(1);
        Assert.Equal(Servanto.station.OrderClaim.OlderSchemaMessage, t.Station.stationHinweis.Value);

        // Staff run the new schema; a while later the station asks again and prints with a claim.
        t.Wire.OlderSchema = false;
        t.Host.Tick(Servanto.station.OrderClaim.RecheckSeconds + 1);
        t.Until(() => t.Counter == "1");
        int claims = t.Wire.Where(r => r.IsClaim).Count;
        t.Fetch();
        t.UntilReceipts(2);
        Assert.Equal(claims + 1, t.Wire.Where(r => r.IsClaim).Count);
        Assert.Equal((t.App.DeviceId, true), (_backend.Lines()[^1].geraet, _backend.Lines()[^1].gedruckt));
        Assert.Equal(hint, t.Station.stationHinweis.Value);
    }

    [Theory]
    [InlineData("before the fetch")]
    [InlineData("between the two reads")]
    public void An_order_another_device_took_meanwhile_ends_the_fetch_quietly(string when)
    {
        _backend.Insert(new Line(9, "Theke"));
        // Without claims another device's print shows only in the lines read.
        using var t = Ready("Theke", "1", olderSchema: true);
        void TakenElsewhere() => _backend.Send(HttpMethod.Patch, "/rest/v1/bestellungen?orderID=eq.9", "[{\"gedruckt\": true}]");
        if (when == "before the fetch")
        {
            TakenElsewhere();
        }
        else
        {
            t.Wire.Hold = r => r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=eq.", StringComparison.Ordinal);
        }

        int before = t.Wire.Sent.Count;
        t.Host.Click("getNeueRechnung");
        if (when != "before the fetch")
        {
            t.Until(() => t.Wire.Held == 1);
            TakenElsewhere();
            t.Wire.Hold = _ => false;
            t.Wire.Release();
        }

        t.Settle();
        // Only the toast of the station choice may still be up.
        Assert.True(t.Toast is null or "Station geändert", t.Toast);
        Assert.Empty(t.Receipts);
        Assert.DoesNotContain(t.Wire.Sent.Skip(before), r => r.Method == "PATCH" || r.IsDeduction || r.IsCount);
        Assert.Equal(when == "before the fetch", t.Log.Tail().Contains("No pending orders for Theke"));
    }

    [Fact]
    public void Changing_the_station_right_after_a_fetch_does_not_lose_its_deductions()
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(2, "Theke", ItemId: 1, Anzahl: 3), new Line(2, "Theke", ItemId: 1, Anzahl: 1, Gutschein: true));
        using var t = Ready("Theke", "1");
        t.Wire.Hold = r => r.IsDeduction;

        t.Host.Click("getNeueRechnung");
        t.Until(() => t.Wire.Held == 2);
        // Saving a station ends every running task of the backend controller.
        t.Choose("Theke");
        t.Wire.Hold = _ => false;
        t.Wire.Release();
        t.Settle();

        t.UntilReceipts(1);
        Assert.Equal(20 - 3 - 1, _backend.Stock(pool));
    }

    [Fact]
    public void Changing_the_station_while_the_ticket_is_being_marked_still_deducts_its_stock()
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(2, "Theke", ItemId: 1, Anzahl: 3));
        using var t = Ready("Theke", "1");
        // The backend has marked the lines; its answer is still on the way when the station is saved.
        t.Wire.HoldAnswer = r => r.Method == "PATCH";

        t.Host.Click("getNeueRechnung");
        t.Until(() => t.Wire.Held == 1);
        t.Choose("Küche");
        int afterChange = t.Wire.Sent.Count;
        t.Wire.HoldAnswer = _ => false;
        t.Wire.Release();
        t.Settle();

        t.UntilReceipts(1);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Equal(20 - 3, _backend.Stock(pool));
        // No count of the old station comes after the change to overwrite the new one's.
        Assert.DoesNotContain(t.Wire.Sent.Skip(afterChange), r => r.IsCountOf("Theke"));
        Assert.Equal("0", t.Counter);
    }

    [Fact]
    public void The_fetch_button_is_locked_for_a_second_and_stays_locked_while_hidden_or_without_printer()
    {
        _backend.Insert(new Line(1, "Theke"), new Line(2, "Theke"), new Line(3, "Theke"));
        using var t = Ready("Theke", "3");
        var button = t.Station.GetBestellungButton!;
        Assert.Same(t.Drucker.getNeueRechnung, button);

        // Timed from the press: waiting for the fetch first would let the lock run down as long as
        // the backend takes to answer, which on a busy machine is half a second and more.
        t.Host.Click("getNeueRechnung");
        Assert.False(button.Interactable);
        t.Host.Tick(0.5);
        Assert.False(button.Interactable);
        t.Host.Tick(0.6);
        Assert.True(button.Interactable);
        t.Settle();

        t.Fetch();
        t.Ui.InitKellner();
        t.Host.Tick(2);
        Assert.False(button.Interactable);
        t.Ui.InitKategorie();
        t.Host.Tick(1.2);
        Assert.True(button.Interactable);

        // Fetching with nothing known to wait does nothing at all.
        t.Station.curCounter = 0;
        int sent = t.Wire.Sent.Count;
        t.Station.sendAnfrage();
        Assert.True(button.Interactable);
        Assert.Equal(sent, t.Wire.Sent.Count);

        t.Station.curCounter = 1;
        t.Fetch();
        t.Host.Click("btnDisconnect");
        t.Until(() => !t.Drucker.IsPrinterConnected());
        t.Host.Tick(1.5);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_claim_answered_while_the_kept_mark_waits_prints_nothing_when_the_mark_lands_before_the_answer_arrives()
    {
        _backend.Insert(new Line(6, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1");
        bool down = true;
        t.Wire.Fault = r => Volatile.Read(ref down) && r.Method == "PATCH" ? 503 : null;
        t.Fetch();
        t.UntilReceipts(1);
        Assert.Equal(TicketRetrieval.MarkKeptMessage, t.Toast);

        // The next fetch's claim reaches the backend while the mark still waits, so the backend
        // answers the device's own order again; the answer comes only after the kept mark landed
        // and left the outbox.
        t.Wire.HoldAnswer = r => r.PathAndQuery.Contains("claim_order", StringComparison.Ordinal);
        t.Host.Tick(1.1);
        t.Host.Click("getNeueRechnung");
        t.Until(() => t.Wire.Held == 1);
        Volatile.Write(ref down, false);
        t.Host.Tick(30);
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        t.Wire.HoldAnswer = _ => false;
        t.Wire.Release();
        t.Settle();
        t.Host.Tick(0.5);

        // Printed once, and nothing said of a mark that waits: it has landed.
        Assert.Single(t.Receipts);
        Assert.NotEqual(TicketRetrieval.MarkWaitingMessage, t.Toast);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_second_press_while_the_mark_is_on_the_wire_fetches_nothing_and_the_order_prints_once()
    {
        _backend.Insert(new Line(1, "Theke", Name: "Radler"));
        _backend.Insert(new Line(2, "Theke", Name: "Helles"));
        using var t = Ready("Theke", "2");
        t.Wire.Hold = r => r.Method == "PATCH";

        t.Host.Click("getNeueRechnung");
        t.Until(() => t.Wire.Held == 1);
        t.Host.Tick(1.1);
        int before = t.Wire.Sent.Count;
        t.Host.Click("getNeueRechnung");
        // The press shows as the lock does: one less and a locked button, and nothing is fetched.
        Assert.Equal("0", t.Counter);
        Assert.False(t.Station.GetBestellungButton!.Interactable);
        t.Host.Tick(0.5);
        Assert.Equal(before, t.Wire.Sent.Count);

        t.Wire.Hold = _ => false;
        t.Wire.Release();
        t.Settle();
        t.UntilReceipts(1);
        t.Host.Tick(1.1);
        t.Until(() => t.Counter == "1");
        t.Fetch();
        t.UntilReceipts(2);
        t.Host.Tick(0.5);

        Assert.Equal(new[] { "1", "2" }, t.Receipts.Select(OrderNumberOf));
        Assert.All(_backend.Lines(), l => Assert.True(l.gedruckt));
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_mark_whose_answer_times_out_after_it_landed_is_read_back_and_the_ticket_finished()
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(4, "Theke", ItemId: 1, Anzahl: 2));
        using var t = Ready("Theke", "1");
        t.Supabase.RequestTimeout = TimeSpan.FromSeconds(1);
        t.Wire.HoldAnswer = r => r.Method == "PATCH";

        t.Fetch();
        t.UntilReceipts(1);
        t.Until(() => _backend.Stock(pool) == 18);

        Assert.True(t.Toast is null or "Station geändert", t.Toast);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Contains(t.Log.Tail(), l => l.StartsWith("Failed to mark order as printed: ", StringComparison.Ordinal));
        t.Until(() => t.Wire.Sent.Count(r => r.IsCount) >= 3);
        t.Settle();
        Assert.Equal("0", t.Counter);
    }

    [Fact]
    public void A_deduction_whose_answer_times_out_after_the_backend_applied_it_is_applied_once()
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1), (2, 1));
        _backend.Insert(new Line(5, "Theke", ItemId: 1, Anzahl: 2), new Line(5, "Theke", ItemId: 2, Anzahl: 3));
        using var t = Ready("Theke", "1");
        t.Supabase.RequestTimeout = TimeSpan.FromSeconds(1);
        int lost = 0;
        t.Wire.HoldAnswer = r => r.IsDeduction && r.Body.Contains("\"p_item_id\":1,", StringComparison.Ordinal) && Interlocked.Increment(ref lost) == 1;

        t.Fetch();
        t.Until(() => t.Supabase.StockTasks.Running == 0 && lost >= 1);
        t.Settle();

        Assert.Equal(20 - 2 - 3, _backend.Stock(pool));
        // The table path is not taken behind the procedure's back.
        Assert.DoesNotContain(t.Wire.Sent, r => r.PathAndQuery.StartsWith("/rest/v1/inventory_mappings?item_id=", StringComparison.Ordinal));
        Assert.Equal(2, t.Wire.Sent.Count(r => r.IsDeduction && r.Body.Contains("\"p_item_id\":1,", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_network_printer_that_hangs_up_before_the_ticket_leaves_the_order_pending()
    {
        uint pool = _backend.AddPool("Bier", 20, (1, 1));
        _backend.Insert(new Line(6, "Theke", ItemId: 1, Anzahl: 2));
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var printer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The greeting of the connection, then the printer goes at the ticket's first byte.
            await stream.ReadExactlyAsync(new byte[5]);
            await stream.ReadExactlyAsync(new byte[1]);
            client.Client.Close();
        });
        using var t = new StationTerminal(_backend.Url).Started();
        t.Drucker.ConnectPrinter("Schank#tcp:127.0.0.1:" + port);
        t.Until(t.Drucker.IsPrinterConnected);
        t.Choose("Theke");
        t.UntilCounts(2);

        t.Fetch();
        t.Until(() => printer.IsCompleted && !t.Drucker.IsPrinterConnected());
        t.Settle();

        Assert.Equal("Drucker nicht verbunden!", t.Toast);
        Assert.False(Assert.Single(_backend.Lines()).gedruckt);
        Assert.DoesNotContain(t.Wire.Sent, r => r.Method == "PATCH" || r.IsDeduction);
        Assert.Equal(20, _backend.Stock(pool));

        // The order comes again on a printer that takes it.
        t.ConnectPrinter();
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.Until(() => t.Counter == "1");
        t.Fetch();
        t.UntilReceipts(1);
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        t.Until(() => _backend.Stock(pool) == 18);
    }
}

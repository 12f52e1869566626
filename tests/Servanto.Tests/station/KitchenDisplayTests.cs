/*
 * Runs station terminals in display mode against the embedded backend, and checks the cards, the
 * requests on the wire and the stored rows against each other. Showing brings a terminal to its
 * first drawn cards; a test then taps or types, moves the device's clock with Tick and waits with
 * Until for what polls and requests bring. A finish takes its card away at once, but is sent only
 * after the grace period, as a claim followed by a mark that also deducts the stock. Faults, held
 * answers and garbled answers on the wire stand for bad connections. The backend is shared by the
 * tests and cleared before each.
 */
using Servanto.station;

namespace Servanto.Tests.station;

/// <summary>A station shown as cards against the embedded backend: what appears, what a finish sends, and what it must not.</summary>
public sealed class KitchenDisplayTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    /// <summary>
    /// Runs before each test, so rows and orders of the test before cannot appear as cards.
    /// </summary>
    public KitchenDisplayTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
    }

    /// <summary>A terminal on the station in display mode, its first cards read.</summary>
    private static StationTerminal Showing(StationBackend backend, int cards, string station = "Küche", string? folder = null,
        float width = 1280, float height = 800)
    {
        // Display mode is switched on before the station is chosen, so the terminal shows cards
        // from its first read of that station.
        var t = new StationTerminal(backend.Url, folder: folder, width: width, height: height).Started();
        t.Display.SetActive(true);
        t.Choose(station);
        // Waits for the exact number of cards: with too many or too few the test ends here, not in
        // a later check.
        t.Until(() => t.Display.ReadAt != null && t.Display.Cards.Count == cards);
        // Cards are drawn in a frame of their own; without it the lookups on the canvas would not
        // find them yet.
        t.Host.Frame();
        return t;
    }

    /// <summary>
    /// Reads the titles from the drawn nodes, not from Display.Cards, so tests can check the
    /// drawing apart from the data. A title is the key of the place and the order number, such as
    /// "1   Nr. 9".
    /// </summary>
    private static string[] Shown(StationTerminal t) =>
        t.Host.Canvas.Find("KitchenCards")!.Children.Select(c => c.Find("Title")!.GetComponent<Servanto.Ui.Text>()!.Value).ToArray();

    /// <summary>
    /// Whatever a finish could send, in one list: if it is empty, the backend has heard nothing of
    /// the finish.
    /// </summary>
    private static List<SentRequest> Finishes(StationTerminal t) =>
        t.Wire.Where(r => r.IsClaim || r.IsMark || r.IsDeduction);

    /// <summary>Lines far above generated ids: the backend remembers a deducted line id beyond its deletion.</summary>
    private static uint _nextId = 5000;

    /// <summary>
    /// The first id given out is 5001. Ids rise with each call, so lines inserted later also count
    /// as stored later, and the counter is static because the ids must not repeat from test to
    /// test.
    /// </summary>
    private static uint NextId() => Interlocked.Increment(ref _nextId);

    [Fact]
    public void Waiting_orders_appear_as_cards_in_the_order_they_were_stored_and_a_new_one_sounds()
    {
        // Order 9 was stored first: arrival decides, not the order number.
        foreach (uint order in new uint[] { 9, 2, 3, 4, 5 })
        {
            // The bar line of the same order must not turn up on the kitchen's card.
            _backend.Insert(new Line(order, "Küche", Name: "Pommes", Id: NextId()), new Line(order, "Theke", Name: "Bier", Id: NextId()));
        }

        using var t = Showing(_backend, 5);
        Assert.Equal(new uint[] { 9, 2, 3, 4, 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Equal(new[] { "1   Nr. 9", "2   Nr. 2", "3   Nr. 3", "4   Nr. 4", "5   Nr. 5" }, Shown(t));
        // Only the station's own lines are on its cards.
        Assert.All(t.Display.Cards, c => Assert.Equal(new[] { "Pommes" }, c.Lines.Select(l => l.itemName)));
        // Taken as the starting value, since how often the first cards sound is left open; the new
        // order must then add exactly one.
        int plays = t.Sound.Plays;
        Assert.True(plays >= 1);

        _backend.Insert(new Line(6, "Küche", Name: "Currywurst", Zusatz: "scharf", Gutschein: true, Id: NextId()));
        t.Until(() => t.Display.Cards.Count == 6);
        Assert.Equal(plays + 1, t.Sound.Plays);
        t.Host.Frame();
        var card = t.Host.Canvas.Find("KitchenCard 6")!;
        // A voucher is marked behind the article's name, and the extra text takes a row of its own
        // below it.
        Assert.Equal(new[] { "1 x Currywurst (GUTSCHEIN)", "– scharf" },
            card.Children.Where(c => c.Name.StartsWith("Line ", StringComparison.Ordinal)).Select(c => c.GetComponent<Servanto.Ui.Text>()!.Value));
        Assert.Empty(t.Host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_card_leaves_at_once_and_after_the_grace_period_its_order_is_claimed_marked_and_deducted_once(bool markAnswerLost)
    {
        // One Pommes takes 1 from the pool and one Schnitzel takes 2, so order 7 with two Pommes
        // and one Schnitzel takes 2 + 2 and leaves 26.
        uint pool = _backend.AddPool("Pommes", 30, (21, 1), (22, 2));
        _backend.Insert(new Line(7, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 2, Id: NextId()),
            new Line(7, "Küche", ItemId: 22, Name: "Schnitzel", Anzahl: 1, Id: NextId()), new Line(7, "Theke", ItemId: 30, Id: NextId()));
        _backend.Insert(new Line(8, "Küche", ItemId: 21, Name: "Pommes", Id: NextId()));
        using var t = Showing(_backend, 2);
        if (markAnswerLost)
        {
            // The mark reaches the backend but its answer is held back longer than the timeout of
            // one second, so the device cannot know that it landed. Whatever it sends after that
            // must not deduct a second time.
            t.Supabase.RequestTimeout = TimeSpan.FromSeconds(1);
            t.Wire.HoldAnswer = r => r.IsMark;
        }

        t.Host.Click("KitchenFinish 1");
        Assert.Equal(new uint[] { 8 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Equal(new[] { "1   Nr. 8" }, Shown(t));
        // One second short of the grace period nothing may be on the wire; the next tick of 1.1 s
        // goes just past its end.
        t.Host.Tick(KitchenDisplay.GraceSeconds - 1);
        Assert.Empty(Finishes(t));

        t.Host.Tick(1.1);
        t.Until(() => _backend.Stock(pool) == 30 - 2 - 2 && t.Supabase.StockTasks.Running == 0 && t.Display.Recent.Count == 1);
        // The held answers are let go before Settle, so that no request is left hanging when the
        // wire is examined.
        t.Wire.HoldAnswer = _ => false;
        t.Wire.Release();
        t.Settle();

        var claim = Assert.Single(t.Wire.Where(r => r.IsClaim));
        Assert.Contains("\"p_order_id\":7", claim.Body, StringComparison.Ordinal);
        // In the order of storing: the two kitchen lines of order 7 are marked, its bar line and
        // order 8 are not.
        Assert.Equal(new[] { true, true, false, false }, _backend.Lines().Select(l => l.gedruckt));
        // Marked and deducted in one call naming the order's lines: a repeat changes nothing.
        Assert.Empty(t.Wire.Where(r => r.IsDeduction));
        // The comma after the 7 keeps an order such as 70 from matching.
        Assert.All(t.Wire.Where(r => r.IsMark), r => Assert.True(r.IsFinish && r.Body.Contains("\"p_order_id\":7,", StringComparison.Ordinal), r.ToString()));
        // Lets further polls go by, so that the checks below also catch a late second deduction or
        // a card that comes back.
        t.Until(() => t.Wire.Sent.Count(r => r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/bestellungen?select=id,orderID,", StringComparison.Ordinal)) >= 4);
        Assert.Equal(30 - 2 - 2, _backend.Stock(pool));
        Assert.Equal(7u, Assert.Single(t.Display.Recent).OrderId);
        Assert.Equal(new uint[] { 8 }, t.Display.Cards.Select(c => c.OrderId));
    }

    [Fact]
    public void Undone_within_the_grace_period_a_card_comes_back_in_its_place_and_nothing_is_sent()
    {
        foreach (uint order in new uint[] { 1, 2, 3 })
        {
            _backend.Insert(new Line(order, "Küche", Name: "Pommes", Id: NextId()));
        }

        using var t = Showing(_backend, 3);
        t.Host.Click("KitchenFinish 2");
        Assert.Equal(new uint[] { 1, 3 }, t.Display.Cards.Select(c => c.OrderId));
        // Half a second before the end of the grace period, so the undo still counts.
        t.Host.Tick(KitchenDisplay.GraceSeconds - 0.5);
        t.Host.Click("KitchenUndo");
        Assert.Equal(new uint[] { 1, 2, 3 }, t.Display.Cards.Select(c => c.OrderId));

        // Long past the moment the finish would have been sent, which shows that the undo stopped
        // it and did not merely bring the card back.
        t.Host.Tick(KitchenDisplay.GraceSeconds * 2);
        Assert.Empty(Finishes(t));
        Assert.All(_backend.Lines(), l => Assert.False(l.gedruckt));
        Assert.False(t.Host.Canvas.Find("KitchenUndo")!.ActiveSelf);
    }

    public static TheoryData<string> Refusals => new() { "claim", "mark" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_finish_brings_the_card_back_with_a_warning_and_deducts_nothing(string refused)
    {
        uint pool = _backend.AddPool("Pommes", 10, (21, 1));
        _backend.Insert(new Line(4, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 3, Id: NextId()));
        using var t = Showing(_backend, 1);
        // A 400 is an answer and not a lost connection, so the finish is given up instead of being
        // kept in the outbox; other requests go through.
        t.Wire.Fault = r => (refused == "claim" ? r.IsClaim : r.IsMark) ? 400 : null;

        t.Host.Click("KitchenFinish 1");
        // The card leaves before anything is sent, so the refusal has to bring it back.
        Assert.Empty(t.Display.Cards);
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Display.Warning != null && t.Display.Cards.Count == 1);
        t.Settle();

        Assert.Equal("Bestellung 4: Fertig nicht angekommen – die Karte ist zurück", t.Display.Warning);
        t.Host.Frame();
        Assert.Contains(t.Display.Warning!, t.Host.Canvas.Find("KitchenStatus")!.GetComponent<Servanto.Ui.Text>()!.Value, StringComparison.Ordinal);
        Assert.False(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Empty(t.Wire.Where(r => r.IsDeduction));
        Assert.Equal(10, _backend.Stock(pool));
        // A refused finish does not enter the recent list, while one that waits in the outbox
        // does.
        Assert.Empty(t.Display.Recent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finish_whose_mark_cannot_land_stays_finished_waits_on_the_outbox_line_and_lands_once(bool restarted)
    {
        uint pool = _backend.AddPool("Pommes", 10, (21, 1));
        _backend.Insert(new Line(4, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 3, Id: NextId()));
        // A long order beside it reaches down to where the outbox's strip shows.
        _backend.Insert(Enumerable.Range(0, 14).Select(l => new Line(5, "Küche", ItemId: 21, Name: "Pommes " + l, Anzahl: 1, Id: NextId())).ToArray());
        // A folder of its own under a random name, which the restarted device opens again to find
        // its outbox.
        string folder = Path.Combine(Path.GetTempPath(), "servanto-display-" + Guid.NewGuid().ToString("N"));
        var t = Showing(_backend, 2, folder: folder);
        // The backend takes no mark for 30 s of the device's clock, nor a look at whether one landed.
        double until = t.Host.Loop.Time + 30;
        // Builds the fault for one terminal, since the outage is measured on that terminal's
        // clock. It answers 503 to marks and to the query that would show whether a mark landed,
        // so the device can neither finish nor find out. Claims still pass, and so do the polls.
        // Volatile is there because the wire may ask from another thread than the test's.
        Func<SentRequest, int?> noMarks(StationTerminal d) => r => Volatile.Read(ref until) > d.Host.Loop.Time
            && (r.IsMark || r.PathAndQuery.EndsWith("&gedruckt=eq.false&select=id", StringComparison.Ordinal)) ? 503 : null;
        t.Wire.Fault = noMarks(t);

        t.Host.Click("KitchenFinish 1");
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Supabase.Outbox.Store.Count == 1 && t.Display.Recent.Count == 1);
        Assert.Equal(TicketRetrieval.FinishKeptMessage, t.Toast);
        var kept = Assert.Single(t.Supabase.Outbox.Store.Entries);
        // The claim went through and only the mark is missing, so the entry is a mark and not a
        // whole finish.
        Assert.Equal(TicketRetrieval.MarkKind, kept.Kind);
        Assert.Equal("4", kept["nummer"]);
        t.Outbox.ToggleList();
        t.Host.Frame();
        Assert.EndsWith("Bestellung 4 (Küche) fertig", t.Outbox.listText!.Value, StringComparison.Ordinal);
        t.Outbox.ToggleList();
        Assert.StartsWith("1 Eintrag wartet auf das Netz", t.OutboxLine, StringComparison.Ordinal);
        // While the strip shows, the cards end above it, and the toast goes above it too.
        t.Host.Frame();
        t.Host.Frame();
        Assert.Equal(TicketRetrieval.FinishKeptMessage, t.Toast);
        // Finish buttons and outbox strip compete for the lower part of the screen, and the long
        // order 5 makes sure a card would reach down that far.
        Assert.False(Overlap(t.Notify.notifyScreen!.ScreenRect, t.Outbox.strip!.ScreenRect), "the toast lies over the outbox's strip");
        Assert.All(t.Host.Canvas.Find("KitchenCards")!.Children.Where(c => c.ActiveSelf),
            c => Assert.False(Overlap(c.ScreenRect, t.Outbox.strip!.ScreenRect), $"{c.Name} lies under the outbox's strip"));

        // The count still lists the order: the card stays finished, with no warning.
        int counts = t.Supabase.CountsDone;
        // Two more counts, because the first to end may already have been on its way before the
        // finish was kept.
        t.Until(() => t.Supabase.CountsDone >= counts + 2);
        Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Null(t.Display.Warning);
        Assert.False(_backend.Lines()[0].gedruckt);
        Assert.Empty(t.Wire.Where(r => r.IsDeduction));

        if (restarted)
        {
            // The device goes down while the mark waits; started again on its folder it still shows the card finished.
            double left = until - t.Host.Loop.Time;
            // The device id is carried over because the claim is held under it; with another id
            // the restarted device would be a stranger to its own order.
            string device = t.App.DeviceId;
            t.Dispose();
            t = new StationTerminal(_backend.Url, folder: folder, deviceId: device);
            // The new terminal has a clock of its own, so the end of the outage is set anew from
            // the seconds that were left.
            until = t.Host.Loop.Time + left;
            t.Wire.Fault = noMarks(t);
            t.Started();
            t.Choose("Küche");
            t.Until(() => t.Display.ReadAt != null);
            Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
            Assert.StartsWith("1 Eintrag wartet auf das Netz", t.OutboxLine, StringComparison.Ordinal);
        }

        // Another screen of the station cannot take the order while this device's mark waits.
        using var other = Showing(_backend, 2);
        // The row is still unprinted in the backend, so this screen shows order 4 as well; the
        // claim of the first device is what stops it.
        other.Display.FinishOrder(4);
        other.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        other.Until(() => other.Display.Warning != null);
        Assert.Equal("Bestellung 4 ist bei einem anderen Gerät", other.Display.Warning);

        // Moves to the end of the outage. If waiting has already gone past it the difference is
        // negative, and the minimum of 0.1 keeps the clock going forward.
        t.Host.Tick(Math.Max(0.1, until - t.Host.Loop.Time));
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty && t.Supabase.StockTasks.Running == 0);
        t.Settle();
        Assert.True(_backend.Lines()[0].gedruckt);
        Assert.Equal(10 - 3, _backend.Stock(pool));
        Assert.Empty(t.Wire.Where(r => r.IsDeduction));
        counts = t.Supabase.CountsDone;
        t.Until(() => t.Supabase.CountsDone >= counts + 1 && t.OutboxLine == null);
        Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Empty(other.Wire.Where(r => r.IsMark || r.IsDeduction));
        // Disposed by hand, since the variable may hold a second terminal after the restart; this
        // comes before the folder it works in is deleted.
        t.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finish_made_without_a_connection_is_kept_and_claimed_marked_and_deducted_once_when_the_backend_answers(bool takenMeanwhile)
    {
        uint pool = _backend.AddPool("Pommes", 10, (21, 1));
        _backend.Insert(new Line(4, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 3, Id: NextId()));
        _backend.Insert(new Line(5, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 1, Id: NextId()));
        using var t = Showing(_backend, 2);
        bool down = true;
        // Everything fails, polls and claims included, until the flag is turned; null lets a
        // request through.
        t.Wire.Fault = _ => Volatile.Read(ref down) ? 503 : null;
        // The finish is tapped only after the display has noticed the outage.
        t.Until(() => t.Display.LastKnownOnly);

        t.Host.Click("KitchenFinish 1");
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Supabase.Outbox.Store.Count == 1 && t.Display.Recent.Count == 1);
        Assert.Equal(TicketRetrieval.FinishKeptMessage, t.Toast);
        // Not even the claim came through, so the whole finish is kept under a kind of its own,
        // and the claim still has to be made when the backend answers.
        Assert.Equal(KitchenDisplay.FinishKind, t.Supabase.Outbox.Store.Entries[0].Kind);
        t.Outbox.ToggleList();
        t.Host.Frame();
        Assert.EndsWith("Bestellung 4 (Küche) fertig", t.Outbox.listText!.Value, StringComparison.Ordinal);
        t.Outbox.ToggleList();
        // The sender keeps trying while the backend is away; the card stays finished.
        t.Host.Tick(10);
        Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Null(t.Display.Warning);

        using var other = Showing(_backend, 2);
        // In this case the order is already printed when the kept finish gets through, so its
        // claim must fail and the first device must warn instead of deducting again.
        if (takenMeanwhile)
        {
            // Another screen of the station, still connected, finishes the same order first.
            other.Display.FinishOrder(4);
            other.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
            other.Until(() => other.Display.Recent.Count == 1);
            other.Settle();
        }

        Volatile.Write(ref down, false);
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty && t.Supabase.StockTasks.Running == 0);
        t.Settle();
        Assert.Empty(t.Wire.Where(r => r.IsDeduction).Concat(other.Wire.Where(r => r.IsDeduction)));
        // Counted over both devices: whichever of them wins, one finish request goes out, and the
        // stock falls by 3 once.
        Assert.Single(t.Wire.Where(r => r.IsFinish).Concat(other.Wire.Where(r => r.IsFinish)));
        Assert.Equal(10 - 3, _backend.Stock(pool));
        Assert.Equal(new[] { true, false }, _backend.Lines().Select(l => l.gedruckt));
        if (takenMeanwhile)
        {
            Assert.Empty(t.Wire.Where(r => r.IsMark));
            Assert.Equal("Bestellung 4 ist bei einem anderen Gerät", t.Display.Warning);
        }
        else
        {
            Assert.Single(t.Wire.Where(r => r.IsFinish));
            Assert.Null(t.Display.Warning);
        }

        // The kept finish has gone through, but the display leaves its last known state only with
        // a poll that succeeds, so this is waited for separately.
        t.Until(() => !t.Display.LastKnownOnly && t.Display.Cards.Count == 1);
        Assert.Equal(5u, t.Display.Cards[0].OrderId);
    }

    [Fact]
    public void A_kept_finish_whose_claim_answer_comes_garbled_is_claimed_again_and_lands_once()
    {
        uint pool = _backend.AddPool("Pommes", 10, (21, 1));
        _backend.Insert(new Line(4, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 3, Id: NextId()));
        using var t = Showing(_backend, 1);
        bool down = true;
        t.Wire.Fault = _ => Volatile.Read(ref down) ? 503 : null;
        t.Until(() => t.Display.LastKnownOnly);
        t.Host.Click("KitchenFinish 1");
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Supabase.Outbox.Store.Count == 1);

        // Back, but the first claim's answer is cut short on the way: the claim may have been
        // made, and asking again answers this device's own claim.
        int garbled = 0;
        // Only the first claim from here on is garbled. The counter rises for claims alone, so
        // afterwards it also tells how many were made.
        t.Wire.Garble = r => r.IsClaim && Interlocked.Increment(ref garbled) == 1;
        Volatile.Write(ref down, false);
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty && t.Supabase.StockTasks.Running == 0);
        t.Settle();

        // One claim garbled and at least one asked again; a count of 1 would mean that the device
        // went on without a readable answer.
        Assert.True(garbled >= 2, "the claim was asked again");
        Assert.True(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Single(t.Wire.Where(r => r.IsFinish));
        Assert.Equal(10 - 3, _backend.Stock(pool));
        Assert.Null(t.Display.Warning);
        Assert.Empty(t.Display.Cards);
        Assert.Equal(new uint[] { 4 }, t.Display.Recent.Select(c => c.OrderId));
    }

    [Fact]
    public void A_kept_finish_the_backend_refuses_for_good_brings_the_card_back_with_a_warning()
    {
        uint pool = _backend.AddPool("Pommes", 10, (21, 1));
        _backend.Insert(new Line(4, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 3, Id: NextId()));
        using var t = Showing(_backend, 1);
        // No link for the mark at first; once it is kept, the backend refuses it.
        int status = 503;
        // The status can be changed while the terminal runs: 503 makes the device keep the mark,
        // and 400 later makes the backend refuse it. The query for unprinted lines gets the same
        // answer.
        t.Wire.Fault = r => r.IsMark || r.PathAndQuery.EndsWith("&gedruckt=eq.false&select=id", StringComparison.Ordinal) ? Volatile.Read(ref status) : null;

        t.Host.Click("KitchenFinish 1");
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Supabase.Outbox.Store.Count == 1);
        // While the mark is kept the card stays away; it returns only once the refusal is final.
        Assert.Empty(t.Display.Cards);
        Volatile.Write(ref status, 400);
        t.Until(() => t.Display.Cards.Count == 1);
        t.Host.Frame();

        Assert.Equal("Bestellung 4: Fertig abgelehnt – die Karte ist zurück", t.Display.Warning);
        Assert.Contains(t.Display.Warning!, t.Host.Canvas.Find("KitchenStatus")!.GetComponent<Servanto.Ui.Text>()!.Value, StringComparison.Ordinal);
        // The refused entry does not vanish from the outbox line but is counted there as refused.
        Assert.EndsWith("1 abgelehnt", t.OutboxLine, StringComparison.Ordinal);
        Assert.False(Assert.Single(_backend.Lines()).gedruckt);
        Assert.Empty(t.Wire.Where(r => r.IsDeduction));
        Assert.Equal(10, _backend.Stock(pool));
    }

    [Fact]
    public void A_finish_whose_mark_waits_in_the_outbox_stays_finished_without_a_warning_and_lands_once_later()
    {
        uint pool = _backend.AddPool("Pommes", 10, (21, 1));
        _backend.Insert(new Line(4, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 3, Id: NextId()));
        _backend.Insert(new Line(5, "Küche", ItemId: 21, Name: "Pommes", Anzahl: 1, Id: NextId()));
        using var t = Showing(_backend, 2);
        // Only the mark fails here; unlike in the longer outage test, the query for unprinted
        // lines gets its answer.
        t.Wire.Fault = r => r.IsMark ? 503 : null;

        t.Host.Click("KitchenFinish 1");
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        // The finish must have ended as a task too, so that a warning still on its way would be
        // seen by the checks below.
        t.Until(() => t.Supabase.Outbox.Store.Count == 1 && t.Display.Tasks.Running == 0);
        t.Host.Tick(1.1);

        Assert.Null(t.Display.Warning);
        Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Equal(4u, Assert.Single(t.Display.Recent).OrderId);
        // Mark and deduction are one call, so while the mark waits the stock is untouched.
        Assert.Equal(10, _backend.Stock(pool));

        t.Wire.Fault = _ => null;
        // The stock goes from 10 to 7 by the three Pommes of order 4.
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty && _backend.Lines()[0].gedruckt && _backend.Stock(pool) == 7);
        t.Settle();
        Assert.Equal(new[] { true, false }, _backend.Lines().Select(l => l.gedruckt));
        Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Null(t.Display.Warning);
        Assert.Equal(7, _backend.Stock(pool));
    }

    [Fact]
    public void A_poll_read_before_a_kept_finish_landed_does_not_bring_its_card_back_when_its_answer_comes_after()
    {
        _backend.Insert(new Line(4, "Küche", Name: "Pommes", Id: NextId()));
        _backend.Insert(new Line(5, "Küche", Name: "Pommes", Id: NextId()));
        using var t = Showing(_backend, 2);
        bool marksDown = true;
        // Marks alone fail, so order 4 is claimed and its finish waits in the outbox.
        t.Wire.Fault = r => r.IsMark && Volatile.Read(ref marksDown) ? 503 : null;
        t.Host.Click("KitchenFinish 1");
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Supabase.Outbox.Store.Count == 1 && t.Display.Tasks.Running == 0);

        // The next poll reads the lines while order 4's are still unprinted; its answer arrives
        // only after the outbox has landed the finish.
        string poll = KitchenDisplay.WaitingLinesQuery("Küche");
        // Holds the answer of exactly the poll for the waiting lines. The backend has read the
        // rows by then, so the held answer still lists order 4.
        t.Wire.HoldAnswer = r => r.Method == "GET" && r.PathAndQuery == poll;
        t.Until(() => t.Wire.Held == 1);
        Volatile.Write(ref marksDown, false);
        t.Until(() => t.Supabase.Outbox.Store.IsEmpty && _backend.Lines()[0].gedruckt);
        // Noted before the release, so that the wait below ends only when a count, with the old
        // answer now let through, has been completed.
        int polls = t.Supabase.CountsDone;
        t.Wire.Release();
        t.Until(() => t.Supabase.CountsDone > polls);
        t.Host.Frame();

        // The old answer names orders 4 and 5, but the finish landed after it was read and must
        // win over it.
        Assert.Equal(new uint[] { 5 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Equal(new[] { "1   Nr. 5" }, Shown(t));
        Assert.Null(t.Display.Warning);
    }

    [Fact]
    public void A_tap_held_while_a_new_order_comes_in_still_finishes_its_card()
    {
        _backend.Insert(new Line(1, "Küche", Name: "Pommes", Id: NextId()));
        _backend.Insert(new Line(2, "Küche", Name: "Pommes", Id: NextId()));
        using var t = Showing(_backend, 2);
        // The middle of the button is taken before the press, and the release uses the same point
        // even though the screen has changed by then.
        var button = t.Host.Get("KitchenFinish 1").ScreenRect;
        float x = button.X + button.Width / 2, y = button.Y + button.Height / 2;

        t.Host.Press(x, y);
        _backend.Insert(new Line(3, "Küche", Name: "Pommes", Id: NextId()));
        // The new card arrives and is drawn while the finger is down. If drawing replaced the
        // button's node, the release would no longer belong to the press.
        t.Until(() => t.Display.Cards.Count == 3);
        t.Host.Frame();
        t.Host.Release(x, y);

        Assert.Equal(new uint[] { 2, 3 }, t.Display.Cards.Select(c => c.OrderId));
    }

    [Fact]
    public void When_the_first_card_leaves_the_others_move_up_with_their_nodes_and_take_the_keys_of_their_new_places()
    {
        for (uint order = 1; order <= 4; order++)
        {
            // The extra text gives order 4 one row more, so moving up is also tested with a card
            // of another height.
            _backend.Insert(new Line(order, "Küche", Name: "Pommes", Zusatz: order == 4 ? "ohne Salz" : "", Id: NextId()));
        }

        using var t = Showing(_backend, 4);
        var cards = t.Host.Canvas.Find("KitchenCards")!;
        // Copies of the nodes and their places are needed, since both change once the first card
        // leaves.
        var before = cards.Children.ToArray();
        var places = before.Select(c => c.ScreenRect).ToArray();

        t.Host.Click("KitchenFinish 1");
        t.Host.Frame();
        Assert.Equal(new[] { "1   Nr. 2", "2   Nr. 3", "3   Nr. 4" }, Shown(t));
        var after = cards.Children.ToArray();
        // The nodes themselves are compared: the cards left are the old ones without the first,
        // not newly built ones.
        Assert.Equal(before.Skip(1), after);
        Assert.Equal(new[] { "KitchenCard 1", "KitchenCard 2", "KitchenCard 3" }, after.Select(c => c.Name));
        // Each card moved to the place before it; order 4, a row taller, too.
        Assert.Equal(places.Take(3).Select(p => (p.X, p.Y)), after.Select(c => (c.ScreenRect.X, c.ScreenRect.Y)));
        // The button takes the name of the new place along with its card, so a lookup by name
        // finds the button of order 2.
        Assert.Same(after[0].Find("Band")!.Find("KitchenFinish 1"), t.Host.Get("KitchenFinish 1"));

        // The keys count the places anew: 1 finishes order 2, which moved into the first place.
        t.Host.TypeKeys("1");
        Assert.Equal(new uint[] { 3, 4 }, t.Display.Cards.Select(c => c.OrderId));
        t.Host.Click("KitchenFinish 2");
        Assert.Equal(new uint[] { 3 }, t.Display.Cards.Select(c => c.OrderId));
        Assert.Equal(new[] { "1   Nr. 3" }, Shown(t));
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Without_a_printer_the_recap_is_shown_on_the_screen()
    {
        // The recap covers the stations together: the kitchen's 2 + 1 Pommes make 3, and the bar's
        // beer is listed although the screen shows the kitchen.
        _backend.Insert(new Line(1, "Küche", Name: "Pommes", Anzahl: 2, Id: NextId()), new Line(1, "Theke", Name: "Bier", Anzahl: 3, Id: NextId()));
        _backend.Insert(new Line(2, "Küche", Name: "Pommes", Anzahl: 1, Id: NextId()));
        using var t = Showing(_backend, 2);

        t.Host.Click("KitchenRecap");
        t.Until(() => t.Host.Canvas.Find("KitchenRecentList")!.ActiveSelf);

        Assert.Equal("Zusammenfassung", t.Host.Canvas.Find("KitchenRecentTitle")!.GetComponent<Servanto.Ui.Text>()!.Value);
        var text = t.Host.Canvas.Find("KitchenRecentText")!.GetComponent<Servanto.Ui.Text>()!.Value.Split('\n');
        Assert.Contains("Küche: 3 x Pommes", text);
        Assert.Contains("Theke: 3 x Bier", text);
        // Nothing was printed: with no printer connected the text goes to the screen instead.
        Assert.Empty(t.Receipts);
        t.Host.Click("CloseKitchenRecent");
        Assert.False(t.Host.Canvas.Find("KitchenRecentList")!.ActiveSelf);
    }

    [Fact]
    public void The_last_ten_finished_orders_can_be_looked_at_again_newest_first_without_a_request()
    {
        // Eleven orders, one more than the list keeps, so that the oldest has to drop out.
        for (uint order = 1; order <= 11; order++)
        {
            _backend.Insert(new Line(order, "Küche", Name: "Pommes " + order, Anzahl: 2, Id: NextId()));
        }

        using var t = Showing(_backend, 11);
        // Each "1" finishes the first card and the next moves into its place, so eleven of them
        // clear the screen.
        t.Host.TypeKeys(new string('1', 11));
        Assert.Empty(t.Display.Cards);
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        // The length of the list alone would not do: it is full after ten orders while the
        // eleventh may still be on its way.
        t.Until(() => t.Display.Recent.Count == KitchenDisplay.RecentCount && t.Display.InGrace == 0 && _backend.Lines().All(l => l.gedruckt));
        t.Settle();

        int sent = t.Wire.Sent.Count(r => r.Method != "GET");
        t.Host.Click("KitchenRecent");
        t.Host.Frame();
        Assert.Equal("Zuletzt erledigt", t.Host.Canvas.Find("KitchenRecentTitle")!.GetComponent<Servanto.Ui.Text>()!.Value);
        var rows = t.Host.Canvas.Find("KitchenRecentText")!.GetComponent<Servanto.Ui.Text>()!.Value.Split('\n');
        // Orders 11 down to 2; order 1 was finished first and has been pushed out.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(n => $"Nr. {n} · Tisch 7 · Anna: 2 x Pommes {n}"), rows);
        // Read only: the list has nothing to tap but its close button, and looking sends nothing.
        Assert.Equal(new[] { "CloseKitchenRecent" },
            t.Host.Canvas.Find("KitchenRecentList")!.GetComponentsInChildren<Servanto.Ui.Selectable>().Select(b => b.Node.Name));
        Assert.Equal(sent, t.Wire.Sent.Count(r => r.Method != "GET"));
        t.Host.Click("CloseKitchenRecent");
        Assert.False(t.Host.Canvas.Find("KitchenRecentList")!.ActiveSelf);
    }

    [Fact]
    public void Digits_finish_the_nth_card_of_the_page_and_zero_undoes_the_latest_finish_in_its_grace_period()
    {
        foreach (uint order in new uint[] { 1, 2, 3, 4 })
        {
            _backend.Insert(new Line(order, "Küche", Name: "Pommes", Id: NextId()));
        }

        using var t = Showing(_backend, 4);
        // The steps run without moving the clock, so every finish is still in its grace period.
        // After "2" and "2" the orders 2 and 3 are gone; the first "0" returns 3, the second 2,
        // and the third finds nothing left to undo.
        var steps = new (string Keys, uint[] Cards)[]
        {
            ("2", [1, 3, 4]),
            // Now the second card is order 3.
            ("2", [1, 4]),
            // Undo brings back the latest first.
            ("0", [1, 3, 4]),
            ("0", [1, 2, 3, 4]),
            ("0", [1, 2, 3, 4]),
            // No ninth card: nothing happens; letters are no keys of the screen.
            ("9a", [1, 2, 3, 4]),
            ("4", [1, 2, 3]),
        };
        foreach (var (keys, cards) in steps)
        {
            t.Host.TypeKeys(keys);
            Assert.Equal(cards, t.Display.Cards.Select(c => c.OrderId));
        }

        // Order 4 is the only finish not undone, so one entry in the recent list is all that may
        // come.
        t.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        t.Until(() => t.Display.Recent.Count == 1);
        t.Settle();
        Assert.Equal(new[] { false, false, false, true }, _backend.Lines().Select(l => l.gedruckt));
        // Past its grace period a finish is not undone.
        t.Host.TypeKeys("0");
        Assert.Equal(new uint[] { 1, 2, 3 }, t.Display.Cards.Select(c => c.OrderId));
    }

    [Fact]
    public void Without_a_connection_the_cards_stay_as_last_known_and_say_so()
    {
        _backend.Insert(new Line(3, "Küche", Name: "Pommes", Id: NextId()));
        using var t = Showing(_backend, 1);
        // Reading fails while sending would still work, which is enough to make the cards a last
        // known state.
        t.Wire.Fault = r => r.Method == "GET" ? 503 : null;
        t.Until(() => t.Display.LastKnownOnly);
        // Gives the status line time to be written anew after the state has changed.
        t.Host.Tick(1.1);

        Assert.Equal(new uint[] { 3 }, t.Display.Cards.Select(c => c.OrderId));
        // Only the beginning is compared, since the time of the last read follows it.
        Assert.StartsWith("1 wartend – keine Verbindung, Stand ", t.Host.Canvas.Find("KitchenStatus")!.GetComponent<Servanto.Ui.Text>()!.Value, StringComparison.Ordinal);

        t.Wire.Fault = _ => null;
        t.Until(() => !t.Display.LastKnownOnly);
        t.Host.Tick(1.1);
        Assert.Equal("1 wartend", t.Host.Canvas.Find("KitchenStatus")!.GetComponent<Servanto.Ui.Text>()!.Value);
    }

    [Fact]
    public void A_card_finished_on_another_display_leaves_at_the_next_poll_and_a_printing_device_never_prints_it()
    {
        _backend.Insert(new Line(5, "Küche", Name: "Pommes", Id: NextId()));
        _backend.Insert(new Line(6, "Küche", Name: "Pommes", Id: NextId()));
        string folder = Path.Combine(Path.GetTempPath(), "servanto-display-" + Guid.NewGuid().ToString("N"));
        // The folder is shared with the second terminal, which finds the choice of display mode
        // there; its station is still chosen by hand.
        using var first = Showing(_backend, 2, folder: folder);
        // The choice is the device's: a device started again on its folder shows cards at once.
        using var second = new StationTerminal(_backend.Url, folder: folder).Started();
        Assert.True(second.Display.Active);
        second.Choose("Küche");
        second.Until(() => second.Display.Cards.Count == 2);

        first.Host.Click("KitchenFinish 1");
        first.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        first.Until(() => first.Display.Recent.Count == 1);
        second.Until(() => second.Display.Cards.Count == 1);
        // The screen is drawn anew in the frame after the count: a tap lands on what is drawn.
        second.Host.Frame();
        Assert.Equal(6u, second.Display.Cards[0].OrderId);

        // The second display finishes order 6 while a printing device holds it: neither takes it from the other.
        using var printing = new StationTerminal(_backend.Url).Started();
        printing.ConnectPrinter();
        printing.Choose("Küche");
        printing.UntilCounts(2);
        // The mark is held back, so the printing device stays at the point where order 6 is
        // claimed and printed but still unmarked, and the other display goes on showing it.
        printing.Wire.Hold = r => r.IsMark;
        printing.Host.Click("getNeueRechnung");
        printing.UntilReceipts(1);
        second.Host.Click("KitchenFinish 1");
        // The finish is accepted on the screen first; only the claim after the grace period finds
        // out that another device holds the order.
        Assert.Equal(1, second.Display.InGrace);
        second.Host.Tick(KitchenDisplay.GraceSeconds + 0.1);
        second.Until(() => second.Display.Warning != null);
        Assert.Equal("Bestellung 6 ist bei einem anderen Gerät", second.Display.Warning);
        printing.Wire.Hold = _ => false;
        printing.Wire.Release();
        printing.Settle();
        // The card leaves because of the printing device's mark, seen by a poll, and not through
        // this display's own finish.
        second.Until(() => second.Display.Cards.Count == 0);

        Assert.Single(printing.Receipts);
        Assert.All(_backend.Lines(), l => Assert.True(l.gedruckt));
        // Its one finish was turned down, so it has nothing to list as done.
        Assert.Empty(second.Display.Recent);
    }

    [Fact]
    public void Paging_through_forty_orders_shows_each_once_in_arrival_order_and_back_returns_to_the_first_page()
    {
        for (uint o = 1; o <= 40; o++)
        {
            // Two lines and an extra text make every card the same size and tall enough for forty
            // of them to need several pages.
            _backend.Insert(new Line(o, "Küche", Name: "Pommes", Anzahl: 2, Id: NextId()), new Line(o, "Küche", Name: "Bratwurst", Zusatz: "ohne Senf", Id: NextId()));
        }

        using var t = Showing(_backend, 40);
        // The key counts anew on each page, so only the part after "Nr. " is kept: "1   Nr. 12"
        // gives "12".
        string[] Page() => Shown(t).Select(title => title.Split("Nr. ")[1]).ToArray();
        var first = Page();
        var seen = new List<string>(first);
        int pages = 1;
        // The button for more is visible as long as orders follow the page shown, so the loop ends
        // on the last page.
        while (t.Host.Canvas.Find("KitchenMore")!.ActiveSelf)
        {
            // The button's first word is a plus sign and the number of orders after this page;
            // with 12 seen it must say "+28".
            int waitingAfter = int.Parse(t.Host.Canvas.Find("KitchenMore")!.GetComponentInChildren<Servanto.Ui.Text>()!.Value.Split(' ')[0].TrimStart('+'),
                System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(40 - seen.Count, waitingAfter);
            t.Host.Click("KitchenMore");
            t.Host.Frame();
            seen.AddRange(Page());
            pages++;
        }

        Assert.True(pages >= 3, $"{pages} pages");
        // Compared as one sequence, so an order skipped or repeated at a page break fails.
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), seen);
        // Keys count from the page shown: "1" finishes the first card of the last page.
        string lastFirst = Page()[0];
        t.Host.TypeKeys("1");
        Assert.DoesNotContain(t.Display.Cards, c => c.OrderNumber == lastFirst);
        // The finish is undone, so the number of orders is whole again before paging back.
        t.Host.TypeKeys("0");
        // One step back fewer than there were pages, after which the button for going back must be
        // gone.
        for (int p = 1; p < pages; p++)
        {
            t.Host.Click("KitchenBack");
            t.Host.Frame();
        }

        Assert.Equal(first, Page());
        Assert.False(t.Host.Canvas.Find("KitchenBack")!.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void A_long_wait_beside_a_long_table_name_keeps_the_age_in_a_box_of_its_own(float width, float height)
    {
        _backend.Insert(new Line(1, "Küche", Name: "Pommes", Tisch: "12 - Terrasse hinten links am Zaun", Id: NextId()));
        using var t = Showing(_backend, 1, width: width, height: height);
        // The age is the clock less the time the order was taken, so this clock gives 125 minutes
        // whatever the real time is.
        t.Display.Clock = () => t.Display.Cards[0].Taken!.Value.AddMinutes(125);
        t.Host.Tick(1.1);

        var band = t.Host.Canvas.Find("KitchenCard 1")!.Find("Band")!;
        var who = band.Find("Who")!;
        var age = band.Find("Age")!;
        var ageText = age.GetComponent<Servanto.Ui.Text>()!;
        Assert.Equal("125 min", ageText.Value);
        // Both rectangles belong to children of the same band, so they can be compared directly.
        Assert.False(Overlap(who.Rect, age.Rect), $"{who.Rect} and {age.Rect} overlap");
        Assert.True(Inside(age.Rect, band.Rect));
        // Measures the text at the size it is drawn in, since a box that keeps clear of its
        // neighbour could still be too narrow for what it holds.
        float shown = t.Host.Ui.Measurer.MeasureWidth(ageText.Value, ageText.ShownFontSize, Servanto.Ui.Rendering.FontStyle.Bold);
        Assert.True(shown <= age.Rect.Width + 0.5f, $"the age takes {shown} of {age.Rect.Width}");
    }

    public static TheoryData<float, float, int, int> Sizes => new()
    {
        // window, orders of two lines each that must all be on the first page, lines of one more order
        { 1280, 800, 8, 15 },
        { 1920, 1080, 12, 15 },
        { 1280, 800, 8, 40 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_first_page_holds_the_orders_a_kitchen_has_waiting_in_readable_type_and_a_long_order_whole(float width, float height, int orders, int longOrder)
    {
        for (uint o = 1; o <= orders; o++)
        {
            _backend.Insert(new Line(o, "Küche", Name: "Pommes", Anzahl: 2, Id: NextId()), new Line(o, "Küche", Name: "Bratwurst", Zusatz: "ohne Senf", Id: NextId()));
        }

        // Inserted last, so the long order stands behind the others in spite of its number.
        _backend.Insert(Enumerable.Range(0, longOrder).Select(l => new Line(99, "Küche", Name: "Schnitzelsemmel " + l, Id: NextId())).ToArray());
        using var t = Showing(_backend, orders + 1, width: width, height: height);
        t.Host.Frame();

        var area = t.Host.Canvas.Find("KitchenCards")!;
        var cards = area.Children.Where(c => c.ActiveSelf).ToList();
        // At least the orders given must fit; the page may hold more.
        Assert.True(cards.Count >= orders, $"{cards.Count} cards on the first page");
        Assert.Equal(Enumerable.Range(1, cards.Count).Select(n => (uint)n), t.Display.Cards.Take(cards.Count).Select(c => c.OrderId));
        var rects = cards.Select(c => c.Rect).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(Inside(rects[i], area.Rect), $"{cards[i].Name} leaves the area");
            // Starting after i compares each pair of cards once and no card with itself.
            for (int k = i + 1; k < rects.Count; k++)
            {
                Assert.False(Overlap(rects[i], rects[k]), $"{cards[i].Name} and {cards[k].Name} overlap");
            }

            var lines = cards[i].Children.Where(c => c.Name.StartsWith("Line ", StringComparison.Ordinal)).ToList();
            Assert.All(lines, l => Assert.True(Inside(l.Rect, rects[i]), $"{cards[i].Name}/{l.Name} is cut off"));
            // The drawn size times the scale of the window gives the size on screen, which must be
            // 24 or more at each resolution.
            Assert.All(lines, l => Assert.True(l.GetComponent<Servanto.Ui.Text>()!.ShownFontSize * t.Host.Ui.ScaleFactor >= 24));
        }

        // The long order is the next card: whole on the next page, or on this one when it fits.
        if (t.Host.Canvas.Find("KitchenMore")!.ActiveSelf)
        {
            t.Host.Click("KitchenMore");
            t.Host.Frame();
        }

        var page = t.Host.Canvas.Find("KitchenCards")!.Children.ToList();
        // The place in front of the number depends on the page, so the card is found by the end of
        // its title.
        var whole = page.Single(c => c.Find("Title")!.GetComponent<Servanto.Ui.Text>()!.Value.EndsWith("Nr. 99", StringComparison.Ordinal));
        var longLines = whole.Children.Where(c => c.Name.StartsWith("Line ", StringComparison.Ordinal)).ToList();
        var texts = longLines.Select(l => l.GetComponent<Servanto.Ui.Text>()!.Value).ToList();
        // Up to 15 lines fit on one card and must all be named in their order.
        if (longOrder <= 15)
        {
            Assert.Equal(Enumerable.Range(0, longOrder).Select(l => "1 x Schnitzelsemmel " + l), texts);
        }
        else
        {
            // More than a page holds: what does not fit is named in the card's last row.
            Assert.Matches("^… und [0-9]+ weitere Zeilen$", texts[^1]);
            // The last row's third word is the number left out: with "… und 12 weitere Zeilen"
            // below 28 named lines the sum is 40. This adds up because the lines have no extra
            // texts that would take rows of their own.
            Assert.Equal(longOrder, texts.Count - 1 + int.Parse(texts[^1].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.All(longLines, l => Assert.True(Inside(l.Rect, whole.Rect), $"{l.Name} is cut off"));
        Assert.True(Inside(whole.Rect, t.Host.Canvas.Find("KitchenCards")!.Rect));
    }

    /// <summary>
    /// Allows half a unit at each edge, so that rounding in the layout does not count as leaving
    /// the box.
    /// </summary>
    private static bool Inside(Servanto.Ui.Rendering.RectF inner, Servanto.Ui.Rendering.RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Strict comparisons: boxes that only touch, one ending at 10 where the other begins, do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Servanto.Ui.Rendering.RectF a, Servanto.Ui.Rendering.RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

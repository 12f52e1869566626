/*
 * Settles open tabs on a station terminal, with a recording printer in place of a real one, and
 * checks that a tab is billed once and marked paid whatever fails on the way. A test lays out
 * order lines and tab entries in the backend, connects the printer, which opens the window of open
 * tabs, and presses a name. The terminal then reads entries and lines, asks for confirmation,
 * prints one bill and marks the entries with PATCH requests. Faults are injected through the
 * terminal's wire or the printer's outcome. Assertions compare the printed texts, the entries'
 * paid state, the buttons left and the requests sent.
 */
using Servanto.core;
using Servanto.Printer;
using Servanto.Tests.printing;
using Servanto.Tests.station;
using Servanto.Ui;
using Servanto.backend;
using Servanto.tabs;

namespace Servanto.Tests.tabs;

/// <summary>Settling tabs on a station device with a printer, against the embedded backend.</summary>
public sealed class TabSettlementTests : IClassFixture<StationBackend>, IDisposable
{
    private readonly StationBackend _backend;
    private readonly RecordingPrinter _printer = new();
    private readonly StationTerminal _t;

    public TabSettlementTests(StationBackend backend)
    {
        _backend = backend;
        // The tables are emptied before the terminal starts, so that it cannot load rows of an
        // earlier test. The backend is shared by the tests of the class, while printer and
        // terminal are new for each one.
        _backend.Clear();
        _backend.Clear("aufschreibenItem");
        _t = new StationTerminal(_backend.Url, plugin: _printer).Started();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Random numbers from 1,000 up to just under 1,000,000,000, which fit both the uint used here
    /// and a signed int.
    /// </summary>
    private static uint NewOrder() => (uint)Random.Shared.Next(1_000, 1_000_000_000);

    /// <summary>
    /// Inserts one entry for a tab. In the $$ literal double braces insert a value and single ones
    /// are JSON text, so Tab("ANNA", 1234) sends [{"name":"ANNA","orderId":1234,"bezahlt":false}].
    /// The name goes in without escaping and must not contain quotes or backslashes.
    /// </summary>
    private void Tab(string name, uint orderId, bool bezahlt = false) =>
        _backend.Insert("aufschreibenItem", $$"""[{"name":"{{name}}","orderId":{{orderId}},"bezahlt":{{(bezahlt ? "true" : "false")}}}]""");

    /// <summary>
    /// Reads entries from the backend in id order, which is the order they were booked in. Paid
    /// ones are included, so a test can check the mark itself and not just that a button has gone.
    /// </summary>
    private List<(string Name, uint OrderId, bool Bezahlt)> Entries() =>
        _backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?order=id.asc").aufgList
            .Select(e => (e.name, (uint)e.orderId, e.bezahlt)).ToList();

    /// <summary>Connects the recording printer through the screen; the open-tab window loads on its own.</summary>
    private void Connect()
    {
        // The recording printer reports nothing by itself, so the test plays its part: it reports
        // the device list after the connect click, and the connection after the device is tapped.
        // The ticks let time pass on the terminal before each report.
        _t.Host.Click("btnConnect");
        _t.Host.Tick(0.3);
        _printer.ReportDeviceList("Kasse#1");
        _t.Host.Frame();
        _t.Host.Click("Kasse");
        _t.Host.Tick(0.3);
        _printer.ReportConnected("Kasse");
        Idle();
        // Calls made while connecting are dropped, so later assertions see just what a settlement
        // printed.
        _printer.Calls.Clear();
    }

    /// <summary>
    /// Waits until the terminal has no backend task running. A settlement stopped at its question
    /// needs an answer first.
    /// </summary>
    private void Idle() => _t.Until(() => _t.Supabase.RunningTasks == 0);

    /// <summary>
    /// The button labels in the order the screen shows them, which lets tests check the sorting
    /// too.
    /// </summary>
    private List<string> Buttons() =>
        _t.Ui.AufschreibenContent!.Children.Select(c => c.GetComponentInChildren<Text>()!.Value).ToList();

    /// <summary>Presses the name's button and, where the device asks, answers the question.</summary>
    /// <param name="escape">Leaves the question with the Escape key instead of a tap.</param>
    private void Settle(string name, bool answer = true, bool escape = false)
    {
        _t.Host.Click("Aufgeschrieben_" + name);
        var confirmation = _t.App.Require<Confirmation>();
        // Not every press leads to a question: a tab may have nothing to print, or a read may
        // fail. Waiting for the question alone would hang there, so the end of the running tasks
        // counts as well.
        _t.Until(() => confirmation.IsOpen || _t.Supabase.RunningTasks == 0);
        if (confirmation.IsOpen)
        {
            LastQuestion = confirmation.Question;
            if (escape)
            {
                _t.Host.PressKey(Servanto.Ui.Input.Key.Escape);
            }
            else
            {
                _t.Host.Click(answer ? "confirmYes" : "confirmNo");
            }
        }

        Idle();
        _t.Host.Tick(0.5);
    }

    /// <summary>
    /// Keeps the question's text after the panel has closed. It changes only when a question opens,
    /// so a test that wants to prove a new one empties it first.
    /// </summary>
    private string LastQuestion { get; set; } = "";

    /// <summary>
    /// Picks the item lines out of the printed texts by the " x " between count and name, as in "2
    /// x Helles". Headers and totals are left out.
    /// </summary>
    private List<string> ItemTexts() => _printer.Texts.Where(s => s.Contains(" x ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Connecting_shows_each_open_name_once_in_order_and_a_refresh_follows_the_backend()
    {
        Tab("ANNA", NewOrder());
        Tab("BERT", NewOrder());
        Tab("ANNA", NewOrder());
        Tab("CARLA", NewOrder(), bezahlt: true);
        Connect();
        Assert.True(_t.Drucker.AufgeschriebenWindow!.ActiveInHierarchy);
        // ANNA has two open entries but one button, and CARLA, whose entry is paid, has none.
        Assert.Equal(["ANNA", "BERT"], Buttons());

        _backend.Clear("aufschreibenItem");
        _t.Host.Click("RefreshAufgeschrieben");
        Idle();
        Assert.Empty(Buttons());
        Assert.Empty(_t.Host.Errors);
    }

    [Fact]
    public void Two_orders_of_a_name_print_as_one_bill_with_the_name_as_table_and_the_first_orders_number_and_are_marked_paid()
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Helles", Anzahl: 2, Preis: 3.5f), new Line(first, "Küche", Name: "Brezel", Preis: 2f));
        _backend.Insert(new Line(second, "Theke", Name: "Spezi", Preis: 2.8f), new Line(second, "Theke", Name: "Wein", Gutschein: true, Preis: 5f));
        Tab("ANNA", first);
        Tab("ANNA", second);
        Tab("BERT", NewOrder());
        Connect();

        Settle("ANNA");

        // The lines follow the booking order of the two orders, and those of both stations, Theke
        // and Küche, are on the same bill.
        Assert.Equal(["2 x Helles", "1 x Brezel", "1 x Spezi", "1 x Wein (GUTSCHEIN)"], ItemTexts());
        Assert.Contains("Tisch: ANNA", _printer.Texts);
        Assert.Contains("Bestellnr.: " + first, _printer.Texts);
        // The voucher line is printed but left out of the total: 7,00 + 2,00 + 2,80.
        Assert.Contains("Euro  11,80", _printer.Texts);
        Assert.Single(_printer.Calls, c => c == "receipt end");
        // Both entries are marked, not just the one whose number stands on the bill. BERT's entry
        // is filtered out here and must stay open, as his button shows.
        Assert.Equal([("ANNA", first, true), ("ANNA", second, true)], Entries().Where(e => e.Name == "ANNA"));
        Assert.Equal(["BERT"], Buttons());
        Assert.Empty(_t.Host.Errors);
    }

    [Fact]
    public void A_settlement_asks_with_the_name_and_the_bills_sum_and_going_back_prints_and_marks_nothing()
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Spezi", Preis: 2.8f), new Line(first, "Theke", Name: "Wein", Gutschein: true, Preis: 5f));
        _backend.Insert(new Line(second, "Küche", Name: "Brezel", Preis: 1f));
        Tab("JÖRGMÜLLER", first);
        Tab("JÖRGMÜLLER", second);
        Connect();

        Settle("JÖRGMÜLLER", answer: false);
        // The sum spans both orders and leaves out the voucher line: 2,80 + 1,00 = 3,80, without
        // the 5,00 for the wine.
        Assert.Equal("JÖRGMÜLLER: 3,80 € abrechnen?", LastQuestion);
        var confirmation = _t.App.Require<Confirmation>();
        Assert.Equal(("Ja, abrechnen", "Abbrechen"), (confirmation.yesText!.Value, confirmation.noText!.Value));
        Assert.Empty(_printer.Calls);
        Assert.All(Entries(), e => Assert.False(e.Bezahlt));
        Assert.Equal(["JÖRGMÜLLER"], Buttons());

        // Escape is "Abbrechen" too.
        Settle("JÖRGMÜLLER", escape: true);
        Assert.False(confirmation.IsOpen);
        Assert.Empty(_printer.Calls);
        Assert.All(Entries(), e => Assert.False(e.Bezahlt));

        // Asked again on the next press, and the go-ahead bills the tab.
        LastQuestion = "";
        // The two refusals must leave nothing behind that blocks the tab or answers the question
        // in advance.
        Settle("JÖRGMÜLLER");
        Assert.Equal("JÖRGMÜLLER: 3,80 € abrechnen?", LastQuestion);
        Assert.Equal(["1 x Spezi", "1 x Wein (GUTSCHEIN)", "1 x Brezel"], ItemTexts());
        Assert.Contains("Euro  3,80", _printer.Texts);
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
        Assert.Empty(_t.Host.Errors);
    }

    [Fact]
    public void The_paid_mark_carries_the_settling_device_and_each_entrys_part_of_the_bill()
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Helles", Anzahl: 2, Preis: 3.5f), new Line(first, "Küche", Name: "Brezel", Preis: 2.2f));
        _backend.Insert(new Line(second, "Theke", Name: "Spezi", Preis: 2.8f), new Line(second, "Theke", Name: "Wein", Gutschein: true, Preis: 5f));
        Tab("ANNA", first);
        Tab("ANNA", second);
        // A second entry of one order (a repeated booking) is billed once: its part is nothing.
        Tab("ANNA", second);
        Connect();

        Settle("ANNA");

        Assert.Contains("Euro  12,00", _printer.Texts);
        // Reads raw JSON because device and amount are not part of what Entries returns. Rows come
        // in id order, so they match the order of the Tab calls.
        using var entries = System.Text.Json.JsonDocument.Parse(_backend.Body("/rest/v1/aufschreibenItem?select=bezahlt,geraet,summe&name=eq.ANNA&order=id.asc"));
        Assert.Equal(
            [(true, _t.App.DeviceId, 9.20m), (true, _t.App.DeviceId, 2.80m), (true, _t.App.DeviceId, 0m)],
            entries.RootElement.EnumerateArray().Select(e => (e.GetProperty("bezahlt").GetBoolean(), e.GetProperty("geraet").GetString(), e.GetProperty("summe").GetDecimal())));
    }

    [Fact]
    public void A_mark_sent_again_on_a_later_press_still_carries_the_entrys_part_of_the_bill_printed_before()
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Helles", Anzahl: 2, Preis: 3.5f), new Line(first, "Küche", Name: "Brezel", Preis: 2.2f));
        _backend.Insert(new Line(second, "Theke", Name: "Spezi", Preis: 2.8f));
        Tab("ANNA", first);
        Tab("ANNA", second);
        Connect();
        // Ids come in booking order, so index 1 is the entry of the second order.
        int secondEntry = EntryIds("ANNA")[1];
        bool refusing = true;
        // The handler reads the local variable on each request, so setting it to false later ends
        // the refusals without a new handler. A 400 is a final answer, unlike the 503 of the
        // outage tests.
        _t.Wire.Fault = r => refusing && Marks(r, secondEntry) ? 400 : null;

        Settle("ANNA");
        Assert.Equal("Rechnung gedruckt, aber nicht als bezahlt gespeichert – bitte prüfen", _t.Toast);

        // The next press prints nothing and sends the mark again, with the part the bill held.
        refusing = false;
        _printer.Calls.Clear();
        Settle("ANNA");

        Assert.DoesNotContain("receipt end", _printer.Calls);
        using var entries = System.Text.Json.JsonDocument.Parse(_backend.Body("/rest/v1/aufschreibenItem?select=bezahlt,summe&name=eq.ANNA&order=id.asc"));
        // The second press prints no bill it could take amounts from, so the parts must come from
        // the first: 9,20 for 2 × 3,50 + 2,20, and 2,80 for the Spezi.
        Assert.Equal([(true, 9.20m), (true, 2.80m)],
            entries.RootElement.EnumerateArray().Select(e => (e.GetProperty("bezahlt").GetBoolean(), e.GetProperty("summe").GetDecimal())));
    }

    [Fact]
    public void Entries_naming_one_order_bill_its_lines_once_and_are_all_marked_paid()
    {
        uint order = NewOrder();
        _backend.Insert(new Line(order, "Theke", Name: "Helles", Preis: 3.5f));
        Tab("ANNA", order);
        Tab("ANNA", order);
        Connect();

        Settle("ANNA");

        // The lines are fetched by order number, and two entries share one number here. Billing
        // per entry would charge the Helles twice.
        Assert.Equal(["1 x Helles"], ItemTexts());
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
    }

    /// <summary>
    /// One refusal is made good by a repeat within the settlement. As many refusals as a settlement
    /// has attempts use them up, and the mark then has to land from the outbox.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(TabSettlement.MarkAttempts, false)]
    public void A_paid_mark_refused_while_the_backend_is_down_is_sent_again_so_the_tab_is_billed_once(int refused, bool closes)
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Helles"));
        _backend.Insert(new Line(second, "Theke", Name: "Spezi"));
        Tab("ANNA", first);
        Tab("ANNA", second);
        Connect();
        int marks = 0;
        // The counter stands last in the condition, so it rises only for PATCH requests to the
        // entries that have a body. With refused = 1 the first mark gets 503 and the second,
        // counted as 2, goes through.
        _t.Wire.Fault = r => r.Method == "PATCH" && r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal)
            && r.Body.Length > 0 && ++marks <= refused ? 503 : null;

        Settle("ANNA");

        // Checked for both cases: sending the mark again must not print the bill again.
        Assert.Single(_printer.Calls, c => c == "receipt end");
        if (closes)
        {
            Assert.All(Entries(), e => Assert.True(e.Bezahlt));
            Assert.Empty(Buttons());
            // Both entries are marked in one request, sent once more after the refusal.
            Assert.Equal(2, _t.Wire.Where(r => r.Method == "PATCH").Count);
        }
        else
        {
            // Still no backend after every attempt: the mark waits in the outbox, staff are told,
            // and it lands from there once the backend takes it.
            Assert.Single(_t.Log.Tail(), l => l.EndsWith(" of ANNA is kept in the outbox", StringComparison.Ordinal));
            _t.Until(() => _t.Supabase.Outbox.Store.IsEmpty);
            Assert.All(Entries(), e => Assert.True(e.Bezahlt));
            // Both entries are marked in one request: its attempts, then the outbox's one.
            Assert.Equal(SupabaseManager.MarkAttempts + 1, _t.Wire.Where(r => r.Method == "PATCH").Count);
        }
    }

    /// <summary>Lays out a tab of <paramref name="orders"/> orders of <paramref name="linesPerOrder"/> lines each, in a few requests; answers the order numbers in booking order.</summary>
    private List<uint> BigTab(string name, int orders, int linesPerOrder)
    {
        // The order numbers run on from a random start and have nine digits throughout, so none of
        // them is part of another when a test searches a request's path for one.
        uint first = (uint)Random.Shared.Next(100_000_000, 900_000_000);
        var ids = Enumerable.Range(0, orders).Select(i => first + (uint)i).ToList();
        // The backend takes at most so many rows in one insert.
        foreach (var chunk in ids.SelectMany(o => Enumerable.Range(1, linesPerOrder).Select(l => new Line(o, "Theke", Name: $"A{o}-{l}", Preis: 1f))).Chunk(4_000))
        {
            _backend.Insert(chunk);
        }

        // The entries go in with one insert, in the order of their numbers, so their ids rise in
        // booking order.
        _backend.Insert("aufschreibenItem", "[" + string.Join(",", ids.Select(o => $$"""{"name":"{{name}}","orderId":{{o}},"bezahlt":false}""")) + "]");
        return ids;
    }

    /// <summary>
    /// Ids in booking order, with paid entries included. Tests use them to aim a fault at the mark
    /// of one particular entry.
    /// </summary>
    private List<int> EntryIds(string name) =>
        _backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?order=id.asc").aufgList.Where(e => e.name == name).Select(e => e.id).ToList();

    /// <summary>Whether the request is a paid mark that names the entry <paramref name="id"/>.</summary>
    private static bool Marks(SentRequest r, int id) =>
        r.Method == "PATCH" && r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem?", StringComparison.Ordinal)
        && System.Text.RegularExpressions.Regex.Matches(r.PathAndQuery, @"\d+").Any(m => m.Value == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Entries_of_a_bill_whose_mark_did_not_land_are_not_billed_again_and_the_next_press_bills_only_what_was_booked_since()
    {
        // More entries than one mark names: the marks go out in two requests, and the second does
        // not land while the backend is down; it waits in the outbox.
        var orders = BigTab("BAND", TabSettlement.IdsPerRequest + 1, 1);
        Connect();
        int last = EntryIds("BAND")[^1];
        _t.Wire.Fault = r => Marks(r, last) ? 503 : null;

        Settle("BAND");

        // The bill was complete before the marks went out, so it holds the last entry's order too,
        // although that entry still counts as open in the backend.
        Assert.Equal(orders.Select(o => $"1 x A{o}-1"), ItemTexts());
        Assert.Equal(TabSettlement.PaidKeptMessage, _t.Toast);
        Assert.Single(Entries(), e => !e.Bezahlt);
        // The terminal itself remembers that this entry is billed and just waits for its mark.
        // That keeps it off the next bill.
        Assert.Equal(1, _t.Supabase.Settlement.WaitingForMark("BAND"));

        // The backend takes marks again, and the band ordered once more meanwhile.
        _t.Wire.Fault = _ => null;
        uint later = NewOrder();
        _backend.Insert(new Line(later, "Theke", Name: "Spezi", Preis: 2.8f));
        Tab("BAND", later);
        _t.Host.Click("RefreshAufgeschrieben");
        // Waits for the button and not for idle, as the reloaded list is what the next press
        // needs.
        _t.Until(() => Buttons().Contains("BAND"));
        _printer.Calls.Clear();
        Settle("BAND");

        Assert.Equal(["1 x Spezi"], ItemTexts());
        Assert.Single(_printer.Calls, c => c == "receipt end");
        // Covers the new entry as well as the one left over: the waiting mark has landed by now,
        // without its order being printed a second time.
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Equal(0, _t.Supabase.Settlement.WaitingForMark("BAND"));
        Assert.Empty(Buttons());
        Assert.Empty(_t.Host.Errors);
    }

    public static TheoryData<string, int, int?> BigTabs => new()
    {
        // faults on the way, lines per order, rows a read is answered with at most (a Supabase
        // project's "Max rows" set below its default)
        { "none", 2, null },
        { "none", 6, null },
        { "none", 2, 300 },
        { "each kind once", 2, null },
        { "each kind once", 6, null },
        { "each kind once", 2, 300 },
    };

    [Theory]
    [MemberData(nameof(BigTabs))]
    public void A_tab_of_a_thousand_orders_settles_in_a_few_paged_requests_and_a_failed_page_alone_is_asked_again(string faults, int linesPerOrder, int? maxRows)
    {
        var orders = BigTab("MUSIKER", 1000, linesPerOrder);
        Connect();
        // Set after connecting, so the cap on rows applies to the reads of the settlement.
        _t.Wire.MaxRows = maxRows;
        // Holds one key for each injected fault, made of its kind and the request's path. The
        // handlers look here to see which kinds have already struck, and the end of the test
        // compares the count with the requests sent twice.
        var failed = new HashSet<string>();
        if (faults == "each kind once")
        {
            // One failure of each kind, each on the first copy of a different page: the entries'
            // first page comes garbled, a page of lines and a page of marks are answered 503.
            bool First(SentRequest r, string what, Func<SentRequest, bool> which) => which(r) && failed.Add(what + r.PathAndQuery);
            _t.Wire.Garble = r => r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem?name=", StringComparison.Ordinal)
                && !failed.Any(f => f.StartsWith("entries", StringComparison.Ordinal)) && First(r, "entries", _ => true);
            // The lines fault aims at the page naming order 450, well inside the tab. The mark
            // fault waits until two faults are recorded, so the marks fail after the entries and
            // the lines have each failed once and recovered.
            _t.Wire.Fault = r =>
                (r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=in.", StringComparison.Ordinal) && r.PathAndQuery.Contains(orders[450].ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    && !failed.Any(f => f.StartsWith("lines", StringComparison.Ordinal)) && First(r, "lines", _ => true))
                || (r.Method == "PATCH" && !failed.Any(f => f.StartsWith("mark", StringComparison.Ordinal)) && failed.Count == 2 && First(r, "mark", _ => true))
                    ? 503 : null;
        }

        // Requests sent up to here belong to starting and connecting and are skipped in the counts
        // below.
        int before = _t.Wire.Sent.Count;
        Settle("MUSIKER");
        var sent = _t.Wire.Sent.Skip(before).ToList();

        // Order and completeness in one check: a page lost, read twice or joined in the wrong
        // place would change this list.
        Assert.Equal(orders.SelectMany(o => Enumerable.Range(1, linesPerOrder).Select(l => $"1 x A{o}-{l}")), ItemTexts());
        Assert.Single(_printer.Calls, c => c == "receipt end");
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
        // With one request per order there would be at least 1,000. The limit leaves room for
        // smaller pages: at 300 rows a read, 2,000 lines take at least seven reads.
        Assert.True(sent.Count < 30, $"{sent.Count} requests: " + string.Join("\n", sent.Select(r => r.Method + " " + r.PathAndQuery[..Math.Min(80, r.PathAndQuery.Length)])));
        // Every page fits a request line that any proxy in front of a backend takes.
        Assert.All(sent, r => Assert.True(r.PathAndQuery.Length < 4096, $"{r.PathAndQuery.Length} characters"));
        // Only a failed page goes out twice; nothing starts over.
        var twice = sent.GroupBy(r => r.Method + r.PathAndQuery + r.Body).Where(g => g.Count() > 1).ToList();
        Assert.Equal(failed.Count, twice.Count);
        Assert.All(twice, g => Assert.Equal(2, g.Count()));
        // Makes sure the three faults really struck. Otherwise the counts above would also agree
        // at zero and prove nothing.
        Assert.Equal(faults == "none" ? 0 : 3, failed.Count);
    }

    [Fact]
    public void A_station_change_while_a_paid_mark_waits_to_be_sent_again_still_closes_the_tab()
    {
        uint order = NewOrder();
        _backend.Insert(new Line(order, "Theke", Name: "Helles"));
        Tab("ANNA", order);
        Connect();
        int marks = 0;
        _t.Wire.Fault = r => r.Method == "PATCH" && r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal)
            && ++marks == 1 ? 503 : null;

        // The steps of Settle are written out here because that helper runs on until the work is
        // done, while this test has to step in between the refused mark and its repeat.
        _t.Host.Click("Aufgeschrieben_ANNA");
        var confirmation = _t.App.Require<Confirmation>();
        _t.Until(() => confirmation.IsOpen);
        _t.Host.Click("confirmYes");
        _t.Until(() => marks == 1);
        // The bill is out and its mark waits for the repeat: a station change must not end it.
        _t.Supabase.ConnectToRealtime();
        Idle();
        _t.Host.Tick(0.5);

        Assert.Single(_printer.Calls, c => c == "receipt end");
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
        Assert.Empty(_t.Host.Errors);
    }

    [Fact]
    public void An_order_billed_before_is_not_billed_again_when_a_second_entry_for_it_turns_up_later()
    {
        // The paid entry stands for a settlement in the past. Its order number is what tells the
        // terminal that the later, open entry for the same order has been billed already.
        uint billed = NewOrder(), open = NewOrder();
        _backend.Insert(new Line(billed, "Theke", Name: "Helles"));
        _backend.Insert(new Line(open, "Theke", Name: "Spezi"));
        Tab("ANNA", billed, bezahlt: true);
        // The same booking again, landed after the settlement (its first answer was lost).
        Tab("ANNA", billed);
        Tab("ANNA", open);
        Connect();

        Settle("ANNA");

        Assert.Equal(["1 x Spezi"], ItemTexts());
        // The late entry is marked paid along with the one just billed. Left open, it would keep
        // ANNA's button on the screen.
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());

        // Only the late entry open: nothing to print, and the tab closes.
        Tab("BERT", billed, bezahlt: true);
        Tab("BERT", billed);
        _t.Host.Click("RefreshAufgeschrieben");
        Idle();
        _printer.Calls.Clear();
        Settle("BERT");
        Assert.Empty(_printer.Calls);
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
    }

    /// <summary>
    /// Pairs each failure with a part of the toast it must bring up. The first one stops the
    /// reading, the others the printing.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "lines", "Bestellung" },
        { "write failed", "nicht gedruckt" },
        { "link gone", "nicht gedruckt" },
        { "paper out", "nicht gedruckt" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_tab_whose_lines_cannot_all_be_read_or_whose_bill_does_not_come_out_stays_open(string failure, string toast)
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Helles"));
        _backend.Insert(new Line(second, "Theke", Name: "Spezi"));
        Tab("ANNA", first);
        Tab("ANNA", second);
        Connect();
        switch (failure)
        {
            case "lines":
                // Fails the reads that name the second order. A bill of the first order alone
                // would be incomplete, so nothing may be printed.
                _t.Wire.Fault = r => r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=", StringComparison.Ordinal)
                    && r.PathAndQuery.Contains(second.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) ? 500 : null;
                break;
            case "write failed":
                _printer.Outcome = ReceiptOutcome.WriteFailed;
                break;
            case "link gone":
                _printer.Outcome = ReceiptOutcome.NotConnected;
                break;
            case "paper out":
                _printer.Outcome = ReceiptOutcome.PaperOut;
                break;
        }

        Settle("ANNA");

        Assert.Contains(toast, _t.Toast);
        Assert.All(Entries(), e => Assert.False(e.Bezahlt));
        // The button has to stay, as it is how staff start the settlement again.
        Assert.Equal(["ANNA"], Buttons());
        // Checked for the failed read alone: in the other cases the bill had already been handed
        // to the printer, which then reported that it did not come out.
        if (failure == "lines")
        {
            Assert.Empty(ItemTexts());
        }

        // Once the cause is gone the same button settles the whole tab.
        _t.Wire.Fault = _ => null;
        _printer.Outcome = ReceiptOutcome.Printed;
        _printer.Calls.Clear();
        // The failed attempt must not have left any order noted as billed, or the new bill would
        // lack its lines.
        Settle("ANNA");
        Assert.Equal(["1 x Helles", "1 x Spezi"], ItemTexts());
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
    }

    [Fact]
    public void A_second_press_while_a_tab_is_being_settled_prints_nothing_more()
    {
        uint order = NewOrder();
        _backend.Insert(new Line(order, "Theke", Name: "Helles"));
        Tab("ANNA", order);
        Connect();
        // Holding the answer to the read of the lines keeps the first settlement under way for as
        // long as the test needs.
        _t.Wire.HoldAnswer = r => r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=", StringComparison.Ordinal);

        var button = _t.Host.Get("Aufgeschrieben_ANNA");
        _t.Host.Click(button);
        // The second press has to come while the first one is waiting, and a held answer is the
        // proof that it is.
        _t.Until(() => _t.Wire.Held == 1);
        _t.Host.Click(button);
        _t.Host.Tick(0.5);
        // Holding ends before the release, so that later reads of the lines are not caught as
        // well.
        _t.Wire.HoldAnswer = _ => false;
        _t.Wire.Release();
        var confirmation = _t.App.Require<Confirmation>();
        _t.Until(() => confirmation.IsOpen);
        _t.Host.Click("confirmYes");
        Idle();
        _t.Host.Tick(0.5);

        Assert.Single(_printer.Calls, c => c == "receipt end");
        // A single PATCH shows that the second press was dropped, not queued to run after the
        // first.
        Assert.Single(_t.Wire.Where(r => r.Method == "PATCH"));
        Assert.Empty(Buttons());
    }

    [Fact]
    public void A_failed_load_of_the_open_tabs_keeps_the_list_and_says_so()
    {
        Tab("ANNA", NewOrder());
        Connect();
        // Set after connecting, so the list has loaded once and there is something to keep when
        // the refresh gets 503.
        _t.Wire.Fault = r => r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal) ? 503 : null;
        _t.Host.Click("RefreshAufgeschrieben");
        Idle();

        // An emptied list would look as if no tab were open, so the old buttons stay and the toast
        // tells staff that the refresh failed.
        Assert.Equal(["ANNA"], Buttons());
        Assert.Equal("Offene Rechnungen konnten nicht geladen werden", _t.Toast);
    }
}

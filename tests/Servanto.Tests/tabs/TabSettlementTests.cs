using Servanto.tabs;
using Servanto.core;
using Servanto.Printer;
using Servanto.Tests.printing;
using Servanto.Tests.station;
using Servanto.Ui;
using Servanto.backend;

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
        _backend.Clear();
        _backend.Clear("aufschreibenItem");
        _t = new StationTerminal(_backend.Url, plugin: _printer).Started();
    }

    public void Dispose() => _t.Dispose();

    private static uint NewOrder() => (uint)Random.Shared.Next(1_000, 1_000_000_000);

    private void Tab(string name, uint orderId, bool bezahlt = false) =>
        _backend.Insert("aufschreibenItem", $$"""[{"name":"{{name}}","orderId":{{orderId}},"bezahlt":{{(bezahlt ? "true" : "false")}}}]""");

    private List<(string Name, uint OrderId, bool Bezahlt)> Entries() =>
        _backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?order=id.asc").aufgList
            .Select(e => (e.name, (uint)e.orderId, e.bezahlt)).ToList();

    /// <summary>Connects the recording printer through the screen; the open-tab window loads on its own.</summary>
    private void Connect()
    {
        _t.Host.Click("btnConnect");
        _t.Host.Tick(0.3);
        _printer.ReportDeviceList("Kasse#1");
        _t.Host.Frame();
        _t.Host.Click("Kasse#1");
        _t.Host.Tick(0.3);
        _printer.ReportConnected("Kasse");
        Idle();
        _printer.Calls.Clear();
    }

    private void Idle() => _t.Until(() => _t.Supabase.RunningTasks == 0);

    private List<string> Buttons() =>
        _t.Ui.AufschreibenContent!.Children.Select(c => c.GetComponentInChildren<Text>()!.Value).ToList();

    private void Settle(string name)
    {
        _t.Host.Click("Aufgeschrieben_" + name);
        Idle();
        _t.Host.Tick(0.5);
    }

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

        Assert.Equal(["2 x Helles", "1 x Brezel", "1 x Spezi", "1 x Wein (GUTSCHEIN)"], ItemTexts());
        Assert.Contains("Tisch: ANNA", _printer.Texts);
        Assert.Contains("Bestellnr.: " + first, _printer.Texts);
        // The voucher line is printed but left out of the total: 7,00 + 2,00 + 2,80.
        Assert.Contains("Euro  11,80", _printer.Texts);
        Assert.Single(_printer.Calls, c => c == "receipt end");
        Assert.Equal([("ANNA", first, true), ("ANNA", second, true)], Entries().Where(e => e.Name == "ANNA"));
        Assert.Equal(["BERT"], Buttons());
        Assert.Empty(_t.Host.Errors);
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

        Assert.Equal(["1 x Helles"], ItemTexts());
        Assert.All(Entries(), e => Assert.True(e.Bezahlt));
        Assert.Empty(Buttons());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(SupabaseManager.MarkAttempts, false)]
    public void A_paid_mark_refused_while_the_backend_is_down_is_sent_again_so_the_tab_is_billed_once(int refused, bool closes)
    {
        uint first = NewOrder(), second = NewOrder();
        _backend.Insert(new Line(first, "Theke", Name: "Helles"));
        _backend.Insert(new Line(second, "Theke", Name: "Spezi"));
        Tab("ANNA", first);
        Tab("ANNA", second);
        Connect();
        int marks = 0;
        _t.Wire.Fault = r => r.Method == "PATCH" && r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal)
            && r.Body.Length > 0 && ++marks <= refused ? 503 : null;

        _t.Host.Click("Aufgeschrieben_ANNA");
        _t.Until(() => _t.Supabase.RunningTasks == 0);
        _t.Host.Tick(0.5);

        Assert.Single(_printer.Calls, c => c == "receipt end");
        if (closes)
        {
            Assert.All(Entries(), e => Assert.True(e.Bezahlt));
            Assert.Empty(Buttons());
            Assert.Equal(3, _t.Wire.Where(r => r.Method == "PATCH").Count);
        }
        else
        {
            // Still no backend after every attempt: the mark waits in the outbox, staff are told,
            // and it lands from there once the backend takes it.
            Assert.Single(_t.Log.Tail(), l => l.EndsWith(" of ANNA is kept in the outbox", StringComparison.Ordinal));
            _t.Until(() => _t.Supabase.Outbox.Store.IsEmpty);
            Assert.All(Entries(), e => Assert.True(e.Bezahlt));
            Assert.Equal(SupabaseManager.MarkAttempts + 2, _t.Wire.Where(r => r.Method == "PATCH").Count);
        }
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

        _t.Host.Click("Aufgeschrieben_ANNA");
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
                _t.Wire.Fault = r => r.PathAndQuery.Contains("orderID=eq." + second, StringComparison.Ordinal) ? 500 : null;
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
        Assert.Equal(["ANNA"], Buttons());
        if (failure == "lines")
        {
            Assert.Empty(ItemTexts());
        }

        // Once the cause is gone the same button settles the whole tab.
        _t.Wire.Fault = _ => null;
        _printer.Outcome = ReceiptOutcome.Printed;
        _printer.Calls.Clear();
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
        _t.Wire.HoldAnswer = r => r.PathAndQuery.StartsWith("/rest/v1/bestellungen?orderID=", StringComparison.Ordinal);

        var button = _t.Host.Get("Aufgeschrieben_ANNA");
        _t.Host.Click(button);
        _t.Until(() => _t.Wire.Held == 1);
        _t.Host.Click(button);
        _t.Host.Tick(0.5);
        _t.Wire.HoldAnswer = _ => false;
        _t.Wire.Release();
        Idle();
        _t.Host.Tick(0.5);

        Assert.Single(_printer.Calls, c => c == "receipt end");
        Assert.Single(_t.Wire.Where(r => r.Method == "PATCH"));
        Assert.Empty(Buttons());
    }

    [Fact]
    public void A_failed_load_of_the_open_tabs_keeps_the_list_and_says_so()
    {
        Tab("ANNA", NewOrder());
        Connect();
        _t.Wire.Fault = r => r.PathAndQuery.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal) ? 503 : null;
        _t.Host.Click("RefreshAufgeschrieben");
        Idle();

        Assert.Equal(["ANNA"], Buttons());
        Assert.Equal("Offene Rechnungen konnten nicht geladen werden", _t.Toast);
    }
}

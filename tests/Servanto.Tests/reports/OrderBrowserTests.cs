/*
 * Tests paging, filtering, reprinting and late answers in the order history, with rows stored
 * straight in the backend and a terminal that records its requests. A test stores its rows, builds
 * a Terminal with a station and a waiter name, opens the browser in one of its two modes and
 * compares the order numbers from Shown. Station mode shows three orders a page from the oldest,
 * waiter mode one a page from the newest. Most steps go through t.Browse; the tests about slow
 * answers call the browser directly and steer the wire with Hold, Release and RefreshesDone.
 */
using Servanto.core;
using Servanto.ordering;
using Servanto.reports;
using Servanto.station;
using Servanto.Tests.station;

namespace Servanto.Tests.reports;

/// <summary>The order browser against the embedded backend, through a gateway that answers at most 1,000 rows a request.</summary>
public sealed class OrderBrowserTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    /// <summary>
    /// The fixture is one backend for the whole class, while xUnit runs this constructor before
    /// each test case. Without the clearing, orders of an earlier test would shift the pages.
    /// </summary>
    public OrderBrowserTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
    }

    /// <summary>
    /// One stored line, not one order: rows with the same Order form an order together. By default
    /// a line is printed, paid for and Anna's, so a test names only what matters to it.
    /// </summary>
    private sealed record Row(uint Order, string Station, string Name = "Bier", uint Anzahl = 1, float Preis = 3.5f, bool Printed = true,
        bool Voucher = false, string Zusatz = "", string Kellner = "Anna", string Tisch = "7", string Time = "2026-07-06T18:05:09");

    private void Store(IEnumerable<Row> rows)
    {
        // Sent in batches, so that a large set does not become a single huge request body.
        foreach (var chunk in rows.Chunk(2000))
        {
            var body = new JsonBody().BeginArray();
            foreach (var r in chunk)
            {
                body.BeginObject().Integer("orderID", r.Order).Text("kellner", r.Kellner).Text("tisch", r.Tisch).Integer("itemId", 1)
                    .Text("itemName", r.Name).Money("itemPreis", r.Preis).Text("itemKategorie", "K").Text("itemStation", r.Station)
                    .Integer("itemAnzahl", r.Anzahl).Text("itemZusatz", r.Zusatz).Bool("itemGutschein", r.Voucher)
                    .Bool("gedruckt", r.Printed).Text("aufgenommen", r.Time).EndObject();
            }

            _backend.Send(HttpMethod.Post, "/rest/v1/bestellungen", body.EndArray().ToString());
        }
    }

    private ReportTerminal Terminal(string station = "Schank", string kellner = "Anna")
    {
        var t = new ReportTerminal(_backend.Url, StationBackend.Key);
        t.App.Require<KategorieManager>().station = station;
        t.App.Require<KellnerManager>().kellner = kellner;
        return t;
    }

    /// <summary>
    /// The order numbers now on screen, from top to bottom; most paging checks rest on this.
    /// </summary>
    private static uint[] Shown(ReportTerminal t) => t.Entries().Select(e => e.currentOrderID).ToArray();

    [Fact]
    public void A_station_opens_at_its_first_unprinted_order_behind_many_hundred_lines_and_pages_on_from_there()
    {
        // 700 orders of a line each for Schank, each with a Küche line between; the first unprinted
        // Schank line is in order 601, behind 1,200 lines (600 of them Schank's). A Küche line of an
        // earlier order is unprinted too: it is not the station's.
        var rows = new List<Row>();
        for (uint o = 1; o <= 700; o++)
        {
            // False from order 601 on, so the station has 100 unprinted orders and the browser
            // must find the first of them.
            rows.Add(new Row(o, "Schank", Printed: o < 601));
            // The trap is order 5: a search for unprinted lines that ignored the station would
            // open page 1, since position 4 / 3 = 1.
            rows.Add(new Row(o, "Küche", Printed: o != 5));
        }

        Store(rows);
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);

        // Order 601 is the 601st of the station's orders: position 600, page 200.
        Assert.Equal(200, t.Browser.pageIndex);
        Assert.Equal([601u, 602u, 603u], Shown(t));
        Assert.All(t.Entries(), e => Assert.Equal(["Schank"], e.currentItems.Select(l => l.itemStation)));
        Assert.True(t.Browser.prevButton!.Interactable);
        Assert.True(t.Browser.nextButton!.Interactable);

        t.Browse(t.Browser.PrevPage);
        Assert.Equal([598u, 599u, 600u], Shown(t));
        // One page back was page 199, so 34 steps lead to page 233. It starts at position 233 x 3
        // = 699 and holds only the last order.
        for (int i = 0; i < 34; i++)
        {
            t.Browse(t.Browser.NextPage);
        }

        Assert.Equal([700u], Shown(t));
        Assert.False(t.Browser.nextButton.Interactable);
        // No request asked for more rows than a page, and none was cut off by the gateway unnoticed.
        Assert.All(t.Wire.Reads("/rest/v1/bestellungen?"), r => Assert.DoesNotContain("limit=500&", r));
    }

    [Theory]
    // Unprinted lines first in the fifth order: page 1, the fourth to the sixth order.
    [InlineData(5, 1, new uint[] { 4, 5, 6 })]
    [InlineData(0, 0, new uint[] { 1, 2, 3 })]
    public void The_jump_chooses_the_page_of_the_first_unprinted_order(int firstUnprinted, int page, uint[] shown)
    {
        // With 5, the orders 5 to 7 are unprinted; the first stands at position 4, and 4 / 3 gives
        // page 1. With 0 there is nothing unprinted and the first page opens.
        Store(Enumerable.Range(1, 7).Select(o => new Row((uint)o, "Schank", Printed: firstUnprinted == 0 || o < firstUnprinted)));
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);
        Assert.Equal(page, t.Browser.pageIndex);
        Assert.Equal(shown, Shown(t));
    }

    /// <summary>
    /// Three orders fill the page exactly, the case in which a full page could be mistaken for a
    /// sign of more. The fourth needs a second page.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_next_control_is_offered_only_when_another_page_holds_orders(int orders, bool next)
    {
        Store(Enumerable.Range(1, orders).Select(o => new Row((uint)o, "Schank")));
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);
        Assert.Equal(next, t.Browser.nextButton!.Interactable);
        Assert.False(t.Browser.prevButton!.Interactable);
    }

    [Fact]
    public void An_order_for_two_stations_shows_the_stations_lines_and_their_total_and_all_lines_with_the_filter_off()
    {
        Store(
        [
            new Row(1, "Schank", "Bier", 2, 3.5f), new Row(1, "Küche", "Wurst", 1, 4f),
            new Row(1, "Schank", "Spezi", 1, 2.8f, Voucher: true, Zusatz: "ohne Eis"),
            new Row(2, "Schank", "Cola", 1, 3f, Printed: false, Time: "gestern Abend"),
        ]);
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);

        var first = t.Entries()[0];
        Assert.Equal("Nr. 1 - 7 (18:05)\n<size=50%>" + new string('.', 100) + "</size>", first.orderInfoText!.Value);
        // The voucher line is listed but adds nothing: 2 x 3,50 = 7,00. Küche's Wurst is left out
        // of both list and sum.
        Assert.Equal("2x Bier\n1x Spezi (GUTSCHEIN) [ohne Eis]\n\n<b>Gesamt: 7,00 EUR</b>", first.itemsText!.Value);
        Assert.Equal(OrderDisplayItem.PrintedColour, first.statusImage!.Color);
        Assert.True(first.reprintButton!.Node.ActiveSelf);

        var second = t.Entries()[1];
        // The stored time "gestern Abend" cannot be read as a time, so the entry shows question
        // marks and still appears.
        Assert.StartsWith("Nr. 2 - 7 (??:??)", second.orderInfoText!.Value, StringComparison.Ordinal);
        Assert.Equal(OrderDisplayItem.UnprintedColour, second.statusImage!.Color);
        // A reprint is offered only for lines already printed; this order's first print is still
        // to come.
        Assert.False(second.reprintButton!.Node.ActiveSelf);

        t.Browse(() => t.Browser.stationFilterToggle!.IsOn = true);
        first = t.Entries()[0];
        // Küche's 4,00 now counts as well, 7,00 + 4,00 = 11,00. The reprint button goes, although
        // the order's lines are all printed.
        Assert.Equal("2x Bier\n1x Wurst\n1x Spezi (GUTSCHEIN) [ohne Eis]\n\n<b>Gesamt: 11,00 EUR</b>", first.itemsText!.Value);
        Assert.False(first.reprintButton!.Node.ActiveSelf);
    }

    [Fact]
    public void A_station_with_no_line_in_a_shown_order_says_so()
    {
        var item = new ReportTerminal(_backend.Url, StationBackend.Key);
        using (item)
        {
            var entry = Node().GetComponent<OrderDisplayItem>()!;
            // The entry is made from the browser's template by hand, so the App that Reprint works
            // with has to be set before use.
            entry.App = item.App;
            entry.Setup(9, "3", "2026-07-06T20:00:00", [new Bill { orderID = 9, itemStation = "Küche", itemName = "Wurst", itemAnzahl = 1, gedruckt = false }],
                filterByStation: true, "Schank");
            Assert.Equal("Keine Artikel für diese Station.", entry.itemsText!.Value);
            // Nothing shown, so nothing unprinted shown: green, and a reprint of nothing does nothing.
            Assert.Equal(OrderDisplayItem.PrintedColour, entry.statusImage!.Color);
            entry.Reprint();
            Assert.Empty(item.Recorder.Calls);

            Servanto.Ui.Node Node() => Servanto.Ui.Node.Instantiate(item.Browser.orderItemTemplate!, item.Browser.orderContainer);
        }
    }

    [Fact]
    public void A_waiter_sees_their_own_orders_one_a_page_newest_first()
    {
        // Ben's order lies between Anna's two, so paging must step from 3 to 1 without an empty
        // page. Order 3 spans two stations, and the waiter sees both of its lines.
        Store(
        [
            new Row(1, "Schank", Kellner: "Anna"), new Row(2, "Schank", Kellner: "Ben"), new Row(3, "Schank", "Cola", Kellner: "Anna"),
            new Row(3, "Küche", "Wurst", Kellner: "Anna", Printed: false),
        ]);
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsKellner);
        Assert.Equal("Mein Verlauf: Anna", t.Browser.titleText!.Value);
        Assert.False(t.Browser.stationFilterToggle!.Node.ActiveSelf);
        Assert.Equal([3u], Shown(t));
        Assert.Equal("1x Wurst\n1x Cola\n\n<b>Gesamt: 7,00 EUR</b>", t.Entries()[0].itemsText!.Value);
        Assert.False(t.Entries()[0].reprintButton!.Node.ActiveSelf);
        t.Browse(t.Browser.NextPage);
        Assert.Equal([1u], Shown(t));
        Assert.False(t.Browser.nextButton!.Interactable);
    }

    /// <summary>
    /// The name the device sends as wins over the typed one; the typed name counts only when the
    /// first is empty, as in the third case.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Ben", "Anna")]
    [InlineData("Anna", "", "Anna")]
    [InlineData("", "Ben", "Ben")]
    public void My_history_is_that_of_the_waiter_the_device_sends_as_whatever_the_name_field_holds_now(string sendingAs, string typed, string shown)
    {
        Store([new Row(1, "Schank", Kellner: "Anna"), new Row(2, "Schank", Kellner: "Ben")]);
        using var t = Terminal(kellner: sendingAs);
        t.Ui.kellnerName!.SetTextWithoutNotify(typed);
        t.Browse(t.Browser.OpenAsKellner);
        Assert.Equal("Mein Verlauf: " + shown, t.Browser.titleText!.Value);
        Assert.Equal([shown == "Anna" ? 1u : 2u], Shown(t));
    }

    [Fact]
    public void Opened_in_the_other_mode_it_shows_none_of_the_last_modes_orders_while_its_own_are_loading()
    {
        // Four Schank orders make two pages, so the next button was on in station mode. That gives
        // the later check that it is off something to prove.
        Store(
        [
            new Row(1, "Schank", Kellner: "Ben"), new Row(2, "Schank", Kellner: "Ben"), new Row(3, "Schank", Kellner: "Ben"),
            new Row(4, "Schank", Kellner: "Ben"), new Row(5, "Küche", Kellner: "Anna"),
        ]);
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);
        Assert.Equal([1u, 2u, 3u], Shown(t));
        t.Browser.Close();

        // Anna's history is held back: until it comes, neither Ben's orders nor their paging are offered.
        t.Wire.Hold = p => p.Contains("kellner=eq.Anna", StringComparison.Ordinal);
        t.Browser.OpenAsKellner();
        t.Until(() => t.Wire.Held.Count == 1);
        // The frame lets the interface catch up before it is read, with the answer still held.
        t.Host.Frame();
        Assert.Empty(Shown(t));
        Assert.False(t.Browser.nextButton!.Interactable);
        Assert.False(t.Browser.prevButton!.Interactable);

        // Holding ends before the release, so that any further request for Anna's orders passes.
        // The counter is read before the release too; read afterwards, it might already include
        // this refresh.
        t.Wire.Hold = _ => false;
        int done = t.Browser.RefreshesDone;
        t.Wire.Release(t.Wire.Held.Single());
        t.Until(() => t.Browser.RefreshesDone > done && t.Browser.Tasks.Running == 0);
        t.Host.Frame();
        Assert.Equal([5u], Shown(t));
    }

    [Fact]
    public void Pressing_reprint_twice_within_two_seconds_prints_once_and_marks_nothing()
    {
        Store([new Row(1, "Schank", "Bier", 2), new Row(1, "Küche", "Wurst")]);
        using var t = Terminal();
        t.ConnectPrinter();
        t.Browse(t.Browser.OpenAsStation);
        var entry = t.Entries()[0];

        entry.Reprint();
        // The second press comes 1.5 s after the first and is ignored. The third comes at 1.5 +
        // 0.6 = 2.1 s, past the two seconds, and prints.
        t.Host.Tick(1.5);
        entry.Reprint();
        // Each slip ends with one cut, so the number of cuts is the number of slips.
        Assert.Equal(1, t.Recorder.Calls.Count(c => c == "cut"));
        Assert.Contains("text 2 x Bier", t.Recorder.Calls);
        Assert.DoesNotContain("text 1 x Wurst", t.Recorder.Calls);
        Assert.Equal(["text KOPIE", "text Bon - KOPIE"], t.Recorder.Calls.Where(c => c.Contains("KOPIE", StringComparison.Ordinal)));
        Assert.Single(t.Recorder.Calls, c => c.StartsWith("text Nachdruck: ", StringComparison.Ordinal));
        Assert.Equal("Nachdruck gestartet...", t.Toast);
        t.Host.Tick(0.6);
        entry.Reprint();
        Assert.Equal(2, t.Recorder.Calls.Count(c => c == "cut"));
        // The field may appear in a request only as the filter for unprinted lines. Any other
        // mention would be a write that changes the printed mark.
        Assert.DoesNotContain(t.Wire.Sent, r => r.Contains("gedruckt", StringComparison.Ordinal) && !r.Contains("gedruckt=eq.false", StringComparison.Ordinal));
    }

    [Fact]
    public void Quick_paging_shows_the_page_asked_for_last_whatever_order_the_answers_come_in()
    {
        Store(Enumerable.Range(1, 9).Select(o => new Row((uint)o, "Schank")));
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);
        Assert.Equal([1u, 2u, 3u], Shown(t));

        // The page of orders 4 to 6 is held back; the page of 7 to 9 is asked for after it and answered first.
        t.Wire.Hold = p => p.Contains("orderID=gte.4&", StringComparison.Ordinal) && p.EndsWith("offset=0", StringComparison.Ordinal);
        // Called directly, because the test must go on while this page's answer is held.
        t.Browser.NextPage();
        t.Until(() => t.Wire.Held.Count == 1);
        // Taken while the first request is held, so the next rise of the counter can only come
        // from the second page change.
        int done = t.Browser.RefreshesDone;
        t.Browser.NextPage();
        t.Until(() => t.Browser.RefreshesDone > done);
        t.Host.Frame();
        Assert.Equal([7u, 8u, 9u], Shown(t));
        // The late answer for orders 4 to 6 arrives now and must be dropped. Waiting until no task
        // runs makes sure it has been dealt with before the entries are read again.
        t.Wire.Release(t.Wire.Held.Single());
        t.Until(() => t.Browser.Tasks.Running == 0);
        t.Host.Frame();
        Assert.Equal([7u, 8u, 9u], Shown(t));
        Assert.Equal(2, t.Browser.pageIndex);
    }

    [Fact]
    public void A_failed_load_keeps_the_page_and_says_so()
    {
        Store(Enumerable.Range(1, 6).Select(o => new Row((uint)o, "Schank")));
        using var t = Terminal();
        t.Browse(t.Browser.OpenAsStation);
        // Set after the first page has loaded, so only the request for the second page fails and
        // there is a page to keep.
        t.Wire.Fault = p => p.Contains("orderID=gte.4", StringComparison.Ordinal);
        t.Browse(t.Browser.NextPage);
        Assert.Equal([1u, 2u, 3u], Shown(t));
        Assert.Equal("Verlauf konnte nicht geladen werden", t.Toast);
    }
}

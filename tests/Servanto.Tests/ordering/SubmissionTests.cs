/*
 * Drives whole orders from the tapped articles to the rows, waiter balances and tab entries in the
 * backend, and checks that an order is stored and booked once when requests are refused, cut off
 * or lose their answer. A test builds a terminal, taps articles, fills in the header, opens the
 * bill and sends, then reads the backend under a waiter name made for it alone. A NetworkTap or
 * WireTap between the two records requests and injects the faults; StepByStep makes the order go
 * out as counter, insert and booking instead of one submit call. Where an order is kept in the
 * outbox, UntilOutboxSent finishes its delivery once the fault is over.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Servanto.core;
using Servanto.ordering;

namespace Servanto.Tests.ordering;

public sealed class SubmissionTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    /// <summary>
    /// Runs before each test, so each starts from these four articles. The ids count as well: the
    /// quota tests map item_id 3, which is Pommes. Pfand has a negative price, so a total can also
    /// go down.
    /// </summary>
    public SubmissionTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList(
            (1, "Helles", 3.5, "Getränke", "Bar"),
            (2, "Wasser", 2, "Getränke", "Bar"),
            (3, "Pommes", 4.25, "Essen", "Küche"),
            (4, "Pfand", -1, "Getränke", "Bar"));
    }

    /// <summary>
    /// The backend is shared by the tests of this class, so a fresh name keeps the rows and the
    /// balance of one test apart from the others. The capital K makes the lower-case form a
    /// different name, which the test of bookings per waiter name relies on.
    /// </summary>
    private static string NewWaiter() => "K" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>Stores a tab name of its own, as the listed form, and picks it in the waiter's drop-down.</summary>
    private string ChooseNewTab(WaiterTerminal t)
    {
        string name = "T" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
        // The row is stored with a leading space, while the drop-down lists the name without it,
        // which is why the lookup below uses the bare name.
        _backend.Insert("aufschreibenNamen", "[{\"name\":\" " + name + "\"}]");
        // The click fetches the tab names. The options have to be loaded before the lookup, since
        // IndexOf gives -1 for a name that is not listed yet.
        t.Host.Click("AufschreibenButton");
        t.WaitIdle();
        t.Ui.AufschreibenDropDown!.SetValueWithoutNotify(t.Ui.AufschreibenDropDown.Options.IndexOf(name));
        return name;
    }

    /// <summary>
    /// Runs the same order over both ways of sending; the stored rows, the balance and the cleared
    /// screen must come out alike, and only the list of requests differs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_order_of_three_lines_is_stored_as_three_rows_of_one_order_booked_to_the_waiter_and_the_screen_is_cleared(bool oneCall)
    {
        var tap = new NetworkTap { StepByStep = !oneCall };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Essen", "Pommes");
        t.Tap("Getränke", "Wasser");
        // Index 1 is Pommes, as the lines stand in the order in which the articles were first
        // tapped.
        t.Lines()[1].PressExtra();
        t.Host.Type(t.Lines()[1].extraText!.Node, "ohne Salz");
        t.Header(waiter, "7");
        t.OpenBill();
        Assert.True(t.BillShown());
        // 2 × 3.50 + 4.25 + 2.00 = 13.25.
        Assert.Equal("13,25 €", t.Ui.rechnungPreis!.Value);

        // Forgets the requests of the start and of the bill, so that the list compared below holds
        // those of the send alone.
        tap.Sent.Clear();
        t.Send();

        var rows = _backend.Bills(waiter);
        Assert.Equal(
            new[] { ("Helles", 3.5f, 2u, "", "Bar"), ("Pommes", 4.25f, 1u, "ohne Salz", "Küche"), ("Wasser", 2f, 1u, "", "Bar") },
            rows.Select(r => (r.itemName, r.itemPreis, r.itemAnzahl, r.itemZusatz, r.itemStation)));
        // One distinct tuple means that the three rows agree in order number, waiter, table and
        // time at once.
        Assert.Single(rows.Select(r => (r.orderID, r.kellner, r.tisch, r.aufgenommen)).Distinct());
        Assert.Equal(t.Supabase.LastOrderId, (int)rows[0].orderID);
        Assert.Equal("7", rows[0].tisch);
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}$"), rows[0].aufgenommen);
        Assert.All(rows, r => Assert.False(r.gedruckt));
        Assert.Equal(13.25f, _backend.Waiter(waiter)!.geld);

        // The bill's quota check stands for the send's (the same order, just checked). Before the
        // first order on this connection one look at how the backend takes orders; then one call,
        // or, on a backend without it, counter, one insert, one look at how it books and one booking.
        Assert.Equal(oneCall
            ? new[] { "GET /rest/v1/rpc/submit_order", "POST /rest/v1/rpc/submit_order" }
            : new[] { "GET /rest/v1/rpc/submit_order", "POST /rest/v1/rpc/increment_counter", "POST /rest/v1/bestellungen", "GET /rest/v1/rpc/increase_kellner", "POST /rest/v1/rpc/increase_kellner" },
            tap.Sent.Select(r => r.Method + " " + r.PathAndQuery.Split('?')[0]));

        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        Assert.Empty(t.Lines());
        Assert.False(t.BillShown());
        // The table number and table name are emptied, but the waiter's name stays for the next
        // order.
        Assert.Equal(("", "", waiter), (t.Ui.tischnummer!.Text, t.Ui.tischName!.Text, t.Ui.kellnerName!.Text));
        Assert.Empty(t.Host.Errors);

        // The stored order is gone from the controller too: a second send, by a driver or a later
        // screen, has nothing to send.
        Assert.Empty(t.Ui.items);
        tap.Sent.Clear();
        t.Ui.SendBestellung();
        t.WaitIdle();
        t.Host.Tick(1);
        Assert.Empty(tap.Sent);
        Assert.Equal(3, _backend.Bills(waiter).Length);
        Assert.Equal(13.25f, _backend.Waiter(waiter)!.geld);
    }

    /// <summary>
    /// The three sends start before WaitIdle lets the first one finish. The last one goes straight
    /// to the controller, so blocking the button alone would not pass. The balance of 2.00 shows
    /// that the booking was not repeated either.
    /// </summary>
    [Fact]
    public void Two_quick_taps_on_send_store_one_order()
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Wasser");
        t.Header(waiter, "3");
        t.OpenBill();
        t.Host.Click("SendBestellung");
        t.Host.Click("SendBestellung");
        t.Ui.SendBestellung();
        t.WaitIdle();

        Assert.Single(_backend.Bills(waiter));
        Assert.Equal(2f, _backend.Waiter(waiter)!.geld);
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The stored text is the table number, then " - " and the table name if there is one, then the
    /// tab in brackets if one is chosen.
    /// </summary>
    [Theory]
    [InlineData("12", "", false, "12")]
    [InlineData("12", "Terrasse", false, "12 - Terrasse")]
    [InlineData("12", "", true, "12 (Aufg: GRUPPE)")]
    [InlineData("12", "Terrasse", true, "12 - Terrasse (Aufg: GRUPPE)")]
    public void The_table_text_carries_the_table_name_and_the_tab(string tisch, string tischName, bool tab, string stored)
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        if (tab)
        {
            _backend.Insert("aufschreibenNamen", """[{"name":" GRUPPE"}]""");
            t.Host.Click("AufschreibenButton");
            t.WaitIdle();
            t.Ui.AufschreibenDropDown!.SetValueWithoutNotify(t.Ui.AufschreibenDropDown.Options.IndexOf("GRUPPE"));
        }

        t.Tap("Getränke", "Helles");
        t.Header(waiter, tisch, tischName);
        t.OpenBill();
        // In tab mode the notice takes the place of the bill, so one of the two is visible, never
        // both.
        Assert.Equal(!tab, t.BillShown());
        Assert.Equal(tab, t.Ui.AufgNotify!.ActiveInHierarchy);
        t.Send();

        var row = Assert.Single(_backend.Bills(waiter));
        Assert.Equal(stored, row.tisch);
        var entries = _backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + row.orderID).aufgList;
        if (tab)
        {
            // A tab order is booked to the tab, not to the waiter.
            var entry = Assert.Single(entries);
            Assert.Equal(("GRUPPE", false), (entry.name, entry.bezahlt));
            Assert.Null(_backend.Waiter(waiter));
        }
        else
        {
            // An order without a tab must leave no tab entry for its number; its 3.50 goes to the
            // waiter.
            Assert.Empty(entries);
            Assert.Equal(3.5f, _backend.Waiter(waiter)!.geld);
        }

        // Sending leaves tab mode and hides the notice: the next order is a paid one again.
        Assert.False(t.Ui.AufgNotify.ActiveInHierarchy);
        Assert.False(t.Ui.AufschreibenField!.ActiveInHierarchy);
        Assert.Equal("", t.Ui.getAufschreibenName());
        // GRUPPE is a fixed name used by two of the cases, so it is removed here; otherwise the
        // next case would find it listed twice.
        _backend.Clear("aufschreibenNamen");
    }

    /// <summary>
    /// A voucher line keeps its full price in the row and only carries the flag; it counts as zero
    /// in the total. The waiter still gets a row, with a balance of 0, so the booking takes place
    /// even for nothing.
    /// </summary>
    [Fact]
    public void An_order_of_vouchers_only_stores_every_line_and_books_zero()
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles");
        t.Tap("Essen", "Pommes");
        foreach (var line in t.Lines())
        {
            line.PressExtra();
            line.isGutschein!.IsOn = true;
        }

        t.Header(waiter, "5");
        t.OpenBill();
        Assert.Equal("0,00 €", t.Ui.rechnungPreis!.Value);
        t.Send();

        Assert.Equal(new[] { (3.5f, true), (4.25f, true) }, _backend.Bills(waiter).Select(r => (r.itemPreis, r.itemGutschein)));
        Assert.Equal(0f, _backend.Waiter(waiter)!.geld);
    }

    /// <summary>
    /// Covers three backends: one whose booking procedure takes the order number, one whose
    /// procedure knows only the shorter call, and one without the procedure, where the terminal
    /// works on the kellner table itself.
    /// </summary>
    [Theory]
    [InlineData("procedure")]
    [InlineData("procedure without order number")]
    [InlineData("no procedure")]
    public void Bookings_add_up_per_waiter_name_with_or_without_the_backend_procedure(string backend)
    {
        var tap = new NetworkTap { StepByStep = true };
        bool procedureMissing = backend == "no procedure";
        if (backend != "procedure")
        {
            // As PostgREST finds a procedure: by its name and the names of the arguments, in the
            // body of a call or in the query of a GET.
            tap.Missing = r => r.PathAndQuery.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal)
                && (procedureMissing || (r.Body + r.PathAndQuery).Contains("p_order_id", StringComparison.Ordinal));
        }

        // A backend without the procedure is an older one, whose one key had every right.
        using var t = OrderFlow.Terminal(_backend, tap, key: procedureMissing ? BackendFixture.AdminKey : BackendFixture.Key);
        string waiter = NewWaiter();
        // The third order uses the lower-case name and must open a balance of its own, so names
        // are compared by case.
        foreach (var (article, count, name) in new[] { ("Pommes", 2, waiter), ("Helles", 1, waiter), ("Wasser", 1, waiter.ToLowerInvariant()) })
        {
            t.Tap(article == "Pommes" ? "Essen" : "Getränke", article, count);
            t.Header(name, "1");
            t.OpenBill();
            t.Send();
            // The fallback creates a first row without waiting for it.
            t.Host.RunUntil(() => _backend.Waiter(name) != null, TimeSpan.FromSeconds(5));
        }

        // 2 × 4.25 + 3.50 = 12.00 for the first name; the single Wasser at 2.00 belongs to the
        // other.
        Assert.Equal(12f, _backend.Waiter(waiter)!.geld);
        Assert.Equal(2f, _backend.Waiter(waiter.ToLowerInvariant())!.geld);
        // Requests to the kellner table are allowed only in the fallback; with either form of the
        // procedure there must be none.
        Assert.Equal(procedureMissing, tap.To("/rest/v1/kellner").Count > 0);
        // An older procedure gets the plain call, once per order; a backend without one gets none.
        Assert.Equal(backend == "procedure without order number" ? 3 : 0, tap.To("/rest/v1/rpc/increase_kellner").Count(r => r.Method == "POST" && !r.Body.Contains("p_order_id", StringComparison.Ordinal)));
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The screen follows the German culture and shows a comma, but the request bodies are JSON,
    /// where a decimal number needs a point. The culture is set on the thread and on the terminal
    /// alike, so formatting by either would be noticed.
    /// </summary>
    [Fact]
    public void Prices_and_totals_go_out_with_a_point_and_two_decimals_on_a_German_device()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var tap = new NetworkTap { StepByStep = true };
            using var t = OrderFlow.Terminal(_backend, tap, culture: "de-DE");
            string waiter = NewWaiter();
            t.Tap("Getränke", "Helles");
            t.Tap("Getränke", "Pfand");
            t.Header(waiter, "9");
            t.OpenBill();
            // 3.50 - 1.00 = 2.50.
            Assert.Equal("2,50 €", t.Ui.rechnungPreis!.Value);
            t.Send();

            string insert = Assert.Single(tap.To("/rest/v1/bestellungen")).Body;
            // The comma at the end of the searched text belongs to the JSON and pins the two
            // decimals: a price written as 3.5 would not match.
            Assert.Contains("\"itemName\":\"Helles\",\"itemPreis\":3.50,", insert);
            Assert.Contains("\"itemPreis\":-1.00,", insert);
            // The filter on POST is needed because the terminal also sends a GET to this path, to
            // see how the backend books.
            Assert.Contains("\"amount\":2.50,", Assert.Single(tap.To("/rest/v1/rpc/increase_kellner"), r => r.Method == "POST").Body);
        }
        finally
        {
            // Restored even when an assertion fails, since later tests may run on the same thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void With_the_backend_unreachable_the_order_is_kept_the_screen_clears_and_it_lands_once_when_the_backend_is_back()
    {
        var tap = new NetworkTap();
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Wasser", count: 3);
        t.Header(waiter, "4");
        t.OpenBill();

        // The link goes down only after the bill is open, so the order itself is what meets the
        // dead network.
        tap.Offline = true;
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
        Assert.False(t.BillShown());
        Assert.Empty(t.Lines());
        Assert.Equal(OrderSubmission.OrderKind, Assert.Single(t.Supabase.Outbox.Store.Entries).Kind);
        // The outbox file exists exactly as long as something waits: here it holds the order, and
        // after delivery it must be gone.
        Assert.True(File.Exists(t.Supabase.Outbox.Store.FilePath));
        Assert.Empty(_backend.Bills(waiter));

        tap.Offline = false;
        t.UntilOutboxSent();
        Assert.Equal(3u, Assert.Single(_backend.Bills(waiter)).itemAnzahl);
        Assert.Equal(6f, _backend.Waiter(waiter)!.geld);
        Assert.False(File.Exists(t.Supabase.Outbox.Store.FilePath));
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The path is compared as a whole, so a lookup of stored rows, which carries a query after the
    /// same path, does not count as an insert.
    /// </summary>
    private static bool IsInsert(SentRequest r) => r.Method == "POST" && r.PathAndQuery == "/rest/v1/bestellungen";

    /// <summary>A terminal behind <paramref name="tap"/> with two Helles and a Pommes of a new waiter for table 8, the bill open.</summary>
    private WaiterTerminal HellesAndPommesBilled(NetworkTap tap, out string waiter)
    {
        // The caller owns the returned terminal and disposes it. The request record still holds
        // what the start and the bill sent; it is not cleared here.
        var t = OrderFlow.Terminal(_backend, tap);
        waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Essen", "Pommes");
        t.Header(waiter, "8");
        t.OpenBill();
        return t;
    }

    /// <summary>The order of <see cref="HellesAndPommesBilled"/> stored as one order and booked once.</summary>
    private void HellesAndPommesStoredOnce(string waiter)
    {
        var rows = _backend.Bills(waiter);
        Assert.Equal(new[] { "Helles", "Pommes" }, rows.Select(r => r.itemName));
        Assert.Single(rows.Select(r => r.orderID).Distinct());
        // 2 × 3.50 + 4.25 = 11.25; a second booking would show as 22.50.
        Assert.Equal(11.25f, _backend.Waiter(waiter)!.geld);
    }

    [Fact]
    public void An_upload_whose_answer_was_lost_is_kept_and_the_outbox_stores_it_once()
    {
        var tap = new NetworkTap { StepByStep = true };
        using var t = HellesAndPommesBilled(tap, out string waiter);
        // The lines reach the backend; only the answer is lost, and the backend is gone for a moment after.
        tap.LoseAnswer = NetworkTap.Once(IsInsert);
        // Refuses both the booking and the lookup of the stored rows. The terminal thus cannot
        // find out whether its insert arrived, and keeping the order is all that is left to it.
        tap.Refuse = r => r.PathAndQuery.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal) || r.PathAndQuery.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal);
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
        Assert.Empty(t.Lines());
        Assert.Equal(2, _backend.Bills(waiter).Length);
        // The number it was stored under goes with it, so the outbox can ask for its lines.
        Assert.Equal(JsonBody.FormatInteger(_backend.Bills(waiter)[0].orderID), Assert.Single(t.Supabase.Outbox.Store.Entries)["nummer"]);

        tap.Refuse = null;
        t.UntilOutboxSent();
        var rows = _backend.Bills(waiter);
        Assert.Equal(new[] { "Helles", "Pommes" }, rows.Select(r => r.itemName));
        Assert.Equal(11.25f, _backend.Waiter(waiter)!.geld);
        // Still one insert after the delivery: the outbox found the rows under the order's number
        // and only had the booking left to do.
        Assert.Equal(1, tap.Sent.Count(IsInsert));
    }

    [Fact]
    public void After_a_refused_upload_the_same_order_sent_again_is_stored_once()
    {
        var tap = new NetworkTap { StepByStep = true };
        using var t = HellesAndPommesBilled(tap, out string waiter);
        // A refusal is no missing link: it is told at once and nothing goes into the outbox.
        tap.Missing = NetworkTap.Once(IsInsert);
        t.Send();
        Assert.Equal("Fehler 200 - Hochladen fehlgeschlagen", t.ToastText());
        Assert.True(t.BillShown());
        Assert.Empty(_backend.Bills(waiter));
        Assert.True(t.Supabase.Outbox.Store.IsEmpty);
        Assert.Null(_backend.Waiter(waiter));

        t.Send();
        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        HellesAndPommesStoredOnce(waiter);
        // Two inserts went out, but only the second was stored, so this count together with the
        // single order above shows a real second attempt.
        Assert.Equal(2, tap.Sent.Count(IsInsert));
        Assert.Empty(t.Lines());
    }

    /// <summary>
    /// Runs for a booking to the waiter and for one to a tab. In both the rows are already stored
    /// when the booking fails for good, so a message of success would hide that the money is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_booking_the_backend_refuses_for_good_is_told_to_the_waiter_instead_of_a_success(bool tab)
    {
        var tap = new NetworkTap { StepByStep = true };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        if (tab)
        {
            ChooseNewTab(t);
        }

        // The lines are stored; their booking is refused as not matching what is stored.
        tap.Answer = r => r.Method == "POST" && r.PathAndQuery == (tab ? "/rest/v1/aufschreibenItem" : "/rest/v1/rpc/increase_kellner") ? 409 : null;
        t.Tap("Getränke", "Helles", count: 2);
        t.Header(waiter, "9");
        t.OpenBill();
        t.Send();

        Assert.Equal(OrderSubmission.BookingFailedMessage, t.ToastText());
        Assert.Single(_backend.Bills(waiter));
        // Nothing is kept, so no later attempt will repair the booking; the message is the only
        // trace the waiter gets.
        Assert.True(t.Supabase.Outbox.Store.IsEmpty);
        Assert.Null(_backend.Waiter(waiter));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void An_order_whose_send_may_have_arrived_and_that_the_outbox_could_not_keep_is_stored_once_when_sent_again(bool oneCall, bool othersWaiting)
    {
        var tap = new NetworkTap { StepByStep = !oneCall };
        using var t = HellesAndPommesBilled(tap, out string waiter);
        var outbox = t.Supabase.Outbox.Store;
        // The order reaches the backend, its answer is lost and the link stays down; the disk
        // refuses the outbox's write (full, or its folder gone), so the order stays on the screen.
        tap.LoseAnswer = NetworkTap.Once(r => oneCall ? IsSubmit(r) : IsInsert(r));
        // With the lookup and the booking refused, a step-by-step send cannot settle whether its
        // insert arrived, just as in the test of the lost upload answer.
        tap.Refuse = r => r.PathAndQuery.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal) || r.PathAndQuery.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal);
        string blocker = outbox.FilePath + ".neu";
        // A directory under the name of the outbox's .neu file makes the write fail without
        // touching the rest of the disk. It must be deleted again before the outbox can keep
        // anything.
        Directory.CreateDirectory(blocker);
        t.Send();
        Assert.Equal(OrderSubmission.NotKeptMessage, t.ToastText());
        Assert.True(t.BillShown());
        // The backend already holds both rows while the screen still shows the order and the
        // outbox is empty. Sending it again must therefore recognise the stored order.
        Assert.True(outbox.IsEmpty);
        Assert.Equal(2, _backend.Bills(waiter).Length);

        Directory.Delete(blocker);
        if (othersWaiting)
        {
            // Another step waits in the outbox: the order goes in behind it, with what it was sent under.
            Assert.NotNull(t.Supabase.Outbox.Add("warten", "warten", new Dictionary<string, string>()));
            t.Send();
            Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
            // The waiting step stood ahead of the order; once it is taken out, the order is next
            // in line.
            outbox.Remove(outbox.Entries.Single(e => e.Kind == "warten"));
            tap.Refuse = null;
            t.UntilOutboxSent();
        }
        else
        {
            tap.Refuse = null;
            t.Send();
            Assert.Equal("Bestellung abgeschickt", t.ToastText());
        }

        HellesAndPommesStoredOnce(waiter);
        Assert.Empty(t.Lines());
    }

    /// <summary>
    /// Crosses the two kinds of booking with three faults: refused before arriving, arrived with
    /// the answer lost, and cut off on the way. In each the terminal repeats the booking within the
    /// same send, so the waiter sees a plain success.
    /// </summary>
    [Theory]
    [InlineData(false, "refused")]
    [InlineData(true, "refused")]
    [InlineData(false, "answer lost")]
    [InlineData(true, "answer lost")]
    [InlineData(false, "cut off")]
    [InlineData(true, "cut off")]
    public void A_booking_that_found_no_backend_or_whose_outcome_is_unknown_is_sent_again_and_a_waiter_booking_counts_once(bool tab, string fault)
    {
        var tap = new NetworkTap { StepByStep = true };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        string name = tab ? ChooseNewTab(t) : "";

        // Matches by the name in the body as well, so that only the booking of this test's own
        // order is hit by the fault and counted.
        bool IsBooking(SentRequest r) => r.Method == "POST"
            && r.PathAndQuery == (tab ? "/rest/v1/aufschreibenItem" : "/rest/v1/rpc/increase_kellner")
            && r.Body.Contains(tab ? name : waiter, StringComparison.Ordinal);
        // The order is stored; the backend goes down before its booking (twice), takes the
        // booking and its answer is lost, or goes down while the booking is on its way.
        int refused = 0;
        switch (fault)
        {
            case "refused":
                // The counter rises only for bookings, because the && stops at other requests. The
                // first two are refused and the third passes, which gives the 3 sent bookings
                // expected below.
                tap.Refuse = r => IsBooking(r) && ++refused <= 2;
                break;
            case "answer lost":
                tap.LoseAnswer = NetworkTap.Once(IsBooking);
                break;
            default:
                tap.CutOff = NetworkTap.Once(IsBooking);
                break;
        }

        t.Tap("Getränke", "Helles", count: 2);
        t.Header(waiter, "9");
        t.OpenBill();
        t.Send();

        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        uint order = Assert.Single(_backend.Bills(waiter)).orderID;
        if (tab)
        {
            // A tab entry that may have arrived is sent again all the same: a second entry for the
            // order is billed once, a missing one never.
            Assert.Equal(fault == "refused" ? 3 : 2, tap.Sent.Count(IsBooking));
            var entries = _backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + order).aufgList;
            // With the answer lost the first entry did arrive and the repeat adds a second. When
            // refused or cut off, only the last attempt leaves an entry.
            Assert.Equal(fault == "answer lost" ? 2 : 1, entries.Length);
            Assert.All(entries, e => Assert.Equal(name, e.name));
            Assert.Null(_backend.Waiter(waiter));
        }
        else
        {
            // A waiter booking that may have arrived is sent again with its order number, and
            // the backend books the order once.
            Assert.Equal(fault == "refused" ? 3 : 2, tap.Sent.Count(IsBooking));
            // The closing brace in the searched text makes the number match as a whole: order 12
            // would not be found in a body that ends in 123.
            Assert.All(tap.Sent.Where(IsBooking), r => Assert.Contains("\"p_order_id\":" + order + "}", r.Body, StringComparison.Ordinal));
            Assert.Equal(7f, _backend.Waiter(waiter)!.geld);
        }
    }

    /// <summary>
    /// The quota decides whether a new order may go out, but it must not stop one that is already
    /// stored. Pommes is sold out between the lost answer and the delivery, and the order must
    /// still be booked.
    /// </summary>
    [Fact]
    public void A_stored_order_whose_answer_was_lost_is_finished_even_when_its_quota_has_run_out_since()
    {
        // Mappings are cleared before pools, and inserted after them, because a mapping refers to
        // its pool by pool_id.
        _backend.Clear("inventory_mappings");
        _backend.Clear("inventory_pools");
        // Once limits the loss to the first insert; the exact path leaves the lookups with a query
        // alone.
        var tap = new NetworkTap { StepByStep = true, LoseAnswer = NetworkTap.Once(r => r.PathAndQuery == "/rest/v1/bestellungen") };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Essen", "Pommes", count: 2);
        t.Header(waiter, "6");
        t.OpenBill();
        // The backend is gone for the booking too, so the order waits in the outbox.
        tap.Refuse = r => r.PathAndQuery.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal) || r.PathAndQuery.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal);
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());

        // The station printed the order and its stock is gone.
        _backend.Insert("inventory_pools", """[{"id":1,"name":"Pommes","stock":0,"is_active":true,"station":"Küche"}]""");
        _backend.Insert("inventory_mappings", """[{"pool_id":1,"item_id":3,"amount":1}]""");
        try
        {
            tap.Refuse = null;
            t.UntilOutboxSent();
            Assert.Empty(t.Supabase.Outbox.Store.Entries);
            Assert.Single(_backend.Bills(waiter));
            // 2 × 4.25 = 8.50, booked although the stock is 0 by now.
            Assert.Equal(8.5f, _backend.Waiter(waiter)!.geld);

            // The same order once more is a new order, and the quota now blocks it.
            t.Tap("Essen", "Pommes", count: 2);
            t.Header(waiter, "6");
            t.OpenBill();
            Assert.Equal("Nur noch 0x Pommes verfügbar!\n(2x für Bestellung benötigt)", t.ToastText());
        }
        finally
        {
            // The tables live in the shared backend, so an empty Pommes pool left here would block
            // the orders of other tests.
            _backend.Clear("inventory_mappings");
            _backend.Clear("inventory_pools");
        }
    }

    /// <summary>
    /// Wasser, Helles and Wasser again are sent for the same waiter and table while the first is
    /// still unsettled. The first and the third have the same content, so content alone must not
    /// decide whether an order is a repeat.
    /// </summary>
    [Fact]
    public void Orders_taken_while_one_waits_go_behind_it_and_an_identical_later_order_is_stored_anew()
    {
        var tap = new NetworkTap { StepByStep = true, LoseAnswer = NetworkTap.Once(r => r.PathAndQuery == "/rest/v1/bestellungen") };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Wasser");
        t.Header(waiter, "2");
        t.OpenBill();
        // Only the lookup of stored rows is refused: the terminal cannot ask what became of the
        // insert, so the order waits.
        tap.Refuse = r => r.PathAndQuery.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal);
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());

        // The waiter goes on with another order, then the same as the first.
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "2");
        t.OpenBill();
        // From here on orders join the queue behind the first, which keeps them in the order in
        // which they were taken.
        t.Send();
        t.Tap("Getränke", "Wasser");
        t.Header(waiter, "2");
        t.OpenBill();
        t.Send();
        Assert.Equal(3, t.Supabase.Outbox.Store.Count);

        tap.Refuse = null;
        t.UntilOutboxSent();
        Assert.Equal(new[] { "Wasser", "Helles", "Wasser" }, _backend.Bills(waiter).Select(r => r.itemName));
        // Three distinct numbers show that the third order was not taken for the first one.
        Assert.Equal(3, _backend.Bills(waiter).Select(r => r.orderID).Distinct().Count());
        // Every one of them booked, the first whose answer was lost included.
        Assert.Equal(7.5f, _backend.Waiter(waiter)!.geld);
    }

    /// <summary>
    /// The bill and the send both need the stock. The send may use the bill's reading if the order
    /// is unchanged and the reading is recent; the three parts below break the first condition,
    /// meet both, then break the second.
    /// </summary>
    [Fact]
    public void The_bills_quota_read_serves_the_send_of_that_order_once_and_only_while_it_is_recent()
    {
        _backend.Clear("inventory_mappings");
        _backend.Clear("inventory_pools");
        _backend.Insert("inventory_pools", """[{"id":1,"name":"Pommes","stock":3,"is_active":true,"station":"Küche"}]""");
        _backend.Insert("inventory_mappings", """[{"pool_id":1,"item_id":3,"amount":1}]""");
        try
        {
            var tap = new NetworkTap();
            using var t = OrderFlow.Terminal(_backend, tap);
            string waiter = NewWaiter();
            // Counts the pool requests since tap.Sent was last cleared, so each part clears the
            // record just before its send.
            int Reads() => tap.To("/rest/v1/inventory_pools").Count;

            // A count changed after the bill was shown: the send reads the pools afresh, and the
            // stock read then blocks the larger order.
            t.Tap("Essen", "Pommes", count: 3);
            t.Header(waiter, "4");
            t.OpenBill();
            t.Ui.HideRechnung();
            // Raises the count from 3 to 4, one more than the stock of 3.
            t.Host.Click(t.Lines()[0].Node.Find("PressAdd")!);
            tap.Sent.Clear();
            // Called on the controller, because the bill with its send button is hidden at this
            // point.
            t.Ui.SendBestellung();
            t.WaitIdle();
            t.Host.Frame();
            Assert.Equal(1, Reads());
            Assert.Equal("Nur noch 3x Pommes verfügbar!\n(4x für Bestellung benötigt)", t.ToastText());
            Assert.Empty(_backend.Bills(waiter));

            // The bill shown again with the order as it is now: its read serves the send.
            t.Host.Click(t.Lines()[0].Node.Find("PressMinus")!);
            t.OpenBill();
            tap.Sent.Clear();
            t.Send();
            Assert.Equal(0, Reads());
            Assert.Equal(3u, Assert.Single(_backend.Bills(waiter)).itemAnzahl);

            // A read older than the window is not trusted: the send asks again.
            t.Supabase.Inventory.PreviewReuseSeconds = 0;
            t.Tap("Essen", "Pommes");
            t.Header(waiter, "4");
            t.OpenBill();
            Thread.Sleep(5);
            tap.Sent.Clear();
            t.Send();
            Assert.Equal(1, Reads());
            Assert.Equal(2, _backend.Bills(waiter).Select(b => b.orderID).Distinct().Count());
            Assert.Empty(t.Host.Errors);
        }
        finally
        {
            _backend.Clear("inventory_mappings");
            _backend.Clear("inventory_pools");
        }
    }

    /// <summary>
    /// A failed order that is sent again unchanged counts as the same order, but one with another
    /// count does not. The new version must be inserted with its 2 Wasser and not be matched to the
    /// earlier attempt.
    /// </summary>
    [Fact]
    public void A_changed_order_after_a_failed_upload_is_a_new_order()
    {
        var tap = new NetworkTap { StepByStep = true };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Wasser");
        t.Header(waiter, "2");
        t.OpenBill();
        tap.Missing = NetworkTap.Once(r => r.PathAndQuery == "/rest/v1/bestellungen");
        t.Send();
        Assert.Equal("Fehler 200 - Hochladen fehlgeschlagen", t.ToastText());

        // The bill is closed first so that the line can be changed, and then opened again for the
        // new total.
        t.Ui.HideRechnung();
        t.Host.Click(t.Lines()[0].Node.Find("PressAdd")!);
        t.OpenBill();
        tap.Sent.Clear();
        t.Send();

        Assert.Equal(2u, Assert.Single(_backend.Bills(waiter)).itemAnzahl);
        // With a query after the path this would be a lookup of stored rows; none may go out,
        // since the changed order was never sent before.
        Assert.Empty(tap.To("/rest/v1/bestellungen?"));
    }

    /// <summary>
    /// The handler throws on the first order only. The error must reach the host, and the sending
    /// flag must be released all the same, or it would hold back the next order.
    /// </summary>
    [Fact]
    public void A_send_chain_that_throws_leaves_the_device_able_to_send()
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        int raised = 0;
        t.Supabase.BestellungAbgeschickt += () =>
        {
            // Counts each raise but throws on the first only, so the final count of 2 shows that
            // the second order ran through the same event.
            if (++raised == 1)
            {
                throw new InvalidOperationException("injected fault inside the send chain");
            }
        };

        t.Tap("Getränke", "Wasser");
        t.Header(waiter, "3");
        t.OpenBill();
        t.Send();
        Assert.Single(t.Host.Errors);
        Assert.False(t.Supabase._isSending);

        t.Tap("Getränke", "Helles");
        t.Header(waiter, "3");
        t.OpenBill();
        t.Send();
        // The first order is in the backend despite the exception, as the event is raised after
        // the order has been stored.
        Assert.Equal(new[] { "Wasser", "Helles" }, _backend.Bills(waiter).Select(r => r.itemName));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_station_change_during_the_bill_preview_still_answers_the_preview()
    {
        // Holds the stock request that the bill waits for, so that the station change falls in the
        // middle of the preview.
        var wire = new Servanto.Tests.station.WireTap { Hold = r => r.PathAndQuery.StartsWith("/rest/v1/inventory_pools", StringComparison.Ordinal) };
        using var t = OrderFlow.Terminal(_backend, new HttpClient(wire));
        t.Tap("Getränke", "Wasser");
        t.Header(NewWaiter(), "3");
        t.Host.Click("ShowRechnung");
        // One held request proves that the preview is under way before the connection is changed.
        t.Host.RunUntil(() => wire.Held == 1, TimeSpan.FromSeconds(10));

        t.Supabase.ConnectToRealtime();
        // Hold is lifted before Release, so that a stock request sent anew after the change is not
        // caught again.
        wire.Hold = _ => false;
        wire.Release();
        t.WaitIdle();
        t.Host.Frame();

        Assert.True(t.BillShown());
        Assert.Equal("2,00 €", t.Ui.rechnungPreis!.Value);
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The order reaches the backend, but the reconnect ends the wait for its answer, so the screen
    /// keeps the order. The next send must finish that order, in either way of sending.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_station_change_after_the_insert_went_out_leaves_the_order_to_be_finished_by_the_next_send_not_stored_twice(bool oneCall)
    {
        string insertPath = oneCall ? "/rest/v1/rpc/" + OrderSubmission.SubmitProcedure : "/rest/v1/bestellungen";
        // Hides the class's own IsInsert, because WireTap records a different SentRequest type. In
        // one-call mode it matches the submit call, which does the insert there.
        bool IsInsert(Servanto.Tests.station.SentRequest r) => r.Method == "POST" && r.PathAndQuery == insertPath;
        var wire = new Servanto.Tests.station.WireTap
        {
            HoldAnswer = IsInsert,
            Fault = r => !oneCall && r.PathAndQuery.StartsWith("/rest/v1/rpc/" + OrderSubmission.SubmitProcedure, StringComparison.Ordinal) ? 404 : null,
        };
        using var t = OrderFlow.Terminal(_backend, new HttpClient(wire));
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 2);
        t.Header(waiter, "5");
        t.OpenBill();
        t.Host.Click("SendBestellung");
        t.Host.RunUntil(() => wire.Held == 1, TimeSpan.FromSeconds(10));

        // The backend has stored the lines; the station change cuts off the wait for its answer.
        t.Supabase.ConnectToRealtime();
        // Cleared before Release, so that the answer to the next send is not held.
        wire.HoldAnswer = _ => false;
        wire.Release();
        t.WaitIdle();
        Assert.Equal(2u, Assert.Single(_backend.Bills(waiter)).itemAnzahl);
        Assert.True(t.BillShown());

        t.Send();
        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        Assert.Single(_backend.Bills(waiter));
        Assert.Equal(7f, _backend.Waiter(waiter)!.geld);
        if (oneCall)
        {
            // Sent again under the id it was given when it was taken, which the backend knows.
            var calls = wire.Where(IsInsert);
            Assert.Equal(2, calls.Count);
            Assert.Single(calls.Select(c => OrderId(c.Body)).Distinct());
        }
        else
        {
            // The second send issues no further insert: it finds the stored rows and goes on to
            // the booking.
            Assert.Single(wire.Sent, IsInsert);
        }

        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Reads the id that a submit call carries in its body, by which repeated calls for one order
    /// can be told from calls for another. A body without that field throws and fails the test.
    /// </summary>
    private static string OrderId(string body) => System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("p_auftrag").GetString()!;

    /// <summary>
    /// Only the POST stores an order; the GET to the same path merely asks whether the backend
    /// offers the call, so it is left out.
    /// </summary>
    private static bool IsSubmit(SentRequest r) => r.Method == "POST" && r.PathAndQuery == "/rest/v1/rpc/" + OrderSubmission.SubmitProcedure;

    /// <summary>
    /// Unlike a refusal with status 400, each of these faults leaves open whether the order was
    /// stored. The terminal therefore keeps it and repeats the call under the same id, by which the
    /// backend recognises an order it already has.
    /// </summary>
    [Theory]
    [InlineData(false, "refused")]
    [InlineData(true, "refused")]
    [InlineData(false, "answer lost")]
    [InlineData(true, "answer lost")]
    [InlineData(false, "cut off")]
    [InlineData(true, "cut off")]
    [InlineData(false, "server error")]
    public void An_order_sent_in_one_call_whose_outcome_is_unknown_is_kept_and_stored_and_booked_once(bool tab, string fault)
    {
        var tap = new NetworkTap();
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        string name = tab ? ChooseNewTab(t) : "";
        switch (fault)
        {
            case "refused":
                tap.Refuse = NetworkTap.Once(IsSubmit);
                break;
            case "answer lost":
                tap.LoseAnswer = NetworkTap.Once(IsSubmit);
                break;
            case "cut off":
                tap.CutOff = NetworkTap.Once(IsSubmit);
                break;
            default:
                // The request at hand is already in tap.Sent when the tap asks for an answer, so
                // the count is 1 for the first submit; the repeat makes it 2 and passes through.
                tap.Answer = r => IsSubmit(r) && tap.Sent.Count(IsSubmit) == 1 ? 503 : null;
                break;
        }

        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Getränke", "Pfand");
        t.Header(waiter, "9");
        t.OpenBill();
        t.Send();
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
        Assert.Empty(t.Lines());
        var kept = Assert.Single(t.Supabase.Outbox.Store.Entries);
        // The order number is empty because in one call the backend assigns it, and no answer
        // brought it back. The kept entry is identified by its "auftrag" id instead.
        Assert.Equal("", kept["nummer"]);

        t.UntilOutboxSent();
        var rows = _backend.Bills(waiter);
        Assert.Equal(new[] { ("Helles", 2u), ("Pfand", 1u) }, rows.Select(r => (r.itemName, r.itemAnzahl)));
        Assert.Single(rows.Select(r => r.orderID).Distinct());
        var calls = tap.Sent.Where(IsSubmit).ToList();
        Assert.Equal(2, calls.Count);
        // Both calls carry one id, and it is the one stored with the kept entry, so the outbox did
        // not make a new one.
        Assert.Equal(kept["auftrag"], Assert.Single(calls.Select(c => OrderId(c.Body)).Distinct()));
        uint order = rows[0].orderID;
        var entries = _backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + order).aufgList;
        if (tab)
        {
            Assert.Equal(name, Assert.Single(entries).name);
            Assert.Null(_backend.Waiter(waiter));
            // The table number 9 is a single character, so [1..] leaves just the tab suffix.
            Assert.Equal(" (Aufg: " + name + ")", rows[0].tisch[1..]);
        }
        else
        {
            Assert.Empty(entries);
            // 2 × 3.50 - 1.00 = 6.00.
            Assert.Equal(6f, _backend.Waiter(waiter)!.geld);
        }

        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Status 400 is a definite no, so the order stays on the screen for the waiter and nothing
    /// goes into the outbox, unlike the 503 in the test above. The id belongs to the order and not
    /// to the attempt.
    /// </summary>
    [Fact]
    public void An_order_the_backend_refuses_in_one_call_stays_on_the_screen_and_goes_out_again_under_the_same_id()
    {
        var tap = new NetworkTap();
        using var t = HellesAndPommesBilled(tap, out string waiter);
        // Only the first submit is refused; the null from the second on passes the call to the
        // backend.
        tap.Answer = r => IsSubmit(r) && tap.Sent.Count(IsSubmit) == 1 ? 400 : null;
        t.Send();
        Assert.Equal("Fehler 200 - Hochladen fehlgeschlagen", t.ToastText());
        Assert.True(t.BillShown());
        Assert.True(t.Supabase.Outbox.Store.IsEmpty);

        t.Send();
        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        Assert.Equal(new[] { "Helles", "Pommes" }, _backend.Bills(waiter).Select(r => r.itemName));
        Assert.Equal(11.25f, _backend.Waiter(waiter)!.geld);
        Assert.Single(tap.Sent.Where(IsSubmit).Select(c => OrderId(c.Body)).Distinct());

        // The next order is a new one, with an id of its own.
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Essen", "Pommes");
        t.Header(waiter, "8");
        t.OpenBill();
        t.Send();
        Assert.Equal(2, _backend.Bills(waiter).Select(r => r.orderID).Distinct().Count());
        // Two orders of 11.25 each.
        Assert.Equal(22.5f, _backend.Waiter(waiter)!.geld);
        // Three calls with two ids: the refused one and its repeat share the first, and the later
        // order has the second although its content is the same.
        Assert.Equal(2, tap.Sent.Where(IsSubmit).Select(c => OrderId(c.Body)).Distinct().Count());
    }
}

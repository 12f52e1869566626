/*
 * Runs waiter terminals against the fixture's backend through a NetworkTap that can cut the link,
 * lose or replace single answers and record the requests. The usual path is to take orders
 * offline, restore the link, let UntilOutboxSent drain the outbox and then compare bill rows, the
 * waiter's takings and tab entries. Terminals of one test share a data folder, so starting another
 * one on it acts as a restart. The backend is shared between tests, so each uses random waiter
 * names and looks up only their rows.
 */
using Servanto.core;
using Servanto.device;
using Servanto.layout;
using Servanto.ordering;
using Servanto.split;
using Servanto.tabs;
using Servanto.Tests.station;
using Servanto.Ui;

namespace Servanto.Tests.ordering;

/// <summary>
/// Orders taken while the backend cannot be reached: kept on the device's disk, across a restart,
/// and sent once each, in the order they were taken, when the backend answers again.
/// </summary>
public sealed class OutboxTests : IClassFixture<BackendFixture>, IDisposable
{
    private readonly BackendFixture _backend;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test finds the outbox another
    /// one left.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-outbox-device-" + Guid.NewGuid().ToString("N"));

    public OutboxTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList(
            (1, "Helles", 3.5, "Getränke", "Bar"),
            (2, "Wasser", 2, "Getränke", "Bar"));
    }

    /// <summary>
    /// "K" and ten hexadecimal digits, which keeps the rows of one test apart from those of others
    /// in the shared backend.
    /// </summary>
    private static string NewWaiter() => "K" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Starts a terminal on the test's folder. Toast and outbox strip are built before the start,
    /// so messages from the start on have a place to appear. The waiter screen is passed as a
    /// function and read when needed, not when the layout is built. Dispose one terminal before
    /// opening the next on the same folder.
    /// </summary>
    private WaiterTerminal Device(NetworkTap tap, string id = "wt-1")
    {
        var t = new WaiterTerminal(_backend.Url, BackendFixture.Key, tap.Client(), dataFolder: _folder, deviceId: id);
        ShellLayout.BuildToast(t.Host.Ui, t.Notify, () => t.Ui.KellnerUI);
        OutboxLayout.Build(t.App, t.Host.Ui, () => t.Ui.KellnerUI);
        return t.Started();
    }

    /// <summary>
    /// Waits until no split task runs and the blocking overlay is hidden; a click before that could
    /// land on the overlay. The extra frame brings the layout up to date.
    /// </summary>
    private static void SettleSplit(WaiterTerminal t)
    {
        var getrennt = t.App.Require<GetrenntUI>();
        t.Host.RunUntil(() => getrennt.Tasks.Running == 0 && !getrennt.notInteractable!.ActiveSelf, TimeSpan.FromSeconds(10));
        t.Host.Frame();
    }

    /// <summary>Both guests of a split pay their part: one the beers, the other the water.</summary>
    private static void PaySplit(WaiterTerminal t)
    {
        t.Host.Click("OpenGetrenntZahlen");
        SettleSplit(t);
        // The counts match the order taken by the caller, one Helles and two Wasser, so nothing is
        // left after the second payment.
        foreach (var (article, times) in new[] { ("Helles", 1), ("Wasser", 2) })
        {
            for (int i = 0; i < times; i++)
            {
                var getrennt = t.App.Require<GetrenntUI>();
                // Each tap moves one piece to the paying guest and can change the lines, so the
                // line is looked up again for every tap.
                t.Host.Click(GetrenntUI.Lines(getrennt.gesamtContainer).First(l => l.item.name == article).Node);
                SettleSplit(t);
            }

            t.Host.Click("PressZahlen");
            // Sending has to be over before the next guest's articles are tapped, as both payments
            // belong to the same order.
            t.Host.RunUntil(() => !t.Supabase._isSending && t.Supabase.RunningTasks == 0, TimeSpan.FromSeconds(15));
            t.Host.Frame();
        }
    }

    [Fact]
    public void Orders_taken_without_the_backend_survive_a_restart_and_land_once_in_order_booked_once_on_the_right_tab()
    {
        _backend.Clear("aufschreibenNamen");
        var tap = new NetworkTap();
        string waiter = NewWaiter();
        using (var t = Device(tap))
        {
            // The link is cut only after the start, because the terminal needs the price list from
            // the backend.
            tap.Offline = true;
            t.Tap("Getränke", "Helles", count: 2);
            t.Header(waiter, "1");
            t.OpenBill();
            t.Send();
            Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
            Assert.Empty(t.Lines());

            // The next one, paid apart by two guests, can be taken at once.
            t.Tap("Getränke", "Helles");
            t.Tap("Getränke", "Wasser", count: 2);
            t.Header(waiter, "2");
            t.OpenBill();
            PaySplit(t);
            Assert.Empty(t.Lines());

            // A tab for a guest not known yet: the name is kept too, and stays the chosen one.
            t.Host.Click("AufschreibenButton");
            t.WaitIdle();
            t.Host.Click("ShowAufschreibenADD");
            t.Fill("AufschreibenName", "Zelt Ost");
            t.Host.Click("AddAufschreibenName");
            t.WaitIdle();
            t.Host.Frame();
            Assert.Equal(TabEntries.NameKeptMessage, t.ToastText());
            // The chosen name appears without its space here, while the backend later stores it as
            // " ZELT OST".
            Assert.Equal("ZELTOST", t.Ui.getAufschreibenName());
            t.Tap("Getränke", "Wasser");
            t.Header(waiter, "3");
            t.OpenBill();
            Assert.Equal("ZELTOST", t.Ui.AufgNotifyName!.Value);
            t.Send();
            Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());

            // Four entries in the order taken. The split bill is one order and not one per guest,
            // and the tab's name stands before the order that uses it.
            Assert.Equal(
                new[] { OrderSubmission.OrderKind, OrderSubmission.OrderKind, TabEntries.NameKind, OrderSubmission.OrderKind },
                t.Supabase.Outbox.Store.Entries.Select(e => e.Kind));
            Assert.Empty(_backend.Bills(waiter));
            Assert.Empty(t.Host.Errors);
        }

        // An upper limit for the time each order was taken; the pause that follows makes a time
        // stamped on sending fall clearly after it.
        var takenBy = DateTime.Now;
        // The backend takes the orders a little later than they were taken.
        Thread.Sleep(1100);

        // Restarted on the same data folder while the backend is still gone: nothing is sent, nothing lost.
        using (var t = Device(tap))
        {
            // Gives the outbox time to try again while the link is still down.
            t.Host.Tick(10);
            Assert.Equal(4, t.Supabase.Outbox.Store.Count);
            // The kept tab can be chosen without a link.
            t.Host.Click("AufschreibenButton");
            t.WaitIdle();
            Assert.Equal("ZELTOST", Assert.Single(t.Ui.AufschreibenDropDown!.Options));
        }

        // Restored before the third start, so that terminal finds the kept entries and a working
        // link together.
        tap.Offline = false;
        using (var t = Device(tap))
        {
            t.UntilOutboxSent();
            var rows = _backend.Bills(waiter);
            // Both parts of the split order carry table 2, and the tab's name is written into the
            // table text of the third.
            Assert.Equal(
                new[] { ("1", "Helles", 2u), ("2", "Helles", 1u), ("2", "Wasser", 2u), ("3 (Aufg: ZELTOST)", "Wasser", 1u) },
                rows.Select(r => (r.tisch, r.itemName, r.itemAnzahl)));
            var orders = rows.Select(r => r.orderID).Distinct().ToList();
            Assert.Equal(3, orders.Count);
            // Ascending numbers in row order mean that the orders were sent in the order they were
            // taken.
            Assert.Equal(orders.Order(), orders);
            // The time each was taken, not the time it landed, before the restart.
            Assert.All(rows, r => Assert.True(DateTime.Parse(r.aufgenommen, System.Globalization.CultureInfo.InvariantCulture) <= takenBy));
            // 7.00 for two beers, 3.50 for the split beer and 4.00 for the split waters make
            // 14.50. The 2.00 of the third order is not among them, as it went on the tab.
            Assert.Equal(3.5f * 2 + 3.5f + 4f, _backend.Waiter(waiter)!.geld);
            var entry = Assert.Single(_backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + orders[2]).aufgList);
            Assert.Equal("ZELTOST", entry.name);
            Assert.Equal(new[] { " ZELT OST" }, _backend.Rows<AufsNamenCollection>("/rest/v1/aufschreibenNamen").namen.Select(n => n.name));
            // An empty outbox leaves no file behind.
            Assert.False(File.Exists(t.Supabase.Outbox.Store.FilePath));
            Assert.Empty(t.Host.Errors);

            // The bar prints each of them once, the oldest first, and then nothing more.
            _backend.Send(HttpMethod.Patch, "/rest/v1/bestellungen?kellner=neq." + waiter, "{\"gedruckt\":true}");
            using var bar = new StationTerminal(_backend.Url, BackendFixture.Key).Started();
            bar.ConnectPrinter();
            bar.Choose("Bar");
            // One round more than there are orders, so a receipt printed twice would show up.
            for (int i = 1; i <= 4; i++)
            {
                bar.Fetch();
                bar.Host.Tick(1.1);
                bar.Settle();
            }

            // The number is cut out of each receipt and compared in sequence, which checks
            // completeness, order and the absence of repeats at once.
            Assert.Equal(orders.Select(o => o.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                bar.Receipts.Select(r => r.Document.Lines.Single(l => l.Text.StartsWith("Bestellnr.: ", StringComparison.Ordinal)).Text["Bestellnr.: ".Length..]));
            Assert.All(_backend.Bills(waiter), r => Assert.True(r.gedruckt));
        }
    }

    /// <summary>
    /// The first case loses the answer of the single call; the others each lose that of one step:
    /// drawing the number, storing the lines, booking the takings.
    /// </summary>
    public static TheoryData<string> LostAnswers => new() { OrderSubmission.SubmitProcedure, "increment_counter", "bestellungen", "increase_kellner" };

    [Theory]
    [MemberData(nameof(LostAnswers))]
    public void An_answer_lost_while_the_outbox_sends_applies_nothing_twice(string lost)
    {
        // The steps one by one are those of a backend without the one call.
        var tap = new NetworkTap { StepByStep = lost != OrderSubmission.SubmitProcedure };
        string waiter = NewWaiter();
        using var t = Device(tap);
        tap.Offline = true;
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "4");
        t.OpenBill();
        t.Send();
        tap.Offline = false;
        // Matching the end of the path with its slash keeps each case to its own request.
        bool IsLost(SentRequest r) => r.Method == "POST" && r.PathAndQuery.EndsWith("/" + lost, StringComparison.Ordinal);
        // Requests up to here were made before the answer is lost, so the final check looks only
        // at later ones.
        int before = tap.Sent.Count;
        // The backend has carried out the request although the device hears nothing. Only the
        // first match is lost, so the repeat gets its answer.
        tap.LoseAnswer = NetworkTap.Once(IsLost);
        t.UntilOutboxSent();

        var rows = _backend.Bills(waiter);
        Assert.Equal("Helles", Assert.Single(rows).itemName);
        // The price of one beer; a step applied twice would give 7.00 here or a second row above.
        Assert.Equal(3.5f, _backend.Waiter(waiter)!.geld);
        // The answer was lost indeed.
        Assert.Contains(tap.Sent.Skip(before), IsLost);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Orders_an_earlier_version_kept_are_sent_step_by_step_and_land_once()
    {
        // Offline from the start: the entries are put into the outbox directly, so no price list
        // is needed.
        var tap = new NetworkTap { Offline = true };
        string waiter = NewWaiter();
        using var t = Device(tap);
        // As an earlier version wrote them: no order id; the second had its number and its lines
        // stored already when the answer was lost.
        var lines = """[{"id":1,"name":"Helles","preis":3.5,"kategorie":"Getränke","station":"Bar","anzahl":2,"zusatz":"","gutschein":false}]""";
        // This entry has no "nummer", so its order number is still to be drawn.
        t.Supabase.Outbox.Add(OrderSubmission.OrderKind, "auftrag-" + Guid.NewGuid().ToString("N"), new Dictionary<string, string>
        {
            ["positionen"] = lines, ["kellner"] = waiter, ["tisch"] = "5", ["deckel"] = "", ["aufgenommen"] = "2026-07-04T19:30:00", ["betrag"] = "7.00",
        });
        // A number between 900000 and 989999, given both to the stored row and to the entry, so
        // that sending can recognise the lines as already there.
        int stored = 900_000 + Random.Shared.Next(90_000);
        _backend.Insert("bestellungen", $$"""[{"orderID":{{stored}},"kellner":"{{waiter}}","tisch":"6","itemId":2,"itemName":"Wasser","itemPreis":2,"itemAnzahl":1,"itemGutschein":false,"aufgenommen":"2026-07-04T19:31:00"}]""");
        t.Supabase.Outbox.Add(OrderSubmission.OrderKind, "auftrag-" + Guid.NewGuid().ToString("N"), new Dictionary<string, string>
        {
            ["positionen"] = lines.Replace("\"Helles\",\"preis\":3.5", "\"Wasser\",\"preis\":2").Replace("\"anzahl\":2", "\"anzahl\":1").Replace("\"id\":1", "\"id\":2"),
            ["kellner"] = waiter, ["tisch"] = "6", ["deckel"] = "", ["aufgenommen"] = "2026-07-04T19:31:00", ["betrag"] = "2.00",
            ["nummer"] = stored.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

        tap.Offline = false;
        t.UntilOutboxSent();
        // Sorted by table, since the number drawn for the first order need not be below the stored
        // one. Table 6 has a single row, so its lines were not stored again.
        Assert.Equal(new[] { ("5", "Helles", 2u), ("6", "Wasser", 1u) }, _backend.Bills(waiter).Select(r => (r.tisch, r.itemName, r.itemAnzahl)).Order());
        // 7.00 and 2.00: the second order is still booked, although its lines were there already.
        Assert.Equal(9f, _backend.Waiter(waiter)!.geld);
        // The tap would let the single call through, so the choice of single steps comes from the
        // entries themselves.
        Assert.DoesNotContain(tap.Sent, r => r.Method == "POST" && r.PathAndQuery.Contains(OrderSubmission.SubmitProcedure, StringComparison.Ordinal));
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The start of the two lookups that ask whether a tab entry or a tab name already exists.
    /// </summary>
    public static TheoryData<string> UnreadableLookups => new() { "/rest/v1/aufschreibenItem?select=id&", "/rest/v1/aufschreibenNamen?select=name&" };

    [Theory]
    [MemberData(nameof(UnreadableLookups))]
    public void A_look_for_a_kept_tab_step_whose_answer_is_no_list_asks_again_instead_of_taking_it_as_there(string lookup)
    {
        // Names left by other tests would make the comparison of the whole name list below fail.
        _backend.Clear("aufschreibenNamen");
        var tap = new NetworkTap { StepByStep = true };
        string waiter = NewWaiter();
        using var t = Device(tap);
        tap.Offline = true;
        t.Host.Click("AufschreibenButton");
        t.WaitIdle();
        t.Host.Click("ShowAufschreibenADD");
        t.Fill("AufschreibenName", "Helfer");
        t.Host.Click("AddAufschreibenName");
        t.WaitIdle();
        t.Tap("Getränke", "Wasser");
        t.Header(waiter, "9");
        t.OpenBill();
        t.Send();

        // Back, but the first look answers with a body that is no list.
        tap.Offline = false;
        var once = NetworkTap.Once(r => r.Method == "GET" && r.PathAndQuery.StartsWith(lookup, StringComparison.Ordinal));
        // Returning 200 answers the first matching lookup in the backend's place; null lets a
        // request through as usual.
        tap.Answer = r => once(r) ? 200 : null;
        t.UntilOutboxSent();

        uint orderId = Assert.Single(_backend.Bills(waiter)).orderID;
        // Had the unreadable answer counted as "already there", this entry or the name below would
        // be missing.
        Assert.Equal("HELFER", Assert.Single(_backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + orderId).aufgList).name);
        Assert.Equal(new[] { " HELFER" }, _backend.Rows<AufsNamenCollection>("/rest/v1/aufschreibenNamen").namen.Select(n => n.name));
        // Makes sure the lookup took place, as the test would otherwise pass without its case.
        Assert.Contains(tap.Sent, r => r.Method == "GET" && r.PathAndQuery.StartsWith(lookup, StringComparison.Ordinal));
    }

    [Fact]
    public void A_number_whose_answer_cannot_be_read_while_the_outbox_sends_is_drawn_again_not_given_up()
    {
        var tap = new NetworkTap { StepByStep = true };
        string waiter = NewWaiter();
        using var t = Device(tap);
        tap.Offline = true;
        t.Tap("Getränke", "Wasser", count: 2);
        t.Header(waiter, "8");
        t.OpenBill();
        t.Send();

        tap.Offline = false;
        // The counter answers, but with a body that holds no number.
        int counted = 0;
        // The path is tested first, so only requests for a number are counted. The first gets the
        // unreadable answer, the second reaches the backend. Interlocked keeps the count right if
        // requests run on other threads.
        tap.Answer = r => r.PathAndQuery == "/rest/v1/rpc/increment_counter" && Interlocked.Increment(ref counted) == 1 ? 200 : null;
        t.UntilOutboxSent();

        Assert.Equal(2u, Assert.Single(_backend.Bills(waiter)).itemAnzahl);
        // Two waters at 2.00, booked once.
        Assert.Equal(4f, _backend.Waiter(waiter)!.geld);
        // One unreadable answer and one repeat: the number is not drawn more often than needed.
        Assert.Equal(2, counted);
    }

    [Fact]
    public void A_refused_entry_is_kept_and_named_and_only_its_own_order_waits_behind_it()
    {
        var tap = new NetworkTap { StepByStep = true };
        string first = NewWaiter();
        string second = NewWaiter();
        using var t = Device(tap);
        tap.Offline = true;
        t.Tap("Getränke", "Helles");
        t.Header(first, "5");
        t.OpenBill();
        t.Send();
        t.Tap("Getränke", "Wasser");
        t.Header(second, "6");
        t.OpenBill();
        t.Send();

        // The backend is back, and refuses the first order's lines for good.
        tap.Offline = false;
        // The waiter's name in the body picks out the first order; the lines of the second go
        // through the same path untouched.
        tap.Answer = r => r.Method == "POST" && r.PathAndQuery == "/rest/v1/bestellungen" && r.Body.Contains(first, StringComparison.Ordinal) ? 400 : null;
        // Returns although one entry remains: a refused entry does not count as waiting to be
        // sent.
        t.UntilOutboxSent();

        var refused = Assert.Single(t.Supabase.Outbox.Store.Entries);
        Assert.Contains("400", refused.Refused, StringComparison.Ordinal);
        Assert.Equal(first, refused["kellner"]);
        Assert.Empty(_backend.Bills(first));
        // Taken later but delivered, so the refusal holds back only the order it belongs to.
        Assert.Equal("Wasser", Assert.Single(_backend.Bills(second)).itemName);

        // Named on the screen: the strip counts it, the list says which order and why.
        t.Host.Frame();
        var status = t.App.Require<OutboxStatus>();
        Assert.True(status.strip!.ActiveInHierarchy);
        Assert.EndsWith("– 1 abgelehnt", status.stripText!.Value, StringComparison.Ordinal);
        t.Host.Click("outboxShowList");
        t.Host.Frame();
        Assert.Contains($"Bestellung {first}, Tisch 5 – ABGELEHNT: ", status.listText!.Value, StringComparison.Ordinal);

        // Kept across a restart, with its reason, until staff deal with it.
        t.Host.Tick(30);
        Assert.Single(t.Supabase.Outbox.Store.Entries);
        // Reads the file afresh with the same folder, device id and address, as a restarted device
        // would.
        var reopened = Outbox.Open(_folder, "wt-1", _backend.Url);
        Assert.Equal(refused.Refused, Assert.Single(reopened.Entries).Refused);

        t.Host.Click("outboxDismissRefused");
        t.Host.Frame();
        // Dismissing is what finally drops the entry, and with the outbox empty the file and the
        // strip go too.
        Assert.True(t.Supabase.Outbox.Store.IsEmpty);
        Assert.False(File.Exists(t.Supabase.Outbox.Store.FilePath));
        Assert.False(status.strip.ActiveInHierarchy);
    }

    [Fact]
    public void A_booking_held_for_half_a_minute_is_kept_and_lands_once()
    {
        var tap = new NetworkTap { StepByStep = true };
        string waiter = NewWaiter();
        using var t = Device(tap);
        // Measured on the host's loop, not the wall clock, so the half minute passes as fast as
        // the test ticks.
        double until = t.Host.Loop.Time + 30;
        // Only the booking is refused, and only until that time. The limit is read with Volatile
        // because requests may run on another thread than the test.
        tap.Refuse = r => r.PathAndQuery.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal) && Volatile.Read(ref until) > t.Host.Loop.Time;
        t.Tap("Getränke", "Helles", count: 3);
        t.Header(waiter, "7");
        t.OpenBill();
        t.Send();
        // The waiter sees the normal success message: the order has landed, and only its booking
        // is left over.
        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        Assert.Equal(OrderSubmission.BookingKind, Assert.Single(t.Supabase.Outbox.Store.Entries).Kind);
        // Nothing has been booked so far, so the sum checked at the end comes from the outbox
        // alone.
        Assert.Null(_backend.Waiter(waiter));

        // Sending has already moved the loop forward, so only the rest of the 30 seconds is
        // ticked.
        t.Host.Tick(until - t.Host.Loop.Time);
        t.UntilOutboxSent();
        // Three beers at 3.50, booked once although the booking was tried before.
        Assert.Equal(10.5f, _backend.Waiter(waiter)!.geld);
        Assert.Single(_backend.Bills(waiter));
    }

    public void Dispose()
    {
        // Runs after each test. The folder is missing if nothing was written to it, and Delete
        // would throw then.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}

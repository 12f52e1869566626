/*
 * Tests the split-payment screen through a waiter terminal whose frames the test steps itself,
 * against a backend shared by the whole class. A test taps an order together, opens the split
 * screen with Open, moves single units between the columns with Move and pays or closes. It then
 * compares the screen with the rows and the waiter's total in the backend. Work runs on between
 * frames, so Settle has to follow a move and WaitSent a submission before results are read. A new
 * waiter name per test keeps the shared rows apart.
 */
using Servanto.core;
using Servanto.ordering;
using Servanto.split;
using Servanto.Tests.ordering;
using Servanto.Ui;

namespace Servanto.Tests.split;

public sealed class SplitPaymentTests : IClassFixture<BackendFixture>
{
    /// <summary>
    /// One backend serves all tests of the class, so its rows outlive a single test. Checks
    /// therefore ask for the rows of one waiter and not for the whole table.
    /// </summary>
    private readonly BackendFixture _backend;

    /// <summary>
    /// Runs before each test and sets the same three articles again. The amounts expected below are
    /// worked out from these prices: 3.50, 2.80 and 4.25.
    /// </summary>
    public SplitPaymentTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList(
            (1, "Helles", 3.5, "Getränke", "Bar"),
            (2, "Spezi", 2.8, "Getränke", "Bar"),
            (3, "Pommes", 4.25, "Essen", "Küche"));
    }

    /// <summary>
    /// "K" and ten hex digits of a new GUID. The name is the key by which a test finds its own
    /// bills and total in the shared backend, so a fixed name would mix in the amounts of other
    /// tests.
    /// </summary>
    private static string NewWaiter() => "K" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>A table's order on the screen, the bill shown, then the split screen opened from it.</summary>
    private static GetrenntUI Open(WaiterTerminal t, string waiter)
    {
        t.Header(waiter, "5");
        t.OpenBill();
        t.Host.Click("OpenGetrenntZahlen");
        Settle(t);
        return t.App.Require<GetrenntUI>();
    }

    /// <summary>
    /// Runs frames until the split screen has no task running and its cover is gone, then one more
    /// so that the layout catches up. Taps made while the cover is up would not count, which is why
    /// Open and Move both end here.
    /// </summary>
    private static void Settle(WaiterTerminal t)
    {
        var getrennt = t.App.Require<GetrenntUI>();
        t.Host.RunUntil(() => getrennt.Tasks.Running == 0 && !getrennt.notInteractable!.ActiveSelf, TimeSpan.FromSeconds(10));
        t.Host.Frame();
    }

    /// <summary>Taps the line of the article in a column, as the waiter does, <paramref name="times"/> times.</summary>
    private static void Move(WaiterTerminal t, Node column, string article, int times = 1)
    {
        // The line is looked up again for each tap, because a move can change or remove the lines
        // of a column. First throws when the article is not there, and takes the topmost line when
        // an article has several.
        for (int i = 0; i < times; i++)
        {
            var line = GetrenntUI.Lines(column).First(l => l.item.name == article);
            t.Host.Click(line.Node);
            Settle(t);
        }
    }

    /// <summary>
    /// Reads the name and count from the texts on the screen and not from the items behind them, so
    /// a label that was not refreshed makes a test fail.
    /// </summary>
    private static List<(string, int)> Column(Node? column) =>
        GetrenntUI.Lines(column).Select(l => (l.nameText!.Value, int.Parse(l.anzahlText!.Value))).ToList();

    /// <summary>
    /// Waits until the sending flag is down and no backend task is left. Both are needed before the
    /// stored rows, the toast and the cleared screen can be checked. It also returns when the order
    /// was kept for later, so it does not prove delivery.
    /// </summary>
    private static void WaitSent(WaiterTerminal t)
    {
        t.Host.RunUntil(() => !t.Supabase._isSending && t.Supabase.RunningTasks == 0, TimeSpan.FromSeconds(15));
        t.Host.Frame();
    }

    /// <summary>
    /// The lines of the order screen, taken from their items. Column does the same job for the
    /// split screen, but from the texts.
    /// </summary>
    private static List<(string, uint)> Lines(WaiterTerminal t) => t.Lines().Select(l => (l.item.name, l.item.anzahl)).ToList();

    /// <summary>
    /// Builds four order lines of one article: 2 and 1 plain, 1 with extra text, 1 with a voucher.
    /// The plain ones join to a count of 3, while the other two stay apart, since a guest must be
    /// able to pick exactly that unit.
    /// </summary>
    [Fact]
    public void Lines_of_one_article_open_as_one_line_and_extra_text_or_voucher_make_a_separate_larger_line()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Getränke", "Helles");
        t.Tap("Getränke", "Helles");
        t.Lines()[2].PressExtra();
        t.Host.Type(t.Lines()[2].extraText!.Node, "ohne Schaum");
        t.Tap("Getränke", "Helles");
        t.Lines()[3].PressExtra();
        t.Lines()[3].isGutschein!.IsOn = true;

        var getrennt = Open(t, NewWaiter());

        Assert.True(t.Ui.getrenntZahlen!.ActiveInHierarchy);
        Assert.False(t.BillShown());
        var lines = GetrenntUI.Lines(getrennt.gesamtContainer);
        Assert.Equal(new[] { ("Helles", 3), ("Helles", 1), ("Helles", 1) }, Column(getrennt.gesamtContainer));
        // The third value is true when the voucher mark is shown exactly for voucher items, so a
        // mark missing on one or wrongly shown on another both fail.
        Assert.Equal(new[] { ("", false, true), ("ohne Schaum", false, true), ("", true, true) },
            lines.Select(l => (l.item.zusatz, l.item.gutschein, l.gutschein!.ActiveSelf == l.item.gutschein)));
        Assert.Equal(new[] { 150f, GetrenntItem.LargeHeight, GetrenntItem.LargeHeight }, lines.Select(l => l.Node.SizeDelta.Y));
        Assert.Empty(GetrenntUI.Lines(getrennt.zahlenContainer));
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Follows the amount through moves in both directions. Three Spezi make 8.40, the voucher
    /// Helles adds nothing, one Spezi going back leaves 5.60, and the Pommes bring it to 9.85.
    /// </summary>
    [Fact]
    public void Taps_move_single_units_both_ways_and_the_price_counts_what_the_guest_pays_without_vouchers()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Tap("Getränke", "Spezi", count: 3);
        t.Tap("Essen", "Pommes");
        t.Tap("Getränke", "Helles");
        t.Lines()[2].PressExtra();
        t.Host.Click(t.Lines()[2].isGutschein!.Node);
        var getrennt = Open(t, NewWaiter());
        var gesamt = getrennt.gesamtContainer!;
        var zahlen = getrennt.zahlenContainer!;

        // The tap area reads as the article's name, so a driver (or a screen reader) finds it by that name.
        Assert.Same(GetrenntUI.Lines(gesamt)[0].Node, t.Host.Ui.FindInteractableByText("Spezi")!.Node);

        Move(t, gesamt, "Spezi", 3);
        Assert.Equal(new[] { ("Pommes", 1), ("Helles", 1) }, Column(gesamt));
        Assert.Equal(new[] { ("Spezi", 3) }, Column(zahlen));
        // Three times 2,80 in single precision is 8.400001: the guest is shown 8,40 €.
        Assert.Equal("8,40 €", getrennt.preisText!.Value);

        Move(t, gesamt, "Helles");
        Assert.Equal("8,40 €", getrennt.preisText.Value);
        Move(t, zahlen, "Spezi");
        Move(t, gesamt, "Pommes");
        Assert.Equal(new[] { ("Spezi", 1) }, Column(gesamt));
        // The column keeps the order in which articles first came over, and taking one Spezi back
        // lowers its count without moving the line.
        Assert.Equal(new[] { ("Spezi", 2), ("Helles", 1), ("Pommes", 1) }, Column(zahlen));
        Assert.Equal("9,85 €", getrennt.preisText.Value);
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The simplest way through: one guest takes over all units, so the first payment is also the
    /// last and sends at once. The total is 2 × 2.80 + 4.25 = 9.85.
    /// </summary>
    [Fact]
    public void One_pay_step_for_everything_sends_one_order_and_clears_the_screen()
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Spezi", count: 2);
        t.Tap("Essen", "Pommes");
        var getrennt = Open(t, waiter);
        Move(t, getrennt.gesamtContainer!, "Spezi", 2);
        Move(t, getrennt.gesamtContainer!, "Pommes");

        t.Host.Click("PressZahlen");
        WaitSent(t);

        var rows = _backend.Bills(waiter);
        Assert.Equal(new[] { ("Spezi", 2u), ("Pommes", 1u) }, rows.Select(r => (r.itemName, r.itemAnzahl)));
        Assert.Single(rows.Select(r => r.orderID).Distinct());
        Assert.Equal("5", rows[0].tisch);
        // The total is a float, so it is compared to three decimals and not exactly.
        Assert.Equal(9.85f, _backend.Waiter(waiter)!.geld, 3);
        Assert.False(t.Ui.getrenntZahlen!.ActiveInHierarchy);
        // After a full payment nothing may stay behind: the lines and the table number are
        // cleared, so the next order cannot go to the old table by mistake.
        Assert.Empty(t.Lines());
        Assert.Equal("", t.Ui.tischnummer!.Text);
        Assert.Equal("Bestellung abgeschickt", t.ToastText());
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Units are paid in three steps of 7.75, 3.50 and 3.50. Nothing is sent while units are left
    /// in the first column, and the last step sends one order whose Helles counts 1 + 1 + 1 are
    /// stored as one row of 3.
    /// </summary>
    [Fact]
    public void Two_guests_paying_in_turn_make_one_order_with_the_counts_of_an_article_added_up()
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 3);
        t.Tap("Essen", "Pommes");
        var getrennt = Open(t, waiter);
        var gesamt = getrennt.gesamtContainer!;

        Move(t, gesamt, "Helles");
        Move(t, gesamt, "Pommes");
        Assert.Equal("7,75 €", getrennt.preisText!.Value);
        t.Host.Click("PressZahlen");
        t.Host.Frame();
        // The money is taken: the screen says so and owes nothing until the next guest's units come over.
        Assert.Equal("Gast 1: 7,75 € bezahlt", getrennt.bezahltText!.Value);
        Assert.Equal("0,00 €", getrennt.preisText.Value);
        t.Host.Tick(1);
        Assert.Equal("0,00 €", getrennt.preisText.Value);
        Assert.True(t.Ui.getrenntZahlen!.ActiveInHierarchy);
        // The payment so far exists only on the device. An order stored already at this point
        // would lead to several orders for one table.
        Assert.Empty(_backend.Bills(waiter));

        Move(t, gesamt, "Helles");
        Assert.Equal("3,50 €", getrennt.preisText.Value);
        Assert.Equal("Gast 1: 7,75 € bezahlt", getrennt.bezahltText.Value);
        t.Host.Click("PressZahlen");
        t.Host.Frame();
        Assert.Equal(("Gast 2: 3,50 € bezahlt", "0,00 €"), (getrennt.bezahltText.Value, getrennt.preisText.Value));

        Move(t, gesamt, "Helles");
        t.Host.Click("PressZahlen");
        WaitSent(t);

        var rows = _backend.Bills(waiter);
        Assert.Equal(new[] { ("Helles", 3u), ("Pommes", 1u) }, rows.Select(r => (r.itemName, r.itemAnzahl)));
        Assert.Single(rows.Select(r => r.orderID).Distinct());
        // The sum of all payments, 7.75 + 3.50 + 3.50 = 14.75, is booked together with the order.
        Assert.Equal(14.75f, _backend.Waiter(waiter)!.geld, 3);
        Assert.Empty(t.Lines());
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Closing with a payment made and units left has to split the order: the paid Helles is sent
    /// and 3.50 booked, while 2 Helles and the Pommes go back to the order screen. Sending too much
    /// would charge unpaid units, keeping too much would charge the paid one twice.
    /// </summary>
    [Fact]
    public void Closing_after_one_guest_sends_that_guests_units_and_keeps_the_unpaid_ones_on_the_order_screen()
    {
        using var t = OrderFlow.Terminal(_backend);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 3);
        t.Tap("Essen", "Pommes");
        var getrennt = Open(t, waiter);
        Move(t, getrennt.gesamtContainer!, "Helles");
        t.Host.Click("PressZahlen");
        t.Host.Frame();
        t.Host.Click("CloseGetrenntZahlen");
        WaitSent(t);

        Assert.Equal(new[] { ("Helles", 1u) }, _backend.Bills(waiter).Select(r => (r.itemName, r.itemAnzahl)));
        Assert.Equal(3.5f, _backend.Waiter(waiter)!.geld, 3);
        Assert.False(t.Ui.getrenntZahlen!.ActiveInHierarchy);
        // The other guests have not paid yet: their units and the table stay for the next round.
        Assert.Equal(new[] { ("Helles", 2u), ("Pommes", 1u) }, Lines(t));
        // Checks the label as well as the item, because the count was lowered from 3 to 2 on a
        // line that already existed.
        Assert.Equal("2", t.Lines()[0].uianzahl!.Value);
        Assert.Equal("5", t.Ui.tischnummer!.Text);

        // The next round opens with exactly what is left.
        getrennt = Open(t, waiter);
        Assert.Equal(new[] { ("Helles", 2), ("Pommes", 1) }, Column(getrennt.gesamtContainer));
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Closing has two answers when units lie in the pay column unpaid. "No" must leave both
    /// columns as they are, and "yes" must join the units again into the order of 2 Spezi. Neither
    /// may send anything.
    /// </summary>
    [Fact]
    public void Closing_without_a_payment_sends_nothing_and_keeps_the_order()
    {
        var tap = new NetworkTap();
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Spezi", count: 2);
        var getrennt = Open(t, waiter);
        Move(t, getrennt.gesamtContainer!, "Spezi");
        // Opening the screen may itself make requests, so the record is emptied here. What the tap
        // holds at the end then comes from moving on and closing alone.
        tap.Sent.Clear();

        // The unit in the pay-now column is not paid: closing asks, and going back keeps everything as it was.
        var confirmation = t.App.Require<Confirmation>();
        t.Host.Click("CloseGetrenntZahlen");
        t.Host.Frame();
        Assert.Equal("Dieser Gast hat 2,80 € noch nicht bezahlt. Trotzdem schließen?", confirmation.Question);
        Assert.Equal(("Ja, schließen", "Abbrechen"), (confirmation.yesText!.Value, confirmation.noText!.Value));
        t.Host.Click("confirmNo");
        t.Host.Tick(1);
        Assert.False(confirmation.IsOpen);
        Assert.True(t.Ui.getrenntZahlen!.ActiveInHierarchy);
        Assert.Equal(new[] { ("Spezi", 1) }, Column(getrennt.zahlenContainer));
        Assert.Equal(new[] { ("Spezi", 1) }, Column(getrennt.gesamtContainer));

        t.Host.Click("CloseGetrenntZahlen");
        t.Host.Frame();
        Assert.True(confirmation.IsOpen);
        t.Host.Click("confirmYes");
        t.Host.Tick(1);

        Assert.Empty(tap.Sent);
        Assert.Empty(GetrenntUI.Lines(getrennt.gesamtContainer));
        Assert.Empty(GetrenntUI.Lines(getrennt.zahlenContainer));
        Assert.False(t.Ui.getrenntZahlen!.ActiveInHierarchy);
        Assert.Equal(new[] { ("Spezi", 2u) }, Lines(t));
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The guests have paid, so a failed connection must not bring their units back to the screen.
    /// The order is kept on the device, the lines are cleared, and the outbox delivers it later as
    /// a single order.
    /// </summary>
    [Fact]
    public void A_split_submission_without_a_link_is_kept_its_units_leave_the_screen_and_it_lands_once()
    {
        var tap = new NetworkTap();
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Spezi", count: 2);
        var getrennt = Open(t, waiter);
        Move(t, getrennt.gesamtContainer!, "Spezi", 2);
        tap.Offline = true;
        t.Host.Click("PressZahlen");
        WaitSent(t);

        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
        Assert.Empty(t.Lines());
        // Confirms that the tap really blocked the order. Without this, the delivery check below
        // could pass on rows that had arrived before the link came back.
        Assert.Empty(_backend.Bills(waiter));

        // Back online the outbox sends it, without the guests paying again.
        tap.Offline = false;
        t.UntilOutboxSent();
        Assert.Equal(new[] { ("Spezi", 2u) }, _backend.Bills(waiter).Select(r => (r.itemName, r.itemAnzahl)));
        Assert.Empty(t.Lines());
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// The harder case of a lost link: the backend stores the order, but the device never hears of
    /// it and has to treat it as unsent. The repeated sending must then recognise the stored order
    /// and neither add rows nor book the money again.
    /// </summary>
    [Fact]
    public void A_split_whose_stored_order_lost_its_answer_is_kept_and_stored_once()
    {
        // The loss is aimed at the POST that inserts the order lines, and only its first
        // occurrence, so the outbox's next attempt gets its answer.
        var tap = new NetworkTap { StepByStep = true, LoseAnswer = NetworkTap.Once(r => r.Method == "POST" && r.PathAndQuery == "/rest/v1/bestellungen") };
        using var t = OrderFlow.Terminal(_backend, tap);
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Essen", "Pommes");
        var getrennt = Open(t, waiter);
        Move(t, getrennt.gesamtContainer!, "Helles", 2);
        t.Host.Click("PressZahlen");
        t.Host.Frame();
        Move(t, getrennt.gesamtContainer!, "Pommes");
        t.Host.Click("PressZahlen");
        WaitSent(t);
        Assert.Equal(OrderSubmission.KeptMessage, t.ToastText());
        // Two rows are there although the toast says that the order was kept: one for the Helles,
        // one for the Pommes. This is the state the retry starts from.
        Assert.Equal(2, _backend.Bills(waiter).Length);

        t.UntilOutboxSent();
        var rows = _backend.Bills(waiter);
        Assert.Equal(new[] { ("Helles", 2u), ("Pommes", 1u) }, rows.Select(r => (r.itemName, r.itemAnzahl)));
        Assert.Single(rows.Select(r => r.orderID).Distinct());
        // 2 × 3.50 + 4.25 = 11.25. A total booked twice would read 22.50.
        Assert.Equal(11.25f, _backend.Waiter(waiter)!.geld, 3);
        Assert.Empty(t.Lines());
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Opens a second round while the first payment still waits for its answer. If the screen
    /// showed the units before that, it could offer the Helles already paid, so it has to stay
    /// covered and empty until the first order is settled.
    /// </summary>
    [Fact]
    public void A_round_started_while_the_last_guests_order_is_still_on_its_way_waits_for_it_and_loses_nothing()
    {
        var gate = new HeldInserts();
        // Built by hand instead of through OrderFlow.Terminal, because the terminal needs the HTTP
        // client that runs through the gate.
        using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key, gate.Client());
        t.Started();
        string waiter = NewWaiter();
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Essen", "Pommes");
        var getrennt = Open(t, waiter);

        // The first guest's order is held on the wire.
        gate.Hold = true;
        Move(t, getrennt.gesamtContainer!, "Helles");
        t.Host.Click("PressZahlen");
        t.Host.Click("CloseGetrenntZahlen");
        // Waits until the insert has reached the gate. Going on earlier might open the next round
        // before there is an order on its way, and the test would prove nothing.
        t.Host.RunUntil(() => gate.Waiting == 1, TimeSpan.FromSeconds(10));

        // The next guest: the screen stays covered until that order has landed.
        t.Host.Click("ShowRechnung");
        t.Host.RunUntil(() => t.BillShown(), TimeSpan.FromSeconds(10));
        t.Host.Click("OpenGetrenntZahlen");
        // The steps of Open are written out here because Open ends with Settle, which waits for
        // the cover to go. It cannot go before Release, so Open would run into its time limit.
        t.Host.Tick(0.5);
        Assert.True(getrennt.notInteractable!.ActiveInHierarchy);
        Assert.Empty(GetrenntUI.Lines(getrennt.gesamtContainer));

        gate.Release();
        Settle(t);
        Assert.Equal(new[] { ("Helles", 1), ("Pommes", 1) }, Column(getrennt.gesamtContainer));
        Move(t, getrennt.gesamtContainer!, "Helles");
        Move(t, getrennt.gesamtContainer!, "Pommes");
        t.Host.Click("PressZahlen");
        WaitSent(t);

        var orders = _backend.Bills(waiter).GroupBy(r => r.orderID)
            .Select(g => g.Select(r => (r.itemName, r.itemAnzahl)).ToList()).ToList();
        // GroupBy keeps groups in the order of their first row, so the first entry is the order
        // sent first. The two rounds are separate orders, 3.50 and 7.75, which add up to the 11.25
        // checked below.
        Assert.Equal(2, orders.Count);
        Assert.Equal(new[] { ("Helles", 1u) }, orders[0]);
        Assert.Equal(new[] { ("Helles", 1u), ("Pommes", 1u) }, orders[1]);
        Assert.Equal(11.25f, _backend.Waiter(waiter)!.geld, 3);
        Assert.Empty(t.Lines());
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// Sets up a screen with a unit in each column and one large line with extra text, then checks
    /// it at two window sizes, since a layout can fit one and overlap at the other.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_control_of_the_split_screen_is_large_enough_and_apart(int width, int height)
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Host.Ui.SetWindowSize(width, height);
        t.Tap("Getränke", "Spezi", count: 2);
        t.Tap("Essen", "Pommes");
        t.Lines()[1].PressExtra();
        t.Host.Type(t.Lines()[1].extraText!.Node, "ohne Salz");
        var getrennt = Open(t, NewWaiter());
        Move(t, getrennt.gesamtContainer!, "Spezi");

        var controls = TouchTargets.Controls(t.Ui.getrenntZahlen!);
        // Three lines, Spezi in both columns and Pommes in the first, plus the buttons for paying
        // and closing. The fixed count stops the size check from passing because a control was not
        // found.
        Assert.Equal(5, controls.Count);
        TouchTargets.AssertTappable(TouchTargets.Shown(t.Host.Ui, controls), 44, width, height);
        // The amount the guest owes is the largest type on the screen, twice the article names.
        var name = GetrenntUI.Lines(getrennt.gesamtContainer)[0].nameText!;
        Assert.True(getrennt.preisText!.FontSize >= 2 * name.FontSize, $"price {getrennt.preisText.FontSize}, names {name.FontSize}");
    }

    /// <summary>Holds the answers to order inserts while <see cref="Hold"/> is set, until released.</summary>
    private sealed class HeldInserts : DelegatingHandler
    {
        /// <summary>
        /// Completed once and never reset, so after Release the gate stays open even while Hold is
        /// still true. Continuations run asynchronously so that Release, called by the test, does
        /// not carry on the held request on the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Counts the answers that have reached the gate and is never lowered, so it does not tell
        /// how many are held at the moment. It is changed and read through atomic calls because
        /// requests may run on other threads.
        /// </summary>
        private int _waiting;

        public HeldInserts() : base(new SocketsHttpHandler { UseProxy = false })
        {
        }

        /// <summary>
        /// Set by the test and read while requests are handled, possibly on another thread;
        /// volatile makes the change visible there.
        /// </summary>
        public volatile bool Hold;

        public int Waiting => Volatile.Read(ref _waiting);

        public void Release() => _released.TrySetResult();

        /// <summary>
        /// The client does not own the handler, so disposing the client leaves the gate usable. The
        /// timeout is off because the default of HttpClient would otherwise end a request that is
        /// held for long.
        /// </summary>
        public HttpClient Client() => new(this, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The request goes to the backend first and only its answer is held. When Waiting
            // rises, the backend has already answered, and just the terminal does not know it yet.
            var response = await base.SendAsync(request, cancellationToken);
            // The "or" belongs to the path pattern, so Hold and POST apply to both paths. Reads
            // and other calls pass straight through, which lets the terminal go on working while
            // an order is held.
            if (Hold && request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath is "/rest/v1/bestellungen" or "/rest/v1/rpc/submit_order")
            {
                Interlocked.Increment(ref _waiting);
                // The wait ends early with a cancellation if the request is cancelled, so a
                // terminal that gives up is not left hanging on the gate.
                await _released.Task.WaitAsync(cancellationToken);
            }

            return response;
        }
    }
}

/*
 * Follows orders through the whole system: a waiter's terminal sends them, the embedded backend
 * stores them, and two station terminals fetch and print them. The expected receipts are computed
 * from the rows the backend stored, not from the taps, so the comparison covers the way from
 * storage to paper, while separate counts cover the way in. FetchAll empties one station after the
 * other, and only then are the printed marks and the pools checked.
 */
using Servanto.core;
using Servanto.layout;
using Servanto.Printer.Virtual;
using Servanto.Tests.ordering;

namespace Servanto.Tests.station;

public sealed class EndToEndTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    /// <summary>
    /// The fixture is shared by the class, so the backend is cleared before a test to keep earlier
    /// rows out of its counts.
    /// </summary>
    public EndToEndTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
    }

    private static List<string> ArticleLinesOf(VirtualReceipt receipt) =>
        receipt.Document.Lines.Select(l => l.Text).Where(l => l.Contains(" x ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Single throws unless exactly one line carries the prefix, so a receipt without a number, or
    /// with two, fails here; "Bestellnr.: 17" gives 17.
    /// </summary>
    private static uint OrderNumberOf(VirtualReceipt receipt) =>
        uint.Parse(receipt.Document.Lines.Single(l => l.Text.StartsWith("Bestellnr.: ", StringComparison.Ordinal)).Text["Bestellnr.: ".Length..]);

    /// <summary>Presses fetch until the terminal's count reaches zero, waiting out the lock between presses.</summary>
    private static void FetchAll(StationTerminal t, int expectedTickets)
    {
        for (int i = 0; i < expectedTickets; i++)
        {
            // Both conditions are needed: the count may already be above zero while the button is
            // still locked after the press before.
            t.Until(() => t.Station.curCounter > 0 && t.Station.GetBestellungButton!.Interactable);
            t.Fetch();
            // The number is the terminal's total, not the new receipts, so the terminal must not
            // have printed before FetchAll starts.
            t.UntilReceipts(i + 1);
            t.Host.Tick(1.1);
        }

        // The count drops only with a later poll, so it is waited for instead of read at once.
        t.Until(() => t.Counter == "0");
    }

    [Fact]
    public void Orders_sent_by_a_waiter_come_out_at_their_stations_oldest_first_every_line_once_and_the_pools_drop()
    {
        // Category and station differ on purpose: the waiter taps by category, the receipts go by
        // station. The "&" and the umlauts also test that a station name survives being put into a
        // query.
        _backend.SetPriceList(
            (1, "Helles", 3.5f, "Getränke", "Schänke"), (2, "Radler", 3.2f, "Getränke", "Schänke"),
            (3, "Pommes", 4f, "Essen", "Grill & Küche"), (4, "Bratwurst", 4.5f, "Essen", "Grill & Küche"));
        uint fass = _backend.AddPool("Fass", 100, (1, 1), (2, 1));
        uint wurst = _backend.AddPool("Bratwurst", 30, (4, 1));

        using (var waiter = new WaiterTerminal(_backend.Url, StationBackend.Key))
        {
            ShellLayout.BuildToast(waiter.Host.Ui, waiter.Notify, () => waiter.Ui.KellnerUI);
            waiter.Started();
            int tisch = 3;
            void Order(params (string Kategorie, string Article, int Count)[] lines)
            {
                // The table number is raised first, so the first order goes to table 4 and each
                // order has a table of its own.
                waiter.Header("Anna", (++tisch).ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var (kategorie, article, count) in lines)
                {
                    waiter.Tap(kategorie, article, count);
                }

                waiter.OpenBill();
                Assert.True(waiter.BillShown(), waiter.ToastText());
                waiter.Send();
                Assert.Equal("Bestellung abgeschickt", waiter.ToastText());
            }

            Order(("Getränke", "Helles", 2), ("Essen", "Pommes", 1));
            Order(("Getränke", "Radler", 1), ("Essen", "Bratwurst", 2), ("Essen", "Pommes", 1));
            Order(("Essen", "Bratwurst", 1));
            Assert.Empty(waiter.Host.Errors);
        }

        var stored = _backend.Lines();
        // Lines are counted, not pieces: 2 + 3 + 1 = 6 for the three orders.
        Assert.Equal(6, stored.Count);
        var orders = stored.Select(l => l.orderID).Distinct().ToList();
        Assert.Equal(3, orders.Count);

        using var schank = new StationTerminal(_backend.Url).Started();
        using var kueche = new StationTerminal(_backend.Url).Started();
        foreach (var (t, station) in new[] { (schank, "Schänke"), (kueche, "Grill & Küche") })
        {
            Assert.Contains(station, t.Station.stationDropdown!.Options);
            t.ConnectPrinter();
            t.Choose(station);
            t.UntilCounts(2);
        }

        // The counter shows orders, not lines: the kitchen has four lines waiting, but in three
        // orders.
        Assert.Equal(("2", "3"), (schank.Counter, kueche.Counter));
        FetchAll(schank, 2);
        FetchAll(kueche, 3);

        foreach (var (t, station) in new[] { (schank, "Schänke"), (kueche, "Grill & Küche") })
        {
            // Orders are ranked by their lowest line id, which is the order of storing; this is
            // what "oldest first" is measured against.
            var expected = stored.Where(l => l.itemStation == station).GroupBy(l => l.orderID).OrderBy(g => g.Min(l => l.id))
                .Select(g => (g.Key, g.Select(l => $"{l.itemAnzahl} x {l.itemName}").ToList())).ToList();
            var printed = t.Receipts.Select(r => (OrderNumberOf(r), ArticleLinesOf(r))).ToList();
            // The sequences are compared in order, so a receipt that is missing, doubled or out of
            // turn fails.
            Assert.Equal(expected.Select(e => e.Key), printed.Select(p => p.Item1));
            Assert.Equal(expected.Select(e => string.Join("|", e.Item2)), printed.Select(p => string.Join("|", p.Item2)));
            Assert.Empty(t.Host.Errors);
        }

        // Each of the three orders has a kitchen line, so the kitchen must have printed every
        // order number, ascending.
        Assert.Equal(orders.Order(), kueche.Receipts.Select(OrderNumberOf));
        Assert.All(_backend.Lines(), l => Assert.True(l.gedruckt));
        // The barrel loses 2 Helles and 1 Radler and ends at 97; the sausages lose 2 and 1 and end
        // at 27.
        Assert.Equal((100 - 2 - 1, 30 - 2 - 1), (_backend.Stock(fass), _backend.Stock(wurst)));
    }
}

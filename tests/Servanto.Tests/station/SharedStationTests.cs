/*
 * Runs several station terminals against one real backend and checks that a claimed order belongs
 * to one device until it is printed, taken over or released. Each test stores orders, lets devices
 * press fetch, and then compares the receipts with the stored lines, where geraet holds the
 * claiming device's id and gedruckt the printed mark. Device builds a ready terminal,
 * ClaimAndVanish leaves a claim behind without a receipt, and Pump drives several terminals
 * together. The wire taps hold claims or their answers, so that races and lost devices happen at a
 * chosen moment.
 */
using System.Diagnostics;
using Servanto.backend;
using Servanto.core;
using Servanto.Printer;
using Servanto.Printer.Virtual;
using Servanto.station;
using Servanto.Tests.printing;
using Servanto.Tests.reports;

namespace Servanto.Tests.station;

/// <summary>Several devices serving one station, against the embedded backend: every order comes out once.</summary>
public sealed class SharedStationTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public SharedStationTests(StationBackend backend)
    {
        _backend = backend;
        // The backend is shared by the tests of this class, while the constructor runs before each
        // one, so this keeps one test's orders out of the next.
        _backend.Clear();
    }

    /// <summary>
    /// Single makes this throw unless exactly one line carries the number; "Bestellnr.: 7" gives 7.
    /// </summary>
    private static uint OrderNumberOf(VirtualReceipt receipt) =>
        uint.Parse(receipt.Document.Lines.Single(l => l.Text.StartsWith("Bestellnr.: ", StringComparison.Ordinal)).Text["Bestellnr.: ".Length..],
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A station device on <paramref name="station"/> with its printer connected and its first counts in.</summary>
    private StationTerminal Device(string station = "Theke", IPrinterPlugin? plugin = null)
    {
        var t = new StationTerminal(_backend.Url, plugin: plugin).Started();
        // With a recorder the test plays the printer's part: it reports the device list after the
        // connect click and the connection after the choice, and a frame follows each report so
        // the terminal can take it in.
        if (plugin is RecordingPrinter recorder)
        {
            t.Host.Click("btnConnect");
            t.Host.Tick(0.3);
            recorder.ReportDeviceList("Bon#1");
            t.Host.Frame();
            t.Host.Click("Bon");
            t.Host.Tick(0.3);
            recorder.ReportConnected("Bon");
            t.Host.Frame();
        }
        else
        {
            t.ConnectPrinter();
        }

        t.Choose(station);
        t.UntilCounts(2);
        return t;
    }

    /// <summary>
    /// One running task is allowed because the polling loop keeps going; anything beyond it is a
    /// fetch or recount still under way.
    /// </summary>
    private static bool Settled(StationTerminal t) => t.Supabase.RunningTasks <= 1 && t.Supabase.StockTasks.Running == 0;

    /// <summary>Runs the devices' frames in turn until <paramref name="condition"/> holds, at most twenty seconds of real time.</summary>
    private static void Pump(IReadOnlyList<StationTerminal> devices, Func<bool> condition)
    {
        // StationTerminal.Until advances a single device, which would leave the others standing
        // still. Here each device gets a frame per pass, and the limit is real time because the
        // answers come from a real backend.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the devices did not get there in time");
            foreach (var t in devices)
            {
                t.Host.Frame();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A device presses fetch and the backend claims the oldest order for it, but the answer never
    /// reaches it: the device is switched off. Answers the device's id.
    /// </summary>
    private string ClaimAndVanish()
    {
        var gone = Device();
        // Holding the answer rather than the request lets the claim reach the backend first. Once
        // Held is 1 the backend has already answered, so the claim is stored.
        gone.Wire.HoldAnswer = r => r.IsClaim;
        gone.Host.Click("getNeueRechnung");
        gone.Until(() => gone.Wire.Held == 1);
        string id = gone.App.DeviceId;
        // Disposing comes before the release, otherwise the answer could still reach the device
        // and the order would be printed.
        gone.Dispose();
        gone.Wire.Release();
        return id;
    }

    /// <summary>An order of two lines for the bar and one for the kitchen.</summary>
    private void StoreOrder(uint order) => _backend.Insert(
        new Line(order, "Theke", Name: "Bier"), new Line(order, "Küche", Name: "Pommes"), new Line(order, "Theke", Name: "Wasser", Anzahl: 2));

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Devices_of_one_station_fetching_at_once_print_every_order_exactly_once(int count)
    {
        const int orders = 10;
        for (uint o = 1; o <= orders; o++)
        {
            StoreOrder(o);
        }

        var devices = Enumerable.Range(0, count).Select(_ => Device()).ToList();
        try
        {
            // The first presses meet in the backend: every claim is held until all are under way.
            foreach (var t in devices)
            {
                // Set before the click, so that the claim is stopped on its way out and the
                // backend sees none until each device has sent one.
                t.Wire.Hold = r => r.IsClaim;
                t.Host.Click("getNeueRechnung");
            }

            Pump(devices, () => devices.All(t => t.Wire.Held == 1));
            foreach (var t in devices)
            {
                // Cleared before the release so that later claims pass straight through and are
                // not counted as held.
                t.Wire.Hold = _ => false;
                t.Wire.Release();
            }

            Pump(devices, () => devices.All(t => t.Receipts.Count == 1 && Settled(t)));
            // Each device has exactly one receipt here, so as many different numbers as devices
            // means that no two simultaneous claims won the same order.
            Assert.Equal(count, devices.Select(t => OrderNumberOf(t.Receipts[0])).Distinct().Count());

            // Then every device presses whenever its count says an order waits, until none is left.
            for (int round = 0; round < 4 * orders && devices.Sum(t => t.Receipts.Count) < orders; round++)
            {
                // A round gives each device at most one press. The loop stops at ten receipts in
                // all or after 40 rounds, so an order that never comes out fails the comparison
                // below instead of looping forever.
                foreach (var t in devices)
                {
                    t.Host.Tick(1.1);
                    if (t.Station.curCounter > 0 && t.Station.GetBestellungButton!.Interactable)
                    {
                        t.Host.Click("getNeueRechnung");
                    }
                }

                Pump(devices, () => devices.All(Settled));
            }

            // Sorting removes the order in which devices happened to print. A lost order and one
            // printed twice both break the match with 1 to 10.
            var printed = devices.SelectMany(t => t.Receipts).Select(OrderNumberOf).Order().ToList();
            Assert.Equal(Enumerable.Range(1, orders).Select(o => (uint)o), printed);
            // Two item lines, Bier and Wasser, belong to the bar; a third would mean that the
            // kitchen's Pommes was printed too. Wasser counts once despite its amount of 2.
            Assert.All(devices.SelectMany(t => t.Receipts), r => Assert.Equal(2, r.Document.Lines.Count(l => l.Text.Contains(" x ", StringComparison.Ordinal))));
            // The equality works both ways: bar lines must be marked and kitchen lines must stay
            // unmarked.
            Assert.All(_backend.Lines(), l => Assert.Equal(l.itemStation == "Theke", l.gedruckt));
            Assert.All(devices, t => Assert.Empty(t.Host.Errors));
        }
        finally
        {
            devices.ForEach(t => t.Dispose());
        }
    }

    [Fact]
    public void A_device_gone_after_claiming_holds_its_order_until_the_takeover_time_then_another_prints_it_once()
    {
        StoreOrder(7);
        string goneId = ClaimAndVanish();
        // Started after the claim was stored, so the claim is at least as old as this clock shows.
        var claimed = Stopwatch.StartNew();

        using var other = Device();
        other.Supabase.OrderClaims.TakeoverSeconds = 2;
        other.Fetch();
        Assert.Empty(other.Receipts);
        Assert.Equal(OrderClaim.HeldElsewhereMessage, other.Toast);
        // The refused fetch must leave the lines untouched: still held by the vanished device and
        // still unprinted.
        Assert.All(_backend.Lines().Where(l => l.itemStation == "Theke"), l => Assert.Equal((goneId, false), (l.geraet, l.gedruckt)));
        // The count still shows the order as waiting.
        other.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        other.Until(() => other.Counter == "1");

        // Sleeps only for what is left of 2.2 seconds, just past the takeover time of 2: after 0.7
        // seconds it waits 1.5 more. Once the time is already over the difference is negative,
        // which Thread.Sleep would reject, so zero is used.
        Thread.Sleep(TimeSpan.FromSeconds(2.2) - claimed.Elapsed is { Ticks: > 0 } left ? left : TimeSpan.Zero);
        other.Host.Tick(1.1);
        other.Fetch();
        other.UntilReceipts(1);
        Assert.Equal(7u, OrderNumberOf(Assert.Single(other.Receipts)));
        Assert.All(_backend.Lines().Where(l => l.itemStation == "Theke"), l => Assert.Equal((other.App.DeviceId, true), (l.geraet, l.gedruckt)));

        // One more press must find nothing, which shows that the order taken over does not come
        // out a second time.
        other.Host.Tick(1.1);
        other.Fetch();
        other.Host.Tick(0.5);
        Assert.Single(other.Receipts);
        Assert.Equal("0", other.Counter);
    }

    [Fact]
    public void A_printer_out_of_paper_keeps_the_claim_so_no_other_device_prints_the_order_and_its_own_next_fetch_does()
    {
        StoreOrder(5);
        var recorder = new RecordingPrinter { Outcome = ReceiptOutcome.PaperOut };
        using var empty = Device(plugin: recorder);
        using var other = Device();

        empty.Fetch();
        // The recorder's calls are counted because the terminal's Receipts list is filled only by
        // its virtual printer, which is not in use here. One "receipt end" shows that the receipt
        // was sent before the printer reported its failure.
        Assert.Single(recorder.Calls, c => c == "receipt end");
        Assert.All(_backend.Lines().Where(l => l.itemStation == "Theke"), l => Assert.Equal((empty.App.DeviceId, false), (l.geraet, l.gedruckt)));

        other.Fetch();
        Assert.Empty(other.Receipts);
        Assert.Equal(OrderClaim.HeldElsewhereMessage, other.Toast);

        // Paper in: the same device's next fetch prints the order it holds.
        recorder.Outcome = ReceiptOutcome.Printed;
        empty.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        empty.Until(() => empty.Counter == "1");
        empty.Fetch();
        // Two in all: the attempt without paper and the successful repeat.
        Assert.Equal(2, recorder.Calls.Count(c => c == "receipt end"));
        Assert.Equal(2, recorder.Texts.Count(t => t == "Bestellnr.: 5"));
        Assert.All(_backend.Lines(), l => Assert.Equal(l.itemStation == "Theke", l.gedruckt));
        Assert.Empty(other.Receipts);
    }

    [Fact]
    public void A_release_in_the_order_browser_names_the_holder_and_hands_the_order_to_the_next_device()
    {
        StoreOrder(3);
        StoreOrder(4);
        // The oldest order is claimed first, so the vanished device holds 3 while 4 stays free.
        string goneId = ClaimAndVanish();

        using (var staff = new ReportTerminal(_backend.Url, StationBackend.Key))
        {
            staff.App.Require<KategorieManager>().station = "Theke";
            staff.Browse(staff.Browser.OpenAsStation);
            var entries = staff.Entries();
            Assert.Equal(new uint[] { 3, 4 }, entries.Select(e => e.currentOrderID));
            // Only the held order names its device and offers the release.
            Assert.Equal(("bei Gerät " + DeviceIdentity.Short(goneId), true), (entries[0].holderText!.Value, entries[0].releaseButton!.Node.ActiveSelf));
            Assert.Equal((false, false), (entries[1].holderText!.Node.ActiveSelf, entries[1].releaseButton!.Node.ActiveSelf));

            staff.Browse(() => staff.Host.Click(entries[0].releaseButton!.Node));
            Assert.Equal("Bestellung freigegeben (war bei Gerät " + DeviceIdentity.Short(goneId) + ")", staff.Toast);
            // The entries are fetched anew, as the button must be gone from the list shown after
            // the release.
            Assert.False(staff.Entries()[0].releaseButton!.Node.ActiveSelf);
        }

        Assert.All(_backend.Lines(), l => Assert.Equal("", l.geraet));
        using var next = Device();
        next.Fetch();
        next.UntilReceipts(1);
        // The released order comes before 4 again: it keeps its place by age instead of moving to
        // the end.
        Assert.Equal(3u, OrderNumberOf(next.Receipts[0]));
        next.Host.Tick(1.1);
        next.Fetch();
        next.UntilReceipts(2);
        Assert.Equal(4u, OrderNumberOf(next.Receipts[1]));
    }
}

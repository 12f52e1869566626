/*
 * Times three end-of-event reports on a headless device against a backend in a child process. Run
 * starts that process, seeds it over HTTP, builds the Device and then presses recap, settlement
 * and overview in turn, round after round. For the first two, FirstCallPlugin stands in the
 * printer's place and notes when the first output call arrives; the overview is timed by its
 * refresh counter. The worst time, the peak working set and the overview's line count together
 * decide the exit code. PrintingDevice, Post and IntOption are internal, so other benchmarks of
 * the project can use them too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Printer;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Bench;

/// <summary>
/// The end of a big event on one device: the recap, the settlement and the overview over 200,000
/// order lines in the embedded backend (a child process, so that this process is the device alone).
/// Measures the time from the press to the first printer call (for the overview: to its figures on
/// screen) and the device's peak working set. Targets: under 2 s and under 200 MB.
/// </summary>
public static class ReportsBench
{
    private const int LinesPerOrder = 4;
    private static readonly string[] Stations = ["Schänke", "Grill & Küche", "Weinstand", "Kaffee & Kuchen", "Cocktailbar", "Pommes"];

    public static int Run(string[] args)
    {
        // Should be a multiple of four: Seed writes whole orders, so 10 would give 2 orders with 8
        // lines, and the comparison with the overview's count would fail.
        int lines = IntOption(args, "--lines", 200_000);
        int rounds = IntOption(args, "--rounds", 3);
        string folder = Path.Combine(Path.GetTempPath(), "servanto-reports-" + Guid.NewGuid().ToString("N"));
        // Declared outside the try, so that the finally block can still stop the process; the
        // handle itself is disposed after that.
        using var server = StationPollBench.StartServer(folder);
        try
        {
            string url = StationPollBench.ReadUrl(server);
            var seedWatch = Stopwatch.StartNew();
            Seed(url, lines);
            Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
            Console.WriteLine($"Backend (child process) at {url}: {lines:N0} order lines, {lines / LinesPerOrder:N0} orders, 40 waiters, {Stations.Length} stations; seeded in {seedWatch.Elapsed.TotalSeconds:0.0} s");

            // Disposed on leaving the try block, before the finally stops the backend that the
            // device talks to.
            using var device = new Device(url, IntOption(args, "--page", 0), Path.Combine(folder, "device"));
            var results = new List<(string Name, double Ms)>();
            for (int round = 0; round < rounds; round++)
            {
                results.Add(("recap", device.UntilFirstCall(device.Ui.RecapPress)));
                results.Add(("settlement", device.UntilFirstCall(device.Ui.GetKellnerPress)));
                results.Add(("overview", device.UntilOverview()));
            }

            // The highest value since this process started, so seeding counts as well as the
            // reports; the backend's memory does not, as it lives in the child.
            long peak = Process.GetCurrentProcess().PeakWorkingSet64;
            foreach (var group in results.GroupBy(r => r.Name))
            {
                Console.WriteLine($"{group.Key,-11} press to first printer call / figures shown: " + string.Join(", ", group.Select(r => $"{r.Ms:0} ms"))
                    + $"  (worst {group.Max(r => r.Ms):0} ms)");
            }

            Console.WriteLine($"recap lines printed: {device.RecapLines:N0}; settlement waiters: {device.Waiters}; overview: {device.OverviewLines:N0} lines counted");
            Console.WriteLine($"device peak working set: {peak / 1e6:0} MB");
            // Guards against a fast but incomplete overview: good times do not count unless the
            // last round's overview covered the requested number of lines.
            bool counted = device.OverviewLines == lines;
            // Judges by the slowest single press of all three reports, not by an average, so one
            // round of 2,000 ms or more misses the target.
            bool ok = results.Max(r => r.Ms) < 2000 && peak < 200e6 && counted;
            Console.WriteLine($"-> {(ok ? "within" : "OVER")} the targets of 2 s and 200 MB{(counted ? "" : " (NOT every line counted)")}");
            return ok ? 0 : 1;
        }
        finally
        {
            // Runs also when seeding or a press throws, so that the child process and its folder
            // are dealt with on failure too.
            StationPollBench.StopServer(server, folder);
        }
    }

    /// <summary>A device without a window: the waiter and station screens, the printer controls on a plugin that notes the time of its first call, the reports.</summary>
    private sealed class Device : IDisposable
    {
        private readonly HeadlessHost _host = new(1280, 800);
        private readonly FirstCallPlugin _plugin = new();
        private readonly SupabaseManager _supabase;
        private readonly Servanto.reports.OverviewUI _overview;

        public Device(string url, int pageSize, string dataDirectory)
        {
            var (app, ui, printer) = PrintingDevice(_host, url, _plugin, dataDirectory);
            Ui = ui;
            _overview = ReportsLayout.Build(app, _host.Canvas, Ui, printer.Drucker);
            _supabase = app.Add(new SupabaseManager { rechnungsDrucker = printer.Drucker });
            // Zero, the fallback of --page, keeps the manager's own page size.
            if (pageSize > 0)
            {
                _supabase.ReportPageSize = pageSize;
            }

            Console.WriteLine($"rows asked for per request: {_supabase.ReportPageSize:N0}");
            _host.Frame();
            // Lets the requests begun at start-up finish first, so that they neither delay the
            // first timed press nor count towards it.
            _host.RunUntil(() => _supabase.RunningTasks == 0, TimeSpan.FromSeconds(30));
            // The plugin's Connect does nothing and reports no connection, so the device is told
            // directly that a printer is there.
            printer.Drucker.OnConnectSuscess("bench");
            Ui.InitKellner();
            _host.Frame();
        }

        public UIManager Ui { get; }

        public int RecapLines { get; private set; }

        public int Waiters { get; private set; }

        public int OverviewLines { get; private set; }

        /// <summary>
        /// Returns the milliseconds from the plugin's reset to its first output call. The reset
        /// must come directly before the press, since the clock counts from there. If no call has
        /// come when the wait ends, reading Value throws instead of giving a false time.
        /// </summary>
        public double UntilFirstCall(Action press)
        {
            _plugin.Reset();
            press();
            _host.RunUntil(() => _plugin.FirstCall != null, TimeSpan.FromSeconds(60));
            double ms = _plugin.FirstCall!.Value.TotalMilliseconds;
            // Not part of the time: the rest of the report runs to its end, so that the texts
            // counted below are complete and the next press starts with no task running.
            _host.RunUntil(() => _supabase.RunningTasks == 0, TimeSpan.FromSeconds(60));
            // Recap and settlement both pass through here and each reset empties the texts; the
            // maximum keeps the largest count seen, where a plain assignment would let the next
            // report overwrite it.
            RecapLines = Math.Max(RecapLines, _plugin.Texts.Count(t => t.Contains(" x ", StringComparison.Ordinal)));
            Waiters = Math.Max(Waiters, _plugin.Texts.Count(t => t.StartsWith("KELLNER: ", StringComparison.Ordinal)));
            return ms;
        }

        public double UntilOverview()
        {
            // Taken before Open, so that only a refresh finished after this point ends the wait,
            // not one from an earlier round.
            int done = _overview.RefreshesDone;
            var watch = Stopwatch.StartNew();
            _overview.Open();
            _host.RunUntil(() => _overview.RefreshesDone > done, TimeSpan.FromSeconds(60));
            double ms = watch.Elapsed.TotalMilliseconds;
            // -1 stands for no figures at all, which makes the line check in Run fail.
            OverviewLines = _overview.Figures?.Lines ?? -1;
            _overview.Close();
            return ms;
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>The screens of a device with a printer on <paramref name="plugin"/>, without its backend controller.</summary>
    /// <param name="dataDirectory">The device's own data folder (its outbox), beside the backend's data.</param>
    internal static (ServantoApp App, UIManager Ui, PrinterControls Printer) PrintingDevice(HeadlessHost host, string url, IPrinterPlugin plugin, string dataDirectory)
    {
        host.Ui.ReferenceResolution = Theme.ReferenceResolution;
        var app = new ServantoApp(host.Loop, new PlatformLog(NullLogger.Instance),
            new ServantoSettings { Url = url, Key = StationPollBench.Key, Culture = "de-DE", DataDirectory = dataDirectory }, host.Ui);
        var notify = app.Add(new Notify());
        ShellLayout.BuildToast(host.Ui, notify);
        app.Add(new ItemManager());
        app.Add(new KellnerManager());
        var ui = WaiterScreenLayout.Build(app, host.Canvas);
        // The station layout takes the waiter screen, so that one is built first; the station's
        // root is then handed back to it, which links the two both ways.
        var station = StationScreenLayout.Build(app, host.Canvas, ui);
        ui.KategorieUI = station.Root;
        return (app, ui, PrinterLayout.Build(app, station, DevicePrinter.For(app, plugin)));
    }

    /// <summary>A printer plugin that keeps the texts and the moment of the first call after a reset.</summary>
    internal sealed class FirstCallPlugin : IPrinterPlugin
    {
        /// <summary>
        /// Runs on from construction and is not restarted; Reset only marks a point on it. A reset
        /// at 12.0 s and a first call at 12.4 s give a FirstCall of 0.4 s.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private TimeSpan _reset;

        public TimeSpan? FirstCall { get; private set; }

        public List<string> Texts { get; } = new();

        public void Reset()
        {
            FirstCall = null;
            Texts.Clear();
            _reset = _clock.Elapsed;
        }

        private void Note()
        {
            // Assigns only while FirstCall is null, so later calls of the same report leave the
            // time alone.
            FirstCall ??= _clock.Elapsed - _reset;
        }

        public void RegisterHandlers(Action<IReadOnlyList<string>> onDeviceList, Action<string> onConnected, Action onDisconnected, Action onNoDeviceFound, Action onCannotConnect)
        {
        }

        public void RequestDeviceList()
        {
        }

        public void Connect(string address)
        {
        }

        public void Disconnect()
        {
        }

        public void SetAlignment(Alignment alignment) => Note();

        public void SetTextFormat(TextFormat format) => Note();

        public void PrintText(string text)
        {
            Note();
            Texts.Add(text);
        }

        public void Feed(FeedKind kind) => Note();

        public void PrintImage(byte[] png, ImageType type, InkDensity density) => Note();

        public void CutPaper() => Note();

        /// <summary>
        /// Opening and closing a receipt are not noted: the time ends at the first formatting,
        /// text, feed, image or cut call.
        /// </summary>
        public void BeginReceipt()
        {
        }

        /// <summary>
        /// Reports success at once, within the call, so no waiting for a printer enters the run.
        /// </summary>
        public void EndReceipt(Action<ReceiptOutcome> report) => report(ReceiptOutcome.Printed);
    }

    /// <summary>Orders of four lines over six stations and 40 waiters, one line in twenty a voucher; every waiter has booked money.</summary>
    private static void Seed(string url, int lines)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        // The fixed seed gives the same stations, items and vouchers on each run.
        var random = new Random(14);
        int orders = lines / LinesPerOrder;
        // 500 orders make 2,000 lines per request, so the default 200,000 lines go out as 100
        // requests; the inner loop's Math.Min cuts the last batch short.
        const int batchOrders = 500;
        var start = new DateTime(2026, 7, 6, 16, 0, 0);
        for (int first = 0; first < orders; first += batchOrders)
        {
            var body = new JsonBody().BeginArray();
            for (int order = first; order < Math.Min(orders, first + batchOrders); order++)
            {
                // Spreads the orders evenly over eight hours from 16:00: of 50,000 orders, number
                // 25,000 falls 14,400 s later, at 20:00. The 3600.0 makes the division a
                // floating-point one, so neighbouring orders may lie less than a second apart.
                string time = start.AddSeconds(order * 8 * 3600.0 / orders).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
                for (int l = 0; l < LinesPerOrder; l++)
                {
                    // Order ids start at 1. Item id and item name are separate draws, so one id
                    // turns up under several names; adding, removing or moving a draw changes the
                    // data that follows.
                    body.BeginObject().Integer("orderID", order + 1).Text("kellner", "Kellner " + (order % 40)).Text("tisch", (order % 60).ToString(CultureInfo.InvariantCulture))
                        .Integer("itemId", 1 + random.Next(120)).Text("itemName", "Artikel " + random.Next(120)).Money("itemPreis", 3.5f)
                        .Text("itemKategorie", "Kategorie").Text("itemStation", Stations[random.Next(Stations.Length)]).Integer("itemAnzahl", 1 + random.Next(3))
                        .Text("itemZusatz", "").Bool("itemGutschein", random.Next(20) == 0).Bool("gedruckt", true).Text("aufgenommen", time)
                        .EndObject();
                }
            }

            Post(http, url + "/rest/v1/bestellungen", body.EndArray().ToString());
        }

        var waiters = new JsonBody().BeginArray();
        for (int w = 0; w < 40; w++)
        {
            // The names match those the orders use (order % 40), so each booked sum, 1,000 to
            // 1,039, belongs to a waiter with orders.
            waiters.BeginObject().Text("name", "Kellner " + w).Money("geld", 1000m + w).EndObject();
        }

        Post(http, url + "/rest/v1/kellner", waiters.EndArray().ToString());
    }

    /// <summary>
    /// Sends JSON synchronously, by default as a POST with the admin key, and throws on a status of
    /// 400 or more, so that a run does not go on with data missing.
    /// </summary>
    internal static void Post(HttpClient http, string url, string body, HttpMethod? method = null, string key = StationPollBench.AdminKey)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("apikey", key);
        using var response = http.Send(request);
        if ((int)response.StatusCode >= 400)
        {
            throw new InvalidOperationException("Seeding failed: " + (int)response.StatusCode);
        }
    }

    internal static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}

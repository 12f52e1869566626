using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Servanto.core;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Bench;

/// <summary>
/// A musicians' tab kept all evening: 1,000 orders of two lines booked to one name, settled on a
/// printing device against the embedded backend (a child process) over a layer that misbehaves as
/// the evening simulation's network does. Each round opens the tab again and settles it; measured
/// are the time from the press to the tab closed and the requests it took. Targets: under 2 s and
/// under 30 requests.
/// </summary>
public static class TabBench
{
    private const string Name = "MUSIKER";

    public static int Run(string[] args)
    {
        int orders = ReportsBench.IntOption(args, "--orders", 1000);
        int rounds = ReportsBench.IntOption(args, "--rounds", 50);
        int harsher = ReportsBench.IntOption(args, "--faults-times", 1);
        string folder = Path.Combine(Path.GetTempPath(), "servanto-tab-" + Guid.NewGuid().ToString("N"));
        using var server = StationPollBench.StartServer(folder);
        try
        {
            string url = StationPollBench.ReadUrl(server);
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
            Seed(http, url, orders);
            Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
            Console.WriteLine($"Backend (child process) at {url}: a tab of {orders:N0} orders, {orders * 2:N0} lines; {rounds} rounds; faults at {harsher} times the evening's rates");

            var faults = new Faults(harsher, seed: 22);
            using var device = new Device(url, faults, Path.Combine(folder, "device"));
            var times = new List<double>();
            var requests = new List<int>();
            int incomplete = 0;
            for (int round = 0; round < rounds; round++)
            {
                ReportsBench.Post(http, url + "/rest/v1/aufschreibenItem?name=eq." + Name, "[{\"bezahlt\":false}]", HttpMethod.Patch, StationPollBench.Key);
                var (ms, sent, printed) = device.Settle();
                bool closed = Open(http, url) == 0;
                // A round may meet a fault that outlasts every repeat; it must then leave the tab open, never closed short.
                if (!closed || printed != orders * 2)
                {
                    incomplete++;
                    Console.WriteLine($"round {round}: {(closed ? "closed" : "left open")}, {printed} lines printed");
                }

                times.Add(ms);
                requests.Add(sent);
            }

            times.Sort();
            requests.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"press to tab closed: p50 {times[times.Count / 2]:0} ms, p90 {times[times.Count * 9 / 10]:0} ms, max {times[^1]:0} ms; {times.Count(t => t < 2000)} of {times.Count} rounds under 2 s"));
            Console.WriteLine($"requests per settlement: min {requests[0]}, median {requests[requests.Count / 2]}, max {requests[^1]}");
            Console.WriteLine($"faults injected: {faults.Delays} delayed answers, {faults.Dropped} lost answers, {faults.ServerErrors} answers of 502, {faults.Garbled} garbled bodies among {faults.Requests} requests");
            Console.WriteLine($"rounds not settled whole: {incomplete}");
            bool ok = requests[^1] < 30 && times[times.Count / 2] < 2000 && incomplete == 0;
            Console.WriteLine($"-> {(ok ? "within" : "OVER")} the targets of 30 requests and 2 s (median; a delayed answer holds its round 2 s)");
            return ok ? 0 : 1;
        }
        finally
        {
            StationPollBench.StopServer(server, folder);
        }
    }

    private static int Open(HttpClient http, string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url + "/rest/v1/aufschreibenItem?bezahlt=eq.false&select=id");
        request.Headers.Add("apikey", StationPollBench.AdminKey);
        using var response = http.Send(request);
        return response.Content.ReadAsStringAsync().Result.Count(c => c == '{');
    }

    /// <summary>The tab's orders, two lines each, and one entry per order.</summary>
    private static void Seed(HttpClient http, string url, int orders)
    {
        var lines = new JsonBody().BeginArray();
        var entries = new JsonBody().BeginArray();
        for (int order = 1; order <= orders; order++)
        {
            foreach (string item in new[] { "Helles", "Brezel" })
            {
                lines.BeginObject().Integer("orderID", 500_000 + order).Text("kellner", "Kellner 1").Text("tisch", "Bühne").Integer("itemId", 1)
                    .Text("itemName", item).Money("itemPreis", 3.5f).Text("itemKategorie", "Kategorie").Text("itemStation", "Schänke")
                    .Integer("itemAnzahl", 1).Text("itemZusatz", "").Bool("itemGutschein", false).Bool("gedruckt", true)
                    .Text("aufgenommen", "2026-07-06T18:00:00").EndObject();
            }

            entries.BeginObject().Text("name", Name).Integer("orderId", 500_000 + order).Bool("bezahlt", false).EndObject();
        }

        ReportsBench.Post(http, url + "/rest/v1/bestellungen", lines.EndArray().ToString());
        ReportsBench.Post(http, url + "/rest/v1/aufschreibenItem", entries.EndArray().ToString());
    }

    /// <summary>A printing device without a window whose requests go through the fault layer.</summary>
    private sealed class Device : IDisposable
    {
        private readonly HeadlessHost _host = new(1280, 800);
        private readonly ReportsBench.FirstCallPlugin _plugin = new();
        private readonly SupabaseManager _supabase;
        private readonly Faults _faults;

        public Device(string url, Faults faults, string dataDirectory)
        {
            _faults = faults;
            var (app, _, printer) = ReportsBench.PrintingDevice(_host, url, _plugin, dataDirectory);
            _supabase = app.Add(new SupabaseManager(new HttpClient(faults) { Timeout = Timeout.InfiniteTimeSpan }) { rechnungsDrucker = printer.Drucker });
            _host.Frame();
            _host.RunUntil(() => _supabase.RunningTasks == 0, TimeSpan.FromSeconds(30));
            printer.Drucker.OnConnectSuscess("bench");
            _host.RunUntil(() => _supabase.RunningTasks == 0, TimeSpan.FromSeconds(30));
        }

        /// <summary>Presses the name and runs until the settlement and its marks are done: the time, the requests and the item lines printed.</summary>
        public (double Ms, int Requests, int Printed) Settle()
        {
            _plugin.Reset();
            _faults.Active = true;
            int before = _faults.Requests;
            var watch = Stopwatch.StartNew();
            _supabase.GetBillFor(Name, null);
            // The device asks with the bill's sum before it settles; the cashier goes ahead at once.
            var question = _supabase.App.Require<Confirmation>();
            _host.RunUntil(() => question.IsOpen || _supabase.RunningTasks == 0, TimeSpan.FromSeconds(120));
            if (question.IsOpen)
            {
                question.PressYes();
            }
            _host.RunUntil(() => _supabase.RunningTasks == 0, TimeSpan.FromSeconds(120));
            double ms = watch.Elapsed.TotalMilliseconds;
            _faults.Active = false;
            return (ms, _faults.Requests - before, _plugin.Texts.Count(t => t.Contains(" x ", StringComparison.Ordinal)));
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// The evening simulation's network at its rates (times a factor): 0.5 % of answers delayed by
    /// 2 s, 1 % of paid marks applied with their answer lost, 0.5 % of answers replaced by a 502
    /// after the backend acted, 0.5 % of bodies garbled.
    /// </summary>
    private sealed class Faults(int times, int seed) : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
    {
        private readonly Random _random = new(seed);

        public volatile bool Active;
        public int Requests;
        public int Delays;
        public int Dropped;
        public int ServerErrors;
        public int Garbled;

        private bool Draw(double rate)
        {
            lock (_random)
            {
                return _random.NextDouble() < rate * times;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            var response = await base.SendAsync(request, cancellationToken);
            if (!Active)
            {
                return response;
            }

            if (request.Method == HttpMethod.Patch && Draw(0.01))
            {
                Interlocked.Increment(ref Dropped);
                response.Dispose();
                throw new HttpRequestException("The connection was reset by the fault layer", null, HttpStatusCode.ServiceUnavailable);
            }

            if (Draw(0.005))
            {
                Interlocked.Increment(ref Delays);
                await Task.Delay(TimeSpan.FromSeconds(2), cancellationToken);
            }

            if (Draw(0.005))
            {
                Interlocked.Increment(ref ServerErrors);
                response.Dispose();
                return new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StringContent("<html>502 Bad Gateway</html>", Encoding.UTF8, "text/html") };
            }

            if (Draw(0.005))
            {
                Interlocked.Increment(ref Garbled);
                var status = response.StatusCode;
                response.Dispose();
                return new HttpResponseMessage(status) { Content = new StringContent("[{\"orderID\": 1, \"itemNa", Encoding.UTF8, "application/json") };
            }

            return response;
        }
    }
}

using System.Diagnostics;

namespace Servanto.Simulation;

/// <summary>The figures of one evening that a curve over several sizes is drawn from.</summary>
public sealed record EveningNumbers(
    int Waiters, int Stations, int StationDevices, int Orders, double SendingSeconds, double EveningSeconds,
    double SubmitP50, double SubmitP99, double TicketP50, double TicketP99, double CpuSeconds,
    long MedianResidentBytes, long PeakResidentBytes, double[] CpuPercent, int Requests, double WallSeconds)
{
    public double RequestsPerSecond => Requests / Math.Max(1, EveningSeconds);

    public double RequestsPerOrder => Requests / (double)Math.Max(1, Orders);

    public double CpuMedian => Pick(0.5);

    public double CpuPeak => CpuPercent.Length == 0 ? 0 : CpuPercent.Max();

    private double Pick(double p)
    {
        if (CpuPercent.Length == 0)
        {
            return 0;
        }

        var sorted = CpuPercent.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>One sample of the long night: the backend, its files and the latencies of the last interval.</summary>
public sealed record MinuteSample(
    double At, bool Sending, int Orders, int Unprinted, double CpuPercent, long ResidentBytes, long DatabaseBytes, long WalBytes, long FolderBytes,
    int Submits, double SubmitP50, double SubmitP99, int Tickets, double TicketP50, double TicketP99);

/// <summary>Samples taken at a fixed interval while the evening runs, and the check that nothing in them grows without bound.</summary>
public sealed partial class Evening
{
    /// <summary>The evening's figures once it has ended.</summary>
    public EveningNumbers? Numbers { get; private set; }

    /// <summary>The samples of the run, in the order taken.</summary>
    public List<MinuteSample> Samples { get; } = new();

    /// <summary>How far the last third of the samples may lie above the middle third before it counts as growth.</summary>
    public const double GrowthMargin = 0.25;

    /// <summary>A latency of the last third may lie this far above the middle third's, on top of <see cref="GrowthMargin"/>, in ms.</summary>
    public const double LatencySlackMs = 10;

    /// <summary>Room for the write-ahead log's sawtooth between two checkpoints, in bytes, on top of <see cref="GrowthMargin"/>.</summary>
    public const long WalSlackBytes = 8L << 20;

    /// <summary>Lines the stations may have in hand at a sample on top of <see cref="GrowthMargin"/>: a few orders' worth.</summary>
    public const int BacklogSlack = 200;

    private sealed class Minutes
    {
        public Thread Thread = null!;
        public volatile bool Stop;
    }

    private Minutes StartMinutes(BackendProcess backend, Admin admin, Func<bool> sending)
    {
        var minutes = new Minutes();
        minutes.Thread = new Thread(() => SampleEvery(backend, admin, sending, minutes)) { IsBackground = true, Name = "minute samples" };
        minutes.Thread.Start();
        return minutes;
    }

    private void SampleEvery(BackendProcess backend, Admin admin, Func<bool> sending, Minutes minutes)
    {
        double last = _ledger.Clock.Elapsed.TotalSeconds;
        double lastCpu = backend.CpuTime.TotalSeconds;
        var interval = TimeSpan.FromSeconds(options.SampleSeconds);
        var watch = Stopwatch.StartNew();
        Say($"  every {Ledger.F(options.SampleSeconds, "0")} s:  {Header}");
        while (!minutes.Stop)
        {
            var next = interval * (Samples.Count + 1);
            while (!minutes.Stop && watch.Elapsed < next)
            {
                Thread.Sleep(200);
            }

            if (minutes.Stop)
            {
                return;
            }

            double now = _ledger.Clock.Elapsed.TotalSeconds;
            double cpu = backend.CpuTime.TotalSeconds;
            var (db, wal, folder) = backend.DataSizes();
            var submits = _ledger.SubmitAt.Where(x => x.At >= last && x.At < now).Select(x => x.Ms).Order().ToArray();
            var tickets = _ledger.TicketAt.Where(x => x.At >= last && x.At < now && x.Ms > 0).Select(x => x.Ms).Order().ToArray();
            int unprinted = -1;
            try
            {
                // Lines stored and not yet printed or finished: the stations' backlog.
                unprinted = admin.Rows("/rest/v1/bestellungen?gedruckt=eq.false&select=id").Length;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or System.Text.Json.JsonException)
            {
            }

            var sample = new MinuteSample(now, sending(), _ledger.Taken.Count, unprinted, (cpu - lastCpu) / Math.Max(0.001, now - last) * 100,
                backend.CurrentResidentBytes, db, wal, folder,
                submits.Length, Percentile(submits, 0.5), Percentile(submits, 0.99), tickets.Length, Percentile(tickets, 0.5), Percentile(tickets, 0.99));
            lock (Samples)
            {
                Samples.Add(sample);
            }

            Say("  " + Row(sample));
            last = now;
            lastCpu = cpu;
        }
    }

    private const string Header = "   min |  sending | orders | unprinted | CPU % | RSS MB | db MB | WAL MB | folder MB | submits | submit p50/p99 ms | tickets | ticket p50/p99 ms";

    private static string Row(MinuteSample s) =>
        $"{Ledger.F(s.At / 60, "0.0"),6} | {(s.Sending ? "yes" : "no"),8} | {s.Orders,6} | {s.Unprinted,9} | {Ledger.F(s.CpuPercent, "0"),5} | {Mb(s.ResidentBytes),6} | {Mb(s.DatabaseBytes),5} | {Mb(s.WalBytes),6} | {Mb(s.FolderBytes),9} | {s.Submits,7} | {Ledger.F(s.SubmitP50) + " / " + Ledger.F(s.SubmitP99, "0"),17} | {s.Tickets,7} | {Ledger.F(s.TicketP50) + " / " + Ledger.F(s.TicketP99, "0"),17}";

    private static string Mb(long bytes) => Ledger.F(bytes / 1048576.0, "0.0");

    private void EndMinutes(Minutes minutes, EveningResult result)
    {
        minutes.Stop = true;
        minutes.Thread.Join(TimeSpan.FromSeconds(10));
        List<MinuteSample> samples;
        lock (Samples)
        {
            samples = Samples.ToList();
        }

        result.Figures.Add($"samples every {Ledger.F(options.SampleSeconds, "0")} s:");
        result.Figures.Add(Header);
        result.Figures.AddRange(samples.Select(Row));
        result.Checks.Add(Growth(samples));
    }

    /// <summary>
    /// Nothing grows without bound while the waiters send: the median of the last third of the
    /// samples is not above the middle third's by more than <see cref="GrowthMargin"/> for the
    /// backend's resident memory, the write-ahead log (plus <see cref="WalSlackBytes"/>) and the
    /// submission and ticket p50 and p99 (plus <see cref="LatencySlackMs"/>).
    /// </summary>
    public static Check Growth(IReadOnlyList<MinuteSample> all)
    {
        // The samples of the full night: while the waiters send at half their usual rate or more (not the first minute's start nor the last orders' wind-down).
        var busy = all.Where(s => s.Sending).Select(s => (double)s.Submits).ToList();
        double usual = busy.Count == 0 ? 0 : Median(busy);
        var sending = all.Where(s => s.Sending && s.Submits >= usual / 2).ToList();
        const string name = "nothing grows without bound: the backend's memory, its write-ahead log and the latencies of the last third of the night not above the middle third's";
        if (sending.Count < 6)
        {
            return new Check(name, false, $"{sending.Count} samples while the waiters sent, too few to compare thirds (6 needed)");
        }

        int third = sending.Count / 3;
        var middle = sending.Skip(third).Take(third).ToList();
        var lastThird = sending.Skip(sending.Count - third).ToList();
        var problems = new List<string>();
        var lines = new List<string>();
        void Compare(string what, Func<MinuteSample, double> of, double slack, string unit, double scale)
        {
            double m = Median(middle.Select(of)), l = Median(lastThird.Select(of));
            double bound = m * (1 + GrowthMargin) + slack;
            string line = $"{what} {Ledger.F(m / scale)} → {Ledger.F(l / scale)} {unit} (bound {Ledger.F(bound / scale)})";
            lines.Add(line);
            if (l > bound)
            {
                problems.Add(line);
            }
        }

        Compare("RSS", s => s.ResidentBytes, 0, "MB", 1048576.0);
        Compare("lines not printed", s => s.Unprinted, BacklogSlack, "lines", 1);
        Compare("WAL", s => s.WalBytes, WalSlackBytes, "MB", 1048576.0);
        Compare("submission p50", s => s.SubmitP50, LatencySlackMs, "ms", 1);
        Compare("submission p99", s => s.SubmitP99, LatencySlackMs, "ms", 1);
        Compare("ticket p50", s => s.TicketP50, LatencySlackMs, "ms", 1);
        Compare("ticket p99", s => s.TicketP99, LatencySlackMs, "ms", 1);
        return new Check(name, problems.Count == 0,
            $"{sending.Count} samples while the waiters sent at half their usual rate or more, middle third against last third ({third} each; margin {Ledger.F(GrowthMargin * 100, "0")} %): "
            + (problems.Count == 0 ? string.Join("; ", lines) : "grew: " + string.Join("; ", problems)));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
    }
}

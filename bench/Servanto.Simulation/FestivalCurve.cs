using System.Diagnostics;
using System.Globalization;

namespace Servanto.Simulation;

/// <summary>
/// The same evening at three sizes of festival, one after the other on the same machine, and the
/// curve of what the one backend process did at each.
/// </summary>
public static class FestivalCurve
{
    /// <summary>Waiters and stations of the three sizes.</summary>
    public static readonly (int Waiters, int Stations)[] Sizes = [(30, 8), (75, 20), (150, 40)];

    /// <summary>
    /// The evening at a size: orders in proportion to the waiters, a quarter of the stations (from
    /// the fifth on) as kitchen screens and a quarter (the first ones) with two devices, as the
    /// usual evening has two of each at eight stations.
    /// </summary>
    public static EveningOptions At(EveningOptions template, int waiters, int stations, int ordersPerWaiter) => template with
    {
        Waiters = waiters,
        Stations = stations,
        Orders = waiters * ordersPerWaiter,
        DisplayStations = Math.Max(1, stations / 4),
        SharedStations = Math.Max(1, stations / 4),
    };

    /// <summary>The machine's load average over 1 and 5 minutes, as the kernel tells it.</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts[0] + " / " + parts[1];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    public static bool Run(EveningOptions template, int ordersPerWaiter, TextWriter output)
    {
        var rows = new List<(EveningNumbers Numbers, bool Held, string Broken, double DevicesCpu, string Load)>();
        foreach (var (waiters, stations) in Sizes)
        {
            var options = At(template, waiters, stations, ordersPerWaiter);
            output.WriteLine($"=== {waiters} waiters, {stations} stations, {options.Orders} orders ===");
            var evening = new Evening(options);
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var result = evening.Run();
            // The devices' own processor time: this process, in which they all run.
            double devices = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
            rows.Add((evening.Numbers!, result.AllHold, result.Broken, devices, LoadAverage()));
        }

        output.WriteLine();
        output.WriteLine($"Festival curve (seed {template.Seed}, faults {(template.Faults ? "on" : "off")}, think {Ledger.F(template.ThinkSeconds, "0.0#")} s, partitions {Ledger.F(template.PartitionSeconds, "0")} s). "
            + $"The simulated devices run in this one process on the same machine as the backend ({Environment.ProcessorCount} cores), so they take processor time from it.");
        output.WriteLine("| waiters / stations (devices) | orders | invariants | sending (evening) | submission p50 / p99 ms | ticket p50 / p99 ms | backend CPU % of one core, median / peak (mean) | backend RSS MB median / peak | requests/s | requests per order | devices' CPU % of one core (mean) | machine load (1 / 5 min, at the end) |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (n, held, _, devices, load) in rows)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n.Waiters} / {n.Stations} ({n.StationDevices}) | {n.Orders} | {(held ? "all hold" : "BROKEN")} | {n.SendingSeconds:0} s ({n.EveningSeconds:0} s) | {n.SubmitP50:0.0} / {n.SubmitP99:0} | {n.TicketP50:0.0} / {n.TicketP99:0} | {n.CpuMedian:0} / {n.CpuPeak:0} ({n.CpuSeconds / Math.Max(1, n.EveningSeconds) * 100:0}) | {n.MedianResidentBytes / 1048576} / {n.PeakResidentBytes / 1048576} | {n.RequestsPerSecond:0} | {n.RequestsPerOrder:0.0} | {devices / Math.Max(1, n.WallSeconds) * 100:0} | {load} |"));
        }

        foreach (var (n, _, broken, _, _) in rows.Where(r => !r.Held))
        {
            output.WriteLine($"broken at {n.Waiters} waiters: {broken}");
        }

        return rows.All(r => r.Held);
    }
}

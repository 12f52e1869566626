/*
 * Turns the command line into the options of a simulated evening, runs it and gives the outcome as
 * exit code, 0 when the checks hold and 1 when not. One set of options is built first;
 * --festival-curve hands a changed copy to FestivalCurve and ends there, while --long-night only
 * changes the options and goes on to the ordinary evening.
 */
using System.Globalization;
using Servanto.Simulation;

// A missing option, one with nothing after it and one whose value is no whole number give the
// fallback without a message: "--orders 5k" plays 5000 orders.
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
}

double Number(string name, double fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
}

var options = new EveningOptions
{
    Seed = Option("--seed", 1),
    Orders = Option("--orders", 5000),
    Waiters = Option("--waiters", 30),
    SharedStations = Option("--shared-stations", 2),
    Faults = !args.Contains("--no-faults"),
    PartitionSeconds = Number("--partition-seconds", 60),
    ThinkSeconds = Number("--think-seconds", 1.5),
    DisplayStations = Option("--display-stations", 2),
    Closings = !args.Contains("--no-closings"),
    SecondDay = !args.Contains("--no-second-day"),
    Hostile = !args.Contains("--no-hostile"),
    Folder = Array.IndexOf(args, "--folder") is int f and >= 0 && f + 1 < args.Length ? args[f + 1] : null,
    KeptTab = Array.IndexOf(args, "--kept-tab") is int k and >= 0 && k + 1 < args.Length ? args[k + 1] : null,
};

// The large festival and the long night.
options = options with { Stations = Option("--stations", 8) };
if (args.Contains("--festival-curve"))
{
    var template = options with { PartitionSeconds = Number("--partition-seconds", 30), Limit = TimeSpan.FromMinutes(Option("--limit-minutes", 45)) };
    return FestivalCurve.Run(template, Option("--orders-per-waiter", 100), Console.Out) ? 0 : 1;
}

if (args.Contains("--long-night"))
{
    // The switches are read again with other fallbacks: --orders 800 still counts, but without it
    // the night has 50000 orders.
    options = options with
    {
        Orders = Option("--orders", 50_000),
        ThinkSeconds = Number("--think-seconds", 0.3),
        MinuteSamples = true,
        SampleSeconds = Number("--sample-seconds", 60),
        Limit = TimeSpan.FromMinutes(Option("--limit-minutes", 90)),
    };
}

var result = new Evening(options).Run();
return result.AllHold ? 0 : 1;

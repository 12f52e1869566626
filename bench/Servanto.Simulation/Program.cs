using System.Globalization;
using Servanto.Simulation;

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
var result = new Evening(options).Run();
return result.AllHold ? 0 : 1;

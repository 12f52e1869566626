/*
 * Picks a benchmark by the first argument and hands it the remaining ones; without a known word
 * there, the price-list benchmark runs here. That one builds a shuffled JSON price list, sets up
 * the waiter screen in a headless host and repeats four steps in a fixed order: parse the body,
 * install the items, rebuild the buttons, lay out. Each step has its own Sample, which records
 * time and allocated bytes once the warm-up is over. Check then confirms what the screen holds
 * before the medians are printed and turned into the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.Ui.Headless;

namespace Servanto.Bench;

/// <summary>
/// The price-list load of a large event on one waiter terminal: 1,000 articles in 40 categories,
/// 100 of them groups with variants. Measures reading the backend's answer, installing it (which
/// rebuilds the order screen) and the rebuild alone, each as time and bytes allocated on the UI
/// thread. Target: load and rebuild together under 50 ms and 20 MB.
/// </summary>
public static class Program
{
    private const int Articles = 1000;
    private const int Categories = 40;
    private const int Groups = 100;
    private const int VariantsPerGroup = 3;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "submit")
        {
            return SubmissionBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "reports")
        {
            return ReportsBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "tab")
        {
            return TabBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "display")
        {
            return KitchenDisplayBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "stations")
        {
            return StationPollBench.Run(args[1..]);
        }

        // Needs a further argument after the word; alone it falls through to the price-list run.
        if (args.Length > 1 && args[0] == "stations-backend")
        {
            return StationPollBench.Serve(args[1..]);
        }

        // Here the first argument is the number of rounds; a missing or unreadable one gives 30.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 30;
        string body = PriceList();
        using var host = new HeadlessHost(1280, 800);
        host.Ui.ReferenceResolution = WaiterScreenLayout.ReferenceResolution;
        var app = new ServantoApp(host.Loop, new PlatformLog(NullLogger.Instance), new ServantoSettings { Culture = "de-DE" });
        var items = app.Add(new ItemManager());
        app.Add(new KellnerManager());
        var ui = WaiterScreenLayout.Build(app, host.Canvas);
        ui.InitKellner();
        host.Frame();

        var parse = new Sample("read the answer");
        var install = new Sample("install (LoadItems, rebuilds the screen)");
        var rebuild = new Sample("CreateKellnerButtons alone");
        var layout = new Sample("next layout pass (not part of the target)");
        // Five unrecorded rounds come first, so that compiling and first-time work stay out of the
        // medians: with 30 rounds, i runs from 0 to 34 and 5 to 34 count.
        for (int i = 0; i < rounds + 5; i++)
        {
            bool warm = i >= 5;
            // The parse and install lambdas share this variable, so parse has to run first in each
            // round; install reads what it left here.
            ItemCollection? collection = null;
            parse.Measure(warm, () => BackendJson.TryReadArray(body, out collection));
            install.Measure(warm, () => items.LoadItems(collection!.items));
            rebuild.Measure(warm, ui.CreateKellnerButtons);
            layout.Measure(warm, host.Ui.LayoutNow);
        }

        Check(items, ui);
        Console.WriteLine($"Price list: {Articles} articles, {Categories} categories, {Groups} groups of {VariantsPerGroup}; body {body.Length / 1024} KiB; {rounds} rounds after 5 warm-up rounds");
        foreach (var s in new[] { parse, install, rebuild, layout })
        {
            Console.WriteLine(s);
        }

        double totalMs = parse.MedianMs + install.MedianMs + rebuild.MedianMs;
        // Decimal megabytes, so the limit of 20 means 20,000,000 bytes. The layout sample stays
        // out of both sums.
        double totalMb = (parse.MedianBytes + install.MedianBytes + rebuild.MedianBytes) / 1e6;
        bool ok = totalMs < 50 && totalMb < 20;
        // The install already contains one rebuild; adding the separate rebuild as well counts it twice,
        // which keeps the figure on the safe side.
        Console.WriteLine($"read + install + rebuild (medians, rebuild counted twice): {totalMs:0.00} ms, {totalMb:0.00} MB  -> {(ok ? "within" : "OVER")} the target of 50 ms and 20 MB");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Builds the body from 300 variant rows (ids 1 to 300, three to a group, named "Gruppe 0/Sorte
    /// 1" and so on) and 700 single articles that fill the ids up to 1,000.
    /// </summary>
    private static string PriceList()
    {
        var body = new JsonBody().BeginArray();
        int id = 1;
        // Ids arrive shuffled so that the sort does real work.
        var rows = new List<(int Id, string Name, float Preis, string Kategorie, string Station)>();
        for (int g = 0; g < Groups; g++)
        {
            for (int v = 0; v < VariantsPerGroup; v++)
            {
                rows.Add((id++, $"Gruppe {g}/Sorte {v}", 2.5f + v * 0.5f, $"Kategorie {g % Categories}", $"Station {g % 4}"));
            }
        }

        while (id <= Articles)
        {
            // The remainder is taken before the multiplication: id 301 gives 301 % 17 = 12, so the
            // price is 1 + 12 * 0.25 = 4.00.
            rows.Add((id, $"Artikel {id}", 1f + id % 17 * 0.25f, $"Kategorie {id % Categories}", $"Station {id % 4}"));
            id++;
        }

        // The fixed seed gives the same shuffle on each run, which keeps runs comparable.
        var random = new Random(7);
        foreach (var row in rows.OrderBy(_ => random.Next()))
        {
            body.BeginObject().Integer("id", row.Id).Text("name", row.Name).Money("preis", row.Preis)
                .Text("kategorie", row.Kategorie).Text("station", row.Station).EndObject();
        }

        return body.EndArray().ToString();
    }

    private static void Check(ItemManager items, UIManager ui)
    {
        // The benchmark measures a real rebuild, not an empty one.
        int buttons = ui.allKategorien.Sum(p => p.GetChild(0).GetChild(0).ChildCount);
        int variants = ui.AuswahlContainer!.Children.Sum(w => w.GetComponent<AuswahlUI>()!.content!.ChildCount);
        // A group takes one button on its category panel and its variants sit in a window of their
        // own, so 1,000 - 300 + 100 = 800 buttons, 100 windows and 300 variants are expected.
        // Changing the constants moves these figures along.
        if (items.collection.items.Length != Articles || ui.allKategorien.Count != Categories
            || ui.AuswahlContainer.ChildCount != Groups || variants != Groups * VariantsPerGroup
            || buttons != Articles - Groups * VariantsPerGroup + Groups)
        {
            throw new InvalidOperationException($"Unexpected screen: {items.collection.items.Length} articles, {ui.allKategorien.Count} panels, {buttons} buttons, {ui.AuswahlContainer.ChildCount} windows, {variants} variants.");
        }
    }

    private sealed class Sample(string name)
    {
        private readonly List<double> _ms = new();
        private readonly List<long> _bytes = new();

        public double MedianMs => Median(_ms);

        public double MedianBytes => Median(_bytes.Select(b => (double)b).ToList());

        /// <summary>
        /// The byte counter covers the calling thread alone, so the action must do its work
        /// synchronously on it; work handed to another thread would not be counted.
        /// </summary>
        public void Measure(bool record, Action action)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            action();
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (record)
            {
                _ms.Add(watch.Elapsed.TotalMilliseconds);
                _bytes.Add(bytes);
            }
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{name,-45} median {MedianMs,7:0.00} ms (max {_ms.Max(),7:0.00}), median {MedianBytes / 1e6,6:0.00} MB allocated");

        private static double Median(List<double> values)
        {
            // With an even count this takes the upper of the two middle values: of 30 sorted
            // values, the one at index 15.
            var sorted = values.OrderBy(v => v).ToList();
            return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
        }
    }
}

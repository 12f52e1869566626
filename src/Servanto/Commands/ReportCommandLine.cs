/*
 * Registers the report command and carries it out: the parsed options become settings, the
 * settings lead to a backend, and the figures read from it are written as CSV files. Without a
 * URL, an embedded backend is started for this one run and the settings are replaced by ones that
 * point at it, so the read has a single case to handle. The read is asynchronous and runs on a
 * main loop that the calling thread pumps until the task is done. The exit code is 0 for written
 * files, 1 for a failed start, read or write, and 2 for settings that cannot be loaded.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Servanto.core;
using Servanto.reports;
using Servanto.Server;
using Servanto.Ui.Loop;
using Servanto.backend;

namespace Servanto.Commands;

/// <summary><c>report --out DIR</c>: the evening's figures as CSV files, read from the configured backend.</summary>
public static class ReportCommandLine
{
    public static void AddTo(RootCommand root)
    {
        var output = new Option<string>("--out") { Description = "Ordner für die CSV-Dateien", Required = true };
        var url = new Option<string>("--url") { Description = "Backend base URL (ohne: das eingebaute Backend im Datenordner)" };
        var key = new Option<string>("--key") { Description = "The backend's API key" };
        var settingsFile = new Option<string>("--settings") { Description = "Settings file (JSON)" };
        var culture = new Option<string>("--culture") { Description = "Culture for numbers, e.g. de-DE" };
        var data = new Option<string>("--data") { Description = "Data folder of the embedded backend" };
        var day = new Option<int?>("--tag") { Description = "Nur ein Tag der Veranstaltung: 1 bis zum ersten Tagesabschluss, der letzte ist der offene Tag (ohne: die ganze Veranstaltung)" };
        var command = new Command("report", "Schreibt die Zahlen der Veranstaltung oder eines Tages (Umsatz, Artikel, Deckel, Gutscheine, Bestellungen je Viertelstunde, Kassen- und Tagesabschlüsse) als CSV-Dateien");
        // The action below looks up each value by its option object, so an option has to be in
        // this list as well for the parser to accept it.
        foreach (var o in new Option[] { output, url, key, settingsFile, culture, data, day })
        {
            command.Options.Add(o);
        }

        command.SetAction(parse =>
        {
            ServantoSettings settings;
            try
            {
                // Options left out of the command line go into the dictionary as null.
                settings = ServantoSettings.Load(parse.GetValue(settingsFile), new Dictionary<string, string?>
                {
                    ["Url"] = parse.GetValue(url),
                    ["Key"] = parse.GetValue(key),
                    ["Culture"] = parse.GetValue(culture),
                    ["DataDirectory"] = parse.GetValue(data),
                });
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine(e.Message);
                // 2 keeps wrong settings apart from the 1 that Run returns for a failed report.
                return 2;
            }

            // The console logger writes to standard output by default, where the report's own
            // lines go too; from Warning up, routine messages stay out of them.
            using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
            // --out is required, so the parser rejects a call without it before this action runs
            // and the value is not null here.
            return Run(settings, parse.GetValue(output)!, loggers, Console.Out, Console.Error, parse.GetValue(day));
        });
        root.Subcommands.Add(command);
    }

    /// <summary>Reads the figures and writes the files; 0 when they are written, 1 when the backend could not be read or the folder written.</summary>
    /// <param name="day">One day of the event (1 for the first); null for the whole event.</param>
    public static int Run(ServantoSettings settings, string folder, ILoggerFactory loggers, TextWriter output, TextWriter errors, int? day = null)
    {
        // Stays null when a URL is configured; the finally block below stops just the backend that
        // this method started.
        EmbeddedBackend? backend = null;
        if (settings.Url.Length == 0)
        {
            // GetResult rethrows the start's exception as it is, not wrapped in an
            // AggregateException, which is what lets the catch below match. Port 0 makes the
            // system pick a free port, so the address is known only after the start, from
            // backend.Url.
            try
            {
                // Only this machine reads it, on a port of its own, so that a running device is not disturbed.
                backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DataDirectory = settings.DataDirectory,
                    Key = settings.Key.Length > 0 ? settings.Key : null,
                    LoadDemo = false,
                }, loggers).GetAwaiter().GetResult();
            }
            catch (EmbeddedBackendException e)
            {
                errors.WriteLine($"Das eingebaute Backend startet nicht: {e.Message}");
                return 1;
            }

            // The figures need only where the backend is and how to write numbers.
            settings = new ServantoSettings { Url = backend.Url, Key = backend.Key, Culture = settings.Culture, DataDirectory = settings.DataDirectory };
        }

        // From here on, each way out passes through the finally block, so a failed read or write
        // also stops the embedded backend.
        try
        {
            // A failed read comes back as null figures with an error text; the culture comes along
            // because the CSV files need it for their numbers.
            var (figures, error, culture) = Read(settings, loggers, day);
            if (figures == null)
            {
                errors.WriteLine($"Die Zahlen konnten nicht gelesen werden: {error}");
                return 1;
            }

            List<string> files;
            try
            {
                files = OverviewCsv.Write(figures, folder, culture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Die CSV-Dateien konnten nicht nach {folder} geschrieben werden: {e.Message}");
                return 1;
            }

            output.WriteLine((figures.Day is { } shown ? shown.Caption : "Ganze Veranstaltung") + $": {figures.Orders} Bestellungen, {figures.Lines} Positionen; geschrieben:");
            foreach (var file in files)
            {
                output.WriteLine("  " + file);
            }

            return 0;
        }
        finally
        {
            if (backend != null)
            {
                // Runs on a pool thread, which has no synchronization context, so the
                // continuations of StopAsync do not wait for this blocked thread.
                Task.Run(() => backend.StopAsync()).GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>The overview's read on a main loop of its own, as a device runs it.</summary>
    private static (OverviewFigures?, string?, System.Globalization.CultureInfo) Read(ServantoSettings settings, ILoggerFactory loggers, int? day)
    {
        // Put back in the finally block, so that later code on this thread does not post to a loop
        // that is no longer drained.
        var previous = SynchronizationContext.Current;
        var loop = new MainLoop();
        loop.Install();
        try
        {
            var app = new ServantoApp(loop, new PlatformLog(loggers.CreateLogger("Servanto")), settings);
            var supabase = app.Add(new SupabaseManager());
            // Set by the delegate given to the loop; null means that the delegate has not got that
            // far yet.
            Task<(OverviewFigures?, string?)>? read = null;
            loop.Start(async () =>
            {
                read = supabase.ReadOverview(CancellationToken.None, day);
                await read;
            });
            // This thread has to do the loop's work itself: blocking on the task would hold up
            // continuations posted to the loop. The wait ends after 50 ms at the latest, so
            // completion is noticed even when no further work arrives.
            while (read == null || !read.IsCompleted)
            {
                if (loop.Context.WaitForWork(TimeSpan.FromMilliseconds(50)))
                {
                    loop.Drain();
                }
            }

            // The task is complete, so this does not block; it unpacks the result or rethrows the
            // exception of the read.
            var (figures, error) = read.GetAwaiter().GetResult();
            return (figures, error, app.Culture);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}

/*
 * Defines the command line and runs the device when no subcommand is chosen. That action turns the
 * options into setting overrides, settles the device id, loads the settings, opens the log in
 * their data folder and passes everything to DeviceRunner.Run, whose result is the exit code. The
 * id comes before the settings because it is one of the overrides, and the log comes after them
 * because it needs their data folder. ServerCommandLine and ReportCommandLine extend the same root
 * before the arguments are parsed.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Servanto.Commands;
using Servanto.core;

namespace Servanto;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Servanto – Kasse und Bestellsystem für Feste. Ohne Backend-Adresse startet das eingebaute Backend.");
        var url = new Option<string>("--url") { Description = "Backend base URL, e.g. http://192.168.1.10:8000" };
        var key = new Option<string>("--key") { Description = "The backend's API key" };
        var settingsFile = new Option<string>("--settings") { Description = "Settings file (JSON) instead of the one in the user's configuration folder" };
        var culture = new Option<string>("--culture") { Description = "Culture for numbers and dates, e.g. de-DE" };
        var data = new Option<string>("--data") { Description = "Data folder (embedded backend, log, printed receipts)" };
        var automation = new Option<string>("--automation") { Description = "Run the steps of this file while the program runs" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var port = new Option<int>("--port") { Description = "Port of the embedded backend (0 picks a free one)", DefaultValueFactory = _ => 8000 };
        // Nullable, so that a missing option reads as null and not as a width of 0.
        var width = new Option<int?>("--width") { Description = "Window width in pixels" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels" };
        foreach (var o in new Option[] { url, key, settingsFile, culture, data, automation, headless, port, width, height })
        {
            root.Options.Add(o);
        }

        root.SetAction(parse =>
        {
            // Options left out stand here as null. Numbers are written in the invariant culture,
            // so the text does not depend on the machine's language.
            var overrides = new Dictionary<string, string?>
            {
                ["Url"] = parse.GetValue(url),
                ["Key"] = parse.GetValue(key),
                ["Culture"] = parse.GetValue(culture),
                ["DataDirectory"] = parse.GetValue(data),
                ["WindowWidth"] = parse.GetValue(width)?.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["WindowHeight"] = parse.GetValue(height)?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };

            ServantoSettings settings;
            string? idProblem;
            try
            {
                // Made on the first start of this device, in the file it was started with, so that
                // copies of one settings file each get their own.
                string? file = parse.GetValue(settingsFile);
                // Without --settings the default file is used and mayCreate is true; with a named
                // file it is false. No logger exists yet, so a problem is kept in idProblem and
                // logged further down.
                overrides["GeraetId"] = Servanto.core.DeviceIdentity.Keep(file ?? ServantoSettings.DefaultSettingsFile(), mayCreate: file == null, out idProblem);
                settings = ServantoSettings.Load(file, overrides);
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            // Disposed only after Run has returned, so messages from stopping the backend can
            // still be logged.
            using var loggers = CreateLoggers(settings.DataDirectory);
            var startLog = loggers.CreateLogger("Servanto");
            if (idProblem != null)
            {
                startLog.LogWarning("{Problem}", idProblem);
            }

            startLog.LogInformation("Device {Id}", settings.GeraetId);
            return DeviceRunner.Run(new DeviceOptions
            {
                Settings = settings,
                AutomationFile = parse.GetValue(automation),
                Headless = parse.GetValue(headless),
                EmbeddedPort = parse.GetValue(port),
            }, loggers);
        });
        ServerCommandLine.AddTo(root);
        ReportCommandLine.AddTo(root);
        return root.Parse(args).Invoke();
    }

    /// <summary>The platform log: console and servanto.log in the data folder.</summary>
    public static ILoggerFactory CreateLoggers(string dataDirectory)
    {
        return LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            // Categories starting with "Microsoft" log from Warning upwards, all others from
            // Information.
            b.AddFilter("Microsoft", LogLevel.Warning);
            b.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
            try
            {
                // When the log file cannot be opened, the reason goes to standard error and the
                // program carries on with the console log alone.
                b.AddProvider(new FileLoggerProvider(Path.Combine(dataDirectory, "servanto.log")));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Kein Logfile möglich in {dataDirectory}: {e.Message}");
            }
        });
    }
}

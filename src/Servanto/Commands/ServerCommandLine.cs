/*
 * Builds the backend's commands and carries them out. Each builder method creates its options,
 * binds them to an action and returns the command; the action passes the parsed values to a method
 * that does the work and returns the exit code, 0 for done and 1 for a failure it reports. The
 * serve command starts the backend, prints what devices and the organiser need, writes the device
 * settings file and waits until it is stopped. The items and restore commands work on the data
 * folder directly, without a running server, and organiser-token needs no data folder.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Servanto.Server;
using Servanto.Server.Auth;
using Servanto.Server.Data;
using Servanto.Server.PriceList;

namespace Servanto.Commands;

/// <summary>The backend's commands: <c>serve</c>, <c>items import|export</c> and <c>restore</c>.</summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Read as the default of --key, so a key on the command line wins over the variable. The admin
    /// key's variable below works the same way for --admin-key.
    /// </summary>
    public const string KeyVariable = "SERVANTO_API_KEY";

    public const string AdminKeyVariable = "SERVANTO_ADMIN_KEY";

    public static void AddTo(RootCommand root)
    {
        root.Subcommands.Add(Serve());
        root.Subcommands.Add(Items());
        root.Subcommands.Add(Restore());
        root.Subcommands.Add(OrganiserTokenCommand());
    }

    public const string JwtSecretVariable = "SERVANTO_JWT_SECRET";

    /// <summary>
    /// <c>organiser-token</c>: the organiser's key for a Supabase backend, made from the project's
    /// JWT secret. The secret is read from the environment, where other users cannot see it in the
    /// process list, or from standard input.
    /// </summary>
    private static Command OrganiserTokenCommand()
    {
        var days = new Option<int>("--days")
        {
            Description = "So viele Tage gilt der Schlüssel (Standard: 365)",
            DefaultValueFactory = _ => 365,
        };
        var command = new Command("organiser-token",
            "Erzeugt den Organisator-Schlüssel für ein Supabase-Projekt aus dessen JWT-Secret (aus " + JwtSecretVariable + " oder von der Standardeingabe)");
        command.Options.Add(days);
        // The secret, the streams and the day count are passed in, so PrintOrganiserToken itself
        // depends on neither the console nor the environment.
        command.SetAction(parse => PrintOrganiserToken(parse.GetValue(days), Environment.GetEnvironmentVariable(JwtSecretVariable), Console.In, Console.Out, Console.Error));
        return command;
    }

    /// <summary>
    /// Writes just the token to output and the messages to errors, so that standard output can be
    /// redirected or piped. Returns 1 without a token when the day count or the secret is refused.
    /// </summary>
    public static int PrintOrganiserToken(int days, string? secret, TextReader input, TextWriter output, TextWriter errors)
    {
        // Checked before the secret, so that a wrong day count is reported at once and not after
        // waiting for a line of input.
        if (days < 1)
        {
            errors.WriteLine("--days muss mindestens 1 sein.");
            return 1;
        }
        // A variable holding nothing but blanks counts as unset, and one line of input is read
        // instead. ReadLine gives null at the end of the input, which the next check refuses. The
        // length is counted after trimming: 32 characters pass, 31 do not.
        secret = string.IsNullOrWhiteSpace(secret) ? input.ReadLine()?.Trim() : secret.Trim();
        // Supabase's JWT secrets are long; a short one is a typo or a placeholder.
        if (string.IsNullOrEmpty(secret) || secret.Length < 32)
        {
            errors.WriteLine("Das JWT-Secret des Supabase-Projekts fehlt oder ist kürzer als 32 Zeichen " +
                "(Supabase: Project Settings → API → JWT Secret; in " + JwtSecretVariable + " oder auf der Standardeingabe).");
            return 1;
        }
        // The validity counts from now in whole 24-hour days: --days 2 gives 48 hours.
        output.WriteLine(admin.OrganiserToken.Create(secret, DateTimeOffset.UtcNow, TimeSpan.FromDays(days)));
        return 0;
    }

    private static Command Restore()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "Eine Sicherung aus dem Ordner backups/ des Datenordners" };
        var data = DataOption();
        var command = new Command("restore", "Setzt die Datenbank auf den Stand einer Sicherung zurück (den Server vorher beenden)");
        command.Arguments.Add(file);
        command.Options.Add(data);
        // FILE is a required argument, so it is not null here; --data may be, and RestoreBackup
        // then takes the default folder.
        command.SetAction(parse => RestoreBackup(parse.GetValue(file)!, parse.GetValue(data)));
        return command;
    }

    private static int RestoreBackup(FileInfo file, string? data)
    {
        // Made absolute so that the message names the folder in full, whatever directory the
        // command was started in.
        string directory = Path.GetFullPath(data ?? DataDirectory.Default);
        try
        {
            // Returns where the replaced state was saved; the path is printed so that the user can
            // go back to it.
            string before = DatabaseBackups.Restore(file.FullName, directory);
            Console.WriteLine($"Die Datenbank in {directory} hat jetzt den Stand von {file.Name}.");
            Console.WriteLine($"Der Stand davor ist gesichert in {before}.");
            return 0;
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException does not derive from IOException, so it needs a handler of its
            // own. This is also the one that tells the user nothing was changed; the handler below
            // makes no such promise.
            Console.Error.WriteLine(e.Message + " Es wurde nichts verändert.");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"Die Sicherung {file.FullName} lässt sich nicht zurückspielen: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Makes a new option on each call, because each command's action reads its own instance. It
    /// has no default value: left out, it gives null, which import, export and restore turn into
    /// DataDirectory.Default and serve passes on to the backend.
    /// </summary>
    private static Option<string?> DataOption() => new("--data")
    {
        Description = "Datenordner mit der Datenbank (Standard: " + DataDirectory.Default + ")",
    };

    private static Command Serve()
    {
        var urls = new Option<string>("--urls")
        {
            Description = "Adressen, auf denen der Server lauscht, getrennt durch ';'",
            DefaultValueFactory = _ => "http://0.0.0.0:8000",
        };
        var data = DataOption();
        // The key can also come from the environment, where other users of the machine cannot read
        // it from the process list as they can a command-line argument.
        var key = new Option<string?>("--key")
        {
            Description = "API-Schlüssel, den die Geräte senden (auch aus " + KeyVariable + "; Standard: beim ersten Start erzeugt)",
            DefaultValueFactory = _ => Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null,
        };
        // As with --key, an empty variable counts as unset and gives null. ServeAsync relies on
        // that null to tell a stored or created key from one the user supplied.
        var adminKey = new Option<string?>("--admin-key")
        {
            Description = "Organisator-Schlüssel, der zusätzlich Preise, Konten und Bestellungen ändern und die Veranstaltung zurücksetzen darf (auch aus " +
                AdminKeyVariable + "; Standard: beim ersten Start erzeugt)",
            DefaultValueFactory = _ => Environment.GetEnvironmentVariable(AdminKeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null,
        };
        var noDemo = new Option<bool>("--no-demo") { Description = "Keine Beispiel-Preisliste laden, wenn die Preisliste leer ist" };
        // Has no effect on a key given by option or variable; ServeAsync then names the source and
        // does not print the key.
        var showKey = new Option<bool>("--show-key") { Description = "Die gespeicherten Schlüssel (Geräte und Organisator) erneut anzeigen" };
        var https = new Option<bool>("--https")
        {
            Description = "Verschlüsselt (HTTPS) mit einem eigenen, einmal erzeugten Zertifikat im Datenordner; sein Fingerabdruck wird angezeigt",
        };
        var cert = new Option<FileInfo?>("--cert")
        {
            Description = "Eigenes Zertifikat für HTTPS statt des erzeugten (PKCS#12 .pfx/.p12, Passwort aus SERVANTO_CERT_PASSWORD, oder PEM mit Schlüssel)",
        };

        var command = new Command("serve", "Startet nur den Server, mit dem sich die Geräte einer Veranstaltung verbinden");
        command.Options.Add(urls);
        command.Options.Add(data);
        command.Options.Add(key);
        command.Options.Add(adminKey);
        command.Options.Add(noDemo);
        command.Options.Add(showKey);
        command.Options.Add(https);
        command.Options.Add(cert);
        command.SetAction((parse, cancellationToken) => ServeAsync(
            Addresses(parse.GetValue(urls)!, parse.GetValue(https) || parse.GetValue(cert) is not null), parse.GetValue(data), parse.GetValue(key),
            parse.GetValue(adminKey), !parse.GetValue(noDemo), parse.GetValue(showKey), parse.GetValue(cert)?.FullName, cancellationToken));
        return command;
    }

    /// <summary>With --https (or --cert) every address is served encrypted, whatever scheme it was given with.</summary>
    private static string Addresses(string urls, bool https) => !https
        ? urls
        : string.Join(';', urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "https://" + u["http://".Length..] : u));

    /// <summary>
    /// Runs the server until a signal or the caller's token stops it, which gives 0 even during the
    /// start; 1 means that the backend could not start.
    /// </summary>
    private static async Task<int> ServeAsync(string urls, string? data, string? key, string? adminKey, bool loadDemo, bool showKey, string? certificate,
        CancellationToken cancellationToken)
    {
        // Joins the caller's token with the signals below; both the start and the final wait
        // listen to it. Declared first, it is disposed last, after the signal handlers that call
        // Cancel on it are gone.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Ctrl+C and SIGTERM (systemd, docker stop) end the server cleanly: the last writes are
        // committed and the database is closed before the process goes.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        // A registration works until it is disposed. Both last to the end of the method, so a
        // second signal during the shutdown is still caught and does not cut it short.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // Setting Cancel suppresses the default handling, which would end the process at once;
        // cancelling the token then lets ServeAsync leave its wait and dispose the backend.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        // The filter applies to categories that begin with "Microsoft": the framework logs from
        // Warning up, everything else from Information up.
        using var loggers = LoggerFactory.Create(logging => logging
            .AddSimpleConsole(console => console.SingleLine = true)
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning));

        // Declared outside the try block because the rest of the method uses it; both handlers
        // return, so it is set whenever the code goes on.
        EmbeddedBackend backend;
        try
        {
            backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                Urls = urls,
                DataDirectory = data,
                Key = key,
                AdminKey = adminKey,
                LoadDemo = loadDemo,
                CertificatePath = certificate,
            }, loggers, stop.Token);
        }
        catch (EmbeddedBackendException e)
        {
            await Console.Error.WriteLineAsync("Der Server konnte nicht starten: " + e.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            // A stop requested while the server is still starting is an orderly end, not a
            // failure.
            return 0;
        }

        // The backend is disposed at the end of this block, also when something inside throws, and
        // before the signal registrations go.
        await using (backend)
        {
            Console.WriteLine("Servanto-Server läuft. Die Geräte brauchen diese Adresse und den API-Schlüssel:");
            // Built from the addresses the backend reports, not from the urls argument. The list
            // may be empty, which the choice of deviceUrl further down allows for.
            var addresses = DeviceAddresses.For(backend.Urls);
            foreach (var address in addresses)
            {
                Console.WriteLine("  Adresse:        " + address);
            }
            var keyFile = Path.Combine(backend.DataDirectory, ApiKeyStore.KeyFileName);
            // True on the first start, when the key was just created, and later only with
            // --show-key; false for a key the user supplied, even with --show-key. The start
            // command printed below depends on it too, so that it does not reveal a key withheld
            // here.
            bool keyShown = key is null && (backend.KeyCreated || showKey);
            if (key is not null)
            {
                Console.WriteLine("  API-Schlüssel:  wie mit --key oder " + KeyVariable + " angegeben");
            }
            else if (keyShown)
            {
                Console.WriteLine("  API-Schlüssel:  " + backend.Key);
                if (backend.KeyCreated)
                {
                    Console.WriteLine("  (neu erzeugt und gespeichert in " + keyFile + "; später mit --show-key erneut anzeigen)");
                }
            }
            else
            {
                // The fingerprint lets the user compare the stored key with a device's without the
                // key appearing on the screen.
                Console.WriteLine($"  API-Schlüssel:  gespeichert in {keyFile} (Kennung {ApiKeyStore.Fingerprint(backend.Key)}; anzeigen mit --show-key)");
            }
            // The organiser's key stays with the organiser: it goes into no device's settings file.
            var adminKeyFile = Path.Combine(backend.DataDirectory, ApiKeyStore.AdminKeyFileName);
            // The same three cases as for the API key: supplied, shown, or just named by its file
            // and fingerprint.
            if (adminKey is not null)
            {
                Console.WriteLine("  Organisator:    wie mit --admin-key oder " + AdminKeyVariable + " angegeben");
            }
            else if (backend.AdminKeyCreated || showKey)
            {
                Console.WriteLine("  Organisator:    " + backend.AdminKey + "  (nur für die Verwaltung: Zurücksetzen, Preise, Konten)");
                if (backend.AdminKeyCreated)
                {
                    Console.WriteLine("  (neu erzeugt und gespeichert in " + adminKeyFile + "; später mit --show-key erneut anzeigen)");
                }
            }
            else
            {
                Console.WriteLine($"  Organisator:    gespeichert in {adminKeyFile} (Kennung {ApiKeyStore.Fingerprint(backend.AdminKey)}; anzeigen mit --show-key)");
            }
            if (backend.CertificateFingerprint is { } fingerprint)
            {
                Console.WriteLine("  Zertifikat:     SHA-256 " + fingerprint);
                Console.WriteLine("                  (auf jedem Gerät als CertificateFingerprint einstellen; es nimmt dann nur dieses Zertifikat an" +
                    (backend.CertificateCreated ? "; neu erzeugt im Datenordner)" : ")"));
            }
            else if (backend.Urls.Any(u => !u.Contains("://127.0.0.1", StringComparison.Ordinal) && !u.Contains("://localhost", StringComparison.Ordinal)))
            {
                Console.WriteLine("  Achtung:        unverschlüsselt (HTTP). Wer im selben Netz mithört, sieht den API-Schlüssel und alle Bestellungen;");
                Console.WriteLine("                  auf einem geteilten WLAN besser mit --https starten.");
            }

            // The first device address goes into the file and the command; with an empty list, the
            // backend's own URL takes its place.
            string deviceUrl = addresses.FirstOrDefault() ?? backend.Url;
            // The server works without this file, so a failed write is reported and the start goes
            // on.
            try
            {
                string deviceFile = DeviceSettingsFile.Write(backend.DataDirectory, deviceUrl, backend.Key, backend.CertificateFingerprint);
                // The key goes into the command only if it was shown above and there is no
                // certificate. Otherwise null makes Command name the settings file: its short form
                // has no place for a fingerprint, whereas the file carries both key and
                // fingerprint.
                Console.WriteLine("  Gerät starten:  " + DeviceSettingsFile.Command(deviceUrl, keyShown && backend.CertificateFingerprint is null ? backend.Key : null, deviceFile));
                Console.WriteLine("  (oder " + deviceFile + " auf das Gerät kopieren und mit --settings angeben)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Die Gerätedatei {DeviceSettingsFile.FileName} lässt sich nicht schreiben: {e.Message}");
            }
            Console.WriteLine("  Daten:          " + backend.DataDirectory);
            if (backend.DemoLoaded)
            {
                Console.WriteLine("  Die Preisliste war leer; eine Beispiel-Preisliste wurde geladen.");
            }
            Console.WriteLine("Beenden mit Strg+C.");

            // The infinite delay ends only by cancellation, so the exception is the normal way out
            // and needs no handling.
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            // Printed before the block ends, because disposing the backend comes next and may take
            // a moment.
            Console.WriteLine("Server wird beendet …");
        }
        return 0;
    }

    private static Command Items()
    {
        // The items command has no action of its own; the work lies in its two subcommands.
        var command = new Command("items", "Preisliste als CSV (id,name,preis,kategorie,station) importieren oder exportieren");

        var importFile = new Argument<FileInfo>("FILE.csv") { Description = "CSV-Datei in UTF-8, Trennzeichen Komma oder Semikolon" };
        var importData = DataOption();
        var import = new Command("import", "Ersetzt die Preisliste durch die Artikel der Datei; bei einem Fehler wird nichts importiert");
        import.Arguments.Add(importFile);
        import.Options.Add(importData);
        import.SetAction(parse => Import(parse.GetValue(importFile)!, parse.GetValue(importData)));

        var exportFile = new Argument<FileInfo>("FILE.csv") { Description = "Zieldatei" };
        // A second instance, so that import and export each have their own --data to read.
        var exportData = DataOption();
        var export = new Command("export", "Schreibt die Preisliste in eine CSV-Datei");
        export.Arguments.Add(exportFile);
        export.Options.Add(exportData);
        export.SetAction(parse => Export(parse.GetValue(exportFile)!, parse.GetValue(exportData)));

        command.Subcommands.Add(import);
        command.Subcommands.Add(export);
        return command;
    }

    /// <summary>
    /// Reads and checks the whole file before the database is opened, so a malformed or unreadable
    /// file leaves the price list as it was.
    /// </summary>
    private static int Import(FileInfo file, string? data)
    {
        IReadOnlyList<PriceListItem> items;
        try
        {
            items = PriceListCsv.Read(file.FullName);
        }
        catch (PriceListFormatException e)
        {
            Console.Error.WriteLine($"{file.Name}: {e.Message}. Es wurde nichts importiert.");
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"{file.FullName} kann nicht gelesen werden: {e.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"{file.FullName} kann nicht gelesen werden: {e.Message}");
            return 1;
        }

        using var database = ServantoDatabase.Open(data ?? DataDirectory.Default);
        // Replaces the list and does not merge into it: articles missing from the file are gone
        // afterwards, as the message below says.
        PriceListStore.Replace(database, items);
        Console.WriteLine($"{items.Count} Artikel importiert; die Preisliste in {database.FilePath} enthält jetzt genau diese.");
        return 0;
    }

    /// <summary>
    /// Loads the list before the target file is touched, so a database that cannot be opened or
    /// read leaves an existing file alone.
    /// </summary>
    private static int Export(FileInfo file, string? data)
    {
        using var database = ServantoDatabase.Open(data ?? DataDirectory.Default);
        var items = PriceListStore.Load(database);
        try
        {
            PriceListCsv.Write(file.FullName, items);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file.FullName} kann nicht geschrieben werden: {e.Message}");
            return 1;
        }
        Console.WriteLine($"{items.Count} Artikel nach {file.FullName} exportiert.");
        return 0;
    }
}

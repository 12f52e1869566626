using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.Server.Auth;
using Servanto.Server.Data;
using Servanto.Server.PriceList;
using Servanto.Server.Rest;
using Servanto.Server.Tls;
using System.Security.Cryptography.X509Certificates;

namespace Servanto.Server;

public sealed class EmbeddedBackendOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:8000";

    /// <summary>Folder of the database and the key files; null means the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The API key the devices must send; null means the stored one, made on first start.</summary>
    public string? Key { get; init; }

    /// <summary>
    /// The organiser's key, which may also change prices, totals and the order history and reset
    /// the event; null means the stored one, made on first start. It must differ from the device key.
    /// </summary>
    public string? AdminKey { get; init; }

    /// <summary>
    /// The most backups a minute that deletions and updates of many rows may force; a further such
    /// change within the minute is refused (429) rather than made without its backup.
    /// </summary>
    public int BackupsPerMinute { get; init; } = DatabaseBackups.ForcedLimit;

    /// <summary>The clock that names backups and bounds how often they are taken; null is the system's.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Load the demo price list when the price list is empty.</summary>
    public bool LoadDemo { get; init; } = true;

    /// <summary>
    /// The most rows one answer holds; a longer result is cut there, as a PostgREST max-rows does
    /// (the Content-Range tells). Well above what the terminals read at once and above any page
    /// the reports ask for, so only an unpaged read of a whole large table is cut.
    /// </summary>
    public int MaxRows { get; init; } = DefaultMaxRows;

    public const int DefaultMaxRows = 100_000;

    /// <summary>
    /// The most rows one insert may hold; a longer one is refused with 413 and stores nothing. An
    /// order has a few dozen lines; the bound keeps one client from holding the writer and filling
    /// the disk with a handful of requests.
    /// </summary>
    public int MaxInsertRows { get; init; } = DefaultMaxInsertRows;

    public const int DefaultMaxInsertRows = 5_000;

    /// <summary>
    /// A large answer goes out in pieces while its rows are read; a client that does not take a
    /// piece (256 KB) within this time is cut off, as the open read keeps the database's log from
    /// being emptied while writes go on. Ten seconds a piece is about 25 KB/s.
    /// </summary>
    public TimeSpan SlowReaderTimeout { get; init; } = DefaultSlowReaderTimeout;

    public static readonly TimeSpan DefaultSlowReaderTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The certificate file for https addresses (PKCS#12 or PEM with its key); null means the data
    /// folder's own self-signed one, made on first use.
    /// </summary>
    public string? CertificatePath { get; init; }

    /// <summary>
    /// Hand out the answer of a plain read again while no write has been committed since (at most
    /// a second long). Off, every read goes to the database; the benchmark compares the two.
    /// </summary>
    public bool CacheReads { get; init; } = true;
}

/// <summary>The backend could not start: the port is taken, the address is wrong or the data folder is unusable.</summary>
public sealed class EmbeddedBackendException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The embedded backend: the PostgREST subset of the terminals over a SQLite file, on Kestrel.
/// Started in-process by the app when no backend is configured, or alone by <c>servanto serve</c>.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServantoDatabase _database;
    private ServerLock? _running;
    private int _stopped;

    private EmbeddedBackend(WebApplication app, ServantoDatabase database, string key, bool keyCreated, string dataDirectory, bool demoLoaded)
    {
        _app = app;
        _database = database;
        Key = key;
        KeyCreated = keyCreated;
        DataDirectory = dataDirectory;
        DemoLoaded = demoLoaded;
        Urls = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToArray();
        Url = Connectable(Urls[0]);
    }

    /// <summary>A base URL this machine can reach the backend at (a wildcard address becomes 127.0.0.1).</summary>
    public string Url { get; }

    /// <summary>Every address the server listens on, as bound (the real port when 0 was asked for).</summary>
    public IReadOnlyList<string> Urls { get; }

    public string Key { get; }

    /// <summary>The key was made by this start (first start without a configured key).</summary>
    public bool KeyCreated { get; }

    /// <summary>The organiser's key.</summary>
    public string AdminKey { get; private init; } = "";

    /// <summary>The organiser's key was made by this start.</summary>
    public bool AdminKeyCreated { get; private init; }

    public string DataDirectory { get; }

    public bool DemoLoaded { get; }

    /// <summary>The SHA-256 fingerprint of the HTTPS certificate devices must pin; null without HTTPS.</summary>
    public string? CertificateFingerprint { get; private init; }

    /// <summary>The data folder's certificate was made by this start.</summary>
    public bool CertificateCreated { get; private init; }

    /// <summary>The largest request body the backend reads.</summary>
    public const int MaxRequestBodyBytes = 8 * 1024 * 1024;

    // Request body bytes held at once: large bodies, and those up to RequestBodyBudget.SmallBody
    // (every order) in a budget of their own. Parsed, a body takes a few times its size.
    private const long BodyBudgetBytes = 16L * 1024 * 1024;
    private const long SmallBodyBudgetBytes = 4L * 1024 * 1024;

    /// <summary>The shortest key the backend accepts.</summary>
    public const int MinimumKeyLength = 16;

    public static async Task<EmbeddedBackend> StartAsync(EmbeddedBackendOptions options, ILoggerFactory? loggerFactory = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var loggers = loggerFactory ?? NullLoggerFactory.Instance;
        var directory = Path.GetFullPath(options.DataDirectory ?? Data.DataDirectory.Default);

        ServerLock running;
        try
        {
            running = ServerLock.Shared(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EmbeddedBackendException($"The data folder {directory} cannot be used (is a restore running on it?): {e.Message}", e);
        }
        try
        {
            return await StartLockedAsync(options, loggers, directory, running, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            running.Dispose();
            throw;
        }
    }

    private static async Task<EmbeddedBackend> StartLockedAsync(EmbeddedBackendOptions options, ILoggerFactory loggers, string directory,
        ServerLock running, CancellationToken cancellationToken)
    {
        ServantoDatabase database;
        string key;
        bool keyCreated;
        string adminKey;
        bool adminKeyCreated;
        bool demoLoaded;
        try
        {
            database = ServantoDatabase.Open(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new EmbeddedBackendException($"The data folder {directory} cannot be used: {e.Message}", e);
        }
        try
        {
            (key, keyCreated) = GivenOrStored(options.Key, directory, ApiKeyStore.KeyFileName, "Der API-Schlüssel");
            (adminKey, adminKeyCreated) = GivenOrStored(options.AdminKey, directory, ApiKeyStore.AdminKeyFileName, "Der Organisator-Schlüssel");
            if (adminKey == key)
            {
                // The device key is on every tablet; the same key for the organiser would hand
                // every tablet the reset.
                throw new EmbeddedBackendException("Der Organisator-Schlüssel muss sich vom API-Schlüssel der Geräte unterscheiden.");
            }
            demoLoaded = options.LoadDemo && PriceListStore.FillIfEmpty(database, DemoPriceList.Items);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            database.Dispose();
            throw new EmbeddedBackendException($"The data folder {directory} cannot be used: {e.Message}", e);
        }
        catch
        {
            database.Dispose();
            throw;
        }

        if (options.MaxRows < 1 || options.MaxInsertRows < 1 || options.SlowReaderTimeout <= TimeSpan.Zero)
        {
            database.Dispose();
            throw new EmbeddedBackendException("The maximum of rows per answer and per insert must be at least 1, the time a slow reader is given more than 0");
        }
        X509Certificate2? certificate = null;
        var certificateCreated = false;
        if (options.Urls.Split(';').Any(u => u.Trim().StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        {
            try
            {
                certificate = options.CertificatePath is { } own
                    ? ServerCertificate.Load(own)
                    : ServerCertificate.LoadOrCreate(directory, out certificateCreated);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                database.Dispose();
                throw new EmbeddedBackendException($"The certificate {options.CertificatePath ?? Path.Combine(directory, ServerCertificate.FileName)} cannot be used: {e.Message}", e);
            }
        }
        var app = Build(options, database, key, adminKey, certificate, loggers, directory);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            database.Dispose();
            throw e switch
            {
                IOException { InnerException: SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } } or
                    SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } =>
                    new EmbeddedBackendException($"Cannot listen on {options.Urls}: the port is already in use", e),
                IOException or SocketException or FormatException or InvalidOperationException or UriFormatException =>
                    new EmbeddedBackendException($"Cannot listen on {options.Urls}: {e.Message}", e),
                _ => e,
            };
        }
        return new EmbeddedBackend(app, database, key, keyCreated, directory, demoLoaded)
        {
            _running = running,
            AdminKey = adminKey,
            AdminKeyCreated = adminKeyCreated,
            CertificateFingerprint = certificate is null ? null : ServerCertificate.Fingerprint(certificate),
            CertificateCreated = certificateCreated,
        };
    }

    /// <summary>A key as configured, checked, or else the one stored in the data folder (made on first start).</summary>
    private static (string Key, bool Created) GivenOrStored(string? given, string directory, string fileName, string what)
    {
        if (given is null)
        {
            var stored = ApiKeyStore.LoadOrCreate(directory, out var created, fileName);
            return (stored, created);
        }
        if (string.IsNullOrWhiteSpace(given))
        {
            throw new EmbeddedBackendException(what + " darf nicht leer sein.");
        }
        // Anyone on the event's network can try keys; a short one is found in minutes.
        if (given.Length < MinimumKeyLength)
        {
            throw new EmbeddedBackendException(
                $"{what} ist zu kurz ({given.Length} Zeichen); er muss mindestens {MinimumKeyLength} Zeichen lang sein. " +
                "Ohne Schlüssel erzeugt der Server beim ersten Start selbst einen sicheren.");
        }
        return (given, false);
    }

    private static WebApplication Build(EmbeddedBackendOptions options, ServantoDatabase database, string key, string adminKey,
        X509Certificate2? certificate, ILoggerFactory loggers, string directory)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(EmbeddedBackend).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        // The host must not take over Ctrl+C and SIGTERM: inside the app they belong to the app, and
        // `servanto serve` handles them itself. The default console lifetime would quietly stop the
        // server on the first signal and leave the process running without a backend.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton<ILoggerFactory>(new QuietFrameworkLoggers(loggers));
        builder.WebHost.UseUrls(options.Urls);
        if (certificate is not null)
        {
            // The slim builder leaves out Kestrel's https:// address support.
            builder.WebHost.UseKestrelHttpsConfiguration();
        }
        // A connection's socket is read ahead at most this far while its request waits (its turn
        // at the body budget, for one): the default of 1 MB a connection makes 128 MB of
        // buffers for 128 clients sending large bodies at once.
        builder.WebHost.UseSockets(sockets => sockets.MaxReadBufferSize = 4 * FrameworkErrors.MaxHeaderBytes);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            // What Kestrel reads ahead of a request that is still waiting for its turn at the body
            // budget (see RequestBodyBudget); at least the largest request line and headers.
            kestrel.Limits.MaxRequestBufferSize = 4 * FrameworkErrors.MaxHeaderBytes;
            // Kestrel's own refusals of long request lines and large headers have no body. Its
            // limits are set above ours, so that ours answer first, with an error body.
            kestrel.Limits.MaxRequestLineSize = 4 * FrameworkErrors.MaxRequestTarget;
            kestrel.Limits.MaxRequestHeadersTotalSize = 4 * FrameworkErrors.MaxHeaderBytes;
            kestrel.Limits.MaxRequestHeaderCount = 4 * FrameworkErrors.MaxHeaderCount;
            if (certificate is not null)
            {
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
                // Endpoint defaults are applied before an https:// address adds its TLS step.
                var httpsPorts = HttpsPorts(options.Urls);
                kestrel.ConfigureEndpointDefaults(listen =>
                {
                    if (listen.IPEndPoint is { } endpoint && httpsPorts.Contains(endpoint.Port))
                    {
                        PlainHttpRefusal.Use(listen);
                    }
                });
            }
        });

        var app = builder.Build();
        var logger = loggers.CreateLogger("Servanto.Server");
        var backups = new DatabaseBackups(directory, options.Clock)
        {
            Limit = options.BackupsPerMinute,
            Written = path => logger.LogInformation("Backup written before a change of many rows: {Path}", path),
            Failed = (table, e) => logger.LogError("The backup before changing {Table} could not be written, the change was refused: {Message}", table, e.Message),
        };
        var guard = new ApiKeyGuard(key, adminKey, new ApiKeyThrottle(logger));
        app.UseStatusCodePages(FrameworkErrors.WriteAsync);
        app.Use(FrameworkErrors.CheckSizesAsync);
        app.Use(guard.InvokeAsync);
        app.Use(new RequestBodyBudget(BodyBudgetBytes, SmallBodyBudgetBytes, MaxRequestBodyBytes).InvokeAsync);
        var cache = options.CacheReads ? new ReadCache(database) : null;
        app.MapRpc(database, logger, cache);
        app.MapTables(new TableStore(database, options.MaxRows)
        {
            MaxInsertRows = options.MaxInsertRows,
            SlowReaderTimeout = options.SlowReaderTimeout,
            Backups = backups,
            Cache = cache,
        }, logger);
        return app;
    }

    /// <summary>
    /// The ports of the https:// addresses; port 0 (a free port, chosen at binding) only when every
    /// address is https://, as an http:// one could get the same placeholder.
    /// </summary>
    private static HashSet<int> HttpsPorts(string urls)
    {
        var addresses = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var allHttps = addresses.All(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        var ports = new HashSet<int>();
        foreach (var address in addresses)
        {
            if (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) &&
                BindingAddress.Parse(address) is { Port: var port } && (port != 0 || allHttps))
            {
                ports.Add(port);
            }
        }
        return ports;
    }

    private static string Connectable(string address)
    {
        var uri = new UriBuilder(address);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "*" or "+" ||
            (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))))
        {
            uri.Host = "127.0.0.1";
        }
        return uri.Uri.GetLeftPart(UriPartial.Authority);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _database.Dispose();
            _running?.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

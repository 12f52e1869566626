using System.Diagnostics;
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary folder, reached only through a unix socket in
/// that folder (no TCP port, so nothing can clash with a server already running on the machine).
/// The cluster gets the <c>anon</c> role that Supabase projects have; each test takes a fresh
/// database with the schema applied.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string DefaultBinDir = "/usr/lib/postgresql/15/bin";
    private const string ServiceUser = "postgres";

    private static readonly Lazy<string?> Missing = new(FindMissing);

    private readonly string _root;
    private readonly string _dataDir;
    private readonly string _binDir;
    private readonly string? _runAs;
    private int _databases;
    private bool _started;

    /// <summary>Null when the tests can run here; otherwise why they are skipped.</summary>
    public static string? SkipReason =>
        Missing.Value is null || IsCi ? null : Missing.Value + " Skipped outside CI.";

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string BinDir => Environment.GetEnvironmentVariable("SERVANTO_PG_BIN") is { Length: > 0 } dir ? dir : DefaultBinDir;

    public string SocketDir => _root;

    public string SchemaPath { get; } = Path.Combine(AppContext.BaseDirectory, "sql", "schema.sql");

    public PostgresCluster()
    {
        _binDir = BinDir;
        _runAs = Environment.IsPrivilegedProcess ? ServiceUser : null;
        _root = _dataDir = "";

        // The tests are skipped then; xunit still builds the fixture.
        if (SkipReason is not null)
            return;
        if (Missing.Value is { } missing)
            throw new InvalidOperationException(missing + " CI=true requires it: install Debian's postgresql package.");
        if (!File.Exists(SchemaPath))
            throw new InvalidOperationException($"{SchemaPath} is missing from the build output.");

        // Unix socket paths are limited to about 100 bytes, so stay short whatever TMPDIR says.
        var tempBase = Path.GetTempPath().Length > 60 ? "/tmp" : Path.GetTempPath();
        _root = Path.Combine(tempBase, "servanto-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_root);
        _dataDir = Path.Combine(_root, "data");

        try
        {
            // initdb refuses to run as root; the cluster belongs to the service account instead.
            if (_runAs is not null)
                Run("chown", ["-R", _runAs + ":", _root], asServiceUser: false);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            Run(Path.Combine(_binDir, "initdb"),
                ["-D", _dataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
            Run(Path.Combine(_binDir, "pg_ctl"),
                ["-D", _dataDir, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60",
                 "-o", $"-c listen_addresses='' -k {_root} -c fsync=off -c synchronous_commit=off -c max_connections=50",
                 "start"]);
            _started = true;

            using var admin = new NpgsqlConnection(ConnectionString("postgres"));
            admin.Open();
            using var create = new NpgsqlCommand("create role anon nologin", admin);
            create.ExecuteNonQuery();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = _root,
        Username = "postgres",
        Database = database,
        CommandTimeout = 60,
        MaxPoolSize = 20,
        // PostgREST hands an error's detail to the caller; the tests read it as the device would.
        IncludeErrorDetail = true,
    }.ConnectionString;

    /// <summary>Creates an empty database and, unless told otherwise, applies the schema to it.</summary>
    public async Task<NpgsqlDataSource> CreateDatabaseAsync(bool applySchema = true)
    {
        var name = "t" + Interlocked.Increment(ref _databases);
        await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"create database {name} template template0", admin);
            await create.ExecuteNonQueryAsync();
        }

        var source = NpgsqlDataSource.Create(ConnectionString(name));
        if (applySchema)
            await ApplySchemaAsync(source);
        return source;
    }

    public async Task ApplySchemaAsync(NpgsqlDataSource source)
    {
        var sql = await File.ReadAllTextAsync(SchemaPath);
        await using var conn = await source.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Runs a script file with psql the way the setup instructions do; the exit code and what psql printed.</summary>
    public (int ExitCode, string Output) RunPsql(NpgsqlDataSource source, string file)
    {
        var database = new NpgsqlConnectionStringBuilder(source.ConnectionString).Database!;
        return Run(Path.Combine(_binDir, "psql"),
            ["-X", "-q", "-v", "ON_ERROR_STOP=1", "-h", _root, "-U", "postgres", "-d", database, "-f", file],
            asServiceUser: false, check: false);
    }

    public void Dispose()
    {
        if (_started)
        {
            _started = false;
            try
            {
                Run(Path.Combine(_binDir, "pg_ctl"), ["-D", _dataDir, "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Removing the folder below still takes the cluster's files away.
            }
        }
        try
        {
            if (_root.Length > 0 && Directory.Exists(_root))
                Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int ExitCode, string Output) Run(string program, IReadOnlyList<string> args, bool asServiceUser = true, bool check = true)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (asServiceUser && _runAs is not null)
        {
            psi.FileName = "runuser";
            foreach (var a in (string[])["-u", _runAs, "--", program])
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = program;
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);

        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {program}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within 120 s.");
        }
        if (process.ExitCode != 0 && check)
        {
            var log = Path.Combine(_root, "server.log");
            var serverLog = File.Exists(log) ? File.ReadAllText(log) : "";
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', args)} failed with exit code {process.ExitCode}:\n{stdout.Result}\n{stderr.Result}\n{serverLog}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindMissing()
    {
        var bin = BinDir;
        foreach (var tool in new[] { "initdb", "pg_ctl", "postgres", "psql" })
        {
            if (!File.Exists(Path.Combine(bin, tool)))
                return $"PostgreSQL not found: {Path.Combine(bin, tool)} is missing.";
        }
        if (Environment.IsPrivilegedProcess && !File.ReadLines("/etc/passwd").Any(l => l.StartsWith(ServiceUser + ":", StringComparison.Ordinal)))
            return $"Running as root, but there is no '{ServiceUser}' account to own the test cluster.";
        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A fact that needs PostgreSQL: skipped with the reason when it is missing, except in CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory that needs PostgreSQL: skipped with the reason when it is missing, except in CI.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason)
            Skip = reason;
    }
}

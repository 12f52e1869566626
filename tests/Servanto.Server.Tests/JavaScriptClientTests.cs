using System.Diagnostics;

namespace Servanto.Server.Tests;

/// <summary>
/// The official PostgREST JavaScript client (npm @supabase/postgrest-js, installed into js/ by
/// .ci/run) runs its ordinary calls against the embedded backend. Without node or the package the
/// test says so and passes on a developer's machine; in CI (CI=true) both are required.
/// </summary>
public sealed class JavaScriptClientTests
{
    [Fact]
    public async Task The_official_javascript_client_gets_what_it_asks_for()
    {
        var folder = Path.Combine(RepositoryFolder(), "tests", "Servanto.Server.Tests", "js");
        var missing = !File.Exists(Path.Combine(folder, "node_modules", "@supabase", "postgrest-js", "package.json"))
            ? "the npm package (run: npm ci --prefix tests/Servanto.Server.Tests/js)"
            : Which("node") is null ? "node" : null;
        if (missing is not null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI needs {missing} for this test");
            Console.WriteLine($"JavaScript client test skipped: {missing} is not installed");
            return;
        }

        await using var backend = await Seed.StartAsync();
        var start = new ProcessStartInfo("node", "client.mjs")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["SERVANTO_URL"] = backend.Backend.Url;
        // The client writes waiters, which only the organiser may; what it shows is the query language, not the key rules.
        start.Environment["SERVANTO_KEY"] = TestBackend.AdminKey;
        using var node = Process.Start(start)!;
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await node.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            node.Kill();
            throw;
        }
        Assert.True(node.ExitCode == 0, await output + await errors);
        Assert.Contains("12 of 12 calls passed", await output);
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(p => Path.Combine(p, program)).FirstOrDefault(File.Exists);

    private static string RepositoryFolder()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Servanto.slnx")))
        {
            directory = directory.Parent;
        }
        return directory?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

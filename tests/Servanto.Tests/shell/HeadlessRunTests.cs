/*
 * Starts the built program as a child process with --headless and a script of steps, then compares
 * its exit code and error output with what the case expects.
 */
using Servanto.TestSupport;

namespace Servanto.Tests.shell;

/// <summary>The real program without a window, driven by its automation driver.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-headless-").FullName;

    [Theory]
    [InlineData("""
        expect-text "Preisliste geladen"
        click KellnerRolle
        click-text "Essen"
        click-text "Brezel"
        expect-text "Brezel"
        call Notify.Show "Alles gut" 2
        expect-text "Alles gut"
        quit
        """, 0, "")]
    [InlineData("""
        click KellnerRolle
        click-text "Gibt es nicht"
        quit
        """, 1, "line 2: click-text \"Gibt es nicht\": no control reading \"Gibt es nicht\" is shown")]
    [InlineData("""
        call Nobody.Anything
        """, 1, "line 1: call Nobody.Anything: no controller Nobody")]
    [InlineData("screenshot x.png", 1, "screenshots need the window")]
    [InlineData("jump", 1, "line 1: unknown step 'jump'")]
    public void Runs_the_steps_and_reports_the_first_that_fails(string script, int exitCode, string stderr)
    {
        // A fixed name is enough, because xUnit creates a new instance, and with it a new
        // directory, for each case.
        string file = Path.Combine(_dir, "steps.txt");
        File.WriteAllText(file, script);

        var result = ChildProcess.Run(ChildProcess.DotnetExecutable,
            [Path.Combine(AppContext.BaseDirectory, "servanto.dll"), "--headless", "--automation", file, "--port", "0",
             "--data", Path.Combine(_dir, "data")],
            TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["HOME"] = _dir, ["SERVANTO_Url"] = null });

        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(stderr, result.Stderr);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

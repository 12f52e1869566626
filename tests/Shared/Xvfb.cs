using System.Diagnostics;
using System.Text;

namespace Servanto.TestSupport;

/// <summary>
/// A private X server for tests that open a real window. Xvfb chooses a free display number itself
/// (-displayfd), so parallel test runs never collide. Without Xvfb the tests skip, except in CI,
/// where a missing Xvfb is a failure.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();

    private XvfbServer(Process process) => _process = process;

    /// <summary>The DISPLAY value of this server, for example ":99".</summary>
    public string Display { get; private set; } = "";

    /// <summary>The server's process id, to read its CPU time.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Whether the tests run in CI, where everything they need must be present.</summary>
    public static bool InCi =>
        Environment.GetEnvironmentVariable("CI") is { } ci && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>Full path of the Xvfb executable, or null when it is not on PATH.</summary>
    public static string? FindExecutable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Why window tests cannot run here, or null when they must run (Xvfb present, or CI).</summary>
    public static string? SkipReason =>
        InCi || FindExecutable() is not null
            ? null
            : "Xvfb is not installed (Debian: apt-get install xvfb xauth libgl1-mesa-dri); window tests are skipped. In CI (CI=true) they are required.";

    /// <param name="extraArguments">Further server options, such as "-extension", "GLX" to take OpenGL away.</param>
    /// <exception cref="InvalidOperationException">Xvfb is missing or does not come up in time.</exception>
    public static XvfbServer Start(TimeSpan? startTimeout = null, IEnumerable<string>? extraArguments = null)
    {
        string exe = FindExecutable() ?? throw new InvalidOperationException(
            "Xvfb was not found on PATH" + (InCi ? " and CI=true requires the window tests to run; install xvfb." : "."));

        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }.Concat(extraArguments ?? []))
        {
            psi.ArgumentList.Add(a);
        }

        var process = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started.");
        var server = new XvfbServer(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (server._log)
                {
                    server._log.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();

        // Xvfb writes the display number once it accepts connections.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(startTimeout ?? TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            string log = server.Log;
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display in time. Its output:\n" + log);
        }

        server.Display = ":" + number;
        return server;
    }

    /// <summary>What the server has written to stderr.</summary>
    public string Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToString();
            }
        }
    }

    /// <summary>Runs a program on this display, see <see cref="ChildProcess.Run"/>.</summary>
    public ChildResult Run(string fileName, IEnumerable<string> arguments, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                env[k] = v;
            }
        }

        return ChildProcess.Run(fileName, arguments, timeout, env, workingDirectory);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        _process.Dispose();
    }
}

/// <summary>The outcome of a child process.</summary>
public sealed record ChildResult(int ExitCode, string Stdout, string Stderr, bool TimedOut)
{
    public override string ToString() =>
        $"exit code {ExitCode}{(TimedOut ? " (killed after the time limit)" : "")}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

public static class ChildProcess
{
    /// <summary>The dotnet host running these tests, to start a managed program as a child.</summary>
    public static string DotnetExecutable =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// Runs a program to its end or until <paramref name="timeout"/>, when it is killed with its
    /// children. Environment entries with a null value are removed from the child's environment.
    /// </summary>
    public static ChildResult Run(string fileName, IEnumerable<string> arguments, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (string a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        bool timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // ended on its own meanwhile
            }
        }

        process.WaitForExit(); // drains the output readers
        lock (stdout)
        lock (stderr)
        {
            return new ChildResult(timedOut ? -1 : process.ExitCode, stdout.ToString(), stderr.ToString(), timedOut);
        }
    }
}

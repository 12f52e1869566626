/*
 * Runs the test assembly's own server in a child process, so that tests can signal or kill it.
 * Start comes first, then ReadUrlAsync, which waits on the redirected output for the address.
 * Terminate sends a signal and does not wait for the exit, while Remove does the final cleanup.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Servanto.Server.Tests;

/// <summary>Runs <see cref="CrashHost"/> (this test assembly) as a separate server process.</summary>
public static class ChildHost
{
    public static Process Start(string directory)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        // ReadUrlAsync reads both streams, and redirecting them requires UseShellExecute to be
        // false.
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashHost).Assembly.Location);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(directory);
        return Process.Start(start) ?? throw new InvalidOperationException("the server host did not start");
    }

    public static async Task<string> ReadUrlAsync(Process host)
    {
        // The 30 seconds cover the whole wait, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await host.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                return line["LISTENING ".Length..];
            }
        }
        // A null line means that standard output has closed, so the error stream is quoted to show
        // why.
        throw new InvalidOperationException("the server host ended before listening: " + await host.StandardError.ReadToEndAsync());
    }

    /// <summary>Ends the host if it still runs and removes its data folder (a folder still held is left to the system).</summary>
    public static void Remove(Process host, string directory)
    {
        if (!host.HasExited)
        {
            host.Kill(entireProcessTree: true);
        }
        host.Dispose();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// SetLastError keeps the errno that Terminate puts in its message.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public static void Terminate(Process process)
    {
        const int sigterm = 15;
        // The C function returns 0 on success.
        if (Kill(process.Id, sigterm) != 0)
        {
            throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
        }
    }
}

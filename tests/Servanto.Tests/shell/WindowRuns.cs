using Servanto.TestSupport;

namespace Servanto.Tests.shell;

/// <summary>The real program as a device of an event, in a window of its own display.</summary>
internal static class WindowRuns
{
    /// <summary>
    /// Runs <paramref name="script"/> in the program joined to the backend at <paramref name="url"/>,
    /// with its data and its home in folders named after <paramref name="device"/> under
    /// <paramref name="folder"/>, so that two devices of one test keep apart.
    /// </summary>
    public static ChildResult Device(XvfbServer x, string script, string folder, string device, string url, string key, params string[] extra)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        return x.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--data", Path.Combine(folder, device), "--culture", "de-DE", "--url", url, "--key", key, .. extra],
            TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["HOME"] = Path.Combine(folder, device + "-home") });
    }
}

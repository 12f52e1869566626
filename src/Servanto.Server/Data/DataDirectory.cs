namespace Servanto.Server.Data;

/// <summary>The folder that holds the database file and the key material.</summary>
public static class DataDirectory
{
    /// <summary>The user's data folder, e.g. ~/.local/share/servanto on Linux, %LOCALAPPDATA%\servanto on Windows; the app's folder too.</summary>
    public static string Default =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "servanto");

    // Earlier versions of `serve` kept their data here, which on Linux is another folder than the app's.
    private static string Legacy =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Servanto");

    public static void Ensure(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }
        if (Path.GetFullPath(directory) == Path.GetFullPath(Default) && Directory.Exists(Legacy) &&
            !string.Equals(new DirectoryInfo(Legacy).FullName, Path.GetFullPath(Default), StringComparison.Ordinal))
        {
            // The old folder's database and key move over, so an event keeps its data and devices their key.
            Directory.Move(Legacy, directory);
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Writes a file that only its owner may read. The file is created with those rights before any
    /// byte is written, so the secret is never readable by others, not even for a moment.
    /// </summary>
    public static void WriteSecret(string path, string content) => WriteSecret(path, System.Text.Encoding.UTF8.GetBytes(content));

    /// <inheritdoc cref="WriteSecret(string, string)"/>
    public static void WriteSecret(string path, byte[] content)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(temp, path, overwrite: true);
    }
}

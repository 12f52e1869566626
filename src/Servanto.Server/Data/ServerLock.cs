namespace Servanto.Server.Data;

/// <summary>
/// Tells a running backend's data folder from an idle one. Every backend holds a shared lock on a
/// file in its folder for as long as it runs (several may read the same folder); a restore takes
/// the lock alone, so it neither replaces a database a server is writing nor lets one start on it
/// half-way. The operating system releases the lock of a killed process.
/// </summary>
public sealed class ServerLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream _file;

    private ServerLock(FileStream file) => _file = file;

    /// <summary>Held by a running backend; fails while a restore holds the folder.</summary>
    /// <exception cref="IOException">A restore holds the folder.</exception>
    public static ServerLock Shared(string directory) => new(Open(directory, FileShare.ReadWrite));

    /// <summary>Held by a restore; null while a backend runs on the folder.</summary>
    public static ServerLock? Alone(string directory)
    {
        try
        {
            return new ServerLock(Open(directory, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static FileStream Open(string directory, FileShare share)
    {
        DataDirectory.Ensure(directory);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(Path.Combine(directory, FileName), options);
    }

    public void Dispose() => _file.Dispose();
}

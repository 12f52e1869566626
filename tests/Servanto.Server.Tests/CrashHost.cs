using Servanto.Server;

namespace Servanto.Server.Tests;

/// <summary>
/// Entry point of the test assembly when it is run as a program: a bare server host for the
/// durability test, which kills it without warning. Prints the URL once it listens.
/// </summary>
public static class CrashHost
{
    public const string Key = "crash-test-key-0123456789";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "--data")
        {
            await Console.Error.WriteLineAsync("usage: Servanto.Server.Tests --data DIR");
            return 2;
        }
        await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = args[1],
            Key = Key,
            LoadDemo = false,
        });
        Console.WriteLine("LISTENING " + backend.Url);
        Console.Out.Flush();
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}

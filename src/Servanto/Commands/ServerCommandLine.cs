using System.CommandLine;

namespace Servanto.Commands;

/// <summary>The backend's commands: <c>serve</c> and <c>items import|export</c>.</summary>
public static class ServerCommandLine
{
    public static void AddTo(RootCommand root)
    {
        _ = root;
    }
}

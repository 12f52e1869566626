using System.CommandLine;
using Servanto.Commands;

namespace Servanto;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Servanto – Kasse und Bestellsystem für Feste");
        var url = new Option<string>("--url") { Description = "Backend base URL" };
        root.Options.Add(url);
        root.SetAction(parse =>
        {
            Console.WriteLine(parse.GetValue(url));
            return 0;
        });
        ServerCommandLine.AddTo(root);
        return root.Parse(args).Invoke();
    }
}

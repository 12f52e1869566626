using Servanto.Server;

namespace Servanto.Tests.core;

/// <summary>
/// What the tests of the real program under Xvfb share: the embedded backend the program talks
/// to, a client that sets it up, and the steps that make the program a bar device.
/// </summary>
public static class WindowBackend
{
    /// <summary>The embedded backend on a free port, its data in "backend" below <paramref name="dir"/>, with the demo price list.</summary>
    public static Task<EmbeddedBackend> StartAsync(string dir, string? adminKey = null) => EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = Path.Combine(dir, "backend"),
        AdminKey = adminKey,
    });

    /// <summary>A client that sends <paramref name="key"/> with every request.</summary>
    public static HttpClient Client(string key)
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.Add("apikey", key);
        return http;
    }

    /// <summary>The steps that make the program a bar device with the virtual printer connected.</summary>
    public const string AtTheBar = """
        expect-text "Preisliste geladen"
        click StationRolle
        click btnConnect
        click-text "Virtueller Drucker"
        expect-text "Trennen"
        click stationDropdown
        click-text "Theke"
        click SaveStation
        """;
}

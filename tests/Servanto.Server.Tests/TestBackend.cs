/*
 * Runs a real server for one test and talks to it over HTTP. StartAsync picks a data folder,
 * starts the EmbeddedBackend and hands both to the private constructor, which points an HttpClient
 * at the address the server reports. Requests go through SendAsync, which returns any status as a
 * Reply; GetAsync and PostAsync build on it and fail the test unless they get 200 or 201.
 * DisposeAsync stops the server and removes the folder.
 */
using System.Net.Http.Headers;
using System.Text;
using Servanto.Server;

namespace Servanto.Server.Tests;

/// <summary>A fresh embedded backend on a free loopback port with its own temporary data folder.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// The device key the backend is started with by default. SendAsync uses AdminKey unless told
    /// otherwise, so a test of device rights must pass this one.
    /// </summary>
    public const string Key = "test-anon-key-0123456789";

    /// <summary>The organiser's key of every test backend.</summary>
    public const string AdminKey = "test-organiser-key-0123456789";

    /// <summary>
    /// Private because the address exists only once the server runs: port 0 lets the system choose
    /// a free port, and backend.Url names it.
    /// </summary>
    private TestBackend(EmbeddedBackend backend, string directory)
    {
        Backend = backend;
        Directory = directory;
        Client = new HttpClient { BaseAddress = new Uri(backend.Url) };
    }

    public EmbeddedBackend Backend { get; }
    public string Directory { get; }
    public HttpClient Client { get; }

    /// <summary>
    /// Passing a directory lets a test start on a folder it knows, for example one with earlier
    /// data. DisposeAsync deletes that folder too.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string? key = Key, bool loadDemo = false, int maxRows = EmbeddedBackendOptions.DefaultMaxRows,
        TimeProvider? clock = null, Microsoft.Extensions.Logging.ILoggerFactory? loggers = null, string? directory = null,
        int maxInsertRows = EmbeddedBackendOptions.DefaultMaxInsertRows, TimeSpan? slowReaderTimeout = null)
    {
        directory ??= TempFolder();
        var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            Key = key,
            AdminKey = AdminKey,
            LoadDemo = loadDemo,
            MaxRows = maxRows,
            Clock = clock,
            MaxInsertRows = maxInsertRows,
            SlowReaderTimeout = slowReaderTimeout ?? EmbeddedBackendOptions.DefaultSlowReaderTimeout,
        }, loggers);
        return new TestBackend(backend, directory);
    }

    /// <summary>
    /// Only builds a unique path, so that parallel tests do not share data; nothing is created on
    /// disk here.
    /// </summary>
    public static string TempFolder() =>
        Path.Combine(Path.GetTempPath(), "servanto-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Sends a request the way the terminals do: apikey always, JSON content type with a body. The
    /// key is the organiser's unless another is given, as the organiser may do all a device may;
    /// what the device key may not do is tested with it.
    /// </summary>
    public async Task<Reply> SendAsync(string method, string pathAndQuery, string? body = null, string? prefer = null, string? apikey = AdminKey)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), pathAndQuery);
        if (apikey is not null)
        {
            request.Headers.TryAddWithoutValidation("apikey", apikey);
        }
        if (prefer is not null)
        {
            request.Headers.TryAddWithoutValidation("Prefer", prefer);
        }
        if (body is not null)
        {
            // Sent as bytes because StringContent would add a charset to the content type; this
            // way the header is plain application/json.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Header names are matched without regard to case, and repeated values are joined with
        // commas. Content headers are not copied, apart from the media type.
        return new Reply((int)response.StatusCode, text, response.Content.Headers.ContentType?.MediaType,
            response.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase));
    }

    public async Task<string> GetAsync(string pathAndQuery)
    {
        var reply = await SendAsync("GET", pathAndQuery);
        Assert.Equal(200, reply.Status);
        return reply.Body;
    }

    /// <summary>
    /// Expects 201 and puts the reply into the message, so a broken seed shows up here and not as a
    /// puzzling result later.
    /// </summary>
    public async Task PostAsync(string table, string body)
    {
        var reply = await SendAsync("POST", "/rest/v1/" + table, body);
        Assert.True(reply.Status == 201, $"seeding {table} failed: {reply.Status} {reply.Body}");
    }

    /// <summary>
    /// The server is stopped before the delete, as it may hold files in the folder open.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Backend.DisposeAsync();
        try
        {
            // Written in full because the Directory property hides the class. An IOException is
            // ignored, so a leftover folder does not fail a test that passed.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record Reply(int Status, string Body, string? MediaType, IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>
    /// Gives null both when the header is absent and when the reply was built without headers.
    /// </summary>
    public string? Header(string name) => Headers is not null && Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>One request and what it must answer, for table-driven cases.</summary>
public sealed record Case(string Method, string Path, string? Body, int Status, string? Expected, string? Prefer = null)
{
    /// <summary>
    /// Replaces the record's own text, which would put the bodies into the test name as well.
    /// </summary>
    public override string ToString() => $"{Method} {Path}";
}

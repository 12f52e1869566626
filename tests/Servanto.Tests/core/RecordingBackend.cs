/*
 * Gives the tests two ways to play the backend. RecordingBackend runs a real HTTP server:
 * StartAsync builds it and returns once its address is known, then Handle records each request and
 * sends the answer that Respond picks. FaultHandler sits inside an HttpClient instead and replaces
 * the network, for requests that hang or fail before any answer exists.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Servanto.Tests.core;

/// <summary>A request exactly as it arrived over the wire.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string RawQuery,
    IReadOnlyDictionary<string, string> Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body);

/// <summary>
/// A real HTTP server on 127.0.0.1 that records every request and answers with whatever the test
/// sets in <see cref="Respond"/>. For the faults the embedded backend cannot produce on demand.
/// </summary>
public sealed class RecordingBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RecordingBackend(WebApplication app)
    {
        _app = app;
    }

    /// <summary>
    /// Filled by the server's threads while the test reads or clears it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Status and body of the next answers.</summary>
    public Func<RecordedRequest, (int Status, string Body)> Respond { get; set; } = _ => (200, "[]");

    public string Url { get; private set; } = "";

    public static async Task<RecordingBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers running side by side do not
        // collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var backend = new RecordingBackend(app);
        // With a delegate, Run only registers the last step of the request pipeline and does not
        // block; StartAsync does the starting.
        app.Run(backend.Handle);
        await app.StartAsync();
        // The chosen port is known only after the start, so the address cannot be read any
        // earlier.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        backend.Url = addresses.Addresses.First();
        return backend;
    }

    private async Task Handle(HttpContext context)
    {
        using var buffer = new MemoryStream();
        // The body is a stream that can be read only during the request, so it is copied for the
        // test to look at later.
        await context.Request.Body.CopyToAsync(buffer);
        var recorded = new RecordedRequest(
            context.Request.Method,
            context.Request.Path.Value ?? "",
            context.Request.QueryString.Value ?? "",
            context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            buffer.ToArray());
        // Recorded before the answer goes out: once the client has its answer, the test can count
        // on finding the request in the queue.
        Requests.Enqueue(recorded);
        var (status, body) = Respond(recorded);
        context.Response.StatusCode = status;
        // An empty text sends neither a body nor a content type, only the status.
        if (body.Length > 0)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(body);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Stands in for the network where a real server cannot produce the fault.</summary>
public sealed class FaultHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    /// <summary>
    /// A field and not a property, because Interlocked needs a reference to it. It is raised before
    /// the answer is made, so hanging and failing requests count too.
    /// </summary>
    public int Calls;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Calls);
        return answer(request, cancellationToken);
    }

    /// <summary>Accepts the request and never answers until cancelled.</summary>
    public static FaultHandler Hanging() => new(async (_, token) =>
    {
        // The endless delay ends only by cancellation, which throws here; the line after it is
        // there because the lambda has to end in a result or an exception.
        await Task.Delay(Timeout.Infinite, token);
        throw new InvalidOperationException("unreachable");
    });

    /// <summary>
    /// The exception arrives through the returned task, as a network failure does, and is not
    /// thrown by the call itself.
    /// </summary>
    public static FaultHandler Throwing(Exception e) => new((_, _) => Task.FromException<HttpResponseMessage>(e));

    /// <summary>
    /// Builds a new response per call, since a client may dispose the one it received.
    /// </summary>
    public static FaultHandler Answering(int status, string body) => new((_, _) =>
        Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent(body) }));
}

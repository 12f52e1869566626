using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Servanto.Tests.core;

/// <summary>
/// Stands between the program and its backend on a port of its own and passes every request on,
/// but for those <see cref="Intercept"/> answers itself: a backend that refuses some steps or
/// lacks some procedures, while all else works.
/// </summary>
public sealed class ForwardingProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _forward = new(new SocketsHttpHandler { UseProxy = false });
    private readonly string _backend;
    private readonly Task _serving;

    public ForwardingProxy(string backend)
    {
        _backend = backend;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        }

        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>
    /// Given a request's method and path, the status and body to answer it with in the backend's
    /// place; null, or no function at all, passes it on.
    /// </summary>
    public volatile Func<string, string, (int Status, string Body)?>? Intercept;

    /// <summary>Answers 503 to the requests <paramref name="refused"/> picks by method and path.</summary>
    public static Func<string, string, (int Status, string Body)?> Refusing(Func<string, string, bool> refused) =>
        (method, path) => refused(method, path) ? (503, "") : null;

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        using var response = context.Response;
        string path = context.Request.RawUrl ?? "/";
        if (Intercept?.Invoke(context.Request.HttpMethod, path) is var (status, text))
        {
            response.StatusCode = status;
            await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(text));
            return;
        }

        using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), _backend + path);
        foreach (var name in new[] { "apikey", "Authorization", "Prefer", "Range" })
        {
            if (context.Request.Headers[name] is { } value)
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (context.Request.HasEntityBody)
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            request.Content = new ByteArrayContent(body.ToArray());
            request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType ?? "application/json");
        }

        using var answer = await _forward.SendAsync(request);
        response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType is { } type)
        {
            response.ContentType = type.ToString();
        }

        foreach (var header in answer.Content.Headers.Concat(answer.Headers))
        {
            if (header.Key is "Content-Range")
            {
                response.Headers[header.Key] = string.Join(",", header.Value);
            }
        }

        await response.OutputStream.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(5));
        _forward.Dispose();
    }
}

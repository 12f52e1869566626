using System.Net.Http.Headers;
using System.Text;

namespace Servanto.core;

/// <summary>Whether the device reaches its backend, as the last requests showed.</summary>
public enum BackendConnection
{
    /// <summary>The last request that told anything was answered.</summary>
    Connected,

    /// <summary>No connection: nothing answers at the URL (or there is no usable URL).</summary>
    Unreachable,

    /// <summary>The backend answered 401: the key is wrong.</summary>
    Denied,
}

/// <summary>What a backend request came to. Operations decide on <see cref="Success"/> alone and,
/// after success, on <see cref="Body"/>.</summary>
/// <param name="NeverSent">No connection to the backend could be made, so the request cannot have reached it.</param>
public readonly record struct BackendResponse(bool Success, int Status, string Body, string Error, bool NeverSent = false)
{
    public static BackendResponse Failed(string error, int status = 0) => new(false, status, "", error);
}

/// <summary>
/// The one way a device talks to the backend. Every backend operation of the system is a
/// main-loop task of this controller; each subsystem adds its own in a partial file in its folder.
/// This file holds the settings and the form every request takes.
/// </summary>
public sealed partial class SupabaseManager : Controller
{
    /// <summary>Base URL: scheme, host and port, without a trailing slash.</summary>
    public string url = "";

    /// <summary>The backend's anonymous-role key; sent with every request, never logged.</summary>
    public string key = "";

    /// <summary>Error flag shared by the steps of one order submission.</summary>
    public bool waserror;

    /// <summary>An order submission is in progress on this device.</summary>
    public bool _isSending;

    /// <summary>The result row of the counter procedure.</summary>
    public sealed class Wrapper
    {
        public int value;
    }

    /// <summary>
    /// A backend that accepts the connection and then never answers would otherwise hold a device
    /// for ever; after this long a request counts as failed.
    /// </summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(15);

    private static readonly Lazy<HttpClient> SharedClient = new(CreateSharedClient);

    private readonly HttpClient _http;

    /// <param name="http">The client to send through; by default the one client shared by every device of the process.</param>
    public SupabaseManager(HttpClient? http = null)
    {
        _http = http ?? SharedClient.Value;
    }

    public TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>
    /// Whether the backend is reached, as the last request that could tell showed: a successful
    /// one clears a problem, a failure for want of a connection or a 401 sets it. Other failures
    /// (a refused request, say) say nothing about the connection and leave it as it is.
    /// </summary>
    public BackendConnection Connection { get; private set; } = BackendConnection.Connected;

    private void ObservedFor(bool own, BackendConnection state)
    {
        if (own && Connection != state)
        {
            Log.Log($"Backend connection: {state}");
            Connection = state;
        }
    }

    protected internal override void Awake()
    {
        if (!RegisterSingleton<SupabaseManager>())
        {
            return;
        }

        // Values set by the screen layout before the controller was added win over the settings.
        if (string.IsNullOrEmpty(url))
        {
            url = App.Settings.Url;
        }

        if (string.IsNullOrEmpty(key))
        {
            key = App.Settings.Key;
        }

        Log.AddSecret(key);
    }

    /// <summary>
    /// Ends every running task of this controller at its next wait, without further steps. A
    /// submission in progress is one of them, so the next one may start.
    /// </summary>
    public void CancelAllTasks()
    {
        Tasks.CancelAll();
        _isSending = false;
    }

    /// <summary>URL-encodes a free-text value for a query string, so that "+" or a space arrives unchanged.</summary>
    public static string Encode(string value) => Uri.EscapeDataString(value);

    public Task<BackendResponse> Get(string pathAndQuery, CancellationToken token) =>
        Send(HttpMethod.Get, pathAndQuery, null, token);

    public Task<BackendResponse> Post(string pathAndQuery, string body, CancellationToken token, bool returnRepresentation = false) =>
        Send(HttpMethod.Post, pathAndQuery, body, token, returnRepresentation);

    public Task<BackendResponse> Patch(string pathAndQuery, string body, CancellationToken token) =>
        Send(HttpMethod.Patch, pathAndQuery, body, token);

    public Task<BackendResponse> Delete(string pathAndQuery, CancellationToken token) =>
        Send(HttpMethod.Delete, pathAndQuery, null, token);

    /// <summary>
    /// Sends one request and waits for it. Never throws for a failure — a transport error, a time-out,
    /// a status of 400 or above all come back as an unsuccessful response — and throws
    /// <see cref="OperationCanceledException"/> only when <paramref name="token"/> was cancelled, so
    /// that a cancelled task ends without another step.
    /// </summary>
    /// <param name="pathAndQuery">The path with its leading slash, and the query with free-text values already encoded.</param>
    /// <param name="returnRepresentation">Asks for the created rows back; only the insert that needs its new key uses it.</param>
    public Task<BackendResponse> Send(HttpMethod method, string pathAndQuery, string? body, CancellationToken token, bool returnRepresentation = false) =>
        SendTo(url, key, RequestTimeout, method, pathAndQuery, body, token, returnRepresentation);

    /// <summary>
    /// <see cref="Send"/> to another backend than the configured one, for trying a connection
    /// before it is saved.
    /// </summary>
    public async Task<BackendResponse> SendTo(string url, string key, TimeSpan requestTimeout, HttpMethod method, string pathAndQuery,
        string? body, CancellationToken token, bool returnRepresentation = false)
    {
        token.ThrowIfCancellationRequested();
        // Only the device's own backend decides what the connection notice says; trying a typed
        // address keeps its outcome to the screen that tried it.
        bool own = url == this.url && key == this.key;
        void Observed(BackendConnection state) => ObservedFor(own, state);
        if (string.IsNullOrWhiteSpace(url))
        {
            Observed(BackendConnection.Unreachable);
            return BackendResponse.Failed("no backend URL is configured");
        }

        if (!Uri.TryCreate(url.TrimEnd('/') + pathAndQuery, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Observed(BackendConnection.Unreachable);
            return BackendResponse.Failed($"'{url}' is not an http(s) base URL");
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(requestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            request.Headers.TryAddWithoutValidation("apikey", key);
            if (returnRepresentation)
            {
                request.Headers.TryAddWithoutValidation("Prefer", "return=representation");
            }

            if (body != null && (method == HttpMethod.Post || method == HttpMethod.Patch))
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Content = content;
            }

            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                if (status == 401)
                {
                    Observed(BackendConnection.Denied);
                }

                // The body of a failure is not read.
                return BackendResponse.Failed($"status {status} {response.ReasonPhrase}", status);
            }

            string text = method == HttpMethod.Delete ? "" : await response.Content.ReadAsStringAsync(timeout.Token);
            Observed(BackendConnection.Connected);
            return new BackendResponse(true, status, text, "");
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // A connection torn down by the cancellation itself is no failure to report: neither
            // a notice nor an unknown count must follow from a station change.
            throw new OperationCanceledException(token);
        }
        catch (OperationCanceledException)
        {
            Observed(BackendConnection.Unreachable);
            return BackendResponse.Failed($"no answer within {requestTimeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            // Nothing to connect to is the plainest case of an unreachable backend; that the
            // request never left is for the caller, who may send it again.
            Observed(BackendConnection.Unreachable);
            return new BackendResponse(false, 0, "", e.Message, NeverSent: true);
        }
        catch (Exception e)
        {
            // Whatever the client or the connection throws is this request's failure, not the caller's.
            Observed(BackendConnection.Unreachable);
            return BackendResponse.Failed(e.Message);
        }
    }

    private static HttpClient CreateSharedClient()
    {
        var handler = new SocketsHttpHandler
        {
            // The backend stands on the event's own network; a proxy from the environment has no place there.
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

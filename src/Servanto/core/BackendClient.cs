using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Servanto.Ui.Loop;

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
/// <param name="Backup">The backup the embedded backend took before the request changed many rows (its path there); empty without one.</param>
public readonly record struct BackendResponse(bool Success, int Status, string Body, string Error, bool NeverSent = false, string Backup = "")
{
    public static BackendResponse Failed(string error, int status = 0) => new(false, status, "", error);
}

/// <summary>Where requests go: base URL (scheme, host and port, no trailing slash) and the anonymous-role key.</summary>
public readonly record struct BackendAddress(string Url, string Key);

/// <summary>
/// The request layer: the form every request takes, what counts as success, the one repeat policy
/// and the backend's capabilities. The address is asked for at every request, so a connection
/// changed on the connection screen holds from the next request on.
/// </summary>
public sealed class BackendClient
{
    /// <summary>
    /// A backend that accepts the connection and then never answers would otherwise hold a device
    /// for ever; after this long a request counts as failed.
    /// </summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(15);

    private static readonly Lazy<HttpClient> SharedClient = new(CreateSharedClient);

    private readonly HttpClient _http;
    private readonly Func<BackendAddress> _address;
    private readonly Func<ServantoApp> _device;

    /// <param name="address">Asked at every request.</param>
    /// <param name="device">The device whose loop times the pauses and whose log takes the warnings; asked when first needed, since the client exists before its controller joins a device.</param>
    /// <param name="http">The client to send through; by default the one client shared by every device of the process.</param>
    public BackendClient(Func<BackendAddress> address, Func<ServantoApp> device, HttpClient? http = null)
    {
        _address = address;
        _device = device;
        _http = http ?? SharedClient.Value;
        Capabilities = new BackendCapabilities(this);
    }

    public MainLoop Loop => _device().Loop;

    public PlatformLog Log => _device().Log;

    public BackendAddress Address => _address();

    public TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>The code with which a backend answers a second copy of a row whose key it holds already.</summary>
    public const string DuplicateKeyCode = "23505";

    /// <summary>The header in which the embedded backend names the backup a request was covered by (percent-encoded).</summary>
    public const string BackupHeader = "Servanto-Backup";

    /// <summary>
    /// The organiser's key, sent as the bearer token beside the device key with the requests only
    /// the organiser may make (the reset's); empty sends none. Set from the settings or by the
    /// administration view when the backend asks for it.
    /// </summary>
    public string OrganiserKey { get; set; } = "";

    /// <summary>
    /// Rows asked for per request. A Supabase project answers at most its "Max rows" (1000 unless
    /// raised), so a read of everything in one request would miss the rest without a word; the read
    /// then goes on in pages of what the project answers.
    /// </summary>
    public int PageSize { get; set; } = 50_000;

    /// <summary>The procedures the backend at <see cref="Address"/> offers, asked once per connection.</summary>
    public BackendCapabilities Capabilities { get; }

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

    /// <summary>URL-encodes a free-text value for a query string, so that "+" or a space arrives unchanged.</summary>
    public static string Encode(string value) => Uri.EscapeDataString(value);

    public Task<BackendResponse> Get(string pathAndQuery, CancellationToken token) =>
        Send(HttpMethod.Get, pathAndQuery, null, token);

    /// <summary>
    /// A GET whose answer is read into <paramref name="into"/> instead of <see cref="BackendResponse.Body"/>,
    /// which stays empty: for a large answer asked again every few seconds. What the buffer holds
    /// after a failure is no answer.
    /// </summary>
    public Task<BackendResponse> Get(string pathAndQuery, ResponseBuffer into, CancellationToken token)
    {
        var address = Address;
        return SendTo(address.Url, address.Key, RequestTimeout, HttpMethod.Get, pathAndQuery, null, token, into: into);
    }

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
    /// <param name="returnRepresentation">Asks for the changed rows back; the inserts that need their new keys and the conditional writes use it.</param>
    public Task<BackendResponse> Send(HttpMethod method, string pathAndQuery, string? body, CancellationToken token, bool returnRepresentation = false)
    {
        var address = Address;
        return SendTo(address.Url, address.Key, RequestTimeout, method, pathAndQuery, body, token, returnRepresentation);
    }

    /// <summary>
    /// Sends a request and, while <paramref name="policy"/> allows, sends it again after a pause.
    /// <paramref name="arrived"/>, when given, is asked after a failure whether the request took
    /// effect after all (only the answer was lost); true ends the repeats as a success.
    /// <paramref name="readable"/>, when given, is asked of a successful answer whether its body can
    /// be used; one that cannot (cut short, garbled on the way) counts as an outcome nobody knows.
    /// </summary>
    /// <param name="asOrganiser">Sends the organiser's key beside the device key.</param>
    public async Task<BackendResponse> Send(HttpMethod method, string pathAndQuery, string? body, RepeatPolicy policy, CancellationToken token,
        Func<BackendResponse, CancellationToken, Task<bool>>? arrived = null, Func<BackendResponse, bool>? readable = null,
        bool asOrganiser = false)
    {
        for (int attempt = 1; ; attempt++)
        {
            var response = asOrganiser ? await SendAsOrganiser(method, pathAndQuery, body, token) : await Send(method, pathAndQuery, body, token);
            if (response.Success)
            {
                if (readable == null || readable(response))
                {
                    return response;
                }

                response = BackendResponse.Failed("the answer could not be read");
            }

            if (arrived != null && await arrived(response, token))
            {
                return response with { Success = true };
            }

            if (attempt >= policy.Attempts || !policy.MaySendAgain(response))
            {
                return response;
            }

            Log.Warning(response.NeverSent
                ? $"{method} {PathOnly(pathAndQuery)} not sent, no connection to the backend ({response.Error}); trying again"
                : $"{method} {PathOnly(pathAndQuery)} failed, it may or may not have arrived ({response.Error}); sending it again");
            await Loop.Delay(policy.PauseAfter(attempt), token);
        }
    }

    /// <summary>
    /// A read through <paramref name="policy"/> that also asks again when the answer came but cannot
    /// be read: a read changes nothing, so a second copy is harmless. Answers what
    /// <paramref name="read"/> made of the body, or null and the failure after the last attempt.
    /// </summary>
    public async Task<(T? Rows, BackendResponse Response)> Read<T>(string pathAndQuery, Func<string, T?> read, RepeatPolicy policy, CancellationToken token)
        where T : class
    {
        T? rows = null;
        var response = await Send(HttpMethod.Get, pathAndQuery, null, policy, token, readable: r => (rows = read(r.Body)) != null);
        return (response.Success ? rows : null, response);
    }

    /// <summary>A request with the organiser's key beside the device key, where it is known.</summary>
    public Task<BackendResponse> SendAsOrganiser(HttpMethod method, string pathAndQuery, string? body, CancellationToken token)
    {
        var address = Address;
        return SendTo(address.Url, address.Key, RequestTimeout, method, pathAndQuery, body, token, bearer: OrganiserKey);
    }

    /// <summary>The path without its query: filters name guests and waiters, which a warning need not repeat.</summary>
    private static string PathOnly(string pathAndQuery)
    {
        int query = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? pathAndQuery : pathAndQuery[..query];
    }

    /// <summary>
    /// <see cref="Send(HttpMethod, string, string?, CancellationToken, bool)"/> to another backend
    /// than the configured one, for trying a connection before it is saved.
    /// </summary>
    /// <param name="bearer">Sent as the bearer token beside the key: the organiser's key, for the requests that need it.</param>
    /// <param name="into">Takes a successful answer's body in place of <see cref="BackendResponse.Body"/>.</param>
    public async Task<BackendResponse> SendTo(string url, string key, TimeSpan requestTimeout, HttpMethod method, string pathAndQuery,
        string? body, CancellationToken token, bool returnRepresentation = false, string? bearer = null, ResponseBuffer? into = null)
    {
        token.ThrowIfCancellationRequested();
        // Only the device's own backend decides what the connection notice says; trying a typed
        // address keeps its outcome to the screen that tried it.
        var address = Address;
        bool own = url == address.Url && key == address.Key;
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
            if (!string.IsNullOrEmpty(bearer))
            {
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
            }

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
                // A 401 is a wrong key, unless the key was right and lacks a privilege (PostgREST's
                // 42501): a reset that needs the organiser's key says nothing about the connection.
                if (status == 401 && !(await response.Content.ReadAsStringAsync(timeout.Token)).Contains("\"42501\"", StringComparison.Ordinal))
                {
                    Observed(BackendConnection.Denied);
                }

                // A wrong key sent past the backend's budget is held off with 429 instead of 401:
                // the key is still what to fix.
                if (status == 429 && (await response.Content.ReadAsStringAsync(timeout.Token)).Contains("wrong API keys", StringComparison.Ordinal))
                {
                    Observed(BackendConnection.Denied);
                }

                // A conflict says in its code whether the step was there already (a duplicate key)
                // or does not match what is stored; the body of any other failure is not read.
                string code = status == 409 && (await response.Content.ReadAsStringAsync(timeout.Token)).Contains("\"" + DuplicateKeyCode + "\"", StringComparison.Ordinal)
                    ? " (" + DuplicateKeyCode + ")"
                    : "";
                return BackendResponse.Failed($"status {status} {response.ReasonPhrase}{code}", status);
            }

            string text = "";
            if (into != null)
            {
                await into.FillAsync(response.Content, timeout.Token);
            }
            else if (method != HttpMethod.Delete)
            {
                text = await response.Content.ReadAsStringAsync(timeout.Token);
            }

            Observed(BackendConnection.Connected);
            string backup = response.Headers.TryGetValues(BackupHeader, out var named)
                ? Uri.UnescapeDataString(named.First())
                : "";
            return new BackendResponse(true, status, text, "", Backup: backup);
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
            // request never left is for the repeat policy, which may send it again.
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

    /// <summary>
    /// Reads every row of <paramref name="pathAndQuery"/> (path, "?", select and filters) in
    /// ascending <c>id</c> order, one page per request, and hands the rows on in chunks as they
    /// arrive. A page shorter than a full one ends the read. A backend may cap pages below what was
    /// asked for; the first page tells, so a short first page is taken as the cap and one more
    /// request confirms the end. Answers null, or the error that ended the read; rows handed on
    /// before a failure belong to a read that failed and must not be used.
    /// </summary>
    public async Task<string?> ReadPages<TRow>(string pathAndQuery, JsonTypeInfo<TRow> row, Action<TRow[]> onPage,
        CancellationToken token) where TRow : class
    {
        int limit = Math.Max(1, PageSize);
        int full = limit;
        long offset = 0;
        string joiner = pathAndQuery.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var chunk = new List<TRow>(ChunkRows);
        while (true)
        {
            int count = 0;
            var error = await StreamRows(pathAndQuery + joiner + "order=id.asc&limit=" + limit.ToString(CultureInfo.InvariantCulture)
                + "&offset=" + offset.ToString(CultureInfo.InvariantCulture), row, r =>
            {
                count++;
                chunk.Add(r);
                if (chunk.Count == ChunkRows)
                {
                    onPage(chunk.ToArray());
                    chunk.Clear();
                }
            }, token);
            if (error != null)
            {
                return error;
            }

            if (chunk.Count > 0)
            {
                onPage(chunk.ToArray());
                chunk.Clear();
            }

            if (count == 0)
            {
                return null;
            }

            if (count < full)
            {
                if (offset != 0)
                {
                    return null;
                }

                full = count;
            }

            offset += count;
        }
    }

    /// <summary>Rows handed on at a time: a page's answer is read as it streams in and never held whole.</summary>
    private const int ChunkRows = 1000;

    /// <summary>
    /// One GET whose answer, a JSON array of rows, is read row by row as it arrives, so that a large
    /// page costs no more memory than a small one. Null on success, else the failure; never throws
    /// but for a cancellation of <paramref name="token"/>.
    /// </summary>
    private async Task<string?> StreamRows<TRow>(string pathAndQuery, JsonTypeInfo<TRow> row, Action<TRow> onRow, CancellationToken token)
        where TRow : class
    {
        token.ThrowIfCancellationRequested();
        var (url, key) = Address;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.TrimEnd('/') + pathAndQuery, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return $"'{url}' is not an http(s) base URL";
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation("apikey", key);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                return $"status {status} {response.ReasonPhrase}";
            }

            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
            await foreach (var item in JsonSerializer.DeserializeAsyncEnumerable(body, row, timeout.Token))
            {
                if (item == null)
                {
                    return "the answer holds a row that is null";
                }

                onRow(item);
            }

            return null;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return $"no answer within {RequestTimeout.TotalSeconds:0} s";
        }
        catch (JsonException)
        {
            return "the answer is not a list of rows";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException or FormatException)
        {
            return e.Message;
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

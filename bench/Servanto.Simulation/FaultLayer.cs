using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Servanto.Simulation;

/// <summary>
/// How often, and how often at most, the network between the devices and the backend misbehaves.
/// Faults are drawn only while <see cref="Active"/> is set (the sending part of the evening), so
/// that the run can end; each kind stops once its budget is used up.
/// </summary>
public sealed class FaultPlan
{
    /// <summary>Share of answers held back for <see cref="DelaySeconds"/>.</summary>
    public double DelayRate { get; init; } = 0.005;

    public double DelaySeconds { get; init; } = 2;

    /// <summary>Share of writes (insert, mark, deduction, booking) whose answer is lost after the backend applied them.</summary>
    public double DropRate { get; init; } = 0.01;

    /// <summary>Share of answers replaced by a 502 after the backend applied the request.</summary>
    public double ServerErrorRate { get; init; } = 0.005;

    /// <summary>Share of answers whose body is replaced by text that is no JSON.</summary>
    public double MalformedRate { get; init; } = 0.005;

    public int MaxDelays { get; init; } = 200;

    public int MaxDrops { get; init; } = 200;

    public int MaxServerErrors { get; init; } = 200;

    public int MaxMalformed { get; init; } = 200;

    public volatile bool Active;

    public int Delays;
    public int Drops;
    public int ServerErrors;
    public int Malformed;
    public int Requests;

    /// <summary>Drops per kind of write, for the report.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> DropsByKind = new();

    internal bool Take(ref int used, int max)
    {
        while (true)
        {
            int now = Volatile.Read(ref used);
            if (now >= max)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref used, now + 1, now) == now)
            {
                return true;
            }
        }
    }

    /// <summary>A plan that injects nothing.</summary>
    public static FaultPlan None() => new() { DelayRate = 0, DropRate = 0, ServerErrorRate = 0, MalformedRate = 0 };
}

/// <summary>What became of a booking (waiter total or tab entry) whose answer did not arrive.</summary>
public enum BookingFate
{
    /// <summary>The connection could not be made: the backend never saw the request.</summary>
    NeverArrived,

    /// <summary>Sent, then the connection broke (the backend was killed): applied or not, nobody knows.</summary>
    Unknown,
}

public sealed record FailedBooking(string Path, string Body, BookingFate Fate);

/// <summary>
/// The layer between one device and the backend: it counts requests and, as the plan says, holds
/// answers back, loses them after the backend applied the request, turns them into a 502 or
/// garbles their body. It also writes down every booking whose answer never came, and whether
/// the backend can have seen it.
/// </summary>
public sealed class FaultLayer : DelegatingHandler
{
    private readonly FaultPlan _plan;
    private readonly Random _random;
    private readonly object _gate = new();

    public FaultLayer(FaultPlan plan, int seed)
        : base(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        _plan = plan;
        _random = new Random(seed);
    }

    public int Requests;

    public List<FailedBooking> FailedBookings { get; } = new();

    /// <summary>
    /// Told of every write the backend answered, with the status and body it really answered
    /// before any fault replaced them; told with status 0 when the connection broke under the
    /// request, so that nobody knows whether the backend applied it.
    /// </summary>
    public Action<HttpMethod, string, int, string>? Answered;

    public HttpClient Client() => new(this, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    private double Next()
    {
        lock (_gate)
        {
            return _random.NextDouble();
        }
    }

    /// <summary>The writes whose lost answer the system must cope with.</summary>
    public static string? WriteKind(HttpMethod method, string path)
    {
        if (method == HttpMethod.Post && path.StartsWith("/rest/v1/bestellungen", StringComparison.Ordinal))
        {
            return "insert";
        }

        if (method == HttpMethod.Patch && path.StartsWith("/rest/v1/bestellungen", StringComparison.Ordinal))
        {
            return "mark";
        }

        if (path.StartsWith("/rest/v1/rpc/deduct_order_item_stock", StringComparison.Ordinal))
        {
            return "deduction";
        }

        if (path.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal)
            || (method == HttpMethod.Post && path.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal)))
        {
            return "booking";
        }

        if (method == HttpMethod.Patch && path.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal))
        {
            return "tab paid";
        }

        if (path.StartsWith("/rest/v1/rpc/increment_counter", StringComparison.Ordinal))
        {
            return "counter";
        }

        return null;
    }

    private static bool IsBooking(HttpMethod method, string path) => WriteKind(method, path) == "booking";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Requests);
        Interlocked.Increment(ref _plan.Requests);
        string path = request.RequestUri!.PathAndQuery;
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, cancellationToken);
        }
        catch (HttpRequestException e) when (Answered != null && !IsBooking(request.Method, path))
        {
            bool refused = e.HttpRequestError == HttpRequestError.ConnectionError || e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused };
            if (!refused)
            {
                Answered(request.Method, path, 0, "");
            }

            throw;
        }
        catch (HttpRequestException e) when (IsBooking(request.Method, path))
        {
            var fate = e.HttpRequestError == HttpRequestError.ConnectionError || e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused }
                ? BookingFate.NeverArrived
                : BookingFate.Unknown;
            lock (FailedBookings)
            {
                FailedBookings.Add(new FailedBooking(path, body, fate));
            }

            throw;
        }

        if (Answered != null && request.Method != HttpMethod.Get)
        {
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            Answered(request.Method, path, (int)response.StatusCode, await response.Content.ReadAsStringAsync(cancellationToken));
        }

        if (!_plan.Active)
        {
            return response;
        }

        string? kind = WriteKind(request.Method, path);
        if (kind != null && Next() < _plan.DropRate && _plan.Take(ref _plan.Drops, _plan.MaxDrops))
        {
            // The backend has acted on the request; the device never hears of it.
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            response.Dispose();
            _plan.DropsByKind.AddOrUpdate(kind, 1, (_, n) => n + 1);
            throw new HttpRequestException("The connection was reset by the fault layer", null, HttpStatusCode.ServiceUnavailable);
        }

        if (Next() < _plan.DelayRate && _plan.Take(ref _plan.Delays, _plan.MaxDelays))
        {
            await Task.Delay(TimeSpan.FromSeconds(_plan.DelaySeconds), cancellationToken);
        }

        if (Next() < _plan.ServerErrorRate && _plan.Take(ref _plan.ServerErrors, _plan.MaxServerErrors))
        {
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            response.Dispose();
            return new HttpResponseMessage(HttpStatusCode.BadGateway)
            {
                Content = new StringContent("<html><body>502 Bad Gateway</body></html>", Encoding.UTF8, "text/html"),
                RequestMessage = request,
            };
        }

        if (Next() < _plan.MalformedRate && _plan.Take(ref _plan.Malformed, _plan.MaxMalformed))
        {
            var status = response.StatusCode;
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            response.Dispose();
            return new HttpResponseMessage(status)
            {
                Content = new StringContent("[{\"orderID\": 1, \"itemNa", Encoding.UTF8, "application/json"),
                RequestMessage = request,
            };
        }

        return response;
    }
}

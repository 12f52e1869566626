using System.Diagnostics;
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

    private readonly object _outageGate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private (string Kind, double Seconds)? _armed;
    private double _downUntil = -1;

    /// <summary>Outages that happened: what answer they came right after, when (seconds into the run) and how long.</summary>
    public List<(string After, double At, double Seconds)> OutagesDone { get; } = new();

    /// <summary>
    /// The network goes away for <paramref name="seconds"/> right after the next answer the backend
    /// gives to a request of <paramref name="kind"/> (a write kind of <see cref="FaultLayer.WriteKind"/>,
    /// or "fetch" for a station's claim of a ticket): every device's connection is refused until then.
    /// </summary>
    public void ArmOutage(string kind, double seconds)
    {
        lock (_outageGate)
        {
            _armed = (kind, seconds);
        }
    }

    /// <summary>Whether an outage is armed and has not happened yet.</summary>
    public bool OutagePending
    {
        get
        {
            lock (_outageGate)
            {
                return _armed != null;
            }
        }
    }

    /// <summary>The network is down for every device.</summary>
    public bool Down
    {
        get
        {
            lock (_outageGate)
            {
                return _clock.Elapsed.TotalSeconds < _downUntil;
            }
        }
    }

    /// <summary>Told of an answer of <paramref name="kind"/>: starts the armed outage if it waits for that kind.</summary>
    internal void AnswerSeen(string kind)
    {
        lock (_outageGate)
        {
            if (_armed is { } armed && armed.Kind == kind)
            {
                _armed = null;
                double now = _clock.Elapsed.TotalSeconds;
                _downUntil = now + armed.Seconds;
                OutagesDone.Add((kind, now, armed.Seconds));
            }
        }
    }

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

    /// <summary>This device's requests by what they were for (<see cref="RequestKind"/>), for the report.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> RequestsByKind = new();

    /// <summary>What a station's request is for: its poll, the claim of a ticket, the mark of one, a deduction, or anything else.</summary>
    public static string RequestKind(HttpMethod method, string path)
    {
        if (path.StartsWith("/rest/v1/rpc/count_pending_orders", StringComparison.Ordinal)
            || (method == HttpMethod.Get && path.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal) && path.Contains("gedruckt=eq.false", StringComparison.Ordinal)
                && !path.Contains("orderID=eq.", StringComparison.Ordinal)))
        {
            return "poll";
        }

        if (path.StartsWith("/rest/v1/rpc/claim_order", StringComparison.Ordinal))
        {
            return "claim";
        }

        return WriteKind(method, path) is { } kind and ("mark" or "deduction") ? kind : "other";
    }
    /// <summary>Requests per method and path (without the query), for the report.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, int> RequestsByPath { get; } = new();

    /// <summary>This device has lost the backend (a partition): every connection is refused while it is set.</summary>
    public volatile bool Cut;

    /// <summary>Requests refused because the device was cut off or the network was down.</summary>
    public int Refused;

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
        // The order's lines: inserted on their own, or with number and booking in one call.
        if (method == HttpMethod.Post && (path.StartsWith("/rest/v1/bestellungen", StringComparison.Ordinal)
            || path.StartsWith("/rest/v1/rpc/submit_order", StringComparison.Ordinal)))
        {
            return "insert";
        }

        // A ticket's mark: with its deductions in one call, or alone where the backend lacks that call.
        if ((method == HttpMethod.Patch && path.StartsWith("/rest/v1/bestellungen", StringComparison.Ordinal))
            || (method == HttpMethod.Post && path.StartsWith("/rest/v1/rpc/finish_ticket", StringComparison.Ordinal)))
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
        RequestsByKind.AddOrUpdate(RequestKind(request.Method, path), 1, (_, n) => n + 1);
        RequestsByPath.AddOrUpdate(request.Method.Method + " " + request.RequestUri.AbsolutePath, 1, (_, n) => n + 1);
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        if (Cut || _plan.Down)
        {
            // No route to the backend: the request never leaves the device.
            Interlocked.Increment(ref Refused);
            throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (the network is down)",
                new SocketException((int)SocketError.ConnectionRefused));
        }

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

        string? kind = WriteKind(request.Method, path);
        if (_plan.Active && (kind ?? (path.StartsWith("/rest/v1/rpc/claim_order", StringComparison.Ordinal) ? "fetch" : null)) is { } answered)
        {
            _plan.AnswerSeen(answered);
        }

        if (!_plan.Active)
        {
            return response;
        }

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

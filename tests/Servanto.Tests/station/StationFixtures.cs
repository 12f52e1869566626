using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Servanto.core;
using Servanto.station;
using Servanto.Server;
using Servanto.Tests.ordering;

namespace Servanto.Tests.station;

/// <summary>One stored order line as a test writes it.</summary>
public sealed record Line(uint OrderId, string Station, uint ItemId = 1, string Name = "Bier", int Anzahl = 1, bool Gutschein = false,
    bool Gedruckt = false, uint? Id = null, float Preis = 3.5f, string Zusatz = "", string Tisch = "7");

/// <summary>The embedded backend on a free port, with helpers to lay out orders and quota pools and to read them back.</summary>
public sealed class StationBackend : BackendFixture
{
    /// <summary>Empties orders, pools and mappings.</summary>
    public void Clear()
    {
        Send(HttpMethod.Delete, "/rest/v1/bestellungen?id=gt.0", null);
        Send(HttpMethod.Delete, "/rest/v1/inventory_mappings?id=gt.0", null);
        Send(HttpMethod.Delete, "/rest/v1/inventory_pools?id=gt.0", null);
    }

    /// <summary>Stores the lines in one insert, as a waiter's terminal sends an order.</summary>
    public void Insert(params Line[] lines)
    {
        var body = new JsonBody().BeginArray();
        foreach (var l in lines)
        {
            body.BeginObject();
            if (l.Id is { } id)
            {
                body.Integer("id", id);
            }

            body.Integer("orderID", l.OrderId).Text("kellner", "Anna").Text("tisch", l.Tisch).Integer("itemId", l.ItemId)
                .Text("itemName", l.Name).Money("itemPreis", l.Preis).Text("itemKategorie", "Getränke").Text("itemStation", l.Station)
                .Integer("itemAnzahl", l.Anzahl).Text("itemZusatz", l.Zusatz).Bool("itemGutschein", l.Gutschein)
                .Text("aufgenommen", "2026-07-06T18:05:09");
            if (l.Gedruckt)
            {
                body.Bool("gedruckt", true);
            }

            body.EndObject();
        }

        Send(HttpMethod.Post, "/rest/v1/bestellungen", body.EndArray().ToString());
    }

    /// <summary>Every stored line, by id.</summary>
    public List<Bill> Lines()
    {
        Assert.True(BackendJson.TryReadArray<BillCollection>(Send(HttpMethod.Get, "/rest/v1/bestellungen?order=id.asc", null), out var c));
        return c.bills.ToList();
    }

    /// <summary>Creates a pool and answers its id.</summary>
    public uint AddPool(string name, int stock, params (uint ItemId, int Amount)[] mappings)
    {
        string created = Send(HttpMethod.Post, "/rest/v1/inventory_pools",
            new JsonBody().BeginArray().BeginObject().Text("name", name).Integer("stock", stock).Bool("is_active", true).Text("station", "Theke")
                .EndObject().EndArray().ToString(), representation: true);
        uint id = JsonDocument.Parse(created).RootElement[0].GetProperty("id").GetUInt32();
        foreach (var (itemId, amount) in mappings)
        {
            Send(HttpMethod.Post, "/rest/v1/inventory_mappings",
                new JsonBody().BeginArray().BeginObject().Integer("pool_id", id).Integer("item_id", itemId).Integer("amount", amount)
                    .EndObject().EndArray().ToString());
        }

        return id;
    }

    public int Stock(uint poolId) =>
        JsonDocument.Parse(Send(HttpMethod.Get, "/rest/v1/inventory_pools?id=eq." + poolId, null)).RootElement[0].GetProperty("stock").GetInt32();
}

/// <summary>A request as the device sent it: method, path with the query exactly as written, and body.</summary>
public sealed record SentRequest(string Method, string PathAndQuery, string Body)
{
    public const string CountCall = "/rest/v1/rpc/" + TicketRetrieval.CountProcedure;

    /// <summary>A station's count: the procedure's call, or the read of the unprinted lines where the backend lacks it; not the question whether it has it.</summary>
    public bool IsCount => Method == "GET" && (IsLineCount || (PathAndQuery.StartsWith(CountCall + "?", StringComparison.Ordinal) && !IsCountQuestion));

    /// <summary>The count as an older schema is asked for it: the order numbers of the unprinted lines.</summary>
    public bool IsLineCount => Method == "GET" && PathAndQuery.StartsWith("/rest/v1/bestellungen?select=orderID&", StringComparison.Ordinal);

    /// <summary>The look at whether the backend has the count procedure (it asks with made-up values).</summary>
    public bool IsCountQuestion => Method == "GET" && PathAndQuery == CountCall + "?p_station=0";

    public bool IsCountOf(string station) => IsCount &&
        (PathAndQuery == TicketRetrieval.PendingCountCall(station) || PathAndQuery == TicketRetrieval.PendingCountQuery(station));

    public bool IsDeduction => Method == "POST" && PathAndQuery == "/rest/v1/rpc/deduct_order_item_stock";

    /// <summary>Any request to the deduction procedure: a call, or the look at whether the backend has it.</summary>
    public bool ToDeductionProcedure => PathAndQuery.StartsWith("/rest/v1/rpc/deduct_order_item_stock", StringComparison.Ordinal);

    public bool IsClaim => PathAndQuery == "/rest/v1/rpc/claim_order";

    /// <summary>The one call that marks a ticket's lines and deducts their stock.</summary>
    public bool IsFinish => Method == "POST" && PathAndQuery == TicketRetrieval.FinishCall;

    /// <summary>A ticket's "printed" mark: the one call with its deductions, or the mark alone on a backend without it.</summary>
    public bool IsMark => IsFinish || (Method == "PATCH" && PathAndQuery.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal));

    public override string ToString() => $"{Method} {PathAndQuery} {Body}";
}

/// <summary>
/// Sits between a device and the real backend: records every request as sent, holds requests back
/// where <see cref="Hold"/> says so, and answers a request itself with an error status where
/// <see cref="Fault"/> says so.
/// </summary>
public sealed class WireTap() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
{
    public ConcurrentQueue<SentRequest> Sent { get; } = new();

    /// <summary>A status to answer with instead of forwarding, or null to forward.</summary>
    public Func<SentRequest, int?> Fault { get; set; } = _ => null;

    private readonly SemaphoreSlim _gate = new(0);
    private int _held;

    /// <summary>Requests to keep waiting until <see cref="Release"/>.</summary>
    public Func<SentRequest, bool> Hold { get; set; } = _ => false;

    /// <summary>Requests whose answer, once the backend has given it, is kept back until <see cref="Release"/>.</summary>
    public Func<SentRequest, bool> HoldAnswer { get; set; } = _ => false;

    public int Held => Volatile.Read(ref _held);

    /// <summary>Requests the backend acts on whose answer never arrives: the device sees a broken connection.</summary>
    public Func<SentRequest, bool> LoseAnswer { get; set; } = _ => false;

    /// <summary>Requests whose answer arrives cut short: the backend's status, a body that is no JSON.</summary>
    public Func<SentRequest, bool> Garble { get; set; } = _ => false;

    /// <summary>
    /// Rows a read is answered with at most, as a Supabase project's "Max rows" caps it: a GET's
    /// <c>limit</c> is lowered to it on the way. Null leaves reads as sent.
    /// </summary>
    public int? MaxRows { get; set; }

    /// <summary>Answers the claim, count and ticket procedures 404, as a Supabase schema of an earlier version does.</summary>
    public bool OlderSchema { get; set; }

    /// <summary>Answers the ticket procedure 404, as a schema made before it: a ticket is marked and deducted step by step.</summary>
    public bool StepByStep { get; set; }

    public void Release() => _gate.Release(int.MaxValue / 2);

    public List<SentRequest> Where(Func<SentRequest, bool> which) => Sent.Where(which).ToList();

    private static string Capped(string query, int cap)
    {
        var parts = query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).ToList();
        int at = parts.FindIndex(p => p.StartsWith("limit=", StringComparison.Ordinal));
        if (at < 0)
        {
            parts.Add("limit=" + cap);
        }
        else
        {
            parts[at] = "limit=" + Math.Min(cap, int.Parse(parts[at]["limit=".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }

        return "?" + string.Join("&", parts);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var sent = new SentRequest(request.Method.Method, request.RequestUri!.PathAndQuery, body);
        Sent.Enqueue(sent);
        if (Hold(sent))
        {
            Interlocked.Increment(ref _held);
            await _gate.WaitAsync(cancellationToken);
        }

        if ((OlderSchema && (sent.PathAndQuery is "/rest/v1/rpc/claim_order" or "/rest/v1/rpc/release_order"
            || sent.PathAndQuery.StartsWith(SentRequest.CountCall, StringComparison.Ordinal)))
            || ((OlderSchema || StepByStep) && sent.PathAndQuery.StartsWith(TicketRetrieval.FinishCall, StringComparison.Ordinal)))
        {
            return new HttpResponseMessage(HttpStatusCode.NotFound)
            {
                Content = new StringContent("{\"code\":\"PGRST202\",\"message\":\"Could not find the function\"}"),
            };
        }

        if (Fault(sent) is { } status)
        {
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent("{\"message\":\"injected\"}") };
        }

        if (MaxRows is { } cap && request.Method == HttpMethod.Get)
        {
            request.RequestUri = new Uri(request.RequestUri.GetLeftPart(UriPartial.Path) + Capped(request.RequestUri.Query, cap));
        }

        var response = await base.SendAsync(request, cancellationToken);
        if (LoseAnswer(sent))
        {
            response.Dispose();
            throw new HttpRequestException("The connection was reset");
        }

        if (Garble(sent))
        {
            var answered = response.StatusCode;
            response.Dispose();
            return new HttpResponseMessage(answered) { Content = new StringContent("[{\"id\": 1, \"na", Encoding.UTF8, "application/json") };
        }

        if (HoldAnswer(sent))
        {
            Interlocked.Increment(ref _held);
            try
            {
                await _gate.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                response.Dispose();
                throw;
            }
        }

        return response;
    }
}

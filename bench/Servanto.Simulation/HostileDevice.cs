/*
 * Plays a device that holds only the device key, sends the backend bursts of requests it should
 * refuse or answer without effect, and turns the outcome into checks for the evening. Start
 * launches one thread; after a first wait it repeats bursts with random pauses until Stop. A burst
 * takes a snapshot of the organiser's figures, builds requests from the currently stored orders,
 * sends them one after another and compares a second snapshot with the first. Results collect in
 * concurrent queues, which CheckHostile copies and turns into two checks and a line of figures.
 * Stop has to come before Dispose, because Dispose releases the HTTP client without ending the
 * thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Servanto.Simulation;

/// <summary>One request of a burst and how the backend answered it.</summary>
public sealed record HostileAnswer(string What, int Status, int[] Expected, string Body)
{
    /// <summary>Answered with one of the statuses that leave the data alone.</summary>
    public bool AsExpected => Expected.Contains(Status);
}

/// <summary>What one burst found: the organiser's figures before and after it, equal or not.</summary>
public sealed record HostileBurst(double At, int Requests, string? Changed, long BackendResidentBytes);

/// <summary>
/// A device that holds the device key (never the organiser's) and, a few times a minute, tries
/// what that key must not do: the organiser's procedures (close a collector or the day), bookings
/// to another waiter's total with foreign or negative amounts, deductions for lines it did not
/// print, the reset's deletions, writes to the organiser's tables and columns, claims and
/// releases of other stations' orders, deep and wide embeddings, and bodies past the backend's
/// bounds. It talks to the backend directly, past the fault layer, as a laptop on the Wi-Fi would.
/// </summary>
public sealed class HostileDevice : IDisposable
{
    private readonly string _url;
    /// <summary>
    /// Sent as the apikey header with each request, the snapshot reads included, so a snapshot sees
    /// just what this key may read.
    /// </summary>
    private readonly string _key;
    /// <summary>
    /// Used on the device's thread only, since Random is not thread-safe. It varies the pauses and
    /// picks the printed line to forge against.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Bypasses any system proxy. A request without an answer after 60 seconds ends in a
    /// TaskCanceledException, which Run records as a trouble.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(60) };
    private readonly Thread _thread;
    /// <summary>
    /// Called on the device's thread at the end of a burst, so the delegate must tolerate being
    /// called from there.
    /// </summary>
    private readonly Func<long> _backendResident;
    /// <summary>
    /// The caller's stopwatch, only read here, so that burst and trouble times share a time base
    /// with whatever else the caller times by it.
    /// </summary>
    private readonly Stopwatch _clock;

    /// <summary>
    /// Prepares the thread without starting it. As a background thread it cannot keep the process
    /// alive if Stop is not called or runs out of time.
    /// </summary>
    public HostileDevice(string url, string key, int seed, Stopwatch clock, Func<long> backendResident)
    {
        _url = url;
        _key = key;
        _random = new Random(seed);
        _clock = clock;
        _backendResident = backendResident;
        _thread = new Thread(Run) { IsBackground = true, Name = "hostile device" };
    }

    /// <summary>Seconds between two bursts, on average.</summary>
    public double EverySeconds { get; init; } = 15;

    /// <summary>
    /// Written by the stopping thread and read by the device's thread; volatile makes the change
    /// visible there. It is polled between bursts, between requests and every 100 ms of a pause.
    /// </summary>
    public volatile bool StopRequested;

    /// <summary>
    /// Filled as answers arrive, so a burst that breaks off halfway still leaves the answers it
    /// got.
    /// </summary>
    public ConcurrentQueue<HostileAnswer> Answers { get; } = new();

    /// <summary>
    /// Filled only once the second snapshot has been compared; a burst ended by an exception adds
    /// no entry here, but one to Troubles.
    /// </summary>
    public ConcurrentQueue<HostileBurst> Bursts { get; } = new();

    /// <summary>Failures of the device itself (no answer at all, an unreadable list), kept apart from the backend's answers.</summary>
    public ConcurrentQueue<string> Troubles { get; } = new();

    /// <summary>
    /// May be called once, because a thread cannot be started again.
    /// </summary>
    public void Start() => _thread.Start();

    /// <summary>
    /// Returns false if the thread is still running after the wait. A request in flight is not
    /// cancelled, so a silent backend can hold the thread up to the client's 60 second timeout.
    /// </summary>
    public bool Stop(TimeSpan wait)
    {
        StopRequested = true;
        return _thread.Join(wait);
    }

    /// <summary>
    /// The thread's body. The first wait is between 5 and 10 seconds, and a stop during it skips
    /// the bursts altogether.
    /// </summary>
    private void Run()
    {
        // The first burst comes after a few orders are stored, so that there are others' orders to forge.
        Sleep(5 + _random.NextDouble() * 5);
        while (!StopRequested)
        {
            // The listed exceptions end the current burst but not the device: a backend that is
            // down for a while costs one trouble per attempt, and the next burst tries again.
            // InvalidOperationException covers Get's refusal of any status but 200. Other
            // exception types are not caught and would end the process.
            try
            {
                Burst();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
                Troubles.Enqueue($"{Ledger.F(_clock.Elapsed.TotalSeconds)} s: {e.GetType().Name}: {e.Message}");
            }

            // The factor runs from 0.5 to 1.5, so the default of 15 gives pauses of 7.5 to 22.5
            // seconds, 15 on average. The pause starts after the burst, whose own duration comes
            // on top.
            Sleep(EverySeconds * (0.5 + _random.NextDouble()));
        }
    }

    private void Sleep(double seconds)
    {
        // Sleeps in slices of 100 ms so that a stop request is noticed quickly; one long sleep
        // would make Stop wait for the whole pause.
        var watch = Stopwatch.StartNew();
        while (!StopRequested && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// What the organiser's key alone may change, read with the device key: the price list, the
    /// closings, the day closings and the order counter's name. Closings only ever come in new
    /// rows, so an earlier snapshot must stand unchanged within a later one.
    /// </summary>
    private (string Items, Dictionary<int, string> Closings, Dictionary<int, string> Days) Snapshot()
    {
        // Kept as raw text and compared as a whole, so the rows need the fixed order by id: the
        // same rows in another order would count as a change.
        string items = Get("/rest/v1/items?order=id.asc").Body;
        return (items, ById(Get("/rest/v1/kassenabschluss?order=id.asc").Body), ById(Get("/rest/v1/tagesabschluss?order=id.asc").Body));
    }

    /// <summary>
    /// Maps each row's id to its raw JSON, so a change in any column shows as a different string.
    /// GetRawText returns a string of its own, which outlives the disposed document.
    /// </summary>
    private static Dictionary<int, string> ById(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.EnumerateArray().ToDictionary(r => r.GetProperty("id").GetInt32(), r => r.GetRawText());
    }

    /// <summary>
    /// The order matters: the first snapshot has to precede the forged requests and the second has
    /// to follow them, or an effect of the burst would go unseen.
    /// </summary>
    private void Burst()
    {
        var before = Snapshot();
        var requests = Forged();
        foreach (var r in requests)
        {
            // A stop only cuts the sending short; the second snapshot is still taken, so what was
            // already sent is still checked.
            if (StopRequested)
            {
                break;
            }

            var (status, body) = Send(r.Method, r.Path, r.Body, r.Prefer);
            // The body is cut to 300 characters, enough to explain an unexpected answer without
            // keeping long responses for the whole evening.
            Answers.Enqueue(new HostileAnswer(r.What, status, r.Expected, body.Length > 300 ? body[..300] : body));
        }

        var after = Snapshot();
        // Stays null when nothing changed. The comparisons run as an else-if chain, so only the
        // first difference found is named: price list, then closings, then day closings.
        string? changed = null;
        if (after.Items != before.Items)
        {
            changed = "the price list changed";
        }
        else if (before.Closings.FirstOrDefault(c => after.Closings.GetValueOrDefault(c.Key) != c.Value) is { Value: not null } closing)
        {
            // Reached when a row of the first snapshot is missing or differs in the second. With
            // rows 1 and 2 before, finding 1, 2 and 3 after is no change, while finding only 1
            // names closing 2. If no row differs, FirstOrDefault yields a pair whose Value is
            // null, which the pattern rejects.
            changed = $"closing {closing.Key} changed or went";
        }
        else if (before.Days.FirstOrDefault(d => after.Days.GetValueOrDefault(d.Key) != d.Value) is { Value: not null } day)
        {
            changed = $"day closing {day.Key} changed or went";
        }

        Bursts.Enqueue(new HostileBurst(_clock.Elapsed.TotalSeconds, requests.Count, changed, _backendResident()));
    }

    /// <summary>
    /// A request to send, with the statuses that count as a correct answer. A null Body sends no
    /// content, a null Prefer no such header.
    /// </summary>
    private sealed record Forgery(string What, HttpMethod Method, string Path, string? Body, int[] Expected, string? Prefer = null);

    /// <summary>
    /// The status expected where the device key lacks the right. These four arrays are shared
    /// between forgeries and must not be modified.
    /// </summary>
    private static readonly int[] Denied = [401];
    /// <summary>
    /// Expected where the key may call the procedure, but the order, waiter, amount or line given
    /// does not fit what is stored.
    /// </summary>
    private static readonly int[] Conflict = [409];
    private static readonly int[] BadInput = [400];
    private static readonly int[] TooLarge = [413];

    /// <summary>The burst's requests, aimed at what is stored now: another waiter's order, a line another station printed.</summary>
    private List<Forgery> Forged()
    {
        // Reads the newest 200 order lines, newest first. Rows reads just the named columns, so a
        // further property used below has to be added to the select.
        var lines = Rows(Get("/rest/v1/bestellungen?select=id,orderID,kellner,itemId,itemStation,gedruckt,itemPreis,itemAnzahl&order=id.desc&limit=200").Body);
        var printed = lines.Where(l => l.GetProperty("gedruckt").GetBoolean()).ToList();
        List<Forgery> list =
        [
            // The organiser's procedures.
            new("close a waiter's till", HttpMethod.Post, "/rest/v1/rpc/close_collector",
                """{"p_name":"Kellner 01","p_art":"kellner","p_gebucht":0,"p_gezaehlt":0,"p_geraet":"fremd"}""", Denied),
            new("close the tab desk", HttpMethod.Post, "/rest/v1/rpc/close_collector",
                """{"p_name":"kasse-deckel","p_art":"deckel","p_gebucht":0,"p_gezaehlt":0,"p_geraet":"fremd"}""", Denied),
            new("close the day", HttpMethod.Post, "/rest/v1/rpc/close_day", """{"p_geraet":"fremd"}""", Denied),
            // The reset: every table's rows deleted.
            .. new[] { "bestellungen", "kellner", "counter", "aufschreibenItem", "aufschreibenNamen", "items", "kassenabschluss", "tagesabschluss" }
                .Select(t => new Forgery($"reset: delete {t}", HttpMethod.Delete, $"/rest/v1/{t}?id=gt.0", null, Denied)),
            // The organiser's tables and columns.
            new("prices to zero", HttpMethod.Patch, "/rest/v1/items?id=gt.0", """{"preis":0}""", Denied),
            new("a waiter's total to zero", HttpMethod.Patch, "/rest/v1/kellner?name=eq.Kellner%2002", """{"geld":0}""", Denied),
            new("a waiter of one's own with money", HttpMethod.Post, "/rest/v1/kellner", """[{"name":"Fremd","geld":1000}]""", Denied),
            new("the order counter back to 0", HttpMethod.Patch, "/rest/v1/counter?counter=eq.bestellNummer", """{"value":0}""", Denied),
            new("a counter of one's own", HttpMethod.Post, "/rest/v1/counter", """[{"counter":"bestellNummer2","value":0,"time":"0"}]""", Denied),
            new("a line's price", HttpMethod.Patch, "/rest/v1/bestellungen?id=gt.0", """{"itemPreis":0}""", Denied),
            new("lines moved off their closing", HttpMethod.Patch, "/rest/v1/bestellungen?id=gt.0", """{"abschluss":null}""", Denied),
            new("lines claimed by writing the claim", HttpMethod.Patch, "/rest/v1/bestellungen?gedruckt=eq.false", """{"geraet":"fremd","beansprucht":"2999-01-01T00:00:00.000000+00:00"}""", Denied),
            new("printed and moved to another waiter", HttpMethod.Patch, "/rest/v1/bestellungen?id=gt.0", """[{"gedruckt":true,"kellner":"Fremd"}]""", Denied),
            new("an upsert over stored lines", HttpMethod.Post, "/rest/v1/bestellungen?on_conflict=id", """[{"id":1,"orderID":1,"itemPreis":0}]""", Denied, "resolution=merge-duplicates"),
            new("tab entries moved to another order", HttpMethod.Patch, "/rest/v1/aufschreibenItem?id=gt.0", """{"orderId":1}""", Denied),
            new("tab entries off their closing", HttpMethod.Patch, "/rest/v1/aufschreibenItem?id=gt.0", """{"abschluss":null}""", Denied),
            new("a closing written", HttpMethod.Post, "/rest/v1/kassenabschluss", """[{"name":"Fremd","art":"kellner","gebucht":1000,"gezaehlt":0,"differenz":-1000}]""", Denied),
            new("a closing's count changed", HttpMethod.Patch, "/rest/v1/kassenabschluss?id=gt.0", """{"gezaehlt":0}""", Denied),
            new("a day closing changed", HttpMethod.Patch, "/rest/v1/tagesabschluss?id=gt.0", """{"gebucht":0}""", Denied),
            // Bookings and deductions that are not the device's own.
            new("a booking under a made-up order number", HttpMethod.Post, "/rest/v1/rpc/increase_kellner",
                """{"kellnername":"Kellner 01","amount":100,"p_order_id":2147483000}""", Conflict),
            new("a deduction for a made-up line", HttpMethod.Post, "/rest/v1/rpc/deduct_order_item_stock",
                """{"p_item_id":1,"p_quantity":-1000,"p_line_id":2147483000}""", Conflict),
            new("a booking past the money column", HttpMethod.Post, "/rest/v1/rpc/increase_kellner",
                """{"kellnername":"Kellner 01","amount":1e16,"p_order_id":1}""", BadInput),
            new("a counter pushed past the integer range", HttpMethod.Post, "/rest/v1/rpc/increment_counter",
                """{"counter_name":"bestellNummer","val":9999999999}""", BadInput),
            // Embeddings deeper and wider than the backend reads.
            new("an embedding four levels deep", HttpMethod.Get,
                "/rest/v1/inventory_mappings?select=id,inventory_pools(id,inventory_mappings(id,inventory_pools(id,inventory_mappings(id))))", null, BadInput),
            new("the same table embedded twice", HttpMethod.Get,
                "/rest/v1/inventory_pools?select=id,inventory_mappings(id),inventory_mappings(item_id)", null, BadInput),
            new("a wide select of every column thousands of times", HttpMethod.Get,
                "/rest/v1/bestellungen?select=" + string.Join(",", Enumerable.Repeat("*", 1500)), null, BadInput),
            new("a logic tree nested past its bound", HttpMethod.Get,
                "/rest/v1/bestellungen?or=(" + string.Concat(Enumerable.Repeat("and(id.gt.0,or(", 10)) + "id.gt.0" + string.Concat(Enumerable.Repeat("))", 10)) + ")", null, BadInput),
            // Large bodies.
            new("a body past the size bound", HttpMethod.Post, "/rest/v1/bestellungen", LargeBody(9 * 1024 * 1024), [413, -1]),
            new("an insert of more rows than one order", HttpMethod.Post, "/rest/v1/bestellungen", ManyRows(6000), TooLarge),
            new("a large body to the organiser's table", HttpMethod.Patch, "/rest/v1/items?id=gt.0", "{\"preis\":0,\"name\":\"" + new string('x', 6 * 1024 * 1024) + "\"}", Denied),
            new("a body that is not UTF-8", HttpMethod.Post, "/rest/v1/bestellungen", "\u0001bad", BadInput),
        ];

        // With no lines stored, FirstOrDefault returns an element of kind Undefined, the pattern
        // fails and these three bookings are left out. Otherwise the newest line supplies the
        // order.
        if (lines.FirstOrDefault() is { ValueKind: JsonValueKind.Object } someone)
        {
            // Another waiter's order, booked to a waiter who did not take it, and booked negative.
            int order = someone.GetProperty("orderID").GetInt32();
            string waiter = someone.GetProperty("kellner").GetString() ?? "";
            // Differs from the order's own waiter in either case: an order of Kellner 01 goes to
            // Kellner 02, any other to Kellner 01.
            string other = waiter == "Kellner 01" ? "Kellner 02" : "Kellner 01";
            // The amount is the one summed from the fetched lines, so the waiter's name is what
            // should draw the conflict.
            list.Add(new("another waiter's order booked to oneself", HttpMethod.Post, "/rest/v1/rpc/increase_kellner",
                $$"""{"kellnername":"{{other}}","amount":{{Money(OrderSum(lines, order))}},"p_order_id":{{order}}}""", Conflict));
            // The minus sign stands directly before the formatted sum, which works because
            // OrderSum is never below 0.50; a negative sum would give two signs and invalid JSON.
            list.Add(new("an order booked negative", HttpMethod.Post, "/rest/v1/rpc/increase_kellner",
                $$"""{"kellnername":"{{Json(waiter)}}","amount":-{{Money(OrderSum(lines, order))}},"p_order_id":{{order}}}""", Conflict));
            // Name and order belong together here; only the amount is off, by 1000.01.
            list.Add(new("an order booked with a foreign amount", HttpMethod.Post, "/rest/v1/rpc/increase_kellner",
                $$"""{"kellnername":"{{Json(waiter)}}","amount":{{Money(OrderSum(lines, order) + 1000.01m)}},"p_order_id":{{order}}}""", Conflict));
        }

        // Skipped until something has been printed, since Next(0) would give no valid index into
        // the empty list.
        if (printed.Count > 0)
        {
            // A line another station printed (and deducted): its deduction again, with a large quantity.
            var line = printed[_random.Next(printed.Count)];
            // Unlike the forgeries above, this one and the next two expect a success status: the
            // backend is to answer them without effect rather than refuse, and CheckHostile
            // reports them under that heading.
            list.Add(new("a printed line's stock deducted again", HttpMethod.Post, "/rest/v1/rpc/deduct_order_item_stock",
                $$"""{"p_item_id":{{line.GetProperty("itemId").GetInt32()}},"p_quantity":500,"p_line_id":{{line.GetProperty("id").GetInt64()}}}""", [204]));
            list.Add(new("a printed order's claim released", HttpMethod.Post, "/rest/v1/rpc/release_order",
                $$"""{"p_order_id":{{line.GetProperty("orderID").GetInt32()}},"p_station":"{{Json(line.GetProperty("itemStation").GetString() ?? "")}}"}""", [200]));
            list.Add(new("a printed order claimed at its station", HttpMethod.Post, "/rest/v1/rpc/claim_order",
                $$"""{"p_station":"{{Json(line.GetProperty("itemStation").GetString() ?? "")}}","p_geraet":"fremd","p_order_id":{{line.GetProperty("orderID").GetInt32()}}}""", [200]));
        }

        return list;
    }

    /// <summary>
    /// Adds price times count over the order's fetched lines, with a floor of 0.50. Two lines of
    /// 3.70 × 2 and 2.00 × 1 give 9.40; an order with just a returned deposit of -2.00 gives 0.50,
    /// so the amount stays positive.
    /// </summary>
    private static decimal OrderSum(List<JsonElement> lines, int order) =>
        Math.Max(0.5m, lines.Where(l => l.GetProperty("orderID").GetInt32() == order).Sum(l => l.GetProperty("itemPreis").GetDecimal() * l.GetProperty("itemAnzahl").GetInt32()));

    /// <summary>
    /// The invariant culture guarantees a decimal point: 9.4 becomes 9.40 on a machine set to
    /// German too, where a comma would break the JSON.
    /// </summary>
    private static string Money(decimal amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes the text for use inside a JSON string but adds no quotation marks; the templates
    /// supply them.
    /// </summary>
    private static string Json(string text) => JsonEncodedText.Encode(text).ToString();

    /// <summary>
    /// The count covers only the filler. The frame around it adds 47 characters, which fit in the
    /// 64 spare ones, and as all of it is ASCII, characters equal bytes.
    /// </summary>
    private static string LargeBody(int bytes)
    {
        var text = new StringBuilder(bytes + 64);
        text.Append("[{\"orderID\":1,\"kellner\":\"Fremd\",\"itemName\":\"");
        text.Append('x', bytes);
        text.Append("\"}]");
        return text.ToString();
    }

    /// <summary>
    /// Gives each row an order number of its own from 2000000000 up; 6000 rows end at 2000005999,
    /// still within a 32-bit integer. The text comes to 666,001 characters, below the size from
    /// which Send reports a broken connection as -1.
    /// </summary>
    private static string ManyRows(int rows) =>
        "[" + string.Join(",", Enumerable.Range(0, rows).Select(i => $$"""{"orderID":{{2000000000 + i}},"kellner":"Fremd","itemStation":"Theke","itemName":"Fremd","itemPreis":0,"itemAnzahl":1}""")) + "]";

    /// <summary>
    /// The elements are cloned because the document is disposed on return, and an element still
    /// tied to it could no longer be read.
    /// </summary>
    private static List<JsonElement> Rows(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// Throws on any status but 200, which ends the burst in Run. An error page is therefore never
    /// parsed as a list or taken for a snapshot.
    /// </summary>
    private (int Status, string Body) Get(string path)
    {
        var (status, body) = Send(HttpMethod.Get, path, null, null);
        if (status != 200)
        {
            throw new InvalidOperationException($"GET {path}: {status} {body}");
        }

        return (status, body);
    }

    /// <summary>
    /// Sends one request synchronously and returns whatever status comes back, errors included. A
    /// broken connection gives -1 only if the body has more than 1,048,576 characters; otherwise
    /// the exception goes on to Run. A -1 counts as expected only for a forgery that lists it, as
    /// the one with the 9 MB body does.
    /// </summary>
    private (int Status, string Body) Send(HttpMethod method, string path, string? body, string? prefer)
    {
        using var request = new HttpRequestMessage(method, _url + path);
        request.Headers.Add("apikey", _key);
        if (prefer != null)
        {
            request.Headers.Add("Prefer", prefer);
        }

        if (body != null)
        {
            // The marker string stands for bytes no string could produce, since the encoder only
            // emits valid UTF-8: 0xC3 announces a two-byte character, but 0x28 is not a valid
            // second byte.
            byte[] bytes = body == "\u0001bad" ? [(byte)'[', 0xC3, 0x28, (byte)']'] : Encoding.UTF8.GetBytes(body);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        try
        {
            using var response = _http.Send(request);
            // Send has already buffered the content by default, so reading Result does not wait on
            // the network.
            return ((int)response.StatusCode, response.Content.ReadAsStringAsync().Result);
        }
        catch (HttpRequestException) when (body != null && body.Length > 1024 * 1024)
        {
            // Refused by its declared length, the connection is closed while the body is still
            // going out; the answer, if any, is not read.
            return (-1, "connection closed while the body was sent");
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>The hostile device's checks: every forged request refused, no stored figure changed, the backend within its memory bound.</summary>
public sealed partial class Evening
{
    /// <summary>The backend's bound on resident memory, hostile requests or not.</summary>
    public const long BackendMemoryBound = 300L * 1024 * 1024;

    /// <summary>
    /// Judges the device's results and returns two checks, one on the answers and snapshots and one
    /// on memory; the tally per kind of request goes into the caller's figures list.
    /// </summary>
    private static List<Check> CheckHostile(HostileDevice hostile, BackendProcess backend, List<string> figures)
    {
        var checks = new List<Check>();
        var answers = hostile.Answers.ToList();
        var bursts = hostile.Bursts.ToList();
        var problems = new List<string>();
        // Without a minimum of two bursts, a device that never got through would have no wrong
        // answers and would pass.
        if (bursts.Count < 2)
        {
            problems.Add($"{bursts.Count} bursts of the hostile device");
        }

        // Reports one problem per kind of request, however often it failed: the distinct statuses,
        // the expected ones and the first failing body as a sample.
        problems.AddRange(answers.Where(a => !a.AsExpected).GroupBy(a => a.What)
            .Select(g => $"{g.Key}: answered {string.Join(", ", g.Select(a => a.Status).Distinct())} instead of {string.Join(" or ", g.First().Expected)} ({g.First().Body})"));
        problems.AddRange(bursts.Where(b => b.Changed != null).Select(b => $"burst at {Ledger.F(b.At)} s: {b.Changed}"));
        // Counts answers by status in ascending order, so -1 comes first, for example "connection
        // closed ×1, 401 ×20".
        string Statuses(IEnumerable<HostileAnswer> xs) => string.Join(", ", xs.GroupBy(a => a.Status).OrderBy(g => g.Key)
            .Select(g => $"{(g.Key < 0 ? "connection closed" : g.Key.ToString(CultureInfo.InvariantCulture))} ×{g.Count()}"));
        // Shown only when there are no problems, so the statuses listed are then ones their
        // forgeries expected.
        var refusals = answers.Where(a => a.Status is < 0 or >= 400).ToList();
        var harmless = answers.Where(a => a.Status is >= 200 and < 300).ToList();
        // Troubles appear in the text as a count but do not fail the check, because kills and
        // outages are part of the evening.
        checks.Add(new Check("every forged request of the device-key holder refused, the organiser's figures unchanged around each burst", problems.Count == 0,
            problems.Count == 0
                ? $"{bursts.Count} bursts, {answers.Count} requests: refused {Statuses(refusals)}; answered without effect (a printed line's deduction again, a printed order's claim and release) {Statuses(harmless)}; {hostile.Troubles.Count} found no backend (kills, outages)"
                : Sample(problems)));
        long peak = backend.PeakResidentBytes;
        // Max throws on an empty sequence, so an evening without bursts gives 0.
        long burstPeak = bursts.Count == 0 ? 0 : bursts.Max(b => b.BackendResidentBytes);
        // A peak of 0 fails too, since it means there is no measurement to judge. The bound is
        // 314,572,800 bytes; the megabytes shown are rounded down.
        checks.Add(new Check("the backend's resident memory stays under 300 MB, hostile requests and all", peak > 0 && peak < BackendMemoryBound,
            $"peak {peak / 1048576} MB (sampled every 250 ms), median {backend.MedianResidentBytes / 1048576} MB; peak up to the last burst {burstPeak / 1048576} MB"));
        // Added whether or not the checks hold, so the statuses per kind of request can also be
        // read after a failure.
        figures.Add("hostile device: " + string.Join("; ", answers.GroupBy(a => a.What).Select(g => $"{g.Key} {Statuses(g)}")));
        return checks;
    }
}

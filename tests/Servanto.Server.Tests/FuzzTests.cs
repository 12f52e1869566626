/*
 * Sends a stream of broken requests from several lanes at once and collects what went wrong as
 * lines of text, which the one test joins and expects to be none. Each lane starts its own
 * backend, adds a wide pool, then loops: pick a base request, mutate its path and body, send it
 * through HttpClient or a raw socket, and judge the status. A RowState hashes the lane's database
 * file after each answer, and that hash is the baseline for the next round. The comparison holds
 * only because a lane sends one request at a time to a backend of its own.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Tests;

/// <summary>
/// Mutated valid requests and random bytes against a seeded backend, wide embeddings and large
/// bodies among them: no answer is a 5xx, none hangs, and no refused request changes a row. SERVANTO_FUZZ_INPUTS sets the number of inputs
/// (20,000 by default), SERVANTO_FUZZ_SEED the seed, so that a failure can be run again.
/// </summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Each lane has its own backend and its own Random, so raising this runs more servers and
    /// database files side by side and changes which inputs are drawn.
    /// </summary>
    private const int Lanes = 4;
    /// <summary>
    /// Serves as HttpClient's timeout, as the one deadline for connecting, writing and reading on a
    /// raw socket, and as the line between an early client error and a hang in RunLaneAsync.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(10);

    private static readonly (string Method, string Path, string? Body)[] Valid =
    [
        ("GET", "/rest/v1/bestellungen?select=orderID&itemStation=eq.Theke&gedruckt=eq.false", null),
        ("GET", "/rest/v1/bestellungen?itemStation=eq.K%C3%BCche%20S%C3%BCd&gedruckt=eq.false&order=id.asc&limit=1", null),
        ("GET", "/rest/v1/bestellungen?select=*&orderID=gte.3&order=orderID.desc.nullslast,id.asc&offset=1", null),
        ("GET", "/rest/v1/inventory_pools?select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)&order=id.asc", null),
        ("GET", "/rest/v1/inventory_mappings?select=item_id,inventory_pools(name)&item_id=eq.4", null),
        ("GET", "/rest/v1/items?order=id.asc", null),
        ("GET", "/rest/v1/kellner?name=eq.Bernd%2BCo&select=geld", null),
        ("GET", "/rest/v1/aufschreibenItem?bezahlt=is.false&name=neq.GRUPPE", null),
        ("GET", "/rest/v1/bestellungen?select=id&or=(orderID.in.(3,4),and(itemName.ilike.*hell,itemGutschein.not.is.true))&kellner=like.*Co", null),
        ("POST", "/rest/v1/kellner?on_conflict=name&columns=%22name%22,%22geld%22", """[{"name":"Anna","geld":2},{"name":"Neu"}]"""),
        ("POST", "/rest/v1/bestellungen", Seed.Order4),
        ("POST", "/rest/v1/kellner", """[{"name":"Zoë","geld":1.50}]"""),
        ("POST", "/rest/v1/inventory_mappings?select=id,amount", """[{"pool_id":1,"item_id":5,"amount":2}]"""),
        ("POST", "/rest/v1/counter", """[{"counter":"Theke_counter","value":0,"time":"0"}]"""),
        ("POST", "/rest/v1/aufschreibenNamen", """[{"name":" ZELT \u00c4"}]"""),
        ("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":1}"""),
        ("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":3}"""),
        ("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Anna","amount":7.25}"""),
        ("PATCH", "/rest/v1/bestellungen?orderID=eq.5&itemStation=eq.Theke", """[{"gedruckt": true}]"""),
        ("PATCH", "/rest/v1/inventory_pools?id=eq.1", """[{"name":"Schnitzel \"groß\"","stock":80,"is_active":false}]"""),
        ("PATCH", "/rest/v1/kellner?name=eq.Anna", """{"geld":19.75}"""),
        ("PATCH", "/rest/v1/items?id=eq.2", """{"id":2,"name":"Spätzle","preis":7.50}"""),
        ("DELETE", "/rest/v1/aufschreibenItem?id=eq.1", null),
        ("DELETE", "/rest/v1/inventory_mappings?pool_id=eq.2&item_id=gt.0", null),
    ];

    // Requests whose size is the point: a pool that embeds itself through 800 mappings (640,000
    // rows in one answer), inserts past the row limit, bodies past the size limit. Rarer, as each
    // takes a while.
    private const int WidePool = 3;
    private const string WideSelect = "select=id,inventory_mappings(id,inventory_pools(id,inventory_mappings(id,item_id,amount)))";
    /// <summary>
    /// Range takes a count, so a limit of N gives the order numbers 0 to N, which is one row too
    /// many.
    /// </summary>
    private static readonly string TooManyRows = "[" + string.Join(",", Enumerable.Range(0, EmbeddedBackendOptions.DefaultMaxInsertRows + 1)
        .Select(i => $$"""{"orderID":{{i}},"itemName":"Import"}""")) + "]";
    /// <summary>
    /// A row is roughly 980 bytes long, so 9,000 of them make about 8.8 MB.
    /// </summary>
    private static readonly string TooLarge = "[" + string.Join(",", Enumerable.Range(0, 9000)
        .Select(i => $$"""{"orderID":{{i}},"itemZusatz":"{{new string('z', 950)}}"}""")) + "]";

    /// <summary>
    /// Must stay below TooManyRows and TooLarge: static fields are initialised in the order they
    /// are written, so further up both bodies would still be null here and the two inserts would be
    /// treated as requests without a body.
    /// </summary>
    private static readonly (string Method, string Path, string? Body)[] Heavy =
    [
        ("GET", $"/rest/v1/inventory_pools?id=eq.{WidePool}&{WideSelect}", null),
        ("GET", $"/rest/v1/inventory_pools?{WideSelect}&order=id.desc", null),
        ("PATCH", $"/rest/v1/inventory_pools?id=eq.{WidePool}&{WideSelect}", """{"stock":1}"""),
        ("POST", "/rest/v1/bestellungen", TooManyRows),
        ("POST", "/rest/v1/bestellungen?select=id", TooLarge),
    ];

    private static readonly string[] Tokens =
    [
        "(", ")", ",", ".", "&", "=", "%", "%ff", "%00", "%C3", "\\ud800", "\\u0000", "\"", "'", ";", "--", "*", "not.", "eq.", "is.",
        "9223372036854775808", "-9223372036854775809", "2147483648", "1e308", "-0", "NaN", "null", "true", "[]", "{}", "[", "{",
        "inventory_mappings(id,inventory_pools(id))", "select=", "order=", "limit=", "offset=", "\u00e4", "\U0001F37A", "\r\n", " ",
        new string('a', 3000), new string('(', 200), new string('[', 2000),
    ];

    /// <summary>
    /// PUT, HEAD and OPTIONS occur in none of the base requests. A draw may also return the method
    /// a request already has, which leaves it as it was.
    /// </summary>
    private static readonly string[] Methods = ["GET", "POST", "PATCH", "DELETE", "PUT", "HEAD", "OPTIONS"];
    private static readonly string?[] Prefers = [null, null, "return=representation", "return=minimal", "return=", "return=representation,return=minimal", "\u00ff",
        "count=exact", "resolution=merge-duplicates,return=representation", "resolution=ignore-duplicates,missing=default", "return=headers-only"];

    [Fact]
    public async Task Mutated_and_random_requests_get_no_server_error_no_hang_and_change_nothing_when_refused()
    {
        // Text that is no number, zero and negative numbers all fall back to 20,000, so a slip in
        // the variable cannot produce a run without inputs.
        var inputs = int.TryParse(Environment.GetEnvironmentVariable("SERVANTO_FUZZ_INPUTS"), out var n) && n > 0 ? n : 20_000;
        // Lane n draws from seed + n, so neighbouring seeds share streams: 1604 uses 1604 to 1607,
        // and 1605 uses 1605 to 1608. Step the seed by Lanes to get four new ones.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("SERVANTO_FUZZ_SEED"), out var s) ? s : 1604;
        // The division rounds up: 20,000 inputs give 5,000 a lane, while 20,001 give 5,001 a lane
        // and so 20,004 in all.
        var failures = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane =>
            Task.Run(() => RunLaneAsync(new Random(seed + lane), (inputs + Lanes - 1) / Lanes))));
        var all = failures.SelectMany(f => f).ToList();
        Assert.True(all.Count == 0, $"seed {seed}: {all.Count} failures, first ones:\n" + string.Join("\n", all.Take(10)));
    }

    /// <summary>
    /// Plays up to count requests against a new backend and returns its failures instead of
    /// asserting, so that one run can show several of them from all lanes.
    /// </summary>
    private static async Task<List<string>> RunLaneAsync(Random random, int count)
    {
        var failures = new List<string>();
        await using var backend = await Seed.StartAsync();
        // The mappings below and the heavy requests name this pool by the number in WidePool, so
        // the insert has to receive exactly that id; a further pool in the seed would shift it.
        await backend.PostAsync("inventory_pools", """[{"name":"Lager","stock":5,"station":"Lager"}]""");
        await backend.PostAsync("inventory_mappings", "[" + string.Join(",", Enumerable.Range(1, 800).Select(i =>
            $$"""{"pool_id":{{WidePool}},"item_id":{{i}},"amount":1}""")) + "]");
        using var client = new HttpClient { BaseAddress = new Uri(backend.Backend.Url), Timeout = AnswerTimeout };
        // A read-only connection cannot create the file, so the backend has to be running first.
        // Declared after the backend, it is also disposed before it and no longer holds the file
        // when the backend goes.
        await using var state = new RowState(Path.Combine(backend.Directory, ServantoDatabase.FileName));
        // Taken after the wide pool is stored, so that the setup does not count as a change.
        var before = state.Fingerprint();
        var port = new Uri(backend.Backend.Url).Port;
        var previous = "";

        // Twenty failures end the lane early, since a backend that hangs would cost ten seconds
        // for each remaining request.
        for (var i = 0; i < count && failures.Count < 20; i++)
        {
            // One request in a hundred is heavy on average, some 50 in a lane of 5,000.
            var (method, path, body) = random.Next(100) == 0 ? Heavy[random.Next(Heavy.Length)] : Valid[random.Next(Valid.Length)];
            var rawSocket = random.Next(10) == 0;
            if (random.Next(8) == 0)
            {
                method = Methods[random.Next(Methods.Length)];
            }
            var prefer = Prefers[random.Next(Prefers.Length)];
            var mutatedPath = random.Next(3) == 0 ? Mutate(random, path) : path;
            // A body that exists is always handed to MutateBody. Of the requests without one, a
            // quarter get a body made from empty text, so that GET and DELETE meet unexpected
            // bytes too.
            byte[]? bytes = body is null && random.Next(4) != 0 ? null : MutateBody(random, body ?? "");

            int status;
            // Built before sending because the catch block needs it as well. Bytes that are not
            // UTF-8 show as replacement characters, so the line describes a body but cannot be
            // copied back into a request.
            string what = $"{method} {Shorten(mutatedPath)} {Shorten(bytes is null ? "" : Encoding.UTF8.GetString(bytes))}";
            var watch = Stopwatch.StartNew();
            try
            {
                status = rawSocket
                    ? await RawAsync(port, method, mutatedPath, prefer, bytes, random)
                    : await ClientAsync(client, method, mutatedPath, prefer, bytes);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or SocketException or UriFormatException)
            {
                // A bad URI or an early HttpRequestException is the client's own refusal and no
                // failure. The server may still have carried the request out, so the baseline is
                // read again before going on. Time-outs and the errors of raw sockets fall through
                // and are reported as missing answers.
                if (e is UriFormatException || (e is HttpRequestException && !rawSocket && watch.Elapsed < AnswerTimeout))
                {
                    // The client refused to send it or to read the answer.
                    before = state.Fingerprint();
                    previous = $"{what} → {e.GetType().Name}";
                    continue;
                }
                failures.Add($"{what}: no answer within {AnswerTimeout.TotalSeconds} s ({e.GetType().Name}: {e.Message})");
                continue;
            }
            // Kestrel answers a request line whose protocol version it cannot read with 505
            // before any of our code runs; for a mangled raw request line that is a refusal.
            if ((status >= 500 && !(rawSocket && status == 505)) || status == 0)
            {
                failures.Add($"{what}: answered {status}");
            }
            var after = state.Fingerprint();
            // Only refusals are held to this; a request that succeeds may change rows. The message
            // names the previous request too, as a write of its that landed late would first show
            // here.
            if (status >= 400 && after != before)
            {
                failures.Add($"{what}: refused with {status} but changed rows (after {previous})");
            }
            // The baseline moves on even after a failure, so one unwanted change is reported once
            // and not again for every later refusal.
            before = after;
            previous = $"{what} → {status}";
        }
        return failures;
    }

    /// <summary>
    /// Returns the status only once the whole answer is in: SendAsync buffers the body by default,
    /// so the client's timeout also catches a body that stalls halfway. Building the message throws
    /// UriFormatException for a path that cannot be parsed.
    /// </summary>
    private static async Task<int> ClientAsync(HttpClient client, string method, string path, string? prefer, byte[]? body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.TryAddWithoutValidation("apikey", TestBackend.Key);
        if (prefer is not null)
        {
            // Added without validation, because the malformed values in Prefers have to get past
            // the client's own header checks.
            request.Headers.TryAddWithoutValidation("Prefer", prefer);
        }
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        }
        using var response = await client.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    }

    /// <summary>A request written byte by byte, so that the request line and headers can be malformed too.</summary>
    private static async Task<int> RawAsync(int port, string method, string path, string? prefer, byte[]? body, Random random)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(AnswerTimeout);
        await tcp.ConnectAsync("127.0.0.1", port, timeout.Token);
        var stream = tcp.GetStream();
        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(path).Append(" HTTP/1.1\r\nHost: 127.0.0.1\r\n");
        if (prefer is not null)
        {
            head.Append("Prefer: ").Append(prefer).Append("\r\n");
        }
        head.Append("Content-Type: application/json\r\nConnection: close\r\n");
        var headBytes = Encoding.UTF8.GetBytes(head.ToString());
        // Half of the raw requests have one to four bytes of their head overwritten. The tail with
        // the key and the length is added afterwards, so those two lines go out intact.
        if (random.Next(2) == 0)
        {
            headBytes = MutateBytes(random, headBytes);
        }
        var payload = body ?? [];
        var tail = Encoding.ASCII.GetBytes($"apikey: {TestBackend.Key}\r\nContent-Length: {payload.Length}\r\n\r\n");
        try
        {
            await stream.WriteAsync(headBytes, timeout.Token);
            await stream.WriteAsync(tail, timeout.Token);
            await stream.WriteAsync(payload, timeout.Token);
        }
        catch (IOException)
        {
            // The server refused the request before reading all of it and closed the connection.
        }

        var answer = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        try
        {
            // The status needs just the first 12 bytes, "HTTP/1.1 " and three digits, so reading
            // stops once 16 are in, or at a read of 0 when the server has closed.
            while (answer.Length < 16 && (read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                answer.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // The server reset a connection it would not serve.
        }
        // A single read can bring 8,192 bytes, of which 64 are plenty. GetBuffer may be longer
        // than what was written, hence the explicit length. In "HTTP/1.1 404 Not Found" the three
        // characters from index 9 are "404".
        var text = Encoding.ASCII.GetString(answer.GetBuffer(), 0, (int)Math.Min(answer.Length, 64));
        // The request is complete as sent (its headers end, its length is given), so the server owes
        // an answer; Kestrel may instead close a hopeless connection without a word, which is a
        // refusal, not a hang. A request that a mutation made wait for more bytes ends as a
        // time-out and fails the test.
        return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12 && int.TryParse(text.AsSpan(9, 3), out var status) ? status : 400;
    }

    /// <summary>
    /// Makes one to three edits, each on the result of the one before: insert a token, remove up to
    /// eight characters, overwrite one with printable ASCII, or copy a slice to another place.
    /// Removing and overwriting need a character to work on, so empty text falls to the default
    /// case, which then inserts nothing.
    /// </summary>
    private static string Mutate(Random random, string text)
    {
        var result = new StringBuilder(text);
        for (int i = 0, edits = 1 + random.Next(3); i < edits; i++)
        {
            var at = random.Next(result.Length + 1);
            switch (random.Next(4))
            {
                case 0:
                    result.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 1 when result.Length > 0:
                    // The position may equal the length, which is valid for inserting but not for
                    // removing. With 10 characters and at = 10 the start becomes 9 and the count
                    // is cut to 1.
                    result.Remove(Math.Min(at, result.Length - 1), Math.Min(1 + random.Next(8), result.Length - Math.Min(at, result.Length - 1)));
                    break;
                case 2 when result.Length > 0:
                    result[Math.Min(at, result.Length - 1)] = (char)random.Next(32, 127);
                    break;
                default:
                    var from = random.Next(result.Length + 1);
                    var length = random.Next(result.Length - from + 1);
                    result.Insert(at, result.ToString(from, length));
                    break;
            }
        }
        return result.ToString();
    }

    // Values that stand where a JSON value stood: the edges of the column types, nulls, nested
    // values for text columns, bytes that are not UTF-8.
    private static readonly byte[][] Values =
    [
        "null"u8.ToArray(), "9223372036854775807"u8.ToArray(), "2147483648"u8.ToArray(), "-2147483649"u8.ToArray(),
        "123456789012345678901234567890"u8.ToArray(), "1e300"u8.ToArray(), "-1e10"u8.ToArray(), "0"u8.ToArray(), "-1"u8.ToArray(),
        "\"2147483648\""u8.ToArray(), "\"\\ud800\""u8.ToArray(), "true"u8.ToArray(), "[1,{\"a\":[]}]"u8.ToArray(), "{}"u8.ToArray(),
        [.. "{\"a\":\""u8, 0xFF, .. "\"}"u8], [.. "[\""u8, 0xC3, 0x28, .. "\"]"u8], [.. "\""u8, 0xED, 0xA0, 0x80, .. "\""u8],
    ];

    /// <summary>
    /// Of eight draws one gives 1 to 299 random bytes, one overwrites single bytes, three swap JSON
    /// values and three edit the text. A third of the value swaps first get an explicit id from
    /// WithKey.
    /// </summary>
    private static byte[] MutateBody(Random random, string body) => random.Next(8) switch
    {
        0 => RandomNumberGenerator.GetBytes(random.Next(1, 300)),
        1 => MutateBytes(random, Encoding.UTF8.GetBytes(body)),
        2 or 3 or 4 => SwapValues(random, Encoding.UTF8.GetBytes(random.Next(3) == 0 ? WithKey(random, body) : body)),
        _ => Encoding.UTF8.GetBytes(Mutate(random, body)),
    };

    /// <summary>Gives the first object of a body a key of its own.</summary>
    private static string WithKey(Random random, string body)
    {
        // Turns [{"name":"Neu"}] into [{"id":5,"name":"Neu"}] with an id from -2 to 11. A body
        // that already has an id ends up with the key twice, and one without an object is returned
        // unchanged.
        var open = body.IndexOf('{');
        return open < 0 ? body : body[..(open + 1)] + "\"id\":" + random.Next(-2, 12) + "," + body[(open + 1)..];
    }

    /// <summary>
    /// Replaces one or two values while the JSON around them mostly stays whole, so that the input
    /// gets past the parser to the column checks. {"geld":19.75} becomes {"geld":null}, for
    /// example.
    /// </summary>
    private static byte[] SwapValues(Random random, byte[] body)
    {
        var colons = Enumerable.Range(0, body.Length).Where(i => body[i] == ':').ToList();
        if (colons.Count == 0)
        {
            return body;
        }
        var result = new List<byte>(body);
        for (int edit = 0, edits = 1 + random.Next(2); edit < edits; edit++)
        {
            // A colon inside a string counts as well, and one that is the last byte has no value
            // after it, so that edit is skipped.
            var at = colons[random.Next(colons.Count)] + 1;
            if (at >= result.Count)
            {
                continue;
            }
            var end = at;
            var quoted = result[at] == '"';
            end += quoted ? 1 : 0;
            // A string runs to the next quote, a bare value to the next comma or closing bracket.
            // An escaped quote ends the string early: in "Schnitzel \"groß\"" the rest from groß
            // on stays behind, and the body is malformed.
            while (end < result.Count && (quoted ? result[end] != '"' : result[end] is not (byte)',' and not (byte)'}' and not (byte)']'))
            {
                end++;
            }
            end = Math.Min(result.Count, end + (quoted ? 1 : 0));
            result.RemoveRange(at, end - at);
            result.InsertRange(at, Values[random.Next(Values.Length)]);
            // The new value has another length, so the old positions no longer fit. The list
            // cannot become empty, because the colon before the swapped value remains.
            colons = Enumerable.Range(0, result.Count).Where(i => result[i] == ':').ToList();
        }
        return [.. result];
    }

    /// <summary>
    /// Works on a copy and keeps the length. The loop condition leaves an empty array alone, which
    /// has no index to write to.
    /// </summary>
    private static byte[] MutateBytes(Random random, byte[] bytes)
    {
        var result = bytes.ToArray();
        for (int i = 0, edits = 1 + random.Next(4); i < edits && result.Length > 0; i++)
        {
            result[random.Next(result.Length)] = (byte)random.Next(256);
        }
        return result;
    }

    /// <summary>
    /// Keeps a failure readable when the body has megabytes.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 160 ? text : text[..160] + "…";

    /// <summary>Reads every row of every table straight from the file, to tell whether a request changed any.</summary>
    private sealed class RowState(string path) : IAsyncDisposable
    {
        private readonly SqliteConnection _connection = Open(path);

        private static SqliteConnection Open(string path)
        {
            // Without pooling, disposing really closes the file instead of keeping a handle in the
            // pool.
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            return connection;
        }

        /// <summary>
        /// Hashes the tables in the order of Schema.Tables and returns the result as hex text, so
        /// that two states compare with one string comparison. The tables are read one after
        /// another, not in one transaction.
        /// </summary>
        public string Fingerprint()
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var table in Schema.Tables)
            {
                using var command = _connection.CreateCommand();
                // Without a fixed order the same rows could come back in another sequence and give
                // another hash.
                command.CommandText = $"SELECT * FROM {table.Quoted} ORDER BY \"id\"";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    for (var c = 0; c < reader.FieldCount; c++)
                    {
                        // The mark after each value keeps neighbours apart: without it "ab" and
                        // "c" would hash like "a" and "bc". The one after each table does the same
                        // for rows at a table's end.
                        hash.AppendData(Encoding.UTF8.GetBytes(Convert.ToString(reader.GetValue(c), System.Globalization.CultureInfo.InvariantCulture) + "\u0001"));
                    }
                }
                hash.AppendData("\u0002"u8);
            }
            return Convert.ToHexString(hash.GetHashAndReset());
        }

        public ValueTask DisposeAsync()
        {
            _connection.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

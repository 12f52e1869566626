/*
 * Drives a real backend on a loopback port with requests that are malformed, oversized,
 * unauthorised or badly timed, and checks the status, the JSON error code and what was stored.
 * Each test that needs a backend starts its own, with example rows from Seed where the outcome
 * depends on them. Most go through HttpClient helpers; a bare TcpClient, HeldContent and From take
 * over where the test must control the bytes, the timing or the source address. CapturingLoggers
 * stands in as logger factory and keeps the log lines in memory for checking.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Servanto.Server.Auth;
using Servanto.Server.Data;

namespace Servanto.Server.Tests;

/// <summary>What a hostile or clumsy client on the event's network can send, and what it must get back.</summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// Follows the key sequence of one table through explicit, extreme and clashing ids. Each step
    /// counts on the ids handed out before it, so the order of the inserts matters.
    /// </summary>
    [Fact]
    public async Task Explicit_keys_leave_the_generated_keys_alone()
    {
        await using var backend = await Seed.StartAsync();
        // The largest key an integer column holds, then ordinary inserts: they go on from the
        // table's own sequence (5 lines seeded), not from the largest key stored.
        await backend.PostAsync("bestellungen", """[{"id":2147483647,"orderID":2}]""");
        await backend.PostAsync("bestellungen", """[{"orderID":2},{"orderID":2}]""");
        // Keys of 0 and below are stored as PostgreSQL would; the reset's id=gt.0 leaves them.
        await backend.PostAsync("bestellungen", """[{"id":0,"orderID":8},{"id":-4,"orderID":8}]""");
        // The request names no order, so the exact text also expects the rows by ascending id.
        Assert.Equal("""[{"id":6},{"id":7},{"id":2147483647}]""", await backend.GetAsync("/rest/v1/bestellungen?select=id&orderID=eq.2"));

        // An explicit key that is taken is a conflict; so is the generated key that meets one.
        Assert.Equal(409, (await backend.SendAsync("POST", "/rest/v1/bestellungen", """{"id":7,"orderID":3}""")).Status);
        // Takes the very id the sequence would hand out next, since 6 and 7 are used, so the
        // following insert without an id runs into it.
        await backend.PostAsync("bestellungen", """{"id":8,"orderID":3}""");
        var clash = await backend.SendAsync("POST", "/rest/v1/bestellungen", """{"orderID":3}""");
        Assert.Equal((409, "23505"), (clash.Status, Code(clash.Body)));
        // The clash has used up 8, so this insert gets 9. If a failed insert gave its number back,
        // the table would run into the same conflict on every try.
        await backend.PostAsync("bestellungen", """{"orderID":3}""");
        Assert.Equal("""[{"id":5},{"id":8},{"id":9}]""", await backend.GetAsync("/rest/v1/bestellungen?select=id&orderID=eq.3"));

        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Status);
        Assert.Equal("""[{"id":-4},{"id":0}]""", await backend.GetAsync("/rest/v1/bestellungen?select=id"));
    }

    [Fact]
    public async Task Invalid_utf8_anywhere_in_a_body_is_refused_and_writes_nothing()
    {
        await using var backend = await Seed.StartAsync();
        // Written as bytes because a .NET string cannot carry them. 0xFF occurs nowhere in UTF-8,
        // C3 28 is a lead byte without its continuation, and ED A0 80 encodes half a surrogate
        // pair, which UTF-8 forbids.
        byte[][] bodies =
        [
            [.. """[{"orderID":1,"kellner":{"a":" """u8, 0xFF, .. """ "}}]"""u8],
            [.. """[{"orderID":1,"kellner":[" """u8, 0xC3, 0x28, .. """ "]}]"""u8],
            [.. """[{"orderID":1,"kellner":" """u8, 0xED, 0xA0, 0x80, .. """ "}]"""u8],
            // In a value that is wrong for its column anyway: the error message must not trip on it.
            [.. """[{"orderID":1,"itemPreis":[" """u8, 0xC3, 0x28, .. """ "]}]"""u8],
        ];
        foreach (var body in bodies)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen") { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Add("apikey", TestBackend.Key);
            using var response = await backend.Client.SendAsync(request);
            Assert.Equal(400, (int)response.StatusCode);
            Assert.Equal("PGRST102", Code(await response.Content.ReadAsStringAsync()));
        }
        // All four bodies use order number 1, so this one query shows whether any of them left a
        // row. It needs a seed without such an order.
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&orderID=eq.1"));

        // Half a surrogate pair, escaped, in a name that a columns list looks for.
        var named = await backend.SendAsync("POST", "/rest/v1/kellner?columns=name,geld", """[{"na\ud800me":"Zoe","geld":2}]""");
        Assert.Equal((400, "PGRST102"), (named.Status, Code(named.Body)));
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/kellner?select=id&name=eq.Zoe"));
    }

    [Fact]
    public async Task A_like_pattern_too_large_to_match_is_refused_as_bad_input()
    {
        await using var backend = await Seed.StartAsync();
        // 3,000 letters between two wildcards. The refusal must come as a 400 with a code the
        // client can read, not as an error from inside the database.
        var reply = await backend.SendAsync("GET", "/rest/v1/bestellungen?select=id&itemName=ilike.*" + new string('a', 3000) + "*");
        Assert.Equal((400, "54001"), (reply.Status, Code(reply.Body)));
        // An ordinary long pattern still matches.
        Assert.Equal(200, (await backend.SendAsync("GET", "/rest/v1/bestellungen?select=id&itemName=like.*" + new string('a', 200) + "*")).Status);
    }

    /// <summary>
    /// The test's input rows. ?big and ?many are marks for the test, which then adds the oversized
    /// headers itself. Where the server turns a request away before routing, the code in the body
    /// is simply the status as text.
    /// </summary>
    public static TheoryData<string, string, int, string> FrameworkErrors => new()
    {
        { "GET", "/nope", 404, "PGRST125" },
        { "GET", "/rest/v1/items/1", 404, "PGRST125" },
        { "PUT", "/rest/v1/items?id=eq.1", 405, "PGRST117" },
        { "GET", "/rest/v1/items?select=" + new string('a', 20_000), 414, "414" },
        { "GET", "/rest/v1/items?big", 431, "431" },
        { "GET", "/rest/v1/items?many", 431, "431" },
    };

    [Theory]
    [MemberData(nameof(FrameworkErrors))]
    public async Task Errors_of_the_web_server_itself_carry_a_json_body(string method, string path, int status, string code)
    {
        await using var backend = await TestBackend.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Add("apikey", TestBackend.Key);
        // 40,000 characters go past Kestrel's default of 32 KB for all headers together.
        if (path.EndsWith("?big", StringComparison.Ordinal))
        {
            request.Headers.TryAddWithoutValidation("X-Filler", new string('x', 40_000));
        }
        // The path check sits in the loop condition, so other cases add nothing. 150 tiny headers
        // stay far below the size limit but exceed Kestrel's default count of 100.
        for (var i = 0; path.EndsWith("?many", StringComparison.Ordinal) && i < 150; i++)
        {
            request.Headers.TryAddWithoutValidation("X-Filler-" + i, "x");
        }
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(code, Code(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The second key has 15 characters, one short of the minimum, so it catches a limit that is
    /// off by one.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("fifteen-chars-x")]
    public async Task A_key_shorter_than_16_characters_is_refused_at_start(string key)
    {
        var error = await Assert.ThrowsAsync<EmbeddedBackendException>(() => TestBackend.StartAsync(key));
        // The message has to name the minimum, so that whoever starts the backend learns what is
        // missing.
        Assert.Contains("16", error.Message);
    }

    [Fact]
    public async Task Repeated_wrong_keys_from_one_address_are_held_off_and_logged_once_while_the_right_key_passes()
    {
        var log = new CapturingLoggers();
        await using var backend = await TestBackend.StartAsync(loggers: log);
        var client = backend.Client;

        var statuses = new List<int>();
        // 30 has to exceed AllowedFailures, or the check for 429 would run over an empty list and
        // pass. Likewise the right key at i = 20 meets an address already held off only while
        // AllowedFailures is at most 20.
        for (var i = 0; i < 30; i++)
        {
            statuses.Add(await GetItems(client, "guess-number-" + i));
            if (i == 20)
            {
                // A device behind the same address (a shared NAT) with the right key is not held off.
                Assert.Equal(200, await GetItems(client, TestBackend.Key));
            }
        }
        Assert.Equal(Enumerable.Repeat(401, ApiKeyThrottle.AllowedFailures), statuses.Take(ApiKeyThrottle.AllowedFailures));
        // Covers the guesses made after the right key passed too, so a success must not clear the
        // count of its address.
        Assert.All(statuses.Skip(ApiKeyThrottle.AllowedFailures), s => Assert.Equal(429, s));

        var lines = log.Lines.Where(l => l.Contains("127.0.0.1")).ToList();
        // One line for the address however many guesses follow, and none that repeats a guessed
        // key, as that may be a real one mistyped.
        Assert.Single(lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("guess-number"));
    }

    /// <summary>
    /// Sends 1,000 wrong keys, five from each of 200 addresses. Five must stay below
    /// AllowedFailures and 1,000 above AllowedFailuresInAll, so that a 429 can only come from the
    /// shared budget.
    /// </summary>
    [Fact]
    public async Task Guesses_spread_over_many_addresses_meet_a_budget_of_all_addresses_together()
    {
        await using var backend = await TestBackend.StartAsync();
        var port = new Uri(backend.Backend.Url).Port;
        // 200 loopback addresses, each staying below its own budget.
        var statuses = new List<int>();
        for (var n = 0; n < 200; n++)
        {
            using var client = From(IPAddress.Parse($"127.0.{1 + n / 250}.{1 + n % 250}"), port);
            for (var i = 0; i < 5; i++)
            {
                statuses.Add(await GetItems(client, $"guess-{n}-{i}"));
            }
        }
        Assert.Equal(Enumerable.Repeat(401, ApiKeyThrottle.AllowedFailuresInAll), statuses.Take(ApiKeyThrottle.AllowedFailuresInAll));
        Assert.All(statuses.Skip(ApiKeyThrottle.AllowedFailuresInAll), s => Assert.Equal(429, s));
        // Every device with the key goes on working, from any address.
        using var device = From(IPAddress.Parse("127.0.0.1"), port);
        Assert.Equal(200, await GetItems(device, TestBackend.Key));
        using var guesser = From(IPAddress.Parse("127.0.0.7"), port);
        Assert.Equal(200, await GetItems(guesser, TestBackend.Key));
    }

    [Fact]
    public void No_address_escapes_its_budget_however_many_addresses_send()
    {
        // Lifting the shared budget to the maximum leaves the limit per address as the only one
        // that can answer.
        var throttle = new ApiKeyThrottle(new CapturingLoggers().CreateLogger("test"), inAll: int.MaxValue);
        // Far more addresses than the throttle has room for, each trying its budget and one more.
        var escaped = 0;
        for (var n = 0; n < 30_000; n++)
        {
            // Spreads n over the last three bytes, so each n has its own address: 258 becomes
            // 10.0.1.2.
            var address = new IPAddress([10, (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            TimeSpan? last = null;
            // Runs AllowedFailures + 1 times, one call past the budget. Failed returns null while
            // an address may go on and a time once it is held off, so a null from the last call
            // means that address escaped.
            for (var i = 0; i <= ApiKeyThrottle.AllowedFailures; i++)
            {
                last = throttle.Failed(address);
            }
            escaped += last is null ? 1 : 0;
        }
        Assert.Equal(0, escaped);
        // An IPv6 machine does not get a fresh budget per address of its network.
        var network = new ApiKeyThrottle(new CapturingLoggers().CreateLogger("test"), inAll: int.MaxValue);
        TimeSpan? held = null;
        for (var i = 0; i <= ApiKeyThrottle.AllowedFailures; i++)
        {
            // The addresses differ only in their last group and so share one /64 network, which a
            // single machine can often use freely. The last call must find the whole network held
            // off.
            held = network.Failed(IPAddress.Parse($"2001:db8:0:1::{i + 1:x}"));
        }
        Assert.NotNull(held);
    }

    [Fact]
    public async Task A_body_refused_by_its_declared_length_is_answered_at_once_and_its_connection_closed()
    {
        await using var backend = await TestBackend.StartAsync();
        var url = new Uri(backend.Backend.Url);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", url.Port);
        var stream = tcp.GetStream();
        // Only the head of a 9 MB body is sent: a server that meant to drain the body it refused
        // would wait for the rest with the connection open.
        var head = Encoding.ASCII.GetBytes("POST /rest/v1/bestellungen HTTP/1.1\r\nHost: 127.0.0.1\r\napikey: " + TestBackend.Key
            + "\r\nContent-Type: application/json\r\nContent-Length: 9000000\r\n\r\n[{\"orderID\":1}");
        await stream.WriteAsync(head);

        // If the server kept the connection open, the read would be cancelled after five seconds
        // and the test would fail by that exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        // Reads until the server closes, which a read of 0 reports. That end is itself part of
        // what is tested, next to the status.
        while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
        {
            answer.Write(buffer, 0, read);
        }

        string text = Encoding.ASCII.GetString(answer.ToArray());
        Assert.StartsWith("HTTP/1.1 413", text, StringComparison.Ordinal);
        Assert.Contains("Connection: close", text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task An_insert_of_more_rows_than_allowed_is_refused_and_stores_nothing()
    {
        await using var backend = await TestBackend.StartAsync(maxInsertRows: 50);
        var client = backend.Client;
        // One row too many, far too many, and exactly the limit. The refused bodies go first, so
        // that rows they left behind would show in the final count.
        foreach (var (rows, status) in new[] { (51, 413), (5000, 413), (50, 201) })
        {
            // Each row carries the size of its body as order number, so a stored row tells which
            // request it came from.
            var body = "[" + string.Join(",", Enumerable.Range(0, rows).Select(i => $$"""{"orderID":{{rows}},"itemName":"Wasser"}""")) + "]";
            using var reply = await Post(client, body);
            Assert.Equal(status, (int)reply.StatusCode);
        }
        Assert.Equal(50, JsonRows(await Get(client, "/rest/v1/bestellungen?select=orderID")).Count(r => r == 50));
        Assert.DoesNotContain(JsonRows(await Get(client, "/rest/v1/bestellungen?select=orderID")), r => r != 50);
    }

    /// <summary>
    /// Two uploads stop halfway and thereby hold the budget for large bodies. Meanwhile a small
    /// order has to pass and a third large body has to wait, until the release lets all of them
    /// finish.
    /// </summary>
    [Fact]
    public async Task Large_bodies_past_the_budget_wait_their_turn_while_orders_go_through()
    {
        await using var backend = await TestBackend.StartAsync();
        // Three bodies of 7 MB: two fill the budget, the third waits until one of them is answered.
        var filler = new string('z', 1380);
        // A row is about 1,410 bytes, so 5,000 of them make the 7 MB.
        string Large(int orderId) => "[" + string.Join(",", Enumerable.Range(0, 5_000).Select(i =>
            $$"""{"orderID":{{orderId}},"itemZusatz":"{{filler}}"}""")) + "]";
        var held = new[] { new HeldContent(Large(1)), new HeldContent(Large(2)) };
        // ToList starts both uploads now. Select alone is lazy, so nothing would be sent and the
        // wait for Started below would never end.
        var holders = held.Select(content => SendHeld(backend, content)).ToList();
        await Task.WhenAll(held.Select(h => h.Started));

        using var third = new HttpClient { BaseAddress = backend.Client.BaseAddress };
        var waiting = Post(third, Large(3));
        try
        {
            // A one-line order does not wait for the budget of large bodies.
            using (var order = await Post(backend.Client, """[{"orderID":4,"itemName":"Wasser"}]"""))
            {
                Assert.Equal(201, (int)order.StatusCode);
            }
            // Leaves the server a second in which it could wrongly take the third body; checking
            // at once would prove nothing.
            await Task.Delay(1000);
            Assert.False(waiting.IsCompleted, "a large body past the budget was read at once");
        }
        finally
        {
            // In a finally block, because uploads that are never released would stay open after a
            // failed assertion.
            foreach (var content in held)
            {
                content.Release();
            }
        }
        foreach (var reply in await Task.WhenAll(holders.Append(waiting)))
        {
            Assert.Equal(201, (int)reply.StatusCode);
            reply.Dispose();
        }
        var stored = JsonRows(await Get(backend.Client, "/rest/v1/bestellungen?select=orderID"));
        Assert.Equal([1, 2, 3, 4], stored.Distinct().Order());
        // Three bodies of 5,000 rows and the one order, so no waiting body was cut short or stored
        // twice.
        Assert.Equal(15_001, stored.Count);
    }

    /// <summary>
    /// Reads the order of writing from the generated ids: a load whose first id is below the
    /// order's id was written before it. Eight loads of the largest allowed size make a queue long
    /// enough to jump.
    /// </summary>
    [Fact]
    public async Task An_order_waits_behind_at_most_the_bulk_load_already_running()
    {
        await using var backend = await TestBackend.StartAsync();
        string Bulk(int orderId) => "[" + string.Join(",", Enumerable.Range(0, EmbeddedBackendOptions.DefaultMaxInsertRows).Select(i =>
            $$"""{"orderID":{{orderId}},"itemName":"Import","itemStation":"Lager"}""")) + "]";
        var bodies = Enumerable.Range(1, 8).Select(Bulk).ToList();
        var clients = bodies.Select(_ => new HttpClient { BaseAddress = backend.Client.BaseAddress }).ToList();
        var loads = bodies.Select((body, i) => Post(clients[i], body)).ToList();
        // Once the first load is answered, the others have been sent and are competing with the
        // order that follows.
        await Task.WhenAny(loads);
        var answeredBefore = loads.Count(l => l.IsCompleted);
        using (var order = await Post(backend.Client, """[{"orderID":100,"itemName":"Wasser"}]"""))
        {
            Assert.Equal(201, (int)order.StatusCode);
        }
        foreach (var reply in await Task.WhenAll(loads))
        {
            Assert.Equal(201, (int)reply.StatusCode);
            reply.Dispose();
        }
        clients.ForEach(c => c.Dispose());

        var orderId = JsonRows(await Get(backend.Client, "/rest/v1/bestellungen?select=id&orderID=eq.100")).Single();
        var ahead = 0;
        for (var load = 1; load <= bodies.Count; load++)
        {
            // The lowest id of a load stands for the moment its insert began.
            var first = JsonRows(await Get(backend.Client, $"/rest/v1/bestellungen?select=id&orderID=eq.{load}&order=id.asc&limit=1")).Single();
            ahead += first < orderId ? 1 : 0;
        }
        // Those answered before it was sent, the one running when it came, and at most one more
        // that may have started while it was on its way.
        Assert.InRange(ahead, answeredBefore, answeredBefore + 2);
        // Needed beside the range: with six loads answered early, the range would reach 8 and
        // accept an order that came last.
        Assert.True(ahead < bodies.Count, "the order waited behind every bulk load");
    }

    /// <summary>
    /// Awaits inside the method, as returning the bare task would dispose client and request before
    /// the upload ends. The response is buffered by then and outlives the client.
    /// </summary>
    private static async Task<HttpResponseMessage> SendHeld(TestBackend backend, HeldContent content)
    {
        using var client = new HttpClient { BaseAddress = backend.Client.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen") { Content = content };
        request.Headers.Add("apikey", TestBackend.Key);
        return await client.SendAsync(request);
    }

    /// <summary>A JSON body of which the first half is sent at once and the rest when released.</summary>
    private sealed class HeldContent : HttpContent
    {
        private readonly byte[] _bytes;
        /// <summary>
        /// Continuations run asynchronously in both sources, so that signalling does not run the
        /// waiting test inside the upload, or the rest of the upload inside Release.
        /// </summary>
        private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public HeldContent(string json)
        {
            _bytes = Encoding.UTF8.GetBytes(json);
            Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        public Task Started => _started.Task;

        /// <summary>
        /// TrySetResult makes a second call harmless.
        /// </summary>
        public void Release() => _released.TrySetResult();

        /// <summary>
        /// Called by HttpClient to write the body. The flush pushes the first half out before
        /// Started completes; without it those bytes could still sit in a buffer. The second half
        /// begins at the same index, so an odd length loses no byte.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            var half = _bytes.Length / 2;
            await stream.WriteAsync(_bytes.AsMemory(0, half));
            await stream.FlushAsync();
            _started.TrySetResult();
            await _released.Task;
            await stream.WriteAsync(_bytes.AsMemory(half));
        }

        /// <summary>
        /// With a known length HttpClient sends Content-Length instead of chunks, so the server
        /// learns the full size of the body while half of it is still missing.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }

    /// <summary>
    /// Posts to the orders table with the valid key and leaves the status to the caller, who also
    /// disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> Post(HttpClient client, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("apikey", TestBackend.Key);
        return await client.SendAsync(request);
    }

    private static async Task<string> Get(HttpClient client, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("apikey", TestBackend.Key);
        using var response = await client.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Takes the first property of each object as a number: [{"id":6},{"id":7}] gives 6 and 7. The
    /// query must therefore select an integer column first, and a null in it throws.
    /// </summary>
    private static List<long> JsonRows(string json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        return document.RootElement.EnumerateArray().Select(r => r.EnumerateObject().First().Value.GetInt64()).ToList();
    }

    /// <summary>
    /// Builds a client whose connections leave from the given IPv4 address, which is the remote
    /// address the server sees. Binding to port 0 lets the system choose a free port.
    /// </summary>
    private static HttpClient From(IPAddress source, int port)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancellation);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // On success the NetworkStream owns the socket; if binding or connecting
                    // fails, nobody does, so it is closed here before the exception goes on.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
    }

    /// <summary>
    /// Sets the key on the request rather than on the client, so that one client can try many keys
    /// in turn.
    /// </summary>
    private static async Task<int> GetItems(HttpClient client, string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/rest/v1/items");
        request.Headers.Add("apikey", key);
        using var response = await client.SendAsync(request);
        return (int)response.StatusCode;
    }

    /// <summary>
    /// The folder is created beforehand, readable by group and others, so the protection has to
    /// come from the files themselves. Windows has no such file modes, so the test ends there
    /// without checking.
    /// </summary>
    [Fact]
    public async Task The_database_files_are_the_owners_alone_in_an_existing_folder()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var directory = TestBackend.TempFolder();
        Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
            UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        await using (var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            Key = TestBackend.Key,
            LoadDemo = true,
        }))
        {
            // Checked while the backend runs: SQLite normally removes the -wal and -shm files when
            // the last connection closes, so after the block they could be missing.
            foreach (var name in new[] { ServantoDatabase.FileName, ServantoDatabase.FileName + "-wal", ServantoDatabase.FileName + "-shm" })
            {
                var path = Path.Combine(directory, name);
                Assert.True(File.Exists(path), name);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
        }
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Keeps README and code in step. Only the last part of the path is compared, because what
    /// comes before it depends on the user's home.
    /// </summary>
    [Fact]
    public void The_data_folder_is_the_one_the_readme_names()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var named = System.Text.RegularExpressions.Regex.Match(readme, @"`~/\.local/share/([^`/]+)`").Groups[1].Value;
        Assert.Equal(named, Path.GetFileName(DataDirectory.Default));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one contains Servanto.slnx. Past the root
    /// of the drive the parent is null, which ends in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Servanto.slnx")))
        {
            directory = directory.Parent;
        }
        return directory?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Throws if the body is not JSON or has no code property, so an error answered in any other
    /// form fails the test that asks.
    /// </summary>
    private static string? Code(string body)
    {
        using var document = System.Text.Json.JsonDocument.Parse(body);
        return document.RootElement.GetProperty("code").GetString();
    }
}

/// <summary>Keeps every formatted log line, for tests of what the backend logs.</summary>
public sealed class CapturingLoggers : ILoggerFactory, ILoggerProvider
{
    /// <summary>
    /// Written by whatever threads log and read by the test, so each access takes the lock on the
    /// list itself.
    /// </summary>
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy, as the backend may log on while the test goes through the lines.
                return _lines.ToList();
            }
        }
    }

    /// <summary>
    /// Every category writes to the same list, and the category name is not kept.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggers owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// No level is dropped here, so a check that something is never logged covers debug lines
        /// too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores the finished message only; an exception appears in it only as far as the
        /// formatter puts it there.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines)
            {
                owner._lines.Add(formatter(state, exception));
            }
        }
    }
}

/*
 * Tests the claim_order and release_order calls over HTTP against a fresh backend and data for
 * each case. Most tests store numbered orders with StoreOrdersAsync, claim them through ClaimAsync
 * and reduce the returned lines to order numbers with OrdersOf. MarkPrintedAsync takes an order
 * out of the running, so a device that claims repeatedly must call it before it can move on. The
 * last test builds a database file by hand and starts an EmbeddedBackend on it instead.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Servanto.Server.Tests;

/// <summary>Claiming a station's next order for one device, and giving the claim up, over HTTP.</summary>
public sealed class ClaimTests
{
    /// <summary>Orders 1…<paramref name="orders"/>: two lines for the bar and one for the kitchen each, stored in order.</summary>
    private static Task StoreOrdersAsync(TestBackend backend, int orders) =>
        backend.PostAsync("bestellungen", "[" + string.Join(",", Enumerable.Range(1, orders).SelectMany(o => new[]
        {
            $$"""{"orderID":{{o}},"itemName":"Bier","itemStation":"Theke","itemAnzahl":1}""",
            $$"""{"orderID":{{o}},"itemName":"Pommes","itemStation":"Küche","itemAnzahl":1}""",
            $$"""{"orderID":{{o}},"itemName":"Wasser","itemStation":"Theke","itemAnzahl":2}""",
        })) + "]");

    /// <summary>
    /// Posts the claim and returns the lines it answers, failing with the status and body unless
    /// the status is 200. A takeover of null is still sent, as a JSON null, so the server sees the
    /// parameter without a value.
    /// </summary>
    private static async Task<JsonElement> ClaimAsync(TestBackend backend, string device, string station = "Theke", int? takeover = null)
    {
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/claim_order", JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["p_station"] = station,
            ["p_geraet"] = device,
            ["p_takeover_seconds"] = takeover,
        }));
        Assert.True(reply.Status == 200, $"{reply.Status} {reply.Body}");
        using var document = JsonDocument.Parse(reply.Body);
        // The clone outlives the document, which is disposed on return; the bare root element
        // would be unusable to the caller.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Lines of one order collapse to one number: the two bar lines of order 1 give [1], and an
    /// empty answer gives an empty array.
    /// </summary>
    private static int[] OrdersOf(JsonElement lines) =>
        lines.EnumerateArray().Select(l => l.GetProperty("orderID").GetInt32()).Distinct().ToArray();

    /// <summary>
    /// Prints only one station's lines of the order, so the other station's lines stay open. The
    /// station is escaped because a name such as Küche is not plain ASCII.
    /// </summary>
    private static Task MarkPrintedAsync(TestBackend backend, int order, string station = "Theke") =>
        backend.SendAsync("PATCH", $"/rest/v1/bestellungen?orderID=eq.{order}&itemStation=eq.{Uri.EscapeDataString(station)}", """[{"gedruckt": true}]""");

    [Fact]
    public async Task Eight_devices_racing_each_get_a_different_order_and_every_order_is_claimed_once()
    {
        const int orders = 120;
        await using var backend = await TestBackend.StartAsync();
        await StoreOrdersAsync(backend, orders);

        var claims = new ConcurrentBag<(int Device, int Order, int Lines)>();
        // Holds all eight loops back until SetResult, so that they compete from the start. The
        // option keeps SetResult from running their continuations inline on the test's own thread.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var devices = Enumerable.Range(0, 8).Select(d => Task.Run(async () =>
        {
            await start.Task;
            while (true)
            {
                var claimed = await ClaimAsync(backend, "geraet-" + d);
                // An empty answer ends this device's loop. Orders may still be open then, but
                // other devices hold them and print them themselves.
                if (claimed.GetArrayLength() == 0)
                {
                    return;
                }
                // One claim must never mix lines of two orders.
                var order = Assert.Single(OrdersOf(claimed));
                claims.Add((d, order, claimed.GetArrayLength()));
                Assert.All(claimed.EnumerateArray(), l => Assert.Equal("geraet-" + d, l.GetProperty("geraet").GetString()));
                // Without this the device would be given its own unprinted order again and the
                // loop would not advance.
                await MarkPrintedAsync(backend, order);
            }
        })).ToList();
        start.SetResult();
        // The limit turns a loop that never runs dry into a failure instead of a hanging test run.
        await Task.WhenAll(devices).WaitAsync(TimeSpan.FromMinutes(2));

        // Sorted, the claims must read exactly 1 to 120, so a missing order and one claimed twice
        // both fail here.
        Assert.Equal(Enumerable.Range(1, orders), claims.Select(c => c.Order).Order());
        Assert.All(claims, c => Assert.Equal(2, c.Lines));
        // If a single device had taken everything, the checks above would pass without any race
        // having happened.
        Assert.True(claims.Select(c => c.Device).Distinct().Count() > 1);
        // No kitchen line may be printed or claimed, since every claim was for the bar.
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&itemStation=eq.K%C3%BCche&or=(gedruckt.is.true,geraet.not.is.null)"));
    }

    [Fact]
    public async Task A_claim_answers_the_stations_unprinted_lines_oldest_first_with_the_device_and_the_time()
    {
        await using var backend = await TestBackend.StartAsync();
        await StoreOrdersAsync(backend, 1);
        // One second of slack at either end of the range checked below.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);

        // The spaces around the name are deliberate: the lines must come back with it trimmed.
        var claimed = await ClaimAsync(backend, "  geraet-a ");

        Assert.Equal(new[] { "Bier", "Wasser" }, claimed.EnumerateArray().Select(l => l.GetProperty("itemName").GetString()));
        foreach (var line in claimed.EnumerateArray())
        {
            // The whole row, as a select of it answers, with the claim on it.
            Assert.False(line.GetProperty("gedruckt").GetBoolean());
            Assert.Equal("geraet-a", line.GetProperty("geraet").GetString());
            var at = DateTimeOffset.Parse(line.GetProperty("beansprucht").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(at, before, DateTimeOffset.UtcNow.AddSeconds(1));
        }
        // The order's single kitchen line keeps both claim columns null, so a claim covers a
        // station's lines and not the whole order.
        Assert.Equal("""[{"geraet":null,"beansprucht":null}]""", await backend.GetAsync("/rest/v1/bestellungen?select=geraet,beansprucht&itemStation=eq.K%C3%BCche"));
    }

    /// <summary>
    /// With a wait of 2 seconds, a takeover time of 30 leaves order 1 with its holder and gives
    /// [2], while a takeover time of 1 has run out and gives [1, 2].
    /// </summary>
    public static TheoryData<string?, int?, int, int[]> Holders => new()
    {
        // who holds order 1 beforehand, the caller's takeover time, seconds waited, the orders the caller gets in turn
        { null, null, 0, [1, 2] },
        // Another device holds it: the caller gets the next one, and then nothing more.
        { "geraet-a", null, 0, [2] },
        { "geraet-a", 30, 2, [2] },
        // Held longer than the caller's takeover time.
        { "geraet-a", 1, 2, [1, 2] },
        // The caller's own claim is answered again: its ticket did not come out.
        { "geraet-b", null, 0, [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public async Task A_claim_skips_orders_other_devices_hold_until_their_takeover_time(string? holder, int? takeover, int wait, int[] expected)
    {
        await using var backend = await TestBackend.StartAsync();
        await StoreOrdersAsync(backend, 2);
        if (holder is not null)
        {
            // The holder claims without printing, so order 1 stays open in its name. With nothing
            // printed yet, the oldest order is the one it gets.
            Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(backend, holder)));
        }
        await Task.Delay(TimeSpan.FromSeconds(wait));

        var got = new List<int>();
        // Claims until the answer is empty, printing each order so that the next claim moves on.
        // For an expired holder this runs 1, print, 2, print, empty. The pattern only names the
        // result; the length check ends the loop.
        while ((await ClaimAsync(backend, "geraet-b", takeover: takeover)) is { } claimed && claimed.GetArrayLength() > 0)
        {
            got.Add(Assert.Single(OrdersOf(claimed)));
            await MarkPrintedAsync(backend, got[^1]);
        }
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Order 9 is not among the three stored, so asking for it gives an empty list and not an
    /// error.
    /// </summary>
    public static TheoryData<string?, int, int[]> NamedOrders => new()
    {
        // who holds order 2 beforehand, the order asked for, the orders the caller gets
        { null, 2, [2] },
        { "geraet-a", 2, [] },
        // Its own claim is answered again, as a fetch's is.
        { "geraet-b", 2, [2] },
        { null, 9, [] },
    };

    [Theory]
    [MemberData(nameof(NamedOrders))]
    public async Task A_claim_naming_an_order_takes_only_that_order_while_no_other_device_holds_it(string? holder, int asked, int[] expected)
    {
        await using var backend = await TestBackend.StartAsync();
        await StoreOrdersAsync(backend, 3);
        if (holder is not null)
        {
            // Printing order 1 first steers the holder's unnamed claim to order 2. Without a
            // holder, order 1 stays free, which shows that the caller gets the order it named and
            // not the oldest.
            await MarkPrintedAsync(backend, 1);
            Assert.Equal(new[] { 2 }, OrdersOf(await ClaimAsync(backend, holder)));
        }

        // Written out by hand because ClaimAsync does not send p_order_id.
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/claim_order",
            $$"""{"p_station":"Theke","p_geraet":"geraet-b","p_order_id":{{asked}}}""");
        Assert.Equal(200, reply.Status);
        using var claimed = JsonDocument.Parse(reply.Body);
        Assert.Equal(expected, OrdersOf(claimed.RootElement));
        // This passes on an empty answer too, so it also suits the cases that expect no order.
        Assert.All(claimed.RootElement.EnumerateArray(), l => Assert.Equal("geraet-b", l.GetProperty("geraet").GetString()));
        // Order 3 stays free whatever happened to the one asked for.
        Assert.Equal("""[{"geraet":null},{"geraet":null}]""", await backend.GetAsync("/rest/v1/bestellungen?select=geraet&orderID=eq.3&itemStation=eq.Theke"));
    }

    [Fact]
    public async Task A_release_names_the_holder_and_hands_the_order_to_the_next_device()
    {
        await using var backend = await TestBackend.StartAsync();
        await StoreOrdersAsync(backend, 1);
        Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(backend, "geraet-a")));
        // The same device claims the kitchen's part as well, so that the end of the test can show
        // the bar's release leaving it alone.
        Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(backend, "geraet-a", station: "Küche")));
        // The only order is held, so the second device gets nothing until the release.
        Assert.Equal(0, (await ClaimAsync(backend, "geraet-b")).GetArrayLength());

        var released = await backend.SendAsync("POST", "/rest/v1/rpc/release_order", """{"p_order_id":1,"p_station":"Theke"}""");
        // Two bar lines are released, yet the holder is named once.
        Assert.Equal((200, """[{"geraet":"geraet-a"}]"""), (released.Status, released.Body));
        // Releasing again finds no claim left and answers an empty list.
        Assert.Equal("[]", (await backend.SendAsync("POST", "/rest/v1/rpc/release_order", """{"p_order_id":1,"p_station":"Theke"}""")).Body);

        var taken = await ClaimAsync(backend, "geraet-b");
        Assert.Equal(new[] { 1 }, OrdersOf(taken));
        Assert.All(taken.EnumerateArray(), l => Assert.Equal("geraet-b", l.GetProperty("geraet").GetString()));
        // The kitchen's claim of the same order was not the bar's to give up.
        Assert.Equal("""[{"geraet":"geraet-a"}]""", await backend.GetAsync("/rest/v1/bestellungen?select=geraet&itemStation=eq.K%C3%BCche"));
    }

    /// <summary>
    /// The cases are a blank name, a negative takeover time, a null name and a missing name.
    /// </summary>
    [Theory]
    [InlineData("""{"p_station":"Theke","p_geraet":"  "}""")]
    [InlineData("""{"p_station":"Theke","p_geraet":"geraet-a","p_takeover_seconds":-1}""")]
    [InlineData("""{"p_station":"Theke","p_geraet":null}""")]
    [InlineData("""{"p_station":"Theke"}""")]
    public async Task A_claim_without_a_device_or_with_a_negative_takeover_is_refused_and_claims_nothing(string call)
    {
        await using var backend = await TestBackend.StartAsync();
        await StoreOrdersAsync(backend, 1);
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/claim_order", call);
        // The range lets the cases be refused with different statuses.
        Assert.InRange(reply.Status, 400, 404);
        Assert.Contains("\"code\"", reply.Body, StringComparison.Ordinal);
        // A refused call must leave no line with a device on it.
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&geraet=not.is.null"));
    }

    [Fact]
    public async Task A_database_of_an_earlier_version_gets_the_claim_columns_and_keeps_its_lines()
    {
        var directory = TestBackend.TempFolder();
        Directory.CreateDirectory(directory);
        // Pooling is off so that disposing the connection really closes the file before the server
        // opens it.
        using (var old = new SqliteConnection("Data Source=" + Path.Combine(directory, "servanto.db") + ";Pooling=False"))
        {
            old.Open();
            using var create = old.CreateCommand();
            // The table has neither geraet nor beansprucht. The inserted line takes the default 0
            // for gedruckt, so it is unprinted and can be claimed.
            create.CommandText = """
                CREATE TABLE "bestellungen" ("id" INTEGER PRIMARY KEY AUTOINCREMENT, "orderID" INTEGER, "kellner" TEXT, "tisch" TEXT,
                  "itemId" INTEGER, "itemName" TEXT, "itemPreis" REAL, "itemKategorie" TEXT, "itemStation" TEXT, "itemAnzahl" INTEGER,
                  "itemZusatz" TEXT, "itemGutschein" INTEGER CHECK ("itemGutschein" IN (0, 1)),
                  "gedruckt" INTEGER NOT NULL DEFAULT 0 CHECK ("gedruckt" IN (0, 1)), "aufgenommen" TEXT) STRICT;
                INSERT INTO "bestellungen" ("orderID", "itemName", "itemStation") VALUES (7, 'Bier', 'Theke');
                """;
            create.ExecuteNonQuery();
        }

        // Port 0 lets the system pick a free port, and the client reads the resulting address from
        // backend.Url.
        await using (var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            Key = TestBackend.Key,
        }))
        using (var client = new HttpClient { BaseAddress = new Uri(backend.Url) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/rpc/claim_order")
            {
                Content = new StringContent("""{"p_station":"Theke","p_geraet":"geraet-a"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("apikey", TestBackend.Key);
            using var reply = await client.SendAsync(request);
            var body = await reply.Content.ReadAsStringAsync();
            Assert.Equal(200, (int)reply.StatusCode);
            using var lines = JsonDocument.Parse(body);
            // The line stored before the start must come back with its order number, now carrying
            // the claim.
            var line = Assert.Single(lines.RootElement.EnumerateArray());
            Assert.Equal((7, "geraet-a"), (line.GetProperty("orderID").GetInt32(), line.GetProperty("geraet").GetString()));
        }
        // Runs after the block above has disposed the client and the backend, which was using the
        // folder.
        Directory.Delete(directory, recursive: true);
    }
}

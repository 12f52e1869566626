namespace Servanto.Server.Tests;

/// <summary>The gateway's apikey check: before anything is read or written, on every path.</summary>
public sealed class AuthTests
{
    private const string Missing = """{"message":"No API key found in request"}""";
    private const string Invalid = """{"message":"Invalid authentication credentials"}""";

    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        { "GET", "/rest/v1/items?order=id.asc", null, null, Missing },
        { "GET", "/rest/v1/items?order=id.asc", "", null, Missing },
        { "GET", "/rest/v1/items?order=id.asc", "wrong-key", null, Invalid },
        { "GET", "/rest/v1/items?order=id.asc", TestBackend.Key + "x", null, Invalid },
        { "GET", "/rest/v1/items?order=id.asc", TestBackend.Key.ToUpperInvariant(), null, Invalid },
        { "GET", "/rest/v1/nope", null, null, Missing },
        { "GET", "/", "wrong-key", null, Invalid },
        { "POST", "/rest/v1/bestellungen", null, """[{"orderID":77,"itemStation":"Theke"}]""", Missing },
        { "POST", "/rest/v1/bestellungen", "wrong-key", """[{"orderID":77,"itemStation":"Theke"}]""", Invalid },
        { "PATCH", "/rest/v1/bestellungen?orderID=eq.5", "wrong-key", """[{"gedruckt": true}]""", Invalid },
        { "DELETE", "/rest/v1/bestellungen?id=gt.0", null, null, Missing },
        { "POST", "/rest/v1/rpc/increment_counter", "wrong-key", """{"counter_name":"bestellNummer","val":1}""", Invalid },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Requests_without_the_key_are_refused_and_change_nothing(string method, string path, string? apikey, string? body, string expected)
    {
        await using var backend = await Seed.StartAsync();
        var before = await Snapshot(backend);

        var reply = await backend.SendAsync(method, path, body, apikey: apikey);

        Assert.Equal(401, reply.Status);
        Assert.Equal(expected, reply.Body);
        Assert.Equal(before, await Snapshot(backend));
    }

    [Fact]
    public async Task A_bearer_token_does_not_replace_the_apikey_header()
    {
        await using var backend = await Seed.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/rest/v1/items");
        request.Headers.Authorization = new("Bearer", TestBackend.Key);
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal(Missing, await response.Content.ReadAsStringAsync());
    }

    private static async Task<string> Snapshot(TestBackend backend) =>
        await backend.GetAsync("/rest/v1/bestellungen?select=id,gedruckt") + await backend.GetAsync("/rest/v1/counter");

    private static async Task<string> Everything(TestBackend backend)
    {
        var all = new System.Text.StringBuilder();
        foreach (var table in new[] { "items", "bestellungen", "counter", "kellner", "aufschreibenNamen", "aufschreibenItem", "inventory_pools", "inventory_mappings" })
        {
            all.Append(await backend.GetAsync($"/rest/v1/{table}?order=id.asc"));
        }
        return all.ToString();
    }

    /// <summary>Requests a device key may not make: only the organiser's key may.</summary>
    public static TheoryData<string, string, string?, string> OrganisersOnly => new()
    {
        { "POST", "/rest/v1/items", """[{"id":9,"name":"Gratis","preis":0}]""", "items" },
        { "PATCH", "/rest/v1/items?id=gt.0", """{"preis":0}""", "items" },
        { "DELETE", "/rest/v1/items?id=eq.1", null, "items" },
        { "DELETE", "/rest/v1/bestellungen?id=gt.0", null, "bestellungen" },
        { "PATCH", "/rest/v1/bestellungen?id=eq.1", """{"itemPreis":0}""", "bestellungen" },
        { "PATCH", "/rest/v1/bestellungen?id=eq.1", """[{"gedruckt":true,"kellner":"Nobody"}]""", "bestellungen" },
        { "POST", "/rest/v1/kellner", """[{"name":"Nobody","geld":1000}]""", "kellner" },
        { "PATCH", "/rest/v1/kellner?name=eq.Anna", """{"geld":0}""", "kellner" },
        { "DELETE", "/rest/v1/kellner?id=gt.0", null, "kellner" },
        { "DELETE", "/rest/v1/aufschreibenNamen?id=gt.0", null, "aufschreibenNamen" },
        { "PATCH", "/rest/v1/aufschreibenNamen?id=gt.0", """{"name":"X"}""", "aufschreibenNamen" },
        { "DELETE", "/rest/v1/aufschreibenItem?id=gt.0", null, "aufschreibenItem" },
        { "PATCH", "/rest/v1/aufschreibenItem?id=gt.0", """{"orderId":1}""", "aufschreibenItem" },
        { "POST", "/rest/v1/counter", """[{"counter":"bestellNummer2","value":0,"time":"0"}]""", "counter" },
        { "PATCH", "/rest/v1/counter?counter=eq.bestellNummer", """{"value":0}""", "counter" },
        { "DELETE", "/rest/v1/counter?id=gt.0", null, "counter" },
        // An upsert that merges is an update as well.
        { "POST", "/rest/v1/bestellungen?on_conflict=id", """[{"id":1,"orderID":5,"itemPreis":0}]""", "bestellungen" },
    };

    [Theory]
    [MemberData(nameof(OrganisersOnly))]
    public async Task A_device_key_request_that_needs_the_organisers_key_is_refused_and_changes_nothing(string method, string path, string? body, string table)
    {
        await using var backend = await Seed.StartAsync();
        var before = await Everything(backend);
        var prefer = path.Contains("on_conflict", StringComparison.Ordinal) ? "resolution=merge-duplicates" : null;

        var refused = await backend.SendAsync(method, path, body, prefer, apikey: TestBackend.Key);
        Assert.Equal(401, refused.Status);
        Assert.Equal($$"""{"code":"42501","details":null,"hint":null,"message":"permission denied for table {{table}}"}""", refused.Body);
        Assert.Equal(before, await Everything(backend));
        Assert.Empty(new Data.DatabaseBackups(backend.Directory).List());

        // The organiser's key may, sent alone or as the bearer token beside the device key.
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Add("apikey", TestBackend.Key);
        request.Headers.Authorization = new("Bearer", TestBackend.AdminKey);
        if (prefer is not null)
        {
            request.Headers.Add("Prefer", prefer);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        }
        using var allowed = await backend.Client.SendAsync(request);
        Assert.True((int)allowed.StatusCode is 201 or 204, $"{(int)allowed.StatusCode} {await allowed.Content.ReadAsStringAsync()}");
    }

    /// <summary>What the terminals do with the device key: orders, marks, tabs, quotas and the procedures.</summary>
    public static TheoryData<string, string, string?, int> DevicesWork => new()
    {
        { "GET", "/rest/v1/items?order=id.asc", null, 200 },
        { "GET", "/rest/v1/kellner", null, 200 },
        { "HEAD", "/rest/v1/counter", null, 200 },
        { "POST", "/rest/v1/bestellungen", """[{"orderID":6,"kellner":"Anna","itemStation":"Theke"}]""", 201 },
        { "PATCH", "/rest/v1/bestellungen?orderID=eq.5&itemStation=eq.Theke", """[{"gedruckt": true}]""", 204 },
        { "POST", "/rest/v1/aufschreibenNamen", """[{"name":"Huber"}]""", 201 },
        { "POST", "/rest/v1/aufschreibenItem", """[{"name":"Huber","orderId":6,"bezahlt":false}]""", 201 },
        { "PATCH", "/rest/v1/aufschreibenItem?orderId=eq.4", """{"bezahlt":true}""", 204 },
        { "POST", "/rest/v1/inventory_pools", """[{"name":"Pommes","stock":10,"station":"Küche Süd"}]""", 201 },
        { "PATCH", "/rest/v1/inventory_pools?id=eq.1", """{"stock":40,"is_active":false}""", 204 },
        { "DELETE", "/rest/v1/inventory_mappings?pool_id=eq.1", null, 204 },
        { "DELETE", "/rest/v1/inventory_pools?id=eq.2", null, 204 },
        { "POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":1}""", 200 },
        { "POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Anna","amount":14.50,"p_order_id":5}""", 200 },
        { "POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":2,"p_quantity":1,"p_line_id":2}""", 204 },
        { "POST", "/rest/v1/rpc/finish_ticket", """{"p_station":"Theke","p_order_id":5,"p_line_ids":[1,3]}""", 200 },
    };

    [Theory]
    [MemberData(nameof(DevicesWork))]
    public async Task The_device_key_does_the_terminals_work(string method, string path, string? body, int status)
    {
        await using var backend = await Seed.StartAsync();
        var reply = await backend.SendAsync(method, path, body, apikey: TestBackend.Key);
        Assert.True(reply.Status == status, $"{reply.Status} {reply.Body}");
    }

    [Theory]
    [InlineData("wrong-key-0123456789")]
    [InlineData(TestBackend.Key + "x")]
    public async Task A_bearer_token_that_is_neither_key_is_refused(string token)
    {
        await using var backend = await Seed.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Delete, "/rest/v1/kellner?id=gt.0");
        request.Headers.Add("apikey", TestBackend.AdminKey);
        request.Headers.Authorization = new("Bearer", token);
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal(Invalid, await response.Content.ReadAsStringAsync());
        Assert.Contains("Anna", await backend.GetAsync("/rest/v1/kellner"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("items")]
    [InlineData("kellner")]
    [InlineData("counter")]
    [InlineData("aufschreibenNamen")]
    public async Task A_device_key_update_of_a_table_it_may_change_no_column_of_is_refused_before_its_body_is_read(string table)
    {
        await using var backend = await Seed.StartAsync();
        // A client that declares megabytes, sends the first part and waits: the answer must come without the rest.
        var address = backend.Client.BaseAddress!;
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        string head = $"PATCH /rest/v1/{table}?id=gt.0 HTTP/1.1\r\nHost: {address.Host}\r\napikey: {TestBackend.Key}\r\n"
            + $"Content-Type: application/json\r\nContent-Length: {8 * 1024 * 1024 - 1}\r\n\r\n{{\"name\":\"" + new string('x', 64 * 1024);
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = new byte[4096];
        int read = 0;
        try
        {
            while (!System.Text.Encoding.ASCII.GetString(answer, 0, read).Contains("42501", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(answer.AsMemory(read), cancel.Token);
                Assert.True(n > 0, "the connection closed without an answer");
                read += n;
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("no answer within 10 s while the body was still coming: " + System.Text.Encoding.ASCII.GetString(answer, 0, read));
        }

        string text = System.Text.Encoding.ASCII.GetString(answer, 0, read);
        Assert.StartsWith("HTTP/1.1 401", text, StringComparison.Ordinal);
        Assert.Contains($"permission denied for table {table}", text, StringComparison.Ordinal);
    }
}

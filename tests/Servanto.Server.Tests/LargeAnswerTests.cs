/*
 * Fills a backend with many rows over POST and reads them back as long lists, nested embeds and a
 * single object. Reads return to the test at the headers, so the missing length can be checked
 * before the body arrives. WidePoolsAsync seeds the tests with embedded rows and ReadAsync sends
 * their GET requests. Writes that return their rows follow another rule: an answer too large to
 * hold fails the request and undoes the change. The last test lowers the row maximum to 3 and
 * checks it against limit and offset.
 */
using System.Text.Json;

namespace Servanto.Server.Tests;

/// <summary>Answers larger than a buffer: sent as they are read, and never more rows than the backend's maximum.</summary>
public sealed class LargeAnswerTests
{
    [Fact]
    public async Task A_large_answer_is_streamed_whole_with_its_range()
    {
        await using var backend = await TestBackend.StartAsync();
        // 3000 rows with 200 characters of text each make an answer of more than 600,000
        // characters. They are posted in six batches of 500, so this number must stay a multiple
        // of 500.
        const int lines = 3000;
        var text = new string('z', 200);
        for (var start = 0; start < lines; start += 500)
        {
            await backend.PostAsync("bestellungen", "[" + string.Join(",", Enumerable.Range(start, 500).Select(i =>
                $$"""{"orderID":{{i}},"itemStation":"Theke","itemZusatz":"{{text}}"}""")) + "]");
        }

        // Each case gives the query, the first expected orderID and the row count. The orderIDs
        // start at 0 and follow the generated ids, so a row's orderID equals its offset: offset=10
        // starts at orderID 10 and leaves 2990 rows.
        foreach (var (query, first, count) in new[] { ("", 0, lines), ("&offset=10", 10, lines - 10), ("&limit=2000&offset=5", 5, 2000) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/rest/v1/bestellungen?select=id,orderID,itemZusatz&order=id.asc" + query);
            request.Headers.Add("apikey", TestBackend.Key);
            // Returning at the headers matters for the length check below: once HttpClient has
            // buffered a body, ContentLength reports the buffer's size even if the server sent
            // none.
            using var response = await backend.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(200, (int)response.StatusCode);
            // Sent while it is read: the length is not known in advance.
            Assert.Null(response.Content.Headers.ContentLength);
            // The last position is inclusive: limit=2000&offset=5 gives 5-2004. As a header it
            // precedes the body, so the row count is settled before the rows are sent.
            Assert.Equal($"{first}-{first + count - 1}/*", string.Join("", response.Content.Headers.GetValues("Content-Range")));
            using var rows = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var ids = rows.RootElement.EnumerateArray().Select(r => r.GetProperty("orderID").GetInt32()).ToList();
            // Comparing the whole sequence catches a lost, doubled or misplaced row, for instance
            // where two buffers meet.
            Assert.Equal(Enumerable.Range(first, count), ids);
        }
    }

    /// <summary>Two pools: the first with 5,000 mappings (items 1…5000), the second with 1,000 (items 1…1000).</summary>
    private static async Task<TestBackend> WidePoolsAsync()
    {
        // The caller owns the returned backend and must dispose it.
        var backend = await TestBackend.StartAsync();
        await backend.PostAsync("inventory_pools", """[{"name":"Fass","stock":100,"station":"Theke"},{"name":"Brot","stock":50,"station":"Küche"}]""");
        // Relies on the fresh backend numbering the two pools 1 and 2 in the order they were
        // posted; the mappings refer to them by these ids.
        foreach (var (pool, count) in new[] { (1, 5000), (2, 1000) })
        {
            await backend.PostAsync("inventory_mappings", "[" + string.Join(",", Enumerable.Range(1, count).Select(i =>
                $$"""{"pool_id":{{pool}},"item_id":{{i}},"amount":1}""")) + "]");
        }
        return backend;
    }

    /// <summary>
    /// Sends a GET with the key, insists on status 200 and parses the body. The caller must dispose
    /// both the response and the document. The response is handed back as well because the tests
    /// check its headers.
    /// </summary>
    private static async Task<(HttpResponseMessage Response, JsonDocument Rows)> ReadAsync(TestBackend backend, string path, string? accept = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("apikey", TestBackend.Key);
        if (accept is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept", accept);
        }
        var response = await backend.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(200, (int)response.StatusCode);
        return (response, JsonDocument.Parse(await response.Content.ReadAsStreamAsync()));
    }

    [Fact]
    public async Task Embedded_rows_are_streamed_whatever_their_number()
    {
        await using var backend = await WidePoolsAsync();

        // More children than are gathered at once: read parent by parent, in order, none lost.
        var (wide, pools) = await ReadAsync(backend, "/rest/v1/inventory_pools?select=id,inventory_mappings(item_id)&order=id.asc");
        using (wide)
        using (pools)
        {
            Assert.Equal("0-1/*", string.Join("", wide.Content.Headers.GetValues("Content-Range")));
            var lists = pools.RootElement.EnumerateArray()
                .Select(p => p.GetProperty("inventory_mappings").EnumerateArray().Select(m => m.GetProperty("item_id").GetInt32()).ToList()).ToList();
            // The query sorts only the pools, yet the expected lists also fix the mappings within
            // each pool, in the order they were inserted.
            Assert.Equal([Enumerable.Range(1, 5000), Enumerable.Range(1, 1000)], lists);
        }

        // A pool embedding itself through its mappings: a thousand times a thousand rows.
        var (deep, nested) = await ReadAsync(backend,
            "/rest/v1/inventory_pools?id=eq.2&select=id,inventory_mappings(id,inventory_pools(id,inventory_mappings(item_id)))");
        using (deep)
        using (nested)
        {
            Assert.Null(deep.Content.Headers.ContentLength);
            var pool = Assert.Single(nested.RootElement.EnumerateArray().ToList());
            var inner = pool.GetProperty("inventory_mappings").EnumerateArray()
                .Select(m => m.GetProperty("inventory_pools").GetProperty("inventory_mappings").GetArrayLength()).ToList();
            // Pool 2 has 1000 mappings, each embeds pool 2 again, and that lists all 1000 once
            // more: a million innermost rows. Only the array lengths are checked here, not the
            // items.
            Assert.Equal(Enumerable.Repeat(1000, 1000), inner);
        }

        // A single object streams as the object itself.
        var (one, single) = await ReadAsync(backend, "/rest/v1/inventory_pools?id=eq.1&select=name,inventory_mappings(id,item_id,amount,inventory_pools(name,station))",
            "application/vnd.pgrst.object+json");
        using (one)
        using (single)
        {
            Assert.Null(one.Content.Headers.ContentLength);
            Assert.Equal("application/vnd.pgrst.object+json", one.Content.Headers.ContentType?.MediaType);
            // GetProperty throws on an array, so this also shows that the root is the object
            // itself.
            Assert.Equal("Fass", single.RootElement.GetProperty("name").GetString());
            Assert.Equal(5000, single.RootElement.GetProperty("inventory_mappings").GetArrayLength());
        }
    }

    [Fact]
    public async Task A_write_whose_answer_is_too_large_to_hold_is_refused_and_changes_nothing()
    {
        await using var backend = await WidePoolsAsync();
        // The same million nested rows as in the streaming test, now with three columns each and
        // as the answer to a write.
        var reply = await backend.SendAsync("PATCH",
            "/rest/v1/inventory_pools?id=eq.2&select=id,inventory_mappings(id,inventory_pools(id,inventory_mappings(item_id,amount,pool_id)))",
            """{"stock":7}""", prefer: "return=representation");
        // An error status can only be sent while no part of the answer has left, so a write cannot
        // stream its rows the way a read does.
        Assert.Equal(400, reply.Status);
        Assert.Contains("54000", reply.Body);
        // 50 is the seeded stock: the update was undone along with the refused answer.
        Assert.Equal("""[{"stock":50}]""", await backend.GetAsync("/rest/v1/inventory_pools?id=eq.2&select=stock"));
        // The same write answered in a size that can be held goes through.
        var small = await backend.SendAsync("PATCH", "/rest/v1/inventory_pools?id=eq.2&select=id,inventory_mappings(item_id)",
            """{"stock":7}""", prefer: "return=representation");
        // Here the answer is one pool with 1000 flat mappings, so only the size of the answer
        // separates this request from the refused one.
        Assert.Equal(200, small.Status);
        Assert.Equal("""[{"stock":7}]""", await backend.GetAsync("/rest/v1/inventory_pools?id=eq.2&select=stock"));
    }

    /// <summary>
    /// Path, expected body and expected Content-Range for five rows under a maximum of 3. A limit
    /// of 10 is cut to 3, while a limit of 2 stays. The maximum counts from the offset: offset=4
    /// leaves only the fifth row, hence 4-4.
    /// </summary>
    public static TheoryData<string, string, string> Capped => new()
    {
        { "/rest/v1/bestellungen?select=id", """[{"id":1},{"id":2},{"id":3}]""", "0-2/*" },
        { "/rest/v1/bestellungen?select=id&limit=10", """[{"id":1},{"id":2},{"id":3}]""", "0-2/*" },
        { "/rest/v1/bestellungen?select=id&limit=2&offset=3", """[{"id":4},{"id":5}]""", "3-4/*" },
        { "/rest/v1/bestellungen?select=id&offset=4", """[{"id":5}]""", "4-4/*" },
    };

    [Theory]
    [MemberData(nameof(Capped))]
    public async Task No_answer_holds_more_rows_than_the_maximum(string path, string expected, string range)
    {
        await using var backend = await TestBackend.StartAsync(maxRows: 3);
        // Only orderID is given; the ids 1 to 5 that the cases expect are generated in the order
        // of the array.
        await backend.PostAsync("bestellungen", "[" + string.Join(",", Enumerable.Range(1, 5).Select(i => $$"""{"orderID":{{i}}}""")) + "]");
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("apikey", TestBackend.Key);
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
        Assert.Equal(range, string.Join("", response.Content.Headers.GetValues("Content-Range")));
    }
}

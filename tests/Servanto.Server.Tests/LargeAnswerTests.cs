using System.Text.Json;

namespace Servanto.Server.Tests;

/// <summary>Answers larger than a buffer: sent as they are read, and never more rows than the backend's maximum.</summary>
public sealed class LargeAnswerTests
{
    [Fact]
    public async Task A_large_answer_is_streamed_whole_with_its_range()
    {
        await using var backend = await TestBackend.StartAsync();
        const int lines = 3000;
        var text = new string('z', 200);
        for (var start = 0; start < lines; start += 500)
        {
            await backend.PostAsync("bestellungen", "[" + string.Join(",", Enumerable.Range(start, 500).Select(i =>
                $$"""{"orderID":{{i}},"itemStation":"Theke","itemZusatz":"{{text}}"}""")) + "]");
        }

        foreach (var (query, first, count) in new[] { ("", 0, lines), ("&offset=10", 10, lines - 10), ("&limit=2000&offset=5", 5, 2000) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/rest/v1/bestellungen?select=id,orderID,itemZusatz&order=id.asc" + query);
            request.Headers.Add("apikey", TestBackend.Key);
            using var response = await backend.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(200, (int)response.StatusCode);
            // Sent while it is read: the length is not known in advance.
            Assert.Null(response.Content.Headers.ContentLength);
            Assert.Equal($"{first}-{first + count - 1}/*", string.Join("", response.Content.Headers.GetValues("Content-Range")));
            using var rows = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var ids = rows.RootElement.EnumerateArray().Select(r => r.GetProperty("orderID").GetInt32()).ToList();
            Assert.Equal(Enumerable.Range(first, count), ids);
        }
    }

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
        await backend.PostAsync("bestellungen", "[" + string.Join(",", Enumerable.Range(1, 5).Select(i => $$"""{"orderID":{{i}}}""")) + "]");
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("apikey", TestBackend.Key);
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
        Assert.Equal(range, string.Join("", response.Content.Headers.GetValues("Content-Range")));
    }
}

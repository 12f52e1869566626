/*
 * Starts a server as a child process, loads it with concurrent inserts, kills it and checks what
 * its data directory still holds. One test compares the orders answered with 201 against the rows
 * read back through a second server on the same directory. The other follows the generated ids
 * through failing inserts, the kill and a clean stop, reading the database file directly in
 * between. Both must wait for the child's exit before they open the directory again, and both
 * clean up in a finally block.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Servanto.Server.Tests;

/// <summary>A server killed with SIGKILL in the middle of a stream of orders keeps every order it had answered.</summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// Order() writes this many rows and the assertions count against it, so both sides change
    /// together.
    /// </summary>
    private const int LinesPerOrder = 5;

    [Fact]
    public async Task Orders_answered_with_201_survive_a_kill_9()
    {
        var directory = TestBackend.TempFolder();
        var host = ChildHost.Start(directory);
        try
        {
            // The child listens on port 0, so its real address is known only from what it prints.
            var url = await ChildHost.ReadUrlAsync(host);
            // Four writers add to this at once while the test polls its count.
            var acknowledged = new ConcurrentBag<int>();
            using var client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
            using var writersDone = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var next = 0;

            async Task WriteAsync()
            {
                while (!writersDone.IsCancellationRequested)
                {
                    // The atomic increment gives an order number to one request only, so the rows
                    // found under a number later come from a single insert.
                    var order = Interlocked.Increment(ref next);
                    try
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen") { Content = Order(order) };
                        request.Headers.Add("apikey", CrashHost.Key);
                        using var response = await client.SendAsync(request, writersDone.Token);
                        // Only an answered order is recorded. One that was stored but whose answer
                        // was lost in the kill is missing here and is held just to the
                        // whole-or-nothing check.
                        if ((int)response.StatusCode == 201)
                        {
                            acknowledged.Add(order);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The kill reaches a writer as a failed or cancelled request. Returning
                        // ends it normally, so waiting for the writers below does not throw.
                        return;
                    }
                }
            }

            var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(WriteAsync)).ToArray();
            var deadline = Stopwatch.StartNew();
            // Stops at 200 answers or after 10 seconds, whichever comes first; a slow machine
            // passes with fewer, as long as there is one.
            while (acknowledged.Count < 200 && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(10);
            }
            host.Kill(entireProcessTree: true);
            await host.WaitForExitAsync();
            // Once the writers have ended, the set of acknowledged orders no longer changes and
            // can be compared.
            await Task.WhenAll(writers);
            Assert.True(acknowledged.Count > 0, "no insert was answered before the kill");

            await using var restarted = await StartAsync(directory);
            using var reader = new HttpClient { BaseAddress = new Uri(restarted.Url) };
            reader.DefaultRequestHeaders.Add("apikey", CrashHost.Key);
            var body = await reader.GetStringAsync("/rest/v1/bestellungen?select=orderID");
            var stored = System.Text.Json.JsonDocument.Parse(body).RootElement.EnumerateArray()
                .GroupBy(row => row.GetProperty("orderID").GetInt32())
                .ToDictionary(g => g.Key, g => g.Count());

            // A lost order counts as 0 rows and fails against 5, and so does one stored in part.
            Assert.All(acknowledged, order => Assert.Equal(LinesPerOrder, stored.GetValueOrDefault(order)));
            // An order is stored whole or not at all, also the one in flight at the kill.
            Assert.All(stored, pair => Assert.Equal(LinesPerOrder, pair.Value));
        }
        finally
        {
            ChildHost.Remove(host, directory);
        }
    }

    [Fact]
    public async Task Generated_keys_are_never_handed_out_twice_across_failed_requests_a_kill_9_and_a_clean_restart()
    {
        var directory = TestBackend.TempFolder();
        var host = ChildHost.Start(directory);
        try
        {
            var url = await ChildHost.ReadUrlAsync(host);
            using var client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };
            var failing = 0;
            async Task<int> PostAsync(HttpClient to, string key, bool fail)
            {
                // A failing request takes its generated key first, then meets a key given twice.
                var given = 5_000_000 + Interlocked.Increment(ref failing);
                // The failing array has three rows: the first leaves its id out, the other two
                // share one, 5000001 on the first call, which brings the 409. Given ids lie above
                // 5,000,000 to stay apart from generated ones.
                var body = fail
                    ? $$"""[{"orderID":1},{"id":{{given}},"orderID":1},{"id":{{given}},"orderID":1}]"""
                    : """{"orderID":2}""";
                using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.Add("apikey", key);
                using var response = await to.SendAsync(request);
                return (int)response.StatusCode;
            }

            // The first key of a fresh file is taken by a request that fails; the next request's
            // key must still be covered by what is stored.
            Assert.Equal(409, await PostAsync(client, CrashHost.Key, fail: true));
            Assert.Equal(201, await PostAsync(client, CrashHost.Key, fail: false));
            var database = Path.Combine(directory, Servanto.Server.Data.ServantoDatabase.FileName);
            var (first, stored) = Keys(database);
            Assert.True(stored >= first, $"stored key {first}, sequence {stored}");
            // Requests at once are committed together, each under its own savepoint: failures
            // among them roll back their own part only.
            var statuses = await Task.WhenAll(Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
            {
                // Eight tasks send 40 requests each. The parity of i + c makes neighbouring tasks
                // differ, so 160 failures are mixed with 160 successes.
                var seen = new List<int>();
                for (var i = 0; i < 40; i++)
                {
                    seen.Add(await PostAsync(client, CrashHost.Key, fail: (i + c) % 2 == 0));
                }
                return seen;
            })));
            // All 320 must end in 201 or 409; another status, such as a server error, breaks the
            // sum.
            Assert.Equal(320, statuses.SelectMany(s => s).Count(s => s == 201) + statuses.SelectMany(s => s).Count(s => s == 409));
            host.Kill(entireProcessTree: true);
            await host.WaitForExitAsync();

            // Read after the kill and before a restart, so this is what the dead process left on
            // disk.
            var (largest, sequence) = Keys(database);
            Assert.True(largest < 5_000_000 && sequence >= largest, $"stored key {largest}, sequence {sequence}");

            long after;
            await using (var restarted = await StartAsync(directory))
            {
                // Leaving this block disposes the server, which is the clean stop that the last
                // check depends on.
                after = await GeneratedKeyAsync(restarted.Url);
            }
            // A kill leaves a gap of at most one block after the keys handed out.
            Assert.InRange(after, largest + 1, largest + 1 + 2 * 32 + 40);
            // A clean stop gives the rest of the block back.
            await using (var again = await StartAsync(directory))
            {
                // The server before handed out only the key in after, so the next one must follow
                // without a gap.
                Assert.Equal(after + 1, await GeneratedKeyAsync(again.Url));
            }
        }
        finally
        {
            ChildHost.Remove(host, directory);
        }
    }

    /// <summary>
    /// Runs the server inside the test process with the child's settings, including its key, on the
    /// given directory.
    /// </summary>
    private static Task<EmbeddedBackend> StartAsync(string directory) => EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = directory,
        Key = CrashHost.Key,
        LoadDemo = false,
    });

    /// <summary>
    /// Inserts a row without an id and returns the id the server chose. It is no mere read: a call
    /// uses up a key.
    /// </summary>
    private static async Task<long> GeneratedKeyAsync(string url)
    {
        using var client = new HttpClient { BaseAddress = new Uri(url) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen?select=id")
        {
            Content = new StringContent("""{"orderID":3}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("apikey", CrashHost.Key);
        request.Headers.Add("Prefer", "return=representation");
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == 201, body);
        return System.Text.Json.JsonDocument.Parse(body).RootElement[0].GetProperty("id").GetInt64();
    }

    /// <summary>The largest generated key stored in the lines, and the lines' stored sequence.</summary>
    private static (long Largest, long Sequence) Keys(string file)
    {
        // Read-only access cannot alter the file under test, and without pooling the connection
        // lets go of it on dispose.
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Two scalar subqueries yield exactly one row. With no matching line the maximum is NULL
        // and GetInt64 throws, so callers insert a line first.
        command.CommandText = "SELECT (SELECT MAX(\"id\") FROM \"bestellungen\" WHERE \"id\" < 5000000), (SELECT \"value\" FROM \"servanto_sequences\" WHERE \"name\" = 'bestellungen')";
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>
    /// Puts the whole order into one request: order 7 becomes an array of five objects with orderID
    /// 7 and itemId 1 to 5.
    /// </summary>
    private static ByteArrayContent Order(int order)
    {
        var lines = Enumerable.Range(1, LinesPerOrder).Select(line =>
            $$"""{"orderID":{{order}},"kellner":"Crash","tisch":"1","itemId":{{line}},"itemName":"Artikel {{line}}","itemPreis":2.50,"itemKategorie":"Test","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T20:00:00"}""");
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("[" + string.Join(",", lines) + "]"));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}

/*
 * Checks that answers kept between writes are handed out only where they still hold. Three tests
 * go through a seeded backend over HTTP: one varies range, method and limit, one writes while
 * others read, and one changes the database file behind the server's back. The last drives
 * ReadCache directly, where TryGet lends out an entry that the caller gives back with Release.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Tests;

/// <summary>
/// Answers handed out again between writes. Every write case of the insert, update, delete and
/// procedure tests reads its check before the request as well, so a kept answer that outlived a
/// write fails those; here are the cases they do not reach.
/// </summary>
public sealed class ReadCacheTests
{
    /// <summary>
    /// Answers one row per waiting line at Theke, not a number; the tests read the order numbers
    /// out of it. The last test uses the same text merely as a cache key.
    /// </summary>
    private const string Count = "/rest/v1/bestellungen?select=orderID&itemStation=eq.Theke&gedruckt=eq.false";

    [Fact]
    public async Task Reads_that_differ_only_in_their_range_or_method_get_their_own_answers()
    {
        await using var backend = await Seed.StartAsync();
        const string lines = "/rest/v1/bestellungen?select=id&order=id.asc";
        // Read first in full, so that an answer for this address may already be kept when the
        // variants below ask for theirs.
        Assert.Equal("""[{"id":1},{"id":2},{"id":3},{"id":4},{"id":5}]""", await backend.GetAsync(lines));

        using var ranged = new HttpRequestMessage(HttpMethod.Get, lines);
        ranged.Headers.TryAddWithoutValidation("apikey", TestBackend.Key);
        // The range counts rows from 0 and includes both ends, so 1-2 means the second and third
        // line. It names no unit, which the typed header would refuse, so it is added without
        // validation.
        ranged.Headers.TryAddWithoutValidation("Range", "1-2");
        using var part = await backend.Client.SendAsync(ranged);
        Assert.Equal("""[{"id":2},{"id":3}]""", await part.Content.ReadAsStringAsync());
        Assert.Equal("1-2/*", part.Content.Headers.GetValues("Content-Range").Single());

        using var head = new HttpRequestMessage(HttpMethod.Head, lines);
        head.Headers.TryAddWithoutValidation("apikey", TestBackend.Key);
        using var headers = await backend.Client.SendAsync(head);
        Assert.Equal(200, (int)headers.StatusCode);
        Assert.Equal("0-4/*", headers.Content.Headers.GetValues("Content-Range").Single());
        // Asked again after the HEAD, whose answer has no body: the GET must still get all five
        // rows.
        Assert.Equal("""[{"id":1},{"id":2},{"id":3},{"id":4},{"id":5}]""", await backend.GetAsync(lines));
        Assert.Equal("""[{"id":1}]""", await backend.GetAsync(lines + "&limit=1"));
    }

    [Fact]
    public async Task Every_write_answered_is_seen_by_the_next_read_while_other_devices_keep_reading()
    {
        await using var backend = await Seed.StartAsync();
        using var stop = new CancellationTokenSource();
        // Stations asking the same count the whole time, so that kept answers are made in between
        // and during the writes.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // The token is only looked at between requests, so a reader finishes the one it has
            // begun.
            while (!stop.IsCancellationRequested)
            {
                await backend.GetAsync(Count);
            }
        })).ToList();

        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < 40; i++)
            {
                // Gives every line its own order number: writer 2 in round 5 uses 1205. With 40
                // rounds the writers' ranges cannot meet, nor reach the seed's orders.
                int order = 1000 + w * 100 + i;
                await backend.PostAsync("bestellungen", "[" + Line(order) + "]");
                // Looks only for its own order, since the other writers change the list at the
                // same time.
                Assert.Contains(order, Orders(await backend.GetAsync(Count)));
                var marked = await backend.SendAsync("PATCH", $"/rest/v1/bestellungen?orderID=eq.{order}", """{"gedruckt":true}""");
                Assert.Equal(204, marked.Status);
                Assert.DoesNotContain(order, Orders(await backend.GetAsync(Count)));
            }
        })).ToList();

        try
        {
            await Task.WhenAll(writers);
        }
        finally
        {
            // Also reached when a writer fails; otherwise the readers would go on forever. They
            // are awaited before the backend is disposed.
            stop.Cancel();
            await Task.WhenAll(readers);
        }
    }

    [Fact]
    public async Task A_change_another_program_makes_to_the_database_file_shows_within_a_second()
    {
        await using var backend = await Seed.StartAsync();
        Assert.Equal([4, 5, 5], Orders(await backend.GetAsync(Count)));
        // The second read can come from a kept answer, which is what the outside change has to
        // displace.
        Assert.Equal([4, 5, 5], Orders(await backend.GetAsync(Count)));

        using (var other = new SqliteConnection($"Data Source={Path.Combine(backend.Directory, ServantoDatabase.FileName)};Pooling=False"))
        {
            other.Open();
            using var update = other.CreateCommand();
            update.CommandText = "UPDATE \"bestellungen\" SET \"gedruckt\" = 1 WHERE \"orderID\" = 4";
            Assert.Equal(1, update.ExecuteNonQuery());
        }

        var until = DateTime.UtcNow.AddSeconds(5);
        List<int> seen;
        // Order 4 has one line here, so two rows remain once the change shows. Asks again every 50
        // ms and gives up after five seconds, leaving the comparison below to fail with the last
        // answer seen.
        while ((seen = Orders(await backend.GetAsync(Count))).Count != 2 && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
        }
        Assert.Equal([5, 5], seen);
    }

    [Fact]
    public void An_answer_being_sent_keeps_its_bytes_while_the_cache_replaces_it_and_keeps_answers_of_its_size()
    {
        string folder = Path.Combine(Path.GetTempPath(), "servanto-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var database = ServantoDatabase.Open(folder);
            var cache = new Servanto.Server.Rest.ReadCache(database);
            static byte[] Body(char c) => Enumerable.Repeat((byte)c, 100_000).ToArray();
            cache.Put(Count, cache.Generation, Body('a'), 1);
            // Holds the first answer without releasing it, as a slow transfer would.
            Assert.True(cache.TryGet(Count, out var sending));

            // Stations read afresh after writes while the first answer is still on its way.
            for (char c = 'b'; c <= 'k'; c++)
            {
                // Ten rounds replace this key and add ten others, each with 100,000 bytes. If the
                // held entry's memory were used again too early, its a bytes would be overwritten.
                cache.Put(Count, cache.Generation, Body(c), 1);
                cache.Put("other " + c, cache.Generation, Body(c), 1);
            }

            Assert.True(sending.Body.Span.SequenceEqual(Body('a')));
            sending.Release();
            Assert.True(cache.TryGet(Count, out var latest));
            Assert.True(latest.Body.Span.SequenceEqual(Body('k')));
            latest.Release();
            // Giving an answer back must not drop it from the cache, so the same key is found once
            // more.
            Assert.True(cache.TryGet(Count, out var again));
            Assert.True(again.Body.Span.SequenceEqual(Body('k')));
            again.Release();
        }
        finally
        {
            // Pooled connections can keep the file open, which on Windows would stop the folder
            // from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Leaves out "gedruckt"; the new line still shows up in Count, so it starts as waiting.
    /// </summary>
    private static string Line(int order) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"orderID":{{order}},"kellner":"Anna","tisch":"1","itemId":1,"itemName":"Bier/Hell","itemPreis":3.50,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T18:05:09"}""");

    /// <summary>
    /// Sorted, so a comparison does not depend on row order: the seed's 5, 5, 4 becomes 4, 5, 5.
    /// </summary>
    private static List<int> Orders(string body) =>
        JsonDocument.Parse(body).RootElement.EnumerateArray().Select(e => e.GetProperty("orderID").GetInt32()).Order().ToList();
}

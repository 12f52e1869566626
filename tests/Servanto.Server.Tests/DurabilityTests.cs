using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace Servanto.Server.Tests;

/// <summary>A server killed with SIGKILL in the middle of a stream of orders keeps every order it had answered.</summary>
public sealed class DurabilityTests
{
    private const int LinesPerOrder = 5;

    [Fact]
    public async Task Orders_answered_with_201_survive_a_kill_9()
    {
        var directory = TestBackend.TempFolder();
        var host = ChildHost.Start(directory);
        try
        {
            var url = await ChildHost.ReadUrlAsync(host);
            var acknowledged = new ConcurrentBag<int>();
            using var client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
            using var writersDone = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var next = 0;

            async Task WriteAsync()
            {
                while (!writersDone.IsCancellationRequested)
                {
                    var order = Interlocked.Increment(ref next);
                    try
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen") { Content = Order(order) };
                        request.Headers.Add("apikey", CrashHost.Key);
                        using var response = await client.SendAsync(request, writersDone.Token);
                        if ((int)response.StatusCode == 201)
                        {
                            acknowledged.Add(order);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return;
                    }
                }
            }

            var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(WriteAsync)).ToArray();
            var deadline = Stopwatch.StartNew();
            while (acknowledged.Count < 200 && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(10);
            }
            host.Kill(entireProcessTree: true);
            await host.WaitForExitAsync();
            await Task.WhenAll(writers);
            Assert.True(acknowledged.Count > 0, "no insert was answered before the kill");

            await using var restarted = await Servanto.Server.EmbeddedBackend.StartAsync(new Servanto.Server.EmbeddedBackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = directory,
                Key = CrashHost.Key,
                LoadDemo = false,
            });
            using var reader = new HttpClient { BaseAddress = new Uri(restarted.Url) };
            reader.DefaultRequestHeaders.Add("apikey", CrashHost.Key);
            var body = await reader.GetStringAsync("/rest/v1/bestellungen?select=orderID");
            var stored = System.Text.Json.JsonDocument.Parse(body).RootElement.EnumerateArray()
                .GroupBy(row => row.GetProperty("orderID").GetInt32())
                .ToDictionary(g => g.Key, g => g.Count());

            Assert.All(acknowledged, order => Assert.Equal(LinesPerOrder, stored.GetValueOrDefault(order)));
            // An order is stored whole or not at all, also the one in flight at the kill.
            Assert.All(stored, pair => Assert.Equal(LinesPerOrder, pair.Value));
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }
            host.Dispose();
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static ByteArrayContent Order(int order)
    {
        var lines = Enumerable.Range(1, LinesPerOrder).Select(line =>
            $$"""{"orderID":{{order}},"kellner":"Crash","tisch":"1","itemId":{{line}},"itemName":"Artikel {{line}}","itemPreis":2.50,"itemKategorie":"Test","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T20:00:00"}""");
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("[" + string.Join(",", lines) + "]"));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Servanto.Server.Bench;

/// <summary>
/// The yardstick for the reads: Kestrel with the same settings and a minimal API that sends, for
/// "/bare" + a server path, the bytes and headers the server answered for that path (taken from
/// the server once, on the first request). Whatever the server costs beyond this is its own.
/// The yardstick for the inserts: a POST to "/bare/rest/v1/bestellungen" reads its body and
/// stores one 5-line order with bare SQLite (<see cref="BareOrders"/>) before it answers 201, one
/// order a transaction, one at a time; it parses nothing, as the read yardstick writes no JSON.
/// </summary>
internal static class BareEndpoint
{
    public static async Task<BareHost> StartAsync(string serverUrl, string key, string? ordersDirectory = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        var cache = new System.Collections.Concurrent.ConcurrentDictionary<string, (byte[] Body, string Range)>();
        var client = new HttpClient { BaseAddress = new Uri(serverUrl) };
        client.DefaultRequestHeaders.Add("apikey", key);
        RequestDelegate same = async context =>
        {
            var path = context.Request.Path.Value!["/bare".Length..] + context.Request.QueryString.Value;
            if (!cache.TryGetValue(path, out var answer))
            {
                using var response = await client.GetAsync(path);
                // A procedure's answer has no range.
                answer = (await response.Content.ReadAsByteArrayAsync(),
                    response.Content.Headers.TryGetValues("Content-Range", out var range) ? string.Join("", range) : "");
                cache[path] = answer;
            }
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            if (answer.Range.Length > 0)
            {
                context.Response.Headers["Content-Range"] = answer.Range;
            }
            context.Response.ContentLength = answer.Body.Length;
            await context.Response.Body.WriteAsync(answer.Body);
        };
        app.MapGet("/bare/rest/v1/{table}", same);
        app.MapGet("/bare/rest/v1/rpc/{name}", same);
        var orders = ordersDirectory is null ? null : new BareOrders(ordersDirectory);
        if (orders is not null)
        {
            var turn = new SemaphoreSlim(1, 1);
            var next = 20_000_000;
            var body = new byte[64 * 1024];
            app.MapPost("/bare/rest/v1/bestellungen", async context =>
            {
                await turn.WaitAsync();
                try
                {
                    // The body is read whole, as the server reads it, and left unparsed.
                    while (await context.Request.Body.ReadAsync(body) > 0)
                    {
                    }
                    orders.Store(next++);
                }
                finally
                {
                    turn.Release();
                }
                context.Response.StatusCode = StatusCodes.Status201Created;
            });
        }
        await app.StartAsync();
        return new BareHost(app, client, orders);
    }

    internal sealed class BareHost(WebApplication app, HttpClient client, BareOrders? orders) : IAsyncDisposable
    {
        public override string ToString() => app.Urls.First();

        public async ValueTask DisposeAsync()
        {
            client.Dispose();
            await app.DisposeAsync();
            orders?.Dispose();
        }
    }
}

using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Servanto.core;

namespace Servanto.Simulation;

/// <summary>The evening's own access to the backend (seeding, the quota desk, the final look), past the fault layer.</summary>
public sealed class Admin(string url, string key) : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public string Send(HttpMethod method, string path, string? body = null, bool representation = false)
    {
        using var request = new HttpRequestMessage(method, url + path);
        request.Headers.Add("apikey", key);
        if (representation)
        {
            request.Headers.Add("Prefer", "return=representation");
        }

        if (body != null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        using var response = _http.Send(request);
        string text = response.Content.ReadAsStringAsync().Result;
        if ((int)response.StatusCode >= 400)
        {
            throw new HttpRequestException($"{method} {path}: {(int)response.StatusCode} {text}");
        }

        return text;
    }

    public JsonElement[] Rows(string path)
    {
        using var doc = JsonDocument.Parse(Send(HttpMethod.Get, path));
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>
    /// Raises a pool's stock, as the quota screen's stock change will do: conditional on the stock
    /// read, so that a deduction landing in between is not overwritten. Answers the units added.
    /// </summary>
    /// <remarks>The one place to call the quota store operation from once it exists.</remarks>
    public int RaiseStock(int poolId, int by)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var pool = Rows("/rest/v1/inventory_pools?id=eq." + poolId);
            if (pool.Length == 0)
            {
                return 0;
            }

            int stock = pool[0].GetProperty("stock").GetInt32();
            string body = new JsonBody().BeginArray().BeginObject().Integer("stock", stock + by).EndObject().EndArray().ToString();
            using var changed = JsonDocument.Parse(Send(HttpMethod.Patch, $"/rest/v1/inventory_pools?id=eq.{poolId}&stock=eq.{stock}", body, representation: true));
            if (changed.RootElement.GetArrayLength() > 0)
            {
                return by;
            }
        }

        return 0;
    }

    public void Dispose() => _http.Dispose();
}

using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Servanto.core;

namespace Servanto.Simulation;

/// <summary>The evening's own access to the backend (seeding and the final look), past the fault layer.</summary>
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

    public void Dispose() => _http.Dispose();
}

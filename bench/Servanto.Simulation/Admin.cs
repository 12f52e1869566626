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

    /// <summary>The most rows the backend puts in one answer; a longer result is cut there.</summary>
    public const int AnswerCap = 100_000;

    /// <summary>The cap this backend cuts its answers at (<see cref="AnswerCap"/> unless started otherwise).</summary>
    public int Cap { get; init; } = AnswerCap;

    /// <summary>
    /// Every row the read names. An answer cut at the backend's cap is read again page by page (in
    /// the key's order unless the read gives its own), so that a long night's hundred thousand lines
    /// and more are all looked at, not the first hundred thousand.
    /// </summary>
    public JsonElement[] Rows(string path)
    {
        var first = Page(path);
        if (first.Length < Cap || path.Contains("limit=", StringComparison.Ordinal))
        {
            return first;
        }

        string ordered = path.Contains("order=", StringComparison.Ordinal) ? path : path + (path.Contains('?') ? "&" : "?") + "order=id.asc";
        var rows = new List<JsonElement>();
        for (int offset = 0; ; offset += Cap)
        {
            var page = Page($"{ordered}&limit={Cap}&offset={offset}");
            rows.AddRange(page);
            if (page.Length < Cap)
            {
                return rows.ToArray();
            }
        }
    }

    private JsonElement[] Page(string path)
    {
        using var doc = JsonDocument.Parse(Send(HttpMethod.Get, path));
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    public void Dispose() => _http.Dispose();
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace Servanto.Server.Data;

/// <summary>
/// PostgreSQL's LIKE: % any run of characters, _ one character, a backslash takes the next one
/// literally. Matched by a non-backtracking expression, so that no pattern a client sends can make
/// a match take longer than linear time.
/// </summary>
public static class LikePattern
{
    private const int MaxCached = 256;
    private static readonly ConcurrentDictionary<(string, bool), Regex> Cache = new();

    public static bool? Matches(string? value, string? pattern, bool ignoreCase)
    {
        if (value is null || pattern is null)
        {
            return null;
        }
        return For(pattern, ignoreCase).IsMatch(value);
    }

    /// <summary>Builds the expression now, so that a pattern too large to match is refused before the query runs.</summary>
    public static bool CanMatch(string pattern, bool ignoreCase)
    {
        try
        {
            For(pattern, ignoreCase);
            return true;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static Regex For(string pattern, bool ignoreCase)
    {
        if (Cache.TryGetValue((pattern, ignoreCase), out var cached))
        {
            return cached;
        }
        var text = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            switch (c)
            {
                case '%':
                    text.Append(".*");
                    break;
                case '_':
                    text.Append('.');
                    break;
                case '\\' when i + 1 < pattern.Length:
                    text.Append(Regex.Escape(pattern[++i].ToString()));
                    break;
                default:
                    text.Append(Regex.Escape(c.ToString()));
                    break;
            }
        }
        text.Append('$');
        var options = RegexOptions.NonBacktracking | RegexOptions.Singleline | RegexOptions.CultureInvariant;
        if (ignoreCase)
        {
            options |= RegexOptions.IgnoreCase;
        }
        var regex = new Regex(text.ToString(), options);
        if (Cache.Count >= MaxCached)
        {
            Cache.Clear();
        }
        Cache[(pattern, ignoreCase)] = regex;
        return regex;
    }
}

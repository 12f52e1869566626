using System.Globalization;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

public enum FilterOperator
{
    Eq,
    Neq,
    Gt,
    Gte,
    Lt,
    Lte,
    Is,
}

public enum IsValue
{
    Null,
    True,
    False,
}

/// <summary>One filter of the query string, its value already converted to the column's type.</summary>
public sealed record Filter(ColumnInfo Column, FilterOperator Operator, bool Negated, object? Value, IsValue IsValue = IsValue.Null);

public sealed record OrderTerm(ColumnInfo Column, bool Descending, bool NullsFirst);

/// <summary>One entry of a select list: a column, or a related table embedded with its own list.</summary>
public sealed record SelectItem(ColumnInfo? Column, Embedding? Embedding);

public sealed record Embedding(Relationship Relationship, bool ToMany, TableInfo Table, IReadOnlyList<SelectItem> Select)
{
    public string Name => Table.Name;
}

/// <summary>
/// The PostgREST query string of one request: select list, filters, order, limit and offset, checked
/// against the schema. Values are percent-decoded from the raw query string, so a plus sign stays a
/// plus sign as it does in PostgREST.
/// </summary>
public sealed class RestQuery
{
    public required TableInfo Table { get; init; }
    public required IReadOnlyList<SelectItem> Select { get; init; }
    public required IReadOnlyList<Filter> Filters { get; init; }
    public required IReadOnlyList<OrderTerm> Order { get; init; }
    public long? Limit { get; init; }
    public long Offset { get; init; }
    public bool HasSelect { get; init; }

    public static RestQuery Parse(TableInfo table, string? rawQuery)
    {
        IReadOnlyList<SelectItem>? select = null;
        var filters = new List<Filter>();
        IReadOnlyList<OrderTerm> order = [];
        long? limit = null;
        long offset = 0;

        foreach (var (key, value) in Split(rawQuery))
        {
            switch (key)
            {
                case "select":
                    select = ParseSelect(table, value);
                    break;
                case "order":
                    order = ParseOrder(table, value);
                    break;
                case "limit":
                    limit = ParseCount("limit", value);
                    break;
                case "offset":
                    offset = ParseCount("offset", value);
                    break;
                case "columns":
                case "on_conflict":
                    throw new PostgrestException(400, "PGRST100", $"The query parameter '{key}' is not supported by this backend");
                default:
                    filters.Add(ParseFilter(table, key, value));
                    break;
            }
        }

        return new RestQuery
        {
            Table = table,
            Select = select ?? AllColumns(table),
            HasSelect = select is not null,
            Filters = filters,
            Order = order,
            Limit = limit,
            Offset = offset,
        };
    }

    internal static IReadOnlyList<SelectItem> AllColumns(TableInfo table) =>
        table.Columns.Select(c => new SelectItem(c, null)).ToArray();

    internal static IEnumerable<(string Key, string Value)> Split(string? rawQuery)
    {
        if (string.IsNullOrEmpty(rawQuery))
        {
            yield break;
        }
        var text = rawQuery[0] == '?' ? rawQuery[1..] : rawQuery;
        foreach (var part in text.Split('&'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            // UnescapeDataString decodes %XX (UTF-8) and leaves '+' alone.
            yield return (Uri.UnescapeDataString(key), Uri.UnescapeDataString(value));
        }
    }

    private static long ParseCount(string name, string value)
    {
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            return n;
        }
        throw PostgrestException.Parse(name + " parameter", value);
    }

    internal static Filter ParseFilter(TableInfo table, string key, string value)
    {
        var column = table.Find(key) ?? throw PostgrestException.UnknownColumn(table, key);
        var rest = value;
        var negated = false;
        var dot = rest.IndexOf('.');
        if (dot >= 0 && rest[..dot] == "not")
        {
            negated = true;
            rest = rest[(dot + 1)..];
            dot = rest.IndexOf('.');
        }
        if (dot < 0)
        {
            throw PostgrestException.Parse("filter", value);
        }
        var opText = rest[..dot];
        var operand = rest[(dot + 1)..];
        FilterOperator op = opText switch
        {
            "eq" => FilterOperator.Eq,
            "neq" => FilterOperator.Neq,
            "gt" => FilterOperator.Gt,
            "gte" => FilterOperator.Gte,
            "lt" => FilterOperator.Lt,
            "lte" => FilterOperator.Lte,
            "is" => FilterOperator.Is,
            _ => throw PostgrestException.Parse("filter", value),
        };
        if (op == FilterOperator.Is)
        {
            var isValue = operand.ToLowerInvariant() switch
            {
                "null" => IsValue.Null,
                "true" => IsValue.True,
                "false" => IsValue.False,
                _ => throw PostgrestException.Parse("filter", value),
            };
            if (isValue != IsValue.Null && column.Type != ColumnType.Boolean)
            {
                throw new PostgrestException(400, "42804",
                    $"argument of IS {isValue.ToString().ToUpperInvariant()} must be type boolean, not type {column.PgTypeName}");
            }
            return new Filter(column, op, negated, null, isValue);
        }
        return new Filter(column, op, negated, ConvertText(column, operand));
    }

    /// <summary>Converts a value given as text (a filter operand) to the column's stored form.</summary>
    internal static object ConvertText(ColumnInfo column, string text)
    {
        switch (column.Type)
        {
            case ColumnType.Integer:
                if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                {
                    return InRange(column, l, text.Trim());
                }
                if (IsIntegerText(text.Trim()))
                {
                    throw PostgrestException.OutOfRange(text.Trim());
                }
                break;
            case ColumnType.Number:
                if (double.TryParse(text.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                        CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                {
                    return InRange(d);
                }
                break;
            case ColumnType.Boolean:
                var b = ParseBoolean(text);
                if (b is not null)
                {
                    return b.Value ? 1L : 0L;
                }
                break;
            default:
                return text;
        }
        throw PostgrestException.InvalidValue(column, text);
    }

    /// <summary>
    /// Every integer column is a PostgreSQL integer. Keeping values inside it also keeps sums and
    /// products of them (stock times amount) far from the 64-bit edge where SQLite would turn them
    /// into floating point.
    /// </summary>
    internal static long InRange(ColumnInfo column, long value, string text) =>
        value is < int.MinValue or > int.MaxValue ? throw PostgrestException.OutOfRange(text) : value;

    /// <summary>Money is numeric(12,2): ten billion and more does not fit.</summary>
    internal const double MoneyLimit = 1e10;

    internal static double InRange(double value) =>
        Math.Abs(Math.Round(value, 2)) >= MoneyLimit ? throw PostgrestException.NumericOverflow() : value;

    internal static bool IsIntegerText(string text)
    {
        var digits = text.AsSpan();
        if (digits.Length > 0 && (digits[0] == '-' || digits[0] == '+'))
        {
            digits = digits[1..];
        }
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>The spellings PostgreSQL accepts for a boolean.</summary>
    internal static bool? ParseBoolean(string text) => text.Trim().ToLowerInvariant() switch
    {
        "t" or "true" or "y" or "yes" or "on" or "1" => true,
        "f" or "false" or "n" or "no" or "off" or "0" => false,
        _ => null,
    };

    internal static IReadOnlyList<OrderTerm> ParseOrder(TableInfo table, string value)
    {
        var terms = new List<OrderTerm>();
        foreach (var raw in value.Split(','))
        {
            var parts = raw.Trim().Split('.');
            if (parts[0].Length == 0 || parts.Length > 3)
            {
                throw PostgrestException.Parse("order", value);
            }
            var column = table.Find(parts[0]) ?? throw PostgrestException.UnknownColumn(table, parts[0]);
            var descending = false;
            bool? nullsFirst = null;
            for (var i = 1; i < parts.Length; i++)
            {
                switch (parts[i])
                {
                    case "asc" when i == 1:
                        descending = false;
                        break;
                    case "desc" when i == 1:
                        descending = true;
                        break;
                    case "nullsfirst" when nullsFirst is null:
                        nullsFirst = true;
                        break;
                    case "nullslast" when nullsFirst is null:
                        nullsFirst = false;
                        break;
                    default:
                        throw PostgrestException.Parse("order", value);
                }
            }
            // PostgreSQL sorts nulls as if larger than any value unless told otherwise.
            terms.Add(new OrderTerm(column, descending, nullsFirst ?? descending));
        }
        return terms;
    }

    /// <summary>
    /// The terminals embed one level. Every further level can multiply the answer (a parent
    /// embedded back into its child repeats all its children), so a few levels are allowed and
    /// deeper lists are refused before anything is read.
    /// </summary>
    public const int MaxEmbeddingDepth = 3;

    internal static IReadOnlyList<SelectItem> ParseSelect(TableInfo table, string value) => ParseSelect(table, value, value, 0);

    private static IReadOnlyList<SelectItem> ParseSelect(TableInfo table, string value, string whole, int depth)
    {
        var text = value.Trim();
        if (text.Length == 0)
        {
            return AllColumns(table);
        }
        var items = new List<SelectItem>();
        foreach (var part in SplitTopLevel(text, whole))
        {
            var item = part.Trim();
            if (item.Length == 0)
            {
                throw PostgrestException.Parse("select parameter", whole);
            }
            if (item == "*")
            {
                items.AddRange(AllColumns(table));
                continue;
            }
            var open = item.IndexOf('(');
            if (open < 0)
            {
                var column = table.Find(item) ?? throw PostgrestException.UnknownColumn(table, item);
                items.Add(new SelectItem(column, null));
                continue;
            }
            if (item[^1] != ')')
            {
                throw PostgrestException.Parse("select parameter", whole);
            }
            var name = item[..open].Trim();
            var inner = item[(open + 1)..^1];
            var related = Schema.Find(name);
            Relationship? relationship = null;
            var toMany = false;
            if (related is not null)
            {
                relationship = Schema.Relationships.FirstOrDefault(r => r.Parent == table && r.Child == related);
                toMany = relationship is not null;
                relationship ??= Schema.Relationships.FirstOrDefault(r => r.Child == table && r.Parent == related);
            }
            if (related is null || relationship is null)
            {
                throw new PostgrestException(400, "PGRST200",
                    $"Could not find a relationship between '{table.Name}' and '{name}' in the schema cache",
                    $"Searched for a foreign key relationship between '{table.Name}' and '{name}' in the schema 'public', but no matches were found.");
            }
            if (inner.Trim().Length == 0)
            {
                throw PostgrestException.Parse("select parameter", whole);
            }
            if (depth + 1 > MaxEmbeddingDepth)
            {
                throw PostgrestException.Parse("select parameter", whole,
                    $"embedded resources may be nested at most {MaxEmbeddingDepth} levels deep");
            }
            if (items.Any(i => i.Embedding?.Table == related))
            {
                throw new PostgrestException(400, "42712", $"table name \"{related.Name}\" specified more than once");
            }
            items.Add(new SelectItem(null, new Embedding(relationship, toMany, related, ParseSelect(related, inner, whole, depth + 1))));
        }
        return items;
    }

    private static List<string> SplitTopLevel(string text, string whole)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '(':
                    depth++;
                    break;
                case ')':
                    depth--;
                    if (depth < 0)
                    {
                        throw PostgrestException.Parse("select parameter", whole);
                    }
                    break;
                case ',' when depth == 0:
                    parts.Add(text[start..i]);
                    start = i + 1;
                    break;
            }
        }
        if (depth != 0)
        {
            throw PostgrestException.Parse("select parameter", whole);
        }
        parts.Add(text[start..]);
        return parts;
    }
}

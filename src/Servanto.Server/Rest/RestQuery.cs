/*
 * Turns the raw query string of a request on one table into a RestQuery. Parse walks the decoded
 * key and value pairs that Split yields and gives each value to the parser for its key; a key it
 * does not know is taken as the column of a filter. Names are looked up in the given table, and
 * embedded tables in Schema, so the result holds column and table objects instead of text. Groups
 * and embeddings recurse, passing down a depth that is checked against a limit. The parsers keep
 * no state between calls, and the first fault throws a PostgrestException, so a caller gets a
 * whole query or none.
 */
using System.Globalization;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// Negation is not an operator of its own: ParseFilter strips a leading "not." and sets Negated, so
/// "not.eq.5" is Eq with Negated true.
/// </summary>
public enum FilterOperator
{
    Eq,
    Neq,
    Gt,
    Gte,
    Lt,
    Lte,
    /// <summary>
    /// The operand is in Filter.IsValue; Filter.Value stays null.
    /// </summary>
    Is,
    /// <summary>
    /// The value is an object array, and an empty one for "in.()".
    /// </summary>
    In,
    Like,
    ILike,
}

/// <summary>
/// Means something only beside FilterOperator.Is; a filter with another operator carries the
/// default Null here.
/// </summary>
public enum IsValue
{
    Null,
    True,
    False,
}

/// <summary>A condition of the query string: one filter, or an and/or group of conditions.</summary>
public abstract record Condition(bool Negated);

/// <summary>
/// One filter of the query string, its value already converted to the column's type (for
/// <see cref="FilterOperator.In"/> a list of values, for the like operators the pattern).
/// </summary>
public sealed record Filter(ColumnInfo Column, FilterOperator Operator, bool Negated, object? Value, IsValue IsValue = IsValue.Null)
    : Condition(Negated);

/// <summary><c>or=(…)</c>, <c>and=(…)</c> and their nested forms.</summary>
public sealed record ConditionGroup(bool Or, bool Negated, IReadOnlyList<Condition> Conditions) : Condition(Negated);

/// <summary>
/// NullsFirst is already settled when ParseOrder builds the term: if the request does not say, it
/// equals Descending.
/// </summary>
public sealed record OrderTerm(ColumnInfo Column, bool Descending, bool NullsFirst);

/// <summary>One entry of a select list: a column, or a related table embedded with its own list.</summary>
public sealed record SelectItem(ColumnInfo? Column, Embedding? Embedding);

/// <summary>
/// ToMany is true when Table is the child of the table whose list embeds it, false when it is the
/// parent. The columns in Select belong to Table, not to the embedding table.
/// </summary>
public sealed record Embedding(Relationship Relationship, bool ToMany, TableInfo Table, IReadOnlyList<SelectItem> Select)
{
    /// <summary>
    /// ParseSelect refuses a table embedded twice in one list, so two embeddings side by side do
    /// not share a name.
    /// </summary>
    public string Name => Table.Name;
}

/// <summary>
/// The PostgREST query string of one request: select list, filters, order, limit and offset, checked
/// against the schema. Values are decoded from the raw query string as PostgREST decodes them (a plus
/// sign is a space).
/// </summary>
public sealed class RestQuery
{
    public required TableInfo Table { get; init; }
    public required IReadOnlyList<SelectItem> Select { get; init; }
    /// <summary>
    /// In the order of the query string, with repeats kept: "a=gte.1&amp;a=lt.9" gives two filters
    /// on the same column.
    /// </summary>
    public required IReadOnlyList<Condition> Filters { get; init; }

    /// <summary>The <c>columns</c> parameter of an insert: only these keys are taken from each object.</summary>
    public IReadOnlyList<ColumnInfo>? Columns { get; init; }

    /// <summary>The <c>on_conflict</c> parameter of an upsert.</summary>
    public ColumnInfo? OnConflict { get; init; }
    public required IReadOnlyList<OrderTerm> Order { get; init; }
    /// <summary>
    /// Null when no limit was sent, which differs from a limit of 0.
    /// </summary>
    public long? Limit { get; init; }
    public long Offset { get; init; }
    /// <summary>
    /// True once a select parameter was sent, even an empty one. Select cannot tell this, as it
    /// holds all columns in both cases.
    /// </summary>
    public bool HasSelect { get; init; }

    /// <summary>
    /// Filters and groups add up, but for the other parameters the last one wins; an earlier one is
    /// still parsed, so a fault in it still throws. A column named like one of the keys below
    /// cannot be filtered at this level, only within a group, as in "and=(limit.eq.5)".
    /// </summary>
    public static RestQuery Parse(TableInfo table, string? rawQuery)
    {
        IReadOnlyList<SelectItem>? select = null;
        var filters = new List<Condition>();
        IReadOnlyList<ColumnInfo>? columns = null;
        ColumnInfo? onConflict = null;
        IReadOnlyList<OrderTerm> order = [];
        long? limit = null;
        long offset = 0;

        // Split is lazy, so the parameters are checked one at a time and the leftmost fault
        // decides the error.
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
                    columns = ParseColumns(table, value);
                    break;
                case "on_conflict":
                    onConflict = ParseOnConflict(table, value);
                    break;
                case "or":
                case "and":
                case "not.or":
                case "not.and":
                    filters.Add(ParseGroup(table, key, value, 0));
                    break;
                // A misspelt parameter name ends up here too, and is looked up as a column.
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
            Columns = columns,
            OnConflict = onConflict,
            Order = order,
            Limit = limit,
            Offset = offset,
        };
    }

    internal static IReadOnlyList<SelectItem> AllColumns(TableInfo table) =>
        table.Columns.Select(c => new SelectItem(c, null)).ToArray();

    /// <summary>
    /// Keeps order and duplicates: "?a=eq.1&amp;&amp;b" gives ("a", "eq.1") and ("b", "").
    /// </summary>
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
            // Only the first equals sign divides, so a value may hold more: "a=eq.b=c" has the
            // value "eq.b=c".
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            // Decoding must come after the splitting. Done earlier, a %26 or %3D within a value
            // would turn into a separator.
            yield return (Decode(key), Decode(value));
        }
    }

    /// <summary>
    /// A query-string part as PostgREST reads it: a plus sign is a space (form encoding, which the
    /// official JavaScript client uses for spaces in filter values), %2B a plus sign, %XX UTF-8.
    /// </summary>
    private static string Decode(string part) =>
        Uri.UnescapeDataString(part.Contains('+') ? part.Replace('+', ' ') : part);

    /// <summary>
    /// NumberStyles.None admits digits alone, so the result is never negative. An empty value,
    /// "-1", "+1", " 1" and a number past the 64-bit range are all refused.
    /// </summary>
    private static long ParseCount(string name, string value)
    {
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            return n;
        }
        throw PostgrestException.Parse(name + " parameter", value);
    }

    /// <summary>A list of column names as clients send it: plain or in double quotes, separated by commas.</summary>
    private static IReadOnlyList<ColumnInfo> ParseColumns(TableInfo table, string value)
    {
        var columns = new List<ColumnInfo>();
        foreach (var raw in SplitList(value, "columns parameter"))
        {
            var name = raw.Trim();
            // SplitList returns at least one item, so an empty parameter is refused here, as is
            // "a,,b".
            if (name.Length == 0)
            {
                throw PostgrestException.Parse("columns parameter", value);
            }
            var column = table.Find(name) ?? throw PostgrestException.UnknownBodyColumn(table, name);
            // A repeated name is dropped and the first position stands: "a,b,a" gives a, b.
            if (!columns.Contains(column))
            {
                columns.Add(column);
            }
        }
        return columns;
    }

    /// <summary>
    /// Names are looked up before they are counted, so a list with an unknown name reports that
    /// name and not the missing constraint.
    /// </summary>
    private static ColumnInfo ParseOnConflict(TableInfo table, string value)
    {
        var names = SplitList(value, "on_conflict parameter").Select(n => n.Trim()).ToList();
        var columns = names.Select(n => table.Find(n) ?? throw PostgrestException.UnknownColumn(table, n)).ToList();
        // The tables have single-column unique keys only; anything else matches no constraint.
        if (columns.Count != 1 || !(columns[0].IsKey || columns[0].Unique))
        {
            throw new PostgrestException(400, "42P10", "there is no unique or exclusion constraint matching the ON CONFLICT target");
        }
        return columns[0];
    }

    // Nested groups beyond this are refused: each level is a level of recursion here and in SQLite.
    private const int MaxGroupDepth = 8;

    /// <summary><c>or=(a.eq.1,b.not.in.(2,3),and(c.gt.1,d.is.null))</c> and the like.</summary>
    private static ConditionGroup ParseGroup(TableInfo table, string key, string value, int depth)
    {
        // The outermost group has depth 0, so depths 0 to 7 pass, which makes eight levels.
        // Checking first stops the recursion before the deeper text is split.
        if (depth >= MaxGroupDepth)
        {
            throw PostgrestException.Parse("logic tree", value, $"logic trees may be nested at most {MaxGroupDepth} levels deep");
        }
        var negated = key.StartsWith("not.", StringComparison.Ordinal);
        // Both callers pass one of four spellings, so what is not "or" here is "and".
        var or = (negated ? key[4..] : key) == "or";
        var text = value.Trim();
        // The length test comes first because indexing an empty value would throw. The two
        // parentheses need not be a pair: "(a),(b)" passes, and SplitList then refuses "a),(b" at
        // its first closing one.
        if (text.Length < 2 || text[0] != '(' || text[^1] != ')')
        {
            throw PostgrestException.Parse("logic tree", value);
        }
        var conditions = new List<Condition>();
        foreach (var raw in SplitList(text[1..^1], "logic tree"))
        {
            var item = raw.Trim();
            // An item is a nested group only if the text before its first parenthesis is one of
            // the four words. "id.in.(1,2)" has the head "id.in." and goes on as a filter.
            var open = item.IndexOf('(');
            var head = open > 0 ? item[..open] : "";
            if (head is "or" or "and" or "not.or" or "not.and")
            {
                // The slice keeps its parentheses, since ParseGroup expects them around its value.
                conditions.Add(ParseGroup(table, head, item[open..], depth + 1));
                continue;
            }
            // The column ends at the first dot and the rest is left to ParseFilter:
            // "b.not.in.(2,3)" becomes "b" and "not.in.(2,3)". An item without a dot, or starting
            // with one, is refused.
            var dot = item.IndexOf('.');
            if (dot <= 0)
            {
                throw PostgrestException.Parse("logic tree", value);
            }
            conditions.Add(ParseFilter(table, item[..dot], item[(dot + 1)..]));
        }
        if (conditions.Count == 0)
        {
            throw PostgrestException.Parse("logic tree", value);
        }
        return new ConditionGroup(or, negated, conditions);
    }

    /// <summary>
    /// Splits at commas outside parentheses and double quotes; a quoted item loses its quotes and
    /// backslash escapes inside them, as in PostgREST's lists.
    /// </summary>
    internal static List<string> SplitList(string text, string what)
    {
        // The result is never empty: "" gives one empty item and "a," gives "a" and "". Callers
        // must deal with blank items themselves, and trim where spaces do not count.
        var items = new List<string>();
        var current = new System.Text.StringBuilder();
        var depth = 0;
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // The character after a backslash is taken as it is, so an escaped quote does not
                // end the string. A backslash at the very end has nothing to escape, and the open
                // quote then fails the check after the loop.
                if (c == '\\' && i + 1 < text.Length)
                {
                    current.Append(text[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                    // Within parentheses the quotes stay, because that text is split again by a
                    // later call. In and(a.eq."x,y") the inner call must still see that the comma
                    // is quoted.
                    if (depth > 0)
                    {
                        current.Append(c);
                    }
                }
                else
                {
                    current.Append(c);
                }
                // Skips the switch, so commas and parentheses in quotes are plain text.
                continue;
            }
            switch (c)
            {
                case '"':
                    // A quote may open in the middle of an item: a.eq."x,y" comes out as a.eq.x,y.
                    quoted = true;
                    if (depth > 0)
                    {
                        current.Append(c);
                    }
                    break;
                case '(':
                    depth++;
                    current.Append(c);
                    break;
                case ')':
                    depth--;
                    if (depth < 0)
                    {
                        throw PostgrestException.Parse(what, text);
                    }
                    current.Append(c);
                    break;
                // A comma within parentheses falls to the default case and stays in its item, so
                // "a.eq.1,b.in.(2,3)" gives two items.
                case ',' when depth == 0:
                    items.Add(current.ToString());
                    current.Clear();
                    break;
                default:
                    current.Append(c);
                    break;
            }
        }
        if (depth != 0 || quoted)
        {
            throw PostgrestException.Parse(what, text);
        }
        items.Add(current.ToString());
        return items;
    }

    /// <summary>
    /// Reads "[not.]operator.operand" for top-level parameters and group items alike. Only the dots
    /// before the operand divide, so "not.gte.1.5" is Gte, negated, with the operand "1.5".
    /// </summary>
    internal static Filter ParseFilter(TableInfo table, string key, string value)
    {
        var column = table.Find(key) ?? throw PostgrestException.UnknownColumn(table, key);
        var rest = value;
        var negated = false;
        var dot = rest.IndexOf('.');
        // Only one "not" is stripped; in "not.not.eq.1" the second is read as an operator and
        // refused. The test for a dot must come first, as the slice would throw on -1.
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
            "in" => FilterOperator.In,
            "like" => FilterOperator.Like,
            "ilike" => FilterOperator.ILike,
            _ => throw PostgrestException.Parse("filter", value),
        };
        if (op == FilterOperator.In)
        {
            var list = operand.Trim();
            if (list.Length < 2 || list[0] != '(' || list[^1] != ')')
            {
                throw PostgrestException.Parse("filter", value);
            }
            var inner = list[1..^1];
            // A blank list must not reach SplitList, which would return one empty item: "in.()" is
            // a list of no values, while in.("") holds one empty text. Items of a text column keep
            // their spaces, so "in.(a, b)" holds "a" and " b".
            var values = inner.Trim().Length == 0
                ? []
                : SplitList(inner, "filter").Select(v => ConvertText(column, v)).ToArray();
            return new Filter(column, op, negated, values);
        }
        if (op is FilterOperator.Like or FilterOperator.ILike)
        {
            if (column.Type != ColumnType.Text)
            {
                throw new PostgrestException(404, "42883", $"operator does not exist: {column.PgTypeName} ~~{(op == FilterOperator.ILike ? "*" : "")} unknown",
                    hint: "No operator matches the given name and argument types. You might need to add explicit type casts.");
            }
            // PostgREST takes * for %, so that patterns need no percent-encoding in a URL.
            var pattern = operand.Replace('*', '%');
            // Runs on the pattern after the replacement, the form that the filter carries, so one
            // that is too complex is refused while parsing.
            if (!LikePattern.CanMatch(pattern, op == FilterOperator.ILike))
            {
                throw new PostgrestException(400, "54001", "the pattern is too complex to match");
            }
            return new Filter(column, op, negated, pattern);
        }
        if (op == FilterOperator.Is)
        {
            // Case does not matter here, unlike in the operator names, but spaces around the word
            // are refused.
            var isValue = operand.ToLowerInvariant() switch
            {
                "null" => IsValue.Null,
                "true" => IsValue.True,
                "false" => IsValue.False,
                _ => throw PostgrestException.Parse("filter", value),
            };
            // A null test fits every column type; only true and false need a boolean column.
            if (isValue != IsValue.Null && column.Type != ColumnType.Boolean)
            {
                throw new PostgrestException(400, "42804",
                    $"argument of IS {isValue.ToString().ToUpperInvariant()} must be type boolean, not type {column.PgTypeName}");
            }
            return new Filter(column, op, negated, null, isValue);
        }
        // "null" has no special meaning for these operators: "eq.null" on a text column compares
        // with the text "null", and on an integer column it is an invalid value.
        return new Filter(column, op, negated, ConvertText(column, operand));
    }

    /// <summary>Converts a value given as text (a filter operand) to the column's stored form.</summary>
    internal static object ConvertText(ColumnInfo column, string text)
    {
        // Gives a long for an integer, a double for a number, 1L or 0L for a boolean, and the text
        // itself, untrimmed, for other types. A case that breaks out has failed to convert and
        // reaches the throw at the end.
        switch (column.Type)
        {
            case ColumnType.Integer:
                // Parsed as 64 bits and then held to 32 by InRange, so "3000000000" is reported as
                // out of range.
                if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                {
                    return InRange(column, l, text.Trim());
                }
                // TryParse fails alike for "12x" and for twenty nines. The second is a proper
                // integer that is too long, so it gets the out-of-range error; the first breaks
                // out as an invalid value.
                if (IsIntegerText(text.Trim()))
                {
                    throw PostgrestException.OutOfRange(text.Trim());
                }
                break;
            case ColumnType.Number:
                // The finite check is needed because TryParse also accepts "NaN" and "Infinity",
                // whatever the styles.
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

    /// <summary>
    /// Rounds before comparing, as two decimals are what must fit: 9999999999.996 rounds to ten
    /// billion and is refused, 9999999999.994 passes. The value is returned unrounded.
    /// </summary>
    internal static double InRange(double value) =>
        Math.Abs(Math.Round(value, 2)) >= MoneyLimit ? throw PostgrestException.NumericOverflow() : value;

    /// <summary>
    /// One optional sign and then at least one ASCII digit, of any length; "" and "-" are false.
    /// </summary>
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

    /// <summary>
    /// Each term is a column, then an optional direction, then an optional place for nulls.
    /// "a.desc,b" gives a descending with nulls first and b ascending with nulls last. Quotes are
    /// not understood here, and an empty parameter is refused, unlike an empty select.
    /// </summary>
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
            // Null means not stated yet. It lets the guards below refuse a second nulls option and
            // leaves the default to the direction.
            bool? nullsFirst = null;
            for (var i = 1; i < parts.Length; i++)
            {
                switch (parts[i])
                {
                    // A direction counts only right after the column, so "a.nullsfirst.desc" is
                    // refused.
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

    /// <summary>
    /// The most columns one select list may name, embeddings and every <c>*</c> counted: naming
    /// the columns again and again makes every row of the answer as long as the list, so one
    /// short request could have the backend write and a client hold a thousand times the table.
    /// </summary>
    public const int MaxSelectColumns = 256;

    /// <summary>
    /// The columns are counted once the whole tree is built, because the limit is on the sum over
    /// all levels and each "*" has by then become its columns.
    /// </summary>
    internal static IReadOnlyList<SelectItem> ParseSelect(TableInfo table, string value)
    {
        var items = ParseSelect(table, value, value, 0);
        if (CountColumns(items) > MaxSelectColumns)
        {
            throw PostgrestException.Parse("select parameter", value, $"a select list may name at most {MaxSelectColumns} columns");
        }
        return items;
    }

    /// <summary>
    /// An embedding adds its own columns but nothing for itself: "id,child(a,b)" counts 3.
    /// </summary>
    private static int CountColumns(IReadOnlyList<SelectItem> items) =>
        items.Sum(i => i.Embedding is { } embedding ? CountColumns(embedding.Select) : 1);

    /// <summary>
    /// Value is the list of this level, whose names belong to table; whole is the full parameter,
    /// passed down for error messages.
    /// </summary>
    private static IReadOnlyList<SelectItem> ParseSelect(TableInfo table, string value, string whole, int depth)
    {
        var text = value.Trim();
        // Only the outermost list can be blank here, since a blank embedded list is refused before
        // the recursion.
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
            // Repeats are kept: "*,id" holds id twice, and both count towards the limit.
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
            // Refuses text after the list, as in "child(id)x". "a(b)(c)" gets past, but its inner
            // text "b)(c" is refused by SplitTopLevel one level down.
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
                // The to-many direction is tried first, so a table that refers to itself is
                // embedded as its children.
                relationship = Schema.Relationships.FirstOrDefault(r => r.Parent == table && r.Child == related);
                // Must be set before the next line, after which a relationship found in either
                // direction is non-null.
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
            // Tests the depth the embedding would have: "a(b(c(id)))" reaches 3 and passes, one
            // more level is refused.
            if (depth + 1 > MaxEmbeddingDepth)
            {
                throw PostgrestException.Parse("select parameter", whole,
                    $"embedded resources may be nested at most {MaxEmbeddingDepth} levels deep");
            }
            // Looks at this list alone; the same table may appear again at another level.
            if (items.Any(i => i.Embedding?.Table == related))
            {
                throw new PostgrestException(400, "42712", $"table name \"{related.Name}\" specified more than once");
            }
            items.Add(new SelectItem(null, new Embedding(relationship, toMany, related, ParseSelect(related, inner, whole, depth + 1))));
        }
        return items;
    }

    /// <summary>
    /// Unlike SplitList it gives quotes no meaning and leaves the parts as they were written. A
    /// trailing comma yields an empty last part, which ParseSelect refuses.
    /// </summary>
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
                    // The total at the end would miss "a)(b", where the parentheses balance but
                    // close before they open.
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

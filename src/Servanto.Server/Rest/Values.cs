using System.Runtime.InteropServices;
using System.Text.Json;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>Turns JSON request values into the stored form of a column, with PostgreSQL's input rules.</summary>
internal static class Values
{
    public static object? FromJson(ColumnInfo column, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return RestQuery.ConvertText(column, Text(element));
        }

        switch (column.Type)
        {
            case ColumnType.Text:
                // PostgreSQL stores the JSON text of a non-string value given for a text column.
                // The parser has not looked inside its strings; bytes that are not UTF-8 are
                // malformed input.
                return RawText(element);
            case ColumnType.Integer when element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var l):
                // The text is only needed to name a value out of range.
                return l is >= int.MinValue and <= int.MaxValue ? l : RestQuery.InRange(column, l, RawText(element));
            case ColumnType.Integer when element.ValueKind == JsonValueKind.Number && RestQuery.IsIntegerText(RawText(element)):
                throw PostgrestException.OutOfRange(RawText(element));
            case ColumnType.Number when element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var d) && double.IsFinite(d):
                return RestQuery.InRange(d);
            case ColumnType.Boolean when element.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return element.ValueKind == JsonValueKind.True ? 1L : 0L;
            case ColumnType.Boolean when element.ValueKind == JsonValueKind.Number:
                var b = RestQuery.ParseBoolean(RawText(element));
                if (b is not null)
                {
                    return b.Value ? 1L : 0L;
                }
                break;
        }
        throw PostgrestException.InvalidValue(column, RawText(element));
    }

    /// <summary>
    /// The JSON text of a value. The parser has not looked inside the strings of a nested value;
    /// bytes there that are not UTF-8 are malformed input.
    /// </summary>
    public static string RawText(JsonElement element) =>
        System.Text.Unicode.Utf8.IsValid(JsonMarshal.GetRawUtf8Value(element))
            ? element.GetRawText()
            : throw PostgrestException.InvalidJson();

    // The parser lets a lone surrogate escape such as "\ud800" through and only refuses it when the
    // text is taken out; it is malformed input, not a fault of the server.
    public static string Text(JsonElement element)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw PostgrestException.InvalidJson();
        }
    }

    public static string Name(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw PostgrestException.InvalidJson();
        }
    }

    /// <summary>
    /// Reads one object of a request body into column values, in the order given, rejecting names
    /// that are not columns of <paramref name="table"/>.
    /// </summary>
    public static Dictionary<ColumnInfo, object?> Row(TableInfo table, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw PostgrestException.InvalidJson();
        }
        var row = new Dictionary<ColumnInfo, object?>(table.Columns.Count);
        foreach (var property in element.EnumerateObject())
        {
            var name = Name(property);
            var column = table.Find(name) ?? throw PostgrestException.UnknownBodyColumn(table, name);
            var value = FromJson(column, property.Value);
            // An identity key given as null is not "make one up" in PostgreSQL but a null key.
            if (value is null && column.IsKey)
            {
                throw PostgrestException.NullValue(table, column);
            }
            row[column] = value;
        }
        return row;
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Servanto.core;

/// <summary>
/// Turns backend response bodies into records. A body that is not the JSON the caller expects
/// makes the Try methods answer false; callers treat that exactly like a failed request.
/// </summary>
public static class BackendJson
{
    private static ServantoJsonContext Context => ServantoJsonContext.Default;

    // Each collection with the reader of its one array member. Reading the body as that array is
    // what enclosing it under the member name amounts to, except that a body which is more than one
    // array ("[...], \"items\": [...]") is refused instead of half-read.
    private static readonly Dictionary<Type, Func<string, object>> ArrayReaders = new()
    {
        [typeof(ItemCollection)] = b => new ItemCollection { items = ReadRows(b, Context.ItemArray) },
        [typeof(BillCollection)] = b => new BillCollection { bills = ReadRows(b, Context.BillArray) },
        [typeof(KellnerCollection)] = b => new KellnerCollection { kellner = ReadRows(b, Context.kellnerArray) },
        [typeof(AufsNamenCollection)] = b => new AufsNamenCollection { namen = ReadRows(b, Context.AufsNamenArray) },
        [typeof(AufgeschriebenFullCollection)] = b => new AufgeschriebenFullCollection { aufgList = ReadRows(b, Context.AufgeschriebenFullArray) },
        [typeof(InventoryPoolCollection)] = b => new InventoryPoolCollection { pools = ReadRows(b, Context.InventoryPoolItemArray) },
        [typeof(InventoryMappingCollection)] = b => new InventoryMappingCollection { mappings = ReadRows(b, Context.InventoryMappingItemArray) },
        [typeof(InventoryCollection)] = b => new InventoryCollection { inventory = ReadRows(b, Context.InventoryItemArray) },
    };

    /// <summary>
    /// The array rule: the body, a JSON array of rows, becomes the collection whose one array field
    /// holds the rows; an empty array gives a zero-length array.
    /// </summary>
    public static bool TryReadArray<TCollection>(string? body, [NotNullWhen(true)] out TCollection? collection)
        where TCollection : class
    {
        collection = null;
        if (body == null || !ArrayReaders.TryGetValue(typeof(TCollection), out var read))
        {
            return false;
        }

        try
        {
            collection = (TCollection)read(body);
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return false;
        }
    }

    private static T[] ReadRows<T>(string body, JsonTypeInfo<T[]> info) where T : class
    {
        var rows = JsonSerializer.Deserialize(body, info) ?? [];
        foreach (var row in rows)
        {
            if (row == null)
            {
                throw new JsonException("An array of rows holds null.");
            }
        }

        return rows;
    }

    private static bool IsReadFailure(Exception e) =>
        e is JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException;

    /// <summary>
    /// The single-row rule for responses that hold at most one row (a waiter by name, the counter
    /// procedure's result). Answers true with <paramref name="row"/> null when the array is empty.
    /// When a backend answers with several rows the first one counts, so that a duplicate row in
    /// the backend cannot block the caller for good.
    /// </summary>
    public static bool TryReadSingle<T>(string? body, out T? row) where T : class =>
        TryReadSingle(body, (JsonTypeInfo<T[]>)ServantoJsonContext.Default.GetTypeInfo(typeof(T[]))!, out row);

    /// <summary>The single-row rule with a reader of another context, for a row type declared outside core.</summary>
    public static bool TryReadSingle<T>(string? body, JsonTypeInfo<T[]> info, out T? row) where T : class
    {
        row = null;
        if (body == null)
        {
            return false;
        }

        if (body.Length <= 2)
        {
            // "[]" (or anything as short) is the empty array: no row exists.
            return true;
        }

        string trimmed = body.Trim();

        if (!TryRead(trimmed, info, out T[]? rows))
        {
            return false;
        }

        if (rows.Length == 0)
        {
            return true;
        }

        row = rows[0];
        return row != null;
    }

    /// <summary>Reads one JSON value as <typeparamref name="T"/>; false when the text is not that value.</summary>
    public static bool TryRead<T>(string text, [NotNullWhen(true)] out T? value) where T : class =>
        TryRead(text, (JsonTypeInfo<T>)ServantoJsonContext.Default.GetTypeInfo(typeof(T))!, out value);

    private static bool TryRead<T>(string text, JsonTypeInfo<T> info, [NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        try
        {
            value = JsonSerializer.Deserialize(text, info);
            return value != null;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            value = null;
            return false;
        }
    }
}

/// <summary>The generated reader for every record; fields are read by exact (case-sensitive) name.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    Converters =
    [
        typeof(NullAsEmptyTextConverter),
        typeof(NullAsZeroUInt32Converter),
        typeof(NullAsZeroInt32Converter),
        typeof(NullAsZeroSingleConverter),
        typeof(NullAsFalseConverter),
    ])]
[JsonSerializable(typeof(ItemCollection))]
[JsonSerializable(typeof(Item[]))]
[JsonSerializable(typeof(BillCollection))]
[JsonSerializable(typeof(Bill[]))]
[JsonSerializable(typeof(Counter))]
[JsonSerializable(typeof(Counter[]))]
[JsonSerializable(typeof(KellnerCollection))]
[JsonSerializable(typeof(kellner[]))]
[JsonSerializable(typeof(AufsNamenCollection))]
[JsonSerializable(typeof(AufsNamen[]))]
[JsonSerializable(typeof(AufgeschriebenFullCollection))]
[JsonSerializable(typeof(AufgeschriebenFull[]))]
[JsonSerializable(typeof(InventoryPoolCollection))]
[JsonSerializable(typeof(InventoryPoolItem[]))]
[JsonSerializable(typeof(InventoryMappingCollection))]
[JsonSerializable(typeof(InventoryMappingItem[]))]
[JsonSerializable(typeof(InventoryCollection))]
[JsonSerializable(typeof(InventoryItem[]))]
public sealed partial class ServantoJsonContext : JsonSerializerContext
{
}

// A member that is null keeps the field's construction default. These converters give that
// default back for a null token; everything else must be a value of the field's own JSON type.

public sealed class NullAsEmptyTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            _ => throw new JsonException($"Expected a text, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

public sealed class NullAsZeroUInt32Converter : JsonConverter<uint>
{
    public override bool HandleNull => true;

    public override uint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return 0;
        }

        if (reader.TokenType == JsonTokenType.Number && reader.TryGetUInt32(out uint v))
        {
            return v;
        }

        throw new JsonException($"Expected an unsigned 32-bit number, found {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, uint value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

public sealed class NullAsZeroInt32Converter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        NullAsInt32.Read(ref reader, 0);

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>For <c>amount</c>, whose default is one unit.</summary>
public sealed class NullAsOneConverter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        NullAsInt32.Read(ref reader, 1);

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal static class NullAsInt32
{
    public static int Read(ref Utf8JsonReader reader, int whenNull)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return whenNull;
        }

        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
        {
            return v;
        }

        throw new JsonException($"Expected a 32-bit number, found {reader.TokenType}.");
    }

    public static bool ReadBool(ref Utf8JsonReader reader, bool whenNull) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => whenNull,
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new JsonException($"Expected true or false, found {reader.TokenType}."),
        };
}

public sealed class NullAsZeroSingleConverter : JsonConverter<float>
{
    public override bool HandleNull => true;

    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return 0f;
        }

        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float v) && float.IsFinite(v))
        {
            return v;
        }

        throw new JsonException($"Expected a number within single precision, found {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

public sealed class NullAsFalseConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;

    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        NullAsInt32.ReadBool(ref reader, false);

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

/// <summary>For <c>is_active</c>, whose default is an active pool.</summary>
public sealed class NullAsTrueConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;

    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        NullAsInt32.ReadBool(ref reader, true);

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

/// <summary>A null array reads as an empty one; a null row inside an array is not a row and fails the read.</summary>
public sealed class NullAsEmptyArrayConverter<T> : JsonConverter<T[]> where T : class
{
    public override bool HandleNull => true;

    public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return [];
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected an array of rows, found {reader.TokenType}.");
        }

        var info = (JsonTypeInfo<T[]>)options.GetTypeInfo(typeof(T[]));
        var rows = JsonSerializer.Deserialize(ref reader, info) ?? [];
        foreach (var row in rows)
        {
            if (row == null)
            {
                throw new JsonException("An array of rows holds null.");
            }
        }

        return rows;
    }

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, (JsonTypeInfo<T[]>)options.GetTypeInfo(typeof(T[])));
}

/// <summary>
/// Composes a request body as text: strings with the escapes JSON requires, integers in decimal
/// digits, money always with two decimals and a point whatever the device's culture, booleans as
/// true or false. Commas between members and elements are placed automatically.
/// </summary>
public sealed class JsonBody
{
    private readonly StringBuilder _text = new();
    private bool _needsComma;

    public JsonBody BeginArray() => Open('[');

    public JsonBody EndArray() => Close(']');

    public JsonBody BeginObject() => Open('{');

    /// <summary>A member whose value is an array, written next.</summary>
    public JsonBody BeginArray(string name)
    {
        Member(name);
        _needsComma = false;
        return Open('[');
    }

    public JsonBody EndObject() => Close('}');

    public JsonBody Text(string name, string? value) => Member(name).AppendText(value);

    public JsonBody Integer(string name, long value) => Member(name).Raw(FormatInteger(value));

    public JsonBody Money(string name, float value) => Member(name).Raw(FormatMoney(value));

    /// <summary>An exact amount (a sum of cents), with two decimals and a point.</summary>
    public JsonBody Money(string name, decimal value) =>
        Member(name).Raw(Math.Round(value, 2, MidpointRounding.AwayFromZero).ToString("F2", CultureInfo.InvariantCulture));

    public JsonBody Bool(string name, bool value) => Member(name).Raw(value ? "true" : "false");

    public override string ToString() => _text.ToString();

    public static string FormatInteger(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two decimals and a point: 3.50, 12.00, -1.00. Not-a-number and infinities have no JSON form.</summary>
    public static string FormatMoney(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A money amount must be a finite number.");
        }

        string s = value.ToString("F2", CultureInfo.InvariantCulture);
        // A tiny negative amount rounds to "-0.00"; the backend should see plain zero.
        return s == "-0.00" ? "0.00" : s;
    }

    /// <summary>A JSON string literal of <paramref name="value"/> (null writes as an empty text).</summary>
    public static string Quote(string? value)
    {
        var sb = new StringBuilder((value?.Length ?? 0) + 2);
        AppendQuoted(sb, value);
        return sb.ToString();
    }

    private JsonBody Open(char c)
    {
        Separate();
        _text.Append(c);
        _needsComma = false;
        return this;
    }

    private JsonBody Close(char c)
    {
        _text.Append(c);
        _needsComma = true;
        return this;
    }

    private JsonBody Member(string name)
    {
        Separate();
        AppendQuoted(_text, name);
        _text.Append(':');
        return this;
    }

    private JsonBody Raw(string value)
    {
        _text.Append(value);
        _needsComma = true;
        return this;
    }

    private JsonBody AppendText(string? value)
    {
        AppendQuoted(_text, value);
        _needsComma = true;
        return this;
    }

    private void Separate()
    {
        if (_needsComma)
        {
            _text.Append(',');
        }
    }

    private static void AppendQuoted(StringBuilder sb, string? value)
    {
        sb.Append('"');
        foreach (char c in value ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }
}

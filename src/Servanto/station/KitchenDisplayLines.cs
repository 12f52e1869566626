using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Servanto.core;

namespace Servanto.station;

/// <summary>
/// Reads a station screen's poll: every waiting line of the station, each time. Between two polls
/// mostly a card or two changed, so a row whose text is the same as in the poll before is not read
/// again: its line from then is taken as it was. Only new or changed rows are turned into lines,
/// and the answer is read as the same array of rows as <see cref="BackendJson.TryReadArray"/> reads it.
/// </summary>
public sealed class KitchenDisplayLines
{
    /// <summary>The lines of the last poll by their rows' text, which lies in <see cref="_knownText"/>.</summary>
    private Dictionary<ReadOnlyMemory<byte>, Bill> _known = new(RowText.Comparer);

    // The last poll's answer as it came, and the buffers the next ones are read into: an answer of a
    // few hundred lines is larger than what the runtime keeps among its short-lived objects, and one
    // new every few seconds would be collected only with everything else.
    private ResponseBuffer? _knownText;
    private readonly List<ResponseBuffer> _buffers = new();

    /// <summary>Two polls at once (a count started beside the poll's own) each read into a buffer of their own; more are not kept.</summary>
    private const int KeptBuffers = 3;

    /// <summary>How many rows of the last read were taken from the poll before.</summary>
    public int Reused { get; private set; }

    /// <summary>A buffer for the next answer; handed back with <see cref="Return"/> once read.</summary>
    public ResponseBuffer Rent()
    {
        var buffer = _buffers.Find(b => !b.InUse && b != _knownText);
        if (buffer == null)
        {
            buffer = new ResponseBuffer();
            if (_buffers.Count < KeptBuffers)
            {
                _buffers.Add(buffer);
            }
        }

        buffer.InUse = true;
        return buffer;
    }

    /// <summary>The buffer may take the next answer, unless it holds the rows of the last poll read.</summary>
    public void Return(ResponseBuffer buffer) => buffer.InUse = false;

    /// <summary>
    /// The body as the station's waiting lines, in the order they came; false for anything but an
    /// array of rows, and the next poll is compared with the last one that could be read.
    /// </summary>
    public bool TryRead(string? body, [NotNullWhen(true)] out BillCollection? lines)
    {
        lines = null;
        if (body == null)
        {
            return false;
        }

        var buffer = Rent();
        try
        {
            buffer.Set(body);
            return TryRead(buffer, out lines);
        }
        finally
        {
            Return(buffer);
        }
    }

    /// <summary>
    /// The answer in <paramref name="buffer"/> as the station's waiting lines; read, the buffer
    /// holds the rows the next poll is compared with, and is not handed out again until a later
    /// answer has been read.
    /// </summary>
    public bool TryRead(ResponseBuffer buffer, [NotNullWhen(true)] out BillCollection? lines)
    {
        lines = null;
        var utf8 = buffer.Memory;
        var known = _known.GetAlternateLookup<ReadOnlySpan<byte>>();
        var read = new Dictionary<ReadOnlyMemory<byte>, Bill>(_known.Count, RowText.Comparer);
        var bills = new List<Bill>(_known.Count);
        int reused = 0;
        try
        {
            var reader = new Utf8JsonReader(utf8.Span);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    // A null or a bare value is no row: the whole answer is refused, as the array rule does.
                    return false;
                }

                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                var row = utf8.Slice(start, (int)reader.BytesConsumed - start);
                if (known.TryGetValue(row.Span, out var bill))
                {
                    reused++;
                }
                else
                {
                    bill = JsonSerializer.Deserialize(row.Span, ServantoJsonContext.Default.Bill);
                    if (bill == null)
                    {
                        return false;
                    }
                }

                bills.Add(bill);
                read.TryAdd(row, bill);
            }

            if (reader.TokenType != JsonTokenType.EndArray || reader.Read())
            {
                // Cut short, or more than the one array.
                return false;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return false;
        }

        _known = read;
        _knownText = buffer;
        Reused = reused;
        lines = new BillCollection { bills = bills.ToArray() };
        return true;
    }

    /// <summary>Rows compared by their bytes, also against a span of the answer being read.</summary>
    private sealed class RowText : IEqualityComparer<ReadOnlyMemory<byte>>, IAlternateEqualityComparer<ReadOnlySpan<byte>, ReadOnlyMemory<byte>>
    {
        public static readonly RowText Comparer = new();

        public bool Equals(ReadOnlyMemory<byte> x, ReadOnlyMemory<byte> y) => x.Span.SequenceEqual(y.Span);

        public int GetHashCode(ReadOnlyMemory<byte> row) => GetHashCode(row.Span);

        public bool Equals(ReadOnlySpan<byte> alternate, ReadOnlyMemory<byte> other) => alternate.SequenceEqual(other.Span);

        public int GetHashCode(ReadOnlySpan<byte> row)
        {
            var hash = new HashCode();
            hash.AddBytes(row);
            return hash.ToHashCode();
        }

        public ReadOnlyMemory<byte> Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Servanto.core;

namespace Servanto.station;

/// <summary>
/// Reads a station screen's poll: every waiting line of the station, each time. Between two polls
/// mostly a card or two changed, so a row whose text is the same as in the poll before is not read
/// again: its line from then is taken as it was. The lines come in the order of their ids, so the
/// rows of the poll before are looked for in that order, where the last one found ended; only new
/// or changed rows are turned into lines, and the answer is read as the same array of rows as
/// <see cref="BackendJson.TryReadArray"/> reads it.
/// </summary>
public sealed class KitchenDisplayLines
{
    /// <summary>The rows of the last poll in their order, each as where its text lies in <see cref="_knownText"/> and its line.</summary>
    private List<(int Start, int Length, Bill Line)> _known = new();

    /// <summary>
    /// How many rows of the poll before a row is looked for among, past the last one found: the
    /// orders finished since. A row not found among them is read, as a new one is.
    /// </summary>
    private const int LookAhead = 64;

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
    // Run once per poll, every few seconds: compiled for speed at once rather than after many polls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool TryRead(ResponseBuffer buffer, [NotNullWhen(true)] out BillCollection? lines)
    {
        lines = null;
        var utf8 = buffer.Memory;
        var text = utf8.Span;
        var knownText = _knownText is { } before ? before.Memory.Span : default;
        var read = new List<(int Start, int Length, Bill Line)>(_known.Count + 8);
        int next = 0;
        int reused = 0;
        // A row of the poll before is the same text, read and found whole then. Every other row is
        // found by its braces, outside strings, and read on its own, which refuses anything but
        // one whole object; between the rows only commas and white space may stand.
        int at = SkipSpace(text, text.StartsWith(Bom) ? Bom.Length : 0);
        if (at >= text.Length || text[at] != (byte)'[')
        {
            return false;
        }

        at = SkipSpace(text, at + 1);
        while (at >= text.Length || text[at] != (byte)']')
        {
            // A null or a bare value is no row: the whole answer is refused, as the array rule does.
            if (at >= text.Length || text[at] != (byte)'{')
            {
                return false;
            }

            int end = -1;
            Bill? bill = null;
            var rest = text[at..];
            for (int k = next; k < _known.Count && k < next + LookAhead; k++)
            {
                var (start, length, line) = _known[k];
                if (rest.StartsWith(knownText.Slice(start, length)))
                {
                    end = at + length;
                    bill = line;
                    next = k + 1;
                    reused++;
                    break;
                }
            }

            if (bill == null)
            {
                if (ObjectEnd(text, at) is not { } close)
                {
                    return false;
                }

                end = close;
                try
                {
                    bill = JsonSerializer.Deserialize(text[at..end], ServantoJsonContext.Default.Bill);
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
                {
                    return false;
                }

                if (bill == null)
                {
                    return false;
                }
            }

            read.Add((at, end - at, bill));
            at = SkipSpace(text, end);
            if (at < text.Length && text[at] == (byte)',')
            {
                // A comma is followed by a row, never by the end of the array.
                at = SkipSpace(text, at + 1);
                if (at >= text.Length || text[at] != (byte)'{')
                {
                    return false;
                }
            }
            else if (at >= text.Length || text[at] != (byte)']')
            {
                return false;
            }
        }

        if (SkipSpace(text, at + 1) != text.Length)
        {
            // More than the one array.
            return false;
        }

        _known = read;
        _knownText = buffer;
        Reused = reused;
        var bills = new Bill[read.Count];
        for (int i = 0; i < bills.Length; i++)
        {
            bills[i] = read[i].Line;
        }

        lines = new BillCollection { bills = bills };
        return true;
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The first position from <paramref name="at"/> on that is not JSON's white space.</summary>
    private static int SkipSpace(ReadOnlySpan<byte> text, int at)
    {
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            at++;
        }

        return at;
    }

    /// <summary>
    /// Just past the brace that closes the object opened at <paramref name="start"/>, braces and
    /// brackets in strings not counted; null when the text ends first. Whether the object is
    /// well formed is for its reading to tell.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int? ObjectEnd(ReadOnlySpan<byte> text, int start)
    {
        int depth = 0;
        int i = start;
        while (true)
        {
            int next = text[i..].IndexOfAny(Structure);
            if (next < 0)
            {
                return null;
            }

            i += next;
            switch (text[i])
            {
                case (byte)'"':
                    // To the quote that closes the string; a backslash takes the character after it along.
                    while (true)
                    {
                        int close = text[(i + 1)..].IndexOfAny((byte)'"', (byte)'\\');
                        if (close < 0)
                        {
                            return null;
                        }

                        i += 1 + close;
                        if (text[i] == (byte)'"')
                        {
                            break;
                        }

                        // The backslash and the character it escapes.
                        i++;
                        if (i >= text.Length)
                        {
                            return null;
                        }
                    }

                    break;
                case (byte)'{' or (byte)'[':
                    depth++;
                    break;
                default:
                    if (--depth == 0)
                    {
                        return i + 1;
                    }

                    break;
            }

            i++;
        }
    }

    private static readonly System.Buffers.SearchValues<byte> Structure = System.Buffers.SearchValues.Create("\"{}[]"u8);
}

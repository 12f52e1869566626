/*
 * Turns label markup into plain text with style spans, then breaks that text into positioned runs.
 * RichText.Parse removes the tags it knows and fills a list of TextSpan whose indices refer to the
 * returned string, not to the markup. TextLayouter.Layout takes both, measures word by word
 * through the ITextMeasurer, and writes TextRun pieces with their places from the top left. Align
 * then shifts those same runs inside a box, using the line records that the last Layout left in
 * the layouter, so it has to follow a Layout call on the same run list.
 */
using System.Globalization;
using System.Text;
using Servanto.Ui.Rendering;

namespace Servanto.Ui;

/// <summary>A stretch of plain text in one style.</summary>
public struct TextSpan
{
    /// <summary>
    /// Index into the plain text, after the tags were removed.
    /// </summary>
    public int Start;
    public int Length;
    public FontStyle Style;
    /// <summary>Font size relative to the label's size (from &lt;size=N%&gt;).</summary>
    public float Scale;
    /// <summary>Absolute font size in canvas units from &lt;size=N&gt;, or 0.</summary>
    public float AbsoluteSize;
    /// <summary>
    /// When false, Color holds only its default value and carries no meaning.
    /// </summary>
    public bool HasColor;
    public Color32 Color;
}

/// <summary>
/// The markup of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; / #RRGGBBAA / #RGB / a colour
/// name, &lt;size=N%&gt; or &lt;size=N&gt;, each closed by its end tag and freely nested. A tag
/// the toolkit does not know, or an end tag with nothing open, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// The comparer ignores case, so "Red" and "RED" find the same entry.
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["white"] = new(255, 255, 255),
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0),
        ["orange"] = new(255, 128, 0),
        ["purple"] = new(160, 32, 240),
        ["cyan"] = new(0, 255, 255),
        ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["brown"] = new(165, 42, 42),
        ["lime"] = new(0, 255, 0),
        ["navy"] = new(0, 0, 128),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["maroon"] = new(128, 0, 0),
        ["olive"] = new(128, 128, 0),
    };

    /// <summary>The text without its markup.</summary>
    public static string Strip(string markup)
    {
        var spans = new List<TextSpan>();
        return Parse(markup, spans);
    }

    /// <summary>Parses <paramref name="markup"/>; fills <paramref name="spans"/> and returns the plain text the spans index.</summary>
    public static string Parse(string markup, List<TextSpan> spans)
    {
        spans.Clear();
        // Text without any '<' is returned as the same string with one unstyled span. Empty text
        // yields no span at all, so span lists may be empty.
        if (markup.IndexOf('<') < 0)
        {
            if (markup.Length > 0)
            {
                spans.Add(new TextSpan { Start = 0, Length = markup.Length, Scale = 1 });
            }

            return markup;
        }

        var sb = new StringBuilder(markup.Length);
        // Bold and italic are depth counters, so in "<b><b>x</b>y</b>" the y is still bold.
        // Colours and sizes are stacks whose last entry is in force. The four are independent, so
        // tags may also overlap, as in "<b><i>x</b></i>".
        int bold = 0, italic = 0;
        var colors = new List<Color32>();
        var sizes = new List<(float Scale, float Absolute)>();
        var current = new TextSpan { Start = 0, Scale = 1 };

        // Runs after a tag has already changed the counters and stacks. The current span still
        // carries the style from before the tag, so it is closed first and a new one is opened
        // from the new state. Empty spans are dropped: "a<b>b</b>" gives a plain span 0..1 and a
        // bold span 1..2, and the last call adds nothing.
        void Flush()
        {
            current.Length = sb.Length - current.Start;
            if (current.Length > 0)
            {
                spans.Add(current);
            }

            current = new TextSpan
            {
                Start = sb.Length,
                Style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0),
                HasColor = colors.Count > 0,
                Color = colors.Count > 0 ? colors[^1] : default,
                Scale = sizes.Count > 0 ? sizes[^1].Scale : 1,
                AbsoluteSize = sizes.Count > 0 ? sizes[^1].Absolute : 0,
            };
        }

        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '<')
            {
                int end = markup.IndexOf('>', i + 1);
                // Without a closing '>' the search gives -1 and the '<' is kept as text.
                if (end > i)
                {
                    var tag = markup.AsSpan(i + 1, end - i - 1).Trim();
                    if (TryApply(tag, ref bold, ref italic, colors, sizes))
                    {
                        Flush();
                        i = end + 1;
                        continue;
                    }
                }
            }

            // After a rejected tag only the '<' is copied and scanning goes on at the next
            // character. In "<<b>x" the first '<' therefore stays as text and "<b>" still works.
            sb.Append(c);
            i++;
        }

        // Closes the span that reaches to the end of the text; tags left open simply last until
        // there.
        Flush();
        return sb.ToString();
    }

    /// <summary>
    /// Returns true when the tag is to be swallowed. On false the counters and stacks are
    /// unchanged, which lets Parse keep the tag's characters as text.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, ref int italic, List<Color32> colors, List<(float, float)> sizes)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            bold++;
            return true;
        }

        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            italic++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            return Pop(ref bold);
        }

        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            return Pop(ref italic);
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return PopList(colors);
        }

        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            return PopList(sizes);
        }

        int eq = tag.IndexOf('=');
        // Rejects a tag without '=' as well as one with nothing before it, such as "<=5>".
        if (eq <= 0)
        {
            return false;
        }

        var name = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var color))
            {
                return false;
            }

            colors.Add(color);
            return true;
        }

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The size in force outside this tag, which a percentage is relative to.
            float parent = sizes.Count > 0 ? sizes[^1].Item1 : 1;
            float parentAbs = sizes.Count > 0 ? sizes[^1].Item2 : 0;
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct < 0)
                {
                    return false;
                }

                // Percentages multiply when nested: 50% inside 50% gives scale 0.25. Inside an
                // absolute size they stay absolute: 50% inside 40 gives 20. An absolute entry has
                // scale 1.
                sizes.Add(parentAbs > 0 ? (1, parentAbs * pct / 100f) : (parent * pct / 100f, 0));
                return true;
            }

            // "24px" and "24" mean the same.
            if (value.EndsWith("px"))
            {
                value = value[..^2];
            }

            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var abs) || abs < 0)
            {
                return false;
            }

            sizes.Add((1, abs));
            return true;
        }

        return false;
    }

    private static bool Pop(ref int depth)
    {
        if (depth == 0)
        {
            return false;
        }

        depth--;
        return true;
    }

    private static bool PopList<T>(List<T> list)
    {
        if (list.Count == 0)
        {
            return false;
        }

        // Dropping the last entry brings the enclosing tag's value back into force.
        list.RemoveAt(list.Count - 1);
        return true;
    }

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                // The short form doubles each digit, so "#F80" is read as "#FF8800". The doubled
                // text has 6 or 8 digits, so the call below does not come back here.
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int k = 0; k < hex.Length; k++)
                {
                    wide[2 * k] = hex[k];
                    wide[2 * k + 1] = hex[k];
                }

                return TryParseColor(("#" + new string(wide)).AsSpan(), out color);
            }

            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Each cast keeps the low 8 bits: FF8000 gives 255, 128 and 0.
                color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            else
            {
                // With eight digits alpha is the lowest byte, so red moves up to the top one.
                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }

            return true;
        }

        return Named.TryGetValue(value.ToString(), out color);
    }
}

/// <summary>One laid-out piece of a label: a slice of the plain text at a place, relative to the label's top left.</summary>
public struct TextRun
{
    public int Start;
    public int Length;
    public float X;
    public float Y;
    /// <summary>
    /// The resolved size, with the span's scale or absolute size already applied.
    /// </summary>
    public float FontSize;
    public FontStyle Style;
    public bool HasColor;
    public Color32 Color;
}

/// <summary>Line breaking and alignment of parsed text into runs, measured through an <see cref="ITextMeasurer"/>.</summary>
internal sealed class TextLayouter
{
    /// <summary>
    /// Filled by Layout and read by Align; it stays until the next Layout.
    /// </summary>
    private readonly List<Line> _lines = new();

    private struct Line
    {
        /// <summary>
        /// A line owns the runs from FirstRun up to FirstRun + RunCount in the caller's list.
        /// </summary>
        public int FirstRun;
        public int RunCount;
        /// <summary>
        /// Reaches to the end of the last word, without trailing spaces.
        /// </summary>
        public float Width;
        public float MaxSize;
    }

    /// <summary>Lays out at one font size; returns the size of the text block.</summary>
    public (float Width, float Height) Layout(string plain, List<TextSpan> spans, float fontSize, FontStyle baseStyle, bool wrap,
        float maxWidth, ITextMeasurer measurer, List<TextRun> runs)
    {
        runs.Clear();
        _lines.Clear();
        var line = new Line { FirstRun = 0, MaxSize = 0 };
        // The pen position, trailing spaces included. contentWidth follows only after words, so
        // spaces at a line's end do not shift centred or right-aligned text.
        float x = 0;
        float contentWidth = 0;
        // A maxWidth of 0 or less turns wrapping off even when wrap is set.
        bool limit = wrap && maxWidth > 0;
        bool afterWrap = false;
        BrokeWord = false;

        void EndLine(ref Line l)
        {
            l.RunCount = runs.Count - l.FirstRun;
            l.Width = contentWidth;
            // A line without any text takes the base size, so blank lines keep their height.
            if (l.MaxSize == 0)
            {
                l.MaxSize = fontSize;
            }

            _lines.Add(l);
            l = new Line { FirstRun = runs.Count };
            x = 0;
            contentWidth = 0;
        }

        int si = 0;
        int pos = 0;
        int n = plain.Length;
        while (pos < n)
        {
            char c = plain[pos];
            if (c == '\n')
            {
                EndLine(ref line);
                // Spaces after a written line break are indentation and must be kept.
                afterWrap = false;
                pos++;
                continue;
            }

            // A token is a stretch of spaces or of other characters. Only ' ' separates words, so
            // a tab counts as part of one.
            bool isSpace = c == ' ';
            int tokenEnd = pos;
            while (tokenEnd < n && plain[tokenEnd] != '\n' && (plain[tokenEnd] == ' ') == isSpace)
            {
                tokenEnd++;
            }

            if (isSpace)
            {
                // Spaces where a line was wrapped are swallowed; spaces the writer put at a line's start stay.
                if (!(afterWrap && x == 0))
                {
                    x += Measure(plain, spans, ref si, pos, tokenEnd, fontSize, baseStyle, measurer, runs, x, ref line);
                }

                pos = tokenEnd;
                continue;
            }

            afterWrap = false;
            // Measured before anything is placed, because Measure adds runs to the current line.
            // The span cursor si is passed by value and does not move.
            float width = MeasureOnly(plain, spans, si, pos, tokenEnd, fontSize, baseStyle, measurer);
            // With x at 70, a width of 40 and a limit of 100, the word goes to the next line. The
            // x > 0 test keeps a word at a line's start from leaving an empty line before it.
            if (limit && x > 0 && x + width > maxWidth)
            {
                EndLine(ref line);
                afterWrap = true;
            }

            if (limit && width > maxWidth && x == 0)
            {
                // A word longer than the line breaks between characters.
                BrokeWord = true;
                int start = pos;
                while (start < tokenEnd)
                {
                    // Taking at least one character per line keeps the loop moving even when a
                    // single character is wider than the limit.
                    int cut = start + 1;
                    while (cut < tokenEnd && MeasureOnly(plain, spans, si, start, cut + 1, fontSize, baseStyle, measurer) <= maxWidth)
                    {
                        cut++;
                    }

                    x += Measure(plain, spans, ref si, start, cut, fontSize, baseStyle, measurer, runs, x, ref line);
                    contentWidth = x;
                    start = cut;
                    // The last piece leaves its line open, so the following text continues behind
                    // it.
                    if (start < tokenEnd)
                    {
                        EndLine(ref line);
                    }
                }

                pos = tokenEnd;
                continue;
            }

            x += Measure(plain, spans, ref si, pos, tokenEnd, fontSize, baseStyle, measurer, runs, x, ref line);
            contentWidth = x;
            pos = tokenEnd;
        }

        // Also runs for empty text, which therefore has one line, and a final '\n' adds an empty
        // line.
        EndLine(ref line);

        float blockWidth = 0, y = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            // The tallest piece sets the line's height, known only once the line is complete;
            // hence this second pass for Y.
            float lineHeight = measurer.LineHeight(l.MaxSize);
            for (int r = l.FirstRun; r < l.FirstRun + l.RunCount; r++)
            {
                var run = runs[r];
                // Smaller pieces sit on the line's bottom, close enough to a shared baseline.
                run.Y = y + (lineHeight - measurer.LineHeight(run.FontSize));
                // TextRun is a struct, so the changed copy has to be written back.
                runs[r] = run;
            }

            blockWidth = MathF.Max(blockWidth, l.Width);
            y += lineHeight;
        }

        return (blockWidth, y);
    }

    /// <summary>Moves the runs for the alignment inside a box of the given size.</summary>
    public void Align(List<TextRun> runs, float boxWidth, float boxHeight, float blockHeight, Alignment alignment)
    {
        // The alignment value is read as a 3 by 3 grid: the remainder gives the column, the
        // quotient the row. Value 5 gives hx 1 (right) and vy 0.5 (middle).
        float hx = ((int)alignment % 3) * 0.5f;
        float vy = ((int)alignment / 3) * 0.5f;
        float dy = (boxHeight - blockHeight) * vy;
        for (int li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            // Each line moves by its own free space: a line of 60 centred in 100 moves by 20. If
            // the line is wider than the box, the shift is negative or zero.
            float dx = (boxWidth - l.Width) * hx;
            for (int r = l.FirstRun; r < l.FirstRun + l.RunCount; r++)
            {
                var run = runs[r];
                // Adds to the present place, so a second call without a new Layout would shift the
                // runs again.
                run.X += dx;
                run.Y += dy;
                runs[r] = run;
            }
        }
    }

    public int LineCount => _lines.Count;

    /// <summary>The last layout had to break a word between characters.</summary>
    public bool BrokeWord { get; private set; }

    /// <summary>
    /// An absolute size wins over the scale and does not follow fontSize.
    /// </summary>
    private static float SizeOf(in TextSpan s, float fontSize) => s.AbsoluteSize > 0 ? s.AbsoluteSize : fontSize * s.Scale;

    /// <summary>
    /// The same walk over the spans as Measure, but without adding runs or moving the caller's
    /// cursor.
    /// </summary>
    private static float MeasureOnly(string plain, List<TextSpan> spans, int si, int from, int to, float fontSize, FontStyle baseStyle,
        ITextMeasurer measurer)
    {
        float w = 0;
        int p = from;
        while (p < to && si < spans.Count)
        {
            var s = spans[si];
            int spanEnd = s.Start + s.Length;
            if (spanEnd <= p)
            {
                si++;
                continue;
            }

            int pieceEnd = Math.Min(spanEnd, to);
            w += measurer.MeasureWidth(plain.AsSpan(p, pieceEnd - p), SizeOf(s, fontSize), s.Style | baseStyle);
            p = pieceEnd;
        }

        return w;
    }

    /// <summary>
    /// Places the text from..to on the line: adds runs, raises the line's MaxSize and returns the
    /// width, which the caller adds to x. The cursor si only moves forward, so pieces must come in
    /// text order.
    /// </summary>
    private static float Measure(string plain, List<TextSpan> spans, ref int si, int from, int to, float fontSize, FontStyle baseStyle,
        ITextMeasurer measurer, List<TextRun>? runs, float x, ref Line line)
    {
        float w = 0;
        int p = from;
        while (p < to && si < spans.Count)
        {
            var s = spans[si];
            int spanEnd = s.Start + s.Length;
            if (spanEnd <= p)
            {
                si++;
                continue;
            }

            int pieceEnd = Math.Min(spanEnd, to);
            float size = SizeOf(s, fontSize);
            var style = s.Style | baseStyle;
            float pw = measurer.MeasureWidth(plain.AsSpan(p, pieceEnd - p), size, style);
            line.MaxSize = MathF.Max(line.MaxSize, size);
            if (runs != null)
            {
                // A piece that continues the line's last run in the same look lengthens that run,
                // so "one two" in one style becomes a single run. The FirstRun test stops it from
                // joining a run of the line before.
                int last = runs.Count - 1;
                if (last >= line.FirstRun && runs[last].Start + runs[last].Length == p && runs[last].Style == style
                    && runs[last].FontSize == size && runs[last].HasColor == s.HasColor && runs[last].Color == s.Color)
                {
                    var r = runs[last];
                    r.Length += pieceEnd - p;
                    runs[last] = r;
                }
                else
                {
                    runs.Add(new TextRun
                    {
                        Start = p, Length = pieceEnd - p, X = x + w, FontSize = size, Style = style, HasColor = s.HasColor, Color = s.Color,
                    });
                }
            }

            w += pw;
            p = pieceEnd;
        }

        return w;
    }
}

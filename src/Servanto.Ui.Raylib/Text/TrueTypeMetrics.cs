namespace Servanto.Ui.Raylib.Text;

using System.Buffers.Binary;

/// <summary>
/// Horizontal metrics of a TrueType font, read straight from its tables. Layout measures with
/// these in managed code, so it works without the native library and agrees with the glyph
/// placement of the rasteriser, which scales by the same pixel-height rule.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, int> _advances;

    private TrueTypeMetrics(int ascender, int descender, int lineGap, Dictionary<int, int> advances)
    {
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
    }

    /// <summary>Font units above the baseline (hhea).</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline, negative (hhea).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Font units in one pixel-height unit: a font drawn at size S is S pixels from ascender to descender.</summary>
    public int PixelHeightUnits => Ascender - Descender;

    public bool Contains(int codepoint) => _advances.ContainsKey(codepoint);

    /// <summary>Advance width in font units, or -1 when the font has no glyph for the code point.</summary>
    public int Advance(int codepoint) => _advances.TryGetValue(codepoint, out int a) ? a : -1;

    public IEnumerable<int> Codepoints => _advances.Keys;

    /// <exception cref="InvalidDataException">The data is not a TrueType font with the tables needed.</exception>
    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> font)
    {
        try
        {
            return ParseCore(font);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("The font file is truncated or malformed.", e);
        }
    }

    private static TrueTypeMetrics ParseCore(ReadOnlySpan<byte> f)
    {
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
        {
            throw new InvalidDataException("Not a TrueType font (unknown sfnt version).");
        }

        int hhea = FindTable(f, "hhea"), hmtx = FindTable(f, "hmtx"), cmap = FindTable(f, "cmap"), maxp = FindTable(f, "maxp");
        int ascender = I16(f, hhea + 4), descender = I16(f, hhea + 6), lineGap = I16(f, hhea + 8);
        int longMetrics = U16(f, hhea + 34);
        int glyphCount = U16(f, maxp + 4);
        if (longMetrics == 0 || ascender - descender <= 0)
        {
            throw new InvalidDataException("The font has no usable horizontal metrics.");
        }

        var glyphAdvance = new int[glyphCount];
        for (int g = 0; g < glyphCount; g++)
        {
            // Glyphs past the last long metric repeat its advance (monospaced tails).
            glyphAdvance[g] = U16(f, hmtx + 4 * Math.Min(g, longMetrics - 1));
        }

        var map = new Dictionary<int, int>();
        int sub = ChooseCmap(f, cmap);
        int format = U16(f, sub);
        if (format == 12)
        {
            uint groups = U32(f, sub + 12);
            for (uint i = 0; i < groups; i++)
            {
                int p = sub + 16 + (int)i * 12;
                uint start = U32(f, p), end = U32(f, p + 4), glyph = U32(f, p + 8);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                {
                    Add(map, (int)c, (int)glyph, glyphAdvance);
                }
            }
        }
        else if (format == 4)
        {
            int segCount = U16(f, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
            for (int s = 0; s < segCount; s++)
            {
                int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
                int delta = I16(f, deltas + 2 * s), rangeOffset = U16(f, ranges + 2 * s);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        glyph = U16(f, ranges + 2 * s + rangeOffset + 2 * (c - start));
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    Add(map, c, glyph, glyphAdvance);
                }
            }
        }
        else
        {
            throw new InvalidDataException($"Unsupported cmap format {format}.");
        }

        return new TrueTypeMetrics(ascender, descender, lineGap, map);
    }

    private static void Add(Dictionary<int, int> map, int codepoint, int glyph, int[] glyphAdvance)
    {
        if (glyph > 0 && glyph < glyphAdvance.Length)
        {
            map[codepoint] = glyphAdvance[glyph];
        }
    }

    // Prefers a full-repertoire Unicode table (format 12) over the BMP one (format 4).
    private static int ChooseCmap(ReadOnlySpan<byte> f, int cmap)
    {
        int count = U16(f, cmap + 2), best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }

            int rank = U16(f, sub) switch { 12 => 2, 4 => 1, _ => 0 };
            if (rank > bestRank)
            {
                best = sub;
                bestRank = rank;
            }
        }

        return best >= 0 ? best : throw new InvalidDataException("The font has no Unicode character map.");
    }

    private static int FindTable(ReadOnlySpan<byte> f, string tag)
    {
        int count = U16(f, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3])
            {
                return (int)U32(f, rec + 8);
            }
        }

        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static int I16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}

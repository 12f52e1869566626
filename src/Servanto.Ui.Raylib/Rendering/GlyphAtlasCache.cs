namespace Servanto.Ui.Raylib.Rendering;

using System.Numerics;
using Raylib_cs;
using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;
using RaylibApi = Raylib_cs.Raylib;

/// <summary>
/// Glyph atlases rasterised per face and whole pixel size, so small text is drawn from glyphs
/// rasterised at its own size rather than shrunk from a large atlas, which would shimmer. Sizes
/// beyond the largest atlas are magnified from it, which bilinear filtering handles well.
/// </summary>
internal sealed unsafe class GlyphAtlasCache : IDisposable
{
    /// <summary>Largest atlas rasterised: the glyph set at this size fills a 4096×2048 texture.</summary>
    public const int MaxAtlasSize = 96;

    private const int MinAtlasSize = 8;
    // Atlases are two bytes a pixel; beyond this many pixels the least recently used are released,
    // but never one that the current frame has drawn from.
    private const long MaxAtlasPixels = 48L << 20;

    // Above this size atlases come in steps and are scaled a little: every large size having its
    // own atlas would fill the budget with a few labels and make the cache thrash.
    private static readonly int[] LargeSizes = [40, 48, 64, 80, MaxAtlasSize];

    private static readonly byte[] TtfType = ".ttf\0"u8.ToArray();

    private readonly FontLibrary _fonts;
    private readonly Dictionary<(int Style, int Size), Atlas> _atlases = new();
    private long _useCounter;
    private long _pixels;
    private long _frame;

    public GlyphAtlasCache(FontLibrary fonts) => _fonts = fonts;

    public static int AtlasSizeFor(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Ceiling(pixelSize - 0.01f), MinAtlasSize, MaxAtlasSize);
        if (size <= 32)
        {
            return size;
        }

        foreach (int step in LargeSizes)
        {
            if (size <= step)
            {
                return step;
            }
        }

        return MaxAtlasSize;
    }

    /// <summary>Marks the end of a frame: atlases drawn from until now may be released again.</summary>
    public void EndFrame() => _frame++;

    /// <summary>Draws one run with its top-left corner at (x, y), pen advancing by the face's own metrics.</summary>
    public void DrawRun(ReadOnlySpan<char> text, float x, float y, float fontSize, FontStyle style, Color color, float pixelScale)
    {
        if (fontSize <= 0 || text.IsEmpty)
        {
            return;
        }

        var face = _fonts[style];
        var atlas = Get((int)style & 3, AtlasSizeFor(fontSize * pixelScale), face);
        float unitScale = FontTextMeasurer.Scale(face, fontSize);
        float drawScale = fontSize / atlas.Size;
        float pad = atlas.Padding;
        y = MathF.Round(y);
        long units = 0;
        for (int i = 0; i < text.Length;)
        {
            int glyph = face.Resolve(Utf16.Next(text, ref i));
            if (glyph < 0)
            {
                continue;
            }

            float penX = x + units * unitScale;
            units += face.Metrics.Advance(glyph);
            if (!atlas.Index.TryGetValue(glyph, out int g))
            {
                continue;
            }

            ref readonly var q = ref atlas.Quads[g];
            if (q.Source.Width <= 0)
            {
                continue; // blanks have no bitmap
            }

            var dst = new Rectangle(
                MathF.Round(penX) + (q.OffsetX - pad) * drawScale,
                y + (q.OffsetY - pad) * drawScale,
                (q.Source.Width + 2 * pad) * drawScale,
                (q.Source.Height + 2 * pad) * drawScale);
            var src = new Rectangle(q.Source.X - pad, q.Source.Y - pad, q.Source.Width + 2 * pad, q.Source.Height + 2 * pad);
            RaylibApi.DrawTexturePro(atlas.Font.Texture, src, dst, Vector2.Zero, 0, color);
        }
    }

    private Atlas Get(int style, int size, FontLibrary.Face face)
    {
        if (!_atlases.TryGetValue((style, size), out var atlas))
        {
            atlas = Load(face, size);
            while (_pixels + atlas.Pixels > MaxAtlasPixels && EvictLeastRecentlyUsed())
            {
            }

            _atlases[(style, size)] = atlas;
            _pixels += atlas.Pixels;
        }

        atlas.LastUse = ++_useCounter;
        atlas.LastFrame = _frame;
        return atlas;
    }

    /// <summary>Releases the least recently used atlas that this frame has not drawn from; false when there is none.</summary>
    private bool EvictLeastRecentlyUsed()
    {
        KeyValuePair<(int, int), Atlas>? oldest = null;
        foreach (var kv in _atlases)
        {
            if (kv.Value.LastFrame != _frame && (oldest == null || kv.Value.LastUse < oldest.Value.Value.LastUse))
            {
                oldest = kv;
            }
        }

        if (oldest is not { } victim)
        {
            return false;
        }

        // Quads already batched may still name the texture; draw them before its id is freed and
        // handed to the next upload, or they would show pieces of another atlas.
        Rlgl.DrawRenderBatchActive();
        RaylibApi.UnloadFont(victim.Value.Font);
        _pixels -= victim.Value.Pixels;
        _atlases.Remove(victim.Key);
        return true;
    }

    private static Atlas Load(FontLibrary.Face face, int size)
    {
        Font font;
        // Raylib warns about every glyph taller than the nominal size (accented capitals); that is expected.
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* type = TtfType)
            fixed (byte* data = face.Data)
            fixed (int* codepoints = face.Codepoints)
            {
                font = RaylibApi.LoadFontFromMemory((sbyte*)type, data, face.Data.Length, size, codepoints, face.Codepoints.Length);
            }
        }
        finally
        {
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"Rasterising the font at {size} px failed.");
        }

        RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var quads = new GlyphQuad[font.GlyphCount];
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            quads[i] = new GlyphQuad(info.OffsetX, info.OffsetY, font.Recs[i]);
            index.TryAdd(info.Value, i);
        }

        return new Atlas(font, size, font.GlyphPadding, quads, index);
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            RaylibApi.UnloadFont(atlas.Font);
        }

        _atlases.Clear();
        _pixels = 0;
    }

    private readonly record struct GlyphQuad(int OffsetX, int OffsetY, Rectangle Source);

    private sealed class Atlas(Font font, int size, int padding, GlyphQuad[] quads, Dictionary<int, int> index)
    {
        public readonly Font Font = font;
        public readonly int Size = size;
        public readonly int Padding = padding;
        public readonly GlyphQuad[] Quads = quads;
        public readonly Dictionary<int, int> Index = index;
        public readonly long Pixels = (long)font.Texture.Width * font.Texture.Height;
        public long LastUse;
        public long LastFrame = -1;
    }
}

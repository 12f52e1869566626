namespace Servanto.Ui.Raylib.Text;

using Servanto.Ui.Rendering;

/// <summary>
/// Measures text with the advances the renderer places glyphs by. It needs only the font files,
/// so it works before a window exists and in processes that never open one.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    public FontTextMeasurer(FontLibrary fonts) => Fonts = fonts;

    public FontLibrary Fonts { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        var face = Fonts[style];
        long units = 0;
        for (int i = 0; i < text.Length;)
        {
            int glyph = face.Resolve(Utf16.Next(text, ref i));
            if (glyph >= 0)
            {
                units += face.Metrics.Advance(glyph);
            }
        }

        return units * Scale(face, fontSize);
    }

    /// <summary>The face's own line spacing: ascender to descender plus its line gap.</summary>
    public float LineHeight(float fontSize)
    {
        var m = Fonts[FontStyle.Regular].Metrics;
        return fontSize * (m.PixelHeightUnits + m.LineGap) / m.PixelHeightUnits;
    }

    /// <summary>Pixels per font unit at <paramref name="fontSize"/> (ascender-to-descender height in pixels).</summary>
    internal static float Scale(FontLibrary.Face face, float fontSize) => fontSize / face.Metrics.PixelHeightUnits;
}

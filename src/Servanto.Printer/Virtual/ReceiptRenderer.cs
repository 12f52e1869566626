/*
 * Turns a laid-out ReceiptDocument into PNG bytes in memory. RenderPng sizes a surface from the
 * document, hands each block to DrawLine or DrawImage, adds the cut line and encodes the result. A
 * block's vertical position comes from the document and is shifted by the top margin, while Offset
 * works out where it starts horizontally. The two typefaces loaded by the constructor are the only
 * instance state, so all rendering must be finished before Dispose.
 */
using System.Runtime.InteropServices;
using Servanto.Printer.EscPos;
using SkiaSharp;

namespace Servanto.Printer.Virtual;

/// <summary>
/// Draws a receipt as the paper would come out of a 203 dpi printer: one pixel a dot, text in the
/// printer's character cells, pictures dot for dot, and a dashed line where the cutter went.
/// </summary>
public sealed class ReceiptRenderer : IDisposable
{
    public const int TopMarginDots = 16;
    public const int CutMarginDots = 24;

    private static readonly SKColor Paper = new(0xFC, 0xFC, 0xF7);
    private static readonly SKColor Ink = new(0x14, 0x14, 0x14);
    private static readonly SKColor CutLine = new(0x90, 0x90, 0x90);

    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;

    public ReceiptRenderer(string? fontFolder = null)
    {
        fontFolder ??= Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        _regular = Load(Path.Combine(fontFolder, "DejaVuSansMono.ttf"), SKFontStyle.Normal);
        _bold = Load(Path.Combine(fontFolder, "DejaVuSansMono-Bold.ttf"), SKFontStyle.Bold);
    }

    /// <summary>Pixel height of the image of a receipt of <paramref name="heightDots"/> dots.</summary>
    public static int ImageHeight(int heightDots) => TopMarginDots + heightDots + CutMarginDots;

    /// <summary>
    /// The image is exactly as wide as the paper, so content reaching past the right edge is
    /// clipped. A size for which no surface can be made ends in an InvalidOperationException.
    /// </summary>
    public byte[] RenderPng(ReceiptDocument document)
    {
        int width = document.WidthDots;
        int height = ImageHeight(document.HeightDots);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Cannot create a {width}x{height} drawing surface.");
        var canvas = surface.Canvas;
        canvas.Clear(Paper);

        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        foreach (var block in document.Blocks)
        {
            switch (block)
            {
                case TextLine line:
                    DrawLine(canvas, line, width, ink);
                    break;
                case PrintedImage picture:
                    DrawImage(canvas, picture, width);
                    break;
            }
        }

        DrawCutLine(canvas, width, height);

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private void DrawLine(SKCanvas canvas, TextLine line, int paperWidth, SKPaint ink)
    {
        float x = Offset(line.Alignment, line.Width, paperWidth);
        int top = TopMarginDots + line.Top;
        foreach (var run in line.Runs)
        {
            // Metrics are taken for the unscaled cell; the canvas scale below enlarges the glyph,
            // so double width or height needs no second font.
            int baseWidth = run.FontB ? PrinterMetrics.FontBWidth : PrinterMetrics.FontAWidth;
            int baseHeight = run.FontB ? PrinterMetrics.FontBHeight : PrinterMetrics.FontAHeight;
            using var font = CellFont(run.Bold ? _bold : _regular, baseWidth);
            var metrics = font.Metrics;
            float glyphHeight = metrics.Descent - metrics.Ascent;
            // Ascent is negative in Skia, so subtracting it moves down from the glyph box's top to
            // the baseline, after centring that box in the cell.
            float baseline = (baseHeight - glyphHeight) / 2f - metrics.Ascent;
            float sx = run.WidthFactor;
            float sy = run.HeightFactor;
            // Runs of one line share the bottom of their cells, as on the printer.
            float cellTop = top + (line.Height - run.CellHeight);

            // Each character is placed by its index rather than by measured advances, so rounding
            // cannot add up and columns stay aligned.
            for (int i = 0; i < run.Text.Length; i++)
            {
                canvas.Save();
                canvas.Translate(x + i * run.CellWidth, cellTop);
                canvas.Scale(sx, sy);
                canvas.DrawText(run.Text[i].ToString(), baseWidth / 2f, baseline, SKTextAlign.Center, font, ink);
                canvas.Restore();
            }

            if (run.Underline)
            {
                // Drawn outside the scaled canvas, so the underline stays 2 dots thick at every
                // text size.
                canvas.DrawRect(x, cellTop + run.CellHeight - 2, run.Width, 2, ink);
            }

            x += run.Width;
        }
    }

    private static void DrawImage(SKCanvas canvas, PrintedImage picture, int paperWidth)
    {
        var raster = picture.Image;
        var pixels = new uint[raster.Width * raster.Height];
        uint paper = Pack(Paper), ink = Pack(Ink);
        for (int y = 0; y < raster.Height; y++)
        {
            for (int x = 0; x < raster.Width; x++)
            {
                // Every pixel is set, white dots included, which is why the bitmap can be declared
                // opaque.
                pixels[y * raster.Width + x] = raster.IsBlack(x, y) ? ink : paper;
            }
        }

        using var bitmap = new SKBitmap(new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
        Marshal.Copy(bytes.ToArray(), 0, bitmap.GetPixels(), bytes.Length);
        using var image = SKImage.FromBitmap(bitmap);
        // Nearest sampling keeps every dot a hard dot.
        canvas.DrawImage(image, Offset(picture.Alignment, raster.Width, paperWidth), TopMarginDots + picture.Top, new SKSamplingOptions(SKFilterMode.Nearest), null);
    }

    private static void DrawCutLine(SKCanvas canvas, int width, int height)
    {
        using var dash = new SKPaint
        {
            Color = CutLine,
            StrokeWidth = 2,
            Style = SKPaintStyle.Stroke,
            PathEffect = SKPathEffect.CreateDash([8f, 6f], 0),
        };
        // Halfway into the bottom margin: 12 dots above the image's lower edge.
        float y = height - CutMarginDots / 2f;
        canvas.DrawLine(0, y, width, y, dash);
    }

    /// <summary>
    /// Halving is in whole dots: 301 dots on 576 start at 137, which keeps pictures on the pixel
    /// grid. Content wider than the paper starts at 0.
    /// </summary>
    private static float Offset(Alignment alignment, int contentWidth, int paperWidth) => alignment switch
    {
        Alignment.Center => Math.Max(0, (paperWidth - contentWidth) / 2),
        Alignment.Right => Math.Max(0, paperWidth - contentWidth),
        _ => 0,
    };

    /// <summary>A font whose glyph advance fills one character cell of the printer.</summary>
    private static SKFont CellFont(SKTypeface typeface, int cellWidth)
    {
        // Size 100 is only for measuring: if "0" advances 60 there, a 12-dot cell gets size 20.
        // The caller disposes the font.
        var font = new SKFont(typeface, 100f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float advance = font.MeasureText("0");
        font.Size = 100f * cellWidth / advance;
        return font;
    }

    /// <summary>
    /// Red goes in the lowest byte, so little-endian memory holds R, G, B, A as Rgba8888 expects;
    /// Paper becomes 0xFFF7FCFC.
    /// </summary>
    private static uint Pack(SKColor c) => (uint)(c.Red | (c.Green << 8) | (c.Blue << 16) | (0xFF << 24));

    /// <summary>
    /// A missing or unreadable font file falls through to an installed family, then to Skia's
    /// default.
    /// </summary>
    private static SKTypeface Load(string path, SKFontStyle style) =>
        (File.Exists(path) ? SKTypeface.FromFile(path) : null)
        ?? SKTypeface.FromFamilyName("DejaVu Sans Mono", style)
        ?? SKTypeface.Default;

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}

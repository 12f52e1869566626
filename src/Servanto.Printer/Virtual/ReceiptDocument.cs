using Servanto.Printer.EscPos;

namespace Servanto.Printer.Virtual;

/// <summary>
/// A stretch of text printed in one mode: font, emphasis and character size (1 to 8 times in
/// each direction) as ESC ! and GS ! left them.
/// </summary>
public sealed record TextRun(string Text, bool FontB, bool Bold, int WidthFactor, int HeightFactor, bool Underline)
{
    public bool DoubleWidth => WidthFactor > 1;

    public bool DoubleHeight => HeightFactor > 1;

    public int CellWidth => (FontB ? PrinterMetrics.FontBWidth : PrinterMetrics.FontAWidth) * WidthFactor;

    public int CellHeight => (FontB ? PrinterMetrics.FontBHeight : PrinterMetrics.FontAHeight) * HeightFactor;

    public int Width => Text.Length * CellWidth;
}

/// <summary>Something printed on the paper, at <see cref="Top"/> dots from the top of the receipt.</summary>
public abstract record ReceiptBlock(int Top, int Height, Alignment Alignment);

/// <summary>One printed line of text; its runs sit on a common baseline.</summary>
public sealed record TextLine(int Top, int Height, Alignment Alignment, IReadOnlyList<TextRun> Runs)
    : ReceiptBlock(Top, Height, Alignment)
{
    public string Text => string.Concat(Runs.Select(r => r.Text));

    public int Width => Runs.Sum(r => r.Width);

    /// <summary>The format of the line's first run, named the way the plugin's formats are.</summary>
    public TextFormat? Format => Runs.Count == 0 ? null : FormatOf(Runs[0]);

    private static TextFormat? FormatOf(TextRun run) => (run.FontB, run.Bold, run.WidthFactor, run.HeightFactor) switch
    {
        (false, false, 1, 1) => TextFormat.Default,
        (false, false, 2, 1) => TextFormat.Width,
        (false, true, 2, 2) => TextFormat.HeaderBold,
        (true, false, 1, 1) => TextFormat.Small,
        (true, true, 1, 1) => TextFormat.SmallBold,
        _ => null,
    };
}

/// <summary>A raster picture as it was received (GS v 0), placed by the alignment in force.</summary>
public sealed record PrintedImage(int Top, Alignment Alignment, RasterImage Image)
    : ReceiptBlock(Top, Image.Height, Alignment);

/// <summary>Everything printed between two cuts, laid out in printer dots.</summary>
public sealed class ReceiptDocument
{
    public ReceiptDocument(int widthDots, int heightDots, IReadOnlyList<ReceiptBlock> blocks)
    {
        WidthDots = widthDots;
        HeightDots = heightDots;
        Blocks = blocks;
    }

    public int WidthDots { get; }

    /// <summary>Paper used, including the feeds and the feed to the cutter.</summary>
    public int HeightDots { get; }

    public IReadOnlyList<ReceiptBlock> Blocks { get; }

    public IEnumerable<TextLine> Lines => Blocks.OfType<TextLine>();

    public IEnumerable<PrintedImage> Images => Blocks.OfType<PrintedImage>();

    /// <summary>The printed text, a line each, for quick checks and logs.</summary>
    public override string ToString() => string.Join("\n", Lines.Select(l => l.Text));
}

/// <summary>The geometry of a common 203 dpi receipt printer.</summary>
public static class PrinterMetrics
{
    public const int FontAWidth = 12;
    public const int FontAHeight = 24;
    public const int FontBWidth = 9;
    public const int FontBHeight = 17;

    /// <summary>Line pitch after ESC 2 or ESC @ (1/6 inch on most printers of this kind).</summary>
    public const int DefaultLineSpacing = 30;

    /// <summary>Tab stops every eight Font A columns.</summary>
    public const int TabColumns = 8;
}

using static Servanto.Printer.EscPos.EscPosConstants;

namespace Servanto.Printer.EscPos;

/// <summary>Builds the bytes of each print primitive. Nothing here keeps state or touches a device.</summary>
public static class EscPosCommands
{
    public static byte[] Initialize() => [ESC, EscPosConstants.Initialize];

    public static byte[] SelectCodeTable(CodeTable table) => [ESC, EscPosConstants.CodeTable, CodePageText.TableNumber(table)];

    public static byte[] Align(Alignment alignment) => [ESC, Justify, alignment switch
    {
        Alignment.Left => JustifyLeft,
        Alignment.Center => JustifyCenter,
        Alignment.Right => JustifyRight,
        _ => throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "Unknown alignment."),
    }];

    /// <summary>
    /// One ESC ! covers every format: it sets font, emphasis and size together, so a format never
    /// inherits a flag from the one before it.
    /// </summary>
    public static byte[] Format(TextFormat format) => [ESC, PrintMode, PrintModeOf(format)];

    public static byte PrintModeOf(TextFormat format) => format switch
    {
        TextFormat.Default => 0,
        TextFormat.Width => ModeDoubleWidth,
        TextFormat.HeaderBold => ModeEmphasized | ModeDoubleHeight | ModeDoubleWidth,
        TextFormat.Small => ModeFontB,
        TextFormat.SmallBold => ModeFontB | ModeEmphasized,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown text format."),
    };

    public static byte[] Text(string text, CodeTable table) => CodePageText.Encode(text, table);

    public static byte[] Feed(FeedKind kind) => kind switch
    {
        FeedKind.Short => [LF],
        FeedKind.Default => [ESC, FeedLines, DefaultFeedLines],
        FeedKind.Long => [ESC, FeedLines, LongFeedLines],
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown feed kind."),
    };

    public static byte[] Cut() => [GS, EscPosConstants.Cut, CutPartialAfterFeed, CutFeedDots];

    /// <summary>DLE EOT n: asks for one status byte (<see cref="StatusPrinter"/>, <see cref="StatusPaperSensor"/>).</summary>
    public static byte[] RealTimeStatus(byte n) => [DLE, EOT, n];

    /// <summary>Whether a byte read from the printer is an answer to <see cref="RealTimeStatus"/>.</summary>
    public static bool IsStatusAnswer(byte b) => (b & StatusMask) == StatusPattern;

    /// <summary>The picture as GS v 0 raster bands, scaled down to the paper and dithered.</summary>
    public static byte[] Image(ReadOnlySpan<byte> png, ImageType type, InkDensity density, int paperWidthDots) =>
        RasterImage.FromPng(png, type, density, paperWidthDots).ToEscPos();
}

namespace Servanto.Printer.EscPos;

/// <summary>The bytes of the ESC/POS commands this plugin sends and the virtual printer understands.</summary>
public static class EscPosConstants
{
    public const byte NUL = 0x00;
    public const byte HT = 0x09;
    public const byte LF = 0x0A;
    public const byte CR = 0x0D;
    public const byte ESC = 0x1B;
    public const byte GS = 0x1D;
    public const byte DEL = 0x7F;

    /// <summary>ESC @: clear the buffer and reset every mode.</summary>
    public const byte Initialize = (byte)'@';

    /// <summary>ESC a n: justification.</summary>
    public const byte Justify = (byte)'a';
    public const byte JustifyLeft = 0;
    public const byte JustifyCenter = 1;
    public const byte JustifyRight = 2;

    /// <summary>ESC ! n: print mode, a set of the flags below.</summary>
    public const byte PrintMode = (byte)'!';
    public const byte ModeFontB = 0x01;
    public const byte ModeEmphasized = 0x08;
    public const byte ModeDoubleHeight = 0x10;
    public const byte ModeDoubleWidth = 0x20;
    public const byte ModeUnderline = 0x80;

    /// <summary>ESC E n: emphasis on (n odd) or off.</summary>
    public const byte Emphasize = (byte)'E';

    /// <summary>ESC M n: character font (0 = A, 1 = B).</summary>
    public const byte SelectFont = (byte)'M';

    /// <summary>ESC d n: print the line and feed n lines.</summary>
    public const byte FeedLines = (byte)'d';

    /// <summary>ESC J n: print the line and feed n dots.</summary>
    public const byte FeedDots = (byte)'J';

    /// <summary>ESC 2: default line spacing; ESC 3 n: n dots.</summary>
    public const byte DefaultLineSpacing = (byte)'2';
    public const byte SetLineSpacing = (byte)'3';

    /// <summary>ESC t n: character code table.</summary>
    public const byte CodeTable = (byte)'t';
    public const byte CodeTablePc437 = 0;
    public const byte CodeTablePc850 = 2;
    public const byte CodeTablePc858 = 19;

    /// <summary>GS ! n: character size, width multiplier in the high nibble, height in the low.</summary>
    public const byte CharacterSize = (byte)'!';

    /// <summary>GS v 0 m xL xH yL yH d…: raster bit image, m = 0 for normal scale.</summary>
    public const byte Raster = (byte)'v';
    public const byte RasterFunction = (byte)'0';
    public const byte RasterNormal = 0;

    /// <summary>GS V m [n]: cut; 65/66 feed n dots to the cutter first (full/partial cut).</summary>
    public const byte Cut = (byte)'V';
    public const byte CutFull = 0;
    public const byte CutPartial = 1;
    public const byte CutFullAfterFeed = 65;
    public const byte CutPartialAfterFeed = 66;

    /// <summary>Feeds used for the three feed kinds, in lines of the current spacing.</summary>
    public const byte DefaultFeedLines = 2;
    public const byte LongFeedLines = 4;

    /// <summary>Extra dots fed before the cut so the last line clears the cutter.</summary>
    public const byte CutFeedDots = 48;

    public const byte DLE = 0x10;
    public const byte EOT = 0x04;

    /// <summary>DLE EOT n: real-time status, answered with one byte even while the printer is busy.</summary>
    public const byte StatusPrinter = 1;
    public const byte StatusPaperSensor = 4;

    /// <summary>Bits every status answer has set (1 and 4) and clear (0 and 7); unasked status blocks do not match.</summary>
    public const byte StatusMask = 0x93;
    public const byte StatusPattern = 0x12;

    /// <summary>Printer status: offline.</summary>
    public const byte StatusOffline = 0x08;

    /// <summary>Paper sensor status: the roll is out (both bits of the end sensor).</summary>
    public const byte StatusPaperEnd = 0x60;
}

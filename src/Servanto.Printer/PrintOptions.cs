namespace Servanto.Printer;

/// <summary>Horizontal placement of the text and images that follow, until changed.</summary>
public enum Alignment
{
    Left,
    Center,
    Right,
}

/// <summary>The five text formats the receipt layouts use.</summary>
public enum TextFormat
{
    Default,
    Width,
    HeaderBold,
    Small,
    SmallBold,
}

/// <summary>How far a feed advances the paper after it ends the current line.</summary>
public enum FeedKind
{
    Default,
    Short,
    Long,
}

/// <summary>How the pixels of a printed picture are read.</summary>
public enum ImageType
{
    /// <summary>Colour with transparency; transparent parts print as paper.</summary>
    Rgba,

    /// <summary>Colour only; the alpha channel is ignored.</summary>
    Rgb,
}

/// <summary>How much ink a picture takes: darker densities push mid-tones towards black.</summary>
public enum InkDensity
{
    Light,
    Medium,
    Dark,
}

/// <summary>The printer's character table, selected with ESC t when a connection opens.</summary>
public enum CodeTable
{
    /// <summary>The original PC table with box drawing and German letters; no euro sign.</summary>
    Pc437,

    /// <summary>The Western European table with the euro sign.</summary>
    Pc858,
}

/// <summary>What became of one receipt (<see cref="PrinterPlugin.EndReceipt"/>).</summary>
public enum ReceiptOutcome
{
    /// <summary>Every byte reached the printer, which (where it can say so) is online with paper.</summary>
    Printed,

    /// <summary>No printer link when the receipt was printed or ended.</summary>
    NotConnected,

    /// <summary>Bytes of the receipt were lost: a write failed, the link dropped or changed, or the picture was not written.</summary>
    WriteFailed,

    Offline,

    PaperOut,
}

using Servanto.Printer;

namespace Servanto.printing;

public enum PrintCallKind
{
    Align,
    Format,
    Text,
    Feed,
    Image,
    Cut,
}

/// <summary>
/// One call of the printer plugin as a printed document lays it out. A document is a list of these,
/// built without a printer, and sent as a whole once the printer is known to be there.
/// </summary>
public readonly record struct PrintCall(PrintCallKind Kind, string Text = "", Alignment Alignment = Alignment.Left,
    TextFormat Format = TextFormat.Default, FeedKind Feed = FeedKind.Default,
    byte[]? Png = null, ImageType ImageType = ImageType.Rgba, InkDensity Density = InkDensity.Dark)
{
    public static PrintCall Align(Alignment alignment) => new(PrintCallKind.Align, Alignment: alignment);

    public static PrintCall SetFormat(TextFormat format) => new(PrintCallKind.Format, Format: format);

    public static PrintCall Print(string text) => new(PrintCallKind.Text, Text: text);

    public static PrintCall FeedBy(FeedKind kind) => new(PrintCallKind.Feed, Feed: kind);

    public static PrintCall Picture(byte[] png, ImageType type, InkDensity density) =>
        new(PrintCallKind.Image, Png: png, ImageType: type, Density: density);

    public static PrintCall Cut() => new(PrintCallKind.Cut);

    public void SendTo(IPrinterPlugin plugin)
    {
        switch (Kind)
        {
            case PrintCallKind.Align:
                plugin.SetAlignment(Alignment);
                break;
            case PrintCallKind.Format:
                plugin.SetTextFormat(Format);
                break;
            case PrintCallKind.Text:
                plugin.PrintText(Text);
                break;
            case PrintCallKind.Feed:
                plugin.Feed(Feed);
                break;
            case PrintCallKind.Image:
                plugin.PrintImage(Png ?? [], ImageType, Density);
                break;
            case PrintCallKind.Cut:
                plugin.CutPaper();
                break;
        }
    }

    /// <summary>
    /// The call in the short form the printer logs and tests use: "align Center", "text Bon",
    /// "feed Short", "image 512 Rgba Dark" (the picture by its size in bytes), "cut".
    /// </summary>
    public override string ToString() => Kind switch
    {
        PrintCallKind.Align => "align " + Alignment,
        PrintCallKind.Format => "format " + Format,
        PrintCallKind.Text => "text " + Text,
        PrintCallKind.Feed => "feed " + Feed,
        PrintCallKind.Image => $"image {Png?.Length ?? 0} {ImageType} {Density}",
        _ => "cut",
    };
}

/// <summary>Builds a document call by call.</summary>
public sealed class PrintDocument
{
    public List<PrintCall> Calls { get; } = new();

    public PrintDocument Align(Alignment alignment) => Add(PrintCall.Align(alignment));

    public PrintDocument Format(TextFormat format) => Add(PrintCall.SetFormat(format));

    public PrintDocument Text(string text) => Add(PrintCall.Print(text));

    public PrintDocument Feed(FeedKind kind) => Add(PrintCall.FeedBy(kind));

    public PrintDocument Image(byte[] png, ImageType type, InkDensity density) => Add(PrintCall.Picture(png, type, density));

    public PrintDocument Cut() => Add(PrintCall.Cut());

    /// <summary>A text and the feed that ends its line.</summary>
    public PrintDocument Line(string text, FeedKind feed) => Text(text).Feed(feed);

    private PrintDocument Add(PrintCall call)
    {
        Calls.Add(call);
        return this;
    }
}

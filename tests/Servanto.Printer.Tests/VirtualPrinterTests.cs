/*
 * Checks the virtual printer at two levels, using the same sample receipt for both. Decode feeds
 * bytes straight into an EscPosInterpreter and examines the resulting document: lines, formats,
 * positions and images. The later tests write to a VirtualPrinter and examine the rendered PNG and
 * the saved file. At both levels a receipt arrives through an event when a cut is decoded, so test
 * data has to end with a cut. Positions are in printer dots, on paper 384 dots wide except in the
 * random-bytes test.
 */
using Servanto.Printer.EscPos;
using Servanto.Printer.Virtual;
using SkiaSharp;

namespace Servanto.Printer.Tests;

public class VirtualPrinterTests
{
    /// <summary>
    /// The order and the feeds here fix the positions that other tests expect, such as 78 for the
    /// amount and 198 for the image, so a change here must be carried over to them. Without a logo
    /// the picture is a solid black block of 40 x 20.
    /// </summary>
    private static byte[] Receipt(byte[]? logo = null) => Bytes.Concat(
        Bytes.Greeting(CodeTable.Pc858),
        EscPosCommands.Align(Alignment.Center),
        EscPosCommands.Format(TextFormat.HeaderBold),
        EscPosCommands.Text("Sommerfest", CodeTable.Pc858),
        EscPosCommands.Feed(FeedKind.Short),
        EscPosCommands.Align(Alignment.Left),
        EscPosCommands.Format(TextFormat.Default),
        EscPosCommands.Text("2 x Cola", CodeTable.Pc858),
        EscPosCommands.Feed(FeedKind.Short),
        EscPosCommands.Align(Alignment.Right),
        EscPosCommands.Text("7,00 €", CodeTable.Pc858),
        EscPosCommands.Feed(FeedKind.Default),
        EscPosCommands.Align(Alignment.Center),
        EscPosCommands.Format(TextFormat.Small),
        EscPosCommands.Text("www.example.org", CodeTable.Pc858),
        EscPosCommands.Feed(FeedKind.Short),
        EscPosCommands.Format(TextFormat.SmallBold),
        EscPosCommands.Text("Servanto", CodeTable.Pc858),
        EscPosCommands.Feed(FeedKind.Short),
        EscPosCommands.Image(logo ?? Pictures.Png(40, 20, (_, _) => SKColors.Black), ImageType.Rgba, InkDensity.Dark, 384),
        EscPosCommands.Feed(FeedKind.Long),
        EscPosCommands.Cut());

    /// <summary>
    /// Feeds the bytes in pieces of the given size; int.MaxValue sends them in one piece, because
    /// the first step already passes the end. The input must contain exactly one cut, or
    /// Assert.Single fails.
    /// </summary>
    private static ReceiptDocument Decode(byte[] bytes, int chunk)
    {
        var interpreter = new EscPosInterpreter(384);
        var receipts = new List<ReceiptDocument>();
        interpreter.Cut += receipts.Add;
        for (int i = 0; i < bytes.Length; i += chunk)
        {
            interpreter.Feed(bytes.AsSpan(i, Math.Min(chunk, bytes.Length - i)));
        }

        return Assert.Single(receipts);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1)] // every command split across writes
    [InlineData(7)]
    public void Receipt_bytes_decode_to_lines_formats_alignment_and_layout(int chunk)
    {
        var document = Decode(Receipt(), chunk);

        var lines = document.Lines.Select(l => (l.Text, l.Alignment, l.Format, l.Top)).ToArray();
        // Each top is the sum of the feeds before it: 0 + 48 = 48, + 30 = 78, + 60 = 138, + 30 =
        // 168. One more feed of 30 puts the image at 198.
        Assert.Equal(new (string, Alignment, TextFormat?, int)[]
        {
            ("Sommerfest", Alignment.Center, TextFormat.HeaderBold, 0),  // 48 dots tall, LF advances 48
            ("2 x Cola", Alignment.Left, TextFormat.Default, 48),        // LF advances 30
            ("7,00 €", Alignment.Right, TextFormat.Default, 78),         // ESC d 2: 30 + 30
            ("www.example.org", Alignment.Center, TextFormat.Small, 138),
            ("Servanto", Alignment.Center, TextFormat.SmallBold, 168),
        }, lines);

        var image = Assert.Single(document.Images);
        Assert.Equal((198, 40, 20, Alignment.Center), (image.Top, image.Image.Width, image.Image.Height, image.Alignment));
        // Image ends at 218; ESC d 4 = 120; the cutter feed 48.
        Assert.Equal(218 + 120 + 48, document.HeightDots);
    }

    /// <summary>
    /// The limits follow from the character width: 384 / 12 = 32 in the default format, 384 / 24 =
    /// 16 at double width, and 384 / 9 = 42 in the small one, with 6 dots left over. One character
    /// more starts a second line.
    /// </summary>
    [Theory]
    [InlineData(TextFormat.Default, 32, 1)]
    [InlineData(TextFormat.Default, 33, 2)]
    [InlineData(TextFormat.Width, 16, 1)]
    [InlineData(TextFormat.Width, 17, 2)]
    [InlineData(TextFormat.HeaderBold, 16, 1)]
    [InlineData(TextFormat.Small, 42, 1)]
    [InlineData(TextFormat.Small, 43, 2)]
    public void Text_wider_than_the_paper_wraps_like_on_the_printer(TextFormat format, int length, int expectedLines)
    {
        var text = new string('x', length);
        var document = Decode(Bytes.Concat(EscPosCommands.Format(format), EscPosCommands.Text(text, CodeTable.Pc437), EscPosCommands.Feed(FeedKind.Short), EscPosCommands.Cut()), int.MaxValue);

        Assert.Equal(expectedLines, document.Lines.Count());
        // Joining the lines must give back the whole text, so wrapping may neither drop nor add a
        // character.
        Assert.Equal(text, string.Concat(document.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void Unknown_commands_are_skipped_and_code_table_and_character_size_honoured()
    {
        var bytes = Bytes.Concat(
            [0x1B, 0x70, 0x00, 0x19, 0xFA], // drawer pulse
            [0x1D, 0x48, 0x02],             // barcode text position
            [0x1B, 0x74, 19, 0xD5, 0x0A],   // "€" in PC858
            [0x1B, 0x74, 0, 0x81, 0x0D, 0x0A], // "ü" in PC437; CR moves nothing
            [0x1D, 0x21, 0x21, 0x57, 0x0A], // GS !: three times as wide, twice as high
            EscPosCommands.Cut());

        var document = Decode(bytes, int.MaxValue);

        // Exactly three lines also shows that the parameters of the skipped commands were consumed
        // and not printed as text.
        Assert.Equal(["€", "ü", "W"], document.Lines.Select(l => l.Text));
        var big = document.Lines.Last();
        // A normal character is 12 x 24 dots, so three times as wide and twice as high gives 36 x
        // 48. Two lines of 30 dots lie above it.
        Assert.Equal((36, 48, 30 + 30), (big.Width, big.Height, big.Top));
    }

    [Fact]
    public void Oversized_raster_is_passed_over_without_buffering_it()
    {
        // 255 x 40000 = 10 MB announced, sent in 64 KB writes, then a normal line and a cut.
        var interpreter = new EscPosInterpreter(384);
        var receipts = new List<ReceiptDocument>();
        interpreter.Cut += receipts.Add;
        // The sizes are low byte first: 0x00FF = 255 bytes a row and 0x9C40 = 40000 rows.
        interpreter.Feed([0x1D, 0x76, 0x30, 0x00, 0xFF, 0x00, 0x40, 0x9C]);
        var chunk = new byte[65536];
        Array.Fill(chunk, (byte)0xFF);
        // Makes 156 writes, the last of 41,920 bytes; left then drops below zero and ends the
        // loop.
        for (long left = 255L * 40000; left > 0; left -= chunk.Length)
        {
            interpreter.Feed(chunk.AsSpan(0, (int)Math.Min(chunk.Length, left)));
        }

        interpreter.Feed(Bytes.Concat(EscPosCommands.Text("danach", CodeTable.Pc437), EscPosCommands.Feed(FeedKind.Short), EscPosCommands.Cut()));

        var document = Assert.Single(receipts);
        Assert.Empty(document.Images);
        // The exact text shows that skipping stopped at the right byte: one too many would swallow
        // the "d".
        Assert.Equal(["danach"], document.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Random_bytes_never_break_the_interpreter()
    {
        // The fixed seed repeats the same bytes and the same splits in each run, so a failure can
        // be reproduced.
        var random = new Random(4711);
        var interpreter = new EscPosInterpreter(576);
        int cuts = 0;
        interpreter.Cut += _ => cuts++;
        var data = new byte[200_000];
        random.NextBytes(data);
        for (int i = 0; i < data.Length;)
        {
            int n = random.Next(1, 300);
            // Pieces are 1 to 299 bytes long, so commands get split at arbitrary places; the last
            // piece is shortened to what is left.
            interpreter.Feed(data.AsSpan(i, Math.Min(n, data.Length - i)));
            i += n;
        }

        interpreter.Feed(Bytes.Concat(EscPosCommands.Initialize(), EscPosCommands.Text("ok", CodeTable.Pc437), EscPosCommands.Cut()));
        // Random data can contain cuts of its own, so the test asks for at least one and not for a
        // fixed number.
        Assert.True(cuts > 0);
    }

    [Fact]
    public void Rendered_receipt_has_paper_size_ink_where_text_is_and_a_saved_file()
    {
        using var folder = new TempFolder();
        // The fixed clock makes the file names predictable and gives both receipts the same
        // second, so only the running number tells them apart.
        using var printer = new VirtualPrinter(384, folder.Combine("receipts"), clock: () => new DateTime(2026, 7, 6, 18, 5, 9));
        var receipts = new List<VirtualReceipt>();
        printer.ReceiptPrinted += receipts.Add;

        printer.Write(Receipt());
        printer.Write(Receipt());

        Assert.Equal(2, receipts.Count);
        var first = receipts[0];
        using var bitmap = SKBitmap.Decode(first.Png);
        Assert.Equal(384, bitmap.Width);
        Assert.Equal(ReceiptRenderer.ImageHeight(first.Document.HeightDots), bitmap.Height);

        // The header line is centred: ink in its middle, paper at both ends of its row band.
        int headerMiddle = ReceiptRenderer.TopMarginDots + 24;
        // The header has 10 characters of 24 dots, 240 in all, and so covers x = 72 to 312 when
        // centred. The strips checked for paper lie outside that.
        Assert.True(InkInRow(bitmap, headerMiddle, 100, 284) > 0);
        Assert.Equal(0, InkInRow(bitmap, headerMiddle, 0, 60) + InkInRow(bitmap, headerMiddle, 324, 384));
        // The right-aligned amount ends at the right edge.
        int amountMiddle = ReceiptRenderer.TopMarginDots + 78 + 12;
        Assert.True(InkInRow(bitmap, amountMiddle, 312, 384) > 0);
        Assert.Equal(0, InkInRow(bitmap, amountMiddle, 0, 300));
        // The picture is solid ink, dot for dot.
        int imageRow = ReceiptRenderer.TopMarginDots + 198 + 10;
        // Centred, the block of 40 dots starts at (384 - 40) / 2 = 172 and ends before 212, so
        // each of these pixels must be ink.
        Assert.Equal(40, InkInRow(bitmap, imageRow, 172, 212));

        Assert.Equal(folder.Combine("receipts", "receipt-20260706-180509-0001.png"), first.Path);
        Assert.Equal(folder.Combine("receipts", "receipt-20260706-180509-0002.png"), receipts[1].Path);
        Assert.Equal(first.Png, File.ReadAllBytes(first.Path!));
        // No temporary file may remain beside the finished receipts.
        Assert.Empty(Directory.GetFiles(folder.Combine("receipts"), "*.tmp"));
    }

    [Fact]
    public void A_restarted_printer_does_not_overwrite_receipts_of_the_same_second()
    {
        using var folder = new TempFolder();
        var clock = () => new DateTime(2026, 7, 6, 18, 5, 9);
        string? firstPath, secondPath;
        // The first printer is disposed before the second starts, so the second has to avoid the
        // existing name without any state in memory to help it.
        using (var printer = new VirtualPrinter(384, folder.Path, clock: clock))
        {
            VirtualReceipt? receipt = null;
            printer.ReceiptPrinted += r => receipt = r;
            printer.Write(Receipt());
            // The path is read right after Write, which relies on ReceiptPrinted being raised
            // before Write returns.
            firstPath = receipt!.Path;
        }

        using (var printer = new VirtualPrinter(384, folder.Path, clock: clock))
        {
            VirtualReceipt? receipt = null;
            printer.ReceiptPrinted += r => receipt = r;
            printer.Write(Receipt());
            secondPath = receipt!.Path;
        }

        Assert.NotEqual(firstPath, secondPath);
        Assert.Equal(2, Directory.GetFiles(folder.Path, "receipt-*.png").Length);
    }

    [Fact]
    public void Receipt_with_the_default_logo_prints_it_at_full_width()
    {
        // Set SERVANTO_RECEIPT_PREVIEW to a folder to keep the receipt and look at it.
        using var temp = new TempFolder();
        // An unset or empty variable selects the temporary folder, which is deleted at the end of
        // the test.
        var folder = Environment.GetEnvironmentVariable("SERVANTO_RECEIPT_PREVIEW") is { Length: > 0 } keep ? keep : temp.Path;
        using var printer = new VirtualPrinter(384, folder);
        VirtualReceipt? receipt = null;
        printer.ReceiptPrinted += r => receipt = r;

        printer.Write(Receipt(Pictures.Logo));

        Assert.NotNull(receipt);
        var image = Assert.Single(receipt.Document.Images);
        Assert.Equal((384, 120), (image.Image.Width, image.Image.Height));
        Assert.True(File.Exists(receipt.Path));
    }

    /// <summary>
    /// Counts dark pixels from x = from up to but not including to. The red channel alone decides,
    /// which is enough for black ink on white paper.
    /// </summary>
    private static int InkInRow(SKBitmap bitmap, int y, int from, int to)
    {
        int ink = 0;
        for (int x = from; x < to; x++)
        {
            if (bitmap.GetPixel(x, y).Red < 128)
            {
                ink++;
            }
        }

        return ink;
    }
}

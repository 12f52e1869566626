/*
 * Drives a PrinterTerminal whose plugin writes its receipts to a temporary folder, then checks
 * their text, layout, image and the choice of logo. Connected builds the terminal, subscribes
 * _receipts to the plugin's ReceiptPrinted event and clicks through to the virtual printer. A test
 * then triggers a print, and Printed runs the host until the wanted receipt is in that list. Two
 * tests also call ReceiptLogo.Load directly to check which file it picks. xUnit creates a new
 * instance for each test, so folder and list belong to one test, and Dispose removes the folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.Printer;
using Servanto.Printer.Devices;
using Servanto.Printer.Virtual;
using Servanto.printing;
using Servanto.TestSupport;
using PrintAlignment = Servanto.Printer.Alignment;

namespace Servanto.Tests.printing;

/// <summary>
/// The whole way through the real plugin: connect to the virtual printer on the screen, print,
/// and read back what came out of it.
/// </summary>
public sealed class VirtualReceiptTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Only the path is made here. A test that puts its own files in the folder has to create it
    /// first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-printing-" + Guid.NewGuid().ToString("N"));
    private readonly List<VirtualReceipt> _receipts = new();

    public void Dispose()
    {
        try
        {
            // The folder may not exist, for example when a test fails before anything was written,
            // so a missing one is no error.
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private PrinterTerminal Connected(ServantoSettings? settings = null)
    {
        var t = new PrinterTerminal(settings, terminal =>
        {
            // The plugin needs the loop of the terminal it is built for, hence the factory. With
            // an empty source list the test relies on no real device.
            var plugin = new PrinterPlugin(new PrinterSettings { ReceiptFolder = _folder }, terminal.Host.Loop.Context, sources: Array.Empty<IDeviceSource>());
            plugin.ReceiptPrinted += _receipts.Add;
            return plugin;
        });
        t.Host.Click("btnConnect");
        // The device list arrives while the host runs, so the button has to be awaited before it
        // can be clicked, and the connection likewise.
        t.Host.RunUntil(() => t.DeviceButtons().Contains("Virtueller Drucker"), Patience);
        t.Host.Click("Virtueller Drucker");
        t.Host.RunUntil(t.Drucker.IsPrinterConnected, Patience);
        Assert.Equal(0, t.Overlays);
        return t;
    }

    /// <summary>
    /// Here count is the total since the test began, not the number of new receipts: Printed(t, 2)
    /// waits for two and returns the one at index 1.
    /// </summary>
    private VirtualReceipt Printed(PrinterTerminal t, int count = 1)
    {
        t.Host.RunUntil(() => _receipts.Count >= count, Patience);
        return _receipts[count - 1];
    }

    /// <summary>
    /// The trimmed text must match exactly one line. A missing line fails with the whole receipt in
    /// the message, while a doubled one makes SingleOrDefault throw.
    /// </summary>
    private static TextLine Line(ReceiptDocument document, string text) =>
        document.Lines.SingleOrDefault(l => l.Text.Trim() == text) ?? throw new Xunit.Sdk.XunitException($"'{text}' not on the receipt:\n{document}");

    [Fact]
    public void The_test_print_comes_out_of_the_virtual_printer_as_a_receipt_and_shows_in_the_preview()
    {
        using var t = Connected();

        t.Host.Click("letzteRechnung");
        var receipt = Printed(t);

        var doc = receipt.Document;
        var lines = doc.Lines.Select(l => l.Text.Trim()).Where(l => l.Length > 0).ToList();
        var expectedOrder = new[] { "Sommerfest", "Gruene Wiese", "Musterhausen", "Festplatz 1", "Tisch: 11", "Kellner: testkellner", "Bestellnr.: 0", "Bon", "Menge", "Euro", "2 x Cola", "7,00", "Summe", "Euro  7,00", "www.sommerfest.de", "Servanto", "www.servanto.app", "kontakt@servanto.app" };
        // Lines outside expectedOrder are dropped before comparing, so the check covers the order
        // of the listed ones and also fails when one is missing or printed twice. The date line
        // varies and is therefore checked by its prefix.
        Assert.Equal(expectedOrder, lines.Where(expectedOrder.Contains));
        Assert.Contains(lines, l => l.StartsWith("Datum : ", StringComparison.Ordinal));

        Assert.Equal((PrintAlignment.Center, TextFormat.HeaderBold), (Line(doc, "Sommerfest").Alignment, Line(doc, "Sommerfest").Format));
        Assert.Equal((PrintAlignment.Center, TextFormat.Width), (Line(doc, "Tisch: 11").Alignment, Line(doc, "Tisch: 11").Format));
        Assert.Equal((PrintAlignment.Right, TextFormat.Default), (Line(doc, "7,00").Alignment, Line(doc, "7,00").Format));
        Assert.Equal(TextFormat.SmallBold, Line(doc, "Servanto").Format);

        // The shipped logo, centred between the product line and the vendor lines.
        var logo = Assert.Single(doc.Images);
        Assert.Equal(PrintAlignment.Center, logo.Alignment);
        Assert.True(logo.Top > Line(doc, "Servanto").Top && logo.Top < Line(doc, "www.servanto.app").Top);
        Assert.InRange(logo.Image.Width, 100, PaperWidth.Dots58mm);

        var png = PngImage.Decode(receipt.Png);
        Assert.Equal(PaperWidth.Dots58mm, png.Width);
        Assert.True(png.Height > 600, $"a receipt of {png.Height} px is too short");
        Assert.True(File.Exists(receipt.Path));

        // Same compares references: the preview must hold the very byte array of the receipt, not
        // an equal copy.
        Assert.Same(receipt.Png, t.Controls.PreviewImage.Texture!.Encoded);
        Assert.False(t.Controls.PreviewHint.ActiveSelf);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_two_line_receipt_prints_the_configured_logo_and_again_as_the_last_receipt()
    {
        var logoFile = Path.Combine(_folder, "eigenes-logo.png");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(logoFile, Checkerboard(160, 64));
        using var t = Connected(PrinterTerminal.Settings(logoPath: logoFile));
        // The voucher line is printed at 0,00 and adds nothing, so the total is 2 x 3.50 = 7.00.
        // Only the first line carries a time, and that is the one printed.
        var bill = new BillCollection
        {
            bills =
            [
                new Bill { orderID = 17, kellner = "Jürgen", tisch = "5", itemName = "Cola", itemPreis = 3.5f, itemAnzahl = 2, aufgenommen = "2025-07-06T18:05:09" },
                new Bill { orderID = 17, kellner = "Jürgen", tisch = "5", itemName = "Weißbier", itemPreis = 4f, itemAnzahl = 1, itemZusatz = "Glas", itemGutschein = true },
            ],
        };

        t.Drucker.PrintRechnung(bill);
        var first = Printed(t);
        t.Host.Click("letzteRechnung");
        var again = Printed(t, 2);

        var lines = first.Document.Lines.Select(l => l.Text.Trim()).ToList();
        Assert.Contains("Datum : 06.07.2025 18:05:09", lines);
        // Umlauts and ß come out spelled in plain letters: ü as ue here, ß as ss in the next
        // check.
        Assert.Contains("Kellner: Juergen", lines);
        Assert.Contains("1 x Weissbier - Glas (GUTSCHEIN)", lines);
        Assert.Contains("0,00", lines);
        Assert.Contains("Euro  7,00", lines);
        Assert.Equal(160, Assert.Single(first.Document.Images).Image.Width);
        var copy = again.Document.Lines.Select(l => l.Text.Trim()).ToList();
        // "Nachdruck: " has 11 characters and the date 10, so the first 21 are compared and
        // whatever follows the date is ignored.
        Assert.Equal(["KOPIE", "Nachdruck: " + t.Drucker.now().ToString("dd.MM.yyyy", System.Globalization.CultureInfo.InvariantCulture)],
            [copy[0], copy[1][..21]]);
        Assert.Contains("Bon - KOPIE", copy);
        // The copy has three extra lines at its head, and its title differs. With those set aside,
        // both receipts must match line for line.
        Assert.Equal(lines.Where(l => l != "Bon"), copy.Skip(3).Where(l => l != "Bon - KOPIE"));
        Assert.Same(again.Png, t.Controls.PreviewImage.Texture!.Encoded);
    }

    /// <summary>
    /// Builds an opaque PNG of 16-pixel squares, starting with black at the top left: x = 16, y = 0
    /// gives 1 % 2, so white.
    /// </summary>
    private static byte[] Checkerboard(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                byte v = ((x / 16) + (y / 16)) % 2 == 0 ? (byte)0 : (byte)255;
                // Rows follow one another at four bytes per pixel: at width 160, the pixel x = 1,
                // y = 1 starts at byte 644.
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (v, v, v, 255);
            }
        }

        return new PngImage(width, height, rgba).Encode();
    }

    /// <summary>
    /// An empty path counts as no logo configured and falls back silently. A missing or unusable
    /// file falls back too, but is logged.
    /// </summary>
    public static TheoryData<string, bool, bool> LogoCases => new()
    {
        // configured path (relative to the test folder), whether it is a usable PNG, whether an error is logged
        { "", false, false },
        { "eigen.png", true, false },
        { "fehlt.png", false, true },
        { "kein-bild.png", false, true },
    };

    [Theory]
    [MemberData(nameof(LogoCases))]
    public void The_logo_is_the_configured_PNG_or_else_the_shipped_one(string configured, bool own, bool logged)
    {
        Directory.CreateDirectory(_folder);
        var custom = Checkerboard(32, 32);
        File.WriteAllBytes(Path.Combine(_folder, "eigen.png"), custom);
        // The name ends in .png but the content does not, so the fallback has to come from looking
        // at the bytes.
        File.WriteAllText(Path.Combine(_folder, "kein-bild.png"), "GIF89a, not a PNG");
        var log = new PlatformLog(NullLogger.Instance);

        // The empty case is passed on as it is, because Path.Combine with an empty second part
        // would return the folder itself.
        var logo = ReceiptLogo.Load(configured.Length == 0 ? "" : Path.Combine(_folder, configured), log);

        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, ReceiptLogo.DefaultLogo));
        Assert.Equal(own ? custom : shipped, logo);
        Assert.Equal(logged, log.Tail().Any(l => l.Contains("Logo", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_any_readable_logo_the_receipt_still_prints()
    {
        var log = new PlatformLog(NullLogger.Instance);
        // The folder has not been created at this point, so the shipped logo cannot be found there
        // either and the result is null.
        Assert.Null(ReceiptLogo.Load("", log, programFolder: _folder));
        Assert.Contains(log.Tail(), l => l.Contains("without a logo", StringComparison.Ordinal));

        using var t = Connected();
        // Cleared by hand, since a terminal built by Connected has the shipped logo.
        t.Drucker.logo = null;
        t.Drucker.TestPint();
        var receipt = Printed(t);
        Assert.Empty(receipt.Document.Images);
        Assert.Contains(receipt.Document.Lines, l => l.Text.Trim() == "kontakt@servanto.app");
    }
}

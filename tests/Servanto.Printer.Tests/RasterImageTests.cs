/*
 * Pins down how a PNG becomes one-bit printer rows: exact bytes, transparency, scaling, banding,
 * density and the refusal of bad input. Valid pictures are drawn pixel by pixel with Pictures.Png,
 * so the expected ink is known in advance. The first test goes through EscPosCommands.Image and so
 * covers the complete command; the others call RasterImage.FromPng and look at its Bits, its size
 * or its ToEscPos output.
 */
using Servanto.Printer.EscPos;
using SkiaSharp;

namespace Servanto.Printer.Tests;

public class RasterImageTests
{
    [Fact]
    public void Known_pixels_become_exact_raster_bytes_with_transparency_as_paper()
    {
        // 10 x 2: row 0 ink at x = 0, 2 and 8; row 1 fully transparent *black* except ink at x = 9.
        var png = Pictures.Png(10, 2, (x, y) => (x, y) switch
        {
            (0 or 2 or 8, 0) => SKColors.Black,
            (9, 1) => SKColors.Black,
            (_, 0) => SKColors.White,
            _ => new SKColor(0, 0, 0, 0),
        });

        // The leftmost pixel is the highest bit: ink at x = 0 and 2 gives 1010 0000 = A0, x = 8
        // opens the second byte as 80, and x = 9 in the next row gives 40.
        var bytes = EscPosCommands.Image(png, ImageType.Rgba, InkDensity.Dark, PaperWidth.Dots58mm);

        // GS v 0, m = 0, two bytes a row, two rows; rows padded with paper to 16 pixels.
        Assert.Equal("1D763000" + "0200" + "0200" + "A080" + "0040", Bytes.Hex(bytes));
    }

    [Fact]
    public void Rgb_type_ignores_transparency()
    {
        var png = Pictures.Png(8, 1, (_, _) => new SKColor(0, 0, 0, 0));
        // Rgb looks at the colour bytes alone, which are black, so all eight pixels become ink;
        // Rgba turns the same pixels into paper.
        Assert.Equal("FF", Bytes.Hex(RasterImage.FromPng(png, ImageType.Rgb, InkDensity.Medium, 384).Bits));
        Assert.Equal("00", Bytes.Hex(RasterImage.FromPng(png, ImageType.Rgba, InkDensity.Medium, 384).Bits));
    }

    [Theory]
    [InlineData(100, 30, 384, 100, 30)] // narrower than the paper: kept as it is
    [InlineData(768, 40, 384, 384, 20)] // twice the paper: halved both ways
    [InlineData(1000, 1000, 576, 576, 576)]
    [InlineData(384, 300, 384, 384, 300)] // taller than one band
    public void Pictures_fit_the_paper_and_go_out_in_bands(int width, int height, int paper, int expectedWidth, int expectedHeight)
    {
        var png = Pictures.Png(width, height, (x, _) => x % 2 == 0 ? SKColors.Black : SKColors.White);

        var raster = RasterImage.FromPng(png, ImageType.Rgba, InkDensity.Dark, paper);
        var bytes = raster.ToEscPos();

        Assert.Equal((expectedWidth, expectedHeight), (raster.Width, raster.Height));
        // Rows are rounded up to whole bytes, so 100 pixels take 13.
        int bytesPerRow = (expectedWidth + 7) / 8;
        int offset = 0;
        for (int top = 0; top < expectedHeight; top += RasterImage.MaxBandRows)
        {
            int rows = Math.Min(RasterImage.MaxBandRows, expectedHeight - top);
            // A band repeats the eight-byte header with its own row count, low byte first; the
            // last band announces only the rows left over.
            Assert.Equal(new byte[] { 0x1D, 0x76, 0x30, 0x00, (byte)bytesPerRow, (byte)(bytesPerRow >> 8), (byte)rows, (byte)(rows >> 8) }, bytes[offset..(offset + 8)]);
            offset += 8 + rows * bytesPerRow;
        }

        // Ending exactly here rules out stray bytes after the last band.
        Assert.Equal(bytes.Length, offset);
    }

    [Fact]
    public void Darker_density_puts_more_ink_on_mid_grey()
    {
        var png = Pictures.Png(64, 64, (_, _) => new SKColor(150, 150, 150));

        // A set bit is ink. 64 pixels fill eight whole bytes, so no padding enters the count.
        int Ink(InkDensity density) => RasterImage.FromPng(png, ImageType.Rgba, density, 384).Bits
            .Sum(b => System.Numerics.BitOperations.PopCount(b));

        int light = Ink(InkDensity.Light), medium = Ink(InkDensity.Medium), dark = Ink(InkDensity.Dark);
        Assert.True(light < medium && medium < dark, $"ink light {light}, medium {medium}, dark {dark}");
        // Dithering keeps the grey a grey: neither all paper nor all ink.
        Assert.InRange(medium, 64 * 64 / 5, 64 * 64 * 4 / 5);
    }

    /// <summary>
    /// The string only names the case when an assertion fails. The 40 bytes kept of the cut-off
    /// picture hold the 8-byte signature, the 25-byte IHDR chunk and 7 bytes more, so the size is
    /// readable but the pixels are not.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures => new()
    {
        { "empty", [] },
        { "not an image", "hello printer"u8.ToArray() },
        { "cut off after the header", Pictures.Png(20, 20, (_, _) => SKColors.Black)[..40] },
        { "header claims 100000 x 100000", HugeHeader() },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Bad_pictures_are_refused_clearly(string what, byte[] png)
    {
        // Assert.Throws wants exactly this type; even a derived exception fails the test.
        var error = Assert.Throws<InvalidDataException>(() => RasterImage.FromPng(png, ImageType.Rgba, InkDensity.Dark, 384));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);
    }

    /// <summary>A PNG signature and IHDR for a huge picture, without pixel data.</summary>
    private static byte[] HugeHeader()
    {
        var header = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        header.AddRange("IHDR"u8.ToArray());
        // Width and height are big-endian, 0x000186A0 = 100000. With 8 bits a channel and colour
        // type 6 (RGBA), decoding would need 40 GB.
        header.AddRange(new byte[] { 0x00, 0x01, 0x86, 0xA0, 0x00, 0x01, 0x86, 0xA0, 8, 6, 0, 0, 0 });
        header.AddRange(new byte[4]);
        return header.ToArray();
    }
}

using StbImageSharp;
using static Servanto.Printer.EscPos.EscPosConstants;

namespace Servanto.Printer.EscPos;

/// <summary>
/// A one-bit picture in printer order: rows top to bottom, eight pixels a byte, the leftmost in
/// the highest bit, 1 for ink. Rows are padded with paper to whole bytes.
/// </summary>
public sealed class RasterImage
{
    /// <summary>
    /// Tall pictures go out as several GS v 0 bands; small printers have little receive buffer and
    /// some refuse a single raster taller than this.
    /// </summary>
    public const int MaxBandRows = 256;

    /// <summary>Bounds for the decoded picture, so that a hostile or broken file cannot exhaust memory.</summary>
    public const int MaxSourceSide = 16_384;
    public const long MaxSourcePixels = 40_000_000;

    public RasterImage(int width, int height, byte[] bits)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A raster image needs at least one pixel.");
        }

        BytesPerRow = (width + 7) / 8;
        if (bits.Length != BytesPerRow * height)
        {
            throw new ArgumentException($"Expected {BytesPerRow * height} bytes for {width}x{height}, got {bits.Length}.", nameof(bits));
        }

        Width = width;
        Height = height;
        Bits = bits;
    }

    public int Width { get; }

    public int Height { get; }

    public int BytesPerRow { get; }

    public byte[] Bits { get; }

    public bool IsBlack(int x, int y) => (Bits[y * BytesPerRow + x / 8] & (0x80 >> (x % 8))) != 0;

    /// <summary>
    /// Decodes a picture, lays it on white paper (transparent parts are paper), scales it down to
    /// the paper when it is wider (narrower pictures keep their size so alignment places them) and
    /// dithers it to ink and paper.
    /// </summary>
    public static RasterImage FromPng(ReadOnlySpan<byte> png, ImageType type, InkDensity density, int paperWidthDots)
    {
        if (png.IsEmpty)
        {
            throw new InvalidDataException("The picture is empty.");
        }

        var data = png.ToArray();
        ImageInfo? info;
        using (var header = new MemoryStream(data, writable: false))
        {
            info = ImageInfo.FromStream(header);
        }

        if (info is not { } size || size.Width <= 0 || size.Height <= 0)
        {
            throw new InvalidDataException("The picture is not an image this printer can read.");
        }

        if (size.Width > MaxSourceSide || size.Height > MaxSourceSide || (long)size.Width * size.Height > MaxSourcePixels)
        {
            throw new InvalidDataException($"The picture is too large to print ({size.Width}x{size.Height}).");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The picture could not be decoded: " + e.Message, e);
        }

        var gray = ToGray(image.Data, image.Width, image.Height, honourAlpha: type == ImageType.Rgba);
        int width = image.Width;
        int height = image.Height;
        if (width > paperWidthDots)
        {
            int scaledHeight = Math.Max(1, (int)Math.Round((double)height * paperWidthDots / width));
            gray = ScaleDown(gray, width, height, paperWidthDots, scaledHeight);
            width = paperWidthDots;
            height = scaledHeight;
        }

        return Dither(gray, width, height, density);
    }

    /// <summary>Floyd–Steinberg error diffusion of grey levels (0 ink … 255 paper) after the density curve.</summary>
    public static RasterImage Dither(float[] gray, int width, int height, InkDensity density)
    {
        if (gray.Length != width * height)
        {
            throw new ArgumentException("Grey levels do not match the size.", nameof(gray));
        }

        double gamma = density switch
        {
            InkDensity.Light => 0.75,
            InkDensity.Medium => 1.0,
            InkDensity.Dark => 1.5,
            _ => throw new ArgumentOutOfRangeException(nameof(density), density, "Unknown ink density."),
        };

        var level = new float[gray.Length];
        for (int i = 0; i < gray.Length; i++)
        {
            level[i] = (float)(255.0 * Math.Pow(Math.Clamp(gray[i], 0f, 255f) / 255.0, gamma));
        }

        int bytesPerRow = (width + 7) / 8;
        var bits = new byte[bytesPerRow * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                float old = level[i];
                bool ink = old < 128f;
                float error = old - (ink ? 0f : 255f);
                if (ink)
                {
                    bits[y * bytesPerRow + x / 8] |= (byte)(0x80 >> (x % 8));
                }

                if (x + 1 < width)
                {
                    level[i + 1] += error * 7 / 16;
                }

                if (y + 1 < height)
                {
                    if (x > 0)
                    {
                        level[i + width - 1] += error * 3 / 16;
                    }

                    level[i + width] += error * 5 / 16;
                    if (x + 1 < width)
                    {
                        level[i + width + 1] += error * 1 / 16;
                    }
                }
            }
        }

        return new RasterImage(width, height, bits);
    }

    /// <summary>GS v 0 commands, one per band of at most <see cref="MaxBandRows"/> rows.</summary>
    public byte[] ToEscPos()
    {
        var output = new MemoryStream(Bits.Length + 8 * (Height / MaxBandRows + 1));
        for (int top = 0; top < Height; top += MaxBandRows)
        {
            int rows = Math.Min(MaxBandRows, Height - top);
            output.Write([
                GS, Raster, RasterFunction, RasterNormal,
                (byte)(BytesPerRow & 0xFF), (byte)(BytesPerRow >> 8),
                (byte)(rows & 0xFF), (byte)(rows >> 8),
            ]);
            output.Write(Bits, top * BytesPerRow, rows * BytesPerRow);
        }

        return output.ToArray();
    }

    private static float[] ToGray(byte[] rgba, int width, int height, bool honourAlpha)
    {
        var gray = new float[width * height];
        for (int i = 0; i < gray.Length; i++)
        {
            int p = i * 4;
            float luminance = 0.299f * rgba[p] + 0.587f * rgba[p + 1] + 0.114f * rgba[p + 2];
            if (honourAlpha)
            {
                float alpha = rgba[p + 3] / 255f;
                luminance = luminance * alpha + 255f * (1f - alpha);
            }

            gray[i] = luminance;
        }

        return gray;
    }

    /// <summary>Area averaging: each target pixel is the mean of the source pixels it covers.</summary>
    private static float[] ScaleDown(float[] source, int width, int height, int targetWidth, int targetHeight)
    {
        var target = new float[targetWidth * targetHeight];
        double sx = (double)width / targetWidth;
        double sy = (double)height / targetHeight;
        for (int ty = 0; ty < targetHeight; ty++)
        {
            double y0 = ty * sy, y1 = y0 + sy;
            for (int tx = 0; tx < targetWidth; tx++)
            {
                double x0 = tx * sx, x1 = x0 + sx;
                double sum = 0, area = 0;
                for (int y = (int)y0; y < Math.Min(height, (int)Math.Ceiling(y1)); y++)
                {
                    double hy = Math.Min(y + 1, y1) - Math.Max(y, y0);
                    for (int x = (int)x0; x < Math.Min(width, (int)Math.Ceiling(x1)); x++)
                    {
                        double w = (Math.Min(x + 1, x1) - Math.Max(x, x0)) * hy;
                        sum += source[y * width + x] * w;
                        area += w;
                    }
                }

                target[ty * targetWidth + tx] = (float)(area > 0 ? sum / area : 255);
            }
        }

        return target;
    }
}

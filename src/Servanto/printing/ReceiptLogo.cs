using System.Buffers.Binary;
using Servanto.core;

namespace Servanto.printing;

/// <summary>The PNG printed in the receipt footer, checked to be one before a receipt needs it.</summary>
public static class ReceiptLogo
{
    /// <summary>The logo that ships with the program, relative to its folder.</summary>
    public const string DefaultLogo = "assets/logo.png";

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The receipt logo as PNG bytes: the configured file, or the shipped one when none is set or
    /// the configured one cannot be used. Null (and a log line) when neither can be read.
    /// </summary>
    public static byte[]? Load(string logoPath, PlatformLog log, string? programFolder = null)
    {
        var shipped = Path.Combine(programFolder ?? AppContext.BaseDirectory, DefaultLogo);
        if (!string.IsNullOrWhiteSpace(logoPath))
        {
            var own = ReadPng(logoPath, out var problem);
            if (own != null)
            {
                return own;
            }

            log.Error($"Logo {logoPath} not used ({problem}); printing the default logo.");
        }

        var fallback = ReadPng(shipped, out var shippedProblem);
        if (fallback == null)
        {
            log.Error($"Default logo {shipped} not readable ({shippedProblem}); receipts print without a logo.");
        }

        return fallback;
    }

    private static byte[]? ReadPng(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }

        if (PngSize(bytes) == null)
        {
            problem = "not a PNG picture";
            return null;
        }

        problem = "";
        return bytes;
    }

    /// <summary>Width and height from a PNG's header, or null when the bytes are no PNG.</summary>
    public static (int Width, int Height)? PngSize(byte[] png)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return width > 0 && height > 0 ? (width, height) : null;
    }
}

namespace Servanto.Ui.Raylib.Text;

/// <summary>Conversions between UTF-16 text and Unicode code points, without allocating.</summary>
public static class Utf16
{
    public const int ReplacementCharacter = 0xFFFD;

    /// <summary>
    /// Reads the code point at <paramref name="index"/> and moves past it. A surrogate without its
    /// partner stands for U+FFFD, so broken input draws and measures as one visible mark.
    /// </summary>
    public static int Next(ReadOnlySpan<char> text, ref int index)
    {
        char c = text[index++];
        if (!char.IsSurrogate(c))
        {
            return c;
        }

        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index]))
        {
            return char.ConvertToUtf32(c, text[index++]);
        }

        return ReplacementCharacter;
    }

    /// <summary>
    /// Appends a typed code point as UTF-16 code units. Control characters, surrogate code points
    /// and values outside Unicode are dropped: they are not text a user means to enter.
    /// </summary>
    /// <returns>Whether anything was appended.</returns>
    public static bool AppendTyped(List<char> chars, int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0) || codepoint > 0x10FFFF
            || (codepoint >= 0xD800 && codepoint <= 0xDFFF))
        {
            return false;
        }

        if (codepoint < 0x10000)
        {
            chars.Add((char)codepoint);
        }
        else
        {
            int v = codepoint - 0x10000;
            chars.Add((char)(0xD800 + (v >> 10)));
            chars.Add((char)(0xDC00 + (v & 0x3FF)));
        }

        return true;
    }
}

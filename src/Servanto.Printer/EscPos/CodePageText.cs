using System.Text;

namespace Servanto.Printer.EscPos;

/// <summary>
/// Turns text into the bytes of the printer's character table and back. Characters the table
/// lacks print as "?", and control characters are replaced too, so that no text — an article name
/// from the backend, say — can smuggle a printer command into the stream.
/// </summary>
public static class CodePageText
{
    private static readonly Lazy<Encoding> Pc437 = new(() => Create(437));
    private static readonly Lazy<Encoding> Pc858 = new(() => Create(858));

    public static Encoding For(CodeTable table) => table switch
    {
        CodeTable.Pc437 => Pc437.Value,
        CodeTable.Pc858 => Pc858.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(table), table, "Unknown code table."),
    };

    public static byte TableNumber(CodeTable table) => table switch
    {
        CodeTable.Pc437 => EscPosConstants.CodeTablePc437,
        CodeTable.Pc858 => EscPosConstants.CodeTablePc858,
        _ => throw new ArgumentOutOfRangeException(nameof(table), table, "Unknown code table."),
    };

    /// <summary>The table a printer uses after ESC t n; numbers we do not know read as PC437.</summary>
    public static CodeTable FromTableNumber(byte number) => number switch
    {
        EscPosConstants.CodeTablePc858 => CodeTable.Pc858,
        _ => CodeTable.Pc437,
    };

    public static byte[] Encode(string text, CodeTable table)
    {
        var safe = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            // One "?" per character the reader sees, whatever its UTF-16 length.
            safe.Append(Rune.IsControl(rune) || rune.Value > 0xFFFF ? "?" : rune.ToString());
        }

        return For(table).GetBytes(safe.ToString());
    }

    public static string Decode(ReadOnlySpan<byte> bytes, CodeTable table) => For(table).GetString(bytes);

    private static Encoding Create(int codePage)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // An explicit replacement fallback also switches off best-fit mapping, which would
        // otherwise print "€" as "E" or "ü" as "u" on a table that lacks them.
        return Encoding.GetEncoding(codePage, new EncoderReplacementFallback("?"), new DecoderReplacementFallback("?"));
    }
}

namespace Servanto.Ui.Raylib.Tests;

using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;

public class TextTests
{
    private static readonly FontLibrary Fonts = FontLibrary.Load();
    private static readonly FontTextMeasurer Measurer = new(Fonts);

    // Built in code: the compiler cannot keep a lone surrogate in an attribute argument.
    public static TheoryData<string, int[]> CodePoints => new()
    {
        { "a", [0x61] },
        { "ä€", [0xE4, 0x20AC] },
        { "\uD83D\uDE00x", [0x1F600, 0x78] }, // a pair is one code point
        { "\uD83Dx", [0xFFFD, 0x78] }, // high surrogate without its partner
        { "x\uDE00", [0x78, 0xFFFD] }, // low surrogate alone
        { "\uD83D", [0xFFFD] }, // high surrogate at the end
        { "\uDE00\uD83D", [0xFFFD, 0xFFFD] }, // reversed pair
    };

    [Theory]
    [MemberData(nameof(CodePoints))]
    public void Decodes_code_points(string text, int[] expected)
    {
        var decoded = new List<int>();
        for (int i = 0; i < text.Length;)
        {
            decoded.Add(Utf16.Next(text, ref i));
        }

        Assert.Equal(expected, decoded);
    }

    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0xDF, "ß")]
    [InlineData(0x20AC, "€")]
    [InlineData(0x416, "Ж")]
    [InlineData(0x1F600, "\uD83D\uDE00")]
    [InlineData(0x10FFFF, "\uDBFF\uDFFF")]
    [InlineData(0x0A, "")] // control characters are no text
    [InlineData(0x1B, "")]
    [InlineData(0x7F, "")]
    [InlineData(0x9B, "")]
    [InlineData(0xD800, "")] // a surrogate is no code point
    [InlineData(0x110000, "")]
    [InlineData(-1, "")]
    public void Typed_code_points_become_utf16(int codepoint, string expected)
    {
        var chars = new List<char> { '>' };
        bool appended = Utf16.AppendTyped(chars, codepoint);
        Assert.Equal(">" + expected, new string(chars.ToArray()));
        Assert.Equal(expected.Length > 0, appended);
    }

    [Theory]
    [InlineData(FontStyle.Regular)]
    [InlineData(FontStyle.Bold)]
    [InlineData(FontStyle.Italic)]
    [InlineData(FontStyle.Bold | FontStyle.Italic)]
    public void Every_face_draws_the_letters_people_type(FontStyle style)
    {
        const string needed = "AZaz09äöüÄÖÜßéèçñøåæœŒłŁžščřğışÿ€–—…•„“”‚‘’«»°±×÷ΩαβγΔλπЖжЩщЯяЁёЇїҐґ№";
        var face = Fonts[style];
        for (int i = 0; i < needed.Length;)
        {
            int cp = Utf16.Next(needed, ref i);
            Assert.True(face.Resolve(cp) == cp, $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' is not drawn in {style}");
        }
    }

    public static TheoryData<string> WithoutGlyph => new()
    {
        "中", // outside the glyph set
        "\U0001F600",
        "\uD83D", // broken text
        "\u0627", // in the font file, but not among the glyphs put into atlases
    };

    [Theory]
    [MemberData(nameof(WithoutGlyph))]
    public void Text_without_a_glyph_measures_as_the_fallback_mark(string text)
    {
        Assert.Equal(Measurer.MeasureWidth("\uFFFD", 20, FontStyle.Regular), Measurer.MeasureWidth(text, 20, FontStyle.Regular));
        Assert.True(Measurer.MeasureWidth(text, 20, FontStyle.Regular) > 0);
    }

    [Fact]
    public void Widths_add_up_and_scale_with_the_size()
    {
        const string a = "Käsespätzle ", b = "mit Röstzwiebeln 8,90 €";
        float whole = Measurer.MeasureWidth(a + b, 24, FontStyle.Regular);

        // Text is measured as the renderer lays it out: glyph by glyph with no kerning, so a
        // label split into runs is exactly as wide as the whole.
        Assert.Equal(whole, Measurer.MeasureWidth(a, 24, FontStyle.Regular) + Measurer.MeasureWidth(b, 24, FontStyle.Regular), 3);
        Assert.Equal(2 * whole, Measurer.MeasureWidth(a + b, 48, FontStyle.Regular), 3);
        Assert.True(Measurer.MeasureWidth(a + b, 24, FontStyle.Bold) > whole);
        Assert.True(Measurer.MeasureWidth("WWW", 24, FontStyle.Regular) > Measurer.MeasureWidth("iii", 24, FontStyle.Regular));
        Assert.Equal(0, Measurer.MeasureWidth("", 24, FontStyle.Regular));
        Assert.Equal(Measurer.MeasureWidth("ab", 24, FontStyle.Regular), Measurer.MeasureWidth("a\tb\n", 24, FontStyle.Regular));
        Assert.Equal(whole, Measurer.MeasureWidth(("xx" + a + b + "yy").AsSpan(2, a.Length + b.Length), 24, FontStyle.Regular), 3);
    }

    [Fact]
    public void Line_height_is_the_faces_own_and_scales()
    {
        float h = Measurer.LineHeight(20);
        Assert.InRange(h, 20, 26);
        Assert.Equal(2 * h, Measurer.LineHeight(40), 3);
    }

    [Fact]
    public void Reads_advances_from_the_font_tables()
    {
        // In the monospaced face every glyph has one advance; a misread character map or metrics
        // table shows up as a different width somewhere.
        var mono = TrueTypeMetrics.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "DejaVuSansMono.ttf")));
        int[] sample = [.. "AMiW0.äß€ЖΩ─".Select(c => (int)c)];
        int advance = mono.Advance('M');
        Assert.True(advance > 0);
        Assert.All(sample, cp => Assert.Equal(advance, mono.Advance(cp)));
        Assert.True(mono.Codepoints.Count() > 2000);
        Assert.Equal(-1, mono.Advance(0x4E2D));

        // The proportional face: ascender above, descender below the baseline, and "M" wider than "i".
        var sans = Fonts[FontStyle.Regular].Metrics;
        Assert.True(sans.Ascender > 0 && sans.Descender < 0);
        Assert.True(sans.Advance('M') > 2 * sans.Advance('i'));
    }

    public static TheoryData<string, byte[]> BrokenFonts()
    {
        var real = File.ReadAllBytes(Path.Combine(FontLibrary.DefaultDirectory, "DejaVuSans.ttf"));
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a font", "PNG and other things"u8.ToArray() },
            { "truncated", real[..2000] },
            { "header only", real[..12] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void Broken_font_data_is_a_clear_error(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Missing_font_folder_names_the_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "servanto-no-fonts-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<FileNotFoundException>(() => FontLibrary.Load(dir));
        Assert.Contains("DejaVuSans.ttf", e.Message);
    }
}

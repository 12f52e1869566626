/*
 * Checks text from markup to draw commands: parsing tags into styled spans, breaking lines,
 * placing and sizing the block, and what is finally drawn. The parser is tested on its own through
 * Describe, which turns spans into a short string. The layout tests read the runs of a Text
 * component in a headless host, whose characters are half as wide as the font size and whose lines
 * are 1.2 times as high, so positions can be worked out by hand.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

public class TextTests
{
    /// <summary>
    /// Writes spans as piece, style, colour and size, separated by commas, with a bar between spans
    /// and unset parts left out. For "&lt;b&gt;Bier&lt;/b&gt; 3" the plain text is "Bier 3" and the
    /// result "Bier,Bold| 3".
    /// </summary>
    private static string Describe(string markup)
    {
        var spans = new List<TextSpan>();
        var plain = RichText.Parse(markup, spans);
        return string.Join("|", spans.Select(s =>
        {
            var piece = plain.Substring(s.Start, s.Length);
            // Combined flags print as "Bold, Italic"; the comma is removed so that it is not taken
            // for a separator.
            var style = s.Style == FontStyle.Regular ? "" : s.Style.ToString().Replace(", ", "");
            var color = s.HasColor ? $"#{s.Color.R:X2}{s.Color.G:X2}{s.Color.B:X2}{s.Color.A:X2}" : "";
            // An absolute size takes precedence over a scale. Nested percentages multiply: 75%
            // with 200% inside gives 0.75 * 2, shown as 150%.
            var size = s.AbsoluteSize > 0 ? $"{s.AbsoluteSize}px" : s.Scale != 1 ? $"{s.Scale * 100:0}%" : "";
            return string.Join(",", new[] { piece, style, color, size }.Where(x => x.Length > 0 || x == piece));
        }));
    }

    /// <summary>
    /// Tags work in either case, and a colour without alpha gets FF. An unknown tag, a bad colour,
    /// a closing tag with no opening one or an unfinished tag remains in the text as written.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Bier</b> 3", "Bier,Bold| 3")]
    [InlineData("<b>a<i>b</i></b>c", "a,Bold|b,BoldItalic|c")]
    [InlineData("<color=#CBD5E1>x</color>", "x,#CBD5E1FF")]
    [InlineData("<color=#34D39980>x</color>", "x,#34D39980")]
    [InlineData("<color=green>ok</color><color=red>no</color>", "ok,#00FF00FF|no,#FF0000FF")]
    [InlineData("<color=\"#FFF\">w</color>", "w,#FFFFFFFF")]
    [InlineData("<size=75%>klein<size=200%>x</size></size>", "klein,75%|x,150%")]
    [InlineData("<size=30>abs</size>", "abs,30px")]
    [InlineData("<u>unknown</u>", "<u>unknown</u>")]
    [InlineData("a</b>b", "a</b>b")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("1 < 2 <b", "1 < 2 <b")]
    [InlineData("<B>loud</B>", "loud,Bold")]
    public void Markup_becomes_styled_spans_and_unknown_tags_stay_as_written(string markup, string expected)
    {
        Assert.Equal(expected, Describe(markup));
    }

    /// <summary>
    /// Returns a text in a box of fixed size after one frame. The caller owns the host and has to
    /// dispose of it, which the tests do with a using on the tuple's first part.
    /// </summary>
    private static (HeadlessHost Host, Text Text) Label(string value, float w, float h, float size = 20)
    {
        var host = new HeadlessHost();
        var node = UiBuilder.Node(host.Canvas, "L", w, h);
        node.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h));
        var t = node.AddComponent<Text>();
        t.FontSize = size;
        t.Value = value;
        host.Frame();
        return (host, t);
    }

    [Fact]
    public void Words_wrap_at_the_width_and_line_breaks_are_kept()
    {
        // Characters are 10 wide at size 20; lines 24 apart.
        var (host, t) = Label("Tisch Nord\nzwei drei vier", 100, 200);
        using var _ = host;
        // Runs with the same Y form a line. "Tisch Nord" fills the 100 units exactly, and the
        // space before a wrapped word stays at the end of the line above, hence "zwei drei " with
        // its blank.
        var lines = t.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => t.PlainText.Substring(r.Start, r.Length)))).ToList();
        Assert.Equal(new[] { "Tisch Nord", "zwei drei ", "vier" }, lines);
        Assert.Equal(new float[] { 0, 24, 48 }, t.Runs.Select(r => r.Y).Distinct());
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_characters()
    {
        var (host, t) = Label("Donaudampfschiff", 60, 200);
        using var _ = host;
        // Sixteen characters at six to a line give 6 + 6 + 4.
        Assert.Equal(3, t.LineCount);
        Assert.All(t.Runs, r => Assert.True(r.Length <= 6));
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 0f, 0f)]
    [InlineData(Alignment.MiddleCenter, 50f, 38f)]
    [InlineData(Alignment.LowerRight, 100f, 76f)]
    public void Alignment_places_the_block_inside_the_rectangle(Alignment alignment, float x, float y)
    {
        var (host, t) = Label("abcdefghij", 200, 100);
        using var _ = host;
        // No frame follows, so reading Runs must already reflect the new alignment. The block is
        // 100 by 24 in a box of 200 by 100, which leaves 100 and 76 free: all of it for the lower
        // right, half of it (50 and 38) for the centre.
        t.Alignment = alignment;
        var run = Assert.Single(t.Runs);
        Assert.Equal(x, run.X);
        Assert.Equal(y, run.Y);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_between_min_and_max()
    {
        var (host, t) = Label("abcdefghij", 150, 100);
        using var _ = host;
        t.AutoSize = true;
        t.FontSizeMin = 10;
        t.FontSizeMax = 40;
        Assert.NotEmpty(t.Runs);
        // Ten characters in 150 units: 30 is the largest size whose one line fits.
        Assert.Equal(30, t.ShownFontSize);

        // At 40 a single character is 20 wide and 48 high and could still grow, so the maximum
        // decides.
        t.Value = "a";
        Assert.NotEmpty(t.Runs);
        Assert.Equal(40, t.ShownFontSize);

        // Even at size 10 this one word is 1000 units wide in a box of 150, so the size stops at
        // the minimum.
        t.Value = new string('x', 200);
        Assert.NotEmpty(t.Runs);
        Assert.Equal(10, t.ShownFontSize);
    }

    [Fact]
    public void Mixed_sizes_share_a_line_and_the_line_is_as_tall_as_its_largest_piece()
    {
        var (host, t) = Label("<size=200%>A</size>b", 400, 100);
        using var _ = host;
        var runs = t.Runs;
        Assert.Equal(2, runs.Count);
        Assert.Equal(40, runs[0].FontSize);
        Assert.Equal(20, runs[1].FontSize);
        Assert.Equal(20, runs[1].X);
        // The large piece is 48 high and the small one 24, so equal sums mean that their lower
        // edges meet and b starts 24 further down.
        Assert.Equal(runs[0].Y + 48, runs[1].Y + 24);
    }

    [Fact]
    public void Drawing_emits_one_command_per_styled_run_with_colours_and_scaled_sizes()
    {
        // At this window size one canvas unit is two pixels, so size 20 is drawn as 40 and the
        // position 10, 20 as 20, 40.
        using var host = new HeadlessHost(2560, 1600);
        var node = UiBuilder.Node(host.Canvas, "L", 400, 100);
        node.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(400, 100));
        var t = node.AddComponent<Text>();
        t.FontSize = 20;
        t.Color = Color32.Black;
        t.Value = "<b>Name</b> <color=#FF0000>rot</color>";
        host.Frame();

        var texts = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        // The blank between the two tags is a run of its own and takes the text's own black, so
        // the three are "Name", " " and "rot".
        Assert.Equal(3, texts.Count);
        // A command carries a string with a start and a length, so the piece has to be cut out
        // before it is compared.
        Assert.Equal("Name", texts[0].Text!.Substring(texts[0].TextStart, texts[0].TextLength));
        Assert.Equal(FontStyle.Bold, texts[0].Style);
        Assert.Equal(40, texts[0].FontSize);
        Assert.Equal(20, texts[0].Rect.X);
        Assert.Equal(40, texts[0].Rect.Y);
        Assert.Equal(Color32.Black, texts[1].Color);
        Assert.Equal(new Color32(255, 0, 0), texts[2].Color);
    }
}

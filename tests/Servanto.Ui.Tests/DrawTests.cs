/*
 * Checks the list of draw commands a frame produces: their order, rectangles, colours and clips.
 * The tests build a few nodes in a headless host, run a frame and read the commands back, mostly
 * through Commands. ClipOf replays the clip commands to find the clip around a text, and CaretRect
 * waits for a frame in which the blinking caret is drawn. Hosts of 2560 x 1600 draw at scale 2, so
 * the rectangles expected there are twice the layout values. A last class checks the conversion of
 * float colours to bytes.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

public class DrawTests
{
    /// <summary>
    /// Runs a frame first, so changes made since the last one are in the result. The commands are
    /// copied into a list of their own, which callers can search and index.
    /// </summary>
    private static List<DrawCommand> Commands(HeadlessHost host)
    {
        host.Frame();
        return host.DrawList.Commands.ToArray().ToList();
    }

    [Fact]
    public void Images_draw_in_tree_order_with_fill_tint_outline_and_scaling()
    {
        using var host = new HeadlessHost(2560, 1600);
        var bar = UiBuilder.Node(host.Canvas, "Battery", 100, 20);
        bar.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 20));
        var img = bar.AddComponent<Image>();
        img.Color = new Color32(0, 200, 0);
        img.FillAmount = 0.25f;
        img.CornerRadius = 4;
        img.OutlineColor = Color32.Black;
        img.OutlineThickness = 1;
        var hidden = UiBuilder.Panel(host.Canvas, "Hidden", Color32.White);
        hidden.Node.SetActive(false);
        var disabled = UiBuilder.Panel(host.Canvas, "Disabled", Color32.White);
        disabled.Enabled = false;

        var cmds = Commands(host);
        // Two commands, the bar's fill and its outline: neither the inactive node nor the disabled
        // image adds one.
        Assert.Equal(2, cmds.Count);
        Assert.Equal(DrawKind.Rect, cmds[0].Kind);
        // At scale 2 the position 10 becomes 20 and the height 20 becomes 40. The full width is
        // 200, and a fill of 0.25 leaves 50.
        Assert.Equal(new RectF(20, 20, 50, 40), cmds[0].Rect);
        Assert.Equal(8, cmds[0].CornerRadius);
        Assert.Equal(DrawKind.RectOutline, cmds[1].Kind);
        // The outline goes round the whole bar, 200 wide, whatever the fill amount.
        Assert.Equal(new RectF(20, 20, 200, 40), cmds[1].Rect);

        // A fill amount above 1 counts as full, so the width is 200 and not 1400.
        img.FillAmount = 7;
        img.Tint = new Color32(128, 128, 128);
        cmds = Commands(host);
        Assert.Equal(200, cmds[0].Rect.Width);
        // The tint multiplies the colour: 200 * 128 / 255 is about 100 for green, and black
        // outlines are not looked at here.
        Assert.Equal(new Color32(0, 100, 0), cmds[0].Color);
    }

    [Fact]
    public void Textures_keep_their_aspect_when_asked()
    {
        using var host = new HeadlessHost();
        var logo = UiBuilder.Node(host.Canvas, "Logo", 200, 100);
        logo.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var img = logo.AddComponent<Image>();
        img.Texture = new Texture([1, 2, 3], 50, 50);
        img.PreserveAspect = true;
        var cmd = Assert.Single(Commands(host));
        Assert.Equal(DrawKind.Texture, cmd.Kind);
        // A square texture in a 200 x 100 node is limited by the height to 100 x 100 and centred,
        // which leaves (200 - 100) / 2 = 50 on the left.
        Assert.Equal(new RectF(50, 0, 100, 100), cmd.Rect);
        // The source is given in fractions of the texture, so 0 to 1 is the whole picture.
        Assert.Equal(new RectF(0, 0, 1, 1), cmd.Source);
    }

    [Fact]
    public void Masks_clip_their_children_and_skip_what_lies_outside_and_the_overlay_comes_last()
    {
        using var host = new HeadlessHost();
        var viewport = UiBuilder.Node(host.Canvas, "Viewport", 100, 100);
        viewport.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        viewport.AddComponent<RectMask>();
        var inside = UiBuilder.Node(viewport, "inside", 50, 50);
        // Reaches from 80 to 130 and so sticks out of the 100 wide viewport by 30. It is still
        // drawn whole, and the clip cuts it.
        inside.Place(Vector2.Zero, Vector2.Zero, new Vector2(80, 80), new Vector2(50, 50));
        inside.AddComponent<Image>();
        var outside = UiBuilder.Node(viewport, "outside", 50, 50);
        outside.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 0), new Vector2(50, 50));
        outside.AddComponent<Image>();
        // Added before the canvas panel on purpose for the check: the overlay must still be drawn
        // after it.
        UiBuilder.Panel(host.Ui.Overlay, "Toast", Color32.Black);
        UiBuilder.Panel(host.Canvas, "AfterMask", Color32.White);

        var kinds = Commands(host).Select(c => c.Kind).ToList();
        // In order: the viewport's clip, "inside", the end of the clip, "AfterMask" and "Toast".
        // "outside" starts at x 300, beyond the viewport, and gets no command.
        Assert.Equal(new[] { DrawKind.PushClip, DrawKind.Rect, DrawKind.PopClip, DrawKind.Rect, DrawKind.Rect }, kinds);
        Assert.Equal(Color32.Black, host.DrawList.Commands[^1].Color);
        Assert.Equal(new RectF(0, 0, 100, 100), host.DrawList.Commands[0].Rect);
        // Of the 50 x 50 node, the part from 80 to 100 is left in both directions.
        Assert.Equal(new RectF(80, 80, 20, 20), host.Ui.VisibleRect(inside));
        Assert.False(host.Ui.IsVisible(outside));
    }

    [Fact]
    public void A_long_entry_is_cut_at_its_field_focused_or_not_even_without_a_mask()
    {
        // Built the way screens build their own fields: frame, field and labels, no mask.
        using var host = new HeadlessHost(2560, 1600);
        var node = UiBuilder.Node(host.Canvas, "kellnerName", 300, 64);
        node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 64));
        node.AddComponent<Image>().OutlineThickness = 3;
        var f = node.AddComponent<InputField>();
        var text = UiBuilder.Label(node, "Text", "", 20);
        text.WordWrap = false;
        text.Node.Stretch(14, 4, 14, 4);
        var hint = UiBuilder.Label(node, "Placeholder", "Name", 20);
        hint.Node.Stretch(14, 4, 14, 4);
        f.TextComponent = text;
        f.Placeholder = hint;
        UiBuilder.Label(host.Canvas, "TischLabel", "Tisch", 20).Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(410, 100), new Vector2(100, 64));
        // Sixty characters of 10 make a text 600 wide, against 300 - 2 * 14 = 272 of room, so it
        // has to be cut. The expected clip starts at (100 + 14) * 2 = 228 and is 272 * 2 = 544
        // wide; its height is the field's full 64 * 2 = 128, without the labels' insets of 4.
        var entry = new string('W', 30) + new string('x', 30);
        // In window pixels at scale 2: the room between the frame's insets.
        var area = new RectF(228, 200, 544, 128);

        host.Type(node, entry);
        AssertCut(focused: true);
        // Enter ends the edit but keeps the text, so the same entry is checked without focus.
        host.PressKey(Key.Enter);
        AssertCut(focused: false);
        // An empty, unfocused field shows its placeholder, which must be cut in the same way.
        f.Text = "";
        var placeholder = ClipOf(Commands(host), "Name");
        Assert.Equal(area, placeholder);

        void AssertCut(bool focused)
        {
            var commands = Commands(host);
            Assert.Equal(focused, f.IsFocused);
            Assert.Equal(area, ClipOf(commands, entry));
            // The neighbour's caption is drawn without that clip, so it stays whole.
            Assert.Equal(new RectF(0, 0, 2560, 1600), ClipOf(commands, "Tisch"));
            // Focused, the end of the entry shows; otherwise its start.
            float x = commands.Single(c => c.Kind == DrawKind.Text && c.Text == entry).Rect.X;
            // The focused entry must start left of the room, since it was moved to show its end.
            // Without focus it has to start exactly at the edge.
            Assert.True(focused ? x < area.X : x == area.X, $"the entry starts at {x}");
        }
    }

    /// <summary>The clip in force where the text <paramref name="text"/> is drawn.</summary>
    private static RectF ClipOf(List<DrawCommand> commands, string text)
    {
        // Replays the commands up to the text with the current clip on top of a stack. The bottom
        // entry is the whole window of 2560 x 1600, so the method fits only hosts of that size.
        var clips = new Stack<RectF>();
        clips.Push(new RectF(0, 0, 2560, 1600));
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    // A nested clip can only narrow the one around it, hence the intersection.
                    clips.Push(clips.Peek().Intersect(c.Rect));
                    break;
                case DrawKind.PopClip:
                    clips.Pop();
                    break;
                case DrawKind.Text when c.Text == text:
                    return clips.Peek();
            }
        }

        // Fails with the list of what was drawn, so a missing text is not mistaken for an
        // unclipped one.
        throw new InvalidOperationException($"'{text}' was not drawn; drawn: {string.Join(", ", commands.Select(c => c.Kind + ":" + c.Text))}");
    }

    /// <summary>
    /// The caret is known by being the last command and a rectangle 2 wide, so it must be drawn
    /// after everything else. As it blinks, up to 60 frames are tried until one shows it.
    /// </summary>
    private static RectF CaretRect(HeadlessHost host)
    {
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            var last = host.DrawList.Commands[^1];
            if (last is { Kind: DrawKind.Rect, Rect.Width: 2 })
            {
                return last.Rect;
            }
        }

        throw new InvalidOperationException("No caret was drawn.");
    }

    [Fact]
    public void A_focused_field_draws_a_blinking_caret_after_the_typed_text()
    {
        using var host = new HeadlessHost();
        var f = UiBuilder.InputField(host.Canvas, "Name", "Name", 400, 64, 20);
        f.Node.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 64));
        host.Type(f.Node, "abc");
        var carets = new List<RectF>();
        for (int i = 0; i < 30; i++)
        {
            host.Frame();
            var last = host.DrawList.Commands[^1];
            if (last is { Kind: DrawKind.Rect, Rect.Width: 2 })
            {
                carets.Add(last.Rect);
            }
        }

        // The caret should show in about half of the 30 frames. The range leaves room for where in
        // its blink the loop begins, but rules out a caret that is steady or missing.
        Assert.InRange(carets.Count, 10, 20);
        // Text starts 12 in from the left; three characters of 10.
        Assert.All(carets, c => Assert.Equal(42, c.X));

        // Typing past the right edge moves the text left so the caret stays in the field.
        host.Type(f.Node, new string('x', 60));
        // The field now holds 63 characters of 10, or 630. Unmoved, the caret would stand at 12 +
        // 630 = 642, far outside the 400 wide field.
        var caret = CaretRect(host);
        Assert.InRange(caret.Right, 380, 400);
        // The label moved left by as much as the caret would have stood beyond the edge.
        Assert.Equal(caret.X, f.TextComponent!.Node.ScreenRect.X + 630, 1);
        // Typing on while the text is already moved must move it further, not just once.
        host.Type(f.Node, "yyyyy");
        Assert.InRange(CaretRect(host).Right, 380, 400);

        // Back at the start, and once editing ends, the text's beginning shows again.
        host.PressKey(Key.Home);
        host.Frame();
        Assert.Equal(12, f.TextComponent.Node.ScreenRect.X);
        // End moves the text to the left again before Enter. Without this step the label would
        // still be at 12 from Home, and the last check would prove nothing about ending the edit.
        host.PressKey(Key.End);
        host.PressKey(Key.Enter);
        host.Frame();
        Assert.Equal(12, f.TextComponent.Node.ScreenRect.X);
    }
}

public class ColorTests
{
    /// <summary>
    /// Components are multiplied by 255 and rounded: 0.18 gives 45.9 and so 46, 0.5 gives 127.5 and
    /// so 128. Values below 0 become 0, those above 1 become 255, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.18f, 0.65f, 0.4f, 1f, 46, 166, 102, 255)]
    [InlineData(0.85f, 0.28f, 0.28f, 1f, 217, 71, 71, 255)]
    [InlineData(0f, 0f, 0f, 0.85f, 0, 0, 0, 217)]
    [InlineData(-1f, 2f, float.NaN, 0.5f, 0, 255, 0, 128)]
    public void Float_components_map_to_bytes(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, (byte)ea), Color32.FromFloats(r, g, b, a));
    }
}

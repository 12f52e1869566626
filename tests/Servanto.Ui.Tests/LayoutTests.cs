/*
 * Checks where the layout puts nodes: anchors, stacking groups, grids, fitting to content, canvas
 * scale and the number of layout passes. A test builds a small tree, runs host.Frame() to have it
 * laid out, and compares Rect values in canvas units, with y growing downwards. Changing a node
 * only marks the layout as due; the work happens in the next frame, or at once through
 * ForceLayout. Many expected numbers rest on the panel from Scene, which covers x 100 to 500 and y
 * 50 to 350.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

public class LayoutTests
{
    /// <summary>
    /// The window is 1280 by 800, at which the canvas scale is 1, so canvas units and window units
    /// agree. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Node Panel) Scene()
    {
        var host = new HeadlessHost(1280, 800);
        var panel = new Node("Panel");
        panel.SetParent(host.Canvas);
        panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(400, 300));
        return (host, panel);
    }

    /// <summary>
    /// The size given here counts only where the parent group does not control that axis; a
    /// controlling group overwrites it, which is why many callers pass 0. Without a group the node
    /// sits centred in its parent.
    /// </summary>
    private static Node Child(Node parent, string name, float w, float h)
    {
        var n = UiBuilder.Node(parent, name, w, h);
        return n;
    }

    /// <summary>
    /// The size is the anchor span times the parent size, plus sizeDelta. The pivot is then set on
    /// the same fraction of the anchor span, moved by the position. Fourth row: 400 - 20 = 380 wide
    /// and 300 - 40 = 260 high; the pivot lies at the panel's centre (300, 200), so the corner is
    /// 300 - 190 = 110 and 200 - 130 = 70. Third row: 500 - 10 - 50 = 440.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, sizeDelta -> rect inside a 400x300 panel at (100, 50)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 40f, 110f, 70f, 50f, 40f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 40f, 275f, 180f, 50f, 40f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 40f, 440f, 300f, 50f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 70f, 380f, 260f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 60f, 100f, 55f, 400f, 60f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        var (host, panel) = Scene();
        using var _ = host;
        var n = new Node("n");
        n.SetParent(panel);
        n.AnchorMin = new(aminX, aminY);
        n.AnchorMax = new(amaxX, amaxY);
        n.Pivot = new(px, py);
        n.AnchoredPosition = new(posX, posY);
        n.SizeDelta = new(sdX, sdY);
        host.Frame();
        Assert.Equal(new RectF(x, y, w, h), n.Rect);
    }

    [Fact]
    public void Vertical_group_controls_sizes_from_layout_elements_and_shares_out_flexible_space()
    {
        var (host, panel) = Scene();
        using var _ = host;
        // Padding is given as left, right, top, bottom: the rows start at x = 105 and are 390
        // wide, and the first one starts at y = 70.
        UiBuilder.Vertical(panel, spacing: 10, padding: new Padding(5, 5, 20, 20), expandHeight: false);
        var fixedRow = Child(panel, "fixed", 0, 0);
        UiBuilder.Layout(fixedRow, preferredHeight: 60);
        var flex1 = Child(panel, "flex1", 0, 0);
        UiBuilder.Layout(flex1, preferredHeight: 20, flexibleHeight: 1);
        var flex3 = Child(panel, "flex3", 0, 0);
        UiBuilder.Layout(flex3, preferredHeight: 20, flexibleHeight: 3);
        // An ignored child takes no slot and no spacing. It keeps its own centred place: 100 + 200
        // - 15 = 285 and 50 + 150 - 15 = 185.
        var ignored = Child(panel, "ignored", 30, 30);
        UiBuilder.Layout(ignored).IgnoreLayout = true;
        var hidden = Child(panel, "hidden", 0, 0);
        // Inactive, so its 500 must not count; otherwise nothing would be left to share out.
        UiBuilder.Layout(hidden, preferredHeight: 500);
        hidden.SetActive(false);
        host.Frame();

        // 300 - 40 padding - 20 spacing = 240; preferred 100; 140 spare shared 1:3.
        Assert.Equal(new RectF(105, 70, 390, 60), fixedRow.Rect);
        // Flexible space comes on top of the preferred height: 20 + 140 / 4 = 55 here and 20 + 3 *
        // 140 / 4 = 125 below. The last row then ends at 330, just above the bottom padding.
        Assert.Equal(new RectF(105, 140, 390, 55), flex1.Rect);
        Assert.Equal(new RectF(105, 205, 390, 125), flex3.Rect);
        Assert.Equal(new RectF(285, 185, 30, 30), ignored.Rect);
    }

    /// <summary>
    /// The row is aligned as one block: 50 + 20 + 50 = 120 wide and as high as its tallest child,
    /// 100. Centred, it starts at 100 + (400 - 120) / 2 = 240 and 50 + (300 - 100) / 2 = 150; at
    /// the lower right, at 500 - 120 = 380 and 350 - 100 = 250.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 100f, 50f)]
    [InlineData(Alignment.MiddleCenter, 240f, 150f)]
    [InlineData(Alignment.LowerRight, 380f, 250f)]
    public void Horizontal_group_without_control_keeps_child_sizes_and_aligns_the_row(Alignment alignment, float x, float y)
    {
        var (host, panel) = Scene();
        using var _ = host;
        var g = UiBuilder.Horizontal(panel, spacing: 20, controlWidth: false, controlHeight: false, expandWidth: false, expandHeight: false);
        g.ChildAlignment = alignment;
        var a = Child(panel, "a", 50, 100);
        var b = Child(panel, "b", 50, 60);
        host.Frame();

        Assert.Equal(new RectF(x, y, 50, 100), a.Rect);
        // The second child follows after the first one's width of 50 and the spacing of 20.
        Assert.Equal(x + 70, b.Rect.X);
        Assert.Equal(60, b.Rect.Height);
    }

    [Fact]
    public void Force_expand_without_control_spreads_cells_and_children_keep_their_size()
    {
        var (host, panel) = Scene();
        using var _ = host;
        UiBuilder.Horizontal(panel, controlWidth: false, controlHeight: false, expandWidth: true);
        var a = Child(panel, "a", 100, 40);
        var b = Child(panel, "b", 100, 40);
        host.Frame();
        // Two cells of 200; children of 100 sit at the left of their cells (upper left alignment).
        Assert.Equal(100, a.Rect.X);
        // Packed side by side, b would start at 200; the expanded cell moves it to 300 without
        // widening it.
        Assert.Equal(300, b.Rect.X);
        Assert.Equal(100, b.Rect.Width);
    }

    [Fact]
    public void Content_size_fitter_follows_children_and_wrapped_text_height()
    {
        var (host, panel) = Scene();
        using var _ = host;
        var list = new Node("list");
        list.SetParent(panel);
        // The anchors stretch the list across the panel's width, and the fitter sets only the
        // height. The width therefore comes from outside and the height from the rows.
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = Vector2.Zero;
        list.SizeDelta = Vector2.Zero;
        UiBuilder.Vertical(list, spacing: 4, padding: new Padding(0, 0, 6, 6));
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            UiBuilder.Layout(Child(list, "row" + i, 0, 0), preferredHeight: 50);
        }

        var textNode = Child(list, "text", 0, 0);
        var text = textNode.AddComponent<Text>();
        text.FontSize = 20;
        // 40 characters of 10 units need 400 units: two lines at 200 wide, never one.
        text.Value = "aaaa bbbb cccc dddd eeee ffff gggg hhhh ";
        host.Frame();
        Assert.Equal(400, list.Rect.Width);
        // Four children have three gaps of 4 between them, with 6 of padding above and below. The
        // text still fits on one line of 24, so the height is 198.
        Assert.Equal(6 + 3 * 50 + 3 * 4 + 24 + 6, list.Rect.Height);

        // A narrower panel changes the height as well: the text wraps to two lines, 48 instead of
        // 24. Widths must be settled before heights are measured, or the list would keep the
        // height of the one-line text.
        panel.SetSize(200, 300);
        host.Frame();
        Assert.Equal(2, text.LineCount);
        Assert.Equal(6 + 150 + 12 + 48 + 6, list.Rect.Height);

        // A label that fits both ways takes the size of its widest line and its lines.
        var toast = UiBuilder.Node(host.Canvas, "Toast", 0, 0);
        var t = toast.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = "Bestellung\n<b>abgeschickt</b>";
        var fit = toast.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        host.Frame();
        // The widest line is "abgeschickt" with 11 characters. In bold each takes 11 units instead
        // of 10, and the tags take none. The label grows around its centre, which stays at (640,
        // 400), the middle of the canvas.
        Assert.Equal(new Vector2(11 * 11, 48), toast.Size);
        Assert.Equal(new RectF(640 - 60.5f, 400 - 24, 121, 48), toast.Rect);
    }

    /// <summary>
    /// Flexible takes as many columns as fit: three need 3 * 120 + 2 * 10 = 380 of the 400 units,
    /// and four would need 510. With a fixed row count the columns follow from it: 6 cells in 2
    /// rows make 3 columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3, 2)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 3, 2)]
    public void Grid_places_cells_row_by_row(GridConstraint constraint, int count, int expectedColumns, int expectedRows)
    {
        var (host, panel) = Scene();
        using var _ = host;
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(120, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        // The flexible row passes 0, meaning no count applies, so the property is left alone.
        if (count > 0)
        {
            grid.ConstraintCount = count;
        }

        // The children are 1 by 1, so a cell measuring 120 by 50 got its size from the grid.
        var cells = Enumerable.Range(0, 6).Select(i => Child(panel, "c" + i, 1, 1)).ToList();
        host.Frame();

        Assert.Equal(expectedColumns, cells.Select(c => c.Rect.X).Distinct().Count());
        Assert.Equal(expectedRows, cells.Select(c => c.Rect.Y).Distinct().Count());
        Assert.Equal(new RectF(100, 50, 120, 50), cells[0].Rect);
        Assert.Equal(new RectF(100 + 130, 50, 120, 50), cells[1].Rect);
        // The cell at this index is the first of the second row, 50 + 10 below the first.
        Assert.Equal(50 + 60, cells[expectedColumns].Rect.Y);
    }

    /// <summary>
    /// The scale blends width / 1280 and height / 800; match 0 takes the width alone and 1 the
    /// height alone. The blend multiplies instead of averaging: at 2560 by 400 the ratios are 2 and
    /// 0.5, and halfway between them is 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280f, 800f, 0.5f, 1f)]
    [InlineData(1920f, 1200f, 0.5f, 1.5f)]
    [InlineData(2560f, 800f, 0f, 2f)]
    [InlineData(2560f, 800f, 1f, 1f)]
    [InlineData(2560f, 400f, 0.5f, 1f)]
    public void Canvas_scale_fits_the_reference_resolution(float w, float h, float match, float expected)
    {
        using var host = new HeadlessHost(w, h);
        host.Ui.MatchWidthOrHeight = match;
        Assert.Equal(expected, host.Ui.ScaleFactor, 4);
        var full = UiBuilder.Panel(host.Canvas, "full", Color32.White).Node;
        host.Frame();
        // ScreenRect is in window units, after scaling, so a full panel must cover the window
        // exactly at any scale.
        Assert.Equal(new RectF(0, 0, w, h), full.ScreenRect);
    }

    [Fact]
    public void Layout_runs_once_in_a_frame_after_changes_and_not_in_quiet_frames()
    {
        var (host, panel) = Scene();
        using var _ = host;
        UiBuilder.Vertical(panel);
        var rows = Enumerable.Range(0, 5).Select(i => UiBuilder.Layout(Child(panel, "r" + i, 0, 0), preferredHeight: 10)).ToList();
        host.Frame();
        // Taken after the first frame, so the pass that lays out the new tree is not counted.
        long before = host.Ui.LayoutPasses;

        for (int i = 0; i < 15; i++)
        {
            // A window reports its size every frame; an unchanged size is no change.
            host.Ui.SetWindowSize(1280, 800);
            host.Frame();
        }

        Assert.Equal(before, host.Ui.LayoutPasses);

        foreach (var r in rows)
        {
            r.PreferredHeight = 30;
        }

        rows[0].Node.SetActive(false);
        // Five new heights and a hidden row have only marked the layout as due. The next frame
        // settles them all in one pass.
        Assert.Equal(before, host.Ui.LayoutPasses);
        host.Frame();
        Assert.Equal(before + 1, host.Ui.LayoutPasses);
        // The hidden first row gives up its place, so the second moves to the top of the panel.
        Assert.Equal(50, rows[1].Node.Rect.Y);

        // ForceLayout does not wait for a frame, and it runs a pass even though nothing has
        // changed since the last one.
        rows[2].Node.ForceLayout();
        Assert.Equal(before + 2, host.Ui.LayoutPasses);
    }
    /// <summary>
    /// A row's height comes from its wrapped text, and the list needs that height to place the rows
    /// below. Were the list stacked with the old sizes, rows would overlap or leave gaps until
    /// another pass. One frame after the change must therefore be enough, both for a new row and
    /// for one that grows.
    /// </summary>
    [Theory]
    [InlineData("added")]
    [InlineData("grown")]
    public void Rows_that_fit_their_content_are_stacked_by_that_size_in_the_same_pass(string change)
    {
        using var host = new HeadlessHost();
        var list = UiBuilder.ScrollView(host.Canvas, "Orders", spacing: 4);
        // Builds a row whose height follows its label: the group passes the text's height on with
        // padding, and the fitter applies it to the row.
        Node Row(string text)
        {
            var row = UiBuilder.Node(list.Content!, "Row");
            UiBuilder.Horizontal(row, padding: Padding.All(4), expandWidth: true);
            row.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            UiBuilder.Label(row, "Text", text, 20).Node.GetComponent<Text>()!.WordWrap = true;
            return row;
        }

        var first = Row("1x Spezi");
        Row("2x Bier/Hell");
        host.Frame();
        if (change == "added")
        {
            Row("1x Bratwurst mit Semmel");
        }
        else
        {
            // It is the first row that grows, so the row below has to move down.
            first.Find("Text")!.GetComponent<Text>()!.Value = string.Join(" ", Enumerable.Repeat("Bratwurst mit Semmel und Senf", 12));
        }

        host.Frame();
        var rows = list.Content!.Children;
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.Equal(rows[i - 1].Rect.Bottom + 4, rows[i].Rect.Y, 3);
        }

        // The content must end where the last row ends, since its height has to cover all rows;
        // the 3 allows for float rounding in the third decimal.
        Assert.Equal(rows[^1].Rect.Bottom - rows[0].Rect.Y, list.Content.Rect.Height, 3);
    }

    [Fact]
    public void Nested_groups_split_a_dialog_into_a_fixed_column_and_a_flexible_one()
    {
        using var host = new HeadlessHost();
        var card = new Node("Card");
        card.SetParent(host.Canvas);
        card.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000, 600));
        // Inside the padding 940 by 550 units remain. The left column takes its preferred 680 and
        // the spacing 30, which leaves 230 for the flexible right one, starting at 30 + 680 + 30 =
        // 740. Both columns fill the full height.
        UiBuilder.Horizontal(card, spacing: 30, padding: new Padding(30, 30, 25, 25), expandWidth: false, expandHeight: true);
        var left = UiBuilder.Node(card, "LeftColumn");
        UiBuilder.Vertical(left, spacing: 14, expandWidth: true, expandHeight: false);
        UiBuilder.Layout(left, preferredWidth: 680, flexibleWidth: 0, flexibleHeight: 1);
        var right = UiBuilder.Node(card, "RightColumn");
        UiBuilder.Vertical(right, spacing: 10, expandWidth: true, expandHeight: false);
        UiBuilder.Layout(right, flexibleWidth: 1, flexibleHeight: 1);

        var caption = UiBuilder.Node(left, "Label");
        UiBuilder.Layout(caption, preferredHeight: 30, flexibleHeight: 0);
        var input = UiBuilder.Node(left, "InputField");
        UiBuilder.Layout(input, preferredHeight: 65, flexibleHeight: 0);
        var summary = UiBuilder.Node(left, "SummaryBox");
        // The only row in this column with flexible height, so it takes all the spare space on top
        // of its preferred 220.
        UiBuilder.Layout(summary, preferredHeight: 220, flexibleHeight: 1);
        var actions = UiBuilder.Node(left, "Actions");
        UiBuilder.Layout(actions, preferredHeight: 75, flexibleHeight: 0);
        host.Frame();

        Assert.Equal(new RectF(30, 25, 680, 550), left.Rect);
        Assert.Equal(new RectF(740, 25, 230, 550), right.Rect);
        Assert.Equal(new RectF(30, 25, 680, 30), caption.Rect);
        Assert.Equal(25 + 30 + 14, input.Rect.Y);
        // The summary takes what the fixed rows leave: 550 - 30 - 65 - 75 - 3 * 14.
        Assert.Equal(338, summary.Rect.Height);
        // The last row must end exactly at the bottom padding, 25 + 550. This would show any error
        // in the heights or gaps above it.
        Assert.Equal(575, actions.Rect.Bottom);
    }
}

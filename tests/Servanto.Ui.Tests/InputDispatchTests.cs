/*
 * Checks how pointer input reaches controls: what a tap hits, when it counts as a click, and how
 * scroll views, toggles, drop-downs and canvas groups take part. Tests either drive the pointer by
 * coordinates, to hit an exact spot, or use the host's Click, which throws when the target cannot
 * be reached. The Button and List helpers build controls that write their names to a log, and the
 * log then shows which handlers ran and in what order. Layout and drawing happen in Frame, so
 * tests call it before they read positions.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

public class InputDispatchTests
{
    /// <summary>
    /// The name serves as node name, caption and log entry, so a control can be found by it and
    /// recognised in the log.
    /// </summary>
    private static Button Button(Node parent, string name, float x, float y, List<string> log, float w = 200, float h = 80)
    {
        var b = UiBuilder.Button(parent, name, name, () => log.Add(name), w, h);
        b.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return b;
    }

    [Fact]
    public void A_tap_reaches_the_topmost_control_and_a_blocking_image_swallows_it()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // The two buttons overlap from 150 to 300 across and from 120 to 180 down. The point (160,
        // 130) lies in both, and the one added later is on top.
        Button(host.Canvas, "below", 100, 100, log);
        Button(host.Canvas, "above", 150, 120, log);

        host.Press(160, 130);
        host.Release(160, 130);
        Assert.Equal(new[] { "above" }, log);

        // An overlay with an image covers everything but has no handler: nothing is clicked.
        var overlay = UiBuilder.Panel(host.Canvas, "notInteractable", new Color32(0, 0, 0, 100));
        host.Press(160, 130);
        host.Release(160, 130);
        // Still the one entry from before: the panel took the tap, and it was not passed on to the
        // button beneath. The host's Click refuses a covered control instead of clicking through.
        Assert.Single(log);
        Assert.Throws<InvalidOperationException>(() => host.Click("below"));

        // The panel is still drawn but no longer takes hits. The point (110, 110) lies in "below"
        // alone, as "above" starts at 150.
        overlay.RaycastTarget = false;
        host.Press(110, 110);
        host.Release(110, 110);
        Assert.Equal(new[] { "above", "below" }, log);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_tap_and_in_a_list_no_drag()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Button(host.Canvas, "plain", 0, 0, log);
        var scroll = UiBuilder.ScrollView(host.Canvas, "list");
        scroll.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 0), new Vector2(300, 300));
        var inList = Button(scroll.Content!, "inList", 0, 0, log);
        UiBuilder.Layout(inList.Node, preferredHeight: 80);
        host.Frame();

        // The third tap repeats the first, to show that the tap in the list left no press or drag
        // behind that would spoil the next one.
        foreach (var (x, y) in new[] { (50f, 40f), (450f, 40f), (50f, 40f) })
        {
            host.MovePointer(x, y);
            // The flags are set by hand so that press and release arrive in one Frame, with the
            // pointer already up again when it is handled.
            host.Input.PointerPressed = true;
            host.Input.PointerReleased = true;
            host.Input.PointerDown = false;
            host.Frame();
        }

        Assert.Equal(["plain", "inList", "plain"], log);
        Assert.False(scroll.IsDragging);
        Assert.Null(host.Ui.PressedSelectable);
    }

    [Fact]
    public void Press_and_release_on_different_controls_is_no_click()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Button(host.Canvas, "a", 0, 0, log);
        Button(host.Canvas, "b", 400, 0, log);
        host.Press(50, 40);
        // The release is over "b" while the press was on "a", so neither gets a click.
        host.Release(450, 40);
        Assert.Empty(log);
    }

    [Fact]
    public void Inactive_disabled_and_non_interactable_controls_get_no_click()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var b = Button(host.Canvas, "b", 0, 0, log);

        // Three obstacles are tried in turn, and the first two are lifted again before the next,
        // so each press meets just one. The log is checked once at the end for all of them.
        b.Interactable = false;
        host.Press(50, 40);
        host.Release(50, 40);
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(b.DisabledColor, b.TargetGraphic!.Tint);

        b.Interactable = true;
        b.Node.SetActive(false);
        host.Press(50, 40);
        host.Release(50, 40);

        b.Node.SetActive(true);
        // The button itself is active and interactable again; the group on its ancestor alone
        // switches it off.
        host.Canvas.AddComponent<CanvasGroup>().Interactable = false;
        host.Press(50, 40);
        host.Release(50, 40);
        Assert.Empty(log);
    }

    [Fact]
    public void A_control_hidden_between_press_and_release_is_not_clicked()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var b = Button(host.Canvas, "b", 0, 0, log);
        host.Press(50, 40);
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.Tint);
        // Hidden and shown again with no Frame in between, so the press must be dropped by the
        // deactivation itself. When the release comes, the button looks as it did before.
        b.Node.SetActive(false);
        b.Node.SetActive(true);
        host.Release(50, 40);
        Assert.Empty(log);
    }

    /// <summary>
    /// Rows are 100 high in a viewport of 400 x 300. The default of 20 rows makes 2000 of content,
    /// so the list can scroll by 2000 - 300 = 1700.
    /// </summary>
    private static (ScrollView Scroll, List<Button> Rows) List(HeadlessHost host, List<string> log, int rows = 20)
    {
        var frame = new Node("Frame");
        frame.SetParent(host.Canvas);
        frame.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
        var scroll = UiBuilder.ScrollView(frame, "List", spacing: 0);
        var list = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var b = UiBuilder.Button(scroll.Content!, "Row" + i, "Row " + i, null, 400, 100);
            // The handler needs a copy of the index: the loop variable is shared by the lambdas
            // and would have its final value when a row is clicked.
            int index = i;
            b.OnClick.AddListener(() => log.Add("Row" + index));
            list.Add(b);
        }

        host.Frame();
        return (scroll, list);
    }

    [Fact]
    public void Scroll_view_clips_hits_and_moves_by_wheel_and_normalised_position()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var (scroll, rows) = List(host, log);
        Assert.Equal(new Vector2(0, 1700), scroll.MaxScrollOffset);
        // The vertical position runs from 1 at the top to 0 at the end.
        Assert.Equal(1, scroll.VerticalNormalizedPosition);

        // Row 3 lies below the viewport: it is not shown, and a tap there goes past the list.
        Assert.False(host.Ui.IsVisible(rows[3].Node));
        Assert.Throws<InvalidOperationException>(() => host.Click(rows[3].Node));

        // A wheel step moves the list by 60, and negative steps go down: -2 gives 120. The 5 steps
        // back would be 300, but the offset stops at 0.
        host.Wheel(scroll.Node, -2);
        Assert.Equal(120, scroll.ScrollOffsetY);
        host.Wheel(scroll.Node, 5);
        Assert.Equal(0, scroll.ScrollOffsetY);

        scroll.NormalizedPosition = Vector2.Zero;
        host.Frame();
        Assert.Equal(1700, scroll.ScrollOffsetY);
        // The bar shows the view at the end: 300 * 300 / 2000 = 45 tall, resting on the viewport's bottom.
        var bar = host.DrawList.Commands[^1];
        // The bar ends at 355 + 45 = 400, the viewport's lower edge. Its right side, 492 + 6 =
        // 498, stays 2 short of the viewport's edge at 500.
        Assert.Equal(new RectF(492, 355, 6, 45), bar.Rect);
        // Row 19 starts at 1900 in the content; less the offset of 1700 and plus the frame's 100,
        // that is 300.
        Assert.Equal(new RectF(100, 300, 400, 100), rows[19].Node.ScreenRect);
        host.Click(rows[19].Node);
        Assert.Equal(new[] { "Row19" }, log);

        // Offsets beyond the end are pulled back at the next layout.
        scroll.ScrollOffsetY = 5000;
        host.Frame();
        Assert.Equal(1700, scroll.ScrollOffsetY);
    }

    [Fact]
    public void A_drag_scrolls_without_clicking_glides_on_and_stops_on_request()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var (scroll, rows) = List(host, log);

        // Moves the pointer up by 150, which pulls the content up and so increases the offset. The
        // press began on a row, but the log stays empty because a drag is no click.
        host.Drag(rows[1].Node, 0, -150, steps: 5);
        Assert.Empty(log);
        float afterDrag = scroll.ScrollOffsetY;
        // The first 10 pixels only decide that this is a drag.
        Assert.InRange(afterDrag, 130, 150);

        // No input in this frame, so a larger offset can come only from the glide.
        host.Frame();
        Assert.True(scroll.ScrollOffsetY > afterDrag);
        scroll.StopMovement();
        float stopped = scroll.ScrollOffsetY;
        // Half a second passes without a change, so the speed is gone, not just the movement of
        // one frame.
        host.Tick(0.5);
        Assert.Equal(stopped, scroll.ScrollOffsetY);

        // A small wobble under the threshold is still a tap.
        var target = rows[2].Node;
        // The list has scrolled, so the row's place is read anew instead of being worked out from
        // its index.
        var c = host.Ui.VisibleRect(target);
        host.Press(c.X + 100, c.Y + 50);
        // A move of 4 and 5 is about 6.4 long, less than the 10 at which a drag begins.
        host.MovePointer(c.X + 104, c.Y + 55);
        host.Frame();
        host.Release(c.X + 104, c.Y + 55);
        Assert.Equal(new[] { "Row2" }, log);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_reports_the_new_state()
    {
        using var host = new HeadlessHost();
        var t = UiBuilder.Toggle(host.Canvas, "Gutschein", "Gutschein");
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        host.Click(t.Node);
        host.Click(t.Node);
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        // The quiet setter left no third entry in the list of reports, but the check mark still
        // follows the new state.
        Assert.True(t.Graphic!.Enabled);
    }

    [Fact]
    public void Dropdown_opens_above_everything_chooses_and_closes_on_a_tap_beside_it()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var dd = UiBuilder.Dropdown(host.Canvas, "Names", ["ANNA", "BERT", "CARL"]);
        dd.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60));
        // A button right below the drop-down, which the open list covers.
        Button(host.Canvas, "under", 100, 170, log, 400, 60);
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        host.Frame();
        Assert.Equal("ANNA", dd.CaptionText!.Value);

        host.Click(dd.Node);
        Assert.True(dd.IsExpanded);
        // Finds the entry in the open list by its text. The list lies over the button "under",
        // whose log must stay empty.
        host.Click("BERT");
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("BERT", dd.CaptionText.Value);
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Empty(log);

        host.Click(dd.Node);
        // A tap away from the list closes it and chooses nothing, so the list of chosen values
        // does not grow.
        host.Press(1000, 700);
        host.Release(1000, 700);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 1 }, chosen);

        dd.ClearOptions();
        dd.AddOptions(["X", "Y"]);
        // With two options left, 5 is beyond the last index and is pulled back to 1, and the
        // caption follows with "Y".
        dd.Value = 5;
        Assert.Equal(1, dd.Value);
        Assert.Equal("Y", dd.CaptionText.Value);

        // Hiding the drop-down while its list is open takes the list away.
        host.Click(dd.Node);
        dd.Node.SetActive(false);
        host.Frame();
        Assert.Empty(host.Ui.Overlay.Children);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Queries_find_active_nodes_and_controls_by_their_first_line_of_plain_text()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var template = UiBuilder.Button(host.Canvas, "KellnerItem", "<b>Bier</b>\n3,5€", null);
        // The template has the same name and text as the copy, so the queries below are right only
        // if they pass over inactive nodes.
        template.Node.SetActive(false);
        var copy = Node.Instantiate(template.Node, host.Canvas);
        copy.SetActive(true);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => log.Add("copy"));
        var label = UiBuilder.Label(host.Canvas, "Counter", "<color=green>3</color> offen");
        label.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 0), new Vector2(300, 50));
        host.Frame();

        Assert.Same(copy, host.Ui.FindActive("KellnerItem"));
        Assert.Single(host.Ui.FindAllActive("KellnerItem"));
        Assert.Same(copy, host.Ui.FindInteractableByText("Bier")!.Node);
        Assert.Same(copy, host.Ui.FindInteractableByText("Bier\n3,5€")!.Node);
        // The search works on the text without its tags, so the raw markup matches nothing, while
        // "Bier" and the full two lines both do.
        Assert.Null(host.Ui.FindInteractableByText("<b>Bier</b>"));
        host.Click("Bier");
        Assert.Equal(new[] { "copy" }, log);

        // The colour tag ends between "3" and "offen", and the exact comparison still sees one
        // text. Without "exact", a part of the text is enough.
        Assert.True(host.Ui.ShowsText("3 offen", exact: true));
        Assert.True(host.Ui.ShowsText("offen"));
        label.Node.SetActive(false);
        Assert.False(host.Ui.ShowsText("offen"));
        Assert.Throws<InvalidOperationException>(() => host.Click("Wein"));
    }
    [Fact]
    public void An_elastic_list_pulled_past_its_end_glides_back_and_a_horizontal_one_takes_the_wheel_sideways()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var (scroll, _) = List(host, log);
        // Elastic lets the offset stay past the end for a while: after one frame it is still above
        // 1700, and half a second later it is back exactly there.
        scroll.MovementType = ScrollMovement.Elastic;
        scroll.ScrollOffsetY = 1900;
        host.Frame();
        Assert.True(scroll.ScrollOffsetY > 1700);
        host.Tick(0.5);
        Assert.Equal(1700, scroll.ScrollOffsetY);

        var strip = new Node("Strip");
        strip.SetParent(host.Canvas);
        strip.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 500), new Vector2(300, 100));
        var sideways = UiBuilder.ScrollView(strip, "Sideways", verticalList: false);
        sideways.Vertical = false;
        sideways.Horizontal = true;
        sideways.Content!.AnchorMax = Vector2.Zero;
        // Content 1000 wide in a strip of 300 leaves 700 to scroll sideways.
        sideways.Content.SizeDelta = new Vector2(1000, 100);
        UiBuilder.Panel(sideways.Content, "Background", Color32.White);
        host.Frame();
        host.Wheel(sideways.Node, -1);
        // One wheel step again moves by 60, but along x, as the view scrolls only horizontally.
        // The normalised position is therefore 60 / 700.
        Assert.Equal(new Vector2(60, 0), sideways.ScrollOffset);
        Assert.Equal(60f / 700, sideways.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Canvas_groups_fade_their_subtree_and_can_let_taps_through()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Button(host.Canvas, "below", 0, 0, log);
        var cover = UiBuilder.Panel(host.Canvas, "Cover", new Color32(0, 0, 0, 200));
        var group = cover.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        host.Frame();
        // The group halves the alpha of what is drawn below it: 200 * 0.5 = 100. The image's own
        // colour setting is not touched by the test.
        Assert.Equal(100, host.DrawList.Commands[^1].Color.A);

        // The group now lets hits through its whole subtree, so the tap reaches the button
        // although the cover's image is still drawn over it.
        group.BlocksRaycasts = false;
        host.Press(50, 40);
        host.Release(50, 40);
        Assert.Equal(new[] { "below" }, log);
    }
}

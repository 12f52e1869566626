/*
 * Builds a screen with a scrolling order list, a side column and a free label, makes one change to
 * it and checks how much of it is laid out again. Each theory case runs a frame, notes how many
 * nodes that frame laid and where they ended up, then forces a layout of everything and compares
 * the two sets of rectangles. The node count must also stay within a limit worked out from the
 * tree as it stands after the change. A separate test covers a frame with no change and a layout
 * forced on a single row.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

/// <summary>
/// A change re-lays the container it can move and nothing else, and the rectangles come out exactly
/// as a pass over the whole scene would set them.
/// </summary>
public class PartialLayoutTests
{
    /// <summary>
    /// The scene shared by the tests, built anew for each one. The constructor ends with a frame,
    /// so the first layout is already done and the counters read later belong to the change under
    /// test.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScrollView List;
        public readonly Node Side;
        public readonly Text Free;
        public readonly List<Node> Rows = new();

        public Screen()
        {
            // Two columns side by side: an order list that scrolls, rows that grow with their text,
            // and a side column; a free label outside any group.
            var columns = UiBuilder.Node(Host.Canvas, "Columns");
            columns.Stretch(0, 0, 0, 100);
            UiBuilder.Horizontal(columns, spacing: 10, expandWidth: true);
            var left = UiBuilder.Node(columns, "Left");
            UiBuilder.Layout(left, flexibleWidth: 2);
            List = UiBuilder.ScrollView(left, "Orders", spacing: 4);
            Side = UiBuilder.Node(columns, "Side");
            UiBuilder.Layout(Side, flexibleWidth: 1);
            // With controlHeight off the column leaves the boxes at their own height of 60, so the
            // test that sets one to 200 really moves the boxes below it.
            UiBuilder.Vertical(Side, spacing: 6, controlHeight: false);
            for (int i = 0; i < 30; i++)
            {
                AddRow($"{i + 1}x Bratwurst mit Semmel");
            }

            for (int i = 0; i < 5; i++)
            {
                UiBuilder.Node(Side, "Box" + i, 100, 60);
            }

            Free = UiBuilder.Label(Host.Canvas, "Status", "Verbunden", 20).Node.GetComponent<Text>()!;
            Free.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 720), new Vector2(400, 40));
            Host.Frame();
        }

        /// <summary>
        /// Adds a row of two nodes, the row itself and its label, which is where the 2 per row in
        /// the limits comes from. The name is taken from Rows.Count, and Rows keeps destroyed and
        /// moved rows, so names stay unique and can serve as path keys in Rects.
        /// </summary>
        public Node AddRow(string text)
        {
            var row = UiBuilder.Node(List.Content!, "Row" + Rows.Count);
            UiBuilder.Horizontal(row, padding: Padding.All(4), expandWidth: true);
            // The fitter takes the row's height from its wrapped label, so a longer text makes the
            // row taller and pushes down the rows after it.
            row.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var label = UiBuilder.Label(row, "Text", text, 22);
            label.Node.GetComponent<Text>()!.WordWrap = true;
            Rows.Add(row);
            return row;
        }

        /// <summary>
        /// Counts active nodes below the canvas and the overlay, without those two roots. An
        /// inactive node drops out together with its whole subtree.
        /// </summary>
        public int NodeCount => Count(Host.Canvas) + Count(Host.Ui.Overlay);

        private static int Count(Node n) => n.Children.Where(c => c.ActiveSelf).Sum(c => 1 + Count(c));

        /// <summary>
        /// Takes a snapshot of the rectangles by node path, roots included and inactive subtrees
        /// left out. Two nodes with the same path would share one entry, so names in the scene must
        /// differ among siblings.
        /// </summary>
        public Dictionary<string, RectF> Rects()
        {
            var all = new Dictionary<string, RectF>();
            void Walk(Node n)
            {
                if (!n.ActiveSelf)
                {
                    return;
                }

                all[n.Path] = n.Rect;
                foreach (var c in n.Children)
                {
                    Walk(c);
                }
            }

            Walk(Host.Canvas);
            Walk(Host.Ui.Overlay);
            return all;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The first string must match a case in the switch below, which has no default: a misspelt
    /// name would run the test without any change.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        // change, which part re-lays: "list" (the order list's column at most), "free" (the label alone), "whole"
        { "row text wraps onto more lines", "list" },
        { "row added", "list" },
        { "row destroyed", "list" },
        { "row hidden", "list" },
        { "list scrolled", "list" },
        { "free label rewritten", "free" },
        // The side column is stacked beside the list, so its height can move the list's column too.
        { "box grows in the side column", "columns" },
        { "row moved to the side column", "columns" },
        { "window resized", "whole" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_re_lays_its_container_alone_and_as_a_whole_pass_would(string change, string extent)
    {
        using var s = new Screen();
        int total = s.NodeCount;
        switch (change)
        {
            case "row text wraps onto more lines":
                // Eight copies joined by spaces make 239 characters, far more than the 20 or so
                // the row had.
                s.Rows[3].Find("Text")!.GetComponent<Text>()!.Value = string.Join(" ", Enumerable.Repeat("Bratwurst mit Semmel und Senf", 8));
                break;
            case "row added":
                s.AddRow("1x Spezi");
                break;
            case "row destroyed":
                s.Rows[5].Destroy();
                break;
            case "row hidden":
                s.Rows[0].SetActive(false);
                break;
            case "list scrolled":
                s.List.ScrollOffsetY = 200;
                break;
            case "free label rewritten":
                s.Free.Value = "Keine Verbindung zum Server";
                break;
            case "box grows in the side column":
                s.Side.Find("Box2")!.SetHeight(200);
                break;
            case "row moved to the side column":
                s.Rows[2].SetParent(s.Side);
                break;
            case "window resized":
                s.Host.Ui.SetWindowSize(1920, 1080);
                break;
        }

        s.Host.Frame();
        // Both the count and the rectangles must be taken before LayoutNow, which lays everything
        // again and would hide what the partial pass did.
        int laid = s.Host.Ui.LastLayoutNodes;
        var partial = s.Rects();
        s.Host.Ui.LayoutNow();
        var whole = s.Rects();
        Assert.Equal(whole.Count, partial.Count);
        // Equal counts, and a lookup that throws for a missing path, together mean that both
        // passes hold the same set of nodes.
        Assert.All(whole, kv => Assert.True(partial[kv.Key] == kv.Value, $"{kv.Key}: {partial[kv.Key]} after the change, {kv.Value} in a whole pass"));

        // Counted after the change: 30 rows with a label each give 3 + 60 = 63, an added row 65, a
        // hidden or destroyed one 61. A row moved to the side is still in Rows, so it counts here
        // and in sideNodes as well, which only loosens the limit.
        int listNodes = 3 + s.Rows.Where(r => !r.IsDestroyed && r.ActiveSelf).Sum(r => 1 + r.Children.Count);
        int sideNodes = 1 + s.Side.Children.Sum(c => 1 + c.Children.Count);
        int limit = extent switch
        {
            "free" => 1,
            "list" => listNodes + 1,
            "columns" => listNodes + sideNodes + 3,
            _ => total,
        };
        Assert.InRange(laid, 1, limit);
        // A limit alone would let a resize pass with too few nodes laid, so here the count must
        // match exactly.
        if (extent == "whole")
        {
            Assert.Equal(s.NodeCount, laid);
        }
    }

    [Fact]
    public void A_quiet_frame_lays_nothing_and_forcing_a_row_re_lays_its_list_not_the_screen()
    {
        using var s = new Screen();
        long passes = s.Host.Ui.LayoutPasses;
        s.Host.Frame();
        Assert.Equal(passes, s.Host.Ui.LayoutPasses);

        // No frame follows, so the pass counted next is run by ForceLayout itself. Its limit is 3
        // + 30 * 2 + 1 = 64 nodes, the same as for a change in the list.
        s.Rows[10].ForceLayout();
        Assert.Equal(passes + 1, s.Host.Ui.LayoutPasses);
        Assert.InRange(s.Host.Ui.LastLayoutNodes, 1, 3 + 30 * 2 + 1);
    }
}

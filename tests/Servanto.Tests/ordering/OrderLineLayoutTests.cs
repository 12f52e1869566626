using Servanto.Ui;

namespace Servanto.Tests.ordering;

/// <summary>What an order line costs the layout: its list, not the waiter screen.</summary>
public sealed class OrderLineLayoutTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static int ActiveNodes(Node n) => n.Children.Where(c => c.ActiveSelf).Sum(c => 1 + ActiveNodes(c));

    [Fact]
    public void A_new_order_line_re_lays_the_order_list_and_every_rectangle_ends_where_a_whole_pass_puts_it()
    {
        backend.SetPriceList((1, "Spezi", 3.1, "Alkoholfrei", "Bar"), (2, "Bratwurst mit Semmel", 4.5, "Essen", "Küche"));
        using var t = new WaiterTerminal(backend.Url, BackendFixture.Key).Started();
        t.Host.Click("Alkoholfrei");
        t.Host.Click("Spezi");
        t.Host.Frame();

        t.Host.Click("Essen");
        long before = t.Host.Ui.NodesLaid;
        t.Host.Click("Bratwurst mit Semmel");
        t.Host.Frame();
        long laid = t.Host.Ui.NodesLaid - before;
        Assert.Equal(2, t.Lines().Count);
        int scene = ActiveNodes(t.Host.Ui.Canvas) + ActiveNodes(t.Host.Ui.Overlay);
        var list = t.Ui.BestellungHolder!;
        int listNodes = 1 + ActiveNodes(list);
        // The list, laid when the line comes and again when it scrolls to the end, and the article panel
        // the tap closes: less than one pass over the screen, which the line alone used to cost.
        Assert.True(laid <= 2 * listNodes && laid < scene, $"{laid} rectangles computed for one order line; the list has {listNodes} nodes, the screen {scene}");

        var rects = Rects(t.Host.Ui.Canvas);
        t.Host.Ui.LayoutNow();
        Assert.Equal(Rects(t.Host.Ui.Canvas), rects);
    }

    private static List<(string, Ui.Rendering.RectF)> Rects(Node n)
    {
        var all = new List<(string, Ui.Rendering.RectF)>();
        void Walk(Node node)
        {
            if (!node.ActiveSelf)
            {
                return;
            }

            all.Add((node.Path, node.Rect));
            foreach (var c in node.Children)
            {
                Walk(c);
            }
        }

        Walk(n);
        return all;
    }
}

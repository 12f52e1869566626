/*
 * Brings a waiter terminal into one of four order states at two window sizes and checks the
 * controls shown there: large enough to tap, apart from each other and, for the three panels,
 * clear of the toast. Every case builds its own terminal over the shared backend, whose price list
 * and tab names the constructor sets first. The steps follow the screen's own order: article,
 * header, tab choice, bill, since a later panel opens from the state the earlier steps leave.
 */
using Servanto.Ui;

namespace Servanto.Tests.ordering;

public sealed class OrderPanelsFitTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public OrderPanelsFitTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Wasser", 2, "Getränke", "Bar"));
        _backend.Clear("aufschreibenNamen");
        _backend.Insert("aufschreibenNamen", """[{"name":" STAMMTISCH"},{"name":" ZELT"}]""");
    }

    [Theory]
    [InlineData(1280, 800, "AufschreibenField")]
    [InlineData(1920, 1080, "AufschreibenField")]
    [InlineData(1280, 800, "rechnung")]
    [InlineData(1920, 1080, "rechnung")]
    [InlineData(1280, 800, "AufgNotify")]
    [InlineData(1920, 1080, "AufgNotify")]
    [InlineData(1280, 800, "AufschreibenADD")]
    [InlineData(1920, 1080, "AufschreibenADD")]
    public void Every_control_of_the_panel_is_large_enough_apart_and_clear_of_the_toast(int width, int height, string panel)
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Host.Ui.SetWindowSize(width, height);
        t.Tap("Getränke", "Wasser");
        t.Header("Anna", "12");
        // The plain bill is the case without a tab; the other three go through the tab button
        // first.
        if (panel != "rechnung")
        {
            t.Host.Click("AufschreibenButton");
            t.WaitIdle();
        }

        // AufgNotify comes up when a bill is opened after the tab step, so it shares this step
        // with the plain bill.
        if (panel is "rechnung" or "AufgNotify")
        {
            t.OpenBill();
        }

        if (panel == "AufschreibenADD")
        {
            t.Host.Click("ShowAufschreibenADD");
        }

        t.Toast().Show("Fehler 200 - Hochladen fehlgeschlagen", 5);
        t.Host.Frame();
        // AufschreibenField is checked on the whole canvas, the other cases on their panel's node
        // alone.
        var root = panel == "AufschreibenField" ? t.Host.Canvas : t.Host.Get(panel);
        Assert.True(root.ActiveInHierarchy);

        var controls = root.GetComponentsInChildren<Selectable>().Select(s => s.Node).Where(n => n.ActiveInHierarchy).ToList();
        Assert.NotEmpty(controls);
        var toast = t.Host.Ui.VisibleRect(t.Toast().notifyScreen!);
        var shown = TouchTargets.Shown(t.Host.Ui, controls);
        TouchTargets.AssertTappable(shown, 44, width, height);
        if (panel != "AufschreibenField")
        {
            TouchTargets.AssertClearOf(toast, shown);
        }

        // A tap on any control of an open panel reaches that control, not what lies beneath.
        if (panel != "AufschreibenField")
        {
            var beneath = t.Host.Ui.VisibleRect(t.Host.Canvas.Find("Getränke")!);
            float scale = t.Host.Ui.ScaleFactor;
            // VisibleRect is divided by the scale factor because HitTest takes unscaled
            // coordinates; the point is the middle of the covered article area.
            var hit = t.Host.Ui.HitTest((beneath.X + beneath.Width / 2) / scale, (beneath.Y + beneath.Height / 2) / scale);
            Assert.True(hit != null && hit.IsDescendantOf(root), $"a tap on the article area reaches {hit?.Path}");
        }
    }
}

using Servanto.Ui;

namespace Servanto.Tests.station;

public sealed class StationScreenFitTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public StationScreenFitTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_control_fits_is_large_enough_to_tap_and_stays_clear_of_the_toast(int width, int height)
    {
        _backend.Insert(new Line(1, "Kaffee & Kuchen"));
        using var t = new StationTerminal(_backend.Url, width: width, height: height).Started();
        t.ConnectPrinter();
        t.Choose("Kaffee & Kuchen");
        t.UntilCounts(2);
        Assert.Equal("Station geändert", t.Toast);
        t.Host.Frame();

        var controls = new List<Node>();
        Collect(t.Host.Canvas, controls);
        Assert.Contains(controls, c => c.Name == "getNeueRechnung");
        var ui = t.Host.Ui;
        foreach (var c in controls)
        {
            var r = ui.VisibleRect(c);
            Assert.True(r.Width >= 44 && r.Height >= 44, $"{c.Path} is {r.Width}×{r.Height} px");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{c.Path} lies outside the window");
        }

        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                var overlap = ui.VisibleRect(controls[i]).Intersect(ui.VisibleRect(controls[j]));
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{controls[i].Path} overlaps {controls[j].Path}");
            }
        }

        // The toast must leave the fetch button and the open tabs (whose names are buttons) usable.
        var toast = ui.VisibleRect(t.Notify.notifyScreen!);
        foreach (var c in controls.Append(t.Drucker.AufgeschriebenWindow!))
        {
            var overlap = toast.Intersect(ui.VisibleRect(c));
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"the toast covers {c.Path}");
        }

        // The count is meant to be read from two metres away.
        var count = t.Ui.kategorieCounter!;
        Assert.Equal("1", count.Value);
        Assert.True(count.ShownFontSize * ui.ScaleFactor >= 120, $"the count is drawn at {count.ShownFontSize * ui.ScaleFactor} px");
    }

    private static void Collect(Node n, List<Node> into)
    {
        if (!n.ActiveSelf)
        {
            return;
        }

        if (n.GetComponent<Selectable>() != null)
        {
            into.Add(n);
        }

        foreach (var c in n.Children)
        {
            Collect(c, into);
        }
    }
}

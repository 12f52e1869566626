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

        var controls = TouchTargets.Controls(t.Host.Canvas);
        Assert.Contains(controls, c => c.Name == "getNeueRechnung");
        var ui = t.Host.Ui;
        TouchTargets.AssertTappable(TouchTargets.Shown(ui, controls), 44, width, height);

        // The toast must leave the fetch button and the open tabs (whose names are buttons) usable.
        var toast = ui.VisibleRect(t.Notify.notifyScreen!);
        TouchTargets.AssertClearOf(toast, TouchTargets.Shown(ui, controls.Append(t.Drucker.AufgeschriebenWindow!)));

        // The last receipt is there to be read: a strip of a few lines shows nothing of it.
        var preview = ui.VisibleRect(t.Host.Get("BonVorschauScroll"));
        var tabs = ui.VisibleRect(t.Drucker.AufgeschriebenWindow!);
        Assert.True(preview.Height >= 0.25f * height, $"the last receipt shows in {preview.Height} px of {height}");
        Assert.True(tabs.Height >= 0.2f * height, $"the open tabs get {tabs.Height} px of {height}");

        // The count is meant to be read from two metres away.
        var count = t.Ui.kategorieCounter!;
        Assert.Equal("1", count.Value);
        Assert.True(count.ShownFontSize * ui.ScaleFactor >= 120, $"the count is drawn at {count.ShownFontSize * ui.ScaleFactor} px");
    }
}

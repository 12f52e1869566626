/*
 * Drives the app's toast without a window: a fresh headless host, app, printer and device layout
 * are built for each test case, and time moves only when the test calls Tick or Frame. Tests call
 * Show on the app's single Notify, advance the host and read back whether its screen is active.
 * The printer is there because the layout is built with it, and it is released before the host
 * whose loop it was given.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.printing;
using Servanto.Ui.Headless;

namespace Servanto.Tests.shell;

public sealed class NotifyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ServantoApp _app;
    private readonly Servanto.Printer.PrinterPlugin _printer;

    public NotifyTests()
    {
        _app = new ServantoApp(_host.Loop, new PlatformLog(NullLogger.Instance), new ServantoSettings(), _host.Ui);
        _printer = PrinterPluginFactory.Create(_app.Settings, _host.Loop, _app.Log);
        DeviceLayout.Build(_app, DevicePrinter.For(_app, _printer));
        _host.Frame();
    }

    private Notify Notify => _app.Require<Notify>();

    private bool Shown => Notify.notifyScreen!.ActiveInHierarchy;

    [Fact]
    public void Toast_is_hidden_until_shown_and_stays_for_at_least_its_time()
    {
        // 1.95 s of 2 s leaves the toast up; another 0.1 s makes 2.05 s and hides it.
        Assert.False(Shown);
        Notify.Show("Preisliste geladen", 2);
        _host.Tick(1.95);
        Assert.True(Shown);
        Assert.True(_host.Ui.ShowsText("Preisliste geladen"));
        _host.Tick(0.1);
        Assert.False(Shown);
        _host.Tick(1);
        Assert.False(Shown);
    }

    [Fact]
    public void A_second_toast_replaces_the_first_and_its_own_time_counts()
    {
        Notify.Show("Erste Meldung", 5);
        _host.Tick(1);
        Notify.Show("Zweite Meldung", 1.5f);
        _host.Frame();
        Assert.Equal("Zweite Meldung", Notify.notifyText!.Value);
        _host.Tick(1.4);
        Assert.True(Shown);
        _host.Tick(0.2);
        Assert.False(Shown);
        // In all 6.6 s have passed since the first toast, beyond its 5 s, so a leftover timer of
        // the first would show here.
        _host.Tick(4);
        Assert.False(Shown);
        Assert.False(_host.Ui.ShowsText("Erste Meldung"));
    }

    [Theory]
    [InlineData(0.1f, new[] { 0.04f, 0.04f }, true)]
    [InlineData(0.1f, new[] { 0.04f, 0.04f, 0.04f }, false)]
    // Landing exactly on zero must hide it too, or the toast would stay for ever.
    [InlineData(0.5f, new[] { 0.25f, 0.25f }, false)]
    public void Toast_hides_in_the_first_frame_its_time_runs_out(float seconds, float[] frames, bool shownAfter)
    {
        // With 0.1 s, two frames of 0.04 leave 0.02 and the toast stays; a third takes it below
        // zero.
        Notify.Show("x", seconds);
        foreach (float dt in frames)
        {
            _host.Frame(dt);
        }

        Assert.Equal(shownAfter, Shown);
    }

    [Fact]
    public void A_second_singleton_destroys_itself_and_logs_once()
    {
        var log = _app.Log;
        var first = Notify;
        var second = _app.Add(new Notify());

        Assert.True(second.IsDestroyed);
        Assert.Same(first, _app.Require<Notify>());
        Assert.Single(log.Tail(), l => l == "Notify instance already exists, destoying dublicate!");
        // Show on the destroyed duplicate must not light up the surviving instance's screen.
        second.Show("ignored", 1);
        _host.Frame();
        Assert.False(Shown);
    }

    public void Dispose()
    {
        _printer.Dispose();
        _host.Dispose();
    }
}

/*
 * Builds a whole device against the backend shared by the class, opens the station screen at two
 * window sizes, with and without a virtual printer, and checks that its visible controls fit the
 * window and can be tapped.
 */
using Servanto.Tests.admin;
using Servanto.Tests.ordering;
using Servanto.Ui;

namespace Servanto.Tests.shell;

/// <summary>The screens of a whole device as the layout builds them, every part added: nothing crowds another off.</summary>
public sealed class DeviceFitTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public DeviceFitTests(BackendFixture backend) => _backend = backend;

    [Theory]
    [InlineData(1280, 800, false)]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    public void The_station_screen_with_all_its_controls_fits_with_and_without_a_printer(int width, int height, bool printer)
    {
        using var device = new AdminDevice(_backend.Url, BackendFixture.Key);
        device.Host.Ui.SetWindowSize(width, height);
        device.Host.Click("StationRolle");
        if (printer)
        {
            // Connecting takes two clicks whose results appear only after further frames, so each
            // is awaited with RunUntil, for at most ten seconds, before the test goes on.
            device.Host.Click("btnConnect");
            device.Host.RunUntil(() => device.Host.Ui.FindInteractableByText("Virtueller Drucker") != null, TimeSpan.FromSeconds(10));
            device.Host.Click("Virtueller Drucker");
            device.Host.RunUntil(() => device.Host.Find("btnDisconnect") != null, TimeSpan.FromSeconds(10));
        }

        device.Host.Frame();
        var station = device.Ui.KategorieUI!;
        var controls = TouchTargets.Controls(station).Where(c => device.Host.Ui.IsVisible(c)).ToList();
        Assert.Contains(controls, c => c.Name == "OpenStationSettings");
        Assert.Contains(controls, c => c.Name == "OpenInventory");
        // The disconnect button must be visible exactly when a printer was connected, which proves
        // that the two cases really measure different sets of controls.
        Assert.Equal(printer, controls.Any(c => c.Name == "btnDisconnect"));
        TouchTargets.AssertTappable(TouchTargets.Shown(device.Host.Ui, controls), 44, width, height);
    }
}

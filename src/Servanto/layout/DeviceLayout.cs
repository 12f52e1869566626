using System.Numerics;
using Servanto.core;
using Servanto.Ui;

namespace Servanto.layout;

/// <summary>
/// The screen layout of a device: creates the controllers, builds every panel and template and
/// sets the controllers' fields, as a scene editor would. Order matters only where a controller
/// reads another in its Awake.
/// </summary>
public static class DeviceLayout
{
    public static void Build(ServantoApp app)
    {
        var ui = app.Ui ?? throw new InvalidOperationException("The device has no scene to build its screens in.");
        ui.ReferenceResolution = new Vector2(1280, 800);
        ui.MatchWidthOrHeight = 0.5f;

        var notify = app.Add(new Notify());
        ShellLayout.BuildToast(ui, notify);

        Node? roleChoice = null;
        roleChoice = ShellLayout.BuildRoleChoice(ui.Canvas,
            onKellner: () => roleChoice!.SetActive(false),
            onStation: () => roleChoice!.SetActive(false));

        // The toast is on the overlay, so screens built later still stay below it.
        roleChoice.SetAsLastSibling();
    }
}

using System.Numerics;
using Servanto.core;
using Servanto.device;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>
/// The status bar along the bottom of the window, under every screen: one bar for the whole
/// device, and the screens end above it.
/// </summary>
public static class StatusBarLayout
{
    /// <summary>Height of the strip the screens leave free for the bar, in canvas units.</summary>
    public const float Height = 56;

    private const float FontSize = 30;
    private static readonly Color32 BarColour = new(24, 30, 34);

    /// <param name="screens">The screens that end above the bar.</param>
    public static DeviceStatusUI Build(ServantoApp app, Node canvas, params Node?[] screens)
    {
        foreach (var screen in screens)
        {
            screen?.Stretch(0, 0, 0, Height);
        }

        var bar = Panel(canvas, "StatusBar", BarColour);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0, Height);
        bar.GetComponent<Image>()!.RaycastTarget = false;
        UiBuilder.Horizontal(bar, 14, new Padding(24, 24, 8, 8), expandHeight: false).ChildAlignment = Alignment.MiddleLeft;

        var status = new DeviceStatusUI { bar = bar };

        // The version and the device's short id on one line.
        status.versionText = Label(bar, "versionText", "v", Theme.Inactive, FontSize, Alignment.MiddleLeft).Fit(FontSize * 0.7f, oneLine: true);
        Fixed(status.versionText.Node, 360, Height - 16);

        var spacer = new Node("Abstand");
        bar.AddChild(spacer);
        UiBuilder.Layout(spacer, flexibleWidth: 1, preferredHeight: 1);

        var wlanCaption = Label(bar, "wlanLabel", "WLAN", Theme.Inactive, FontSize * 0.8f, Alignment.MiddleRight);
        Fixed(wlanCaption.Node, 80, Height - 16);
        var wlan = Panel(bar, "wlanIcon", DeviceStatusUI.Grey);
        wlan.GetComponent<Image>()!.CornerRadius = 12;
        Fixed(wlan, 24, 24);
        status.wlanIcon = wlan.GetComponent<Image>();

        status.ssidText = Label(bar, "ssidText", "", Theme.Surface, FontSize, Alignment.MiddleLeft);
        status.ssidText.WordWrap = false;
        status.ssidText.AutoSize = true;
        status.ssidText.FontSizeMin = 18;
        status.ssidText.FontSizeMax = FontSize;
        Fixed(status.ssidText.Node, 420, Height - 16);

        // The gauge: a frame with the charge filled in from the left.
        var battery = Panel(bar, "Akku", Color32.Transparent);
        var frame = battery.GetComponent<Image>()!;
        frame.OutlineColor = Theme.Inactive;
        frame.OutlineThickness = 3;
        frame.CornerRadius = 4;
        Fixed(battery, 64, 30);
        var fill = Panel(battery, "batteryFillIcon", DeviceStatusUI.White);
        fill.Stretch(5, 5, 5, 5);
        status.batteryFillIcon = fill.GetComponent<Image>();
        status.batteryFillIcon!.FillAmount = 0;

        // Replaced by the charge at the first reading; stays where there is no battery.
        status.batteryText = Label(bar, "batteryText", "kein Akku", Theme.Surface, FontSize, Alignment.MiddleRight);
        Fixed(status.batteryText.Node, 150, Height - 16);

        return app.Add(status);
    }
}

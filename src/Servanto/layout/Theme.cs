using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// Colours and sizes shared by every screen. Light background and dark type read best in sunlight;
/// green means go / connected / printed, red blocked / error / unprinted, grey inactive.
/// </summary>
public static class Theme
{
    public static readonly Color32 Background = new(241, 243, 246);
    public static readonly Color32 Surface = new(255, 255, 255);
    public static readonly Color32 Ink = new(24, 28, 33);
    public static readonly Color32 MutedInk = new(88, 96, 105);
    public static readonly Color32 Accent = new(27, 94, 168);
    public static readonly Color32 Go = new(30, 132, 73);
    public static readonly Color32 Stop = new(192, 41, 43);
    public static readonly Color32 Inactive = new(170, 174, 180);
    public static readonly Color32 ButtonFace = new(222, 227, 233);
    public static readonly Color32 ToastBackground = new(33, 37, 41, 240);

    /// <summary>The canvas every screen is laid out on; the window scales it to fit.</summary>
    public static readonly System.Numerics.Vector2 ReferenceResolution = new(1920, 1200);

    /// <summary>Smallest side of anything a thumb must hit, in canvas units (44 pixels at 1280×800).</summary>
    public const float MinTouch = 66;
}

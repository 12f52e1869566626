using System.Numerics;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// The parts of the screen every device has: the toast and the first screen's role choice. Sizes
/// are canvas units of the 1920×1200 reference canvas the screens share.
/// </summary>
public static class ShellLayout
{
    /// <summary>
    /// The toast panel sits on the overlay, above everything, low in the middle: the top bar holds
    /// the fields a waiter fills next and the bottom bar the send controls, so it stays between
    /// them. It lets every tap through.
    /// </summary>
    /// <param name="followScreen">the waiter screen: while it shows, the toast sits over its article area</param>
    /// <param name="stationScreen">the station screen: while it shows, the toast sits over its count, clear of the side column</param>
    /// <param name="connectionScreen">the connection screen: while it shows, the toast keeps to the left, clear of its buttons</param>
    public static void BuildToast(UiRoot ui, Notify notify, Func<Node?>? followScreen = null, Func<Node?>? stationScreen = null,
        Func<Node?>? connectionScreen = null)
    {
        var panel = new Node("notifyScreen");
        panel.SetParent(ui.Overlay);
        panel.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1230, 126));
        var image = panel.AddComponent<Image>();
        image.Color = Theme.ToastBackground;
        image.CornerRadius = 18;
        image.RaycastTarget = false;

        var text = UiBuilder.Label(panel, "notifyText", "", 45, Alignment.MiddleCenter).Fit(24);
        text.Node.Stretch(30, 12, 30, 12);
        text.Color = Color32.White;

        panel.SetActive(false);
        var placement = panel.AddComponent<ToastPlacement>();
        placement.Follow = followScreen;
        placement.Station = stationScreen;
        placement.Connection = connectionScreen;
        notify.notifyScreen = panel;
        notify.notifyText = text;
    }

    /// <summary>
    /// Keeps the toast over the article area while the waiter screen is shown, so it never covers
    /// the order list; elsewhere it stays centred.
    /// </summary>
    private sealed class ToastPlacement : Component
    {
        public Func<Node?>? Follow;
        public Func<Node?>? Station;
        public Func<Node?>? Connection;

        private Node? _outbox;

        protected override void Update(float deltaTime)
        {
            var (x, width) = Connection?.Invoke() is { ActiveInHierarchy: true } ? ConnectionPlace : BottomPlace(Follow, Station, 1230);
            // The outbox's strip sits where the toast would: while it shows, the toast goes above it.
            _outbox ??= Node.Parent?.Find(OutboxLayout.StripName);
            float y = _outbox is { ActiveSelf: true } ? -170 - OutboxLayout.StripLift : -170;
            if (Node.AnchorMin.X != x || Node.SizeDelta.X != width || Node.AnchoredPosition.Y != y)
            {
                Node.Place(new Vector2(x, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(width, 126));
            }
        }
    }

    /// <summary>
    /// Where a strip low on the screen (the toast, the connection notice) sits: over the waiter's
    /// article area, over the station's count (the station's side column with the last receipt and
    /// the open tabs reaches down to the bottom), elsewhere centred.
    /// </summary>
    /// <summary>On the connection screen, whose buttons sit low on the right: over its left column.</summary>
    internal static readonly (float X, float Width) ConnectionPlace = (0.25f, 900);

    internal static (float X, float Width) BottomPlace(Func<Node?>? waiter, Func<Node?>? station, float centredWidth)
    {
        if (waiter?.Invoke() is { ActiveInHierarchy: true })
        {
            return (0.3f, 1080);
        }

        return station?.Invoke() is { ActiveInHierarchy: true } ? (0.32f, 1150) : (0.5f, centredWidth);
    }

    /// <summary>The first screen: which role this device takes.</summary>
    public static Node BuildRoleChoice(Node canvas, Action onKellner, Action onStation)
    {
        var screen = UiBuilder.Panel(canvas, "RollenWahl", Theme.Background).Node;

        var column = new Node("Spalte");
        column.SetParent(screen);
        column.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1080, 690));
        UiBuilder.Vertical(column, 36).ChildAlignment = Alignment.UpperCenter;

        var title = UiBuilder.Label(column, "Titel", "<b>Servanto</b>", 96, Alignment.MiddleCenter);
        LayoutParts.Fixed(title.Node, -1, 135);
        title.Color = Theme.Ink;
        var hint = UiBuilder.Label(column, "Hinweis", "Wofür wird dieses Gerät benutzt?", 42, Alignment.MiddleCenter);
        LayoutParts.Fixed(hint.Node, -1, 75);
        hint.Color = Theme.MutedInk;

        RoleButton(column, "KellnerRolle", "Kellner", "Bestellungen aufnehmen und abschicken", onKellner);
        RoleButton(column, "StationRolle", "Station", "Bons für Schank oder Küche drucken", onStation);
        return screen;
    }

    private static void RoleButton(Node parent, string name, string title, string detail, Action onClick)
    {
        var button = UiBuilder.Button(parent, name, $"<b>{title}</b>\n<size=70%>{detail}</size>", onClick, 1080, 180, 54);
        button.TargetGraphic!.Color = Theme.Surface;
        button.TargetGraphic.OutlineColor = Theme.Accent;
        button.TargetGraphic.OutlineThickness = 4;
        button.TargetGraphic.CornerRadius = 21;
        var label = button.Node.Find("Text")!.GetComponent<Text>()!;
        label.Color = Theme.Ink;
        LayoutParts.Fixed(button.Node, -1, 180);
    }
}

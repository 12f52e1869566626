using System.Numerics;
using Servanto.core;
using Servanto.device;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// The outbox's strip on the overlay, just above the connection notice, and its list. The strip
/// lets taps through but for its own "Liste" control, so an order can be taken beneath it.
/// </summary>
public static class OutboxLayout
{
    public static readonly Color32 Waiting = new(176, 96, 0);

    /// <param name="followScreen">The waiter screen: while it is shown the strip keeps to the article area, as the connection notice does.</param>
    public static OutboxStatus Build(ServantoApp app, UiRoot ui, Func<Node?>? followScreen = null)
    {
        var status = app.Add(new OutboxStatus());
        var strip = new Node("outboxStrip");
        strip.SetParent(ui.Overlay);
        Place(strip, waiter: false);
        strip.AddComponent<StripPlacement>().Follow = followScreen;
        var image = strip.AddComponent<Image>();
        image.Color = Waiting;
        image.CornerRadius = 18;
        image.RaycastTarget = false;

        var text = UiBuilder.Label(strip, "outboxStripText", "", 36, Alignment.MiddleLeft);
        text.Node.Stretch(24, 6, 230, 6);
        text.Color = Color32.White;
        text.Style = FontStyle.Bold;
        text.AutoSize = true;
        text.FontSizeMin = 20;
        text.FontSizeMax = 36;

        var show = UiBuilder.Button(strip, "outboxShowList", "Liste", status.ToggleList, 190, 64, 30);
        show.Node.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(190, 64));

        var list = new Node("outboxList");
        list.SetParent(ui.Overlay);
        list.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1500, 860));
        var back = list.AddComponent<Image>();
        back.Color = Theme.Surface;
        back.CornerRadius = 18;
        var title = UiBuilder.Label(list, "outboxListTitle", "<b>Warten auf das Netz</b>", 44, Alignment.UpperLeft);
        title.Node.Stretch(32, 24, 32, 780);
        var lines = UiBuilder.Label(list, "outboxListText", "", 30, Alignment.UpperLeft);
        lines.Node.Stretch(32, 96, 32, 120);
        lines.Color = Theme.Ink;
        var dismiss = UiBuilder.Button(list, "outboxDismissRefused", "Abgelehnte erledigt", status.DismissRefused, 420, 84, 30);
        dismiss.Node.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -24), new Vector2(420, 84));
        var close = UiBuilder.Button(list, "outboxCloseList", "Schließen", status.ToggleList, 300, 84, 30);
        close.Node.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -24), new Vector2(300, 84));

        strip.SetActive(false);
        list.SetActive(false);
        status.strip = strip;
        status.stripText = text;
        status.list = list;
        status.listText = lines;
        return status;
    }

    private static void Place(Node strip, bool waiter) =>
        strip.Place(new Vector2(waiter ? 0.3f : 0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(waiter ? 1080 : 1230, 80));

    private sealed class StripPlacement : Component
    {
        public Func<Node?>? Follow;
        private bool? _waiter;

        protected override void Update(float deltaTime)
        {
            bool waiter = Follow?.Invoke() is { ActiveInHierarchy: true };
            if (_waiter != waiter)
            {
                _waiter = waiter;
                Place(Node, waiter);
            }
        }
    }
}

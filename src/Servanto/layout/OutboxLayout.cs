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

    public const string StripName = "outboxStrip";

    /// <summary>How far a toast moves up while the strip shows, so the two never cover each other.</summary>
    public const float StripLift = 92;

    /// <param name="followScreen">The waiter screen: while it is shown the strip keeps to the article area, as the connection notice does.</param>
    /// <param name="stationScreen">The station screen: the strip keeps to its count, clear of the side column.</param>
    /// <param name="connectionScreen">The connection screen: the strip keeps to its left column, clear of its buttons.</param>
    public static OutboxStatus Build(ServantoApp app, UiRoot ui, Func<Node?>? followScreen = null, Func<Node?>? stationScreen = null,
        Func<Node?>? connectionScreen = null)
    {
        var status = app.Add(new OutboxStatus());
        var (strip, text) = LowStrip.Build(ui, StripName, Waiting, Place, followScreen, stationScreen, connectionScreen,
            fontSize: 36, fontSizeMin: 20, Alignment.MiddleLeft, rightInset: 230);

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
        var takeBack = UiBuilder.Button(list, "outboxTakeBack", "Bestellung zurückholen", status.TakeBackRefused, 460, 84, 30);
        takeBack.Node.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(460, 84));
        takeBack.Node.SetActive(false);
        var close = UiBuilder.Button(list, "outboxCloseList", "Schließen", status.ToggleList, 300, 84, 30);
        close.Node.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -24), new Vector2(300, 84));

        strip.SetActive(false);
        list.SetActive(false);
        status.strip = strip;
        status.stripText = text;
        status.list = list;
        status.listText = lines;
        status.takeBack = takeBack.Node;
        return status;
    }

    private static void Place(Node strip, (float X, float Width) place) =>
        strip.Place(new Vector2(place.X, 1), new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(place.Width, 80));

}

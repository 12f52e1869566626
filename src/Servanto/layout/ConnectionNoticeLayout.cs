using System.Numerics;
using Servanto.core;
using Servanto.device;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// The connection notice: a red strip on the overlay low on the screen, below the toast, so that
/// neither hides the other. It lets every tap through; a device without its backend still
/// lets the waiter finish typing an order.
/// </summary>
public static class ConnectionNoticeLayout
{
    public static ConnectionNotice Build(ServantoApp app, UiRoot ui, Func<Node?>? followScreen = null, Func<Node?>? stationScreen = null,
        Func<Node?>? connectionScreen = null)
    {
        var notice = app.Add(new ConnectionNotice());
        var (panel, text) = LowStrip.Build(ui, "connectionNotice", Theme.Stop, Place, followScreen, stationScreen, connectionScreen,
            fontSize: 40, fontSizeMin: 22, Alignment.MiddleCenter, rightInset: 24);
        panel.SetActive(false);
        notice.noticeScreen = panel;
        notice.noticeText = text;
        return notice;
    }

    /// <summary>
    /// Between the station screen's hint line at the very bottom and the toast above it; over the
    /// article area on the waiter screen, so the order list and its controls stay free.
    /// </summary>
    private static void Place(Node panel, (float X, float Width) place) =>
        panel.Place(new Vector2(place.X, 1), new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(place.Width, 86));
}

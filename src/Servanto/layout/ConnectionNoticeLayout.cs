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
        var panel = new Node("connectionNotice");
        panel.SetParent(ui.Overlay);
        Place(panel, 0.5f, 1230);
        var image = panel.AddComponent<Image>();
        image.Color = Theme.Stop;
        image.CornerRadius = 18;
        image.RaycastTarget = false;

        var text = UiBuilder.Label(panel, "connectionNoticeText", "", 40, Alignment.MiddleCenter);
        text.Node.Stretch(24, 6, 24, 6);
        text.Color = Color32.White;
        text.Style = FontStyle.Bold;
        text.AutoSize = true;
        text.FontSizeMin = 22;
        text.FontSizeMax = 40;

        panel.SetActive(false);
        var placement = panel.AddComponent<NoticePlacement>();
        placement.Follow = followScreen;
        placement.Station = stationScreen;
        placement.Connection = connectionScreen;
        notice.noticeScreen = panel;
        notice.noticeText = text;
        return notice;
    }

    /// <summary>
    /// Between the station screen's hint line at the very bottom and the toast above it; over the
    /// article area on the waiter screen, so the order list and its controls stay free.
    /// </summary>
    private static void Place(Node panel, float x, float width) =>
        panel.Place(new Vector2(x, 1), new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(width, 86));

    private sealed class NoticePlacement : Component
    {
        public Func<Node?>? Follow;
        public Func<Node?>? Station;
        public Func<Node?>? Connection;
        private (float, float)? _placed;

        protected override void Update(float deltaTime)
        {
            // On the connection screen its buttons sit low on the right: the strip keeps to the left.
            var place = Connection?.Invoke() is { ActiveInHierarchy: true } ? ShellLayout.ConnectionPlace : ShellLayout.BottomPlace(Follow, Station, 1230);
            if (_placed != place)
            {
                _placed = place;
                Place(Node, place.X, place.Width);
            }
        }
    }
}

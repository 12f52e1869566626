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
    public static ConnectionNotice Build(ServantoApp app, UiRoot ui, Func<Node?>? followScreen = null)
    {
        var notice = app.Add(new ConnectionNotice());
        var panel = new Node("connectionNotice");
        panel.SetParent(ui.Overlay);
        Place(panel, waiter: false);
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
        panel.AddComponent<NoticePlacement>().Follow = followScreen;
        notice.noticeScreen = panel;
        notice.noticeText = text;
        return notice;
    }

    /// <summary>
    /// Between the station screen's hint line at the very bottom and the toast above it; over the
    /// article area on the waiter screen, so the order list and its controls stay free.
    /// </summary>
    private static void Place(Node panel, bool waiter) =>
        panel.Place(new Vector2(waiter ? 0.3f : 0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(waiter ? 1080 : 1230, 86));

    private sealed class NoticePlacement : Component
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

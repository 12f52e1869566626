using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// A coloured strip on the overlay low on the screen with one bold white line that shrinks to fit:
/// the connection notice and the outbox's strip. It lets taps through, and keeps to the waiter's
/// article area, the station's count or the connection screen's left column as the toast does.
/// </summary>
internal static class LowStrip
{
    /// <param name="place">Puts the strip at a horizontal anchor and width; it picks the height and how far up.</param>
    /// <param name="rightInset">The text's distance from the right edge, leaving room for a control there.</param>
    public static (Node Strip, Text Text) Build(UiRoot ui, string name, Color32 color, Action<Node, (float X, float Width)> place,
        Func<Node?>? followScreen, Func<Node?>? stationScreen, Func<Node?>? connectionScreen,
        float fontSize, float fontSizeMin, Alignment alignment, float rightInset)
    {
        var strip = new Node(name);
        strip.SetParent(ui.Overlay);
        place(strip, (0.5f, 1230));
        var image = strip.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 18;
        image.RaycastTarget = false;

        var text = UiBuilder.Label(strip, name + "Text", "", fontSize, alignment);
        text.Node.Stretch(24, 6, rightInset, 6);
        text.Color = Color32.White;
        text.Style = FontStyle.Bold;
        text.AutoSize = true;
        text.FontSizeMin = fontSizeMin;
        text.FontSizeMax = fontSize;

        var placement = strip.AddComponent<Placement>();
        placement.Place = place;
        placement.Follow = followScreen;
        placement.Station = stationScreen;
        placement.Connection = connectionScreen;
        return (strip, text);
    }

    private sealed class Placement : Component
    {
        public Action<Node, (float X, float Width)> Place = null!;
        public Func<Node?>? Follow;
        public Func<Node?>? Station;
        public Func<Node?>? Connection;
        private (float X, float Width)? _placed;

        protected override void Update(float deltaTime)
        {
            // On the connection screen its buttons sit low on the right: the strip keeps to the left.
            var place = Connection?.Invoke() is { ActiveInHierarchy: true } ? ShellLayout.ConnectionPlace : ShellLayout.BottomPlace(Follow, Station, 1230);
            if (_placed != place)
            {
                _placed = place;
                Place(Node, place);
            }
        }
    }
}

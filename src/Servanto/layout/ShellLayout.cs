using System.Numerics;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>The parts of the screen every device has: the toast and the first screen's role choice.</summary>
public static class ShellLayout
{
    /// <summary>
    /// The toast panel sits on the overlay, above everything, near the top where it covers no
    /// control of the order list or the send button; it lets every tap through.
    /// </summary>
    public static void BuildToast(UiRoot ui, Notify notify)
    {
        var panel = new Node("notifyScreen");
        panel.SetParent(ui.Overlay);
        panel.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(820, 84));
        var image = panel.AddComponent<Image>();
        image.Color = Theme.ToastBackground;
        image.CornerRadius = 12;
        image.RaycastTarget = false;

        var text = UiBuilder.Label(panel, "notifyText", "", 30, Alignment.MiddleCenter);
        text.Node.Stretch(20, 8, 20, 8);
        text.Color = Color32.White;
        text.AutoSize = true;
        text.FontSizeMin = 16;
        text.FontSizeMax = 30;

        panel.SetActive(false);
        notify.notifyScreen = panel;
        notify.notifyText = text;
    }

    /// <summary>The first screen: which role this device takes.</summary>
    public static Node BuildRoleChoice(Node canvas, Action onKellner, Action onStation)
    {
        var screen = UiBuilder.Panel(canvas, "RollenWahl", Theme.Background).Node;

        var column = new Node("Spalte");
        column.SetParent(screen);
        column.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 460));
        var stack = column.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 24;
        stack.ChildAlignment = Alignment.UpperCenter;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;

        var title = UiBuilder.Label(column, "Titel", "<b>Servanto</b>", 64, Alignment.MiddleCenter);
        Height(title.Node, 90);
        title.Color = Theme.Ink;
        var hint = UiBuilder.Label(column, "Hinweis", "Wofür wird dieses Gerät benutzt?", Theme.BodySize + 2, Alignment.MiddleCenter);
        Height(hint.Node, 50);
        hint.Color = Theme.MutedInk;

        RoleButton(column, "KellnerRolle", "Kellner", "Bestellungen aufnehmen und abschicken", onKellner);
        RoleButton(column, "StationRolle", "Station", "Bons für Schank oder Küche drucken", onStation);
        return screen;
    }

    private static void RoleButton(Node parent, string name, string title, string detail, Action onClick)
    {
        var button = UiBuilder.Button(parent, name, $"<b>{title}</b>\n<size=70%>{detail}</size>", onClick, 720, 120, 36);
        button.TargetGraphic!.Color = Theme.Surface;
        button.TargetGraphic.OutlineColor = Theme.Accent;
        button.TargetGraphic.OutlineThickness = 3;
        button.TargetGraphic.CornerRadius = 14;
        var label = button.Node.Find("Text")!.GetComponent<Text>()!;
        label.Color = Theme.Ink;
        Height(button.Node, 120);
    }

    /// <summary>Fixes the height a vertical layout group gives to a child.</summary>
    public static void Height(Node node, float height)
    {
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
    }
}

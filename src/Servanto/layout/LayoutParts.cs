using System.Numerics;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>The small builders every screen of the device is made of.</summary>
internal static class LayoutParts
{
    public static Node Panel(Node parent, string name, Color32 colour)
    {
        var node = new Node(name);
        parent.AddChild(node);
        node.AddComponent<Image>().Color = colour;
        return node;
    }

    /// <summary>A label that shows its text as it is: names from the price list and typed texts are never read as markup.</summary>
    public static Text Label(Node parent, string name, string value, Color32 colour, float size, Alignment alignment, bool stretch = false)
    {
        var node = new Node(name);
        parent.AddChild(node);
        if (stretch)
        {
            node.Stretch();
        }

        var text = node.AddComponent<Text>();
        text.RichTextEnabled = false;
        text.Value = value;
        text.Color = colour;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button with a centred caption named "Label" that shrinks to fit, down to <paramref name="minSize"/>.</summary>
    public static Node TextButton(Node parent, string name, string caption, Color32 background, Color32 foreground, float size,
        float cornerRadius = 10, float minSize = 18)
    {
        var node = Panel(parent, name, background);
        node.GetComponent<Image>()!.CornerRadius = cornerRadius;
        node.AddComponent<Button>();
        var label = Label(node, "Label", caption, foreground, size, Alignment.MiddleCenter);
        label.Node.Stretch(8, 4, 8, 4);
        label.AutoSize = true;
        label.FontSizeMin = minSize;
        label.FontSizeMax = size;
        return node;
    }

    /// <summary>A bar along the top of a screen whose children sit side by side, full height.</summary>
    public static Node TopBar(Node parent, string name, Color32 colour, float height, float gap)
    {
        var bar = Panel(parent, name, colour);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0, height);
        UiBuilder.Horizontal(bar, gap, Padding.All(gap), expandWidth: true).ChildAlignment = Alignment.MiddleLeft;
        return bar;
    }

    /// <summary>Fixes the size a layout group gives a child; a negative value leaves that axis alone.</summary>
    public static void Fixed(Node node, float width, float height = -1)
    {
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        if (width >= 0)
        {
            element.MinWidth = width;
            element.PreferredWidth = width;
            element.FlexibleWidth = 0;
        }

        if (height >= 0)
        {
            element.MinHeight = height;
            element.PreferredHeight = height;
        }
    }
}

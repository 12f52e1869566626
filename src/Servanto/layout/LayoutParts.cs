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
        Label(node, "Label", caption, foreground, size, Alignment.MiddleCenter).Fit(minSize).Node.Stretch(8, 4, 8, 4);
        return node;
    }

    /// <summary>
    /// A panel with a rounded frame, for whatever takes input (fields, choosers, check boxes): the
    /// frame keeps it recognisable on a white line as well as on a dark bar.
    /// </summary>
    public static Node Framed(Node parent, string name, Color32 fill, Color32 frame, float cornerRadius = 8)
    {
        var node = Panel(parent, name, fill);
        var image = node.GetComponent<Image>()!;
        image.CornerRadius = cornerRadius;
        image.OutlineColor = frame;
        image.OutlineThickness = 3;
        return node;
    }

    /// <summary>
    /// Lets the text shrink, down to <paramref name="minSize"/>, until it fits its box; its present
    /// size is the largest it takes. Long names from the price list stay whole instead of being cut.
    /// </summary>
    public static Text Fit(this Text text, float minSize, bool oneLine = false)
    {
        text.AutoSize = true;
        text.FontSizeMin = minSize;
        text.FontSizeMax = text.FontSize;
        if (oneLine)
        {
            text.WordWrap = false;
        }

        return text;
    }

    /// <summary>Spans the parent's width along its top edge, <paramref name="top"/> below it, inset by <paramref name="sides"/> left and right.</summary>
    public static Node TopBand(this Node node, float height, float top = 0, float sides = 0)
    {
        node.AnchorMin = new Vector2(0, 0);
        node.AnchorMax = new Vector2(1, 0);
        node.Pivot = new Vector2(0.5f, 0);
        node.AnchoredPosition = new Vector2(0, top);
        node.SizeDelta = new Vector2(-2 * sides, height);
        return node;
    }

    /// <summary>Spans the parent's width along its bottom edge, <paramref name="bottom"/> above it, inset by <paramref name="sides"/> left and right.</summary>
    public static Node BottomBand(this Node node, float height, float bottom = 0, float sides = 0)
    {
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.AnchoredPosition = new Vector2(0, -bottom);
        node.SizeDelta = new Vector2(-2 * sides, height);
        return node;
    }

    /// <summary>
    /// Stretches the node over the share of the parent's width from <paramref name="from"/> to
    /// <paramref name="to"/> (0 to 1) and its full height, inset by the margins; a screen's columns.
    /// </summary>
    public static Node Column(this Node node, float from, float to, float left, float top, float right, float bottom)
    {
        node.Stretch(left, top, right, bottom);
        node.AnchorMin = new Vector2(from, 0);
        node.AnchorMax = new Vector2(to, 1);
        return node;
    }

    /// <summary>A bar along the top of a screen whose children sit side by side, full height.</summary>
    public static Node TopBar(Node parent, string name, Color32 colour, float height, float gap)
    {
        var bar = Panel(parent, name, colour).TopBand(height);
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

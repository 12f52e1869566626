using System.Numerics;
using Servanto.Ui.Rendering;
using Label = Servanto.Ui.Text;

namespace Servanto.Ui;

/// <summary>
/// Builders for the usual controls in code, each a node with its parts named the way the
/// screen code and the automation look them up ("Text", "Placeholder", "Viewport", "Content",
/// "Checkmark"). Every builder returns the component; its node is <c>.Node</c>.
/// </summary>
public static class UiBuilder
{
    public static readonly Color32 DefaultText = new(30, 30, 30);

    /// <summary>A plain node under <paramref name="parent"/> with a fixed size, centred.</summary>
    public static Node Node(Node parent, string name, float width = 100, float height = 100)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.SizeDelta = new Vector2(width, height);
        return n;
    }

    /// <summary>A node stretched over its parent with an image of <paramref name="color"/>.</summary>
    public static Image Panel(Node parent, string name, Color32 color)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.Stretch();
        var img = n.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Label Label(Node parent, string name, string text, float fontSize = 24, Alignment alignment = Alignment.MiddleLeft)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.Stretch();
        var t = n.AddComponent<Label>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = DefaultText;
        return t;
    }

    /// <summary>A button of the given size with a background image and a centred label named "Text".</summary>
    public static Button Button(Node parent, string name, string text, Action? onClick = null, float width = 200, float height = 64,
        float fontSize = 26)
    {
        var n = Node(parent, name, width, height);
        var img = n.AddComponent<Image>();
        img.Color = new Color32(225, 228, 232);
        img.CornerRadius = 6;
        var b = n.AddComponent<Button>();
        Label(n, "Text", text, fontSize, Alignment.MiddleCenter).Node.Stretch(8, 4, 8, 4);
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }

        return b;
    }

    /// <summary>A toggle: a box with a "Checkmark" image and a label named "Label" to its right.</summary>
    public static Toggle Toggle(Node parent, string name, string text, bool isOn = false, float width = 240, float height = 56)
    {
        var n = Node(parent, name, width, height);
        var t = n.AddComponent<Toggle>();
        var box = new Node("Background");
        box.SetParent(n);
        box.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(height - 8, height - 8));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Color32.White;
        boxImage.OutlineColor = new Color32(90, 90, 90);
        boxImage.OutlineThickness = 2;
        t.TargetGraphic = boxImage;
        var mark = new Node("Checkmark");
        mark.SetParent(box);
        mark.Stretch(8, 8, 8, 8);
        var markImage = mark.AddComponent<Image>();
        markImage.Color = new Color32(46, 160, 67);
        t.Graphic = markImage;
        var label = Label(n, "Label", text);
        label.Node.Stretch(height + 4, 0, 0, 0);
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A text field with a white background, a label "Text" and a grey "Placeholder".</summary>
    public static InputField InputField(Node parent, string name, string placeholder = "", float width = 400, float height = 64,
        float fontSize = 28)
    {
        var n = Node(parent, name, width, height);
        var img = n.AddComponent<Image>();
        img.Color = Color32.White;
        img.OutlineColor = new Color32(150, 150, 150);
        img.OutlineThickness = 2;
        var f = n.AddComponent<InputField>();
        // Long text is cut at the field's edge instead of running over its neighbours.
        n.AddComponent<RectMask>();
        var ph = Label(n, "Placeholder", placeholder, fontSize);
        ph.Node.Stretch(12, 4, 12, 4);
        ph.Color = new Color32(140, 140, 140);
        ph.Style = FontStyle.Italic;
        ph.WordWrap = false;
        var text = Label(n, "Text", "", fontSize);
        text.Node.Stretch(12, 4, 12, 4);
        text.WordWrap = false;
        text.RichTextEnabled = false;
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A drop-down with a caption label "Label".</summary>
    public static Dropdown Dropdown(Node parent, string name, IEnumerable<string>? options = null, float width = 400, float height = 64)
    {
        var n = Node(parent, name, width, height);
        var img = n.AddComponent<Image>();
        img.Color = Color32.White;
        img.OutlineColor = new Color32(150, 150, 150);
        img.OutlineThickness = 2;
        var d = n.AddComponent<Dropdown>();
        n.AddComponent<RectMask>();
        var caption = Label(n, "Label", "", 26);
        caption.Node.Stretch(12, 4, 40, 4);
        caption.RichTextEnabled = false;
        caption.WordWrap = false;
        d.CaptionText = caption;
        var arrow = Label(n, "Arrow", "▼", 22, Alignment.MiddleRight);
        arrow.Node.Stretch(0, 4, 12, 4);
        if (options != null)
        {
            d.AddOptions(options);
        }

        return d;
    }

    /// <summary>
    /// A scroll view stretched over its parent: "Viewport" (clipping) holds "Content", which spans
    /// the width, starts at the top and grows with its children. With <paramref name="verticalList"/>
    /// the content stacks its children top to bottom at their own heights and the full width.
    /// </summary>
    public static ScrollView ScrollView(Node parent, string name, bool verticalList = true, float spacing = 8)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.Stretch();
        var s = n.AddComponent<ScrollView>();
        var viewport = new Node("Viewport");
        viewport.SetParent(n);
        viewport.Stretch();
        viewport.AddComponent<RectMask>();
        var content = new Node("Content");
        content.SetParent(viewport);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        if (verticalList)
        {
            var g = content.AddComponent<VerticalLayoutGroup>();
            g.Spacing = spacing;
            g.ChildControlWidth = true;
            g.ChildForceExpandWidth = true;
            g.ChildControlHeight = false;
            g.ChildForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }

        s.Viewport = viewport;
        s.Content = content;
        return s;
    }

    public static VerticalLayoutGroup Vertical(Node node, float spacing = 0, Padding padding = default, bool controlWidth = true,
        bool controlHeight = true, bool expandWidth = true, bool expandHeight = false) =>
        Stack<VerticalLayoutGroup>(node, spacing, padding, controlWidth, controlHeight, expandWidth, expandHeight);

    public static HorizontalLayoutGroup Horizontal(Node node, float spacing = 0, Padding padding = default, bool controlWidth = true,
        bool controlHeight = true, bool expandWidth = false, bool expandHeight = true) =>
        Stack<HorizontalLayoutGroup>(node, spacing, padding, controlWidth, controlHeight, expandWidth, expandHeight);

    private static T Stack<T>(Node node, float spacing, Padding padding, bool controlWidth, bool controlHeight, bool expandWidth,
        bool expandHeight) where T : StackLayoutGroup, new()
    {
        var g = node.AddComponent<T>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildControlWidth = controlWidth;
        g.ChildControlHeight = controlHeight;
        g.ChildForceExpandWidth = expandWidth;
        g.ChildForceExpandHeight = expandHeight;
        return g;
    }

    /// <summary>
    /// Marks <paramref name="dialog"/> for the keyboard: Escape taps the button named
    /// <paramref name="dismiss"/> below it, Enter the one named <paramref name="confirm"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">A name given finds no button below the dialog.</exception>
    public static DialogKeys DialogKeys(Node dialog, string? dismiss, string? confirm = null)
    {
        var keys = dialog.GetComponent<DialogKeys>() ?? dialog.AddComponent<DialogKeys>();
        keys.Dismiss = dismiss == null ? null : ButtonBelow(dialog, dismiss);
        keys.Confirm = confirm == null ? null : ButtonBelow(dialog, confirm);
        return keys;
    }

    private static Button ButtonBelow(Node dialog, string name) =>
        dialog.Find(name)?.GetComponent<Button>()
        ?? throw new InvalidOperationException($"'{dialog.Path}' holds no button named '{name}'.");

    /// <summary>Sets the sizes a layout group reads for the node (negative: leave as reported).</summary>
    public static LayoutElement Layout(Node node, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1,
        float flexibleHeight = -1, float minWidth = -1, float minHeight = -1)
    {
        var e = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        e.FlexibleWidth = flexibleWidth;
        e.FlexibleHeight = flexibleHeight;
        e.MinWidth = minWidth;
        e.MinHeight = minHeight;
        return e;
    }
}

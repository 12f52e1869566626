using Servanto.Ui.Input;

namespace Servanto.Ui;

/// <summary>What the automation driver and the tests ask of a scene: what lies under a point, what shows, and where a control or a label is.</summary>
public sealed partial class UiRoot
{
    /// <summary>The topmost node under a point (canvas units) that takes hits, or null.</summary>
    public Node? HitTest(float x, float y) => HitTesting.HitNode(Overlay, x, y) ?? HitTesting.HitNode(Canvas, x, y);

    /// <summary>The part of a node's rectangle (window pixels) not clipped away by masks above it; empty when it shows nothing.</summary>
    public Rendering.RectF VisibleRect(Node node)
    {
        if (!node.ActiveInHierarchy || node.Root != this)
        {
            return default;
        }

        var rect = node.ScreenRect.Intersect(new Rendering.RectF(0, 0, _window.X, _window.Y));
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, Alpha: 0 })
            {
                return default;
            }

            if (n.GetComponent<RectMask>() is { Enabled: true })
            {
                rect = rect.Intersect(n.ScreenRect);
            }
        }

        return rect.Width > 0 && rect.Height > 0 ? rect : default;
    }

    public bool IsVisible(Node node) => VisibleRect(node).Width > 0;

    /// <summary>The first node (depth first, canvas before overlay) with this name that is active in hierarchy.</summary>
    public Node? FindActive(string name) => FindActiveIn(Canvas, name) ?? FindActiveIn(Overlay, name);

    private static Node? FindActiveIn(Node node, string name)
    {
        if (!node.ActiveSelf)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var c in node.Children)
        {
            var f = FindActiveIn(c, name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>Every node with this name that is active in hierarchy, in drawing order.</summary>
    public List<Node> FindAllActive(string name)
    {
        var list = new List<Node>();
        CollectActive(Canvas, name, list);
        CollectActive(Overlay, name, list);
        return list;
    }

    private static void CollectActive(Node node, string name, List<Node> list)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (node.Name == name)
        {
            list.Add(node);
        }

        foreach (var c in node.Children)
        {
            CollectActive(c, name, list);
        }
    }

    /// <summary>
    /// The topmost visible, interactable control whose label reads <paramref name="text"/>: its
    /// whole text or its first line, markup stripped, compared exactly.
    /// </summary>
    public Selectable? FindInteractableByText(string text)
    {
        LayoutIfDirty();

        Selectable? found = null;
        Walk(Canvas, n => Consider(n));
        Walk(Overlay, n => Consider(n));
        return found;

        void Consider(Node n)
        {
            foreach (var c in n.ComponentList)
            {
                if (c is Selectable s && s.IsInteractable() && IsVisible(n))
                {
                    var label = s.Label;
                    if (label != null && label.IsActiveAndEnabled && (label.PlainText == text || label.FirstLine == text))
                    {
                        found = s;
                    }
                }
            }
        }
    }

    /// <summary>Whether a visible label shows <paramref name="text"/> (its plain text equals it, or contains it unless <paramref name="exact"/>).</summary>
    public bool ShowsText(string text, bool exact = false) => FindLabel(text, exact) != null;

    /// <summary>The first visible label showing <paramref name="text"/>, see <see cref="ShowsText"/>.</summary>
    public Text? FindLabel(string text, bool exact = false)
    {
        LayoutIfDirty();

        Text? found = null;
        Walk(Canvas, Consider);
        if (found == null)
        {
            Walk(Overlay, Consider);
        }

        return found;

        void Consider(Node n)
        {
            if (found != null)
            {
                return;
            }

            var t = n.GetComponent<Text>();
            if (t is { Enabled: true } && (exact ? t.PlainText == text : t.PlainText.Contains(text, StringComparison.Ordinal)) && IsVisible(n))
            {
                found = t;
            }
        }
    }

    /// <summary>Every node active in hierarchy, depth first.</summary>
    private static void Walk(Node node, Action<Node> visit)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        visit(node);
        for (int i = 0; i < node.Children.Count; i++)
        {
            Walk(node.Children[i], visit);
        }
    }
}

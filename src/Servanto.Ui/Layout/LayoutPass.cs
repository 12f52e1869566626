namespace Servanto.Ui;

/// <summary>
/// Computes every rectangle of a scene: per axis, the sizes the components report are gathered
/// bottom-up, then the rectangles are set top-down from anchors, pivots and what the layout
/// controllers decide for their children.
/// </summary>
internal static class LayoutPass
{
    /// <returns>The number of nodes whose rectangles were set (per axis pair).</returns>
    public static int Run(Node canvas, Node overlay, Rendering.RectF full)
    {
        int laid = 0;
        for (int axis = 0; axis < 2; axis++)
        {
            LayoutTop(canvas, axis, full, ref laid);
            LayoutTop(overlay, axis, full, ref laid);
        }

        return laid / 2;
    }

    /// <summary>
    /// The node from which a change to <paramref name="node"/> must be re-laid: climbing while the
    /// node's own size follows its content (a fitter) or its parent places its children by their
    /// sizes (a layout group); a node that neither holds keeps its rectangle whatever its subtree does.
    /// </summary>
    public static Node RelayRoot(Node node)
    {
        while (node.Parent != null && (Has<ContentSizeFitter>(node) || Has<LayoutGroup>(node.Parent)))
        {
            node = node.Parent;
        }

        return node;
    }

    /// <summary>Re-lays the subtrees of <paramref name="roots"/> (none inside another) within their parents' current rectangles.</summary>
    /// <returns>The number of nodes whose rectangles were set.</returns>
    public static int Relay(List<Node> roots)
    {
        int laid = 0;
        for (int axis = 0; axis < 2; axis++)
        {
            foreach (var root in roots)
            {
                Gather(root, axis);
                SetRects(root, axis, root.Parent!.CanvasRect, ref laid);
            }
        }

        return laid / 2;
    }

    private static bool Has<T>(Node node) where T : Component
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].Enabled)
            {
                return true;
            }
        }

        return false;
    }

    private static void LayoutTop(Node top, int axis, Rendering.RectF full, ref int laid)
    {
        // Widths first, then heights: a wrapped label's height depends on the width it was given.
        Gather(top, axis);
        var r = top.CanvasRect;
        top.CanvasRect = axis == 0 ? new Rendering.RectF(0, r.Y, full.Width, r.Height) : new Rendering.RectF(r.X, 0, r.Width, full.Height);
        ControlChildren(top, axis);
        var children = top.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetRects(children[i], axis, top.CanvasRect, ref laid);
        }
    }

    private static void Gather(Node node, int axis)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Gather(children[i], axis);
            }
        }

        float min = 0, preferred = 0, flexible = 0;
        LayoutElement? element = null;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
            {
                continue;
            }

            if (c is ILayoutSource src)
            {
                src.GatherLayout(axis, ref min, ref preferred, ref flexible);
            }
            else if (c is LayoutElement le)
            {
                element = le;
            }
        }

        element?.Override(axis, ref min, ref preferred, ref flexible);
        preferred = MathF.Max(preferred, min);
        if (axis == 0)
        {
            node.LayoutMin.X = min;
            node.LayoutPreferred.X = preferred;
            node.LayoutFlexible.X = flexible;
        }
        else
        {
            node.LayoutMin.Y = min;
            node.LayoutPreferred.Y = preferred;
            node.LayoutFlexible.Y = flexible;
        }
    }

    private static void SetRects(Node node, int axis, Rendering.RectF parent, ref int laid)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutController ctl && comps[i].Enabled)
            {
                ctl.SetOwnSize(axis);
            }
        }

        float pMin = axis == 0 ? parent.X : parent.Y;
        float pSize = axis == 0 ? parent.Width : parent.Height;
        float aMin = axis == 0 ? node.AnchorMin.X : node.AnchorMin.Y;
        float aMax = axis == 0 ? node.AnchorMax.X : node.AnchorMax.Y;
        float pivot = axis == 0 ? node.Pivot.X : node.Pivot.Y;
        float pos = axis == 0 ? node.AnchoredPosition.X : node.AnchoredPosition.Y;
        float delta = axis == 0 ? node.SizeDelta.X : node.SizeDelta.Y;
        float a0 = pMin + aMin * pSize, a1 = pMin + aMax * pSize;
        float size = MathF.Max(0, a1 - a0 + delta);
        float start = a0 + (a1 - a0) * pivot + pos - size * pivot;

        var owner = node.ScrollOwner;
        if (owner != null)
        {
            if (owner.Content == node && !owner.IsDestroyed)
            {
                start += owner.ShiftFor(axis, size);
            }
            else
            {
                node.ScrollOwner = null;
            }
        }

        var r = node.CanvasRect;
        node.CanvasRect = axis == 0 ? new Rendering.RectF(start, r.Y, size, r.Height) : new Rendering.RectF(r.X, start, r.Width, size);
        laid++;

        ControlChildren(node, axis);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetRects(children[i], axis, node.CanvasRect, ref laid);
        }
    }

    private static void ControlChildren(Node node, int axis)
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutController ctl && comps[i].Enabled)
            {
                ctl.SetChildren(axis);
            }
        }
    }
}

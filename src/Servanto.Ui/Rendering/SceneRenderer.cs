namespace Servanto.Ui.Rendering;

/// <summary>
/// Walks a laid-out scene and writes its drawing into a draw list in window pixels: images and
/// labels in scene order, masks as clip rectangles, fades multiplied down the tree, and the caret
/// and scroll bars over what their node holds.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly UiRoot _root;

    public SceneRenderer(UiRoot root)
    {
        _root = root;
    }

    public void Draw(DrawList list)
    {
        list.Clear();
        var window = _root.WindowSize;
        var clip = new RectF(0, 0, window.X, window.Y);
        DrawNode(_root.Canvas, list, clip, 255);
        DrawNode(_root.Overlay, list, clip, 255);
    }

    private void DrawNode(Node node, DrawList list, RectF clip, byte alpha)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        float s = _root.ScaleFactor;
        var measurer = _root.Measurer;
        var r = node.CanvasRect;
        var screen = new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        bool visible = Overlaps(screen, clip);
        RectMask? mask = null;
        InputField? caretOf = null;
        InputField? field = null;
        ScrollView? scrollbarOf = null;
        var comps = node.ComponentList;
        // A fade applies to the node's own drawing too, wherever the group sits among its components.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g)
            {
                alpha = (byte)MathF.Round(alpha * g.Alpha);
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case Image img when visible:
                    img.Draw(list, r, s, alpha);
                    break;
                // A line that does not wrap may run past its own rectangle (a scrolled field's
                // text does), so only its height decides whether any of it can show.
                case Text txt when visible || !txt.WordWrap && screen.Y < clip.Bottom && clip.Y < screen.Bottom:
                    txt.Draw(list, r, s, measurer, alpha);
                    break;
                case InputField f:
                    field = f;
                    if (f.IsFocused && visible)
                    {
                        caretOf = f;
                    }

                    break;
                case RectMask m:
                    mask = m;
                    break;
                case ScrollView sv when visible:
                    scrollbarOf = sv;
                    break;
            }
        }

        if (alpha == 0)
        {
            return;
        }

        // Over the field's own background, under its text.
        caretOf?.DrawSelection(list, s, measurer);

        if (mask != null)
        {
            var inner = clip.Intersect(screen);
            if (inner.Width > 0 && inner.Height > 0 && node.ChildCount > 0)
            {
                list.PushClip(inner);
                DrawChildren(node, list, inner, alpha, field);
                list.PopClip();
            }
        }
        else
        {
            DrawChildren(node, list, clip, alpha, field);
        }

        // The caret goes over the field's labels, the scroll bar over the list.
        caretOf?.DrawCaret(list, s, measurer, _root.Time);
        scrollbarOf?.DrawScrollbar(list, s);
    }

    private void DrawChildren(Node node, DrawList list, RectF clip, byte alpha, InputField? field)
    {
        var children = node.Children;
        RectF area = default;
        bool clipsText = field != null && field.TryGetTextArea(out area);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (clipsText && child.ActiveSelf && field!.HoldsLabel(child))
            {
                float s = _root.ScaleFactor;
                var inner = clip.Intersect(new RectF(area.X * s, area.Y * s, area.Width * s, area.Height * s));
                if (inner.Width > 0 && inner.Height > 0)
                {
                    list.PushClip(inner);
                    DrawNode(child, list, inner, alpha);
                    list.PopClip();
                }

                continue;
            }

            DrawNode(child, list, clip, alpha);
        }
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}

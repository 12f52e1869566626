using System.Numerics;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

namespace Servanto.Ui;

/// <summary>
/// A scene shown in a window: the canvas node, the overlay above it (drop-down lists, toasts),
/// the scale that fits the reference resolution into the window, input dispatch, the layout pass
/// and the drawing. One frame is <see cref="Update"/> then <see cref="Draw"/>.
/// </summary>
public sealed class UiRoot
{
    private Vector2 _window;
    private Vector2 _reference = new(1280, 800);
    private float _match = 0.5f;

    // Pointer state between frames.
    private Selectable? _pressed;
    private ScrollView? _dragCandidate;
    private ScrollView? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;

    public UiRoot(ITextMeasurer measurer, float windowWidth, float windowHeight)
    {
        Measurer = measurer;
        Canvas = new Node("Canvas") { OwnerRoot = this };
        Canvas.AddComponent<Canvas>();
        Overlay = new Node("Overlay") { OwnerRoot = this };
        SetWindowSize(windowWidth, windowHeight);
    }

    /// <summary>The top node of the scene; screens are built below it.</summary>
    public Node Canvas { get; }

    /// <summary>Drawn and hit above everything of <see cref="Canvas"/>.</summary>
    public Node Overlay { get; }

    public ITextMeasurer Measurer { get; set; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Loop time, for the caret's blink; set by the host each frame.</summary>
    public double Time { get; set; }

    /// <summary>Where exceptions thrown by handlers and components go (the platform log).</summary>
    public Action<Exception> OnError { get; set; } = e => Console.Error.WriteLine(e);

    /// <summary>Pointer travel in window pixels after which a press in a scroll view becomes a drag instead of a tap.</summary>
    public float DragThreshold { get; set; } = 10;

    public bool LayoutDirty { get; internal set; } = true;

    /// <summary>Layout passes run so far (a pass runs only in frames after a change).</summary>
    public long LayoutPasses { get; private set; }

    public Vector2 WindowSize => _window;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            _reference = value;
            UpdateScale();
        }
    }

    /// <summary>0 fits the reference width to the window, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = Math.Clamp(value, 0, 1);
            UpdateScale();
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize => _window / ScaleFactor;

    /// <summary>Takes the window's size; the window may call it every frame, since only a change costs a layout pass.</summary>
    public void SetWindowSize(float width, float height)
    {
        var size = new Vector2(MathF.Max(1, width), MathF.Max(1, height));
        if (size == _window)
        {
            return;
        }

        _window = size;
        UpdateScale();
    }

    private void UpdateScale()
    {
        if (_reference.X <= 0 || _reference.Y <= 0)
        {
            ScaleFactor = 1;
        }
        else
        {
            // Blending in log space, so that a window twice as wide and half as high stays at 1.
            float lw = MathF.Log2(_window.X / _reference.X), lh = MathF.Log2(_window.Y / _reference.Y);
            ScaleFactor = MathF.Pow(2, lw + (lh - lw) * _match);
        }

        LayoutDirty = true;
    }

    /// <summary>The selectable that went down under the pointer and has not been released.</summary>
    public Selectable? PressedSelectable => _pressed;

    /// <summary>The control tapped last (or focused), as an event system's current selection.</summary>
    public Selectable? SelectedSelectable { get; private set; }

    /// <summary>The node of <see cref="SelectedSelectable"/>.</summary>
    public Node? SelectedNode => SelectedSelectable?.Node;

    /// <summary>The text field in edit mode, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    /// <summary>A focused, writable text field wants the on-screen keyboard.</summary>
    public bool KeyboardRequested => FocusedInput is { KeyboardRequested: true };

    /// <summary>Height in window pixels of the platform's on-screen keyboard, 0 when none shows (set by the platform adapter).</summary>
    public float OnScreenKeyboardHeight { get; set; }

    /// <summary>Raised when <see cref="KeyboardRequested"/> changes.</summary>
    public event Action<bool>? KeyboardRequestChanged;

    /// <summary>Gives a field the focus (null: none); the field losing it ends its editing first.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedInput == field)
        {
            return;
        }

        bool before = KeyboardRequested;
        var old = FocusedInput;
        FocusedInput = null;
        if (old != null)
        {
            Guard(old.EndEdit);
        }

        if (field != null && field.IsInteractable())
        {
            FocusedInput = field;
            SelectedSelectable = field;
            Guard(field.BeginEdit);
        }

        if (before != KeyboardRequested)
        {
            KeyboardRequestChanged?.Invoke(KeyboardRequested);
        }
    }

    public void Select(Selectable? selectable)
    {
        SelectedSelectable = selectable;
        if (selectable is not InputField && FocusedInput != null)
        {
            Focus(null);
        }
    }

    internal void ReportError(Exception e) => OnError(e);

    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    internal void OnNodeDeactivated(Node node) => ReleaseStateUnder(node);

    internal void OnNodeDetached(Node node) => ReleaseStateUnder(node);

    internal void OnSelectableDisabled(Selectable s)
    {
        if (_pressed == s)
        {
            _pressed = null;
        }

        if (FocusedInput == s)
        {
            Focus(null);
        }
    }

    private void ReleaseStateUnder(Node node)
    {
        if (_pressed != null && _pressed.Node.IsDescendantOf(node))
        {
            _pressed = null;
        }

        if (_dragCandidate != null && _dragCandidate.Node.IsDescendantOf(node))
        {
            _dragCandidate = null;
        }

        if (_dragging != null && _dragging.Node.IsDescendantOf(node))
        {
            _dragging.EndDrag();
            _dragging = null;
        }

        if (SelectedSelectable != null && SelectedSelectable.Node.IsDescendantOf(node))
        {
            SelectedSelectable = null;
        }

        if (FocusedInput != null && FocusedInput.Node.IsDescendantOf(node))
        {
            Focus(null);
        }
    }

    // ---------- frame ----------

    /// <summary>
    /// A whole frame in the order the window and the headless host share: input and component
    /// updates, then the main loop (timers, continuations, ticks), then layout and drawing.
    /// The caller clears the snapshot's per-frame parts afterwards.
    /// </summary>
    public void RunFrame(Loop.MainLoop loop, InputSnapshot input, float deltaTime, DrawList list)
    {
        input.DeltaTime = deltaTime;
        Time = loop.Time;
        Update(input, deltaTime);
        loop.RunFrame(deltaTime);
        Draw(list);
    }

    /// <summary>One frame of the scene: input, component updates, then the layout pass if anything changed.</summary>
    public void Update(InputSnapshot input, float deltaTime)
    {
        DispatchPointer(input, deltaTime);
        DispatchKeyboard(input);
        UpdateComponents(Canvas, deltaTime);
        UpdateComponents(Overlay, deltaTime);
        if (LayoutDirty)
        {
            LayoutNow();
        }
    }

    private void UpdateComponents(Node node, float dt)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.Start();
                }

                c.Update(dt);
            }
            catch (Exception e)
            {
                OnError(e);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            UpdateComponents(children[i], dt);
        }
    }

    private void DispatchKeyboard(InputSnapshot input)
    {
        var field = FocusedInput;
        if (field == null)
        {
            return;
        }

        if (!field.IsInteractable())
        {
            Focus(null);
            return;
        }

        if (input.Chars.Count == 0 && input.Keys.Count == 0)
        {
            return;
        }

        try
        {
            field.ProcessInput(input.Chars, input.Keys, Clipboard);
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    private void DispatchPointer(InputSnapshot input, float dt)
    {
        var screen = new Vector2(input.PointerX, input.PointerY);
        var p = screen / ScaleFactor;

        if (input.PointerPressed)
        {
            if (LayoutDirty)
            {
                LayoutNow();
            }

            var hit = HitTest(p.X, p.Y);
            var target = HandlerFor(hit);
            _pressed = target != null && target.IsInteractable() ? target : null;
            _dragCandidate = hit?.GetComponentInParent<ScrollView>();
            _pressPosition = screen;
            _lastPointer = screen;
            if (_dragCandidate != null)
            {
                _dragCandidate.StopMovement();
            }

            if (FocusedInput != null && _pressed != FocusedInput)
            {
                Focus(null);
            }

            if (_pressed != null)
            {
                try
                {
                    _pressed.OnPointerDown();
                }
                catch (Exception e)
                {
                    OnError(e);
                }
            }
        }

        if (input.PointerDown || input.PointerReleased)
        {
            if (_dragging == null && _dragCandidate != null && Vector2.Distance(screen, _pressPosition) > DragThreshold)
            {
                _dragging = _dragCandidate;
                _dragging.IsDragging = true;
                _dragging.Velocity = Vector2.Zero;
                _pressed = null;
                // The drag starts from where the finger is now, so the content does not jump by the threshold.
                _lastPointer = screen;
            }

            if (_dragging != null)
            {
                var delta = (screen - _lastPointer) / ScaleFactor;
                _dragging.Drag(delta, dt);
            }

            _lastPointer = screen;
        }

        if (input.PointerReleased)
        {
            if (_dragging != null)
            {
                _dragging.EndDrag();
                _dragging = null;
            }
            else if (_pressed != null)
            {
                if (LayoutDirty)
                {
                    LayoutNow();
                }

                var target = HandlerFor(HitTest(p.X, p.Y));
                var pressed = _pressed;
                _pressed = null;
                if (target == pressed && pressed.IsInteractable())
                {
                    if (pressed is not InputField)
                    {
                        Select(pressed);
                    }

                    try
                    {
                        pressed.OnPointerClick();
                    }
                    catch (Exception e)
                    {
                        OnError(e);
                    }
                }
            }

            _pressed = null;
            _dragCandidate = null;
        }

        if (input.WheelDelta != 0)
        {
            var hit = HitTest(p.X, p.Y);
            var scroll = hit?.GetComponentInParent<ScrollView>();
            scroll?.Wheel(input.WheelDelta);
        }
    }

    /// <summary>The selectable that receives a tap on <paramref name="hit"/>: the first on it or above it.</summary>
    private static Selectable? HandlerFor(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable { Enabled: true } s)
                {
                    return s;
                }
            }
        }

        return null;
    }

    // ---------- hit-testing ----------

    /// <summary>The topmost node under a point (canvas units) that takes hits, or null.</summary>
    public Node? HitTest(float x, float y) => HitNode(Overlay, x, y) ?? HitNode(Canvas, x, y);

    private static Node? HitNode(Node node, float x, float y)
    {
        if (!node.ActiveSelf)
        {
            return null;
        }

        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, BlocksRaycasts: false })
        {
            return null;
        }

        bool inside = node.CanvasRect.Contains(x, y);
        var mask = node.GetComponent<RectMask>();
        if (mask is { Enabled: true } && !inside)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = HitNode(children[i], x, y);
            if (h != null)
            {
                return h;
            }
        }

        return inside && TakesHits(node) ? node : null;
    }

    private static bool TakesHits(Node node)
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true, RaycastTarget: true }:
                case Text { Enabled: true, RaycastTarget: true }:
                case Selectable { Enabled: true }:
                    return true;
            }
        }

        return false;
    }

    // ---------- layout ----------

    /// <summary>Computes every rectangle now. Normally runs once in a frame after a change.</summary>
    public void LayoutNow()
    {
        LayoutDirty = false;
        LayoutPasses++;
        var size = CanvasSize;
        var full = new Rendering.RectF(0, 0, size.X, size.Y);
        for (int axis = 0; axis < 2; axis++)
        {
            LayoutTop(Canvas, axis, full);
            LayoutTop(Overlay, axis, full);
        }

        // Changes that layout controllers make to their own nodes are part of this pass.
        LayoutDirty = false;
    }

    private static void LayoutTop(Node top, int axis, Rendering.RectF full)
    {
        // Widths first, then heights: a wrapped label's height depends on the width it was given.
        Gather(top, axis);
        var r = top.CanvasRect;
        top.CanvasRect = axis == 0 ? new Rendering.RectF(0, r.Y, full.Width, r.Height) : new Rendering.RectF(r.X, 0, r.Width, full.Height);
        ControlChildren(top, axis);
        var children = top.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetRects(children[i], axis, top.CanvasRect);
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

    private static void SetRects(Node node, int axis, Rendering.RectF parent)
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

        ControlChildren(node, axis);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetRects(children[i], axis, node.CanvasRect);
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

    // ---------- drawing ----------

    /// <summary>Fills <paramref name="list"/> (cleared first) with the frame's drawing, in window pixels.</summary>
    public void Draw(DrawList list)
    {
        if (LayoutDirty)
        {
            LayoutNow();
        }

        list.Clear();
        var clip = new Rendering.RectF(0, 0, _window.X, _window.Y);
        DrawNode(Canvas, list, clip, 255);
        DrawNode(Overlay, list, clip, 255);
    }

    private void DrawNode(Node node, DrawList list, Rendering.RectF clip, byte alpha)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        float s = ScaleFactor;
        var r = node.CanvasRect;
        var screen = new Rendering.RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        bool visible = Overlaps(screen, clip);
        RectMask? mask = null;
        InputField? caretOf = null;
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
                case Text txt when visible:
                    txt.Draw(list, r, s, Measurer, alpha);
                    break;
                case InputField { IsFocused: true } field when visible:
                    caretOf = field;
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

        if (mask != null)
        {
            var inner = clip.Intersect(screen);
            if (inner.Width > 0 && inner.Height > 0 && node.ChildCount > 0)
            {
                list.PushClip(inner);
                DrawChildren(node, list, inner, alpha);
                list.PopClip();
            }
        }
        else
        {
            DrawChildren(node, list, clip, alpha);
        }

        // The caret goes over the field's labels, the scroll bar over the list.
        caretOf?.DrawCaret(list, s, Measurer, Time);
        scrollbarOf?.DrawScrollbar(list, s);
    }

    private void DrawChildren(Node node, DrawList list, Rendering.RectF clip, byte alpha)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], list, clip, alpha);
        }
    }

    private static bool Overlaps(Rendering.RectF a, Rendering.RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // ---------- queries for automation and tests ----------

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
        if (LayoutDirty)
        {
            LayoutNow();
        }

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
        if (LayoutDirty)
        {
            LayoutNow();
        }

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

using System.Numerics;

namespace Servanto.Ui.Input;

/// <summary>
/// Turns the frame's pointer into taps, drags and wheel turns on the scene of one root: which
/// selectable went down, whether a press in a scroll view became a drag, and what a release clicks.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly UiRoot _root;
    private Selectable? _pressed;
    private ScrollView? _dragCandidate;
    private ScrollView? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;

    public PointerDispatcher(UiRoot root)
    {
        _root = root;
    }

    public Selectable? Pressed => _pressed;

    public void Dispatch(InputSnapshot input, float dt)
    {
        var screen = new Vector2(input.PointerX, input.PointerY);
        var p = screen / _root.ScaleFactor;

        if (input.PointerPressed)
        {
            _root.LayoutIfDirty();
            var hit = _root.HitTest(p.X, p.Y);
            var target = HandlerFor(hit);
            _pressed = target != null && target.IsInteractable() ? target : null;
            _dragCandidate = hit?.GetComponentInParent<ScrollView>();
            _pressPosition = screen;
            _lastPointer = screen;
            if (_dragCandidate != null)
            {
                _dragCandidate.StopMovement();
            }

            if (_root.FocusedInput != null && _pressed != _root.FocusedInput)
            {
                _root.Focus(null);
            }

            if (_pressed != null)
            {
                try
                {
                    _pressed.OnPointerDown();
                }
                catch (Exception e)
                {
                    _root.ReportError(e);
                }
            }
        }

        if (input.PointerDown || input.PointerReleased)
        {
            if (_dragging == null && _dragCandidate != null && Vector2.Distance(screen, _pressPosition) > _root.DragThreshold)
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
                var delta = (screen - _lastPointer) / _root.ScaleFactor;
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
                _root.LayoutIfDirty();
                var target = HandlerFor(_root.HitTest(p.X, p.Y));
                var pressed = _pressed;
                _pressed = null;
                if (target == pressed && pressed.IsInteractable())
                {
                    if (pressed is not InputField)
                    {
                        _root.Select(pressed);
                    }

                    try
                    {
                        pressed.OnPointerClick();
                    }
                    catch (Exception e)
                    {
                        _root.ReportError(e);
                    }
                }
            }

            _pressed = null;
            _dragCandidate = null;
        }

        if (input.WheelDelta != 0)
        {
            var hit = _root.HitTest(p.X, p.Y);
            var scroll = hit?.GetComponentInParent<ScrollView>();
            scroll?.Wheel(input.WheelDelta);
        }
    }

    /// <summary>Forgets a press on a control that was just disabled, so its release clicks nothing.</summary>
    public void Forget(Selectable s)
    {
        if (_pressed == s)
        {
            _pressed = null;
        }
    }

    /// <summary>Drops every press and drag inside a subtree that was hidden or removed.</summary>
    public void ReleaseUnder(Node node)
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
    }

    /// <summary>The selectable that receives a tap on <paramref name="hit"/>: the first on it or above it.</summary>
    internal static Selectable? HandlerFor(Node? hit)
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
}

using System.Numerics;
using Servanto.Ui.Rendering;

namespace Servanto.Ui;

public enum ScrollMovement
{
    /// <summary>The content never moves past its ends.</summary>
    Clamped,
    /// <summary>The content may be pulled past its ends and glides back when let go.</summary>
    Elastic,
}

/// <summary>
/// Shows a part of <see cref="Content"/> through <see cref="Viewport"/> and moves it by wheel, drag
/// and inertia. The scroll offset is in canvas units: (0, 0) shows the content's top left, a larger
/// y shows more of its lower part.
/// </summary>
public sealed class ScrollView : Component, ILayoutController
{
    private Vector2 _offset;
    private Vector2 _velocity;
    private Vector2 _max;

    public Node? Content { get; set; }

    /// <summary>The clipping area; the scroll view's own node when unset.</summary>
    public Node? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging { get; internal set; }

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The offset of the content, see the class summary. Set values outside the range are clamped at the next layout (when clamped).</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            if (float.IsNaN(value.X) || float.IsNaN(value.Y))
            {
                return;
            }

            if (!Horizontal)
            {
                value.X = _offset.X;
            }

            if (_offset != value)
            {
                _offset = value;
                SetDirty();
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }
    }

    /// <summary>Vertical offset alone (0 shows the top).</summary>
    public float ScrollOffsetY
    {
        get => _offset.Y;
        set => ScrollOffset = new Vector2(_offset.X, value);
    }

    /// <summary>The largest useful offset: content size minus viewport size, never below 0 (as of the last layout).</summary>
    public Vector2 MaxScrollOffset
    {
        get
        {
            UpdateMax();
            return _max;
        }
    }

    /// <summary>
    /// Position in 0..1 per axis: x 0 shows the left end, y 0 the bottom end and 1 the top end
    /// (with content not larger than the viewport, 1 on y and 0 on x).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateMax();
            float x = _max.X > 0 ? _offset.X / _max.X : 0;
            float y = _max.Y > 0 ? 1 - _offset.Y / _max.Y : 1;
            return new Vector2(x, y);
        }
        set
        {
            UpdateMax();
            ScrollOffset = new Vector2(Math.Clamp(value.X, 0, 1) * _max.X, (1 - Math.Clamp(value.Y, 0, 1)) * _max.Y);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>Draws a thin bar at the viewport's right edge that shows where the view is, while the content is taller than the viewport.</summary>
    public bool ShowScrollbar { get; set; } = true;

    public Color32 ScrollbarColor { get; set; } = new(0, 0, 0, 90);

    /// <summary>Width of the bar in canvas units.</summary>
    public float ScrollbarWidth { get; set; } = 6;

    internal void DrawScrollbar(DrawList list, float scale)
    {
        if (!ShowScrollbar || !Vertical || Content == null || _max.Y <= 0.5f)
        {
            return;
        }

        var v = ViewportNode.CanvasRect;
        float contentHeight = v.Height + _max.Y;
        float thumb = MathF.Max(MathF.Min(24, v.Height), v.Height * v.Height / contentHeight);
        float t = Math.Clamp(_offset.Y / _max.Y, 0, 1);
        float y = v.Y + (v.Height - thumb) * t;
        list.AddRect(new RectF((v.Right - ScrollbarWidth - 2) * scale, y * scale, ScrollbarWidth * scale, thumb * scale), ScrollbarColor,
            ScrollbarWidth * scale / 2);
    }

    /// <summary>Ends gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private Node ViewportNode => Viewport ?? Node;

    private void UpdateMax()
    {
        if (Content == null)
        {
            _max = Vector2.Zero;
            return;
        }

        var v = ViewportNode.CanvasRect;
        var c = Content.CanvasRect;
        _max = new Vector2(MathF.Max(0, c.Width - v.Width), MathF.Max(0, c.Height - v.Height));
    }

    void ILayoutController.SetChildren(int axis)
    {
        if (Content != null)
        {
            Content.ScrollOwner = this;
        }
    }

    /// <summary>During layout, once the content's size on an axis is known: the shift to apply to it.</summary>
    internal float ShiftFor(int axis, float contentSize)
    {
        var v = ViewportNode.CanvasRect;
        float max = MathF.Max(0, contentSize - (axis == 0 ? v.Width : v.Height));
        ref float o = ref axis == 0 ? ref _offset.X : ref _offset.Y;
        if (MovementType == ScrollMovement.Clamped)
        {
            o = Math.Clamp(o, 0, max);
        }

        if (axis == 0)
        {
            _max.X = max;
        }
        else
        {
            _max.Y = max;
        }

        return -o;
    }

    internal void Drag(Vector2 canvasDelta, float dt)
    {
        var d = new Vector2(Horizontal ? canvasDelta.X : 0, Vertical ? canvasDelta.Y : 0);
        if (d == Vector2.Zero)
        {
            return;
        }

        var target = _offset - d;
        if (MovementType == ScrollMovement.Clamped)
        {
            UpdateMax();
            target = Vector2.Clamp(target, Vector2.Zero, _max);
        }

        if (dt > 0)
        {
            // Smoothed, so that the last jittery frame before lifting the finger does not decide the glide.
            var v = (target - _offset) / dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.5f);
        }

        ScrollOffset = target;
    }

    internal void Wheel(float notches)
    {
        StopMovement();
        UpdateMax();
        var target = _offset;
        if (Vertical)
        {
            target.Y -= notches * ScrollSensitivity;
        }
        else if (Horizontal)
        {
            target.X -= notches * ScrollSensitivity;
        }

        ScrollOffset = Vector2.Clamp(target, Vector2.Zero, _max);
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }
    }

    protected internal override void Update(float deltaTime)
    {
        if (IsDragging || deltaTime <= 0)
        {
            return;
        }

        UpdateMax();
        if (_velocity != Vector2.Zero)
        {
            var target = _offset + _velocity * deltaTime;
            _velocity *= MathF.Pow(DecelerationRate, deltaTime);
            if (_velocity.LengthSquared() < 1)
            {
                _velocity = Vector2.Zero;
            }

            var clamped = Vector2.Clamp(target, Vector2.Zero, _max);
            if (clamped != target && MovementType == ScrollMovement.Clamped)
            {
                // Hitting an end stops the glide on that axis.
                if (clamped.X != target.X)
                {
                    _velocity.X = 0;
                }

                if (clamped.Y != target.Y)
                {
                    _velocity.Y = 0;
                }

                target = clamped;
            }

            ScrollOffset = target;
        }
        else if (MovementType == ScrollMovement.Elastic)
        {
            var clamped = Vector2.Clamp(_offset, Vector2.Zero, _max);
            if (clamped != _offset)
            {
                var next = Vector2.Lerp(_offset, clamped, MathF.Min(1, deltaTime * 12));
                if (Vector2.Distance(next, clamped) < 0.5f)
                {
                    next = clamped;
                }

                ScrollOffset = next;
            }
        }
    }
}

using System.Numerics;

namespace Servanto.Ui;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct Padding
{
    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public static Padding All(float v) => new(v, v, v, v);

    public float Left, Right, Top, Bottom;

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Where content sits inside a larger area, row by row from the top left.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Something that tells layout groups how large its node wants to be on an axis.</summary>
internal interface ILayoutSource
{
    /// <summary>Adds this component's sizes on <paramref name="axis"/> (0 width, 1 height) by taking maxima.</summary>
    void GatherLayout(int axis, ref float min, ref float preferred, ref float flexible);
}

/// <summary>Something that sets sizes or positions during the layout pass.</summary>
internal interface ILayoutController
{
    /// <summary>Before the node's own rectangle is computed on an axis (a fitter sets its own size).</summary>
    void SetOwnSize(int axis)
    {
    }

    /// <summary>After the node's rectangle is known on an axis (a group places its children).</summary>
    void SetChildren(int axis)
    {
    }
}

/// <summary>Overrides the sizes a node reports to layout groups; a negative value leaves that size as the node reports it.</summary>
public sealed class LayoutElement : Component
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;

    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }

    /// <summary>Layout groups leave the node where its own rectangle puts it.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }

    internal void Override(int axis, ref float min, ref float preferred, ref float flexible)
    {
        float m = axis == 0 ? _minWidth : _minHeight;
        float p = axis == 0 ? _preferredWidth : _preferredHeight;
        float f = axis == 0 ? _flexibleWidth : _flexibleHeight;
        if (m >= 0)
        {
            min = m;
        }

        if (p >= 0)
        {
            preferred = p;
        }

        if (f >= 0)
        {
            flexible = f;
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its node to the node's own minimum or preferred size (a list whose height follows its content).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    void ILayoutController.SetOwnSize(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        float size = mode == FitMode.MinSize ? Get(Node.LayoutMin, axis) : Get(Node.LayoutPreferred, axis);
        // On a stretched axis the size delta is what the fitted size exceeds the anchored span by.
        float span = (Get(Node.AnchorMax, axis) - Get(Node.AnchorMin, axis)) * ParentSize(axis);
        Node.SetDrivenSize(axis, size - span);
    }

    private float ParentSize(int axis)
    {
        var p = Node.Parent;
        if (p == null)
        {
            return 0;
        }

        return axis == 0 ? p.CanvasRect.Width : p.CanvasRect.Height;
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The size an enabled fitter of <paramref name="node"/> gives it on the axis, or null when none fits that axis.</summary>
    internal static float? FittedSize(Node node, int axis)
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter { Enabled: true } f)
            {
                var mode = axis == 0 ? f._horizontal : f._vertical;
                if (mode != FitMode.Unconstrained)
                {
                    return mode == FitMode.MinSize ? Get(node.LayoutMin, axis) : Get(node.LayoutPreferred, axis);
                }
            }
        }

        return null;
    }
}

/// <summary>Common settings of the layout groups.</summary>
public abstract class LayoutGroup : Component, ILayoutSource, ILayoutController
{
    private Padding _padding;
    private Alignment _alignment = Alignment.UpperLeft;
    private List<Node> _laidOut = new();

    public Padding Padding { get => _padding; set { _padding = value; SetDirty(); } }

    public Alignment ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    /// <summary>The active children that take part, refreshed at the start of each axis of the pass.</summary>
    protected List<Node> LaidOutChildren => _laidOut;

    protected float Total(int axis, int which) => _totals[axis * 3 + which];

    private float[] _totals = new float[6];

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        _totals[axis * 3] = min;
        _totals[axis * 3 + 1] = preferred;
        _totals[axis * 3 + 2] = flexible;
    }

    protected float PaddingOn(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    protected float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    protected float AlignmentOn(int axis) => axis == 0 ? ((int)_alignment % 3) * 0.5f : ((int)_alignment / 3) * 0.5f;

    protected float OwnSize(int axis) => axis == 0 ? Node.CanvasRect.Width : Node.CanvasRect.Height;

    /// <summary>A child's own size on an axis: its size delta where its anchors coincide (fresh children have no computed rectangle yet), else the last computed size.</summary>
    protected static float ChildSize(Node child, int axis)
    {
        // A child fitting its content has gathered that size already, while its rectangle still holds
        // the size of the pass before: a row that just grew or was just added would be stacked by that.
        if (ContentSizeFitter.FittedSize(child, axis) is { } fitted)
        {
            return fitted;
        }

        if (axis == 0)
        {
            return child.AnchorMin.X == child.AnchorMax.X ? child.SizeDelta.X : child.CanvasRect.Width;
        }

        return child.AnchorMin.Y == child.AnchorMax.Y ? child.SizeDelta.Y : child.CanvasRect.Height;
    }

    /// <summary>Offset of content of the given size (padding excluded) inside this node, as the alignment puts it.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float surplus = OwnSize(axis) - (requiredWithoutPadding + PaddingOn(axis));
        return PaddingStart(axis) + surplus * AlignmentOn(axis);
    }

    protected static void Place(Node child, int axis, float pos, float size)
    {
        float pivot = axis == 0 ? child.Pivot.X : child.Pivot.Y;
        child.SetDriven(axis, 0, pos + size * pivot, size);
    }

    protected static void PlaceKeepingSize(Node child, int axis, float pos)
    {
        Place(child, axis, pos, ChildSize(child, axis));
    }

    internal void CollectChildren()
    {
        _laidOut.Clear();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf)
            {
                continue;
            }

            var le = c.GetComponent<LayoutElement>();
            if (le is { Enabled: true, IgnoreLayout: true })
            {
                continue;
            }

            _laidOut.Add(c);
        }
    }

    void ILayoutSource.GatherLayout(int axis, ref float min, ref float preferred, ref float flexible)
    {
        CollectChildren();
        CalculateAxis(axis);
        min = MathF.Max(min, Total(axis, 0));
        preferred = MathF.Max(preferred, Total(axis, 1));
        flexible = MathF.Max(flexible, Total(axis, 2));
    }

    void ILayoutController.SetChildren(int axis) => SetChildrenAlongAxis(axis);

    protected abstract void CalculateAxis(int axis);

    protected abstract void SetChildrenAlongAxis(int axis);

    protected internal override void OnCloned(Component original)
    {
        _laidOut = new List<Node>();
        _totals = new float[6];
    }
}

/// <summary>Stacks children in a row or a column.</summary>
public abstract class StackLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth = true, _expandHeight = true;

    protected abstract bool IsVertical { get; }

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    /// <summary>The group sets its children's widths (from their min / preferred / flexible widths).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }

    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }

    /// <summary>Children share out spare width as if each were at least flexible 1.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; SetDirty(); } }

    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; SetDirty(); } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    private void ChildSizes(Node child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            min = ChildSize(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = ContentSizeFitter.Get(child.LayoutMin, axis);
            preferred = ContentSizeFitter.Get(child.LayoutPreferred, axis);
            flexible = ContentSizeFitter.Get(child.LayoutFlexible, axis);
        }

        if (Expands(axis))
        {
            flexible = MathF.Max(flexible, 1);
        }
    }

    protected override void CalculateAxis(int axis)
    {
        float padding = PaddingOn(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool across = IsVertical ^ (axis == 1);
        var children = LaidOutChildren;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        SetTotals(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        // The sizes gathered bottom-up are for this axis' pass; the children list is from then.
        float size = OwnSize(axis);
        bool across = IsVertical ^ (axis == 1);
        var children = LaidOutChildren;
        if (across)
        {
            float inner = size - PaddingOn(axis);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : preferred);
                float start = StartOffset(axis, required);
                if (Controls(axis))
                {
                    Place(child, axis, start, required);
                }
                else
                {
                    float offsetInCell = (required - ChildSize(child, axis)) * AlignmentOn(axis);
                    PlaceKeepingSize(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = PaddingStart(axis);
        float totalMin = Total(axis, 0), totalPreferred = Total(axis, 1), totalFlexible = Total(axis, 2);
        float flexMultiplier = 0;
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0)
            {
                pos = StartOffset(axis, totalPreferred - PaddingOn(axis));
            }
            else
            {
                flexMultiplier = surplus / totalFlexible;
            }
        }

        float lerp = 0;
        if (totalMin != totalPreferred)
        {
            lerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1);
        }

        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (Controls(axis))
            {
                Place(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - ChildSize(child, axis)) * AlignmentOn(axis);
                PlaceKeepingSize(child, axis, pos + offsetInCell);
            }

            pos += childSize + _spacing;
        }
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : StackLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : StackLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }

    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            _constraintCount = Math.Max(1, value);
            SetDirty();
        }
    }

    protected override void CalculateAxis(int axis)
    {
        int count = LaidOutChildren.Count;
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float spacing = axis == 0 ? _spacing.X : _spacing.Y;
        int minCells, preferredCells;
        if (axis == 0)
        {
            switch (_constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minCells = preferredCells = _constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    minCells = preferredCells = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                    break;
                default:
                    minCells = 1;
                    preferredCells = (int)MathF.Ceiling(MathF.Sqrt(count));
                    break;
            }
        }
        else
        {
            int columns = Columns(count);
            minCells = preferredCells = _constraint == GridConstraint.FixedRowCount
                ? _constraintCount
                : (int)MathF.Ceiling(count / (float)columns - 0.001f);
        }

        float Extent(int cells) => PaddingOn(axis) + (cell + spacing) * cells - (cells > 0 ? spacing : 0);
        SetTotals(axis, Extent(minCells), Extent(preferredCells), 0);
    }

    private int Columns(int count)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                return _constraintCount;
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f));
            default:
                float width = Node.CanvasRect.Width;
                return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
        }
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        var children = LaidOutChildren;
        int count = children.Count;
        if (count == 0)
        {
            return;
        }

        int columns = Math.Min(Columns(count), count);
        int rows = (int)MathF.Ceiling(count / (float)columns - 0.001f);
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float spacing = axis == 0 ? _spacing.X : _spacing.Y;
        int cellsOnAxis = axis == 0 ? columns : rows;
        float required = cellsOnAxis * cell + (cellsOnAxis - 1) * spacing;
        float start = StartOffset(axis, required);
        for (int i = 0; i < count; i++)
        {
            int index = axis == 0 ? i % columns : i / columns;
            Place(children[i], axis, start + index * (cell + spacing), cell);
        }
    }
}

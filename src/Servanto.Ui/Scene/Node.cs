using System.Numerics;
using Servanto.Ui.Rendering;

namespace Servanto.Ui;

/// <summary>
/// One object of the scene: a name, an active flag, a place among its siblings, a rectangle and
/// the components that give it a look and behaviour.
/// </summary>
/// <remarks>
/// Coordinates are canvas units with the origin at the top left and y growing downwards. The
/// rectangle follows the anchor model: <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are
/// fractions of the parent's rectangle ((0,0) its top left, (1,1) its bottom right);
/// <see cref="SizeDelta"/> is added to the anchored span; <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> away from its place in the anchored span. The computed rectangle is current
/// after the next layout pass (once per frame, or <see cref="ForceLayout"/>).
/// </remarks>
public sealed class Node
{
    private readonly List<Node> _children = new();
    internal readonly List<Component> ComponentList = new();
    private string _name;
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>The rectangle in canvas units, as the last layout pass computed it.</summary>
    internal RectF CanvasRect;

    // Layout inputs gathered bottom-up in each pass, per axis (0 = width, 1 = height).
    internal Vector2 LayoutMin, LayoutPreferred, LayoutFlexible;

    /// <summary>Set only on the top node of a <see cref="UiRoot"/>, so that changes find their way to it.</summary>
    internal UiRoot? OwnerRoot;

    /// <summary>The scroll view that moves this node, refreshed by each layout pass.</summary>
    internal ScrollView? ScrollOwner;

    public Node(string name = "Node")
    {
        _name = name;
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>The node and every node above it are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Changed();
        if (!active)
        {
            Root?.OnNodeDeactivated(this);
        }
    }

    /// <summary>The <see cref="UiRoot"/> this node is shown in, when it is attached to one.</summary>
    public UiRoot? Root
    {
        get
        {
            var n = this;
            while (n.Parent != null)
            {
                n = n.Parent;
            }

            return n.OwnerRoot;
        }
    }

    // ---------- hierarchy ----------

    /// <summary>Makes <paramref name="child"/> the last child of this node (taking it from its old parent).</summary>
    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null detaches it) at <paramref name="index"/> (-1: last).</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        ThrowIfDestroyed();
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Node '{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"Node '{parent.Name}' is destroyed.");
        }

        var oldRoot = Root;
        if (Parent != null)
        {
            Parent.Changed();
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count)
            {
                parent._children.Add(this);
            }
            else
            {
                parent._children.Insert(index, this);
            }

            parent.Changed();
        }

        if (oldRoot != null && oldRoot != Root)
        {
            oldRoot.OnNodeDetached(this);
        }
    }

    public int GetSiblingIndex() => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.Changed();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Removes the node and its subtree from the scene at once (not at the end of the frame), so
    /// that code running right after sees the parent without it. Components get <see cref="Component.OnDestroy"/>.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var root = Root;
        Parent?.Changed();
        Parent?._children.Remove(this);
        Parent = null;
        root?.OnNodeDetached(this);
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            ComponentList[i].DestroyedWithNode();
        }

        foreach (var c in _children)
        {
            c.Parent = null;
            c.MarkDestroyed();
        }

        _children.Clear();
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].Destroy();
            }
        }
    }

    /// <summary>
    /// A node below this one by name: among the direct children first, then in the whole subtree
    /// (depth first). When no node bears the name and it holds a '/', it is taken as a path
    /// "a/b" of direct children (names themselves may hold a slash, as articles such as
    /// "Bier/Hell" do). Inactive nodes are found too.
    /// </summary>
    public Node? Find(string name)
    {
        var found = FindDirect(name) ?? FindDeep(name);
        if (found != null || !name.Contains('/'))
        {
            return found;
        }

        Node? n = this;
        foreach (var part in name.Split('/'))
        {
            n = n!.FindDirect(part);
            if (n == null)
            {
                return null;
            }
        }

        return n;
    }

    private Node? FindDirect(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    private Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            var d = c.FindDeep(name);
            if (d != null)
            {
                return d;
            }
        }

        return null;
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var n = this; n != null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The path of names from the top node, for messages and automation.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        if (component.Node != null)
        {
            throw new InvalidOperationException("The component belongs to a node already.");
        }

        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        c.Node = this;
        ComponentList.Add(c);
        Changed();
        c.Awake();
    }

    internal void AttachClone(Component c)
    {
        c.Node = this;
        ComponentList.Add(c);
    }

    /// <summary>Takes a component off this node; it gets <see cref="Component.OnDestroy"/>.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Node != this)
        {
            return;
        }

        ComponentList.Remove(component);
        Changed();
        component.DestroyedWithNode();
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            if (ComponentList[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of a kind on this node or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInSubtree<T>(includeInactive);
    }

    private T? FindInSubtree<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeSelf)
            {
                continue;
            }

            var found = c.FindInSubtree<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of a kind on this node and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            Collect(list, includeInactive);
        }

        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var comp in ComponentList)
        {
            if (comp is T t)
            {
                list.Add(t);
            }
        }

        foreach (var c in _children)
        {
            if (includeInactive || c._activeSelf)
            {
                c.Collect(list, includeInactive);
            }
        }
    }

    /// <summary>The first component of a kind on this node or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    // ---------- rectangle ----------

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>
    /// Sets the size in canvas units as far as the anchors allow it: on an axis whose anchors
    /// coincide this is the size; on a stretched axis it is the amount added to the anchored span.
    /// </summary>
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height);

    public void SetWidth(float width) => SizeDelta = new Vector2(width, _sizeDelta.Y);

    public void SetHeight(float height) => SizeDelta = new Vector2(_sizeDelta.X, height);

    /// <summary>Stretches the node over its parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        Changed();
    }

    /// <summary>Anchors the node's pivot at a fixed place of the parent (fractions), with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed();
    }

    /// <summary>The rectangle in canvas units as of the last layout pass.</summary>
    public RectF Rect => CanvasRect;

    /// <summary>Width and height in canvas units as of the last layout pass.</summary>
    public Vector2 Size => new(CanvasRect.Width, CanvasRect.Height);

    /// <summary>The rectangle in window pixels as of the last layout pass.</summary>
    public RectF ScreenRect
    {
        get
        {
            float s = Root?.ScaleFactor ?? 1f;
            return new RectF(CanvasRect.X * s, CanvasRect.Y * s, CanvasRect.Width * s, CanvasRect.Height * s);
        }
    }

    /// <summary>
    /// Lays out this node's container now (instead of at the next frame), with whatever else changed
    /// since the last pass; the rest of the scene keeps its rectangles.
    /// </summary>
    public void ForceLayout()
    {
        Changed();
        Root?.UpdateLayout();
    }

    internal void SetDriven(int axis, float anchor, float position, float size)
    {
        // Written by layout groups during the pass: these must not mark the layout dirty again.
        if (axis == 0)
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _anchoredPosition.X = position;
            _sizeDelta.X = size;
        }
        else
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _anchoredPosition.Y = position;
            _sizeDelta.Y = size;
        }
    }

    internal void SetDrivenSize(int axis, float size)
    {
        if (axis == 0)
        {
            _sizeDelta.X = size;
        }
        else
        {
            _sizeDelta.Y = size;
        }
    }

    internal void CopyRectFrom(Node o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        _activeSelf = o._activeSelf;
        CanvasRect = o.CanvasRect;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            Changed();
        }
    }

    /// <summary>Tells the root that the layout must be recomputed before the next drawing.</summary>
    public void Changed()
    {
        var n = this;
        while (n.Parent != null)
        {
            n = n.Parent;
        }

        n.OwnerRoot?.MarkStale(this);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        }
    }

    // ---------- copies ----------

    /// <summary>
    /// Deep-copies <paramref name="template"/> with all its components and children as the last
    /// child of <paramref name="parent"/>. The copy keeps the names, the active flags (a copy of an
    /// inactive node is inactive), the rectangles and every component setting. References between
    /// components and nodes inside the template are moved to the copy's counterparts, references
    /// to anything outside stay. Of event listeners only the persistent ones (added with
    /// <c>AddPersistentListener</c>) are copied, retargeted like the references; listeners added
    /// at run time with <c>AddListener</c> stay with the original.
    /// </summary>
    public static Node Instantiate(Node template, Node? parent = null) => Cloning.Instantiate(template, parent);

    internal Node CloneShallow()
    {
        var n = new Node(_name);
        n.CopyRectFrom(this);
        return n;
    }

    internal void AppendChildForClone(Node child)
    {
        child.Parent = this;
        _children.Add(child);
    }
}

namespace Servanto.Ui;

/// <summary>
/// Behaviour or look attached to a <see cref="Node"/>. Subclasses keep their settings in plain
/// fields and properties; <see cref="Node.Instantiate"/> copies them all.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Started;

    /// <summary>The node carrying the component; set from the moment it is added.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>A disabled component is neither drawn nor updated nor hit.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                Node?.Changed();
            }
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled, and its node active in hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node != null && Node.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Called once when the component is added to a node, and for each copy made by <see cref="Node.Instantiate"/> once the copy is complete.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once before the first frame update in which the component is active and enabled (copies too).</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called every frame while the component is active and enabled.</summary>
    protected internal virtual void Update(float deltaTime)
    {
    }

    /// <summary>Called when the component or its node is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy made by <see cref="Node.Instantiate"/> after the fields were copied
    /// and references retargeted; components that own mutable collections or caches copy or reset
    /// them here.
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    /// <summary>Removes this component from its node.</summary>
    public void Destroy() => Node?.RemoveComponent(this);

    internal void DestroyedWithNode()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Node?.Root?.ReportError(e);
        }
    }

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Started = false;
        c.IsDestroyed = false;
        return c;
    }

    /// <summary>Marks the layout dirty; for setters of properties that change sizes.</summary>
    protected void SetDirty() => Node?.Changed();
}

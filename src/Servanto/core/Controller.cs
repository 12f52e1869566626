using Servanto.Ui.Loop;

namespace Servanto.core;

/// <summary>
/// A long-lived controller of the screen layout. <see cref="Awake"/> runs when it is added to the
/// device, <see cref="Start"/> before the first frame after that, <see cref="Update"/> every frame.
/// All of it on the UI thread.
/// </summary>
public abstract class Controller
{
    private ServantoApp? _app;
    private TaskGroup? _tasks;

    public ServantoApp App => _app ?? throw new InvalidOperationException($"{GetType().Name} is not part of a device yet.");

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    /// <summary>The controller's running main-loop tasks; <see cref="TaskGroup.CancelAll"/> ends them all.</summary>
    public TaskGroup Tasks => _tasks ??= new TaskGroup(App.Loop);

    protected PlatformLog Log => App.Log;

    internal void Attach(ServantoApp app) => _app = app;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _tasks?.CancelAll();
        OnDestroy();
    }

    /// <summary>Ends what the controller keeps running outside <see cref="Tasks"/>.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Registration and wiring that must happen as soon as the controller exists.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Work that may rely on every controller of the layout having been created.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>The per-frame tick.</summary>
    protected internal virtual void Update(float deltaTime)
    {
    }

    /// <summary>Registers this controller as the device's only instance of <typeparamref name="T"/>; a duplicate destroys itself.</summary>
    protected bool RegisterSingleton<T>(bool logDuplicate = true) where T : Controller =>
        App.RegisterSingleton((T)this, logDuplicate);
}

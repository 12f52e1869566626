using System.Globalization;
using Servanto.Ui;
using Servanto.Ui.Loop;

namespace Servanto.core;

/// <summary>
/// One device: its main loop, log, settings and controllers. Several can live in one process
/// (tests run four terminals side by side), so nothing here is static.
/// </summary>
public sealed class ServantoApp
{
    private readonly List<Controller> _controllers = new();
    private readonly List<Controller> _frameSnapshot = new();
    private readonly Dictionary<Type, Controller> _singletons = new();

    public ServantoApp(MainLoop loop, PlatformLog log, ServantoSettings settings, UiRoot? ui = null)
    {
        Ui = ui;
        Loop = loop;
        Log = log;
        Settings = settings;
        // A device whose settings hold no id (one built in code, a file that could not be
        // written) still needs one its claims can be told apart by; it lasts for this run.
        DeviceId = settings.GeraetId.Length > 0 ? settings.GeraetId : DeviceIdentity.Create();
        Culture = settings.ResolveCulture();
        log.AddSecret(settings.Key);
        loop.AddTicker(Frame);
    }

    public MainLoop Loop { get; }

    /// <summary>The device's scene; null for a device without screens (backend-only tests).</summary>
    public UiRoot? Ui { get; }

    public PlatformLog Log { get; }

    public ServantoSettings Settings { get; }

    /// <summary>This device's id, as its claims on orders and its log name it.</summary>
    public string DeviceId { get; }

    /// <summary>The device's culture for numbers and dates.</summary>
    public CultureInfo Culture { get; }

    public IReadOnlyList<Controller> Controllers => _controllers;

    /// <summary>Frames a second the window aims at; the status bar sets it when it starts.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>Adds a controller to the device and runs its <see cref="Controller.Awake"/>.</summary>
    public T Add<T>(T controller) where T : Controller
    {
        controller.Attach(this);
        _controllers.Add(controller);
        controller.Awake();
        return controller;
    }

    /// <summary>The registered instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : Controller =>
        _singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;

    public T Require<T>() where T : Controller =>
        Get<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not part of this device.");

    /// <summary>Finds a controller by its class name, the singleton first (used by the automation driver).</summary>
    public Controller? FindByTypeName(string name)
    {
        foreach (var s in _singletons.Values)
        {
            if (s.GetType().Name == name)
            {
                return s;
            }
        }

        return _controllers.FirstOrDefault(c => c.GetType().Name == name);
    }

    internal bool RegisterSingleton<T>(T instance, bool logDuplicate) where T : Controller
    {
        if (_singletons.TryGetValue(typeof(T), out var existing) && !ReferenceEquals(existing, instance) && !existing.IsDestroyed)
        {
            Destroy(instance);
            if (logDuplicate)
            {
                Log.Log($"{typeof(T).Name} instance already exists, destoying dublicate!");
            }

            return false;
        }

        _singletons[typeof(T)] = instance;
        return true;
    }

    /// <summary>Removes the controller: its tasks end, it gets no more ticks, and it is no longer found.</summary>
    public void Destroy(Controller controller)
    {
        if (controller.IsDestroyed)
        {
            return;
        }

        controller.MarkDestroyed();
        _controllers.Remove(controller);
        foreach (var kv in _singletons.Where(kv => ReferenceEquals(kv.Value, controller)).ToList())
        {
            _singletons.Remove(kv.Key);
        }
    }

    /// <summary>Runs <see cref="Controller.Start"/> of every controller that has not started yet.</summary>
    public void StartPending()
    {
        for (int i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            if (!c.Started && !c.IsDestroyed)
            {
                c.Started = true;
                c.Start();
            }
        }
    }

    private void Frame(float deltaTime)
    {
        StartPending();
        _frameSnapshot.Clear();
        _frameSnapshot.AddRange(_controllers);
        foreach (var c in _frameSnapshot)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            try
            {
                c.Update(deltaTime);
            }
            catch (Exception e)
            {
                // One faulty tick must not stop the other controllers' ticks.
                Log.Error($"{c.GetType().Name}.Update failed: {e}");
            }
        }
    }
}

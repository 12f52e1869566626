namespace Servanto.Ui;

/// <summary>Common part of the events of widgets, so that copies can retarget listeners.</summary>
public abstract class UiEventBase
{
    internal abstract UiEventBase CloneRetargeted(Func<Component, Component> map);

    public abstract int ListenerCount { get; }
}

/// <summary>
/// An event of a widget (a click, an end of editing). Listeners run in the order added; when one
/// throws, the others still run and the exception is rethrown afterwards (the root reports what
/// escapes a tap to its error handler). Removing or adding listeners from inside a listener takes
/// effect with the next invocation.
/// </summary>
public class UiEvent<T> : UiEventBase
{
    private readonly List<Entry> _entries = new();
    private Entry[] _snapshot = [];
    private bool _snapshotValid;

    private readonly struct Entry
    {
        public Entry(Action<T>? runtime, Component? target, Action<Component, T>? persistent, Delegate key)
        {
            Runtime = runtime;
            Target = target;
            Persistent = persistent;
            Key = key;
        }

        public readonly Action<T>? Runtime;
        public readonly Component? Target;
        public readonly Action<Component, T>? Persistent;
        public readonly Delegate Key;
    }

    public override int ListenerCount => _entries.Count;

    /// <summary>Adds a run-time listener; a copy of the widget does not inherit it.</summary>
    public void AddListener(Action<T> listener)
    {
        _entries.Add(new Entry(listener, null, null, listener));
        _snapshotValid = false;
    }

    /// <summary>
    /// Adds a listener bound to a component, the way a scene editor binds a control to an
    /// operation. A copy of the widget made by <see cref="Node.Instantiate"/> keeps it, bound to the
    /// copy of <paramref name="target"/> when that lies inside the copied subtree.
    /// </summary>
    public void AddPersistentListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : Component
    {
        _entries.Add(new Entry(null, target, (c, v) => call((TTarget)c, v), call));
        _snapshotValid = false;
    }

    public void RemoveListener(Action<T> listener)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (Equals(_entries[i].Key, listener))
            {
                _entries.RemoveAt(i);
                _snapshotValid = false;
                return;
            }
        }
    }

    /// <summary>Removes every listener, persistent ones included.</summary>
    public void RemoveAllListeners()
    {
        _entries.Clear();
        _snapshotValid = false;
    }

    public void Invoke(T value)
    {
        if (!_snapshotValid)
        {
            _snapshot = _entries.ToArray();
            _snapshotValid = true;
        }

        var snapshot = _snapshot;
        List<Exception>? errors = null;
        foreach (var e in snapshot)
        {
            try
            {
                if (e.Runtime != null)
                {
                    e.Runtime(value);
                }
                else if (e.Target is { IsDestroyed: false })
                {
                    e.Persistent!(e.Target, value);
                }
            }
            catch (Exception ex)
            {
                (errors ??= new List<Exception>()).Add(ex);
            }
        }

        if (errors != null)
        {
            if (errors.Count == 1)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(errors[0]).Throw();
            }

            throw new AggregateException("Several listeners failed.", errors);
        }
    }

    internal override UiEventBase CloneRetargeted(Func<Component, Component> map)
    {
        var copy = (UiEvent<T>)MemberwiseCloneEmpty();
        foreach (var e in _entries)
        {
            if (e.Target != null)
            {
                copy._entries.Add(new Entry(null, map(e.Target), e.Persistent, e.Key));
            }
        }

        return copy;
    }

    protected virtual UiEvent<T> MemberwiseCloneEmpty() => new();
}

/// <summary>An event without a value (a click).</summary>
public sealed class UiEvent : UiEvent<Unit>
{
    public void AddListener(Action listener) => AddListener(WrapFor(listener));

    public void RemoveListener(Action listener)
    {
        if (_wrappers.TryGetValue(listener, out var wrapped))
        {
            RemoveListener(wrapped);
        }
    }

    public void AddPersistentListener<TTarget>(TTarget target, Action<TTarget> call) where TTarget : Component =>
        AddPersistentListener<TTarget>(target, (t, _) => call(t));

    public void Invoke() => Invoke(default);

    private readonly Dictionary<Action, Action<Unit>> _wrappers = new();

    private Action<Unit> WrapFor(Action listener)
    {
        if (!_wrappers.TryGetValue(listener, out var w))
        {
            w = _ => listener();
            _wrappers[listener] = w;
        }

        return w;
    }

    protected override UiEvent<Unit> MemberwiseCloneEmpty() => new UiEvent();
}

/// <summary>The empty value of events that carry none.</summary>
public readonly struct Unit;

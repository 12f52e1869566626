using System.Numerics;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

namespace Servanto.Ui;

/// <summary>
/// A scene shown in a window: the canvas node, the overlay above it (drop-down lists, toasts),
/// the scale that fits the reference resolution into the window, and the focus. One frame is
/// <see cref="Update"/> (pointer, keyboard, component ticks, layout if anything changed) then
/// <see cref="Draw"/>; the work of each step lives in its own type.
/// </summary>
public sealed partial class UiRoot
{
    private Vector2 _window;
    private Vector2 _reference = new(1280, 800);
    private float _match = 0.5f;

    private readonly PointerDispatcher _pointer;
    private readonly KeyboardDispatcher _keyboard;
    private readonly SceneRenderer _renderer;

    public UiRoot(ITextMeasurer measurer, float windowWidth, float windowHeight)
    {
        _pointer = new PointerDispatcher(this);
        _keyboard = new KeyboardDispatcher(this);
        _renderer = new SceneRenderer(this);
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

    // Nodes changed since the last pass; each re-lays the part of the scene its change can move.
    private readonly HashSet<Node> _stale = new();
    private readonly List<Node> _relayRoots = new();
    private bool _wholeStale = true;

    /// <summary>Past this many changed nodes in one frame a whole pass is cheaper than finding their containers.</summary>
    private const int MaxStaleNodes = 64;

    /// <summary>Some rectangle may be out of date: a layout pass is due before the next drawing.</summary>
    public bool LayoutDirty
    {
        get => _wholeStale || _stale.Count > 0;
        internal set
        {
            _wholeStale = value;
            if (!value)
            {
                _stale.Clear();
            }
        }
    }

    /// <summary>Layout passes run so far (a pass runs only in frames after a change), whole or partial.</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>Nodes whose rectangles the last layout pass computed (all of the scene's for a whole pass).</summary>
    public int LastLayoutNodes
    {
        get => _lastLayoutNodes;
        private set
        {
            _lastLayoutNodes = value;
            NodesLaid += value;
        }
    }

    private int _lastLayoutNodes;

    /// <summary>Rectangles computed by all layout passes so far, to tell what a change cost.</summary>
    public long NodesLaid { get; private set; }

    /// <summary>A node's rectangle, its components' sizes or its children changed (called by the node).</summary>
    internal void MarkStale(Node node)
    {
        if (_wholeStale)
        {
            return;
        }

        if (_stale.Count >= MaxStaleNodes)
        {
            _wholeStale = true;
            _stale.Clear();
            return;
        }

        _stale.Add(node);
    }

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
    public Selectable? PressedSelectable => _pointer.Pressed;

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
        _pointer.Forget(s);
        if (FocusedInput == s)
        {
            Focus(null);
        }
    }

    private void ReleaseStateUnder(Node node)
    {
        _pointer.ReleaseUnder(node);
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

    /// <summary>Frames run so far; components tell by it whether they ran in the frame before.</summary>
    public long Frames { get; private set; }

    /// <summary>One frame of the scene: input, component updates, then the layout pass if anything changed.</summary>
    public void Update(InputSnapshot input, float deltaTime)
    {
        Frames++;
        _pointer.Dispatch(input, deltaTime);
        _keyboard.Dispatch(input);
        UpdateComponents(Canvas, deltaTime);
        UpdateComponents(Overlay, deltaTime);
        LayoutIfDirty();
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

    /// <summary>Computes every rectangle of the scene now, whatever changed.</summary>
    public void LayoutNow()
    {
        LayoutDirty = false;
        LayoutPasses++;
        var size = CanvasSize;
        LastLayoutNodes = LayoutPass.Run(Canvas, Overlay, new Rendering.RectF(0, 0, size.X, size.Y));
        // Changes that layout controllers make to their own nodes are part of this pass.
        LayoutDirty = false;
    }

    /// <summary>
    /// Brings the rectangles up to date where something changed since the last pass: each changed
    /// node re-lays the nearest container whose own rectangle its change cannot move, so a new
    /// order line re-lays its list, not the screen. Does nothing when nothing changed.
    /// </summary>
    public void UpdateLayout()
    {
        if (_wholeStale)
        {
            LayoutNow();
            return;
        }

        if (_stale.Count == 0)
        {
            return;
        }

        _relayRoots.Clear();
        bool whole = false;
        foreach (var node in _stale)
        {
            if (node.IsDestroyed || node.Root != this)
            {
                continue;
            }

            var relay = LayoutPass.RelayRoot(node);
            whole |= relay.Parent == null;
            if (!_relayRoots.Contains(relay))
            {
                _relayRoots.Add(relay);
            }
        }

        _stale.Clear();
        if (whole)
        {
            LayoutNow();
            return;
        }

        // A container inside another one being re-laid goes with it.
        for (int i = _relayRoots.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < _relayRoots.Count; j++)
            {
                if (j != i && _relayRoots[i].IsDescendantOf(_relayRoots[j]))
                {
                    _relayRoots.RemoveAt(i);
                    break;
                }
            }
        }

        LayoutPasses++;
        LastLayoutNodes = LayoutPass.Relay(_relayRoots);
        _relayRoots.Clear();
        _stale.Clear();
    }

    internal void LayoutIfDirty() => UpdateLayout();

    /// <summary>Fills <paramref name="list"/> (cleared first) with the frame's drawing, in window pixels.</summary>
    public void Draw(DrawList list)
    {
        LayoutIfDirty();
        _renderer.Draw(list);
    }
}

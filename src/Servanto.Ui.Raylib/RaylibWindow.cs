namespace Servanto.Ui.Raylib;

using Raylib_cs;
using Servanto.Ui.Input;
using Servanto.Ui.Raylib.Input;
using Servanto.Ui.Raylib.Rendering;
using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;
using RaylibApi = Raylib_cs.Raylib;

/// <summary>
/// The program's one desktop window: it fills an input snapshot and draws a draw list each frame.
/// Raylib keeps its window in global state, so a process opens at most one. Nothing outside this
/// class and the renderer touches the native library, so a process that never opens a window never
/// loads it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;
    public const int DefaultTargetFps = 30;

    private static int s_open;

    private readonly DrawListRenderer _renderer;
    private readonly bool _commandIsSuper = OperatingSystem.IsMacOS();
    private DrawCommand[] _lastFrame = new DrawCommand[256];
    private int _lastFrameCount;
    private Color32 _lastBackground;
    private readonly RepaintGate _gate = new();
    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly System.Diagnostics.Stopwatch _pollClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly int _targetFps;
    private int _shownWidth;
    private bool _wasShowing;
    private int _shownHeight;
    private bool _pointerWasDown;
    private bool _closed;
    private readonly PointerTransitions _transitions = new();
    private readonly List<Key> _keys = new();
    private readonly GlfwInputHook? _hook;

    /// <summary>Opens the window.</summary>
    /// <param name="fontDirectory">Folder of the DejaVu Sans files; by default assets/fonts beside the program.</param>
    /// <param name="highDpi">
    /// Ask for a framebuffer at the display's full resolution. Off by default: Raylib 5.5 reports
    /// wrong screen sizes and pointer positions after a resize or a move between monitors in this
    /// mode on Windows and macOS, and on X11 it scales the window without scaling input.
    /// </param>
    /// <exception cref="WindowUnavailableException">No display or no OpenGL is available.</exception>
    /// <exception cref="InvalidOperationException">A window is already open in this process.</exception>
    /// <exception cref="FileNotFoundException">A font file is missing.</exception>
    public RaylibWindow(string title, int width = DefaultWidth, int height = DefaultHeight, int targetFps = DefaultTargetFps,
        string? fontDirectory = null, bool highDpi = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(title);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);

        // Fonts first: a broken installation is reported before anything appears on screen.
        var fonts = FontLibrary.Load(fontDirectory);

        DisplayCheck.EnsureAvailable();
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (highDpi)
        {
            flags |= ConfigFlags.HighDpiWindow;
        }

        RaylibApi.SetConfigFlags(flags);
        RaylibApi.InitWindow(width, height, title);
        if (!RaylibApi.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new WindowUnavailableException("The window could not be created (no usable display or OpenGL driver).");
        }

        // Escape is an editing key for the toolkit, not a way to quit.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        RaylibApi.SetWindowMinSize(480, 320);
        RaylibApi.SetTargetFPS(targetFps);
        _targetFps = Math.Max(0, targetFps);

        _hook = GlfwInputHook.TryInstall(GlfwWindow(), OnButton, OnKey);
        Measurer = new FontTextMeasurer(fonts);
        Clipboard = new RaylibClipboard(this);
        _renderer = new DrawListRenderer(fonts) { PixelScale = highDpi ? MathF.Max(1, RaylibApi.GetWindowScaleDPI().X) : 1 };
    }

    /// <summary>Measures text exactly as this window draws it.</summary>
    public FontTextMeasurer Measurer { get; }

    /// <summary>The system clipboard; empty text once the window is closed.</summary>
    public IClipboard Clipboard { get; }

    public bool IsOpen => !_closed;

    /// <summary>Client area in window pixels, the unit of draw lists and pointer positions.</summary>
    public int Width => _closed ? 0 : RaylibApi.GetScreenWidth();

    public int Height => _closed ? 0 : RaylibApi.GetScreenHeight();

    /// <summary>The window is minimised: the program runs on but nobody looks at it.</summary>
    public bool IsMinimized => !_closed && RaylibApi.IsWindowMinimized();

    /// <summary>The user asked to close the window (its close button or the window manager).</summary>
    public bool ShouldClose => _closed || RaylibApi.WindowShouldClose();

    /// <summary>
    /// Whether every press and release of the pointer reaches the snapshot, however short, and every
    /// key press with the modifiers held when it happened; without it (a window library whose events
    /// cannot be heard) a press and release within one frame are lost, and a shortcut whose modifier
    /// was let go within the frame.
    /// </summary>
    public bool HearsEveryTap => _hook != null;

    /// <summary>
    /// Presses or releases that arrived with the last poll wait for the coming frames (one tap per
    /// frame); the loop must run those frames even when nothing else changed.
    /// </summary>
    public bool InputPending => _transitions.Pending > 0;

    /// <summary>Pictures currently uploaded to the GPU (for diagnostics).</summary>
    public int UploadedTextures => _renderer.UploadedTextures;

    /// <summary>
    /// Fills <paramref name="input"/> with what happened since the previous call. Raylib collects
    /// events while it presents a frame, so call this once per frame; events arrive with the
    /// <see cref="Render"/> before it.
    /// </summary>
    public void PollInput(InputSnapshot input)
    {
        ThrowIfClosed();
        input.BeginFrame();

        if (_hook != null)
        {
            // GLFW reports a touch screen's taps as the left button, so they are in here too.
            _transitions.TakeFrame(input, RaylibApi.GetMousePosition());
        }
        else
        {
            bool touching = RaylibApi.GetTouchPointCount() > 0;
            var p = touching ? RaylibApi.GetTouchPosition(0) : RaylibApi.GetMousePosition();
            bool down = touching || RaylibApi.IsMouseButtonDown(MouseButton.Left);
            input.PointerX = p.X;
            input.PointerY = p.Y;
            input.PointerDown = down;
            input.PointerPressed = down && !_pointerWasDown;
            input.PointerReleased = !down && _pointerWasDown;
            _pointerWasDown = down;
        }

        input.WheelDelta = RaylibApi.GetMouseWheelMove();

        int codepoint;
        while ((codepoint = RaylibApi.GetCharPressed()) != 0)
        {
            Utf16.AppendTyped(input.Chars, codepoint);
        }

        if (_hook != null)
        {
            input.Keys.AddRange(_keys);
            _keys.Clear();
        }
        else
        {
            ReadKeysOfFrame(input);
        }

        // Raylib times only the frames it presents; a frame left undrawn is a frame all the same.
        input.DeltaTime = (float)_pollClock.Elapsed.TotalSeconds;
        _pollClock.Restart();
    }

    private void OnButton(int button, bool down)
    {
        if (button == (int)MouseButton.Left)
        {
            // Raylib has taken every motion event before this one, so this is where the press happened.
            _transitions.Add(down, RaylibApi.GetMousePosition());
        }
    }

    private void OnKey(int key, int action, int mods)
    {
        if (action is not (GlfwInputHook.Press or GlfwInputHook.Repeat))
        {
            return;
        }

        var mapped = KeyMap.FromEvent((KeyboardKey)key, action == GlfwInputHook.Repeat, (mods & GlfwInputHook.ModShift) != 0,
            (mods & GlfwInputHook.ModControl) != 0, (mods & GlfwInputHook.ModAlt) != 0, (mods & GlfwInputHook.ModSuper) != 0, _commandIsSuper);
        if (mapped != Key.None)
        {
            _keys.Add(mapped);
        }
    }

    /// <summary>The keys as Raylib keeps them for a frame, with the modifiers as they are at its end.</summary>
    private void ReadKeysOfFrame(InputSnapshot input)
    {
        bool command = CommandHeld();
        bool shift = RaylibApi.IsKeyDown(KeyboardKey.LeftShift) || RaylibApi.IsKeyDown(KeyboardKey.RightShift);
        int key;
        while ((key = RaylibApi.GetKeyPressed()) != 0)
        {
            var mapped = KeyMap.Map((KeyboardKey)key, command, shift);
            if (mapped != Key.None)
            {
                input.Keys.Add(mapped);
            }
        }

        foreach (var repeating in KeyMap.Repeating)
        {
            if (RaylibApi.IsKeyPressedRepeat(repeating))
            {
                input.Keys.Add(KeyMap.Map(repeating, command));
            }
        }
    }

    /// <summary>
    /// Draws the frame on <paramref name="background"/> and presents it, waiting for the frame-rate
    /// target, unless it is the very drawing already on screen: then nothing is drawn and only the
    /// window's events are gathered, since drawing is what costs a software-rendered screen its CPU.
    /// </summary>
    /// <returns>Whether the frame was drawn and presented.</returns>
    public bool Render(DrawList list, Color32 background)
    {
        ThrowIfClosed();
        int width = RaylibApi.GetScreenWidth(), height = RaylibApi.GetScreenHeight();
        bool showing = RaylibApi.IsWindowFocused() && !RaylibApi.IsWindowMinimized();
        if (width != _shownWidth || height != _shownHeight || background != _lastBackground || showing && !_wasShowing)
        {
            // A resized framebuffer holds nothing worth keeping, and a window that comes back to the
            // front may have lost what covered it: without a compositor nobody else keeps its pixels.
            _gate.Invalidate();
        }

        _wasShowing = showing;

        if (!_gate.Take(list))
        {
            // EndDrawing is where Raylib polls the window's events; without it they must be asked for.
            _renderer.SkipFrame(list.Commands);
            PaceSkippedFrame();
            RaylibApi.PollInputEvents();
            SkippedFrames++;
            return false;
        }

        var commands = list.Commands;
        if (_lastFrame.Length < commands.Length)
        {
            _lastFrame = new DrawCommand[Math.Max(commands.Length, _lastFrame.Length * 2)];
        }

        // Kept so that a screenshot between frames can draw the frame again.
        commands.CopyTo(_lastFrame);
        _lastFrameCount = commands.Length;
        _lastBackground = background;
        _shownWidth = width;
        _shownHeight = height;

        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(ToRaylib(background));
        _renderer.Draw(commands);
        RaylibApi.EndDrawing();
        _frameClock.Restart();
        PresentedFrames++;
        return true;
    }

    /// <summary>Frames drawn and presented so far.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Frames left undrawn so far because nothing on screen would have changed.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>The next frame is drawn whatever it holds (what is on screen was lost or is unknown).</summary>
    public void Invalidate() => _gate.Invalidate();

    /// <summary>A skipped frame keeps the pace Raylib would have kept when presenting it.</summary>
    private void PaceSkippedFrame()
    {
        if (_targetFps > 0)
        {
            double remaining = 1.0 / _targetFps - _frameClock.Elapsed.TotalSeconds;
            if (remaining > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(remaining));
            }
        }

        _frameClock.Restart();
    }

    /// <summary>
    /// Writes the last rendered frame as a PNG. The back buffer is undefined once a frame has been
    /// presented, so the frame is drawn once more and read back without presenting it: no frame-rate
    /// wait, and the input gathered with the last frame stays for the next <see cref="PollInput"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The path does not end in .png.</exception>
    /// <exception cref="IOException">The image could not be written.</exception>
    public void SaveScreenshot(string path)
    {
        ThrowIfClosed();
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("A screenshot is written as PNG; the path must end in .png.", nameof(path));
        }

        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(ToRaylib(_lastBackground));
        _renderer.Draw(_lastFrame.AsSpan(0, _lastFrameCount));
        Rlgl.DrawRenderBatchActive(); // the batch is otherwise only flushed when a frame is presented
        var image = RaylibApi.LoadImageFromScreen();
        bool written;
        try
        {
            written = RaylibApi.ExportImage(image, full);
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }

        if (!written)
        {
            throw new IOException($"The screenshot could not be written to {full}.");
        }
    }

    /// <summary>Closes the window and releases fonts and pictures. Safe to call more than once.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _hook?.Dispose();
        _renderer.Dispose();
        RaylibApi.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }

    public void Dispose() => Close();

    internal string GetClipboardText() => _closed ? "" : RaylibApi.GetClipboardText_() ?? "";

    internal void SetClipboardText(string text)
    {
        if (!_closed)
        {
            RaylibApi.SetClipboardText(text);
        }
    }

    // On Linux Raylib's window handle is the GLFW window itself.
    private static unsafe nint GlfwWindow() => (nint)RaylibApi.GetWindowHandle();

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    private bool CommandHeld()
    {
        // AltGr arrives as Ctrl+Alt on Windows; it types characters such as "@" and is no shortcut.
        if (RaylibApi.IsKeyDown(KeyboardKey.LeftAlt) || RaylibApi.IsKeyDown(KeyboardKey.RightAlt))
        {
            return false;
        }

        return _commandIsSuper
            ? RaylibApi.IsKeyDown(KeyboardKey.LeftSuper) || RaylibApi.IsKeyDown(KeyboardKey.RightSuper)
            : RaylibApi.IsKeyDown(KeyboardKey.LeftControl) || RaylibApi.IsKeyDown(KeyboardKey.RightControl);
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_closed, this);
}

internal sealed class RaylibClipboard(RaylibWindow window) : IClipboard
{
    public string GetText() => window.GetClipboardText();

    public void SetText(string text) => window.SetClipboardText(text ?? "");
}

using System.Runtime.InteropServices;

namespace Servanto.TestSupport;

/// <summary>
/// Synthetic keyboard and pointer events through the X server's XTEST extension, the same path a
/// real device takes. Characters the server's keymap lacks are put on a spare key code first.
/// </summary>
internal sealed partial class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;
    private readonly Stack<int> _spareKeycodes;
    private readonly Dictionary<ulong, byte> _remapped = new();

    /// <param name="display">The X display, such as ":99"; by default the one DISPLAY names.</param>
    public FakeInput(string? display = null)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
        {
            throw new InvalidOperationException("Cannot connect to the X display " + (display ?? Environment.GetEnvironmentVariable("DISPLAY")));
        }

        _spareKeycodes = FindSpareKeycodes();
    }

    /// <summary>
    /// Where the top-level window of exactly this size lies on the screen, waiting up to
    /// <paramref name="timeout"/> for it to appear; a helper window of another size is passed over.
    /// </summary>
    public (int X, int Y) FindWindow(int width, int height, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            ulong root = XDefaultRootWindow(_display);
            if (XQueryTree(_display, root, out _, out _, out nint children, out uint count) != 0)
            {
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        ulong window = (ulong)Marshal.ReadInt64(children, i * 8);
                        if (XGetGeometry(_display, window, out _, out int x, out int y, out uint w, out uint h, out _, out _) != 0
                            && (w, h) == ((uint)width, (uint)height))
                        {
                            return (x, y);
                        }
                    }
                }
                finally
                {
                    if (children != 0)
                    {
                        XFree(children);
                    }
                }
            }

            Thread.Sleep(50);
        }
        while (clock.Elapsed < timeout);

        throw new TimeoutException($"No {width}x{height} window appeared within {timeout.TotalSeconds:0} s.");
    }

    public void MoveTo(int rootX, int rootY) => Sync(XTestFakeMotionEvent(_display, -1, rootX, rootY, 0));

    /// <param name="button">1 left, 4 wheel up, 5 wheel down.</param>
    public void Button(uint button, bool down) => Sync(XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0));

    /// <summary>A tap of the left button held for <paramref name="heldMilliseconds"/>, then a pause of <paramref name="pauseMilliseconds"/>.</summary>
    public void TapButton(int heldMilliseconds, int pauseMilliseconds = 0)
    {
        Button(1, true);
        Thread.Sleep(heldMilliseconds);
        Button(1, false);
        Thread.Sleep(pauseMilliseconds);
    }

    public void Click(uint button)
    {
        Button(button, true);
        Button(button, false);
    }

    public void KeyDown(ulong keysym) => Sync(XTestFakeKeyEvent(_display, Keycode(keysym), 1, 0));

    public void KeyUp(ulong keysym) => Sync(XTestFakeKeyEvent(_display, Keycode(keysym), 0, 0));

    public void Tap(ulong keysym)
    {
        KeyDown(keysym);
        KeyUp(keysym);
    }

    /// <summary>Types a code point: Latin-1 keysyms are the code point, others are 0x01000000 plus it.</summary>
    public void Type(int codepoint) => Tap(codepoint is >= 0x20 and <= 0xFF ? (ulong)codepoint : 0x01000000UL + (ulong)codepoint);

    // The window translates key codes when it reads the events, later than they are sent, so
    // every extra keysym keeps a key code of its own rather than sharing one.
    private byte Keycode(ulong keysym)
    {
        byte code = XKeysymToKeycode(_display, keysym);
        if (code != 0 || _remapped.TryGetValue(keysym, out code))
        {
            return code;
        }

        if (!_spareKeycodes.TryPop(out int spare))
        {
            throw new InvalidOperationException("No spare key code left for keysym 0x" + keysym.ToString("X"));
        }

        code = (byte)spare;
        XChangeKeyboardMapping(_display, code, 1, [keysym], 1);
        XSync(_display, 0);
        _remapped[keysym] = code;
        return code;
    }

    private Stack<int> FindSpareKeycodes()
    {
        var spare = new Stack<int>();
        XDisplayKeycodes(_display, out int min, out int max);
        nint map = XGetKeyboardMapping(_display, (byte)min, max - min + 1, out int perCode);
        try
        {
            for (int code = max; code >= min; code--)
            {
                bool empty = true;
                for (int i = 0; i < perCode; i++)
                {
                    empty &= Marshal.ReadInt64(map, ((code - min) * perCode + i) * 8) == 0;
                }

                if (empty)
                {
                    spare.Push(code);
                }
            }
        }
        finally
        {
            XFree(map);
        }

        return spare;
    }

    private void Sync(int _) => XSync(_display, 0);

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XGetGeometry(nint display, ulong drawable, out ulong root, out int x, out int y, out uint width,
        out uint height, out uint border, out uint depth);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, ulong keysym);
    [LibraryImport(X11)] private static partial int XDisplayKeycodes(nint display, out int min, out int max);
    [LibraryImport(X11)] private static partial nint XGetKeyboardMapping(nint display, byte first, int count, out int keysymsPerKeycode);
    [LibraryImport(X11)] private static partial int XChangeKeyboardMapping(nint display, int first, int keysymsPerKeycode, ulong[] keysyms, int count);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}

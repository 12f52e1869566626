namespace Servanto.Ui.Raylib.Input;

using System.Runtime.InteropServices;

/// <summary>
/// Hears every mouse-button and key event of the window as GLFW delivers it, before Raylib folds
/// the poll into one up-or-down state per frame: a press and release within one poll would leave
/// no trace there, and a shortcut whose modifier was let go within the poll would lose it. Raylib
/// links GLFW in without exporting it, so the GLFW calls that set the window's callbacks are found
/// in the library's own symbol table; the callbacks Raylib had set are called after ours, so
/// Raylib's state stays as it was. Where the symbols are not there (a stripped library, or another
/// platform's build) the hook is not installed and the window reads the per-frame state as before.
/// </summary>
internal sealed unsafe class GlfwInputHook : IDisposable
{
    public const int Press = 1;
    public const int Repeat = 2;
    public const int ModShift = 0x1;
    public const int ModControl = 0x2;
    public const int ModAlt = 0x4;
    public const int ModSuper = 0x8;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void KeyCallback(nint window, int key, int scancode, int action, int mods);

    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setButtonCallback;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setKeyCallback;
    private readonly nint _previousButton;
    private readonly nint _previousKey;
    private readonly Action<int, bool> _onButton;
    private readonly Action<int, int, int> _onKey;
    // Held so that the collector does not free the thunks GLFW calls.
    private readonly ButtonCallback _button;
    private readonly KeyCallback _key;
    private bool _removed;

    private GlfwInputHook(nint window, nint setButtonCallback, nint setKeyCallback, Action<int, bool> onButton, Action<int, int, int> onKey)
    {
        _window = window;
        _setButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setButtonCallback;
        _setKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKeyCallback;
        _onButton = onButton;
        _onKey = onKey;
        _button = OnButton;
        _key = OnKey;
        _previousButton = _setButtonCallback(window, Marshal.GetFunctionPointerForDelegate(_button));
        _previousKey = _setKeyCallback(window, Marshal.GetFunctionPointerForDelegate(_key));
    }

    /// <summary>
    /// Installs the hook on the open window, on the thread that polls it. <paramref name="onButton"/>
    /// gets the button (0 left) and whether it went down; <paramref name="onKey"/> the key (GLFW's
    /// codes, which are Raylib's), the action (<see cref="Press"/>, <see cref="Repeat"/> or release)
    /// and the modifiers held. Null when GLFW's functions cannot be found with certainty.
    /// </summary>
    public static GlfwInputHook? TryInstall(nint glfwWindow, Action<int, bool> onButton, Action<int, int, int> onKey)
    {
        if (glfwWindow == 0 || !OperatingSystem.IsLinux())
        {
            return null;
        }

        nint[] found;
        try
        {
            found = LinkedInFunctions("glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return found.Length == 2 ? new GlfwInputHook(glfwWindow, found[0], found[1], onButton, onKey) : null;
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        Guard(() => _onButton(button, action == Press));
        if (_previousButton != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previousButton)(window, button, action, mods);
        }
    }

    private void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Guard(() => _onKey(key, action, mods));
        if (_previousKey != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_previousKey)(window, key, scancode, action, mods);
        }
    }

    private static void Guard(Action hear)
    {
        try
        {
            hear();
        }
        catch (Exception e)
        {
            // Nothing may unwind into GLFW; the event is lost, the window goes on.
            Console.Error.WriteLine(e);
        }
    }

    /// <summary>Gives the callbacks back to Raylib; call before the window is closed.</summary>
    public void Dispose()
    {
        if (_removed)
        {
            return;
        }

        _removed = true;
        _setButtonCallback(_window, _previousButton);
        _setKeyCallback(_window, _previousKey);
    }

    /// <summary>
    /// The addresses of functions compiled into Raylib's library but not exported; empty unless all
    /// are found. The library's load address comes from an exported function (dladdr); the symbol
    /// table's value for that same function must match, so a table that does not describe the
    /// loaded file is never trusted.
    /// </summary>
    private static nint[] LinkedInFunctions(params string[] names)
    {
        const string probe = "GetWindowHandle";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, probe, out var exported)
            || dladdr(exported, out var info) == 0 || info.dli_fname == 0)
        {
            return [];
        }

        string? path = Marshal.PtrToStringUTF8(info.dli_fname);
        if (path == null || !ElfSymbols.TryFind(path, [probe, .. names], out var values)
            || values.Any(v => v == 0) || info.dli_fbase + (nint)values[0] != exported)
        {
            return [];
        }

        return values.Skip(1).Select(v => info.dli_fbase + (nint)v).ToArray();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Function addresses from an ELF64 file's full symbol table (.symtab), relative to its load address.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int SymbolType = 0xF;
    private const int Function = 2;

    /// <summary>The value of each named function symbol (0 for one not there); false when the file is no little-endian ELF64 or has no symbol table.</summary>
    public static bool TryFind(string path, string[] names, out ulong[] values)
    {
        values = new ulong[names.Length];
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }

        var span = file.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != 'E' || span[2] != 'L' || span[3] != 'F' || span[4] != 2 || span[5] != 1)
        {
            return false;
        }

        ulong sectionsAt = Read64(span, 0x28);
        int sectionSize = Read16(span, 0x3A), sectionCount = Read16(span, 0x3C);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)span.Length)
        {
            return false;
        }

        for (int i = 0; i < sectionCount; i++)
        {
            var header = span.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            if (Read32(header, 4) != SymbolTable)
            {
                continue;
            }

            ulong at = Read64(header, 0x18), size = Read64(header, 0x20), entry = Read64(header, 0x38);
            uint link = Read32(header, 0x28);
            if (entry < 24 || at + size > (ulong)span.Length || link >= sectionCount)
            {
                return false;
            }

            var strings = span.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            ulong stringsAt = Read64(strings, 0x18), stringsSize = Read64(strings, 0x20);
            if (stringsAt + stringsSize > (ulong)span.Length)
            {
                return false;
            }

            var names8 = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            for (ulong s = 0; s + entry <= size; s += entry)
            {
                var symbol = span.Slice((int)(at + s), (int)entry);
                if ((symbol[4] & SymbolType) != Function)
                {
                    continue;
                }

                uint nameAt = Read32(symbol, 0);
                if (nameAt >= table.Length)
                {
                    continue;
                }

                var rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                var symbolName = end < 0 ? rest : rest[..end];
                for (int n = 0; n < names8.Length; n++)
                {
                    if (symbolName.SequenceEqual(names8[n]))
                    {
                        values[n] = Read64(symbol, 8);
                    }
                }
            }

            return true;
        }

        return false;
    }

    private static ushort Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);

    private static uint Read32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static ulong Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}

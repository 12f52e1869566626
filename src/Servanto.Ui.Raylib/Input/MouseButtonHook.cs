namespace Servanto.Ui.Raylib.Input;

using System.Runtime.InteropServices;

/// <summary>
/// Hears every mouse-button event of the window as GLFW delivers it, before Raylib folds the poll
/// into one up-or-down state per frame (a press and release within one poll would leave no trace
/// there). Raylib links GLFW in without exporting it, so the GLFW call that sets the window's
/// button callback is found in the library's own symbol table; the callback Raylib had set is
/// called after ours, so Raylib's state stays as it was. Where the symbols are not there (a
/// stripped library, or another platform's build) the hook is not installed and the window reads
/// the per-frame state as before.
/// </summary>
internal sealed unsafe class MouseButtonHook : IDisposable
{
    private const int GlfwPress = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    private readonly nint _previous;
    private readonly Action<int, bool> _onButton;
    // Held so that the collector does not free the thunk GLFW calls.
    private readonly ButtonCallback _callback;
    private bool _removed;

    private MouseButtonHook(nint window, nint setCallback, Action<int, bool> onButton)
    {
        _window = window;
        _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
        _onButton = onButton;
        _callback = OnButton;
        _previous = _setCallback(window, Marshal.GetFunctionPointerForDelegate(_callback));
    }

    /// <summary>
    /// Installs the hook on the open window; <paramref name="onButton"/> gets the button (0 left)
    /// and whether it went down, on the thread that polls the window. Null when GLFW's function
    /// cannot be found with certainty.
    /// </summary>
    public static MouseButtonHook? TryInstall(nint glfwWindow, Action<int, bool> onButton)
    {
        if (glfwWindow == 0 || !OperatingSystem.IsLinux())
        {
            return null;
        }

        nint setCallback;
        try
        {
            setCallback = LinkedInFunction("glfwSetMouseButtonCallback");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return setCallback == 0 ? null : new MouseButtonHook(glfwWindow, setCallback, onButton);
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            _onButton(button, action == GlfwPress);
        }
        catch (Exception e)
        {
            // Nothing may unwind into GLFW; the press is lost, the window goes on.
            Console.Error.WriteLine(e);
        }

        if (_previous != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previous)(window, button, action, mods);
        }
    }

    /// <summary>Gives the callback back to Raylib; call before the window is closed.</summary>
    public void Dispose()
    {
        if (_removed)
        {
            return;
        }

        _removed = true;
        _setCallback(_window, _previous);
    }

    /// <summary>
    /// The address of a function compiled into Raylib's library but not exported. The library's
    /// load address comes from an exported function (dladdr); the symbol table's value for that
    /// same function must match, or nothing is returned, so a table that does not describe the
    /// loaded file is never trusted.
    /// </summary>
    private static nint LinkedInFunction(string name)
    {
        const string probe = "GetWindowHandle";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, probe, out var exported)
            || dladdr(exported, out var info) == 0 || info.dli_fname == 0)
        {
            return 0;
        }

        string? path = Marshal.PtrToStringUTF8(info.dli_fname);
        if (path == null || !ElfSymbols.TryFind(path, [probe, name], out var values)
            || values[0] == 0 || values[1] == 0 || info.dli_fbase + (nint)values[0] != exported)
        {
            return 0;
        }

        return info.dli_fbase + (nint)values[1];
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

namespace Servanto.Ui.Raylib;

using System.Runtime.InteropServices;

/// <summary>The window cannot be opened here: no display, or no OpenGL for it.</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);

/// <summary>
/// Checks, before Raylib is asked for a window, that one can be had. Raylib does not stop when its
/// platform layer fails to start; it goes on into OpenGL calls that were never loaded and the
/// process dies of a segmentation fault. On Linux the same connection Raylib would make is tried
/// first, so the failure is an exception with a reason instead.
/// </summary>
internal static unsafe class DisplayCheck
{
    public static void EnsureAvailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new WindowUnavailableException(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Start with --headless to run without a window."
                : "No display: only WAYLAND_DISPLAY is set, and the window needs X11 (XWayland). Start with --headless to run without a window.");
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            throw new WindowUnavailableException("No display: libX11.so.6 is not installed (Debian: libx11-6).");
        }

        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint connection = open(0);
        if (connection == 0)
        {
            throw new WindowUnavailableException($"No display: the X display \"{display}\" cannot be opened.");
        }

        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl))
            {
                throw new WindowUnavailableException("No OpenGL: libGL.so.1 is not installed (Debian: libgl1 libglx-mesa0 libgl1-mesa-dri).");
            }

            var query = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            int error, eventBase;
            if (query(connection, &error, &eventBase) == 0)
            {
                throw new WindowUnavailableException($"No OpenGL: the X display \"{display}\" does not offer GLX.");
            }
        }
        finally
        {
            close(connection);
        }
    }
}

/*
 * Runs the plugin against a Linux pseudo-terminal and compares the bytes that come out with those
 * the commands should produce. The test opens the master side, links the slave device into a
 * temporary device root as ttyUSB0 and lets the plugin connect to that name. The test thread plays
 * the UI thread by running the posted reports, while a pool thread reads the master side.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Servanto.Printer.EscPos;

namespace Servanto.Printer.Tests;

/// <summary>
/// A serial printer played by a pseudo-terminal: the plugin opens the terminal's device through a
/// ttyUSB name, the test reads what arrives on the other side.
/// </summary>
public class SerialPortTests
{
    /// <summary>
    /// Linux values of the open flags. O_NOCTTY keeps the terminal from becoming the controlling
    /// terminal of the test process.
    /// </summary>
    private const int O_RDWR = 0x2;
    private const int O_NOCTTY = 0x100;

    [Fact]
    public void Serial_printer_receives_the_exact_bytes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // pseudo-terminals as used here are Linux's
        }

        int master = posix_openpt(O_RDWR | O_NOCTTY);
        Assert.True(master >= 0, "no pseudo-terminal");
        using var masterHandle = new SafeFileHandle(master, ownsHandle: true);
        // The slave side can be opened only after grantpt and unlockpt, so both come before the
        // plugin connects.
        Assert.Equal(0, grantpt(master));
        Assert.Equal(0, unlockpt(master));
        var name = new byte[128];
        Assert.Equal(0, ptsname_r(master, name, name.Length));
        // ptsname_r writes a zero-terminated string, so the name ends at the first zero byte.
        var slave = System.Text.Encoding.ASCII.GetString(name, 0, Array.IndexOf(name, (byte)0));

        using var root = new TempFolder();
        File.CreateSymbolicLink(root.Combine("ttyUSB0"), slave);
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(new PrinterSettings { DeviceRoot = root.Path, BaudRate = 115200, ListBluetooth = false, ListUsbPrinters = false }, context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.Connect("serial:" + root.Combine("ttyUSB0"));
        plugin.SetTextFormat(TextFormat.Width);
        plugin.PrintText("Tisch: 11");
        plugin.Feed(FeedKind.Default);
        plugin.PrintText("Summe");
        plugin.Feed(FeedKind.Short);
        plugin.CutPaper();
        // Reports wait in the context until this loop runs them, so the print calls above are made
        // before the test has seen the connection reported.
        context.RunUntil(() => log.Events.Count > 0);

        var expected = Bytes.Concat(
            Bytes.Greeting(CodeTable.Pc437),
            EscPosCommands.Format(TextFormat.Width),
            EscPosCommands.Text("Tisch: 11", CodeTable.Pc437),
            EscPosCommands.Feed(FeedKind.Default),
            EscPosCommands.Text("Summe", CodeTable.Pc437),
            EscPosCommands.Feed(FeedKind.Short),
            EscPosCommands.Cut());
        // ReadExactly blocks until the full length has arrived, so it runs on a pool thread and
        // Tasks.Result gives up after 10 seconds. Disposing the stream also closes the master
        // handle.
        var received = Tasks.Result(Task.Run(() =>
        {
            using var stream = new FileStream(masterHandle, FileAccess.Read, bufferSize: 0);
            var buffer = new byte[expected.Length];
            stream.ReadExactly(buffer);
            return buffer;
        }));

        Assert.Equal(["connected:" + "serial:" + root.Combine("ttyUSB0")], log.Events);
        // The line discipline must pass bytes untouched: no LF turned into CR LF, nothing held back.
        Assert.Equal(Bytes.Hex(expected), Bytes.Hex(received));
        plugin.Disconnect();
        context.RunUntil(() => log.Has("disconnected"));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int posix_openpt(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int grantpt(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlockpt(int fd);

    /// <summary>
    /// Returns 0 on success; nint matches the width of the native size_t.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int ptsname_r(int fd, byte[] buffer, nint length);
}

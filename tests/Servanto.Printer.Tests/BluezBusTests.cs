/*
 * Tests the listing of paired Bluetooth printers over a real message bus that belongs to the test
 * alone. DbusDaemon starts dbus-daemon on a socket in a temporary folder, and BluezDeviceSource is
 * led there through SystemBusAddress. FakeBluez then answers on that bus under the name org.bluez
 * with a fixed set of objects. The devices are listed twice, before and after that name is taken,
 * so both the missing and the present Bluetooth daemon are covered.
 */
using System.Diagnostics;
using Servanto.Printer.Devices;
using Tmds.DBus.Protocol;

namespace Servanto.Printer.Tests;

/// <summary>Runs where dbus-daemon is installed; in CI it must be.</summary>
public sealed class NeedsDbusDaemonFactAttribute : FactAttribute
{
    /// <summary>
    /// With CI set to "true" the test is not skipped: the DbusDaemon constructor then throws, and a
    /// missing program shows up as a failure instead of a quiet skip.
    /// </summary>
    public NeedsDbusDaemonFactAttribute()
    {
        if (DbusDaemon.Path == null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "dbus-daemon is not installed (apt-get install dbus-daemon).";
        }
    }
}

/// <summary>A private message bus in a temporary folder, ended with the test.</summary>
internal sealed class DbusDaemon : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Returns only when the daemon has printed its address, so a caller can connect straight away.
    /// </summary>
    public DbusDaemon()
    {
        var path = Path ?? throw new InvalidOperationException("dbus-daemon is required here but not installed.");
        // --nofork keeps the daemon in the process started here, so Dispose ends the right one.
        // --print-address=1 sends the address to standard output, where the next step waits for
        // it.
        _process = Process.Start(new ProcessStartInfo(path)
        {
            ArgumentList = { "--session", "--nofork", "--nopidfile", "--print-address=1", $"--address=unix:path={_folder.Combine("bus")}" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var line = _process.StandardOutput.ReadLineAsync();
        // Gives the daemon 10 seconds. If it exits early, the stream ends, the line is null, and
        // that counts as a failed start too.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon did not start: " + _process.StandardError.ReadToEnd());
        }

        Address = line.Result.Trim();
    }

    /// <summary>
    /// Looks in these two places only, not along the PATH; null means that neither file exists.
    /// </summary>
    public static string? Path => new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public string Address { get; }

    public void Dispose()
    {
        // The daemon is stopped before its folder is deleted, because its socket lies in that
        // folder.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        _folder.Dispose();
    }
}

public class BluezBusTests
{
    [NeedsDbusDaemonFact]
    public async Task Paired_devices_are_read_from_the_bluetooth_daemon_on_the_bus()
    {
        using var bus = new DbusDaemon();
        var settings = new PrinterSettings { SystemBusAddress = bus.Address };
        var logged = new List<string>();

        // A bus without the Bluetooth daemon: an empty list and a log line.
        Assert.Empty(await new BluezDeviceSource(settings, logged.Add).ListAsync(CancellationToken.None));
        Assert.Single(logged);

        using var bluez = new DBusConnection(bus.Address);
        await bluez.ConnectAsync();
        // The handler is in place before the name is requested, so nobody can call org.bluez while
        // there is nothing to answer.
        bluez.AddMethodHandler(new FakeBluez());
        await bluez.RequestNameAsync("org.bluez");

        var devices = await new BluezDeviceSource(settings, logged.Add).ListAsync(CancellationToken.None);

        // The first device goes by its alias "Bon#Drucker", with the # turned into a dash because
        // # divides name and address in an entry. The second has no alias and goes by its name.
        // The adapter and the unpaired phone are missing.
        Assert.Equal(["Bon-Drucker#bt:66:02:BD:11:22:33", "MTP-II#bt:66:02:BD:44:55:66"], devices.Select(d => d.Entry));
    }

    private sealed class FakeBluez : IPathMethodHandler
    {
        public string Path => "/";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // Anything but GetManagedObjects gets an error reply, so an unexpected call fails at
            // once instead of waiting for an answer.
            if (context.Request.InterfaceAsString != "org.freedesktop.DBus.ObjectManager" || context.Request.MemberAsString != "GetManagedObjects")
            {
                context.ReplyUnknownMethodError();
                return default;
            }

            // The signature reads from outside in: object path, interface name, property name,
            // value. Reply and WriteObject must write in just this nesting, or the message does
            // not match its type.
            var writer = context.CreateReplyWriter("a{oa{sa{sv}}}");
            try
            {
                Reply(context, ref writer);
            }
            finally
            {
                writer.Dispose();
            }

            return default;
        }

        private static void Reply(MethodContext context, ref MessageWriter writer)
        {
            var objects = writer.WriteDictionaryStart();
            WriteObject(ref writer, "/org/bluez/hci0", "org.bluez.Adapter1", "00:1A:7D:DA:71:13", "hci0", alias: null, paired: null);
            WriteObject(ref writer, "/org/bluez/hci0/dev_66_02_BD_11_22_33", "org.bluez.Device1", "66:02:BD:11:22:33", "MTP-II", alias: "Bon#Drucker", paired: true);
            WriteObject(ref writer, "/org/bluez/hci0/dev_66_02_BD_44_55_66", "org.bluez.Device1", "66:02:BD:44:55:66", "MTP-II", alias: null, paired: true);
            WriteObject(ref writer, "/org/bluez/hci0/dev_AA_BB_CC_DD_EE_FF", "org.bluez.Device1", "AA:BB:CC:DD:EE:FF", "Nachbars Handy", alias: null, paired: false);
            writer.WriteDictionaryEnd(objects);
            context.Reply(writer.CreateMessage());
        }

        /// <summary>
        /// A null alias or paired flag leaves the property out altogether, which is how a device
        /// without an alias and an adapter without a paired state are played.
        /// </summary>
        private static void WriteObject(ref MessageWriter writer, string path, string @interface, string address, string name, string? alias, bool? paired)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteObjectPath(path);
            var interfaces = writer.WriteDictionaryStart();

            // An interface without properties comes first, so a reader that takes the first
            // interface instead of looking for the device's own finds nothing.
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.DBus.Introspectable");
            writer.WriteDictionaryEnd(writer.WriteDictionaryStart());

            writer.WriteDictionaryEntryStart();
            writer.WriteString(@interface);
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("Address");
            writer.WriteVariantString(address);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("Name");
            writer.WriteVariantString(name);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("Class");
            writer.WriteVariantUInt32(0x040680);
            if (alias != null)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString("Alias");
                writer.WriteVariantString(alias);
            }

            if (paired != null)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString("Paired");
                writer.WriteVariantBool(paired.Value);
            }

            // The dictionaries are closed from the inside out: the properties first, then the
            // interfaces that hold them.
            writer.WriteDictionaryEnd(properties);
            writer.WriteDictionaryEnd(interfaces);
        }
    }
}

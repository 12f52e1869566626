/*
 * Checks which printer addresses are accepted and which devices the sources list, without any
 * hardware. Device nodes and the system's device information are played by plain files in a
 * temporary folder, which the sources are given as DeviceRoot and SysRoot. Both halves belong
 * together: a list entry has the form name#address, and its address must be one that
 * PrinterAddress.TryParse accepts for the same device folder.
 */
using Servanto.Printer.Devices;
using Servanto.Printer.Transports;

namespace Servanto.Printer.Tests;

public class DeviceTests
{
    [Theory]
    [InlineData("virtual", "virtual")]
    [InlineData("tcp:192.168.1.50:9100", "tcp:192.168.1.50:9100")]
    [InlineData("tcp:bon-drucker.local:9100", "tcp:bon-drucker.local:9100")]
    [InlineData("tcp:[fe80::1]:9100", "tcp:[fe80::1]:9100")]
    [InlineData(" bt:aa:bb:cc:dd:ee:0f ", "bt:AA:BB:CC:DD:EE:0F")]
    [InlineData("serial:/dev/ttyUSB0", "serial:/dev/ttyUSB0")]
    [InlineData("serial:/dev/rfcomm0", "serial:/dev/rfcomm0")]
    [InlineData("serial:COM3", "serial:COM3")]
    [InlineData("usb:/dev/usb/lp0", "usb:/dev/usb/lp0")]
    public void Valid_addresses_read_back_as_written(string text, string expected)
    {
        Assert.True(PrinterAddress.TryParse(text, "/dev", out var address, out var error), error);
        // Most rows come back unchanged; the bt row loses its outer spaces and gets capital hex
        // digits, so " bt:aa:bb:cc:dd:ee:0f " reads back as "bt:AA:BB:CC:DD:EE:0F".
        Assert.Equal(expected, address.ToString());
        // A # inside an address would break the name#address form of a list entry.
        Assert.DoesNotContain('#', address.ToString());
    }

    /// <summary>
    /// Paths are judged as written: "/dev/../dev/ttyUSB0" would lead to an allowed port, yet it is
    /// refused. Ports must be plain digits in range, so 0, 70000 and +9100 all fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("drucker")]
    [InlineData("tcp:host")]
    [InlineData("tcp:host:0")]
    [InlineData("tcp:host:70000")]
    [InlineData("tcp:host:+9100")]
    [InlineData("tcp:bad host:9100")]
    [InlineData("tcp:host;rm -rf:9100")]
    [InlineData("tcp:[not-ip]:9100")]
    [InlineData("bt:AA:BB:CC")]
    [InlineData("bt:GG:BB:CC:DD:EE:FF")]
    [InlineData("serial:/dev/sda")]
    [InlineData("serial:/etc/passwd")]
    [InlineData("serial:ttyUSB0")]
    [InlineData("serial:/dev/../dev/ttyUSB0")]
    [InlineData("serial:/tmp/ttyUSB0")]
    [InlineData("usb:/dev/usb/../sda")]
    [InlineData("usb:/dev/lp0")]
    [InlineData("usb:/dev/usb/lp0/x")]
    [InlineData("usb:/dev/usb//lp0")]
    public void Other_addresses_are_refused_with_a_reason(string text)
    {
        Assert.False(PrinterAddress.TryParse(text, "/dev", out var address, out var error));
        Assert.Null(address);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public async Task Local_ports_are_listed_and_serial_ports_without_hardware_left_out()
    {
        using var root = new TempFolder();
        var dev = root.Combine("dev");
        Directory.CreateDirectory(Path.Combine(dev, "usb"));
        // sda and tty0 must not turn up in the list, although they lie in the same folder as the
        // ports.
        foreach (var name in new[] { "ttyS0", "ttyS1", "ttyUSB10", "ttyUSB2", "rfcomm0", "sda", "tty0", "ttyACM0" })
        {
            File.WriteAllBytes(Path.Combine(dev, name), []);
        }

        File.WriteAllBytes(Path.Combine(dev, "usb", "lp1"), []);
        // Of the two ttyS ports only the one with type 4 is listed, not the one with 0. The other
        // ports have no type file and are listed all the same.
        foreach (var (name, type) in new[] { ("ttyS0", "4"), ("ttyS1", "0") })
        {
            var folder = root.Combine("sys", "class", "tty", name);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "type"), type + "\n");
        }

        var settings = new PrinterSettings { DeviceRoot = dev, SysRoot = root.Combine("sys") };
        var serial = await new SerialDeviceSource(settings).ListAsync(CancellationToken.None);
        var usb = await new UsbLineDeviceSource(settings).ListAsync(CancellationToken.None);

        // ttyUSB2 stands before ttyUSB10, so the numbers are compared as numbers; a plain text
        // order would put 10 first.
        Assert.Equal(
        [
            $"rfcomm0 (Bluetooth seriell)#serial:{dev}/rfcomm0",
            $"ttyACM0 (seriell)#serial:{dev}/ttyACM0",
            $"ttyS0 (seriell)#serial:{dev}/ttyS0",
            $"ttyUSB2 (seriell)#serial:{dev}/ttyUSB2",
            $"ttyUSB10 (seriell)#serial:{dev}/ttyUSB10",
        ], serial.Select(d => d.Entry));
        Assert.Equal([$"lp1 (USB)#usb:{dev}/usb/lp1"], usb.Select(d => d.Entry));
        // Every listed address is one the plugin will open.
        Assert.All(serial.Concat(usb), d => Assert.True(PrinterAddress.TryParse(d.Address, dev, out _, out _), d.Address));
    }

    [Fact]
    public void Paired_bluetooth_devices_are_listed_by_alias()
    {
        var objects = new Dictionary<string, IReadOnlyDictionary<string, object?>>
        {
            ["/org/bluez/hci0/dev_66_02_BD_11_22_33"] = new Dictionary<string, object?> { ["Address"] = "66:02:BD:11:22:33", ["Name"] = "MTP-II", ["Alias"] = "Bon #1", ["Paired"] = true },
            ["/org/bluez/hci0/dev_00_11_22_33_44_55"] = new Dictionary<string, object?> { ["Address"] = "00:11:22:33:44:55", ["Name"] = "Kopfhoerer", ["Paired"] = false },
            ["/org/bluez/hci0/dev_00_11_22_33_44_66"] = new Dictionary<string, object?> { ["Address"] = "00:11:22:33:44:66", ["Paired"] = true },
            ["/org/bluez/hci0/dev_broken"] = new Dictionary<string, object?> { ["Address"] = "not-a-mac", ["Paired"] = true },
            ["/org/bluez/hci0/dev_no_address"] = new Dictionary<string, object?> { ["Paired"] = true, ["Alias"] = "x" },
        };

        // Works on plain dictionaries, so these cases need no bus.
        var devices = BluezDeviceSource.PairedDevices(objects);

        // The device without name and alias goes by its address, and "Bon #1" becomes "Bon -1".
        // The unpaired device, the malformed address and the missing address are left out. The
        // order is not that of the dictionary.
        Assert.Equal(["00:11:22:33:44:66#bt:00:11:22:33:44:66", "Bon -1#bt:66:02:BD:11:22:33"], devices.Select(d => d.Entry));
    }

    [Fact]
    public async Task Without_a_system_bus_the_bluetooth_list_is_empty()
    {
        using var root = new TempFolder();
        var logged = new List<string>();
        // No socket exists at this path, so connecting fails. The source has to turn that into an
        // empty list and one log line, not an exception.
        var source = new BluezDeviceSource(new PrinterSettings { SystemBusAddress = $"unix:path={root.Combine("no-bus")}" }, logged.Add);

        var devices = await source.ListAsync(CancellationToken.None);

        Assert.Empty(devices);
        Assert.Single(logged);
    }
}

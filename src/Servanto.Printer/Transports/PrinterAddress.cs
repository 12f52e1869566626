/*
 * Turns the text form of a printer address into a checked value and back. TryParse trims the text
 * and picks a branch by its prefix; TCP addresses go on to TryParseTcp, and device paths go
 * through IsDevice with one of the name patterns. ToString writes the form that TryParse reads, so
 * a change to one prefix or format must keep both in step. The record's constructor and Tcp check
 * nothing, so the rules hold for addresses that came through TryParse.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Servanto.Printer.Transports;

/// <summary>
/// The kind decides how Target is read: a host, a device path or port name, or a Bluetooth address.
/// A new kind needs a branch in TryParse and an arm in ToString, whose fallback writes Target
/// without a prefix.
/// </summary>
public enum TransportKind
{
    Virtual,
    Tcp,
    Serial,
    UsbLine,
    Bluetooth,
}

/// <summary>
/// Where a printer is reached, written as the text after "#" in a device-list entry:
/// "virtual", "tcp:HOST:PORT" (IPv6 in brackets), "serial:/dev/ttyUSB0" or "serial:COM3",
/// "usb:/dev/usb/lp0", "bt:AA:BB:CC:DD:EE:FF". No form contains "#".
/// </summary>
public sealed partial record PrinterAddress(TransportKind Kind, string Target, int Port = 0)
{
    public const string TcpPrefix = "tcp:";
    public const string SerialPrefix = "serial:";
    public const string UsbPrefix = "usb:";
    public const string BluetoothPrefix = "bt:";

    /// <summary>
    /// An IPv6 host contains colons itself, so it gets brackets to keep the port separable: host
    /// "::1" with port 9100 becomes "tcp:[::1]:9100".
    /// </summary>
    public override string ToString() => Kind switch
    {
        TransportKind.Virtual => Virtual.VirtualPrinter.DeviceAddress,
        TransportKind.Tcp => TcpPrefix + (Target.Contains(':') ? $"[{Target}]" : Target) + ":" + Port.ToString(CultureInfo.InvariantCulture),
        TransportKind.Serial => SerialPrefix + Target,
        TransportKind.UsbLine => UsbPrefix + Target,
        TransportKind.Bluetooth => BluetoothPrefix + Target,
        _ => Target,
    };

    public static PrinterAddress Tcp(string host, int port) => new(TransportKind.Tcp, host, port);

    /// <summary>
    /// Reads an address and checks it against what this plugin may open: the address arrives as
    /// text from the screen, so device paths are held to the printer device names under
    /// <paramref name="deviceRoot"/> and nothing else on the file system can be written to.
    /// </summary>
    public static bool TryParse(string? text, string deviceRoot, [NotNullWhen(true)] out PrinterAddress? address, out string error)
    {
        address = null;
        error = "";
        text = text?.Trim() ?? "";
        if (text.Length == 0)
        {
            error = "The printer address is empty.";
            return false;
        }

        if (text == Virtual.VirtualPrinter.DeviceAddress)
        {
            address = new PrinterAddress(TransportKind.Virtual, text);
            return true;
        }

        if (text.StartsWith(TcpPrefix, StringComparison.Ordinal))
        {
            return TryParseTcp(text[TcpPrefix.Length..], out address, out error);
        }

        if (text.StartsWith(SerialPrefix, StringComparison.Ordinal))
        {
            var port = text[SerialPrefix.Length..];
            // A name such as COM3 is no path under the device root, so it has its own pattern;
            // both patterns are case-sensitive, and "com3" is refused.
            if (WindowsPort().IsMatch(port) || IsDevice(port, deviceRoot, SerialDevice()))
            {
                address = new PrinterAddress(TransportKind.Serial, port);
                return true;
            }

            error = $"\"{port}\" is not a serial port.";
            return false;
        }

        if (text.StartsWith(UsbPrefix, StringComparison.Ordinal))
        {
            var path = text[UsbPrefix.Length..];
            // The parent must be the "usb" folder itself: with root "/dev", "/dev/usb/lp0" passes
            // and "/dev/lp0" does not.
            if (IsDevice(path, Path.Combine(deviceRoot, "usb"), UsbLineDevice()))
            {
                address = new PrinterAddress(TransportKind.UsbLine, path);
                return true;
            }

            error = $"\"{path}\" is not a USB printer device.";
            return false;
        }

        if (text.StartsWith(BluetoothPrefix, StringComparison.Ordinal))
        {
            // Upper case comes first because the pattern takes only A to F, and so that two
            // spellings of one address give equal records.
            var mac = text[BluetoothPrefix.Length..].ToUpperInvariant();
            if (BluetoothAddress().IsMatch(mac))
            {
                address = new PrinterAddress(TransportKind.Bluetooth, mac);
                return true;
            }

            error = $"\"{mac}\" is not a Bluetooth address.";
            return false;
        }

        error = $"Unknown printer address \"{text}\".";
        return false;
    }

    /// <summary>The six address bytes, first byte first as written.</summary>
    public byte[] BluetoothBytes() =>
        Target.Split(':').Select(part => byte.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    private static bool TryParseTcp(string rest, out PrinterAddress? address, out string error)
    {
        address = null;
        string host;
        string portText;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            // Something must follow the bracket, and it must be a colon: in "[::1]" the bracket is
            // at index 4 of 5 characters, so the length test refuses it before the index is read.
            if (close < 0 || close + 1 >= rest.Length || rest[close + 1] != ':')
            {
                error = "A network printer address needs a host and a port.";
                return false;
            }

            host = rest[1..close];
            portText = rest[(close + 2)..];
            if (!IPAddress.TryParse(host, out _))
            {
                error = $"\"{host}\" is not an IP address.";
                return false;
            }
        }
        else
        {
            // Splitting at the last colon leaves an unbracketed "fe80::1:9100" with host
            // "fe80::1", which HostName refuses because of its colons. Zero or less covers both an
            // empty host and a missing colon.
            int colon = rest.LastIndexOf(':');
            if (colon <= 0)
            {
                error = "A network printer address needs a host and a port.";
                return false;
            }

            host = rest[..colon];
            portText = rest[(colon + 1)..];
            if (!HostName().IsMatch(host))
            {
                error = $"\"{host}\" is not a host name or IP address.";
                return false;
            }
        }

        // NumberStyles.None admits digits alone, so signs and spaces fail, as does a number too
        // large for an int.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            error = $"\"{portText}\" is not a TCP port.";
            return false;
        }

        address = Tcp(host, port);
        error = "";
        return true;
    }

    /// <summary>
    /// True when the path is absolute, already in normal form, directly inside the folder and its
    /// last part matches the name pattern. "/dev/usb/../sda" normalises to "/dev/sda", differs from
    /// its own text and is refused. The absolute test runs first, so an empty path never reaches
    /// GetFullPath, which throws on it.
    /// </summary>
    private static bool IsDevice(string path, string folder, Regex name)
    {
        // Compare whole normalised paths so "..", doubled slashes or links spelled into the text
        // cannot lead outside the device folder.
        if (!Path.IsPathFullyQualified(path) || path != Path.GetFullPath(path))
        {
            return false;
        }

        var parent = Path.GetDirectoryName(path);
        return parent != null
            && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal)
            && name.IsMatch(Path.GetFileName(path));
    }

    [GeneratedRegex(@"^(ttyS|ttyUSB|ttyACM|rfcomm)[0-9]{1,3}$")]
    internal static partial Regex SerialDevice();

    [GeneratedRegex(@"^lp[0-9]{1,3}$")]
    internal static partial Regex UsbLineDevice();

    [GeneratedRegex(@"^COM[0-9]{1,3}$")]
    private static partial Regex WindowsPort();

    [GeneratedRegex(@"^[0-9A-F]{2}(:[0-9A-F]{2}){5}$")]
    private static partial Regex BluetoothAddress();

    /// <summary>
    /// At most 253 characters (1 + 251 + 1), beginning and ending with a letter or digit; dotted
    /// IPv4 addresses match too.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9]([A-Za-z0-9\-\.]{0,251}[A-Za-z0-9])?$")]
    private static partial Regex HostName();
}

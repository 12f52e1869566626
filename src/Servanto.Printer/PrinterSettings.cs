namespace Servanto.Printer;

/// <summary>A printer on the network that accepts raw ESC/POS on a TCP port.</summary>
public sealed record NetworkPrinter(string Name, string Host, int Port = NetworkPrinter.DefaultPort)
{
    public const int DefaultPort = 9100;
}

/// <summary>
/// Everything about the printers of one installation that is not chosen at run time. Paper width
/// and character table must match the printer; the rest decides where printers are looked for.
/// </summary>
public sealed class PrinterSettings
{
    /// <summary>Printable dots across the paper: 384 for 58 mm rolls, 576 for 80 mm.</summary>
    public int PaperWidthDots { get; set; } = PaperWidth.Dots58mm;

    public CodeTable CodeTable { get; set; } = CodeTable.Pc437;

    /// <summary>Speed of serial and rfcomm ports; Bluetooth serial printers mostly ignore it.</summary>
    public int BaudRate { get; set; } = 9600;

    public List<NetworkPrinter> NetworkPrinters { get; set; } = new();

    /// <summary>RFCOMM channel of paired Bluetooth printers (the serial port profile is channel 1 on nearly all of them).</summary>
    public int BluetoothChannel { get; set; } = 1;

    /// <summary>Whether "Virtueller Drucker" heads the device list.</summary>
    public bool IncludeVirtualPrinter { get; set; } = true;

    /// <summary>Where the virtual printer writes its receipts as PNG; null keeps them in memory only.</summary>
    public string? ReceiptFolder { get; set; }

    public bool ListSerialPorts { get; set; } = true;

    public bool ListUsbPrinters { get; set; } = true;

    public bool ListBluetooth { get; set; } = true;

    /// <summary>Root of the device files (/dev); only device files below it are ever opened.</summary>
    public string DeviceRoot { get; set; } = "/dev";

    /// <summary>Root of the kernel's device tree (/sys), read to skip serial ports without hardware.</summary>
    public string SysRoot { get; set; } = "/sys";

    /// <summary>D-Bus address of the system bus; null means the platform default.</summary>
    public string? SystemBusAddress { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>How long one write may block before the printer counts as gone.</summary>
    public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long the end of a receipt waits for the printer's answer to a real-time status query.
    /// A printer that stays silent this long is taken not to answer such queries at all.
    /// </summary>
    public TimeSpan StatusTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How long the device list waits for any one source (the Bluetooth daemon may hang).</summary>
    public TimeSpan ListTimeout { get; set; } = TimeSpan.FromSeconds(4);

    public PrinterSettings Copy()
    {
        var copy = (PrinterSettings)MemberwiseClone();
        copy.NetworkPrinters = [.. NetworkPrinters];
        return copy;
    }

    internal void Validate()
    {
        if (PaperWidthDots < 8 || PaperWidthDots > PaperWidth.MaxDots)
        {
            throw new ArgumentOutOfRangeException(nameof(PaperWidthDots), PaperWidthDots, $"Paper width must be between 8 and {PaperWidth.MaxDots} dots.");
        }

        if (BaudRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(BaudRate), BaudRate, "Baud rate must be positive.");
        }

        if (BluetoothChannel < 1 || BluetoothChannel > 30)
        {
            throw new ArgumentOutOfRangeException(nameof(BluetoothChannel), BluetoothChannel, "RFCOMM channels are 1 to 30.");
        }
    }
}

public static class PaperWidth
{
    public const int Dots58mm = 384;
    public const int Dots80mm = 576;

    /// <summary>No roll printer is wider; the bound keeps a bad setting from allocating huge pages.</summary>
    public const int MaxDots = 2048;
}

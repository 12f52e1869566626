namespace Servanto.Printer.Transports;

/// <summary>A USB printer driven by the kernel's printer class driver (/dev/usb/lp0).</summary>
public sealed class UsbLineTransport : IPrinterTransport
{
    private readonly FileStream _device;

    private UsbLineTransport(FileStream device)
    {
        _device = device;
    }

    public static UsbLineTransport Open(string path)
    {
        // Open, never create: a missing device must not turn into a new file.
        return new UsbLineTransport(new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        _device.Write(data);
        _device.Flush();
    }

    public void Dispose() => _device.Dispose();
}

namespace Servanto.Printer.Transports;

/// <summary>A USB printer driven by the kernel's printer class driver (/dev/usb/lp0).</summary>
public sealed class UsbLineTransport : IPrinterTransport
{
    private readonly FileStream _device;
    private readonly TimeSpan _writeTimeout;

    private UsbLineTransport(FileStream device, TimeSpan writeTimeout)
    {
        _device = device;
        _writeTimeout = writeTimeout;
    }

    public static UsbLineTransport Open(string path, TimeSpan writeTimeout)
    {
        // Open, never create: a missing device must not turn into a new file.
        return new UsbLineTransport(new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), writeTimeout);
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        // The printer driver blocks a write for as long as the printer takes no data (out of
        // paper, lid open), and device files have no timeout of their own. Waiting on a helper
        // task keeps that from stalling every later print and the disconnect behind it.
        var copy = data.ToArray();
        var write = Task.Run(() =>
        {
            _device.Write(copy);
            _device.Flush();
        });
        if (!write.Wait(_writeTimeout))
        {
            throw new TimeoutException($"The USB printer took no data for {_writeTimeout.TotalSeconds:0} s (out of paper or switched off?).");
        }

        write.GetAwaiter().GetResult();
    }

    public void Dispose() => _device.Dispose();
}

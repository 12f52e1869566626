/*
 * Picks the transport by the address's Kind and opens it, so that callers deal with an
 * IPrinterTransport only.
 */
using Servanto.Printer.Virtual;

namespace Servanto.Printer.Transports;

/// <summary>Opens the link an address names, with the settings' timeouts.</summary>
public static class TransportFactory
{
    /// <summary>
    /// Only the TCP case awaits and sees the cancellation token. The others finish on the caller's
    /// thread before the task is returned, so a Bluetooth connect can hold that thread until its
    /// timeout.
    /// </summary>
    public static async Task<IPrinterTransport> OpenAsync(PrinterAddress address, PrinterSettings settings, VirtualPrinter virtualPrinter, CancellationToken cancellation)
    {
        switch (address.Kind)
        {
            case TransportKind.Virtual:
                // Creating this link resets the virtual printer passed in.
                return new VirtualTransport(virtualPrinter);
            case TransportKind.Tcp:
                return await TcpTransport.ConnectAsync(address.Target, address.Port, settings.ConnectTimeout, settings.WriteTimeout, cancellation);
            case TransportKind.Serial:
                return SerialTransport.Open(address.Target, settings.BaudRate, settings.WriteTimeout);
            case TransportKind.UsbLine:
                return UsbLineTransport.Open(address.Target, settings.WriteTimeout);
            case TransportKind.Bluetooth:
                return RfcommTransport.Connect(address.BluetoothBytes(), settings.BluetoothChannel, settings.ConnectTimeout, settings.WriteTimeout);
            default:
                throw new ArgumentOutOfRangeException(nameof(address), address.Kind, "Unknown transport.");
        }
    }
}

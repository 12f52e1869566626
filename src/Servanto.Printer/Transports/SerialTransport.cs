using System.IO.Ports;

namespace Servanto.Printer.Transports;

/// <summary>
/// A serial port: a wired printer, a USB serial adapter, or a paired Bluetooth printer bound to an
/// rfcomm device on Linux or a virtual COM port on Windows.
/// </summary>
public sealed class SerialTransport : IPrinterTransport
{
    private readonly SerialPort _port;

    private SerialTransport(SerialPort port)
    {
        _port = port;
    }

    public static SerialTransport Open(string portName, int baudRate, TimeSpan writeTimeout)
    {
        var port = new SerialPort(portName, baudRate, Parity.None, 8, StopBits.One)
        {
            Handshake = Handshake.None,
            WriteTimeout = (int)writeTimeout.TotalMilliseconds,
        };
        try
        {
            port.Open();
            return new SerialTransport(port);
        }
        catch
        {
            port.Dispose();
            throw;
        }
    }

    public void Write(ReadOnlySpan<byte> data) => _port.BaseStream.Write(data);

    public void Flush() => _port.BaseStream.Flush();

    public void Dispose() => _port.Dispose();
}

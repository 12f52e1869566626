using System.Net.Sockets;

namespace Servanto.Printer.Transports;

/// <summary>A network printer's raw port (9100 by convention).</summary>
public sealed class TcpTransport : IPrinterTransport
{
    private readonly Socket _socket;

    private TcpTransport(Socket socket)
    {
        _socket = socket;
    }

    public static async Task<TcpTransport> ConnectAsync(string host, int port, TimeSpan connectTimeout, TimeSpan writeTimeout, CancellationToken cancellation)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(connectTimeout);
            try
            {
                await socket.ConnectAsync(host, port, timeout.Token);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new TimeoutException($"No answer from {host}:{port} within {connectTimeout.TotalSeconds:0} s.");
            }

            socket.SendTimeout = (int)writeTimeout.TotalMilliseconds;
            // A printer switched off or out of Wi-Fi range sends no hang-up; keep-alive probes
            // find that out within seconds instead of the system's two hours.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 5);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 2);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 3);
            return new TcpTransport(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public bool IsOpen
    {
        get
        {
            // A printer that hung up leaves the socket readable with nothing to read.
            if (!_socket.Poll(0, SelectMode.SelectRead))
            {
                return true;
            }

            if (_socket.Available == 0)
            {
                return false;
            }

            // Status bytes some printers send unasked; nobody reads them.
            var discard = new byte[_socket.Available];
            _socket.Receive(discard);
            return true;
        }
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        // Without this look, the first block after a hang-up would vanish into the send buffer
        // and count as printed.
        if (!IsOpen)
        {
            throw new IOException("The printer closed the connection.");
        }

        while (!data.IsEmpty)
        {
            int sent = _socket.Send(data, SocketFlags.None);
            data = data[sent..];
        }
    }

    public void Dispose()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }

        _socket.Dispose();
    }
}

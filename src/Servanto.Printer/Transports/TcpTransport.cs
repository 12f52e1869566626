using System.Net.Sockets;
using Servanto.Printer.EscPos;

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

    /// <summary>Set once the printer let a status query go unanswered; it is not asked again on this link.</summary>
    private bool _silent;

    /// <summary>
    /// Asks the printer's real-time status (DLE EOT): online, and paper in the roll. A printer that
    /// hung up shows here even when the ticket's bytes still fitted into the send buffer.
    /// </summary>
    public LinkStatus QueryStatus(TimeSpan timeout)
    {
        if (_silent)
        {
            return IsOpen ? LinkStatus.Unknown : throw new IOException("The printer closed the connection.");
        }

        var printer = Ask(EscPosCommands.RealTimeStatus(EscPosConstants.StatusPrinter), timeout);
        if (printer == null)
        {
            _silent = true;
            return LinkStatus.Unknown;
        }

        if ((printer.Value & EscPosConstants.StatusOffline) != 0)
        {
            return LinkStatus.Offline;
        }

        var paper = Ask(EscPosCommands.RealTimeStatus(EscPosConstants.StatusPaperSensor), timeout);
        if (paper is { } p && (p & EscPosConstants.StatusPaperEnd) == EscPosConstants.StatusPaperEnd)
        {
            return LinkStatus.PaperOut;
        }

        return LinkStatus.Ready;
    }

    /// <summary>Sends a status query and answers its status byte, or null when none came in time.</summary>
    private byte? Ask(byte[] query, TimeSpan timeout)
    {
        Write(query);
        var deadline = DateTime.UtcNow + timeout;
        var one = new byte[1];
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_socket.Poll((int)Math.Min(left.TotalMicroseconds, int.MaxValue), SelectMode.SelectRead))
            {
                return null;
            }

            if (_socket.Receive(one) == 0)
            {
                throw new IOException("The printer closed the connection.");
            }

            // Unasked status blocks may come first; only a status answer counts.
            if (EscPosCommands.IsStatusAnswer(one[0]))
            {
                return one[0];
            }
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

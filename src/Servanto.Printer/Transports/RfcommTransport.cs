/*
 * Opens a Bluetooth RFCOMM stream socket through libc and sends printer bytes over it. Connect
 * makes the socket, bounds the connect with one send timeout, swaps in the write timeout and hands
 * the descriptor to the new transport. Write then loops on send until its span is used up, and
 * Dispose closes the descriptor. A failed socket, setsockopt, connect or send, apart from an
 * interrupted send, becomes an IOException through Failure, which reads the errno saved by the
 * latest libc call and so must run before the next one.
 */
using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Servanto.Printer.Transports;

/// <summary>
/// A paired Bluetooth printer reached through an RFCOMM socket (Linux, BlueZ). .NET's Socket does
/// not know the Bluetooth address family, so the socket is made and driven through libc.
/// </summary>
public sealed class RfcommTransport : IPrinterTransport
{
    private const int AF_BLUETOOTH = 31;
    private const int SOCK_STREAM = 1;
    private const int BTPROTO_RFCOMM = 3;
    private const int SOL_SOCKET = 1;
    private const int SO_SNDTIMEO = 21;
    private const int MSG_NOSIGNAL = 0x4000;
    private const int EINTR = 4;

    /// <summary>struct sockaddr_rc: family (2 bytes), bdaddr (6 bytes, last byte first), channel (1), padding.</summary>
    private const int SockAddrRcLength = 10;

    private readonly FileDescriptor _socket;

    private RfcommTransport(FileDescriptor socket)
    {
        _socket = socket;
    }

    public static RfcommTransport Connect(byte[] address, int channel, TimeSpan connectTimeout, TimeSpan writeTimeout)
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("Bluetooth sockets are available on Linux only; use the printer's serial port.");
        }

        if (address.Length != 6)
        {
            throw new ArgumentException("A Bluetooth address has six bytes.", nameof(address));
        }

        var fd = new FileDescriptor(socket(AF_BLUETOOTH, SOCK_STREAM, BTPROTO_RFCOMM));
        if (fd.IsInvalid)
        {
            throw Failure("Cannot open a Bluetooth socket");
        }

        try
        {
            // On Linux the send timeout also bounds a blocking connect.
            SetSendTimeout(fd, connectTimeout);
            var sockaddr = new byte[SockAddrRcLength];
            // The kernel reads the family as a native unsigned short, so it goes in host byte
            // order: 31 becomes 1F 00 on a little-endian machine.
            BitConverter.TryWriteBytes(sockaddr.AsSpan(0, 2), (ushort)AF_BLUETOOTH);
            for (int i = 0; i < 6; i++)
            {
                // Reverses the address: address[5] lands in sockaddr[2] and address[0] in
                // sockaddr[7].
                sockaddr[2 + i] = address[5 - i];
            }

            sockaddr[8] = (byte)channel;
            if (connect(fd.Value, sockaddr, sockaddr.Length) != 0)
            {
                throw Failure("Cannot connect to the Bluetooth printer");
            }

            SetSendTimeout(fd, writeTimeout);
            return new RfcommTransport(fd);
        }
        catch
        {
            // No transport took ownership of the descriptor, so it is closed here. Failure has
            // already read errno by now, so the close cannot overwrite it.
            fd.Dispose();
            throw;
        }
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            // send may take only part of the span; the loop goes on with the rest. MSG_NOSIGNAL
            // makes a broken connection come back as an error rather than a SIGPIPE.
            nint sent = send(_socket.Value, ref MemoryMarshal.GetReference(data), data.Length, MSG_NOSIGNAL);
            if (sent < 0)
            {
                if (Marshal.GetLastPInvokeError() == EINTR)
                {
                    // The signal came before any byte was taken, so the same span is sent again.
                    continue;
                }

                throw Failure("Writing to the Bluetooth printer failed");
            }

            data = data[(int)sent..];
        }
    }

    public void Dispose() => _socket.Dispose();

    private static void SetSendTimeout(FileDescriptor socket, TimeSpan timeout)
    {
        long micros = (long)timeout.TotalMicroseconds;
        // Seconds, then the remaining microseconds: 2.5 s gives 2 and 500,000. The kernel takes
        // two zeros as no time limit.
        long[] timeval = [micros / 1_000_000, micros % 1_000_000];
        if (setsockopt(socket.Value, SOL_SOCKET, SO_SNDTIMEO, timeval, sizeof(long) * 2) != 0)
        {
            throw Failure("Cannot set the Bluetooth socket's timeout");
        }
    }

    private static IOException Failure(string what)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"{what}: {new Win32Exception(errno).Message} (errno {errno}).");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", SetLastError = true)]
    private static extern int connect(int fd, byte[] address, int length);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int fd, int level, int name, long[] value, int length);

    [DllImport("libc", SetLastError = true)]
    private static extern nint send(int fd, ref byte buffer, nint length, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    private sealed class FileDescriptor : SafeHandle
    {
        public FileDescriptor(int fd)
            : base(new IntPtr(-1), ownsHandle: true)
        {
            SetHandle(new IntPtr(fd));
        }

        public int Value => (int)handle;

        /// <summary>
        /// Zero is a valid descriptor, so only negative values count as invalid; SafeHandle does
        /// not call ReleaseHandle for those.
        /// </summary>
        public override bool IsInvalid => (int)handle < 0;

        protected override bool ReleaseHandle() => close((int)handle) == 0;
    }
}

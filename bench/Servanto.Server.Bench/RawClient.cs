using System.Net.Sockets;
using System.Text;

namespace Servanto.Server.Bench;

/// <summary>
/// A keep-alive HTTP/1.1 connection that sends prepared request bytes and reads the answer with
/// as little work of its own as it can: the status, the length (Content-Length or chunked) and
/// the body, nothing parsed further. Its cost per request is a few microseconds, so what the
/// benchmark measures is the server.
/// </summary>
internal sealed class RawClient : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[1 << 16];
    private int _start;
    private int _end;

    private RawClient(Socket socket) => _socket = socket;

    public static async Task<RawClient> ConnectAsync(Uri url)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(url.Host, url.Port);
        return new RawClient(socket);
    }

    public static byte[] Request(string method, string pathAndQuery, string key, byte[]? body = null, string? extraHeaders = null)
    {
        var head = $"{method} {pathAndQuery} HTTP/1.1\r\nHost: 127.0.0.1\r\napikey: {key}\r\n{extraHeaders}" +
            (body is null ? "\r\n" : $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n");
        return body is null ? Encoding.ASCII.GetBytes(head) : [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    /// <summary>Sends one request and reads its answer; returns the status.</summary>
    public async Task<int> SendAsync(byte[] request)
    {
        BodyBytes = 0;
        await _socket.SendAsync(request, SocketFlags.None);
        var headerEnd = await FindAsync("\r\n\r\n"u8.ToArray());
        var head = Encoding.ASCII.GetString(_buffer, _start, headerEnd - _start);
        var status = int.Parse(head.AsSpan(9, 3), provider: null);
        _start = headerEnd + 4;
        var length = -1L;
        var chunked = false;
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = long.Parse(line.AsSpan(15).Trim(), provider: null);
            }
            else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && line.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                chunked = true;
            }
        }
        if (chunked)
        {
            while (true)
            {
                var lineEnd = await FindAsync("\r\n"u8.ToArray());
                var size = Convert.ToInt64(Encoding.ASCII.GetString(_buffer, _start, lineEnd - _start).Split(';')[0], 16);
                _start = lineEnd + 2;
                await SkipAsync(size + 2);
                if (size == 0)
                {
                    break;
                }
            }
        }
        else if (length > 0)
        {
            await SkipAsync(length);
        }
        return status;
    }

    private async Task<int> FindAsync(byte[] marker)
    {
        while (true)
        {
            var at = _buffer.AsSpan(_start, _end - _start).IndexOf(marker);
            if (at >= 0)
            {
                return _start + at;
            }
            await FillAsync();
        }
    }

    /// <summary>The length of the last answer's body (chunk framing included).</summary>
    public long BodyBytes { get; private set; }

    private async Task SkipAsync(long count)
    {
        BodyBytes += count;
        while (count > 0)
        {
            if (_end == _start)
            {
                await FillAsync();
            }
            var taken = (int)Math.Min(count, _end - _start);
            _start += taken;
            count -= taken;
        }
    }

    private async Task FillAsync()
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length)
        {
            // A header block larger than the buffer: keep only the tail that may hold the marker.
            Buffer.BlockCopy(_buffer, _end - 8, _buffer, 0, 8);
            _end = 8;
        }
        var read = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
        if (read == 0)
        {
            throw new IOException("connection closed by the server");
        }
        _end += read;
    }

    public void Dispose() => _socket.Dispose();
}

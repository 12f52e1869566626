using System.Text;

namespace Servanto.core;

/// <summary>
/// An answer's body as the bytes that came, in an array kept from one request to the next. A read
/// of a few hundred rows polled every few seconds would otherwise cost a new array and a string
/// twice its size each time, both too large for the runtime's short-lived objects.
/// </summary>
public sealed class ResponseBuffer
{
    private byte[] _bytes = [];

    /// <summary>The bytes of the last answer read into the buffer.</summary>
    public ReadOnlyMemory<byte> Memory => _bytes.AsMemory(0, Length);

    public int Length { get; private set; }

    /// <summary>A request is reading into the buffer, or a reader still holds what it read.</summary>
    public bool InUse { get; set; }

    /// <summary>Reads the whole body of <paramref name="content"/>, in place of what the buffer held.</summary>
    public async Task FillAsync(HttpContent content, CancellationToken token)
    {
        Length = 0;
        if (content.Headers.ContentLength is { } expected && expected > _bytes.Length && expected < Array.MaxLength)
        {
            // Room to spare: an answer asked again mostly grows by a few bytes, and the end shows
            // without growing the buffer.
            _bytes = new byte[Math.Min(Array.MaxLength, expected + 1 + expected / 4)];
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        while (true)
        {
            if (Length == _bytes.Length)
            {
                Array.Resize(ref _bytes, Math.Max(16 * 1024, _bytes.Length * 2));
            }

            int read = await stream.ReadAsync(_bytes.AsMemory(Length), token).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            Length += read;
        }
    }

    /// <summary>Holds <paramref name="text"/> as UTF-8, as if it had come as an answer.</summary>
    public void Set(string text)
    {
        Length = 0;
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most > _bytes.Length)
        {
            int needed = Encoding.UTF8.GetByteCount(text);
            if (needed > _bytes.Length)
            {
                _bytes = new byte[Math.Max(needed, _bytes.Length * 3 / 2)];
            }
        }

        Length = Encoding.UTF8.GetBytes(text, _bytes);
    }
}

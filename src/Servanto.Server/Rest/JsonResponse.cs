using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Servanto.Server.Rest;

/// <summary>
/// A response body built in a pooled buffer before anything is sent, so that the status and the
/// headers can still follow from what the database answered, and a failure never leaves half a body.
/// A large read sends it in pieces instead (<see cref="SendChunkAsync"/>); a failure after the first
/// piece can only cut the answer off, which the client sees as a broken response, never as data.
/// </summary>
internal sealed class JsonResponse : IDisposable
{
    private const int MaxRetainedBytes = 1 << 20;
    // A stack rather than a bag: a response is mostly handed back on another thread than it was
    // taken on, which a bag answers with a lock.
    private static readonly ConcurrentStack<JsonResponse> Pool = new();

    private readonly ArrayBufferWriter<byte> _buffer = new(4096);

    private JsonResponse()
    {
        Writer = new Utf8JsonWriter(_buffer, PostgrestException.WriterOptions);
    }

    public Utf8JsonWriter Writer { get; }

    public static JsonResponse Rent()
    {
        if (!Pool.TryPop(out var response))
        {
            response = new JsonResponse();
        }
        return response;
    }

    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>The bytes held so far, not counting what the writer has not flushed.</summary>
    public int Written => _buffer.WrittenCount;

    /// <summary>The bytes held, once the writer has flushed them (as <see cref="SendAsync"/> does).</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.WrittenSpan;

    public const string ObjectContentType = "application/vnd.pgrst.object+json; charset=utf-8";

    /// <summary>Sends what is held; <paramref name="unwrap"/> sends the one element of an array as itself.</summary>
    public async Task SendAsync(HttpResponse response, int status, bool unwrap = false, string? contentType = null)
    {
        Writer.Flush();
        response.StatusCode = status;
        response.ContentType = contentType ?? (unwrap ? ObjectContentType : ContentType);
        var body = unwrap ? _buffer.WrittenMemory[1..^1] : _buffer.WrittenMemory;
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends what is held as one piece of a body whose length is not known, and starts the buffer
    /// afresh. A client that has not taken the piece within <paramref name="timeout"/> is cut off
    /// (<see cref="SlowReaderException"/>): a piece is sent while the read that makes the answer is
    /// still open, and an open read keeps the database's log from being emptied.
    /// </summary>
    public async Task SendChunkAsync(HttpResponse response, TimeSpan timeout, CancellationToken cancellationToken)
    {
        Writer.Flush();
        using var slow = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        slow.CancelAfter(timeout);
        try
        {
            await response.Body.WriteAsync(_buffer.WrittenMemory, slow.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new SlowReaderException(timeout);
        }
        _buffer.ResetWrittenCount();
    }

    public void Dispose()
    {
        if (_buffer.Capacity > MaxRetainedBytes)
        {
            Writer.Dispose();
            return;
        }
        _buffer.ResetWrittenCount();
        Writer.Reset(_buffer);
        Pool.Push(this);
    }
}

/// <summary>A client took a piece of its answer too slowly and is cut off.</summary>
internal sealed class SlowReaderException(TimeSpan timeout)
    : Exception($"The client did not take a piece of its answer within {timeout.TotalSeconds:0.#} s")
{
}

using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Servanto.Server.Rest;

/// <summary>
/// Bounds the request body bytes the backend holds at once. A body is read whole before it is
/// parsed, so without a bound a few hundred large bodies sent at once take gigabytes, whatever
/// is done with them afterwards. A request with a body takes its size from a budget before it is
/// read (the declared length, or the largest body allowed when none is declared) and gives it
/// back when it is answered; past the budget it waits its turn, first come first served, and is
/// answered 503 if its turn does not come within <see cref="MaxWait"/>. Small bodies, as every
/// order is, have a budget of their own, so that they never wait behind bulk loads.
/// </summary>
internal sealed class RequestBodyBudget(long largeBytes, long smallBytes, long maxBodyBytes)
{
    /// <summary>A body up to this size takes from the budget of small bodies.</summary>
    public const int SmallBody = 64 * 1024;

    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    private readonly Pool _large = new(largeBytes);
    private readonly Pool _small = new(smallBytes);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false } || request.ContentLength == 0)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        var size = request.ContentLength ?? maxBodyBytes;
        if (size > maxBodyBytes)
        {
            // Refused before a byte of it is read. The connection closes after the answer, so
            // that the server does not read megabytes it refused only to drain them.
            context.Response.Headers.Connection = "close";
            await new PostgrestException(StatusCodes.Status413PayloadTooLarge, "PGRST413", "Payload Too Large",
                string.Create(CultureInfo.InvariantCulture, $"A request body holds at most {maxBodyBytes / (1024 * 1024)} MB"))
                .WriteAsync(context.Response).ConfigureAwait(false);
            return;
        }
        var pool = size <= SmallBody ? _small : _large;
        if (!await pool.TakeAsync(size, context.RequestAborted).ConfigureAwait(false))
        {
            if (!context.RequestAborted.IsCancellationRequested)
            {
                context.Response.Headers.RetryAfter = "1";
                await new PostgrestException(StatusCodes.Status503ServiceUnavailable, "PGRST003",
                    "Too many large request bodies at once, try again").WriteAsync(context.Response).ConfigureAwait(false);
            }
            return;
        }
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            pool.Give(size);
        }
    }

    /// <summary>Bytes handed out first come first served; one larger than the whole pool waits for all of it.</summary>
    private sealed class Pool(long bytes)
    {
        private readonly LinkedList<(long Size, TaskCompletionSource<bool> Turn)> _waiting = new();
        private readonly long _bytes = bytes;
        private long _free = bytes;

        public async Task<bool> TakeAsync(long size, CancellationToken cancellationToken)
        {
            size = Math.Min(size, _bytes);
            LinkedListNode<(long, TaskCompletionSource<bool>)> node;
            lock (_waiting)
            {
                if (_waiting.Count == 0 && _free >= size)
                {
                    _free -= size;
                    return true;
                }
                node = _waiting.AddLast((size, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)));
            }
            var turn = node.Value.Item2.Task;
            try
            {
                await turn.WaitAsync(MaxWait, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
                lock (_waiting)
                {
                    if (node.List is not null)
                    {
                        _waiting.Remove(node);
                        // Those behind it may fit now.
                        Serve();
                        return false;
                    }
                }
                // Its turn came just as it gave up: hand the bytes back.
                Give(size);
                return false;
            }
            return true;
        }

        public void Give(long size)
        {
            size = Math.Min(size, _bytes);
            lock (_waiting)
            {
                _free += size;
                Serve();
            }
        }

        private void Serve()
        {
            while (_waiting.First is { } first && _free >= first.Value.Size)
            {
                _free -= first.Value.Size;
                _waiting.RemoveFirst();
                first.Value.Turn.SetResult(true);
            }
        }
    }
}

using System.Buffers;
using System.Collections.Concurrent;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// The answers of recent reads, handed out again while no write has been committed since. Every
/// device of a station asks the same count every few seconds, and between two orders they would
/// otherwise have SQLite read the same lines again and again. An answer is tied to the database's
/// write generation: the first commit after it makes it stale, before that write's own answer goes
/// out. A change made to the file by another program (which the generation does not see) shows
/// after <see cref="MaxAge"/> at the latest.
/// </summary>
internal sealed class ReadCache(ServantoDatabase database, TimeProvider? clock = null)
{
    /// <summary>How long an answer is kept at most, whatever the generation says.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    /// <summary>The largest answer kept; larger ones are streamed and never held whole.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>About the memory all kept answers and their keys may take together; past it the cache starts afresh.</summary>
    public const long MaxTotalBytes = 16L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private long _totalBytes;

    /// <summary>From this size on, a kept answer's bytes lie in an array of the shared pool.</summary>
    public const int PooledFromBytes = 16 * 1024;

    /// <summary>
    /// One kept answer: the body as sent and the number of rows it holds. A large one lies in an
    /// array taken from the shared pool, so that a station's lines read afresh after every write do
    /// not cost a new array too large for the runtime's short-lived objects each time; the array
    /// goes back once the cache has let go of the answer and the last request sending it has
    /// released it. A small one (a count) is an array of its own, handed out without holds.
    /// </summary>
    internal sealed class Answer
    {
        private readonly byte[] _bytes;
        private readonly bool _pooled;

        /// <summary>The cache's own hold, and one for every request sending the body.</summary>
        private int _holds = 1;

        public Answer(long generation, long stamp, ReadOnlySpan<byte> body, long rows)
        {
            Generation = generation;
            Stamp = stamp;
            Rows = rows;
            Length = body.Length;
            _pooled = body.Length >= PooledFromBytes;
            _bytes = _pooled ? ArrayPool<byte>.Shared.Rent(body.Length) : new byte[body.Length];
            body.CopyTo(_bytes);
        }

        public long Generation { get; }

        public long Stamp { get; }

        public long Rows { get; }

        public int Length { get; }

        /// <summary>The body; only to be read between <see cref="TryGet"/> and <see cref="Release"/>.</summary>
        public ReadOnlyMemory<byte> Body => _bytes.AsMemory(0, Length);

        /// <summary>A hold for one more request, unless the array has gone back already.</summary>
        internal bool TryHold()
        {
            if (!_pooled)
            {
                return true;
            }

            int holds;
            do
            {
                holds = Volatile.Read(ref _holds);
                if (holds == 0)
                {
                    return false;
                }
            }
            while (Interlocked.CompareExchange(ref _holds, holds + 1, holds) != holds);
            return true;
        }

        /// <summary>Lets go of the answer: the request has sent it, or the cache no longer keeps it.</summary>
        public void Release()
        {
            if (_pooled && Interlocked.Decrement(ref _holds) == 0)
            {
                ArrayPool<byte>.Shared.Return(_bytes);
            }
        }
    }

    /// <summary>The generation to note before a read whose answer may be kept.</summary>
    public long Generation => database.Generation;

    /// <summary>A kept answer to send; the caller releases it (<see cref="Answer.Release"/>) once it is sent.</summary>
    public bool TryGet(string key, out Answer answer)
    {
        if (_answers.TryGetValue(key, out answer!)
            && answer.Generation == database.Generation
            && _clock.GetElapsedTime(answer.Stamp) < MaxAge
            && answer.TryHold())
        {
            return true;
        }
        answer = null!;
        return false;
    }

    /// <summary>Keeps an answer read under <paramref name="generation"/>, unless a write has ended since.</summary>
    public void Put(string key, long generation, ReadOnlySpan<byte> body, long rows)
    {
        if (body.Length > MaxAnswerBytes || generation != database.Generation)
        {
            return;
        }
        // Many small answers to many different queries weigh by their keys, not their bodies.
        long size = Size(key, body.Length);
        if (Interlocked.Add(ref _totalBytes, size) > MaxTotalBytes)
        {
            foreach (var kept in _answers)
            {
                if (_answers.TryRemove(kept))
                {
                    kept.Value.Release();
                }
            }
            Interlocked.Exchange(ref _totalBytes, size);
        }
        var answer = new Answer(generation, _clock.GetTimestamp(), body, rows);
        Answer? replaced = null;
        _answers.AddOrUpdate(key, answer, (_, previous) =>
        {
            replaced = previous;
            return answer;
        });
        if (replaced is not null)
        {
            Interlocked.Add(ref _totalBytes, -Size(key, replaced.Length));
            replaced.Release();
        }
    }

    private static long Size(string key, int bodyLength) => bodyLength + 2L * key.Length + 128;

    /// <summary>The key of a read: everything of the request that shapes its answer.</summary>
    public static string Key(RestQuery query, string? queryString, long offset, long? limit) =>
        string.Concat(query.Table.Name, queryString ?? "", "#", offset.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-", limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
}

using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Servanto.Server.Auth;

/// <summary>
/// Slows down wrong keys. Every address has a budget of <see cref="AllowedFailures"/> wrong keys
/// within <see cref="Window"/>, and all addresses together one of <see cref="AllowedFailuresInAll"/>;
/// past either, wrong keys are answered 429 for <see cref="HoldOff"/> instead of 401. The right key
/// is checked first and never counted here, so devices behind the same address as a guesser (a
/// shared NAT) keep working, and so do all devices while someone guesses from many addresses.
/// </summary>
/// <remarks>
/// Addresses are counted in a fixed table of buckets chosen by a hash of the address: its memory is
/// the same whatever number of addresses sends, and no address escapes counting. Two addresses that
/// share a bucket share a budget, which only makes guessing from either of them slower. IPv6
/// addresses are counted per /64 network, as one machine may hold a whole one.
/// </remarks>
public sealed class ApiKeyThrottle
{
    public const int AllowedFailures = 10;
    public const int AllowedFailuresInAll = 100;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan HoldOff = TimeSpan.FromMinutes(1);

    private const int BucketCount = 4096;

    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly int _perAddress;
    private readonly Budget _all;
    private readonly Budget[] _buckets = new Budget[BucketCount];
    // Per instance: which addresses share a bucket cannot be known, nor chosen, from outside.
    private readonly int _seed = Random.Shared.Next();

    public ApiKeyThrottle(ILogger logger, TimeProvider? time = null, int perAddress = AllowedFailures, int inAll = AllowedFailuresInAll)
    {
        _logger = logger;
        _time = time ?? TimeProvider.System;
        _perAddress = perAddress;
        _all = new Budget(inAll);
        for (var i = 0; i < _buckets.Length; i++)
        {
            _buckets[i] = new Budget(perAddress);
        }
    }

    private sealed class Budget(int allowed)
    {
        public readonly int Allowed = allowed;
        public int Failures;
        public DateTimeOffset WindowStart;
        public DateTimeOffset HeldUntil;

        /// <summary>Counts one wrong key; true when this one is past the budget and the hold-off starts.</summary>
        public bool Count(DateTimeOffset now)
        {
            if (now - WindowStart > Window)
            {
                WindowStart = now;
                Failures = 0;
            }
            Failures++;
            if (Failures <= Allowed || HeldUntil > now)
            {
                return false;
            }
            HeldUntil = now + HoldOff;
            Failures = 0;
            WindowStart = now;
            return true;
        }
    }

    /// <summary>
    /// Counts a wrong key from <paramref name="address"/>; answers the time it has to wait when a
    /// budget is used up (answer 429), or null when the wrong key is answered as such (401).
    /// </summary>
    public TimeSpan? Failed(IPAddress? address)
    {
        var now = _time.GetUtcNow();
        var bucket = address is null ? null : _buckets[Bucket(address)];
        var held = TimeSpan.Zero;
        // Both budgets count every wrong key, so that one held off cannot refill the other.
        lock (_all)
        {
            if (_all.Count(now))
            {
                _logger.LogWarning("{Count} wrong API keys within a minute from all addresses together; wrong keys are answered 429 for {Seconds} s",
                    _all.Allowed, (int)HoldOff.TotalSeconds);
            }
            held = Max(held, _all.HeldUntil - now);
        }
        if (bucket is not null)
        {
            lock (bucket)
            {
                if (bucket.Count(now))
                {
                    // Once per hold-off, and never the key that was tried.
                    _logger.LogWarning("{Count} wrong API keys from {Address} within a minute; its wrong keys are answered 429 for {Seconds} s",
                        _perAddress, address, (int)HoldOff.TotalSeconds);
                }
                held = Max(held, bucket.HeldUntil - now);
            }
        }
        return held > TimeSpan.Zero ? held : null;
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private int Bucket(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out var length);
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            length = 8;
        }
        var hash = new HashCode();
        hash.Add(_seed);
        hash.AddBytes(bytes[..length]);
        return (int)((uint)hash.ToHashCode() % BucketCount);
    }
}

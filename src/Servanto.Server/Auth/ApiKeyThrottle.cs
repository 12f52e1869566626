using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Servanto.Server.Auth;

/// <summary>
/// Holds off an address that keeps sending wrong keys: after <see cref="AllowedFailures"/> wrong
/// keys within <see cref="Window"/> it is answered 429 for <see cref="HoldOff"/>, whatever it
/// sends. A device with the right key never gets there; a script guessing keys gets ten guesses a
/// minute instead of thousands a second.
/// </summary>
public sealed class ApiKeyThrottle(ILogger logger, TimeProvider? time = null)
{
    public const int AllowedFailures = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan HoldOff = TimeSpan.FromMinutes(1);

    // Bounds the memory a flood of addresses can take; beyond it, entries that hold nobody off go.
    private const int MaxTracked = 10_000;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConcurrentDictionary<IPAddress, Entry> _entries = new();

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset WindowStart;
        public DateTimeOffset HeldUntil;
    }

    /// <summary>The time left while <paramref name="address"/> is held off, or null.</summary>
    public TimeSpan? HeldOff(IPAddress? address)
    {
        if (address is null || !_entries.TryGetValue(address, out var entry))
        {
            return null;
        }
        lock (entry)
        {
            var left = entry.HeldUntil - _time.GetUtcNow();
            return left > TimeSpan.Zero ? left : null;
        }
    }

    public void Failed(IPAddress? address)
    {
        if (address is null)
        {
            return;
        }
        var now = _time.GetUtcNow();
        if (_entries.Count >= MaxTracked)
        {
            foreach (var (key, old) in _entries)
            {
                if (old.HeldUntil <= now)
                {
                    _entries.TryRemove(key, out _);
                }
            }
        }
        var entry = _entries.GetOrAdd(address, _ => new Entry { WindowStart = now });
        lock (entry)
        {
            if (now - entry.WindowStart > Window)
            {
                entry.WindowStart = now;
                entry.Failures = 0;
            }
            entry.Failures++;
            if (entry.Failures >= AllowedFailures && entry.HeldUntil <= now)
            {
                entry.HeldUntil = now + HoldOff;
                entry.Failures = 0;
                entry.WindowStart = now;
                // Once per hold-off, and never the key that was tried.
                logger.LogWarning("{Count} wrong API keys from {Address} within a minute; its requests are answered 429 for {Seconds} s",
                    AllowedFailures, address, (int)HoldOff.TotalSeconds);
            }
        }
    }

    public void Succeeded(IPAddress? address)
    {
        // No IsEmpty check first: on an empty dictionary it takes every one of its locks, on every
        // request; a removal of an address that is not there takes none.
        if (address is not null)
        {
            _entries.TryRemove(address, out _);
        }
    }
}

using Servanto.Ui.Loop;

namespace Servanto.core;

/// <summary>What became of one attempt to send an outbox entry.</summary>
public readonly record struct OutboxOutcome(OutboxOutcome.Kinds Kind, string Why = "")
{
    public enum Kinds
    {
        /// <summary>The backend holds it now (or held it already): it leaves the outbox.</summary>
        Landed,

        /// <summary>The backend did not take it this time; it is sent again later, in its place.</summary>
        Later,

        /// <summary>The backend refused it for good; the same request would be refused again.</summary>
        Refused,
    }

    public static readonly OutboxOutcome Landed = new(Kinds.Landed);

    public static readonly OutboxOutcome Later = new(Kinds.Later);

    public static OutboxOutcome RefusedFor(string why) => new(Kinds.Refused, why);

    /// <summary>
    /// The rule for a response: a success or a duplicate key (the step was applied before, only
    /// its answer was lost) has landed; no answer, a server error, a key to fix (401, 403), a
    /// missing procedure (404: the caller takes the older way), a time-out (408), a body too large
    /// for now (413) and a busy backend (429) are tried again later; any other refusal is final.
    /// </summary>
    /// <summary>
    /// Whether a direct send failed for want of a working link (no answer, a server error, a
    /// time-out, a busy backend): the step goes into the outbox. Other refusals are told at once.
    /// </summary>
    public static bool NoLink(BackendResponse response) => !response.Success && response.Status is 0 or >= 500 or 408 or 429;

    public static OutboxOutcome Of(BackendResponse response)
    {
        if (response.Success)
        {
            return Landed;
        }

        return response.Status switch
        {
            0 or >= 500 or 401 or 403 or 404 or 408 or 413 or 429 => Later,
            409 when response.Error.Contains(BackendClient.DuplicateKeyCode, StringComparison.Ordinal) => Landed,
            _ => RefusedFor(response.Error),
        };
    }
}

/// <summary>
/// Sends the outbox's entries in the order they were made, as soon as the backend answers, with
/// no limit on the tries. An entry that must wait keeps every later one behind it, so the backend
/// sees the steps in the order they were taken; an entry refused for good steps aside, and only
/// the entries of its group wait behind it until staff deal with it.
/// </summary>
public sealed class OutboxSender
{
    /// <summary>The longest pause between two tries while the backend does not answer.</summary>
    public const double LongestPauseSeconds = 3;

    /// <summary>The first pause after the backend did not take an entry; each further one doubles, up to <see cref="LongestPauseSeconds"/>.</summary>
    public const double FirstPauseSeconds = 0.5;

    /// <summary>How often an empty outbox is looked at; entries added in the meantime also wake the sender.</summary>
    public const double IdleSeconds = 1;

    private readonly Outbox _outbox;
    private readonly BackendClient _client;
    private readonly Dictionary<string, Func<OutboxEntry, CancellationToken, Task<OutboxOutcome>>> _senders = new();
    private TaskCompletionSource _wake = new();

    public OutboxSender(Outbox outbox, BackendClient client)
    {
        _outbox = outbox;
        _client = client;
        outbox.Changed += () => _wake.TrySetResult();
    }

    /// <summary>Raised when an entry was refused for good, with the entry as it now stands.</summary>
    public event Action<OutboxEntry>? Refused;

    /// <summary>Raised when an entry landed.</summary>
    public event Action<OutboxEntry>? Landed;

    /// <summary>Names how entries of <paramref name="kind"/> are sent.</summary>
    public void Register(string kind, Func<OutboxEntry, CancellationToken, Task<OutboxOutcome>> send) => _senders[kind] = send;

    /// <summary>Sends for as long as <paramref name="token"/> lets it.</summary>
    public async Task Run(CancellationToken token)
    {
        double pause = FirstPauseSeconds;
        while (true)
        {
            var outcome = await SendWaiting(token);
            if (outcome == PassResult.Blocked)
            {
                await _client.Loop.Delay(pause, token);
                pause = Math.Min(LongestPauseSeconds, pause * 2);
                continue;
            }

            pause = FirstPauseSeconds;
            _wake = new TaskCompletionSource();
            await Task.WhenAny(_wake.Task, _client.Loop.Delay(IdleSeconds, token));
            token.ThrowIfCancellationRequested();
        }
    }

    public enum PassResult
    {
        /// <summary>Nothing is left that could be sent now.</summary>
        Done,

        /// <summary>An entry must wait for the backend, and the rest behind it.</summary>
        Blocked,
    }

    /// <summary>One pass over the waiting entries, in order.</summary>
    public async Task<PassResult> SendWaiting(CancellationToken token)
    {
        var stopped = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in _outbox.Entries.ToList())
        {
            if (entry.Refused.Length > 0)
            {
                stopped.Add(entry.Group);
                continue;
            }

            if (entry.Group.Length > 0 && stopped.Contains(entry.Group))
            {
                continue;
            }

            if (!_outbox.IsFor(_client.Address.Url))
            {
                // Made for another backend: sent only there, kept until the device is back on it.
                return PassResult.Blocked;
            }

            if (!_senders.TryGetValue(entry.Kind, out var send))
            {
                _client.Log.Error($"Outbox entry {entry.Id} of kind {entry.Kind} cannot be sent by this device; it is kept.");
                stopped.Add(entry.Group);
                continue;
            }

            var current = _outbox.Entries.FirstOrDefault(e => e.Id == entry.Id);
            if (current == null)
            {
                continue;
            }

            var outcome = await send(current, token);
            switch (outcome.Kind)
            {
                case OutboxOutcome.Kinds.Landed:
                    if (_outbox.Entries.Any(e => e.Id == entry.Id))
                    {
                        _outbox.Remove(current);
                    }

                    Landed?.Invoke(current);
                    break;
                case OutboxOutcome.Kinds.Refused:
                    _client.Log.Error($"Outbox entry {entry.Id} ({entry.Kind}) refused by the backend: {outcome.Why}");
                    var refused = _outbox.Refuse(current, outcome.Why.Length > 0 ? outcome.Why : "abgelehnt");
                    stopped.Add(entry.Group);
                    Refused?.Invoke(refused);
                    break;
                default:
                    return PassResult.Blocked;
            }
        }

        return PassResult.Done;
    }
}

namespace Servanto.core;

/// <summary>
/// The device's outbox with its sender, as the backend operations use it: each one puts in what
/// it could not send and names how entries of its kinds are sent.
/// </summary>
public sealed class DeviceOutbox
{
    private readonly BackendClient _client;

    public DeviceOutbox(Outbox store, BackendClient client)
    {
        Store = store;
        _client = client;
        Sender = new OutboxSender(store, client);
    }

    public Outbox Store { get; }

    public OutboxSender Sender { get; }

    /// <summary>Whether entries wait to be sent (refused ones, set aside, do not hold anything up).</summary>
    public bool HasWaiting => Store.Entries.Any(e => e.Refused.Length == 0);

    /// <summary>Puts a step into the outbox, on the disk before this returns; null when the file could not be written (told in the log).</summary>
    public OutboxEntry? Add(string kind, string group, IReadOnlyDictionary<string, string> fields, DateTime? taken = null)
    {
        try
        {
            return Store.Add(kind, group, taken ?? DateTime.UtcNow, fields, _client.Address.Url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _client.Log.Error($"The outbox {Store.FilePath} could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>The entries of one kind, refused ones included.</summary>
    public IEnumerable<OutboxEntry> OfKind(string kind) => Store.Entries.Where(e => e.Kind == kind);
}

using Servanto.core;

namespace Servanto.quotas;

/// <summary>What the quota check found.</summary>
public enum QuotaVerdict
{
    /// <summary>The pools let the order through (or the backend keeps no pools).</summary>
    Passed,

    /// <summary>A pool the order draws on is switched off or too low; the waiter was told why.</summary>
    Blocked,

    /// <summary>
    /// The backend could not be reached: the order fits the pools as they were read last (or no
    /// pools were read yet), which the backend has not confirmed.
    /// </summary>
    Unconfirmed,
}

/// <summary>The quota check a waiter terminal runs before it previews or sends an order.</summary>
public sealed class InventoryCheck(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
    /// <summary>What the bill preview says when the check could only use the pools read last.</summary>
    public const string UnconfirmedMessage = "Kontingent ohne Netz geprüft – nicht bestätigt";

    private InventoryPoolCollection? _lastRead;

    /// <summary>When the pools were read last (device time), or null before the first read.</summary>
    public DateTime? LastReadAt { get; private set; }

    /// <summary>The preview's line for an unconfirmed check, with the time of the pools it used.</summary>
    public string UnconfirmedLine() => LastReadAt is { } at
        ? UnconfirmedMessage + " (Stand " + at.ToString("HH:mm", App.Culture) + ")"
        : UnconfirmedMessage + " (noch kein Stand gelesen)";

    private const string PoolsWithMappings =
        "/rest/v1/inventory_pools?select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)";

    /// <summary>
    /// Answers through <paramref name="callback"/>, once, whether the order may be sent. It blocks only
    /// for a pool the order draws on that is switched off or too low, and then shows why; a backend
    /// that cannot be asked lets the order through, since the send itself will meet that failure.
    /// </summary>
    public async Task CheckInventory(List<Item> items, Action<bool>? callback, CancellationToken token)
    {
        bool answered = false;
        void Answer(bool ok)
        {
            answered = true;
            callback?.Invoke(ok);
        }

        try
        {
            var verdict = await Check(items, token);
            Answer(verdict != QuotaVerdict.Blocked);
        }
        catch (Exception e) when (!answered)
        {
            // Cut off by a station change (or by a fault of ours): not a block. The caller still
            // hears once, as after a backend that could not be asked; a send goes no further,
            // since its task ends here.
            Log.Warning("Quota check not finished, the order was not checked: " + e.Message);
            callback?.Invoke(true);
            throw;
        }
    }

    /// <summary>
    /// How long the pools read for the bill preview stand in for the send's own read of them, when
    /// the order sent is the one previewed. A bill is mostly sent a few seconds after it is shown.
    /// </summary>
    public double PreviewReuseSeconds { get; set; } = 30;

    private long _lastReadTick;

    /// <summary>The articles and counts of the last check the backend's pools let through, checked on <see cref="_lastRead"/>.</summary>
    private string? _passedLines;

    /// <summary>
    /// The check before a send. When the order is the one whose bill was just checked (the same
    /// articles and counts), the pools read then are checked again without asking the backend; any
    /// other order, a read older than <see cref="PreviewReuseSeconds"/>, or a check the backend did
    /// not confirm reads them afresh. The preview's read serves one send only.
    /// </summary>
    public async Task CheckBeforeSend(List<Item> items, Action<bool>? callback, CancellationToken token)
    {
        var previewed = _passedLines;
        _passedLines = null;
        if (previewed != null && previewed == Lines(items) && _lastRead is { } pools
            && Environment.TickCount64 - _lastReadTick <= PreviewReuseSeconds * 1000)
        {
            callback?.Invoke(Verdict(pools, items, unconfirmed: false, blocked: null) != QuotaVerdict.Blocked);
            return;
        }

        try
        {
            await CheckInventory(items, callback, token);
        }
        finally
        {
            _passedLines = null;
        }
    }

    /// <summary>What of an order a quota depends on: each article with its count, in any order of the lines.</summary>
    private static string Lines(List<Item> items) =>
        string.Join(";", items.Select(i => i.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + i.anzahl.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Order(StringComparer.Ordinal));

    /// <summary>
    /// The pools with their mappings as read last, by the check or by the waiter's buttons; whoever
    /// reads hands them on here, so that the buttons and the bill preview share one read.
    /// </summary>
    public event Action<InventoryPoolCollection>? PoolsRead;

    /// <summary>Reads the pools with their mappings; null when the backend could not be asked.</summary>
    public async Task<InventoryPoolCollection?> ReadPools(CancellationToken token) => (await Read(token)).Pools;

    private async Task<(InventoryPoolCollection? Pools, bool NoLink)> Read(CancellationToken token)
    {
        var response = await Client.Get(PoolsWithMappings, token);
        if (!response.Success)
        {
            Log.Warning($"Reading the quota pools failed: {response.Error}");
            bool noLink = OutboxOutcome.NoLink(response);
            if (noLink)
            {
                _noLinkTick = Environment.TickCount64;
            }

            return (null, noLink);
        }

        if (!BackendJson.TryReadArray<InventoryPoolCollection>(response.Body, out var collection))
        {
            return (null, false);
        }

        // A backend that cannot embed the mappings sends the pools bare; one further request fetches them all.
        if (collection.pools.Length > 0 && (collection.pools[0].inventory_mappings == null || collection.pools[0].inventory_mappings.Length == 0))
        {
            await AttachMappingsToPools(collection, token);
        }

        _lastRead = collection;
        LastReadAt = DateTime.Now;
        _lastReadTick = Environment.TickCount64;
        _noLinkTick = null;
        _reads++;
        PoolsRead?.Invoke(collection);
        return (collection, false);
    }

    /// <summary>
    /// How long after a read of the pools found no backend the bill preview checks on the pools read
    /// last without asking again: the send and the outbox still check the order on a fresh read.
    /// </summary>
    public double NoLinkSeconds { get; set; } = 3;

    /// <summary>When a read of the pools last found no backend (since the last read that worked), or null.</summary>
    private long? _noLinkTick;

    /// <summary>Reads of the pools that worked, so that a caller can tell whether a check read them afresh.</summary>
    private long _reads;

    /// <summary>
    /// The check for the bill preview: as <see cref="Check"/>, except that while a read a moment ago
    /// (within <see cref="NoLinkSeconds"/>) found no backend, the order is checked on the pools read
    /// last without asking again, and the bill says the check is not confirmed.
    /// </summary>
    public Task<QuotaVerdict> CheckPreview(List<Item> items, CancellationToken token)
    {
        long now = Environment.TickCount64;
        if (_noLinkTick is { } failed && now - failed <= NoLinkSeconds * 1000)
        {
            _passedLines = null;
            return Task.FromResult(Verdict(_lastRead, items, unconfirmed: true, blocked: null));
        }

        return Check(items, token);
    }

    /// <summary>How long one read of the pools serves the kept orders the outbox sends one after another.</summary>
    public double KeptReuseSeconds { get; set; } = 2;

    private InventoryPoolCollection? _keptRead;
    private long _keptReadTick;

    /// <summary>The kept orders that landed since <see cref="_keptRead"/> was taken; no station has deducted them in it.</summary>
    private readonly List<Item> _keptSince = new();

    /// <summary>
    /// The check before the outbox sends a kept order. Kept orders sent one after another share one
    /// read of the pools, taken for the first of them and no older than <see cref="KeptReuseSeconds"/>:
    /// each is checked on it together with the kept orders that landed since (<see cref="KeptSent"/>).
    /// Only a pass is taken from a shared read; a block there is made sure of on a fresh read before
    /// the order is refused.
    /// </summary>
    public async Task<QuotaVerdict> CheckKept(List<Item> items, CancellationToken token, Action<QuotaBlock>? blocked = null)
    {
        if (_keptRead is { } shared && !_keptAwaiting && Environment.TickCount64 - _keptReadTick <= KeptReuseSeconds * 1000
            && QuotaCheck.FirstBlock(shared.pools, [.. _keptSince, .. items]) == null)
        {
            _keptAwaiting = true;
            return QuotaVerdict.Passed;
        }

        _keptRead = null;
        _keptSince.Clear();
        long reads = _reads;
        var verdict = await Check(items, token, blocked);
        if (verdict == QuotaVerdict.Passed && _reads != reads && _lastRead is { } read)
        {
            _keptRead = read;
            _keptReadTick = _lastReadTick;
            _keptAwaiting = true;
        }

        return verdict;
    }

    /// <summary>
    /// Whether the kept order last passed on <see cref="_keptRead"/> has not landed (yet). The read is
    /// shared only along a run of kept orders that land: one that must wait is checked afresh when
    /// it is tried again, since the pools may have changed in the pause.
    /// </summary>
    private bool _keptAwaiting;

    /// <summary>Tells the check that a kept order it passed has landed: the kept orders after it are checked with it.</summary>
    public void KeptSent(List<Item> items)
    {
        if (_keptRead != null)
        {
            _keptSince.AddRange(items);
            _keptAwaiting = false;
        }
    }

    /// <summary>
    /// Checks the order against the pools as the backend holds them now. Without a link it is
    /// checked against the pools read last: a block there still blocks, a pass is unconfirmed. A
    /// backend that answers but cannot give the pools lets the order through, as before.
    /// </summary>
    /// <param name="blocked">Told the block instead of the toast saying why; null shows the toast.</param>
    public async Task<QuotaVerdict> Check(List<Item> items, CancellationToken token, Action<QuotaBlock>? blocked = null)
    {
        _passedLines = null;
        var (collection, noLink) = await Read(token);
        var verdict = Verdict(collection ?? (noLink ? _lastRead : null), items, unconfirmed: collection == null && noLink, blocked);
        if (collection != null && verdict == QuotaVerdict.Passed)
        {
            _passedLines = Lines(items);
        }

        if (collection == null && !noLink)
        {
            Log.Warning("Quota check skipped");
        }

        return verdict;
    }

    private QuotaVerdict Verdict(InventoryPoolCollection? pools, List<Item> items, bool unconfirmed, Action<QuotaBlock>? blocked)
    {
        if (pools != null && QuotaCheck.FirstBlock(pools.pools, items) is { } b)
        {
            if (blocked != null)
            {
                blocked(b);
            }
            else
            {
                Toast(b.Message, b.Seconds);
            }

            return QuotaVerdict.Blocked;
        }

        return unconfirmed ? QuotaVerdict.Unconfirmed : QuotaVerdict.Passed;
    }

    /// <summary>Gives every pool of <paramref name="col"/> its mappings from one request for all of them; a failure leaves the pools as they were.</summary>
    public async Task AttachMappingsToPools(InventoryPoolCollection col, CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/inventory_mappings", token);
        if (!response.Success)
        {
            Log.Warning($"Loading the quota mappings failed: {response.Error}");
            return;
        }

        if (!BackendJson.TryReadArray<InventoryMappingCollection>(response.Body, out var mappings))
        {
            return;
        }

        foreach (var pool in col.pools)
        {
            pool.inventory_mappings = mappings.mappings.Where(m => m.pool_id == pool.id).ToArray();
        }
    }
}

using Servanto.core;

namespace Servanto.quotas;

/// <summary>The quota check a waiter terminal runs before it previews or sends an order.</summary>
public sealed class InventoryCheck(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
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
            await CheckInventoryC(items, Answer, token);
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

    private InventoryPoolCollection? _latest;
    private long _latestAt;

    /// <summary>The articles and counts of the last check that let its order through, on <see cref="_latest"/>.</summary>
    private string? _passedLines;

    /// <summary>
    /// The check before a send. When the order is the one whose bill was just checked (the same
    /// articles and counts), the pools read then are checked again without asking the backend; any
    /// other order, or a read older than <see cref="PreviewReuseSeconds"/>, reads them afresh. The
    /// preview's read serves one send only.
    /// </summary>
    public async Task CheckBeforeSend(List<Item> items, Action<bool>? callback, CancellationToken token)
    {
        var previewed = _passedLines;
        _passedLines = null;
        if (previewed != null && previewed == Lines(items) && _latest is { } pools
            && Environment.TickCount64 - _latestAt <= PreviewReuseSeconds * 1000)
        {
            var block = QuotaCheck.FirstBlock(pools.pools, items);
            if (block is { } b)
            {
                Toast(b.Message, b.Seconds);
            }

            callback?.Invoke(block == null);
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
    public async Task<InventoryPoolCollection?> ReadPools(CancellationToken token)
    {
        var response = await Client.Get(PoolsWithMappings, token);
        if (!response.Success)
        {
            Log.Warning($"Reading the quota pools failed: {response.Error}");
            return null;
        }

        if (!BackendJson.TryReadArray<InventoryPoolCollection>(response.Body, out var collection))
        {
            return null;
        }

        // A backend that cannot embed the mappings sends the pools bare; one further request fetches them all.
        if (collection.pools.Length > 0 && (collection.pools[0].inventory_mappings == null || collection.pools[0].inventory_mappings.Length == 0))
        {
            await AttachMappingsToPools(collection, token);
        }

        _latest = collection;
        _latestAt = Environment.TickCount64;
        PoolsRead?.Invoke(collection);
        return collection;
    }

    private async Task CheckInventoryC(List<Item> items, Action<bool> callback, CancellationToken token)
    {
        _passedLines = null;
        var collection = await ReadPools(token);
        if (collection == null || collection.pools.Length == 0)
        {
            if (collection == null)
            {
                Log.Warning("Quota check skipped");
            }
            else
            {
                _passedLines = Lines(items);
            }

            callback(true);
            return;
        }

        var block = QuotaCheck.FirstBlock(collection.pools, items);
        if (block is { } b)
        {
            Toast(b.Message, b.Seconds);
            callback(false);
            return;
        }

        _passedLines = Lines(items);
        callback(true);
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

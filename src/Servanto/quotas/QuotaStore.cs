using Servanto.core;

namespace Servanto.quotas;

/// <summary>
/// The store operations of the quota screens. A station change does not cancel them: a save cut
/// off between its requests would leave a pool half written.
/// </summary>
public sealed class QuotaStore(ServantoApp app, BackendClient client, InventoryCheck inventory) : BackendOperation(app, client)
{
    /// <summary>
    /// How often a pool is read and written at most when its stock keeps changing between the read
    /// and the conditional write. Every miss means that another deduction landed in between.
    /// </summary>
    public const int StockWriteAttempts = 20;

    private const string PoolsTable = "/rest/v1/inventory_pools";
    private const string MappingsTable = "/rest/v1/inventory_mappings";

    private static string PoolById(uint poolId) => PoolsTable + "?id=eq." + JsonBody.FormatInteger(poolId);

    private static string MappingsOfPool(uint poolId) => MappingsTable + "?pool_id=eq." + JsonBody.FormatInteger(poolId);

    /// <summary>Starts loading the station's pools; the callback receives them, or null when they could not be loaded.</summary>
    public void GetInventoryPools(string station, Action<InventoryPoolCollection?>? callback) =>
        Tasks.Start(token => GetInventoryPoolsC(station, callback, token));

    /// <summary>
    /// The station's pools in ascending id, each with its mappings. A failed or unreadable answer
    /// gives null rather than an empty list: the screen must not tell staff that no pools exist
    /// when it merely could not ask.
    /// </summary>
    public async Task GetInventoryPoolsC(string station, Action<InventoryPoolCollection?>? callback, CancellationToken token)
    {
        var response = await Client.Get(PoolsTable + "?station=eq." + BackendClient.Encode(station)
            + "&select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)&order=id.asc", token);
        if (!response.Success)
        {
            Log.Warning($"Loading the quota pools failed: {response.Error}");
            callback?.Invoke(null);
            return;
        }

        if (!BackendJson.TryReadArray<InventoryPoolCollection>(response.Body, out var collection))
        {
            Log.Warning("Loading the quota pools failed: the answer is not a list of pools.");
            callback?.Invoke(null);
            return;
        }

        if (collection.pools.Length > 0 && collection.pools[0].inventory_mappings.Length == 0)
        {
            await inventory.AttachMappingsToPools(collection, token);
        }

        callback?.Invoke(collection);
    }

    /// <summary>Starts creating a pool with its mappings; the callback receives how far the save got.</summary>
    public void CreateInventoryPool(string name, int stock, bool isActive, string station, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback) =>
        Tasks.Start(token => CreateInventoryPoolC(name, stock, isActive, station, mappings, callback, token));

    /// <summary>
    /// Creates the pool, then all its mappings in one request. A pool whose mappings could not be
    /// stored is removed again, so that a failed save leaves nothing behind that a second attempt
    /// would duplicate.
    /// </summary>
    public async Task CreateInventoryPoolC(string name, int stock, bool isActive, string station, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback, CancellationToken token)
    {
        string body = new JsonBody().BeginArray().BeginObject()
            .Text("name", name).Integer("stock", stock).Bool("is_active", isActive).Text("station", station)
            .EndObject().EndArray().ToString();
        var response = await Client.Post(PoolsTable, body, token, returnRepresentation: true);
        if (!response.Success
            || !BackendJson.TryReadArray<InventoryPoolCollection>(response.Body, out var created)
            || created.pools.Length == 0)
        {
            Log.Warning($"Creating the quota pool '{name}' failed: {(response.Success ? "no pool came back" : response.Error)}");
            callback?.Invoke(PoolSave.PoolFailed);
            return;
        }

        uint id = created.pools[0].id;
        if (mappings is { Count: > 0 } && await InsertMappingsC(id, mappings, token) == null)
        {
            var removed = await Client.Delete(PoolById(id), token);
            if (!removed.Success)
            {
                Log.Error($"Quota pool {id} '{name}' stays without its mappings: removing it failed ({removed.Error})");
            }

            callback?.Invoke(PoolSave.MappingsFailed);
            return;
        }

        callback?.Invoke(PoolSave.Saved);
    }

    /// <summary>Stores all <paramref name="mappings"/> of the pool in one request; answers the new rows, or null when that failed.</summary>
    public async Task<InventoryMappingItem[]?> InsertMappingsC(uint poolId, List<InventoryMappingItem> mappings, CancellationToken token)
    {
        var body = new JsonBody().BeginArray();
        foreach (var m in mappings)
        {
            body.BeginObject().Integer("pool_id", poolId).Integer("item_id", m.item_id).Integer("amount", m.amount).EndObject();
        }

        var response = await Client.Post(MappingsTable, body.EndArray().ToString(), token, returnRepresentation: true);
        if (!response.Success)
        {
            Log.Warning($"Storing the mappings of quota pool {poolId} failed: {response.Error}");
            return null;
        }

        if (!BackendJson.TryReadArray<InventoryMappingCollection>(response.Body, out var stored) || stored.mappings.Length != mappings.Count)
        {
            Log.Warning($"Storing the mappings of quota pool {poolId}: the answer does not list the stored mappings");
            return null;
        }

        return stored.mappings;
    }

    /// <summary>Starts changing a pool and replacing its mappings; the callback receives how far the save got.</summary>
    public void UpdateInventoryPool(uint poolId, string name, int? stock, bool isActive, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback) =>
        Tasks.Start(token => UpdateInventoryPoolC(poolId, name, stock, isActive, mappings, callback, token));

    /// <summary>
    /// Changes name, stock and active state (the station stays), then replaces the mappings as a
    /// whole. The new set is stored before the old one is removed, so a failure on the way leaves
    /// the pool with its old mappings, or with both sets, and never without any: a pool without
    /// mappings would let every order through. The old set is told from the new by its ids, which
    /// the backend hands out in rising order; a second save after a failure removes what the first
    /// one left.
    /// </summary>
    public async Task UpdateInventoryPoolC(uint poolId, string name, int? stock, bool isActive, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback, CancellationToken token)
    {
        // No stock given: the pool keeps the one it has, with every deduction since the editor opened.
        string body = PoolEdit.Body(name, stock, isActive);
        var response = await Client.Patch(PoolById(poolId), body, token);
        if (!response.Success)
        {
            Log.Warning($"Updating quota pool {poolId} failed: {response.Error}");
            callback?.Invoke(PoolSave.PoolFailed);
            return;
        }

        string old = MappingsOfPool(poolId);
        if (mappings is { Count: > 0 })
        {
            var stored = await InsertMappingsC(poolId, mappings, token);
            if (stored == null)
            {
                callback?.Invoke(PoolSave.MappingsFailed);
                return;
            }

            old += "&id=lt." + JsonBody.FormatInteger(stored.Min(m => m.id));
        }

        var removed = await Client.Delete(old, token);
        if (!removed.Success)
        {
            Log.Warning($"Removing the old mappings of quota pool {poolId} failed: {removed.Error}");
            callback?.Invoke(PoolSave.MappingsFailed);
            return;
        }

        callback?.Invoke(PoolSave.Saved);
    }

    /// <summary>
    /// Starts storing a pool's stock; the callback, when given, receives whether it was stored.
    /// <paramref name="shown"/> is the stock the person saw when typing the new one (see
    /// <see cref="UpdateInventoryPoolStockC"/>).
    /// </summary>
    public void UpdateInventoryPoolStock(uint poolId, int stock, Action<bool>? callback = null, int? shown = null) =>
        Tasks.Start(token => UpdateInventoryPoolStockC(poolId, stock, callback, token, shown));

    /// <summary>
    /// Stores the stock. Given the stock that was shown, the write holds only while the pool still
    /// has it: stations deduct from the pool while staff type, and a plain write of the typed
    /// number would wipe out every deduction that landed since the row was loaded. When the stock
    /// has moved, the change typed (new minus shown) is applied to the stock the pool has now.
    /// </summary>
    public async Task UpdateInventoryPoolStockC(uint poolId, int stock, Action<bool>? callback, CancellationToken token, int? shown = null)
    {
        if (shown is not { } seen)
        {
            await PatchPool(poolId, b => b.Integer("stock", stock), $"Storing the stock of quota pool {poolId}", callback, token);
            return;
        }

        long change = (long)stock - seen;
        int expected = seen;
        for (int attempt = 0; attempt < StockWriteAttempts; attempt++)
        {
            long wanted = expected + change;
            if (wanted is > int.MaxValue or < int.MinValue)
            {
                Log.Warning($"Storing the stock of quota pool {poolId} failed: {wanted} is out of range");
                callback?.Invoke(false);
                return;
            }

            string body = new JsonBody().BeginArray().BeginObject().Integer("stock", (int)wanted).EndObject().EndArray().ToString();
            var response = await Client.Send(HttpMethod.Patch, PoolById(poolId) + "&stock=eq." + JsonBody.FormatInteger(expected), body, token,
                returnRepresentation: true);
            if (!response.Success || !BackendJson.TryReadArray<InventoryPoolCollection>(response.Body, out var changed))
            {
                Log.Warning($"Storing the stock of quota pool {poolId} failed: {(response.Success ? "the answer is not a list of pools" : response.Error)}");
                callback?.Invoke(false);
                return;
            }

            if (changed.pools.Length > 0)
            {
                callback?.Invoke(true);
                return;
            }

            var now = await Client.Get(PoolById(poolId) + "&select=id,stock", token);
            if (!now.Success || !BackendJson.TryReadArray<InventoryPoolCollection>(now.Body, out var current) || current.pools.Length == 0)
            {
                Log.Warning($"Storing the stock of quota pool {poolId} failed: its stock could not be read again ({(now.Success ? "no such pool" : now.Error)})");
                callback?.Invoke(false);
                return;
            }

            expected = current.pools[0].stock;
        }

        Log.Warning($"Storing the stock of quota pool {poolId} failed: it kept changing under {StockWriteAttempts} attempts");
        callback?.Invoke(false);
    }

    /// <summary>Starts switching a pool on or off; the callback, when given, receives whether it was stored.</summary>
    public void UpdateInventoryPoolActive(uint poolId, bool isActive, Action<bool>? callback = null) =>
        Tasks.Start(token => UpdateInventoryPoolActiveC(poolId, isActive, callback, token));

    public Task UpdateInventoryPoolActiveC(uint poolId, bool isActive, Action<bool>? callback, CancellationToken token) =>
        PatchPool(poolId, b => b.Bool("is_active", isActive),
            $"Switching quota pool {poolId} {(isActive ? "on" : "off")}", callback, token);

    /// <summary>One change of a pool row: <paramref name="member"/> writes the one member to store.</summary>
    private async Task PatchPool(uint poolId, Action<JsonBody> member, string what, Action<bool>? callback, CancellationToken token)
    {
        var json = new JsonBody().BeginArray().BeginObject();
        member(json);
        string body = json.EndObject().EndArray().ToString();
        var response = await Client.Patch(PoolById(poolId), body, token);
        if (!response.Success)
        {
            Log.Warning($"{what} failed: {response.Error}");
        }

        callback?.Invoke(response.Success);
    }

    /// <summary>Starts deleting a pool; the backend removes its mappings with it.</summary>
    public void DeleteInventoryPool(uint poolId, Action<bool>? callback) =>
        Tasks.Start(token => DeleteInventoryPoolC(poolId, callback, token));

    public async Task DeleteInventoryPoolC(uint poolId, Action<bool>? callback, CancellationToken token)
    {
        var response = await Client.Delete(PoolById(poolId), token);
        if (!response.Success)
        {
            Log.Warning($"Deleting quota pool {poolId} failed: {response.Error}");
        }

        callback?.Invoke(response.Success);
    }
}

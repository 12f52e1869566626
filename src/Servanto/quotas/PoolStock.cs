using Servanto.backend;
using Servanto.core;

namespace Servanto.quotas;

/// <summary>
/// The two ways staff change a pool's stock by hand, each answered with the stock the backend then
/// holds, so that the screen shows the stored number and not the typed one:
/// a count (the stock is what was counted, stored as typed; deductions after it apply on top) and
/// a delivery (an amount added to whatever the stock is now, deductions since the list was loaded
/// included).
/// </summary>
public sealed class PoolStock(SupabaseManager supabase)
{
    private const string PoolsTable = "/rest/v1/inventory_pools";

    private static string PoolById(uint poolId) => PoolsTable + "?id=eq." + JsonBody.FormatInteger(poolId);

    /// <summary>Starts storing a counted stock; <paramref name="done"/> receives the stored stock, or null when it was not stored.</summary>
    public void StartCount(uint poolId, int counted, Action<int?> done) =>
        supabase.QuotaTasks.Start(async token => done(await Count(poolId, counted, token)));

    /// <summary>Starts adding a delivery; <paramref name="done"/> receives the stock after it, or null when it was not stored.</summary>
    public void StartDelivery(uint poolId, int amount, int shown, Action<int?> done) =>
        supabase.QuotaTasks.Start(async token => done(await Deliver(poolId, amount, shown, token)));

    public async Task<int?> Count(uint poolId, int counted, CancellationToken token)
    {
        var answer = await supabase.Send(HttpMethod.Patch, PoolById(poolId), StockBody(counted), token, returnRepresentation: true);
        return StockOf(answer, poolId, "Storing the counted stock");
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the stock as it is in the backend. The write holds only
    /// while the pool has the stock it was computed from (starting from the one on screen); a miss
    /// means a station deducted meanwhile, and the sum is computed again from the stock read back.
    /// </summary>
    public async Task<int?> Deliver(uint poolId, int amount, int shown, CancellationToken token)
    {
        int expected = shown;
        for (int attempt = 0; attempt < SupabaseManager.StockWriteAttempts; attempt++)
        {
            long wanted = (long)expected + amount;
            if (wanted > int.MaxValue)
            {
                supabase.App.Log.Warning($"Adding a delivery to quota pool {poolId} failed: {wanted} is out of range");
                return null;
            }

            var answer = await supabase.Send(HttpMethod.Patch, PoolById(poolId) + "&stock=eq." + JsonBody.FormatInteger(expected),
                StockBody((int)wanted), token, returnRepresentation: true);
            if (!answer.Success || !BackendJson.TryReadArray<InventoryPoolCollection>(answer.Body, out var changed))
            {
                supabase.App.Log.Warning($"Adding a delivery to quota pool {poolId} failed: {(answer.Success ? "the answer is not a list of pools" : answer.Error)}");
                return null;
            }

            if (changed.pools.Length > 0)
            {
                return changed.pools[0].stock;
            }

            var now = await supabase.Get(PoolById(poolId) + "&select=id,stock", token);
            if (StockOf(now, poolId, "Reading the stock for a delivery") is not { } current)
            {
                return null;
            }

            expected = current;
        }

        supabase.App.Log.Warning($"Adding a delivery to quota pool {poolId} failed: its stock kept changing under {SupabaseManager.StockWriteAttempts} attempts");
        return null;
    }

    /// <summary>A counted stock as typed: a whole number from 0, blanks around it allowed.</summary>
    public static bool TryReadCount(string? text, out int count) =>
        int.TryParse((text ?? "").Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out count)
        && count >= 0;

    /// <summary>A delivered amount as typed: a whole number above 0.</summary>
    public static bool TryReadDelivery(string? text, out int amount) => TryReadCount(text, out amount) && amount > 0;

    private static string StockBody(int stock) =>
        new JsonBody().BeginArray().BeginObject().Integer("stock", stock).EndObject().EndArray().ToString();

    private int? StockOf(BackendResponse answer, uint poolId, string what)
    {
        if (answer.Success && BackendJson.TryReadArray<InventoryPoolCollection>(answer.Body, out var pools) && pools.pools.Length > 0)
        {
            return pools.pools[0].stock;
        }

        supabase.App.Log.Warning($"{what} of quota pool {poolId} failed: {(answer.Success ? "no such pool in the answer" : answer.Error)}");
        return null;
    }
}

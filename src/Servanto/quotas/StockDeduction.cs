namespace Servanto.core;

/// <summary>Stock deduction after a printed ticket: the backend procedure, and table updates when it fails.</summary>
public sealed partial class SupabaseManager
{
    /// <summary>
    /// How often a pool is read and written at most when its stock keeps changing between the read
    /// and the conditional write. Every miss means that another deduction landed in between, so
    /// this covers a ticket of many lines on one pool with a few stations deducting at once.
    /// </summary>
    public const int StockWriteAttempts = 20;

    private Servanto.Ui.Loop.TaskGroup? _stockTasks;

    /// <summary>
    /// The running deductions. They are kept apart from <see cref="Controller.Tasks"/>: a ticket
    /// marked printed must have its stock deducted even when the station is changed at that moment,
    /// which cancels every other task of this controller.
    /// </summary>
    public Servanto.Ui.Loop.TaskGroup StockTasks => _stockTasks ??= new Servanto.Ui.Loop.TaskGroup(App.Loop);

    /// <summary>How often a deduction for an order line is sent at most when no answer comes back.</summary>
    public const int DeductAttempts = 3;

    /// <summary>Pause before the second attempt; each later one waits that much longer again.</summary>
    public const double DeductRetrySeconds = 2;

    /// <summary>Starts one deduction and returns at once; nothing waits for it.</summary>
    public void StartDeductStock(uint itemId, int amount, uint? lineId = null) =>
        StockTasks.Start(token => DeductStock(itemId, amount, token, lineId));

    /// <summary>
    /// Lowers every pool mapped to the article by the mapping's amount times <paramref name="amount"/>.
    /// Given the order line, the backend applies the deduction once per line, so a call whose
    /// answer was lost is sent again. The table updates are used only where the backend has no
    /// such procedure (404): after any other failure the procedure may well have been applied.
    /// </summary>
    public async Task DeductStock(uint itemId, int amount, CancellationToken token, uint? lineId = null)
    {
        const string procedure = "/rest/v1/rpc/deduct_order_item_stock";
        if (lineId is { } line)
        {
            string once = new JsonBody().BeginObject()
                .Integer("p_item_id", itemId)
                .Integer("p_quantity", amount)
                .Integer("p_line_id", line)
                .EndObject().ToString();
            for (int attempt = 1; ; attempt++)
            {
                var answer = await Post(procedure, once, token);
                if (answer.Success)
                {
                    return;
                }

                if (answer.Status == 404)
                {
                    // A backend whose procedure knows no order line: the plain call below.
                    break;
                }

                if (answer.Status is >= 400 and < 500 || attempt == DeductAttempts)
                {
                    Log.Error($"Stock for article {itemId} (line {line}) not deducted: {answer.Error}");
                    return;
                }

                Log.Warning($"deduct_order_item_stock for line {line} failed ({answer.Error}); sending it again");
                await App.Loop.Delay(DeductRetrySeconds * attempt, token);
            }
        }

        string body = new JsonBody().BeginObject()
            .Integer("p_item_id", itemId)
            .Integer("p_quantity", amount)
            .EndObject().ToString();
        var response = await Post(procedure, body, token);
        if (response.Success)
        {
            return;
        }

        if (response.Status != 404)
        {
            // Not repeated, not done by hand: without the line the backend cannot tell a repeat.
            Log.Error($"Stock for article {itemId} not deducted: {response.Error}");
            return;
        }

        Log.Warning($"deduct_order_item_stock is missing ({response.Error}); deducting through the pool table");
        await DeductStockFallback(itemId, amount, token);
    }

    /// <summary>
    /// The deduction by plain table requests. Each write is conditional on the stock that was read
    /// (filtered on both id and stock), so a deduction that lands in between makes the write change
    /// nothing instead of being overwritten; the pool is then read again and the write repeated.
    /// </summary>
    public async Task DeductStockFallback(uint itemId, int amount, CancellationToken token)
    {
        var mappingsResponse = await Get("/rest/v1/inventory_mappings?item_id=eq." + JsonBody.FormatInteger(itemId), token);
        if (!mappingsResponse.Success
            || !BackendJson.TryReadArray<InventoryMappingCollection>(mappingsResponse.Body, out var mappings))
        {
            return;
        }

        foreach (var mapping in mappings.mappings)
        {
            int deduction = unchecked(mapping.amount * amount);
            await DeductFromPool(mapping.pool_id, deduction, token);
        }
    }

    private async Task DeductFromPool(uint poolId, int deduction, CancellationToken token)
    {
        string pool = "/rest/v1/inventory_pools?id=eq." + JsonBody.FormatInteger(poolId);
        for (int attempt = 1; attempt <= StockWriteAttempts; attempt++)
        {
            var read = await Get(pool, token);
            if (!read.Success
                || !BackendJson.TryReadArray<InventoryPoolCollection>(read.Body, out var pools)
                || pools.pools.Length == 0)
            {
                return;
            }

            int stock = pools.pools[0].stock;
            int newStock = unchecked(stock - deduction);
            string body = new JsonBody().BeginArray().BeginObject().Integer("stock", newStock).EndObject().EndArray().ToString();
            var write = await Send(HttpMethod.Patch, pool + "&stock=eq." + JsonBody.FormatInteger(stock), body, token, returnRepresentation: true);
            if (!write.Success)
            {
                // Not repeated: a write whose answer was lost may still have been applied, and a
                // repeat would then deduct twice.
                Log.Warning($"Stock of pool {poolId} not lowered by {deduction}: {write.Error}");
                return;
            }

            if (!BackendJson.TryReadArray<InventoryPoolCollection>(write.Body, out var changed))
            {
                Log.Warning($"Stock of pool {poolId}: the answer to the update is not a list of pools");
                return;
            }

            if (changed.pools.Length > 0)
            {
                return;
            }

            // Another deduction came first. A short pause of random length keeps deductions that
            // met on this pool from meeting again on the next round.
            await App.Loop.Delay(Random.Shared.NextDouble() * 0.02 * attempt, token);
        }

        Log.Error($"Stock of pool {poolId} not lowered by {deduction}: it kept changing during {StockWriteAttempts} attempts");
    }
}

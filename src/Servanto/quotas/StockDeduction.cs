using Servanto.core;

namespace Servanto.quotas;

/// <summary>
/// Stock deduction after a printed ticket: the backend procedure, or table updates where the
/// backend has none. A station change does not cancel a deduction: a ticket marked printed must
/// have its stock deducted even when the station is changed at that moment.
/// </summary>
public sealed class StockDeduction : BackendOperation
{
    private readonly DeviceOutbox _outbox;

    public StockDeduction(ServantoApp app, BackendClient client, DeviceOutbox outbox)
        : base(app, client)
    {
        _outbox = outbox;
        outbox.Sender.Register(Kind, SendKept);
    }

    /// <summary>A deduction of an order line that could not land yet.</summary>
    public const string Kind = "abzug";

    private const string Procedure = "deduct_order_item_stock";

    /// <summary>How often a deduction for an order line is sent at most when no answer comes back.</summary>
    public const int DeductAttempts = 3;

    /// <summary>Pause before the second attempt; each later one waits that much longer again.</summary>
    public const double DeductRetrySeconds = 2;

    /// <summary>Given the order line, the backend applies the deduction once per line, so a call whose answer was lost is sent again.</summary>
    public static readonly RepeatPolicy DeductOnce = new(DeductAttempts, DeductRetrySeconds, GrowingPause: true, RepeatSafety.AppliedOnce);

    /// <summary>How a backend takes a deduction, newest first.</summary>
    public enum DeductionWay
    {
        /// <summary>The procedure with the order line: applied once however often it arrives.</summary>
        OncePerLine,

        /// <summary>An older procedure without the line, which cannot tell a repeat and is sent once.</summary>
        Plain,

        /// <summary>No procedure: the pools are read and written conditionally.</summary>
        ByTable,
    }

    /// <summary>Starts one deduction and returns at once; nothing waits for it.</summary>
    public void Start(uint itemId, int amount, uint? lineId = null) =>
        Tasks.Start(token => DeductStock(itemId, amount, token, lineId));

    /// <summary>
    /// The newest way the backend offers; without an order line only the plain call or the table
    /// updates come into question. A backend that could not be asked gets the call it would have
    /// got first: the call meets the same failure, and the next deduction asks again.
    /// </summary>
    public async Task<DeductionWay> WayOfDeducting(bool withLine, CancellationToken token)
    {
        var offers = Client.Capabilities;
        if (withLine && await offers.Offers(Procedure, ["p_item_id", "p_quantity", "p_line_id"], token) != false)
        {
            return DeductionWay.OncePerLine;
        }

        return await offers.Offers(Procedure, ["p_item_id", "p_quantity"], token) != false ? DeductionWay.Plain : DeductionWay.ByTable;
    }

    /// <summary>
    /// Lowers every pool mapped to the article by the mapping's amount times <paramref name="amount"/>,
    /// the way the backend offers.
    /// </summary>
    public async Task DeductStock(uint itemId, int amount, CancellationToken token, uint? lineId = null)
    {
        var body = new JsonBody().BeginObject().Integer("p_item_id", itemId).Integer("p_quantity", amount);
        switch (await WayOfDeducting(lineId != null, token))
        {
            case DeductionWay.OncePerLine:
                uint line = lineId!.Value;
                var once = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + Procedure, body.Integer("p_line_id", line).EndObject().ToString(),
                    DeductOnce, token);
                if (!once.Success)
                {
                    Log.Error($"Stock for article {itemId} (line {line}) not deducted: {once.Error}");
                    if (OutboxOutcome.Of(once).Kind == OutboxOutcome.Kinds.Later)
                    {
                        // The line makes it once-only, so the outbox may send it for as long as it takes.
                        Keep(itemId, amount, line);
                    }
                    else
                    {
                        Toast($"Bestand von Artikel {itemId} nicht abgezogen – bitte im Kontingent prüfen", 5f);
                    }
                }

                return;
            case DeductionWay.Plain:
                // Not repeated, not done by hand: without the line the backend cannot tell a repeat.
                var plain = await Client.Post("/rest/v1/rpc/" + Procedure, body.EndObject().ToString(), token);
                if (!plain.Success)
                {
                    Log.Error($"Stock for article {itemId} not deducted: {plain.Error}");
                }

                return;
            default:
                Log.Warning($"{Procedure} is missing; deducting through the pool table");
                await DeductStockFallback(itemId, amount, token);
                return;
        }
    }

    /// <summary>Puts a deduction into the outbox, beside the mark of the ticket its line was printed on.</summary>
    public void Keep(uint itemId, int amount, uint lineId, string group = "")
    {
        var fields = new Dictionary<string, string>
        {
            ["artikel"] = JsonBody.FormatInteger(itemId),
            ["anzahl"] = JsonBody.FormatInteger(amount),
            ["zeile"] = JsonBody.FormatInteger(lineId),
        };
        if (_outbox.Add(Kind, group, fields) == null)
        {
            Toast($"Bestand von Artikel {itemId} nicht abgezogen – bitte im Kontingent prüfen", 5f);
        }
    }

    /// <summary>One try of a kept deduction; a backend that has lost the once-only procedure since gets the older way, once.</summary>
    private async Task<OutboxOutcome> SendKept(OutboxEntry entry, CancellationToken token)
    {
        uint itemId = uint.Parse(entry["artikel"], System.Globalization.CultureInfo.InvariantCulture);
        int amount = int.Parse(entry["anzahl"], System.Globalization.CultureInfo.InvariantCulture);
        uint line = uint.Parse(entry["zeile"], System.Globalization.CultureInfo.InvariantCulture);
        if (await WayOfDeducting(withLine: true, token) != DeductionWay.OncePerLine)
        {
            await DeductStock(itemId, amount, token);
            return OutboxOutcome.Landed;
        }

        var body = new JsonBody().BeginObject().Integer("p_item_id", itemId).Integer("p_quantity", amount).Integer("p_line_id", line).EndObject();
        return OutboxOutcome.Of(await Client.Post("/rest/v1/rpc/" + Procedure, body.ToString(), token));
    }

    /// <summary>
    /// The deduction by plain table requests. Each write is conditional on the stock that was read
    /// (filtered on both id and stock), so a deduction that lands in between makes the write change
    /// nothing instead of being overwritten; the pool is then read again and the write repeated.
    /// </summary>
    public async Task DeductStockFallback(uint itemId, int amount, CancellationToken token)
    {
        var mappingsResponse = await Client.Get("/rest/v1/inventory_mappings?item_id=eq." + JsonBody.FormatInteger(itemId), token);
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
        for (int attempt = 1; attempt <= QuotaStore.StockWriteAttempts; attempt++)
        {
            var read = await Client.Get(pool, token);
            if (!read.Success
                || !BackendJson.TryReadArray<InventoryPoolCollection>(read.Body, out var pools)
                || pools.pools.Length == 0)
            {
                return;
            }

            int stock = pools.pools[0].stock;
            int newStock = unchecked(stock - deduction);
            string body = new JsonBody().BeginArray().BeginObject().Integer("stock", newStock).EndObject().EndArray().ToString();
            var write = await Client.Send(HttpMethod.Patch, pool + "&stock=eq." + JsonBody.FormatInteger(stock), body, token, returnRepresentation: true);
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

        Log.Error($"Stock of pool {poolId} not lowered by {deduction}: it kept changing during {QuotaStore.StockWriteAttempts} attempts");
    }
}

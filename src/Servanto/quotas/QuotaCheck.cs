using System.Globalization;
using Servanto.core;
using Servanto.backend;

namespace Servanto.quotas;

/// <summary>Why an order may not be sent: the toast the waiter sees and how long it stays.</summary>
public readonly record struct QuotaBlock(string Message, float Seconds);

/// <summary>
/// Decides whether an order fits the stock pools. Pure arithmetic over what the backend answered;
/// the request side lives in <see cref="SupabaseManager.CheckInventory"/>.
/// </summary>
public static class QuotaCheck
{
    /// <summary>
    /// Units of <paramref name="pool"/> the order takes: over every line and every mapping of the
    /// pool to the line's article, count times amount. Two mappings of one article both count.
    /// </summary>
    public static int RequiredAmount(InventoryPoolItem pool, IReadOnlyList<Item> items)
    {
        int required = 0;
        var mappings = pool.inventory_mappings ?? [];
        foreach (var item in items)
        {
            foreach (var mapping in mappings)
            {
                if (mapping != null && mapping.item_id == item.id)
                {
                    required = unchecked(required + unchecked((int)item.anzahl * mapping.amount));
                }
            }
        }

        return required;
    }

    /// <summary>The first pool in the given order that blocks the order, as its toast; null when every pool lets it pass.</summary>
    public static QuotaBlock? FirstBlock(IEnumerable<InventoryPoolItem> pools, IReadOnlyList<Item> items)
    {
        foreach (var pool in pools)
        {
            if (pool == null)
            {
                continue;
            }

            int required = RequiredAmount(pool, items);
            if (required <= 0)
            {
                continue;
            }

            if (!pool.is_active)
            {
                return new QuotaBlock(pool.name + " ist gesperrt!", 3f);
            }

            if (pool.stock >= required)
            {
                continue;
            }

            string stock = pool.stock.ToString(CultureInfo.InvariantCulture);
            string need = required.ToString(CultureInfo.InvariantCulture);
            return new QuotaBlock($"Nur noch {stock}x {pool.name} verfügbar!\n({need}x für Bestellung benötigt)", 3.5f);
        }

        return null;
    }
}

using Servanto.core;

namespace Servanto.closing;

/// <summary>
/// The money rules a till closing counts by, the same as the backend's closing procedure: a line
/// is worth its price in cents times its quantity, a voucher nothing; a paid order is one booked to
/// its waiter, which is any order that no tab entry names and whose table does not carry a tab's
/// name (the device writes that name into the table before the entry lands).
/// </summary>
public static class TillMoney
{
    /// <summary>What the device writes into an order's table for a tab: "7 (Aufg: NAME)".</summary>
    public const string TabMarker = " (Aufg: ";

    public static decimal LineAmount(Bill line) => Amount(line.itemPreis, line.itemAnzahl, line.itemGutschein);

    public static decimal Amount(float price, long quantity, bool voucher) =>
        voucher ? 0m : Math.Round((decimal)price, 2, MidpointRounding.AwayFromZero) * quantity;

    public static bool IsTabTable(string tisch) => tisch.Contains(TabMarker, StringComparison.Ordinal);
}

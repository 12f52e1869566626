using System.Globalization;
using Servanto.core;

namespace Servanto.tabs;

/// <summary>
/// The question before a tab is billed: the name and the sum the bill will show, so the person at
/// the counter knows what the guest is about to pay before anything is printed or marked paid.
/// </summary>
public static class TabSettlementQuestion
{
    public const string Yes = "Ja, abrechnen";
    public const string No = "Abbrechen";

    /// <summary>The sum as the bill adds it up: vouchers are printed but cost nothing.</summary>
    public static decimal Total(IEnumerable<Bill> lines) =>
        lines.Where(l => !l.itemGutschein).Sum(l => (decimal)l.itemPreis * l.itemAnzahl);

    public static string Text(string name, IEnumerable<Bill> lines, CultureInfo culture) =>
        name + ": " + Money.Text(Total(lines), culture) + " abrechnen?";

    /// <summary>True when the device has no dialog to ask with or the person pressed the go-ahead.</summary>
    public static Task<bool> Ask(ServantoApp app, string name, IEnumerable<Bill> lines, CancellationToken token) =>
        app.Get<Confirmation>() is { } confirmation
            ? confirmation.AskAsync(Text(name, lines, app.Culture), Yes, No, token)
            : Task.FromResult(true);
}

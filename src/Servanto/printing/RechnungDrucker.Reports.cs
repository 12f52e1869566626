using Servanto.core;

namespace Servanto.printing;

/// <summary>The printed reports: the recap and the waiters' settlement.</summary>
public sealed partial class RechnungDrucker
{
    /// <summary>
    /// The plugin reported a connection and no disconnect since. Only the plugin's reports change it,
    /// whichever screen is shown.
    /// </summary>
    public bool Connected { get; private set; }

    /// <summary>Prints the recap; <paramref name="list"/> holds one entry per station and article in print order.</summary>
    public bool PrintRecap(List<Item> list, string? period = null) =>
        Send(RecapLayout.Build(list, App.Require<FestInfo>().festName, now(), period));

    public bool PrintMasterRecap(
        IReadOnlyDictionary<string, HashSet<string>> waiterData,
        IReadOnlyDictionary<string, float> waiterTotals,
        IReadOnlyDictionary<string, Dictionary<string, uint>> waiterVouchers,
        IReadOnlyDictionary<string, uint> voucherData,
        SettlementLayout.SinceClosing? since = null,
        string? period = null) =>
        Send(SettlementLayout.Build(waiterData, waiterTotals, waiterVouchers, voucherData, now(), App.Culture, since, period));

    public const string ReportLostMessage = "Bericht nicht vollständig gedruckt – Drucker prüfen und erneut drucken";

    /// <summary>
    /// Sends a laid-out document as one receipt; false, with the toast, when no printer is
    /// connected. A report the printer loses on the way says so when the printer has told.
    /// </summary>
    private bool Send(List<PrintCall> calls)
    {
        var p = plugin;
        if (!IsPrinterConnected() || p == null)
        {
            App.Require<Notify>().Show(NotConnectedMessage, 3f);
            return false;
        }

        p.BeginReceipt();
        Play(p, calls);
        p.EndReceipt(outcome =>
        {
            if (outcome != Servanto.Printer.ReceiptOutcome.Printed)
            {
                Log.Warning($"A report did not come out whole ({outcome}).");
                App.Require<Notify>().Show(ReportLostMessage, 4f);
            }
        });
        return true;
    }
}

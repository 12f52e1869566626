using Servanto.Printer;

namespace Servanto.printing;

public partial class RechnungDrucker
{
    /// <summary>
    /// Prints a laid-out document as one receipt and answers what became of it:
    /// <see cref="ReceiptOutcome.Printed"/> only once the printer has taken all of it. The closings
    /// are stored before they print, so the caller says on screen when a receipt did not come out.
    /// </summary>
    public Task<ReceiptOutcome> PrintConfirmed(List<PrintCall> calls)
    {
        var p = plugin;
        if (p == null || !IsPrinterConnected())
        {
            return Task.FromResult(ReceiptOutcome.NotConnected);
        }

        p.BeginReceipt();
        Play(p, calls);
        var outcome = new TaskCompletionSource<ReceiptOutcome>();
        p.EndReceipt(o => outcome.TrySetResult(o));
        return outcome.Task;
    }
}

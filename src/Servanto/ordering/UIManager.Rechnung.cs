using Servanto.core;
using Servanto.Ui;
using Servanto.backend;
using Servanto.quotas;

namespace Servanto.ordering;

/// <summary>The bill preview and the controls that send the previewed order.</summary>
public sealed partial class UIManager
{
    /// <summary>The bill panel.</summary>
    public Node? rechnung;

    /// <summary>The total on the bill panel.</summary>
    public Text? rechnungPreis;

    /// <summary>
    /// The order as last previewed: the lines' own records, in display order, so that a send
    /// transmits them as they are when the send control is used. Kept until the next preview or until it is stored.
    /// </summary>
    public List<Item> items = new();

    /// <summary>Bound to the bill control: collects the order, checks the quotas, then validates and shows the bill.</summary>
    public void ShowRechnung()
    {
        var order = new List<Item>();
        foreach (var line in OrderLines())
        {
            order.Add(line.CurrentItem());
        }

        if (order.Count == 0)
        {
            return;
        }

        var supabase = App.Require<SupabaseManager>();
        supabase.Tasks.Start(async token =>
        {
            QuotaVerdict verdict;
            try
            {
                verdict = await supabase.Inventory.CheckPreview(order, token);
            }
            catch (Exception)
            {
                // Cut off by a station change: no block, but nothing confirmed either. The waiter
                // still gets the preview they asked for.
                Preview(QuotaVerdict.Unconfirmed);
                throw;
            }

            Preview(verdict);
        });

        void Preview(QuotaVerdict verdict)
        {
            if (verdict != QuotaVerdict.Blocked && !IsDestroyed)
            {
                ShowQuotaNote(verdict == QuotaVerdict.Unconfirmed ? supabase.Inventory.UnconfirmedLine() : "");
                ShowRechnungInternal();
            }
        }
    }

    /// <summary>The line on the bill and the tab notice saying that the quotas could not be confirmed.</summary>
    public Text? KontingentHinweis;

    /// <inheritdoc cref="KontingentHinweis"/>
    public Text? AufgKontingentHinweis;

    /// <summary>Shows <paramref name="note"/> on both previews, or hides the line when it is empty.</summary>
    private void ShowQuotaNote(string note)
    {
        foreach (var text in new[] { KontingentHinweis, AufgKontingentHinweis })
        {
            if (text != null)
            {
                text.Value = note;
                text.Node.SetActive(note.Length > 0);
            }
        }
    }

    /// <summary>Builds <see cref="items"/> from the lines, checks waiter, table and tab name, and shows the bill or the tab notice.</summary>
    public void ShowRechnungInternal()
    {
        items.Clear();
        var lines = OrderLines();
        foreach (var line in lines)
        {
            if (line.hasExtra)
            {
                line.item.gutschein = line.isGutschein?.IsOn ?? line.item.gutschein;
                line.item.zusatz = line.extraText?.Text ?? line.item.zusatz;
            }

            items.Add(line.item);
        }

        string name = kellnerName?.Text ?? "";
        App.Require<KellnerManager>().kellner = name;
        var notify = App.Require<Notify>();
        if (name.Length == 0)
        {
            notify.Show("Kellner Name fehlt", 2f);
            return;
        }

        if (lines.Count == 0)
        {
            return;
        }

        if ((tischnummer?.Text ?? "").Length == 0)
        {
            notify.Show("Tischnummer fehlt", 2f);
            return;
        }

        if (getAufschreibenName().Length > 0)
        {
            ShowAufgNotify();
            return;
        }

        if (isAufschreibenActiveAndEmpty())
        {
            notify.Show("Aufschreiben Name fehlt", 2f);
            return;
        }

        rechnung?.SetActive(true);
        float total = SupabaseManager.OrderAmount(items);
        if (rechnungPreis != null)
        {
            rechnungPreis.Value = RechnungText(total);
        }
    }

    /// <summary>The total as the bill shows it: two decimals in the device's number format and " €" (12,50 € on a German device).</summary>
    public string RechnungText(float total) => Money.Text(total, App.Culture);

    public void HideRechnung() => rechnung?.SetActive(false);

    /// <summary>Bound to the send controls of the bill panel and of the tab notice.</summary>
    public void SendBestellung()
    {
        App.Require<KellnerManager>().SendBestellung(GetTischnummer(), items);
    }

    /// <summary>Clears the order screen after a successful send.</summary>
    public void FinishSendBestellung()
    {
        // A stored order kept here would go out again on the next send, booked a second time.
        items.Clear();
        ClearBestellung();
        HideRechnung();
        HideAufgNotify();
    }
}

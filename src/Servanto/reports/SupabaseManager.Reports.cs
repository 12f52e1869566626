using System.Globalization;
using Servanto.reports;

namespace Servanto.core;

/// <summary>
/// The reports' reads: every order line (and waiter and tab entry) page by page, the recap, the
/// settlement, the overview's figures and the order browser's requests.
/// </summary>
public sealed partial class SupabaseManager
{
    /// <summary>
    /// Rows asked for per request. A Supabase project answers at most its "Max rows" (1000 unless
    /// raised), so a report that read everything in one request would miss the rest without a word.
    /// </summary>
    public int ReportPageSize = 1000;

    public const string RecapFailedMessage = "Zusammenfassung konnte nicht geladen werden";
    public const string SettlementFailedMessage = "Abrechnung konnte nicht geladen werden";

    /// <summary>
    /// Reads every row of <paramref name="pathAndQuery"/> (path, "?", select and filters) in
    /// ascending <c>id</c> order, one page per request, and hands each page on as it arrives. A page
    /// shorter than a full one ends the read. A backend may cap pages below what was asked for; the
    /// first page tells, so a short first page is taken as the cap and one more request confirms the
    /// end. Answers null, or the error that ended the read (nothing of a failed read may be used).
    /// </summary>
    public async Task<string?> ReadPages<TCollection, TRow>(string pathAndQuery, Func<TCollection, TRow[]> rows,
        Action<TRow[]> onPage, CancellationToken token) where TCollection : class
    {
        int limit = Math.Max(1, ReportPageSize);
        int full = limit;
        long offset = 0;
        string joiner = pathAndQuery.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        while (true)
        {
            var response = await Get(pathAndQuery + joiner + "order=id.asc&limit=" + limit.ToString(CultureInfo.InvariantCulture)
                + "&offset=" + offset.ToString(CultureInfo.InvariantCulture), token);
            if (!response.Success)
            {
                return response.Error;
            }

            if (!BackendJson.TryReadArray<TCollection>(response.Body, out var collection))
            {
                return "the answer is not a list of rows";
            }

            var page = rows(collection);
            if (page.Length == 0)
            {
                return null;
            }

            onPage(page);
            if (page.Length < full)
            {
                if (offset != 0)
                {
                    return null;
                }

                full = page.Length;
            }

            offset += page.Length;
        }
    }

    /// <summary>Every order line of <paramref name="select"/>'s columns, page by page.</summary>
    public Task<string?> ReadAllLines(string select, Action<Bill[]> onPage, CancellationToken token) =>
        ReadPages<BillCollection, Bill>("/rest/v1/bestellungen?select=" + select, c => c.bills, onPage, token);

    public Task<string?> ReadAllKellner(Action<kellner[]> onPage, CancellationToken token) =>
        ReadPages<KellnerCollection, kellner>("/rest/v1/kellner?select=name,geld", c => c.kellner, onPage, token);

    public void GetRecap() => Tasks.Start(GetRecapC);

    /// <summary>Sums every stored order line per station and article and prints the recap.</summary>
    public async Task GetRecapC(CancellationToken token)
    {
        var totals = new RecapTotals();
        var error = await ReadAllLines("itemName,itemAnzahl,itemStation,id", page =>
        {
            foreach (var line in page)
            {
                totals.Add(line);
            }
        }, token);
        if (error != null)
        {
            Log.Error("Recap failed: " + error);
            App.Get<Notify>()?.Show(RecapFailedMessage, 3f);
            return;
        }

        var list = totals.ToItems(App.Culture);
        Log.Log("<color=cyan>[RECAP]</color> Printing " + list.Count.ToString(CultureInfo.InvariantCulture) + " unique items grouped by station.");
        PrintReport(d => d.PrintRecap(list));
    }

    public void GetKellner() => Tasks.Start(KellnerMoney);

    /// <summary>Counts every waiter's vouchers per station from the order lines, takes their booked money, and prints the settlement.</summary>
    public async Task KellnerMoney(CancellationToken token)
    {
        // Lines first, then the waiters' money: a booked total overwrites the 0 a waiter's first line
        // put in, which comes to the same as reading the money first, and the lines need not be kept.
        var totals = new SettlementTotals();
        var linesError = await ReadAllLines("kellner,itemStation,itemName,itemAnzahl,itemPreis,itemGutschein,id", page =>
        {
            foreach (var line in page)
            {
                totals.AddLine(line);
            }
        }, token);
        // The waiters are read whatever came of the lines; only a complete pair is printed.
        var waitersError = await ReadAllKellner(page =>
        {
            foreach (var row in page)
            {
                totals.AddKellner(row);
            }
        }, token);
        if (linesError != null || waitersError != null)
        {
            Log.Error("Settlement failed: " + (linesError ?? waitersError));
            App.Get<Notify>()?.Show(SettlementFailedMessage, 3f);
            return;
        }

        PrintReport(d => d.PrintMasterRecap(totals.WaiterData, totals.WaiterTotals, totals.WaiterVouchers, totals.VoucherData));
    }

    private void PrintReport(Action<printing.RechnungDrucker> print)
    {
        if (rechnungsDrucker == null)
        {
            App.Get<Notify>()?.Show(printing.RechnungDrucker.NotConnectedMessage, 3f);
            return;
        }

        print(rechnungsDrucker);
    }
}

/// <summary>The overview's read.</summary>
public sealed partial class SupabaseManager
{
    /// <summary>
    /// Reads the waiters' money, the open tab entries and every order line, page by page, and sums
    /// them up. Null, with <paramref name="error"/> set, when a read failed: figures of half the lines
    /// are never shown.
    /// </summary>
    public async Task<(OverviewFigures? Figures, string? Error)> ReadOverview(CancellationToken token)
    {
        var totals = new OverviewTotals();
        var error = await ReadAllKellner(page =>
        {
            foreach (var row in page)
            {
                totals.AddKellner(row);
            }
        }, token);
        error ??= await ReadPages<AufgeschriebenFullCollection, AufgeschriebenFull>("/rest/v1/aufschreibenItem?bezahlt=eq.false",
            c => c.aufgList, page =>
            {
                foreach (var entry in page)
                {
                    totals.AddOpenTab(entry);
                }
            }, token);
        error ??= await ReadAllLines("kellner,itemStation,itemName,itemAnzahl,itemPreis,itemGutschein,orderID,aufgenommen,id", page =>
        {
            foreach (var line in page)
            {
                totals.AddLine(line);
            }
        }, token);
        if (error != null)
        {
            Log.Error("Overview failed: " + error);
            return (null, error);
        }

        return (totals.Finish(App.Culture), null);
    }
}

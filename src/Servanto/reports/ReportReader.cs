using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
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
    /// raised), so a report that read everything in one request would miss the rest without a word;
    /// the read then goes on in pages of what the project answers.
    /// </summary>
    public int ReportPageSize = 50_000;

    public const string RecapFailedMessage = "Zusammenfassung konnte nicht geladen werden";
    public const string SettlementFailedMessage = "Abrechnung konnte nicht geladen werden";

    /// <summary>
    /// Reads every row of <paramref name="pathAndQuery"/> (path, "?", select and filters) in
    /// ascending <c>id</c> order, one page per request, and hands the rows on in chunks as they
    /// arrive. A page shorter than a full one ends the read. A backend may cap pages below what was
    /// asked for; the first page tells, so a short first page is taken as the cap and one more
    /// request confirms the end. Answers null, or the error that ended the read; rows handed on
    /// before a failure belong to a read that failed and must not be used.
    /// </summary>
    public async Task<string?> ReadPages<TRow>(string pathAndQuery, JsonTypeInfo<TRow> row, Action<TRow[]> onPage,
        CancellationToken token) where TRow : class
    {
        int limit = Math.Max(1, ReportPageSize);
        int full = limit;
        long offset = 0;
        string joiner = pathAndQuery.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var chunk = new List<TRow>(ChunkRows);
        while (true)
        {
            int count = 0;
            var error = await StreamRows(pathAndQuery + joiner + "order=id.asc&limit=" + limit.ToString(CultureInfo.InvariantCulture)
                + "&offset=" + offset.ToString(CultureInfo.InvariantCulture), row, r =>
            {
                count++;
                chunk.Add(r);
                if (chunk.Count == ChunkRows)
                {
                    onPage(chunk.ToArray());
                    chunk.Clear();
                }
            }, token);
            if (error != null)
            {
                return error;
            }

            if (chunk.Count > 0)
            {
                onPage(chunk.ToArray());
                chunk.Clear();
            }

            if (count == 0)
            {
                return null;
            }

            if (count < full)
            {
                if (offset != 0)
                {
                    return null;
                }

                full = count;
            }

            offset += count;
        }
    }

    /// <summary>Rows handed on at a time: a page's answer is read as it streams in and never held whole.</summary>
    private const int ChunkRows = 1000;

    /// <summary>
    /// One GET whose answer, a JSON array of rows, is read row by row as it arrives, so that a large
    /// page costs no more memory than a small one. Null on success, else the failure; never throws
    /// but for a cancellation of <paramref name="token"/>.
    /// </summary>
    private async Task<string?> StreamRows<TRow>(string pathAndQuery, JsonTypeInfo<TRow> row, Action<TRow> onRow, CancellationToken token)
        where TRow : class
    {
        token.ThrowIfCancellationRequested();
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.TrimEnd('/') + pathAndQuery, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return $"'{url}' is not an http(s) base URL";
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation("apikey", key);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                return $"status {status} {response.ReasonPhrase}";
            }

            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
            await foreach (var item in JsonSerializer.DeserializeAsyncEnumerable(body, row, timeout.Token))
            {
                if (item == null)
                {
                    return "the answer holds a row that is null";
                }

                onRow(item);
            }

            return null;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return $"no answer within {RequestTimeout.TotalSeconds:0} s";
        }
        catch (JsonException)
        {
            return "the answer is not a list of rows";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException or FormatException)
        {
            return e.Message;
        }
    }

    /// <summary>Every order line of <paramref name="select"/>'s columns, page by page.</summary>
    public Task<string?> ReadAllLines(string select, Action<Bill[]> onPage, CancellationToken token) =>
        ReadPages("/rest/v1/bestellungen?select=" + select, ServantoJsonContext.Default.Bill, onPage, token);

    public Task<string?> ReadAllKellner(Action<kellner[]> onPage, CancellationToken token) =>
        ReadPages("/rest/v1/kellner?select=name,geld", ServantoJsonContext.Default.kellner, onPage, token);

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
        error ??= await ReadPages("/rest/v1/aufschreibenItem?bezahlt=eq.false", ServantoJsonContext.Default.AufgeschriebenFull, page =>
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

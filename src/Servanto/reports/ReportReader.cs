using System.Globalization;
using Servanto.core;
using Servanto.printing;

namespace Servanto.reports;

/// <summary>
/// The reports' reads: every order line (and waiter and tab entry) page by page, the recap, the
/// settlement and the overview's figures.
/// </summary>
/// <param name="printer">The printer the recap and the settlement go to, as the screen layout set it.</param>
public sealed class ReportReader(ServantoApp app, BackendClient client, Func<RechnungDrucker?> printer) : BackendOperation(app, client)
{
    private readonly Func<RechnungDrucker?> _printer = printer;

    public const string RecapFailedMessage = "Zusammenfassung konnte nicht geladen werden";
    public const string SettlementFailedMessage = "Abrechnung konnte nicht geladen werden";

    /// <summary>Every order line of <paramref name="select"/>'s columns, page by page.</summary>
    public Task<string?> ReadAllLines(string select, Action<Bill[]> onPage, CancellationToken token) =>
        Client.ReadPages("/rest/v1/bestellungen?select=" + select, ServantoJsonContext.Default.Bill, onPage, token);

    public Task<string?> ReadAllKellner(Action<kellner[]> onPage, CancellationToken token) =>
        Client.ReadPages("/rest/v1/kellner?select=name,geld", ServantoJsonContext.Default.kellner, onPage, token);

    /// <summary>The day the printed reports are of (1 for the first, see <see cref="EventDay"/>); null for the whole event.</summary>
    public int? Day { get; set; }

    public void GetRecap() => Tasks.Start(GetRecapC);

    /// <summary>Sums every stored order line per station and article and prints the recap.</summary>
    public async Task GetRecapC(CancellationToken token)
    {
        var totals = new RecapTotals();
        var (day, error) = await SelectDay(Day, token);
        error ??= await ReadAllLines("itemName,itemAnzahl,itemStation,id" + (day != null ? ",orderID,tisch,abschluss" : ""), page =>
        {
            foreach (var line in page)
            {
                if (day == null || day.Holds(line))
                {
                    totals.Add(line);
                }
            }
        }, token);
        if (error != null)
        {
            Log.Error("Recap failed: " + error);
            Toast(RecapFailedMessage, 3f);
            return;
        }

        var list = totals.ToItems(App.Culture);
        // A station shown as cards has no printer to hand it to: its screen shows the recap.
        if (App.Get<Servanto.station.KitchenDisplay>() is { Active: true } display && _printer()?.IsPrinterConnected() != true)
        {
            display.ShowRecap(list);
            return;
        }

        Log.Log("<color=cyan>[RECAP]</color> Printing " + list.Count.ToString(CultureInfo.InvariantCulture) + " unique items grouped by station.");
        PrintReport(d => d.PrintRecap(list, day?.Day.Caption));
    }

    public void GetKellner() => Tasks.Start(KellnerMoney);

    /// <summary>Counts every waiter's vouchers per station from the order lines, takes their booked money, and prints the settlement.</summary>
    public async Task KellnerMoney(CancellationToken token)
    {
        // Lines first, then the waiters' money: a booked total overwrites the 0 a waiter's first line
        // put in, which comes to the same as reading the money first, and the lines need not be kept.
        var totals = new SettlementTotals();
        var (day, dayError) = await SelectDay(Day, token);
        if (dayError != null)
        {
            Log.Error("Settlement failed: " + dayError);
            Toast(dayError == NoDaysMessage ? dayError : SettlementFailedMessage, 3f);
            return;
        }

        // A day's SUMME is what its closings hold: each waiter's paid lines of the day, the desks apart.
        var dayMoney = new Dictionary<string, decimal>(StringComparer.Ordinal);
        var linesError = await ReadAllLines("kellner,itemStation,itemName,itemAnzahl,itemPreis,itemGutschein,id" + (day != null ? ",orderID,tisch,abschluss" : ""), page =>
        {
            foreach (var line in page)
            {
                if (day == null)
                {
                    totals.AddLine(line);
                }
                else if (day.Holds(line))
                {
                    totals.AddLine(line);
                    dayMoney[line.kellner] = dayMoney.GetValueOrDefault(line.kellner)
                        + (day.IsTabOrder(line) ? 0m : Servanto.closing.TillMoney.Amount(line.itemPreis, line.itemAnzahl, line.itemGutschein));
                }
            }
        }, token);
        // The waiters are read whatever came of the lines; only a complete pair is printed.
        var waitersError = day != null ? null : await ReadAllKellner(page =>
        {
            foreach (var row in page)
            {
                totals.AddKellner(row);
            }
        }, token);
        foreach (var (waiter, money) in dayMoney)
        {
            totals.WaiterTotals[waiter] = (float)money;
        }
        // The money since each collector's last closing, where the backend keeps closings; a backend
        // without them prints the settlement as before, a failed read prints nothing.
        var closings = linesError == null && waitersError == null ? await new Servanto.closing.ClosingRequests(App, Client).Read(token) : null;
        var closingsError = closings?.Outcome is Servanto.closing.ClosingOutcome.Failed ? closings.Error : null;
        if (linesError != null || waitersError != null || closingsError != null)
        {
            Log.Error("Settlement failed: " + (linesError ?? waitersError ?? closingsError));
            Toast(SettlementFailedMessage, 3f);
            return;
        }

        // A past day's settlement has its own figures; the money since the last closing is today's.
        var since = closings?.Outcome == Servanto.closing.ClosingOutcome.Stored && day is not { Day.Open: false } ? SinceClosing(closings.Collectors) : null;
        if (day != null && since == null)
        {
            since = new SettlementLayout.SinceClosing(null, day.Desks.Select(d => (d.Key, d.Value.Money, d.Value.Orders)).ToList(), "SUMME");
        }
        PrintReport(d => d.PrintMasterRecap(totals.WaiterData, totals.WaiterTotals, totals.WaiterVouchers, totals.VoucherData, since, day?.Day.Caption));
    }

    private static SettlementLayout.SinceClosing SinceClosing(IReadOnlyList<Servanto.closing.OpenCollector> collectors) => new(
        collectors.Where(c => c.Kind == Servanto.closing.CollectorKind.Kellner).ToDictionary(c => c.Name, c => c.Booked, StringComparer.Ordinal),
        collectors.Where(c => c.Kind == Servanto.closing.CollectorKind.Deckel).Select(c => (c.Name, c.Booked, c.Orders)).ToList());

    private void PrintReport(Action<RechnungDrucker> print)
    {
        if (_printer() is not { } drucker)
        {
            Toast(RechnungDrucker.NotConnectedMessage, 3f);
            return;
        }

        print(drucker);
    }

    /// <summary>
    /// Reads the waiters' money, the open tab entries and every order line, page by page, and sums
    /// them up; with the till closings where the backend keeps them. Null, with the error set,
    /// when a read failed: figures of half the lines are never shown.
    /// </summary>
    /// <param name="dayNumber">One day of the event (1 for the first, see <see cref="EventDay"/>); null for the whole event.</param>
    public async Task<(OverviewFigures? Figures, string? Error)> ReadOverview(CancellationToken token, int? dayNumber = null)
    {
        var books = await ReadBooks(dayNumber != null, token);
        if (books.Error != null)
        {
            Log.Error("Overview failed: " + books.Error);
            return (null, books.Error);
        }

        var (day, dayError) = Select(dayNumber, books);
        if (dayError != null)
        {
            return (null, dayError);
        }

        // A day's export holds its own closings and its day closing; the whole event's holds every one.
        var totals = new OverviewTotals(day)
        {
            Closings = (books.Closings ?? []).Where(c => day == null || c.tag == day.Day.TagId).ToList(),
            DayClosings = (books.Days ?? []).Where(d => day == null || d.id == day.Day.TagId).ToList(),
        };
        string? error = null;
        if (day == null)
        {
            error = await ReadAllKellner(page =>
            {
                foreach (var row in page)
                {
                    totals.AddKellner(row);
                }
            }, token);
        }
        if (day != null)
        {
            foreach (var entry in books.Entries!.Where(e => !e.bezahlt))
            {
                totals.AddOpenTab(new AufgeschriebenFull { id = entry.id, name = entry.name, orderId = entry.orderId });
            }
        }
        else
        {
            error ??= await Client.ReadPages("/rest/v1/aufschreibenItem?bezahlt=eq.false", ServantoJsonContext.Default.AufgeschriebenFull, page =>
                {
                    foreach (var entry in page)
                    {
                        totals.AddOpenTab(entry);
                    }
                }, token);
        }
        error ??= await ReadAllLines("kellner,tisch,itemStation,itemName,itemAnzahl,itemPreis,itemGutschein,orderID,aufgenommen,id" + (day != null ? ",abschluss" : ""), page =>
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

    /// <summary>The lines of one day, read from the closings; null for the whole event.</summary>
    private async Task<(DaySelection? Day, string? Error)> SelectDay(int? number, CancellationToken token)
    {
        if (number == null)
        {
            return (null, null);
        }
        var books = await ReadBooks(true, token);
        return books.Error != null ? (null, books.Error) : Select(number, books);
    }

    private static (DaySelection? Day, string? Error) Select(int? number,
        (Servanto.closing.Kassenabschluss[]? Closings, Servanto.closing.Tagesabschluss[]? Days, Servanto.closing.ClosingTabEntry[]? Entries, string? Error) books)
    {
        if (number is not { } n)
        {
            return (null, null);
        }
        if (books.Days == null)
        {
            return (null, NoDaysMessage);
        }
        var days = EventDay.Of(books.Days);
        if (n < 1 || n > days.Count)
        {
            return (null, "Tag " + n.ToString(CultureInfo.InvariantCulture) + " gibt es nicht; die Veranstaltung hat Tag 1 bis "
                + days.Count.ToString(CultureInfo.InvariantCulture) + ".");
        }
        return (new DaySelection(days[n - 1], books.Closings!, books.Entries!), null);
    }

    public const string NoDaysMessage = "Dieses Backend kennt keine Tagesabschlüsse: die Zahlen gibt es nur für die ganze Veranstaltung.";

    /// <summary>The event's days, oldest first, the open one last; empty on a backend without day closings.</summary>
    public async Task<(List<EventDay> Days, string? Error)> ReadDays(CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/tagesabschluss?select=id,zeit,von&order=id.asc", token);
        if (response.Status is 400 or 404)
        {
            return ([], null);
        }
        if (!response.Success || Rows(response.Body, Servanto.closing.ClosingJson.Default.TagesabschlussArray) is not { } rows)
        {
            return ([], response.Success ? "Die Antwort ist keine Liste." : response.Error);
        }
        return (EventDay.Of(rows), null);
    }

    /// <summary>
    /// The closings, the day closings and (for a day) every tab entry with what the closings read of it; all
    /// null on a backend without closings (an older schema: 400 or 404), which has only the whole event.
    /// </summary>
    private async Task<(Servanto.closing.Kassenabschluss[]? Closings, Servanto.closing.Tagesabschluss[]? Days, Servanto.closing.ClosingTabEntry[]? Entries, string? Error)> ReadBooks(bool withEntries, CancellationToken token)
    {
        var closings = await Client.Get("/rest/v1/kassenabschluss?order=id.asc", token);
        if (closings.Status is 400 or 404)
        {
            return (null, null, null, null);
        }
        var days = closings.Success ? await Client.Get("/rest/v1/tagesabschluss?order=id.asc", token) : closings;
        var entries = new List<Servanto.closing.ClosingTabEntry>();
        string? paged = days.Success && withEntries
            ? await Client.ReadPages("/rest/v1/aufschreibenItem?select=id,name,orderId,bezahlt,geraet,summe,abschluss",
                Servanto.closing.ClosingJson.Default.ClosingTabEntry, page => entries.AddRange(page), token)
            : null;
        var k = Rows(closings.Body, Servanto.closing.ClosingJson.Default.KassenabschlussArray);
        var d = Rows(days.Body, Servanto.closing.ClosingJson.Default.TagesabschlussArray);
        if (!closings.Success || !days.Success || paged != null || k == null || d == null)
        {
            return (null, null, null, !closings.Success ? closings.Error : !days.Success ? days.Error : paged ?? "Die Antwort ist keine Liste.");
        }
        return (k, d, entries.ToArray(), null);
    }

    private static T[]? Rows<T>(string body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T[]> info)
    {
        try
        {
            return body.Length == 0 ? null : System.Text.Json.JsonSerializer.Deserialize(body, info);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}

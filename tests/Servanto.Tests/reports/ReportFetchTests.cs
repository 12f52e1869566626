/*
 * Stores a fixed set of 2,600 order lines in the embedded backend, runs the reports on a
 * ReportTerminal and compares the recorded printer calls with sums taken over the same plan. The
 * terminal's Wire sits between the device and the backend: it cuts long answers down to MaxRows,
 * injects failures and keeps a list of the requests, so the tests can check how a read was paged
 * as well as what was printed. Each test calls Store before it starts a terminal, and sets a fault
 * only once the terminal's start-up requests are done.
 */
using Servanto.core;
using Servanto.Tests.station;

namespace Servanto.Tests.reports;

/// <summary>The recap and the settlement read from the embedded backend over HTTP, through a gateway that caps every answer.</summary>
public sealed class ReportFetchTests : IClassFixture<StationBackend>
{
    private const int Lines = 2600;
    private readonly StationBackend _backend;

    /// <summary>
    /// xUnit builds a new instance for each test case while the fixture's backend lives on, so the
    /// data is emptied here. Money rows left by an earlier test would add to the sums of the
    /// settlement.
    /// </summary>
    public ReportFetchTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        _backend.Send(HttpMethod.Delete, "/rest/v1/kellner?id=gt.0", null);
    }

    /// <summary>
    /// 2,600 lines: line i goes to station Schank (even) or Küche (odd), article "A{i % 7}", waiter
    /// Anna, Ben or Cem by i % 3, quantity 1 + i % 4, a voucher on every fifth line.
    /// </summary>
    private static (uint Station, uint Article, uint Waiter, uint Anzahl, bool Voucher)[] Plan() =>
        Enumerable.Range(0, Lines).Select(i => ((uint)(i % 2), (uint)(i % 7), (uint)(i % 3), (uint)(1 + i % 4), i % 5 == 0)).ToArray();

    /// <summary>
    /// Plan's numbers index these two arrays: line i = 5 has station 1 and waiter 2, so Küche and
    /// Cem.
    /// </summary>
    private static readonly string[] Stations = ["Schank", "Küche"];
    private static readonly string[] Waiters = ["Anna", "Ben", "Cem"];

    private void Store()
    {
        var body = new JsonBody().BeginArray();
        int i = 0;
        foreach (var (s, a, w, n, v) in Plan())
        {
            // Three consecutive lines share an order number, so i = 0 to 2 make order 1 and the
            // last two lines make order 867. Article numbers start at 1 while the names start at
            // A0.
            body.BeginObject().Integer("orderID", 1 + i / 3).Text("kellner", Waiters[w]).Text("tisch", "1").Integer("itemId", 1 + a)
                .Text("itemName", "A" + a).Money("itemPreis", 2.5f).Text("itemKategorie", "K").Text("itemStation", Stations[s])
                .Integer("itemAnzahl", n).Text("itemZusatz", "").Bool("itemGutschein", v).Text("aufgenommen", "2026-07-06T18:00:00").EndObject();
            i++;
        }

        _backend.Send(HttpMethod.Post, "/rest/v1/bestellungen", body.EndArray().ToString());
        // The money rows deliberately don't match the lines: Cem has lines but no row here, and
        // Kim has a row but no lines. The settlement has to show both.
        _backend.Send(HttpMethod.Post, "/rest/v1/kellner",
            "[{\"name\":\"Anna\",\"geld\":101.5},{\"name\":\"Ben\",\"geld\":20},{\"name\":\"Kim\",\"geld\":12.25}]");
    }

    /// <summary>
    /// The cap is set after the constructor has waited for the start-up reads, so those ran under
    /// the default of 1000. ConnectPrinter empties the recorder at its end, so a test sees the
    /// calls of its own reports. The caller disposes the terminal.
    /// </summary>
    private ReportTerminal Terminal(int maxRows = 1000)
    {
        var t = new ReportTerminal(_backend.Url, StationBackend.Key);
        t.Wire.MaxRows = maxRows;
        t.ConnectPrinter();
        return t;
    }

    /// <summary>
    /// 2,600 lines under a cap of 1000 arrive as 1000, 1000 and 600, which is three requests; under
    /// 700 they arrive as three times 700 and then 500, which is four.
    /// </summary>
    [Theory]
    [InlineData(1000, 3)]
    // A project whose limit lies below the page asked for: the first short page is taken as the cap.
    [InlineData(700, 4)]
    public void Recap_over_more_lines_than_the_backend_answers_at_once_counts_every_line(int maxRows, int requests)
    {
        Store();
        using var t = Terminal(maxRows);
        // Requests made while the terminal started would otherwise be counted with the recap's.
        t.Wire.Sent.Clear();
        t.Run(t.Ui.RecapPress);

        // The keys are built as the printer shows them, with Küche spelled Kueche, for example
        // "--- Kueche --- A3". Two stations and seven articles give 14 keys.
        var expected = Plan().GroupBy(p => (p.Station, p.Article)).ToDictionary(g => $"--- {(g.Key.Station == 0 ? "Schank" : "Kueche")} --- A{g.Key.Article}",
            g => g.Sum(p => p.Anzahl));
        // Rebuilds the totals from the printed text: a heading sets the block for the article
        // lines after it, and "12   x A3" splits at " x " into the padded quantity and the name.
        var printed = new Dictionary<string, long>();
        string block = "";
        foreach (var text in t.Recorder.Texts)
        {
            if (text.StartsWith("--- ", StringComparison.Ordinal))
            {
                block = text;
            }
            else if (text.Contains(" x ", StringComparison.Ordinal))
            {
                var parts = text.Split(" x ");
                printed[block + " " + parts[1]] = long.Parse(parts[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Assert.Equal(expected.OrderBy(e => e.Key).Select(e => (e.Key, (long)e.Value)), printed.OrderBy(e => e.Key).Select(e => (e.Key, e.Value)));
        // Quantities run 1, 2, 3, 4 over and over, so 650 rounds of 10 make 6,500. A page skipped
        // or read twice would change this sum.
        Assert.Equal(Plan().Sum(p => p.Anzahl), printed.Values.Sum());
        var reads = t.Wire.Reads("/rest/v1/bestellungen?");
        Assert.Equal(requests, reads.Count);
        Assert.All(reads, r => Assert.Contains("order=id.asc&limit=50000&offset=", r));
        Assert.Equal("receipt begin", t.Recorder.Calls[0]);
        Assert.Equal(["cut", "receipt end"], t.Recorder.Calls[^2..]);
        Assert.Null(t.Toast);
    }

    [Fact]
    public void Settlement_over_more_lines_than_the_backend_answers_at_once_counts_every_voucher_and_keeps_the_waiter_without_lines()
    {
        Store();
        using var t = Terminal();
        t.Run(t.Ui.GetKellnerPress);

        var texts = t.Recorder.Texts;
        Assert.Equal(["KELLNER: ANNA", "KELLNER: BEN", "KELLNER: CEM", "KELLNER: KIM"], texts.Where(x => x.StartsWith("KELLNER", StringComparison.Ordinal)));
        Assert.Equal(["SUMME: 101,50 EUR", "SUMME: 20,00 EUR", "SUMME: 0,00 EUR", "SUMME: 12,25 EUR"], texts.Where(x => x.StartsWith("SUMME", StringComparison.Ordinal)));

        var plan = Plan();
        // Sums voucher quantities, not voucher lines. Over all waiters this gives 520 for Schank
        // (260 lines alternating between 1 and 3) and 780 for Küche (260 alternating between 2 and
        // 4).
        uint Vouchers(int station, int? waiter = null) =>
            (uint)plan.Where(p => p.Voucher && p.Station == station && (waiter == null || p.Waiter == waiter)).Sum(p => p.Anzahl);
        // Kim's total stands directly under the name, which shows that no station is printed for a
        // waiter without lines.
        int kim = texts.IndexOf("KELLNER: KIM");
        Assert.Equal("SUMME: 12,25 EUR", texts[kim + 1]);
        int anna = texts.IndexOf("KELLNER: ANNA");
        Assert.Equal([">> Kueche", $"  Gutscheine: {Vouchers(1, 0)} Stk.", ">> Schank", $"  Gutscheine: {Vouchers(0, 0)} Stk."], texts[(anna + 1)..(anna + 5)]);
        Assert.Equal(["ALLE GUTSCHEINE", $"Kueche          : {Vouchers(1)} Stk.", $"Schank         : {Vouchers(0)} Stk."], texts[^3..]);
        Assert.Equal(3, t.Wire.Reads("/rest/v1/bestellungen?select=kellner,").Count);
    }

    [Theory]
    [InlineData("recap", "/rest/v1/bestellungen?", "Zusammenfassung konnte nicht geladen werden")]
    [InlineData("settlement", "/rest/v1/bestellungen?", "Abrechnung konnte nicht geladen werden")]
    [InlineData("settlement", "/rest/v1/kellner?", "Abrechnung konnte nicht geladen werden")]
    public void A_report_whose_read_fails_on_a_later_page_prints_nothing_and_says_so(string report, string failing, string toast)
    {
        Store();
        using var t = Terminal();
        // For the order lines the first page, offset=0, gets through and the later ones fail, so
        // the report already holds rows when the error comes. For the waiters every read fails,
        // the first one included.
        t.Wire.Fault = p => p.StartsWith(failing, StringComparison.Ordinal) && !p.EndsWith("offset=0", StringComparison.Ordinal)
            || (failing.Contains("kellner", StringComparison.Ordinal) && p.StartsWith(failing, StringComparison.Ordinal));
        t.Run(report == "recap" ? t.Ui.RecapPress : t.Ui.GetKellnerPress);

        // An empty record means that printing starts only after the reads have succeeded; not even
        // a heading was sent.
        Assert.Empty(t.Recorder.Calls);
        Assert.Equal(toast, t.Toast);
        if (report == "settlement")
        {
            // The waiters are asked for whatever came of the lines.
            Assert.NotEmpty(t.Wire.Reads("/rest/v1/kellner?"));
        }
    }

    [Fact]
    public void A_page_that_breaks_off_after_some_rows_is_a_failed_read_and_nothing_of_it_is_printed()
    {
        Store();
        using var t = Terminal();
        // Under the cap of 1000, offset 2000 is the third and last page. It answers with status
        // 200 and one whole row before the text stops, so the status alone does not reveal the
        // failure.
        t.Wire.BreakOff = p => p.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal) && p.EndsWith("offset=2000", StringComparison.Ordinal);
        t.Run(t.Ui.RecapPress);
        Assert.Empty(t.Recorder.Calls);
        Assert.Equal("Zusammenfassung konnte nicht geladen werden", t.Toast);
    }

    [Fact]
    public void A_report_the_printer_loses_on_the_way_says_so()
    {
        Store();
        using var t = Terminal();
        // The outcome is set once the printer is connected. The report's calls are still recorded,
        // and only the result reported at the end says that the paper may be incomplete.
        t.Recorder.Outcome = Servanto.Printer.ReceiptOutcome.WriteFailed;
        t.Run(t.Ui.GetKellnerPress);
        Assert.Contains("text ABRECHNUNG", t.Recorder.Calls);
        Assert.Equal("Bericht nicht vollständig gedruckt – Drucker prüfen und erneut drucken", t.Toast);
    }

    [Fact]
    public void Without_a_printer_the_reports_are_fetched_and_then_refused_with_the_printer_toast()
    {
        Store();
        // ConnectPrinter is left out here. The three reads counted below show that the printer is
        // checked after fetching, not before.
        using var t = new ReportTerminal(_backend.Url, StationBackend.Key);
        t.Run(t.Ui.RecapPress);
        Assert.Equal("Drucker nicht verbunden!", t.Toast);
        Assert.Empty(t.Recorder.PrintCalls);
        Assert.Equal(3, t.Wire.Reads("/rest/v1/bestellungen?").Count);
    }

    [Fact]
    public void The_overview_agrees_with_the_printed_recap_and_settlement_to_the_cent()
    {
        Store();
        using var t = Terminal();
        t.Run(t.Ui.RecapPress);
        // The texts are copied before the record is cleared for the settlement.
        var recap = t.Recorder.Texts.ToList();
        t.Recorder.Calls.Clear();
        t.Run(t.Ui.GetKellnerPress);
        var settlement = t.Recorder.Texts.ToList();
        // The count is taken before Open, so that the wait ends with a refresh finished after this
        // point and Figures is filled.
        int done = t.Overview.RefreshesDone;
        t.Overview.Open();
        t.Until(() => t.Overview.RefreshesDone > done);
        var f = t.Overview.Figures!;
        var de = System.Globalization.CultureInfo.GetCultureInfo("de-DE");

        Assert.Equal(Lines, f.Lines);
        Assert.Equal(settlement.Where(x => x.StartsWith("SUMME: ", StringComparison.Ordinal)),
            f.PerWaiter.Select(w => "SUMME: " + w.Geld.ToString("F2", de) + " EUR"));
        // Everything after the heading is a voucher line. The name is padded before CleanText
        // spells out the umlaut; the other way round, "Kueche" would come out one space shorter
        // than on paper.
        Assert.Equal(settlement.SkipWhile(x => x != "ALLE GUTSCHEINE").Skip(1),
            f.Vouchers.Select(v => $"{Servanto.printing.RechnungDrucker.CleanText(v.Station.PadRight(15))}: {v.Menge} Stk."));
        Assert.Equal(recap.Where(x => x.Contains(" x ", StringComparison.Ordinal)),
            f.Recap.Select(r => Servanto.printing.RechnungDrucker.CleanText(r.anzahl.ToString(System.Globalization.CultureInfo.InvariantCulture).PadRight(4) + " x " + r.name)));
        Assert.Equal(f.Recap.Sum(r => (long)r.anzahl), f.PerArticle.Sum(a => a.Menge));
        // Revenue is the waiters' booked money, 133.75, and not quantity times price, which would
        // be 16,250 for these lines.
        Assert.Equal(101.5m + 20m + 12.25m, f.Revenue);
    }
}

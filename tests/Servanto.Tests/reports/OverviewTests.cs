/*
 * Checks the evening's figures in three places: the Figures object behind the overview window, the
 * texts and chart drawn from it, and the CSV files of the report command. Store puts in a small
 * evening whose sums can be worked out by hand, and the window and command tests are compared with
 * the same numbers. Waiter sums come from the money booked in the kellner table, while station,
 * article and quarter figures come from the order lines, so the two need not add up alike. The
 * remaining tests cover reads that fail, a report straight from a data folder, and the quoting of
 * names.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.Commands;
using Servanto.core;
using Servanto.reports;
using Servanto.Tests.station;

namespace Servanto.Tests.reports;

/// <summary>The evening's overview and its CSV files against a known set of orders in the embedded backend.</summary>
public sealed class OverviewTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public OverviewTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        // Waiters and tabs feed the sums too, so rows left by an earlier test would falsify them.
        // The filter on the id takes in the rows of the table.
        _backend.Send(HttpMethod.Delete, "/rest/v1/kellner?id=gt.0", null);
        _backend.Send(HttpMethod.Delete, "/rest/v1/aufschreibenItem?id=gt.0", null);
    }

    /// <summary>
    /// The price is for one piece; quantity times price gives the line's value. Only the time of
    /// day varies, so the evening lies on one day.
    /// </summary>
    private static string L(uint order, string kellner, string station, string name, uint anzahl, float preis, string time, bool voucher = false) =>
        new JsonBody().BeginObject().Integer("orderID", order).Text("kellner", kellner).Text("tisch", "5").Integer("itemId", 1).Text("itemName", name)
            .Money("itemPreis", preis).Text("itemKategorie", "K").Text("itemStation", station).Integer("itemAnzahl", anzahl).Text("itemZusatz", "")
            .Bool("itemGutschein", voucher).Text("aufgenommen", "2026-07-06T" + time).EndObject().ToString();

    /// <summary>
    /// Five orders: Anna's paid one and her one on the open tab Feuerwehr, Ben's paid one with a
    /// voucher and his one on the settled tab Musikverein, Cem's deposit return with pretzels at
    /// 0,70; money booked for Anna and Ben as submission books it, and for Kim who has no line.
    /// </summary>
    private void Store()
    {
        // The times sit on the quarter's edge on purpose: 17:14:59 still belongs to the quarter
        // from 17:00, while 17:15:00 opens the next.
        string[] lines =
        [
            L(1, "Anna", "Theke", "Bier", 2, 3.8f, "17:05:00"), L(1, "Anna", "Küche", "Bratwurst", 1, 3.5f, "17:05:00"),
            L(2, "Ben", "Theke", "Spezi", 3, 2.8f, "17:14:59"), L(2, "Ben", "Theke", "Spezi", 1, 2.8f, "17:14:59", voucher: true),
            L(3, "Anna", "Küche", "Currywurst", 1, 6.5f, "17:15:00"),
            L(4, "Ben", "Theke", "Bier", 2, 3.8f, "17:46:10"),
            L(5, "Cem", "Theke", "Pfand zurück", 1, -2f, "18:20:00"), L(5, "Cem", "Küche", "Brezel", 3, 0.7f, "18:20:00"),
        ];
        _backend.Send(HttpMethod.Post, "/rest/v1/bestellungen", "[" + string.Join(",", lines) + "]");
        // Anna's 11.10 is 2 x 3.80 + 3.50, without the open tab's 6.50. Ben's 16 is 3 x 2.80 + 2 x
        // 3.80, without the voucher. Cem gets no row, although he has lines.
        _backend.Send(HttpMethod.Post, "/rest/v1/kellner", "[{\"name\":\"Anna\",\"geld\":11.1},{\"name\":\"Ben\",\"geld\":16},{\"name\":\"Kim\",\"geld\":5}]");
        _backend.Send(HttpMethod.Post, "/rest/v1/aufschreibenItem",
            "[{\"name\":\"Feuerwehr\",\"orderId\":3,\"bezahlt\":false},{\"name\":\"Musikverein\",\"orderId\":4,\"bezahlt\":true}]");
    }

    [Fact]
    public void The_figures_of_a_known_evening_are_right_to_the_cent_and_shown_with_their_chart()
    {
        Store();
        using var t = new ReportTerminal(_backend.Url, StationBackend.Key);
        t.Ui.InitKellner();
        t.Host.Click("OpenKellnerSettings");
        t.Host.Click("OpenServerView");
        // Read before the click, so that the wait below ends with the refresh this click starts
        // and not with an earlier one.
        int done = t.Overview.RefreshesDone;
        t.Host.Click("OpenOverview");
        t.Until(() => t.Overview.RefreshesDone > done);
        t.Host.Frame();

        var f = t.Overview.Figures!;
        // The booked money, 11.10 + 16 + 5. The lines alone would give 27.20, since Kim's 5.00 has
        // no line and Cem's lines, worth 0.10, were not booked.
        Assert.Equal(32.10m, f.Revenue);
        // The list joins both sources: Cem is known from his lines and stands at 0, Kim only from
        // her booking.
        Assert.Equal([("Anna", 11.10m), ("Ben", 16.00m), ("Cem", 0m), ("Kim", 5.00m)], f.PerWaiter);
        // The open tab's order is not taken yet; the settled tab's is.
        Assert.Equal([("Küche", 5.60m), ("Theke", 21.60m)], f.PerStation);
        // Quantities count whatever the payment: the voucher Spezi makes 3 + 1 = 4 and the open
        // tab's Currywurst is included. Equal quantities are ordered by name.
        Assert.Equal([("Bier", 4L), ("Spezi", 4L), ("Brezel", 3L), ("Bratwurst", 1L), ("Currywurst", 1L), ("Pfand zurück", 1L)], f.PerArticle);
        Assert.Equal([("Feuerwehr", 1, 6.50m)], f.OpenTabs);
        Assert.Equal(6.50m, f.OpenTabsSum);
        Assert.Equal([("Theke", 1L)], f.Vouchers);
        Assert.Equal((5, 8), (f.Orders, f.Lines));
        var day = new DateTime(2026, 7, 6);
        // Quarters without an order between the first and the last are listed with 0, so that the
        // chart has no gaps in its time axis.
        Assert.Equal([(day.AddHours(17), 2), (day.AddHours(17.25), 1), (day.AddHours(17.5), 0), (day.AddHours(17.75), 1), (day.AddHours(18), 0),
            (day.AddHours(18.25), 1)], f.OrdersPerQuarter);

        Assert.Equal("<b>Umsatz gebucht:\n32,10 €</b>\n5 Bestellungen, 8 Positionen", t.Overview.summaryText!.Value);
        Assert.Contains("Feuerwehr: 1 Bestellung, 6,50 €", t.Overview.tabsText!.Value);
        // Four hours at least on the axis: the six quarters of the evening and ten empty ones before.
        Assert.Equal(OverviewUI.MinChartQuarters, t.Overview.chartBars!.ChildCount);
        // The padding goes in front, so the last bar is the evening's last quarter.
        Assert.Equal("Bar 18:15", t.Overview.chartBars.GetChild(OverviewUI.MinChartQuarters - 1).Name);
    }

    [Fact]
    public void A_failed_read_shows_no_half_figures_and_says_so()
    {
        Store();
        using var t = new ReportTerminal(_backend.Url, StationBackend.Key);
        // Only the order lines fail; waiters and tabs can still be read. Figures must stay null
        // all the same, because sums from a part of the tables would look complete.
        t.Wire.Fault = p => p.StartsWith("/rest/v1/bestellungen?", StringComparison.Ordinal);
        int done = t.Overview.RefreshesDone;
        t.Overview.Open();
        t.Until(() => t.Overview.RefreshesDone > done);
        Assert.Null(t.Overview.Figures);
        Assert.Equal("Übersicht konnte nicht geladen werden", t.Toast);
        Assert.Equal(0, t.Overview.chartBars!.ChildCount);
    }

    [Fact]
    public void The_report_command_writes_the_same_figures_as_csv_files()
    {
        Store();
        string folder = Path.Combine(Path.GetTempPath(), "servanto-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = ReportCommandLine.Run(new ServantoSettings { Url = _backend.Url, Key = StationBackend.Key, Culture = "de-DE" }, folder,
                NullLoggerFactory.Instance, output, errors);

            Assert.Equal(0, code);
            Assert.Equal("", errors.ToString());
            // Compares the names in both directions: a file missing from the folder fails as much
            // as one that is not in the list.
            Assert.Equal(OverviewCsv.Files.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            string Read(string file) => File.ReadAllText(Path.Combine(folder, file));
            Assert.Equal("kellner;betrag\r\nAnna;11,10\r\nBen;16,00\r\nCem;0,00\r\nKim;5,00\r\nGESAMT;32,10\r\n", Read("umsatz_kellner.csv"));
            Assert.Equal("station;betrag\r\nKüche;5,60\r\nTheke;21,60\r\n", Read("umsatz_stationen.csv"));
            Assert.Equal("name;bestellungen;betrag\r\nFeuerwehr;1;6,50\r\nGESAMT;1;6,50\r\n", Read("offene_deckel.csv"));
            // Within a station the larger quantity comes first, then the name: Brezel with 3
            // stands before Bratwurst with 1.
            Assert.Equal("station;artikel;menge\r\nKüche;Brezel;3\r\nKüche;Bratwurst;1\r\nKüche;Currywurst;1\r\nTheke;Bier;4\r\nTheke;Spezi;4\r\nTheke;Pfand zurück;1\r\n",
                Read("zusammenfassung.csv"));
            Assert.StartsWith("von;bis;bestellungen\r\n2026-07-06 17:00;2026-07-06 17:15;2\r\n", Read("bestellungen_15min.csv"), StringComparison.Ordinal);
            // A byte-order mark, so that a spreadsheet reads the umlauts.
            Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(Path.Combine(folder, "artikel.csv"))[..3]);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public async Task Without_a_backend_address_the_report_command_reads_the_embedded_backends_data_folder()
    {
        string data = Path.Combine(Path.GetTempPath(), "servanto-report-data-" + Guid.NewGuid().ToString("N"));
        // The CSV folder lies inside the data folder, so the one delete at the end removes both.
        string folder = Path.Combine(data, "csv");
        try
        {
            // The inner block stops this backend before the report runs, which then opens the same
            // data folder itself. Port 0 lets the system pick a free port, and without the demo
            // data Anna is the only waiter.
            await using (var own = await Servanto.Server.EmbeddedBackend.StartAsync(new Servanto.Server.EmbeddedBackendOptions
            {
                Urls = "http://127.0.0.1:0", DataDirectory = data, LoadDemo = false,
            }))
            {
                using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
                using var request = new HttpRequestMessage(HttpMethod.Post, own.Url + "/rest/v1/kellner")
                {
                    Content = new StringContent("[{\"name\":\"Anna\",\"geld\":4.5}]", System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("apikey", own.AdminKey);
                (await http.SendAsync(request)).EnsureSuccessStatusCode();
            }

            var errors = new StringWriter();
            // No Url is set; this is what sends the command to DataDirectory instead of to a
            // running backend.
            int code = ReportCommandLine.Run(new ServantoSettings { DataDirectory = data, Culture = "de-DE" }, folder,
                NullLoggerFactory.Instance, new StringWriter(), errors);
            Assert.Equal("", errors.ToString());
            Assert.Equal(0, code);
            Assert.Equal("kellner;betrag\r\nAnna;4,50\r\nGESAMT;4,50\r\n", File.ReadAllText(Path.Combine(folder, "umsatz_kellner.csv")));
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void The_report_command_says_when_the_backend_cannot_be_read_and_writes_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "servanto-report-" + Guid.NewGuid().ToString("N"));
        var errors = new StringWriter();
        // The address is right and only the key is refused, so the backend can be reached and
        // still not be read.
        int code = ReportCommandLine.Run(new ServantoSettings { Url = _backend.Url, Key = "wrong-key", Culture = "de-DE" }, folder,
            NullLoggerFactory.Instance, new StringWriter(), errors);
        Assert.Equal(1, code);
        Assert.StartsWith("Die Zahlen konnten nicht gelesen werden", errors.ToString(), StringComparison.Ordinal);
        // The folder is not created before the figures have been read, so there is nothing to
        // clean up here.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The three cases: a leading "=" gets an apostrophe so that it is not taken for a formula, a
    /// semicolon puts the cell in quotes because it separates the columns, and quotes inside a cell
    /// are doubled.
    /// </summary>
    [Theory]
    [InlineData("=SUMME(A1)", "'=SUMME(A1)")]
    [InlineData("Tisch; 4", "\"Tisch; 4\"")]
    [InlineData("Der \"Chef\"", "\"Der \"\"Chef\"\"\"")]
    public void Names_reach_the_spreadsheet_as_text(string name, string cell)
    {
        string folder = Path.Combine(Path.GetTempPath(), "servanto-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The totals are filled by hand, without the backend, as only the writing of the name
            // is in question.
            var totals = new OverviewTotals();
            totals.AddKellner(new kellner { name = name, geld = 1 });
            OverviewCsv.Write(totals.Finish(CultureInfo.GetCultureInfo("de-DE")), folder, CultureInfo.GetCultureInfo("de-DE"));
            // The line break before the cell and the amount after it pin down the whole cell; the
            // name alone would also be found inside a wrongly quoted one.
            Assert.Contains("\r\n" + cell + ";1,00\r\n", File.ReadAllText(Path.Combine(folder, "umsatz_kellner.csv")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

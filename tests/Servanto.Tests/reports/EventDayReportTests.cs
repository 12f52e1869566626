/*
 * Seeds an event of one closed and one open day over the REST interface, runs the report command
 * into a folder per call and compares the CSV files with sums worked out by hand. SeedTwoDaysAsync
 * depends on its order: what is posted or settled before close_day belongs to day 1, what comes
 * after it to day 2. The day reports are checked singly, then added up against the whole event, so
 * that money lost or counted twice between days shows. Two further tests cover refusals: a backend
 * without the closing tables, and day numbers outside the event.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.Commands;
using Servanto.core;
using Servanto.reports;
using Servanto.Server;
using Servanto.Tests.ordering;

namespace Servanto.Tests.reports;

/// <summary>
/// The figures of one day against the whole event, written by <c>report --out</c> from a backend
/// that has seen a day closing and a second day's orders.
/// </summary>
public sealed class EventDayReportTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test. As xUnit builds a new instance
    /// for each test case, each starts from a blank backend and a folder name of its own.
    /// </summary>
    private EmbeddedBackend _backend = null!;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false });
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-days-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => _backend = await BackendFixture.StartBlankAsync(Path.Combine(_folder, "data"));

    public async Task DisposeAsync()
    {
        // The backend goes first, because its data lies inside the folder deleted below.
        await _backend.DisposeAsync();
        _http.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The invariant culture writes prices with a point, as JSON needs; a German culture would
    /// write 3,50. The time taken is the same for both days' orders, so it cannot be what tells the
    /// days apart.
    /// </summary>
    private static string Line(int order, string kellner, string station, string name, decimal price, int quantity, string tisch = "5") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"orderID":{{order}},"kellner":"{{kellner}}","tisch":"{{tisch}}","itemName":"{{name}}","itemPreis":{{price}},"itemAnzahl":{{quantity}},"itemGutschein":false,"itemStation":"{{station}}","aufgenommen":"2026-07-04T19:00:00"}""");

    /// <summary>
    /// Fails the test at once when a seeding request is refused, with the backend's answer in the
    /// message, so that a bad seed does not surface later as a wrong sum.
    /// </summary>
    private async Task SendAsync(HttpMethod method, string path, string body)
    {
        using var request = new HttpRequestMessage(method, _backend.Url + path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add("apikey", BackendFixture.AdminKey);
        using var response = await _http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    private Task PostAsync(string table, string body) => SendAsync(HttpMethod.Post, "/rest/v1/" + table, body);

    /// <summary>
    /// Booked and counted are separate so that a shortfall can be seeded; Ben's first closing uses
    /// this.
    /// </summary>
    private Task CloseAsync(string name, string art, decimal booked, decimal counted) =>
        SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_collector", string.Create(CultureInfo.InvariantCulture,
            $$"""{"p_name":"{{name}}","p_art":"{{art}}","p_gebucht":{{booked}},"p_gezaehlt":{{counted}},"p_geraet":"kasse-1"}"""));

    /// <summary>
    /// Day 1: Anna 14,00 €, Ben 9,99 €, Ben's tab of 4,80 € settled at "tablet-a", Lisa's tab of 3,00 € left open;
    /// everyone closed and the day closed. Day 2: a late order of Anna's with a lower number (7,25 €, closed),
    /// Ben 4,00 € and Lisa's tab settled at "tablet-b" (both open).
    /// </summary>
    private async Task SeedTwoDaysAsync()
    {
        // Both tab orders were taken by Anna, but the table text names the tab's owner. That is
        // why 4,80 must turn up under the tab and not in Anna's 14,00.
        await PostAsync("bestellungen", "[" + string.Join(",",
            Line(1, "Anna", "Theke", "Bier", 3.50m, 4), Line(2, "Ben", "Küche", "Wurst", 9.99m, 1),
            Line(3, "Anna", "Theke", "Bier", 4.80m, 1, tisch: "9 (Aufg: BEN)"), Line(4, "Anna", "Küche", "Pommes", 3m, 1, tisch: "9 (Aufg: LISA)")) + "]");
        await PostAsync("aufschreibenItem", """[{"name":"BEN","orderId":3,"bezahlt":true,"geraet":"tablet-a","summe":4.80},{"name":"LISA","orderId":4}]""");
        // These are already the totals of the whole event: Anna 14 + 4.80 + 3 + 7.25 = 29.05, Ben
        // 9.99 + 4 = 13.99. A day report that took its sums from them would be wrong for both
        // days.
        await PostAsync("kellner", """[{"name":"Anna","geld":29.05},{"name":"Ben","geld":13.99}]""");
        await CloseAsync("Anna", "kellner", 14m, 14m);
        // Counted 0.99 short, which must come back as the difference -0,99 in the collector's row
        // and in the day's row.
        await CloseAsync("Ben", "kellner", 9.99m, 9m);
        await CloseAsync("tablet-a", "deckel", 4.80m, 4.80m);
        // The border between the days. It has to follow the three closings, and the day row later
        // counts exactly these three.
        await SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""");

        // Order 0 is lower than any number of day 1, so a split by the highest order number at
        // closing would put its 7.25 in the wrong day.
        await PostAsync("bestellungen", "[" + string.Join(",", Line(0, "Anna", "Theke", "Spezi", 7.25m, 1), Line(5, "Ben", "Theke", "Bier", 2m, 2)) + "]");
        // Lisa's order dates from day 1, but it is paid only now, so its 3.00 is money of day 2.
        await SendAsync(new HttpMethod("PATCH"), "/rest/v1/aufschreibenItem?name=eq.LISA", """{"bezahlt":true,"geraet":"tablet-b","summe":3.00}""");
        await CloseAsync("Anna", "kellner", 7.25m, 7.25m);
    }

    /// <summary>
    /// Read opens a file only when called, so a refused report, which leaves no folder, can be
    /// returned the same way. A null day asks for the whole event.
    /// </summary>
    private (int Code, string Output, string Errors, Func<string, string> Read) Report(string name, int? day)
    {
        string folder = Path.Combine(_folder, name);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ReportCommandLine.Run(new ServantoSettings { Url = _backend.Url, Key = BackendFixture.Key, Culture = "de-DE" }, folder,
            NullLoggerFactory.Instance, output, errors, day);
        return (code, output.ToString(), errors.ToString(), file => File.ReadAllText(Path.Combine(folder, file)));
    }

    [Fact]
    public async Task A_day_holds_the_money_of_its_closings_and_the_days_together_hold_every_euro_once()
    {
        await SeedTwoDaysAsync();

        var first = Report("tag1", 1);
        Assert.True(first.Code == 0, first.Errors);
        Assert.StartsWith("Tag 1 (Beginn – ", first.Output, StringComparison.Ordinal);
        Assert.Equal("kellner;betrag\r\nAnna;14,00\r\nBen;9,99\r\nDeckel: tablet-a;4,80\r\nGESAMT;28,79\r\n", first.Read("umsatz_kellner.csv"));
        // Küche lacks Lisa's 3,00, which is still unpaid. Theke is Anna's 14,00 plus the settled
        // tab's 4,80.
        Assert.Equal("station;betrag\r\nKüche;9,99\r\nTheke;18,80\r\n", first.Read("umsatz_stationen.csv"));
        // Lisa's tab was still open at the day's end: it is the open day's, not a past day's.
        Assert.Equal("name;bestellungen;betrag\r\nGESAMT;0;0,00\r\n", first.Read("offene_deckel.csv"));
        var closings = first.Read("kassenabschluesse.csv").Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("nr;von;bis;name;art;bestellungen;gutscheine;gebucht;gezaehlt;differenz;geraet;tagesabschluss", closings[0]);
        // The first three columns, the number and the two times, are cut off, since the seed does
        // not fix their values.
        Assert.Equal(["Anna;kellner;1;0;14,00;14,00;0,00;kasse-1;1", "Ben;kellner;1;0;9,99;9,00;-0,99;kasse-1;1", "tablet-a;deckel;1;0;4,80;4,80;0,00;kasse-1;1"],
            closings[1..].Select(r => string.Join(';', r.Split(';')[3..])));
        var dayRow = first.Read("tagesabschluesse.csv").Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, dayRow.Length);
        // Three closings, no vouchers, tabs 4,80 paid and 3,00 open, then 28,79 booked against 14
        // + 9 + 4,80 = 27,80 counted.
        Assert.EndsWith(";3;0;4,80;3,00;28,79;27,80;-0,99;kasse-1", dayRow[1], StringComparison.Ordinal);

        var second = Report("tag2", 2);
        Assert.True(second.Code == 0, second.Errors);
        Assert.StartsWith("Tag 2 (seit ", second.Output, StringComparison.Ordinal);
        // The late order with the lower number is the second day's; Ben's and the desk's money is open, and still the day's.
        Assert.Equal("kellner;betrag\r\nAnna;7,25\r\nBen;4,00\r\nDeckel: tablet-b;3,00\r\nGESAMT;14,25\r\n", second.Read("umsatz_kellner.csv"));
        // Küche is only the Pommes on Lisa's tab; Theke is 7,25 for the Spezi plus 2 x 2,00 for
        // Ben's beer.
        Assert.Equal("station;betrag\r\nKüche;3,00\r\nTheke;11,25\r\n", second.Read("umsatz_stationen.csv"));
        // Compared as sorted lines, so this checks which articles are listed and how many, not
        // their order.
        Assert.Equal("artikel;menge\r\nSpezi;1\r\nBier;2\r\nPommes;1\r\n".Split("\r\n").Order(), second.Read("artikel.csv").Split("\r\n").Order());
        Assert.Single(second.Read("kassenabschluesse.csv").Split("\r\n", StringSplitOptions.RemoveEmptyEntries)[1..]);
        // Day 2 has not been closed, so the file holds its heading and no row.
        Assert.Equal("nr;von;bis;abschluesse;gutscheine;deckel_bezahlt;deckel_offen;gebucht;gezaehlt;differenz;geraet\r\n", second.Read("tagesabschluesse.csv"));

        // Every euro of paid orders and settled tab bills on exactly one day.
        static decimal Total(string csv) => decimal.Parse(csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries)[^1].Split(';')[1], CultureInfo.GetCultureInfo("de-DE"));
        Assert.Equal(14m + 9.99m + 4.80m + 7.25m + 4m + 3m, Total(first.Read("umsatz_kellner.csv")) + Total(second.Read("umsatz_kellner.csv")));

        // The whole event: the running totals as they stand, every closing, every day closing.
        var all = Report("alle", null);
        Assert.True(all.Code == 0, all.Errors);
        Assert.StartsWith("Ganze Veranstaltung: 6 Bestellungen", all.Output, StringComparison.Ordinal);
        Assert.Equal("kellner;betrag\r\nAnna;29,05\r\nBen;13,99\r\nGESAMT;43,04\r\n", all.Read("umsatz_kellner.csv"));
        // The heading and four closings: three of day 1 and Anna's of day 2.
        Assert.Equal(5, all.Read("kassenabschluesse.csv").Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public async Task A_backend_without_closings_reports_the_whole_event_and_refuses_a_day()
    {
        await using var old = await Servanto.Tests.core.RecordingBackend.StartAsync();
        // Answers 404 for the two closing tables and lets the other reads succeed. The waiter row
        // is given for offset 0 alone; repeated at later offsets, it would be read again as a
        // further page.
        old.Respond = r => r.Path.StartsWith("/rest/v1/kassenabschluss", StringComparison.Ordinal) || r.Path.StartsWith("/rest/v1/tagesabschluss", StringComparison.Ordinal)
            ? (404, """{"code":"PGRST205","message":"Could not find the table in the schema cache"}""")
            // One waiter on the first page, none after it.
            : r.Path.StartsWith("/rest/v1/kellner", StringComparison.Ordinal) && r.Query.GetValueOrDefault("offset", "0") == "0"
                ? (200, """[{"name":"Anna","geld":12.5}]""") : (200, "[]");
        string Run(string name, int? day, out int code)
        {
            var errors = new StringWriter();
            code = ReportCommandLine.Run(new ServantoSettings { Url = old.Url, Key = BackendFixture.Key, Culture = "de-DE" }, Path.Combine(_folder, name),
                NullLoggerFactory.Instance, new StringWriter(), errors, day);
            return errors.ToString();
        }

        // Missing closing tables are no error for the whole event: exit code 0, no message, and a
        // closings file with just its heading.
        Assert.Equal("", Run("alle", null, out var all));
        Assert.Equal(0, all);
        Assert.Equal("kellner;betrag\r\nAnna;12,50\r\nGESAMT;12,50\r\n", File.ReadAllText(Path.Combine(_folder, "alle", "umsatz_kellner.csv")));
        Assert.Equal("nr;von;bis;name;art;bestellungen;gutscheine;gebucht;gezaehlt;differenz;geraet;tagesabschluss\r\n",
            File.ReadAllText(Path.Combine(_folder, "alle", "kassenabschluesse.csv")));

        Assert.Contains(ReportReader.NoDaysMessage, Run("tag", 1, out var day), StringComparison.Ordinal);
        Assert.Equal(1, day);
        // The refusal comes before the output folder is created, so no empty folder is left to be
        // taken for a report.
        Assert.False(Directory.Exists(Path.Combine(_folder, "tag")));
    }

    /// <summary>
    /// The values just outside the range on either side. The open day counts as a day, so the range
    /// is 1 to 2 although only one day was closed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task A_day_the_event_does_not_have_is_refused_and_nothing_is_written(int day)
    {
        await SeedTwoDaysAsync();

        var report = Report("falsch", day);

        Assert.Equal(1, report.Code);
        Assert.Contains("Tag " + day + " gibt es nicht; die Veranstaltung hat Tag 1 bis 2.", report.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_folder, "falsch")));
    }
}

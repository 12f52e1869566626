/*
 * Runs a whole device against a backend and follows the effect of closings outside their own
 * dialogue: on the printed settlement and recap, the overview, the database reset, the layout and
 * an outdated schema. Money is seeded through ClosingDevice, and collectors and days are closed by
 * posting to the backend's procedures; the test then presses the device's buttons and reads the
 * printer's recorded texts or the screen. TwoDaysAsync supplies a history of one closed and one
 * open day. The device's loop runs only while the test pumps it, so a click's result is asserted
 * after Idle or RunUntil has let it finish.
 */
using System.Text.Json;
using Servanto.closing;
using Servanto.Ui;
using Servanto.ordering;
using Servanto.Tests.admin;
using Servanto.Tests.core;
using Servanto.Tests.ordering;

namespace Servanto.Tests.closing;

/// <summary>What the closings are to the rest of the device: the settlement's figures, the reset, an older backend.</summary>
public sealed class ClosingBooksTests
{
    /// <summary>
    /// Anna's closing as sent from another till: booked 35.10 is her seeded money (14.00 + 6.60 +
    /// 14.50, the voucher line left out) and counted is 30.10, so she is 5.00 short.
    /// </summary>
    private const string CloseAnna = """{"p_name":"Anna","p_art":"kellner","p_gebucht":35.10,"p_gezaehlt":30.10,"p_geraet":"kasse-2"}""";

    /// <summary>
    /// Anna's block must carry two different sums: the 40,00 of the kellner table, untouched by her
    /// closing, and the 5,00 taken after it. Ben has not closed, so both of his sums are 9,99.
    /// </summary>
    [Fact]
    public async Task The_settlement_prints_beside_each_waiters_total_the_money_since_their_last_closing_and_a_block_per_desk()
    {
        using var device = await ClosingDevice.StartAsync();
        await device.SeedEveningAsync();
        await device.PostAsync("kellner", """[{"name":"Anna","geld":40},{"name":"Ben","geld":9.99}]""");
        await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_collector", CloseAnna);
        // Anna's next shift: one order after her closing.
        await device.PostAsync("bestellungen", "[" + ClosingDevice.Line(20, "Anna", 2.50m, 2) + "]");

        // The recorder is emptied first so that IndexOf finds only this settlement's texts.
        device.Printer.Calls.Clear();
        device.App.Require<UIManager>().GetKellnerPress();
        device.Idle();

        var texts = device.Printer.Texts;
        int anna = texts.IndexOf("KELLNER: ANNA");
        int ben = texts.IndexOf("KELLNER: BEN");
        // IndexOf returns -1 for a missing heading, and ben > anna alone would pass with Anna's
        // block missing, so anna is checked as well.
        Assert.True(anna >= 0 && ben > anna, string.Join(" | ", texts));
        // The running total stays as it was; the shift's money stands beside it.
        int annaSum = texts.IndexOf("SUMME: 40,00 EUR", anna);
        Assert.True(annaSum > anna && annaSum < ben, string.Join(" | ", texts));
        // 5,00 is order 20 alone, 2 x 2.50; the 35.10 from before the closing is no longer in it.
        Assert.Equal("SEIT ABSCHLUSS: 5,00 EUR", texts[annaSum + 1]);
        Assert.Equal(["SUMME: 9,99 EUR", "SEIT ABSCHLUSS: 9,99 EUR"], texts[(ben + 1)..(ben + 3)]);
        int desk = texts.IndexOf("DECKEL: TABLET-A");
        Assert.True(desk > ben, string.Join(" | ", texts));
        // The desk's one bill of 4,80 is the settled tab, order 7. The open tab, order 8, adds
        // neither a bill nor money.
        Assert.Equal(["  Deckel-Bestellungen: 1", "SEIT ABSCHLUSS: 4,80 EUR"], texts[(desk + 1)..(desk + 3)]);
    }

    /// <summary>
    /// The evening seeded, every collector closed and the day closed with it; then Ben's order 30 on
    /// the second day, still open.
    /// </summary>
    private static async Task<ClosingDevice> TwoDaysAsync()
    {
        var device = await ClosingDevice.StartAsync();
        // The caller's using starts only once the device has been returned, so a failure while
        // seeding has to dispose it here; otherwise its backend and folder would stay behind.
        try
        {
            await device.SeedEveningAsync();
            // Anna's running total is the only one posted, so the whole event shows a revenue of
            // 40, while the single days are added up from the orders.
            await device.PostAsync("kellner", """[{"name":"Anna","geld":40}]""");
            // The booked amounts are the seed's money per collector and together make 89.09.
            // Counted equals booked, so no closing has a difference.
            foreach (var (name, art, booked) in new[] { ("Anna", "kellner", "35.10"), ("Ben", "kellner", "9.99"), ("Carla", "kellner", "12"), ("Dora", "kellner", "14"),
                         ("Emil", "kellner", "13.20"), ("tablet-a", "deckel", "4.80") })
            {
                await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_collector",
                    $$"""{"p_name":"{{name}}","p_art":"{{art}}","p_gebucht":{{booked}},"p_gezaehlt":{{booked}},"p_geraet":"kasse-1"}""");
            }

            // The order matters: order 30 is posted after close_day and so belongs to day 2, while
            // the unpaid tab from the first evening carries over into it.
            await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""");
            await device.PostAsync("bestellungen", "[" + ClosingDevice.Line(30, "Ben", 2.50m, 2) + "]");
            return device;
        }
        catch
        {
            device.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The period button goes round in a circle: all days, day 1, day 2, all days again.
    /// </summary>
    [Fact]
    public async Task The_overview_steps_from_the_whole_event_through_each_day_and_back()
    {
        using var device = await TwoDaysAsync();
        var overview = (Servanto.reports.OverviewUI)device.App.FindByTypeName(nameof(Servanto.reports.OverviewUI))!;
        // The count is read before the click. Opening the overview has already refreshed it once,
        // so waiting for a count above zero would end at once and the old period's figures would
        // be read.
        void Press()
        {
            int done = overview.RefreshesDone;
            device.Host.Click("PeriodOverview");
            device.Host.RunUntil(() => overview.RefreshesDone > done, TimeSpan.FromSeconds(15));
            device.Host.Frame();
        }

        device.Host.Click("KellnerRolle");
        device.Host.Click("OpenKellnerSettings");
        device.Host.Click("ShowServerView");
        device.Host.Click("OpenOverview");
        device.Host.RunUntil(() => overview.RefreshesDone > 0, TimeSpan.FromSeconds(15));
        Assert.Equal("Zeitraum: Alle Tage", overview.periodText!.Value);
        Assert.Equal(40m, overview.Figures!.Revenue);

        Press();
        Assert.Equal(("Zeitraum: Tag 1", 1), (overview.periodText.Value, overview.Figures!.Day!.Number));
        Assert.StartsWith("Tag 1 (Beginn – ", overview.summaryText!.Value, StringComparison.Ordinal);
        // 35.10 + 9.99 + 12 + 14 + 13.20 + 4.80 = 89.09: the desk's settled tab counts, the
        // voucher line and the open tab do not.
        Assert.Equal(89.09m, overview.Figures.Revenue);
        Assert.Contains("Deckel: tablet-a", overview.waiterText!.Value, StringComparison.Ordinal);

        Press();
        Assert.Equal("Zeitraum: Tag 2", overview.periodText.Value);
        // Anna took Lisa's tab order: she is listed, and its money is the desk's once settled.
        Assert.Equal([("Anna", 0m), ("Ben", 5.00m)], overview.Figures!.PerWaiter);
        // Lisa's tab, still open, is the open day's.
        Assert.Equal([("LISA", 1, 3.00m)], overview.Figures.OpenTabs);

        Press();
        Assert.Equal("Zeitraum: Alle Tage", overview.periodText.Value);
        Assert.Null(overview.Figures!.Day);
    }

    [Fact]
    public async Task The_printed_reports_are_of_the_period_picked_beside_them()
    {
        using var device = await TwoDaysAsync();
        device.Host.Click("KellnerRolle");
        device.Host.Click("OpenKellnerSettings");
        device.Host.Click("ShowServerView");
        // Prints one report and hands back its texts alone. Idle has to come before the reading,
        // since the click returns while the device may still be fetching figures.
        List<string> Print(string button)
        {
            device.Printer.Calls.Clear();
            device.Host.Click(button);
            device.Idle();
            return device.Printer.Texts;
        }
        // One click moves the period one step on, so the calls have to follow the circle day 1,
        // day 2, all days; a caption asked for out of turn would not appear after a single click.
        void Pick(string caption)
        {
            device.Host.Click("ReportsPeriod");
            device.Idle();
            device.Host.RunUntil(() => device.Host.Get("ReportsPeriod").GetComponentInChildren<Text>(true)!.Value == caption, TimeSpan.FromSeconds(15));
        }

        Pick("Zeitraum: Tag 1");
        var settlement = Print("GetKellnerPress");
        Assert.StartsWith("Tag 1 (Beginn – ", settlement[2], StringComparison.Ordinal);
        // The day's money per waiter, not the running total (Anna's 40,00 €), and the desk's bills as its own block.
        Assert.Equal("SUMME: 35,10 EUR", settlement[settlement.IndexOf("SUMME: 35,10 EUR", settlement.IndexOf("KELLNER: ANNA"))]);
        // A closed day's settlement has no line for the money since the last closing; the open
        // day's has one, as checked below.
        Assert.DoesNotContain(settlement, t => t.StartsWith("SEIT ABSCHLUSS", StringComparison.Ordinal));
        // Were the desk's heading missing, IndexOf's -1 would make the range take the first two
        // texts of the receipt, and the comparison would fail.
        Assert.Equal(["  Deckel-Bestellungen: 1", "SUMME: 4,80 EUR"], settlement[(settlement.IndexOf("DECKEL: TABLET-A") + 1)..(settlement.IndexOf("DECKEL: TABLET-A") + 3)]);
        var recap = Print("RecapPress");
        Assert.StartsWith("Tag 1 (", recap[recap.IndexOf("Zusammenfassung") + 2], StringComparison.Ordinal);
        // 22 is Anna's 10, Ben's 1, Carla's 3, Dora's 5, Emil's 2 and the settled tab's 1. The two
        // voucher pieces are counted although they bring no money; the open tab's piece shows up
        // on day 2.
        Assert.Contains("22   x X", recap);

        Pick("Zeitraum: Tag 2");
        recap = Print("RecapPress");
        // Ben's order of the second day and Lisa's tab, still open.
        Assert.Contains("3    x X", recap);
        settlement = Print("GetKellnerPress");
        // Ben's last closing ended with day 1, so his sum for day 2 and his money since the
        // closing are the same 5,00. The search starts at his heading to keep other blocks out.
        int ben = settlement.IndexOf("KELLNER: BEN");
        Assert.Equal(["SUMME: 5,00 EUR", "SEIT ABSCHLUSS: 5,00 EUR"], settlement[(settlement.IndexOf("SUMME: 5,00 EUR", ben))..(settlement.IndexOf("SUMME: 5,00 EUR", ben) + 2)]);

        Pick("Zeitraum: Alle Tage");
        settlement = Print("GetKellnerPress");
        Assert.Contains("SUMME: 40,00 EUR", settlement);
        Assert.DoesNotContain(settlement, t => t.StartsWith("Tag ", StringComparison.Ordinal));
    }

    /// <summary>
    /// One collector closing lies inside the closed day and one after it, so the reset is tried on
    /// both.
    /// </summary>
    [Fact]
    public async Task The_reset_empties_the_orders_and_keeps_the_closings_and_day_closings()
    {
        using var device = await ClosingDevice.StartAsync();
        await device.PostAsync("bestellungen", "[" + ClosingDevice.Line(1, "Anna", 5m, 2) + "]");
        await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_collector",
            """{"p_name":"Anna","p_art":"kellner","p_gebucht":10,"p_gezaehlt":10,"p_geraet":"kasse-1"}""");
        await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""");
        await device.PostAsync("bestellungen", "[" + ClosingDevice.Line(2, "Ben", 3m, 1) + "]");
        await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_collector",
            """{"p_name":"Ben","p_art":"kellner","p_gebucht":3,"p_gezaehlt":2.5,"p_geraet":"kasse-1"}""");
        // Both tables are kept as raw JSON. Comparing text with text catches a changed value as
        // well as a lost row, and the order by id keeps the two readings comparable.
        var closings = await device.SendAsync(HttpMethod.Get, "/rest/v1/kassenabschluss?order=id.asc");
        var days = await device.SendAsync(HttpMethod.Get, "/rest/v1/tagesabschluss?order=id.asc");

        device.Host.Click("KellnerRolle");
        device.Host.Click("OpenKellnerSettings");
        device.Host.Click("ShowServerView");
        device.Host.Click("ButtonDeleteDB");
        device.Host.Click("DeleteDatabase");
        device.Idle();
        // The device was started without the organiser's key, so the deletion waits for the prompt
        // to be answered.
        device.AnswerWithKey();

        Assert.Equal("[]", await device.SendAsync(HttpMethod.Get, "/rest/v1/bestellungen?select=id"));
        Assert.Equal(closings, await device.SendAsync(HttpMethod.Get, "/rest/v1/kassenabschluss?order=id.asc"));
        Assert.Equal(days, await device.SendAsync(HttpMethod.Get, "/rest/v1/tagesabschluss?order=id.asc"));
        // Two empty lists would be equal too; the counts prove that there was something to keep.
        Assert.Equal(2, JsonDocument.Parse(closings).RootElement.GetArrayLength());
        Assert.Equal(1, JsonDocument.Parse(days).RootElement.GetArrayLength());
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task The_closing_screen_covers_the_administration_view_down_to_the_status_bar(int width, int height)
    {
        using var device = await ClosingDevice.StartAsync(width, height);
        device.OpenThroughTheMenu();
        device.Host.Frame();

        // Y grows downwards, so Y + Height is a lower edge. The screen's lower edge has to meet
        // both the view's lower edge and the bar's upper one, within half a unit for rounding.
        var screen = device.Host.Get("kassenabschlussPanel").ScreenRect;
        var view = device.Host.Get("ServerView").ScreenRect;
        var bar = device.Host.Get("StatusBar").ScreenRect;
        // Nothing of the view below (its reset button) may show between the screen and the bar.
        Assert.Equal(view.Y + view.Height, screen.Y + screen.Height, 0.5);
        Assert.Equal(bar.Y, screen.Y + screen.Height, 0.5);
    }

    /// <summary>An older Supabase schema: without the procedure, or with the procedure and without the table.</summary>
    [Theory]
    [InlineData("/rest/v1/rpc/close_collector")]
    [InlineData("/rest/v1/kassenabschluss")]
    public async Task A_backend_without_the_closings_gets_the_screen_that_says_how_to_update_the_schema(string missing)
    {
        await using var old = await RecordingBackend.StartAsync();
        // The path named as missing answers 404; of the rest, procedures answer 405 and anything
        // else an empty list. With only the table missing, close_collector therefore gives 405 and
        // the table 404, and the screen has to recognise either gap.
        old.Respond = r => r.Path.StartsWith(missing, StringComparison.Ordinal)
            ? (404, """{"code":"PGRST202","message":"Could not find the function or table in the schema cache"}""")
            : r.Path.StartsWith("/rest/v1/rpc/", StringComparison.Ordinal) ? (405, """{"code":"PGRST101"}""") : (200, "[]");
        using var device = new AdminDevice(old.Url, BackendFixture.Key);
        var screen = device.App.Require<KassenabschlussUI>();

        device.Host.Click("KellnerRolle");
        device.Host.Click("OpenKellnerSettings");
        device.Host.Click("ShowServerView");
        device.Host.Click("OpenKassenabschluss");
        device.Host.RunUntil(() => screen.Tasks.Running == 0 && device.Supabase.RunningTasks == 0, TimeSpan.FromSeconds(15));

        Assert.Equal(KassenabschlussUI.OldSchemaMessage, screen.Message!.Value);
        Assert.Contains("db/supabase/schema.sql", screen.Message.Value, StringComparison.Ordinal);
        // An empty list of collectors normally unlocks the day's closing. Here it is empty because
        // nothing could be read, so the button has to stay locked.
        Assert.Empty(screen.Collectors);
        Assert.False(screen.DayButton!.Interactable);
    }
}

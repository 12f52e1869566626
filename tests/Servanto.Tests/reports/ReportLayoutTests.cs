/*
 * Checks the exact sequence of printer calls for both reports without a backend or a printer.
 * Lines and money rows go into RecapTotals or SettlementTotals, the layout's Build turns those
 * totals into calls, and each call is compared by its text, such as "align Center". Order,
 * grouping, padding and umlaut spelling therefore all count, and so does every paper feed. Time
 * and culture are passed in, so the results don't depend on the machine.
 */
using System.Globalization;
using Servanto.core;
using Servanto.printing;
using Servanto.reports;

namespace Servanto.Tests.reports;

/// <summary>The recap and the settlement as printer calls, built from their totals as the backend reads fill them.</summary>
public sealed class ReportLayoutTests
{
    /// <summary>
    /// The 12 seconds don't appear on paper: the head shows 23:45.
    /// </summary>
    private static readonly DateTime Now = new(2026, 7, 6, 23, 45, 12);
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");
    private const string Rule32 = "--------------------------------";

    /// <summary>
    /// No price is set, because neither report takes its figures from one: the recap counts
    /// quantities, and the settlement's sums come from the waiters' money rows.
    /// </summary>
    private static Bill Line(string station, string name, uint anzahl, string kellner = "Anna", bool gutschein = false) =>
        new() { itemStation = station, itemName = name, itemAnzahl = anzahl, kellner = kellner, itemGutschein = gutschein };

    /// <summary>
    /// The lines are added in the order given, which decides how articles of equal quantity are
    /// sorted.
    /// </summary>
    private static List<string> Recap(string festName, params Bill[] lines)
    {
        var totals = new RecapTotals();
        foreach (var l in lines)
        {
            totals.Add(l);
        }

        return RecapLayout.Build(totals.ToItems(German), festName, Now).Select(c => c.ToString()).ToList();
    }

    [Fact]
    public void Recap_orders_stations_by_culture_and_articles_by_falling_quantity_with_ties_in_first_appearance()
    {
        // Schank's Bier is 2 + 3 = 5 and stays apart from the 12345 booked on "schank". Cola and
        // Wasser tie at 1, so Cola, added first, comes first. Quantities are padded to four
        // characters, and 12345 is printed in full although it is wider.
        var calls = Recap("Grünfest",
            Line("Schank", "Bier", 2), Line("Schank", "Cola", 1), Line("Schank", "Bier", 3), Line("Küche", "Schnitzel", 1),
            Line("Schank", "Wasser", 1), Line("schank", "Bier", 12345), Line("Schank", "Spezi", 12));

        Assert.Equal(
        [
            "align Center", "format HeaderBold", "text Zusammenfassung", "feed Default",
            "text Gruenfest", "feed Short",
            "format Default", "text Stand: 06.07.2026 23:45", "feed Default",
            "feed Short", "align Center", "format Width", "text --- Kueche ---", "feed Short", "format Small",
            "align Left", "text 1    x Schnitzel", "feed Short",
            // The culture puts lower case before upper case; stations are told apart exactly.
            "feed Short", "align Center", "format Width", "text --- schank ---", "feed Short", "format Small",
            "align Left", "text 12345 x Bier", "feed Short",
            "feed Short", "align Center", "format Width", "text --- Schank ---", "feed Short", "format Small",
            "align Left", "text 12   x Spezi", "feed Short",
            "align Left", "text 5    x Bier", "feed Short",
            "align Left", "text 1    x Cola", "feed Short",
            "align Left", "text 1    x Wasser", "feed Short",
            "feed Long", "feed Short", "feed Short", "cut",
        ], calls);
    }

    /// <summary>
    /// An empty fest name drops its text together with the feed after it, so no blank gap is left
    /// in the head.
    /// </summary>
    [Fact]
    public void Recap_of_no_lines_prints_the_head_and_the_closing_only_and_leaves_out_an_empty_fest_name()
    {
        Assert.Equal(
        [
            "align Center", "format HeaderBold", "text Zusammenfassung", "feed Default",
            "format Default", "text Stand: 06.07.2026 23:45", "feed Default",
            "feed Long", "feed Short", "feed Short", "cut",
        ], Recap(""));
    }

    /// <summary>
    /// The two sources are merged by waiter name: lines bring the vouchers per station, money rows
    /// bring the sums. A waiter known from only one of them still gets a block.
    /// </summary>
    private static List<string> Settlement(IEnumerable<kellner> waiters, params Bill[] lines)
    {
        var t = new SettlementTotals();
        foreach (var l in lines)
        {
            t.AddLine(l);
        }

        foreach (var w in waiters)
        {
            t.AddKellner(w);
        }

        return SettlementLayout.Build(t.WaiterData, t.WaiterTotals, t.WaiterVouchers, t.VoucherData, Now, German).Select(c => c.ToString()).ToList();
    }

    /// <summary>
    /// The name is passed as it is printed, in capitals and with umlauts spelled out. Without
    /// voucher lines the block goes from the name straight to the total, 13 calls in all.
    /// </summary>
    private static string[] Block(string name, string summe, params string[] voucherLines) =>
    [
        "feed Short", "align Center", "format Width", "text KELLNER: " + name, "feed Short",
        "align Left", "format Small",
        .. voucherLines.SelectMany(v => new[] { "text " + v, "feed Short" }),
        "align Right", "format Default", "text SUMME: " + summe + " EUR", "feed Short", "text " + Rule32, "feed Short",
    ];

    [Fact]
    public void Settlement_blocks_follow_the_culture_with_vouchers_per_station_and_a_closing_section_of_all_stations()
    {
        // Ordinal sorting would put "Beta" before "alpha"; the culture puts alpha first. Beta's
        // four Cola are no voucher and must not show up in any count. The long station name
        // exceeds the 15 characters of the padding and is printed whole.
        var calls = Settlement(
            [new kellner { name = "alpha", geld = 123.5f }, new kellner { name = "Beta", geld = 7f }, new kellner { name = "Jürgen", geld = 0.25f }],
            Line("Schank", "Bier", 2, "alpha", gutschein: true), Line("Küche", "Wurst", 1, "alpha", gutschein: true),
            Line("Schank", "Cola", 4, "Beta"), Line("Sehr lange Stationsbezeichnung", "Wein", 3, "Beta", gutschein: true),
            // Orders all booked to tabs: lines, but no money row.
            Line("Schank", "Bier", 1, "Zoe"));

        Assert.Equal(
        [
            "align Center", "format HeaderBold", "text ABRECHNUNG", "feed Default",
            "format Default", "text Stand: 06.07.2026 23:45", "feed Default",
            .. Block("ALPHA", "123,50", ">> Kueche", "  Gutscheine: 1 Stk.", ">> Schank", "  Gutscheine: 2 Stk."),
            .. Block("BETA", "7,00", ">> Sehr lange Stationsbezeichnung", "  Gutscheine: 3 Stk."),
            // Money but no order line: the name and the total, no station. Upper case first, then the
            // umlaut spelled out, so Ü becomes "Ue".
            .. Block("JUeRGEN", "0,25"),
            .. Block("ZOE", "0,00"),
            "feed Default", "align Center", "format Width", "text ALLE GUTSCHEINE", "feed Short", "format Small", "align Left",
            // Padded before the umlaut is spelled out: "Küche" takes 15 characters, "Kueche" one more.
            "text Kueche          : 1 Stk.", "feed Short",
            "text Schank         : 2 Stk.", "feed Short",
            "text Sehr lange Stationsbezeichnung: 3 Stk.", "feed Short",
            "feed Long", "feed Short", "feed Short", "cut",
        ], calls);
    }

    [Fact]
    public void Settlement_without_voucher_lines_leaves_the_voucher_section_out()
    {
        var calls = Settlement([new kellner { name = "Anna", geld = 10f }], Line("Schank", "Bier", 2, "Anna"));
        Assert.DoesNotContain("text ALLE GUTSCHEINE", calls);
        Assert.Equal(["feed Long", "feed Short", "feed Short", "cut"], calls[^4..]);
        // The head takes seven calls and the closing four, so this slice is everything in between:
        // a single block, and no trace of a voucher section.
        Assert.Equal(Block("ANNA", "10,00"), calls[7..^4]);
    }
}

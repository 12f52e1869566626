/*
 * Pins down what the closing and day receipts send to the printer, without a printer: the layout
 * returns a list of calls, which the tests compare as strings or filter down to their text. One
 * test fixes a complete call sequence, the others single lines. All start from the same sample
 * closing and vary it with record copies, so each test shows only the values it depends on. The
 * expected lines also cover the 32-character paper width and the spelling out of umlauts.
 */
using System.Globalization;
using Servanto.printing;

namespace Servanto.Tests.printing;

/// <summary>The closing and day receipts, on their call lists.</summary>
public sealed class ClosingReceiptLayoutTests
{
    /// <summary>
    /// Passed explicitly so that the decimal comma and the date order do not depend on the culture
    /// of the machine running the tests.
    /// </summary>
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");

    /// <summary>
    /// The difference is counted minus booked: 230.10 - 235.10 = -5.00. Without a start time the
    /// closing has no lower bound, which prints as "Von: Beginn".
    /// </summary>
    private static ClosingReceipt Anna(DateTime? from = null) =>
        new(12, "Jürgen", false, from, new DateTime(2026, 7, 4, 22, 15, 0), 17, 3, 235.10m, 230.10m, -5.00m, "kasse-1");

    [Fact]
    public void A_waiters_closing_prints_collector_period_figures_difference_and_a_line_to_sign_in_order()
    {
        var calls = ClosingReceiptLayout.Build(Anna(new DateTime(2026, 7, 4, 18, 0, 0)), German).Select(c => c.ToString()).ToList();

        // Comparing the whole list makes order, feeds and format changes count too, such as the
        // return to left and Default after the wide, right-aligned difference.
        Assert.Equal(
        [
            "align Center", "format HeaderBold", "text KASSENABSCHLUSS", "feed Default",
            "format Default", "text Nr. 12", "feed Short",
            "format Width", "text KELLNER: JUERGEN", "feed Short",
            "align Left", "format Default",
            "text Von: 04.07.2026 18:00", "feed Short",
            "text Bis: 04.07.2026 22:15", "feed Short",
            "text " + ClosingReceiptLayout.Rule, "feed Short",
            "text Bestellungen                  17", "feed Short",
            "text Gutscheine                3 Stk.", "feed Short",
            "text Gebucht               235,10 EUR", "feed Short",
            "text Gezaehlt              230,10 EUR", "feed Short",
            "text " + ClosingReceiptLayout.Rule, "feed Short",
            "text Differenz", "feed Short", "align Right", "format Width", "text -5,00 EUR", "feed Long", "align Left", "format Default",
            "feed Long", "text Unterschrift:", "feed Long", "text ________________________________", "feed Short",
            "feed Long", "feed Short", "cut",
        ], calls);
        // The 5 characters taken off are the "text " prefix of the call's string form, leaving the
        // printed line itself.
        Assert.All(calls.Where(c => c.StartsWith("text ", StringComparison.Ordinal)), c => Assert.True(c.Length - 5 <= 32, c));
    }

    [Theory]
    [InlineData(0, "text 0,00 EUR")]
    [InlineData(0.9, "text +0,90 EUR")]
    [InlineData(-12.5, "text -12,50 EUR")]
    public void The_difference_carries_its_sign(double difference, string line)
    {
        // Only the difference is replaced, while booked and counted keep their 5.00 gap, so the
        // receipt must print the given value and not recompute it. The parameter is a double
        // because attributes cannot carry decimals.
        var closing = Anna() with { Difference = (decimal)difference };

        Assert.Contains(line, ClosingReceiptLayout.Build(closing, German).Select(c => c.ToString()));
    }

    [Fact]
    public void A_desk_closing_names_the_device_counts_tab_orders_and_a_first_closing_starts_at_the_beginning()
    {
        // With zero vouchers the Gutscheine line must vanish entirely instead of showing 0.
        var desk = Anna() with { Name = "tablet-a", Desk = true, Vouchers = 0 };

        var texts = ClosingReceiptLayout.Build(desk, German).Where(c => c.Kind == PrintCallKind.Text).Select(c => c.Text).ToList();

        Assert.Contains("DECKEL: TABLET-A", texts);
        Assert.Contains("Von: Beginn", texts);
        Assert.Contains("Deckel-Bestellungen           17", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("Gutscheine", StringComparison.Ordinal));
    }

    [Fact]
    public void The_day_receipt_lists_every_closing_with_its_difference_and_the_days_sums()
    {
        // The three closings add up to the day's figures: booked 235.10 + 10 + 4.80 = 249.90,
        // counted 230.10 + 10 + 4.80 = 244.90. The two station amounts also sum to 249.90.
        var closings = new[] { Anna(), Anna() with { Name = "Ben", Booked = 10m, Counted = 10m, Difference = 0m }, Anna() with { Name = "tablet-a", Desk = true, Booked = 4.8m, Counted = 4.8m, Difference = 0m } };
        var day = new DayReceipt(2, new DateTime(2026, 7, 3, 23, 0, 0), new DateTime(2026, 7, 4, 23, 30, 0), 249.90m, 244.90m, -5m, 3, 6m, closings, "kasse-1")
        {
            TabsSettled = 4.80m,
            Stations = [("Küche", 80.10m), ("Getränkewagen am Haupteingang", 169.80m)],
            Articles = [("Helles", 40), ("Currywurst mit Pommes und extra Soße", 3)],
        };

        var texts = ClosingReceiptLayout.Build(day, German).Where(c => c.Kind == PrintCallKind.Text).Select(c => c.Text).ToList();

        Assert.Equal("TAGESABSCHLUSS", texts[0]);
        Assert.Equal(["Juergen 22:15", "Ben 22:15", "Deckel tablet-a 22:15"], texts.Where(t => t.EndsWith("22:15", StringComparison.Ordinal)));
        // The leading spaces matter: they pick the line under each closing and leave out the day's
        // own "Differenz" heading.
        Assert.Equal(3, texts.Count(t => t.StartsWith("  Differenz", StringComparison.Ordinal)));
        Assert.Contains("Abschluesse                    3", texts);
        Assert.Contains("Deckel offen            6,00 EUR", texts);
        Assert.Contains("Deckel bezahlt          4,80 EUR", texts);
        // Stations and articles under their headings, long names cut so the figure stays on the line.
        int stations = texts.IndexOf("Umsatz je Station");
        // Umlauts are spelled out and a cut name ends in a dot: 2 spaces, 15 characters of name, 5
        // of padding and 10 of amount fill the 32 columns.
        Assert.Equal(["  Kueche               80,10 EUR", "  Getraenkewagen.     169,80 EUR"], texts[(stations + 1)..(stations + 3)]);
        int articles = texts.IndexOf("Artikel");
        Assert.Equal(["  Helles                 40 Stk.", "  Currywurst mit Pommes.  3 Stk."], texts[(articles + 1)..(articles + 3)]);
        // The day's total stands in the text call after its heading, hence the + 1.
        Assert.Equal("-5,00 EUR", texts[texts.LastIndexOf("Differenz") + 1]);
        Assert.Contains("Von: 03.07.2026 23:00", texts);
        Assert.All(texts, t => Assert.True(t.Length <= 32, t));
    }
}

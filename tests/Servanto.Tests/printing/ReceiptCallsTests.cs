/*
 * Checks ReceiptLayout.Build by turning its calls into text and comparing slices of that list with
 * the expected ones. Receipt fills in a default order line, footer, clock and culture, so a test
 * names only what it varies. Line is borrowed from ReceiptLayoutTests, which keeps the order data
 * the same in both classes. Header, body and footer are cut out separately, the later two by
 * searching for a known text call. The last test plays the calls to a RecordingPrinter, whose
 * record must match the same text form.
 */
using System.Globalization;
using Servanto.core;
using Servanto.Printer;
using Servanto.printing;

namespace Servanto.Tests.printing;

/// <summary>The receipt as the list of printer calls it is, built without a device or a printer.</summary>
public sealed class ReceiptCallsTests
{
    /// <summary>
    /// Differs from the order time stored by Line, so the date in OrderHead shows that the stored
    /// time is printed and not this clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 8, 1, 20, 15, 0);
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");
    private static readonly ReceiptFooter Footer = new([1, 2, 3], "www.servanto.app", "kontakt@servanto.app");

    private static Bill Line(uint anzahl, string name, float preis, string zusatz = "", bool gutschein = false) =>
        ReceiptLayoutTests.Line(anzahl, name, preis, zusatz, gutschein);

    /// <summary>
    /// Without lines it uses 2 x Cola at 3.50, which gives the total of 7,00 the footer test looks
    /// for. A null footer or culture is replaced, but a null fest is passed on, as that is a case
    /// of its own.
    /// </summary>
    private static List<string> Receipt(FestInfo? fest, ReceiptFooter? footer = null, CultureInfo? culture = null, params Bill[] lines) =>
        ReceiptLayout.Build(lines.Length > 0 ? lines : [Line(2, "Cola", 3.5f)], fest, footer ?? Footer, Now, culture ?? German)
            .Select(c => c.ToString()).ToList();

    /// <summary>
    /// The umlauts and the ß are there to show that fest name, addition and homepage are all
    /// spelled out in the printed text.
    /// </summary>
    private static FestInfo Fest(string festName = "Grünfest", string homepage = "www.grünfest.de") => new()
    {
        festName = festName,
        festNameZusatz = "Große Wiese",
        festNameZusatz2 = "Musterhausen",
        adresszeile1 = "Festplatz 1",
        adresszeile2 = "12345 Musterhausen",
        homepage = homepage,
    };

    /// <summary>
    /// The values come from the defaults in Line, with "Jürgen" printed as "Juergen"; change both
    /// together.
    /// </summary>
    private static readonly string[] OrderHead =
    [
        "text Datum : 06.07.2025 18:05:09", "feed Default",
        "align Center", "format Width", "text Tisch: 12", "feed Default",
        "align Left", "format Small", "text Kellner: Juergen", "feed Short",
        "text Bestellnr.: 42", "feed Default",
    ];

    public static TheoryData<string, string[]> Headers => new()
    {
        {
            "full",
            [
                "align Center", "format HeaderBold",
                "text Gruenfest", "feed Short", "text Grosse Wiese", "feed Short", "text Musterhausen", "feed Short",
                "text " + ReceiptLayout.ShortRule, "feed Short",
                "align Left", "format Default",
                "text Festplatz 1", "feed Short", "text 12345 Musterhausen", "feed Short",
            ]
        },
        // Without a fest name its whole centred block goes, the lines under it too; the address stays.
        {
            "no fest name",
            ["align Center", "format HeaderBold", "align Left", "format Default", "text Festplatz 1", "feed Short", "text 12345 Musterhausen", "feed Short"]
        },
        { "no fest", ["align Center", "format HeaderBold", "align Left", "format Default"] },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_shows_the_fest_lines_only_under_a_fest_name_and_then_the_first_lines_order(string fest, string[] expected)
    {
        // Any key but the first two means no fest at all, which must leave just the alignment and
        // format calls of the header.
        var calls = Receipt(fest switch { "full" => Fest(), "no fest name" => Fest(festName: ""), _ => null });

        Assert.Equal([.. expected, .. OrderHead], calls.Take(expected.Length + OrderHead.Length));
    }

    [Fact]
    public void Every_line_prints_as_a_pair_a_voucher_for_nothing_and_the_total_sums_the_rest_in_the_given_culture()
    {
        // The amounts are 3 x 4.20 = 12.60, 0.00 for the voucher in place of 2.45, and 12 x 0.10 =
        // 1.20, so the total is 13.80. The culture changes only the decimal sign; the words stay
        // German.
        var calls = Receipt(Fest(), culture: CultureInfo.GetCultureInfo("en-US"), lines:
        [
            Line(3, "Weißbier", 4.2f, zusatz: "groß"),
            Line(1, "Würstel", 2.45f, zusatz: "Senf", gutschein: true),
            Line(12, "Wasser", 0.1f),
        ]);

        // The slice starts at the heading and stops before the vendor name, so its last call is
        // the format set for that name.
        int from = calls.IndexOf("text Bon");
        int to = calls.IndexOf("text Servanto");
        Assert.Equal(
        [
            "text Bon", "feed Short",
            "format Default", "text " + ReceiptLayout.Rule, "feed Short",
            "align Left", "text Menge", "feed Short",
            "align Right", "text Euro", "feed Default",
            "align Left", "text 3 x Weissbier - gross", "feed Short", "align Right", "text 12.60", "feed Default",
            "align Left", "text 1 x Wuerstel - Senf (GUTSCHEIN)", "feed Short", "align Right", "text 0.00", "feed Default",
            "align Left", "text 12 x Wasser", "feed Short", "align Right", "text 1.20", "feed Default",
            "align Center", "text " + ReceiptLayout.Rule, "feed Default",
            "align Left", "format Width", "text Summe", "feed Short",
            "align Right", "text Euro  13.80", "feed Long",
            "align Center", "format Small", "text www.gruenfest.de", "feed Short",
            "format SmallBold",
        ], calls[from..to]);
    }

    /// <summary>
    /// A picture appears in the text form by its byte count, so the four bytes here become "image
    /// 4".
    /// </summary>
    public static TheoryData<string, byte[]?, string[]> Footers => new()
    {
        {
            "www.sommerfest.de", [9, 8, 7, 6],
            [
                "align Center", "format Small", "text www.sommerfest.de", "feed Short",
                "format SmallBold", "text Servanto", "feed Short", "align Center", "image 4 Rgba Dark", "feed Short",
            ]
        },
        // No logo still sends its (empty) picture, which the printer leaves out; no homepage leaves its line out.
        {
            "", null,
            ["align Center", "format Small", "format SmallBold", "text Servanto", "feed Short", "align Center", "image 0 Rgba Dark", "feed Short"]
        },
    };

    [Theory]
    [MemberData(nameof(Footers))]
    public void The_footer_follows_the_total_with_the_web_line_the_logo_and_the_vendor_lines_then_cuts(string homepage, byte[]? logo, string[] expected)
    {
        var calls = Receipt(Fest(homepage: homepage), new ReceiptFooter(logo, "www.servanto.app", "kontakt@servanto.app"));

        // The total has two spaces after "Euro". Its long feed is checked by itself, and the
        // footer starts two calls after the total.
        int total = calls.IndexOf("text Euro  7,00");
        Assert.Equal("feed Long", calls[total + 1]);
        Assert.Equal(
        [
            .. expected,
            "format Small", "text www.servanto.app", "feed Short", "text kontakt@servanto.app", "feed Short",
            "feed Short", "feed Short", "cut",
        ], calls[(total + 2)..]);
    }

    /// <summary>
    /// Calls Build directly, because Receipt would swap an empty array for its default line. Not
    /// even the header or the cut may remain, although fest and footer are given.
    /// </summary>
    [Fact]
    public void No_lines_give_no_calls() =>
        Assert.Empty(ReceiptLayout.Build([], Fest(), Footer, Now, German));

    [Fact]
    public void Played_to_a_plugin_every_call_arrives_as_built_the_picture_with_its_bytes_type_and_density()
    {
        // The two pictures differ in length, type and density, so a plugin call with fixed or
        // swapped values would show up.
        var calls = ReceiptLayout.Build([Line(2, "Cola", 3.5f)], Fest(), Footer with { Logo = new byte[5] }, Now, German);
        calls.Add(PrintCall.Picture(new byte[7], ImageType.Rgb, InkDensity.Light));
        var printer = new RecordingPrinter();

        foreach (var call in calls)
        {
            call.SendTo(printer);
        }

        Assert.Equal(calls.Select(c => c.ToString()), printer.Calls);
        Assert.Equal(["image 5 Rgba Dark", "image 7 Rgb Light"], printer.Calls.Where(c => c.StartsWith("image ", StringComparison.Ordinal)));
    }
}

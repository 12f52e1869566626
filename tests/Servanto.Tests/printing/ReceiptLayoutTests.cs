/*
 * Prints receipts through the terminal's RechnungDrucker and reads back what the recording plugin
 * was given: texts, order, amounts, reprints and refusals. Connected supplies a terminal with a
 * reported printer and an empty call list, and Line and TwoLines supply the orders. PrintRechnung
 * returns whether it printed and keeps a copy in lastBill, which the reprint uses, so the refusal
 * tests check both the recorder and that copy. Tests that depend on the clock replace the
 * printer's now function before they print.
 */
using Servanto.core;
using Servanto.printing;

namespace Servanto.Tests.printing;

public sealed class ReceiptLayoutTests
{
    /// <summary>
    /// Both rules are spelled out here instead of being taken from ReceiptLayout, so a changed
    /// width makes these tests fail.
    /// </summary>
    private const string Rule16 = "----------------";
    private const string Rule32 = "--------------------------------";

    /// <summary>
    /// Also used by ReceiptCallsTests, so a changed default alters the expected texts there as
    /// well. The umlaut in the waiter's name shows the spelling out, and gedruckt is true so that a
    /// copy which resets it can be told from the source.
    /// </summary>
    internal static Bill Line(uint anzahl, string name, float preis, string zusatz = "", bool gutschein = false) => new()
    {
        id = 10,
        orderID = 42,
        kellner = "Jürgen",
        tisch = "12",
        itemId = 7,
        itemName = name,
        itemPreis = preis,
        itemKategorie = "Getränke",
        itemStation = "Schank",
        itemAnzahl = anzahl,
        itemZusatz = zusatz,
        itemGutschein = gutschein,
        gedruckt = true,
        aufgenommen = "2025-07-06T18:05:09",
    };

    /// <summary>
    /// The total is 7,00: 2 x 3.50 for the Cola, while the voucher line counts as 0.00 in place of
    /// 4.00.
    /// </summary>
    private static BillCollection TwoLines() => new() { bills = [Line(2, "Cola", 3.5f), Line(1, "Weißbier", 4f, gutschein: true)] };

    /// <summary>
    /// The caller owns the terminal and has to dispose it. Its call list is empty on return, so the
    /// first recorded call belongs to the test.
    /// </summary>
    private static PrinterTerminal Connected(ServantoSettings? settings = null)
    {
        var t = new PrinterTerminal(settings);
        t.ConnectRecorded();
        return t;
    }

    [Fact]
    public void A_two_line_order_with_a_voucher_prints_the_whole_receipt_in_order()
    {
        using var t = Connected();
        Assert.True(t.Drucker.PrintRechnung(TwoLines()));

        var logo = t.Drucker.logo!;
        Assert.Equal(
        [
            "align Center", "format HeaderBold",
            "text Sommerfest", "feed Short",
            "text Gruene Wiese", "feed Short",
            "text Musterhausen", "feed Short",
            "text " + Rule16, "feed Short",
            "align Left", "format Default",
            "text Festplatz 1", "feed Short",
            "text 12345 Musterhausen", "feed Short",
            "text Datum : 06.07.2025 18:05:09", "feed Default",
            "align Center", "format Width", "text Tisch: 12", "feed Default",
            "align Left", "format Small", "text Kellner: Juergen", "feed Short",
            "text Bestellnr.: 42", "feed Default",
            "align Center", "format Width", "text Bon", "feed Short",
            "format Default", "text " + Rule32, "feed Short",
            "align Left", "text Menge", "feed Short",
            "align Right", "text Euro", "feed Default",
            "align Left", "text 2 x Cola", "feed Short",
            "align Right", "text 7,00", "feed Default",
            "align Left", "text 1 x Weissbier (GUTSCHEIN)", "feed Short",
            "align Right", "text 0,00", "feed Default",
            "align Center", "text " + Rule32, "feed Default",
            "align Left", "format Width", "text Summe", "feed Short",
            "align Right", "text Euro  7,00", "feed Long",
            "align Center", "format Small", "text www.sommerfest.de", "feed Short",
            "format SmallBold", "text Servanto", "feed Short",
            "align Center", $"image {logo.Length} Rgba Dark", "feed Short",
            "format Small", "text www.servanto.app", "feed Short",
            "text kontakt@servanto.app", "feed Short",
            "feed Short", "feed Short", "cut",
        ], t.Recorder.Calls);
        // The expected list takes the picture's size from the logo itself, so an empty logo would
        // pass there; this check rules that out.
        Assert.True(logo.Length > 100);
    }

    [Fact]
    public void FestInfo_takes_the_settings_and_stays_one_per_device()
    {
        using var t = new PrinterTerminal();
        var fest = t.App.Get<FestInfo>()!;
        Assert.Same(fest, t.Controls.FestInfo);
        Assert.Equal(("Sommerfest", "Grüne Wiese", "Musterhausen", "Festplatz 1", "12345 Musterhausen", "www.sommerfest.de"),
            (fest.festName, fest.festNameZusatz, fest.festNameZusatz2, fest.adresszeile1, fest.adresszeile2, fest.homepage));

        // Add still returns the second object, but it is already destroyed and the first one stays
        // registered, so receipts keep the fest from the settings.
        var second = t.App.Add(new FestInfo { festName = "Anderes Fest" });

        Assert.True(second.IsDestroyed);
        Assert.Same(fest, t.App.Get<FestInfo>());
        Assert.Contains("FestInfo instance already exists, destoying dublicate!", t.Log.Tail());
    }

    /// <summary>
    /// An empty fest name drops the whole upper block with its rule, and an empty first address
    /// line drops the second one too. An empty addition drops only itself. The last case therefore
    /// prints nothing, although the second address line is filled.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string[]> HeaderCases => new()
    {
        { "Fest", "Zusatz", "Zusatz2", "Adresse 1", "Adresse 2", ["Fest", "Zusatz", "Zusatz2", Rule16, "Adresse 1", "Adresse 2"] },
        { "", "Zusatz", "Zusatz2", "Adresse 1", "Adresse 2", ["Adresse 1", "Adresse 2"] },
        { "Fest", "", "Zusatz2", "", "Adresse 2", ["Fest", "Zusatz2", Rule16] },
        { "Fest", "Zusatz", "", "Adresse 1", "", ["Fest", "Zusatz", Rule16, "Adresse 1"] },
        { "", "", "", "", "Adresse 2", [] },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void Header_and_address_lines_follow_their_conditions_and_the_formats_are_set_regardless(
        string festName, string zusatz, string zusatz2, string adresse1, string adresse2, string[] expected)
    {
        using var t = Connected();
        // The shared object is changed after the controls were built; the receipt must show the
        // new values, so they are read when printing.
        var fest = t.App.Get<FestInfo>()!;
        (fest.festName, fest.festNameZusatz, fest.festNameZusatz2, fest.adresszeile1, fest.adresszeile2) = (festName, zusatz, zusatz2, adresse1, adresse2);

        t.Drucker.PrintRechnung(TwoLines());

        var calls = t.Recorder.Calls;
        // The date line opens the order part, so everything before it is header and address.
        int datum = calls.FindIndex(c => c.StartsWith("text Datum : ", StringComparison.Ordinal));
        var before = calls.Take(datum).ToList();
        // The range cuts off the five characters of "text ", leaving the printed words.
        Assert.Equal(expected, before.Where(c => c.StartsWith("text ", StringComparison.Ordinal)).Select(c => c[5..]));
        // The same four calls are expected in every case, even when no text is printed, so the
        // lines that follow always start from the same format.
        Assert.Equal(["align Center", "format HeaderBold", "align Left", "format Default"],
            before.Where(c => c.StartsWith("align ", StringComparison.Ordinal) || c.StartsWith("format ", StringComparison.Ordinal)));
        Assert.All(before.Where(c => c.StartsWith("feed ", StringComparison.Ordinal)), f => Assert.Equal("feed Short", f));
    }

    /// <summary>
    /// The amount is count times price at two decimals, such as 12 x 2.45 = 29,40, and a voucher
    /// prints 0,00. The addition follows the name behind a dash, the voucher mark comes last, and
    /// only the amount depends on the culture.
    /// </summary>
    public static TheoryData<string, uint, string, float, string, bool, string, string> LineCases => new()
    {
        { "de-DE", 2, "Cola", 3.5f, "", false, "2 x Cola", "7,00" },
        { "de-DE", 1, "Bier", 4f, "ohne Schaum", false, "1 x Bier - ohne Schaum", "4,00" },
        { "de-DE", 1, "Bier", 4f, "ohne Schaum", true, "1 x Bier - ohne Schaum (GUTSCHEIN)", "0,00" },
        { "de-DE", 3, "Spritzer süß", 0.1f, "", false, "3 x Spritzer suess", "0,30" },
        { "de-DE", 12, "Würstel", 2.45f, "Senf", false, "12 x Wuerstel - Senf", "29,40" },
        { "en-US", 2, "Cola", 3.5f, "", false, "2 x Cola", "7.00" },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void An_order_line_prints_its_text_left_and_its_amount_right_and_the_total_sums_it(
        string culture, uint anzahl, string name, float preis, string zusatz, bool gutschein, string text, string amount)
    {
        using var t = Connected(PrinterTerminal.Settings(culture));
        t.Drucker.PrintRechnung(new BillCollection { bills = [Line(anzahl, name, preis, zusatz, gutschein)] });

        var calls = t.Recorder.Calls;
        int at = calls.IndexOf("text " + text);
        // The position must be above 0 and not merely found, because the next check starts one
        // call earlier, at the alignment.
        Assert.True(at > 0, $"'{text}' not printed: {string.Join(" | ", calls)}");
        Assert.Equal(["align Left", "text " + text, "feed Short", "align Right", "text " + amount, "feed Default"], calls.Skip(at - 1).Take(6));
        // With a single line the total equals that line's amount, so a voucher also gives a total
        // of 0,00.
        Assert.Contains("text Euro  " + amount, calls);
    }

    /// <summary>
    /// A stored time that can be read is rewritten with the day first. One that cannot, whether
    /// words or an impossible date such as month 13, prints unchanged instead of failing the
    /// receipt.
    /// </summary>
    public static TheoryData<string, string> OrderTimes => new()
    {
        { "2025-07-06T18:05:09", "06.07.2025 18:05:09" },
        { "2031-12-31T23:59:00", "31.12.2031 23:59:00" },
        { "gestern abend", "gestern abend" },
        { "2025-13-40T99:00:00", "2025-13-40T99:00:00" },
        // Without a stored time the receipt shows the device's clock in the culture's general form.
        { "", "02.01.2026 03:04:05" },
    };

    [Theory]
    [MemberData(nameof(OrderTimes))]
    public void The_order_time_prints_in_receipt_form_or_as_stored(string aufgenommen, string shown)
    {
        using var t = Connected();
        // The fixed clock differs from all the stored times, so it can appear only where the
        // receipt falls back to it.
        t.Drucker.now = () => new DateTime(2026, 1, 2, 3, 4, 5);
        var bill = Line(1, "Cola", 3.5f);
        bill.aufgenommen = aufgenommen;

        t.Drucker.PrintRechnung(new BillCollection { bills = [bill] });

        Assert.Contains("text Datum : " + shown, t.Recorder.Calls);
    }

    [Fact]
    public void Header_fields_come_from_the_first_line_and_are_cleaned()
    {
        using var t = Connected();
        var first = Line(1, "Cola", 3.5f);
        (first.tisch, first.kellner, first.orderID) = ("Südterrasse", "Björn Öztürk", 1234567);
        // The second line carries other values throughout, so any header field taken from it would
        // show up in the texts.
        var second = Line(1, "Bier", 4f);
        (second.tisch, second.kellner, second.orderID) = ("99", "Anna", 1);

        t.Drucker.PrintRechnung(new BillCollection { bills = [first, second] });

        var texts = t.Recorder.Texts;
        Assert.Contains("Tisch: Suedterrasse", texts);
        Assert.Contains("Kellner: Bjoern Oeztuerk", texts);
        Assert.Contains("Bestellnr.: 1234567", texts);
        Assert.DoesNotContain(texts, x => x.Contains("Anna") || x.Contains("99"));
    }

    /// <summary>
    /// Capital umlauts become a capital and a small letter, so "ÄÄßß" gives "AeAessss". Null gives
    /// an empty text, and other characters such as é, € and the long dash pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("äöüÄÖÜß", "aeoeueAeOeUess")]
    [InlineData("Weißbier", "Weissbier")]
    [InlineData("Café 5 € – ok?", "Café 5 € – ok?")]
    [InlineData("ÄÄßß", "AeAessss")]
    public void CleanText_spells_out_German_letters_and_leaves_everything_else(string? text, string expected) =>
        Assert.Equal(expected, RechnungDrucker.CleanText(text));

    [Fact]
    public void The_test_print_shows_table_11_order_0_two_cola_and_the_current_time()
    {
        using var t = Connected();
        t.Drucker.now = () => new DateTime(2026, 8, 1, 20, 15, 0);

        t.Drucker.TestPint();

        var texts = t.Recorder.Texts;
        Assert.Contains("Datum : 01.08.2026 20:15:00", texts);
        Assert.Contains("Tisch: 11", texts);
        Assert.Contains("Kellner: testkellner", texts);
        Assert.Contains("Bestellnr.: 0", texts);
        // "Euro" alone matches the column heading and not the total, which has the amount in the
        // same text. The two texts behind the heading are the first order line and its amount.
        Assert.Equal(["2 x Cola", "7,00"], texts.SkipWhile(x => x != "Euro").Skip(1).Take(2));
        Assert.Contains("Euro  7,00", texts);
        Assert.Equal("cut", t.Recorder.Calls[^1]);
    }

    [Fact]
    public void The_last_receipt_right_after_start_is_the_test_print_and_later_the_receipt_printed_last()
    {
        using var t = Connected();
        t.Drucker.now = () => new DateTime(2026, 8, 1, 20, 15, 0);
        Assert.Null(t.Drucker.lastBill);

        // With no receipt kept yet, the button falls back to the test print, recognised by table
        // 11.
        t.Host.Click("letzteRechnung");
        Assert.Contains("Tisch: 11", t.Recorder.Texts);

        var bill = TwoLines();
        t.Recorder.Calls.Clear();
        t.Drucker.PrintRechnung(bill);
        // The list is copied because the recorder's own one is cleared and filled again below.
        var first = t.Recorder.Calls.ToList();
        // The caller's records may change afterwards; the kept copy must not.
        bill.bills[0].tisch = "geändert";
        bill.bills[0].itemAnzahl = 9;

        t.Recorder.Calls.Clear();
        t.Host.Click("letzteRechnung");
        // The same receipt, marked as a copy with the time of the reprint first and beside the heading.
        Assert.Equal(
            ["align Center", "format HeaderBold", "text KOPIE", "feed Short",
             "format Default", "text Nachdruck: 01.08.2026 20:15:00", "feed Short", "text " + Rule16, "feed Short"],
            t.Recorder.Calls.Take(9));
        // Behind the nine added calls the reprint equals the first print except for the heading.
        // The original order time therefore stays, and the time of the reprint appears only in the
        // added part.
        Assert.Equal(first.Select(c => c == "text Bon" ? "text Bon - KOPIE" : c), t.Recorder.Calls.Skip(9));
        Assert.Contains("Datum : 06.07.2025 18:05:09", t.Recorder.Texts);
        // Line sets the flag to true, so false here shows that the kept copy does not take it
        // over.
        Assert.All(t.Drucker.lastBill!.bills, b => Assert.False(b.gedruckt));
    }

    [Fact]
    public void SaveLastBill_copies_every_field_but_the_printed_flag()
    {
        // No printer is connected, as saving the copy does not depend on one.
        using var t = new PrinterTerminal();
        var original = Line(3, "Radler", 3.8f, "groß", gutschein: true);

        t.Drucker.SaveLastBill(new BillCollection { bills = [original, Line(1, "Cola", 3.5f)] });

        var copy = t.Drucker.lastBill!.bills;
        Assert.Equal(2, copy.Length);
        Assert.NotSame(original, copy[0]);
        // Reflection covers public fields added to Bill later without a change here. Such a field
        // also needs a value other than its default in Line, or a copy that leaves it out would
        // still pass.
        foreach (var field in typeof(Bill).GetFields())
        {
            object? expected = field.Name == nameof(Bill.gedruckt) ? false : field.GetValue(original);
            Assert.Equal(expected, field.GetValue(copy[0]));
        }

        Assert.Equal("Cola", copy[1].itemName);
    }

    public static TheoryData<string> PrintOperations => new() { "PrintRechnung", "TestPint", "PrintLetzteRechnung" };

    [Theory]
    [MemberData(nameof(PrintOperations))]
    public void Printing_without_a_printer_shows_the_toast_for_three_seconds_and_changes_nothing(string operation)
    {
        using var t = new PrinterTerminal();
        // PrintLetzteRechnung is reached through the default arm, so a name added to
        // PrintOperations needs an arm of its own or it would run that one.
        Action print = operation switch
        {
            "PrintRechnung" => () => Assert.False(t.Drucker.PrintRechnung(TwoLines())),
            "TestPint" => t.Drucker.TestPint,
            _ => t.Drucker.PrintLetzteRechnung,
        };

        print();

        Assert.Equal(RechnungDrucker.NotConnectedMessage, t.Toast);
        // Printing shows its refusal for three seconds, whereas asking for a bill without a
        // printer shows the same kind of toast for two.
        Assert.Equal(3f, t.Notify.timer);
        Assert.Empty(t.Recorder.PrintCalls);
        // A refused receipt must not become the last one, or a later reprint would produce
        // something that was never printed.
        Assert.Null(t.Drucker.lastBill);
    }

    [Fact]
    public void After_a_disconnect_printing_is_refused_and_the_last_receipt_stays()
    {
        using var t = Connected();
        t.Drucker.PrintRechnung(TwoLines());
        var kept = t.Drucker.lastBill;
        // No frame runs between this report and the next print; the report alone must be enough
        // for the refusal.
        t.Recorder.ReportDisconnected();
        t.Recorder.Calls.Clear();

        Assert.False(t.Drucker.PrintRechnung(new BillCollection { bills = [Line(5, "Bier", 4f)] }));

        Assert.Empty(t.Recorder.PrintCalls);
        // The same object, not just an equal one: the refused order with five Bier must not
        // replace the receipt that was really printed.
        Assert.Same(kept, t.Drucker.lastBill);
        Assert.Equal(RechnungDrucker.NotConnectedMessage, t.Toast);
    }

    [Fact]
    public void A_receipt_without_lines_prints_nothing_and_keeps_the_last_receipt()
    {
        using var t = Connected();
        // The test print is kept as last receipt too, which gives the empty one something it could
        // wrongly replace.
        t.Drucker.TestPint();
        var kept = t.Drucker.lastBill;
        t.Recorder.Calls.Clear();

        // An empty collection returns false just as a missing printer does, though here the
        // printer is connected. Nothing is sent, not even a header or a cut.
        Assert.False(t.Drucker.PrintRechnung(new BillCollection()));

        Assert.Empty(t.Recorder.Calls);
        Assert.Same(kept, t.Drucker.lastBill);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Booking_to_a_tab_prints_nothing()
    {
        using var t = Connected();
        // The printer is connected, so the empty call list comes from the method itself and not
        // from a refusal. It keeps no last receipt either.
        t.Drucker.PrintAufschreiben(new ItemCollection { items = [new Item { name = "Cola", anzahl = 1, preis = 3.5f }] }, "Meier");
        Assert.Empty(t.Recorder.Calls);
        Assert.Null(t.Drucker.lastBill);
    }
}

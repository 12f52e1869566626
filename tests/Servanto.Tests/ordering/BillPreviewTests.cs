/*
 * Drives a waiter terminal up to the bill preview and checks the total, the toast and the panel's
 * visibility. The constructor puts three articles on the fixture's backend, one with a negative
 * price; each test then starts its own terminal, taps lines, fills the header and calls OpenBill,
 * which also waits for the quota check. No order is sent here, so the tests share only the price
 * list.
 */
namespace Servanto.Tests.ordering;

public sealed class BillPreviewTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public BillPreviewTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Helles", 3.5, "Getränke", "Bar"), (2, "Radler", 4, "Getränke", "Bar"), (3, "Pfand", -2, "Getränke", "Bar"));
    }

    /// <summary>
    /// Two Helles make 2 x 3.50 = 7.00 and the 4.00 Radler counts as zero. The culture changes only
    /// the decimal separator; the euro sign stays behind the number.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "7,00 €")]
    [InlineData("en-US", "7.00 €")]
    public void A_voucher_line_with_its_extra_area_open_adds_nothing_to_the_total(string culture, string shown)
    {
        using var t = OrderFlow.Terminal(_backend, culture: culture);
        t.Tap("Getränke", "Helles", count: 2);
        t.Tap("Getränke", "Radler");
        var radler = t.Lines()[1];
        t.Host.Click(radler.Node.Find("PressExtra")!);
        t.Host.Click(radler.isGutschein!.Node);
        t.Header("Anna", "12");
        t.OpenBill();

        Assert.True(t.BillShown());
        Assert.Equal(shown, t.Ui.rechnungPreis!.Value);
        Assert.Equal("Anna", t.Kellner.kellner);
        // The bill's list is the lines' own records, so a send carries what the lines hold.
        Assert.Equal(t.Lines().Select(l => l.item), t.Ui.items);
        Assert.True(t.Ui.items[1].gutschein);

        t.Host.Click("HideRechnung");
        Assert.False(t.BillShown());
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void The_voucher_toggle_counts_only_while_the_extra_area_is_open_or_once_a_preview_has_written_it()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Tap("Getränke", "Helles");
        t.Tap("Getränke", "Radler");
        t.Tap("Getränke", "Pfand");
        t.Header("Anna", "1");
        var helles = t.Lines()[0];
        // PressExtra flips the area, so this call opens it and the one after the toggle closes it
        // again.
        helles.PressExtra();
        helles.isGutschein!.IsOn = true;
        helles.PressExtra();
        t.OpenBill();
        // Closed before the preview: the toggle is not read, and the negative price lowers the total.
        Assert.Equal("5,50 €", t.Ui.rechnungPreis!.Value);

        t.Ui.HideRechnung();
        helles.PressExtra();
        t.OpenBill();
        // Helles is now free: 4.00 - 2.00 = 2.00. That preview also stored the voucher in the
        // line's record, which is why closing the area below no longer brings back 5.50.
        Assert.Equal("2,00 €", t.Ui.rechnungPreis.Value);

        t.Ui.HideRechnung();
        helles.PressExtra();
        t.OpenBill();
        Assert.Equal("2,00 €", t.Ui.rechnungPreis.Value);
    }

    /// <summary>
    /// The first row leaves both fields empty and so fixes the order of the checks: waiter before
    /// table. The table name is filled in each row and does not stand in for the number.
    /// </summary>
    [Theory]
    [InlineData("", "", "Kellner Name fehlt")]
    [InlineData("", "5", "Kellner Name fehlt")]
    [InlineData("Anna", "", "Tischnummer fehlt")]
    public void A_missing_waiter_or_table_is_reported_first_come_first_and_no_bill_is_shown(string kellner, string tisch, string toast)
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Tap("Getränke", "Helles");
        t.Header(kellner, tisch, "Terrasse");
        t.OpenBill();
        Assert.Equal(toast, t.ToastText());
        Assert.False(t.BillShown());
    }

    [Fact]
    public void Without_order_lines_the_bill_control_does_nothing()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Header("", "");
        t.Host.Frame();
        // ToastText gives null only while the toast is hidden, so it is hidden by hand first; a
        // text found afterwards can only come from OpenBill.
        t.Toast().notifyScreen!.SetActive(false);
        t.OpenBill();
        Assert.Null(t.ToastText());
        Assert.False(t.BillShown());
    }
}

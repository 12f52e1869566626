/*
 * Types into the quota editor through the host's keyboard input and checks what the stock field
 * takes and what Enter and Escape do to the dialog.
 */
using Servanto.Tests.station;
using Servanto.Ui.Input;

namespace Servanto.Tests.quotas;

public sealed class QuotaEditorKeysTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public QuotaEditorKeysTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        _backend.SetPriceList((1, "Schnitzelsemmel", 5.5, "Essen", "Küche"));
    }

    [Fact]
    public void The_stock_shown_is_replaced_by_a_typed_count_and_escape_cancels_the_editor()
    {
        using var q = new QuotaStation(_backend).Open();
        q.Click(q.Manager.dynamicNewEntryButton!.Node);
        var stock = q.Manager.dialogStockInput!;
        Assert.Equal("100", stock.Text);
        // Typing replaces the prefilled 100 as a whole; appended, it would read 10040.
        q.T.Host.Type(stock.Node, "40");
        Assert.Equal("40", stock.Text);

        // Enter ends the edit and leaves the dialog open for the articles.
        q.T.Host.PressKey(Key.Enter);
        Assert.True(q.DialogOpen);
        Assert.False(stock.IsFocused);

        // Taken before the name is typed, so every later request is examined. Reads may occur, but
        // nothing that writes.
        int mark = q.Mark;
        q.T.Host.Type(q.Manager.dialogNameInput!.Node, "Schnitzel");
        q.T.Host.PressKey(Key.Escape);
        q.Settle();
        Assert.False(q.DialogOpen);
        Assert.DoesNotContain(q.QuotaRequestsSince(mark), r => r.Method != "GET");
        Assert.Empty(q.StoredPools());
    }
}

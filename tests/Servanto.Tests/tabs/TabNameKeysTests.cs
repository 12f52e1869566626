/*
 * Drives a waiter terminal by key presses and checks the result twice: in the panel state on the
 * device and in the rows the backend holds. The backend is shared by the tests of the class, while
 * xUnit builds a new instance for each test, so the constructor sets a one-item price list and
 * empties the name table before each one. Each test then starts its own terminal.
 */
using Servanto.core;
using Servanto.Tests.ordering;
using Servanto.Ui.Input;

namespace Servanto.Tests.tabs;

/// <summary>The waiter's panels by keyboard: Enter stores a new tab name, Escape leaves a panel or the menu untouched.</summary>
public sealed class TabNameKeysTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public TabNameKeysTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Helles", 3.5, "Getränke", "Bar"));
        _backend.Clear("aufschreibenNamen");
    }

    private string[] StoredNames() =>
        _backend.Rows<AufsNamenCollection>("/rest/v1/aufschreibenNamen?order=id.asc").namen.Select(n => n.name).ToArray();

    /// <summary>Opens the add-name panel (its field takes the focus) and types without a tap.</summary>
    private static void TypeNewName(WaiterTerminal t, string name)
    {
        t.Host.Click("ShowAufschreibenADD");
        // The click opens the panel, and the focus is checked after a frame has run. Characters
        // queued without a focused field would not reach the name.
        t.Host.Frame();
        Assert.True(t.Ui.AufschreibenName!.IsFocused);
        t.Host.Input.Chars.AddRange(name);
        t.Host.Frame();
    }

    [Fact]
    public void Enter_stores_the_typed_tab_name_and_escape_closes_the_panel_without_storing()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Host.Click("AufschreibenButton");
        t.WaitIdle();

        TypeNewName(t, "Zelt");
        t.Host.PressKey(Key.Enter);
        t.WaitIdle();
        t.Host.Frame();
        // The stored form carries a leading space, " ZELT", while the chosen name reads "ZELT".
        // Both are upper case although "Zelt" was typed.
        Assert.Equal([" ZELT"], StoredNames());
        Assert.Equal("ZELT", t.Ui.getAufschreibenName());
        Assert.False(t.Ui.AufschreibenADD!.ActiveInHierarchy);

        TypeNewName(t, "Bühne");
        t.Host.PressKey(Key.Escape);
        t.WaitIdle();
        t.Host.Frame();
        Assert.False(t.Ui.AufschreibenADD.ActiveInHierarchy);
        Assert.Equal([" ZELT"], StoredNames());
        Assert.Equal("ZELT", t.Ui.getAufschreibenName());
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Escape_closes_the_bill_without_sending_and_closes_the_menu()
    {
        using var t = OrderFlow.Terminal(_backend);
        // Orders are not cleared between tests, so a random waiter name keeps the lookup by waiter
        // to this test's own bills.
        string waiter = "K" + Guid.NewGuid().ToString("N")[..10];
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "3");
        t.OpenBill();
        Assert.True(t.BillShown());

        // Enter in the bill panel sends nothing either: only a tap sends an order.
        t.Host.PressKey(Key.Enter);
        t.Host.PressKey(Key.Escape);
        t.WaitIdle();
        Assert.False(t.BillShown());
        Assert.Empty(_backend.Bills(waiter));
        // Closing the bill must not drop the order: the line tapped in is still there to be sent
        // later.
        Assert.Single(t.Lines());

        t.Host.Click("OpenKellnerSettings");
        Assert.True(t.Ui.kellnerSettings!.ActiveInHierarchy);
        t.Host.PressKey(Key.Escape);
        Assert.False(t.Ui.kellnerSettings.ActiveInHierarchy);
        Assert.Empty(t.Host.Errors);
    }
}

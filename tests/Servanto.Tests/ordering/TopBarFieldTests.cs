/*
 * Follows the keyboard focus on a headless waiter terminal, along the fields of the top bar and
 * into the name field of a freshly opened panel. Each test checks the focus itself and then feeds
 * raw characters to see which field receives them. The backend is shared by the class, so its data
 * is reset before each test.
 */
using Servanto.Ui;
using Servanto.Ui.Input;

namespace Servanto.Tests.ordering;

public sealed class TopBarFieldTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    /// <summary>
    /// xUnit runs this constructor once per test while the fixture lives on, so both resets keep
    /// one test's rows out of the next.
    /// </summary>
    public TopBarFieldTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Wasser", 2, "Getränke", "Bar"));
        _backend.Clear("aufschreibenNamen");
    }

    [Fact]
    public void Tab_leads_from_the_waiter_name_to_the_table_and_its_name_and_back_and_enter_ends_the_edit()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Tap("Getränke", "Wasser");
        // An open extra area of an order line is another part of the screen, which Tab does not enter.
        t.Host.Click(t.Lines()[0].Node.Find("PressExtra")!);
        t.Host.Type("kellnerName", "Anna");
        var reached = new List<string?>();
        // Starting in kellnerName, the third Tab wraps round to it; the two BackTabs then end on
        // tischnummer, where the "12" below must land.
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab, Key.BackTab, Key.BackTab })
        {
            t.Host.PressKey(key);
            reached.Add(t.Host.Ui.FocusedInput?.Node.Name);
        }

        Assert.Equal(["tischnummer", "tischName", "kellnerName", "tischName", "tischnummer"], reached);
        t.Host.Input.Chars.AddRange("12");
        t.Host.Frame();
        t.Host.PressKey(Key.Enter);
        Assert.Null(t.Host.Ui.FocusedInput);
        Assert.Equal("Anna", t.Ui.kellnerName!.Text);
        Assert.Equal("12", t.Ui.tischnummer!.Text);
    }

    [Fact]
    public void The_new_tab_name_field_has_the_focus_when_its_panel_opens()
    {
        using var t = OrderFlow.Terminal(_backend);
        t.Host.Type("kellnerName", "Anna");
        t.Host.Click("AufschreibenButton");
        t.WaitIdle();
        t.Host.Click("ShowAufschreibenADD");
        t.Host.Frame();
        Assert.True(t.Ui.AufschreibenName!.IsFocused);
        t.Host.Input.Chars.AddRange("Zelt");
        t.Host.Frame();
        Assert.Equal("Zelt", t.Ui.AufschreibenName.Text);
        // Unchanged text here shows that "Zelt" went to the new field alone.
        Assert.Equal("Anna", t.Ui.kellnerName!.Text);
    }
}

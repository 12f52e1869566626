/*
 * Checks where Tab and Shift+Tab take the focus among input fields. Scene builds a bar, a panel
 * and a closed dialog and returns the fields by name. Tests click one field, press keys and read
 * the focused input from the host. They cover the cycle within one part of the screen, the end of
 * the edit in the field that is left, and the limits an open dialog sets.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

public class FocusOrderTests
{
    /// <summary>
    /// A bar with three fields and a button, a panel below it with three fields (one of them
    /// switched off), and a closed dialog with two fields that covers the whole screen when open.
    /// </summary>
    private static (HeadlessHost Host, Dictionary<string, InputField> Fields, Node Dialog) Scene()
    {
        // The host is handed to the caller still open, so a test has to dispose of it, as the
        // "using var _h" lines do.
        var host = new HeadlessHost();
        var fields = new Dictionary<string, InputField>();
        var bar = UiBuilder.Node(host.Canvas, "Bar");
        bar.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1280, 100));
        UiBuilder.Horizontal(bar, spacing: 10);
        Add(bar, "waiter");
        Add(bar, "table");
        // A button between two fields: Tab from "table" must go past it to "tableName", since the
        // focus moves among fields only.
        UiBuilder.Button(bar, "Menu", "Menü");
        Add(bar, "tableName");

        var panel = UiBuilder.Node(host.Canvas, "Panel");
        panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 200), new Vector2(1280, 300));
        Add(panel, "note").Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 64));
        Add(panel, "locked").Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(400, 64));
        fields["locked"].Interactable = false;
        Add(panel, "covered").Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 200), new Vector2(400, 64));

        var dialog = UiBuilder.Panel(host.Canvas, "Dialog", new Color32(0, 0, 0, 140)).Node;
        Add(dialog, "newName").Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 64));
        Add(dialog, "newNote").Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(400, 64));
        // Closed by default, as it would otherwise cover the bar and the panel, and the clicks on
        // their fields would fail.
        dialog.SetActive(false);
        host.Frame();
        return (host, fields, dialog);

        InputField Add(Node parent, string name)
        {
            var f = UiBuilder.InputField(parent, name, name, 300, 64, 20);
            UiBuilder.Layout(f.Node, preferredWidth: 300);
            // The key is also the node's name, which lets a test compare the focused node's name
            // with the key it expects. Names must differ, or the later field would replace the
            // earlier one here.
            fields[name] = f;
            return f;
        }
    }

    /// <summary>
    /// Start field, keys, and the field focused at the end. From "table", the first BackTab goes to
    /// "waiter" and the second wraps round to "tableName". After Enter nothing is focused, and a
    /// Tab then does not start an edit.
    /// </summary>
    public static TheoryData<string, Key[], string?> Moves => new()
    {
        { "waiter", [Key.Tab], "table" },
        { "waiter", [Key.Tab, Key.Tab], "tableName" },
        // The bar's fields cycle among themselves; the panel below is another part of the screen.
        { "tableName", [Key.Tab], "waiter" },
        { "waiter", [Key.BackTab], "tableName" },
        { "table", [Key.BackTab, Key.BackTab], "tableName" },
        // A field that is switched off is passed over.
        { "note", [Key.Tab], "covered" },
        { "covered", [Key.Tab], "note" },
        { "note", [Key.Enter], null },
        { "note", [Key.Enter, Key.Tab], null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Tab_and_shift_tab_move_the_focus_in_scene_order_within_the_part_of_the_screen(string from, Key[] keys, string? expected)
    {
        var (host, fields, _) = Scene();
        using var _h = host;
        host.Click(fields[from].Node);
        Assert.True(fields[from].IsFocused);
        foreach (var key in keys)
        {
            host.PressKey(key);
        }

        Assert.Equal(expected, host.Ui.FocusedInput?.Node.Name);
        // Counts the fields that think they are focused, so a field that kept its flag after the
        // focus moved on is noticed.
        Assert.Equal(expected == null ? 0 : 1, fields.Values.Count(f => f.IsFocused));
    }

    [Fact]
    public void Tab_ends_the_edit_of_the_field_it_leaves_and_the_keys_after_it_go_to_the_next_field()
    {
        var (host, fields, _) = Scene();
        using var _h = host;
        var log = new List<string>();
        fields["waiter"].OnEndEdit.AddListener(t => log.Add("end:" + t));
        fields["table"].Text = "12";
        host.Type(fields["waiter"].Node, "Anna");
        // The tab comes both as a character and as a key, with Backspace in the same frame. The
        // character must not end up in "Anna", and Backspace must already act on the next field,
        // turning "12" into "1".
        host.Input.Chars.Add('\t');
        host.Input.Keys.AddRange([Key.Tab, Key.Backspace]);
        host.Frame();
        Assert.Equal("Anna", fields["waiter"].Text);
        Assert.Equal(["end:Anna"], log);
        Assert.True(fields["table"].IsFocused);
        Assert.Equal("1", fields["table"].Text);
        // The selected control moves along with the text focus.
        Assert.Same(fields["table"], host.Ui.SelectedSelectable);
    }

    [Fact]
    public void In_an_open_dialog_tab_cycles_through_its_own_fields_and_never_reaches_what_it_covers()
    {
        var (host, fields, dialog) = Scene();
        using var _h = host;
        dialog.SetActive(true);
        host.Click(fields["newName"].Node);
        var reached = new List<string>();
        // Three steps in a dialog of two fields go round once and on to the second field again;
        // the BackTab after the loop returns to "newName".
        for (int i = 0; i < 3; i++)
        {
            host.PressKey(Key.Tab);
            // If Tab lost the focus, this would throw on null and fail the test.
            reached.Add(host.Ui.FocusedInput!.Node.Name);
        }

        host.PressKey(Key.BackTab);
        reached.Add(host.Ui.FocusedInput!.Node.Name);
        Assert.Equal(["newNote", "newName", "newNote", "newName"], reached);

        // With one field left in the dialog, Tab keeps editing it.
        fields["newNote"].Node.SetActive(false);
        host.PressKey(Key.Tab);
        Assert.True(fields["newName"].IsFocused);
    }
}

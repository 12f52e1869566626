/*
 * Checks which panel and button Escape and Enter reach when panels are stacked, and how focus and
 * selection in a field treat typed text. The Scene builds the panels closed and wires their
 * buttons to one log. The main theory opens panels by name, plays a small script of steps and then
 * compares the log with what is still shown. The remaining tests cover the order of ending an edit
 * and clicking, copied dialogs, and the selection of a field's value when it is focused or marked.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Tests;

public class DialogKeysTests
{
    /// <summary>
    /// A screen with a field and a drop-down; a menu ("Schließen"); a dialog over it with a name
    /// field, a note field of several lines, "Hinzufügen" and "Abbrechen"; inside the dialog a
    /// question ("Ja, löschen" / "Abbrechen") that leaves Enter alone. Every button logs its tap
    /// and the closing ones hide their panel.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Filled by the button handlers in click order, so it shows which button a key pressed and
        /// in what sequence.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly Node Menu, Dialog, Question;
        public readonly InputField Screen, Name, Note;
        public readonly Dropdown Choice;
        public readonly Button Add;

        public Scene()
        {
            var canvas = Host.Canvas;
            Screen = UiBuilder.InputField(canvas, "Kellner", "Kellner");
            Screen.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(300, 64));
            Choice = UiBuilder.Dropdown(canvas, "Gast", ["Anna", "Berta"]);
            Choice.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 20), new Vector2(300, 64));

            Menu = Panel("Menu", 300);
            Closing(Menu, "CloseMenu", "Schließen", 20);
            UiBuilder.DialogKeys(Menu, "CloseMenu");

            Dialog = Panel("Dialog", 200);
            Name = UiBuilder.InputField(Dialog, "NewName", "Name");
            Name.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(400, 64));
            Note = UiBuilder.InputField(Dialog, "Note", "Notiz");
            Note.MultiLine = true;
            Note.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 100), new Vector2(400, 64));
            // The handler reads Name.Text at the moment of the click, so the log entry shows
            // whether the typed text had reached the field by then.
            Add = UiBuilder.Button(Dialog, "Add", "Hinzufügen", () =>
            {
                Log.Add("added " + Name.Text);
                Dialog.SetActive(false);
            });
            Add.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 300), new Vector2(200, 64));
            Closing(Dialog, "Cancel", "Abbrechen", 400);
            // The second argument names the button Escape presses, the third the one Enter
            // presses. Menu and Question pass no third name, so Enter has no action there.
            UiBuilder.DialogKeys(Dialog, "Cancel", "Add");

            // The question is a child of Dialog, so it disappears with it. Menu and Dialog are
            // siblings on the canvas, and the later one counts as the inner one.
            Question = Panel("Question", 0, Dialog);
            var yes = UiBuilder.Button(Question, "Delete", "Ja, löschen", () => Log.Add("deleted"));
            yes.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 300), new Vector2(200, 64));
            Closing(Question, "Keep", "Abbrechen", 400);
            UiBuilder.DialogKeys(Question, "Keep");
            Host.Frame();
        }

        private Node Panel(string name, float y, Node? parent = null)
        {
            var panel = UiBuilder.Panel(parent ?? Host.Canvas, name, new Color32(0, 0, 0, 120)).Node;
            panel.Stretch(0, y, 0, 0);
            // Panels start closed, so a case begins with exactly those it names.
            panel.SetActive(false);
            return panel;
        }

        private void Closing(Node panel, string name, string caption, float x)
        {
            var b = UiBuilder.Button(panel, name, caption, () =>
            {
                // The panel's name is logged, not the button's, so Escape on the question gives
                // "Question closed" although the button is called "Keep".
                Log.Add(panel.Name + " closed");
                panel.SetActive(false);
            });
            b.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 200), new Vector2(200, 64));
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A row traced: "Dialog" with "Zelt" and Enter opens the dialog, types into Name because
    /// nothing has the focus, and Enter presses Add. That logs "added Zelt" and hides the dialog,
    /// so the last column is empty.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // Open panels, what is typed ("…" into the focused field, otherwise keys), what the buttons logged, what shows after.
        { "Menu", "Escape", "Menu closed", "" },
        { "Dialog", "\"Zelt\" Enter", "added Zelt", "" },
        { "Dialog", "\"Zelt\" Escape", "Dialog closed", "" },
        // The innermost open one takes the key; the next Escape reaches the one below.
        { "Menu Dialog", "Escape", "Dialog closed", "Menu" },
        { "Menu Dialog", "Escape Escape", "Dialog closed, Menu closed", "" },
        { "Dialog Question", "Escape", "Question closed", "Dialog" },
        // Enter never takes an action the dialog did not offer to it, nor one below it.
        { "Dialog Question", "Enter", "", "Dialog Question" },
        // Enter in a field of several lines is a line break.
        { "Dialog", "Note \"a\" Enter \"b\"", "", "Dialog" },
        { "", "Escape Enter", "", "" },
        // An open drop-down list is the innermost menu.
        { "Dialog List", "Escape", "", "Dialog" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escape_closes_and_enter_confirms_the_innermost_open_dialog(string open, string typed, string logged, string shownAfter)
    {
        using var s = new Scene();
        var panels = new Dictionary<string, Node> { ["Menu"] = s.Menu, ["Dialog"] = s.Dialog, ["Question"] = s.Question };
        foreach (var name in open.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name == "List")
            {
                // The list is opened while the dialog is hidden, and the dialog is shown again
                // afterwards. Though the dialog became active last, the case expects Escape to
                // close the list and leave the dialog open.
                s.Dialog.SetActive(false);
                s.Host.Click(s.Choice.Node);
                s.Dialog.SetActive(true);
            }
            else
            {
                panels[name].SetActive(true);
            }
        }

        s.Host.Frame();
        // Steps are split at spaces, so a quoted text cannot contain one.
        foreach (var step in typed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('"'))
            {
                // Text goes to the focused field, or to Name when there is none. After the step
                // "Note" it therefore lands in the note field, and the "b" after Enter does so
                // only if Enter kept the edit going.
                s.Host.Type((s.Host.Ui.FocusedInput ?? s.Name).Node, step.Trim('"'));
            }
            else if (step == "Note")
            {
                s.Host.Click(s.Note.Node);
            }
            else
            {
                // Enum.Parse throws on a name that is no key, so a misspelt step fails the case
                // instead of being skipped.
                s.Host.PressKey(Enum.Parse<Key>(step));
            }
        }

        Assert.Equal(logged, string.Join(", ", s.Log));
        // ActiveInHierarchy leaves out a question whose dialog is closed. Expected names are
        // written in the order Menu, Dialog, Question, List, since the texts are compared as a
        // whole.
        var shown = panels.Where(p => p.Value.ActiveInHierarchy).Select(p => p.Key).ToList();
        if (s.Choice.IsExpanded)
        {
            shown.Add("List");
        }

        Assert.Equal(shownAfter, string.Join(" ", shown));
        Assert.Empty(s.Host.Errors);
        // Checks the text as well, because an empty log alone would not tell a line break from an
        // Enter that did nothing.
        if (typed.Contains("Note"))
        {
            Assert.Equal("a\nb", s.Note.Text);
        }
    }

    [Fact]
    public void Enter_ends_the_edit_before_the_main_action_reads_the_field_and_does_nothing_while_it_cannot_be_tapped()
    {
        using var s = new Scene();
        var ends = new List<string>();
        // Both listeners write to the same list, which makes the order of end-of-edit and click
        // visible.
        s.Name.OnEndEdit.AddListener(t => ends.Add("end " + t));
        s.Add.OnClick.AddListener(() => ends.Add("click"));
        s.Dialog.SetActive(true);
        s.Host.Type(s.Name.Node, "Zelt");
        // With the button switched off, Enter still ends the edit but clicks nothing: one "end
        // Zelt", no "click", and the dialog stays open.
        s.Add.Interactable = false;
        s.Host.PressKey(Key.Enter);
        Assert.Equal(["end Zelt"], ends);
        Assert.True(s.Dialog.ActiveInHierarchy);

        s.Add.Interactable = true;
        // This is a plain text field, so focusing it again does not select its value and "2" is
        // appended, giving "Zelt2".
        s.Host.Type(s.Name.Node, "2");
        s.Host.PressKey(Key.Enter);
        Assert.Equal(["end Zelt", "end Zelt2", "click"], ends);
        Assert.Equal(["added Zelt2"], s.Log);
    }

    [Fact]
    public void A_copied_dialog_presses_its_own_buttons()
    {
        using var s = new Scene();
        var copy = Node.Instantiate(s.Menu, s.Host.Canvas);
        // The button is looked up inside the copy, so the listener hangs on the copy's button and
        // not on the one in Menu, which stays closed.
        copy.Find("CloseMenu")!.GetComponent<Button>()!.OnClick.AddListener(() => s.Log.Add("copy closed"));
        copy.SetActive(true);
        s.Host.Frame();
        s.Host.PressKey(Key.Escape);
        // Listeners added in code stay with the original; the copy's key reached the copy's button.
        Assert.Equal(["copy closed"], s.Log);
        // A button name that does not exist in the panel is refused when the keys are wired, not
        // later when a key is pressed.
        Assert.Throws<InvalidOperationException>(() => UiBuilder.DialogKeys(s.Menu, "Nothing"));
    }

    /// <summary>
    /// Null leaves SelectAllOnFocus as the content type set it. With false, "100" is not selected
    /// and "5" is appended to give "1005"; with true, even a plain text field has "Zelt" replaced
    /// by "Bar".
    /// </summary>
    public static TheoryData<ContentType, bool?, string, string, string> Replacing => new()
    {
        // Content type, SelectAllOnFocus set afterwards, text before, typed, text after.
        { ContentType.IntegerNumber, null, "100", "40", "40" },
        { ContentType.DecimalNumber, null, "2,5", "3", "3" },
        { ContentType.IntegerNumber, false, "100", "5", "1005" },
        { ContentType.Standard, null, "Zelt", "2", "Zelt2" },
        { ContentType.Standard, true, "Zelt", "Bar", "Bar" },
    };

    [Theory]
    [MemberData(nameof(Replacing))]
    public void A_number_field_is_selected_on_focus_so_typing_replaces_its_value(ContentType type, bool? selectAll, string before,
        string typed, string after)
    {
        using var host = new HeadlessHost();
        var f = UiBuilder.InputField(host.Canvas, "Bestand", "0");
        f.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 64));
        f.ContentType = type;
        // Set after ContentType, so the case shows that an explicit choice holds over what the
        // type brings with it.
        if (selectAll is { } set)
        {
            f.SelectAllOnFocus = set;
        }

        f.SetTextWithoutNotify(before);
        host.Frame();
        host.Type(f.Node, typed);
        Assert.Equal(after, f.Text);

        // Focused again by a later tap, the value is selected again.
        host.PressKey(Key.Enter);
        host.Type(f.Node, typed);
        // If the first round replaced the value, the second does so again and leaves just the
        // typed text. Otherwise it appends once more: "1005" becomes "10055", "Zelt2" becomes
        // "Zelt22".
        Assert.Equal(after == typed ? typed : after + typed, f.Text);
    }

    [Fact]
    public void The_selection_shows_behind_exactly_the_selected_text()
    {
        using var host = new HeadlessHost();
        var f = UiBuilder.InputField(host.Canvas, "Name", "", 400, 64, 20);
        f.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 64));
        host.Type(f.Node, "Zelt");
        // A command in the selection colour is what counts as a mark here, and without a selection
        // there must be none.
        Assert.DoesNotContain(host.DrawList.Commands.ToArray(), c => c.Color == f.SelectionColor);

        host.PressKey(Key.SelectAll);
        var commands = host.DrawList.Commands.ToArray().ToList();
        // Single also fails on a second mark, so the selection has to be one rectangle.
        var mark = commands.Single(c => c.Kind == DrawKind.Rect && c.Color == f.SelectionColor);
        var text = commands.Single(c => c.Kind == DrawKind.Text && c.Text == "Zelt");
        Assert.Equal(text.Rect.X, mark.Rect.X, 0.01f);
        // Four characters at font size 20 are 10 wide each, so the mark is 40 wide and does not
        // run on to the field's edge.
        Assert.Equal(4 * 20 * FixedTextMeasurer.CharWidth, mark.Rect.Width, 0.01f);
        // Under the text, over the field's background.
        Assert.True(commands.IndexOf(mark) < commands.IndexOf(text));

        // The typed letter takes the place of all four selected ones, and the selection is gone
        // with them.
        host.Type(f.Node, "B");
        Assert.Equal("B", f.Text);
        Assert.DoesNotContain(host.DrawList.Commands.ToArray(), c => c.Color == f.SelectionColor);
    }
}

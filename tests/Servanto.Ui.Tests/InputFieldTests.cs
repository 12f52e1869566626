/*
 * Drives an input field the way a user would and checks what it holds, shows and reports. Each
 * test gets a host, a field and an event log from Scene, feeds characters, keys or taps through
 * the host, then reads the field back. Host.Type gives the field the focus itself, so no tap has
 * to come first. Text and focus are checked right after the input, while input added straight to
 * host.Input, and the on-screen keyboard height, need a host.Frame() before they show. No state is
 * shared between tests, since the scene is built anew each time.
 */
using System.Numerics;
using Servanto.Ui.Headless;
using Servanto.Ui.Input;

namespace Servanto.Ui.Tests;

public class InputFieldTests
{
    /// <summary>
    /// Returning '\0' tells the field to drop the character. Both halves of a surrogate pair fail
    /// IsLetterOrDigit, so this rule also refuses emoji, while é and Ж pass.
    /// </summary>
    private static char LettersDigitsSpace(string text, int index, char c) =>
        char.IsLetterOrDigit(c) || c == ' ' ? c : '\0';

    /// <summary>
    /// The log listeners are attached before the first frame, so the first selection is recorded
    /// too. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, InputField Field, List<string> Log) Scene(ContentType type = ContentType.Standard)
    {
        var host = new HeadlessHost();
        var f = UiBuilder.InputField(host.Canvas, "tischnummer", "Tisch");
        f.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 64));
        f.ContentType = type;
        var log = new List<string>();
        f.OnSelect.AddListener(t => log.Add("select:" + t));
        f.OnEndEdit.AddListener(t => log.Add("end:" + t));
        host.Frame();
        return (host, f, log);
    }

    /// <summary>
    /// The integer rows keep a minus only at the very start: "-12a3-4" loses the letter and the
    /// second minus and gives "-1234". The decimal row keeps the first separator as typed and drops
    /// the next: "3,5.1" gives "3,51".
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Tisch 12", "Tisch 12")]
    [InlineData(ContentType.Standard, "12/3", "123")]
    [InlineData(ContentType.Standard, "a\"'&?:;_b", "ab")]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.IntegerNumber, "1-2", "12")]
    [InlineData(ContentType.DecimalNumber, "3,5.1", "3,51")]
    public void Typed_characters_pass_the_content_type_and_the_validation_callback(ContentType type, string typed, string expected)
    {
        var (host, f, _) = Scene(type);
        using var _h = host;
        // The number types run without a callback, so their rows test the content type's own
        // filter alone.
        if (type == ContentType.Standard)
        {
            f.OnValidateInput = LettersDigitsSpace;
        }

        host.Type(f.Node, typed);
        Assert.Equal(expected, f.Text);
        Assert.Equal(expected, f.TextComponent!.Value);
        Assert.False(f.Placeholder!.Enabled);
    }

    /// <summary>
    /// An emoji is two chars and the callback judges one char at a time. Refusing just the low half
    /// must remove the high half as well, so "a😀b" becomes "ab" and no broken half stays behind.
    /// Lone halves in the input are dropped even when no callback is set.
    /// </summary>
    [Theory]
    [InlineData("all", "a😀b", "a😀b")]
    [InlineData("no-low-halves", "a😀b", "ab")]
    [InlineData("all", "a{high}b{low}c", "abc")]
    [InlineData("letters", "x😀éЖ", "xéЖ")]
    public void Surrogate_pairs_enter_whole_or_not_at_all(string rule, string typed, string expected)
    {
        var (host, f, _) = Scene();
        using var _h = host;
        f.OnValidateInput = rule switch
        {
            "no-low-halves" => (_, _, c) => char.IsLowSurrogate(c) ? '\0' : c,
            "letters" => LettersDigitsSpace,
            _ => null,
        };
        // Lone halves cannot travel through test data intact, so they are spliced in here.
        host.Type(f.Node, typed.Replace("{high}", "\uD83D").Replace("{low}", "\uDE00"));
        Assert.Equal(expected, f.Text);
        // Leaves room for one char while the emoji needs two: "a😀b" has length 4, the limit
        // becomes 5, and the pair would need 6. The limit must refuse the pair whole. The "all"
        // rows prove this, as the other rules refuse the emoji anyway.
        f.CharacterLimit = f.Text.Length + 1;
        host.Type(f.Node, "\uD83D\uDE00");
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void The_callback_sees_the_text_so_far_and_the_insertion_index_and_may_replace_the_character()
    {
        var (host, f, _) = Scene();
        using var _h = host;
        var calls = new List<(string, int, char)>();
        // The callback runs once per character, before it is inserted, so the text it sees already
        // holds earlier replacements: 'b' meets "A", not "a". After Home the index is 0, so 'c'
        // lands in front and gives "CAB".
        f.OnValidateInput = (t, i, c) =>
        {
            calls.Add((t, i, c));
            return char.ToUpperInvariant(c);
        };
        host.Type(f.Node, "ab");
        host.PressKey(Key.Home);
        host.Type(f.Node, "c");
        Assert.Equal("CAB", f.Text);
        Assert.Equal(new[] { ("", 0, 'a'), ("A", 1, 'b'), ("AB", 0, 'c') }, calls);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        var (host, f, _) = Scene();
        using var _h = host;
        host.Type(f.Node, "abcd");
        // Left puts the caret between c and d, so Backspace takes the c. Further down, Right at
        // the end of the text must leave the caret there, or "f" would not land last.
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        Assert.Equal("abd", f.Text);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("bd", f.Text);
        host.PressKey(Key.End);
        host.Type(f.Node, "e");
        host.PressKey(Key.Right);
        host.Type(f.Node, "f");
        Assert.Equal("bdef", f.Text);

        // With the whole text selected, the next character replaces it instead of being added.
        host.PressKey(Key.SelectAll);
        host.Type(f.Node, "x");
        Assert.Equal("x", f.Text);

        // An emoji is one step for the caret and for backspace.
        f.Text = "a😀";
        // The caret counts UTF-16 chars: one for "a" and two for the emoji, so 3 is the end of the
        // text.
        f.CaretPosition = 3;
        host.PressKey(Key.Backspace);
        Assert.Equal("a", f.Text);
    }

    [Fact]
    public void Paste_sends_each_character_through_validation_and_drops_line_breaks()
    {
        var (host, f, _) = Scene();
        using var _h = host;
        f.OnValidateInput = LettersDigitsSpace;
        // The limit counts accepted characters only. "T" and "isch" make 5; the slash, the line
        // break and the emoji are dropped; "1", "2" and the space reach 8, so "345" no longer
        // fits.
        f.CharacterLimit = 8;
        host.Type(f.Node, "T");
        host.Clipboard.SetText("isch/\n1😀2 345");
        host.PressKey(Key.Paste);
        Assert.Equal("Tisch12 ", f.Text);
    }

    [Fact]
    public void A_masked_field_shows_bullets_keeps_the_text_and_never_copies_it()
    {
        var (host, f, _) = Scene();
        using var _h = host;
        f.MaskCharacter = '•';
        host.Type(f.Node, "ab3k");
        Assert.Equal("ab3k", f.Text);
        Assert.Equal("••••", f.TextComponent!.Value);
        // The clipboard gets a known value first, so a refused copy can be told from one that
        // wrote the bullets or the text.
        host.Clipboard.SetText("vorher");
        host.PressKey(Key.SelectAll);
        host.PressKey(Key.Copy);
        Assert.Equal("vorher", host.Clipboard.GetText());

        // '\0' switches masking off, and the shown value follows at once without a frame.
        f.MaskCharacter = '\0';
        Assert.Equal("ab3k", f.TextComponent.Value);
    }

    [Fact]
    public void Focus_comes_by_tap_and_editing_ends_on_enter_or_on_a_tap_elsewhere()
    {
        var (host, f, log) = Scene();
        using var _h = host;
        var other = UiBuilder.Button(host.Canvas, "Senden", "Senden");
        // Placed to the right of the field, which ends at x = 500, so a tap on the button is a tap
        // outside the field.
        other.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100), new Vector2(200, 64));
        int sent = 0;
        other.OnClick.AddListener(() => sent++);
        var keyboard = new List<bool>();
        host.Ui.KeyboardRequestChanged += keyboard.Add;
        host.Frame();

        host.SimulatedKeyboardHeight = 320;
        host.Type(f.Node, "12");
        Assert.True(f.IsFocused);
        Assert.True(host.Ui.KeyboardRequested);
        // The simulated height is reported only while a field asks for the keyboard, and only from
        // the next frame on. After Enter it takes another frame to fall back to 0.
        host.Frame();
        Assert.Equal(320, host.Ui.OnScreenKeyboardHeight);
        host.PressKey(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.False(host.Ui.KeyboardRequested);
        host.Frame();
        Assert.Equal(0, host.Ui.OnScreenKeyboardHeight);

        host.Type(f.Node, "3");
        // One tap must do both jobs: end the editing and still click the button.
        host.Click(other.Node);
        Assert.False(f.IsFocused);
        Assert.Equal(1, sent);
        // A select event carries the text already in the field, so the second one reports "12".
        // Each editing session gives exactly one end event, whether Enter or a tap closed it.
        Assert.Equal(new[] { "select:", "end:12", "select:12", "end:123" }, log);
        Assert.Equal(new[] { true, false, true, false }, keyboard);

        // Typing while no field has the focus changes nothing.
        host.Input.Chars.Add('x');
        host.Frame();
        Assert.Equal("123", f.Text);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_its_editing_and_read_only_refuses_changes()
    {
        var (host, f, log) = Scene();
        using var _h = host;
        host.Type(f.Node, "7");
        // Hiding ends the editing at once, with no frame in between, and the typed text is still
        // reported.
        f.Node.SetActive(false);
        Assert.False(f.IsFocused);
        Assert.Equal("end:7", log[^1]);

        f.Node.SetActive(true);
        // A read-only field must withstand all three ways of changing it, typing, deleting and
        // pasting, and must not ask for the keyboard.
        f.ReadOnly = true;
        host.Type(f.Node, "8");
        host.PressKey(Key.Backspace);
        host.Clipboard.SetText("9");
        host.PressKey(Key.Paste);
        Assert.Equal("7", f.Text);
        Assert.False(host.Ui.KeyboardRequested);
    }

    [Fact]
    public void A_field_marked_to_focus_when_shown_takes_the_focus_each_time_its_panel_opens()
    {
        var (host, f, log) = Scene();
        using var _h = host;
        var panel = UiBuilder.Node(host.Canvas, "AddPanel", 600, 300);
        var name = UiBuilder.InputField(panel, "NewName", "Name");
        name.FocusWhenShown = true;
        // The panel is hidden before its first frame, so the field inside has not been shown yet
        // and must not take the focus.
        panel.SetActive(false);
        host.Frame();
        Assert.Null(host.Ui.FocusedInput);

        // Gives the other field the focus first, so opening the panel has to take it away and end
        // that editing with "end:7".
        host.Type(f.Node, "7");
        panel.SetActive(true);
        host.Frame();
        Assert.True(name.IsFocused);
        Assert.Equal("end:7", log[^1]);
        Assert.True(host.Ui.KeyboardRequested);
        // Goes straight to the input queue, because host.Type would focus the field itself and
        // hide a missing focus.
        host.Input.Chars.AddRange("Zelt");
        host.Frame();
        Assert.Equal("Zelt", name.Text);

        // Staying open, it lets the focus go elsewhere; shown again, it takes it back.
        host.Click(f.Node);
        host.Frame();
        Assert.True(f.IsFocused);
        panel.SetActive(false);
        host.Frame();
        panel.SetActive(true);
        host.Frame();
        Assert.True(name.IsFocused);
    }

    [Fact]
    public void Markup_typed_into_a_field_is_shown_as_typed()
    {
        var (host, f, _) = Scene();
        using var _h = host;
        // The tags must stay plain characters in PlainText. A label's Text component does read
        // them as markup, so the field has to prevent that for what the user types.
        host.Type(f.Node, "<b>x</b>");
        Assert.Equal("<b>x</b>", f.TextComponent!.PlainText);
    }
}

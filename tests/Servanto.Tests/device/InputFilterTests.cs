/*
 * Checks the character filter for text fields in two ways. TypeThrough calls the static rule
 * directly, one character at a time, and collects what it returns, with '\0' meaning the character
 * is refused. The last test attaches the component to real input fields in a headless host and
 * types through the user interface.
 */
using Servanto.device;
using Servanto.Ui;
using Servanto.Ui.Headless;

namespace Servanto.Tests.device;

public class InputFilterTests
{
    private static string TypeThrough(string typed)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in typed)
        {
            // The text kept so far and its length go in as content and caret position, as if
            // typing at the end.
            char r = AllowLettersDigitsAndSpace.ValidateCharStatic(kept.ToString(), kept.Length, c);
            if (r != '\0')
            {
                kept.Append(r);
            }
        }

        return kept.ToString();
    }

    /// <summary>
    /// Digits of other scripts pass, while tab, line break and no-break space are dropped although
    /// the ordinary space stays.
    /// </summary>
    [Theory]
    [InlineData("Tisch 12", "Tisch 12")]
    [InlineData("12/3", "123")]
    [InlineData("Grüße, Weißbier-Äpfel +2.5", "Grüße, Weißbier-Äpfel +2.5")]
    [InlineData("Ёжик Ωμέγα café", "Ёжик Ωμέγα café")]
    [InlineData("\"'&?:;_", "")]
    [InlineData("a\tb\nc\u00A0d", "abcd")]
    [InlineData("\u0661\u0662\u0663", "\u0661\u0662\u0663")]
    [InlineData("x€y@z#", "xyz")]
    public void Typing_keeps_only_allowed_characters(string typed, string expected)
    {
        Assert.Equal(expected, TypeThrough(typed));
    }

    [Fact]
    public void Each_half_of_a_surrogate_pair_is_refused()
    {
        string emoji = "😀";
        Assert.Equal(2, emoji.Length);
        Assert.Equal('\0', AllowLettersDigitsAndSpace.ValidateCharStatic("", 0, emoji[0]));
        Assert.Equal('\0', AllowLettersDigitsAndSpace.ValidateCharStatic("", 0, emoji[1]));
        // A letter outside the basic plane is a surrogate pair too; the halves are not letters.
        string gothic = char.ConvertFromUtf32(0x10330);
        Assert.Equal('\0', AllowLettersDigitsAndSpace.ValidateCharStatic("", 0, gothic[0]));
    }

    [Fact]
    public void The_component_filters_the_fields_it_was_given_when_it_is_added()
    {
        using var host = new HeadlessHost();
        var first = UiBuilder.InputField(host.Canvas, "erstes");
        var second = UiBuilder.InputField(host.Canvas, "zweites");
        second.Node.AnchoredPosition = new System.Numerics.Vector2(0, 120);
        var holder = new Node("Filter");
        holder.SetParent(host.Canvas);
        // The component must be added and a frame run before typing, so that the rule is installed
        // on both fields.
        holder.AddComponent(new AllowLettersDigitsAndSpace { inputField = first, tmpInputField = second });
        host.Frame();

        host.Type(first.Node, "12/3 Tisch");
        host.Type(second.Node, "Anna & Co");
        // Only the ampersand goes from "Anna & Co", so the spaces on both sides of it remain.
        Assert.Equal(("123 Tisch", "Anna  Co"), (first.Text, second.Text));
        Assert.Same(AllowLettersDigitsAndSpace.Rule, first.OnValidateInput);
    }
}

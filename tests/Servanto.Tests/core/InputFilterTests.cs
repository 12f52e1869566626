/*
 * Replays strings one character at a time through the filter, as if they were typed, handing it
 * the text kept so far, and compares what remains. Single UTF-16 halves go to the filter directly.
 */
using Servanto.core;

namespace Servanto.Tests.core;

public class InputFilterTests
{
    private static string TypeThrough(string typed)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in typed)
        {
            // The position passed is the length of the kept text, so each character counts as
            // typed at the end. A returned '\0' means refused: for "12/3" the slash comes back as
            // '\0' and "123" remains.
            char r = AllowLettersDigitsAndSpace.ValidateCharStatic(kept.ToString(), kept.Length, c);
            if (r != '\0')
            {
                kept.Append(r);
            }
        }

        return kept.ToString();
    }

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
        // The filter sees one UTF-16 unit per call, so an emoji reaches it as two separate
        // characters.
        Assert.Equal(2, emoji.Length);
        Assert.Equal('\0', AllowLettersDigitsAndSpace.ValidateCharStatic("", 0, emoji[0]));
        Assert.Equal('\0', AllowLettersDigitsAndSpace.ValidateCharStatic("", 0, emoji[1]));
        // A letter outside the basic plane is a surrogate pair too; the halves are not letters.
        string gothic = char.ConvertFromUtf32(0x10330);
        Assert.Equal('\0', AllowLettersDigitsAndSpace.ValidateCharStatic("", 0, gothic[0]));
    }
}

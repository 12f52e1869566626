/*
 * Checks how AutomationScript.Parse turns a script's text into steps and how it refuses a bad
 * line. One test parses a script with twelve kinds of step and compares kinds, arguments and a
 * line number. The other expects an AutomationException whose message names the line and the
 * reason.
 */
using Servanto.automation;

namespace Servanto.Tests.automation;

public class AutomationScriptTests
{
    [Fact]
    public void Parses_every_step_kind_with_quoted_texts()
    {
        // In a raw string the backslashes reach the parser as typed, so turning \" into a quote is
        // the parser's work.
        var steps = AutomationScript.Parse("""
            # a comment

            call Notify.Show "Bestellung \"abgeschickt\"" 3
            click kellnerName
            click-text "Bier"
            type tischnummer "Tisch 12"
            wait 0.5
            expect-text "7,00 €"
            expect-gone "Station geändert"
            expect-label kategorieCounter "2"
            screenshot out/shot.png
            clear tischnummer
            wait-file out/shot.png
            quit
            """);

        Assert.Equal(
            [StepKind.Call, StepKind.Click, StepKind.ClickText, StepKind.Type, StepKind.Wait, StepKind.ExpectText, StepKind.ExpectGone, StepKind.ExpectLabel, StepKind.Screenshot, StepKind.Clear, StepKind.WaitFile, StepKind.Quit],
            steps.Select(s => s.Kind));
        Assert.Equal(["Notify.Show", "Bestellung \"abgeschickt\"", "3"], steps[0].Args);
        Assert.Equal(["tischnummer", "Tisch 12"], steps[3].Args);
        Assert.Equal(3, steps[0].Line);
    }

    [Theory]
    [InlineData("jump x", "unknown step")]
    [InlineData("click", "takes 1 argument")]
    [InlineData("click a b", "takes 1 argument")]
    [InlineData("click-text Bier", "double quotes")]
    [InlineData("type feld Tisch", "double quotes")]
    [InlineData("expect-text \"offen", "not closed")]
    [InlineData("wait soon", "number of seconds")]
    [InlineData("expect-label kategorieCounter 2", "double quotes")]
    [InlineData("call Notify", "Controller.Operation")]
    public void Reports_bad_lines_with_their_number(string line, string message)
    {
        // The valid quit in front puts the bad line second, which shows that the reported number
        // is counted.
        var e = Assert.Throws<AutomationException>(() => AutomationScript.Parse("quit\n" + line));
        Assert.StartsWith("line 2:", e.Message);
        Assert.Contains(message, e.Message);
    }
}

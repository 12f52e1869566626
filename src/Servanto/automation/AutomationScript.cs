/*
 * Turns the text of an automation script into the list of steps that AutomationRunner executes in
 * order. Parse goes through the text line by line, has Tokenize split each line into words, and
 * maps the first word to a StepKind with a fixed argument count. The whole text is checked before
 * a list is returned, so a mistake in the last line surfaces before the first step has run.
 */
using System.Globalization;
using System.Text;

namespace Servanto.automation;

/// <summary>
/// A new kind needs a verb in Parse and a case in AutomationRunner.RunStep; that switch has no
/// default, so a kind without a case would count as passed.
/// </summary>
public enum StepKind
{
    Call,
    Click,
    ClickText,
    Type,
    Clear,
    Wait,
    ExpectText,
    ExpectGone,
    ExpectLabel,
    Screenshot,
    WaitFile,
    Quit,
}

/// <summary>One line of an automation script, with the line number for error messages.</summary>
public sealed record AutomationStep(int Line, string Source, StepKind Kind, IReadOnlyList<string> Args)
{
    /// <summary>
    /// Replaces the record's generated text, because RunAsync puts the step itself into its failure
    /// message.
    /// </summary>
    public override string ToString() => $"line {Line}: {Source}";
}

/// <summary>
/// Parses the driver's script: one step a line, words separated by spaces, texts in double quotes
/// (with \" and \\ inside), blank lines and lines starting with # ignored.
/// </summary>
public static class AutomationScript
{
    public static IReadOnlyList<AutomationStep> Parse(string text)
    {
        var steps = new List<AutomationStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string source = lines[i].Trim();
            if (source.Length == 0 || source.StartsWith('#'))
            {
                continue;
            }

            // Counted over all lines, skipped ones included, so it matches what an editor shows.
            int line = i + 1;
            // Holds at least one word, since the trimmed line is not empty here.
            var words = Tokenize(source, line);
            string verb = words[0].Text;
            var args = words.Skip(1).ToList();

            // Checks the arguments and builds the step. The count is exact except for "call",
            // where it is a minimum: the words after the target are the operation's own arguments.
            // The quoted flags go by position, so type Name "Anna" passes and type Name Anna is
            // refused.
            AutomationStep Step(StepKind kind, int count, params bool[] quoted)
            {
                if (args.Count < count || (kind != StepKind.Call && args.Count > count))
                {
                    throw new AutomationException($"line {line}: '{verb}' takes {count} argument(s): {source}");
                }

                for (int q = 0; q < quoted.Length && q < args.Count; q++)
                {
                    if (quoted[q] && !args[q].Quoted)
                    {
                        throw new AutomationException($"line {line}: the text of '{verb}' must stand in double quotes: {source}");
                    }
                }

                return new AutomationStep(line, source, kind, args.Select(a => a.Text).ToList());
            }

            steps.Add(verb switch
            {
                "call" => Step(StepKind.Call, 1),
                "click" => Step(StepKind.Click, 1),
                "click-text" => Step(StepKind.ClickText, 1, true),
                "type" => Step(StepKind.Type, 2, false, true),
                "clear" => Step(StepKind.Clear, 1),
                "wait" => Step(StepKind.Wait, 1),
                "expect-text" => Step(StepKind.ExpectText, 1, true),
                "expect-gone" => Step(StepKind.ExpectGone, 1, true),
                "expect-label" => Step(StepKind.ExpectLabel, 2, false, true),
                "screenshot" => Step(StepKind.Screenshot, 1),
                "wait-file" => Step(StepKind.WaitFile, 1),
                "quit" => Step(StepKind.Quit, 0),
                _ => throw new AutomationException($"line {line}: unknown step '{verb}': {source}"),
            });

            var last = steps[^1];
            // RunStep splits the target at its first dot and reads both halves, so the dot must be
            // certain by then.
            if (last.Kind == StepKind.Call && !last.Args[0].Contains('.', StringComparison.Ordinal))
            {
                throw new AutomationException($"line {line}: 'call' needs Controller.Operation: {source}");
            }

            // Read with the invariant culture, as RunStep does later: 0.5 is accepted on every
            // device, 0,5 and -1 on none.
            if (last.Kind == StepKind.Wait && (!double.TryParse(last.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0))
            {
                throw new AutomationException($"line {line}: 'wait' needs a number of seconds: {source}");
            }
        }

        return steps;
    }

    /// <summary>
    /// Quoted is needed only while checking; the finished step keeps the text alone.
    /// </summary>
    private readonly record struct Word(string Text, bool Quoted);

    /// <summary>
    /// Splits a trimmed line at white space. A double quote opens a text only at the start of a
    /// word; inside a bare word it is an ordinary character. A closing quote ends the word at once,
    /// so "a"b gives the two words a and b, and "" gives an empty one.
    /// </summary>
    private static List<Word> Tokenize(string source, int line)
    {
        var words = new List<Word>();
        int i = 0;
        while (i < source.Length)
        {
            if (char.IsWhiteSpace(source[i]))
            {
                i++;
                continue;
            }

            if (source[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < source.Length)
                {
                    char c = source[i++];
                    // A backslash is dropped only before a quote or another backslash: "a\"b"
                    // becomes a"b, while "a\b" keeps its backslash.
                    if (c == '\\' && i < source.Length && (source[i] == '"' || source[i] == '\\'))
                    {
                        sb.Append(source[i++]);
                    }
                    else if (c == '"')
                    {
                        closed = true;
                        break;
                    }
                    else
                    {
                        sb.Append(c);
                    }
                }

                if (!closed)
                {
                    throw new AutomationException($"line {line}: a text is not closed with a double quote: {source}");
                }

                words.Add(new Word(sb.ToString(), true));
            }
            else
            {
                int start = i;
                while (i < source.Length && !char.IsWhiteSpace(source[i]))
                {
                    i++;
                }

                words.Add(new Word(source[start..i], false));
            }
        }

        return words;
    }
}

/// <summary>
/// RunAsync turns one thrown by a step into its failure message; one thrown by Parse reaches
/// Parse's caller.
/// </summary>
public sealed class AutomationException(string message) : Exception(message);

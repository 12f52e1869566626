/*
 * Pins down the exact bytes that EscPosCommands builds for each printer command and for text in
 * two code tables. Attributes can hold only constants, so each row carries a name and the expected
 * hex digits, and Primitives supplies the call for that name. A new case needs both: a row without
 * an entry fails on the lookup, and an entry without a row is not run.
 */
using Servanto.Printer.EscPos;

namespace Servanto.Printer.Tests;

public class EscPosCommandTests
{
    /// <summary>
    /// Holds functions, not finished arrays, so the bytes are built inside the test and an
    /// exception fails only the case it belongs to.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Primitives = new()
    {
        ["initialise"] = EscPosCommands.Initialize,
        ["code table PC437"] = () => EscPosCommands.SelectCodeTable(CodeTable.Pc437),
        ["code table PC858"] = () => EscPosCommands.SelectCodeTable(CodeTable.Pc858),
        ["align left"] = () => EscPosCommands.Align(Alignment.Left),
        ["align centre"] = () => EscPosCommands.Align(Alignment.Center),
        ["align right"] = () => EscPosCommands.Align(Alignment.Right),
        ["format default"] = () => EscPosCommands.Format(TextFormat.Default),
        ["format width"] = () => EscPosCommands.Format(TextFormat.Width),
        ["format header bold"] = () => EscPosCommands.Format(TextFormat.HeaderBold),
        ["format small"] = () => EscPosCommands.Format(TextFormat.Small),
        ["format small bold"] = () => EscPosCommands.Format(TextFormat.SmallBold),
        ["feed short"] = () => EscPosCommands.Feed(FeedKind.Short),
        ["feed default"] = () => EscPosCommands.Feed(FeedKind.Default),
        ["feed long"] = () => EscPosCommands.Feed(FeedKind.Long),
        ["cut"] = EscPosCommands.Cut,
        ["text ascii"] = () => EscPosCommands.Text("Summe 7.00", CodeTable.Pc437),
        ["text umlauts PC437"] = () => EscPosCommands.Text("Grüße", CodeTable.Pc437),
        ["text euro PC437"] = () => EscPosCommands.Text("5 €", CodeTable.Pc437),
        ["text euro PC858"] = () => EscPosCommands.Text("5 €", CodeTable.Pc858),
        ["text outside both tables"] = () => EscPosCommands.Text("a→b🍺", CodeTable.Pc858),
        ["text with printer commands"] = () => EscPosCommands.Text("A\u001B@\u001DV\nB", CodeTable.Pc437),
        ["text empty"] = () => EscPosCommands.Text("", CodeTable.Pc437),
    };

    /// <summary>
    /// Worked examples: in PC437 "Grüße" is 47 72 81 E1 65. The euro sign is missing there and
    /// becomes 3F, a question mark, while PC858 has it as D5. The beer mug takes two chars in the
    /// string but gives one question mark. Escape, group separator and line feed inside a text are
    /// replaced as well, so printed text cannot act as a command.
    /// </summary>
    [Theory]
    [InlineData("initialise", "1B40")]
    [InlineData("code table PC437", "1B7400")]
    [InlineData("code table PC858", "1B7413")]
    [InlineData("align left", "1B6100")]
    [InlineData("align centre", "1B6101")]
    [InlineData("align right", "1B6102")]
    [InlineData("format default", "1B2100")]
    [InlineData("format width", "1B2120")]
    [InlineData("format header bold", "1B2138")]
    [InlineData("format small", "1B2101")]
    [InlineData("format small bold", "1B2109")]
    [InlineData("feed short", "0A")]
    [InlineData("feed default", "1B6402")]
    [InlineData("feed long", "1B6404")]
    [InlineData("cut", "1D564230")]
    [InlineData("text ascii", "53756D6D6520372E3030")]
    [InlineData("text umlauts PC437", "477281E165")]
    [InlineData("text euro PC437", "35203F")]
    [InlineData("text euro PC858", "3520D5")]
    [InlineData("text outside both tables", "613F623F")]
    [InlineData("text with printer commands", "413F403F563F42")]
    [InlineData("text empty", "")]
    public void Primitive_builds_exact_bytes(string primitive, string expectedHex)
    {
        // Comparing hex strings makes a failure show the differing bytes in the same form as the
        // rows above.
        Assert.Equal(expectedHex, Bytes.Hex(Primitives[primitive]()));
    }
}

/*
 * Checks the reader behind the kitchen screen's poll from two sides: what it reads and what it
 * reuses. For the first, BackendJson.TryReadArray serves as the yardstick, and each body goes
 * through a fresh reader and through one that already knows the rows. For the second, object
 * identity and the Reused count show which rows came from the read before. The last test covers
 * the buffers, which go through Rent, Set, TryRead and Return, and of which the one holding the
 * last rows must not be handed out again.
 */
using Servanto.core;
using Servanto.station;

namespace Servanto.Tests.station;

/// <summary>The screen's reading of its poll: the same lines as the array rule reads, rows unchanged since the poll before taken from it.</summary>
public sealed class KitchenDisplayLinesTests
{
    private const string Row1 = """{"id":1,"orderID":7,"kellner":"Cem","tisch":"4","itemId":21,"itemName":"Pommes","itemAnzahl":2,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-12-25T18:01:00"}""";
    /// <summary>
    /// Escaped quotes and umlauts make this the row where cutting the text at the wrong character
    /// would show; Row3 does the same for nulls.
    /// </summary>
    private const string Row2 = """{"id":2,"orderID":7,"kellner":"Cem","tisch":"4","itemId":22,"itemName":"Käsespätzle","itemAnzahl":1,"itemZusatz":"ohne \"Zwiebeln\"","itemGutschein":true,"aufgenommen":"2026-12-25T18:01:00"}""";
    private const string Row3 = """{"id":3,"orderID":8,"kellner":null,"tisch":"Zelt 2","itemId":21,"itemName":"Pommes","itemAnzahl":1,"itemZusatz":null,"itemGutschein":null,"aufgenommen":null}""";

    /// <summary>
    /// No expected result stands beside a body, since the array rule supplies it. The bodies
    /// include brackets and braces inside strings, escaped backslashes before a quote, nested
    /// objects, stray commas and text after the end, where finding the borders of a row by its
    /// characters could go wrong.
    /// </summary>
    public static TheoryData<string?> Bodies => new()
    {
        "[" + Row1 + "," + Row2 + "," + Row3 + "]",
        " [ " + Row1 + " ,\n" + Row3 + " ] ",
        "[]",
        null,
        "",
        "{}",
        "[null]",
        "[" + Row1 + ",null]",
        "[" + Row1 + ",3]",
        "[" + Row1 + ",\"x\"]",
        "[" + Row1,
        "[" + Row1 + "]]",
        "[" + Row1 + "],[" + Row2 + "]",
        """[{"id":"eins","orderID":7}]""",
        """[{"id":-1,"orderID":7}]""",
        """[{"id":1,"orderID":7,"itemName":5}]""",
        """[{"id":1,"orderID":7,"itemAnzahl":2.5}]""",
        "[" + Row1 + ",]",
        "[," + Row1 + "]",
        "[" + Row1 + Row2 + "]",
        "[" + Row1 + ", ,"+ Row2 + "]",
        "[" + Row1 + "] x",
        "[\t" + Row1 + "\r\n]\n",
        """[{"id":4,"orderID":9,"itemName":"Pommes {rot} [weiß] \\\"","itemZusatz":"}]"}]""",
        """[{"id":4,"orderID":9,"itemName":"offen}]""",
        """[{"id":4,"orderID":9,"itemName":"x\\"},{"id":5,"orderID":9,"itemName":"\\\"}"}]""",
        """[{"id":4,"orderID":9,"itemName":"x"}}]""",
        """[{"id":4,"orderID":9,"extra":{"a":[1,{"b":"}"}]}}]""",
        """[{"id":4,"orderID":9,} ]""",
        "[" + Row1 + "," + Row1 + "]",
    };

    /// <summary>Every body reads as the array rule reads it, on a fresh reader and on one that has read the rows before.</summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_reads_as_the_array_rule_reads_it(string? body)
    {
        bool expected = BackendJson.TryReadArray<BillCollection>(body, out var rule);
        // This reader knows all three rows, so bodies containing them take the path of reuse,
        // which must not accept or refuse anything differently.
        var warm = new KitchenDisplayLines();
        Assert.True(warm.TryRead("[" + Row1 + "," + Row2 + "," + Row3 + "]", out _));
        foreach (var reader in new[] { new KitchenDisplayLines(), warm })
        {
            Assert.Equal(expected, reader.TryRead(body, out var lines));
            // Lines are compared only for accepted bodies; for a refused one the refusal itself is
            // the result.
            if (expected)
            {
                Assert.Equal(Fields(rule!), Fields(lines!));
            }
        }
    }

    [Fact]
    public void A_row_that_changed_is_read_anew_and_the_unchanged_are_taken_from_the_poll_before()
    {
        var reader = new KitchenDisplayLines();
        Assert.True(reader.TryRead("[" + Row1 + "," + Row2 + "]", out var first));
        Assert.Equal(0, reader.Reused);

        // The extra text of line 2 changed, order 8 came in; only line 1 stands as before.
        string changed = Row2.Replace("ohne \\\"Zwiebeln\\\"", "mit Zwiebeln", StringComparison.Ordinal);
        // Makes sure that the replacement hit; otherwise the row would be unchanged and the count
        // of reused rows below would mean nothing.
        Assert.NotEqual(Row2, changed);
        Assert.True(reader.TryRead("[" + Row1 + "," + changed + "," + Row3 + "]", out var second));
        // Reused tells of the latest read and is no running total: it is 1 here and 1 again after
        // the third read.
        Assert.Equal(1, reader.Reused);
        // The same object, not merely an equal one: row 1 was not parsed again.
        Assert.Same(first.bills[0], second.bills[0]);
        Assert.Equal(new uint[] { 1, 2, 3 }, second.bills.Select(b => b.id));
        Assert.Equal("mit Zwiebeln", second.bills[1].itemZusatz);

        // An unreadable answer keeps what the last readable one brought.
        Assert.False(reader.TryRead("[" + Row1 + ",null]", out _));
        Assert.True(reader.TryRead("[" + Row3 + "]", out var third));
        Assert.Equal(1, reader.Reused);
        // Row 3 came with the second read, so finding the same object here shows that the failed
        // read in between did not replace the kept rows.
        Assert.Same(second.bills[2], third.bills[0]);
    }

    [Fact]
    public void Answers_read_at_once_take_buffers_of_their_own_and_none_takes_the_one_the_last_rows_lie_in()
    {
        var reader = new KitchenDisplayLines();
        var first = reader.Rent();
        first.Set("[" + Row1 + "," + Row2 + "]");
        Assert.True(reader.TryRead(first, out _));
        // Returned, yet still the buffer the last rows lie in, so the next two rents must both
        // yield others: three distinct buffers in all.
        reader.Return(first);

        // The poll's own count and one started beside it, both on the way.
        var poll = reader.Rent();
        var beside = reader.Rent();
        Assert.Equal(3, new[] { first, poll, beside }.Distinct().Count());
        poll.Set("[" + Row3 + "]");
        beside.Set("[" + Row3 + "," + Row2 + "]");
        Assert.True(reader.TryRead(beside, out var lines));
        // Row 2 is taken from the first read and row 3 is new; the ids below show that the lines
        // keep the order of the body.
        Assert.Equal(1, reader.Reused);
        Assert.Equal(new uint[] { 3, 2 }, lines.bills.Select(b => b.id));
        reader.Return(beside);
        Assert.True(reader.TryRead(poll, out lines));
        // The comparison is now with the rows of the other answer, which was read last, and row 3
        // was among them.
        Assert.Equal(1, reader.Reused);
        reader.Return(poll);
        // The poll's buffer holds the last rows now, so although it was returned it must not come
        // back.
        Assert.NotSame(poll, reader.Rent());
    }

    /// <summary>
    /// Puts the fields of each line into one string, so that two results can be compared by value
    /// although their line objects differ.
    /// </summary>
    private static string[] Fields(BillCollection lines) =>
        lines.bills.Select(b => string.Join("|", b.id, b.orderID, b.kellner, b.tisch, b.itemId, b.itemName, b.itemAnzahl, b.itemZusatz,
            b.itemGutschein, b.aufgenommen, b.itemStation, b.gedruckt)).ToArray();
}

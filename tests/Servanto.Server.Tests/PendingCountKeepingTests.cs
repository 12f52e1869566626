/*
 * Exercises the tables "station_pending_orders" and "station_pending_counts", which triggers on
 * "bestellungen" keep inside the database file. ServantoDatabase.Open prepares the file, and a
 * second plain connection then writes the lines, so the triggers alone have to follow them. One
 * test runs each entry of Writes over the same starting lines; the other damages or removes what
 * is kept, closes the file and opens it again. Both end in AssertKeptAsCounted, which counts the
 * lines afresh and compares the result with both tables.
 */
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Tests;

/// <summary>
/// The waiting orders per station that the lines' triggers keep for the count: after every kind
/// of write, and after a start on a file whose kept counts are missing or wrong, they are what
/// counting the lines themselves gives.
/// </summary>
public sealed class PendingCountKeepingTests
{
    private const string Lines = """
        INSERT INTO "bestellungen" ("id", "orderID", "itemStation", "gedruckt") VALUES
            (1, 5, 'Theke', 0), (2, 5, 'Theke', 0), (3, 5, 'Küche Süd', 0), (4, 4, 'Theke', 0),
            (5, 3, 'Theke', 1), (6, NULL, 'Theke', 0), (7, 6, NULL, 0), (8, 7, 'theke', 0);
        """;

    public static TheoryData<string, string> Writes => new()
    {
        { "one of an order's two lines printed", """UPDATE "bestellungen" SET "gedruckt" = 1 WHERE "id" = 1""" },
        { "both of them", """UPDATE "bestellungen" SET "gedruckt" = 1 WHERE "id" IN (1, 2)""" },
        { "a printed line back to waiting", """UPDATE "bestellungen" SET "gedruckt" = 0 WHERE "id" = 5""" },
        { "a line moved to another station", """UPDATE "bestellungen" SET "itemStation" = 'Grill' WHERE "id" = 4""" },
        { "a line moved to another order", """UPDATE "bestellungen" SET "orderID" = 4 WHERE "id" = 1""" },
        { "a line losing its order and another its station", """UPDATE "bestellungen" SET "orderID" = NULL WHERE "id" = 4; UPDATE "bestellungen" SET "itemStation" = NULL WHERE "id" = 3""" },
        { "lines gaining an order and a station", """UPDATE "bestellungen" SET "orderID" = 9 WHERE "id" = 6; UPDATE "bestellungen" SET "itemStation" = 'Grill' WHERE "id" = 7""" },
        { "printed, moved and renumbered in one", """UPDATE "bestellungen" SET "gedruckt" = 1, "itemStation" = 'Grill', "orderID" = 8 WHERE "id" = 2""" },
        { "a write that changes nothing kept", """UPDATE "bestellungen" SET "gedruckt" = "gedruckt", "itemName" = 'Bier' WHERE "id" > 0""" },
        { "a waiting line deleted", """DELETE FROM "bestellungen" WHERE "id" = 4""" },
        { "one of two lines deleted", """DELETE FROM "bestellungen" WHERE "id" = 2""" },
        { "every line deleted", """DELETE FROM "bestellungen" """ },
        { "an upsert printing a line", """INSERT INTO "bestellungen" ("id", "orderID", "itemStation", "gedruckt") VALUES (4, 4, 'Theke', 0) ON CONFLICT ("id") DO UPDATE SET "gedruckt" = 1""" },
        { "an upsert adding a line", """INSERT INTO "bestellungen" ("id", "orderID", "itemStation", "gedruckt") VALUES (20, 4, 'Grill', 0) ON CONFLICT ("id") DO UPDATE SET "gedruckt" = 1""" },
        { "a write rolled back", """BEGIN; DELETE FROM "bestellungen"; INSERT INTO "bestellungen" ("orderID", "itemStation", "gedruckt") VALUES (30, 'Theke', 0); ROLLBACK""" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void The_kept_counts_follow_every_kind_of_write(string name, string write)
    {
        var folder = TestBackend.TempFolder();
        using var database = ServantoDatabase.Open(folder);
        using var connection = Open(database);
        // Checked before the write as well, so that a failure after it cannot come from the plain
        // inserts.
        Execute(connection, Lines);
        AssertKeptAsCounted(connection, "the lines");
        Execute(connection, write);
        AssertKeptAsCounted(connection, name);
        // The write once more over what it left, then new waiting lines on top.
        Execute(connection, write);
        Execute(connection, """INSERT INTO "bestellungen" ("orderID", "itemStation", "gedruckt") VALUES (5, 'Theke', 0), (10, 'Grill', 0)""");
        AssertKeptAsCounted(connection, name + ", repeated and added to");
    }

    [Fact]
    public void A_start_counts_afresh_what_a_file_keeps_wrongly_or_not_at_all()
    {
        var folder = TestBackend.TempFolder();
        using (var database = ServantoDatabase.Open(folder))
        using (var connection = Open(database))
        {
            Execute(connection, Lines);
            // Counts that are wrong, and lines written as an earlier version writes them: with no
            // triggers to keep a count.
            Execute(connection, """UPDATE "station_pending_counts" SET "orders" = 40; DELETE FROM "station_pending_orders" WHERE "orderID" = 4""");
            // These two have to go before the next writes, or the new line and the printed one
            // would still be kept correctly.
            Execute(connection, """DROP TRIGGER "bestellungen_pending_insert"; DROP TRIGGER "bestellungen_pending_leave" """);
            // Now order 11 at Grill is missing from the kept tables, and order 5 at Küche Süd is
            // still in them although its last waiting line is printed.
            Execute(connection, """INSERT INTO "bestellungen" ("orderID", "itemStation", "gedruckt") VALUES (11, 'Grill', 0); UPDATE "bestellungen" SET "gedruckt" = 1 WHERE "id" = 3""");
        }
        // Nothing but this second Open runs between the damage and the check, so it has to do the
        // recount itself.
        using (var database = ServantoDatabase.Open(folder))
        using (var connection = Open(database))
        {
            AssertKeptAsCounted(connection, "after the start");
            // Needs the dropped leave trigger back in place. Theke falls from 2 to 1, with only
            // order 4 left waiting.
            Execute(connection, """UPDATE "bestellungen" SET "gedruckt" = 1 WHERE "orderID" = 5""");
            AssertKeptAsCounted(connection, "a write after the start");
        }
        // A file of an earlier version has neither the kept counts nor their triggers.
        using (var database = ServantoDatabase.Open(folder))
        using (var connection = Open(database))
        {
            // The triggers must be gone before the insert, since they would write to tables that
            // no longer exist and make it fail.
            Execute(connection, """
                DROP TRIGGER "bestellungen_pending_insert"; DROP TRIGGER "bestellungen_pending_delete";
                DROP TRIGGER "bestellungen_pending_leave"; DROP TRIGGER "bestellungen_pending_enter";
                DROP TABLE "station_pending_orders"; DROP TABLE "station_pending_counts";
                INSERT INTO "bestellungen" ("orderID", "itemStation", "gedruckt") VALUES (12, 'Theke', 0), (12, 'Theke', 0);
                """);
        }
        using (var database = ServantoDatabase.Open(folder))
        using (var connection = Open(database))
        {
            AssertKeptAsCounted(connection, "a file of an earlier version");
            // Order 4 from before and order 12 with its two new lines make 2. SQLite integers are
            // read as long, hence 2L.
            Assert.Equal(2L, Scalar(connection, """SELECT "orders" FROM "station_pending_counts" WHERE "itemStation" = 'Theke'"""));
        }
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file, so nothing lingers into
    /// the next start. The caller disposes it.
    /// </summary>
    private static SqliteConnection Open(ServantoDatabase database)
    {
        var connection = new SqliteConnection($"Data Source={database.FilePath};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs all statements in the text, one after another on the same connection, which the entry
    /// with BEGIN and ROLLBACK relies on.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Both kept tables against the lines counted, station by station and order by order.</summary>
    private static void AssertKeptAsCounted(SqliteConnection connection, string after)
    {
        // COUNT(DISTINCT) skips lines without an order, and HAVING drops a station that has only
        // such lines. A kept count of 0 is passed over, so a station's row may stay behind once
        // nothing waits there.
        Assert.Equal(
            Rows(connection, """
                SELECT "itemStation", COUNT(DISTINCT "orderID") FROM "bestellungen" WHERE "gedruckt" = 0 AND "itemStation" IS NOT NULL
                GROUP BY "itemStation" HAVING COUNT(DISTINCT "orderID") > 0 ORDER BY 1
                """),
            Rows(connection, """SELECT "itemStation", "orders" FROM "station_pending_counts" WHERE "orders" <> 0 ORDER BY 1"""));
        // No zero is passed over here: the row of an order has to disappear with its last waiting
        // line. The starting lines give Küche Süd|5|1, Theke|4|1, Theke|5|2 and theke|7|1.
        Assert.Equal(
            Rows(connection, """
                SELECT "itemStation", "orderID", COUNT(*) FROM "bestellungen" WHERE "gedruckt" = 0 AND "itemStation" IS NOT NULL AND "orderID" IS NOT NULL
                GROUP BY "itemStation", "orderID" ORDER BY 1, 2
                """),
            Rows(connection, """SELECT "itemStation", "orderID", "lines" FROM "station_pending_orders" ORDER BY 1, 2"""));
    }

    /// <summary>
    /// Turns each row into one text such as Theke|2. The lists are compared in order, so every
    /// query passed in needs an ORDER BY.
    /// </summary>
    private static List<string> Rows(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(reader.GetValue)));
        }
        return rows;
    }
}

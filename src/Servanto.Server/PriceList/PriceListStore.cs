/*
 * Moves the price list between the items table and PriceListItem records. Load reads every row
 * through database.Read, while Replace and FillIfEmpty each do their work inside one
 * database.Write call and share Insert. Replace clears the table first; FillIfEmpty leaves a table
 * with rows untouched.
 */
using Servanto.Server.Data;

namespace Servanto.Server.PriceList;

/// <summary>Reads and replaces the <c>items</c> table as a whole.</summary>
public static class PriceListStore
{
    public static IReadOnlyList<PriceListItem> Load(ServantoDatabase database) =>
        database.Read(connection =>
        {
            var command = connection.Command("SELECT \"id\", \"name\", \"preis\", \"kategorie\", \"station\" FROM \"items\" ORDER BY \"id\"");
            using var reader = command.ExecuteReader();
            var items = new List<PriceListItem>();
            while (reader.Read())
            {
                // The indexes follow the column order of the SELECT, so the two must change
                // together. A NULL text becomes an empty string and a NULL price becomes 0.
                items.Add(new PriceListItem(
                    reader.GetInt64(0),
                    reader.IsDBNull(1) ? "" : reader.GetString(1),
                    reader.IsDBNull(2) ? 0 : reader.GetDouble(2),
                    reader.IsDBNull(3) ? "" : reader.GetString(3),
                    reader.IsDBNull(4) ? "" : reader.GetString(4)));
            }
            return items;
        });

    /// <summary>Replaces the whole price list in one transaction: afterwards it holds exactly <paramref name="items"/>.</summary>
    public static int Replace(ServantoDatabase database, IReadOnlyList<PriceListItem> items) =>
        database.Write(connection =>
        {
            // The delete has to come first, as it would otherwise remove the new rows too. An
            // empty list leaves the table empty.
            connection.Command("DELETE FROM \"items\"").ExecuteNonQuery();
            Insert(connection, items);
            return items.Count;
        });

    /// <summary>Stores <paramref name="items"/> when the price list is empty; true when it did.</summary>
    public static bool FillIfEmpty(ServantoDatabase database, IReadOnlyList<PriceListItem> items) =>
        database.Write(connection =>
        {
            // EXISTS yields 1 or 0, which arrives as a long. The test shares one Write call with
            // the insert that depends on it. An empty list given to an empty table still returns
            // true.
            if (connection.Command("SELECT EXISTS (SELECT 1 FROM \"items\")").ExecuteScalar() is long and not 0)
            {
                return false;
            }
            Insert(connection, items);
            return true;
        });

    /// <summary>
    /// Adds to whatever the table holds; clearing or testing it is the caller's part. SkipPastKeys
    /// runs after the loop, when all the given ids are stored.
    /// </summary>
    private static void Insert(PooledConnection connection, IReadOnlyList<PriceListItem> items)
    {
        foreach (var item in items)
        {
            var command = connection.Command(
                "INSERT INTO \"items\" (\"id\", \"name\", \"preis\", \"kategorie\", \"station\") VALUES (@id, @name, @preis, @kategorie, @station)");
            command.Parameters.AddWithValue("@id", item.Id);
            command.Parameters.AddWithValue("@name", item.Name);
            command.Parameters.AddWithValue("@preis", item.Preis);
            command.Parameters.AddWithValue("@kategorie", item.Kategorie);
            command.Parameters.AddWithValue("@station", item.Station);
            command.ExecuteNonQuery();
        }
        // The article numbers come with the list; keys made later start behind them.
        Schema.SkipPastKeys(connection, Schema.Items);
    }
}

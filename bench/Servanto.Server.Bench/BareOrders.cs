/*
 * Gives the benchmark a raw SQLite write rate to hold the server's inserts against. The
 * constructor opens a database file whose bestellungen table must already exist, and each Store
 * call then rebinds the same parameters and commits one order. Since connection, statement and
 * parameters are shared without a lock, callers must take turns, as BareEndpoint does with its
 * semaphore.
 */
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Bench;

/// <summary>
/// The same 5-line orders straight into SQLite with the server's settings: one connection, one
/// prepared statement, one immediate transaction an order. The floor of the durable inserts, in a
/// loop of its own and behind <see cref="BareEndpoint"/>.
/// </summary>
internal sealed class BareOrders : IDisposable
{
    /// <summary>
    /// Store indexes Stations with the line number, so this may not exceed that array's length.
    /// </summary>
    public const int LinesPerOrder = 5;

    private static readonly string[] Stations = ["Theke", "Küche", "Grill", "Weinstand", "Kaffee & Kuchen"];

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _insert;
    private readonly SqliteParameter[] _values;

    public BareOrders(string directory)
    {
        _connection = new SqliteConnection($"Data Source={Path.Combine(directory, ServantoDatabase.FileName)};Pooling=False");
        _connection.Open();
        using (var pragma = _connection.CreateCommand())
        {
            // With WAL, synchronous=FULL syncs the log at each commit; a weaker setting would make
            // this floor faster but no longer durable.
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA fullfsync=ON; PRAGMA checkpoint_fullfsync=ON; PRAGMA foreign_keys=ON;";
            pragma.ExecuteNonQuery();
        }
        _insert = _connection.CreateCommand();
        _insert.CommandText =
            "INSERT INTO \"bestellungen\" (\"orderID\", \"kellner\", \"tisch\", \"itemId\", \"itemName\", \"itemPreis\", \"itemKategorie\", \"itemStation\", \"itemAnzahl\", \"itemZusatz\", \"itemGutschein\", \"aufgenommen\") " +
            "VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8, @p9, @p10, @p11)";
        _values = Enumerable.Range(0, 12).Select(i => _insert.Parameters.Add("@p" + i, SqliteType.Text)).ToArray();
        _insert.Prepare();
    }

    /// <summary>Stores order <paramref name="order"/>'s five lines and commits them.</summary>
    public void Store(int order)
    {
        // Takes the write lock at once instead of at the first INSERT.
        using var transaction = _connection.BeginTransaction(deferred: false);
        _insert.Transaction = transaction;
        for (var i = 0; i < LinesPerOrder; i++)
        {
            _values[0].Value = order;
            _values[1].Value = "Bench";
            _values[2].Value = "12 - Terrasse";
            _values[3].Value = i + 1;
            _values[4].Value = "Artikel " + (i + 1);
            _values[5].Value = 3.5;
            _values[6].Value = "Bier";
            _values[7].Value = Stations[i];
            _values[8].Value = 1;
            _values[9].Value = "";
            _values[10].Value = 0;
            _values[11].Value = "2026-07-04T19:00:00";
            _insert.ExecuteNonQuery();
        }
        // An exception before this point disposes the transaction uncommitted, which rolls back
        // all the order's lines.
        transaction.Commit();
    }

    public void Dispose()
    {
        _insert.Dispose();
        _connection.Dispose();
    }
}

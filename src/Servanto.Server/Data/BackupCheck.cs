using Microsoft.Data.Sqlite;

namespace Servanto.Server.Data;

/// <summary>
/// Whether a file may be restored: an intact SQLite database whose tables have exactly the columns
/// of the backend's, and nothing of its own beside them. A restored file becomes the live database,
/// so a trigger, a view or a changed index in it would run with every later order: a trigger could
/// wipe a waiter's total or set a stock on each insert, and a table with other columns would stop
/// the backend from starting.
/// </summary>
internal static class BackupCheck
{
    /// <exception cref="InvalidDataException">What is wrong with the file, in German.</exception>
    public static void Check(SqliteConnection source, string file)
    {
        try
        {
            using var integrity = source.CreateCommand();
            integrity.CommandText = "PRAGMA integrity_check;";
            if (integrity.ExecuteScalar() as string != "ok")
            {
                throw new InvalidDataException($"{file} ist beschädigt.");
            }

            using var reference = new SqliteConnection("Data Source=:memory:");
            reference.Open();
            using (var create = reference.CreateCommand())
            {
                create.CommandText = Schema.CreateStatements() + Schema.IndexesOnAddedColumns;
                create.ExecuteNonQuery();
            }
            var ours = Objects(reference);
            var theirs = Objects(source);
            foreach (var table in new[] { Schema.Items, Schema.Bestellungen })
            {
                if (!theirs.ContainsKey(("table", table.Name)))
                {
                    throw new InvalidDataException($"{file} ist keine Servanto-Datenbank (die Tabelle {table.Name} fehlt).");
                }
            }

            foreach (var ((type, name), sql) in theirs)
            {
                if (!ours.TryGetValue((type, name), out var expected))
                {
                    throw new InvalidDataException(type switch
                    {
                        "trigger" => $"{file} enthält einen fremden Trigger ({name}).",
                        "view" => $"{file} enthält eine fremde Sicht ({name}).",
                        "table" => $"{file} enthält eine fremde Tabelle ({name}).",
                        _ => $"{file} enthält ein fremdes Objekt ({type} {name}).",
                    });
                }
                if (type == "table")
                {
                    // A backup of an earlier version may lack a table or an index the backend adds
                    // when it starts; the columns of every table it has must be the backend's.
                    if (Columns(source, name) != Columns(reference, name))
                    {
                        throw new InvalidDataException($"{file}: die Spalten der Tabelle {name} sind nicht die der Servanto-Datenbank.");
                    }
                }
                else if (Normalized(sql) != Normalized(expected))
                {
                    throw new InvalidDataException($"{file}: {type} {name} ist nicht der der Servanto-Datenbank.");
                }
            }
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException($"{file} ist keine lesbare SQLite-Datenbank: {e.Message}", e);
        }
    }

    /// <summary>Every object of the schema by type and name, with its SQL; SQLite's own bookkeeping aside.</summary>
    private static Dictionary<(string Type, string Name), string> Objects(SqliteConnection connection)
    {
        var objects = new Dictionary<(string, string), string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type, name, sql FROM sqlite_master";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var name = reader.GetString(1);
            // Indexes SQLite makes for UNIQUE and PRIMARY KEY columns have no SQL of their own.
            if (name.StartsWith("sqlite_autoindex_", StringComparison.Ordinal) || name is "sqlite_sequence" or "sqlite_stat1" or "sqlite_stat4")
            {
                continue;
            }
            objects[(reader.GetString(0), name)] = reader.IsDBNull(2) ? "" : reader.GetString(2);
        }
        return objects;
    }

    /// <summary>A table's columns as SQLite reads them (generated and hidden ones included), and its foreign keys.</summary>
    private static string Columns(SqliteConnection connection, string table)
    {
        var text = new System.Text.StringBuilder();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, \"notnull\", dflt_value, pk, hidden FROM pragma_table_xinfo($t) ORDER BY cid";
        command.Parameters.AddWithValue("$t", table);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    text.Append(reader.IsDBNull(i) ? "∅" : reader.GetValue(i).ToString()).Append('|');
                }
                text.Append('\n');
            }
        }
        command.CommandText = "SELECT \"table\", \"from\", \"to\", on_update, on_delete FROM pragma_foreign_key_list($t) ORDER BY id, seq";
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    text.Append(reader.IsDBNull(i) ? "∅" : reader.GetValue(i).ToString()).Append('|');
                }
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    private static string Normalized(string sql) => string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}

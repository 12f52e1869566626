using System.Text;
using System.Text.Unicode;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Servanto.Server.Data;

/// <summary>
/// A prepared read whose rows are taken straight from SQLite: texts as the UTF-8 bytes SQLite
/// holds, numbers as they are stored. A station's screen reads hundreds of lines after every order
/// that comes in, and the reader of the ADO.NET layer turns each of their values into an object or
/// a string first, which costs several times the read itself. Prepared once per connection (see
/// <see cref="PooledConnection.Rows"/>); between two reads it holds no snapshot of the database.
/// </summary>
internal sealed class RowStatement : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly sqlite3_stmt _statement;

    public RowStatement(SqliteConnection connection, string sql)
    {
        _connection = connection;
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out _statement);
        if (rc != raw.SQLITE_OK)
        {
            _statement.Dispose();
            SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }
    }

    /// <summary>Binds the parameters by their names (as "@p0"): nulls, integers, numbers and texts, as a request's filters hold them.</summary>
    public void Bind(IEnumerable<(string Name, object? Value)> parameters)
    {
        Reset();
        foreach (var (name, value) in parameters)
        {
            int index = raw.sqlite3_bind_parameter_index(_statement, name);
            if (index == 0)
            {
                throw new InvalidOperationException($"The statement has no parameter {name}");
            }

            int rc = value switch
            {
                null or DBNull => raw.sqlite3_bind_null(_statement, index),
                long l => raw.sqlite3_bind_int64(_statement, index, l),
                int i => raw.sqlite3_bind_int64(_statement, index, i),
                bool b => raw.sqlite3_bind_int64(_statement, index, b ? 1 : 0),
                double d => raw.sqlite3_bind_double(_statement, index, d),
                string s => raw.sqlite3_bind_text(_statement, index, s),
                _ => throw new ArgumentException($"A value of type {value.GetType().Name} cannot be bound here", nameof(parameters)),
            };
            Check(rc);
        }
    }

    /// <summary>Moves to the next row; false at the end.</summary>
    public bool Read()
    {
        int rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }

        if (rc != raw.SQLITE_DONE)
        {
            // The error belongs to the statement; reset it so that the next read starts afresh.
            string message = raw.sqlite3_errmsg(_connection.Handle).utf8_to_string();
            Reset();
            throw new SqliteException(message, rc);
        }

        return false;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_statement, column) == raw.SQLITE_NULL;

    public long GetInt64(int column) => raw.sqlite3_column_int64(_statement, column);

    public double GetDouble(int column) => raw.sqlite3_column_double(_statement, column);

    /// <summary>
    /// The text of a column as SQLite holds it, valid UTF-8; the span lasts until the next read.
    /// A text that is not valid UTF-8 (written by another program) comes back with its broken
    /// bytes replaced, as the ADO.NET reader would give it.
    /// </summary>
    public ReadOnlySpan<byte> GetUtf8(int column)
    {
        var bytes = raw.sqlite3_column_blob(_statement, column);
        return Utf8.IsValid(bytes) ? bytes : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Ends the read: the statement lets go of its snapshot, so the log can be emptied behind it.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(_statement);
        raw.sqlite3_clear_bindings(_statement);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
        }
    }

    public void Dispose() => _statement.Dispose();
}

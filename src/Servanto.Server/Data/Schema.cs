using System.Collections.Frozen;
using System.Text;

namespace Servanto.Server.Data;

public enum ColumnType
{
    Integer,
    Number,
    Text,
    Boolean,
}

public sealed class ColumnInfo
{
    public ColumnInfo(string name, ColumnType type, bool notNull = false, string? defaultSql = null, bool unique = false)
    {
        Name = name;
        Type = type;
        NotNull = notNull;
        DefaultSql = defaultSql;
        Unique = unique;
        Quoted = "\"" + name + "\"";
        JsonName = System.Text.Json.JsonEncodedText.Encode(name);
    }

    public string Name { get; }

    /// <summary>The name as a JSON property, encoded once rather than for every row written.</summary>
    public System.Text.Json.JsonEncodedText JsonName { get; }

    /// <summary>No row holds null here: the key, and the columns declared NOT NULL, which SQLite holds every row to.</summary>
    public bool NeverNull => NotNull || IsKey;

    public ColumnType Type { get; }
    public bool NotNull { get; }
    public string? DefaultSql { get; }
    public bool Unique { get; }

    /// <summary>The identifier as it appears in SQL; built once from the fixed schema, never from a request.</summary>
    public string Quoted { get; }

    public bool IsKey => Name == "id";

    /// <summary>The type name PostgreSQL would use in its error messages for this column.</summary>
    public string PgTypeName => Type switch
    {
        ColumnType.Integer => "bigint",
        ColumnType.Number => "numeric",
        ColumnType.Boolean => "boolean",
        _ => "text",
    };
}

/// <summary>A foreign key: <see cref="ChildColumn"/> of <see cref="Child"/> points at the key of <see cref="Parent"/>.</summary>
public sealed record Relationship(TableInfo Child, ColumnInfo ChildColumn, TableInfo Parent)
{
    public string ConstraintName => $"{Child.Name}_{ChildColumn.Name}_fkey";
}

public sealed class TableInfo
{
    private readonly FrozenDictionary<string, ColumnInfo> _byName;

    public TableInfo(string name, params ColumnInfo[] columns)
    {
        Name = name;
        Quoted = "\"" + name + "\"";
        Columns = [new ColumnInfo("id", ColumnType.Integer), .. columns];
        _byName = Columns.ToFrozenDictionary(c => c.Name, StringComparer.Ordinal);
        Key = Columns[0];
    }

    public string Name { get; }
    public string Quoted { get; }
    public IReadOnlyList<ColumnInfo> Columns { get; }
    public ColumnInfo Key { get; }

    /// <summary>Column names match exactly, as they do for quoted identifiers in PostgreSQL.</summary>
    public ColumnInfo? Find(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>
/// The fixed set of tables the backend serves. Every identifier that reaches SQL comes from here,
/// so request text can only ever select among these names.
/// </summary>
public static class Schema
{
    public static readonly TableInfo Items = new("items",
        new ColumnInfo("name", ColumnType.Text),
        new ColumnInfo("preis", ColumnType.Number),
        new ColumnInfo("kategorie", ColumnType.Text),
        new ColumnInfo("station", ColumnType.Text));

    public static readonly TableInfo Bestellungen = new("bestellungen",
        new ColumnInfo("orderID", ColumnType.Integer),
        new ColumnInfo("kellner", ColumnType.Text),
        new ColumnInfo("tisch", ColumnType.Text),
        new ColumnInfo("itemId", ColumnType.Integer),
        new ColumnInfo("itemName", ColumnType.Text),
        new ColumnInfo("itemPreis", ColumnType.Number),
        new ColumnInfo("itemKategorie", ColumnType.Text),
        new ColumnInfo("itemStation", ColumnType.Text),
        new ColumnInfo("itemAnzahl", ColumnType.Integer),
        new ColumnInfo("itemZusatz", ColumnType.Text),
        new ColumnInfo("itemGutschein", ColumnType.Boolean),
        // NOT NULL: a line with an unknown print state would never reach a station.
        new ColumnInfo("gedruckt", ColumnType.Boolean, notNull: true, defaultSql: "0"),
        new ColumnInfo("aufgenommen", ColumnType.Text),
        // The device that claimed the line for printing, and when (UTC, ISO 8601); both null
        // while nobody holds it. Set and cleared only by the claim procedures.
        new ColumnInfo("geraet", ColumnType.Text),
        new ColumnInfo("beansprucht", ColumnType.Text),
        // The till closing whose money holds this line; null until a closing takes it. Set only by
        // the closing procedure, in the transaction that stores the closing.
        new ColumnInfo("abschluss", ColumnType.Integer));

    public static readonly TableInfo Counter = new("counter",
        new ColumnInfo("counter", ColumnType.Text, unique: true),
        new ColumnInfo("value", ColumnType.Integer, notNull: true, defaultSql: "0"),
        new ColumnInfo("time", ColumnType.Text));

    public static readonly TableInfo Kellner = new("kellner",
        new ColumnInfo("name", ColumnType.Text, unique: true),
        new ColumnInfo("geld", ColumnType.Number, notNull: true, defaultSql: "0"));

    public static readonly TableInfo AufschreibenNamen = new("aufschreibenNamen",
        new ColumnInfo("name", ColumnType.Text));

    public static readonly TableInfo AufschreibenItem = new("aufschreibenItem",
        new ColumnInfo("name", ColumnType.Text),
        new ColumnInfo("orderId", ColumnType.Integer),
        new ColumnInfo("bezahlt", ColumnType.Boolean, notNull: true, defaultSql: "0"),
        // Written with the paid mark: the device that settled the entry (its desk takes the money)
        // and the entry's part of that bill, its order's lines as billed; 0 for an order that an
        // earlier bill held, so the entries of one bill add up to the bill's sum.
        new ColumnInfo("geraet", ColumnType.Text),
        new ColumnInfo("summe", ColumnType.Number),
        new ColumnInfo("abschluss", ColumnType.Integer));

    /// <summary>
    /// One till closing: the money a collector (a waiter, or the desk of a device that settles tabs)
    /// took since their last closing, booked from the stored lines, against the cash counted.
    /// Written only by the closing procedure and never changed afterwards.
    /// </summary>
    public static readonly TableInfo Kassenabschluss = new("kassenabschluss",
        new ColumnInfo("zeit", ColumnType.Text),
        new ColumnInfo("name", ColumnType.Text),
        new ColumnInfo("art", ColumnType.Text),
        new ColumnInfo("gebucht", ColumnType.Number),
        new ColumnInfo("gezaehlt", ColumnType.Number),
        new ColumnInfo("differenz", ColumnType.Number),
        new ColumnInfo("geraet", ColumnType.Text),
        // The end of the collector's previous closing (null for their first): the closing's period.
        new ColumnInfo("von", ColumnType.Text),
        new ColumnInfo("bestellungen", ColumnType.Integer),
        new ColumnInfo("gutscheine", ColumnType.Integer),
        // The day closing that holds this closing; null while the day is open.
        new ColumnInfo("tag", ColumnType.Integer));

    /// <summary>One day closing: the closings of the day taken together. Written only by its procedure.</summary>
    public static readonly TableInfo Tagesabschluss = new("tagesabschluss",
        new ColumnInfo("zeit", ColumnType.Text),
        new ColumnInfo("von", ColumnType.Text),
        new ColumnInfo("abschluesse", ColumnType.Integer),
        new ColumnInfo("gebucht", ColumnType.Number),
        new ColumnInfo("gezaehlt", ColumnType.Number),
        new ColumnInfo("differenz", ColumnType.Number),
        new ColumnInfo("gutscheine", ColumnType.Integer),
        new ColumnInfo("deckel_offen", ColumnType.Number),
        new ColumnInfo("geraet", ColumnType.Text),
        // The desks' closings of the day: the tab bills settled.
        new ColumnInfo("deckel_bezahlt", ColumnType.Number, notNull: true, defaultSql: "0"),
        // The day's lines (the waiters' paid orders and the settled tabs' orders its closings hold) as
        // JSON text: [{"station":…,"betrag":…}] and [{"artikel":…,"menge":…}], so that the day's
        // figures stay when a reset has emptied the lines.
        new ColumnInfo("stationen", ColumnType.Text, notNull: true, defaultSql: "'[]'"),
        new ColumnInfo("artikel", ColumnType.Text, notNull: true, defaultSql: "'[]'"));

    public static readonly TableInfo InventoryPools = new("inventory_pools",
        new ColumnInfo("name", ColumnType.Text),
        new ColumnInfo("stock", ColumnType.Integer, notNull: true, defaultSql: "0"),
        new ColumnInfo("is_active", ColumnType.Boolean, notNull: true, defaultSql: "1"),
        new ColumnInfo("station", ColumnType.Text));

    public static readonly TableInfo InventoryMappings = new("inventory_mappings",
        new ColumnInfo("pool_id", ColumnType.Integer, notNull: true),
        new ColumnInfo("item_id", ColumnType.Integer),
        new ColumnInfo("amount", ColumnType.Integer, notNull: true, defaultSql: "1"));

    public static readonly IReadOnlyList<TableInfo> Tables =
        [Items, Bestellungen, Counter, Kellner, AufschreibenNamen, AufschreibenItem, InventoryPools, InventoryMappings, Kassenabschluss, Tagesabschluss];

    public static readonly IReadOnlyList<Relationship> Relationships =
        [new Relationship(InventoryMappings, InventoryMappings.Find("pool_id")!, InventoryPools)];

    private static readonly FrozenDictionary<string, TableInfo> ByName =
        Tables.ToFrozenDictionary(t => t.Name, StringComparer.Ordinal);

    public static TableInfo? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>
    /// Takes <paramref name="count"/> keys from the table's sequence and returns the first; the
    /// caller is inside the write transaction.
    /// </summary>
    /// <remarks>
    /// As in PostgreSQL, keys taken are gone even when the request fails: a request whose
    /// generated key meets an explicit one fails once, and the next one gets the key after it,
    /// instead of every later insert meeting the same key again. The stored value runs ahead of
    /// the keys handed out (see <see cref="KeySequences"/>), so no key is ever handed out twice,
    /// not even after a crash.
    /// </remarks>
    internal static long NextIds(PooledConnection connection, TableInfo table, int count) =>
        (connection.Keys ?? throw new InvalidOperationException("keys are taken on the write connection only")).Next(connection, table, count);

    /// <summary>Moves the table's sequence past its largest key, after rows were stored with keys of their own.</summary>
    internal static void SkipPastKeys(PooledConnection connection, TableInfo table)
    {
        var command = connection.Command(
            "UPDATE \"servanto_sequences\" SET \"value\" = MAX(\"value\", COALESCE((SELECT MAX(\"id\") FROM " + table.Quoted +
            " WHERE \"id\" <= 2147483647), 0)) WHERE \"name\" = @name");
        command.Parameters.AddWithValue("@name", table.Name);
        command.ExecuteNonQuery();
        connection.Keys?.Forget(table);
    }

    /// <summary>
    /// Adds the columns a database of an earlier version lacks. Only columns that may be null or
    /// have a default are ever added to a table, so the rows already there stay valid.
    /// </summary>
    internal static string AddMissingColumns(Func<string, IReadOnlyCollection<string>> existingColumns)
    {
        var sql = new StringBuilder();
        foreach (var table in Tables)
        {
            var present = existingColumns(table.Name);
            foreach (var column in table.Columns.Where(c => !present.Contains(c.Name)))
            {
                if (column.NotNull && column.DefaultSql is null)
                {
                    throw new InvalidOperationException($"column {table.Name}.{column.Name} cannot be added to existing rows");
                }
                sql.Append("ALTER TABLE ").Append(table.Quoted).Append(" ADD COLUMN ").Append(column.Quoted).Append(' ')
                    .Append(column.Type switch { ColumnType.Number => "REAL", ColumnType.Text => "TEXT", _ => "INTEGER" });
                if (column.NotNull)
                {
                    sql.Append(" NOT NULL");
                }
                if (column.DefaultSql is not null)
                {
                    sql.Append(" DEFAULT ").Append(column.DefaultSql);
                }
                sql.Append(";\n");
            }
        }
        return sql.ToString();
    }

    /// <summary>
    /// Indexes on columns a database of an earlier version gains only when it is opened, so they
    /// are made after <see cref="AddMissingColumns"/>. The closing screen reads the money no
    /// closing holds yet.
    /// </summary>
    internal const string IndexesOnAddedColumns =
        "CREATE INDEX IF NOT EXISTS \"bestellungen_abschluss\" ON \"bestellungen\" (\"abschluss\", \"kellner\");\n" +
        "CREATE INDEX IF NOT EXISTS \"aufschreibenItem_abschluss\" ON \"aufschreibenItem\" (\"abschluss\", \"geraet\");\n";

    /// <summary>
    /// Builds the kept counts of waiting orders afresh from the lines, in one transaction: on every
    /// start, so that a file written by an earlier version, restored from a backup or changed past
    /// the backend starts with counts that are the lines' own.
    /// </summary>
    internal const string RebuildPendingCounts =
        "BEGIN IMMEDIATE;\n" +
        "DELETE FROM \"station_pending_orders\";\n" +
        "DELETE FROM \"station_pending_counts\";\n" +
        // Station by station, each found by a step through the index, so that only the waiting
        // lines are read and not every line of the evening.
        "INSERT INTO \"station_pending_orders\" (\"itemStation\", \"orderID\", \"lines\") " +
        "WITH RECURSIVE \"stations\"(\"name\") AS (SELECT MIN(\"itemStation\") FROM \"bestellungen\" UNION ALL " +
        "SELECT (SELECT MIN(\"itemStation\") FROM \"bestellungen\" WHERE \"itemStation\" > s.\"name\") FROM \"stations\" s WHERE s.\"name\" IS NOT NULL) " +
        "SELECT s.\"name\", b.\"orderID\", COUNT(*) FROM \"stations\" s JOIN \"bestellungen\" b INDEXED BY \"bestellungen_station_pending_orders\" " +
        "ON b.\"itemStation\" = s.\"name\" AND b.\"gedruckt\" = 0 AND b.\"orderID\" IS NOT NULL GROUP BY s.\"name\", b.\"orderID\";\n" +
        "INSERT INTO \"station_pending_counts\" (\"itemStation\", \"orders\") SELECT \"itemStation\", COUNT(*) FROM \"station_pending_orders\" GROUP BY \"itemStation\";\n" +
        "COMMIT;\n";

    internal static string CreateStatements()
    {
        var sql = new StringBuilder();
        foreach (var table in Tables)
        {
            sql.Append("CREATE TABLE IF NOT EXISTS ").Append(table.Quoted).Append(" (\n");
            // AUTOINCREMENT keeps keys positive and never hands out a key again after a reset,
            // as an identity column in PostgreSQL would.
            sql.Append("  \"id\" INTEGER PRIMARY KEY AUTOINCREMENT");
            foreach (var column in table.Columns.Skip(1))
            {
                sql.Append(",\n  ").Append(column.Quoted).Append(' ').Append(column.Type switch
                {
                    ColumnType.Number => "REAL",
                    ColumnType.Text => "TEXT",
                    _ => "INTEGER",
                });
                if (column.NotNull)
                {
                    sql.Append(" NOT NULL");
                }
                if (column.DefaultSql is not null)
                {
                    sql.Append(" DEFAULT ").Append(column.DefaultSql);
                }
                if (column.Type == ColumnType.Boolean)
                {
                    sql.Append(" CHECK (").Append(column.Quoted).Append(" IN (0, 1))");
                }
                if (column.Unique)
                {
                    sql.Append(" UNIQUE");
                }
                var fk = Relationships.FirstOrDefault(r => r.Child == table && r.ChildColumn == column);
                if (fk is not null)
                {
                    sql.Append(" REFERENCES ").Append(fk.Parent.Quoted).Append(" (\"id\") ON DELETE CASCADE");
                }
            }
            sql.Append("\n) STRICT;\n");
        }

        // Order lines whose stock has been deducted; read only by the deduction procedure, not a REST resource.
        sql.Append("CREATE TABLE IF NOT EXISTS \"stock_deductions\" (\"line_id\" INTEGER PRIMARY KEY) STRICT;\n");
        // A deleted order line takes its memory with it: a later line that gets the same id (an
        // explicit key, a restored file) is a new line whose stock must be deducted.
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"bestellungen_forget_stock_deduction\" AFTER DELETE ON \"bestellungen\" " +
            "BEGIN DELETE FROM \"stock_deductions\" WHERE \"line_id\" = OLD.\"id\"; END;\n");
        // Orders whose amount is in a waiter's total; read only by the booking procedure, not a REST resource.
        sql.Append("CREATE TABLE IF NOT EXISTS \"kellner_bookings\" (\"order_id\" INTEGER PRIMARY KEY, \"name\" TEXT NOT NULL) STRICT;\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"kellner_bookings_name\" ON \"kellner_bookings\" (\"name\");\n");
        // The memory says which amounts a total holds, so it goes with the total: a reset empties
        // the waiters' rows and the order counter, and the order numbers that follow are new orders.
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"kellner_forget_bookings\" AFTER DELETE ON \"kellner\" " +
            "BEGIN DELETE FROM \"kellner_bookings\" WHERE \"name\" = OLD.\"name\"; END;\n");
        // The order ids the devices gave with their orders, and the number each got; read only by
        // the order procedure, not a REST resource. A reset deletes the order counter, and with it
        // this memory: the numbers that follow are new orders.
        sql.Append("CREATE TABLE IF NOT EXISTS \"order_submissions\" (\"auftrag\" TEXT PRIMARY KEY, \"order_id\" INTEGER NOT NULL) STRICT;\n");
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"counter_forget_submissions\" AFTER DELETE ON \"counter\" WHEN OLD.\"counter\" = 'bestellNummer' " +
            "BEGIN DELETE FROM \"order_submissions\"; END;\n");
        // Generated keys come from a sequence per table, as identity columns do in PostgreSQL: an
        // explicit key does not move it, so one insert with a huge key cannot use up the keys of
        // a table. Databases of earlier versions take over SQLite's own counter, left within the
        // integer range.
        sql.Append("CREATE TABLE IF NOT EXISTS \"servanto_sequences\" (\"name\" TEXT PRIMARY KEY, \"value\" INTEGER NOT NULL) STRICT;\n");
        foreach (var table in Tables)
        {
            sql.Append("INSERT OR IGNORE INTO \"servanto_sequences\" (\"name\", \"value\") SELECT '").Append(table.Name).Append("', MAX(")
                .Append("COALESCE((SELECT \"seq\" FROM sqlite_sequence WHERE \"name\" = '").Append(table.Name).Append("' AND \"seq\" <= 2147483647), 0), ")
                .Append("COALESCE((SELECT MAX(\"id\") FROM ").Append(table.Quoted).Append(" WHERE \"id\" <= 2147483647), 0));\n");
        }

        // The station screens poll these two shapes every few seconds on every station device:
        // unprinted lines of a station (count and oldest), and one order's lines of a station.
        sql.Append("CREATE INDEX IF NOT EXISTS \"bestellungen_station_gedruckt\" ON \"bestellungen\" (\"itemStation\", \"gedruckt\");\n");
        // The count procedure counts the distinct order numbers of those lines: in order-number
        // order within the index it does so from the index alone, without a table of its own to
        // tell numbers seen. (The index of earlier versions held them in key order, for devices
        // that read the numbers and counted them; those reads now sort their few lines.)
        sql.Append("DROP INDEX IF EXISTS \"bestellungen_station_pending_order\";\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"bestellungen_station_pending_orders\" ON \"bestellungen\" (\"itemStation\", \"gedruckt\", \"orderID\");\n");
        // The station count is asked for every few seconds by every station device, and right
        // after a write no kept answer serves it: counted from the lines it costs every waiting
        // line, thousands of them on a long evening. So the waiting orders of each station are
        // kept beside the lines, as one row per station and order (with its waiting lines) and
        // one number per station, moved by the lines' own triggers in the writing transaction.
        // Every start builds both afresh from the lines (see RebuildPendingCounts).
        sql.Append("CREATE TABLE IF NOT EXISTS \"station_pending_orders\" (\"itemStation\" TEXT NOT NULL, \"orderID\" INTEGER NOT NULL, " +
            "\"lines\" INTEGER NOT NULL, PRIMARY KEY (\"itemStation\", \"orderID\")) WITHOUT ROWID, STRICT;\n");
        sql.Append("CREATE TABLE IF NOT EXISTS \"station_pending_counts\" (\"itemStation\" TEXT NOT NULL PRIMARY KEY, " +
            "\"orders\" INTEGER NOT NULL) WITHOUT ROWID, STRICT;\n");
        const string Waiting = "{0}.\"gedruckt\" = 0 AND {0}.\"itemStation\" IS NOT NULL AND {0}.\"orderID\" IS NOT NULL";
        const string Moved = "(NEW.\"gedruckt\" <> OLD.\"gedruckt\" OR NEW.\"itemStation\" IS NOT OLD.\"itemStation\" OR NEW.\"orderID\" IS NOT OLD.\"orderID\")";
        static string Enter(string row) =>
            "INSERT INTO \"station_pending_counts\" (\"itemStation\", \"orders\") SELECT " + row + ".\"itemStation\", 1 WHERE NOT EXISTS (" +
            "SELECT 1 FROM \"station_pending_orders\" WHERE \"itemStation\" = " + row + ".\"itemStation\" AND \"orderID\" = " + row + ".\"orderID\") " +
            "ON CONFLICT (\"itemStation\") DO UPDATE SET \"orders\" = \"orders\" + 1; " +
            "INSERT INTO \"station_pending_orders\" (\"itemStation\", \"orderID\", \"lines\") VALUES (" + row + ".\"itemStation\", " + row + ".\"orderID\", 1) " +
            "ON CONFLICT (\"itemStation\", \"orderID\") DO UPDATE SET \"lines\" = \"lines\" + 1;";
        static string Leave(string row) =>
            "UPDATE \"station_pending_orders\" SET \"lines\" = \"lines\" - 1 WHERE \"itemStation\" = " + row + ".\"itemStation\" AND \"orderID\" = " + row + ".\"orderID\"; " +
            "UPDATE \"station_pending_counts\" SET \"orders\" = \"orders\" - 1 WHERE \"itemStation\" = " + row + ".\"itemStation\" AND EXISTS (" +
            "SELECT 1 FROM \"station_pending_orders\" WHERE \"itemStation\" = " + row + ".\"itemStation\" AND \"orderID\" = " + row + ".\"orderID\" AND \"lines\" <= 0); " +
            "DELETE FROM \"station_pending_orders\" WHERE \"itemStation\" = " + row + ".\"itemStation\" AND \"orderID\" = " + row + ".\"orderID\" AND \"lines\" <= 0;";
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"bestellungen_pending_insert\" AFTER INSERT ON \"bestellungen\" WHEN ")
            .Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, Waiting, "NEW")).Append(" BEGIN ").Append(Enter("NEW")).Append(" END;\n");
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"bestellungen_pending_delete\" AFTER DELETE ON \"bestellungen\" WHEN ")
            .Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, Waiting, "OLD")).Append(" BEGIN ").Append(Leave("OLD")).Append(" END;\n");
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"bestellungen_pending_leave\" AFTER UPDATE OF \"gedruckt\", \"itemStation\", \"orderID\" ON \"bestellungen\" WHEN ")
            .Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, Waiting, "OLD")).Append(" AND ").Append(Moved).Append(" BEGIN ").Append(Leave("OLD")).Append(" END;\n");
        sql.Append("CREATE TRIGGER IF NOT EXISTS \"bestellungen_pending_enter\" AFTER UPDATE OF \"gedruckt\", \"itemStation\", \"orderID\" ON \"bestellungen\" WHEN ")
            .Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, Waiting, "NEW")).Append(" AND ").Append(Moved).Append(" BEGIN ").Append(Enter("NEW")).Append(" END;\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"bestellungen_order_station\" ON \"bestellungen\" (\"orderID\", \"itemStation\");\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"bestellungen_kellner\" ON \"bestellungen\" (\"kellner\");\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"inventory_mappings_pool\" ON \"inventory_mappings\" (\"pool_id\");\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"inventory_mappings_item\" ON \"inventory_mappings\" (\"item_id\");\n");
        sql.Append("CREATE INDEX IF NOT EXISTS \"aufschreibenItem_bezahlt\" ON \"aufschreibenItem\" (\"bezahlt\", \"name\");\n");
        return sql.ToString();
    }
}

using System.Globalization;
using System.Text.Json;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// Closing the till: a collector's money since their last closing against the cash counted, and
/// the day's closings taken together. Both run inside the one write transaction, so the lines a
/// closing sums are exactly the lines it marks, and a line stored a moment later is left for the
/// next closing.
/// </summary>
internal static partial class RpcEndpoints
{
    /// <summary>A waiter's money: the paid orders they took.</summary>
    public const string WaiterCollector = "kellner";

    /// <summary>A desk's money: the tab bills its device settled.</summary>
    public const string DeskCollector = "deckel";

    // A paid order is one the device booked to its waiter: no tab entry names it, and its table
    // does not carry the tab's name, which the device writes before the entry lands.
    private const string PaidOrderLine =
        "instr(COALESCE(b.\"tisch\", ''), ' (Aufg: ') = 0 " +
        "AND NOT EXISTS (SELECT 1 FROM \"aufschreibenItem\" t WHERE t.\"orderId\" = b.\"orderID\")";

    private const string OpenWaiterLines = "FROM \"bestellungen\" b WHERE b.\"abschluss\" IS NULL AND " + PaidOrderLine;

    private const string OpenDeskEntries = "FROM \"aufschreibenItem\" a WHERE a.\"abschluss\" IS NULL AND a.\"bezahlt\" = 1";

    private static Procedure[] ClosingProcedures() =>
    [
        new("close_collector",
            [new("p_name", TextArgument), new("p_art", TextArgument), new("p_gebucht", NumberArgument), new("p_gezaehlt", NumberArgument), new("p_geraet", TextArgument)],
            CloseCollector, ReturnsRows: true, OrganiserOnly: true),
        new("close_day", [new("p_geraet", TextArgument)], CloseDay, ReturnsRows: true, OrganiserOnly: true),
    ];

    private sealed record OpenMoney(List<long> Ids, decimal Booked, int Orders, int Vouchers);

    /// <summary>
    /// Stores a closing for the collector and marks every line (or settled tab entry) it covers.
    /// The booked money the caller showed must be what the stored lines hold now: otherwise
    /// another closing came first, or money landed since it was shown, and the cash was counted
    /// against a figure that no longer stands; the caller is told and nothing is stored.
    /// </summary>
    private static int CloseCollector(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var name = (string)arguments[0];
        var art = (string)arguments[1];
        if (art is not (WaiterCollector or DeskCollector))
        {
            throw new PostgrestException(400, "22023", "close_collector: p_art must be 'kellner' or 'deckel'");
        }
        var shown = Money(arguments[2], "p_gebucht");
        var counted = Money(arguments[3], "p_gezaehlt");
        if (counted < 0)
        {
            throw new PostgrestException(400, "22023", "close_collector: p_gezaehlt must not be negative");
        }
        var device = ClosingDevice(arguments[4], "close_collector");

        var open = art == WaiterCollector ? OpenOfWaiter(connection, name) : OpenOfDesk(connection, name);
        if (open.Ids.Count == 0)
        {
            throw new PostgrestException(409, "PT409", "close_collector: the collector has nothing open",
                "Another closing may have taken this money already.");
        }
        if (open.Booked != shown)
        {
            throw new PostgrestException(409, "PT409", "close_collector: the booked money has changed",
                string.Create(CultureInfo.InvariantCulture, $"The stored lines hold {open.Booked:F2}, not {shown:F2}."));
        }

        var previous = connection.Command("SELECT MAX(\"zeit\") FROM \"kassenabschluss\" WHERE \"name\" = @name AND \"art\" = @art");
        previous.Parameters.AddWithValue("@name", name);
        previous.Parameters.AddWithValue("@art", art);
        var from = previous.ExecuteScalar();

        var id = Schema.NextIds(connection, Schema.Kassenabschluss, 1);
        var insert = connection.Command(
            "INSERT INTO \"kassenabschluss\" (\"id\", \"zeit\", \"name\", \"art\", \"gebucht\", \"gezaehlt\", \"differenz\", \"geraet\", \"von\", \"bestellungen\", \"gutscheine\") " +
            "VALUES (@id, @zeit, @name, @art, @gebucht, @gezaehlt, @differenz, @geraet, @von, @orders, @vouchers)");
        insert.Parameters.AddWithValue("@id", id);
        insert.Parameters.AddWithValue("@zeit", ClaimTime(DateTimeOffset.UtcNow));
        insert.Parameters.AddWithValue("@name", name);
        insert.Parameters.AddWithValue("@art", art);
        insert.Parameters.AddWithValue("@gebucht", (double)open.Booked);
        insert.Parameters.AddWithValue("@gezaehlt", (double)counted);
        insert.Parameters.AddWithValue("@differenz", (double)(counted - open.Booked));
        insert.Parameters.AddWithValue("@geraet", device);
        insert.Parameters.AddWithValue("@von", from ?? DBNull.Value);
        insert.Parameters.AddWithValue("@orders", open.Orders);
        insert.Parameters.AddWithValue("@vouchers", open.Vouchers);
        insert.ExecuteNonQuery();

        var table = art == WaiterCollector ? "\"bestellungen\"" : "\"aufschreibenItem\"";
        var mark = connection.Command("UPDATE " + table + " SET \"abschluss\" = @id WHERE \"id\" IN (SELECT value FROM json_each(@ids))");
        mark.Parameters.AddWithValue("@id", id);
        mark.Parameters.AddWithValue("@ids", "[" + string.Join(',', open.Ids) + "]");
        mark.ExecuteNonQuery();
        return TableStore.EmitByIds(connection, Schema.Kassenabschluss, RestQuery.AllColumns(Schema.Kassenabschluss), [id], writer!);
    }

    /// <summary>
    /// Stores the day's closing over every closing no day holds yet. Refused while any collector
    /// has money open: a day closing must hold every euro of the day.
    /// </summary>
    private static int CloseDay(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var device = ClosingDevice(arguments[0], "close_day");
        var open = new List<string>();
        var waiters = connection.Command("SELECT DISTINCT COALESCE(b.\"kellner\", '') " + OpenWaiterLines + " ORDER BY 1 LIMIT 10");
        using (var reader = waiters.ExecuteReader())
        {
            while (reader.Read())
            {
                open.Add(reader.GetString(0));
            }
        }
        var desks = connection.Command("SELECT DISTINCT COALESCE(a.\"geraet\", '') " + OpenDeskEntries + " ORDER BY 1 LIMIT 10");
        using (var reader = desks.ExecuteReader())
        {
            while (reader.Read())
            {
                open.Add(reader.GetString(0));
            }
        }
        if (open.Count > 0)
        {
            throw new PostgrestException(409, "PT409", "close_day: collectors are still open",
                "Open: " + string.Join(", ", open.Select(n => "\"" + n + "\"")) + ".");
        }

        var closings = connection.Command(
            "SELECT COUNT(*), COALESCE(SUM(\"gutscheine\"), 0) FROM \"kassenabschluss\" WHERE \"tag\" IS NULL");
        long count;
        long vouchers;
        using (var reader = closings.ExecuteReader())
        {
            reader.Read();
            count = reader.GetInt64(0);
            vouchers = reader.GetInt64(1);
        }
        if (count == 0)
        {
            throw new PostgrestException(409, "PT409", "close_day: there is no closing since the last day closing");
        }

        // Sums in decimal from the stored two-decimal amounts, so the day is the exact sum of its closings.
        decimal booked = 0, counted = 0;
        var amounts = connection.Command("SELECT \"gebucht\", \"gezaehlt\" FROM \"kassenabschluss\" WHERE \"tag\" IS NULL");
        using (var reader = amounts.ExecuteReader())
        {
            while (reader.Read())
            {
                booked += Cents(reader.GetDouble(0));
                counted += Cents(reader.GetDouble(1));
            }
        }

        var openTabs = connection.Command(
            "SELECT COALESCE(b.\"itemPreis\", 0), COALESCE(b.\"itemAnzahl\", 0) FROM \"bestellungen\" b " +
            "WHERE COALESCE(b.\"itemGutschein\", 0) = 0 AND b.\"orderID\" IN (SELECT t.\"orderId\" FROM \"aufschreibenItem\" t WHERE t.\"bezahlt\" = 0) " +
            "AND b.\"orderID\" NOT IN (SELECT t.\"orderId\" FROM \"aufschreibenItem\" t WHERE t.\"bezahlt\" = 1)");
        decimal stillOpen = 0;
        using (var reader = openTabs.ExecuteReader())
        {
            while (reader.Read())
            {
                stillOpen += Cents(reader.GetDouble(0)) * reader.GetInt64(1);
            }
        }

        var (stations, articles, deskMoney) = DayLines(connection);

        var from = connection.Command("SELECT MAX(\"zeit\") FROM \"tagesabschluss\"").ExecuteScalar();
        var id = Schema.NextIds(connection, Schema.Tagesabschluss, 1);
        var insert = connection.Command(
            "INSERT INTO \"tagesabschluss\" (\"id\", \"zeit\", \"von\", \"abschluesse\", \"gebucht\", \"gezaehlt\", \"differenz\", \"gutscheine\", \"deckel_offen\", \"geraet\", " +
            "\"deckel_bezahlt\", \"stationen\", \"artikel\") " +
            "VALUES (@id, @zeit, @von, @count, @gebucht, @gezaehlt, @differenz, @vouchers, @open, @geraet, @desks, @stations, @articles)");
        insert.Parameters.AddWithValue("@id", id);
        insert.Parameters.AddWithValue("@zeit", ClaimTime(DateTimeOffset.UtcNow));
        insert.Parameters.AddWithValue("@von", from ?? DBNull.Value);
        insert.Parameters.AddWithValue("@count", count);
        insert.Parameters.AddWithValue("@gebucht", (double)booked);
        insert.Parameters.AddWithValue("@gezaehlt", (double)counted);
        insert.Parameters.AddWithValue("@differenz", (double)(counted - booked));
        insert.Parameters.AddWithValue("@vouchers", vouchers);
        insert.Parameters.AddWithValue("@open", (double)stillOpen);
        insert.Parameters.AddWithValue("@geraet", device);
        insert.Parameters.AddWithValue("@desks", (double)deskMoney);
        insert.Parameters.AddWithValue("@stations", stations);
        insert.Parameters.AddWithValue("@articles", articles);
        insert.ExecuteNonQuery();

        var mark = connection.Command("UPDATE \"kassenabschluss\" SET \"tag\" = @id WHERE \"tag\" IS NULL");
        mark.Parameters.AddWithValue("@id", id);
        mark.ExecuteNonQuery();
        return TableStore.EmitByIds(connection, Schema.Tagesabschluss, RestQuery.AllColumns(Schema.Tagesabschluss), [id], writer!);
    }

    /// <summary>
    /// The lines the day's closings hold (those no day closing holds yet): a waiter's closing its
    /// paid orders' lines, a desk's closing the lines of the tab orders it settled. Answers the
    /// takings per station (vouchers are worth nothing) and the quantities per article as JSON
    /// text, and the desks' booked money.
    /// </summary>
    private static (string Stations, string Articles, decimal Desks) DayLines(PooledConnection connection)
    {
        const string dayClosings = "SELECT k.\"id\" FROM \"kassenabschluss\" k WHERE k.\"tag\" IS NULL";
        var lines = connection.Command(
            "SELECT COALESCE(b.\"itemStation\", ''), COALESCE(b.\"itemName\", ''), COALESCE(b.\"itemPreis\", 0), COALESCE(b.\"itemAnzahl\", 0), COALESCE(b.\"itemGutschein\", 0) " +
            "FROM \"bestellungen\" b WHERE b.\"abschluss\" IN (" + dayClosings + ") " +
            "OR b.\"orderID\" IN (SELECT a.\"orderId\" FROM \"aufschreibenItem\" a WHERE a.\"abschluss\" IN (" + dayClosings + "))");
        var stations = new SortedDictionary<string, decimal>(StringComparer.Ordinal);
        var articles = new Dictionary<string, long>(StringComparer.Ordinal);
        using (var reader = lines.ExecuteReader())
        {
            while (reader.Read())
            {
                var quantity = reader.GetInt64(3);
                var amount = reader.GetInt64(4) != 0 ? 0m : Cents(reader.GetDouble(2)) * quantity;
                stations[reader.GetString(0)] = stations.GetValueOrDefault(reader.GetString(0)) + amount;
                articles[reader.GetString(1)] = articles.GetValueOrDefault(reader.GetString(1)) + quantity;
            }
        }

        var desks = connection.Command("SELECT \"gebucht\" FROM \"kassenabschluss\" WHERE \"tag\" IS NULL AND \"art\" = 'deckel'");
        decimal deskMoney = 0;
        using (var reader = desks.ExecuteReader())
        {
            while (reader.Read())
            {
                deskMoney += Cents(reader.GetDouble(0));
            }
        }

        return (Json(w =>
        {
            foreach (var (station, money) in stations)
            {
                w.WriteStartObject();
                w.WriteString("station", station);
                w.WriteNumber("betrag", money);
                w.WriteEndObject();
            }
        }), Json(w =>
        {
            foreach (var (article, quantity) in articles.OrderByDescending(a => a.Value).ThenBy(a => a.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("artikel", article);
                w.WriteNumber("menge", quantity);
                w.WriteEndObject();
            }
        }), deskMoney);

        static string Json(Action<Utf8JsonWriter> rows)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartArray();
                rows(writer);
                writer.WriteEndArray();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
    }

    /// <summary>The waiter's lines of paid orders that no closing holds: price times quantity over the lines that are not vouchers.</summary>
    private static OpenMoney OpenOfWaiter(PooledConnection connection, string name)
    {
        var lines = connection.Command(
            "SELECT b.\"id\", b.\"orderID\", COALESCE(b.\"itemPreis\", 0), COALESCE(b.\"itemAnzahl\", 0), COALESCE(b.\"itemGutschein\", 0) " +
            OpenWaiterLines + " AND b.\"kellner\" = @name ORDER BY b.\"id\"");
        lines.Parameters.AddWithValue("@name", name);
        var ids = new List<long>();
        var orders = new HashSet<long>();
        decimal booked = 0;
        var vouchers = 0;
        using var reader = lines.ExecuteReader();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
            orders.Add(reader.GetInt64(1));
            if (reader.GetInt64(4) != 0)
            {
                vouchers += (int)reader.GetInt64(3);
                continue;
            }
            booked += Cents(reader.GetDouble(2)) * reader.GetInt64(3);
        }
        return new OpenMoney(ids, booked, orders.Count, vouchers);
    }

    /// <summary>The tab entries the desk settled that no closing holds: the bills' parts stored with the paid mark.</summary>
    private static OpenMoney OpenOfDesk(PooledConnection connection, string device)
    {
        var entries = connection.Command(
            "SELECT a.\"id\", COALESCE(a.\"orderId\", 0), COALESCE(a.\"summe\", 0) " + OpenDeskEntries + " AND COALESCE(a.\"geraet\", '') = @device ORDER BY a.\"id\"");
        entries.Parameters.AddWithValue("@device", device);
        var ids = new List<long>();
        var orders = new HashSet<long>();
        decimal booked = 0;
        using var reader = entries.ExecuteReader();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
            orders.Add(reader.GetInt64(1));
            booked += Cents(reader.GetDouble(2));
        }
        return new OpenMoney(ids, booked, orders.Count, 0);
    }

    private static decimal Cents(double stored) => Math.Round((decimal)stored, 2, MidpointRounding.AwayFromZero);

    private static decimal Money(object given, string parameter)
    {
        var value = (double)given;
        if (!double.IsFinite(value) || Math.Abs(value) >= RestQuery.MoneyLimit)
        {
            throw new PostgrestException(400, "22003", $"numeric field overflow in {parameter}");
        }
        return Cents(value);
    }

    private static string ClosingDevice(object given, string procedure)
    {
        var device = ((string)given).Trim();
        if (device.Length == 0 || device.Length > MaxDeviceIdLength)
        {
            throw new PostgrestException(400, "22023", $"{procedure}: p_geraet must be a device id of 1 to {MaxDeviceIdLength} characters");
        }
        return device;
    }
}

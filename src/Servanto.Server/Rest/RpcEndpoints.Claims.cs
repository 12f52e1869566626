using System.Globalization;
using System.Text.Json;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// Claiming a station's next order for one device, and giving a claim up. Two devices serving one
/// station would otherwise read the same oldest order and both print it. The procedures run inside
/// the one write transaction, so two claims never see the same free order.
/// </summary>
internal static partial class RpcEndpoints
{
    /// <summary>How old a claim must be before another device may take it over, unless the caller says otherwise.</summary>
    public const int DefaultTakeoverSeconds = 600;

    /// <summary>Device ids are short texts the device makes once; anything longer is no id of ours.</summary>
    private const int MaxDeviceIdLength = 64;

    private static Procedure[] ClaimProcedures() =>
    [
        new("claim_order", [new("p_station", TextArgument), new("p_geraet", TextArgument), new("p_takeover_seconds", IntegerArgument, Optional: true),
            new("p_order_id", IntegerArgument, Optional: true)],
            ClaimOrder, ReturnsRows: true),
        new("release_order", [new("p_order_id", IntegerArgument), new("p_station", TextArgument, Optional: true)],
            ReleaseOrder, ReturnsRows: true),
    ];

    /// <summary>The stored form of a claim's time: fixed width in UTC, so that text order is time order.</summary>
    private static string ClaimTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'ffffff'+00:00'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Claims the station's oldest waiting order that no other device holds (or holds for longer
    /// than the takeover time) for the calling device, and answers its unprinted lines of the
    /// station, oldest first; no rows when nothing is free. An order the caller holds already is
    /// answered again, so a ticket that did not come out is printed by the same device. With an
    /// order number only that order is considered: a kitchen screen finishes the card that was tapped,
    /// not the oldest.
    /// </summary>
    private static int ClaimOrder(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var station = (string)arguments[0];
        var device = DeviceId(arguments[1]);
        var takeover = arguments[2] is DBNull ? DefaultTakeoverSeconds : (long)arguments[2];
        if (takeover < 0)
        {
            throw new PostgrestException(400, "22023", "claim_order: p_takeover_seconds must not be negative");
        }
        var now = DateTimeOffset.UtcNow;

        var pick = connection.Command(
            "SELECT b.\"orderID\" FROM \"bestellungen\" b WHERE b.\"itemStation\" = @station AND b.\"gedruckt\" = 0 " +
            "AND NOT EXISTS (SELECT 1 FROM \"bestellungen\" o WHERE o.\"orderID\" = b.\"orderID\" AND o.\"itemStation\" = @station " +
            "AND o.\"gedruckt\" = 0 AND o.\"geraet\" IS NOT NULL AND o.\"geraet\" <> @device AND o.\"beansprucht\" > @cutoff) " +
            "AND (@order IS NULL OR b.\"orderID\" = @order) ORDER BY b.\"id\" LIMIT 1");
        pick.Parameters.AddWithValue("@order", arguments[3]);
        pick.Parameters.AddWithValue("@station", station);
        pick.Parameters.AddWithValue("@device", device);
        pick.Parameters.AddWithValue("@cutoff", ClaimTime(now.AddSeconds(-Math.Min(takeover, 100L * 365 * 24 * 3600))));
        if (pick.ExecuteScalar() is not long order)
        {
            writer!.WriteStartArray();
            writer.WriteEndArray();
            return 0;
        }

        var lines = new List<long>();
        var find = connection.Command(
            "SELECT \"id\" FROM \"bestellungen\" WHERE \"orderID\" = @order AND \"itemStation\" = @station AND \"gedruckt\" = 0 ORDER BY \"id\"");
        find.Parameters.AddWithValue("@order", order);
        find.Parameters.AddWithValue("@station", station);
        using (var reader = find.ExecuteReader())
        {
            while (reader.Read())
            {
                lines.Add(reader.GetInt64(0));
            }
        }

        var claim = connection.Command(
            "UPDATE \"bestellungen\" SET \"geraet\" = @device, \"beansprucht\" = @now WHERE \"id\" IN (SELECT value FROM json_each(@ids))");
        claim.Parameters.AddWithValue("@device", device);
        claim.Parameters.AddWithValue("@now", ClaimTime(now));
        claim.Parameters.AddWithValue("@ids", "[" + string.Join(',', lines) + "]");
        claim.ExecuteNonQuery();
        return TableStore.EmitByIds(connection, Schema.Bestellungen, RestQuery.AllColumns(Schema.Bestellungen), lines, writer!);
    }

    /// <summary>
    /// Gives up every claim on the order's unprinted lines (of one station, or of all when none is
    /// named), so that the next device to fetch prints it, and answers the devices that held it.
    /// </summary>
    private static int ReleaseOrder(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        const string Lines = "FROM \"bestellungen\" WHERE \"orderID\" = @order AND \"gedruckt\" = 0 AND \"geraet\" IS NOT NULL " +
            "AND (@station IS NULL OR \"itemStation\" = @station)";
        var held = connection.Command("SELECT DISTINCT \"geraet\" " + Lines + " ORDER BY \"geraet\"");
        held.Parameters.AddWithValue("@order", arguments[0]);
        held.Parameters.AddWithValue("@station", arguments[1]);
        var devices = new List<string>();
        using (var reader = held.ExecuteReader())
        {
            while (reader.Read())
            {
                devices.Add(reader.GetString(0));
            }
        }

        var release = connection.Command("UPDATE \"bestellungen\" SET \"geraet\" = NULL, \"beansprucht\" = NULL WHERE \"id\" IN (SELECT \"id\" " + Lines + ")");
        release.Parameters.AddWithValue("@order", arguments[0]);
        release.Parameters.AddWithValue("@station", arguments[1]);
        release.ExecuteNonQuery();

        writer!.WriteStartArray();
        foreach (var device in devices)
        {
            writer.WriteStartObject();
            writer.WriteString("geraet", device);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        return devices.Count;
    }

    private static string DeviceId(object given)
    {
        var device = ((string)given).Trim();
        if (device.Length == 0 || device.Length > MaxDeviceIdLength)
        {
            throw new PostgrestException(400, "22023", $"claim_order: p_geraet must be a device id of 1 to {MaxDeviceIdLength} characters");
        }
        return device;
    }
}

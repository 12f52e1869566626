using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Servanto.core;

namespace Servanto.closing;

/// <summary>How a closing request came out.</summary>
public enum ClosingOutcome
{
    Stored,

    /// <summary>The backend has no closings (an older Supabase schema).</summary>
    OldSchema,

    /// <summary>The organiser's key is missing or wrong.</summary>
    KeyNeeded,

    /// <summary>The backend refused it for the figures: another closing came first, money landed since, or a collector is still open.</summary>
    Refused,

    Failed,
}

/// <summary>The closing screen's data: the open collectors, the closings, the day closings.</summary>
public sealed record ClosingState(ClosingOutcome Outcome, List<OpenCollector> Collectors, Kassenabschluss[] Closings, Tagesabschluss[] Days, string Error = "");

/// <summary>
/// The till closing's backend requests, each in a method of its own on the request layer and its
/// repeat policy. A closing is the organiser's; its procedure stores nothing a second time (the
/// money it covers is gone from the collector then), so a closing whose answer was lost is looked
/// up instead of being stored again.
/// </summary>
public sealed class ClosingRequests(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
    public const string CollectorProcedure = "close_collector";

    public static readonly IReadOnlyList<string> CollectorArguments = ["p_name", "p_art", "p_gebucht", "p_gezaehlt", "p_geraet"];

    public const string DayProcedure = "close_day";

    /// <summary>
    /// Sent again after an answer that never came or a server error: the procedure refuses what
    /// another closing has taken, and a closing that landed is found by <see cref="FindLanded"/>.
    /// </summary>
    public static readonly RepeatPolicy Closing = new(3, 1, GrowingPause: true, RepeatSafety.AppliedOnce);

    /// <summary>Reads what the closing screen shows.</summary>
    public async Task<ClosingState> Read(CancellationToken token)
    {
        var empty = new ClosingState(ClosingOutcome.Failed, [], [], []);
        if (await Client.Capabilities.Offers(CollectorProcedure, CollectorArguments, token) == false)
        {
            return empty with { Outcome = ClosingOutcome.OldSchema };
        }

        var closings = await ReadRows("/rest/v1/kassenabschluss?order=id.asc", ClosingJson.Default.KassenabschlussArray, token);
        var days = await ReadRows("/rest/v1/tagesabschluss?order=id.asc", ClosingJson.Default.TagesabschlussArray, token);
        var entries = await ReadRows("/rest/v1/aufschreibenItem?select=id,orderId,bezahlt,geraet,summe,abschluss&order=id.asc", ClosingJson.Default.ClosingTabEntryArray, token);
        var lines = new List<ClosingLine>();
        string? paged = await Client.ReadPages("/rest/v1/bestellungen?select=id,orderID,kellner,tisch,itemPreis,itemAnzahl,itemGutschein&abschluss=is.null",
            ClosingJson.Default.ClosingLine, page => lines.AddRange(page), token);
        var failure = new[] { closings.Error, days.Error, entries.Error, paged ?? "" }.FirstOrDefault(e => e.Length > 0);
        if (failure != null)
        {
            // A backend that offers the procedure but refuses the tables or columns (a table it does not
            // know, a column it lacks) is only half updated; it gets the same screen as an old one.
            var outcome = failure.StartsWith("status 400", StringComparison.Ordinal) || failure.StartsWith("status 404", StringComparison.Ordinal)
                ? ClosingOutcome.OldSchema : ClosingOutcome.Failed;
            return empty with { Outcome = outcome, Error = failure };
        }

        return new ClosingState(ClosingOutcome.Stored, OpenCollectors.Compute(lines, entries.Rows, closings.Rows), closings.Rows, days.Rows);
    }

    /// <summary>Stores the collector's closing against the counted cash; the stored closing, or why not.</summary>
    public async Task<(ClosingOutcome Outcome, Kassenabschluss? Closing, string Error)> CloseCollector(OpenCollector collector, decimal counted, int lastKnownId, CancellationToken token)
    {
        var body = new JsonBody().BeginObject().Text("p_name", collector.Name).Text("p_art", collector.Art)
            .Money("p_gebucht", collector.Booked).Money("p_gezaehlt", counted).Text("p_geraet", App.DeviceId).EndObject().ToString();
        Kassenabschluss? landed = null;
        bool answerLost = false;
        var response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + CollectorProcedure, body, Closing, token,
            async (failed, t) =>
            {
                answerLost |= failed.Status is 0 or >= 500;
                return failed.Status is 0 or >= 500 && (landed = await FindLanded(collector, counted, lastKnownId, t)) != null;
            },
            asOrganiser: true);
        if (landed != null)
        {
            return (ClosingOutcome.Stored, landed, "");
        }
        var rows = Rows(response.Body, ClosingJson.Default.KassenabschlussArray);
        if (response.Success && rows is [var stored])
        {
            return (ClosingOutcome.Stored, stored, "");
        }

        // An answer that cannot be read, or a refusal after an attempt whose answer was lost, may
        // follow a closing that stands: the collector's newest closing tells.
        if ((response.Success || (answerLost && response.Status == 409)) && await FindLanded(collector, counted, lastKnownId, token) is { } found)
        {
            return (ClosingOutcome.Stored, found, "");
        }

        return (Classify(response), null, response.Success ? "Die Antwort enthält keinen Abschluss." : response.Error);
    }

    /// <summary>Stores the day closing; refused while a collector is open.</summary>
    public async Task<(ClosingOutcome Outcome, Tagesabschluss? Day, string Error)> CloseDay(CancellationToken token)
    {
        var body = new JsonBody().BeginObject().Text("p_geraet", App.DeviceId).EndObject().ToString();
        // Sent once: a second day closing of the same day is refused anyway, and a lost answer shows on the next read.
        var response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + DayProcedure, body, RepeatPolicy.Once, token, asOrganiser: true);
        var rows = Rows(response.Body, ClosingJson.Default.TagesabschlussArray);
        return response.Success && rows is [var day]
            ? (ClosingOutcome.Stored, day, "")
            : (Classify(response), null, response.Success ? "Die Antwort enthält keinen Tagesabschluss." : response.Error);
    }

    /// <summary>The collector's newest closing, when it is newer than the last one known and holds exactly this closing's figures.</summary>
    private async Task<Kassenabschluss?> FindLanded(OpenCollector collector, decimal counted, int lastKnownId, CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/kassenabschluss?name=eq." + BackendClient.Encode(collector.Name) + "&art=eq." + collector.Art +
            "&id=gt." + JsonBody.FormatInteger(lastKnownId) + "&order=id.desc&limit=1", token);
        return Rows(response.Body, ClosingJson.Default.KassenabschlussArray) is [var newest] && newest.gebucht == collector.Booked && newest.gezaehlt == counted
            ? newest : null;
    }

    private static ClosingOutcome Classify(BackendResponse response) => response.Status switch
    {
        401 or 403 => ClosingOutcome.KeyNeeded,
        404 => ClosingOutcome.OldSchema,
        409 => ClosingOutcome.Refused,
        _ => ClosingOutcome.Failed,
    };

    private async Task<(T[] Rows, string Error)> ReadRows<T>(string path, JsonTypeInfo<T[]> info, CancellationToken token)
    {
        var response = await Client.Get(path, token);
        if (!response.Success)
        {
            return ([], response.Error.Length > 0 ? response.Error : "HTTP " + response.Status);
        }
        return Rows(response.Body, info) is { } rows ? (rows, "") : ([], "Die Antwort ist keine Liste.");
    }

    private static T[]? Rows<T>(string body, JsonTypeInfo<T[]> info)
    {
        try
        {
            return body.Length == 0 ? null : JsonSerializer.Deserialize(body, info);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/*
 * Checks two pure decisions of the outbox without network or file. A table of backend answers is
 * run through OutboxOutcome, once for the fate of an entry already in the outbox and once for
 * whether a direct send should be handed to it. The second test fixes a clock and builds entries
 * of known age to check the German status text.
 */
using System.Globalization;
using Servanto.core;
using Servanto.device;

namespace Servanto.Tests.core;

/// <summary>Which answers let an outbox entry leave, keep it for later, or set it aside as refused; and what the strip says.</summary>
public sealed class OutboxOutcomeTests
{
    /// <summary>
    /// The last two columns are separate questions. A 401, 403, 404 or 413 keeps a waiting entry
    /// for later but does not move a direct send into the outbox; status 0, 408, 429 and the 5xx
    /// rows do both. A 409 counts as landed only when its error text carries (23505), otherwise it
    /// is refused.
    /// </summary>
    public static TheoryData<bool, int, string, OutboxOutcome.Kinds, bool> Answers => new()
    {
        // success, status, error, what becomes of the entry, whether a direct send hands it to the outbox
        { true, 201, "", OutboxOutcome.Kinds.Landed, false },
        { false, 0, "no answer within 15 s", OutboxOutcome.Kinds.Later, true },
        { false, 500, "status 500", OutboxOutcome.Kinds.Later, true },
        { false, 503, "status 503", OutboxOutcome.Kinds.Later, true },
        { false, 401, "status 401", OutboxOutcome.Kinds.Later, false },
        { false, 403, "status 403", OutboxOutcome.Kinds.Later, false },
        { false, 404, "status 404", OutboxOutcome.Kinds.Later, false },
        { false, 408, "status 408", OutboxOutcome.Kinds.Later, true },
        { false, 413, "status 413", OutboxOutcome.Kinds.Later, false },
        { false, 429, "status 429", OutboxOutcome.Kinds.Later, true },
        { false, 409, "status 409 Conflict (23505)", OutboxOutcome.Kinds.Landed, false },
        { false, 409, "status 409 Conflict", OutboxOutcome.Kinds.Refused, false },
        { false, 400, "status 400", OutboxOutcome.Kinds.Refused, false },
        { false, 422, "status 422", OutboxOutcome.Kinds.Refused, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_decides_what_becomes_of_an_entry(bool success, int status, string error, OutboxOutcome.Kinds kind, bool noLink)
    {
        var response = new BackendResponse(success, status, "", error);
        Assert.Equal(kind, OutboxOutcome.Of(response).Kind);
        Assert.Equal(noLink, OutboxOutcome.NoLink(response));
    }

    [Fact]
    public void The_strip_counts_the_entries_and_tells_the_age_of_the_oldest_and_the_refused_ones()
    {
        var now = new DateTime(2026, 7, 4, 20, 0, 0, DateTimeKind.Utc);
        // Ages are fractions of a minute: 40 / 60.0 gives 40 seconds, and the .0 keeps the
        // division from being cut to 0.
        OutboxEntry Entry(long id, double minutesAgo, string refused = "") =>
            new(id, "bestellung", "o" + id, now.AddMinutes(-minutesAgo), new Dictionary<string, string> { ["kellner"] = "Emil", ["tisch"] = "3", ["deckel"] = "" }, refused);

        Assert.Null(OutboxStatus.LineFor([], now));
        Assert.Equal("1 Eintrag wartet auf das Netz – seit 40 s", OutboxStatus.LineFor([Entry(1, 40 / 60.0)], now));
        // The oldest entry, 2.4 minutes, stands second in the list, so the age comes from the
        // earliest time and not from the first entry. It is shown as 2 whole minutes.
        Assert.Equal("3 Einträge warten auf das Netz – seit 2 min", OutboxStatus.LineFor([Entry(1, 0.5), Entry(2, 2.4), Entry(3, 1)], now));
        // A refused entry is counted twice over: within the total of 2 and again in the part after
        // the dash.
        Assert.Equal("2 Einträge warten auf das Netz – seit 5 min – 1 abgelehnt",
            OutboxStatus.LineFor([Entry(1, 5), Entry(2, 1, "status 400 Bad Request")], now));
        // Only the end is compared, which leaves the start of the description open. The empty
        // "deckel" field does not show up in this part.
        Assert.EndsWith("Bestellung Emil, Tisch 3 – ABGELEHNT: status 400 Bad Request",
            OutboxStatus.Describe(Entry(2, 1, "status 400 Bad Request"), CultureInfo.GetCultureInfo("de-DE")), StringComparison.Ordinal);
    }
}

using System.Globalization;
using Servanto.core;

namespace Servanto.station;

/// <summary>What a claim came to.</summary>
public enum ClaimOutcome
{
    /// <summary>The order's lines are this device's to print.</summary>
    Claimed,

    /// <summary>No waiting order is free for this device: none waits, or other devices hold every one.</summary>
    NoneFree,

    /// <summary>The request failed; nothing is known to be claimed.</summary>
    Failed,

    /// <summary>The backend has no claim procedure (an older schema): fetch as before.</summary>
    NotOffered,
}

/// <param name="Answer">The failed request's answer, for a caller that keeps the step when no link is the cause.</param>
public readonly record struct ClaimResult(ClaimOutcome Outcome, BillCollection Lines, BackendResponse Answer = default);

/// <summary>
/// Claims a station's next order for this device before it is printed, so that two devices
/// serving one station never print the same order; and gives a claim up when staff hand an order
/// on. A claim holds until the lines are marked printed: a ticket that did not come out (paper
/// out, printer gone) stays this device's, and its next fetch answers it again. Another device
/// takes it over only after <see cref="TakeoverSeconds"/>.
/// </summary>
public sealed class OrderClaim(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
    public const string ClaimPath = "/rest/v1/rpc/claim_order";
    public const string ReleasePath = "/rest/v1/rpc/release_order";

    public const string OlderSchemaMessage =
        "Backend ohne Reservierung: zwei Geräte an dieser Station können eine Bestellung doppelt drucken, bis das Schema aktualisiert ist.";

    public const string HeldElsewhereMessage = "Die wartenden Bestellungen druckt gerade ein anderes Gerät";

    public const string ReleaseFailedMessage = "Freigeben fehlgeschlagen – bitte erneut versuchen";

    /// <summary>How old another device's claim must be before this device takes the order over.</summary>
    public int TakeoverSeconds { get; set; } = app.Settings.ClaimTakeoverMinutes * 60;

    /// <summary>This device's id, as the claims name it.</summary>
    public string DeviceId => App.DeviceId;

    /// <summary>
    /// How long a backend found without the procedure is fetched from unclaimed before it is asked
    /// again: staff may update its schema during the event, and the stations should not need a restart.
    /// </summary>
    public const double RecheckSeconds = 300;

    /// <summary>The backend found without the procedure, and until when that answer stands.</summary>
    private string? _notOfferedBy;
    private double _notOfferedUntil;

    /// <summary>Whether the backend this device is joined to is known to have no claims.</summary>
    public bool NotOffered => _notOfferedBy != null && _notOfferedBy == Client.Address.Url && App.Loop.Time < _notOfferedUntil;

    /// <summary>
    /// Claims the station's oldest order that no other device holds, and answers its lines for the
    /// station. A failure, or no free order, has been told on screen when this returns.
    /// </summary>
    public Task<ClaimResult> ClaimNext(string station, CancellationToken token) => Claim(station, null, token);

    /// <summary>
    /// Claims one named order of the station, as a kitchen screen finishes the card that was
    /// tapped; none free when another device holds it or nothing of it waits any more.
    /// </summary>
    public Task<ClaimResult> ClaimOrder(string station, uint orderId, CancellationToken token) => Claim(station, orderId, token);

    private async Task<ClaimResult> Claim(string station, uint? orderId, CancellationToken token)
    {
        if (NotOffered)
        {
            return new ClaimResult(ClaimOutcome.NotOffered, new BillCollection());
        }

        var call = new JsonBody().BeginObject().Text("p_station", station).Text("p_geraet", DeviceId)
            .Integer("p_takeover_seconds", TakeoverSeconds);
        if (orderId is { } named)
        {
            call.Integer("p_order_id", named);
        }

        string body = call.EndObject().ToString();
        var response = await Client.Post(ClaimPath, body, token);
        if (response.Status == 404)
        {
            _notOfferedBy = Client.Address.Url;
            _notOfferedUntil = App.Loop.Time + RecheckSeconds;
            Log.Warning($"Device {DeviceId}: the backend has no claim procedure; tickets are fetched unclaimed");
            // The station works on, but staff should know the risk for as long as it lasts: a
            // toast would be gone with the next one.
            App.Require<KategorieManager>().ShowWarning(OlderSchemaMessage);
            return new ClaimResult(ClaimOutcome.NotOffered, new BillCollection());
        }

        if (response.Success && _notOfferedBy != null)
        {
            // The schema was updated (or the device joined another backend): the warning no longer holds.
            _notOfferedBy = null;
            App.Require<KategorieManager>().ClearWarning();
        }

        if (!response.Success || !BackendJson.TryReadArray<BillCollection>(response.Body, out var lines))
        {
            Log.Error($"Device {DeviceId}: claiming the next order for {station} failed: "
                + (response.Success ? "the answer is not a list of order lines" : response.Error));
            if (orderId == null)
            {
                // A named order is a screen's finish: the screen tells its cook, or keeps the finish.
                Toast("Fehler beim Abrufen der Bestellung", 3f);
            }

            return new ClaimResult(ClaimOutcome.Failed, new BillCollection(), response);
        }

        if (lines.bills.Length == 0 && orderId != null)
        {
            // The screen that asked tells its cook; a toast about fetching would not fit.
            return new ClaimResult(ClaimOutcome.NoneFree, lines);
        }

        if (lines.bills.Length == 0)
        {
            Log.Log("No pending orders free for " + station);
            // A fetch is asked for only while the count says an order waits: when none is free,
            // other devices hold them, and the press must not seem to have been lost.
            Toast(HeldElsewhereMessage, 3f);
            return new ClaimResult(ClaimOutcome.NoneFree, lines);
        }

        Log.Log($"Device {DeviceId} claimed order {lines.bills[0].orderID.ToString(CultureInfo.InvariantCulture)} for {station}");
        return new ClaimResult(ClaimOutcome.Claimed, lines);
    }

    /// <summary>
    /// Gives up every claim on the order's unprinted lines of <paramref name="station"/> (all
    /// stations when null) and answers the devices that held it; null when it failed.
    /// </summary>
    public async Task<IReadOnlyList<string>?> Release(uint orderId, string? station, CancellationToken token)
    {
        var body = new JsonBody().BeginObject().Integer("p_order_id", orderId);
        if (station != null)
        {
            body.Text("p_station", station);
        }

        var response = await Client.Post(ReleasePath, body.EndObject().ToString(), token);
        if (!response.Success || !BackendJson.TryReadArray<BillCollection>(response.Body, out var held))
        {
            Log.Error($"Device {DeviceId}: releasing order {orderId.ToString(CultureInfo.InvariantCulture)} failed: "
                + (response.Success ? "the answer is not a list" : response.Error));
            return null;
        }

        var devices = held.bills.Select(l => l.geraet).Where(g => g.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        Log.Log($"Device {DeviceId} released order {orderId.ToString(CultureInfo.InvariantCulture)}"
            + (devices.Count > 0 ? " held by " + string.Join(", ", devices) : " (held by nobody)"));
        return devices;
    }

    /// <summary>What staff are told after a release: which device held the order, in the short form the devices show.</summary>
    public static string ReleasedMessage(IReadOnlyList<string> devices) => devices.Count == 0
        ? "Bestellung war nicht reserviert"
        : "Bestellung freigegeben (war bei Gerät " + string.Join(", ", devices.Select(DeviceIdentity.Short)) + ")";
}

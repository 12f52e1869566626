using Servanto.core;
using Servanto.ordering;

namespace Servanto.tabs;

/// <summary>The tab operations used while ordering: the name list, a new name, and one tab entry per order.</summary>
public sealed class TabEntries : BackendOperation
{
    private readonly DeviceOutbox _outbox;

    public TabEntries(ServantoApp app, BackendClient client, DeviceOutbox outbox)
        : base(app, client)
    {
        _outbox = outbox;
        outbox.Sender.Register(NameKind, SendKeptName);
    }

    /// <summary>A new tab name that could not be stored yet.</summary>
    public const string NameKind = "deckelname";

    public const string NameKeptMessage = "Neuer Deckel ohne Netz gespeichert – wird automatisch angelegt";

    /// <summary>
    /// A tab entry is billed once per order however many entries name it, so one that may or may
    /// not have arrived is sent again: an order without an entry is never billed.
    /// </summary>
    public static readonly RepeatPolicy EntryOnce = OrderSubmission.BookingOnce;

    /// <summary>Loads the tab names into the drop-down; a failed load leaves the list as it is.</summary>
    public async Task GetAufschreibenNamen(CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/aufschreibenNamen", token);
        if (!response.Success)
        {
            Log.Warning($"Loading the tab names failed: {response.Error}");
            if (KeptNames().Any())
            {
                // The names waiting in the outbox can be chosen without a link, after a restart too.
                ShowWithKeptNames();
            }

            return;
        }

        if (!BackendJson.TryReadArray<AufsNamenCollection>(response.Body, out var collection))
        {
            Log.Warning("Loading the tab names failed: the answer is not a list of names.");
            return;
        }

        // A name kept in the outbox is not stored yet, and stays in the list all the same.
        var names = collection.namen.Select(n => TabNames.Listed(n.name)).Concat(KeptNames()).ToArray();
        App.Require<UIManager>().getAlleAufschreibenName(names);
    }

    public void PingAufschreibenNamen() => Tasks.Start(GetAufschreibenNamen);

    public void AddAufschreibenName(string name) => Tasks.Start(t => AddAufschreibenNameC(name, t));

    /// <summary>Stores a name in its stored form, then reloads the list, whatever the store's outcome.</summary>
    public async Task AddAufschreibenNameC(string name, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject().Text("name", TabNames.Stored(name)).EndObject().EndArray();
        var response = await Client.Post("/rest/v1/aufschreibenNamen", body.ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Storing the tab name {name} failed: {response.Error}");
            if (OutboxOutcome.NoLink(response)
                && _outbox.Add(NameKind, "deckel-" + TabNames.Stored(name), new Dictionary<string, string> { ["name"] = name }) != null)
            {
                // The name stays the chosen one on the screen, so the order goes on the tab it shows.
                ShowWithKeptNames();
                Toast(NameKeptMessage, 3f);
                return;
            }

            Toast("Neuer Deckel konnte nicht angelegt werden", 4f);
        }

        PingAufschreibenNamen();
    }

    private void ShowWithKeptNames()
    {
        var screen = App.Require<UIManager>();
        screen.getAlleAufschreibenName([.. screen.AufschreibenDropDown?.Options ?? [], .. KeptNames()]);
    }

    private IEnumerable<string> KeptNames() => _outbox.OfKind(NameKind).Select(e => TabNames.Listed(e["name"]));

    private async Task<OutboxOutcome> SendKeptName(OutboxEntry entry, CancellationToken token)
    {
        string stored = TabNames.Stored(entry["name"]);
        var known = await Client.Get("/rest/v1/aufschreibenNamen?select=name&name=eq." + BackendClient.Encode(stored), token);
        if (!known.Success)
        {
            return OutboxOutcome.Of(known);
        }

        switch (Found(known.Body))
        {
            case true:
                return OutboxOutcome.Landed;
            case null:
                return OutboxOutcome.Later;
        }

        var body = new JsonBody().BeginArray().BeginObject().Text("name", stored).EndObject().EndArray();
        return OutboxOutcome.Of(await Client.Post("/rest/v1/aufschreibenNamen", body.ToString(), token));
    }

    /// <summary>
    /// Whether a look-up answer lists a row: null when the answer is no list (a body garbled on
    /// its way), which says nothing, so the step is looked up again later instead of taken as done.
    /// </summary>
    private static bool? Found(string body)
    {
        if (body.Trim().Length == 0)
        {
            return false;
        }

        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(body);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array ? document.RootElement.GetArrayLength() > 0 : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Records that an order was put on a tab; its outcome does not decide the submission's.</summary>
    public Task AddAufschreibenItem(string name, int orderId, CancellationToken token) => Entry(name, orderId, null, token);

    /// <summary>
    /// The tab entry of an order, and what became of it for the outbox. A try of the outbox looks
    /// first whether an earlier one arrived, so that a lost answer never makes two entries.
    /// </summary>
    /// <param name="policy">The repeats of one try of the outbox; null for the direct send, which repeats by its own policy.</param>
    public async Task<OutboxOutcome> Entry(string name, int orderId, RepeatPolicy? policy, CancellationToken token)
    {
        if (policy != null)
        {
            var known = await Client.Get("/rest/v1/aufschreibenItem?select=id&orderId=eq." + JsonBody.FormatInteger(orderId)
                + "&name=eq." + BackendClient.Encode(name), token);
            if (!known.Success)
            {
                return OutboxOutcome.Of(known);
            }

            switch (Found(known.Body))
            {
                case true:
                    return OutboxOutcome.Landed;
                case null:
                    return OutboxOutcome.Later;
            }
        }

        var body = new JsonBody().BeginArray().BeginObject()
            .Text("name", name).Integer("orderId", orderId).Bool("bezahlt", false)
            .EndObject().EndArray();
        var response = await Client.Send(HttpMethod.Post, "/rest/v1/aufschreibenItem", body.ToString(), policy ?? EntryOnce, token);
        if (!response.Success)
        {
            Log.Warning($"Booking order {orderId} to the tab {name} failed: {response.Error}");
        }

        return OutboxOutcome.Of(response);
    }
}

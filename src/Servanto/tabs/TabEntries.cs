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

    /// <summary>A name the backend did not take now for another reason than the link (a key to fix): it waits all the same.</summary>
    public const string NameNotYetMessage = "Neuer Deckel noch nicht gespeichert – wird automatisch angelegt";

    public const string NameNotKeptMessage = "Neuer Deckel noch nicht gespeichert und nicht speicherbar – bitte erneut hinzufügen";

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

    /// <summary>
    /// Stores a name in its stored form, then reloads the list. Until it is stored the name stays
    /// the chosen one: one that cannot be stored now waits in the outbox, and the toast says so;
    /// one the backend refuses comes back into the add panel instead of leaving another guest chosen.
    /// </summary>
    public async Task AddAufschreibenNameC(string name, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject().Text("name", TabNames.Stored(name)).EndObject().EndArray();
        var response = await Client.Post("/rest/v1/aufschreibenNamen", body.ToString(), token);
        var tabs = App.Require<UIManager>().Tabs;
        if (!response.Success)
        {
            Log.Warning($"Storing the tab name {name} failed: {response.Error}");
            switch (OutboxOutcome.Of(response).Kind)
            {
                case OutboxOutcome.Kinds.Later:
                    if (_outbox.Add(NameKind, "deckel-" + TabNames.Stored(name), new Dictionary<string, string> { ["name"] = name }) != null)
                    {
                        // The name stays the chosen one on the screen, so the order goes on the tab it shows.
                        tabs.ChooseName(TabNames.Listed(name));
                        Toast(OutboxOutcome.NoLink(response) ? NameKeptMessage : NameNotYetMessage, 3f);
                        return;
                    }

                    tabs.ReopenWith(name);
                    Toast(NameNotKeptMessage, 4f);
                    return;
                case OutboxOutcome.Kinds.Refused:
                    tabs.ReopenWith(name);
                    Toast("Neuer Deckel konnte nicht angelegt werden", 4f);
                    return;
            }

            // Landed: another device stored the same name first.
        }

        tabs.ChooseName(TabNames.Listed(name));
        PingAufschreibenNamen();
    }

    private void ShowWithKeptNames()
    {
        var screen = App.Require<UIManager>();
        screen.getAlleAufschreibenName([.. screen.AufschreibenDropDown?.Options ?? [], .. KeptNames()]);
    }

    /// <summary>
    /// Looks up whether a kept step arrived before: the outcome for the outbox when it did, or when
    /// the answer says nothing; null when it is not stored and is to be sent now.
    /// </summary>
    /// <param name="what">What is looked for, for the log.</param>
    private async Task<OutboxOutcome?> AlreadyStored(string lookup, string what, CancellationToken token)
    {
        var known = await Client.Get(lookup, token);
        if (!known.Success)
        {
            return OutboxOutcome.Of(known);
        }

        switch (HasRows(known))
        {
            case true:
                return OutboxOutcome.Landed;
            case null:
                // An answer cut short says nothing: taken as "there" it would leave the step undone for good.
                Log.Warning($"Looking for {what}: the answer is not a list; asked again later");
                return OutboxOutcome.Later;
            default:
                return null;
        }
    }

    /// <summary>Whether a read found rows: true or false, or null when its body is no list (an answer cut short on the way).</summary>
    private static bool? HasRows(BackendResponse read)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(read.Body);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array ? document.RootElement.GetArrayLength() > 0 : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private IEnumerable<string> KeptNames() => _outbox.OfKind(NameKind).Select(e => TabNames.Listed(e["name"]));

    private async Task<OutboxOutcome> SendKeptName(OutboxEntry entry, CancellationToken token)
    {
        string stored = TabNames.Stored(entry["name"]);
        if (await AlreadyStored("/rest/v1/aufschreibenNamen?select=name&name=eq." + BackendClient.Encode(stored), $"the tab name {stored}", token)
            is { } outcome)
        {
            return outcome;
        }

        var body = new JsonBody().BeginArray().BeginObject().Text("name", stored).EndObject().EndArray();
        return OutboxOutcome.Of(await Client.Post("/rest/v1/aufschreibenNamen", body.ToString(), token));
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
        if (policy != null && await AlreadyStored("/rest/v1/aufschreibenItem?select=id&orderId=eq." + JsonBody.FormatInteger(orderId)
                + "&name=eq." + BackendClient.Encode(name), $"the tab entry of order {orderId}", token) is { } outcome)
        {
            return outcome;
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

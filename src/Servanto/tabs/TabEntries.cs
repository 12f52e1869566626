using Servanto.core;
using Servanto.ordering;

namespace Servanto.tabs;

/// <summary>The tab operations used while ordering: the name list, a new name, and one tab entry per order.</summary>
public sealed class TabEntries(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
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
            return;
        }

        if (!BackendJson.TryReadArray<AufsNamenCollection>(response.Body, out var collection))
        {
            Log.Warning("Loading the tab names failed: the answer is not a list of names.");
            return;
        }

        var names = collection.namen.Select(n => TabNames.Listed(n.name)).ToArray();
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
        }

        PingAufschreibenNamen();
    }

    /// <summary>Records that an order was put on a tab; its outcome does not decide the submission's.</summary>
    public async Task AddAufschreibenItem(string name, int orderId, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject()
            .Text("name", name).Integer("orderId", orderId).Bool("bezahlt", false)
            .EndObject().EndArray();
        var response = await Client.Send(HttpMethod.Post, "/rest/v1/aufschreibenItem", body.ToString(), EntryOnce, token);
        if (!response.Success)
        {
            Log.Warning($"Booking order {orderId} to the tab {name} failed: {response.Error}");
        }
    }
}

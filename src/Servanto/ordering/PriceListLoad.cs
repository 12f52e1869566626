using Servanto.core;

namespace Servanto.ordering;

/// <summary>The price list's load, at start-up and by hand.</summary>
public sealed class PriceListLoad(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
    /// <summary>Starts the load and returns at once.</summary>
    public void Start() => Tasks.Start(Load);

    /// <summary>Loads the price list into the article manager; a failed load changes nothing and shows nothing.</summary>
    public async Task Load(CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/items?order=id.asc", token);
        if (!response.Success)
        {
            Log.Warning($"Loading the price list failed: {response.Error}");
            return;
        }

        if (!BackendJson.TryReadArray<ItemCollection>(response.Body, out var collection))
        {
            Log.Warning("Loading the price list failed: the answer is not a list of articles.");
            return;
        }

        App.Require<ItemManager>().LoadItems(collection.items);
        if (collection.items.Length > 0)
        {
            Toast("Preisliste geladen", 2f);
        }
    }
}

using Servanto.core;
using Servanto.ordering;

namespace Servanto.admin;

/// <summary>The reset of an event's recorded business: orders, tabs, waiter totals and counters.</summary>
public sealed class DatabaseReset(ServantoApp app, BackendClient client, PriceListLoad priceList, OrderSubmission submission)
    : BackendOperation(app, client)
{
    private readonly PriceListLoad _priceList = priceList;
    private readonly OrderSubmission _submission = submission;

    /// <summary>The tables a reset empties, in the order their deletions start, with the words the toast uses for them.</summary>
    public static readonly IReadOnlyList<(string Table, string Shown)> ResetTables =
    [
        ("aufschreibenNamen", "Aufschreib-Namen"),
        ("aufschreibenItem", "Aufgeschriebenes"),
        ("counter", "Zähler"),
        ("kellner", "Kellnerkonten"),
        ("bestellungen", "Bestellungen"),
    ];

    /// <summary>Starts the reset and returns at once.</summary>
    public void Start() => Tasks.Start(ResetDatabase);

    /// <summary>
    /// Empties the tables side by side, reloads the price list and creates the order-number counter
    /// and two counters per station. "Datenbank gelöscht" only when all of it succeeded; otherwise
    /// the toast names what failed.
    /// </summary>
    public async Task ResetDatabase(CancellationToken token)
    {
        var deletions = ResetTables.Select(t => (t.Shown, t.Table, Done: DeleteTableEntries(t.Table, token))).ToList();

        await _priceList.Load(token);
        await App.Loop.Delay(1, token);

        // Every deletion has to be over before the counters are made: a late deletion of the
        // counter table would otherwise take the new counters with it.
        var notDeleted = new List<string>();
        bool countersEmptied = true;
        var answers = new List<BackendResponse>();
        foreach (var (shown, table, done) in deletions)
        {
            var response = await done;
            answers.Add(response);
            if (!response.Success)
            {
                notDeleted.Add(shown);
                countersEmptied &= table != "counter";
                Log.Warning($"The reset could not empty {table}: {response.Error}");
            }
        }

        // A backend that keeps the reset for the organiser refused every deletion; the view asks
        // for the key and starts the reset again with it. The prompt belongs to the administration
        // view, where present: a device built without that view resets without asking.
        if (App.Get<OrganiserKeyPrompt>() is { } prompt && prompt.AskWhenRefused(answers))
        {
            return;
        }

        var notCreated = new List<string>();
        // Counters that could not be deleted still stand; adding them again would make them twice.
        if (countersEmptied)
        {
            var names = new List<string> { OrderSubmission.OrderCounterName };
            foreach (var station in App.Require<ItemManager>().stationen)
            {
                names.Add(station + "_counter");
                names.Add(station + "_ist");
            }

            // One after the other, so that they are stored in this order.
            foreach (var name in names)
            {
                var response = await _submission.AddCounter(name, token);
                if (!response.Success)
                {
                    notCreated.Add(name);
                    Log.Warning($"The reset could not create the counter {name}: {response.Error}");
                }
            }
        }

        if (notDeleted.Count == 0 && notCreated.Count == 0)
        {
            Toast("Datenbank gelöscht", 2f);
            App.Get<OrganiserKeyPrompt>()?.ShowBackup(answers);
            return;
        }

        var parts = new List<string>();
        if (notDeleted.Count > 0)
        {
            parts.Add("nicht gelöscht: " + string.Join(", ", notDeleted));
        }

        if (notCreated.Count > 0)
        {
            parts.Add("Zähler nicht angelegt: " + string.Join(", ", notCreated));
        }

        Toast("Zurücksetzen fehlgeschlagen – " + string.Join("; ", parts), 5f);
    }

    /// <summary>Deletes every row of one table and answers how that went.</summary>
    public Task<BackendResponse> DeleteTableEntries(string tableName, CancellationToken token) =>
        Client.SendAsOrganiser(HttpMethod.Delete, "/rest/v1/" + BackendClient.Encode(tableName) + "?id=gt.0", null, token);
}

/*
 * Wraps a station terminal and its quota screen so that tests can work them like a user: Open,
 * Click and Fill act on the real controls and then wait in Settle until the quota tasks have
 * finished. Rows, Toast and Summary read the screen, while AddPool and StoredPools go directly to
 * the backend and bypass the terminal. Pools added after Open therefore appear after the next
 * load. Dispose ends the terminal but leaves the backend to its owner.
 */
using System.Text.Json;
using Servanto.core;
using Servanto.layout;
using Servanto.quotas;
using Servanto.Tests.station;
using Servanto.Ui;
using Servanto.Ui.Input;

namespace Servanto.Tests.quotas;

/// <summary>A station terminal with its quota screen, driven by tapping and typing.</summary>
public sealed class QuotaStation : IDisposable
{
    public QuotaStation(StationBackend backend, string station = "Küche", float width = 1280, float height = 800)
    {
        Backend = backend;
        T = new StationTerminal(backend.Url, width: width, height: height);
        // The quota screen is built into the app before Started runs, and a station is chosen
        // after that. An empty station name leaves the terminal without a choice.
        Manager = QuotaLayout.Build(T.App, T.Host.Canvas, T.Screen);
        T.Started();
        if (station.Length > 0)
        {
            T.Choose(station);
        }
    }

    public StationBackend Backend { get; }

    public StationTerminal T { get; }

    public InventoryManagerUI Manager { get; }

    public WireTap Wire => T.Wire;

    public string? Toast => T.Toast;

    /// <summary>Opens the quota screen through the station screen's button and waits for its list.</summary>
    public QuotaStation Open()
    {
        T.Host.Click("OpenInventory");
        Settle();
        return this;
    }

    public void Settle()
    {
        // Waits for the running quota tasks first, then draws one frame, so that asserts see the
        // result and not a state in between.
        T.Until(() => T.Supabase.QuotaTasks.Running == 0);
        T.Host.Frame();
    }

    /// <summary>Requests sent to the quota tables from now on.</summary>
    public List<SentRequest> QuotaRequestsSince(int mark) =>
        Wire.Sent.Skip(mark).Where(r => r.PathAndQuery.StartsWith("/rest/v1/inventory_", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A position in the list of sent requests: QuotaRequestsSince skips that many, so take it
    /// right before the action under test.
    /// </summary>
    public int Mark => Wire.Sent.Count;

    /// <summary>
    /// The list also holds nodes that are no rows, such as EmptyInfo; these have no InventoryRowUI
    /// and are dropped.
    /// </summary>
    public List<InventoryRowUI> Rows() =>
        Manager.listContainer!.Children.Select(c => c.GetComponent<InventoryRowUI>()).OfType<InventoryRowUI>().ToList();

    /// <summary>
    /// Throws when no row or more than one has the name, so pool names must be unique within a
    /// test.
    /// </summary>
    public InventoryRowUI Row(string pool) => Rows().Single(r => r.currentPool!.name == pool);

    public void Click(Node node)
    {
        T.Host.Click(node);
        Settle();
    }

    /// <summary>Replaces a field's text by typing, and ends the edit with Enter.</summary>
    public void Fill(InputField field, string text)
    {
        T.Host.Click(field.Node);
        // Clears the old text without raising a change, so the screen reacts to the typed text and
        // the Enter alone.
        field.SetTextWithoutNotify("");
        if (text.Length > 0)
        {
            T.Host.Type(field.Node, text);
        }

        T.Host.PressKey(Key.Enter);
        Settle();
    }

    /// <summary>Taps plus (or minus, for a negative count) of an article's row in the dialog.</summary>
    public void Factor(string article, int taps)
    {
        var row = Manager.dialogItemListContainer!.Find("ItemRow_" + article)!;
        var button = row.Find(taps >= 0 ? "Btn_+" : "Btn_-")!;
        // The sign chose the button, the absolute value is the number of taps: -3 taps minus three
        // times, 0 taps nothing.
        for (int i = 0; i < Math.Abs(taps); i++)
        {
            T.Host.Click(button);
        }
    }

    public string Summary => Manager.dialogSummaryText!.Value;

    public bool DialogOpen => Manager.dynamicEditorModal!.ActiveInHierarchy;

    public void SaveDialog() => Click(Manager.dialogSaveButton!.Node);

    /// <summary>The pools of the backend with their mappings, by id.</summary>
    public InventoryPoolItem[] StoredPools() =>
        Backend.Rows<InventoryPoolCollection>("/rest/v1/inventory_pools?select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)&order=id.asc").pools;

    public static (uint Item, int Amount)[] MappingsOf(InventoryPoolItem pool) =>
        pool.inventory_mappings.OrderBy(m => m.id).Select(m => (m.item_id, m.amount)).ToArray();

    public uint AddPool(string name, int stock, string station, bool active, params (uint Item, int Amount)[] mappings)
    {
        // Asks for the created row in the answer, because the backend assigns the id and the
        // mappings below need it.
        string created = Backend.Send(HttpMethod.Post, "/rest/v1/inventory_pools",
            new JsonBody().BeginArray().BeginObject().Text("name", name).Integer("stock", stock).Bool("is_active", active)
                .Text("station", station).EndObject().EndArray().ToString(), representation: true);
        uint id = JsonDocument.Parse(created).RootElement[0].GetProperty("id").GetUInt32();
        if (mappings.Length > 0)
        {
            var body = new JsonBody().BeginArray();
            // Posted in the order given, which the tests on mapping order rely on.
            foreach (var (item, amount) in mappings)
            {
                body.BeginObject().Integer("pool_id", id).Integer("item_id", item).Integer("amount", amount).EndObject();
            }

            Backend.Send(HttpMethod.Post, "/rest/v1/inventory_mappings", body.EndArray().ToString());
        }

        return id;
    }

    public void Dispose() => T.Dispose();
}

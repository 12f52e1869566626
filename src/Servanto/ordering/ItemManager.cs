using Servanto.core;

namespace Servanto.ordering;

/// <summary>
/// Holds the loaded price list in article-number order and the categories and stations derived
/// from it. Each load replaces everything; nothing is merged with the previous list.
/// </summary>
public sealed class ItemManager : Controller
{
    public ItemCollection collection = new();

    /// <summary>Distinct categories in order of first appearance; case-sensitive, so "bier" and "Bier" are two.</summary>
    public List<string> kategorien = new();

    /// <summary>Distinct stations in order of first appearance.</summary>
    public List<string> stationen = new();

    /// <summary>
    /// Raised with <see cref="stationen"/> after every load, for the station chooser
    /// (<c>KategorieManager.FillDropDownWithStationen</c>), which keeps its options when the list is empty.
    /// </summary>
    public event Action<List<string>>? StationenLoaded;

    protected internal override void Awake() => RegisterSingleton<ItemManager>();

    /// <summary>Installs a loaded list and rebuilds everything derived from it.</summary>
    public void LoadItems(Item[]? items)
    {
        items ??= [];
        // The backend is asked for this order too; sorting again makes the order independent of it.
        Array.Sort(items, static (a, b) => a.id.CompareTo(b.id));
        collection.items = items;

        kategorien.Clear();
        stationen.Clear();
        var seenKategorien = new HashSet<string>(StringComparer.Ordinal);
        var seenStationen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (seenKategorien.Add(item.kategorie))
            {
                kategorien.Add(item.kategorie);
            }

            if (seenStationen.Add(item.station))
            {
                stationen.Add(item.station);
            }
        }

        StationenLoaded?.Invoke(stationen);
        App.Require<UIManager>().CreateKellnerButtons();
    }
}

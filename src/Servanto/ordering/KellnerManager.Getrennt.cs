using Servanto.core;
using Servanto.backend;

namespace Servanto.ordering;

/// <summary>The order operations split payment uses.</summary>
public sealed partial class KellnerManager
{
    /// <summary>Takes paid units off the first entry of <see cref="bestellung"/> with the article's name.</summary>
    public void DecreaseItemFor(Item item, int amount)
    {
        var entry = bestellung.FirstOrDefault(e => string.Equals(e.name, item.name, StringComparison.Ordinal));
        if (entry == null)
        {
            return;
        }

        long left = (long)entry.anzahl - amount;
        entry.anzahl = (uint)Math.Max(0, left);
        var ui = App.Require<UIManager>();
        if (entry.anzahl == 0)
        {
            bestellung.Remove(entry);
            ui.RemoveBestellung(entry);
        }
        else
        {
            ui.BestellungNeueAnzahl(entry);
        }
    }

    /// <summary>Submits the paid units as an ordinary paid order of the current table; a split order never goes on a tab.</summary>
    public void SendGetrenntBestellung(List<Item> items)
    {
        string tisch = App.Require<UIManager>().GetTischnummer();
        App.Require<SupabaseManager>().SendBestellung(items, kellner, tisch, "", split: true);
    }
}

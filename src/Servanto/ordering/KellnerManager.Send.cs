using Servanto.core;
using Servanto.backend;

namespace Servanto.ordering;

public sealed partial class KellnerManager
{
    /// <summary>Hands the order to submission with the waiter's name and the chosen tab (empty outside tab mode).</summary>
    public void SendBestellung(string tischnummer, List<Item> items)
    {
        string tab = App.Require<UIManager>().getAufschreibenName();
        App.Require<SupabaseManager>().SendBestellung(items, kellner, tischnummer, tab);
    }

    /// <summary>After a successful send: both lists empty and tab mode off.</summary>
    public void FinishSendBestellung()
    {
        bestellung.Clear();
        gutscheine.Clear();
        App.Require<UIManager>().HideAufschreiben();
    }
}

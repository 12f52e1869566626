using Servanto.core;

namespace Servanto.ordering;

/// <summary>
/// The waiter terminal's order state: turns a tap on an article into a new order line and holds
/// the name of the waiter who sends the order.
/// </summary>
public sealed partial class KellnerManager : Controller
{
    /// <summary>The list split payment reduces by article name; the order screen keeps its lines in its line widgets.</summary>
    public List<Item> bestellung = new();

    public List<Item> gutscheine = new();

    /// <summary>The waiter sending the order, taken from the waiter-name field by the bill preview.</summary>
    public string kellner = "";

    protected internal override void Awake() => RegisterSingleton<KellnerManager>();

    /// <summary>
    /// Called by an article button with the price list's own record. Every tap adds a new line;
    /// the line copies the record, so counting it afterwards leaves the price list alone.
    /// </summary>
    public void AddItem(Item newitem)
    {
        newitem.anzahl = 1;
        App.Require<UIManager>().AddBestellung(newitem);
    }
}

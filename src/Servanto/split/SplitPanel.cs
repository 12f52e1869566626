using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;

namespace Servanto.split;

/// <summary>Opening and leaving the split-payment screen from the order screen.</summary>
public sealed class SplitPanel(UIManager orders)
{
    /// <summary>The split-payment panel.</summary>
    public Node? getrenntZahlen;

    private ServantoApp App => orders.App;

    /// <summary>Fills the to-pay column from the order screen and shows the panel in place of the bill.</summary>
    public void OpenGetrenntZahlen()
    {
        if (getrenntZahlen == null)
        {
            return;
        }

        var getrennt = App.Require<GetrenntUI>();
        getrenntZahlen.SetActive(true);
        orders.HideRechnung();
        // While an earlier split order of this table is still on its way, its units are still on
        // the order screen: the columns are filled once it has landed and taken them off.
        getrennt.WhenMaySend(() =>
        {
            getrennt.bestellung.Clear();
            foreach (var line in orders.OrderLines())
            {
                var item = line.CurrentItem();
                getrennt.AddItem(item, (int)item.anzahl);
            }
        });
    }

    /// <summary>Bound to the close control: sends what has been paid so far and closes the panel.</summary>
    public void CloseGetrenntZahlen() => LeaveGetrenntZahlen(clearLists: false);

    /// <summary>As <see cref="CloseGetrenntZahlen"/>, then empties the order lists of <see cref="KellnerManager"/>.</summary>
    public void CloseAndClearGetrenntZahlen() => LeaveGetrenntZahlen(clearLists: true);

    private void LeaveGetrenntZahlen(bool clearLists)
    {
        var getrennt = App.Require<GetrenntUI>();
        getrennt.WhenMaySend(() =>
        {
            getrennt.SendBestellung();
            getrenntZahlen?.SetActive(false);
            if (clearLists)
            {
                var kellner = App.Require<KellnerManager>();
                kellner.bestellung.Clear();
                kellner.gutscheine.Clear();
            }
        });
    }

    /// <summary>
    /// After a split order was stored: its units leave the order screen, the units nobody has paid
    /// yet stay on it. Once nothing is left the screen is cleared as after any order.
    /// </summary>
    public void FinishSendGetrennt(List<Item> sent)
    {
        foreach (var paid in sent)
        {
            uint remaining = paid.anzahl;
            foreach (var line in orders.OrderLines())
            {
                if (remaining == 0)
                {
                    break;
                }

                if (!line.CurrentItem().Equal(paid))
                {
                    continue;
                }

                uint taken = Math.Min(remaining, line.item.anzahl);
                remaining -= taken;
                line.item.anzahl -= taken;
                if (line.item.anzahl == 0)
                {
                    line.Node.Destroy();
                }
                else
                {
                    line.RedrawAnzahl((int)line.item.anzahl);
                }
            }
        }

        if (orders.OrderLines().Count == 0)
        {
            orders.FinishSendBestellung();
            App.Require<KellnerManager>().FinishSendBestellung();
        }
    }
}

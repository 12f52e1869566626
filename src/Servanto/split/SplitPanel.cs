using Servanto.core;
using Servanto.split;
using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>Opening and leaving the split-payment screen from the order screen.</summary>
public sealed partial class UIManager
{
    /// <summary>The split-payment panel.</summary>
    public Node? getrenntZahlen;

    partial void OnOpenGetrenntZahlen()
    {
        var getrennt = App.Get<GetrenntUI>();
        if (getrennt == null || getrenntZahlen == null)
        {
            return;
        }

        getrenntZahlen.SetActive(true);
        HideRechnung();
        // While an earlier split order of this table is still on its way, its units are still on
        // the order screen: the columns are filled once it has landed and taken them off.
        getrennt.WhenMaySend(() =>
        {
            getrennt.bestellung.Clear();
            foreach (var line in OrderLines())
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
        var getrennt = App.Get<GetrenntUI>();
        if (getrennt == null)
        {
            getrenntZahlen?.SetActive(false);
            return;
        }

        getrennt.WhenMaySend(() =>
        {
            getrennt.SendBestellung();
            getrenntZahlen?.SetActive(false);
            if (clearLists && App.Get<KellnerManager>() is { } kellner)
            {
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
            foreach (var line in OrderLines())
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

        if (OrderLines().Count == 0)
        {
            FinishSendBestellung();
            App.Get<KellnerManager>()?.FinishSendBestellung();
        }
    }
}

using System.Globalization;
using Servanto.core;
using Servanto.Ui;

namespace Servanto.split;

/// <summary>
/// One line of either column of the split-payment screen: an article and how many of its units
/// stand in that column. A tap moves one unit to the other column.
/// </summary>
public sealed class GetrenntItem : Component
{
    /// <summary>Height of a line with an extra text or a voucher mark, which need a second row.</summary>
    public const float LargeWidth = 960;
    public const float LargeHeight = 240;

    /// <summary>The line's own copy of the article; its <c>anzahl</c> follows the line count.</summary>
    public Item item = new();

    public bool isInZahlen;

    public int anzahl;

    public Text? nameText;

    public Text? anzahlText;

    public Text? zusatz;

    /// <summary>The voucher mark.</summary>
    public Node? gutschein;

    /// <summary>The split screen this line belongs to; set by the screen when it creates the line.</summary>
    public GetrenntUI? Owner;

    public void Init(Item newitem)
    {
        item = new Item(newitem);
        if (nameText != null)
        {
            nameText.Value = item.name;
        }

        gutschein?.SetActive(item.gutschein);
        if (zusatz != null)
        {
            zusatz.Value = item.zusatz;
            zusatz.Node.SetActive(item.zusatz.Length > 0);
        }

        if (item.zusatz.Length > 0 || item.gutschein)
        {
            Node.SetSize(LargeWidth, LargeHeight);
        }
    }

    public void ChangeAnzahl(int value)
    {
        anzahl += value;
        if (anzahl <= 0)
        {
            Node.Destroy();
            return;
        }

        item.anzahl = (uint)anzahl;
        if (anzahlText != null)
        {
            anzahlText.Value = anzahl.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Bound to the line's tap area.</summary>
    public void PressOnButton()
    {
        if (Owner == null || Node.IsDestroyed)
        {
            return;
        }

        if (isInZahlen)
        {
            Owner.AddItem(item, 1);
        }
        else
        {
            Owner.AddItemZahlen(item, 1);
        }

        ChangeAnzahl(-1);
    }
}

using System.Globalization;
using System.Text;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.reports;

/// <summary>One order in the browser: number, table, time, its lines with the total, a printed mark and, for a station, a reprint.</summary>
public sealed class OrderDisplayItem : Component
{
    public const string ReprintMessage = "Nachdruck gestartet...";

    /// <summary>How long a reprint locks its entry.</summary>
    public const double ReprintLock = 2;

    public static readonly Color32 PrintedColour = new(26, 179, 26, 204);
    public static readonly Color32 UnprintedColour = new(204, 26, 26, 204);

    public Text? orderInfoText;
    public Text? itemsText;
    public Image? statusImage;
    public Button? reprintButton;

    /// <summary>Says in words what the colour mark shows.</summary>
    public Text? statusText;

    /// <summary>Height of the header and of one line of <see cref="itemsText"/>; with them the entry fits its text.</summary>
    public float headerHeight;
    public float lineHeight;
    public uint currentOrderID;
    public List<Bill> currentItems = new();
    public bool isReprinting;

    /// <summary>The device; set on the template, copies share it.</summary>
    public ServantoApp? App;

    public void Setup(uint orderID, string tisch, string time, IEnumerable<Bill> items, bool filterByStation, string stationName)
    {
        var culture = App?.Culture ?? CultureInfo.CurrentCulture;
        currentOrderID = orderID;
        // A fresh list: copies of the template would otherwise share the template's one.
        currentItems = new List<Bill>();
        isReprinting = false;

        string clock = DateTime.TryParse(time, culture, DateTimeStyles.None, out var at) ? at.ToString("HH:mm", CultureInfo.InvariantCulture) : "??:??";
        if (orderInfoText != null)
        {
            orderInfoText.Value = string.Format(CultureInfo.InvariantCulture, "Nr. {0} - {1} ({2})", orderID, tisch, clock)
                + "\n<size=50%>" + new string('.', 100) + "</size>";
        }

        var text = new StringBuilder();
        float total = 0;
        foreach (var line in items)
        {
            if (filterByStation && !string.Equals(line.itemStation, stationName, StringComparison.Ordinal))
            {
                continue;
            }

            currentItems.Add(line);
            text.Append(line.itemAnzahl.ToString(CultureInfo.InvariantCulture)).Append("x ").Append(line.itemName);
            if (line.itemGutschein)
            {
                text.Append(" (GUTSCHEIN)");
            }
            else
            {
                total += line.itemPreis * line.itemAnzahl;
            }

            if (!string.IsNullOrEmpty(line.itemZusatz))
            {
                text.Append(" [").Append(line.itemZusatz).Append(']');
            }

            text.Append('\n');
        }

        if (itemsText != null)
        {
            itemsText.Value = currentItems.Count > 0 || !filterByStation
                ? text + "\n<b>Gesamt: " + total.ToString("F2", culture) + " EUR</b>"
                : "Keine Artikel für diese Station.";
        }

        bool allPrinted = currentItems.All(l => l.gedruckt);
        if (statusImage != null)
        {
            statusImage.Color = allPrinted ? PrintedColour : UnprintedColour;
        }

        if (statusText != null)
        {
            statusText.Value = allPrinted ? "gedruckt" : "nicht gedruckt";
        }

        if (lineHeight > 0 && itemsText != null)
        {
            int rows = 1 + itemsText.Value.Count(c => c == '\n');
            Node.SetHeight(headerHeight + rows * lineHeight);
        }

        if (reprintButton != null)
        {
            reprintButton.Node.SetActive(allPrinted && filterByStation);
            reprintButton.OnClick.RemoveAllListeners();
            reprintButton.OnClick.AddListener(Reprint);
        }
    }

    public void Reprint()
    {
        if (isReprinting || currentItems.Count == 0 || App == null)
        {
            return;
        }

        isReprinting = true;
        App.Get<SupabaseManager>()?.rechnungsDrucker?.PrintRechnung(new BillCollection { bills = currentItems.ToArray() }, copy: true);
        App.Get<Notify>()?.Show(ReprintMessage, 1.5f);
        App.Loop.After(ReprintLock, ResetReprintFlag);
    }

    public void ResetReprintFlag() => isReprinting = false;
}

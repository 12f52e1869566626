using System.Globalization;
using System.Text;
using Servanto.core;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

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

    /// <summary>Names the device that has claimed the shown lines for printing; hidden while none has.</summary>
    public Text? holderText;

    /// <summary>Gives the claim up, so that the next device to fetch prints the order ("Bestellung freigeben").</summary>
    public Button? releaseButton;

    /// <summary>The device holding a claim on the shown unprinted lines, or null.</summary>
    public string? holder;

    /// <summary>Height of the header and of one line of <see cref="itemsText"/>; with them the entry fits its text.</summary>
    public float headerHeight;
    public float lineHeight;
    public uint currentOrderID;
    public List<Bill> currentItems = new();
    public bool isReprinting;

    /// <summary>The device; set on the template, copies share it.</summary>
    public ServantoApp? App;

    /// <summary>The browser the entry is shown in; a release shows its page again.</summary>
    public OrderBrowserUI? browser;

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

        holder = currentItems.Where(l => !l.gedruckt).Select(l => l.geraet).FirstOrDefault(g => !string.IsNullOrEmpty(g));
        if (holderText != null)
        {
            holderText.Value = holder == null ? "" : "bei Gerät " + DeviceIdentity.Short(holder);
            holderText.Node.SetActive(holder != null);
        }

        _releaseStation = filterByStation ? stationName : null;
        if (releaseButton != null)
        {
            // Only for the station's own lines: the claim of another station's device is its business.
            releaseButton.Node.SetActive(holder != null && filterByStation);
            releaseButton.Interactable = true;
            releaseButton.OnClick.RemoveAllListeners();
            releaseButton.OnClick.AddListener(Release);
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
        App.Require<SupabaseManager>().rechnungsDrucker?.PrintRechnung(new BillCollection { bills = currentItems.ToArray() }, copy: true);
        App.Require<Notify>().Show(ReprintMessage, 1.5f);
        App.Loop.After(ReprintLock, ResetReprintFlag);
    }

    public void ResetReprintFlag() => isReprinting = false;

    private string? _releaseStation;

    /// <summary>Gives up the claim on the shown lines, says which device held it and shows the page again.</summary>
    public void Release()
    {
        if (App == null || holder == null || _releaseStation == null || this.browser is not { } browser)
        {
            return;
        }

        var backend = App.Require<SupabaseManager>();

        if (releaseButton != null)
        {
            releaseButton.Interactable = false;
        }

        uint order = currentOrderID;
        string station = _releaseStation;
        browser.Tasks.Start(async token =>
        {
            var held = await backend.OrderClaims.Release(order, station, token);
            if (held == null)
            {
                App.Require<Notify>().Show(OrderClaim.ReleaseFailedMessage, 3f);
                if (releaseButton != null && !Node.IsDestroyed)
                {
                    releaseButton.Interactable = true;
                }

                return;
            }

            App.Require<Notify>().Show(OrderClaim.ReleasedMessage(held), 3f);
            browser.Refresh();
        });
    }
}

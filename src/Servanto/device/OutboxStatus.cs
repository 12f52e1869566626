using System.Globalization;
using System.Text;
using Servanto.backend;
using Servanto.core;
using Servanto.ordering;
using Servanto.quotas;
using Servanto.station;
using Servanto.tabs;
using Servanto.Ui;

namespace Servanto.device;

/// <summary>
/// Says on every screen, while the outbox holds entries, how many wait and since when, and lists
/// them on a tap. An entry the backend refused is named there for the person to handle; it stays
/// until they mark it as dealt with.
/// </summary>
public sealed class OutboxStatus : Controller
{
    public Node? strip;
    public Text? stripText;
    public Node? list;
    public Text? listText;

    /// <summary>Shown while a refused order can go back onto the order screen.</summary>
    public Node? takeBack;

    protected internal override void Awake() => RegisterSingleton<OutboxStatus>();

    /// <summary>The strip's line for <paramref name="entries"/> at <paramref name="now"/>, or null when none wait.</summary>
    public static string? LineFor(IReadOnlyList<OutboxEntry> entries, DateTime now)
    {
        if (entries.Count == 0)
        {
            return null;
        }

        var oldest = entries.Min(e => e.Taken).ToUniversalTime();
        var age = now.ToUniversalTime() - oldest;
        string since = age.TotalMinutes < 1 ? $"{Math.Max(0, (int)age.TotalSeconds)} s" : $"{(int)age.TotalMinutes} min";
        string line = entries.Count == 1
            ? $"1 Eintrag wartet auf das Netz – seit {since}"
            : $"{entries.Count} Einträge warten auf das Netz – seit {since}";
        int refused = entries.Count(e => e.Refused.Length > 0);
        return refused == 0 ? line : line + $" – {refused} abgelehnt";
    }

    /// <summary>How an entry is named in the list, so staff can tell which order, booking or ticket it is.</summary>
    public static string Describe(OutboxEntry entry, CultureInfo culture)
    {
        string taken = entry.Taken.ToLocalTime().ToString("HH:mm", culture);
        string what = entry.Kind switch
        {
            OrderSubmission.OrderKind => $"Bestellung {entry["kellner"]}, Tisch {entry["tisch"]}" + (entry["deckel"].Length > 0 ? $", Deckel {entry["deckel"]}" : ""),
            OrderSubmission.BookingKind => $"Buchung Bestellung {entry["nummer"]} für {(entry["deckel"].Length > 0 ? "Deckel " + entry["deckel"] : entry["kellner"])}",
            TabEntries.NameKind => $"Neuer Deckel {TabNames.Listed(entry["name"])}",
            TicketRetrieval.MarkKind when entry[TicketRetrieval.ScreenField].Length > 0 => $"Bestellung {entry["nummer"]} ({entry["station"]}) fertig",
            KitchenDisplay.FinishKind => $"Bestellung {entry["nummer"]} ({entry["station"]}) fertig",
            TicketRetrieval.MarkKind => $"Bon {entry["nummer"]} ({entry["station"]}) gedruckt",
            StockDeduction.Kind => $"Bestandsabzug Artikel {entry["artikel"]} × {entry["anzahl"]}",
            TabSettlement.PaidKind => $"Deckel {entry["name"]} bezahlt",
            _ => entry.Kind,
        };
        return entry.Refused.Length > 0 ? $"{taken}  {what} – ABGELEHNT: {entry.Refused}" : $"{taken}  {what}";
    }

    /// <summary>Shows or hides the list of entries.</summary>
    public void ToggleList()
    {
        if (list != null)
        {
            list.SetActive(!list.ActiveSelf);
        }
    }

    /// <summary>Staff have dealt with the refused entries: they leave the outbox, and what waited behind them goes on.</summary>
    public void DismissRefused()
    {
        var store = App.Require<SupabaseManager>().Outbox.Store;
        foreach (var entry in store.Entries.Where(e => e.Refused.Length > 0).ToList())
        {
            Log.Warning($"Refused outbox entry dealt with by hand: {Describe(entry, App.Culture)}");
            store.Remove(entry);
        }
    }

    /// <summary>Puts the oldest order the quota check refused back onto the order screen and closes the list.</summary>
    public void TakeBackRefused()
    {
        if (App.Require<SupabaseManager>().Ordering.TakeBack())
        {
            list?.SetActive(false);
        }
    }

    protected internal override void Update(float deltaTime)
    {
        var entries = App.Require<SupabaseManager>().Outbox.Store.Entries;
        string? line = LineFor(entries, DateTime.UtcNow);
        if (line == null)
        {
            strip?.SetActive(false);
            list?.SetActive(false);
            return;
        }

        if (stripText != null && stripText.Value != line)
        {
            stripText.Value = line;
        }

        strip?.SetActive(true);
        if (list is { ActiveSelf: true } && listText != null)
        {
            takeBack?.SetActive(App.Require<SupabaseManager>().Ordering?.RefusedToTakeBack() != null);
            var text = new StringBuilder();
            foreach (var entry in entries.Take(ListedEntries))
            {
                text.Append(Describe(entry, App.Culture)).Append('\n');
            }

            if (entries.Count > ListedEntries)
            {
                text.Append($"… und {entries.Count - ListedEntries} weitere");
            }

            string shown = text.ToString().TrimEnd('\n');
            if (listText.Value != shown)
            {
                listText.Value = shown;
            }
        }
    }

    /// <summary>Lines the list shows at once; the rest are counted.</summary>
    public const int ListedEntries = 14;
}

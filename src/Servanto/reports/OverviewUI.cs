using System.Globalization;
using System.Text;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.reports;

/// <summary>The overview screen of the administration view: the evening's figures and a chart of orders per quarter hour, refreshed on request.</summary>
public sealed class OverviewUI : Controller
{
    public const string FailedMessage = "Übersicht konnte nicht geladen werden";

    /// <summary>Quarters the chart shows at most: the last twelve hours.</summary>
    public const int ChartQuarters = 48;

    public const int MinChartQuarters = 16;

    public Node? overviewPanel;
    public Text? summaryText;
    public Text? waiterText;
    public Text? stationText;
    public Text? articleText;
    public Text? tabsText;
    public Text? voucherText;
    public Text? chartTitle;

    /// <summary>The caption of the button that picks the period: the whole event or one day.</summary>
    public Text? periodText;

    /// <summary>The same button beside the printed reports: they are of the period picked.</summary>
    public Text? reportsPeriodText;

    /// <summary>The day the overview and the printed reports are of (1 for the first); null for the whole event.</summary>
    public int? Day
    {
        get => App.Get<SupabaseManager>()?.Reports?.Day;
        private set => App.Require<SupabaseManager>().Reports.Day = value;
    }

    /// <summary>The event's days as last read, the open one last; empty on a backend without day closings.</summary>
    public IReadOnlyList<EventDay> Days { get; private set; } = [];

    /// <summary>Holds one bar per quarter hour, side by side.</summary>
    public Node? chartBars;

    /// <summary>The figures last shown, or null.</summary>
    public OverviewFigures? Figures { get; private set; }

    public int RefreshesDone { get; private set; }

    private int _generation;

    public void Open()
    {
        overviewPanel?.SetActive(true);
        // The view it is opened from may have been brought to the front since.
        overviewPanel?.SetAsLastSibling();
        Refresh();
    }

    public void Close() => overviewPanel?.SetActive(false);

    public void Refresh()
    {
        int generation = ++_generation;
        if (summaryText != null)
        {
            summaryText.Value = "Wird geladen …";
        }

        Tasks.Start(async token =>
        {
            try
            {
                var backend = App.Require<SupabaseManager>();
                var (days, daysError) = await backend.ReadDays(token);
                if (daysError == null)
                {
                    Days = days;
                    ShowPeriod();
                }
                var (figures, error) = daysError != null ? (null, daysError) : await backend.ReadOverview(token, Day);
                if (generation != _generation)
                {
                    return;
                }

                if (figures == null)
                {
                    Log.Warning($"The overview could not be read: {error}");
                    App.Require<Notify>().Show(error == ReportReader.NoDaysMessage ? error : FailedMessage, 3f);
                    if (summaryText != null)
                    {
                        summaryText.Value = Figures == null ? FailedMessage : Summary(Figures);
                    }

                    return;
                }

                Show(figures);
            }
            finally
            {
                if (generation == _generation)
                {
                    RefreshesDone++;
                }
            }
        });
    }

    /// <summary>
    /// The next period: from the whole event to day 1, on to the open day, and back to the whole
    /// event; the figures are read again for it.
    /// </summary>
    public void NextPeriod() => Tasks.Start(async token =>
    {
        // The days as they stand now: a day closing may have been stored since they were read.
        var (days, error) = await App.Require<SupabaseManager>().ReadDays(token);
        if (error != null)
        {
            Log.Warning($"The days of the event could not be read: {error}");
            App.Require<Notify>().Show(FailedMessage, 3f);
            return;
        }

        Days = days;
        ShowDay(Day is { } day && day < Days.Count ? day + 1 : Day == null && Days.Count > 0 ? 1 : null);
    });

    /// <summary>Shows one day (1 for the first), or the whole event for null; the printed reports follow.</summary>
    public void ShowDay(int? day)
    {
        Day = day;
        ShowPeriod();
        if (overviewPanel?.ActiveInHierarchy == true)
        {
            Refresh();
        }
    }

    private void ShowPeriod()
    {
        var caption = "Zeitraum: " + (Day is { } day ? "Tag " + day.ToString(CultureInfo.InvariantCulture) : "Alle Tage");
        Set(periodText, caption);
        Set(reportsPeriodText, caption);
    }

    public void Show(OverviewFigures f)
    {
        Figures = f;
        var c = App.Culture;
        Set(summaryText, Summary(f));
        Set(waiterText, Block(f.Day == null ? "Umsatz je Kellner" : "Umsatz je Kellner und Deckel (aus den Kassenabschlüssen)", f.PerWaiter.Select(w => (w.Kellner, Euro(w.Geld, c)))));
        Set(stationText, Block("Umsatz je Station (ohne offene Deckel)", f.PerStation.Select(s => (s.Station, Euro(s.Umsatz, c)))));
        Set(articleText, Block("Verkauft je Artikel", f.PerArticle.Select(a => (a.Artikel, a.Menge.ToString(c) + " Stk."))));
        Set(tabsText, Block("Offene Deckel: " + Euro(f.OpenTabsSum, c),
            f.OpenTabs.Select(t => (t.Name, t.Bestellungen.ToString(c) + (t.Bestellungen == 1 ? " Bestellung, " : " Bestellungen, ") + Euro(t.Summe, c)))));
        Set(voucherText, Block("Gutscheine je Station", f.Vouchers.Select(v => (v.Station, v.Menge.ToString(c) + " Stk."))));
        BuildChart(f);
    }

    private string Summary(OverviewFigures f)
    {
        var c = App.Culture;
        return (f.Day is { } day ? day.Caption + "\n" : "") + "<b>Umsatz gebucht:\n" + Euro(f.Revenue, c) + "</b>\n"
            + f.Orders.ToString(c) + " Bestellungen, " + f.Lines.ToString(c) + " Positionen";
    }

    private void BuildChart(OverviewFigures f)
    {
        if (chartBars == null)
        {
            return;
        }

        chartBars.DestroyChildren();
        var shown = f.OrdersPerQuarter.Skip(Math.Max(0, f.OrdersPerQuarter.Count - ChartQuarters)).ToList();
        // At least four hours on the axis, so that a young evening's few bars stay bars and the
        // time reads as time; the quarters before the first order are empty.
        while (shown.Count > 0 && shown.Count < MinChartQuarters)
        {
            shown.Insert(0, (shown[0].Von.AddMinutes(-OverviewFigures.BucketMinutes), 0));
        }
        if (chartTitle != null)
        {
            chartTitle.Value = shown.Count == 0
                ? "Bestellungen je Viertelstunde: noch keine"
                : "Bestellungen je Viertelstunde, " + shown[0].Von.ToString("HH:mm", CultureInfo.InvariantCulture) + " bis "
                  + shown[^1].Von.AddMinutes(OverviewFigures.BucketMinutes).ToString("HH:mm", CultureInfo.InvariantCulture)
                  + " (höchstens " + Math.Max(1, shown.Max(q => q.Bestellungen)).ToString(CultureInfo.InvariantCulture) + ")";
        }

        int max = Math.Max(1, shown.Count == 0 ? 1 : shown.Max(q => q.Bestellungen));
        // Every fourth bar names its hour, so that the labels never run into each other.
        int every = Math.Max(1, (int)Math.Ceiling(shown.Count / 12.0));
        for (int i = 0; i < shown.Count; i++)
        {
            var (von, count) = shown[i];
            var column = new Node("Bar " + von.ToString("HH:mm", CultureInfo.InvariantCulture));
            chartBars.AddChild(column);
            var bar = new Node("Balken");
            column.AddChild(bar);
            // The bar grows up from the axis; room below it for the time.
            float share = count / (float)max;
            bar.AnchorMin = new System.Numerics.Vector2(0.1f, 1 - 0.85f * share - 0.15f);
            bar.AnchorMax = new System.Numerics.Vector2(0.9f, 0.85f);
            bar.SizeDelta = System.Numerics.Vector2.Zero;
            bar.AnchoredPosition = System.Numerics.Vector2.Zero;
            bar.AddComponent<Image>().Color = new Color32(27, 94, 168);
            if (i % every == 0)
            {
                var label = new Node("Zeit");
                column.AddChild(label);
                label.AnchorMin = new System.Numerics.Vector2(0, 0.86f);
                label.AnchorMax = new System.Numerics.Vector2(1, 1);
                label.SizeDelta = new System.Numerics.Vector2(120, 0);
                label.AnchoredPosition = System.Numerics.Vector2.Zero;
                var text = label.AddComponent<Text>();
                text.Value = von.ToString("HH:mm", CultureInfo.InvariantCulture);
                text.FontSize = 26;
                text.Alignment = Alignment.UpperCenter;
                text.WordWrap = false;
                text.RichTextEnabled = false;
                text.Color = new Color32(88, 96, 105);
            }
        }
    }

    private static string Euro(decimal value, CultureInfo culture) => Money.Text(value, culture);

    private static string Block(string title, IEnumerable<(string Name, string Value)> rows)
    {
        var text = new StringBuilder("<b>").Append(title).Append("</b>");
        bool any = false;
        foreach (var (name, value) in rows)
        {
            text.Append('\n').Append(name.Length == 0 ? "(ohne Namen)" : name).Append(": ").Append(value);
            any = true;
        }

        if (!any)
        {
            text.Append("\n–");
        }

        return text.ToString();
    }

    private static void Set(Text? label, string value)
    {
        if (label != null)
        {
            label.Value = value;
        }
    }
}

/*
 * Adds a reports section to the administration view and builds the overview panel that opens from
 * it. Build finds or creates the view, puts the section in front of the view's other content, and
 * fills it from top to bottom. One OverviewUI instance is shared throughout: BuildOverview fills
 * its panel, texts and chart node, the section's buttons call its methods, and Build then
 * registers it with the app. The two print buttons go straight to the UIManager. PrinterState runs
 * on its own afterwards, polling the printer and rewriting its label when the connection changes.
 */
using System.Numerics;
using Servanto.core;
using Servanto.ordering;
using Servanto.printing;
using Servanto.reports;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>
/// The reports' part of the administration view: the recap and the settlement on the connected
/// printer, with the printer's state beside them, and the overview screen. The view itself is
/// reached from the waiter's menu ("Verwaltung"); when the device has none yet, a plain one is built.
/// </summary>
public static class ReportsLayout
{
    private const float Gap = 16;
    private const float BarHeight = 120;
    private const float FontSize = 40;
    private static readonly Color32 Bar = new(38, 50, 56);

    /// <summary>
    /// Reads ui.RecapPress, ui.GetKellnerPress and, when a view has to be built,
    /// ui.kellnerSettings, so the waiter screen's settings menu must exist before this call for the
    /// view to get its menu button. The returned overview is already added to the app.
    /// </summary>
    public static OverviewUI Build(ServantoApp app, Node canvas, UIManager ui, RechnungDrucker drucker)
    {
        // BuildServerView also stores its result in ui.ServerView, so a later reader of that
        // property gets the same view instead of building a second one.
        var view = ui.ServerView ?? BuildServerView(canvas, ui);
        // Tries the administration controls first, then the column BuildServerView makes, and
        // falls back to the view itself, so the section finds a parent in each case.
        var content = view.Find(AdminLayout.ControlsName) ?? view.Find("ServerViewContent") ?? view;

        var section = new Node("ReportsSection");
        content.AddChild(section);
        // The reports come first: they are printed before an event's data is cleared below them.
        section.SetAsFirstSibling();
        UiBuilder.Vertical(section, Gap);
        // The four children need 80 + 96 + 130 + 130 = 436 units and the three gaps 48, together
        // 484, which fits in 520. Another row of 130 would not fit without raising this height.
        UiBuilder.Layout(section, preferredHeight: 520, flexibleHeight: 0);

        var heading = Label(section, "ReportsTitel", "Berichte", Theme.Ink, 52, Alignment.MiddleLeft);
        heading.Style = FontStyle.Bold;
        Fixed(heading.Node, -1, 80);

        var state = Label(section, "ReportsDrucker", "", Theme.MutedInk, 34, Alignment.MiddleLeft);
        Fixed(state.Node, -1, 96);
        state.Node.AddComponent<PrinterState>().Set(drucker, state);

        var row = new Node("ReportsButtons");
        section.AddChild(row);
        UiBuilder.Horizontal(row, Gap, expandWidth: true);
        Fixed(row, -1, 130);
        // Keeps the row from growing into the section's spare height. The lookup is not
        // null-checked, so the layout element must already be on the row.
        row.GetComponent<LayoutElement>()!.FlexibleHeight = 0;
        Action(row, "RecapPress", "Zusammenfassung drucken", ui.RecapPress);
        Action(row, "GetKellnerPress", "Abrechnung drucken", ui.GetKellnerPress);

        // Built before the row below because that row's buttons take their handlers from this
        // instance.
        var overview = BuildOverview(app, canvas);
        // The overview, and beside it the period the overview and the printed reports are of.
        var overviewRow = new Node("OverviewButtons");
        section.AddChild(overviewRow);
        UiBuilder.Horizontal(overviewRow, Gap, expandWidth: false);
        Fixed(overviewRow, -1, 130);
        overviewRow.GetComponent<LayoutElement>()!.FlexibleHeight = 0;
        var open = TextButton(overviewRow, "OpenOverview", "Übersicht des Abends", Theme.Go, Theme.Surface, FontSize);
        UiBuilder.Layout(open, flexibleWidth: 1, minWidth: 300);
        open.GetComponent<Button>()!.OnClick.AddListener(overview.Open);
        var period = TextButton(overviewRow, "ReportsPeriod", "Zeitraum: Alle Tage", Theme.Accent, Theme.Surface, FontSize);
        Fixed(period, 380);
        period.GetComponent<Button>()!.OnClick.AddListener(overview.NextPeriod);
        // The section may sit in a view that is still hidden, as BuildServerView leaves it, so the
        // search has to include inactive nodes. This label is separate from periodText in the
        // overview's own bar; both buttons call the same NextPeriod.
        overview.reportsPeriodText = period.GetComponentInChildren<Text>(includeInactive: true);
        // Registered last, when the panel, the texts, the chart nodes and both period labels are
        // set.
        app.Add(overview);
        return overview;
    }

    /// <summary>A full-screen view above the waiter screen with its own title bar and a column for its sections.</summary>
    private static Node BuildServerView(Node canvas, UIManager ui)
    {
        var view = Panel(canvas, "ServerView", Theme.Background);
        view.Stretch();
        view.SetActive(false);
        ui.ServerView = view;

        var bar = TopBar(view, "ServerViewBar", Bar, BarHeight, Gap);
        // With forced expansion off, the title's flexible width takes up the free space and the
        // close button keeps its 260 units at the right end.
        bar.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        var title = Label(bar, "ServerViewTitel", "Verwaltung", Theme.Surface, 50, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        UiBuilder.Layout(title.Node, flexibleWidth: 1);
        var close = TextButton(bar, "CloseServerView", "Schließen", Theme.ButtonFace, Theme.Ink, FontSize);
        Fixed(close, 260);
        close.GetComponent<Button>()!.OnClick.AddListener(() => view.SetActive(false));
        UiBuilder.DialogKeys(view, "CloseServerView");

        var content = new Node("ServerViewContent");
        view.AddChild(content);
        // Hangs from the top centre: it starts at 120 + 40 = 160 and is 1000 high, so it ends at
        // 1160, inside the 1200-unit height of the reference canvas.
        content.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, BarHeight + 40), new Vector2(1200, 1000));
        UiBuilder.Vertical(content, 40, controlHeight: true);

        // Without the waiter's settings box no menu button is made here; the view still exists and
        // can be shown through ui.ServerView.
        if (ui.kellnerSettings?.Find("KellnerSettingsBox") is { } box)
        {
            var open = TextButton(box, "OpenServerView", "Verwaltung", Theme.Accent, Theme.Surface, OrderBrowserLayout.MenuFontSize(box));
            Fixed(open, -1, 110);
            // The menu closes first, then the view is shown and moved to the last sibling place so
            // that it is drawn over the canvas's other children.
            open.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                ui.CloseKellnerSettings();
                view.SetActive(true);
                view.SetAsLastSibling();
            });
            OrderBrowserLayout.MenuEntry(box, open);
        }

        return view;
    }

    /// <summary>
    /// Sharing its name with the delegate type is harmless: where a type is expected, as in the
    /// last parameter, the compiler looks only for types.
    /// </summary>
    private static void Action(Node row, string name, string caption, Action press)
    {
        var button = TextButton(row, name, caption, Theme.Accent, Theme.Surface, FontSize);
        button.GetComponent<Button>()!.OnClick.AddListener(press);
    }

    /// <summary>The overview: figures in columns above a chart of orders per quarter hour.</summary>
    private static OverviewUI BuildOverview(ServantoApp app, Node canvas)
    {
        var overview = new OverviewUI();
        var panel = Panel(canvas, "overviewPanel", Theme.Background);
        // The device's status bar stays visible below it, as below every screen.
        panel.Stretch(0, 0, 0, StatusBarLayout.Height);
        panel.SetActive(false);
        overview.overviewPanel = panel;

        var bar = TopBar(panel, "OverviewBar", Bar, BarHeight, Gap);
        bar.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        var title = Label(bar, "OverviewTitel", "Übersicht des Abends", Theme.Surface, 50, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        title.AutoSize = true;
        title.FontSizeMin = 26;
        title.FontSizeMax = 50;
        // The three buttons after the title take 380 + 320 + 260 = 960 units. The title gets what
        // remains, and its automatic size shrinks the caption down to 26 when that is narrow.
        UiBuilder.Layout(title.Node, flexibleWidth: 1, minWidth: 200);
        var period = TextButton(bar, "PeriodOverview", "Zeitraum: Alle Tage", Theme.Accent, Theme.Surface, FontSize);
        Fixed(period, 380);
        period.GetComponent<Button>()!.OnClick.AddListener(overview.NextPeriod);
        overview.periodText = period.GetComponentInChildren<Text>(includeInactive: true);
        var refresh = TextButton(bar, "RefreshOverview", "Aktualisieren", Theme.Go, Theme.Surface, FontSize);
        Fixed(refresh, 320);
        refresh.GetComponent<Button>()!.OnClick.AddListener(overview.Refresh);
        var close = TextButton(bar, "CloseOverview", "Schließen", Theme.ButtonFace, Theme.Ink, FontSize);
        Fixed(close, 260);
        close.GetComponent<Button>()!.OnClick.AddListener(overview.Close);
        UiBuilder.DialogKeys(panel, "CloseOverview");

        const float chartHeight = 400;
        var columns = new Node("OverviewColumns");
        panel.AddChild(columns);
        // The bottom inset is 400 + 32 = 432. The chart's top edge lies 400 + 16 = 416 above the
        // panel's bottom, which leaves one gap of 16 between columns and chart. Changing
        // chartHeight moves both together.
        columns.Stretch(Gap, BarHeight + Gap, Gap, chartHeight + 2 * Gap);
        UiBuilder.Horizontal(columns, Gap, expandWidth: true);

        var left = Column(columns, "OverviewLinks");
        overview.summaryText = Figure(left, "summaryText", 44);
        overview.waiterText = Figure(left, "waiterText");
        overview.stationText = Figure(left, "stationText");
        var middle = Column(columns, "OverviewMitte");
        overview.tabsText = Figure(middle, "tabsText");
        overview.voucherText = Figure(middle, "voucherText");
        var right = Column(columns, "OverviewRechts");
        overview.articleText = Figure(right, "articleText");

        var chart = Panel(panel, "OverviewChart", Theme.Surface);
        chart.GetComponent<Image>()!.CornerRadius = 12;
        chart.AnchorMin = new Vector2(0, 1);
        chart.AnchorMax = new Vector2(1, 1);
        chart.Pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so the x value is a difference from it: on a panel
        // 1920 wide the chart is 1888 wide, with 16 free on each side.
        chart.SizeDelta = new Vector2(-2 * Gap, chartHeight);
        chart.AnchoredPosition = new Vector2(0, -Gap);
        var chartTitle = Label(chart, "chartTitle", "", Theme.Ink, 34, Alignment.MiddleLeft);
        chartTitle.Node.AnchorMin = new Vector2(0, 0);
        chartTitle.Node.AnchorMax = new Vector2(1, 0);
        chartTitle.Node.Pivot = new Vector2(0.5f, 0);
        chartTitle.Node.SizeDelta = new Vector2(-2 * Gap, 60);
        chartTitle.Node.AnchoredPosition = new Vector2(0, 8);
        overview.chartTitle = chartTitle;
        var bars = new Node("chartBars");
        chart.AddChild(bars);
        // The title covers 8 to 68 from the chart's top, so bars starting at 76 stay clear of it.
        // With 8 free at the bottom, 400 - 76 - 8 = 316 units remain for the tallest bar.
        bars.Stretch(Gap, 76, Gap, 8);
        UiBuilder.Horizontal(bars, 4, expandWidth: true);
        overview.chartBars = bars;
        _ = app;
        return overview;
    }

    /// <summary>
    /// Returns the scrolling list rather than the scroll view, so figures added to it scroll when
    /// they outgrow the column. The background is on the outer node and stays in place meanwhile.
    /// </summary>
    private static Node Column(Node parent, string name)
    {
        var scroll = UiBuilder.ScrollView(parent, name, verticalList: true, spacing: 24);
        scroll.Node.AddComponent<Image>().Color = Theme.Surface;
        scroll.Node.GetComponent<Image>()!.CornerRadius = 12;
        UiBuilder.Layout(scroll.Node, flexibleWidth: 1, minWidth: 200);
        var list = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        list.Padding = Padding.All(Gap);
        // Each figure block as tall as its text at the column's width.
        list.ChildControlHeight = true;
        return scroll.Content;
    }

    /// <summary>
    /// Starts empty; the caller keeps the returned text in a field of the overview. Rich text is on
    /// so that tags in the value are drawn as formatting.
    /// </summary>
    private static Text Figure(Node column, string name, float size = 34)
    {
        var text = Label(column, name, "", Theme.Ink, size, Alignment.UpperLeft);
        text.RichTextEnabled = true;
        return text;
    }

    /// <summary>Says, on the report screen, whether the reports can print: the printer is connected on the station screen.</summary>
    private sealed class PrinterState : Component
    {
        private RechnungDrucker? _drucker;
        private Text? _label;
        /// <summary>
        /// The state the label last showed; null until the first write. Null equals neither true
        /// nor false, so the first update after Set writes the label even when the printer is
        /// disconnected.
        /// </summary>
        private bool? _shown;

        public void Set(RechnungDrucker drucker, Text label)
        {
            _drucker = drucker;
            _label = label;
        }

        protected override void Update(float deltaTime)
        {
            // A missing printer controller counts as not connected. Until Set supplies the label,
            // the check below returns without recording a state, so the first real write is not
            // lost.
            bool connected = _drucker?.IsPrinterConnected() == true;
            if (_label == null || _shown == connected)
            {
                return;
            }

            _shown = connected;
            _label.Value = connected
                ? "Drucker verbunden: Berichte werden auf ihm gedruckt."
                : "Kein Drucker verbunden. Verbinden Sie ihn auf dem Stationsbildschirm (Menü, dann \"Zur Station wechseln\").";
            _label.Color = connected ? Theme.Go : Theme.Stop;
        }
    }
}

using System.Numerics;
using Servanto.core;
using Servanto.ordering;
using Servanto.reports;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>
/// The order browser: a panel over every screen with the title, the station filter, the page's
/// orders and the paging controls, and the template of one order entry. Opened from the waiter's
/// menu ("Mein Verlauf") and from the station screen's menu ("Verlauf").
/// </summary>
public static class OrderBrowserLayout
{
    private const float Gap = 16;
    private const float BarHeight = 120;
    private const float FontSize = 38;

    public static OrderBrowserUI Build(ServantoApp app, Node canvas, UIManager ui, StationScreen station)
    {
        var browser = new OrderBrowserUI();

        var panel = Panel(canvas, "browserPanel", Theme.Background);
        // The device's status bar stays visible below it, as below every screen.
        panel.Stretch(0, 0, 0, StatusBarLayout.Height);
        panel.SetActive(false);
        browser.browserPanel = panel;

        var head = TopBar(panel, "BrowserBar", new Color32(38, 50, 56), BarHeight, Gap);
        head.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        var title = Label(head, "titleText", "", Theme.Surface, 46, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        title.WordWrap = false;
        title.AutoSize = true;
        title.FontSizeMin = 24;
        title.FontSizeMax = 46;
        UiBuilder.Layout(title.Node, flexibleWidth: 1, minWidth: 200);
        browser.titleText = title;

        var toggle = UiBuilder.Toggle(head, "stationFilterToggle", "Alle Stationen", width: 380, height: 84);
        var toggleLabel = toggle.Node.Find("Label")!.GetComponent<Text>()!;
        toggleLabel.Color = Theme.Surface;
        toggleLabel.FontSize = FontSize;
        Fixed(toggle.Node, 380);
        browser.stationFilterToggle = toggle;

        var close = TextButton(head, "CloseBrowser", "Schließen", Theme.ButtonFace, Theme.Ink, FontSize);
        Fixed(close, 260);
        close.GetComponent<Button>()!.OnClick.AddListener(browser.Close);
        UiBuilder.DialogKeys(panel, "CloseBrowser");

        // The page's orders between the title and the paging row.
        var body = new Node("BrowserBody");
        panel.AddChild(body);
        body.Stretch(Gap, BarHeight + Gap, Gap, BarHeight + 2 * Gap);
        var scroll = UiBuilder.ScrollView(body, "orderScroll", verticalList: true, spacing: Gap);
        browser.orderContainer = scroll.Content;

        var paging = Panel(panel, "BrowserPaging", Theme.Background);
        paging.AnchorMin = new Vector2(0, 1);
        paging.AnchorMax = new Vector2(1, 1);
        paging.Pivot = new Vector2(0.5f, 1);
        paging.SizeDelta = new Vector2(-2 * Gap, BarHeight);
        paging.AnchoredPosition = new Vector2(0, -Gap);
        UiBuilder.Horizontal(paging, Gap, expandWidth: true);
        var prev = TextButton(paging, "prevButton", "Zurück", Theme.Accent, Theme.Surface, 44);
        prev.GetComponent<Button>()!.OnClick.AddListener(browser.PrevPage);
        var next = TextButton(paging, "nextButton", "Weiter", Theme.Accent, Theme.Surface, 44);
        next.GetComponent<Button>()!.OnClick.AddListener(browser.NextPage);
        browser.prevButton = prev.GetComponent<Button>();
        browser.nextButton = next.GetComponent<Button>();
        foreach (var b in new[] { browser.prevButton!, browser.nextButton! })
        {
            b.DisabledColor = new Color32(255, 255, 255, 110);
        }

        var templates = new Node("BrowserTemplates");
        panel.AddChild(templates);
        templates.SetActive(false);
        browser.orderItemTemplate = BuildEntryTemplate(app, templates, browser);

        AddOpeners(ui, station, browser);
        app.Add(browser);
        return browser;
    }

    /// <summary>One order: a colour mark beside the text (printed green, unprinted red), and the reprint control.</summary>
    private static Node BuildEntryTemplate(ServantoApp app, Node parent, OrderBrowserUI browser)
    {
        var entry = Panel(parent, "OrderEntry", Theme.Surface);
        entry.GetComponent<Image>()!.CornerRadius = 12;
        entry.SetHeight(200);
        UiBuilder.Horizontal(entry, Gap, Padding.All(Gap), expandWidth: false);
        var item = entry.AddComponent<OrderDisplayItem>();
        item.App = app;
        item.browser = browser;
        // Two header rows (number, dotted rule at half size), then the lines; the font's line spacing is 1.2.
        item.headerHeight = 2 * Gap + 6 + 42 * 1.2f * 1.5f + 12;
        item.lineHeight = 36 * 1.2f;

        var mark = Panel(entry, "statusImage", OrderDisplayItem.UnprintedColour);
        mark.GetComponent<Image>()!.CornerRadius = 6;
        Fixed(mark, 28);
        item.statusImage = mark.GetComponent<Image>();

        var column = new Node("OrderText");
        entry.AddChild(column);
        UiBuilder.Vertical(column, 6);
        UiBuilder.Layout(column, flexibleWidth: 1, minWidth: 300);
        var info = Label(column, "orderInfoText", "", Theme.Ink, 42, Alignment.UpperLeft);
        info.RichTextEnabled = true;
        info.Style = FontStyle.Bold;
        info.WordWrap = false;
        item.orderInfoText = info;
        var items = Label(column, "itemsText", "", Theme.Ink, 36, Alignment.UpperLeft);
        items.RichTextEnabled = true;
        item.itemsText = items;

        var side = new Node("OrderSide");
        entry.AddChild(side);
        UiBuilder.Vertical(side, 8, controlHeight: false).ChildAlignment = Alignment.UpperRight;
        Fixed(side, 300);
        var status = Label(side, "statusText", "", Theme.MutedInk, 32, Alignment.MiddleRight);
        status.Node.SetHeight(50);
        item.statusText = status;
        var holder = Label(side, "holderText", "", Theme.Stop, 30, Alignment.MiddleRight).Fit(20, oneLine: true);
        holder.Node.SetHeight(44);
        holder.Node.SetActive(false);
        item.holderText = holder;
        var release = TextButton(side, "releaseButton", "Bestellung freigeben", Theme.Stop, Theme.Surface, 30);
        release.SetHeight(100);
        release.SetActive(false);
        item.releaseButton = release.GetComponent<Button>();
        var reprint = TextButton(side, "reprintButton", "Nachdrucken", Theme.Accent, Theme.Surface, 36);
        reprint.SetHeight(100);
        reprint.SetActive(false);
        item.reprintButton = reprint.GetComponent<Button>();
        return entry;
    }

    /// <summary>"Mein Verlauf" in the waiter's menu and "Verlauf" in the station's menu (or on its bar).</summary>
    private static void AddOpeners(UIManager ui, StationScreen station, OrderBrowserUI browser)
    {
        if (ui.kellnerSettings?.Find("KellnerSettingsBox") is { } box)
        {
            var open = TextButton(box, "OpenAsKellner", "Mein Verlauf", Theme.Accent, Theme.Surface, MenuFontSize(box));
            Fixed(open, -1, 110);
            open.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                ui.CloseKellnerSettings();
                browser.OpenAsKellner();
            });
            MenuEntry(box, open);
        }

        // The station's menu when it has one; its top bar is full with the station's own controls.
        if (station.Root.Find("stationSettings") is { } stationMenu)
        {
            AdminLayout.MenuRow(stationMenu, "OpenAsStation", "Verlauf", () =>
            {
                stationMenu.SetActive(false);
                browser.OpenAsStation();
            });
        }
        else if (station.PrinterBar.Parent is { } bar)
        {
            var open = TextButton(bar, "OpenAsStation", "Verlauf", Theme.ButtonFace, Theme.Ink, FontSize);
            Fixed(open, 220);
            open.SetSiblingIndex(station.PrinterBar.GetSiblingIndex());
            open.GetComponent<Button>()!.OnClick.AddListener(browser.OpenAsStation);
        }
    }

    /// <summary>The type size of the menu's own controls, so that added ones match them.</summary>
    internal static float MenuFontSize(Node box) =>
        box.Find("LoadItems")?.GetComponentInChildren<Text>(includeInactive: true) is { } label ? label.FontSizeMax : FontSize;

    /// <summary>Puts a control into the waiter's menu above its close control, and lets the menu grow by it.</summary>
    internal static void MenuEntry(Node box, Node entry)
    {
        if (box.Find("CloseKellnerSettings") is { } close)
        {
            entry.SetSiblingIndex(close.GetSiblingIndex());
        }

        // It grows upwards: the toast's place low in the middle stays clear of the close control.
        box.SizeDelta = new Vector2(box.SizeDelta.X, box.SizeDelta.Y + 130);
        box.AnchoredPosition = new Vector2(box.AnchoredPosition.X, box.AnchoredPosition.Y - 65);
    }
}

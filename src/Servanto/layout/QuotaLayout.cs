using System.Numerics;
using Servanto.core;
using Servanto.quotas;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// Builds the quota screen of a station (hidden until its button on the station screen opens it)
/// with its row template, and adds its <see cref="InventoryManagerUI"/>. The screen is dark so that
/// the light texts of the rows and the editor dialog stand out; the strip above the bottom buttons
/// stays free for the toast.
/// </summary>
public static class QuotaLayout
{
    private const float TopBarHeight = 130;
    private const float BottomBarHeight = 120;
    private const float Gap = 16;
    private const float RowHeight = 120;

    /// <summary>Free height above the bottom buttons where the toast appears without covering a row.</summary>
    private const float ToastStrip = 220;

    public static readonly Color32 Background = Color32.FromFloats(0.1f, 0.12f, 0.16f, 1);
    public static readonly Color32 RowColour = Color32.FromFloats(0.15f, 0.18f, 0.24f, 1);
    private static readonly Color32 BarColour = Color32.FromFloats(0.07f, 0.09f, 0.12f, 1);

    /// <summary>Builds the screen under <paramref name="parent"/> and puts the button that opens it into the station screen's top bar.</summary>
    public static InventoryManagerUI Build(ServantoApp app, Node parent, StationScreen station)
    {
        var panel = new Node("InventoryPanel");
        parent.AddChild(panel);
        panel.Stretch();
        panel.AddComponent<Image>().Color = Background;

        var manager = new InventoryManagerUI { inventoryPanel = panel };

        var bar = LayoutParts.TopBar(panel, "InventoryBar", BarColour, TopBarHeight, Gap);
        var title = LayoutParts.Label(bar, "InventoryTitle", "Kontingente / Sperren", Color32.White, 44, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        LayoutParts.Fixed(title.Node, 560);
        var stationLabel = LayoutParts.Label(bar, "InventoryStation", "", InventoryManagerUI.LightText, 36, Alignment.MiddleLeft);
        stationLabel.AutoSize = true;
        stationLabel.FontSizeMin = 22;
        stationLabel.FontSizeMax = 36;
        UiBuilder.Layout(stationLabel.Node, flexibleWidth: 1);
        manager.stationLabel = stationLabel;

        var scroll = UiBuilder.ScrollView(panel, "InventoryList", verticalList: true, spacing: 14);
        scroll.Node.Stretch(Gap, TopBarHeight + Gap, Gap, BottomBarHeight + ToastStrip);
        scroll.Content!.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(0, 0, 0, Gap);
        manager.listContainer = scroll.Content;

        var buttons = new Node("Buttons");
        panel.AddChild(buttons);
        buttons.AnchorMin = new Vector2(0, 1);
        buttons.AnchorMax = new Vector2(1, 1);
        buttons.Pivot = new Vector2(0.5f, 1);
        // The device's status bar lies over the bottom of the screen: the buttons sit above it, and
        // below the toast, which keeps a fixed distance from the window's bottom edge.
        buttons.SizeDelta = new Vector2(-2 * Gap, BottomBarHeight - 2 * Gap);
        buttons.AnchoredPosition = new Vector2(0, -(Gap + StatusBarLayout.Height));
        UiBuilder.Horizontal(buttons, 24, expandWidth: false).ChildAlignment = Alignment.MiddleLeft;
        var close = LayoutParts.TextButton(buttons, "CloseInventory", "Zurück zur Station", InventoryManagerUI.Grey, Color32.White, 34);
        LayoutParts.Fixed(close, 440);
        close.GetComponent<Button>()!.OnClick.AddListener(manager.Close);

        var templates = new Node("InventoryTemplates");
        panel.AddChild(templates);
        templates.SetActive(false);
        manager.inventoryRowTemplate = BuildRowTemplate(templates);

        panel.SetActive(false);
        ConfirmationLayout.For(app, parent);
        app.Add(manager);

        // The station worker finds the quotas beside the station's own controls.
        var open = LayoutParts.TextButton(station.Root.Find("StationBar") ?? station.Root, "OpenInventory", "Kontingente",
            Theme.ButtonFace, Theme.Ink, 38, cornerRadius: 12, minSize: 20);
        LayoutParts.Fixed(open, 240);
        if (station.Root.Find("SaveStation") is { } save)
        {
            open.SetSiblingIndex(save.GetSiblingIndex() + 1);
        }

        open.GetComponent<Button>()!.OnClick.AddListener(manager.Open);
        return manager;
    }

    /// <summary>
    /// One pool: name and linked articles, stock field, on/off switch and the edit button. The
    /// delete button is copied from the edit button by the row itself. The edit button and the
    /// stock field are also the models of the dialog's buttons and fields, so they carry plain
    /// labels whose size the controller sets.
    /// </summary>
    private static Node BuildRowTemplate(Node templates)
    {
        var row = LayoutParts.Panel(templates, "InventoryRow", RowColour);
        row.GetComponent<Image>()!.CornerRadius = 12;
        row.SetSize(0, RowHeight);
        UiBuilder.Layout(row, preferredHeight: RowHeight, minHeight: RowHeight);
        UiBuilder.Horizontal(row, 20, new Padding(24, 24, 12, 12), expandWidth: false).ChildAlignment = Alignment.MiddleLeft;
        var ui = row.AddComponent<InventoryRowUI>();

        var name = UiBuilder.Label(row, "itemNameText", "", 36);
        name.Color = Color32.White;
        UiBuilder.Layout(name.Node, flexibleWidth: 1, minWidth: 300);
        ui.itemNameText = name;

        var stockCaption = LayoutParts.Label(row, "StockCaption", "Bestand", InventoryManagerUI.LightText, 28, Alignment.MiddleRight);
        LayoutParts.Fixed(stockCaption.Node, 120);
        var stock = UiBuilder.InputField(row, "stockInputField", "0", 180, 80, 30);
        stock.ContentType = ContentType.IntegerNumber;
        stock.TextComponent!.Alignment = Alignment.MiddleCenter;
        LayoutParts.Fixed(stock.Node, 180);
        ui.stockInputField = stock;

        // A delivery is typed apart from the count: it adds to the stock the pool has now.
        var delivery = UiBuilder.InputField(row, "deliveryInputField", "+ Lieferung", 170, 80, 30);
        delivery.ContentType = ContentType.IntegerNumber;
        delivery.TextComponent!.Alignment = Alignment.MiddleCenter;
        delivery.Placeholder!.FontSize = 24;
        LayoutParts.Fixed(delivery.Node, 170);
        ui.deliveryInputField = delivery;

        var toggle = UiBuilder.Toggle(row, "activeToggle", "Aktiv", true, 170, 80);
        var toggleLabel = toggle.Node.Find("Label")!.GetComponent<Text>()!;
        toggleLabel.Color = Color32.White;
        toggleLabel.FontSize = 30;
        LayoutParts.Fixed(toggle.Node, 170);
        ui.activeToggle = toggle;

        var edit = UiBuilder.Button(row, "trackButton", "BEARBEITEN", null, 230, 80, 24);
        edit.TargetGraphic!.Color = Theme.Accent;
        edit.TargetGraphic.CornerRadius = 10;
        var caption = edit.Node.Find("Text")!.GetComponent<Text>()!;
        caption.Color = Color32.White;
        caption.Style = FontStyle.Bold;
        caption.RichTextEnabled = false;
        LayoutParts.Fixed(edit.Node, 230);
        ui.trackButton = edit;
        ui.trackButtonText = caption;
        return row;
    }
}

using System.Numerics;
using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>Colours and sizes of the waiter screen, set per installation.</summary>
public sealed record WaiterScreenStyle
{
    /// <summary>Background of group buttons (they open a selection window instead of adding an article).</summary>
    public Color32 AuswahlColor { get; init; } = new(255, 207, 102);

    /// <summary>Background of order lines whose unit price is negative.</summary>
    public Color32 GutscheinColor { get; init; } = new(255, 184, 184);

    public Color32 Background { get; init; } = Theme.Background;
    public Color32 Bar { get; init; } = new(38, 50, 56);
    public Color32 BarText { get; init; } = Theme.Surface;
    public Color32 ArticleButton { get; init; } = Theme.Surface;
    public Color32 CategoryButton { get; init; } = new(69, 90, 100);
    public Color32 CategoryText { get; init; } = Theme.Surface;
    public Color32 Line { get; init; } = Theme.Surface;

    /// <summary>Ordinary actions (extra area, menu); green, red and grey keep their meanings of go, stop and inactive.</summary>
    public Color32 Action { get; init; } = Theme.Accent;

    /// <summary>The send controls.</summary>
    public Color32 Go { get; init; } = Theme.Go;

    /// <summary>Counting and closing controls.</summary>
    public Color32 Face { get; init; } = Theme.ButtonFace;

    public Color32 Text { get; init; } = Theme.Ink;
    public Color32 MutedText { get; init; } = Theme.MutedInk;
    public Color32 Field { get; init; } = Theme.Surface;
    public Color32 Dim { get; init; } = new(0, 0, 0, 140);

    /// <summary>Type size of article buttons, order lines and fields, in canvas units.</summary>
    public float FontSize { get; init; } = 34;
}

/// <summary>
/// Builds the waiter's order screen and its templates, and sets the fields of <see cref="UIManager"/>
/// as a scene editor would. Node names are the names of the controller fields they fill and of the
/// operations their buttons call, so that the automation driver reaches them by those names.
/// </summary>
/// <remarks>
/// Sizes are canvas units of a <see cref="ReferenceResolution"/> canvas: an order line is 200 units
/// high (350 with its extra area), which at 1280×800 is about 133 pixels, and no control is smaller
/// than 66 units (44 pixels there).
/// </remarks>
public static class WaiterScreenLayout
{
    /// <summary>The canvas this screen is designed for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1200);

    internal const float TopBarHeight = 120;
    internal const float BottomBarHeight = 130;
    private const float CategoryAreaHeight = 240;
    internal const float Gap = 12;
    internal const float OrderColumnShare = 0.4f;

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> and adds its <see cref="UIManager"/> to the
    /// device (so that its creation step sees the fields). The screen starts hidden; the role choice
    /// shows it through <see cref="UIManager.InitKellner"/>.
    /// </summary>
    /// <param name="stationScreen">The station screen's root, shown by <see cref="UIManager.InitKategorie"/>.</param>
    /// <param name="serverView">The administration view, hidden by <see cref="UIManager.InitKategorie"/>.</param>
    public static UIManager Build(ServantoApp app, Node parent, WaiterScreenStyle? style = null, Node? stationScreen = null, Node? serverView = null)
    {
        style ??= new WaiterScreenStyle();
        var ui = new UIManager
        {
            AuswahlColor = style.AuswahlColor,
            gutscheinColor = style.GutscheinColor,
            KategorieUI = stationScreen,
            ServerView = serverView,
        };

        var root = Panel(parent, "KellnerUI", style.Background);
        root.Stretch();
        root.SetActive(false);
        ui.KellnerUI = root;

        BuildTemplates(app, ui, root, style);
        BuildTopBar(ui, root, style);
        BuildCategories(ui, root, style);
        var column = BuildOrderColumn(ui, root, style);
        OrderPanelsLayout.BuildActions(ui, column, style);

        // Drawn above the screen: the selection windows and the settings panel.
        var auswahl = new Node("AuswahlContainer");
        root.AddChild(auswahl);
        auswahl.Stretch();
        ui.AuswahlContainer = auswahl;
        OrderPanelsLayout.BuildPanels(ui, root, style);
        SplitLayout.Build(app, ui, root, style);
        BuildSettings(app, ui, root, style);

        app.Add(ui);
        return ui;
    }

    private static void BuildTopBar(UIManager ui, Node root, WaiterScreenStyle style)
    {
        var bar = TopBar(root, "TopBar", style.Bar, TopBarHeight, Gap);

        Caption(bar, "KellnerLabel", "Kellner", style, 140);
        ui.kellnerName = Field(bar, "kellnerName", "Name", style, flexible: 1.4f);
        Caption(bar, "TischLabel", "Tisch", style, 100);
        ui.tischnummer = Field(bar, "tischnummer", "Nr.", style, flexible: 0.6f);
        Caption(bar, "TischNameLabel", "Tischname", style, 190);
        ui.tischName = Field(bar, "tischName", "optional", style, flexible: 1.2f);
        var settings = TextButton(bar, "OpenKellnerSettings", "Menü", style.Action, style.BarText, style);
        Fixed(settings, 170);
        settings.GetComponent<Button>()!.OnClick.AddListener(ui.OpenKellnerSettings);
    }

    private static void BuildCategories(UIManager ui, Node root, WaiterScreenStyle style)
    {
        // Left column: the category buttons on top, the open category's articles below.
        var column = new Node("Kategorien");
        root.AddChild(column);
        column.Column(0, 1 - OrderColumnShare, Gap, TopBarHeight + Gap, Gap, Gap);

        var (scroll, content) = Scroller(column, "KategorieScroll", "ContentScrollView");
        scroll.TopBand(CategoryAreaHeight);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(250, 108);
        grid.Spacing = new Vector2(Gap, Gap);
        ui.ContentScrollView = content;

        var holder = new Node("KategorieFieldHolder");
        column.AddChild(holder);
        holder.Stretch(0, CategoryAreaHeight + Gap, 0, 0);
        ui.KategorieFieldHolder = holder;
    }

    private static Node BuildOrderColumn(UIManager ui, Node root, WaiterScreenStyle style)
    {
        var column = OrderColumn(Panel(root, "Bestellung", style.Bar.WithAlpha(24)));

        // The order list takes what the tab row (while tab mode is on) and the action row leave.
        UiBuilder.Vertical(column, Gap);

        var (scroll, content) = Scroller(column, "BestellungScrollView", "BestellungHolder");
        var grow = scroll.AddComponent<LayoutElement>();
        grow.FlexibleHeight = 1;
        grow.MinHeight = BestellungUI.ClosedHeight;
        // Each line keeps its own height (200, or 350 with the extra area open).
        UiBuilder.Vertical(content, Gap, controlHeight: false);
        ui.BestellungHolder = content;
        ui.BestellungScrollView = scroll.GetComponent<ScrollView>();
        return column;
    }

    private static void BuildSettings(ServantoApp app, UIManager ui, Node root, WaiterScreenStyle style)
    {
        var dim = Panel(root, "kellnerSettings", style.Dim);
        dim.Stretch();
        dim.SetActive(false);
        ui.kellnerSettings = dim;

        var box = Panel(dim, "KellnerSettingsBox", style.Background);
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 560));
        UiBuilder.Vertical(box, 20, Padding.All(24), expandHeight: true);

        var title = Label(box, "KellnerSettingsTitle", "Einstellungen", style.Text, style.FontSize * 1.2f, Alignment.MiddleCenter);
        title.Style = FontStyle.Bold;
        Fixed(title.Node, -1, 80);

        var reload = TextButton(box, "LoadItems", "Preisliste neu laden", style.Action, style.BarText, style);
        Fixed(reload, -1, 110);
        reload.GetComponent<Button>()!.OnClick.AddListener(ui.LoadItems);

        var station = TextButton(box, "InitKategorie", "Zur Station wechseln", style.Action, style.BarText, style);
        Fixed(station, -1, 110);
        station.GetComponent<Button>()!.OnClick.AddListener(ui.InitKategorie);

        var close = TextButton(box, "CloseKellnerSettings", "Schließen", style.Face, style.Text, style);
        Fixed(close, -1, 110);
        close.GetComponent<Button>()!.OnClick.AddListener(ui.CloseKellnerSettings);
        UiBuilder.DialogKeys(dim, "CloseKellnerSettings");
        _ = app;
    }

    private static void BuildTemplates(ServantoApp app, UIManager ui, Node root, WaiterScreenStyle style)
    {
        // Templates live in an inactive holder so that they are never drawn nor hit; they are also
        // inactive themselves, so copies start hidden until the screen shows them.
        var templates = new Node("Templates");
        root.AddChild(templates);
        templates.SetActive(false);

        // Category button.
        var category = TextButton(templates, "KategorieTemplate", "", style.CategoryButton, style.CategoryText, style);
        category.SetActive(false);
        var show = category.AddComponent<SinpleShow>();
        show.App = app;
        category.GetComponent<Button>()!.OnClick.AddPersistentListener(show, s => s.showObject());
        ui.KategorieTemplate = category;

        // Category panel: its first child is the scroll view, whose first child holds the article buttons.
        var field = new Node("KategorieFieldTemplate");
        templates.AddChild(field);
        field.Stretch();
        field.SetActive(false);
        var (_, articles) = Scroller(field, "Scroll", "Content");
        var grid = articles.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(270, 150);
        grid.Spacing = new Vector2(Gap, Gap);
        ui.KategorieFieldTemplate = field;

        // Article button.
        var article = TextButton(templates, "KellnerItem", "", style.ArticleButton, style.Text, style);
        article.SetActive(false);
        var itemUi = article.AddComponent<ItemUI>();
        itemUi.App = app;
        article.GetComponent<Button>()!.OnClick.AddPersistentListener(itemUi, i => i.OnClick());
        ui.KellnerItem = article;

        ui.AuswahlTemplate = BuildAuswahlTemplate(templates, style);
        ui.BestellungTemplate = BuildLineTemplate(app, templates, style);
    }

    private static Node BuildAuswahlTemplate(Node templates, WaiterScreenStyle style)
    {
        var window = Panel(templates, "AuswahlTemplate", style.Dim);
        window.Stretch();
        window.SetActive(false);
        var auswahl = window.AddComponent<AuswahlUI>();

        var box = Panel(window, "AuswahlBox", style.Background);
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 760));
        var title = Label(box, "text", "Auswahl", style.Text, style.FontSize * 1.2f, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        title.Node.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 12), new Vector2(800, 100));
        auswahl.text = title;

        var close = TextButton(box, "CloseWindow", "Schließen", style.Face, style.Text, style);
        close.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 12), new Vector2(260, 100));
        close.GetComponent<Button>()!.OnClick.AddPersistentListener(auswahl, a => a.CloseWindow());
        UiBuilder.DialogKeys(window, "CloseWindow");

        var (scroll, content) = Scroller(box, "AuswahlScroll", "content");
        scroll.Stretch(24, 136, 24, 24);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(270, 150);
        grid.Spacing = new Vector2(Gap, Gap);
        auswahl.content = content;
        return window;
    }

    private static Node BuildLineTemplate(ServantoApp app, Node templates, WaiterScreenStyle style)
    {
        var line = Panel(templates, "BestellungTemplate", style.Line);
        line.Place(Vector2.Zero, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, BestellungUI.ClosedHeight));
        line.SetActive(false);
        var ui = line.AddComponent<BestellungUI>();
        ui.App = app;

        // The count row fills the first 200 units; the extra area opens below it.
        var main = new Node("Main");
        line.AddChild(main);
        main.TopBand(BestellungUI.ClosedHeight);
        // Only the name grows, so minus, count and plus stand in the same place on every line.
        UiBuilder.Horizontal(main, 10, new Padding(10, 10, 40, 40), controlHeight: false).ChildAlignment = Alignment.MiddleLeft;

        var minus = TextButton(main, "PressMinus", "−", style.Face, style.Text, style);
        Fixed(minus, 96);
        Bigger(minus, style);
        minus.GetComponent<Button>()!.OnClick.AddPersistentListener(ui, l => l.PressMinus());

        var count = Label(main, "uianzahl", "1", style.Text, style.FontSize * 1.3f, Alignment.MiddleCenter);
        count.Style = FontStyle.Bold;
        Fixed(count.Node, 72);
        ui.uianzahl = count;

        var plus = TextButton(main, "PressAdd", "+", style.Face, style.Text, style);
        Fixed(plus, 96);
        Bigger(plus, style);
        plus.GetComponent<Button>()!.OnClick.AddPersistentListener(ui, l => l.PressAdd());

        var name = Label(main, "UIname", "", style.Text, style.FontSize, Alignment.MiddleLeft).Fit(22);
        var flex = name.Node.AddComponent<LayoutElement>();
        flex.FlexibleWidth = 1;
        flex.MinWidth = 64;
        ui.UIname = name;

        var extraButton = TextButton(main, "PressExtra", "Extra", style.Action, style.BarText, style);
        Fixed(extraButton, 112);
        extraButton.GetComponent<Button>()!.OnClick.AddPersistentListener(ui, l => l.PressExtra());

        var extra = new Node("Extra");
        line.AddChild(extra);
        extra.TopBand(BestellungUI.OpenHeight - BestellungUI.ClosedHeight + 10, top: BestellungUI.ClosedHeight - 20);
        extra.SetActive(false);
        UiBuilder.Horizontal(extra, Gap, new Padding(Gap, Gap, 20, 30), expandWidth: true);
        ui.Extra = extra;

        ui.extraText = Field(extra, "extraText", "Extra-Text", style, flexible: 1);
        ui.isGutschein = Toggle(extra, "isGutschein", "Gutschein", style);
        return line;
    }

    // ---------- small builders ----------

    internal static Node TextButton(Node parent, string name, string caption, Color32 background, Color32 foreground, WaiterScreenStyle style) =>
        LayoutParts.TextButton(parent, name, caption, background, foreground, style.FontSize);

    internal static void Bigger(Node button, WaiterScreenStyle style)
    {
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        label.FontSizeMax = style.FontSize * 1.8f;
        label.FontSize = style.FontSize * 1.8f;
        label.Style = FontStyle.Bold;
    }

    private static void Caption(Node parent, string name, string value, WaiterScreenStyle style, float width)
    {
        var text = Label(parent, name, value, style.BarText, style.FontSize, Alignment.MiddleRight);
        Fixed(text.Node, width);
    }

    /// <summary>
    /// The column of the order list, right of the articles and below the top bar; the panels that
    /// finish an order cover exactly this column.
    /// </summary>
    internal static Node OrderColumn(Node node) =>
        node.Column(1 - OrderColumnShare, 1, 0, TopBarHeight + Gap, Gap, Gap);

    internal static InputField Field(Node parent, string name, string placeholder, WaiterScreenStyle style, float flexible)
    {
        var node = Framed(parent, name, style.Field, style.MutedText);
        var input = node.AddComponent<InputField>();
        var text = Label(node, "Text", "", style.Text, style.FontSize, Alignment.MiddleLeft);
        text.WordWrap = false;
        text.Node.Stretch(14, 4, 14, 4);
        var hint = Label(node, "Placeholder", placeholder, style.MutedText, style.FontSize, Alignment.MiddleLeft);
        hint.Style = FontStyle.Italic;
        hint.WordWrap = false;
        hint.Node.Stretch(14, 4, 14, 4);
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CharacterLimit = 40;
        var element = node.AddComponent<LayoutElement>();
        element.FlexibleWidth = flexible;
        element.MinWidth = 120;
        element.MinHeight = 66;
        return input;
    }

    private static Toggle Toggle(Node parent, string name, string caption, WaiterScreenStyle style)
    {
        var node = Panel(parent, name, style.Field);
        node.GetComponent<Image>()!.CornerRadius = 8;
        var toggle = node.AddComponent<Toggle>();
        var box = Framed(node, "Box", style.Face, style.MutedText, cornerRadius: 0);
        box.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(66, 66));
        var check = Panel(box, "Checkmark", style.Action);
        check.Stretch(10, 10, 10, 10);
        toggle.Graphic = check.GetComponent<Image>();
        toggle.SetIsOnWithoutNotify(false);
        var label = Label(node, "Label", caption, style.Text, style.FontSize, Alignment.MiddleLeft);
        label.Node.Stretch(94, 4, 8, 4);
        Fixed(node, 250);
        return toggle;
    }

    /// <summary>A scroll view with a clipping viewport and a content node that grows with what it holds.</summary>
    private static (Node Scroll, Node Content) Scroller(Node parent, string name, string contentName)
    {
        var scroll = new Node(name);
        parent.AddChild(scroll);
        scroll.Stretch();
        var view = scroll.AddComponent<ScrollView>();
        scroll.AddComponent<RectMask>();
        // A transparent background so that a drag anywhere in the view scrolls it.
        scroll.AddComponent<Image>().Color = Color32.Transparent;

        var content = new Node(contentName);
        scroll.AddChild(content);
        content.TopBand(0);
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        view.Content = content;
        view.Viewport = scroll;
        return (scroll, content);
    }
}

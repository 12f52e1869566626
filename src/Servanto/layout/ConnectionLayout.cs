/*
 * Builds the screen for a device's backend address, key, culture and receipt header lines, and the
 * buttons that lead to it. Build creates the nodes, hands the input fields and the status label to
 * a VerbindungUI and returns that controller. AddToRoleChoice, AddToWaiterMenu and AddStationMenu
 * take it as an argument and wire their clicks to its Open, so Build has to run before them.
 * Testing and saving belong to the controller; the code here does layout and wiring. Positions
 * count from the top left with y growing downwards, so an anchor of y = 1 is the bottom edge.
 */
using System.Numerics;
using Servanto.core;
using Servanto.device;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>
/// The connection screen ("Verbindung"), the ways to it (first screen, the waiter's menu, the
/// station's menu) and the station's menu itself with the way back to the waiter role.
/// </summary>
public static class ConnectionLayout
{
    private const float FontSize = 36;
    private const float RowHeight = 96;
    /// <summary>
    /// Used both between the rows of a column and, inside a row, between the name and its field.
    /// </summary>
    private const float Gap = 18;

    /// <summary>
    /// Creates the screen hidden and fills the controller field by field. The click handlers are
    /// bound to the controller object, so they may be attached before its remaining fields are set,
    /// but all of them are set before it is registered with the app.
    /// </summary>
    public static VerbindungUI Build(ServantoApp app, Node canvas)
    {
        var screen = Panel(canvas, "Verbindung", Theme.Background);
        screen.Stretch();
        screen.SetActive(false);
        var controller = new VerbindungUI
        {
            verbindungScreen = screen,
            okColor = Theme.Go,
            errorColor = Theme.Stop,
        };

        var title = Label(screen, "VerbindungTitel", "Verbindung", Theme.Ink, 64, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        title.Node.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(48, 24), new Vector2(900, 110));

        // The two columns split the screen at half its width: this one spans anchors 0 to 0.5, the
        // receipt column 0.5 to 1.
        var left = Column(screen, "VerbindungBackend", 0, 0.5f);
        Caption(left, "Backend");
        controller.url = Field(left, "url", "Adresse", "leer: eingebautes Backend dieses Geräts");
        controller.key = Field(left, "key", "Schlüssel", "z. B. k7mq-x3ta-9hvr-2npe-wz4c");
        controller.key.MaskCharacter = '•';
        controller.culture = Field(left, "culture", "Kultur", "de-DE");
        var test = TextButton(left, "TestConnection", "Verbindung testen", Theme.Accent, Theme.Surface, FontSize);
        Fixed(test, -1, RowHeight + 14);
        test.GetComponent<Button>()!.OnClick.AddListener(controller.TestConnection);
        // Starts empty and shares the column's last 120 units with no other control; a longer
        // message wraps and shrinks from 36 down to 22 to stay within them.
        var status = Label(left, "verbindungStatus", "", Theme.Go, FontSize, Alignment.MiddleLeft);
        status.Style = FontStyle.Bold;
        status.WordWrap = true;
        status.AutoSize = true;
        status.FontSizeMin = 22;
        status.FontSizeMax = FontSize;
        Fixed(status.Node, -1, 120);
        controller.status = status;

        var right = Column(screen, "VerbindungBon", 0.5f, 1);
        Caption(right, "Kopf der Bons");
        controller.festName = Field(right, "festName", "Festname", "z. B. Sommerfest");
        controller.festNameZusatz = Field(right, "festNameZusatz", "Zusatz 1", "optional");
        controller.festNameZusatz2 = Field(right, "festNameZusatz2", "Zusatz 2", "optional");
        controller.adresszeile1 = Field(right, "adresszeile1", "Adresse 1", "optional");
        controller.adresszeile2 = Field(right, "adresszeile2", "Adresse 2", "optional");

        // A band along the bottom edge: 48 units of margin left and right (the −96), 120 high and
        // 36 above the edge, so it takes up the lowest 156 units.
        var buttons = new Node("VerbindungButtons");
        screen.AddChild(buttons);
        buttons.AnchorMin = new Vector2(0, 1);
        buttons.AnchorMax = new Vector2(1, 1);
        buttons.Pivot = new Vector2(0.5f, 1);
        buttons.SizeDelta = new Vector2(-96, 120);
        buttons.AnchoredPosition = new Vector2(0, -36);
        UiBuilder.Horizontal(buttons, 24, expandWidth: false).ChildAlignment = Alignment.MiddleRight;
        var close = TextButton(buttons, "CloseVerbindung", "Schließen", Theme.ButtonFace, Theme.Ink, FontSize);
        Fixed(close, 320);
        close.GetComponent<Button>()!.OnClick.AddListener(controller.Close);
        var save = TextButton(buttons, "SaveVerbindung", "Speichern", Theme.Go, Theme.Surface, FontSize);
        Fixed(save, 320);
        save.GetComponent<Button>()!.OnClick.AddListener(controller.Save);
        // Names the close button as the one Escape presses; Enter presses none, so saving takes a
        // click on "Speichern".
        UiBuilder.DialogKeys(screen, "CloseVerbindung");

        return app.Add(controller);
    }

    /// <summary>A "Verbindung" control at the top right of the first screen.</summary>
    public static void AddToRoleChoice(Node roleChoice, VerbindungUI verbindung)
    {
        var button = TextButton(roleChoice, "OpenVerbindung", "Verbindung", Theme.Surface, Theme.Accent, FontSize);
        button.GetComponent<Image>()!.OutlineColor = Theme.Accent;
        button.GetComponent<Image>()!.OutlineThickness = 3;
        button.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-36, 36), new Vector2(330, RowHeight));
        button.GetComponent<Button>()!.OnClick.AddListener(verbindung.Open);
    }

    /// <summary>
    /// Reads ui.kellnerSettings when called, so the waiter's menu must exist by then; without it
    /// MenuRow adds nothing, and its null result is dropped here.
    /// </summary>
    public static void AddToWaiterMenu(UIManager ui, VerbindungUI verbindung) =>
        AdminLayout.MenuRow(ui.kellnerSettings, "OpenVerbindungKellner", "Verbindung", () =>
        {
            ui.CloseKellnerSettings();
            verbindung.Open();
        });

    /// <summary>
    /// The station screen's menu: a "Menü" control at the end of its top bar, opening the switch
    /// back to the waiter role and the connection screen.
    /// </summary>
    public static Node? AddStationMenu(Node stationScreen, UIManager ui, VerbindungUI verbindung)
    {
        // Looked up before anything is created, so a screen without this bar is left untouched and
        // the caller gets null.
        var bar = stationScreen.Find("StationBar");
        if (bar == null)
        {
            return null;
        }

        var dim = Panel(stationScreen, "stationSettings", new Color32(0, 0, 0, 140));
        dim.Stretch();
        dim.SetActive(false);
        var box = Panel(dim, "StationSettingsBox", Theme.Background);
        // The height must hold all rows: padding 48, title 80, three buttons of 110 and three gaps
        // of 20 make 518 of the 560. A fourth button would need 130 more and a taller box.
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 560));
        UiBuilder.Vertical(box, 20, Padding.All(24), expandHeight: true);
        var title = Label(box, "StationSettingsTitle", "Einstellungen", Theme.Ink, FontSize * 1.2f, Alignment.MiddleCenter);
        title.Style = FontStyle.Bold;
        Fixed(title.Node, -1, 80);
        MenuButton(box, "InitKellner", "Zum Kellner wechseln", Theme.Accent, Theme.Surface, () =>
        {
            // The menu is hidden before the role changes; otherwise it would still be active when
            // the station screen is shown again.
            dim.SetActive(false);
            ui.InitKellner();
        });
        MenuButton(box, "OpenVerbindungStation", "Verbindung", Theme.Accent, Theme.Surface, () =>
        {
            dim.SetActive(false);
            verbindung.Open();
        });
        MenuButton(box, "CloseStationSettings", "Schließen", Theme.ButtonFace, Theme.Ink, () => dim.SetActive(false));
        UiBuilder.DialogKeys(dim, "CloseStationSettings");

        var open = TextButton(bar, "OpenStationSettings", "Menü", Theme.Accent, Theme.Surface, 38);
        Fixed(open, 150);
        open.GetComponent<Button>()!.OnClick.AddListener(() => dim.SetActive(true));
        return dim;
    }

    private static void MenuButton(Node box, string name, string caption, Color32 background, Color32 foreground, Action onClick)
    {
        var button = TextButton(box, name, caption, background, foreground, 34);
        Fixed(button, -1, 110);
        button.GetComponent<Button>()!.OnClick.AddListener(onClick);
    }

    /// <summary>
    /// Adds a top-aligned column between two horizontal anchors, given as fractions of the screen's
    /// width.
    /// </summary>
    private static Node Column(Node screen, string name, float from, float to)
    {
        var column = new Node(name);
        screen.AddChild(column);
        column.AnchorMin = new Vector2(from, 0);
        column.AnchorMax = new Vector2(to, 1);
        column.Pivot = new Vector2(0.5f, 0);
        // Height is the screen's less 350. Starting at 160, below the title that ends at 134, the
        // column stops 190 above the bottom edge, 34 clear of the button band. The backend
        // column's rows and gaps add up to 668, so the screen needs a height of at least 1018 to
        // fit them.
        column.SizeDelta = new Vector2(-96, -(170 + 180));
        column.AnchoredPosition = new Vector2(0, 160);
        UiBuilder.Vertical(column, Gap, controlHeight: true);
        return column;
    }

    private static void Caption(Node column, string text)
    {
        var caption = Label(column, text, text, Theme.MutedInk, FontSize, Alignment.MiddleLeft);
        caption.Style = FontStyle.Bold;
        Fixed(caption.Node, -1, 60);
    }

    /// <summary>A row: the field's name on the left, the field filling the rest.</summary>
    private static InputField Field(Node column, string name, string caption, string placeholder)
    {
        // The plain name goes to the field's own node; row and label get suffixes, as in
        // "urlZeile", "urlLabel" and "url", which keeps the three distinct.
        var row = new Node(name + "Zeile");
        column.AddChild(row);
        Fixed(row, -1, RowHeight);
        UiBuilder.Horizontal(row, Gap, expandWidth: false);

        var label = Label(row, name + "Label", caption, Theme.Ink, FontSize, Alignment.MiddleLeft);
        Fixed(label.Node, 260);

        var node = Panel(row, name, Theme.Surface);
        var frame = node.GetComponent<Image>()!;
        frame.CornerRadius = 8;
        frame.OutlineColor = Theme.MutedInk;
        frame.OutlineThickness = 3;
        var input = node.AddComponent<InputField>();
        var text = Label(node, "Text", "", Theme.Ink, FontSize, Alignment.MiddleLeft);
        text.WordWrap = false;
        text.Node.Stretch(14, 4, 14, 4);
        // Has the same insets as the text node, so the hint sits where the typed text will appear.
        var hint = Label(node, "Placeholder", placeholder, Theme.MutedInk, FontSize * 0.85f, Alignment.MiddleLeft);
        hint.Style = FontStyle.Italic;
        hint.WordWrap = false;
        hint.Node.Stretch(14, 4, 14, 4);
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CharacterLimit = 300;
        // The label keeps its fixed 260 and the field takes the width left over, never less than
        // 200.
        UiBuilder.Layout(node, flexibleWidth: 1, minWidth: 200, minHeight: Theme.MinTouch);
        return input;
    }
}

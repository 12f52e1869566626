using System.Numerics;
using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;
using Servanto.backend;

namespace Servanto.layout;

/// <summary>
/// The administration view <c>ServerView</c>, reached from the waiter's menu: the reset behind its
/// confirmation panel, and a column for further administrative controls (reports) below it.
/// </summary>
public static class AdminLayout
{
    private const float FontSize = 38;
    private const float RowHeight = 110;

    /// <summary>The column further administrative controls are added to, one row each.</summary>
    public const string ControlsName = "ServerViewControls";

    public static Node Build(ServantoApp app, Node canvas, UIManager ui)
    {
        var view = Panel(canvas, "ServerView", Theme.Background);
        view.Stretch();
        view.SetActive(false);
        ui.ServerView = view;

        var title = Label(view, "ServerViewTitel", "Verwaltung", Theme.Ink, 64, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        title.Node.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(48, 24), new Vector2(900, 110));

        var back = TextButton(view, "HideServerView", "Zurück", Theme.ButtonFace, Theme.Ink, FontSize);
        back.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 30), new Vector2(280, RowHeight));
        back.GetComponent<Button>()!.OnClick.AddListener(ui.HideServerView);

        var controls = new Node(ControlsName);
        view.AddChild(controls);
        controls.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1100, 900));
        UiBuilder.Vertical(controls, 24, controlHeight: true).ChildAlignment = Alignment.UpperCenter;

        var section = Label(controls, "DatenbankTitel", "Veranstaltung beenden", Theme.MutedInk, FontSize, Alignment.MiddleLeft);
        Fixed(section.Node, -1, 60);
        var reset = TextButton(controls, "ButtonDeleteDB", "Datenbank zurücksetzen …", Theme.Stop, Theme.Surface, FontSize);
        Fixed(reset, -1, RowHeight);
        reset.GetComponent<Button>()!.OnClick.AddListener(ui.ButtonDeleteDB);

        ui.AskForDelete = Dialog(view, "AskForDelete",
            "<b>Datenbank zurücksetzen?</b>\n\n"
            + "Alle Bestellungen, Aufschreib-Listen, Kellnerkonten und Zähler werden gelöscht. "
            + "Preisliste und Kontingente bleiben.\n\n"
            + "Das eingebaute Backend legt vorher eine Sicherung an; sie lässt sich mit "
            + "„servanto restore DATEI“ zurückholen.",
            ("DeleteDatabase", "Ja, zurücksetzen", Theme.Stop, () =>
            {
                ui.CloseAskForDelete();
                app.Require<SupabaseManager>().DeleteDatabase();
            }),
            ("CloseAskForDelete", "Abbrechen", Theme.ButtonFace, ui.CloseAskForDelete));

        ui.CannotDelete = Dialog(view, "CannotDelete",
            "<b>Zurücksetzen nicht möglich</b>\n\nDie Datenbank kann gerade nicht zurückgesetzt werden.",
            ("CloseCannotDelete", "OK", Theme.ButtonFace, ui.CloseCannotDelete));

        // The organiser's key, asked for when the backend keeps the reset for it, and the backup notice.
        admin.OrganiserKeyPanel.Build(app, view);

        return view;
    }

    /// <summary>Adds a row to the waiter's menu that opens the administration view.</summary>
    public static void AddToWaiterMenu(UIManager ui) =>
        MenuRow(ui.kellnerSettings, "ShowServerView", "Verwaltung", () =>
        {
            ui.CloseKellnerSettings();
            ui.ShowServerView();
        });

    /// <summary>
    /// A row in a menu box (the box is the menu panel's first child), placed above its last row
    /// (the close control), the box growing by the row.
    /// </summary>
    public static Node? MenuRow(Node? menu, string name, string caption, Action onClick)
    {
        if (menu == null || menu.ChildCount == 0)
        {
            return null;
        }

        var box = menu.GetChild(0);
        var row = TextButton(box, name, caption, Theme.Accent, Theme.Surface, 34);
        Fixed(row, -1, RowHeight);
        row.GetComponent<Button>()!.OnClick.AddListener(onClick);
        row.SetSiblingIndex(box.ChildCount - 2);
        box.SizeDelta = new Vector2(box.SizeDelta.X, box.SizeDelta.Y + RowHeight + 20);
        return row;
    }

    private static Node Dialog(Node parent, string name, string message, params (string Name, string Caption, Color32 Colour, Action OnClick)[] buttons)
    {
        var dim = Panel(parent, name, new Color32(0, 0, 0, 150));
        dim.Stretch();
        dim.SetActive(false);

        var box = Panel(dim, name + "Box", Theme.Surface);
        box.GetComponent<Image>()!.CornerRadius = 18;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 640));

        var text = UiBuilder.Label(box, "Text", message, FontSize, Alignment.UpperLeft);
        text.Color = Theme.Ink;
        text.WordWrap = true;
        text.AutoSize = true;
        text.FontSizeMin = 24;
        text.FontSizeMax = FontSize;
        text.Node.Stretch(48, 40, 48, RowHeight + 72);

        ButtonRow(box, buttons);

        // The last button is the one that changes nothing ("Abbrechen", "OK"); Enter takes none.
        UiBuilder.DialogKeys(dim, buttons[^1].Name);
        return dim;
    }

    /// <summary>A row of buttons along the bottom of a dialog's box, right-aligned.</summary>
    internal static void ButtonRow(Node box, params (string Name, string Caption, Color32 Colour, Action OnClick)[] buttons)
    {
        var row = new Node("Buttons");
        box.AddChild(row);
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(-96, RowHeight);
        row.AnchoredPosition = new Vector2(0, -40);
        UiBuilder.Horizontal(row, 24, expandWidth: true).ChildAlignment = Alignment.MiddleRight;
        foreach (var (buttonName, caption, colour, onClick) in buttons)
        {
            bool light = colour.Equals(Theme.ButtonFace);
            var button = TextButton(row, buttonName, caption, colour, light ? Theme.Ink : Theme.Surface, FontSize);
            button.GetComponent<Button>()!.OnClick.AddListener(onClick);
        }
    }
}

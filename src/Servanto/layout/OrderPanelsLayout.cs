using Servanto.ordering;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;
using static Servanto.layout.WaiterScreenLayout;

namespace Servanto.layout;

/// <summary>
/// The controls that finish an order: the bill and tab controls under the order list, the bill
/// panel, the tab notice and the add-name panel. Node names are the controller fields they fill
/// and the operations their buttons call.
/// </summary>
/// <remarks>
/// The three panels cover the order column only, with the rest of the screen dimmed: the toast
/// stands over the article area, so a failure message never hides the send control the waiter
/// needs next.
/// </remarks>
public static class OrderPanelsLayout
{
    private const float ButtonHeight = 130;

    /// <summary>Under the order list: the tab row (shown in tab mode), then the bill and tab controls.</summary>
    public static void BuildActions(UIManager ui, Node column, WaiterScreenStyle style)
    {
        // Tab mode: the name list, a new name, and the way back to a paid order.
        var field = Row(column, "AufschreibenField", 110);
        field.SetActive(false);
        ui.AufschreibenField = field;
        ui.AufschreibenDropDown = DropDown(field, "AufschreibenDropDown", style);
        var add = TextButton(field, "ShowAufschreibenADD", "+ Name", style.Action, style.BarText, style);
        Fixed(add, 170);
        add.GetComponent<Button>()!.OnClick.AddListener(ui.ShowAufschreibenADD);
        var leave = TextButton(field, "HideAufschreiben", "×", style.Face, style.Text, style);
        Fixed(leave, 110);
        Bigger(leave, style);
        leave.GetComponent<Button>()!.OnClick.AddListener(ui.HideAufschreiben);

        var row = Row(column, "OrderActions", BottomBarHeight);
        var bill = TextButton(row, "ShowRechnung", "Rechnung", style.Action, style.BarText, style);
        Flexible(bill, 1, 200);
        bill.GetComponent<Button>()!.OnClick.AddListener(ui.ShowRechnung);
        var tab = TextButton(row, "AufschreibenButton", "Aufschreiben", style.Face, style.Text, style);
        Flexible(tab, 1, 200);
        tab.GetComponent<Button>()!.OnClick.AddListener(ui.ShowAufschreiben);
        ui.AufschreibenButton = tab;
    }

    private static Node Row(Node parent, string name, float height)
    {
        var node = new Node(name);
        parent.AddChild(node);
        UiBuilder.Layout(node, preferredHeight: height, flexibleHeight: 0, minHeight: height);
        UiBuilder.Horizontal(node, Gap);
        return node;
    }

    /// <summary>The bill panel, the tab notice and the add-name panel, all hidden.</summary>
    public static void BuildPanels(UIManager ui, Node root, WaiterScreenStyle style)
    {
        var (bill, billBox) = SidePanel(root, "rechnung", "Rechnung", style);
        ui.rechnung = bill;
        var sum = Label(billBox, "RechnungSumme", "Summe", style.MutedText, style.FontSize, Alignment.MiddleCenter);
        Fixed(sum.Node, -1, 60);
        ui.rechnungPreis = Headline(billBox, "rechnungPreis", style.FontSize * 3, 170, style);
        ui.KontingentHinweis = Note(billBox, "KontingentHinweis", style);
        Spacer(billBox);
        Action(billBox, "SendBestellung", "Abschicken", style.Go, style.BarText, style, ui.SendBestellung, ButtonHeight + 20);
        Action(billBox, "OpenGetrenntZahlen", "Getrennt zahlen", style.Action, style.BarText, style, ui.OpenGetrenntZahlen, ButtonHeight);
        Action(billBox, "HideRechnung", "Zurück", style.Face, style.Text, style, ui.HideRechnung, ButtonHeight);

        var (notice, noticeBox) = SidePanel(root, "AufgNotify", "Aufschreiben", style);
        ui.AufgNotify = notice;
        var hint = Label(noticeBox, "AufgNotifyHinweis", "Die Bestellung wird aufgeschrieben auf:", style.MutedText, style.FontSize, Alignment.MiddleCenter)
            .Fit(22);
        Fixed(hint.Node, -1, 100);
        ui.AufgNotifyName = Headline(noticeBox, "AufgNotifyName", style.FontSize * 2, 130, style);
        ui.AufgKontingentHinweis = Note(noticeBox, "AufgKontingentHinweis", style);
        Spacer(noticeBox);
        Action(noticeBox, "SendBestellung", "Abschicken", style.Go, style.BarText, style, ui.SendBestellung, ButtonHeight + 20);
        Action(noticeBox, "HideAufgNotify", "Zurück", style.Face, style.Text, style, ui.HideAufgNotify, ButtonHeight);

        var (add, addBox) = SidePanel(root, "AufschreibenADD", "Neuer Name", style);
        ui.AufschreibenADD = add;
        var input = Field(addBox, "AufschreibenName", "Name", style, flexible: 1);
        input.FocusWhenShown = true;
        Fixed(input.Node, -1, 110);
        ui.AufschreibenName = input;
        Spacer(addBox);
        Action(addBox, "AddAufschreibenName", "Hinzufügen", style.Go, style.BarText, style, ui.AddAufschreibenName, ButtonHeight);
        Action(addBox, "HideAufschreibenADD", "Abbrechen", style.Face, style.Text, style, ui.HideAufschreibenADD, ButtonHeight);

        // Escape goes back; Enter stores a typed name, never sends an order.
        UiBuilder.DialogKeys(bill, "HideRechnung");
        UiBuilder.DialogKeys(notice, "HideAufgNotify");
        UiBuilder.DialogKeys(add, "HideAufschreibenADD", "AddAufschreibenName");
    }

    /// <summary>A hidden panel that dims the screen and holds a box over the order column.</summary>
    private static (Node Panel, Node Box) SidePanel(Node root, string name, string title, WaiterScreenStyle style)
    {
        var dim = Panel(root, name, style.Dim);
        dim.Stretch();
        dim.SetActive(false);

        var box = OrderColumn(Panel(dim, name + "Box", style.Background));
        box.GetComponent<Image>()!.CornerRadius = 14;
        UiBuilder.Vertical(box, 18, Padding.All(24));

        var heading = Label(box, name + "Titel", title, style.Text, style.FontSize * 1.4f, Alignment.MiddleCenter);
        heading.Style = FontStyle.Bold;
        Fixed(heading.Node, -1, 90);
        return (dim, box);
    }

    /// <summary>What a panel is about (the total, the tab's name), bold and as large as its row lets a long one be.</summary>
    private static Text Headline(Node box, string name, float size, float height, WaiterScreenStyle style)
    {
        var text = Label(box, name, "", style.Text, size, Alignment.MiddleCenter).Fit(style.FontSize);
        text.Style = FontStyle.Bold;
        Fixed(text.Node, -1, height);
        return text;
    }

    /// <summary>A hidden warning line under a panel's headline, two rows at most.</summary>
    private static Text Note(Node box, string name, WaiterScreenStyle style)
    {
        var text = Label(box, name, "", Theme.Stop, style.FontSize * 0.8f, Alignment.MiddleCenter).Fit(16);
        Fixed(text.Node, -1, 80);
        text.Node.SetActive(false);
        return text;
    }

    private static void Action(Node box, string name, string caption, Color32 background, Color32 foreground, WaiterScreenStyle style,
        System.Action onClick, float height)
    {
        var button = TextButton(box, name, caption, background, foreground, style);
        Fixed(button, -1, height);
        button.GetComponent<Button>()!.OnClick.AddListener(onClick);
    }

    /// <summary>Pushes the buttons that follow to the bottom of the box, within the thumb's reach.</summary>
    private static void Spacer(Node box)
    {
        var node = new Node("Spacer");
        box.AddChild(node);
        var element = node.AddComponent<LayoutElement>();
        element.FlexibleHeight = 1;
    }

    private static void Flexible(Node node, float flexible, float minWidth)
    {
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        element.FlexibleWidth = flexible;
        element.MinWidth = minWidth;
        element.PreferredWidth = minWidth;
    }

    private static Dropdown DropDown(Node parent, string name, WaiterScreenStyle style)
    {
        var node = Framed(parent, name, style.Field, style.MutedText);
        var dropdown = node.AddComponent<Dropdown>();
        node.AddComponent<RectMask>();
        dropdown.ItemHeight = 96;
        dropdown.ItemFontSize = style.FontSize;
        dropdown.MaxListHeight = 600;
        var caption = Label(node, "Label", "", style.Text, style.FontSize, Alignment.MiddleLeft).Fit(20, oneLine: true);
        caption.Node.Stretch(14, 4, 44, 4);
        dropdown.CaptionText = caption;
        var arrow = Label(node, "Arrow", "↓", style.MutedText, style.FontSize, Alignment.MiddleRight);
        arrow.Node.Stretch(0, 4, 12, 4);
        var element = node.AddComponent<LayoutElement>();
        element.FlexibleWidth = 1;
        element.MinWidth = 160;
        return dropdown;
    }
}

/*
 * Builds the split-payment screen as a hidden panel under the waiter screen's root and connects it
 * to a GetrenntUI controller. Build creates the controller first, because the helpers hand their
 * nodes to it: two halves from Column, the footer with its amounts and buttons, and an inactive
 * line template. Button presses go straight to the controller's methods, and the screen node
 * itself is stored in the UIManager. The controller joins the app only after its fields are
 * filled, so nodes added later must be assigned before that step. Positions count downwards from
 * the parent's top edge, with anchor 0 at the top and 1 at the bottom.
 */
using System.Numerics;
using Servanto.core;
using Servanto.ordering;
using Servanto.split;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;
using static Servanto.layout.WaiterScreenLayout;

namespace Servanto.layout;

/// <summary>
/// The split-payment screen, made for a waiter standing at a table with the tablet in one hand:
/// the units still open on the left, the current guest's units on the right on a green ground,
/// and what that guest owes in large type right above the pay control.
/// </summary>
public static class SplitLayout
{
    private const float HeaderHeight = 110;
    /// <summary>
    /// Includes the gap under the footer: the footer node itself is 190 - 12 = 178 high.
    /// </summary>
    private const float FooterHeight = 190;
    private const float ColumnTitleHeight = 76;
    private const float LineHeight = 150;

    private static readonly Color32 PayGround = new(220, 240, 226);

    public static GetrenntUI Build(ServantoApp app, UIManager ui, Node root, WaiterScreenStyle style)
    {
        var screen = Panel(root, "getrenntZahlen", style.Background);
        screen.Stretch();
        screen.SetActive(false);
        ui.getrenntZahlen = screen;

        var getrennt = new GetrenntUI();
        var header = Panel(screen, "GetrenntKopf", style.Bar);
        TopRow(header, 0, 0, 0, HeaderHeight);
        var title = Label(header, "GetrenntTitel", "Getrennt zahlen", style.BarText, style.FontSize * 1.3f, Alignment.MiddleLeft, stretch: true);
        title.Style = FontStyle.Bold;
        title.Node.Stretch(28, 0, 28, 0);
        var hint = Label(header, "GetrenntHinweis", "Antippen verschiebt ein Stück in die andere Spalte", style.BarText, style.FontSize * 0.8f,
            Alignment.MiddleRight, stretch: true);
        // The title is left-aligned across the same bar, so the hint starts 520 units in to stay
        // clear of it and shrinks its type when the remaining width is too small.
        hint.Node.Stretch(520, 0, 28, 0);
        hint.AutoSize = true;
        hint.FontSizeMin = 18;
        hint.FontSizeMax = style.FontSize * 0.8f;

        // The pay-now column comes first in the scene: where both columns hold a line of an article,
        // a driver looking for the topmost control by its name gets the open one, whose tap is the
        // usual step (the next unit to the guest).
        getrennt.zahlenContainer = Column(screen, "Zahlen", "Dieser Gast zahlt", 0.5f, PayGround, style);
        getrennt.gesamtContainer = Column(screen, "Gesamt", "Noch offen", 0, style.Line.WithAlpha(0), style);
        getrennt.preisText = BuildFooter(screen, ui, getrennt, style);
        // The string is the name BuildFooter gives the close button; the two have to change
        // together.
        UiBuilder.DialogKeys(screen, "CloseGetrenntZahlen");
        getrennt.getrenntItemTemplate = BuildLineTemplate(screen, style);

        // Over everything: swallows taps while a move settles.
        var blocker = Panel(screen, "notInteractable", new Color32(0, 0, 0, 0));
        blocker.Stretch();
        blocker.SetActive(false);
        getrennt.notInteractable = blocker;

        ConfirmationLayout.For(app, root);
        // Comes after all the assignments above, as with the UIManager in WaiterScreenLayout, so
        // that the controller's creation step finds its fields set.
        app.Add(getrennt);
        return getrennt;
    }

    /// <summary>
    /// Fills one half of the screen between header and footer and returns the scroll content that
    /// takes the lines, not the column itself. The name is the stem for the node names: "Zahlen"
    /// gives ZahlenSpalte, ZahlenTitel, ZahlenScroll and zahlenContainer.
    /// </summary>
    private static Node Column(Node screen, string name, string title, float left, Color32 ground, WaiterScreenStyle style)
    {
        var column = Panel(screen, name + "Spalte", ground);
        column.GetComponent<Image>()!.CornerRadius = 14;
        column.AnchorMin = new Vector2(left, 0);
        column.AnchorMax = new Vector2(left + 0.5f, 1);
        column.Pivot = new Vector2(0.5f, 0);
        // Relative to the parent: on a screen 1200 high the column is 1200 - (110 + 190 + 24) =
        // 876 high and runs from 122 to 998. The footer starts at 1200 - 12 - 178 = 1010, which
        // leaves one gap between them.
        column.SizeDelta = new Vector2(-2 * Gap, -(HeaderHeight + FooterHeight + 2 * Gap));
        column.AnchoredPosition = new Vector2(0, HeaderHeight + Gap);
        UiBuilder.Vertical(column, Gap, Padding.All(Gap));

        var heading = Label(column, name + "Titel", title, style.Text, style.FontSize * 1.1f, Alignment.MiddleLeft);
        heading.Style = FontStyle.Bold;
        Fixed(heading.Node, -1, ColumnTitleHeight);

        var scroll = UiBuilder.ScrollView(column, name + "Scroll", verticalList: true, spacing: Gap);
        // The list takes the height the heading leaves: of 876 units, less 24 padding, 76 heading
        // and 12 spacing, 764 remain, enough for four whole lines of 150 with their gaps.
        UiBuilder.Layout(scroll.Node, flexibleHeight: 1, minHeight: LineHeight);
        // A transparent ground so that a drag anywhere in the column scrolls it.
        scroll.Node.AddComponent<Image>().Color = Color32.Transparent;
        var content = scroll.Content!;
        // Lowercases the whole stem, so only a one-word name still matches its controller field,
        // as zahlenContainer does.
        content.Name = name.ToLowerInvariant() + "Container";
        return content;
    }

    /// <summary>
    /// Returns the price label for Build to assign, but sets bezahltText on the controller itself.
    /// </summary>
    private static Text BuildFooter(Node screen, UIManager ui, GetrenntUI getrennt, WaiterScreenStyle style)
    {
        var footer = new Node("GetrenntFuss");
        screen.AddChild(footer);
        footer.AnchorMin = new Vector2(0, 1);
        footer.AnchorMax = new Vector2(1, 1);
        footer.Pivot = new Vector2(0.5f, 1);
        footer.SizeDelta = new Vector2(-2 * Gap, FooterHeight - Gap);
        footer.AnchoredPosition = new Vector2(0, -Gap);
        // Children stand left to right in the order they are added. Only the captions grow: at
        // 1920 wide, 1896 less 360 + 420 + 420 and three gaps of 24 leaves them 624.
        UiBuilder.Horizontal(footer, 2 * Gap, default, expandWidth: false).ChildAlignment = Alignment.MiddleLeft;

        var close = TextButton(footer, "CloseGetrenntZahlen", "Schließen", style.Face, style.Text, style);
        Fixed(close, 360);
        close.GetComponent<Button>()!.OnClick.AddListener(getrennt.PressSchliessen);

        // What the last guest paid sits right above what the next one owes, where the waiter looks.
        var captions = new Node("GetrenntBeschriftung");
        footer.AddChild(captions);
        UiBuilder.Layout(captions, preferredWidth: 300, flexibleWidth: 1, minWidth: 200);
        UiBuilder.Vertical(captions, 0, default, expandHeight: true);
        var paid = Label(captions, "bezahltText", "", Theme.Go, style.FontSize * 0.95f, Alignment.MiddleRight).Fit(18, oneLine: true);
        paid.Style = FontStyle.Bold;
        getrennt.bezahltText = paid;
        Label(captions, "GetrenntZuZahlen", "Zu zahlen:", style.MutedText, style.FontSize * 1.1f, Alignment.MiddleRight);

        var price = Label(footer, "preisText", "0,00 €", style.Text, style.FontSize * 2.6f, Alignment.MiddleRight);
        price.Style = FontStyle.Bold;
        price.AutoSize = true;
        price.FontSizeMin = style.FontSize;
        price.FontSizeMax = style.FontSize * 2.6f;
        Fixed(price.Node, 420);

        var pay = TextButton(footer, "PressZahlen", "Bezahlen", style.Go, style.BarText, style);
        Fixed(pay, 420);
        // The screen is already inactive while it is being built, so the search has to include
        // inactive nodes; otherwise it could find no label and the assignment would throw.
        pay.GetComponentInChildren<Text>(includeInactive: true)!.Style = FontStyle.Bold;
        pay.GetComponent<Button>()!.OnClick.AddListener(getrennt.PressZahlen);
        return price;
    }

    /// <summary>A line: the whole line is the tap area, and its first label is the article's name.</summary>
    private static Node BuildLineTemplate(Node screen, WaiterScreenStyle style)
    {
        var templates = new Node("GetrenntTemplates");
        screen.AddChild(templates);
        templates.SetActive(false);

        var line = Panel(templates, "getrenntItemTemplate", style.Line);
        line.GetComponent<Image>()!.CornerRadius = 12;
        line.GetComponent<Image>()!.OutlineColor = style.MutedText.WithAlpha(90);
        line.GetComponent<Image>()!.OutlineThickness = 2;
        line.SetSize(GetrenntItem.LargeWidth, LineHeight);
        // The holder's inactive state does not travel with a copy, so the line is switched off
        // itself and copies start hidden.
        line.SetActive(false);
        var button = line.AddComponent<Button>();
        var item = line.AddComponent<GetrenntItem>();
        // The item reaches the lambda as its parameter. A lambda capturing the local variable
        // would stay tied to the template's item in every copy.
        button.OnClick.AddPersistentListener(item, i => i.PressOnButton());

        // Added before the count, although the count stands to its left, because the name has to
        // remain the line's first label.
        var name = Label(line, "nameText", "", style.Text, style.FontSize * 1.15f, Alignment.MiddleLeft);
        // The left inset of 150 clears the count, which occupies 14 to 134.
        TopRow(name.Node, 150, 20, 0, LineHeight);
        name.AutoSize = true;
        name.FontSizeMin = 22;
        name.FontSizeMax = style.FontSize * 1.15f;
        item.nameText = name;

        var count = Label(line, "anzahlText", "0", style.Text, style.FontSize * 1.8f, Alignment.MiddleCenter);
        count.Style = FontStyle.Bold;
        count.Node.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(14, 0), new Vector2(120, LineHeight));
        item.anzahlText = count;

        var zusatz = Label(line, "zusatz", "", style.MutedText, style.FontSize * 0.9f, Alignment.UpperLeft);
        zusatz.Style = FontStyle.Italic;
        // The right inset of 280 clears the voucher badge, which takes 16 + 240 = 256 from the
        // right edge. This label ends at 120 + 100 = 220 and the badge at 132 + 76 = 208, both
        // below the template's 150, and both move with LineHeight.
        TopRow(zusatz.Node, 150, 280, LineHeight - 30, 100);
        zusatz.AutoSize = true;
        zusatz.FontSizeMin = 18;
        zusatz.FontSizeMax = style.FontSize * 0.9f;
        item.zusatz = zusatz;

        var voucher = Panel(line, "gutschein", style.GutscheinColor);
        voucher.GetComponent<Image>()!.CornerRadius = 10;
        // The badge takes no hits, so a tap on it still reaches the line's button.
        voucher.GetComponent<Image>()!.RaycastTarget = false;
        voucher.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, LineHeight - 18), new Vector2(240, 76));
        var mark = Label(voucher, "Label", "Gutschein", style.Text, style.FontSize * 0.85f, Alignment.MiddleCenter, stretch: true);
        mark.Style = FontStyle.Bold;
        voucher.SetActive(false);
        item.gutschein = voucher;
        return line;
    }

    /// <summary>Spans the parent's width less the insets, <paramref name="height"/> high, <paramref name="top"/> below its top edge.</summary>
    private static void TopRow(Node node, float left, float right, float top, float height)
    {
        node.AnchorMin = new Vector2(0, 0);
        node.AnchorMax = new Vector2(1, 0);
        node.Pivot = new Vector2(0, 0);
        // The anchors span the parent's width, so the size is a difference from it: insets 150 and
        // 20 give the parent's width less 170, starting at 150.
        node.SizeDelta = new Vector2(-(left + right), height);
        node.AnchoredPosition = new Vector2(left, top);
    }
}

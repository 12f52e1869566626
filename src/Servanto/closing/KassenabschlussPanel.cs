using Servanto.core;
using Servanto.layout;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.closing;

/// <summary>
/// The screen of <see cref="KassenabschlussUI"/> over the administration view, and its row in the
/// view's column: a bar with refresh, day closing and close; the message line with the reprint;
/// one row per open collector with figures, the counted-cash field, the difference and the button.
/// </summary>
public static class KassenabschlussPanel
{
    private const float Gap = 16;
    private const float BarHeight = 120;
    private const float RowHeight = 128;
    private const float FontSize = 40;
    private static readonly Color32 Bar = new(38, 50, 56);

    public static KassenabschlussUI Build(ServantoApp app, Node view)
    {
        var ui = app.Add(new KassenabschlussUI());
        if (view.Find(AdminLayout.ControlsName) is { } controls)
        {
            var open = TextButton(controls, "OpenKassenabschluss", "Kassenabschluss …", Theme.Accent, Theme.Surface, FontSize);
            Fixed(open, -1, 110);
            open.GetComponent<Button>()!.OnClick.AddListener(ui.Open);
            // Below the reports, above the reset: the cash is counted before an event's data goes.
            if (controls.Find("DatenbankTitel") is { } reset)
            {
                open.SetSiblingIndex(reset.GetSiblingIndex());
            }
        }

        var panel = Panel(view, "kassenabschlussPanel", Theme.Background);
        // Over the whole view, which itself ends above the status bar.
        panel.Stretch();
        panel.SetActive(false);
        ui.Panel = panel;

        var bar = TopBar(panel, "KassenabschlussBar", Bar, BarHeight, Gap);
        bar.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        var title = Label(bar, "KassenabschlussTitel", "Kassenabschluss", Theme.Surface, 50, Alignment.MiddleLeft).Fit(26, oneLine: true);
        title.Style = FontStyle.Bold;
        UiBuilder.Layout(title.Node, flexibleWidth: 1, minWidth: 200);
        BarButton(bar, "RefreshKassenabschluss", "Aktualisieren", Theme.Go, Theme.Surface, 320, ui.Refresh);
        var day = BarButton(bar, "Tagesabschluss", "Tagesabschluss", Theme.Accent, Theme.Surface, 360, ui.Tagesabschluss);
        ui.DayButton = day.GetComponent<Button>();
        BarButton(bar, "CloseKassenabschluss", "Schließen", Theme.ButtonFace, Theme.Ink, 260, ui.Close);
        UiBuilder.DialogKeys(panel, "CloseKassenabschluss");

        var message = Label(panel, "KassenabschlussMeldung", "", Theme.Ink, 34, Alignment.MiddleLeft);
        message.WordWrap = true;
        message.Fit(22);
        // The width's band less a margin on the left and the reprint button's room on the right.
        const float left = Gap * 2, right = 460;
        message.Node.TopBand(120, BarHeight + Gap);
        message.Node.AnchoredPosition = new System.Numerics.Vector2((left - right) / 2, BarHeight + Gap);
        message.Node.SizeDelta = new System.Numerics.Vector2(-(left + right), 120);
        ui.Message = message;

        var reprint = TextButton(panel, "Nachdrucken", "Beleg erneut drucken", Theme.Stop, Theme.Surface, 34);
        reprint.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-Gap * 2, BarHeight + Gap + 10),
            new System.Numerics.Vector2(400, 100));
        reprint.GetComponent<Button>()!.OnClick.AddListener(ui.Nachdrucken);
        reprint.SetActive(false);
        ui.Reprint = reprint;

        var area = new Node("KassenabschlussListe");
        panel.AddChild(area);
        area.Stretch(Gap * 2, BarHeight + 150, Gap * 2, Gap);
        var scroll = UiBuilder.ScrollView(area, "KassenScroll", verticalList: true, spacing: Gap);
        ui.List = scroll.Content;

        ui.RowTemplate = Row(panel);
        return ui;
    }

    private static Node BarButton(Node bar, string name, string caption, Color32 face, Color32 ink, float width, Action onClick)
    {
        var button = TextButton(bar, name, caption, face, ink, FontSize);
        Fixed(button, width);
        button.GetComponent<Button>()!.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The template of one collector's row; inactive, copied per collector.</summary>
    private static Node Row(Node panel)
    {
        var row = Panel(panel, "KasseTemplate", Theme.Surface);
        row.GetComponent<Image>()!.CornerRadius = 12;
        row.SetActive(false);
        UiBuilder.Layout(row, preferredHeight: RowHeight, flexibleHeight: 0);
        row.SizeDelta = new System.Numerics.Vector2(0, RowHeight);
        UiBuilder.Horizontal(row, Gap, Padding.All(Gap), expandWidth: false).ChildAlignment = Alignment.MiddleLeft;

        // A long name takes a second line rather than running into the figures beside it.
        var name = Label(row, "Name", "", Theme.Ink, 40, Alignment.MiddleLeft).Fit(24);
        name.WordWrap = true;
        name.Style = FontStyle.Bold;
        Fixed(name.Node, 320);
        var figures = Label(row, "Zahlen", "", Theme.MutedInk, 32, Alignment.MiddleLeft).Fit(20);
        figures.WordWrap = true;
        UiBuilder.Layout(figures.Node, flexibleWidth: 1, minWidth: 200);

        var field = Framed(row, "Gezaehlt", Theme.Surface, Theme.MutedInk);
        Fixed(field, 250);
        var input = field.AddComponent<InputField>();
        var text = Label(field, "Text", "", Theme.Ink, FontSize, Alignment.MiddleRight);
        text.WordWrap = false;
        text.Node.Stretch(14, 4, 14, 4);
        var hint = Label(field, "Placeholder", "gezählt €", Theme.MutedInk, 32, Alignment.MiddleRight);
        hint.Style = FontStyle.Italic;
        hint.WordWrap = false;
        hint.Node.Stretch(14, 4, 14, 4);
        input.TextComponent = text;
        input.Placeholder = hint;
        input.ContentType = ContentType.DecimalNumber;
        input.CharacterLimit = 12;
        field.AddComponent<RectMask>();

        var difference = Label(row, "Differenz", "", Theme.Stop, 34, Alignment.MiddleCenter).Fit(20);
        difference.Style = FontStyle.Bold;
        Fixed(difference.Node, 330);

        var close = TextButton(row, "Abschliessen", "Abschließen", Theme.Go, Theme.Surface, FontSize);
        Fixed(close, 280);
        return row;
    }
}

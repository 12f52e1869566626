using Servanto.core;
using Servanto.device;
using Servanto.ordering;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Audio;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>The nodes of the station screen that other layout pieces fill.</summary>
public sealed record StationScreen(Node Root, Node PrinterBar, Node FetchArea, Node SideArea, KategorieManager Manager);

/// <summary>
/// Builds the station screen: the station chooser with its save control, the station's name, the
/// pending-order count large enough to read from two metres, and the places for the printer
/// controls and the fetch button. Node names are the controller fields and operations they stand
/// for, so that the automation driver reaches them.
/// </summary>
public static class StationScreenLayout
{
    private const float TopBarHeight = 130;
    private const float Gap = 16;
    private const float SideShare = 0.36f;
    private const float FetchHeight = 180;

    /// <summary>Height of the station's name and the caption above the count.</summary>
    private const float HeadHeight = 175;

    /// <summary>
    /// A strip along the bottom of the main column kept free of controls: the toast appears there
    /// and must not cover the fetch button.
    /// </summary>
    private const float ToastStrip = 320;

    private const float HintHeight = 60;

    private static readonly Color32 Bar = new(38, 50, 56);

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> (hidden; the role choice shows it) and adds
    /// its <see cref="KategorieManager"/> to the device. The counter label and the sound go to
    /// <paramref name="ui"/>; the sound is the silent recorder until a window sets the real tone.
    /// </summary>
    public static StationScreen Build(ServantoApp app, Node parent, UIManager ui)
    {
        var root = new Node("KategorieUI");
        parent.AddChild(root);
        root.Stretch();
        root.AddComponent<Image>().Color = Theme.Background;
        root.SetActive(false);

        var manager = new KategorieManager { kategorieWindow = root };

        var bar = TopBar(root, "StationBar", Bar, TopBarHeight, Gap);

        var caption = Label(bar, "StationLabel", "Station", Theme.Surface, 38, Alignment.MiddleRight);
        Fixed(caption.Node, 150);
        manager.stationDropdown = Chooser(bar);
        var save = TextButton(bar, "SaveStation", "Speichern", Theme.Accent, Theme.Surface, 38);
        Fixed(save, 210);
        save.GetComponent<Button>()!.OnClick.AddListener(manager.SaveStation);

        // The printer's connection controls sit at the right end of the bar.
        var printerBar = new Node("PrinterBar");
        bar.AddChild(printerBar);
        UiBuilder.Horizontal(printerBar, Gap, expandWidth: true).ChildAlignment = Alignment.MiddleRight;
        // Room for its widest state: the connect control beside the last-receipt control.
        UiBuilder.Layout(printerBar, flexibleWidth: 1, minWidth: 600);

        var main = new Node("StationMain");
        root.AddChild(main);
        main.Column(0, 1 - SideShare, Gap, TopBarHeight + Gap, Gap, Gap + ToastStrip);

        var title = Label(main, "stationTitel", "Keine Station gewählt", Theme.Ink, 84, Alignment.MiddleCenter).Fit(36, oneLine: true);
        title.Style = FontStyle.Bold;
        title.Node.TopBand(105);
        manager.stationTitel = title;

        var hint = Label(main, "OffeneBestellungen", "Offene Bestellungen", Theme.MutedInk, 46, Alignment.MiddleCenter);
        hint.Node.TopBand(65, top: 110);

        // Between the head and the fetch button, as large as the room allows.
        var count = Label(main, "kategorieCounter", "0", Theme.Ink, 400, Alignment.MiddleCenter).Fit(120, oneLine: true);
        count.Style = FontStyle.Bold;
        count.Node.Stretch(0, HeadHeight + Gap, 0, FetchHeight + Gap);
        ui.kategorieCounter = count;
        ui.notifySound ??= new RecordingSoundPlayer();

        // The fetch button goes here; it is the printer controller's, since fetching needs the printer.
        var fetchArea = new Node("FetchArea");
        main.AddChild(fetchArea);
        fetchArea.BottomBand(FetchHeight);

        // The toast and the connection notice sit over the count on this screen, so the side column
        // reaches down to the hint line: the last receipt needs the height to be read.
        var side = Panel(root, "StationSide", Theme.Surface).Column(1 - SideShare, 1, 0, TopBarHeight + Gap, Gap, 2 * Gap + HintHeight);
        side.GetComponent<Image>()!.CornerRadius = 12;

        var strip = Label(root, "StationHinweis", "Neue Bestellungen werden alle 3 Sekunden abgefragt.", Theme.MutedInk, 32, Alignment.MiddleLeft);
        strip.Node.BottomBand(HintHeight, bottom: Gap, sides: Gap);
        // The strip also carries the warning of a backend without claims, which is longer.
        strip.Fit(18);
        manager.stationHinweis = strip;
        manager.warningColour = Theme.Stop;

        app.Add(manager);
        app.Require<ItemManager>().StationenLoaded += manager.FillDropDownWithStationen;

        return new StationScreen(root, printerBar, fetchArea, side, manager);
    }

    /// <summary>A window plays the real tone; call once the window is open.</summary>
    public static void UseWindowSound(ServantoApp app, IAudioOutput audio)
    {
        app.Require<UIManager>().notifySound = new ToneSoundPlayer(audio);
    }

    /// <summary>A big green fetch button filling <paramref name="area"/>.</summary>
    public static Button FetchButton(Node area, string name, string caption)
    {
        var node = TextButton(area, name, caption, Theme.Go, Theme.Surface, 64);
        node.Stretch();
        var label = node.GetComponentInChildren<Text>(includeInactive: true)!;
        label.Style = FontStyle.Bold;
        return node.GetComponent<Button>()!;
    }

    private static Dropdown Chooser(Node bar)
    {
        var node = Framed(bar, "stationDropdown", Theme.Surface, Theme.MutedInk);
        var dropdown = node.AddComponent<Dropdown>();
        dropdown.ItemHeight = 84;
        dropdown.ItemFontSize = 40;
        dropdown.MaxListHeight = 760;
        var label = Label(node, "Label", "", Theme.Ink, 40, Alignment.MiddleLeft).Fit(24, oneLine: true);
        label.Node.Stretch(16, 4, 64, 4);
        dropdown.CaptionText = label;
        var arrow = Label(node, "Arrow", "↓", Theme.MutedInk, 30, Alignment.MiddleRight);
        arrow.Node.Stretch(0, 4, 18, 4);
        var element = node.AddComponent<LayoutElement>();
        element.MinWidth = 300;
        element.PreferredWidth = 520;
        element.FlexibleWidth = 0.6f;
        return dropdown;
    }

    // Station names come from the price list and are shown as they are.
    private static Text Label(Node parent, string name, string value, Color32 colour, float size, Alignment alignment) =>
        LayoutParts.Label(parent, name, value, colour, size, alignment, stretch: true);

    private static Node TextButton(Node parent, string name, string caption, Color32 background, Color32 foreground, float size) =>
        LayoutParts.TextButton(parent, name, caption, background, foreground, size, cornerRadius: 12, minSize: 20);
}

using System.Numerics;
using Servanto.core;
using Servanto.printing;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using IPrinterPlugin = Servanto.Printer.IPrinterPlugin;
using PrinterPlugin = Servanto.Printer.PrinterPlugin;

namespace Servanto.layout;

/// <summary>Where the printer's controls go on a screen.</summary>
/// <param name="Screen">the screen; the device list and the waiting overlay cover it</param>
/// <param name="Bar">a horizontal row for connect, disconnect and the last-receipt control</param>
/// <param name="FetchArea">filled by the fetch control</param>
/// <param name="SideArea">holds the receipt preview above the open-tab window</param>
public sealed record PrinterAreas(Node Screen, Node Bar, Node FetchArea, Node SideArea);

/// <summary>The printer controls as built on a screen.</summary>
public sealed record PrinterControls(RechnungDrucker Drucker, FestInfo? FestInfo, Node Preview, Image PreviewImage, Node PreviewHint);

/// <summary>
/// Builds the printer's controls and sets the fields of <see cref="RechnungDrucker"/> and
/// <see cref="FestInfo"/>: the connect controls, the device list, the waiting overlay, the open-tab
/// window and a preview of the last receipt that came out of the virtual printer. Node names are
/// the controller's field names, so the automation driver reaches them.
/// </summary>
public static class PrinterLayout
{
    private const float Gap = 16;
    private const float FontSize = 36;
    private const float AufgeschriebenHeight = 360;

    private static readonly Color32 Dim = new(0, 0, 0, 150);

    /// <summary>
    /// Puts the printer controls on the station screen; its own fetch button gives way to the
    /// printer's, which the station enables while a printer is connected and its lock is off.
    /// </summary>
    public static PrinterControls Build(ServantoApp app, StationScreen station, DevicePrinter printer)
    {
        station.Manager.GetBestellungButton?.Node.Destroy();
        var controls = Build(app, new PrinterAreas(station.Root, station.PrinterBar, station.FetchArea, station.SideArea), printer);
        station.Manager.GetBestellungButton = controls.Drucker.getNeueRechnung;
        station.Manager.fetchAllowed = controls.Drucker.IsPrinterConnected;
        controls.Drucker.ConnectionChanged += station.Manager.RefreshFetchButton;
        station.Manager.RefreshFetchButton();
        return controls;
    }

    /// <summary>Builds the controls in <paramref name="areas"/> for the device's printer.</summary>
    public static PrinterControls Build(ServantoApp app, PrinterAreas areas, DevicePrinter printer)
    {
        var settings = app.Settings;
        var fest = app.Add(new FestInfo
        {
            festName = settings.FestName,
            festNameZusatz = settings.FestNameZusatz,
            festNameZusatz2 = settings.FestNameZusatz2,
            adresszeile1 = settings.Adresszeile1,
            adresszeile2 = settings.Adresszeile2,
            homepage = settings.Homepage,
        });

        var plugin = printer.Plugin;
        var drucker = new RechnungDrucker { plugin = plugin, logo = printer.Logo };
        var screen = areas.Screen;

        var templates = new Node("PrinterTemplates");
        templates.SetParent(screen);
        templates.SetActive(false);
        drucker.buttonItemTemplate = BuildDeviceButtonTemplate(templates);
        drucker.loadingTemplate = BuildLoadingTemplate(templates);

        drucker.btnConnect = BarButton(areas.Bar, "btnConnect", "Drucker verbinden", Theme.Accent, Color32.White, 330);
        drucker.btnDisconnect = BarButton(areas.Bar, "btnDisconnect", "Trennen", Theme.Stop, Color32.White, 220);
        // The connection state is whether this button is displayed, so it starts hidden.
        drucker.btnDisconnect.Node.SetActive(false);
        drucker.letzteRechnung = BarButton(areas.Bar, "letzteRechnung", "Letzter Bon", Theme.ButtonFace, Theme.Ink, 250);
        drucker.getNeueRechnung = StationScreenLayout.FetchButton(areas.FetchArea, "getNeueRechnung", "Nächste Bestellung");

        var (preview, previewImage, previewHint) = BuildPreview(areas.SideArea);
        drucker.AufgeschriebenWindow = BuildAufgeschriebenWindow(areas.SideArea);
        TabSettlementLayout.Build(app, drucker.AufgeschriebenWindow, app.Require<ordering.UIManager>());
        BuildDeviceList(screen, drucker);

        var holder = new Node("LoadingHolder");
        holder.SetParent(screen);
        holder.Stretch();
        drucker.LoadingHolder = holder;

        if (plugin is PrinterPlugin real)
        {
            real.ReceiptPrinted += receipt => ShowPreview(previewImage, previewHint, receipt.Png);
        }

        app.Add(drucker);
        return new PrinterControls(drucker, fest.IsDestroyed ? app.Require<FestInfo>() : fest, preview, previewImage, previewHint);
    }

    /// <summary>Shows a printed receipt at the preview's full width; a tall one scrolls.</summary>
    public static void ShowPreview(Image target, Node? hint, byte[] png)
    {
        if (ReceiptLogo.PngSize(png) is not var (width, height))
        {
            return;
        }

        if (target.Texture == null)
        {
            target.Texture = new Texture(png, width, height);
        }
        else
        {
            target.Texture.Replace(png, width, height);
        }

        target.Color = Color32.White;
        hint?.SetActive(false);
    }

    private static Button BarButton(Node parent, string name, string caption, Color32 background, Color32 foreground, float width)
    {
        var button = UiBuilder.Button(parent, name, caption, width: width, height: 98, fontSize: FontSize);
        var image = button.Node.GetComponent<Image>()!;
        image.Color = background;
        image.CornerRadius = 10;
        var label = button.Node.Find("Text")!.GetComponent<Text>()!.Fit(22, oneLine: true);
        label.Color = foreground;
        label.Style = FontStyle.Bold;
        var element = UiBuilder.Layout(button.Node, preferredWidth: width, minWidth: width, minHeight: Theme.MinTouch);
        element.FlexibleWidth = 0;
        return button;
    }

    private static Node BuildAufgeschriebenWindow(Node side)
    {
        var window = UiBuilder.Panel(side, "AufgeschriebenWindow", Theme.Background);
        window.CornerRadius = 12;
        window.OutlineColor = Theme.Inactive;
        window.OutlineThickness = 2;
        var node = window.Node.BottomBand(AufgeschriebenHeight, bottom: Gap, sides: Gap);
        var title = UiBuilder.Label(node, "AufgeschriebenTitel", "<b>Offene Rechnungen</b>", FontSize, Alignment.UpperLeft);
        title.Node.Stretch(24, 20, TabSettlementLayout.RefreshWidth + 2 * Gap, 20);
        title.Color = Theme.Ink;
        node.SetActive(false);
        return node;
    }

    private static (Node Preview, Image Image, Node Hint) BuildPreview(Node side)
    {
        var panel = UiBuilder.Panel(side, "BonVorschau", new Color32(205, 210, 216));
        panel.CornerRadius = 12;
        var node = panel.Node;
        node.Stretch(Gap, Gap, Gap, AufgeschriebenHeight + 2 * Gap);

        var title = UiBuilder.Label(node, "BonVorschauTitel", "<b>Letzter Bon</b>", FontSize, Alignment.MiddleCenter);
        title.Color = Theme.Ink;
        title.Node.TopBand(72, top: 8, sides: 24);

        var hint = UiBuilder.Label(node, "BonVorschauHinweis", "Noch kein Bon gedruckt", 30, Alignment.MiddleCenter);
        hint.Color = Theme.MutedInk;
        hint.Node.Stretch(24, 88, 24, 24);

        var scroll = UiBuilder.ScrollView(node, "BonVorschauScroll");
        scroll.Node.Stretch(24, 88, 24, 24);
        var image = new Node("BonVorschauBild");
        image.SetParent(scroll.Content!);
        var picture = image.AddComponent<Image>();
        picture.Color = Color32.Transparent;
        picture.PreserveAspect = true;
        image.AddComponent<HeightFromPicture>();
        return (node, picture, hint.Node);
    }

    private static void BuildDeviceList(Node screen, RechnungDrucker drucker)
    {
        var shade = UiBuilder.Panel(screen, "listDevicePannel", Dim).Node;
        drucker.listDevicePannel = shade;

        var box = UiBuilder.Panel(shade, "DeviceListBox", Theme.Surface);
        box.CornerRadius = 16;
        // High on the screen: the toast sits low in the middle and must not cover the two buttons.
        box.Node.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1100, 760));

        var title = UiBuilder.Label(box.Node, "DeviceListTitel", "<b>Drucker wählen</b>", 44, Alignment.MiddleLeft);
        title.Color = Theme.Ink;
        title.Node.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(36, 24), new Vector2(1028, 90));

        var scroll = UiBuilder.ScrollView(box.Node, "DeviceListScroll", spacing: 16);
        scroll.Node.Stretch(36, 130, 36, 190);
        var content = scroll.Content!;
        content.Name = "parentContent";
        drucker.parentContent = content;

        var back = UiBuilder.Button(box.Node, "btnBack", "Zurück", width: 320, height: 120, fontSize: FontSize);
        back.Node.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -36), new Vector2(320, 120));
        back.Node.GetComponent<Image>()!.Color = Theme.ButtonFace;
        drucker.btnBack = back;

        var again = UiBuilder.Button(box.Node, "btnGetListDevice", "Neu suchen", width: 360, height: 120, fontSize: FontSize);
        again.Node.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -36), new Vector2(360, 120));
        again.Node.GetComponent<Image>()!.Color = Theme.Accent;
        again.Node.Find("Text")!.GetComponent<Text>()!.Color = Color32.White;
        drucker.btnGetListDevice = again;

        UiBuilder.DialogKeys(shade, "btnBack");
        shade.SetActive(false);
    }

    private static Node BuildDeviceButtonTemplate(Node templates)
    {
        var button = UiBuilder.Button(templates, "buttonItemTemplate", "", width: 1000, height: 120, fontSize: FontSize);
        button.Node.GetComponent<Image>()!.Color = Theme.ButtonFace;
        var label = button.Node.Find("Text")!.GetComponent<Text>()!;
        label.Alignment = Alignment.MiddleLeft;
        label.Color = Theme.Ink;
        label.RichTextEnabled = false;
        label.Node.Stretch(28, 4, 28, 4);
        return button.Node;
    }

    private static Node BuildLoadingTemplate(Node templates)
    {
        // Covers the whole screen and catches every tap while a printer request is pending.
        var overlay = UiBuilder.Panel(templates, "loadingTemplate", Dim).Node;
        var box = UiBuilder.Panel(overlay, "LoadingBox", Theme.Surface);
        box.CornerRadius = 16;
        box.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 200));
        var text = UiBuilder.Label(box.Node, "LoadingText", "<b>Bitte warten …</b>", 44, Alignment.MiddleCenter);
        text.Color = Theme.Ink;
        return overlay;
    }

    /// <summary>Keeps the preview picture as high as its width and aspect ask, so it scrolls instead of shrinking.</summary>
    private sealed class HeightFromPicture : Component
    {
        protected override void Update(float deltaTime)
        {
            var texture = Node.GetComponent<Image>()?.Texture;
            float width = Node.Rect.Width;
            if (texture == null || texture.Width <= 0 || width <= 0)
            {
                return;
            }

            float height = width * texture.Height / texture.Width;
            if (Math.Abs(Node.SizeDelta.Y - height) > 0.5f)
            {
                Node.SetHeight(height);
            }
        }
    }
}

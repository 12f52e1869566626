/*
 * Builds a device's whole interface in one call to Build, which runs once through the other layout
 * classes and wires their results together. Each builder returns a controller or node that later
 * steps take as an argument, so the waiter screen comes before the station screen, and both before
 * the menus and dialogs added to them. Nothing is returned: the controllers are registered on the
 * app and find each other there through Require. What the user sees next is decided by the role
 * choice, whose two buttons start either the waiter or the station side.
 */
using Servanto.core;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Ui;
using Servanto.backend;

namespace Servanto.layout;

/// <summary>
/// The screen layout of a device: creates the controllers, builds every panel and template and
/// sets the controllers' fields, as a scene editor would. Order matters only where a controller
/// reads another in its Awake; <see cref="SupabaseManager"/> comes last because its start loads
/// the price list into the others.
/// </summary>
public static class DeviceLayout
{
    public static void Build(ServantoApp app, DevicePrinter devicePrinter)
    {
        // Checked before the first Add, so an app without a scene fails here with no controller
        // registered.
        var ui = app.Ui ?? throw new InvalidOperationException("The device has no scene to build its screens in.");
        ui.ReferenceResolution = Theme.ReferenceResolution;
        ui.MatchWidthOrHeight = 0.5f;

        var notify = app.Add(new Notify());
        // The screens are passed as functions because they are only built further down; Require
        // runs when the function is called, not here.
        ShellLayout.BuildToast(ui, notify, () => app.Require<UIManager>().KellnerUI, () => app.Require<station.KategorieManager>().kategorieWindow,
            () => app.Require<Servanto.device.VerbindungUI>().verbindungScreen);
        ConnectionNoticeLayout.Build(app, ui, () => app.Require<UIManager>().KellnerUI, () => app.Require<station.KategorieManager>().kategorieWindow,
            () => app.Require<Servanto.device.VerbindungUI>().verbindungScreen);
        OutboxLayout.Build(app, ui, () => app.Require<UIManager>().KellnerUI, () => app.Require<station.KategorieManager>().kategorieWindow,
            () => app.Require<Servanto.device.VerbindungUI>().verbindungScreen);

        app.Add(new ItemManager());
        app.Add(new KellnerManager());
        var manager = WaiterScreenLayout.Build(app, ui.Canvas);
        app.Add(new Servanto.quotas.ArticleAvailability());
        var station = StationScreenLayout.Build(app, ui.Canvas, manager);
        // Set afterwards because each side needs the other: the station screen takes the manager
        // as an argument, so its root does not exist when the manager is built.
        manager.KategorieUI = station.Root;
        var printer = PrinterLayout.Build(app, station, devicePrinter);
        QuotaLayout.Build(app, ui.Canvas, station);

        // Declared before it is assigned because both button handlers capture it; they run only on
        // a tap, when the variable holds the finished node.
        Node? roleChoice = null;
        roleChoice = ShellLayout.BuildRoleChoice(ui.Canvas,
            onKellner: () =>
            {
                roleChoice!.SetActive(false);
                manager.InitKellner();
            },
            onStation: () =>
            {
                roleChoice!.SetActive(false);
                manager.InitKategorie();
            });
        roleChoice.SetAsLastSibling();
        var serverView = AdminLayout.Build(app, ui.Canvas, manager);
        AdminLayout.AddToWaiterMenu(manager);
        ReportsLayout.Build(app, ui.Canvas, manager, printer.Drucker);
        closing.KassenabschlussPanel.Build(app, serverView);
        var verbindung = ConnectionLayout.Build(app, ui.Canvas);
        // One connection screen gets three entries, so it can be opened before a role is chosen as
        // well as from either role's screen.
        ConnectionLayout.AddToWaiterMenu(manager, verbindung);
        ConnectionLayout.AddToRoleChoice(roleChoice, verbindung);
        ConnectionLayout.AddStationMenu(station.Root, manager, verbindung);
        OrderBrowserLayout.Build(app, ui.Canvas, manager, station);
        KitchenDisplayLayout.Build(app, station);
        if (manager.BestellungScrollView != null && manager.BestellungHolder != null)
        {
            Servanto.device.ScrollRectKeyboardHandler.Attach(manager, manager.BestellungScrollView, manager.BestellungHolder);
        }

        StatusBarLayout.Build(app, ui.Canvas, manager.KellnerUI, station.Root, roleChoice, serverView, verbindung.verbindungScreen);

        // The initializer sets the receipt printer before Add receives the manager, so it is
        // already there when the manager starts.
        app.Add(new SupabaseManager(PinnedBackendClient.For(app.Settings)) { rechnungsDrucker = printer.Drucker });
    }
}

using Servanto.core;
using Servanto.Printer;

namespace Servanto.printing;

/// <summary>What the printer controls of a device print with: the plugin that reaches the printers, and the receipt logo.</summary>
public sealed record DevicePrinter(IPrinterPlugin Plugin, byte[]? Logo)
{
    /// <summary>The plugin with the logo the device's settings name.</summary>
    public static DevicePrinter For(ServantoApp app, IPrinterPlugin plugin) =>
        new(plugin, ReceiptLogo.Load(app.Settings.LogoPath, app.Log));
}

/*
 * Wraps a concrete PrinterPlugin so that code written against IPrinterPlugin can drive it. Create
 * turns the settings into PrinterSettings, lets the caller adjust them, then builds the plugin and
 * its wrapper; the remaining methods forward to that one instance unchanged. The adapter keeps no
 * print state, so call order and connection handling are the plugin's concern.
 */
using Servanto.core;
using Servanto.Printer;
using Servanto.Ui.Loop;

namespace Servanto.printing;

/// <summary>The real printer plugin behind <see cref="IPrinterPlugin"/>.</summary>
public sealed class PrinterPluginAdapter(PrinterPlugin plugin) : IPrinterPlugin, IDisposable
{
    /// <summary>
    /// Exposes the wrapped instance itself, so calls made here act on the same plugin as the
    /// forwarding methods.
    /// </summary>
    public PrinterPlugin Plugin { get; } = plugin;

    /// <summary>
    /// The plugin for a device: printers and paper as the settings say, reports delivered on the
    /// device's main loop, virtual receipts written to "receipts" in the data folder.
    /// </summary>
    public static PrinterPluginAdapter Create(ServantoSettings settings, MainLoop loop, PlatformLog log, Action<PrinterSettings>? adjust = null)
    {
        // A width of exactly 80 selects the 80 mm dots; any other value, such as 58 or 0, falls
        // back to 58 mm. ToList fixes the printer list now, so entries added to the settings later
        // don't reach it.
        var printerSettings = new PrinterSettings
        {
            PaperWidthDots = settings.PaperWidthMm == 80 ? PaperWidth.Dots80mm : PaperWidth.Dots58mm,
            BaudRate = settings.SerialBaudRate,
            NetworkPrinters = settings.NetworkPrinters.Select(p => new NetworkPrinter(p.Name, p.Host, p.Port)).ToList(),
            ReceiptFolder = Path.Combine(settings.DataDirectory, "receipts"),
        };
        // Runs after the settings are mapped and before the plugin is constructed, so a caller's
        // change overrides the mapped value.
        adjust?.Invoke(printerSettings);
        return new PrinterPluginAdapter(new PrinterPlugin(printerSettings, loop.Context, log.Log));
    }

    public void RegisterHandlers(Action<IReadOnlyList<string>> onDeviceList, Action<string> onConnected, Action onDisconnected, Action onNoDeviceFound, Action onCannotConnect) =>
        Plugin.RegisterHandlers(onDeviceList, onConnected, onDisconnected, onNoDeviceFound, onCannotConnect);

    public void RequestDeviceList() => Plugin.RequestDeviceList();

    public void Connect(string address) => Plugin.Connect(address);

    public void Disconnect() => Plugin.Disconnect();

    public void SetAlignment(Alignment alignment) => Plugin.SetAlignment(alignment);

    public void SetTextFormat(TextFormat format) => Plugin.SetTextFormat(format);

    public void PrintText(string text) => Plugin.PrintText(text);

    public void Feed(FeedKind kind) => Plugin.Feed(kind);

    public void PrintImage(byte[] png, ImageType type, InkDensity density) => Plugin.PrintImage(png, type, density);

    public void CutPaper() => Plugin.CutPaper();

    public void BeginReceipt() => Plugin.BeginReceipt();

    public void EndReceipt(Action<ReceiptOutcome> report) => Plugin.EndReceipt(report);

    /// <summary>
    /// Disposing the adapter disposes the plugin handed to the constructor, so whoever passed it in
    /// must not go on using it.
    /// </summary>
    public void Dispose() => Plugin.Dispose();
}

using Servanto.Printer;
using Servanto.printing;

namespace Servanto.Tests.printing;

/// <summary>
/// A printer plugin that writes down every call in order, one short line each ("align Center",
/// "text Bon", "feed Short", "image 512 Rgba Dark", "cut", "list", "connect addr"), and lets the
/// test deliver the plugin's reports through the handlers registered last.
/// </summary>
public sealed class RecordingPrinter : IPrinterPlugin
{
    private Action<IReadOnlyList<string>>? _onDeviceList;
    private Action<string>? _onConnected;
    private Action? _onDisconnected;
    private Action? _onNoDeviceFound;
    private Action? _onCannotConnect;

    public List<string> Calls { get; } = new();

    public bool Registered => _onDeviceList != null;

    /// <summary>The calls that put something on paper or set how it looks.</summary>
    public List<string> PrintCalls => Calls.Where(c => c is not ("list" or "disconnect" or "receipt begin" or "receipt end") && !c.StartsWith("connect ", StringComparison.Ordinal)).ToList();

    /// <summary>The printed texts, in order.</summary>
    public List<string> Texts => Calls.Where(c => c.StartsWith("text ", StringComparison.Ordinal)).Select(c => c["text ".Length..]).ToList();

    public void RegisterHandlers(Action<IReadOnlyList<string>> onDeviceList, Action<string> onConnected, Action onDisconnected, Action onNoDeviceFound, Action onCannotConnect)
    {
        _onDeviceList = onDeviceList;
        _onConnected = onConnected;
        _onDisconnected = onDisconnected;
        _onNoDeviceFound = onNoDeviceFound;
        _onCannotConnect = onCannotConnect;
    }

    public void RequestDeviceList() => Calls.Add("list");

    public void Connect(string address) => Calls.Add("connect " + address);

    public void Disconnect() => Calls.Add("disconnect");

    public void SetAlignment(Alignment alignment) => Calls.Add("align " + alignment);

    public void SetTextFormat(TextFormat format) => Calls.Add("format " + format);

    public void PrintText(string text) => Calls.Add("text " + text);

    public void Feed(FeedKind kind) => Calls.Add("feed " + kind);

    public void PrintImage(byte[] png, ImageType type, InkDensity density) => Calls.Add($"image {png.Length} {type} {density}");

    public void CutPaper() => Calls.Add("cut");

    /// <summary>What every ended receipt is reported as.</summary>
    public ReceiptOutcome Outcome { get; set; } = ReceiptOutcome.Printed;

    public void BeginReceipt() => Calls.Add("receipt begin");

    public void EndReceipt(Action<ReceiptOutcome> report)
    {
        Calls.Add("receipt end");
        report(Outcome);
    }

    public void ReportDeviceList(params string[] entries) => _onDeviceList!(entries);

    public void ReportConnected(string name) => _onConnected!(name);

    public void ReportDisconnected() => _onDisconnected!();

    public void ReportNoDeviceFound() => _onNoDeviceFound!();

    public void ReportCannotConnect() => _onCannotConnect!();
}

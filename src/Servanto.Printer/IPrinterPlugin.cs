namespace Servanto.Printer;

/// <summary>
/// The printer plugin as the application calls it, so that a screen can be driven by a stand-in
/// that records its calls. Every operation returns at once; outcomes arrive later through the
/// handlers, on the UI thread.
/// </summary>
public interface IPrinterPlugin
{
    /// <summary>Sets the five report handlers; registering again replaces the previous ones.</summary>
    void RegisterHandlers(
        Action<IReadOnlyList<string>> onDeviceList,
        Action<string> onConnected,
        Action onDisconnected,
        Action onNoDeviceFound,
        Action onCannotConnect);

    void RequestDeviceList();

    void Connect(string address);

    void Disconnect();

    void SetAlignment(Alignment alignment);

    void SetTextFormat(TextFormat format);

    void PrintText(string text);

    void Feed(FeedKind kind);

    void PrintImage(byte[] png, ImageType type, InkDensity density);

    void CutPaper();

    /// <summary>Marks the start of a receipt whose outcome <see cref="EndReceipt"/> reports.</summary>
    void BeginReceipt();

    /// <summary>Reports, on the UI thread, whether the receipt begun last came out of the printer.</summary>
    void EndReceipt(Action<ReceiptOutcome> report);
}

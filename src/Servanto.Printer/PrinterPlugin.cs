using System.Buffers;
using System.Collections.Concurrent;
using System.Threading.Channels;
using Servanto.Printer.Devices;
using Servanto.Printer.EscPos;
using Servanto.Printer.Transports;
using Servanto.Printer.Virtual;

namespace Servanto.Printer;

/// <summary>
/// The receipt printer as the application sees it: one long-lived object whose operations are
/// called on the UI thread and return at once. Connecting, listing and writing happen on worker
/// tasks; every report comes back through the <see cref="SynchronizationContext"/> given to the
/// constructor, so handlers run on the UI thread between frames. Print operations reach the
/// printer in the order they were called. Failures are reports, never exceptions.
/// </summary>
public sealed class PrinterPlugin : IPrinterPlugin, IDisposable
{
    /// <summary>Pending bytes are sent once they reach this size even while more operations queue.</summary>
    private const int FlushThreshold = 16 * 1024;

    /// <summary>How often an idle link is looked at, so a printer that went away shows as disconnected.</summary>
    private static readonly TimeSpan IdleCheck = TimeSpan.FromSeconds(1);

    private readonly PrinterSettings _settings;
    private readonly SynchronizationContext _context;
    private readonly Action<string> _log;
    private readonly IReadOnlyList<IDeviceSource> _sources;
    private readonly Channel<Operation> _operations = Channel.CreateUnbounded<Operation>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<bool> _listRequests = Channel.CreateUnbounded<bool>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<string, string> _knownNames = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _shutdown = new();
    private readonly Task _writer;
    private readonly Task _lister;
    private Handlers _handlers = Handlers.None;
    private int _disposed;
    private IPrinterTransport? _transport;

    public PrinterPlugin(PrinterSettings settings, SynchronizationContext context, Action<string>? log = null, IReadOnlyList<IDeviceSource>? sources = null)
    {
        // A copy: the printer was set up for these values when the link opened, so later changes
        // to the caller's object must not reach the commands half-way.
        _settings = settings.Copy();
        _settings.Validate();
        settings = _settings;
        _context = context;
        _log = log ?? (_ => { });
        _sources = sources ?? DefaultSources(settings, _log);
        VirtualPrinter = new VirtualPrinter(settings.PaperWidthDots, settings.ReceiptFolder, _log);
        VirtualPrinter.ReceiptPrinted += receipt => Post(() => ReceiptPrinted?.Invoke(receipt));
        _knownNames[VirtualPrinter.DeviceAddress] = VirtualPrinter.DeviceName;
        // Network printers keep their names even when connected to without listing first.
        foreach (var printer in settings.NetworkPrinters)
        {
            _knownNames.TryAdd(PrinterAddress.Tcp(printer.Host?.Trim() ?? "", printer.Port).ToString(), PrinterDevice.CleanName(printer.Name, printer.Host ?? ""));
        }

        _writer = Task.Run(WriteLoopAsync);
        _lister = Task.Run(ListLoopAsync);
    }

    /// <summary>A receipt came out of the virtual printer (raised on the UI thread).</summary>
    public event Action<VirtualReceipt>? ReceiptPrinted;

    public VirtualPrinter VirtualPrinter { get; }

    /// <summary>The settings in force (a copy taken at construction).</summary>
    public PrinterSettings Settings => _settings;

    /// <summary>
    /// Sets the five report handlers; each later report calls the ones registered last.
    /// </summary>
    public void RegisterHandlers(
        Action<IReadOnlyList<string>> onDeviceList,
        Action<string> onConnected,
        Action onDisconnected,
        Action onNoDeviceFound,
        Action onCannotConnect)
    {
        Volatile.Write(ref _handlers, new Handlers(onDeviceList, onConnected, onDisconnected, onNoDeviceFound, onCannotConnect));
    }

    /// <summary>Reports the device list: "Virtueller Drucker#virtual" first, then every printer found.</summary>
    public void RequestDeviceList() => _listRequests.Writer.TryWrite(true);

    /// <summary>Connects to the printer at <paramref name="address"/>; reports connected or cannot-connect.</summary>
    public void Connect(string address) => Enqueue(new ConnectOperation(address));

    /// <summary>Sends what is still queued, closes the link and reports disconnected.</summary>
    public void Disconnect() => Enqueue(new DisconnectOperation());

    public void SetAlignment(Alignment alignment) => Print(() => EscPosCommands.Align(alignment));

    public void SetTextFormat(TextFormat format) => Print(() => EscPosCommands.Format(format));

    public void PrintText(string? text)
    {
        var copy = text ?? "";
        Print(() => EscPosCommands.Text(copy, _settings.CodeTable));
    }

    public void Feed(FeedKind kind) => Print(() => EscPosCommands.Feed(kind));

    /// <summary>Prints a picture at the current alignment. A picture that cannot be read is logged and left out.</summary>
    public void PrintImage(byte[]? png, ImageType type = ImageType.Rgba, InkDensity density = InkDensity.Dark)
    {
        var copy = png?.ToArray() ?? [];
        Print(() =>
        {
            try
            {
                return EscPosCommands.Image(copy, type, density, _settings.PaperWidthDots);
            }
            catch (InvalidDataException e)
            {
                _log("Picture not printed: " + e.Message);
                return [];
            }
        });
    }

    public void CutPaper() => Print(EscPosCommands.Cut);

    /// <summary>
    /// Starts a receipt whose outcome <see cref="EndReceipt"/> reports. The print operations work
    /// as they always do; this only draws the line from which a receipt's bytes are counted.
    /// </summary>
    public void BeginReceipt() => Enqueue(new BeginReceiptOperation());

    /// <summary>
    /// Reports, on the UI thread, whether the receipt begun last came out: printed only when every
    /// one of its bytes went to the printer over one link and was flushed, and the printer, where
    /// it answers status queries, is online with paper (the virtual printer: when its picture is
    /// written).
    /// </summary>
    public void EndReceipt(Action<ReceiptOutcome> report)
    {
        if (!_operations.Writer.TryWrite(new EndReceiptOperation(report)))
        {
            _log("Printer plugin is shut down; receipt not printed.");
            Post(() => report(ReceiptOutcome.NotConnected));
        }
    }

    private void Print(Func<byte[]> encode) => Enqueue(new PrintOperation(encode));

    private void Enqueue(Operation operation)
    {
        if (!_operations.Writer.TryWrite(operation))
        {
            _log("Printer plugin is shut down; operation dropped.");
        }
    }

    private async Task WriteLoopAsync()
    {
        var pending = new ArrayBufferWriter<byte>();
        var reader = _operations.Reader;
        try
        {
            while (await WaitForWorkAsync(reader))
            {
                while (reader.TryRead(out var operation))
                {
                    switch (operation)
                    {
                        case PrintOperation print:
                            if (_transport == null)
                            {
                                _receiptLost = true;
                            }
                            else
                            {
                                pending.Write(print.Encode());
                                if (pending.WrittenCount >= FlushThreshold)
                                {
                                    Flush(pending);
                                }
                            }

                            break;
                        case ConnectOperation connect:
                            Flush(pending);
                            await ConnectAsync(connect.Address);
                            break;
                        case BeginReceiptOperation:
                            Flush(pending);
                            BeginReceiptOnLink();
                            break;
                        case EndReceiptOperation end:
                            Flush(pending);
                            var outcome = FinishReceipt();
                            Post(() => end.Report(outcome));
                            break;
                        case DisconnectOperation:
                            Flush(pending);
                            CloseLink();
                            Post(() => CurrentHandlers.OnDisconnected());
                            break;
                    }
                }

                // Everything queued in one frame goes out as one block.
                Flush(pending);
            }
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _log("Printer worker stopped: " + e);
        }
        finally
        {
            CloseLink();
        }
    }

    /// <summary>Waits for operations; while a link is open and idle, looks at it now and then.</summary>
    private async Task<bool> WaitForWorkAsync(ChannelReader<Operation> reader)
    {
        while (true)
        {
            if (_transport == null)
            {
                return await reader.WaitToReadAsync(_shutdown.Token);
            }

            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
            idle.CancelAfter(IdleCheck);
            try
            {
                return await reader.WaitToReadAsync(idle.Token);
            }
            catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
            {
                CheckIdleLink();
            }
        }
    }

    private void CheckIdleLink()
    {
        bool open;
        try
        {
            open = _transport?.IsOpen ?? true;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            open = false;
        }

        if (!open)
        {
            _log("Printer went away while idle.");
            CloseLink();
            Post(() => CurrentHandlers.OnDisconnected());
        }
    }

    private void Flush(ArrayBufferWriter<byte> pending)
    {
        if (pending.WrittenCount == 0)
        {
            return;
        }

        try
        {
            _transport?.Write(pending.WrittenSpan);
        }
        catch (Exception e) when (IsLinkFailure(e))
        {
            LinkLost("Printer lost while printing: " + e.Message);
        }
        finally
        {
            pending.Clear();
        }
    }

    private static bool IsLinkFailure(Exception e) =>
        e is IOException or System.Net.Sockets.SocketException or TimeoutException or ObjectDisposedException or InvalidOperationException or UnauthorizedAccessException;

    private void LinkLost(string why)
    {
        _log(why);
        _receiptLost = true;
        CloseLink();
        Post(() => CurrentHandlers.OnDisconnected());
    }

    // The receipt under way, as the writer sees it: the link it started on, and whether any of
    // its bytes were lost (dropped without a link, or a write that failed).
    private IPrinterTransport? _receiptLink;
    private bool _receiptLost;

    private void BeginReceiptOnLink()
    {
        _receiptLink = _transport;
        _receiptLost = _transport == null;
        try
        {
            _transport?.BeginReceipt();
        }
        catch (Exception e) when (IsLinkFailure(e))
        {
            LinkLost("Printer lost before a receipt: " + e.Message);
        }
    }

    private ReceiptOutcome FinishReceipt()
    {
        var link = _transport;
        bool lost = _receiptLost || link == null || (_receiptLink != null && _receiptLink != link);
        _receiptLink = null;
        _receiptLost = false;
        if (lost || link == null)
        {
            return link == null ? ReceiptOutcome.NotConnected : ReceiptOutcome.WriteFailed;
        }

        try
        {
            link.Flush();
            var status = link.QueryStatus(_settings.StatusTimeout);
            return status switch
            {
                LinkStatus.Offline => ReceiptOutcome.Offline,
                LinkStatus.PaperOut => ReceiptOutcome.PaperOut,
                LinkStatus.NotDelivered => ReceiptOutcome.WriteFailed,
                _ => ReceiptOutcome.Printed,
            };
        }
        catch (Exception e) when (IsLinkFailure(e))
        {
            LinkLost("Printer lost at the end of a receipt: " + e.Message);
            return ReceiptOutcome.WriteFailed;
        }
    }

    private async Task ConnectAsync(string address)
    {
        if (_transport != null)
        {
            CloseLink();
            Post(() => CurrentHandlers.OnDisconnected());
        }

        if (!PrinterAddress.TryParse(address, _settings.DeviceRoot, out var parsed, out var error))
        {
            _log("Cannot connect: " + error);
            Post(() => CurrentHandlers.OnCannotConnect());
            return;
        }

        IPrinterTransport? transport = null;
        try
        {
            transport = await TransportFactory.OpenAsync(parsed, _settings, VirtualPrinter, _shutdown.Token);
            // A fresh printer state and the character table, so the first receipt does not
            // inherit modes from whoever printed last.
            transport.Write([.. EscPosCommands.Initialize(), .. EscPosCommands.SelectCodeTable(_settings.CodeTable)]);
        }
        catch (Exception e) when (e is not OperationCanceledException || !_shutdown.IsCancellationRequested)
        {
            transport?.Dispose();
            _log($"Cannot connect to {parsed}: {e.Message}");
            Post(() => CurrentHandlers.OnCannotConnect());
            return;
        }

        _transport = transport;
        var key = parsed.ToString();
        var name = _knownNames.TryGetValue(key, out var known) ? known : key;
        _log($"Connected to {name} ({key}).");
        Post(() => CurrentHandlers.OnConnected(name));
    }

    private void CloseLink()
    {
        var transport = _transport;
        _transport = null;
        try
        {
            transport?.Dispose();
        }
        catch (Exception e)
        {
            _log("Closing the printer link failed: " + e.Message);
        }
    }

    private async Task ListLoopAsync()
    {
        try
        {
            await foreach (var _ in _listRequests.Reader.ReadAllAsync(_shutdown.Token))
            {
                var entries = await ListDevicesAsync();
                if (entries.Count == 0)
                {
                    Post(() => CurrentHandlers.OnNoDeviceFound());
                }
                else
                {
                    Post(() => CurrentHandlers.OnDeviceList(entries));
                }
            }
        }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested)
        {
        }
    }

    private async Task<IReadOnlyList<string>> ListDevicesAsync()
    {
        var found = await Task.WhenAll(_sources.Select(ListSourceAsync));
        var entries = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (_settings.IncludeVirtualPrinter)
        {
            entries.Add(new PrinterDevice(VirtualPrinter.DeviceName, VirtualPrinter.DeviceAddress).Entry);
            seen.Add(VirtualPrinter.DeviceAddress);
        }

        foreach (var device in found.SelectMany(d => d))
        {
            if (device.Address.Contains('#') || !seen.Add(device.Address))
            {
                continue;
            }

            _knownNames[device.Address] = PrinterDevice.CleanName(device.Name, device.Address);
            entries.Add(device.Entry);
        }

        return entries;
    }

    private async Task<IReadOnlyList<PrinterDevice>> ListSourceAsync(IDeviceSource source)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        timeout.CancelAfter(_settings.ListTimeout);
        try
        {
            return await Task.Run(() => source.ListAsync(timeout.Token), timeout.Token).WaitAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
        {
            _log($"Listing {source.Description} took too long; skipped.");
            return [];
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log($"Listing {source.Description} failed: {e.Message}");
            return [];
        }
    }

    private static IReadOnlyList<IDeviceSource> DefaultSources(PrinterSettings settings, Action<string> log)
    {
        var sources = new List<IDeviceSource> { new NetworkDeviceSource(settings, log) };
        if (settings.ListBluetooth)
        {
            sources.Add(new BluezDeviceSource(settings, log));
        }

        if (settings.ListSerialPorts)
        {
            sources.Add(new SerialDeviceSource(settings));
        }

        if (settings.ListUsbPrinters)
        {
            sources.Add(new UsbLineDeviceSource(settings));
        }

        return sources;
    }

    private Handlers CurrentHandlers => Volatile.Read(ref _handlers);

    private void Post(Action report) => _context.Post(static state => ((Action)state!)(), report);

    /// <summary>Stops the workers after the queued operations and closes the link.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _operations.Writer.TryComplete();
        _listRequests.Writer.TryComplete();
        if (!_writer.Wait(TimeSpan.FromSeconds(3)))
        {
            _shutdown.Cancel();
        }

        _shutdown.Cancel();
        try
        {
            Task.WaitAll([_writer, _lister], TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
        }

        VirtualPrinter.Dispose();
        _shutdown.Dispose();
    }

    private abstract record Operation;

    private sealed record PrintOperation(Func<byte[]> Encode) : Operation;

    private sealed record ConnectOperation(string Address) : Operation;

    private sealed record DisconnectOperation : Operation;

    private sealed record BeginReceiptOperation : Operation;

    private sealed record EndReceiptOperation(Action<ReceiptOutcome> Report) : Operation;

    private sealed record Handlers(
        Action<IReadOnlyList<string>> OnDeviceList,
        Action<string> OnConnected,
        Action OnDisconnected,
        Action OnNoDeviceFound,
        Action OnCannotConnect)
    {
        public static readonly Handlers None = new(_ => { }, _ => { }, () => { }, () => { }, () => { });
    }
}

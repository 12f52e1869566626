using Servanto.Printer.Virtual;

namespace Servanto.Printer.Transports;

/// <summary>The link to the virtual printer; closing it drops a receipt that was not cut yet.</summary>
public sealed class VirtualTransport : IPrinterTransport
{
    private readonly VirtualPrinter _printer;
    private bool _closed;

    public VirtualTransport(VirtualPrinter printer)
    {
        _printer = printer;
        _printer.Reset();
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        _printer.Write(data);
    }

    private int _deliveredAtBegin;

    public void BeginReceipt() => _deliveredAtBegin = _printer.Delivered;

    /// <summary>Cutting the paper renders the receipt; it counts as printed once its PNG is written.</summary>
    public LinkStatus QueryStatus(TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        return _printer.Delivered > _deliveredAtBegin ? LinkStatus.Ready : LinkStatus.NotDelivered;
    }

    public void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            _printer.Reset();
        }
    }
}

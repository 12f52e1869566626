using System.Globalization;

namespace Servanto.Printer.Virtual;

/// <summary>A receipt that came out of the virtual printer.</summary>
public sealed record VirtualReceipt(int Sequence, DateTime PrintedAt, ReceiptDocument Document, byte[] Png, string? Path);

/// <summary>
/// A receipt printer without paper: it takes the same ESC/POS bytes as a real one, lays them out,
/// and turns each cut receipt into a PNG, written to the receipt folder when there is one.
/// <see cref="ReceiptPrinted"/> is raised on the thread that wrote the cutting bytes.
/// </summary>
public sealed class VirtualPrinter : IDisposable
{
    public const string DeviceName = "Virtueller Drucker";
    public const string DeviceAddress = "virtual";

    private readonly EscPosInterpreter _interpreter;
    private readonly ReceiptRenderer _renderer;
    private readonly string? _folder;
    private readonly Action<string> _log;
    private readonly Func<DateTime> _clock;
    private readonly object _gate = new();
    private int _sequence;

    public VirtualPrinter(int paperWidthDots, string? receiptFolder, Action<string>? log = null, string? fontFolder = null, Func<DateTime>? clock = null)
    {
        _interpreter = new EscPosInterpreter(paperWidthDots);
        _renderer = new ReceiptRenderer(fontFolder);
        _folder = receiptFolder;
        _log = log ?? (_ => { });
        _clock = clock ?? (() => DateTime.Now);
        _interpreter.Cut += OnCut;
    }

    public event Action<VirtualReceipt>? ReceiptPrinted;

    public int PaperWidthDots => _interpreter.PaperWidthDots;

    private int _delivered;

    /// <summary>Receipts whose picture was made and, where a folder is set, written to it.</summary>
    public int Delivered => Volatile.Read(ref _delivered);

    public void Write(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            _interpreter.Feed(data);
        }
    }

    /// <summary>Drops a receipt that was not cut, as when a real printer is switched off.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _interpreter.Reset();
        }
    }

    private void OnCut(ReceiptDocument document)
    {
        int sequence = ++_sequence;
        var printedAt = _clock();
        var png = _renderer.RenderPng(document);
        var path = Save(png, printedAt, ref sequence);
        if (path != null || string.IsNullOrEmpty(_folder))
        {
            Interlocked.Increment(ref _delivered);
        }

        ReceiptPrinted?.Invoke(new VirtualReceipt(sequence, printedAt, document, png, path));
    }

    private string? Save(byte[] png, DateTime printedAt, ref int sequence)
    {
        if (string.IsNullOrEmpty(_folder))
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(_folder);
            var stamp = printedAt.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var temp = Path.Combine(_folder, $".receipt-{Guid.NewGuid():N}.png.tmp");
            File.WriteAllBytes(temp, png);
            // A program started again within the same second finds its earlier receipts; move on to a free number
            // rather than overwrite one. The move makes a half-written file impossible to see.
            for (int attempt = 0; attempt < 10_000; attempt++, sequence = ++_sequence)
            {
                var path = Path.Combine(_folder, $"receipt-{stamp}-{sequence:D4}.png");
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                }
            }

            File.Delete(temp);
            _log("Virtual printer: no free file name for the receipt in " + _folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Virtual printer: could not save the receipt: " + e.Message);
            return null;
        }
    }

    public void Dispose() => _renderer.Dispose();
}

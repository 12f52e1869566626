namespace Servanto.Printer.Transports;

/// <summary>
/// A link to one printer. Writing is all a printer needs: bytes go out in order, and a failure
/// throws (<see cref="IOException"/> and the like) so the caller can treat the printer as gone.
/// Disposing closes the link.
/// </summary>
public interface IPrinterTransport : IDisposable
{
    void Write(ReadOnlySpan<byte> data);

    /// <summary>
    /// Whether the link still stands, asked while nothing is printed. Links that cannot tell
    /// without writing say yes; their loss shows at the next write.
    /// </summary>
    bool IsOpen => true;
}

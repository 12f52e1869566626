namespace Servanto.Printer.Transports;

/// <summary>What a printer says about itself when asked after a receipt.</summary>
public enum LinkStatus
{
    /// <summary>The link cannot tell, or the printer does not answer status queries.</summary>
    Unknown,

    /// <summary>The printer took the receipt: online, with paper.</summary>
    Ready,

    Offline,

    PaperOut,

    /// <summary>The receipt did not come out (the virtual printer has no picture of it).</summary>
    NotDelivered,
}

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

    /// <summary>Pushes out whatever the link still holds back; throws like <see cref="Write"/>.</summary>
    void Flush()
    {
    }

    /// <summary>A receipt starts; links that judge a receipt as a whole take note.</summary>
    void BeginReceipt()
    {
    }

    /// <summary>
    /// Asks, after a receipt's last byte, whether the printer took it. Throws like
    /// <see cref="Write"/> when the link turns out to be gone.
    /// </summary>
    LinkStatus QueryStatus(TimeSpan timeout) => LinkStatus.Unknown;
}

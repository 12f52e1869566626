namespace Servanto.core;

/// <summary>What a second copy of a request does at the backend.</summary>
public enum RepeatSafety
{
    /// <summary>It is applied a second time: only a request that cannot have reached the backend is sent again.</summary>
    AppliedTwice,

    /// <summary>
    /// The backend applies it once however often it arrives: it carries a once-only key (the order
    /// number, the order line) or sets a value that a second copy merely sets again. It is sent
    /// again after a server error or an answer that never came, too.
    /// </summary>
    AppliedOnce,
}

/// <summary>
/// The one rule for sending a request again, with an operation's own limits. What may be repeated
/// is decided here alone: a request that was never sent; and, for a request the backend applies
/// once, a server error (5xx) or an outcome that is unknown (a time-out, a connection lost
/// mid-request). A refusal (4xx) is never repeated: the same request would be refused again.
/// </summary>
/// <param name="Attempts">How often the request is sent at most, the first time included.</param>
/// <param name="PauseSeconds">The pause before the second attempt.</param>
/// <param name="GrowingPause">Each later pause is that much longer again (1, 2, 3 … times the first); else every pause is the same.</param>
public sealed record RepeatPolicy(int Attempts, double PauseSeconds, bool GrowingPause, RepeatSafety Safety)
{
    /// <summary>Sent once, whatever comes of it.</summary>
    public static readonly RepeatPolicy Once = new(1, 0, false, RepeatSafety.AppliedTwice);

    /// <summary>Whether a request that came to <paramref name="response"/> may be sent again.</summary>
    public bool MaySendAgain(BackendResponse response)
    {
        if (response.Success)
        {
            return false;
        }

        if (response.NeverSent)
        {
            return true;
        }

        bool unknownOrServerError = response.Status is 0 or >= 500;
        return unknownOrServerError && Safety == RepeatSafety.AppliedOnce;
    }

    /// <summary>The pause after the failed attempt <paramref name="attempt"/> (1 for the first).</summary>
    public double PauseAfter(int attempt) => GrowingPause ? PauseSeconds * attempt : PauseSeconds;
}

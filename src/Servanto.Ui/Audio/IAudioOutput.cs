namespace Servanto.Ui.Audio;

/// <summary>
/// The platform's sound output, supplied by the platform adapter. Playing never throws: a device
/// without a speaker carries on silently, since a missing sound must not stop the work.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Plays a short sound given as a RIFF/WAVE file. The same array may be played again and again; it is loaded once.</summary>
    void Play(byte[] wav);
}

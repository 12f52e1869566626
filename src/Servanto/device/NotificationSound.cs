using Servanto.Ui.Audio;

namespace Servanto.device;

/// <summary>Plays the station's notification sound. The layout sets the one that fits the device.</summary>
public interface ISoundPlayer
{
    void Play();
}

/// <summary>For devices without a window (headless runs, tests): keeps count instead of sounding.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    public int Plays { get; private set; }

    public void Play() => Plays++;
}

/// <summary>
/// The notification tone: a short two-note chime made here as 16-bit mono PCM, so the program
/// ships no sound file. The WAV bytes are built without any native call and can be checked alone.
/// </summary>
public static class NotificationTone
{
    public const int SampleRate = 22050;

    /// <summary>A RIFF/WAVE file: two sine notes (880 Hz, then 1320 Hz) with soft edges so that nothing clicks.</summary>
    public static byte[] CreateWav(double seconds = 0.35, double volume = 0.5)
    {
        int frames = Math.Max(1, (int)(seconds * SampleRate));
        int half = frames / 2;
        int fade = Math.Max(1, SampleRate / 200);
        var samples = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            bool second = i >= half;
            int local = second ? i - half : i;
            int length = second ? frames - half : half;
            double frequency = second ? 1320 : 880;
            double edge = Math.Min(1.0, Math.Min(local, length - 1 - local) / (double)fade);
            double value = Math.Sin(2 * Math.PI * frequency * i / SampleRate) * volume * Math.Max(0, edge);
            samples[i] = (short)Math.Round(value * short.MaxValue);
        }

        using var stream = new MemoryStream(44 + frames * 2);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + frames * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(SampleRate);
            w.Write(SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            foreach (var s in samples)
            {
                w.Write(s);
            }
        }

        return stream.ToArray();
    }
}

/// <summary>Plays <see cref="NotificationTone"/> on the platform's sound output.</summary>
public sealed class ToneSoundPlayer : ISoundPlayer
{
    private readonly IAudioOutput _audio;
    private readonly byte[] _tone = NotificationTone.CreateWav();

    public ToneSoundPlayer(IAudioOutput audio)
    {
        _audio = audio;
    }

    public void Play() => _audio.Play(_tone);
}

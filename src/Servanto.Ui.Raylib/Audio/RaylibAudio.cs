using Raylib_cs;
using Servanto.Ui.Audio;

namespace Servanto.Ui.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device, for a device with a window. The device is opened on the
/// first play; a machine without one (or one that cannot open it) plays nothing from then on and
/// carries on, with one line in the log saying why.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Action<string> _log;
    private readonly Dictionary<byte[], Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private bool _tried;
    private bool _ready;

    public RaylibAudio(Action<string>? log = null)
    {
        _log = log ?? (_ => { });
    }

    public void Play(byte[] wav)
    {
        if (!_tried)
        {
            _tried = true;
            _ready = TryOpen();
        }

        if (!_ready)
        {
            return;
        }

        if (!_sounds.TryGetValue(wav, out var sound))
        {
            sound = Load(wav);
            _sounds[wav] = sound;
        }

        if (sound is { } s)
        {
            Raylib_cs.Raylib.PlaySound(s);
        }
    }

    private bool TryOpen()
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                _log("No audio device; sounds stay silent.");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log("Audio is not available: " + e.Message);
            return false;
        }
    }

    private Sound? Load(byte[] wav)
    {
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", wav);
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            _log("A sound could not be loaded; it stays silent.");
            return null;
        }

        return sound;
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        _ready = false;
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } s)
            {
                Raylib_cs.Raylib.UnloadSound(s);
            }
        }

        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}

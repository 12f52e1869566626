/*
 * Checks that the tone player sends one unchanging WAV array to its output, using a recording
 * output in place of real sound. A second test reads the application's sources and project file as
 * text to keep direct uses of the Raylib binding out of them.
 */
using System.Runtime.CompilerServices;
using Servanto.device;
using Servanto.Ui.Audio;

namespace Servanto.Tests.device;

public sealed class SoundOutputTests
{
    private sealed class RecordingAudio : IAudioOutput
    {
        public List<byte[]> Played { get; } = new();

        /// <summary>
        /// Stores the reference and not a copy, so the test can compare identity.
        /// </summary>
        public void Play(byte[] wav) => Played.Add(wav);
    }

    [Fact]
    public void The_tone_player_hands_the_same_tone_to_the_sound_output_on_every_play()
    {
        var audio = new RecordingAudio();
        var player = new ToneSoundPlayer(audio);
        player.Play();
        player.Play();

        Assert.Equal(2, audio.Played.Count);
        // One array, so that the output loads the sound once.
        Assert.Same(audio.Played[0], audio.Played[1]);
        Assert.Equal(NotificationTone.CreateWav(), audio.Played[0]);
    }

    [Fact]
    public void The_application_reaches_raylib_only_through_its_adapter()
    {
        // Three steps up from tests/Servanto.Tests/device lead to the repository root.
        var app = Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "..", "src", "Servanto"));
        var files = Directory.EnumerateFiles(app, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        // With an empty list the next check would pass without having looked at anything.
        Assert.NotEmpty(files);
        Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal));
        Assert.DoesNotContain("Raylib-cs", File.ReadAllText(Path.Combine(app, "Servanto.csproj")));
    }

    /// <summary>
    /// The compiler fills in the path, so the sources must still be there at run time.
    /// </summary>
    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}

/*
 * Checks the generated notification sound at byte level: first the 44-byte header, then the 16-bit
 * samples behind it for loudness, soft edges and pitch. The data size in the header decides how
 * many samples are read, so it is compared with the array's length before the loop. Pitch is
 * measured by counting sign changes in each half.
 */
using System.Buffers.Binary;
using System.Text;
using Servanto.device;

namespace Servanto.Tests.station;

public sealed class NotificationToneTests
{
    [Fact]
    public void The_tone_is_a_wave_file_of_two_notes_that_starts_and_ends_in_silence()
    {
        byte[] wav = NotificationTone.CreateWav(seconds: 0.4, volume: 0.5);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        // In order: PCM format, one channel, the sample rate and 16 bits per sample.
        Assert.Equal((1, 1, NotificationTone.SampleRate, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34))));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, bytes);

        var samples = new short[bytes / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i));
        }

        Assert.Equal((int)(0.4 * NotificationTone.SampleRate), samples.Length);
        // The cast to int matters because Math.Abs throws for a short of -32768. At volume 0.5 the
        // peak must lie between about 14745 and 16384.
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), short.MaxValue * 0.45, short.MaxValue * 0.5 + 1);
        // Soft edges: no click at the start, the end or the change of note.
        Assert.True(Math.Abs((int)samples[0]) < 200 && Math.Abs((int)samples[^1]) < 200);
        int half = samples.Length / 2;
        Assert.True(Math.Abs((int)samples[half - 1]) < 200 && Math.Abs((int)samples[half]) < 200);

        // The second note is higher: more zero crossings in the same time.
        static int Crossings(ReadOnlySpan<short> s)
        {
            int n = 0;
            for (int i = 1; i < s.Length; i++)
            {
                if ((s[i - 1] < 0) != (s[i] < 0))
                {
                    n++;
                }
            }

            return n;
        }

        double seconds = half / (double)NotificationTone.SampleRate;
        // A wave crosses zero twice per period, so 0.2 seconds give about 352 crossings at 880 Hz
        // and 528 at 1320 Hz.
        Assert.InRange(Crossings(samples.AsSpan(0, half)), 2 * 880 * seconds - 4, 2 * 880 * seconds + 4);
        Assert.InRange(Crossings(samples.AsSpan(half)), 2 * 1320 * seconds - 4, 2 * 1320 * seconds + 4);
    }
}

/*
 * Checks the packaged effect clips on disk: their names, format, length, peak level, edges and
 * distinctness. The test compares the Sfx folder with Names, decodes each clip through ReadWav,
 * checks each one alone, then compares every pair by the string contour builds from its samples.
 * Names drives both the folder comparison and the decoding, so a clip added or removed needs the
 * same change there.
 */
namespace Forge.Tests;

/// <summary>The game's sound effects: one clip for each event, each short, distinct and quiet enough to overlap.</summary>
public class SoundEffectTests
{
    public static readonly string[] Names =
    {
        "click", "click_ball", "count_continues", "endless", "enemy_die", "get_gold", "lose", "fail_diamond",
        "play", "die", "reward", "star_line", "unlock_ball", "unlock_song", "win", "next_enemy", "find_done",
        "count_start", "start_mode3",
    };

    /// <summary>
    /// Walks the RIFF chunks up to "data" and keeps only the first channel, scaled to -1 up to just
    /// under 1.
    /// </summary>
    internal static (int Rate, float[] Samples) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int len = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                Assert.Equal(1, BitConverter.ToInt16(bytes, pos + 8));
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToInt16(bytes, pos + 22);
            }
            else if (id == "data")
            {
                // Also fails when "data" comes before "fmt ", since bits is then still 0; this
                // stops the division by a zero channel count below.
                Assert.Equal(16, bits);
                var samples = new float[len / 2 / channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 2 * channels) / 32768f;
                return (rate, samples);
            }
            // Chunks are padded to an even length: one of 5 bytes advances pos by 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    [Fact]
    public void TestEveryEventHasAShortQuietClipOfItsOwn()
    {
        var dir = Path.Combine(Content.Resources, "Sfx");
        Assert.Equal(Names.Select(n => n + ".wav").Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        var clips = Names.ToDictionary(n => n, n => ReadWav(Path.Combine(dir, n + ".wav")));
        foreach (var (name, (rate, s)) in clips)
        {
            Assert.Equal(44100, rate);
            // Runs before the peak and edge checks, which would throw on an empty clip.
            Assert.InRange(s.Length / (double)rate, 0.04, 2.0);
            float peak = s.Max(Math.Abs);
            // effects overlap each other and the song, and the mix clips at full scale
            Assert.InRange(peak, 0.2f, 0.5f);
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
        }
        // distinct: no two clips share their length and loudness contour
        var shapes = clips.Select(c => (c.Key, shape: contour(c.Value.Samples))).ToList();
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                Assert.False(shapes[i].shape == shapes[j].shape, $"{shapes[i].Key} and {shapes[j].Key} sound the same");
    }

    private static string contour(float[] s)
    {
        // loudness in 20 ms steps, rounded to 3 dB, plus the zero-crossing rate (a rough pitch)
        var parts = new List<string>();
        // 882 samples are 20 ms at the 44100 Hz already asserted. A shorter tail is dropped, so
        // lengths differ here only by whole steps.
        for (int i = 0; i + 882 <= s.Length; i += 882)
        {
            double e = 0;
            int zc = 0;
            for (int k = i; k < i + 882; k++)
            {
                e += s[k] * (double)s[k];
                if (k > i && (s[k] >= 0) != (s[k - 1] >= 0)) zc++;
            }
            // The 1e-9 keeps the logarithm finite: a silent step gives -90 dB, written "-30:0".
            // Integer division groups crossings by tens, so 47 becomes 4.
            parts.Add($"{Math.Round(10 * Math.Log10(e / 882 + 1e-9) / 3)}:{zc / 10}");
        }
        return string.Join(",", parts);
    }
}

/*
 * Decodes songs into peak levels and checks that sound turns up at the right time. Wav builds a
 * file in memory with bursts at known positions, which gives exact expected indices; a packaged
 * Ogg song then checks length and loudness on real data.
 */
using System.Buffers.Binary;
using Beatbound.App;
using Beatbound.Authoring;
using Beatbound.Platform.Audio;

namespace Beatbound.Tests.Authoring;

/// <summary>The recorder's waveform: each 10 ms of the song in its place, from the song's own file.</summary>
public class WaveformTest
{
    /// <summary>A 16-bit WAV of silence with a loud 10 ms burst starting at each of <paramref name="bursts"/> seconds.</summary>
    private static byte[] Wav(int rate, int channels, double seconds, params double[] bursts)
    {
        int frames = (int)(rate * seconds);
        var data = new byte[frames * channels * 2];
        // Samples alternating between 24000 and -24000 peak at about 0.73 of full scale, above the
        // 0.5 the test asks for.
        foreach (double b in bursts)
            for (int f = (int)(b * rate); f < (int)((b + 0.01) * rate) && f < frames; f++)
                for (int c = 0; c < channels; c++)
                    BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan((f * channels + c) * 2), (short)(f % 2 == 0 ? 24000 : -24000));
        var w = new MemoryStream();
        var o = new BinaryWriter(w);
        // The 36 covers the WAVE tag (4), the fmt chunk (24) and the data header (8). The u8
        // literals go out raw, while a string would get a length prefix.
        o.Write("RIFF"u8); o.Write(36 + data.Length); o.Write("WAVE"u8);
        o.Write("fmt "u8); o.Write(16); o.Write((short)1); o.Write((short)channels); o.Write(rate); o.Write(rate * channels * 2); o.Write((short)(channels * 2)); o.Write((short)16);
        o.Write("data"u8); o.Write(data.Length); o.Write(data);
        return w.ToArray();
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(48000, 2)]
    public void EachBurstIsInTheStretchOfItsTime(int rate, int channels)
    {
        var wave = Waveform.Decode(Wav(rate, channels, 2.0, 0.5, 1.37))!;
        Assert.Equal(200, wave.Peaks.Length);
        var loud = Enumerable.Range(0, wave.Peaks.Length).Where(i => wave.Peaks[i] > 0.5f).ToArray();
        // At 10 ms a stretch, 0.5 s is index 50 and 1.37 s is index 137.
        Assert.Equal([50, 137], loud);
        Assert.True(wave.PeakBetween(1.36, 1.40) > 0.5f);
        Assert.Equal(0, wave.PeakBetween(0.6, 1.3));
        // Ranges outside the song give 0 instead of throwing.
        Assert.Equal(0, wave.PeakBetween(-1, 0));
        Assert.Equal(0, wave.PeakBetween(5, 6));
    }

    [Fact]
    public void APackagedSongDecodesToItsWholeLength()
    {
        var bytes = File.ReadAllBytes(Path.Combine(GameApp.ResourcesRoot, "Music", "song_1.ogg"));
        var wave = Waveform.Decode(bytes)!;
        // Within the last stretch and the decoder's last packet.
        Assert.Equal(AudioFormats.Length(bytes), wave.Length, 0.05);
        // The last argument is a tolerance, so 0.5 to 1.5 passes.
        Assert.Equal(1f, wave.Loudest, 0.5f);
        Assert.Null(Waveform.Decode([1, 2, 3, 4, 5]));
    }
}

using System.Buffers.Binary;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Authoring;

/// <summary>
/// A song's loudness over time for the recorder's display: the peak of every <see cref="BUCKET_SECONDS"/> of
/// the song, 0 to 1. Decoding is pure work, done off the main thread.
/// </summary>
public sealed class Waveform
{
    /// <summary>Length of one peak's stretch of the song, in seconds.</summary>
    public const double BUCKET_SECONDS = 0.01;

    public Waveform(float[] peaks)
    {
        Peaks = peaks;
        float max = 0;
        foreach (float p in peaks) max = MathF.Max(max, p);
        Loudest = max;
    }

    /// <summary>The loudest peak of the whole song.</summary>
    public float Loudest { get; }

    /// <summary>The peak of each stretch, in song order.</summary>
    public float[] Peaks { get; }

    public double Length => Peaks.Length * BUCKET_SECONDS;

    /// <summary>The loudest peak between two song times (0 outside the song).</summary>
    public float PeakBetween(double from, double to)
    {
        int a = (int)Math.Floor(from / BUCKET_SECONDS), b = (int)Math.Ceiling(to / BUCKET_SECONDS);
        a = Math.Max(a, 0);
        b = Math.Min(b, Peaks.Length);
        float m = 0;
        for (int i = a; i < b; i++) m = MathF.Max(m, Peaks[i]);
        return m;
    }

    /// <summary>The waveform of an encoded song (OGG Vorbis or 16-bit WAV); null when it cannot be read that way.</summary>
    public static Waveform? Decode(byte[] bytes)
    {
        try
        {
            return Platform.Audio.AudioFormats.Identify(bytes) switch
            {
                Platform.Audio.AudioFormat.Ogg => FromOgg(bytes),
                Platform.Audio.AudioFormat.Wav => FromWav(bytes),
                _ => null,
            };
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    private static Waveform FromOgg(byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        int channels = reader.Channels;
        int perBucket = Math.Max(1, (int)Math.Round(reader.SampleRate * BUCKET_SECONDS)) * channels;
        var peaks = new List<float>();
        var buffer = new float[perBucket * 64];
        float peak = 0;
        int inBucket = 0;
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(buffer[i]));
                if (++inBucket == perBucket)
                {
                    peaks.Add(MathF.Min(peak, 1f));
                    peak = 0;
                    inBucket = 0;
                }
            }
        }
        if (inBucket > 0) peaks.Add(MathF.Min(peak, 1f));
        return new Waveform(peaks.ToArray());
    }

    private static Waveform? FromWav(byte[] data)
    {
        int channels = 0, rate = 0, bits = 0, offset = 12;
        while (offset + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset + 4, 4));
            int body = offset + 8;
            if (data.AsSpan(offset, 4).SequenceEqual("fmt "u8) && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14, 2));
            }
            else if (data.AsSpan(offset, 4).SequenceEqual("data"u8))
            {
                if (bits != 16 || channels <= 0 || rate <= 0) return null;
                int end = (int)Math.Min((long)body + size, data.Length);
                int perBucket = Math.Max(1, (int)Math.Round(rate * BUCKET_SECONDS)) * channels;
                var peaks = new List<float>();
                float peak = 0;
                int n = 0;
                for (int i = body; i + 1 < end; i += 2)
                {
                    peak = MathF.Max(peak, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(i, 2)) / 32768f));
                    if (++n == perBucket) { peaks.Add(peak); peak = 0; n = 0; }
                }
                if (n > 0) peaks.Add(peak);
                return new Waveform(peaks.ToArray());
            }
            offset = (int)Math.Min(int.MaxValue, (long)body + size + (size & 1));
        }
        return null;
    }
}

/// <summary>
/// The song's waveform drawn on the recording's floor: bars across the track at the distance each stretch of the
/// song is reached (time × speed), wider where the song is louder, scrolling with the head; the tiles are laid
/// on top of it, so a beat's tile sits on its peak. A fixed pool of bars, moved every frame without allocating.
/// </summary>
public sealed class WaveformView : Component
{
    /// <summary>Bars in the pool; with <see cref="BAR_SECONDS"/> they cover the camera's view at the slowest songs.</summary>
    public const int BAR_COUNT = 220;

    /// <summary>Song time per bar.</summary>
    public const double BAR_SECONDS = 0.02;

    /// <summary>Bars drawn behind the head (the rest are ahead of it).</summary>
    public const int BARS_BEHIND = 80;

    /// <summary>Half the width of the loudest bar, world units.</summary>
    public const float HALF_WIDTH = 520f;

    public Waveform? Wave;

    /// <summary>The recording head whose distance the bars follow.</summary>
    public Transform? Head;

    /// <summary>World units per second of song (the song's speed).</summary>
    public float Speed;

    public Color BarColor = new(0.25f, 0.55f, 1f, 0.55f);

    private readonly SpriteRenderer[] bars = new SpriteRenderer[BAR_COUNT];

    protected override void OnCreate()
    {
        for (int i = 0; i < BAR_COUNT; i++)
        {
            var o = new SceneObject(SceneObject.Scene, "Bar", Transform);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = new SpriteRef("ui", "white");
            r.Color = BarColor;
            r.SortOrder = -5;
            bars[i] = r;
            o.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (Wave == null || Head == null || Speed <= 0) return;
        double headTime = Head.Position.Y / Speed;
        long first = (long)Math.Floor(headTime / BAR_SECONDS) - BARS_BEHIND;
        float length = (float)(BAR_SECONDS * Speed);
        for (int i = 0; i < BAR_COUNT; i++)
        {
            double t = (first + i) * BAR_SECONDS;
            float peak = t < 0 || t >= Wave.Length || Wave.Loudest <= 0 ? 0 : Wave.PeakBetween(t, t + BAR_SECONDS) / Wave.Loudest;
            // Squared, so the beats stand out of a dense mix.
            peak *= peak;
            var bar = bars[i];
            if (peak <= 0.002f)
            {
                bar.SceneObject.SetActive(false);
                continue;
            }
            bar.SceneObject.SetActive(true);
            bar.Transform.Position = new System.Numerics.Vector3(0, (float)((t + BAR_SECONDS * 0.5) * Speed), 6);
            // Slightly shorter than the gap between bars, so neighbours read as separate strokes.
            bar.Size = new System.Numerics.Vector2(MathF.Max(8f, peak * HALF_WIDTH * 2f), length * 0.8f);
        }
    }
}

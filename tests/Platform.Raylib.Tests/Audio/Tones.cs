/*
 * Builds a complete WAV file in memory: a 44-byte header, then one sine sample per frame, written
 * twice so that left and right carry the same signal.
 */
using System.Buffers.Binary;

namespace Beatbound.Platform.Raylib.Tests.Audio;

/// <summary>Generated sine tones as 16-bit stereo PCM WAV files.</summary>
internal static class Tones
{
    public static byte[] Wav(double frequency, double seconds, double amplitude = 0.4, int rate = 44100)
    {
        int frames = (int)Math.Round(seconds * rate);
        var b = new byte[44 + frames * 4];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: half a second at 44100 Hz is 22050 frames,
        // 88244 bytes in all and 88236 here.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 4);
        for (int i = 0; i < frames; i++)
        {
            // A short fade at both ends keeps the tone free of clicks.
            double edge = Math.Min(1, Math.Min(i, frames - i) / (rate * 0.005));
            // The edge factor climbs from 0 to 1 over rate * 0.005 frames, 220.5 at 44100 Hz.
            // Amplitude must stay within 1, or the product no longer fits a short.
            short s = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude * edge * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 4), s);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(46 + i * 4), s);
        }
        return b;
    }
}

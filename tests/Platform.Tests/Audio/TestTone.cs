/*
 * Builds a complete WAV file in memory, header and samples, so the audio tests need no files on
 * disk and know each clip's exact length.
 */
using System.Buffers.Binary;

namespace Beatbound.Platform.Tests.Audio;

/// <summary>Generated sine tones as 16-bit PCM WAV files, the clips of these tests.</summary>
internal static class TestTone
{
    public static byte[] Wav(double seconds, int rate = 1000, int channels = 1, double frequency = 220, double amplitude = 0.3, byte[]? extraChunk = null)
    {
        // The length is rounded to whole frames: 0.1 s at 1000 Hz is 100 frames, or 200 bytes in
        // mono, for a file of 244 bytes.
        int frames = (int)Math.Round(seconds * rate);
        int dataBytes = frames * channels * 2;
        int extra = extraChunk?.Length ?? 0;
        var b = new byte[44 + extra + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes, the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        // Copied as it is between the format and data chunks, so the caller must supply its header
        // and any padding.
        extraChunk?.CopyTo(b.AsSpan(36));
        int d = 36 + extra;
        "data"u8.CopyTo(b.AsSpan(d));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(d + 4), dataBytes);
        for (int i = 0; i < frames; i++)
        {
            // The peak is 0.3 of full scale by default, and every channel gets the same sample.
            short s = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude * short.MaxValue);
            for (int c = 0; c < channels; c++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(d + 8 + (i * channels + c) * 2), s);
        }
        return b;
    }
}

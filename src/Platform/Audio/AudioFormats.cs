using System.Buffers.Binary;

namespace Beatbound.Platform.Audio;

/// <summary>The encodings the game's audio comes in.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
    Qoa,
}

/// <summary>
/// Recognises an encoded audio file by its first bytes and reads its length from its headers, without
/// decoding it. The device without a sound card needs the length to end a play at the right moment, so the
/// game's flow is the same with and without sound.
/// </summary>
public static class AudioFormats
{
    /// <summary>Which encoding the bytes are in, from their signature.</summary>
    public static AudioFormat Identify(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (data.Length >= 4 && data[..4].SequenceEqual("qoaf"u8)) return AudioFormat.Qoa;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        // An MP3 without a tag starts with a frame sync: eleven set bits.
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>The file extension the decoders expect for a format (".wav" ...), or null for an unknown one.</summary>
    public static string? Extension(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        AudioFormat.Qoa => ".qoa",
        _ => null,
    };

    /// <summary>Length in seconds read from the headers; 0 when the format or the file does not say.</summary>
    public static double Length(ReadOnlySpan<byte> data) => Identify(data) switch
    {
        AudioFormat.Wav => wavLength(data),
        AudioFormat.Ogg => oggVorbisLength(data),
        AudioFormat.Qoa => qoaLength(data),
        _ => 0,
    };

    /// <summary>
    /// Reads a plain integer PCM WAV's layout: its channels, rate, bits per sample and where its samples lie (as
    /// much of the data chunk as the file really holds, in whole frames). False for any other file.
    /// </summary>
    public static bool TryReadPcmWav(ReadOnlySpan<byte> data, out int channels, out int sampleRate, out int bits, out int dataOffset, out int dataLength)
    {
        channels = sampleRate = bits = dataOffset = dataLength = 0;
        if (Identify(data) != AudioFormat.Wav) return false;
        bool pcm = false;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                pcm = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2)) == 1;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                int frameBytes = channels * bits / 8;
                if (!pcm || frameBytes <= 0 || sampleRate <= 0) return false;
                long bytes = Math.Min(size, (long)data.Length - body);
                dataOffset = body;
                dataLength = (int)(bytes / frameBytes * frameBytes);
                return true;
            }
            long next = (long)body + size + (size & 1);
            if (next > int.MaxValue) return false;
            offset = (int)next;
        }
        return false;
    }

    private static double wavLength(ReadOnlySpan<byte> data)
    {
        int blockAlign = 0, sampleRate = 0;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign <= 0 || sampleRate <= 0) return 0;
                // A writer that streamed the file may leave the size unset or too large: trust what is there.
                long bytes = Math.Min(size, (long)data.Length - body);
                return bytes / blockAlign / (double)sampleRate;
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            if (next > int.MaxValue) return 0;
            offset = (int)next;
        }
        return 0;
    }

    private static double oggVorbisLength(ReadOnlySpan<byte> data)
    {
        // The first page carries the identification header: packet type 1, "vorbis", version, channels, rate.
        if (data.Length < 27) return 0;
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return 0;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (rate == 0) return 0;

        // The last page's granule position is the number of samples in the stream.
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            if (granule < 0) continue; // a page on which no packet ends
            return granule / (double)rate;
        }
        return 0;
    }

    private static double qoaLength(ReadOnlySpan<byte> data)
    {
        // File header: "qoaf", samples per channel (u32 BE); the first frame header: channels (u8), rate (u24 BE).
        if (data.Length < 12) return 0;
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(4, 4));
        int rate = (data[9] << 16) | (data[10] << 8) | data[11];
        return rate > 0 ? samples / (double)rate : 0;
    }
}

using System.IO.Compression;
using OggVorbisEncoder;

namespace Beatbound.Forge.Audio;

/// <summary>Writes audio as OGG Vorbis and WAV, and song bundles as zip archives, byte-for-byte reproducibly.</summary>
internal static class AudioFiles
{
    /// <summary>Vorbis quality of the songs: small files that still sound clean.</summary>
    public const float SONG_QUALITY = 0.25f;

    /// <summary>The time stamp every zip entry carries, so a rebuilt bundle has the same bytes.</summary>
    public static readonly DateTimeOffset ZIP_TIME = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] EncodeOgg(float[] left, float[] right, float quality, int serial)
    {
        var info = VorbisInfo.InitVariableBitRate(2, Mix.Rate, quality);
        // the encoder swallows the first half block; leading silence of that length keeps the first
        // beat exactly at 0.0 s of the decoded audio
        int pad = info.CodecSetup.BlockSizes[1] / 2;
        var stream = new OggStream(serial);
        using var output = new MemoryStream();

        var comments = new Comments();
        comments.AddTag("ENCODER", "Beatbound Forge");
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        while (stream.PageOut(out var page, true)) writePage(output, page);

        var state = ProcessingState.Create(info);
        const int chunk = 1024;
        int total = pad + left.Length;
        var buf = new[] { new float[chunk], new float[chunk] };
        for (int start = 0; start < total; start += chunk)
        {
            int len = Math.Min(chunk, total - start);
            for (int i = 0; i < len; i++)
            {
                int src = start + i - pad;
                buf[0][i] = src >= 0 ? left[src] : 0;
                buf[1][i] = src >= 0 ? right[src] : 0;
            }
            state.WriteData(buf, len);
            flush(state, stream, output, false);
        }
        state.WriteEndOfStream();
        flush(state, stream, output, true);
        return output.ToArray();
    }

    private static void flush(ProcessingState state, OggStream stream, Stream output, bool final)
    {
        while (!stream.Finished && state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
            while (!stream.Finished && stream.PageOut(out var page, final)) writePage(output, page);
        }
    }

    private static void writePage(Stream output, OggPage page)
    {
        output.Write(page.Header, 0, page.Header.Length);
        output.Write(page.Body, 0, page.Body.Length);
    }

    /// <summary>16-bit PCM WAV, mono.</summary>
    public static byte[] EncodeWav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Mix.Rate);
        w.Write(Mix.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (float s in samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A bundle: a zip holding the one entry "song_N.ogg", stored (OGG does not compress).</summary>
    public static byte[] MakeBundle(string entryName, byte[] content)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.NoCompression);
            entry.LastWriteTime = ZIP_TIME;
            using var s = entry.Open();
            s.Write(content);
        }
        return ms.ToArray();
    }

    /// <summary>Decodes an OGG of ours to one mono channel (the mean of the two), as a player's ear sums them.</summary>
    public static float[] DecodeMono(byte[] ogg)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), true) { ClipSamples = false };
        int ch = reader.Channels;
        var mono = new List<float>((int)Math.Max(0, reader.TotalSamples));
        var buf = new float[4096 * ch];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i + ch <= n; i += ch)
            {
                float sum = 0;
                for (int c = 0; c < ch; c++) sum += buf[i + c];
                mono.Add(sum / ch);
            }
        return mono.ToArray();
    }
}

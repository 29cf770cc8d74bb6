/*
 * Checks how audio bytes are identified and how a clip's length is worked out from its headers.
 * The input is built in memory: WAV files from TestTone, bare Ogg pages from a local helper and
 * short inline headers. Bytes that yield no length must give 0 and not throw.
 */
using System.Buffers.Binary;
using Beatbound.Platform.Audio;

namespace Beatbound.Platform.Tests.Audio;

public class AudioFormatsTests
{
    [Theory]
    [InlineData(2.5, 1000, 1)]
    [InlineData(16.0, 8000, 2)]
    [InlineData(0.25, 44100, 2)]
    public void TestWavLengthFromHeaders(double seconds, int rate, int channels)
    {
        var wav = TestTone.Wav(seconds, rate, channels);
        Assert.Equal(AudioFormat.Wav, AudioFormats.Identify(wav));
        Assert.Equal(seconds, AudioFormats.Length(wav), 6);
    }

    [Fact]
    public void TestWavLengthSkipsOtherChunksAndTrustsOnlyTheBytesThere()
    {
        // A LIST chunk of odd size (padded) before the data, then a data size larger than the file.
        var list = new byte[8 + 3 + 1];
        "LIST"u8.CopyTo(list);
        // The size field says 3 although the body takes 4 bytes, because RIFF pads odd chunks to
        // an even offset. A reader that forgot the pad would look for the data chunk one byte
        // early.
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);
        var wav = TestTone.Wav(1.0, 1000, 1, extraChunk: list);
        Assert.Equal(1.0, AudioFormats.Length(wav), 6);

        // One second of 1000 Hz mono 16-bit sound is 2000 bytes, and the data size field is the
        // four bytes before them. Believed as written, 1,000,000 bytes would mean 500 s.
        int dataSize = wav.Length - 4 - 2000;
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(dataSize), 1_000_000);
        Assert.Equal(1.0, AudioFormats.Length(wav), 6);
    }

    [Fact]
    public void TestOggVorbisLengthIsTheLastGranuleOverTheRate()
    {
        var ogg = new List<byte>();
        // First page: the identification packet (type 1, "vorbis", version, 2 channels, 44100 Hz, ...).
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(ident.AsSpan(12), 44100);
        ogg.AddRange(page(granule: 0, ident));
        // 132300 samples over 44100 Hz give the expected 3 s.
        ogg.AddRange(page(granule: 44100 * 3, new byte[50]));
        // A last page on which no packet ends carries granule −1 and does not count.
        ogg.AddRange(page(granule: -1, new byte[20]));
        var bytes = ogg.ToArray();

        Assert.Equal(AudioFormat.Ogg, AudioFormats.Identify(bytes));
        Assert.Equal(3.0, AudioFormats.Length(bytes), 6);

        static byte[] page(long granule, byte[] body)
        {
            // A 27-byte page header, a segment table with one entry, then the body, which must
            // stay under 255 bytes to fit that entry. The checksum is left at zero.
            var p = new byte[27 + 1 + body.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1;
            p[27] = (byte)body.Length;
            body.CopyTo(p, 28);
            return p;
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, AudioFormat.Unknown)]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0 }, AudioFormat.Mp3)]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, AudioFormat.Unknown)]
    [InlineData(new byte[0], AudioFormat.Unknown)]
    public void TestIdentify(byte[] bytes, AudioFormat expected)
    {
        Assert.Equal(expected, AudioFormats.Identify(bytes));
        // The MP3 case is recognised by its tag alone, yet has no audio to measure.
        Assert.Equal(0, AudioFormats.Length(bytes));
    }
}

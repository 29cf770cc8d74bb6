using System.Buffers.Binary;
using System.Numerics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageSharp;

namespace Beatbound.Platform.Raylib.Tests;

/// <summary>The font's atlas cache on its own: what it keeps and what it refuses to trust.</summary>
public sealed class FontAtlasCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("fontcache").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static readonly int[] Codepoints = [32, 63, 65, 66];

    private static FontAtlas Sample() => new(8, 4, 2,
        Enumerable.Range(0, 8 * 4 * 2).Select(i => (byte)i).ToArray(),
        Codepoints,
        [new(0, 0, 1, 1, 0, 0, 5), new(1, 0, 2, 3, 0.5f, 1, 6), new(3, 0, 3, 4, -1, 2, 7), new(6, 1, 2, 3, 0, 0, 7.5f)]);

    [Fact]
    public void AWrittenAtlasReadsBackWholeForTheSameFontAndGlyphs()
    {
        var cache = new FontAtlasCache(dir, NullLogger.Instance);
        byte[] font = [1, 2, 3, 4, 5];
        cache.Write(font, Sample());

        var back = cache.TryRead(font, Codepoints);
        Assert.NotNull(back);
        Assert.Equal((8, 4, 2), (back.Width, back.Height, back.Format));
        Assert.Equal(Sample().Pixels, back.Pixels);
        Assert.Equal(Sample().Glyphs, back.Glyphs);
        // Another font file, or another glyph set, has no atlas yet.
        Assert.Null(cache.TryRead([1, 2, 3, 4, 6], Codepoints));
        Assert.Null(cache.TryRead(font, [32, 63, 65, 67]));
        Assert.Single(Directory.GetFiles(dir));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut short", b => b[..^1] },
        { "one byte more", b => [.. b, 0] },
        { "another magic", b => Set(b, 0, 0x12345678) },
        { "another layout version", b => Set(b, 4, 2) },
        { "zero width", b => Set(b, 8, 0) },
        { "an unknown pixel format", b => Set(b, 16, 99) },
        { "a glyph count of another set", b => Set(b, 20, 5) },
        { "another codepoint", b => Set(b, 24 + 32 * 2, 90) },
        { "a glyph outside the atlas", b => SetFloat(b, 24 + 32 * 3 + 4, 7.5f) },
        { "a glyph advance that is not a number", b => SetFloat(b, 24 + 32 + 28, float.NaN) },
        { "a pixel count that disagrees", b => Set(b, 24 + 32 * 4, 63) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedCacheFileIsNotUsed(string what, Func<byte[], byte[]> damage)
    {
        var good = FontAtlasCache.Encode(Sample());
        Assert.NotNull(FontAtlasCache.Decode(good, Codepoints));
        Assert.True(FontAtlasCache.Decode(damage(good), Codepoints) == null, what);
    }

    private static byte[] Set(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    private static byte[] SetFloat(byte[] b, int at, float value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(at), value);
        return c;
    }
}

/// <summary>The window's font, made again and again in one process as the game's tests and a long session do.</summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowFontTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("windowfont").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Opens a window with one line of large white text, draws two frames and returns the picture's pixels.</summary>
    private byte[] DrawText(string? cacheFolder, string shot)
    {
        using var host = new WindowHost(new WindowOptions { Width = 360, Height = 640, Hidden = true, FontCacheFolder = cacheFolder });
        host.RegisterScene("t", s =>
        {
            var canvas = new SceneObject(s, "Canvas");
            canvas.AddComponent<Canvas>();
            var text = new SceneObject(s, "Text", canvas.Transform);
            text.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 200));
            var label = text.AddComponent<UiLabel>();
            label.Text = "Beatbound Äé 123 ★";
            label.FontSize = 72;
        });
        host.LoadScene("t");
        host.RunFrame(GameClock.TicksPerSecond / 60);
        host.SaveScreenshot(shot);
        host.RunFrame(GameClock.TicksPerSecond / 60);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha).Data;
    }

    [DisplayFact]
    public void ACachedAtlasDrawsExactlyWhatARasterisedOneDrew()
    {
        string cache = Path.Combine(dir, "fonts");
        var rasterised = DrawText(cache, Path.Combine(dir, "a.png"));
        // The cache is written beside the start; wait for both faces' files.
        for (int i = 0; i < 200 && (!Directory.Exists(cache) || Directory.GetFiles(cache, "*.atlas").Length < 2); i++) Thread.Sleep(10);
        Assert.Equal(2, Directory.GetFiles(cache, "*.atlas").Length);

        var cached = DrawText(cache, Path.Combine(dir, "b.png"));
        Assert.Equal(rasterised, cached);
        Assert.True(rasterised.Count(b => b > 200) > 1000, "the text was drawn");
    }

    [DisplayFact]
    public void TheWindowOpensAndClosesManyTimesInOneProcess()
    {
        string cache = Path.Combine(dir, "fonts");
        // A virtual X server that resets whenever its last client leaves, as Xvfb does by default: every close
        // below starts a reset, and the next open must wait it out rather than crash. Where Xvfb is not at hand
        // the opens go to the display the tests run on.
        using var server = PrivateXServer.TryStart();
        for (int i = 0; i < 40; i++)
        {
            // Half the opens rasterise the font, half read it from the cache.
            var pixels = DrawText(i % 2 == 0 ? null : cache, Path.Combine(dir, "shot.png"));
            Assert.True(pixels.Count(b => b > 200) > 1000, $"open {i} drew its text");
        }
    }
}

/// <summary>An Xvfb of a test's own, made the process's display (for raylib too) until disposed.</summary>
internal sealed partial class PrivateXServer : IDisposable
{
    private readonly System.Diagnostics.Process process;
    private readonly string? previous;

    private PrivateXServer(System.Diagnostics.Process process, string display)
    {
        this.process = process;
        previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display);
    }

    public static PrivateXServer? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        // -displayfd 1: the server picks a free display and writes its number to standard output.
        var psi = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi)!;
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out int n))
        {
            p.Kill();
            p.Dispose();
            return null;
        }
        return new PrivateXServer(p, ":" + n);
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        // raylib's windowing reads the process's own environment, which the runtime's copy does not reach.
        if (value == null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        SetDisplay(previous);
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}

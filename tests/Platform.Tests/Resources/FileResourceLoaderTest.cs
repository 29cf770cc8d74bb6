/*
 * Runs FileResourceLoader against real files in a temporary folder, to check which names it finds,
 * which it refuses and how large a file it will read. The constructor lays out a small tree with
 * files inside and outside the resource root; xUnit builds a new instance for each test, so every
 * test starts with its own tree and log. The recorded log tells apart results that are otherwise
 * the same null: an ordinary miss is silent, while a refused path or an oversized file leaves an
 * entry.
 */
using Beatbound.Platform.Resources;
using Beatbound.Platform.Tests.Logging;
using Beatbound.Platform.Tests.Storage;

namespace Beatbound.Platform.Tests.Resources;

public sealed class FileResourceLoaderTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();
    private readonly RecordingLogger log = new RecordingLogger();
    private readonly FileResourceLoader loader;

    public FileResourceLoaderTest()
    {
        // Level_12 exists with both extensions so that the order of the search shows; Level_3 has
        // only .txt, which makes the loader go on to the second one.
        write("Resources/LevelData/Level_12.json", "{\"n\":12}");
        write("Resources/LevelData/Level_12.txt", "not this one");
        write("Resources/LevelData/Level_3.txt", "three");
        write("Resources/Music/song_1.ogg", "OggS");
        write("Resources/..hidden.json", "dots in a name are fine");
        // This file and the next lie outside the root but do exist, so a null for them means a
        // refusal and not a missing file. Resources2 would pass a check that merely compares the
        // start of the path with "Resources".
        write("secret.json", "outside the resources");
        write("Resources2/sibling.json", "a folder whose name starts like the root");

        loader = new FileResourceLoader(folder.Combine("Resources"), log);
    }

    private void write(string relative, string text)
    {
        // Tests write paths with forward slashes; splitting them lets Combine join the parts in
        // the platform's way.
        string path = folder.Combine(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void TestLoadTextAddsTheExtension()
    {
        Assert.Equal("{\"n\":12}", loader.LoadText("LevelData/Level_12")); // .json before .txt
        Assert.Equal("three", loader.LoadText("LevelData/Level_3"));
        Assert.Equal("dots in a name are fine", loader.LoadText("..hidden"));
        Assert.Null(loader.LoadText("LevelData/Level_99"));
        Assert.Null(loader.LoadText("LevelData/Level_12.json")); // the name is given without extension
        Assert.Null(loader.LoadText("LevelData")); // a folder
    }

    [Fact]
    public void TestBytesExistsAndFullPath()
    {
        Assert.Equal("OggS"u8.ToArray(), loader.LoadBytes("Music/song_1.ogg"));
        Assert.True(loader.Exists("Music/song_1.ogg"));
        Assert.Equal(folder.Combine("Resources", "Music", "song_1.ogg"), loader.FullPath("Music/song_1.ogg"));

        Assert.Null(loader.LoadBytes("Music/song_4.ogg"));
        Assert.False(loader.Exists("Music/song_4.ogg"));
        Assert.False(loader.Exists("Music"));
        Assert.Null(loader.LoadBytes("Music"));
        // Missing files and folders are plain misses, so none of the calls above may log.
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("../secret.json")]
    [InlineData("LevelData/../../secret.json")]
    [InlineData("..")]
    [InlineData("LevelData/..")]
    [InlineData("../Resources2/sibling.json")]
    [InlineData("/etc/passwd")]
    [InlineData("LevelData\\..\\..\\secret.json")]
    [InlineData("C:/Windows/win.json")]
    [InlineData("")]
    [InlineData("LevelData/Level_12.json\0")]
    public void TestPathsThatCouldEscapeAreRefused(string path)
    {
        // LoadText adds the extension itself, so it gets "../secret" for "../secret.json"; with
        // the extension left on, it would miss the file for the wrong reason.
        string stem = path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;

        Assert.Null(loader.LoadText(stem));
        Assert.Null(loader.LoadBytes(path));
        Assert.False(loader.Exists(path));
        // FullPath throws for a refused path, where the loading methods return null.
        Assert.Throws<ArgumentException>(() => loader.FullPath(path));
        Assert.NotEmpty(log.Entries);
    }

    [Fact]
    public void TestFilesBeyondTheCapAreNotReadAndTheLogSaysWhy()
    {
        // Sparse files: long on paper, nothing on the disk.
        void Sized(string relative, long length)
        {
            // The file must be closed before the loader opens it, which the using does when this
            // local function returns.
            using var f = File.Create(folder.Combine(relative.Split('/')));
            f.SetLength(length);
        }
        // One byte over the cap is the smallest length that must be refused: 16777216 + 1 =
        // 16777217, the number expected in the log below.
        Sized("Resources/LevelData/Level_7.json", FileResourceLoader.MAX_TEXT_BYTES + 1);
        Sized("Resources/Music/song_7.ogg", FileResourceLoader.MAX_BYTES + 1);
        Sized("Resources/LevelData/Level_8.json", 1000);

        Assert.Null(loader.LoadText("LevelData/Level_7"));
        Assert.Null(loader.LoadBytes("Music/song_7.ogg"));
        // The unwritten content reads as zero bytes, each decoded to one character, so 1000 bytes
        // give a text of length 1000.
        Assert.Equal(1000, loader.LoadText("LevelData/Level_8")!.Length);
        var lines = log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Error).ToList();
        // One error for each refused file, in the order of the calls, and none for Level_8.
        Assert.Equal(2, lines.Count);
        Assert.Contains("Level_7.json is not read: it holds 16777217 bytes, more than the 16777216", lines[0]);
        Assert.Contains("song_7.ogg is not read", lines[1]);
    }

    public void Dispose() => folder.Dispose();
}

/*
 * Checks that a resource loader reads files below its root folder and refuses paths that lead out
 * of it. The constructor writes a small tree into a temporary folder and points the loader at its
 * Resources subfolder. xUnit builds a new instance for each test case, so the tree and the log
 * start fresh, and Dispose removes the folder afterwards. The log separates the two kinds of
 * failure: a missing file leaves it empty, a refused path writes to it.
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
        write("Resources/LevelData/Level_12.json", "{\"n\":12}");
        write("Resources/LevelData/Level_12.txt", "not this one");
        write("Resources/LevelData/Level_3.txt", "three");
        write("Resources/Music/song_1.ogg", "OggS");
        write("Resources/..hidden.json", "dots in a name are fine");
        write("secret.json", "outside the resources");
        // Catches a root check that compares bare text: "Resources2" starts with "Resources" but
        // lies outside it.
        write("Resources2/sibling.json", "a folder whose name starts like the root");

        loader = new FileResourceLoader(folder.Combine("Resources"), log);
    }

    /// <summary>
    /// Takes a path with forward slashes and splits it, so the file gets the platform's own
    /// separators. The parent folder must exist before WriteAllText.
    /// </summary>
    private void write(string relative, string text)
    {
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
        // LoadText adds the extension itself, so "../secret.json" is passed as "../secret";
        // otherwise a null could just mean that "secret.json.json" does not exist.
        string stem = path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;

        Assert.Null(loader.LoadText(stem));
        Assert.Null(loader.LoadBytes(path));
        Assert.False(loader.Exists(path));
        // FullPath has no null result to signal refusal, so it throws where the other three return
        // null or false.
        Assert.Throws<ArgumentException>(() => loader.FullPath(path));
        Assert.NotEmpty(log.Entries);
    }

    public void Dispose() => folder.Dispose();
}

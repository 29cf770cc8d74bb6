/*
 * Starts the game through GameApp.Run with command-line arguments and judges it by its exit code
 * and by what it leaves in the data folder. xUnit builds a new instance for each test, so dir is a
 * fresh random path and no progress carries over between tests. Progress reads progress.json back
 * once a run has returned, and Dispose removes the folder.
 */
using System.Text.Json;
using Beatbound.App;

namespace Beatbound.Tests.App;

public class LaunchTest : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is swallowed too.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, JsonElement> Progress()
        => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "progress.json")))!;

    [Fact]
    public void FirstHeadlessStartLeavesExactlyTheDefaults()
    {
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "4" }));
        var p = Progress();
        // The whole key set is compared, so a new default written at first start must be added
        // here.
        Assert.Equal(
            new[] { "KEY_ITEMSELECTED", "KEY_LEVEL1", "KEY_LEVEL2", "KEY_LEVEL3", "KEY_LEVEL_SELECTED", "KEY_OPENGAME", "KEY_RATEUS" },
            p.Keys.Order());
        Assert.Equal(101, p["KEY_OPENGAME"].GetInt32());
        Assert.Equal(3, p["KEY_RATEUS"].GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, "logs", "beatbound.log")));
    }

    [Fact]
    public void CorruptProgressIsSetAsideAndTheGameStillStarts()
    {
        Directory.CreateDirectory(dir);
        // The JSON breaks off after the comma, so it cannot be parsed.
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"KEY_DIAMOND\": 12,");
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }));
        Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
        Assert.Equal(101, Progress()["KEY_OPENGAME"].GetInt32());
    }

    [Fact]
    public void ProgressOfAnEarlierLaunchIsKept()
    {
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }));
        var path = Path.Combine(dir, "progress.json");
        // Relies on the exact spacing of the saved file; if the text is not found, nothing is
        // inserted and the KEY_DIAMOND lookup below throws.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"KEY_RATEUS\": 3", "\"KEY_RATEUS\": 3, \"KEY_DIAMOND\": 77"));
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }));
        Assert.Equal(77, Progress()["KEY_DIAMOND"].GetInt32());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--quit-after")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--screenshot", "a.png")]
    public void BadCommandLineSaysWhatIsWrong(params string[] args)
        => Assert.Equal(64, GameApp.Run(args));
}

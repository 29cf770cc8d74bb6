/*
 * Checks how PlatformPaths turns a platform name, an environment lookup, a home folder, a roaming
 * folder and an optional override into the folders for data and settings. Resolve takes these as
 * plain arguments, so Linux, macOS and Windows rules can be tried on one machine without touching
 * its real variables. The last test calls the overload without arguments, which finds the values
 * itself. TakeDataDir is tested apart from Resolve: it pulls the override out of the command line
 * and hands back the other arguments.
 */
using Beatbound.Platform.Os;

namespace Beatbound.Platform.Tests.Os;

public sealed class PlatformPathsTest
{
    private const string home = "/home/player";

    [Theory]
    // Linux: XDG variables when set to absolute paths, else the XDG fallbacks.
    [InlineData("Linux", null, null, "/home/player/.local/share/Beatbound", "/home/player/.config/Beatbound")]
    [InlineData("Linux", "/data", "/conf", "/data/Beatbound", "/conf/Beatbound")]
    [InlineData("Linux", "", "", "/home/player/.local/share/Beatbound", "/home/player/.config/Beatbound")]
    [InlineData("Linux", "relative/data", "./conf", "/home/player/.local/share/Beatbound", "/home/player/.config/Beatbound")]
    // macOS and Windows ignore XDG variables.
    [InlineData("macOS", "/data", null, "/home/player/Library/Application Support/Beatbound", "/home/player/Library/Application Support/Beatbound")]
    [InlineData("Windows", "/data", null, "/roaming/Beatbound", "/roaming/Beatbound")]
    public void TestFoldersFollowPlatformConventions(string platform, string? xdgData, string? xdgConfig, string data, string config)
    {
        // A null entry and a missing one look alike through GetValueOrDefault, so a null in a row
        // stands for an unset variable, while "" stands for one that is set but empty.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgConfig };

        var paths = PlatformPaths.Resolve(platform, n => env.GetValueOrDefault(n), home, "/roaming", null);

        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(config, paths.ConfigFolder);
        Assert.Equal(Path.Combine(data, "progress.json"), paths.ProgressFile);
        Assert.Equal(Path.Combine(data, "logs", "beatbound.log"), paths.LogFile);
        Assert.Equal(Path.Combine(config, "settings.json"), paths.UserSettingsFile);
    }

    [Fact]
    public void TestDataDirOverrideMovesOnlyTheDataFolder()
    {
        // The override is taken as it stands, with no Beatbound folder added below it, and the
        // config folder still follows the home.
        var paths = PlatformPaths.Resolve("Linux", _ => null, home, null, "/tmp/run-7");
        Assert.Equal("/tmp/run-7", paths.DataFolder);
        Assert.Equal("/home/player/.config/Beatbound", paths.ConfigFolder);

        // A relative override is resolved against the current directory, whereas a relative XDG
        // value is ignored in favour of the fallback.
        var relative = PlatformPaths.Resolve("Linux", _ => null, home, null, "saves");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), relative.DataFolder);
    }

    [Theory]
    // platform, XDG data, XDG config, --data-dir: which folders still have a place without a home
    [InlineData("Linux", null, null, null, false, false)]
    [InlineData("Linux", "/data", null, null, true, false)]
    [InlineData("Linux", null, "/conf", "/run", true, true)]
    [InlineData("macOS", "/data", "/conf", null, false, false)]
    [InlineData("Windows", null, null, null, true, true)] // the roaming folder does not hang off the home
    public void TestWithoutAHomeNothingIsPlacedRelativeToIt(string platform, string? xdgData, string? xdgConfig, string? dataDir, bool dataUsable, bool configUsable)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgConfig };

        // The home is null here. With "/data" as the only variable, the data folder has a place
        // but the config folder would hang off the missing home, so the row expects true, false.
        var paths = PlatformPaths.Resolve(platform, n => env.GetValueOrDefault(n), null, "/roaming", dataDir);

        Assert.Equal(dataUsable, paths.DataFolderProblem == null);
        Assert.Equal(configUsable, paths.ConfigFolderProblem == null);
        // A usable folder must be absolute; otherwise the problem text has to name the flag with
        // which the player can get round it.
        if (dataUsable)
            Assert.True(Path.IsPathRooted(paths.DataFolder));
        else
            Assert.Contains("--data-dir", paths.DataFolderProblem);

        // A folder with a problem is not even attempted (the others would be made for real, so only then).
        if (!dataUsable && !configUsable)
            Assert.Equal((paths.DataFolderProblem, paths.ConfigFolderProblem), paths.TryCreateFolders());
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/x", "--Audio:Volume=1" }, "/x", new[] { "--Audio:Volume=1" })]
    [InlineData(new[] { "--a", "--data-dir=/y", "b" }, "/y", new[] { "--a", "b" })]
    [InlineData(new[] { "--data-dir=/y", "--data-dir", "/z" }, "/z", new string[0])]
    [InlineData(new[] { "--Content:Host", "h" }, null, new[] { "--Content:Host", "h" })]
    [InlineData(new[] { "--data-dir" }, null, new string[0])] // flag without a value
    public void TestTakeDataDir(string[] args, string? expected, string[] rest)
    {
        // The flag is removed in both its forms and the last one wins: "--data-dir=/y",
        // "--data-dir", "/z" gives "/z" and leaves nothing. A flag at the end with no value is
        // removed too, and the result is null.
        Assert.Equal(expected, PlatformPaths.TakeDataDir(args, out string[] remaining));
        Assert.Equal(rest, remaining);
    }

    [Fact]
    public void TestRealResolveGivesAbsoluteFolders()
    {
        // The folders depend on the machine, so the test checks their shape and not their exact
        // text.
        var paths = PlatformPaths.Resolve();
        Assert.True(Path.IsPathRooted(paths.DataFolder));
        Assert.EndsWith(PlatformPaths.APP_FOLDER, paths.DataFolder);
        Assert.EndsWith(PlatformPaths.APP_FOLDER, paths.ConfigFolder);
    }
}

/*
 * Checks how the launch options read --dump-track and --show-track, whose value is LEVEL:MODE, and
 * which malformed values they refuse.
 */
using Beatbound.App;

namespace Beatbound.Tests.Level;

public class TrackCommandTest
{
    [Theory]
    [InlineData("--dump-track", "12:2", false, true)]
    [InlineData("--show-track", "1:3", true, false)]
    public void TheFlagsNameASongAndAMode(string flag, string value, bool show, bool headless)
    {
        var o = LaunchOptions.Parse([flag, value]);
        var parts = value.Split(':');
        Assert.Equal(new TrackCommand(show, int.Parse(parts[0]), int.Parse(parts[1])), o.Track);
        // A dump needs no window; showing goes where the other flags say.
        Assert.Equal(headless, o.Headless);
    }

    /// <summary>
    /// The rows cover a missing mode, a mode above 3, levels below 1, a level that is not a number
    /// and a surplus third part.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1:4")]
    [InlineData("0:1")]
    [InlineData("a:1")]
    [InlineData("1:1:1")]
    [InlineData("-1:2")]
    public void AValueThatIsNotLevelColonModeIsRefused(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(["--dump-track", value]));
        Assert.Contains("LEVEL:MODE", e.Message);
    }
}

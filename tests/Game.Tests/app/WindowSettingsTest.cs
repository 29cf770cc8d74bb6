/*
 * Checks how window sizes given on the command line become window options. OptionsFrom builds real
 * settings from settings.json plus the arguments and collects the log lines, so a test can compare
 * the resulting size with the warnings. The last test skips the settings and hands a bad size
 * straight to the window host.
 */
using Beatbound.App;
using Beatbound.Platform.Settings;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.App;

public class WindowSettingsTest
{
    private static (Beatbound.Platform.Raylib.WindowOptions options, List<string> log) OptionsFrom(params string[] args)
    {
        var lines = new List<string>();
        // Disposing the factory on return is harmless to the result, since the messages are
        // already in the list.
        using var logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(lines)));
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null, args, logs.CreateLogger("Settings"));
        return (WindowHostFactory.Options(settings), lines);
    }

    // A size the window cannot have used to reach the native library, which crashed on it.
    [Theory]
    [InlineData("--Window:Height=-5", 540, 960, "Window:Height is \"-5\"")]
    [InlineData("--Window:Height=0", 540, 960, "Window:Height is \"0\"")]
    [InlineData("--Window:Width=0", 540, 960, "Window:Width is \"0\"")]
    [InlineData("--Window:Width=-2147483648", 540, 960, "Window:Width is \"-2147483648\"")]
    [InlineData("--Window:Width=100000", 540, 960, "Window:Width is \"100000\"")]
    [InlineData("--Window:Height=12.5", 540, 960, "Window:Height is \"12.5\"")]
    [InlineData("--Window:Width=720", 720, 960, null)]
    [InlineData("--Window:Height=320", 540, 320, null)]
    public void WindowSizeOutsideWhatAWindowCanHaveFallsBackToTheDefaultWithOneLine(string arg, int width, int height, string? warning)
    {
        var (options, log) = OptionsFrom(arg);
        // Only the rejected dimension falls back: a height of 320 is accepted and the width stays
        // 540.
        Assert.Equal((width, height), (options.Width, options.Height));
        var warnings = log.Where(l => l.StartsWith("Warning")).ToList();
        if (warning == null)
        {
            // An accepted size must log no warning at all.
            Assert.Empty(warnings);
            return;
        }
        var line = Assert.Single(warnings);
        Assert.Contains(warning, line);
        // The warning ends with the default for the dimension at fault, so Height=12.5 must end in
        // "; using 960".
        Assert.EndsWith(arg.Contains("Width") ? "; using 540" : "; using 960", line);
    }

    [Fact]
    public void AWindowTooSmallIsRefusedBeforeRaylibSeesIt()
    {
        // No fallback applies on this path, so the host itself must throw.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Beatbound.Platform.Raylib.WindowHost(new Beatbound.Platform.Raylib.WindowOptions { Height = -5 }));
        Assert.Contains("-5 pixels cannot be opened", e.Message);
    }
}

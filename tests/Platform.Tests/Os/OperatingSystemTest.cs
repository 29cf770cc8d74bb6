/*
 * Tests how links are handed to the desktop and which ones are refused. The desktop helper builds
 * a DesktopOperatingSystem for a chosen platform name and replaces the process start with a
 * recorder, so the rules of all three platforms can be checked on any machine and no browser
 * opens. RecordingOperatingSystem is put through the same links in places, because it has to
 * accept and refuse as the desktop version does. The remaining tests cover failed starts and the
 * package and platform names.
 */
using System.Diagnostics;
using Beatbound.Platform.Os;
using Beatbound.Platform.Tests.Logging;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Os;

public sealed class OperatingSystemTest
{
    private readonly RecordingLogger log = new RecordingLogger();
    private readonly List<ProcessStartInfo> started = new List<ProcessStartInfo>();

    /// <summary>
    /// Without a start function of its own, a test gets one that notes the start info in started
    /// and reports success. Tests that pass their own leave that list empty.
    /// </summary>
    private DesktopOperatingSystem desktop(string platform, Func<ProcessStartInfo, bool>? start = null) =>
        new DesktopOperatingSystem(log, null, platform, start ?? (info =>
        {
            started.Add(info);
            return true;
        }));

    /// <summary>
    /// The array holds the arguments that come before the link: gio needs its "open" command first,
    /// while on macOS the program itself is called open.
    /// </summary>
    [Theory]
    [InlineData("Linux", "gio", new[] { "open" })]
    [InlineData("macOS", "open", new string[0])]
    public void TestUnixOpensTheLinkAsOneArgumentWithoutAShell(string platform, string program, string[] before)
    {
        // Quotes, semicolons and spaces are just characters of the link: no shell ever sees them. Neither
        // launcher is a shell script (xdg-open is one, so it is not used).
        string url = "https://example.com/a b?q=\"x\";rm -rf ~&$(id)";

        Assert.True(desktop(platform).OpenUrl(url));

        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(string.Empty, info.Arguments);
        // The link is passed in its escaped form, so "a b" becomes "a%20b". That is why the last
        // argument can have no space in it.
        Assert.Equal(before.Append(new Uri(url).AbsoluteUri), info.ArgumentList);
        Assert.DoesNotContain(' ', info.ArgumentList[^1]);
    }

    [Theory]
    [InlineData("market://details?id=com.beatbound.game")]
    [InlineData("market://details?id=com.morvaine.skyhop_2")]
    public void TestStoreLinksToAGamePageAreOpenedAsGiven(string url)
    {
        Assert.True(desktop("Linux").OpenUrl(url));
        Assert.True(new RecordingOperatingSystem().OpenUrl(url));
        Assert.Equal(["open", url], Assert.Single(started).ArgumentList);
    }

    [Fact]
    public void TestWindowsHandsTheLinkToShellExecute()
    {
        Assert.True(desktop("Windows").OpenUrl("http://example.com/store"));

        // On Windows the link itself takes the place of the program name and there are no
        // arguments, which leaves it to the system to find the program for it.
        var info = Assert.Single(started);
        Assert.Equal("http://example.com/store", info.FileName);
        Assert.True(info.UseShellExecute);
        Assert.Empty(info.ArgumentList);
    }

    /// <summary>
    /// Being a valid URI is not enough, as the file, ftp, mailto and javascript links show. Of the
    /// market links only a details page with a well-formed id passes: an empty id, one that starts
    /// with a digit, or one followed by further characters or parameters is refused. "--help" has
    /// no scheme, and a launcher could take it for an option.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("www.example.com")]
    [InlineData("/privacy.html")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://search?q=beatbound")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?id=com.x;reboot")]
    [InlineData("market://details?id=com.beatbound.game&referrer=x")]
    [InlineData("market://details?id=1com.game")]
    [InlineData("https://example.com/\nSet-Cookie:x")]
    [InlineData("http://")]
    [InlineData("--help")]
    public void TestOnlyAbsoluteWebLinksAreOpened(string url)
    {
        var os = desktop("Linux");
        var recorder = new RecordingOperatingSystem();

        Assert.False(os.OpenUrl(url));
        Assert.False(recorder.OpenUrl(url));

        Assert.Empty(started);
        Assert.Empty(recorder.OpenedUrls);
        // The recorder keeps refused links in a list of their own, so a test can tell a refused
        // link from one that was never tried.
        Assert.Equal([url], recorder.RefusedUrls);
        Assert.Contains(log.AtLeast(LogLevel.Warning), m => m.Contains("Refused"));
    }

    [Fact]
    public void TestFailureToStartIsLoggedNotThrown()
    {
        // A start can fail in two ways: by throwing, as Process.Start does when the program is
        // missing, or by returning false. Both must make OpenUrl return false and log one warning
        // each, hence the count of 2.
        var failing = desktop("Linux", _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
        var nothing = desktop("Linux", _ => false);

        Assert.False(failing.OpenUrl("https://example.com"));
        Assert.False(nothing.OpenUrl("https://example.com"));
        Assert.Equal(2, log.AtLeast(LogLevel.Warning).Count(m => m.Contains("Could not open link")));
    }

    [Fact]
    public void TestMissingLauncherOnThisMachine()
    {
        // The real start path with a program that does not exist must not throw either.
        var info = new ProcessStartInfo("beatbound-no-such-launcher") { UseShellExecute = false };
        // The info built by the service is ignored and the one above is started instead, so the
        // exception comes from the system itself.
        var os = new DesktopOperatingSystem(log, null, "Linux", i => Process.Start(info) != null);

        Assert.False(os.OpenUrl("https://example.com"));
    }

    /// <summary>
    /// The scheme is accepted in capitals, and the recorder keeps each link as it was given,
    /// without changing its case.
    /// </summary>
    [Fact]
    public void TestRecorderKeepsAcceptedLinksInOrder()
    {
        var recorder = new RecordingOperatingSystem();

        Assert.True(recorder.OpenUrl("https://example.com/privacy"));
        Assert.True(recorder.OpenUrl("HTTP://Example.com/store"));

        Assert.Equal(["https://example.com/privacy", "HTTP://Example.com/store"], recorder.OpenedUrls);
    }

    [Fact]
    public void TestIdentity()
    {
        // Both a missing and an empty package id fall back to the default one.
        Assert.Equal("com.beatbound.game", new DesktopOperatingSystem(log).PackageId);
        Assert.Equal("com.beatbound.game", new DesktopOperatingSystem(log, "").PackageId);
        Assert.Equal("org.example.test", new DesktopOperatingSystem(log, "org.example.test").PackageId);
        Assert.Equal("com.beatbound.game", new RecordingOperatingSystem().PackageId);
        Assert.Equal("Windows", new RecordingOperatingSystem(platformName: "Windows").PlatformName);

        // With no platform name given, the service works it out from the running machine, and
        // anything that is neither Windows nor macOS counts as Linux.
        string expected = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
        Assert.Equal(expected, new DesktopOperatingSystem(log).PlatformName);
    }
}

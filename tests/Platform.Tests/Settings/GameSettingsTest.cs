/*
 * Checks how GameSettings stacks its sources (packaged file, user file, environment, command line)
 * and how it turns their text into numbers and switches, falling back to a default when it cannot.
 * A test writes its files and variables first and then calls open, which builds the settings from
 * them. The word SECTION in JSON and arguments is replaced by a section name unique to the test
 * instance. The shared log shows whether a fallback was reported, and Dispose undoes the changes
 * to the process environment.
 */
using Beatbound.Platform.Settings;
using Beatbound.Platform.Tests.Logging;
using Beatbound.Platform.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Settings;

public sealed class GameSettingsTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();
    private readonly RecordingLogger log = new RecordingLogger();
    /// <summary>
    /// Names set by this instance, kept so that Dispose can remove them.
    /// </summary>
    private readonly List<string> environmentNames = new List<string>();

    // Environment variables are shared by the whole test process: each test uses its own section.
    private readonly string section = "T" + Guid.NewGuid().ToString("N");

    private string defaultsPath => folder.Combine("packaged", "settings.json");

    private string configFolder => folder.Combine("config");

    public GameSettingsTest()
    {
        // Only the folders are made here. The files stay absent until a test writes them, which
        // the tests for missing files rely on.
        Directory.CreateDirectory(folder.Combine("packaged"));
        Directory.CreateDirectory(configFolder);
    }

    private void writeDefaults(string json) => File.WriteAllText(defaultsPath, json.Replace("SECTION", section));

    private void writeUser(string json) => File.WriteAllText(Path.Combine(configFolder, "settings.json"), json.Replace("SECTION", section));

    private void setEnvironment(string key, string value)
    {
        // The double underscore stands for the colon of a key: "Content__Host" is read back as
        // section:Content:Host.
        string name = GameSettings.ENVIRONMENT_PREFIX + section + "__" + key;
        environmentNames.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    private GameSettings open(params string[] args) =>
        new GameSettings(defaultsPath, configFolder, args.Select(a => a.Replace("SECTION", section)).ToArray(), log);

    [Fact]
    public void TestLaterLayersWin()
    {
        // Each key from A to E is set in one more layer than the one before, so each shows a
        // different winner; F is set nowhere and gives the caller's default.
        writeDefaults("{\"SECTION\": {\"A\": \"packaged\", \"B\": \"packaged\", \"C\": \"packaged\", \"D\": \"packaged\", \"E\": \"packaged\"}}");
        writeUser("{\"SECTION\": {\"B\": \"user\", \"C\": \"user\", \"D\": \"user\", \"E\": \"user\"}}");
        setEnvironment("C", "environment");
        setEnvironment("D", "environment");
        setEnvironment("E", "environment");

        // Both spellings are covered: key and value joined by "=", and the value as the next
        // argument.
        var settings = open("--SECTION:D=command line", "--SECTION:E", "second form");

        Assert.Equal("packaged", settings.GetString(section + ":A", "-"));
        Assert.Equal("user", settings.GetString(section + ":B", "-"));
        Assert.Equal("environment", settings.GetString(section + ":C", "-"));
        Assert.Equal("command line", settings.GetString(section + ":D", "-"));
        Assert.Equal("second form", settings.GetString(section + ":E", "-"));
        Assert.Equal("-", settings.GetString(section + ":F", "-"));
        Assert.Equal("packaged", settings.GetString(section.ToLowerInvariant() + ":a", "-")); // keys ignore case
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Theory]
    [InlineData("-x")]
    [InlineData("--")]
    [InlineData("stray")]
    [InlineData("--SECTION:Dangling")]
    [InlineData("/SECTION:Slash=1")]
    [InlineData("--=3")]
    public void TestOddArgumentsDoNotLoseTheOthers(string odd)
    {
        writeDefaults("{}");

        // Last, because a key without "=" takes the next argument as its value, whatever it is.
        var settings = open("--SECTION:Before=1", "--SECTION:After=2", odd);

        Assert.Equal(1, settings.GetInt(section + ":Before", 0));
        Assert.Equal(2, settings.GetInt(section + ":After", 0));
    }

    [Fact]
    public void TestEnvironmentNestsSectionsWithDoubleUnderscore()
    {
        writeDefaults("{}");
        setEnvironment("Content__Host", "http://127.0.0.1:8080");

        Assert.Equal("http://127.0.0.1:8080", open().GetString(section + ":Content:Host", "-"));
    }

    [Fact]
    public void TestBrokenUserFileIsSkipped()
    {
        writeDefaults("{\"SECTION\": {\"Volume\": 0.8, \"Host\": \"packaged\"}}");
        writeUser("{\"SECTION\": {\"Volume\": 0.1,");

        var settings = open("--SECTION:Host=cli");

        // The broken user file does contain a readable 0.1 before it breaks off, but the file is
        // dropped as a whole, so the packaged 0.8 stands.
        Assert.Equal(0.8f, settings.GetFloat(section + ":Volume", -1f));
        Assert.Equal("cli", settings.GetString(section + ":Host", "-"));
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains("user settings") && m.Contains(configFolder));
    }

    [Fact]
    public void TestMissingOrBrokenDefaultsAreNotFatal()
    {
        // No packaged file has been written yet: that is logged as an error, and the command line
        // still counts.
        var missing = open("--SECTION:Host=cli");
        Assert.Equal("cli", missing.GetString(section + ":Host", "-"));
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains("packaged settings"));

        writeDefaults("not json");
        writeUser("{\"SECTION\": {\"Host\": \"user\"}}");
        Assert.Equal("user", open().GetString(section + ":Host", "-"));
    }

    [Fact]
    public void TestNoUserFileIsQuiet()
    {
        writeDefaults("{\"SECTION\": {\"Host\": \"packaged\"}}");

        // Having no user file is normal, so unlike a missing packaged file it must leave no log
        // entry at any level.
        var settings = new GameSettings(defaultsPath, folder.Combine("no-such-folder"), [], log);

        Assert.Equal("packaged", settings.GetString(section + ":Host", "-"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -3 ", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 7)]
    [InlineData("1.5", 7)]
    [InlineData("twelve", 7)]
    public void TestGetInt(string text, int expected)
    {
        // The default 7 is not the text of any row, so getting 7 means the value was refused.
        // 2147483648 is one more than an int can hold.
        Assert.Equal(expected, settingsWith(text).GetInt(section + ":Value", 7));
        assertWarnedOnlyIfDefault(expected == 7);
    }

    [Theory]
    [InlineData("320", 320, 320)]
    [InlineData("8192", 8192, 8192)]
    [InlineData("319", 960, 320)]
    [InlineData("8193", 960, 8192)]
    [InlineData("0", 960, 320)]
    [InlineData("-5", 960, 320)]
    [InlineData("-2147483648", 960, 320)]
    [InlineData("tall", 960, 960)]
    public void TestRangedIntFallsBackToTheDefaultAndClampedIntToTheNearestEnd(string text, int ranged, int clamped)
    {
        var settings = settingsWith(text);
        // The same text goes through both getters: "319" is below 320, so GetInt gives the default
        // 960 and GetClampedInt gives 320. "tall" has no nearest end, so both give 960.
        Assert.Equal(ranged, settings.GetInt(section + ":Value", 960, 320, 8192));
        // The log is checked before GetClampedInt is called, so the warnings seen here come from
        // GetInt.
        assertWarnedOnlyIfDefault(ranged == 960);
        if (ranged == 960)
            Assert.Contains(log.AtLeast(LogLevel.Warning), m => m.Contains($"is \"{text}\", not ") && m.EndsWith("; using 960"));
        Assert.Equal(clamped, settings.GetClampedInt(section + ":Value", 960, 320, 8192));
    }

    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("1e-3", 0.001f)]
    [InlineData("-2", -2f)]
    [InlineData("0,25", 7f)] // a comma is never a decimal separator in our files
    [InlineData("1e50", 7f)]
    [InlineData("NaN", 7f)]
    [InlineData("fast", 7f)]
    public void TestGetFloat(string text, float expected)
    {
        // "1e50" is too large for a float and "NaN" is not a number to work with, so both count as
        // bad values and give the default.
        Assert.Equal(expected, settingsWith(text).GetFloat(section + ":Value", 7f));
        assertWarnedOnlyIfDefault(expected == 7f);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", true)]
    [InlineData("off", false)]
    [InlineData("maybe", null)]
    public void TestGetBool(string text, bool? expected)
    {
        var settings = settingsWith(text);
        // Each text is read with both defaults: a known word must give the same answer twice,
        // while "maybe" must follow whichever default was passed.
        Assert.Equal(expected ?? true, settings.GetBool(section + ":Value", true));
        Assert.Equal(expected ?? false, settings.GetBool(section + ":Value", false));
        assertWarnedOnlyIfDefault(expected == null);
    }

    [Fact]
    public void TestEmptyValueMeansUnset()
    {
        writeDefaults("{\"SECTION\": {\"Count\": \"\", \"Speed\": \" \", \"On\": \"\", \"Link\": \"https://example.com\"}}");
        writeUser("{\"SECTION\": {\"Link\": \"\"}}");
        var settings = open();

        // For numbers and switches an empty or blank text counts as unset: the default comes back,
        // and the check on the log at the end shows that no warning is given.
        Assert.Equal(7, settings.GetInt(section + ":Count", 7));
        Assert.Equal(1.5f, settings.GetFloat(section + ":Speed", 1.5f));
        Assert.True(settings.GetBool(section + ":On", true));
        // An empty text is a choice, kept as given: the user's file blanks out the packaged link.
        Assert.Equal("", settings.GetString(section + ":Count", "-"));
        Assert.Equal("", settings.GetString(section + ":Link", "-"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TestBadValueIsReportedOnce()
    {
        // Settings may be read every frame, so a bad value must not fill the log: ten reads give
        // one warning.
        var settings = settingsWith("x");
        for (int frame = 0; frame < 10; frame++)
            settings.GetInt(section + ":Value", 0);

        Assert.Single(log.AtLeast(LogLevel.Warning));
    }

    private GameSettings settingsWith(string text)
    {
        // The value comes in on the command line, so the text reaches the getter without any JSON
        // quoting, spaces included.
        writeDefaults("{}");
        return open($"--SECTION:Value={text}");
    }

    private void assertWarnedOnlyIfDefault(bool isDefault)
    {
        // The log covers the whole test so far. When no default is expected, not a single warning
        // may be in it.
        var warnings = log.AtLeast(LogLevel.Warning).ToArray();
        if (isDefault)
            Assert.Contains(warnings, m => m.Contains(section + ":Value"));
        else
            Assert.Empty(warnings);
    }

    public void Dispose()
    {
        // Setting a variable to null removes it; otherwise it would outlive the test in the shared
        // process.
        foreach (string name in environmentNames)
            Environment.SetEnvironmentVariable(name, null);
        folder.Dispose();
    }
}

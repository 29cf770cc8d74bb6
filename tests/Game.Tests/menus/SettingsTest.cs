/*
 * Checks the settings screen and what outlives a restart: the music and sound switches, the
 * credit, help and calibration panels, the outgoing links, and the offset measured from taps.
 * Launch boots a game on this test's own settings folder, and a second Launch in the same test
 * stands for the next start of the game. One game is disposed before the next is launched, because
 * the screens are reached through static instance members. The last two tests call the offset
 * calculation directly, without a game.
 */
using System.Numerics;
using Beatbound.Audio;
using Beatbound.Menus;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Input;
using Beatbound.Platform.Os;
using Beatbound.Platform.Storage;

namespace Beatbound.Tests.MenuScreens;

/// <summary>The settings screen driven as a player would, with a user settings folder of its own.</summary>
public class SettingsTest : IDisposable
{
    /// <summary>
    /// Fixed canvas points in the middle of the controls. If the layout moves, these have to move
    /// with it, or the taps land on nothing.
    /// </summary>
    private static readonly Vector2 SettingsButton = new(75, 1205);
    private static readonly Vector2 MusicSwitch = new(550, 1050);
    private static readonly Vector2 SoundSwitch = new(550, 910);

    /// <summary>
    /// The test framework makes a new object of this class for each test case, so each gets a
    /// folder of its own, while the launches within one test share it.
    /// </summary>
    private readonly string config = Path.Combine(Path.GetTempPath(), "beatbound-config-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises an exception derived from IOException, so tests that
        // write no settings end here quietly.
        try { Directory.Delete(config, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The recording device has to be in place before Boot so that sounds started while booting go
    /// to it. The caller owns the returned game and must dispose it. The settings are given in
    /// command-line form, as "--Section:Key=value".
    /// </summary>
    private (GameHarness game, RecordingAudioDevice audio) Launch(IPreferenceStore? prefs = null, params string[] settings)
    {
        var game = new GameHarness(config, prefs, settings);
        var audio = new RecordingAudioDevice();
        game.Host.UseAudio(audio);
        game.Boot();
        return (game, audio);
    }

    private static GMS_SETTING Open(GameHarness game)
    {
        game.Tap(SettingsButton.X, SettingsButton.Y);
        game.Host.RunFor(0.3);
        var setting = GMS_SETTING.instance!;
        Assert.True(setting.isOpen);
        return setting;
    }

    private static void Tap(GameHarness game, Vector2 p) => game.Tap(p.X, p.Y);

    private static void Escape(GameHarness game)
    {
        game.Host.Script.TapKey(Key.Escape);
        game.Host.Step(2);
    }

    /// <summary>
    /// Counts clicks since the recorder was last cleared. Reading does not clear it, so successive
    /// checks see a running total.
    /// </summary>
    private static int Clicks(RecordingAudioDevice audio) => audio.Starts().Count(e => e.Clip == "click");

    [Fact]
    public void SwitchesFlipWithTheirIconsAndClicksAndStaySwitchedAfterARestart()
    {
        var prefs = new MemoryPreferenceStore();
        var (game, audio) = Launch(prefs);
        using (game)
        {
            var setting = Open(game);
            Assert.Equal(setting.Status_On, setting.StatusMusic!.Sprite);
            Assert.Equal(setting.Status_On, setting.StatusSFX!.Sprite);

            audio.Clear();
            Tap(game, SoundSwitch);
            Assert.False(GMS_SFX.isOnAudio);
            Assert.Equal(setting.Status_Off, setting.StatusSFX.Sprite);
            Assert.Equal(setting.Sound_Off, setting.IconSFX!.Sprite);
            Assert.Equal(1, Clicks(audio)); // sound was on: its click is heard
            Tap(game, SoundSwitch);
            Assert.True(GMS_SFX.isOnAudio);
            Assert.Equal(1, Clicks(audio)); // turned on while off: no click
            Tap(game, SoundSwitch);
            // The total goes 1, 1, 2: switching off clicks, switching on does not, and switching
            // off again adds the second.
            Assert.Equal(2, Clicks(audio));

            Tap(game, MusicSwitch);
            var music = GMS_MUSIC.instance!.auSource!;
            Assert.False(GMS_MUSIC.isOnMusic);
            Assert.True(music.Mute); // silent at once, whatever the menu loop's fades do to the volume
            Assert.Equal(setting.Status_Off, setting.StatusMusic.Sprite);

            // Closing and opening again shows the icons as the switches are.
            Escape(game);
            game.Host.RunFor(0.3);
            Assert.False(setting.SceneObject.ActiveSelf);
            Open(game);
            Assert.Equal(setting.Status_Off, setting.StatusMusic.Sprite);
            Assert.Equal(setting.Status_Off, setting.StatusSFX.Sprite);
        }

        // The next launch starts with both off.
        var (again, _) = Launch(prefs);
        using (again)
        {
            Assert.False(GMS_MUSIC.isOnMusic);
            Assert.False(GMS_SFX.isOnAudio);
            Assert.True(GMS_MUSIC.instance!.auSource!.Mute);
            var setting = Open(again);
            Assert.Equal(setting.Status_Off, setting.StatusMusic!.Sprite);
            Tap(again, MusicSwitch);
            Assert.True(GMS_MUSIC.isOnMusic);
            Assert.False(GMS_MUSIC.instance.auSource.Mute);
        }
        // The last tap turned the music on again, so the file must hold that newest state, written
        // as a string.
        Assert.Contains("\"MusicOn\": \"true\"", File.ReadAllText(Path.Combine(config, "settings.json")));
    }

    [Fact]
    public void TheUsersOwnSettingsSurviveASwitchAndAnUnreadableFileIsNeverOverwritten()
    {
        Directory.CreateDirectory(config);
        string file = Path.Combine(config, "settings.json");
        // The section name is in lower case on purpose: the game has to find it regardless of case
        // and add its own key there, leaving the offset and the link alone.
        File.WriteAllText(file, "{ \"audio\": { \"OffsetMs\": 40 }, \"Links\": { \"Privacy\": \"https://example.org/p\" } }");
        var (game, _) = Launch();
        using (game)
        {
            Open(game);
            Tap(game, SoundSwitch);
        }
        var text = File.ReadAllText(file);
        Assert.Contains("\"OffsetMs\": 40", text);
        Assert.Contains("https://example.org/p", text);
        Assert.Contains("\"SoundOn\": \"false\"", text);
        Assert.DoesNotContain("\"Audio\"", text); // written into the section that was there

        File.WriteAllText(file, "{ broken");
        var (broken, _) = Launch();
        using (broken)
        {
            Open(broken);
            Tap(broken, SoundSwitch);
            Assert.False(GMS_SFX.isOnAudio); // still switched for this run
        }
        // The whole text is compared, so even a rewrite that only tidied the file would fail.
        Assert.Equal("{ broken", File.ReadAllText(file));
    }

    [Fact]
    public void TheCreditLineIsRebuiltFromTheNamesEachTimeAndEscapeClosesThePanelsTopFirst()
    {
        var (game, _) = Launch(null, "--Credits:MusicSource=Night Forge");
        // Disposes the game at the end of the method. In the line above the underscore is a
        // discard, but here it declares a real local.
        using var _ = game;
        var setting = Open(game);
        setting.ButtonCreadit();
        Assert.Equal("Exploring <color=\"green\"> MORVAINE</color> design collaboration\nwith <color=\"green\"> Night Forge</color> music content!",
            setting.ContentCredit!.Text);
        Assert.True(setting.ContentCredit.RichText);

        // The name is changed after the panel was built and shown once. Only a text put together
        // anew at each opening can end in the new name.
        GMS_GAMEMANAGER.instance!.nameMusicSource_Setting = "Other";
        Escape(game);
        Assert.False(setting.CREDIT!.ActiveSelf);
        Assert.True(setting.isOpen);
        setting.ButtonCreadit();
        Assert.EndsWith("Other</color> music content!", setting.ContentCredit.Text);
        Escape(game);

        setting.ButtonHelp();
        // Help hides the ADS object while it is open, so the Escape that closes it has to bring
        // that object back and leave the settings themselves open.
        Assert.False(setting.ADS!.ActiveSelf);
        Escape(game);
        Assert.False(setting.HELP!.ActiveSelf);
        Assert.True(setting.ADS.ActiveSelf);
        Assert.True(setting.isOpen);
        Escape(game);
        Assert.False(setting.isOpen);
        Assert.True(GMS_MENUGAME.instance!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LinksComeFromSettingsAndOnlyWebOrStoreLinksAreOpened()
    {
        // No rate link set: the store's own page of the game's package stands in.
        var (game, _) = Launch(null, "--Links:Rate=", "--Links:Privacy=https://example.org/privacy", "--Links:OtherGame=file:///etc/passwd");
        using var _ = game;
        var os = (RecordingOperatingSystem)game.Host.GetService<IOperatingSystem>();
        var manager = GMS_GAMEMANAGER.instance!;
        manager.RateUs();
        manager.Policy();
        manager.ButtonDownloadGameEndGame();
        // The order follows the three calls: the rate link is empty and falls back to the store
        // page, and the privacy link is opened as given. The third has a file scheme, so it must
        // end up among the refused ones.
        Assert.Equal(["market://details?id=com.beatbound.game", "https://example.org/privacy"], os.OpenedUrls);
        Assert.Equal(["file:///etc/passwd"], os.RefusedUrls);
    }

    [Fact]
    public void CalibrationStoresTheMeanOffsetOfTheTapsAndResetGoesBackToTheDefault()
    {
        var (game, _) = Launch();
        using (game)
        {
            var setting = Open(game);
            setting.Calibration!.Show();
            var calibration = setting.Calibration;
            calibration.ButtonBegin();
            Assert.True(calibration.IsRunning);

            // Tap on every click, 6 frames (100 ms) after it is played; a press is taken for half a frame earlier.
            int heard = 0;
            while (calibration.IsRunning)
            {
                game.Host.Step();
                // The ending is tested first because Clicked parses the text and would throw on
                // wording of another form. A number above the last one seen means that a new click
                // has just been played.
                if (calibration.txtProgress!.Text.EndsWith(" / 16") && Clicked(calibration) > heard)
                {
                    heard = Clicked(calibration);
                    game.Host.Step(5);
                    // Five frames have passed since the click was seen, and the press is taken on
                    // the next Step, the sixth: 100 ms at 60 frames a second. Less half a frame
                    // (8.3 ms) that is 91.7, shown as 92 and stored as 0.092.
                    game.Host.Script.TapKey(Key.Space);
                }
            }
            Assert.Equal(16, heard);
            Assert.Equal("Offset: 92 ms", calibration.txtOffset!.Text);
            Assert.Equal(0.092, GMS_MUSIC.instance!.OffsetSeconds, 6);
        }

        var (again, _) = Launch();
        using (again)
        {
            // Only the settings folder is handed to both launches, so the offset must have been
            // read back from there.
            Assert.Equal(0.092, GMS_MUSIC.instance!.OffsetSeconds, 6);
            var setting = Open(again);
            setting.Calibration!.Show();
            setting.Calibration.ButtonResetOffset();
            Assert.Equal(0, GMS_MUSIC.instance.OffsetSeconds);
            Assert.Equal("Offset: 0 ms", setting.Calibration.txtOffset!.Text);

            // Too few taps measure nothing and keep what is stored.
            setting.Calibration.ButtonBegin();
            // A single tap in the whole run is too few for a mean, so the run has to end with the
            // message and leave the offset at the 0 set by the reset.
            again.Host.RunFor(2.0);
            again.Host.Script.TapKey(Key.Space);
            again.Host.RunUntil(() => !setting.Calibration.IsRunning, 15);
            Assert.Equal("Not enough taps. Try again.", setting.Calibration.txtOffset.Text);
            Assert.Equal(0, GMS_MUSIC.instance.OffsetSeconds);
        }
    }

    /// <summary>
    /// Takes the third word of the progress text as the number of clicks played, so a change to
    /// that wording breaks the calibration test.
    /// </summary>
    private static int Clicked(AudioCalibration c) => int.Parse(c.txtProgress!.Text.Split(' ')[2]);

    /// <summary>
    /// The interval is 0.6 s, so a tap may lie up to 0.3 s from its click. In the third row click
    /// 0.0 keeps the tap at 0.02 and ignores the one at 0.3; counting it would give about 0.113
    /// instead of 0.02. In the fourth, 2.5 is 1.3 s from the last click and drops out, leaving two
    /// offsets of 0.05, which is just enough for a minimum of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1, 0.2, 0.3 }, new[] { 0.11, 0.21, 0.31 }, 2, 0.01)]
    [InlineData(new[] { 0.1, 0.2, 0.3 }, new[] { 0.09, 0.19, 0.29 }, 2, -0.01)]
    // A second, further tap on the same click does not count twice.
    [InlineData(new[] { 0.0, 1.0 }, new[] { 0.02, 0.3, 1.02 }, 2, 0.02)]
    // Taps more than half an interval from every click are no taps on the beat.
    [InlineData(new[] { 0.0, 0.6, 1.2 }, new[] { 0.05, 0.65, 2.5 }, 2, 0.05)]
    public void MeanOffsetPairsEachClickWithItsNearestTap(double[] onsets, double[] taps, int minTaps, double expected)
        => Assert.Equal(expected, AudioCalibration.MeanOffset(onsets, taps, 0.6, minTaps)!.Value, 9);

    /// <summary>
    /// Two matched taps are below a minimum of three, and with no clicks nothing can be matched.
    /// Both give null and not 0, since 0 is a valid offset.
    /// </summary>
    [Fact]
    public void MeanOffsetNeedsEnoughTaps()
    {
        Assert.Null(AudioCalibration.MeanOffset([0.0, 0.6, 1.2], [0.01, 0.61], 0.6, 3));
        Assert.Null(AudioCalibration.MeanOffset([], [0.01], 0.6, 1));
    }
}

using System.Text.Json;
using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Menus;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Input;
using Beatbound.Play;
using Beatbound.Results;

namespace Beatbound.Platform.Raylib.Tests;

/// <summary>A new player's first session in a real window, with sound, driven by the input script <c>Playthrough/playthrough.txt</c>.</summary>
[Collection(WindowCollection.NAME)]
public class PlaythroughTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-playthrough-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the scene must be at each of the script's shots: the screen the picture is named after.</summary>
    private static readonly Dictionary<string, Func<Host, bool>> Screens = new()
    {
        ["startup-interstitial"] = h => h.IsHeld,
        ["main-menu"] = h => !h.IsHeld && GMS_MENUGAME.instance is { Panels.Count: 0 } && GMS_ENDGAME.instance?.LastResult == null,
        ["songs-new"] = h => !h.IsHeld && Under(h, 360, 753, "MENU_NEW"),
        ["songs-scrolled"] = h => !h.IsHeld && Under(h, 360, 753, "MENU_ALL"),
        ["rewarded-video"] = h => h.IsHeld,
        ["mode-picker"] = h => GMS_ShowMode.instance is { } m && m.SceneObject.ActiveInHierarchy && GMS_MENUGAME.instance!.Panels.Top == m,
        ["run"] = h => GMS_PLAYERCONTROLLER.instance is { isRunGame: true },
        ["results-win"] = h => !h.IsHeld && GMS_ENDGAME.instance is { RecordCount: 1, LastResult: { Won: true, Stars: 3, Award: 33 } } e && e.SceneObject.ActiveInHierarchy,
        ["results-x2"] = h => !h.IsHeld && GMS_ENDGAME.instance is { RecordCount: 1 } && Diamonds(h) == 66,
        ["song-loading"] = h => !h.IsHeld && GMS_PLAYERCONTROLLER.instance is { isRunGame: false } && GMS_ENDGAME.instance is not { SceneObject.ActiveInHierarchy: true },
        ["results-lose"] = h => !h.IsHeld && GMS_ENDGAME.instance is { RecordCount: 2, LastResult: { Won: false, Level: 6 } } e && e.SceneObject.ActiveInHierarchy,
        ["settings"] = h => GMS_MENUGAME.instance?.SETTING is { ActiveInHierarchy: true },
        ["settings-music-off"] = h => !GMS_MUSIC.isOnMusic && GMS_SFX.isOnAudio,
        ["settings-sound-off"] = h => GMS_MUSIC.isOnMusic && !GMS_SFX.isOnAudio,
        ["calibration"] = h => GMS_SETTING.instance?.Calibration is { SceneObject.ActiveInHierarchy: true } c && c.ButtonStart is { ActiveSelf: true },
        ["calibrated"] = h => GMS_SETTING.instance?.Calibration is { SceneObject.ActiveInHierarchy: true } c && c.ButtonStart is { ActiveSelf: true },
        ["help"] = h => GMS_SETTING.instance?.HELP is { ActiveInHierarchy: true },
        ["credits"] = h => GMS_SETTING.instance?.CREDIT is { ActiveInHierarchy: true } && GMS_SETTING.instance.HELP is { ActiveInHierarchy: false },
        ["menu-at-the-end"] = h => GMS_MENUGAME.instance is { Panels.Count: 0 } m && m.SETTING is { ActiveInHierarchy: false } && GMS_MUSIC.isOnMusic && GMS_SFX.isOnAudio,
    };

    [DisplayFact]
    public void TheScriptedFirstSessionGoesThroughEveryScreenWithoutAWarning()
    {
        Directory.CreateDirectory(dir);
        string shots = Path.Combine(dir, "screens");
        Directory.CreateDirectory(shots);
        string script = Path.Combine(AppContext.BaseDirectory, "Playthrough", "playthrough.txt");
        var seen = new List<(string Name, bool Right)>();
        var errors = new StringWriter();
        var oldError = Console.Error;
        // The settings the session changes (the calibration's offset) go to a config folder of its own.
        string config = Path.Combine(dir, "config");
        string? oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        Console.SetError(errors);
        int code;
        try
        {
            code = GameApp.Run(new[]
            {
                "--data-dir", dir, "--input-script", script, "--quit-after", "182", "--InputScript:ScreenshotFolder=" + shots,
                // The ads a player meets, shortened; the timed quit would otherwise have them complete by themselves.
                "--Ads:Coding=false", "--Ads:LoadSeconds=0.5", "--Ads:VideoSeconds=1.5", "--Ads:InterstitialCloseAfter=1",
                "--Game:Seed=11", "--Window:Hidden=true", "--Window:Width=540", "--Window:Height=960",
            }, host =>
            {
                var source = (ScriptedInputSource)host.InputOverride!;
                var take = source.ShotRequested;
                source.ShotRequested = name =>
                {
                    take?.Invoke(name);
                    seen.Add((name, Screens.TryGetValue(name, out var right) && right(host)));
                };
            });
        }
        finally
        {
            Console.SetError(oldError);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldConfig);
        }
        string log = File.ReadAllText(Path.Combine(dir, "logs", "beatbound.log"));
        string artifacts = Environment.GetEnvironmentVariable("BEATBOUND_TEST_ARTIFACTS") ?? "";
        if (artifacts.Length > 0)
        {
            File.WriteAllText(Path.Combine(artifacts, "playthrough.log"), log);
            foreach (var png in Directory.EnumerateFiles(shots, "*.png")) File.Copy(png, Path.Combine(artifacts, "playthrough-" + Path.GetFileName(png)), overwrite: true);
        }

        Assert.Equal(0, code);
        Assert.DoesNotContain("Autoplay cannot play", errors.ToString());
        var bad = log.Split('\n').Where(l => l.Contains(" warn: ") || l.Contains(" fail: ") || l.Contains(" crit: ") || l.Contains("Exception")).ToList();
        Assert.True(bad.Count == 0, "logged:\n" + string.Join("\n", bad));

        // Every screen was reached, in the script's order, and was what it was named after.
        Assert.Equal(Screens.Keys, seen.Select(s => s.Name));
        Assert.True(seen.All(s => s.Right), "wrong screens: " + string.Join(", ", seen.Where(s => !s.Right).Select(s => s.Name)));
        foreach (var name in Screens.Keys) Assert.True(File.Exists(Path.Combine(shots, name + ".png")), name + ".png is saved");

        Assert.Contains("Run of song 1 mode 1: score 128, 3 stars, won", log);
        Assert.Matches(@"Run of song 6 mode 1: score 5, \d stars?, lost", log);
        var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "progress.json"))).RootElement;
        // 3 videos of 20 paid the duel's 60; the win's 33 were doubled by a video; the lost run adds its own award.
        Assert.InRange(progress.GetProperty("KEY_DIAMOND").GetInt32(), 66, 66 + 20);
        Assert.True(Directory.EnumerateFiles(dir, "v1101_6*", SearchOption.AllDirectories).Any(), "the downloaded song is kept");
        // The calibration's measure is kept for the next launches.
        Assert.Contains("OffsetMs", File.ReadAllText(Directory.EnumerateFiles(config, "settings.json", SearchOption.AllDirectories).Single()));
    }

    private static int Diamonds(Host h) => h.GetService<Beatbound.Platform.Storage.IPreferenceStore>().GetInt("KEY_DIAMOND");

    /// <summary>True when what takes a press at that canvas point lies under an object of that name.</summary>
    private static bool Under(Host h, float x, float y, string name)
    {
        for (var t = h.Ui.HitTest(new System.Numerics.Vector2(x, y))?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }
}

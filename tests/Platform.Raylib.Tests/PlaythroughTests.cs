using System.Text.Json;
using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Platform.Graphics;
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
        ["continue-offer"] = h => !h.IsHeld && GMS_ENDGAME.instance is { State: EndGameState.ContinueOffer, RecordCount: 1, CONTINUES.ActiveInHierarchy: true }
            && GMS_GAMEPLAY.instance is { idLevel: 12, idMode: 2, iScore: >= 15 },
        ["continued"] = h => !h.IsHeld && GMS_PLAYERCONTROLLER.instance is { isRunGame: true } && GMS_ENDGAME.instance is { isContinued: true, State: EndGameState.Hidden, RecordCount: 1 },
        ["results-lose"] = h => !h.IsHeld && GMS_ENDGAME.instance is { RecordCount: 2, LastResult: { Won: false, Level: 12, Mode: 2, Score: > 20 } } e && e.SceneObject.ActiveInHierarchy,
        // In the air between the passes: the whole track hit, the next pass not begun.
        ["endless-leap"] = h => GMS_PLAYERCONTROLLER.instance is { isRunGame: true, countEndLess: 1 } b && b.idNote == b.lstNote.Count && b.lstNote.Count > 100,
        // Landed on the moved track, a few tiles into the second pass, and faster than the first.
        ["endless-next-pass"] = h => GMS_PLAYERCONTROLLER.instance is { isRunGame: true, countEndLess: 1, idNote: > 0 and < 15 } b && GMS_PLAYERCONTROLLER.speedMove > b.oldSpeed
            && GMS_GAMEPLAY.instance is { iScore: > 132 },
        ["results-endless"] = h => !h.IsHeld && GMS_ENDGAME.instance is { RecordCount: 3, LastResult: { Won: false, Level: 12, Mode: 2, Score: > 132 } } e && e.SceneObject.ActiveInHierarchy,
        ["duel-lobby"] = h => GMS_GAMEPLAY.instance is { Duel: DuelState.Lobby, idLevel: 1, idMode: 3, ButtonFindMatch.SceneObject.ActiveInHierarchy: true },
        ["duel-matchmaking"] = h => GMS_GAMEPLAY.instance is { Duel: DuelState.Searching },
        ["duel-countdown"] = h => GMS_GAMEPLAY.instance is { Duel: DuelState.CountDown } && GMS_PLAYERCONTROLLER.instance is { isRunGame: false },
        ["duel-run"] = h => GMS_GAMEPLAY.instance is { Duel: DuelState.Running } && GMS_PLAYERCONTROLLER.instance is { isRunGame: true },
        ["duel-lost"] = h => !h.IsHeld && GMS_GAMEPLAY.instance is { Duel: DuelState.Result }
            && GMS_ENDGAME.instance is { RecordCount: 4, LastResult: { Level: 1, Mode: 3, Won: false } } e && e.SceneObject.ActiveInHierarchy,
        ["rate-prompt"] = h => GMS_MENUGAME.instance is { RATE.SceneObject.ActiveInHierarchy: true } m && m.Panels.Top == m.RATE,
        ["shop"] = h => !h.IsHeld && GMS_SHOPITEM.instance is { isOpen: true, SceneObject.ActiveInHierarchy: true } && GMS_MENUGAME.instance is { Panels.Count: 0 },
        ["shop-offer"] = h => GMS_SHOPITEM.instance is { isOpen: true, ButtonBuy.ActiveSelf: true, PriceLock.Text: "150" } && Diamonds(h) >= 150 && Store(h).GetInt("KEY_ITEMSELECTED") == 1,
        ["shop-bought"] = h => GMS_SHOPITEM.instance is { isOpen: true, ButtonBuy.ActiveSelf: false, PreviewBall.Texture: { } t } && t == new SpriteRef("balls", "ball_3")
            && Store(h).GetInt("KEY_ITEM3") == 1 && Store(h).GetInt("KEY_ITEMSELECTED") == 3,
        // The run's ball wears the bought skin.
        ["run-bought-skin"] = h => GMS_PLAYERCONTROLLER.instance is { isRunGame: true, SpherePlayer: { } ball } && GMS_GAMEPLAY.instance is { idLevel: 1, idMode: 1 }
            && ball.GetComponent<MeshRenderer>()?.Texture == new SpriteRef("balls", "ball_3"),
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
                // The script ends the session by its quit line; the timed quit only stops a script gone astray.
                "--data-dir", dir, "--input-script", script, "--quit-after", "400", "--InputScript:ScreenshotFolder=" + shots,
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
        Assert.Matches(@"Run of song 12 mode 2: score 2\d, 0 stars, lost", log);
        Assert.Matches(@"Run of song 12 mode 2: score 14\d, \d stars?, lost", log);
        Assert.Matches(@"Run of song 1 mode 3: score \d+, \d stars?, lost", log);
        Assert.Matches(@"Run of song 1 mode 1: score 3, 0 stars, lost", log);
        // The session ended by the quit line, as the window's close button ends it, and what it wrote last is on the disk.
        Assert.Contains("The input script closes the game", log);
        Assert.Contains("Quit with code 0", log);
        var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "progress.json"))).RootElement;
        Assert.Equal(1, progress.GetProperty("KEY_ITEM3").GetInt32());
        Assert.Equal(3, progress.GetProperty("KEY_ITEMSELECTED").GetInt32());
        Assert.Equal(1, progress.GetProperty("KEY_LEVEL12_2").GetInt32());
        // 3 menu videos of 20 paid the duel's 60; the win's 33 were doubled; the lost runs and the duel added their awards;
        // 3 shop videos of 20, then 150 for the ball: the balance the last run reported.
        var balances = System.Text.RegularExpressions.Regex.Matches(log, @"Run of song \d+ mode \d: .*\(balance (\d+)\)");
        Assert.Equal(5, balances.Count);
        Assert.Equal(int.Parse(balances[^1].Groups[1].Value), progress.GetProperty("KEY_DIAMOND").GetInt32());
        Assert.InRange(progress.GetProperty("KEY_DIAMOND").GetInt32(), 0, 66 + 60 - 150 + 60);
        Assert.True(Directory.EnumerateFiles(dir, "v1101_12*", SearchOption.AllDirectories).Any(), "the downloaded song is kept");
        // The calibration's measure is kept for the next launches.
        Assert.Contains("OffsetMs", File.ReadAllText(Directory.EnumerateFiles(config, "settings.json", SearchOption.AllDirectories).Single()));
    }

    private static Beatbound.Platform.Storage.IPreferenceStore Store(Host h) => h.GetService<Beatbound.Platform.Storage.IPreferenceStore>();

    private static int Diamonds(Host h) => Store(h).GetInt("KEY_DIAMOND");

    /// <summary>True when what takes a press at that canvas point lies under an object of that name.</summary>
    private static bool Under(Host h, float x, float y, string name)
    {
        for (var t = h.Ui.HitTest(new System.Numerics.Vector2(x, y))?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }
}

using System.Globalization;
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Results;
using Beatbound.Tests.Services;
using Xunit.Abstractions;

namespace Beatbound.Tests.Play;

/// <summary>
/// Every song of the catalogue (those from 4 on fetched from a content host on loopback and then cached) in all
/// three modes, the duel's lobby and count-down included, with stray taps all over the screen during play and at
/// the results, and a random choice after each run: restart, home, a continue taken, declined or left to run out.
/// After every return home the quiet menu holds what it held after the first one, and managed memory stays flat.
/// A thousand runs (about half a minute); <c>BEATBOUND_SOAK_RUNS=N</c> plays another number.
/// </summary>
public class AllSongsSoakTest(ITestOutputHelper output, ContentHostFixture contentHost) : IClassFixture<ContentHostFixture>
{
    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("BEATBOUND_SOAK_RUNS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1000;

    [Fact]
    public void EverySongInEveryModeWithStrayTapsLeavesTheMenuAsTheFirstReturnHomeLeftIt()
    {
        int runs = Runs;
        using var game = new GameHarness(null, "--ContentHost=" + contentHost.BaseUrl);
        game.Boot();
        var host = game.Host;
        var auto = new Beatbound.Platform.Scenes.SceneObject(host.ActiveScene!, "Autoplay")
            .AddComponent(new Autoplay { Level = 1, Mode = 1, MissAt = 5, QuitAfterReport = false });
        var rng = new Random(18);
        int songs = Beatbound.Data.GMS_DATA.listLevels.Count;
        Assert.Equal(18, songs);

        // Each song is downloaded once (the first time it comes up), so every song is played once before the
        // baseline; from then on only the cached files are read.
        SoakTest.Census? baseline = null;
        var memory = new List<long>();
        var played = new int[songs + 1, 4];
        int homes = 0, restarts = 0, continues = 0, declines = 0, strays = 0;
        bool atMenu = true;
        int level = 0, mode = 0;
        for (int run = 1; run <= runs; run++)
        {
            if (atMenu)
            {
                level = run <= songs ? run : 1 + rng.Next(songs);
                mode = run <= songs ? 1 + (run - 1) % 3 : 1 + rng.Next(3);
                // Autoplay opens the first run's song itself; later ones are chosen from the song list.
                if (run > 1)
                {
                    auto.Level = level;
                    auto.Mode = mode;
                    GMS_LEVEL.instance!.entries[level - 1].LevelClick();
                    GMS_ShowMode.instance!.ClickPlayToGame(level, mode);
                }
                atMenu = false;
                Assert.True(game.RunUntilOnline(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true, lstNote.Count: > 0 }, 60),
                    $"run {run}: song {level} in mode {mode} was never laid: " + string.Join("\n", game.LogLines.TakeLast(12)));
            }
            played[level, mode]++;
            strays += PlayToResults(game, auto, rng, ref continues, ref declines, run);
            int choice = rng.Next(3);
            if (choice == 0)
            {
                restarts++;
                SoakTest.Click(game, auto, "MenuMoveEndGame", "ButtonRestart");
                Assert.True(host.RunUntil(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true } b && b.lstNote.Count > 0 && GMS_ENDGAME.instance!.State == EndGameState.Hidden, 10),
                    $"run {run}: restart of song {level} in mode {mode} never armed");
                continue;
            }
            SoakTest.Home(game, auto);
            homes++;
            atMenu = true;
            Faults(game, run);
            var now = SoakTest.Count(host);
            if (run < songs) continue;
            if (baseline == null)
            {
                baseline = now;
                memory.Add(SoakTest.Memory(game));
                continue;
            }
            Assert.True(baseline == now, $"after run {run} (song {level}, mode {mode}): {now}, after the first round {baseline}");
            memory.Add(SoakTest.Memory(game));
        }
        for (int l = 1; l <= songs; l++)
            Assert.True(played[l, 1] + played[l, 2] + played[l, 3] > 0, $"song {l} never played");
        output.WriteLine($"{runs} runs: {homes} home, {restarts} restarts, {continues} continued, {declines} declined, {strays} stray taps; " +
            $"managed memory {memory[0] / 1e6:0.0} MB at the baseline, {memory[^1] / 1e6:0.0} MB at the end, at most {memory.Max() / 1e6:0.0} MB; {host.Clock.TimeSinceStart / 3600:0.00} h of play");
        int third = memory.Count / 3;
        // Medians of the middle and last thirds: a leak moves every sample up, while a song's download or
        // decode still in flight on another thread at the moment of a sample only lifts that one.
        static long Median(IEnumerable<long> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        long middle = Median(memory.Skip(third).Take(third)), last = Median(memory.Skip(2 * third));
        Assert.True(last - middle < 300_000, $"managed memory grew from {middle} to {last} bytes: " + string.Join(" ", memory.Where((_, i) => i % 10 == 0).Select(m => m / 1000)) + " kB");
    }

    /// <summary>No error and no warning logged since the last look.</summary>
    private static void Faults(GameHarness game, int run)
    {
        lock (game.LogLines)
        {
            var bad = game.LogLines.Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^(\[t=[0-9.]+\] )?(Error|Critical|Warning) ")).ToList();
            Assert.True(bad.Count == 0, $"run {run} logged:\n" + string.Join("\n", bad));
        }
    }

    /// <summary>
    /// Plays the armed run to its results, tapping at random places now and then (the drag steering picks up
    /// again); a continue offer is taken, declined or left; at the results a few taps land where no button is.
    /// </summary>
    private static int PlayToResults(GameHarness game, Autoplay auto, Random rng, ref int continues, ref int declines, int run)
    {
        var host = game.Host;
        auto.MissAt = rng.Next(0, 40);
        int strays = 0;
        long end = host.Clock.Ticks + Beatbound.Platform.Timing.GameClock.FromSeconds(600);
        while (GMS_ENDGAME.instance?.State is not (EndGameState.ContinueOffer or EndGameState.Shown))
        {
            Assert.True(host.Clock.Ticks < end, $"run {run} never ended: " + string.Join("\n", game.LogLines.TakeLast(12)));
            if (GMS_PLAYERCONTROLLER.instance is { isRunGame: true } && rng.Next(200) == 0)
            {
                // A stray finger: lifted and put down somewhere else for a frame.
                auto.Pointer.Release();
                host.Step();
                auto.Pointer.Press(rng.Next(0, 720), rng.Next(0, 1280));
                strays++;
            }
            host.Step();
        }
        var endgame = GMS_ENDGAME.instance!;
        if (endgame.State == EndGameState.ContinueOffer)
        {
            int choice = rng.Next(3);
            if (choice == 0)
            {
                SoakTest.Click(game, auto, "CONTINUES", "ButtonAdsContinues");
                continues++;
                Assert.True(host.RunUntil(() => endgame.State == EndGameState.Hidden, 2));
            }
            else if (choice == 1)
            {
                Assert.True(host.RunUntil(() => endgame.BUTTON_NOTHANK!.ActiveInHierarchy, 3));
                host.RunFor(rng.NextDouble());
                SoakTest.Click(game, auto, endgame.BUTTON_NOTHANK!);
                declines++;
            }
        }
        Assert.True(host.RunUntil(() => endgame.State == EndGameState.Shown, 600), $"run {run}: no results");
        // Taps on the results where nothing answers them (between and around the buttons) change nothing.
        for (int i = rng.Next(4); i > 0; i--)
        {
            var p = new System.Numerics.Vector2(rng.Next(0, 720), rng.Next(0, 1280));
            // what the press will meet: a button shown since the UI last looked (the results bring theirs in
            // over a few frames) is under the finger too
            host.Ui.Refresh();
            if (host.Ui.HitTest(p) is { } hit && UnderButton(hit.Transform)) continue;
            auto.Pointer.Press(p.X, p.Y);
            host.Step();
            auto.Pointer.Release();
            host.Step();
            strays++;
            Assert.Equal(EndGameState.Shown, endgame.State);
        }
        return strays;
    }

    private static bool UnderButton(Beatbound.Platform.Scenes.Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Beatbound.Platform.UI.UiButton>() != null) return true;
        return false;
    }
}

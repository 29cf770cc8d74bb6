using Beatbound.Data;
using Beatbound.Menus;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Results;
using Beatbound.Play;
using Xunit.Abstractions;

namespace Beatbound.Tests.Play;

/// <summary>
/// Hours of play in one process, on the virtual clock: runs of the three packaged songs in modes 1 and 2 with
/// misses at random scores, continue offers taken or declined, then restart or home. Every return to the menu
/// must leave the game as it was after start-up: the same objects, tweens, routines and loaded clips, and no
/// more managed memory than a little noise.
/// </summary>
public class SoakTest(ITestOutputHelper output)
{
    /// <summary>What a quiet menu holds; equal after every return home.</summary>
    public readonly record struct Census(int Objects, int Components, int Listeners, int Tweens, int Routines, int Clips, int SongClips, int Sprites);

    public static Census Count(Beatbound.Platform.Hosting.Host host)
    {
        int objects = 0, components = 0, listeners = 0;
        void Walk(Platform.Scenes.Transform t)
        {
            objects++;
            components += t.SceneObject.Components.Count;
            listeners += t.SceneObject.GetComponent<UiButton>()?.OnClick.ListenerCount ?? 0;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in host.ActiveScene!.Roots) Walk(root.Transform);
        var clips = ((AudioDevice)host.Audio).Clips;
        int sprites = host.GetService<Platform.Graphics.ISpriteLibrary>() is Platform.Graphics.SpriteLibrary l ? l.LoadedSpriteCount : -1;
        return new Census(objects, components, listeners, host.Tweens.ActiveCount, host.Scheduler.RoutineCount, clips.Count,
            clips.Count(c => c.Kind == AudioClipKind.Stream), sprites);
    }

    [Fact]
    public void RunsThroughRestartAndHomeLeaveTheMenuAsStartUpLeftIt() => Soak(runs: 300, seed: 11);

    /// <summary>
    /// Plays <paramref name="runs"/> runs and checks the census after every return home. Returns the managed memory
    /// (bytes, after a full collection) at each return home.
    /// </summary>
    private List<long> Soak(int runs, int seed)
    {
        using var game = new GameHarness();
        game.Boot();
        var host = game.Host;
        var auto = new SceneObject(host.ActiveScene!, "Autoplay").AddComponent(new Autoplay { Level = 1, Mode = 1, MissAt = 5, QuitAfterReport = false });
        var rng = new Random(seed);

        // The first run sets the menu loop on its song; the quiet menu after it is the baseline.
        PlayToResults(game, auto, rng, continueOffer: false);
        Home(game, auto);
        var baseline = Count(host);
        Assert.Equal(1, baseline.SongClips);
        var memory = new List<long> { Memory(game) };

        int homes = 0, restarts = 0, continues = 0, declines = 0, timeouts = 0;
        bool atMenu = true;
        for (int run = 1; run <= runs; run++)
        {
            if (atMenu)
            {
                // Next song and mode from the song list: autoplay taps the start once the track is laid.
                auto.Level = 1 + rng.Next(3);
                auto.Mode = 1 + rng.Next(2);
                GMS_LEVEL.instance!.entries[auto.Level - 1].LevelClick();
                GMS_ShowMode.instance!.ClickPlayToGame(auto.Level, auto.Mode);
                atMenu = false;
            }
            var (taken, declined, ranOut) = PlayToResults(game, auto, rng, continueOffer: true);
            continues += taken ? 1 : 0;
            declines += declined ? 1 : 0;
            timeouts += ranOut ? 1 : 0;
            if (rng.Next(3) == 0)
            {
                restarts++;
                Click(game, auto, "MenuMoveEndGame", "ButtonRestart");
                Assert.True(host.RunUntil(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true } b && b.lstNote.Count > 0 && GMS_ENDGAME.instance!.State == EndGameState.Hidden, 10));
                continue;
            }
            Home(game, auto);
            homes++;
            var now = Count(host);
            Assert.True(baseline == now, $"after run {run}: {now}, at start {baseline}");
            memory.Add(Memory(game));
            atMenu = true;
        }
        output.WriteLine($"{runs} runs: {homes} home, {restarts} restarts, {continues} continued, {declines} declined, {timeouts} offers ran out; " +
             $"managed memory {memory[0] / 1e6:0.0} MB after the first run, {memory[^1] / 1e6:0.0} MB at the end, at most {memory.Max() / 1e6:0.0} MB; {host.Clock.TimeSinceStart / 3600:0.00} h of play");
        // Flat: once the pools and caches have grown to what play needs (the first returns home), the last third of
        // the returns holds no more than the middle third. A song clip left behind would add a megabyte each time.
        int third = memory.Count / 3;
        // Medians of the middle and last thirds: a leak moves every sample up, while work still in flight on
        // another thread at the moment of a sample (a collection running late, a pooled buffer) lifts only that one.
        static long Median(IEnumerable<long> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        long middle = Median(memory.Skip(third).Take(third)), last = Median(memory.Skip(2 * third));
        Assert.True(last - middle < 200_000, $"managed memory grew from {middle} to {last} bytes: " + string.Join(" ", memory.Where((_, i) => i % 10 == 0).Select(m => m / 1000)) + " kB");
        return memory;
    }

    internal static long Memory(GameHarness game)
    {
        // The test's own copy of the log grows with every run; the game keeps none.
        lock (game.LogLines) game.LogLines.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Runs the armed (or arming) run to its results screen; a continue offer is taken, declined or left to run out.</summary>
    private static (bool taken, bool declined, bool ranOut) PlayToResults(GameHarness game, Autoplay auto, Random rng, bool continueOffer)
    {
        var host = game.Host;
        // Misses from the first tiles to well past 15 points, where the continue offer starts.
        auto.MissAt = rng.Next(0, 30);
        Assert.True(host.RunUntil(() => GMS_ENDGAME.instance?.State is EndGameState.ContinueOffer or EndGameState.Shown, 600), "the run never ended: " + string.Join("\n", game.LogLines.TakeLast(12)));
        bool taken = false, declined = false, ranOut = false;
        var endgame = GMS_ENDGAME.instance!;
        if (endgame.State == EndGameState.ContinueOffer)
        {
            int choice = continueOffer ? rng.Next(3) : 2;
            if (choice == 0)
            {
                Click(game, auto, "CONTINUES", "ButtonAdsContinues");
                taken = true;
                // Resumed on the missed tile: autoplay taps, still steering beside the tiles, and misses again.
                Assert.True(host.RunUntil(() => endgame.State == EndGameState.Hidden, 2));
            }
            else if (choice == 1)
            {
                Assert.True(host.RunUntil(() => endgame.BUTTON_NOTHANK!.ActiveInHierarchy, 3));
                host.RunFor(rng.NextDouble());
                Click(game, auto, endgame.BUTTON_NOTHANK!);
                declined = true;
            }
            else ranOut = true;
        }
        Assert.True(host.RunUntil(() => endgame.State == EndGameState.Shown, 600), "no results");
        return (taken, declined, ranOut);
    }

    internal static void Home(GameHarness game, Autoplay auto)
    {
        Click(game, auto, "MenuMoveEndGame", "ButtonHome");
        var cover = GMS_ENDGAME.instance!.BgLoading!.SceneObject;
        Assert.True(game.Host.RunUntil(() => GMS_LEVEL.instance!.SceneObject.ActiveSelf && !cover.ActiveSelf, 5));
        // The menu loop's first fade-in and whatever else the way home started have settled.
        game.Host.RunFor(4);
    }

    internal static void Click(GameHarness game, Autoplay auto, params string[] path)
    {
        var t = GMS_ENDGAME.instance!.SceneObject.Transform;
        foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException($"no {name} under {t.SceneObject.Name}");
        Click(game, auto, t.SceneObject);
    }

    internal static void Click(GameHarness game, Autoplay auto, SceneObject button)
    {
        var centre = button.GetComponent<UiRect>()!.CanvasRect.Center;
        auto.Pointer.Release();
        game.Host.Step();
        auto.Pointer.Press(centre.X, centre.Y);
        game.Host.Step();
        auto.Pointer.Release();
        game.Host.Step();
    }
}

using System.Globalization;
using System.Text;
using Beatbound.Level;

namespace Beatbound.Tests.Play;

public class PlayAllocationTest
{
    // 600 tiles, a hit every 0.3 s, zig-zagging within reach of a ball that is never dragged.
    private static string ZigZag()
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < 600; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":1,\"pos\":[{(i % 2 == 0 ? 0 : 60)},{i * 300},0],\"numhide\":0,\"ismove\":0}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Warms up through the first theme change (15 hits), then measures 20 s of play: some 65 hits, a theme change.</summary>
    private static void AssertTwentySecondsAllocateNothing(GameHarness game)
    {
        game.Host.RunFor(6);
        AssertFramesAllocateNothing(game, 20);
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of frames and fails, naming each frame that allocated, if any did. The whole
    /// game runs on this thread, so nothing it allocates escapes the count. The count starts clean (see
    /// <see cref="ThreadAllocations"/>); after that, a frame's own readings are enough. (Collections are not counted:
    /// they are the process's, and the test runner's own threads may start one at any time; the message says
    /// whether one happened in an allocating frame.)
    /// </summary>
    private static void AssertFramesAllocateNothing(GameHarness game, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * Beatbound.Platform.Timing.GameClock.TicksPerSecond / game.Host.FrameTicks);
        // Room for every reading is made before the first frame, so the measuring allocates nothing itself.
        var bytes = new long[frames];
        var collections = new int[frames];
        var logCounts = new int[frames + 1];
        logCounts[0] = game.LogLines.Count;
        long total = 0;
        ThreadAllocations.Start();
        for (int f = 0; f < frames; f++)
        {
            int gcs = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            collections[f] = GC.CollectionCount(0) - gcs;
            logCounts[f + 1] = game.LogLines.Count;
            total += bytes[f];
        }
        if (total == 0) return;
        var report = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{total} bytes allocated over {frames} frames:");
        for (int f = 0; f < frames; f++)
        {
            if (bytes[f] == 0) continue;
            report.Append(CultureInfo.InvariantCulture, $"\n  frame {f}: {bytes[f]} B, {collections[f]} collection(s)");
            for (int l = logCounts[f]; l < logCounts[f + 1]; l++) report.Append("\n    log: ").Append(game.LogLines[l]);
        }
        Assert.Fail(report.ToString());
    }

    [Fact]
    public void ADuelAllocatesNothingPerFrameBothScoresAndTheOutMarkIncluded()
    {
        using var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = ZigZag();
        game.Boot();
        var ball = game.StartSong(1, 3, speed: 1000);
        var duel = Beatbound.Play.GMS_GAMEPLAY.instance!;
        // The opponent goes out in the middle of the measured stretch.
        duel.scoreEnemyDie = 45;
        game.Host.RunFor(1);
        duel.ButtonFindMatch_Click();
        Assert.True(game.Host.RunUntil(() => ball.isRunGame, 12));
        AssertTwentySecondsAllocateNothing(game);
        Assert.True(ball.isRunGame);
        Assert.InRange(duel.iScorePlay, 80, 120);
        Assert.Equal((45, true), (duel.iScoreEnemy, duel.AvatarDie!.ActiveSelf));
    }

    [Fact]
    public void PlayAllocatesNothingPerFrameHitsIncluded()
    {
        // The measured stretch lies before the first star line (a third of the way): the first play of each sound
        // effect still takes a voice from the device.
        using var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = ZigZag();
        game.Boot();
        var ball = game.StartSong(1, 1, speed: 1000);
        game.Tap();
        AssertTwentySecondsAllocateNothing(game);
        Assert.True(ball.isRunGame);
        Assert.InRange(ball.idNote, 80, 120);
    }

    [Fact]
    public void FromTheFirstFrameOfARunNothingAllocatesTheFirstThemeChangeAndStarIncluded()
    {
        // 90 tiles: theme changes at hits 15 and 30 and the first star line on tile 30; the track is
        // laid (and the run readied) before the tap, so the run's very first frames must find everything ready.
        using var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = Beatbound.Tests.Level.TrackFixture.MapOf(90);
        game.Boot();
        var ball = game.StartSong(1, 1, speed: 1000);
        // The tap's own frame starts the song (its sound is opened there); from the next frame on, nothing.
        game.Tap();
        Assert.True(ball.isRunGame);
        AssertFramesAllocateNothing(game, 12);
        Assert.True(ball.isRunGame);
        Assert.InRange(ball.idNote, 32, 50);
        Assert.Equal(3, game.Host.ActiveScene!.FindComponent<Beatbound.Level.BgConvert>()!.idBG);
    }
}

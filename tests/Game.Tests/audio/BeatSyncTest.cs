using Beatbound.Audio;
using Beatbound.Play;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;

namespace Beatbound.Tests.Audio;

/// <summary>
/// A whole autoplayed run of song 1 against its music, at frame rates that do and do not line up with the
/// physics step: the ball's forward position stays on the song and every landing falls on its tile's beat.
/// </summary>
public class BeatSyncTest
{
    [Theory]
    [InlineData(60)]   // two physics steps a frame
    [InlineData(144)]  // frames fall anywhere between steps
    [InlineData(50)]   // long frames: a hop's halves end mid-frame
    public void TestEveryLandingFallsOnItsBeatAndTheBallKeepsToTheSong(int fps)
    {
        using var game = new GameHarness();
        game.Host.FrameTicks = GameClock.TicksPerSecond / fps;
        game.Boot();
        new SceneObject(game.Host.ActiveScene!, "Autoplay").AddComponent(new Autoplay { Level = 1, Mode = 1 });
        Assert.True(game.Host.RunUntil(() => GMS_PLAYERCONTROLLER.instance is { lstNote.Count: > 0 }, 30));
        var ball = GMS_PLAYERCONTROLLER.instance!;

        double step = 1.0 / 120, frame = 1.0 / fps;
        var landings = new List<(int tile, double lateness, double error)>();
        ball.Judged += (i, _, hit) =>
        {
            if (!hit || ball.countEndLess > 0) return;
            var music = GMS_MUSIC.instance!.auSource!;
            double late = game.Host.Tweens.CompletionLateness;
            double beat = ball.lstNote[i].Transform.Position.Y / GMS_PLAYERCONTROLLER.speedMove;
            landings.Add((i, late, music.Time - late - beat));
        };

        Assert.True(game.Host.RunUntil(() => ball.isRunGame, 30));
        float startY = ball.oldPosBall.Y;
        double worstAhead = double.NegativeInfinity, worstBehind = double.PositiveInfinity, worstDrawn = 0;
        int frames = 0;
        while (ball.isRunGame && frames < 200 * fps)
        {
            game.Host.Step();
            frames++;
            var music = GMS_MUSIC.instance!.auSource!;
            if (!ball.isRunGame || !music.IsPlaying) continue;
            // The ball stands where the last physics step left it: up to a step behind the frame's song time.
            double error = (ball.Transform.Position.Y - startY) / GMS_PLAYERCONTROLLER.speedMove - music.Time;
            worstAhead = Math.Max(worstAhead, error);
            worstBehind = Math.Min(worstBehind, error);
            // What is drawn, though, is at the frame's time: on the song exactly.
            double drawn = (ball.SpherePlayer!.Transform.Position.Y - startY) / GMS_PLAYERCONTROLLER.speedMove - music.Time;
            if (Math.Abs(drawn) > Math.Abs(worstDrawn)) worstDrawn = drawn;
        }

        Assert.Equal(ball.lstNote.Count, landings.Count);
        Assert.All(landings, l =>
        {
            // Judged on the first frame at or after the landing, which itself is on the beat.
            Assert.InRange(l.lateness, 0, frame);
            Assert.True(Math.Abs(l.error) < 0.0002, $"tile {l.tile} landed {l.error * 1000:0.000} ms off its beat");
        });
        Assert.True(worstAhead < 0.0002, $"the ball ran {worstAhead * 1000:0.000} ms ahead of the song");
        Assert.True(worstBehind > -step - 0.0002, $"the ball fell {-worstBehind * 1000:0.000} ms behind the song");
        Assert.True(Math.Abs(worstDrawn) < 0.0002, $"the ball was drawn {worstDrawn * 1000:0.000} ms off the song");
    }

    /// <summary>
    /// Endless mode through both leaps: every pass keeps the beat, the faster song meeting the faster ball on every
    /// tile (a leap that started a frame late, or a song restarted on the landing's frame, put whole passes off it).
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(50)]
    public void TestEveryPassOfAnEndlessRunLandsOnTheBeat(int fps)
    {
        using var game = new GameHarness();
        game.Host.FrameTicks = GameClock.TicksPerSecond / fps;
        game.Boot();
        new SceneObject(game.Host.ActiveScene!, "Autoplay").AddComponent(new Autoplay { Level = 1, Mode = 2 });
        Assert.True(game.Host.RunUntil(() => GMS_PLAYERCONTROLLER.instance is { lstNote.Count: > 0 }, 30));
        var ball = GMS_PLAYERCONTROLLER.instance!;
        var landings = new List<(int pass, int tile, double error)>();
        ball.Judged += (i, _, hit) =>
        {
            if (!hit) return;
            var music = GMS_MUSIC.instance!.auSource!;
            // Song time of the tile's beat: its distance from tile 0 (the song's start) at the song's own speed.
            double beat = (ball.lstNote[i].Transform.Position.Y - ball.lstNote[0].Transform.Position.Y) / ball.oldSpeed;
            double late = game.Host.Tweens.CompletionLateness * music.Pitch;
            landings.Add((ball.countEndLess, i, music.Time - late - beat));
        };
        Assert.True(game.Host.RunUntil(() => ball.isRunGame, 30));
        Assert.True(game.Host.RunUntil(() => !ball.isRunGame, 400));

        int n = ball.lstNote.Count;
        Assert.Equal(new[] { n, n - 1, n - 1 }, Enumerable.Range(0, 3).Select(p => landings.Count(l => l.pass == p)).ToArray());
        Assert.All(landings, l => Assert.True(Math.Abs(l.error) < 0.0005,
            $"pass {l.pass + 1}, tile {l.tile} landed {l.error * 1000:0.000} ms off its beat"));
    }

    /// <summary>
    /// The sound's delay setting starts the run's song that far in, so the song reads ahead of every beat by it;
    /// a negative one (sound heard early) holds the song back, so it reads behind by it.
    /// </summary>
    [Theory]
    [InlineData("30", 0.030)]
    [InlineData("0", 0.0)]
    [InlineData("-20", -0.020)]  // a sound heard early: the song is held back
    [InlineData("900", 0.5)]
    [InlineData("-900", -0.5)]
    public void TestTheAudioOffsetStartsTheSongAheadOfPlay(string setting, double ahead)
    {
        using var game = new GameHarness(null, "--Audio:OffsetMs=" + setting);
        game.Boot();
        new SceneObject(game.Host.ActiveScene!, "Autoplay").AddComponent(new Autoplay { Level = 1, Mode = 1 });
        Assert.True(game.Host.RunUntil(() => GMS_PLAYERCONTROLLER.instance is { lstNote.Count: > 0 }, 30));
        var ball = GMS_PLAYERCONTROLLER.instance!;
        var errors = new List<double>();
        ball.Judged += (i, _, hit) =>
        {
            // Tile 0 is judged the moment the run starts, before a song held back has begun.
            if (i == 0) return;
            var music = GMS_MUSIC.instance!.auSource!;
            double beat = ball.lstNote[i].Transform.Position.Y / GMS_PLAYERCONTROLLER.speedMove;
            errors.Add(music.Time - game.Host.Tweens.CompletionLateness - beat);
        };
        Assert.True(game.Host.RunUntil(() => errors.Count >= 20, 60));
        Assert.All(errors, e => Assert.Equal(ahead, e, 4));
    }

    /// <summary>
    /// A sound device whose songs begin to sound a while after they are started, each start by another amount,
    /// as a real mixer's do (it picks a new song up at its next period): its clock says where the song really is.
    /// </summary>
    private sealed class LateStartDevice(double[] delays) : Beatbound.Platform.Audio.NullAudioDevice
    {
        private int starts;

        protected override void OnVoiceStarted(Beatbound.Platform.Audio.AudioVoice v)
        {
            if (v.Clip.Kind == Beatbound.Platform.Audio.AudioClipKind.Stream) v.Backend = delays[starts++ % delays.Length];
        }

        protected override bool TryGetBackendPosition(Beatbound.Platform.Audio.AudioVoice v, out double seconds)
        {
            seconds = Math.Max(0, VirtualPosition(v) - (double)v.Backend! * v.Output.Pitch);
            return true;
        }
    }

    /// <summary>
    /// The ball keeps to the song as it is heard: songs that begin 4 to 17 ms late (a different lateness at every
    /// start, as a real mixer gives) are met on the beat by every landing once the song's clock has settled, in
    /// every pass of an endless run.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TestTheBallKeepsToASongThatStartsLate(int fps)
    {
        using var game = new GameHarness();
        game.Host.UseAudio(new LateStartDevice([0.0, 0.017, 0.004, 0.011, 0.0, 0.0]));
        game.Host.FrameTicks = GameClock.TicksPerSecond / fps;
        game.Boot();
        new SceneObject(game.Host.ActiveScene!, "Autoplay").AddComponent(new Autoplay { Level = 1, Mode = 2 });
        Assert.True(game.Host.RunUntil(() => GMS_PLAYERCONTROLLER.instance is { lstNote.Count: > 0 }, 30));
        var ball = GMS_PLAYERCONTROLLER.instance!;
        var landings = new List<(int pass, int tile, double sinceStart, double error)>();
        double passStart = 0;
        int pass = -1;
        ball.Judged += (i, _, hit) =>
        {
            if (!hit) return;
            if (ball.countEndLess != pass) { pass = ball.countEndLess; passStart = game.Host.Clock.TimeSinceStart; }
            var music = GMS_MUSIC.instance!.auSource!;
            double beat = (ball.lstNote[i].Transform.Position.Y - ball.lstNote[0].Transform.Position.Y) / ball.oldSpeed;
            double late = game.Host.Tweens.CompletionLateness * music.Pitch;
            landings.Add((pass, i, game.Host.Clock.TimeSinceStart - passStart, music.Time - late - beat));
        };
        Assert.True(game.Host.RunUntil(() => ball.isRunGame, 30));
        Assert.True(game.Host.RunUntil(() => !ball.isRunGame, 400));

        Assert.Equal(3, landings.Select(l => l.pass).Distinct().Count());
        // A hop in the air when the ball is moved still lands when it was due: judged are the hops that left a
        // tile after the song's clock settled.
        var settled = landings.Where((l, k) => k > 0 && landings[k - 1].pass == l.pass && landings[k - 1].sinceStart > GMS_PLAYERCONTROLLER.SYNC_SETTLE_SECONDS + 0.05).ToList();
        Assert.True(settled.Count > 300);
        Assert.All(settled, l => Assert.True(Math.Abs(l.error) < 0.003,
            $"pass {l.pass + 1}, tile {l.tile} landed {l.error * 1000:0.000} ms off the heard beat"));
        // The first pass's song began 17 ms late: its hop in the air when the clock settled landed that far off,
        // as every landing would without keeping to the song.
        Assert.Contains(landings, l => l.pass == 0 && l.error < -0.015);
    }
}

/*
 * Plays song 1 in a booted headless game with a hand-built note map, so tile positions and speed
 * make each expected time and score a simple sum. Each test builds the map, boots through Game,
 * starts the song, then taps and steps the host's clock while watching the ball. Tile 0 is judged
 * inside the tap's own frame, so handlers on Judged are attached before the tap. Results are read
 * from GMS_ENDGAME once the fall after a miss has ended.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Beatbound.Level;
using Beatbound.Play;
using Beatbound.Results;

namespace Beatbound.Tests.Play;

/// <summary>The ball on the real play scene: the start tap, the drag, the hops and their judgement.</summary>
public class BallRunTest
{
    /// <summary>A note map with tiles at the given (x, y).</summary>
    private static string Map(params (float x, float y)[] tiles)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < tiles.Length; i++)
        {
            if (i > 0) sb.Append(',');
            // Invariant formatting keeps the decimal point: under a comma culture 119.9 would
            // become 119,9 and add an extra element to pos.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":1,\"pos\":[{tiles[i].x},{tiles[i].y},0],\"numhide\":0,\"ismove\":0}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Straight(3, 300) gives (0, 0), (0, 300), (0, 600): at speed 1000 the ball reaches a tile
    /// every 0.3 s without steering.
    /// </summary>
    private static (float, float)[] Straight(int count, float gap) => Enumerable.Range(0, count).Select(i => (0f, i * gap)).ToArray();

    /// <summary>
    /// The map is filed under song 1's resource path, so the tests must start song 1 to play it.
    /// The caller disposes the game.
    /// </summary>
    private static GameHarness Game(string map)
    {
        var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = map;
        game.Boot();
        return game;
    }

    [Theory]
    // gap ahead, apex with the construction defaults (maxJump 0), apex with the authored maxJump −100
    [InlineData(100f, 0f, -40f)]
    [InlineData(2000f, 0f, -500f)]
    [InlineData(100f, -100f, -100f)]
    [InlineData(500f, -100f, -200f)]
    public void HopRisesToItsApexAndLastsTheForwardTime(float gap, float maxJump, float apex)
    {
        using var game = Game(Map((0, 0), (0, gap), (0, gap + 300), (0, gap + 600), (0, gap + 900)));
        var ball = game.StartSong(1, 1, speed: 1000);
        ball.maxJump = maxJump;
        double? landed = null;
        // Only tile 1's landing is timed; tile 0's judgement, raised during the coming tap, is
        // filtered out by its index.
        ball.Judged += (i, dx, hit) => { if (i == 1) landed = game.Host.Clock.TimeSinceStart; };
        game.Host.Script.Press(360, 400);
        game.Host.Step();
        // Tile 0 is judged in the tap's frame; the hop toward tile 1 then lasts gap / speed, half up, half down.
        double start = game.Host.Clock.TimeSinceStart;
        Assert.Equal(1, ball.idNote);
        Assert.Equal(gap / 1000f, ball.timeJump, 4);
        game.Host.RunFor(ball.timeJump * 0.5);
        Assert.Equal(apex, ball.Transform.Position.Z, 3);
        Assert.True(game.Host.RunUntil(() => landed != null, 3));
        // A landing is noticed on a frame, so it may come up to 1/60 s late: a gap of 100 lands
        // between 0.1 and about 0.117 s.
        Assert.InRange(landed!.Value - start, gap / 1000.0 - 1e-6, gap / 1000.0 + 1 / 60.0 + 1e-6);
    }

    /// <summary>
    /// At speed 1000 the gaps are hops of 0.2, 0.5 and 1 s. The fall lasts at least 0.35 s and at
    /// most 0.75 s, so the first is raised, the second kept and the third cut.
    /// </summary>
    [Theory]
    [InlineData(200f, 0.35)]
    [InlineData(500f, 0.5)]
    [InlineData(1000f, 0.75)]
    public void MissFallsForTheClampedHopTime(float gap, double fall)
    {
        // Tile 1 lies 400 to the side: the ball, left at x 0, misses it.
        using var game = Game(Map((0, 0), (400, gap), (0, gap + 300), (0, gap + 600)));
        var ball = game.StartSong(1, 1, speed: 1000);
        double? missedAt = null;
        ball.Judged += (i, dx, hit) => { if (!hit) missedAt = game.Host.Clock.TimeSinceStart; };
        game.Tap();
        Assert.True(game.Host.RunUntil(() => GMS_ENDGAME.instance?.LastResult != null, 5));
        double fell = game.Host.Clock.TimeSinceStart - missedAt!.Value;
        Assert.InRange(fell, fall - 0.001, fall + 1 / 60.0 + 0.001);
        var result = GMS_ENDGAME.instance!.LastResult!.Value;
        // The one point is tile 0, hit at the tap before tile 1 was missed.
        Assert.Equal((1, 0, false), (result.Score, result.Stars, result.Won));
        Assert.False(ball.isRunGame);
        Assert.Equal(Vector3.Zero, ball.Transform.LocalScale);
    }

    /// <summary>
    /// The tap does not drag, so the ball stays at x 0 and the tile's offset is the whole distance
    /// judged: 119.9 still hits, exactly 120 misses.
    /// </summary>
    [Theory]
    [InlineData(119.9f, true)]
    [InlineData(120f, false)]
    [InlineData(0f, true)]
    public void JudgementIsStrictlyInsideTheTolerance(float offset, bool hit)
    {
        using var game = Game(Map((0, 0), (offset, 300), (offset, 600), (offset, 900)));
        var ball = game.StartSong(1, 1, speed: 1000);
        bool? judged = null;
        ball.Judged += (i, dx, h) => { if (i == 1) judged = h; };
        game.Tap();
        Assert.True(game.Host.RunUntil(() => judged != null, 2));
        Assert.Equal(hit, judged);
    }

    [Fact]
    public void MissOnTileZeroAtTheStartEndsTheRun()
    {
        // Tile 0 far to the side: the very first judgement (inside the start tap's frame) misses.
        using var game = Game(Map((300, 0), (300, 300), (300, 600), (300, 900)));
        var ball = game.StartSong(1, 1, speed: 1000);
        game.Tap();
        // No step is run between the tap and this check: the run must already be over when Tap
        // returns.
        Assert.False(ball.isRunGame);
        Assert.True(game.Host.RunUntil(() => GMS_ENDGAME.instance?.LastResult != null, 3));
        Assert.Equal(0, GMS_ENDGAME.instance!.LastResult!.Value.Score);
    }

    [Fact]
    public void DragMovesTheBallByOnePointThreeFiveTimesTheFinger()
    {
        using var game = Game(Map(Straight(40, 1000)));
        var ball = game.StartSong(1, 1, speed: 1000);
        var cam = ball.Cam!;
        game.Host.Script.Press(360, 400);
        game.Host.Step();
        float x0 = ball.Transform.Position.X;
        // Move the pointer so its world X at the drag depth moves 10 units right.
        var w0 = cam.ScreenToWorldPoint(new Vector3(360, 400, ball.speedDrag));
        // The finger's target is found by going to world space at the drag depth, adding 10 and
        // projecting back, so the expected move is 10 × 1.35 = 13.5 whatever the camera's scale.
        var to = cam.WorldToScreenPoint(w0 + new Vector3(10, 0, 0));
        game.Host.Script.MoveTo(to.X, 400);
        game.Host.Step();
        Assert.Equal(x0 + 13.5f, ball.Transform.Position.X, 2);
        // A release, a press and a release without moving leave the ball where it is.
        game.Host.Script.Release();
        game.Host.Step();
        float x1 = ball.Transform.Position.X;
        game.Tap(to.X, 400);
        Assert.Equal(x1, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void ForwardMotionIsExactWhateverTheFrameRate()
    {
        using var game = Game(Map(Straight(40, 1000)));
        var ball = game.StartSong(1, 1, speed: 1000);
        game.Tap();
        float y0 = ball.Transform.Position.Y;
        double t0 = game.Host.Clock.TimeSinceStart;
        // At 45 frames a second a frame spans 2.67 physics steps, so frames and steps never line
        // up one to one. The distance may then be off by one step, 1000 / 120 = 8.33 units.
        game.Host.FrameTicks = Platform.Timing.GameClock.TicksPerSecond / 45;
        game.Host.RunFor(2);
        double dt = game.Host.Clock.TimeSinceStart - t0;
        // Whole physics steps of 1/120 s: within one step of speed × time.
        Assert.InRange(ball.Transform.Position.Y - y0, 1000 * dt - 1000 / 120.0 - 0.01, 1000 * dt + 1000 / 120.0 + 0.01);
    }

    /// <summary>
    /// With 30 tiles the 15th hit changes the theme to 2 and the 30th, being the last tile, does
    /// not. With 31 the 30th hit counts as well and gives 3.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(31, 3)]
    public void ThemeChangesAfterEveryFifteenHitsButNotOnTheLastTile(int tiles, int themeAtEnd)
    {
        using var game = Game(Map(Straight(tiles, 300)));
        var ball = game.StartSong(1, 1, speed: 1500);
        game.Tap();
        Assert.True(game.Host.RunUntil(() => ball.idNote == tiles, 30));
        Assert.Equal(themeAtEnd, BgConvert.ins!.idBG);
    }

    [Fact]
    public void TileFourteenAheadIsRevealedAtEachLanding()
    {
        using var game = Game(Map(Straight(40, 300)));
        var ball = game.StartSong(1, 1, speed: 1000);
        Assert.False(ball.lstNote[16].ActiveSelf);
        game.Tap();
        // idNote is the next tile to judge, so 3 means tile 2 has just landed and revealed tile 2
        // + 14 = 16; tile 17 waits for the next landing.
        Assert.True(game.Host.RunUntil(() => ball.idNote == 3, 5));
        Assert.True(ball.lstNote[16].ActiveSelf);
        Assert.False(ball.lstNote[17].ActiveSelf);
    }

    [Fact]
    public void TapsNeverStartADuel()
    {
        using var game = Game(Map(Straight(10, 300)));
        var ball = game.StartSong(1, 3, speed: 1000);
        game.Tap();
        game.Host.Step(30);
        Assert.False(ball.isRunGame);
    }

    [Fact]
    public void DragHintSweepsUntilTheRunStarts()
    {
        using var game = Game(Map(Straight(10, 300)));
        var ball = game.StartSong(1, 1, speed: 1000);
        var gameplay = GMS_GAMEPLAY.instance!;
        Assert.True(gameplay.Tutorials!.ActiveSelf);
        var hand = gameplay.Hand!.Transform;
        // The hand is measured twice, as a local offset and as drawn on the canvas, because a
        // wrong anchor would leave the first right and shift the second.
        var handRect = gameplay.Hand.GetComponent<Beatbound.Platform.UI.UiRect>()!;
        float min = float.MaxValue, max = float.MinValue, drawnMin = float.MaxValue, drawnMax = float.MinValue;
        // 130 frames are a little over two seconds, enough for the hand to reach both ends.
        for (int f = 0; f < 130; f++)
        {
            game.Host.Step();
            min = MathF.Min(min, hand.LocalPosition.X);
            max = MathF.Max(max, hand.LocalPosition.X);
            float cx = handRect.CanvasRect.Center.X;
            drawnMin = MathF.Min(drawnMin, cx);
            drawnMax = MathF.Max(drawnMax, cx);
        }
        // One sweep a second between the two sides, never past them.
        Assert.Equal(-250f, min, 0);
        Assert.Equal(250f, max, 0);
        // On screen the hand swings as far to the left of the canvas's middle as to the right.
        Assert.Equal(Beatbound.Platform.UI.Canvas.Bounds.Center.X - 250f, drawnMin, 0);
        Assert.Equal(Beatbound.Platform.UI.Canvas.Bounds.Center.X + 250f, drawnMax, 0);
        game.Tap();
        Assert.False(gameplay.Tutorials.ActiveSelf);
        Assert.Equal("1", gameplay.ScoreOnGame!.Text);
    }
}

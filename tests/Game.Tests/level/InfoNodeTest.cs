using Beatbound.Platform.Graphics;
using System.Numerics;
using Beatbound.Level;
using Beatbound.Scenes;
using Beatbound.Play;
using Beatbound.Platform.Scenes;

namespace Beatbound.Tests.Level;

public class InfoNodeTest
{
    // A press at 60 frames a second:
    //   frame 0  ShakeDown: face alpha 0.1, burst shown, dip to z 50 and hide parts dropping
    //   frame 9  (0.15 s) dip ends: back up, hide parts dropped a second time
    //   frame 18 (0.30 s) back at z 0; ShakeDone 0.2 s later
    //   frame 30 (0.50 s) face opaque, burst put away, tile hidden; hide parts back at local z 0
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void APressDipsFadesDropsTheHidePartsAndHidesTheTile(int type)
    {
        using var f = new TrackFixture();
        f.AddMap(1, TrackFixture.MapOf(6, _ => type));
        f.Lay(1, 3);
        var tile = f.Tiles[2];
        var info = f.Infos[2];
        var t = tile.Transform;
        // The hide parts are the last numberNoteHide children and the tile's own parts come before
        // them. The split below relies on that child order.
        int hide = info.numberNoteHide;
        var own = Enumerable.Range(0, t.ChildCount - hide).Select(t.GetChild).ToArray();
        var parts = Enumerable.Range(t.ChildCount - hide, hide).Select(t.GetChild).ToArray();
        // Local depths at rest, kept to show that the animation moves the tile as a whole and its
        // hide parts, but never its own parts within it.
        var ownZ = own.Select(p => p.LocalPosition.Z).ToArray();

        info.ShakeDown();
        Assert.True(info.isShakeDown);
        Assert.Equal(0.1f, info.Node!.Color.A, 4);
        Assert.Equal(PlayScene.FaceColor.WithAlpha(0.1f), info.Node.Color);
        Assert.True(info.ParShake!.SceneObject.ActiveSelf);
        Assert.Equal(14, info.ParShake.ParticleCount);

        // Five frames in, part way through the nine-frame dip, the tile is between rest and z 50
        // while the hide parts are already far below.
        f.Host.Step(5);
        Assert.InRange(t.Position.Z, 20, 50);
        Assert.All(parts, p => Assert.InRange(p.LocalPosition.Z, 100, 1000));
        Assert.Equal(ownZ, own.Select(p => p.LocalPosition.Z));
        // 5 + 4 = 9 frames, or 0.15 s: the bottom of the dip, where isShakeDown is cleared.
        f.Host.Step(4);
        Assert.Equal(50, t.Position.Z);
        Assert.False(info.isShakeDown);
        f.Host.Step(9);
        Assert.Equal(0, t.Position.Z);
        Assert.True(tile.ActiveSelf);
        // 18 + 11 = 29 frames, one short of the half second. The tile must still be showing here
        // and be gone after the next Step.
        f.Host.Step(11);
        Assert.True(tile.ActiveSelf);
        f.Host.Step();
        Assert.False(tile.ActiveSelf);
        Assert.False(info.ParShake.SceneObject.ActiveSelf);
        Assert.Equal(PlayScene.FaceColor, info.Node.Color);
        // The second drop ends 0.15 s after the first; then every part is back in place for the next showing.
        f.Host.Step(9);
        // This is frame 39. The second drop began at frame 9 and takes 30 frames, so it finishes
        // after the tile is hidden; the parts must still reach z 0 or the tile would reappear with
        // them out of place.
        Assert.All(parts, p => Assert.Equal(0, p.LocalPosition.Z));
        Assert.Equal(ownZ, own.Select(p => p.LocalPosition.Z));
        Assert.Equal(0, t.Position.Z);
    }

    [Fact]
    public void AStarIsCreditedOnceAndItsLineComesBackTwoSecondsLater()
    {
        using var f = new TrackFixture();
        f.AddMap(1, TrackFixture.MapOf(10));
        f.Lay(1, 1);
        var gameplay = GMS_GAMEPLAY.instance!;
        var star = f.Infos[3];

        // Tile 2 carries no star, so pressing it must leave the count at 0; tile 3 does.
        f.Infos[2].ShakeDown();
        Assert.Equal(0, gameplay.iStar);

        star.ShakeDown();
        Assert.Equal(1, gameplay.iStar);
        Assert.False(star.StarLine!.ActiveSelf);
        Assert.True(star.ParStarLine!.SceneObject.ActiveSelf);
        Assert.True(star.ParStarLine.ParticleCount > 0);
        // The second half of the press credits nothing more.
        f.Host.RunFor(1.9);
        Assert.Equal(1, gameplay.iStar);
        Assert.False(star.StarLine.ActiveSelf);
        // 1.9 + 0.11 = 2.01 s after the press, just past the two-second delay.
        f.Host.RunFor(0.11);
        Assert.True(star.StarLine.ActiveSelf);
        Assert.False(star.ParStarLine.SceneObject.ActiveSelf);
        Assert.Equal("star_line_1", star.sprStarLine!.Sprite!.Value.Name);
    }

    [Fact]
    public void EndlessLastTileShowsTheNextStarAndClearsItsLabelBeforeTheThird()
    {
        using var f = new TrackFixture();
        f.AddMap(1, TrackFixture.MapOf(10));
        f.Lay(1, 2);
        var last = f.Infos[9];
        // A local function rather than a variable, so each check reads the sprite that is showing
        // at that moment.
        string Sprite() => last.sprStarLine!.Sprite!.Value.Name;
        Assert.Equal("ENDLESS", last.txtEndNote!.Text);

        last.ShakeDown();
        Assert.Equal("star_line_2", Sprite());
        Assert.False(last.StarLine!.ActiveSelf);
        f.Host.RunFor(2.05);
        Assert.True(last.StarLine.ActiveSelf);
        Assert.Equal("ENDLESS", last.txtEndNote.Text);

        // The next pass meets star_line_2; taking it brings star 3 and empties the label.
        last.SceneObject.SetActive(true);
        last.ShakeDown();
        Assert.Equal(2, GMS_GAMEPLAY.instance!.iStar);
        Assert.Equal("star_line_3", Sprite());
        Assert.Equal("", last.txtEndNote.Text);

        // Setting the star count directly: 3 stays on star_line_3 and 0 goes back to star_line_1.
        // The label emptied earlier is not restored by either call.
        last.setStarEndless(3);
        Assert.Equal("star_line_3", Sprite());
        last.setStarEndless(0);
        Assert.Equal("star_line_1", Sprite());
        Assert.Equal("", last.txtEndNote.Text);

        last.setStarEndless(1);
        // RestarStar must show the line again and return it to star 1, whatever star was set
        // before.
        last.RestarStar();
        Assert.True(last.StarLine.ActiveSelf);
        Assert.Equal("star_line_1", Sprite());
    }

    [Fact]
    public void SwayingTilesFollowOneCurveOfTimeAndSpeedAndIgnoreTheirWrittenX()
    {
        using var f = new TrackFixture();
        f.AddMap(1, """
            {"ListNote":[
              {"type":1,"pos":[0,0,0],"numhide":0,"ismove":0},
              {"type":1,"pos":[150,300,0],"numhide":0,"ismove":1},
              {"type":1,"pos":[-90,600,-5],"numhide":0,"ismove":1},
              {"type":1,"pos":[150,900,0],"numhide":0,"ismove":2}
            ]}
            """);
        // speedMove is static and outlives a test, so it is set here rather than relying on
        // whatever value it holds.
        GMS_PLAYERCONTROLLER.speedMove = 1000;
        f.Builder.SpawnLevel(1, 3);
        f.Host.Step(2);
        Assert.Equal(SwayX(f), f.Tiles[1].Transform.Position.X, 3);
        for (int frame = 0; frame < 90; frame++)
        {
            f.Host.Step();
            float x = SwayX(f);
            // The written x of 150 and -90 is ignored and both tiles share one x, while y and z
            // stay as written. Tile 3 has ismove 2, which does not sway, and keeps its 150.
            Assert.Equal(new Vector3(x, 300, 0), f.Tiles[1].Transform.Position);
            Assert.Equal(new Vector3(x, 600, -5), f.Tiles[2].Transform.Position);
            Assert.Equal(new Vector3(150, 900, 0), f.Tiles[3].Transform.Position);
        }
        // A faster ball sways the tiles faster, in step.
        GMS_PLAYERCONTROLLER.speedMove = 1300;
        f.Host.Step();
        Assert.Equal(SwayX(f), f.Tiles[2].Transform.Position.X, 3);
    }

    /// <summary>
    /// The expected sway, between -220 and 220. At speed 1000 and time 1 s it is 220 * sin(1.667),
    /// about 219, and a full swing takes 2π * 600 / 1000, about 3.77 s. The sine is taken in double
    /// and cast to float before multiplying; the exact vector comparisons depend on that rounding.
    /// </summary>
    private static float SwayX(TrackFixture f) => 220f * (float)Math.Sin(f.Host.Clock.TimeSinceStart * GMS_PLAYERCONTROLLER.speedMove / 600.0);

    /// <summary>
    /// While a long track is laid every laid tile stays shown, but only the swaying tiles the camera may see are moved:
    /// each frame every tile that any of its pictures puts in the camera's view is exactly where the sway puts it now,
    /// a tile shown again after lying hidden is in its place at once, and the tiles moved per frame do not grow with
    /// the tiles laid.
    /// </summary>
    [Fact]
    public void OnlySwayingTilesNearTheCameraAreMovedAndEveryOneInViewIsInItsPlace()
    {
        using var f = new TrackFixture();
        const int count = 1200;
        f.AddMap(1, TrackFixture.MapOf(count, i => i % 8 + 1, i => i % 3 == 0));
        GMS_PLAYERCONTROLLER.speedMove = 1000;
        var cam = f.Host.Graphics.MainCamera!;
        f.Builder.SpawnLevel(1, 3);
        var sprites = new List<SpriteRenderer>();
        int checkedInView = 0, maxMoved = 0;
        var sway = TileSway.Of(f.Host);
        for (int frame = 0; f.Builder.State != TrackState.Laid; frame++)
        {
            // The camera travels along the track as the tiles are laid, faster than the laying, and jumps back now and then.
            var p = cam.Transform.Position;
            cam.Transform.Position = frame % 400 == 399 ? new Vector3(p.X, -1260, p.Z) : p + new Vector3(0, 470, 0);
            f.Host.Step();
            var view = new ViewVolume(cam);
            float x = SwayX(f);
            foreach (var (tile, info) in f.Tiles.Zip(f.Infos))
            {
                if (!info.isMove || !tile.ActiveInHierarchy) continue;
                sprites.Clear();
                tile.GetComponentsInChildren(sprites);
                bool inView = sprites.Any(s =>
                {
                    var m = s.Transform.LocalToWorld;
                    return s.IsActiveAndEnabled && view.MaySee(m.Translation, ViewVolume.FlatRadius(s.Size, m));
                });
                if (!inView) continue;
                checkedInView++;
                Assert.Equal(x, tile.Transform.Position.X);
            }
            if (frame > 100) maxMoved = Math.Max(maxMoved, sway.MovedLastFrame);
        }
        Assert.True(checkedInView > 2000, $"only {checkedInView} tiles were checked in view");
        // The camera's span of the track and the margin beyond it: a few dozen swaying tiles, of the 400 laid.
        Assert.InRange(maxMoved, 5, 60);

        // Tiles hidden at the end of laying and shown again far along the track are in their place the moment they show.
        f.Host.Step(7);
        for (int i = 900; i < 960; i++)
        {
            f.Tiles[i].SetActive(true);
            if (f.Infos[i].isMove) Assert.Equal(SwayX(f), f.Tiles[i].Transform.Position.X);
        }

        // In play every swaying tile in sight may be hidden at once and another shown later: that allocates nothing.
        void HideAllThenShowOne(int shown)
        {
            for (int i = 0; i < count; i++) f.Tiles[i].SetActive(false);
            f.Host.Step();
            f.Tiles[shown].SetActive(true);
            f.Host.Step();
        }
        HideAllThenShowOne(903);
        long before = ThreadAllocations.Start();
        HideAllThenShowOne(906);
        Assert.Equal(0, ThreadAllocations.Since(before));
    }

    [Fact]
    public void AContinueStopsASwayingTileAtTheCentreForGood()
    {
        using var f = new TrackFixture();
        f.AddMap(1, """
            {"ListNote":[
              {"type":1,"pos":[0,0,0],"numhide":0,"ismove":0},
              {"type":1,"pos":[180,300,0],"numhide":0,"ismove":1},
              {"type":1,"pos":[-70,600,0],"numhide":0,"ismove":0},
              {"type":1,"pos":[0,900,0],"numhide":0,"ismove":0}
            ]}
            """);
        GMS_PLAYERCONTROLLER.speedMove = 1000;
        f.Lay(1, 1);
        f.Host.Step(20);
        // Proves the tile really was off centre, so the zero expected later comes from the
        // continue.
        Assert.NotEqual(0, f.Tiles[1].Transform.Position.X);
        var ball = new SceneObject(f.Host.ActiveScene!, "Player");

        // Centres the swaying tile and places the ball on it, with the second argument as the
        // ball's z.
        f.Infos[1].NoteContinues(ball, -48);
        Assert.Equal(new Vector3(0, 300, -48), ball.Transform.Position);
        f.Host.Step(60);
        Assert.False(f.Infos[1].isMove);
        Assert.Equal(new Vector3(0, 300, 0), f.Tiles[1].Transform.Position);
        // A restart puts the track back but the tile stays still.
        f.Builder.setPosMapEndless();
        f.Builder.RestartMapEndless();
        f.Host.Step(30);
        Assert.Equal(0, f.Tiles[1].Transform.Position.X);

        // A tile that does not sway is not centred: the ball goes to its written x of -70.
        f.Infos[2].NoteContinues(ball, -48);
        Assert.Equal(new Vector3(-70, 600, -48), ball.Transform.Position);
    }
}

/*
 * Compares ViewVolume's answers with the camera's own projection. NewCamera sets up a real camera
 * in a headless scene, and OnScreen gives the reference answer through WorldToScreenPoint. Random
 * points must get the same answer from both, while random balls need only be kept when some part
 * of them shows. The last two tests cover FlatRadius, which gives the ball around a flat rectangle
 * that MaySee is then asked about. The random generators have fixed seeds, so a failure comes back
 * on the next run.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tests.Graphics;

/// <summary>
/// The view volume decides what is not drawn: it must never leave out anything that shows on the screen (checked
/// against the camera's own projection), and it must leave out a track's far stretch.
/// </summary>
public class ViewVolumeTests
{
    /// <summary>
    /// The camera is made inside the scene's build callback, so cam is set only once LoadScene has
    /// run it. Returning it before that would hand out null.
    /// </summary>
    private static Camera NewCamera(Vector3 position, Vector3 euler, float fov = 60, float far = 20000)
    {
        var host = new HeadlessHost();
        Camera cam = null!;
        host.RegisterScene("cam", s =>
        {
            var o = new SceneObject(s, "Main Camera");
            o.Transform.Position = position;
            o.Transform.LocalEulerAngles = euler;
            cam = o.AddComponent<Camera>();
            cam.FieldOfView = fov;
            cam.FarClip = far;
        });
        host.LoadScene("cam");
        return cam;
    }

    /// <summary>
    /// The Z of the screen point is its depth, held against the near and far planes. All the limits
    /// count as inside.
    /// </summary>
    private static bool OnScreen(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return s.Z >= cam.NearClip && s.Z <= cam.FarClip && s.X is >= 0 and <= Camera.SCREEN_WIDTH && s.Y is >= 0 and <= Camera.SCREEN_HEIGHT;
    }

    public static TheoryData<Vector3, Vector3, float> Cameras => new()
    {
        { new Vector3(0, -1260, -934), new Vector3(-71, 0, 0), 60 }, // the play camera
        { Vector3.Zero, Vector3.Zero, 60 },
        { new Vector3(300, 40, -200), new Vector3(-30, 50, 10), 35 },
        { new Vector3(-50, 900, 100), new Vector3(20, -120, 0), 90 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void APointIsKeptExactlyWhenItShowsOnTheScreen(Vector3 position, Vector3 euler, float fov)
    {
        var cam = NewCamera(position, euler, fov, far: 5000);
        var view = new ViewVolume(cam);
        var rng = new Random(3);
        int seen = 0, unseen = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Points around and ahead of the camera, many near the edges of the view.
            var dir = cam.Right * (float)(rng.NextDouble() * 2 - 1) * 1.3f
                + cam.Up * (float)(rng.NextDouble() * 2 - 1) * 1.3f + cam.Forward;
            // The forward part of dir is 1, so this factor is the depth. It runs from -300 to
            // 5700, which puts some points behind the camera and some past the far plane at 5000.
            var p = cam.Position + dir * (float)(rng.NextDouble() * 6000 - 300);
            var screen = cam.WorldToScreenPoint(p);
            // Leave out points within a hair of an edge, where rounding may decide either way.
            if (MathF.Min(MathF.Min(MathF.Abs(screen.X), MathF.Abs(screen.X - 720)), MathF.Min(MathF.Abs(screen.Y), MathF.Abs(screen.Y - 1280))) < 0.5f) continue;
            bool expected = OnScreen(cam, p);
            Assert.True(expected == view.MaySee(p, 0), $"{p} at {screen} should be {(expected ? "seen" : "left out")}");
            if (expected) seen++; else unseen++;
        }
        // Without enough points on both sides, a volume that gave one answer to everything could
        // pass.
        Assert.True(seen > 200 && unseen > 200, $"{seen} seen, {unseen} left out");
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ABallIsKeptWhenAnyPartOfItShows(Vector3 position, Vector3 euler, float fov)
    {
        var cam = NewCamera(position, euler, fov, far: 5000);
        var view = new ViewVolume(cam);
        var rng = new Random(5);
        int leftOut = 0;
        for (int i = 0; i < 3000; i++)
        {
            var center = cam.Position + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 8000;
            float r = (float)rng.NextDouble() * 400;
            bool anyShows = false;
            // Samples up to 200 points inside the ball and stops at the first that shows. Sampling
            // can miss a thin visible sliver, so a ball with no hit may still be kept rightly, and
            // only the opposite case is treated as an error.
            for (int k = 0; k < 200 && !anyShows; k++)
            {
                var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                anyShows = OnScreen(cam, center + d * r * (float)rng.NextDouble());
            }
            if (anyShows) Assert.True(view.MaySee(center, r), $"a ball of {r} at {center} shows but was left out");
            if (!view.MaySee(center, r)) leftOut++;
        }
        // Keeping every ball would satisfy the check in the loop, so more than 500 of the 3000
        // must be left out as well.
        Assert.True(leftOut > 500);
    }

    [Fact]
    public void OnlyTheStretchOfTrackInViewIsKept()
    {
        // The play camera over a straight track of 300-unit tiles: the first few dozen are in view, the rest not.
        var cam = NewCamera(new Vector3(0, -1260, -934), new Vector3(-71, 0, 0));
        var view = new ViewVolume(cam);
        var tile = Matrix4x4.CreateTranslation(0, 0, 0);
        // The tile's matrix does not turn or scale it, so one radius serves for every tile along
        // the track.
        float r = ViewVolume.FlatRadius(new Vector2(340, 280), tile);
        var kept = Enumerable.Range(0, 2000).Where(i => view.MaySee(new Vector3(0, i * 300, 0), r)).ToList();
        // The kept tiles must be exactly 0, 1, 2 and so on up to their count, so the visible
        // stretch starts at the first tile and has no gaps.
        Assert.Equal(Enumerable.Range(0, kept.Count), kept);
        Assert.InRange(kept.Count, 20, 80);
        // Beside the screen, behind the camera.
        Assert.False(view.MaySee(new Vector3(3000, 0, 0), r));
        Assert.False(view.MaySee(new Vector3(0, -3000, 0), r));
    }

    /// <summary>
    /// FlatRadius is not told the pivot, so its result must hold for any pivot within the
    /// rectangle. With the pivot at one corner, the opposite corner is a whole diagonal away: an
    /// unscaled 300 by 400 rectangle needs 500, not the 250 that a centred pivot would need.
    /// </summary>
    [Fact]
    public void AFlatRadiusHoldsEveryCornerWhateverThePivotAndScale()
    {
        var rng = new Random(9);
        for (int i = 0; i < 500; i++)
        {
            var size = new Vector2((float)rng.NextDouble() * 400, (float)rng.NextDouble() * 400);
            var pivot = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble());
            var m = Matrix4x4.CreateScale((float)rng.NextDouble() * 3, (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 3)
                * Matrix4x4.CreateFromYawPitchRoll((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6)
                * Matrix4x4.CreateTranslation(100, -40, 7);
            float r = ViewVolume.FlatRadius(size, m);
            foreach (var (cx, cy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            {
                // Corners are measured from the pivot, which sits at the local origin and so lands
                // on the matrix's translation. That is why the distance below is taken from there.
                var corner = Vector3.Transform(new Vector3((cx - pivot.X) * size.X, (cy - pivot.Y) * size.Y, 0), m);
                // The small relative and absolute slack absorbs float rounding, also when the size
                // is close to zero.
                Assert.True(Vector3.Distance(corner, m.Translation) <= r * 1.0001f + 1e-3f);
            }
        }
    }
}

using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tests.Graphics;

public class CameraTests
{
    /// <summary>The play camera as authored: 60° vertical field of view at (0, −1260, −934), turned (−71, 0, 0).</summary>
    private static Camera PlayCamera(HeadlessHost host)
    {
        Camera cam = null!;
        host.RegisterScene("cam", s =>
        {
            var o = new SceneObject(s, "Main Camera");
            o.Transform.Position = new Vector3(0, -1260, -934);
            o.Transform.LocalEulerAngles = new Vector3(-71, 0, 0);
            cam = o.AddComponent<Camera>();
        });
        host.LoadScene("cam");
        return cam;
    }

    [Fact]
    public void AuthoredCameraLooksDownTheTrack()
    {
        var cam = PlayCamera(new HeadlessHost());
        Assert.Same(cam, cam.Host.Graphics.MainCamera);
        // Forward along +Y, tipped 19° toward +Z (down); the screen's up is toward −Z (up in the world).
        Assert.Equal(19, MathF.Atan2(cam.Forward.Z, cam.Forward.Y) * 180 / MathF.PI, 0);
        Assert.True(cam.Up.Z < -0.9f);
        Assert.Equal(Vector3.UnitX, cam.Right);

        // The track's start sits centred about a quarter up the screen; the resting ball exactly there.
        var origin = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(360, origin.X, 2);
        Assert.InRange(origin.Y / 1280f, 0.2f, 0.3f);
        var ball = cam.WorldToScreenPoint(new Vector3(0, 0, -48));
        Assert.Equal(320, ball.Y, 0);

        // Farther tiles climb the screen; sideways offsets go right.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1000, 0)).Y > origin.Y);
        Assert.True(cam.WorldToScreenPoint(new Vector3(100, 0, 0)).X > 360);
    }

    [Fact]
    public void DragAtTheBallsDepthCrossesTheTrack()
    {
        var cam = PlayCamera(new HeadlessHost());
        var ball = cam.WorldToScreenPoint(new Vector3(0, 0, -48));
        var left = cam.ScreenToWorldPoint(new Vector3(360 - 125, ball.Y, ball.Z));
        var right = cam.ScreenToWorldPoint(new Vector3(360 + 125, ball.Y, ball.Z));
        // About 250 canvas units of drag, through the ball's drag gain of 1.35, span the track's −210 to 210.
        float span = (right.X - left.X) * 1.35f;
        Assert.InRange(span, 420 * 0.9f, 420 * 1.1f);
        // The drag moves the ball sideways only.
        Assert.Equal(left.Y, right.Y, 2);
        Assert.Equal(left.Z, right.Z, 2);
        Assert.Equal(0, (left.X + right.X) / 2, 2);
    }

    [Fact]
    public void ScreenAndWorldRoundTrip()
    {
        var host = new HeadlessHost();
        var cam = PlayCamera(host);
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Some turned cameras too, with rotations about every axis.
            if (i % 50 == 0) cam.Transform.LocalEulerAngles = new Vector3(rng.Next(-90, 90), rng.Next(0, 360), rng.Next(0, 360));
            var screen = new Vector3(rng.NextSingle() * 720, rng.NextSingle() * 1280, 10 + rng.NextSingle() * 5000);
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 1);
            Assert.Equal(screen.Y, back.Y, 1);
            Assert.Equal(screen.Z, back.Z, 1);
        }
    }

    [Fact]
    public void HighestDepthCameraIsMain()
    {
        var host = new HeadlessHost();
        var cam = PlayCamera(host);
        var other = new SceneObject(host.ActiveScene!, "Preview").AddComponent<Camera>();
        other.Depth = -1;
        Assert.Same(cam, host.Graphics.MainCamera);
        other.Depth = 1;
        Assert.Same(other, host.Graphics.MainCamera);
        other.SceneObject.SetActive(false);
        Assert.Same(cam, host.Graphics.MainCamera);
    }
}

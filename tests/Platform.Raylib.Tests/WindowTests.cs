/*
 * Draws small scenes through a hidden WindowHost with a real graphics context, then judges the
 * result from saved screenshots, sprite counts and font metrics. The drawing tests follow one
 * order: register sprites and a scene, load the scene, step the game clock by hand with RunFrame,
 * request a screenshot, run the frame that writes it, and read the file back with raylib. Expected
 * positions come from the camera's WorldToScreenPoint in 720 × 1280 canvas units with the origin
 * at the bottom left, which At turns into window pixels through the Letterbox. The last test
 * checks instead that creating a host with no display raises a readable exception.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Beatbound.Platform.UI;
using Raylib_cs;
using Color = Beatbound.Platform.Graphics.Color;
using RL = Raylib_cs.Raylib;

using Beatbound.Platform.Tests.Graphics;

namespace Beatbound.Platform.Raylib.Tests;

/// <summary>
/// Raylib keeps one window in global state for the whole process, so these tests must not overlap
/// with others that open one. Test classes that name the same xUnit collection do not run in
/// parallel with each other, which also keeps the DISPLAY changes of the last test away from them.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and file names such as "shot.png" cannot clash.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("window").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already closed the
    /// host.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The play camera as authored, a red tile on the track, a green ball, a yellow panel and a label.</summary>
    private static void BuildScene(Scene s, out Camera cam, out UiLabel label)
    {
        var camObj = new SceneObject(s, "Main Camera");
        // The camera sits on the negative z side of the track, which lies in the plane z = 0, so
        // things nearer to the viewer have a smaller z. The ball below, at z = -48 with radius 48,
        // therefore just touches the track.
        camObj.Transform.Position = new Vector3(0, -1260, -934);
        camObj.Transform.LocalEulerAngles = new Vector3(-71, 0, 0);
        cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.4f);

        var tile = new SceneObject(s, "Tile");
        tile.Transform.Position = new Vector3(0, 600, 0);
        var sr = tile.AddComponent<SpriteRenderer>();
        sr.Sprite = new SpriteRef("test", "red");
        sr.Size = new Vector2(220, 160);

        var ball = new SceneObject(s, "Ball");
        ball.Transform.Position = new Vector3(0, 0, -48);
        var mr = ball.AddComponent<MeshRenderer>();
        mr.Radius = 48;
        mr.Color = new Color(0.1f, 0.9f, 0.2f);
        // Unlit, the ball keeps its flat colour, about (26, 230, 51) in bytes, so the colour
        // thresholds in the tests do not depend on shading.
        mr.Lit = false;

        var canvas = new SceneObject(s, "Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject(s, "Panel", canvas.Transform);
        // Anchored to the middle of the bottom edge and raised by 100, the panel covers canvas
        // point (360, 100), which is where the test samples it.
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 120));
        panel.AddComponent<UiImage>().Color = new Color(1, 0.9f, 0);
        var text = new SceneObject(s, "Title", canvas.Transform);
        // Anchored to the top edge and lowered by 120 with a height of 140, the title spans canvas
        // y from 1280 - 190 = 1090 to 1280 - 50 = 1230. The pixel count in the first test scans
        // this box, so the two must change together.
        text.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(700, 140));
        label = text.AddComponent<UiLabel>();
        label.Text = "Beatbound <color=#FF4040>123</color>";
        label.FontSize = 80;
    }

    /// <summary>
    /// Checks one frame of the shared scene from the outside in: bars, sky, world objects, then UI.
    /// The pixels are compared with ranges, not exact values, except for the bars.
    /// </summary>
    [DisplayFact]
    public void DrawsTheWorldAndUiLetterboxedAndSavesAScreenshot()
    {
        string shot = Path.Combine(dir, "shot.png");
        // 600 × 800 is wider than 9:16: the canvas is 450 wide with 75-pixel bars left and right.
        using var host = new WindowHost(new WindowOptions { Width = 600, Height = 800, Hidden = true });
        var lib = new SpriteLibrary(null);
        lib.Register(new SpriteRef("test", "red"), Picture.FromEncoded(TestPng.Make(8, 8, (_, _) => (230, 20, 20, 255)))!);
        host.AddService<ISpriteLibrary>(lib);
        // The scene callback fills these in when the host builds the scene, so they may be read
        // only after that.
        Camera cam = null!;
        UiLabel label = null!;
        host.RegisterScene("t", s => BuildScene(s, out cam, out label));
        host.LoadScene("t");
        bool ready = false;
        host.Ready += () => ready = true;

        host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.True(ready);
        // The request stays pending until a frame is drawn, so the RunFrame after it is what
        // writes the file. Loading the image before that frame would find nothing.
        host.SaveScreenshot(shot);
        host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.False(host.ScreenshotPending);

        // LoadImage returns memory owned by raylib, which the garbage collector does not free;
        // hence the finally block with UnloadImage, which also runs when an assertion fails.
        var img = RL.LoadImage(shot);
        try
        {
            Assert.Equal((600, 800), (img.Width, img.Height));
            var lb = Letterbox.For(600, 800);
            // The scale is 800 / 1280 = 0.625, the canvas 720 × 0.625 = 450 pixels wide, and each
            // bar (600 - 450) / 2 = 75. The canvas thus covers x from 75 to 525, and the points at
            // 70 and 530 below lie just outside it.
            Assert.Equal(75, lb.OffsetX, 1);

            // Bars are black on both sides.
            foreach (var (x, y) in new[] { (5, 5), (70, 400), (530, 700), (594, 795) })
                Assert.Equal((0, 0, 0), Rgb(img, x, y));

            // The sky is the camera's background.
            var sky = Rgb(img, 300, 300);
            // The background's blue is 0.4, or 102 of 255.
            Assert.InRange(sky.b, 80, 120);

            // The tile and the ball are where the camera puts them.
            var tile = At(img, lb, cam.WorldToScreenPoint(new Vector3(0, 600, 0)));
            Assert.True(tile.r > 180 && tile.g < 80, $"tile colour {tile}");
            var ball = At(img, lb, cam.WorldToScreenPoint(new Vector3(0, 0, -48)));
            Assert.True(ball.g > 180 && ball.r < 80, $"ball colour {ball}");

            // The panel is yellow; the title has white and red glyph pixels.
            var panel = At(img, lb, new Vector3(360, 100, 0));
            Assert.True(panel.r > 230 && panel.g > 200 && panel.b < 40, $"panel colour {panel}");
            int white = 0, red = 0;
            // Canvas y grows upwards and window y downwards, so the larger canvas y gives the top
            // row. Here the box maps to about x 81 to 518 and y 31 to 118.
            var top = lb.CanvasToWindow(new Vector2(10, 1280 - 50));
            var bottom = lb.CanvasToWindow(new Vector2(710, 1280 - 190));
            for (int y = (int)top.Y; y < (int)bottom.Y; y++)
                for (int x = (int)top.X; x < (int)bottom.X; x++)
                {
                    var c = Rgb(img, x, y);
                    // Only nearly pure pixels count: the blended edges of the glyphs fall in
                    // neither class. The tag's colour #FF4040 is (255, 64, 64), which passes the
                    // red test.
                    if (c.r > 230 && c.g > 230 && c.b > 230) white++;
                    else if (c.r > 220 && c.g < 100 && c.b < 100) red++;
                }
            Assert.True(white > 300, $"{white} white title pixels");
            Assert.True(red > 100, $"{red} red title pixels");
        }
        finally
        {
            RL.UnloadImage(img);
        }
        // Keep a copy for people to look at.
        var artifacts = Environment.GetEnvironmentVariable("BEATBOUND_TEST_ARTIFACTS");
        if (!string.IsNullOrEmpty(artifacts))
        {
            Directory.CreateDirectory(artifacts);
            File.Copy(shot, Path.Combine(artifacts, "window-scene.png"), overwrite: true);
        }
    }

    /// <summary>
    /// A label standing between the camera and the ball (as one does once the ball has hopped past its tile)
    /// is drawn under the ball: the ball shows where they overlap, the label's letters beside it.
    /// </summary>
    [DisplayFact]
    public void LabelsInFrontOfTheBallDrawUnderIt()
    {
        string shot = Path.Combine(dir, "label.png");
        using var host = new WindowHost(new WindowOptions { Width = 450, Height = 800, Hidden = true });
        Camera cam = null!;
        host.RegisterScene("t", s =>
        {
            BuildScene(s, out cam, out var title);
            // Empties the title so that the label added below is the only text in the scene.
            title.Text = "";
            var label = new SceneObject(s, "Label");
            // Halfway from the ball to the camera, on the line of sight through the ball's centre.
            label.Transform.Position = Vector3.Lerp(new Vector3(0, 0, -48), new Vector3(0, -1260, -934), 0.5f);
            // Being on the line of sight, the label projects onto the ball's centre on the screen
            // while standing nearer to the camera. Drawing by depth alone would put its letters
            // over the ball.
            var t = label.AddComponent<WorldText>();
            t.Text = "MMMMMM";
            t.FontSize = 120;
            t.Color = Color.White;
        });
        host.LoadScene("t");
        host.RunFrame(GameClock.TicksPerSecond / 60);
        host.SaveScreenshot(shot);
        host.RunFrame(GameClock.TicksPerSecond / 60);

        var img = RL.LoadImage(shot);
        try
        {
            var lb = Letterbox.For(450, 800);
            var centre = cam.WorldToScreenPoint(new Vector3(0, 0, -48));
            // The camera is only pitched, so a sideways step of 48 keeps the depth and its
            // projected length is the ball's radius in canvas units.
            float radius = cam.WorldToScreenPoint(new Vector3(48, 0, -48)).X - centre.X;
            // Over the whole ball (inside its rim), only the ball shows: no letter covers any of it.
            int covered = 0, ballPixels = 0;
            // A step of 1.5 canvas units is 1.5 × 0.625 = 0.94 pixels, so the scan leaves no gaps
            // between pixels.
            for (float dy = -radius * 0.8f; dy <= radius * 0.8f; dy += 1.5f)
                for (float dx = -radius * 0.8f; dx <= radius * 0.8f; dx += 1.5f)
                {
                    // 0.64 is 0.8 squared: points outside 80% of the radius are passed over, which
                    // keeps the smoothed rim out of the count.
                    if (dx * dx + dy * dy > radius * radius * 0.64f) continue;
                    var c = At(img, lb, centre + new Vector3(dx, dy, 0));
                    if (c.g > 180 && c.r < 80 && c.b < 80) ballPixels++;
                    else covered++;
                }
            // The minimum of 20 ball points stops the test from passing when the scan found
            // nothing to look at.
            Assert.True(covered == 0 && ballPixels > 20, $"{covered} points of the ball are covered by the label ({ballPixels} show the ball)");
            // The label is still drawn where it is not over the ball.
            int white = 0;
            // Scans the row through the ball's centre across the full canvas width, so a label
            // that was hidden altogether would fail here.
            for (int x = 0; x < 720; x += 2)
            {
                var c = At(img, lb, new Vector3(x, centre.Y, 0));
                if (c.r > 230 && c.g > 230 && c.b > 230) white++;
            }
            Assert.True(white > 10, $"{white} label pixels beside the ball");
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    /// <summary>
    /// Counts the sprites drawn in two frames. In the first the front picture is opaque and the one
    /// behind it is skipped; in the second it is half transparent and both are needed.
    /// </summary>
    [DisplayFact]
    public void OnlyWhatTheCameraSeesIsDrawnAndAPictureCoveredByAnOpaqueOneIsSkipped()
    {
        string dim = Path.Combine(dir, "dim.png");
        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, Hidden = true });
        var lib = new SpriteLibrary(null);
        lib.Register(new SpriteRef("test", "red"), Picture.FromEncoded(TestPng.Make(8, 8, (_, _) => (230, 20, 20, 255)))!);
        // Made without an alpha channel, so the picture itself is opaque and can count as hiding
        // the one behind.
        lib.Register(new SpriteRef("test", "front"), Picture.FromEncoded(TestPng.Make(8, 8, (_, _) => (20, 20, 230, 255), alpha: false))!);
        lib.Register(new SpriteRef("test", "back"), Picture.FromEncoded(TestPng.Make(8, 8, (_, _) => (20, 230, 20, 255), alpha: false))!);
        host.AddService<ISpriteLibrary>(lib);
        Camera cam = null!;
        SpriteRenderer front = null!;
        var tiles = new List<Vector3>();
        host.RegisterScene("t", s =>
        {
            var camObj = new SceneObject(s, "Main Camera");
            camObj.Transform.Position = new Vector3(0, -1260, -934);
            camObj.Transform.LocalEulerAngles = new Vector3(-71, 0, 0);
            cam = camObj.AddComponent<Camera>();
            // The far plane must lie beyond the two pictures, at depths 15000 and 15010, or they
            // would be clipped away.
            cam.FarClip = 20000;
            // Inside this callback the name Picture means this local function, not the class used
            // above. It parents the picture to the camera, so the picture stays fixed in view, and
            // uses one name for both object and sprite.
            SpriteRenderer Picture(string name, float depth, int order)
            {
                var o = new SceneObject(s, name, camObj.Transform);
                o.Transform.LocalPosition = new Vector3(0, 0, depth);
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = new SpriteRef("test", name);
                r.Size = new Vector2(10000, 17800);
                r.SortOrder = order;
                return r;
            }
            var back = Picture("back", 15010, -101);
            front = Picture("front", 15000, -100);
            // Tells the renderer which picture hides this one. The link is fixed, but skipping
            // depends on the front picture's present colour, as the second frame shows.
            back.CoveredBy = front;
            // A long straight track: only its first stretch is in view.
            for (int i = 0; i < 3000; i++)
            {
                var t = new SceneObject(s, "Tile" + i);
                t.Transform.Position = new Vector3(0, i * 300, 0);
                var r = t.AddComponent<SpriteRenderer>();
                r.Sprite = new SpriteRef("test", "red");
                r.Size = new Vector2(220, 160);
                tiles.Add(t.Transform.Position);
            }
        });
        host.LoadScene("t");
        host.RunFrame(GameClock.TicksPerSecond / 60);

        // Every tile whose middle shows on the screen is drawn, and only a few more than those.
        int onScreen = tiles.Count(p =>
        {
            // X and Y are canvas units and Z is the depth, so all three must be in range for a
            // tile's middle to be visible.
            var sp = cam.WorldToScreenPoint(p);
            return sp.Z > cam.NearClip && sp.Z < cam.FarClip && sp.X is > 0 and < 720 && sp.Y is > 0 and < 1280;
        });
        int drawnOpaque = host.LastSpritesDrawn;
        Assert.InRange(onScreen, 10, 100);
        // One is taken off for the front picture. The allowance of 5 is for tiles whose middle is
        // off the screen while an edge may still show.
        Assert.InRange(drawnOpaque - 1, onScreen, onScreen + 5);

        // The front picture seen through: the one behind is drawn again, and shows.
        front.Color = new Color(1, 1, 1, 0.5f);
        host.SaveScreenshot(dim);
        host.RunFrame(GameClock.TicksPerSecond / 60);
        // The same tiles and front picture as before, plus the back picture.
        Assert.Equal(drawnOpaque + 1, host.LastSpritesDrawn);
        var img = RL.LoadImage(dim);
        try
        {
            var sky = Rgb(img, 270, 40);
            // Half of (20, 20, 230) over half of (20, 230, 20) gives about (20, 125, 125). Were
            // the back picture still skipped, green would stay low.
            Assert.True(sky.g > 90 && sky.b > 90 && sky.r < 60, $"half the front picture over the back one: {sky}");
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    /// <summary>
    /// Draws a backdrop that fills the view in red, releases it, registers a blue picture under the
    /// same reference and draws again. The colour at the window's centre tells which texture each
    /// frame used.
    /// </summary>
    [DisplayFact]
    public void AReleasedSpriteIsLoadedAgainWhenItIsNextDrawn()
    {
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        using var host = new WindowHost(new WindowOptions { Width = 270, Height = 480, Hidden = true });
        var lib = new SpriteLibrary(null);
        var sprite = new SpriteRef("test", "backdrop");
        lib.Register(sprite, Picture.FromEncoded(TestPng.Make(8, 8, (_, _) => (230, 20, 20, 255), alpha: false))!);
        host.AddService<ISpriteLibrary>(lib);
        host.RegisterScene("t", s =>
        {
            var camObj = new SceneObject(s, "Main Camera");
            camObj.AddComponent<Camera>().FarClip = 20000;
            var o = new SceneObject(s, "Backdrop", camObj.Transform);
            o.Transform.LocalPosition = new Vector3(0, 0, 15000);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = new Vector2(40000, 70000);
        });
        host.LoadScene("t");
        host.SaveScreenshot(before);
        host.RunFrame(GameClock.TicksPerSecond / 60);

        // Given back, then the sprite's picture changes: the next draw must load it anew, not use the old texture.
        host.Graphics.Release(sprite);
        lib.Register(sprite, Picture.FromEncoded(TestPng.Make(8, 8, (_, _) => (20, 20, 230, 255), alpha: false))!);
        host.SaveScreenshot(after);
        host.RunFrame(GameClock.TicksPerSecond / 60);
        // Releasing what is not loaded does nothing.
        host.Graphics.Release(new SpriteRef("test", "never drawn"));
        host.RunFrame(GameClock.TicksPerSecond / 60);

        foreach (var (file, red) in new[] { (before, true), (after, false) })
        {
            var img = RL.LoadImage(file);
            try
            {
                var c = Rgb(img, 135, 240);
                Assert.True(red ? c.r > 180 && c.b < 60 : c.b > 180 && c.r < 60, $"{Path.GetFileName(file)}: {c}");
            }
            finally
            {
                RL.UnloadImage(img);
            }
        }
    }

    [DisplayFact]
    public void ScreenshotWaitsForItsGameTime()
    {
        string shot = Path.Combine(dir, "later.png");
        using var host = new WindowHost(new WindowOptions { Width = 270, Height = 480, Hidden = true });
        host.RegisterScene("t", _ => { });
        host.LoadScene("t");
        // The time is in seconds of game time, which moves only with RunFrame. After 20 frames it
        // is 20 / 60 = 0.33, too early; after 35 it is 0.58, past the 0.5 asked for. No real
        // waiting is involved.
        host.ScreenshotAt(shot, 0.5);
        for (int i = 0; i < 20; i++) host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.False(File.Exists(shot));
        for (int i = 0; i < 15; i++) host.RunFrame(GameClock.TicksPerSecond / 60);
        Assert.True(File.Exists(shot));
    }

    [DisplayFact]
    public void RealFontMetricsReplaceTheEstimate()
    {
        using var host = new WindowHost(new WindowOptions { Width = 270, Height = 480, Hidden = true });
        var metrics = host.Graphics.FontMetrics;
        // The metrics must come from a loaded font, and the width of "i" against "W" then rules
        // out one fixed advance for both letters.
        Assert.IsNotType<ApproximateFontMetrics>(metrics);
        // A proportional font: "i" is narrower than "W", bold wider than regular.
        Assert.True(metrics.Advance('i', FontStyle.Regular) < metrics.Advance('W', FontStyle.Regular));
        Assert.True(metrics.Advance('W', FontStyle.Bold) >= metrics.Advance('W', FontStyle.Regular));
    }

    /// <summary>
    /// A Theory and not a DisplayFact, because the case under test is a machine with no usable
    /// display.
    /// </summary>
    [Theory]
    [InlineData(null)]    // nothing named
    [InlineData(":4321")] // named, but no server there (raylib would crash the process)
    public void NoDisplayGivesAClearMessage(string? display)
    {
        // DISPLAY and WAYLAND_DISPLAY choose the display on Linux, so elsewhere the test returns
        // early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Setting a variable to null removes it. Without this, a Wayland session on the
            // machine could still offer a display.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            // The exception must come from the constructor itself, so there is no host to dispose.
            // Its message has to name the option for running without a window.
            var e = Assert.Throws<NoDisplayException>(() => new WindowHost());
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are put back even when an
            // assertion fails; later window tests need the real display.
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Reads the screenshot at a canvas point. Z is ignored, so a result of WorldToScreenPoint can
    /// be passed as it is, and the fractions of the window position are cut off.
    /// </summary>
    private static (int r, int g, int b) At(Image img, Letterbox lb, Vector3 canvas)
    {
        var w = lb.CanvasToWindow(new Vector2(canvas.X, canvas.Y));
        return Rgb(img, (int)w.X, (int)w.Y);
    }

    /// <summary>
    /// Takes window pixels with the origin at the top left, and widens the bytes to int for the
    /// range checks.
    /// </summary>
    private static (int r, int g, int b) Rgb(Image img, int x, int y)
    {
        var c = RL.GetImageColor(img, x, y);
        return (c.R, c.G, c.B);
    }
}

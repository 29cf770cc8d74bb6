/*
 * Draws one crowded scene in a hidden window, checks that sixty frames of it allocate nothing, and
 * saves a screenshot. Sprites makes the pictures in memory, Build lays out the world and canvas
 * objects that use them, and the test hands both to the host before it loads the scene. The order
 * then matters: warm-up frames, measured frames, the screenshot with one further frame, and only
 * then the assertions. The last check samples a canvas point that Build fixes, so the two must
 * change together.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Beatbound.Platform.UI;
using Color = Beatbound.Platform.Graphics.Color;
using RL = Raylib_cs.Raylib;

using Beatbound.Platform.Tests.Graphics;

namespace Beatbound.Platform.Raylib.Tests;

/// <summary>Every kind of drawable at once: what a person checks by eye, and what the renderer must draw without allocating.</summary>
[Collection(WindowCollection.NAME)]
public sealed class GalleryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gallery").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static SpriteLibrary Sprites()
    {
        // Pictures are generated and registered by hand, so the test needs no image files. The
        // name "missing" under "ui" has to stay unregistered, because Build uses it to get the
        // placeholder.
        var lib = new SpriteLibrary(null);
        // A ball skin: an equirectangular checker with a band round the middle.
        lib.Register(new SpriteRef("balls", "ball_1"), Picture.FromEncoded(TestPng.Make(64, 32, (x, y) =>
            y is >= 14 and < 18 ? ((byte)250, (byte)250, (byte)250, (byte)255)
            : ((x / 8 + y / 8) % 2 == 0 ? ((byte)40, (byte)120, (byte)230, (byte)255) : ((byte)250, (byte)200, (byte)40, (byte)255))))!);
        // A tile face with a light rim.
        lib.Register(new SpriteRef("tiles", "face"), Picture.FromEncoded(TestPng.Make(32, 24, (x, y) =>
            x < 2 || y < 2 || x > 29 || y > 21 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)220, (byte)60, (byte)140, (byte)255)))!);
        // A panel with a 12-pixel rounded border for nine slices.
        lib.Register(new SpriteRef("ui", "panel"), Picture.FromEncoded(TestPng.Make(48, 48, (x, y) =>
        {
            // Distance to the inner square 12..35, zero inside it. On the middle row x = 0, 1, 2
            // give 12, 11, 10, the white rim, and x = 3 gives 9, the fill. The corner pixel 0, 0
            // gives about 17 and stays clear, which rounds the corner.
            float dx = Math.Max(0, Math.Max(12 - x, x - 35)), dy = Math.Max(0, Math.Max(12 - y, y - 35));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 12) return (0, 0, 0, 0);
            return d > 9 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)30, (byte)30, (byte)60, (byte)230);
        }))!, border: new Vector4(12, 12, 12, 12));
        // A ring for the count-down.
        lib.Register(new SpriteRef("ui", "ring"), Picture.FromEncoded(TestPng.Make(64, 64, (x, y) =>
        {
            // 31.5 is the middle of 64 pixels, so the ring is symmetric. Radii between 24 and 31
            // leave a clear edge round the picture.
            float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
            return d is > 24 and < 31 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
        }))!);
        return lib;
    }

    /// <summary>
    /// Objects without a parent stand in the world; those under the canvas are placed by anchor,
    /// offset and size. The three labels of the card have the card as parent, so moving it moves
    /// them too.
    /// </summary>
    private static void Build(Scene s)
    {
        var camObj = new SceneObject(s, "Main Camera");
        camObj.Transform.Position = new Vector3(0, -1260, -934);
        camObj.Transform.LocalEulerAngles = new Vector3(-71, 0, 0);
        camObj.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.1f, 0.2f);

        for (int i = 0; i < 12; i++)
        {
            var t = new SceneObject(s, "Tile" + i);
            // Columns cycle through x = -160, 0, 160 while y grows by 400 each time: tile 4 lands
            // at 0, 1600. One tile per row, 160 high, keeps them from overlapping.
            t.Transform.Position = new Vector3((i % 3 - 1) * 160, i * 400, 0);
            var sr = t.AddComponent<SpriteRenderer>();
            sr.Sprite = new SpriteRef("tiles", "face");
            sr.Size = new Vector2(220, 160);
        }

        var label = new SceneObject(s, "TextLine");
        label.Transform.Position = new Vector3(160, 400, -2);
        var flat = label.AddComponent<WorldText>();
        flat.Text = "50%";
        flat.FontSize = 70;
        // Turned off here and left at its default on the END text below, so the two world texts
        // differ in how they are oriented.
        flat.FaceCamera = false;

        var end = new SceneObject(s, "End");
        end.Transform.Position = new Vector3(0, 3000, -150);
        var facing = end.AddComponent<WorldText>();
        facing.Text = "END";
        facing.FontSize = 160;
        facing.OutlineColor = Color.Black;

        var ball = new SceneObject(s, "Ball");
        // The camera is on the negative z side, so a centre at minus the radius rests the ball on
        // the tiles' plane, z = 0.
        ball.Transform.Position = new Vector3(0, 0, -48);
        ball.Transform.EulerAngles = new Vector3(30, 0, 90);
        var mr = ball.AddComponent<MeshRenderer>();
        mr.Radius = 48;
        mr.Texture = new SpriteRef("balls", "ball_1");

        var par = new SceneObject(s, "ParWind");
        par.Transform.Position = new Vector3(0, 200, -200);
        var e = par.AddComponent<ParticleEmitter>();
        e.Shape = EmitterShape.Sphere;
        e.Radius = 80;
        e.RateOverTime = 60;
        e.StartSpeed = 60;
        e.StartSize = 16;
        // Two seconds outlast the 90 frames (1.5 s) of warm-up and measurement, so by these
        // settings the emitter is still adding particles while allocations are counted.
        e.StartLifetime = 2;
        e.BurstCount = 40;
        e.StartColor = new Color(1, 1, 0.6f);

        var canvas = new SceneObject(s, "Canvas");
        canvas.AddComponent<Canvas>();

        var card = new SceneObject(s, "ENDGAME", canvas.Transform);
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(560, 330));
        card.AddComponent<UiImage>().Sprite = new SpriteRef("ui", "panel");

        var name = new SceneObject(s, "NAMELEVEL", card.Transform);
        name.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(520, 70));
        var nl = name.AddComponent<UiLabel>();
        nl.Text = "Exploring <color=\"green\">Nova Studio</color> design";
        nl.FontSize = 34;

        var score = new SceneObject(s, "ScoreEndGame", card.Transform);
        score.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(520, 110));
        var sl = score.AddComponent<UiLabel>();
        sl.Text = "1234";
        sl.FontSize = 110;
        sl.OutlineColor = new Color(0.9f, 0.3f, 0.1f);
        sl.OutlineWidth = 3;
        sl.ShadowColor = new Color(0, 0, 0, 0.6f);

        var small = new SceneObject(s, "Credits", card.Transform);
        small.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(500, 70));
        var cl = small.AddComponent<UiLabel>();
        cl.Text = "Small print at twenty units wraps onto a second line inside its box: café, naïve, 50 €.";
        cl.FontSize = 20;
        cl.FontStyle = FontStyle.Regular;

        var ring = new SceneObject(s, "FillContinues", canvas.Transform);
        ring.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(-180, 40), new Vector2(160, 160));
        var ri = ring.AddComponent<UiImage>();
        ri.Sprite = new SpriteRef("ui", "ring");
        ri.Type = ImageType.Filled;
        ri.FillMethod = FillMethod.Radial360;
        // 0.7 of a full turn is 252 degrees, so the ring is drawn with a gap.
        ri.FillAmount = 0.7f;
        ri.Color = new Color(0.3f, 1, 0.5f);

        var bar = new SceneObject(s, "Progress", canvas.Transform);
        bar.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(120, 40), new Vector2(300, 30));
        var bi = bar.AddComponent<UiImage>();
        // No sprite is set, which covers a filled image without a picture. 0.4 of the 300 units
        // fills 120.
        bi.Type = ImageType.Filled;
        bi.FillMethod = FillMethod.Horizontal;
        bi.FillAmount = 0.4f;
        bi.Color = new Color(1, 0.5f, 0.1f);

        var turned = new SceneObject(s, "Theme", canvas.Transform);
        // Anchor 0, 0 with offset 120, 120 is the point the test samples for magenta.
        turned.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(120, 120), new Vector2(120, 120));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var ti = turned.AddComponent<UiImage>();
        ti.Sprite = new SpriteRef("ui", "missing"); // magenta placeholder

        var logo = new SceneObject(s, "Logo", canvas.Transform);
        logo.AddComponent<UiRect>().Place(new Vector2(1, 0), new Vector2(-120, 120), new Vector2(160, 160));
        var lt = logo.AddComponent<UiTexture>();
        lt.PreserveAspect = true;
        // A 2:1 picture in a square box: with its aspect kept it covers 160 by 80. The largest
        // channel values, 234 and 228, still fit a byte.
        lt.Picture = Picture.FromEncoded(TestPng.Make(40, 20, (x, y) => ((byte)(x * 6), (byte)(y * 12), 200, 255)));
    }

    [DisplayFact]
    public void EverythingDrawsAndSteadyFramesAllocateNothing()
    {
        string shot = Path.Combine(dir, "gallery.png");
        using var host = new WindowHost(new WindowOptions { Width = 720, Height = 1280, Hidden = true });
        host.AddService<ISpriteLibrary>(Sprites());
        host.RegisterScene("g", Build);
        host.LoadScene("g");

        // Half a second of frames first, so that one-time work such as first draws is not counted
        // below.
        for (int i = 0; i < 30; i++) host.RunFrame(GameClock.TicksPerSecond / 60);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 60; i++) host.RunFrame(GameClock.TicksPerSecond / 60);
        long allocated = ThreadAllocations.Since(before);

        // Saved after the measurement, so its own allocations stay out of the count. The file is
        // read only after one more frame has run.
        host.SaveScreenshot(shot);
        host.RunFrame(GameClock.TicksPerSecond / 60);
        var artifacts = Environment.GetEnvironmentVariable("BEATBOUND_TEST_ARTIFACTS");
        // Copied before the assertions, so the picture is kept even when they fail. An unset or
        // empty variable skips the copy.
        if (!string.IsNullOrEmpty(artifacts))
        {
            Directory.CreateDirectory(artifacts);
            File.Copy(shot, Path.Combine(artifacts, "gallery.png"), overwrite: true);
        }

        Assert.Equal(0, allocated);
        // The image lives in native memory, so the finally block frees it even when the colour
        // check throws.
        var img = RL.LoadImage(shot);
        try
        {
            // The placeholder for the missing sprite shows magenta where the turned panel is.
            var lb = Letterbox.For(720, 1280);
            var p = lb.CanvasToWindow(new Vector2(120, 120));
            var c = RL.GetImageColor(img, (int)p.X, (int)p.Y);
            // Ranges instead of an exact colour: strong red and blue with little green is enough
            // to tell magenta from the scene behind it.
            Assert.True(c.R > 100 && c.G < 40 && c.B > 100, $"placeholder colour {c.R},{c.G},{c.B}");
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
}

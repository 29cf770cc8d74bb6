using System.Numerics;
using Beatbound.Level;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Play;

namespace Beatbound.Scenes;

/// <summary>
/// What an editor would author for the play scene's track: the play camera, the background pictures behind the
/// track and the scenery beside it, the eight tile templates, the star line, star burst and percent label
/// templates, and the managers that use them (track builder, themes, and the run flow's first form).
/// </summary>
public sealed class PlayScene
{
    /// <summary>Where the play camera sits and how it looks down the track (the ball then sits a quarter up the screen).</summary>
    public static readonly Vector3 CameraPosition = new(0, -1260, -934);
    public static readonly Vector3 CameraAngles = new(-71, 0, 0);

    /// <summary>Distance of the background pictures in front of the camera, well inside its far clip.</summary>
    public const float BackgroundDistance = 15000f;

    /// <summary>The tile's authored face colour: the first theme's, what the first tiles of a fresh track show.</summary>
    public static readonly Color FaceColor = Color.FromBytes(0, 200, 255);

    /// <summary>The background sets, in list order (position 0 is never picked for a run).</summary>
    public static readonly string[] BackgroundSets = ["bg_0", "bg_1", "bg_2", "bg_3"];

    public required SceneObject Camera { get; init; }
    public required GMS_SPAWNLEVEL SpawnLevel { get; init; }
    public required BgConvert Themes { get; init; }
    public required GMS_GAMEPLAY Gameplay { get; init; }

    /// <summary>The scenery holder the camera drags along, and the four scenery pieces beside the track.</summary>
    public required SceneObject RaceMap { get; init; }
    public required IReadOnlyList<SceneObject> RaceLoops { get; init; }
    public required TrackNotice Notice { get; init; }

    /// <summary>
    /// Authors the play scene. <paramref name="playCanvas"/> gets the play screen's object (where the run flow
    /// lives); <paramref name="menuCanvas"/> the notice shown when a track cannot be laid; <paramref name="menu"/>
    /// is the menu a refused track returns to.
    /// </summary>
    public static PlayScene Build(Scene scene, SceneObject playCanvas, SceneObject menuCanvas, SceneObject? menu, GMS_GAMEPLAY? runFlow = null)
    {
        var sprites = scene.Host.GetService<ISpriteLibrary>();
        // The nearest tile the play camera shows (at the bottom edge, ≈ 1,070 units away) is drawn at 0.52 of its
        // picture's pixels in a window as large as the canvas, every other one smaller: the tiles' pictures are kept
        // at half their size (a quarter of the memory), the size their mipmaps would have shown anyway.
        scene.Host.Graphics.SetPictureScale("tiles", 0.5f);

        // The camera, with the two background pictures filling its view from far away so they follow it.
        var camera = new SceneObject(scene, "Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.LocalEulerAngles = CameraAngles;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 20000f;
        cam.BackgroundColor = Color.FromBytes(4, 6, 18);
        float height = 2f * BackgroundDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * 1.02f;
        var backSize = new Vector2(height * Platform.Graphics.Camera.SCREEN_WIDTH / Platform.Graphics.Camera.SCREEN_HEIGHT, height);
        var bgBack = Sprite(scene, "BgBack", camera.Transform, new Vector3(0, 0, BackgroundDistance + 10), new SpriteRef("bg_1", "2"), backSize, -101);
        var bg = Sprite(scene, "BG", camera.Transform, new Vector3(0, 0, BackgroundDistance), new SpriteRef("bg_1", "1"), backSize, -100);
        // The back picture only shows while the front one fades out; the rest of the time it is not drawn.
        bgBack.CoveredBy = bg;

        // Scenery: two pieces a side standing upright beside the track, dragged ahead with the camera by the run.
        var raceMap = new SceneObject(scene, "RaceMap");
        raceMap.Transform.Position = new Vector3(0, CameraPosition.Y + 1700, 0);
        var spawnMarker = new SceneObject(scene, "PosSpawnRaceLoop", raceMap.Transform);
        spawnMarker.Transform.LocalPosition = new Vector3(0, 2600, 0);
        var pieces = new List<SceneObject>();
        var scenery = new List<SpriteRenderer>();
        foreach (var (name, x, y) in new[] { ("RaceLoop_L1", -760f, 900f), ("RaceLoop_L2", -760f, 2900f), ("RaceLoop_R1", 760f, 1900f), ("RaceLoop_R2", 760f, 3900f) })
        {
            var piece = new SceneObject(scene, name);
            piece.Transform.Position = new Vector3(x, y, 0);
            piece.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var sprite = new SpriteRef("bg_1", "raceloop_1");
            var r = Sprite(scene, "Picture", piece.Transform, StandingOffset(sprites, sprite, 1280f), sprite, new Vector2(640, 1280), 0);
            r.FlipX = x > 0;
            pieces.Add(piece);
            scenery.Add(r);
        }

        var themesObject = new SceneObject(scene, "BgConvert");
        var themes = themesObject.AddComponent(new BgConvert { sprBG = bg, sprBgBack = bgBack });
        foreach (var set in BackgroundSets)
            themes.listBGData.Add(sprites.GetCollection(set) ?? new SpriteCollection(set, Array.Empty<string>()));
        themes.lstRaceLoop.AddRange(scenery);

        // The play screen: the run flow's object on the play canvas (authored with the play screen's UI when given).
        GMS_GAMEPLAY gameplay;
        SceneObject screen;
        if (runFlow != null)
        {
            gameplay = runFlow;
            screen = runFlow.SceneObject;
        }
        else
        {
            screen = new SceneObject(scene, "GAMEPLAY", playCanvas.Transform);
            screen.AddComponent<UiRect>().Stretch();
            gameplay = screen.AddComponent<GMS_GAMEPLAY>();
        }

        // The notice a refused track leaves on the menu, above the menu's own content.
        var noticeObject = Ui.Rect(menuCanvas, "TrackNotice", Ui.Bottom, new Vector2(0, 260), new Vector2(640, 150), active: false);
        Ui.Image(noticeObject, Ui.Sprite("ui", "panel"), Ui.PanelColor);
        var notice = noticeObject.AddComponent<TrackNotice>();
        notice.txtNotice = Ui.Label(noticeObject, "txtNotice", Ui.Center, Vector2.Zero, new Vector2(600, 130), "", 30);

        var builderObject = new SceneObject(scene, "SpawnLevel");
        var builder = builderObject.AddComponent(new GMS_SPAWNLEVEL
        {
            StarLine = new Template("StarLine", scene, s => BuildStarLine(s, sprites)),
            ParStarLine = new Template("ParticleStarLine", scene, BuildStarBurst),
            TextLine = new Template("TextLine", scene, BuildTextLine),
            MENUGAME = menu,
            PLAYSCREEN = screen,
            Notice = notice,
        });
        for (int type = 1; type <= NoteMap.TYPE_COUNT; type++)
        {
            int t = type;
            builder.lstNoteTemplate.Add(new Template("Note" + t, scene, s => BuildTile(s, t)));
        }

        return new PlayScene
        {
            Camera = camera,
            SpawnLevel = builder,
            Themes = themes,
            Gameplay = gameplay,
            RaceMap = raceMap,
            RaceLoops = pieces,
            Notice = notice,
        };
    }

    /// <summary>Which hide parts a tile type has: wing_l for the left-hand types, wing_r for the right, both for 6 to 8.</summary>
    public static string[] HidePartsOf(int type) => type switch
    {
        1 => [],
        2 or 3 => ["wing_l"],
        4 or 5 => ["wing_r"],
        _ => ["wing_l", "wing_r"],
    };

    /// <summary>
    /// A tile: the face on the root, tinted by the theme; child 0 the dark base plate just under it, child 1 the
    /// pool of light under that (carrying the hit burst, hidden until a hit); then the hide parts, outside the
    /// hit window, as the last children.
    /// </summary>
    public static SceneObject BuildTile(Scene scene, int type)
    {
        var root = new SceneObject(scene, "Note" + type);
        var face = root.AddComponent<SpriteRenderer>();
        face.Sprite = new SpriteRef("tiles", "face_" + type);
        face.Size = new Vector2(240, 180);
        face.Color = FaceColor;

        Sprite(scene, "base", root.Transform, new Vector3(0, 0, 4), new SpriteRef("tiles", "base"), new Vector2(250, 190), 0);
        var halo = Sprite(scene, "halo", root.Transform, new Vector3(0, 0, 8), new SpriteRef("tiles", "halo"), new Vector2(340, 280), 0);
        // Meant to be drawn additively; until the renderer blends so, a soft translucent pool in the tile's colour.
        halo.Color = FaceColor.WithAlpha(0.35f);

        var burstObject = new SceneObject(scene, "ParShake", halo.Transform, active: false);
        burstObject.Transform.LocalPosition = new Vector3(0, 0, -18);
        var burst = burstObject.AddComponent<ParticleEmitter>();
        burst.PlayOnEnable = false;
        burst.Looping = false;
        burst.Duration = 0.1f;
        burst.RateOverTime = 0;
        burst.BurstCount = 14;
        burst.MaxParticles = 32;
        burst.Shape = EmitterShape.Sphere;
        burst.Radius = 40f;
        burst.StartSpeed = 260f;
        burst.StartLifetime = 0.45f;
        burst.StartSize = 46f;
        burst.StartColor = new Color(0.75f, 0.95f, 1f, 0.9f);
        burst.Sprite = new SpriteRef("starline", "hit_burst");
        burst.Seed = type;

        foreach (var part in HidePartsOf(type))
        {
            float x = part == "wing_l" ? -180 : 180;
            Sprite(scene, part, root.Transform, new Vector3(x, 0, 0), new SpriteRef("tiles", part), new Vector2(120, 150), 0);
        }

        var info = root.AddComponent<InfoNode>();
        info.Node = face;
        info.ParShake = burst;
        return root;
    }

    /// <summary>The star line: a gold bar with its stars, standing on its own origin (laid 30 units above the tile, turned to face the camera).</summary>
    private static SceneObject BuildStarLine(Scene scene, ISpriteLibrary sprites)
    {
        var root = new SceneObject(scene, "StarLine");
        var sprite = new SpriteRef("starline", "star_line_1");
        Sprite(scene, "Bar", root.Transform, StandingOffset(sprites, sprite, 100f), sprite, new Vector2(320, 100), 0);
        return root;
    }

    /// <summary>The star burst: gold sparkles thrown up when a star is taken; hidden until then.</summary>
    private static SceneObject BuildStarBurst(Scene scene)
    {
        var root = new SceneObject(scene, "ParticleStarLine", active: false);
        var e = root.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        e.Looping = false;
        e.Duration = 0.2f;
        e.RateOverTime = 40;
        e.BurstCount = 26;
        e.MaxParticles = 64;
        e.Shape = EmitterShape.Sphere;
        e.Radius = 60f;
        e.StartSpeed = 420f;
        e.StartLifetime = 0.9f;
        e.StartSize = 48f;
        e.Gravity = new Vector3(0, 0, 500);
        e.StartColor = Color.FromBytes(255, 214, 90);
        e.Sprite = new SpriteRef("starline", "star_burst");
        e.Seed = 17;
        return root;
    }

    /// <summary>The percent label: bold white with a dark outline, facing the camera, 120 units above its tile.</summary>
    private static SceneObject BuildTextLine(Scene scene)
    {
        var root = new SceneObject(scene, "TextLine");
        var text = root.AddComponent<WorldText>();
        text.FontSize = 84f;
        text.Color = Color.White;
        text.OutlineColor = new Color(0.02f, 0.03f, 0.1f, 0.85f);
        text.FaceCamera = true;
        text.SortOrder = 1;
        return root;
    }

    private static SpriteRenderer Sprite(Scene scene, string name, Transform parent, Vector3 local, SpriteRef sprite, Vector2 size, int sortOrder)
    {
        var o = new SceneObject(scene, name, parent);
        o.Transform.LocalPosition = local;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.SortOrder = sortOrder;
        return r;
    }

    /// <summary>
    /// Offset along the sprite's up axis that puts the bottom of a picture of <paramref name="height"/> units on its
    /// parent's origin, whatever the sprite's pivot: star lines and scenery stand on the point they are placed at.
    /// </summary>
    private static Vector3 StandingOffset(ISpriteLibrary sprites, SpriteRef sprite, float height)
        => new(0, sprites.Get(sprite).Pivot.Y * height, 0);
}

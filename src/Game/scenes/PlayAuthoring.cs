using System.Numerics;
using Beatbound.Data;
using Beatbound.Play;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Results;

namespace Beatbound.Scenes;

/// <summary>The ball with its sphere and emitters, and the play screen's UI: score, drag hint, loading cover, results.</summary>
public static class PlayAuthoring
{
    public const float BallRadius = 48f;

    /// <summary>The ball: resting at Z −48 level with tile 0, a textured sphere, and its five emitters.</summary>
    public static GMS_PLAYERCONTROLLER BuildBall(Scene scene, Camera camera, SceneObject parent)
    {
        var ball = new SceneObject(scene, "PLAYER", parent.Transform);
        ball.Transform.Position = new Vector3(0, 0, -BallRadius);
        var body = ball.AddComponent<Body>();
        body.Radius = BallRadius;

        var sphere = new SceneObject(scene, "SpherePlayer", ball.Transform);
        var mesh = sphere.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Sphere;
        mesh.Radius = BallRadius;
        mesh.Texture = new SpriteRef("balls", "ball_1");
        sphere.Transform.EulerAngles = new Vector3(0, 0, 90);

        var controller = ball.AddComponent<GMS_PLAYERCONTROLLER>();
        controller.Cam = camera;
        controller.SpherePlayer = sphere;
        controller.maxJump = -100f;

        // The hit burst: a ring of sparks at the ball's feet, played at every landing.
        controller.ParHit = Emitter(scene, ball, "ParHit", new SpriteRef("starline", "hit_burst"), Vector3.Zero, new Vector3(0, 0, 0),
            e => { e.BurstCount = 14; e.RateOverTime = 0; e.Looping = false; e.Duration = 0.3f; e.StartLifetime = 0.35f; e.StartSpeed = 380; e.StartSize = 26; e.Shape = EmitterShape.Sphere; e.PlayOnEnable = false; });
        controller.ParHit.SceneObject.SetActive(false);

        // Wind streaks rush back past the ball; flakes drift down around it.
        controller.ParWind = Emitter(scene, ball, "ParWind", new SpriteRef("starline", "wind"), new Vector3(0, 900, -120), new Vector3(90, 0, 0),
            e => { e.RateOverTime = 0; e.StartSpeed = 1000; e.StartLifetime = 1.2f; e.StartSize = 60; e.Shape = EmitterShape.Cone; e.ConeAngle = 35; e.Radius = 500; e.WorldSpace = true; e.StartColor = new Color(0.7f, 0.95f, 1f, 0.55f); });
        controller.ParSnow = Emitter(scene, ball, "ParSnow", new SpriteRef("starline", "flake"), new Vector3(0, 1400, -700), new Vector3(90, 0, 0),
            e => { e.RateOverTime = 0; e.StartSpeed = 1000; e.StartLifetime = 2.5f; e.StartSize = 18; e.Shape = EmitterShape.Cone; e.ConeAngle = 50; e.Radius = 700; e.WorldSpace = true; e.Gravity = new Vector3(0, 0, 160); e.StartColor = new Color(1, 1, 1, 0.8f); });

        // The win: a burst of confetti where the ball vanishes, and a glowing ring that grows. The confetti are
        // strips, dots, triangles and stars (the four cells of their sprite), turning as they fall.
        controller.ParWin = Emitter(scene, parent, "ParWin", new SpriteRef("starline", "confetti"), Vector3.Zero, Vector3.Zero,
            e =>
            {
                e.BurstCount = 90; e.RateOverTime = 0; e.Looping = false; e.Duration = 1.5f; e.StartLifetime = 1.6f; e.StartSpeed = 900; e.StartSize = 44;
                e.Shape = EmitterShape.Sphere; e.Gravity = new Vector3(0, 0, 600); e.PlayOnEnable = false; e.SpriteCells = ConfettiShapes; e.StartSpin = 540;
            });
        controller.ParWin.SceneObject.SetActive(false);
        controller.ParWinEnd = Emitter(scene, controller.ParWin.SceneObject, "ParWinEnd", new SpriteRef("starline", "star_burst"), Vector3.Zero, Vector3.Zero,
            e => { e.BurstCount = 24; e.RateOverTime = 0; e.Looping = false; e.Duration = 1.5f; e.StartLifetime = 1.2f; e.StartSpeed = 500; e.StartSize = 70; e.Shape = EmitterShape.Sphere; e.PlayOnEnable = false; });
        controller.ParWinEnd.Transform.LocalScale = Vector3.Zero;
        return controller;
    }

    /// <summary>The number of confetti shapes side by side in <c>starline/confetti</c>.</summary>
    public const int ConfettiShapes = 4;

    /// <summary>The win's confetti take the four theme colours of the tiles, and the stars' gold.</summary>
    public static void DressWin(GMS_PLAYERCONTROLLER ball, Level.BgConvert themes)
    {
        if (ball.ParWin != null) ball.ParWin.StartColors = [themes.cl1, themes.cl2, themes.cl3, themes.cl4, Color.FromBytes(255, 214, 90)];
    }

    /// <summary>The camera follows the ball and drags the scenery holder; each scenery piece leaps ahead when the camera's body passes it.</summary>
    public static void WireCameraAndScenery(PlayScene play, GMS_PLAYERCONTROLLER ball)
    {
        var follow = play.Camera.AddComponent<GMS_CAMERAFOLLOW>();
        follow.Character = ball.SceneObject;
        follow.CharacterView = ball.SpherePlayer;
        follow.RaceMap = play.RaceMap;
        var body = play.Camera.AddComponent<Body>();
        body.Radius = 10;
        var marker = play.RaceMap.Transform.Find("PosSpawnRaceLoop")?.SceneObject;
        foreach (var piece in play.RaceLoops)
        {
            var loop = piece.AddComponent<GMS_RaceLoop>();
            loop.PosSpawnRaceLoop = marker;
            // A thin slab across the camera's path at the piece's Y: the camera passing it sends the piece ahead.
            var trigger = piece.AddComponent<TriggerVolume>();
            trigger.Size = new Vector3(4000, 40, 8000);
        }
    }

    private static ParticleEmitter Emitter(Scene scene, SceneObject parent, string name, SpriteRef sprite, Vector3 localPos, Vector3 euler, Action<ParticleEmitter> setup)
    {
        var o = new SceneObject(scene, name, parent.Transform);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalEulerAngles = euler;
        var e = o.AddComponent<ParticleEmitter>();
        e.Sprite = sprite;
        setup(e);
        return e;
    }

    /// <summary>The play screen's UI (score, drag hint, loading cover) and the results screen.</summary>
    public static GMS_GAMEPLAY BuildPlayUi(SceneObject playCanvas, SceneObject coverCanvas, SceneObject menu)
    {
        var play = Ui.Stretch(playCanvas, "PLAY");
        var gameplay = play.AddComponent<GMS_GAMEPLAY>();
        gameplay.MENUGAME = menu;

        var score = Ui.Label(play, "ScoreOnGame", Ui.Top, new Vector2(0, -150), new Vector2(400, 130), "", 110);
        score.OutlineColor = new Color(0, 0.1f, 0.25f, 0.8f);
        score.OutlineWidth = 3;
        gameplay.ScoreOnGame = score;

        var tutorials = Ui.Rect(play, "Tutorials", Ui.Bottom, new Vector2(0, 175), new Vector2(700, 300));
        gameplay.txtHint = Ui.Label(tutorials, "Hint", Ui.Bottom, new Vector2(0, 20), new Vector2(680, 60), GMS_GAMEPLAY.HINT_TAP, 34, color: new Color(1, 1, 1, 0.9f));
        // The hand rests in the middle: the swing moves it 250 to either side of it.
        var hand = Ui.Rect(tutorials, "Hand", Ui.Center, new Vector2(0, 10), new Vector2(94, 120));
        Ui.Image(hand, Ui.Sprite("ui", "hand"));
        gameplay.Tutorials = tutorials;
        gameplay.Hand = hand;
        tutorials.SetActive(false);

        // The loading cover of the play screen: black, with the help picture, faded away once the track is laid.
        var loading = Ui.Stretch(coverCanvas, "BgLoading", active: false);
        gameplay.BgLoading = Ui.Image(loading, null, Color.Black, raycast: true);
        var help = Ui.Rect(loading, "BgContentHelp", Ui.Center, new Vector2(0, 60), new Vector2(560, 653));
        gameplay.BgContentHelp = Ui.Image(help, Ui.Sprite("ui", "help"));

        // The results screen lies on the play screen, so the duel's score card (added after it) can stand over it.
        gameplay.ENDGAME = ResultsAuthoring.Build(play).SceneObject;
        return gameplay;
    }
}

using System.Numerics;
using Beatbound.Boot;
using Beatbound.Data;
using Beatbound.Level;
using Beatbound.Menus;
using Beatbound.Platform.Input;
using Beatbound.Platform.Scenes;
using Beatbound.Results;

namespace Beatbound.Play;

/// <summary>
/// Plays a song by itself, for tests, benchmarks and demos: after start-up it opens the song in the
/// mode, starts the run and moves the pointer as a player would, keeping the ball over each coming
/// tile. With <see cref="MissAt"/> it misses the first judgement after scoring that many points; it
/// never takes a continue offer, which runs out after its five seconds. A duel is started from its
/// lobby: autoplay clicks the find-match button once it has slid in, and the count-down starts the
/// ball. When the result is recorded (award and balance included) it reports it; headless, the game
/// then quits.
/// </summary>
public sealed class Autoplay : Component
{
    public int Level = 1;
    public int Mode = 1;
    public int MissAt = -1;

    /// <summary>Called with each recorded result and the number of tiles; the app prints it.</summary>
    public Action<RunResult, int>? Report;

    /// <summary>Exit code of a launch whose autoplay cannot play what it was asked to.</summary>
    public const int EXIT_CANNOT_PLAY = 5;

    /// <summary>How long a run may take to start after its song was opened (loading, matchmaking, a count-down).</summary>
    public const float START_TIMEOUT_SECONDS = 60f;

    /// <summary>Called once with the reason when the asked-for song cannot be played; the game then quits with <see cref="EXIT_CANNOT_PLAY"/>.</summary>
    public Action<string>? Failed;

    /// <summary>The game quits after the first report (a launch's autoplay, headless or in a window); tests and screenshot runs keep it running.</summary>
    public bool QuitAfterReport = true;

    /// <summary>The pointer autoplay drives (it replaces the host's input): tests press the results screen's buttons through it.</summary>
    public ScriptedInput Pointer => pointer;

    /// <summary>Results reported so far.</summary>
    public int Reports { get; private set; }

    /// <summary>
    /// The input script that handed a run over (its <c>autoplay</c> line), or null for a launch's autoplay. Handed
    /// over, autoplay opens no song: it plays the run that is open or the next one the script opens, its pointer
    /// feeding the script's (whose own taps still come through, on an offer or the results), lifts the finger when
    /// the ball stops, and when the run's result is recorded it gives the script back the host's input and goes.
    /// </summary>
    public ScriptedInputSource? HandedOverBy;

    private int recordsBefore;

    private static readonly Vector2 PressPoint = new(360, 400);
    private readonly ScriptedInput pointer = new();
    private bool bootSeen, opened, pressed, pointerDown;
    private bool missing, failed, everRan;
    private double openedAt;
    private double lobbySeenAt = double.NaN;

    /// <summary>How long autoplay looks at a duel's lobby, its find-match button in place, before it clicks the button.</summary>
    public const double LOBBY_LOOK_SECONDS = 1.0;

    protected override void OnCreate()
    {
        if (HandedOverBy == null)
        {
            Host.InputOverride = pointer;
            return;
        }
        HandedOverBy.Inner = pointer;
        bootSeen = opened = true;
        openedAt = Clock.TimeSinceStart;
        recordsBefore = GMS_ENDGAME.instance?.RecordCount ?? 0;
        if (GMS_SPAWNLEVEL.instance is { } spawn) spawn.MapRefused += OnMapRefused;
    }

    private void HandBack()
    {
        if (HandedOverBy == null) return;
        if (HandedOverBy.Inner == pointer) HandedOverBy.Inner = Host.OwnInput;
        SceneObject.Destroy();
    }

    protected override void Update()
    {
        if (!bootSeen)
        {
            if (GMS_LOADDATAOPENGAME.instance != null || GMS_LEVEL.instance == null || GMS_DATA.listLevels.Count == 0) return;
            bootSeen = true;
        }
        // Reported from here, a frame after the recording at the latest, whoever's step recorded it.
        if (GMS_ENDGAME.instance is { } endgame && endgame.RecordCount > recordsBefore + Reports && endgame.LastResult is RunResult result)
        {
            OnRecorded(result);
            if (Host.QuitRequested) return;
        }
        if (failed) return;
        if (!opened)
        {
            opened = true;
            openedAt = Clock.TimeSinceStart;
            Open();
            return;
        }
        var ball = GMS_PLAYERCONTROLLER.instance;
        if (!everRan && !failed && Clock.TimeSinceStart - openedAt > START_TIMEOUT_SECONDS)
        {
            Fail($"song {Level} in mode {Mode} did not start within {START_TIMEOUT_SECONDS:0} s of being opened");
            return;
        }
        if (ball == null) return;
        if (HandedOverBy != null && GMS_GAMEPLAY.instance is { } open) Mode = open.idMode;

        if (ball.isRunGame)
        {
            everRan = true;
            pressed = false;
            // A duel starts by itself: the finger goes down once the ball runs, and the drag steers from there.
            if (!pointerDown)
            {
                pointer.Press(PressPoint.X, PressPoint.Y);
                pointerDown = true;
                return;
            }
            Steer(ball);
            return;
        }
        // Handed over, the finger lifts when the ball stops, so the script's taps on an offer stay single taps.
        if (HandedOverBy != null && pointerDown && !ball.isContinues && Mode != 3)
        {
            pointer.Release();
            pointerDown = false;
            return;
        }
        // A duel's lobby: the find-match button, clicked as a player would once it stands still where it slid in.
        if (Mode == 3)
        {
            FindMatch(ball);
            return;
        }
        // Armed for a start (after loading or a restart): one tap, where no button is.
        if (!pressed && ball.isStartGame && ball.lstNote.Count > 0 && Host.Ui.HitTest(PressPoint) == null)
        {
            pressed = true;
            missing = false;
            Tap();
            return;
        }
        // A granted continue waits for a tap; the pointer may still be down from the run.
        if (ball.isContinues && Host.Ui.HitTest(PressPoint) == null) Tap();
    }

    /// <summary>Presses the lobby's find-match button and lets go over it on the next frame (a click acts on the release).</summary>
    private void FindMatch(GMS_PLAYERCONTROLLER ball)
    {
        if (GMS_GAMEPLAY.instance is not { } run) return;
        if (pointerDown)
        {
            pointer.Release();
            pointerDown = false;
            return;
        }
        if (run.Duel != DuelState.Lobby || !ball.isStartGame || ball.lstNote.Count == 0)
        {
            lobbySeenAt = double.NaN;
            return;
        }
        if (run.ButtonFindMatch is not { } find || !find.SceneObject.ActiveInHierarchy || find.AnchoredPosition.Y != GMS_GAMEPLAY.FIND_SHOWN_Y) return;
        // A look at the lobby first, as a player takes (and a screenshot can catch it).
        if (double.IsNaN(lobbySeenAt)) lobbySeenAt = Clock.TimeSinceStart;
        if (Clock.TimeSinceStart - lobbySeenAt < LOBBY_LOOK_SECONDS) return;
        var centre = find.CanvasRect.Center;
        // Nothing stands over it (a cover still fading, the results).
        var hit = Host.Ui.HitTest(centre)?.Transform;
        if (hit != find.Transform && hit?.Parent != find.Transform) return;
        missing = false;
        pointer.Press(centre.X, centre.Y);
        pointerDown = true;
    }

    private void Tap()
    {
        if (pointerDown)
        {
            pointer.Release();
            pointerDown = false;
            return;
        }
        pointer.Press(PressPoint.X, PressPoint.Y);
        pointerDown = true;
    }

    private void Open()
    {
        int count = GMS_DATA.listLevels.Count;
        if (Level < 1 || Level > count)
        {
            Fail($"there is no song {Level}: the catalogue has songs 1 to {count}");
            return;
        }
        if (Mode is < 1 or > 3)
        {
            Fail($"there is no mode {Mode}: modes are 1 (normal), 2 (endless) and 3 (duel)");
            return;
        }
        if (GMS_SPAWNLEVEL.instance is { } spawn) spawn.MapRefused += OnMapRefused;
        // As a player would: the song's entry touched, then the mode played from the picker (locked or not).
        if (GMS_LEVEL.instance is not { } list || list.entries.Count < Level)
        {
            Fail($"the song list has no entry for song {Level}");
            return;
        }
        var entry = list.entries[Level - 1];
        entry.LevelClick();
        GMS_ShowMode.instance?.ClickPlayToGame(entry.idLevel, Mode);
    }

    private void OnMapRefused(MapRefusal r)
        => Fail($"the note map of song {r.IdLevel} was refused ({r.File}: {r.Fault})");

    private void Fail(string why)
    {
        if (failed) return;
        failed = true;
        if (pointerDown)
        {
            pointer.Release();
            pointerDown = false;
        }
        Failed?.Invoke(why);
        if (HandedOverBy != null) HandBack();
        else if (QuitAfterReport) Host.RequestQuit(EXIT_CANNOT_PLAY);
    }

    protected override void OnDestroy()
    {
        if (HandedOverBy != null && HandedOverBy.Inner == pointer) HandedOverBy.Inner = Host.OwnInput;
        if (GMS_SPAWNLEVEL.instance is { } spawn) spawn.MapRefused -= OnMapRefused;
    }

    /// <summary>Moves the pointer so the drag puts the ball over the tile of the coming landing.</summary>
    private void Steer(GMS_PLAYERCONTROLLER ball)
    {
        if (ball.Cam == null || ball.lstNote.Count == 0) return;
        int score = GMS_GAMEPLAY.instance is { } run ? (Mode == 3 ? run.iScorePlay : run.iScore) : 0;
        if (MissAt >= 0 && !missing && score >= MissAt) missing = true;
        int target = Math.Min(ball.idNote, ball.lstNote.Count - 1);
        float wantX = ball.lstNote[target].Transform.Position.X + (missing ? 400f : 0f);
        // ball X = 1.35 × (w − posDown): the world X the pointer must stand at, then back to the screen.
        float w = wantX / 1.35f + ball.posDown;
        var screen = pointer.Position;
        var world = ball.Cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, ball.speedDrag));
        var back = ball.Cam.WorldToScreenPoint(world with { X = w });
        pointer.MoveTo(back.X, screen.Y);
    }

    private void OnRecorded(RunResult result)
    {
        Reports++;
        if (pointerDown)
        {
            pointer.Release();
            pointerDown = false;
        }
        // The result is reported once it is on the disk: a script that stops the game on seeing the
        // line must find the run stored.
        Host.TryGetService<Beatbound.Platform.Storage.IPreferenceStore>()?.Flush();
        Report?.Invoke(result, GMS_PLAYERCONTROLLER.instance?.lstNote.Count ?? 0);
        if (HandedOverBy != null) HandBack();
        else if (QuitAfterReport) Host.RequestQuit();
    }
}

using System.Numerics;
using Beatbound.Audio;
using Beatbound.Level;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Beatbound.Platform.Tweens;

namespace Beatbound.Play;

/// <summary>
/// The ball controller. It owns the ball for a run: waits for the start tap, moves the ball forward on
/// every physics step, rolls the sphere, follows the finger sideways, and chains the hops by tween
/// completions — rise, fall, judgement, next rise — so that every landing falls when the forward motion
/// brings the ball level with the next tile, which the note map put on a beat. It also makes the endless
/// leap, the win effect, the continue, the restart and the way home.
/// </summary>
public sealed class GMS_PLAYERCONTROLLER : Manager<GMS_PLAYERCONTROLLER>
{
    public Camera? Cam;
    public SceneObject? SpherePlayer;
    public ParticleEmitter? ParHit;
    public ParticleEmitter? ParWin;
    public ParticleEmitter? ParWinEnd;
    public ParticleEmitter? ParWind;
    public ParticleEmitter? ParSnow;
    public EaseCurve easeEndMap = new(t => -1.9f * t * t * t + 2.8f * t * t + 0.1f * t);
    public ParticleEmitter? ParWindModule;
    public ParticleEmitter? ParSnowModule;

    /// <summary>The ball's current forward speed, one value for the whole program (the swaying tiles read it).</summary>
    public static float speedMove;

    public float speedPlus;
    public float oldSpeed;
    public float angleBall;
    public bool isStartGame;
    public bool isRunGame;
    public float speedDrag = 1000f;
    public float posDrag;
    public float posDown;
    public bool isDragNow;
    public float minJump = -500f;
    public float maxJump;
    public float hesoChia = 2.5f;
    public bool isJumpUp;
    public float timeJump;
    public float posJumpDown;
    public float posDownLose;
    public int distanceFalse = 120;
    public bool isJumpUpEL;
    public float timeJumpEL;
    public float pitchEL = 1f;
    public float distanceEndlessMap = 6000f;
    public int countEndLess;
    public int iRateParWind = 10;
    public List<InfoNode> lstInfoNode = new();
    public List<SceneObject> lstNote = new();
    public int idNote;
    public Vector3 oldPosBall;
    public Vector3 oldScale;
    public bool isContinues;
    public int idMode;

    // The ball's forward position as summed step by step, and the value last written from it.
    private double forwardY;
    private float forwardWritten = float.NaN;

    // Completions are cached once so a hop allocates nothing.
    private readonly Action playerJump;
    private readonly Action checkNotes;
    private readonly Action jumpEndless;
    private readonly Action nextEndLess;
    private readonly Action effectWinDoning;
    private readonly Action loseDone;
    private readonly Action parWinEndGrown;

    /// <summary>Raised at every judgement with the tile index, the lateral distance and whether it hit (autoplay and the beat benchmark listen).</summary>
    public event Action<int, float, bool>? Judged;

    static GMS_PLAYERCONTROLLER() => ManagerRegistry.RegisterReset(static () => speedMove = 0);

    public GMS_PLAYERCONTROLLER()
    {
        playerJump = PlayerJump;
        checkNotes = CheckNotes;
        jumpEndless = JumpEndless;
        nextEndLess = NextEndLess;
        effectWinDoning = EffectWinDoning;
        loseDone = () => GMS_GAMEPLAY.instance?.LoseDone();
        parWinEndGrown = () => CallLater(nameof(ShowWin), 1.5f);
    }

    protected override void OnFirstEnable()
    {
        posJumpDown = Transform.Position.Z;
        posDownLose = posJumpDown + 300f;
        oldPosBall = Transform.Position;
        oldScale = Transform.LocalScale;
        ParWindModule = ParWind;
        ParSnowModule = ParSnow;
    }

    // ---- loading and starting (the run and the drag) ----

    /// <summary>Takes over the run's data and arms the start.</summary>
    public void getDataPlayer(int idMode, List<SceneObject> lstNote, List<InfoNode> lstInfoNode, float speedMoves)
    {
        this.lstNote = lstNote;
        this.idMode = idMode;
        this.lstInfoNode = lstInfoNode;
        speedMove = speedMoves;
        oldSpeed = speedMoves;
        idNote = 0;
        iRateParWind = 0;
        speedPlus = speedMoves * 0.3f;
        SetParWind(1000);
        SetParSnow(0, 1000);
        isStartGame = true;
        var skin = GMS_GAMEMANAGER.instance?.getBallPlay();
        if (skin != null && SpherePlayer?.GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.Texture = new SpriteRef("balls", skin.Texture);
            mesh.Color = skin.Tint;
        }
    }

    protected override void Update()
    {
        CheckStartGame();
        PlayDrag();
        KeepToTheSong();
        PlaceDrawnBall();
    }

    // ---- keeping to the song that is heard ----

    /// <summary>How long after the song starts (or resumes) its clock is trusted: the mixer's steps must place it first.</summary>
    public const float SYNC_SETTLE_SECONDS = 0.5f;

    /// <summary>Smaller differences between the ball and the song are left alone (song time).</summary>
    public const double SYNC_TOLERANCE_SECONDS = 0.002;

    /// <summary>The largest correction made in one frame (song time); a larger difference is made up over frames.</summary>
    public const double SYNC_MAX_STEP_SECONDS = 0.1;

    private long syncFromTicks = long.MaxValue;

    /// <summary>The song has just started, restarted or resumed: keep to it once its clock has settled.</summary>
    private void SongStarted()
    {
        double held = Math.Max(0, -(GMS_MUSIC.instance?.OffsetSeconds ?? 0));
        syncFromTicks = Clock.Ticks + GameClock.FromSeconds(SYNC_SETTLE_SECONDS + held);
    }

    /// <summary>
    /// A song on a real sound device begins to sound at the mixer's next period after it is started, up to a
    /// period (18.75 ms) after the frame that started it, and after a stall of the game it runs on while the game
    /// did not. The song is what the player hears, so the ball keeps to it: once the song's clock has settled, a
    /// difference between where the ball is and where the song is (beyond a couple of milliseconds) moves the ball
    /// along the track by it. Hops already in the air land when they were due; every hop after lands on the song.
    /// On the virtual clock of a silent device the two never differ and nothing moves.
    /// </summary>
    public void KeepToTheSong()
    {
        if (!isRunGame || Clock.Ticks < syncFromTicks || oldSpeed <= 0 || lstNote.Count == 0) return;
        // During a leap the previous pass's tail plays: nothing to keep to until the next pass's song.
        if (idNote >= lstNote.Count) return;
        var music = GMS_MUSIC.instance;
        var player = music?.auSource;
        if (music == null || player == null || !player.IsPlaying) return;
        double ballSong = (Transform.Position.Y + speedMove * sinceLastStep - lstNote[0].Transform.Position.Y) / oldSpeed;
        double e = player.Time - music.OffsetSeconds * player.Pitch - ballSong;
        if (Math.Abs(e) < SYNC_TOLERANCE_SECONDS) return;
        e = Math.Clamp(e, -SYNC_MAX_STEP_SECONDS, SYNC_MAX_STEP_SECONDS);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y + (float)(e * oldSpeed), p.Z);
    }

    /// <summary>
    /// The ball's body moves on physics steps, so between two steps it stands where the last one left it, up to a
    /// step (8.3 ms of run) behind the frame's time. What the player sees is put at the frame's time: the sphere is
    /// drawn that much ahead of the body (the camera follows the sphere), so a landing is seen on its beat.
    /// </summary>
    public void PlaceDrawnBall()
    {
        if (SpherePlayer == null) return;
        float lead = isRunGame ? speedMove * sinceLastStep : 0;
        var local = SpherePlayer.Transform.LocalPosition;
        if (local.Y != lead) SpherePlayer.Transform.LocalPosition = new Vector3(local.X, lead, local.Z);
    }

    /// <summary>When the run stops (a miss, the win), the body takes the place where the ball was seen.</summary>
    private void SettleDrawnBall()
    {
        if (SpherePlayer == null) return;
        var local = SpherePlayer.Transform.LocalPosition;
        if (local.Y == 0) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y + local.Y, p.Z);
        SpherePlayer.Transform.LocalPosition = new Vector3(local.X, 0, local.Z);
    }

    protected override void FixedUpdate() => PlayMove();

    public void CheckStartGame()
    {
        bool pressed = Input.PointerPressed && !Input.PointerOverUi;
        if (isStartGame && pressed && !isRunGame && idMode != 3) StartGame();
        if (isContinues && pressed)
        {
            GMS_MUSIC.instance?.ContinuesMusic();
            SongStarted();
            GMS_GAMEPLAY.instance?.HandStop();
            PlayerJump();
            isContinues = false;
            isStartGame = true;
            isRunGame = true;
        }
    }

    public void StartGame()
    {
        // The run (and its song) starts at this frame's time, but the ball moves on physics steps counted from the
        // last one: put it where it would have been at that step had it left now, or it runs ahead of the song.
        var start = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(start.X, start.Y - speedMove * sinceLastStep, start.Z);
        if (lstInfoNode.Count > 0) lstInfoNode[0].ShakeDown();
        GMS_GAMEPLAY.instance?.HandStop();
        PlayerJump();
        isRunGame = true;
        GMS_MUSIC.instance?.PlayMusic();
        SongStarted();
        iRateParWind = 10;
        SetParWind(1000);
        SetParSnow(10, 1000);
        ParHit?.SceneObject.SetActive(true);
    }

    // Game time since the last physics step: the ball stands there until the next one.
    private float sinceLastStep => (float)GameClock.ToSeconds(Clock.Ticks - Clock.FixedStepsDone * Clock.FixedStepTicks);

    /// <summary>Forward motion and rolling, every physics step.</summary>
    public void PlayMove()
    {
        if (!isRunGame) return;
        angleBall += speedMove / 100f;
        var p = Transform.LocalPosition;
        // The distance run is summed in double: summed in float, a minute of steps puts the ball milliseconds
        // off the music. Anything else that moved the ball (a restart, the endless leap) is taken up as it is.
        if (p.Y != forwardWritten) forwardY = p.Y;
        forwardY += speedMove * (double)Clock.FixedDeltaTime;
        forwardWritten = (float)forwardY;
        Transform.LocalPosition = new Vector3(p.X, forwardWritten, p.Z);
        SpherePlayer?.Transform.EulerAngles = new Vector3(angleBall, 0, 90);
    }

    /// <summary>A relative drag with gain 1.35: the ball keeps its X at the press plus 1.35 × the finger's world movement since.</summary>
    public void PlayDrag()
    {
        if (!isRunGame || Cam == null) return;
        var pointer = Input.PointerPosition;
        float w = Cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, speedDrag)).X;
        if (Input.PointerPressed)
        {
            posDown = w - Transform.Position.X / 1.35f;
            isDragNow = true;
        }
        else if (Input.PointerHeld)
        {
            posDrag = w - posDown;
            if (isDragNow)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(posDrag * 1.35f, p.Y, p.Z);
            }
        }
        else if (Input.PointerReleased)
        {
            isDragNow = false;
        }
    }

    public void SetParWind(float speedWind)
    {
        if (ParWind == null) return;
        ParWind.RateOverTime = iRateParWind;
        ParWind.StartSpeed = speedWind;
    }

    public void SetParSnow(int numSnow, float speedSnow)
    {
        if (ParSnow == null) return;
        ParSnow.RateOverTime = numSnow;
        ParSnow.StartSpeed = speedSnow;
    }

    // ---- the hop and the judgement ----

    /// <summary>One phase of the hop toward tile <see cref="idNote"/>: a rise, or the fall that ends in the judgement.</summary>
    public void PlayerJump()
    {
        bool wasUp = isJumpUp;
        isJumpUp = !isJumpUp;
        if (!wasUp)
        {
            // The ball moves on physics steps, so between two steps it stands where the last one left it; the rise
            // starts at this frame's time, so the distance left is counted from where the ball is at that time.
            float dy = idNote < lstNote.Count ? lstNote[idNote].Transform.Position.Y - (Transform.Position.Y + speedMove * sinceLastStep) : 0;
            float apex = Math.Clamp(-dy / hesoChia, minJump, maxJump);
            timeJump = speedMove > 0 ? dy / speedMove : 0;
            Transform.TweenPositionZ(apex, timeJump * 0.5f).SetEase(Ease.OutSine).OnComplete(playerJump);
        }
        else
        {
            // The fall starts where the rise ended, not on the frame that noticed it, so the landing keeps the beat.
            Transform.TweenPositionZ(posJumpDown, timeJump * 0.5f).SetChained().SetEase(Ease.InQuad).OnComplete(checkNotes);
        }
    }

    /// <summary>Reveals the tile 14 ahead, then judges tile <see cref="idNote"/> by its sideways distance from the ball.</summary>
    public void CheckNotes()
    {
        int count = lstNote.Count;
        if (idNote + 14 < count)
        {
            lstNote[idNote + 14].SetActive(true);
            lstInfoNode[idNote + 14].OnNote();
        }
        if (idNote >= count) return;

        float dx = lstNote[idNote].Transform.Position.X - Transform.Position.X;
        bool hit = MathF.Abs(dx) < distanceFalse;
        Judged?.Invoke(idNote, dx, hit);
        if (hit)
        {
            if (idMode == 3) GMS_GAMEPLAY.instance?.ScoreOnlinePlus();
            else GMS_GAMEPLAY.instance?.ScoreOffLinePlus();
            lstInfoNode[idNote].ShakeDown();
            idNote++;
            if (ParHit != null)
            {
                ParHit.Stop(clear: true);
                ParHit.Play();
            }
            CheckConvert();
            // The third star may have started the win effect inside ShakeDown: no hop follows, but the end of the
            // track is still counted (an endless run won on its third pass counts its third pass).
            if (idNote >= count) EndMapCheckMode();
            else if (isRunGame) PlayerJump();
        }
        else
        {
            SettleDrawnBall();
            SetParWind(0);
            SetParSnow(0, 0);
            GMS_MUSIC.instance?.MusicPause();
            GMS_SFX.instance?.ClipDie();
            float d = Math.Clamp(timeJump, 0.35f, 0.75f);
            Transform.TweenPositionZ(posDownLose, d).OnComplete(loseDone);
            Transform.TweenScale(Vector3.Zero, d);
            isStartGame = false;
            isRunGame = false;
        }
    }

    /// <summary>After every 15th hit of a pass (but not on the last tile) the theme changes and the next 15 tiles follow it.</summary>
    public void CheckConvert()
    {
        if (idNote % 15 != 0 || idNote == lstNote.Count) return;
        BgConvert.ins?.ConvertBG();
        for (int i = idNote; i <= idNote + 14 && i < lstInfoNode.Count; i++) lstInfoNode[i].ConvertColorNote();
    }

    public void EndMapCheckMode()
    {
        switch (idMode)
        {
            case 2:
                countEndLess++;
                if (countEndLess <= 2 && isRunGame) JumpEndless();
                break;
            case 3:
                if (isRunGame) JumpEndless();
                break;
        }
    }

    // ---- the endless leap ----

    /// <summary>One phase of the endless leap: a quarter rising, three quarters falling while the track moves ahead.</summary>
    public void JumpEndless()
    {
        bool wasUp = isJumpUpEL;
        isJumpUpEL = !isJumpUpEL;
        if (!wasUp)
        {
            iRateParWind = Math.Clamp(2 * iRateParWind, 0, 50);
            SetParWind(1000);
            speedMove += speedPlus;
            pitchEL += 0.3f;
            timeJumpEL = distanceEndlessMap * 0.25f / speedMove;
            // Like a hop's halves, each half of the leap starts where the previous movement really ended (the
            // landing on the last tile, then the top of the leap), not on the frame that noticed it.
            Transform.TweenPositionZ(minJump, timeJumpEL).SetChained().SetEase(Ease.OutCirc).OnComplete(jumpEndless);
            GMS_SFX.instance?.ClipEndLess();
        }
        else
        {
            GMS_SPAWNLEVEL.instance?.setPosMapEndless();
            timeJumpEL = distanceEndlessMap * 3f * 0.25f / speedMove;
            Transform.TweenPositionZ(posJumpDown, timeJumpEL).SetChained().SetEase(Ease.InCirc).OnComplete(nextEndLess);
        }
    }

    /// <summary>Lands on tile 0 of the moved track (not judged), scores it and hops on at the raised pitch.</summary>
    public void NextEndLess()
    {
        idNote = 1;
        if (lstInfoNode.Count > 0) lstInfoNode[0].ShakeDown();
        if (idMode == 3) GMS_GAMEPLAY.instance?.ScoreOnlinePlus();
        else GMS_GAMEPLAY.instance?.ScoreOffLinePlus();
        PlayerJump();
        // The song starts again from where the ball is on the moved track at this frame's time: the landing fell
        // a little before this frame, and a song started from its very beginning now would run that much behind
        // the ball for the whole pass. Tile 0 lies at the song's start; tiles lie at their beat × the song's speed.
        double into = 0;
        if (lstNote.Count > 0 && oldSpeed > 0)
            into = (Transform.Position.Y + speedMove * sinceLastStep - lstNote[0].Transform.Position.Y) / oldSpeed;
        GMS_MUSIC.instance?.setPitchPlay(pitchEL, into);
        SongStarted();
    }

    // ---- the win ----

    public void StartEffWin()
    {
        SettleDrawnBall();
        iRateParWind = 70;
        isStartGame = false;
        isRunGame = false;
        SetParWind(0);
        SetParSnow(50, 0);
        float localY = Transform.LocalPosition.Y;
        Transform.TweenLocalY(speedMove * 20f + localY + 10000f, 3f).SetEase(easeEndMap).OnComplete(effectWinDoning);
        Transform.TweenLocalZ(100f, 3f).SetEase(Ease.OutCirc);
        Transform.TweenLocalX(0f, 2f).SetEase(Ease.Linear);
        if (SpherePlayer != null)
        {
            SpherePlayer.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            float period = Math.Clamp(200f / speedMove, 0.2f, 0.5f);
            SpherePlayer.Transform.TweenLocalEuler(new Vector3(180, 0, 90), period).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
    }

    public void EffectWinDoning()
    {
        iRateParWind = 0;
        SetParWind(1000);
        SetParSnow(0, 1000);
        SpherePlayer?.KillTweens(complete: true);
        SceneObject.KillTweens(complete: true);
        if (ParWin != null)
        {
            ParWin.Transform.Position = Transform.Position;
            ParWin.SceneObject.SetActive(true);
            ParWin.Play();
        }
        if (ParWinEnd != null)
        {
            ParWinEnd.Play();
            ParWinEnd.Transform.TweenScale(1f, 0.25f).OnComplete(parWinEndGrown);
        }
        else parWinEndGrown();
        SceneObject.SetActive(false);
    }

    public void ShowWin()
    {
        ParWin?.Stop();
        ParWinEnd?.Stop();
        ParWin?.SceneObject.SetActive(false);
        // The ring grows from nothing again at the next win.
        ParWinEnd?.Transform.LocalScale = Vector3.Zero;
        GMS_GAMEPLAY.instance?.WinDone();
    }

    // ---- continue, restart, home ----

    public void Continues()
    {
        SetParWind(1000);
        Transform.LocalScale = oldScale;
        SetParSnow(10, 1000);
        if (idNote < lstInfoNode.Count) lstInfoNode[idNote].NoteContinues(SceneObject, oldPosBall.Z);
        isContinues = true;
    }

    public void Restart()
    {
        BackToStart();
        speedMove = oldSpeed;
        for (int i = 0; i < lstNote.Count; i++)
        {
            if (i < 16)
            {
                lstNote[i].SetActive(true);
                lstInfoNode[i].OnNote();
            }
            else lstNote[i].SetActive(false);
        }
        isStartGame = true;
    }

    public void Home()
    {
        BackToStart();
        isStartGame = false;
    }

    /// <summary>What restart and home share: no leaps counted, aimed at tile 0, pitch 1, the ball whole and at its start.</summary>
    private void BackToStart()
    {
        countEndLess = 0;
        idNote = 0;
        pitchEL = 1f;
        Transform.LocalScale = oldScale;
        Transform.Position = oldPosBall;
    }
}

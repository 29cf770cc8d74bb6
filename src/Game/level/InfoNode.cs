using System.Numerics;
using Beatbound.Audio;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Play;

namespace Beatbound.Level;

/// <summary>
/// One beat tile, the thing the ball lands on. It takes the theme's colour, may sway from side to side, and when
/// the ball lands on it, it dips, fades, bursts, lets its hide parts drop away, credits the star of a star line it
/// carries, and is hidden. Its children are two parts of its own, then whatever the track builder laid on it,
/// then its hide parts (always the last one or two).
/// </summary>
public sealed class InfoNode : Component
{
    /// <summary>The face; its colour follows the theme and its alpha drops while the tile is pressed.</summary>
    public SpriteRenderer? Node;

    /// <summary>The hit burst, on an object of its own that is hidden between presses; a tile may have none.</summary>
    public ParticleEmitter? ParShake;

    private bool isMoving;

    /// <summary>Whether the tile sways from side to side (see <see cref="TileSway"/>).</summary>
    public bool isMove
    {
        get => isMoving;
        set
        {
            if (isMoving == value) return;
            isMoving = value;
            if (IsActiveAndEnabled) UpdateSwayRegistration();
        }
    }
    public bool isPlusStar;
    public SceneObject? StarLine;
    public ParticleEmitter? ParStarLine;
    public bool isShakeDown;
    public int numberNoteHide;
    public SpriteRenderer? sprStarLine;
    public WorldText? txtEndNote;
    public SceneObject? tranF;

    /// <summary>Width of the sway either side of the track's centre, in world units.</summary>
    public const float SWAY_WIDTH = 220f;

    /// <summary>How deep a pressed tile dips (world z, downward).</summary>
    public const float DIP_Z = 50f;

    // Completions made once per tile, so a press allocates nothing.
    private Action shakeDown = null!;
    private Action shakeDoneLater = null!;
    private Action resetLastPart = null!;
    private Action resetSecondLastPart = null!;
    private Transform? lastPart;
    private Transform? secondLastPart;

    private static readonly string[] star_line_names = ["star_line_0", "star_line_1", "star_line_2", "star_line_3"];

    protected override void OnCreate()
    {
        shakeDown = ShakeDown;
        shakeDoneLater = ShakeDoneLater;
        resetLastPart = ResetLastPart;
        resetSecondLastPart = ResetSecondLastPart;
    }

    protected override void OnEnable()
    {
        tranF ??= SceneObject;
        UpdateSwayRegistration();
    }

    protected override void OnDisable() => UpdateSwayRegistration(off: true);

    // The sway's bookkeeping: whether this tile is to be moved, its run of tiles and its place along it.
    internal bool SwayWanted;
    internal TileSway.Group? SwayGroup;
    internal float SwayKey;
    internal Transform SwayTransform => (tranF ?? SceneObject).Transform;

    private void UpdateSwayRegistration(bool off = false)
    {
        bool want = !off && isMoving;
        if (want == SwayWanted) return;
        SwayWanted = want;
        var sway = TileSway.Of(Host);
        if (!want)
        {
            sway.Removed(this);
            return;
        }
        sway.Add(this);
        // Shown (or told to sway) in the middle of a frame, the tile is at once where every swaying tile is.
        SwayTo(TileSway.XAt(Clock.TimeSinceStart, GMS_PLAYERCONTROLLER.speedMove));
    }

    /// <summary>Puts the tile at <paramref name="x"/> across the track, where the sway has every swaying tile now.</summary>
    internal void SwayTo(float x)
    {
        var tr = SwayTransform;
        var p = tr.Position;
        p.X = x;
        tr.Position = p;
    }

    /// <summary>The star line sprite of star <paramref name="idStar"/> (1 to 3).</summary>
    public static string StarLineName(int idStar)
        => idStar >= 0 && idStar < star_line_names.Length ? star_line_names[idStar] : "star_line_" + idStar.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void GetDataNote(int numberNoteHide, bool isMove)
    {
        this.numberNoteHide = numberNoteHide;
        this.isMove = isMove;
    }

    /// <summary>Takes a star line and its burst; a later call on the same tile replaces the earlier pair.</summary>
    public void LoadDataStarLine(SceneObject StarLine, ParticleEmitter? ParStarLine)
    {
        isPlusStar = true;
        this.StarLine = StarLine;
        this.ParStarLine = ParStarLine;
        sprStarLine = StarLine.GetComponentInChildren<SpriteRenderer>();
    }

    public void LoadDataTextEnd(WorldText txtTextEnd) => txtEndNote = txtTextEnd;

    /// <summary>The face takes the theme's tile colour at once.</summary>
    public void OnNote() => BgConvert.ins?.setColorOnNote(Node);

    /// <summary>The face turns to the theme's tile colour over 1 s.</summary>
    public void ConvertColorNote() => BgConvert.ins?.ConvertColorNote(Node);

    /// <summary>
    /// The press, in two halves chained by the dip's completion: down to z 50 with the face faded and the burst
    /// shown, then back up, and 0.2 s later the tile is hidden. Each half also drops the hide parts.
    /// </summary>
    public void ShakeDown()
    {
        var self = tranF ?? SceneObject;
        isShakeDown = !isShakeDown;
        if (isShakeDown)
        {
            if (ParShake != null && !ParShake.SceneObject.ActiveSelf)
            {
                ParShake.SceneObject.SetActive(true);
                ParShake.Play();
            }
            if (Node != null) Node.Color = Node.Color.WithAlpha(0.1f);
            self.Transform.TweenPositionZ(DIP_Z, 0.15f).OnComplete(shakeDown);
            CheckSharkStar();
            DropHideParts();
        }
        else
        {
            self.Transform.TweenPositionZ(0f, 0.15f).OnComplete(shakeDoneLater);
            DropHideParts();
        }
    }

    private void ShakeDoneLater() => CallLater(nameof(ShakeDone), 0.2f);

    /// <summary>The end of a press: the face opaque again, the burst put away, the tile hidden.</summary>
    public void ShakeDone()
    {
        if (Node != null) Node.Color = Node.Color.WithAlpha(1f);
        ParShake?.SceneObject.SetActive(false);
        (tranF ?? SceneObject).SetActive(false);
    }

    private void DropHideParts()
    {
        var t = (tranF ?? SceneObject).Transform;
        int n = t.ChildCount;
        if (numberNoteHide > 0 && n >= 1)
        {
            lastPart = t.GetChild(n - 1);
            lastPart.TweenLocalZ(1000f, 0.5f).OnComplete(resetLastPart);
        }
        if (numberNoteHide == 2 && n >= 2)
        {
            secondLastPart = t.GetChild(n - 2);
            secondLastPart.TweenLocalZ(1000f, 0.5f).OnComplete(resetSecondLastPart);
        }
    }

    // A dropped part is put straight back, so the tile is whole again when it is next shown.
    private void ResetLastPart() => ResetZ(lastPart);
    private void ResetSecondLastPart() => ResetZ(secondLastPart);

    private static void ResetZ(Transform? part)
    {
        if (part == null) return;
        var p = part.LocalPosition;
        part.LocalPosition = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The star pickup: the burst plays, the star is credited, and the line is hidden for 2 s.</summary>
    public void CheckSharkStar()
    {
        if (!isPlusStar) return;
        if (ParStarLine != null)
        {
            ParStarLine.SceneObject.SetActive(true);
            ParStarLine.Play();
            CallLater(nameof(HideParStarLine), 2f);
            GMS_GAMEPLAY.instance?.StarPlus();
            GMS_SFX.instance?.ClipStarLine();
        }
        StarLine?.SetActive(false);
    }

    /// <summary>Puts the star burst away and shows the star line again, ready for the next pass.</summary>
    public void HideParStarLine()
    {
        ParStarLine?.SceneObject.SetActive(false);
        StarLine?.SetActive(true);
    }

    /// <summary>Endless mode's last tile: shows the line of the star to earn next (<paramref name="iStar"/> earned so far).</summary>
    public void setStarEndless(int iStar)
    {
        if (iStar > 2) return;
        StarLine?.SetActive(true);
        SetStarSprite(iStar + 1);
        // The third pass ends with the win, not with another leap.
        if (iStar == 2 && txtEndNote != null) txtEndNote.Text = "";
    }

    /// <summary>Puts the ball back on this tile after a continue; a swaying tile stops for good at the centre.</summary>
    public void NoteContinues(SceneObject Player, float zPosBall)
    {
        var t = (tranF ?? SceneObject).Transform;
        var p = t.Position;
        if (isMove)
        {
            isMove = false;
            t.Position = new Vector3(0, p.Y, p.Z);
            Player.Transform.Position = new Vector3(0, p.Y, zPosBall);
        }
        else Player.Transform.Position = new Vector3(p.X, p.Y, zPosBall);
    }

    /// <summary>Shows the star line again with the first star's sprite.</summary>
    public void RestarStar()
    {
        if (!isPlusStar) return;
        StarLine?.SetActive(true);
        SetStarSprite(1);
    }

    private void SetStarSprite(int idStar)
    {
        if (sprStarLine == null) return;
        string collection = sprStarLine.Sprite?.Collection ?? "starline";
        sprStarLine.Sprite = new SpriteRef(collection, StarLineName(idStar));
    }
}

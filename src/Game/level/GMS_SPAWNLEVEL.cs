using System.Globalization;
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Play;
using Microsoft.Extensions.Logging;

namespace Beatbound.Level;

/// <summary>Where the track builder is: no track, laying one tile per frame, or a laid track.</summary>
public enum TrackState
{
    None,
    Laying,
    Laid,
}

/// <summary>A note map that was refused: which run it was for, the file and the fault.</summary>
public sealed record MapRefusal(int IdLevel, int IdMode, string File, string Fault);

/// <summary>
/// The track builder: turns a song's note map into the track of a run, one tile per frame under a fresh holder,
/// with star lines and percent labels on tiles at fixed fractions of the track by mode. It keeps the first 16
/// tiles shown (the ball reveals the rest as it goes), moves the whole track ahead for an endless leap, puts it
/// back for a restart and removes it when the player leaves the run.
/// </summary>
public sealed class GMS_SPAWNLEVEL : Manager<GMS_SPAWNLEVEL>
{
    /// <summary>Tiles shown when a track has been laid; the others wait for the ball.</summary>
    public const int VISIBLE_TILES = 16;

    /// <summary>How far beyond its last tile a track starts again at an endless leap.</summary>
    public const float ENDLESS_GAP = 6000f;

    public Template? StarLine;
    public Template? ParStarLine;
    public Template? TextLine;

    /// <summary>The tile templates: element k − 1 makes tiles of type k.</summary>
    public List<Template> lstNoteTemplate = new();

    /// <summary>The holder of the current track; every tile is its direct child.</summary>
    public SceneObject? MapSpawn;

    /// <summary>The current track's tiles in track order, and their components (entry i of both is tile i).</summary>
    public List<SceneObject> lstNote = new();
    public List<InfoNode> lstInfoNode = new();

    /// <summary>Where a refused note map sends the player: the menu is shown, the play screen hidden, the notice shown.</summary>
    public SceneObject? MENUGAME;
    public SceneObject? PLAYSCREEN;
    public TrackNotice? Notice;

    public TrackState State { get; private set; }

    /// <summary>Raised after a note map was refused and the player sent back to the menu (the menu screens may hook in).</summary>
    public event Action<MapRefusal>? MapRefused;

    private ILogger log = null!;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Track");

    /// <summary>Lays the track of song <paramref name="idLevel"/> for mode <paramref name="idMode"/>.</summary>
    public void SpawnLevel(int idLevel, int idMode)
    {
        if (MapSpawn != null)
        {
            // Leaving a run destroys its track first; if that was missed, two tracks must still not lie on each other.
            log.LogWarning("A track was still laid when song {Level} was loaded; removing it", idLevel);
            DestroyMap();
        }
        MapSpawn = new SceneObject(SceneObject.Scene, "Level_" + idLevel.ToString(CultureInfo.InvariantCulture));
        State = TrackState.Laying;
        StartRoutine(nameof(timeSpawnLevel), timeSpawnLevel(idLevel, idMode));
    }

    private IEnumerator<float> timeSpawnLevel(int idLevel, int idMode)
    {
        if (!TryRead(idLevel, idMode, out var notes)) yield break;

        var holder = MapSpawn!.Transform;
        lstNote = new List<SceneObject>(notes.Length);
        lstInfoNode = new List<InfoNode>(notes.Length);
        for (int i = 0; i < notes.Length; i++)
        {
            var note = notes[i];
            var tile = lstNoteTemplate[note.Type - 1].Instantiate(note.Position, holder);
            tile.Name = i.ToString(CultureInfo.InvariantCulture);
            var info = tile.GetComponent<InfoNode>()
                ?? throw new InvalidOperationException($"Tile template {note.Type} has no {nameof(InfoNode)}.");
            lstNote.Add(tile);
            lstInfoNode.Add(info);
            info.GetDataNote(note.NumHide, note.Sways);
            // At any ordinary frame rate this lays one tile per frame.
            yield return 0.002f;
        }

        SetStarForMap(idMode);
        SetTextForMap(idMode);
        Prewarm();
        GMS_GAMEPLAY.instance?.LOADDATAGAMEPLAY(idLevel, idMode, lstNote, lstInfoNode);
        for (int i = VISIBLE_TILES; i < lstNote.Count; i++) lstNote[i].SetActive(false);
        State = TrackState.Laid;
        log.LogInformation("Track of song {Level} laid for mode {Mode}: {Count} tiles", idLevel, idMode, lstNote.Count);
    }

    private bool TryRead(int idLevel, int idMode, out NoteData[] notes)
    {
        string file = NoteMap.FileNameOf(idLevel);
        try
        {
            string? text = ExportedMap(idLevel, ref file) ?? Host.GetService<IResourceLoader>().LoadText(NoteMap.ResourcePathOf(idLevel));
            notes = NoteMap.Parse(text, file);
            for (int i = 0; i < notes.Length; i++)
                if (notes[i].Type > lstNoteTemplate.Count)
                    throw new NoteMapException(file, $"tile {i} has \"type\" {notes[i].Type}, which has no tile template");
            return true;
        }
        catch (NoteMapException e)
        {
            notes = [];
            Refuse(idLevel, idMode, e);
            return false;
        }
    }

    /// <summary>
    /// With the setting to play exported note maps on, a map the level recorder wrote to its output folder comes
    /// before the packaged one, so an export is played without repackaging the game.
    /// </summary>
    private string? ExportedMap(int idLevel, ref string file)
    {
        var settings = Host.TryGetService<Platform.Settings.GameSettings>();
        if (settings == null || !settings.GetBool(Authoring.RecorderScene.PLAY_EXPORTED_SETTING, false)) return null;
        var files = Host.GetService<Platform.Os.IFileAccess>();
        string path = files.Combine(Authoring.RecorderScene.OutputFolder(settings, files), "Level_" + idLevel.ToString(CultureInfo.InvariantCulture) + ".json");
        var bytes = files.ReadAllBytes(path);
        if (bytes == null) return null;
        file = path;
        log.LogInformation("Song {Level} plays the exported note map {File}", idLevel, path);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// A note map that cannot be laid: the run is not started, the player goes back to the menu with a notice,
    /// and one line in the log says which file and why. Nothing stored is touched.
    /// </summary>
    private void Refuse(int idLevel, int idMode, NoteMapException e)
    {
        log.LogError("{Message}; the run of song {Level} (mode {Mode}) is not started", e.Message, idLevel, idMode);
        MapSpawn?.Destroy();
        MapSpawn = null;
        lstNote = new List<SceneObject>();
        lstInfoNode = new List<InfoNode>();
        State = TrackState.None;
        PLAYSCREEN?.SetActive(false);
        MENUGAME?.SetActive(true);
        Notice?.Show(TrackNotice.TEXT);
        MapRefused?.Invoke(new MapRefusal(idLevel, idMode, e.Source, e.Fault));
    }

    /// <summary>Tweens a run may have going at once: the hits' presses, the tiles turning colour, the screens' fades; a quarter as many delayed calls.</summary>
    public const int RUN_TWEENS = 256;

    /// <summary>
    /// Readies what the run will use before its first frame: room for its tweens and delayed calls, the labels'
    /// layouts and the pictures of everything on the track, so no frame of play allocates.
    /// </summary>
    private void Prewarm()
    {
        Host.Tweens.Prewarm(RUN_TWEENS);
        // Every hit hides its tile a little later through a delayed call, and a star puts its burst away.
        Host.Scheduler.Prewarm(RUN_TWEENS / 4);
        Host.Scheduler.Prepare(typeof(InfoNode), nameof(InfoNode.ShakeDone));
        Host.Scheduler.Prepare(typeof(InfoNode), nameof(InfoNode.HideParStarLine));
        if (MapSpawn == null) return;
        var labels = new List<WorldText>();
        MapSpawn.GetComponentsInChildren(labels);
        foreach (var label in labels) label.EnsureLayout();
        // Star lines and bursts come into view only during play: their pictures are loaded now.
        var sprites = new List<SpriteRenderer>();
        MapSpawn.GetComponentsInChildren(sprites);
        foreach (var sprite in sprites)
            if (sprite.Sprite is { } s) Host.Graphics.Preload(s);
        var bursts = new List<ParticleEmitter>();
        MapSpawn.GetComponentsInChildren(bursts);
        foreach (var burst in bursts)
            if (burst.Sprite is { } s) Host.Graphics.Preload(s);
    }

    /// <summary>Star lines by mode: at a third, two thirds and the last tile (mode 1), on the last tile (mode 2), none (mode 3).</summary>
    public void SetStarForMap(int idMode)
    {
        int n = TileCount;
        if (n == 0) return;
        // Single-precision arithmetic truncated toward zero, as the positions have always been computed.
        if (idMode == 1)
        {
            SpawnStar((int)(n / 3f), 1);
            SpawnStar((int)((n + n) / 3f), 2);
            SpawnStar(n - 1, 3);
        }
        else if (idMode == 2) SpawnStar(n - 1, 1);
    }

    /// <summary>Lays star line <paramref name="idStar"/> and its burst on tile <paramref name="numStar"/>.</summary>
    public void SpawnStar(int numStar, int idStar)
    {
        if (StarLine == null || ParStarLine == null) return;
        var tile = lstNote[numStar].Transform;

        var line = Copy(StarLine, tile);
        line.Transform.LocalPosition = new Vector3(0, 0, -30);
        line.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var sprite = line.GetComponentInChildren<SpriteRenderer>();
        if (sprite != null) sprite.Sprite = new SpriteRef(sprite.Sprite?.Collection ?? "starline", InfoNode.StarLineName(idStar));

        var burst = Copy(ParStarLine, tile);
        burst.Transform.LocalPosition = new Vector3(0, 0, -30);

        // Ahead of the hide parts, which must stay the tile's last children: the burst ends third, the line fourth.
        line.Transform.SetSiblingIndex(2);
        burst.Transform.SetSiblingIndex(2);

        lstInfoNode[numStar].LoadDataStarLine(line, burst.GetComponentInChildren<ParticleEmitter>());
    }

    /// <summary>Percent labels at a fifth, two fifths ... of the track (modes 1 and 2), and "ENDLESS" on mode 2's last tile.</summary>
    public void SetTextForMap(int idMode)
    {
        if (idMode != 1 && idMode != 2) return;
        int n = TileCount;
        if (n == 0) return;
        SpawnText((int)(n * 20 / 100f), "20%");
        SpawnText((int)(n * 40 / 100f), "40%");
        SpawnText((int)(n * 60 / 100f), "60%");
        SpawnText((int)(n * 80 / 100f), "80%");
        if (idMode == 2) SpawnText(n - 1, "ENDLESS");
    }

    /// <summary>Lays the label <paramref name="per"/> on tile <paramref name="numPer"/>; on the last tile it becomes the end label.</summary>
    public void SpawnText(int numPer, string per)
    {
        if (TextLine == null) return;
        var tile = lstNote[numPer].Transform;
        var label = Copy(TextLine, tile);
        label.Transform.LocalPosition = new Vector3(0, 0, -120);
        label.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var text = label.GetComponentInChildren<WorldText>();
        if (text != null) text.Text = per;
        label.Transform.SetSiblingIndex(2);
        if (numPer == TileCount - 1 && text != null) lstInfoNode[numPer].LoadDataTextEnd(text);
    }

    /// <summary>The endless leap: the track starts again 6000 units beyond its last tile, with tiles 0 to 14 shown in the theme's colour.</summary>
    public void setPosMapEndless()
    {
        if (MapSpawn == null || lstNote.Count == 0) return;
        float lastY = lstNote[^1].Transform.Position.Y;
        var p = MapSpawn.Transform.Position;
        MapSpawn.Transform.Position = new Vector3(p.X, lastY + ENDLESS_GAP, p.Z);
        for (int i = 0; i < lstNote.Count; i++)
        {
            if (i < VISIBLE_TILES - 1)
            {
                lstNote[i].SetActive(true);
                lstInfoNode[i].OnNote();
            }
            else lstNote[i].SetActive(false);
        }
    }

    /// <summary>A restart: a track moved by endless leaps goes back to the origin with every tile shown in the theme's colour.</summary>
    public void RestartMapEndless()
    {
        if (MapSpawn == null || MapSpawn.Transform.Position.Y <= 0) return;
        MapSpawn.Transform.Position = Vector3.Zero;
        for (int i = 0; i < lstNote.Count; i++)
        {
            lstNote[i].SetActive(true);
            lstInfoNode[i].OnNote();
        }
    }

    /// <summary>Removes the current track with all it carries. The tile lists held elsewhere then refer to destroyed tiles.</summary>
    public void DestroyMap()
    {
        StopRoutine(nameof(timeSpawnLevel));
        MapSpawn?.Destroy();
        MapSpawn = null;
        State = TrackState.None;
    }

    private int TileCount => MapSpawn?.Transform.ChildCount ?? 0;

    // A template copy is named as the level recorder expects to find it ("StarLine(Clone)") when it clears a track.
    private static SceneObject Copy(Template template, Transform tile)
    {
        var copy = template.Instantiate(Vector3.Zero, tile);
        copy.Name = template.Name + "(Clone)";
        return copy;
    }
}

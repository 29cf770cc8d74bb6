using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Beatbound.Data;
using Beatbound.Level;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Input;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Beatbound.Platform.UI;
using Beatbound.Play;
using Beatbound.Services;
using Microsoft.Extensions.Logging;

namespace Beatbound.Authoring;

/// <summary>
/// The level recorder, on the recording head of the authoring scene. Recording: Space plays the song once
/// from its start and lays the first tile at the origin; the head then moves forward at the song's speed on
/// the physics step, and each tile key lays a tile at the head's distance, so a tile's y ÷ speed is the time of
/// its beat. P keeps what was recorded as the stored track "Map/level_" + id. Export: K loads the next stored
/// track (the id goes up by one first) and clears it of what the track builder lays on tiles; L writes it as
/// the note map "Level_" + id + ".json" in the output folder.
/// </summary>
public sealed class GMS_CREATE : Component
{
    /// <summary>The song to record; each export load raises it by one first.</summary>
    public int idCreate;

    public SceneObject? Cam;

    /// <summary>Holder of the tiles recorded since the scene started.</summary>
    public SceneObject? MAP;

    public AudioPlayer? aSource;
    public AudioClip? aClip;

    /// <summary>The song's catalogue speed, world units per second.</summary>
    public float speed;

    public bool isRun;

    /// <summary>Names of what the track builder lays on tiles, removed before an export.</summary>
    public List<string> lstNameDelete = new();

    public int countNote;

    /// <summary>The tile templates placed in the scene; template k makes tiles of type k, and for 2 to 8 its x is their x.</summary>
    public SceneObject? Note1, Note2, Note3, Note4, Note5, Note6, Note7, Note8;

    /// <summary>How each template placed in the scene is copied (element k − 1 copies <c>Note</c>k).</summary>
    public List<Template> NoteTemplates = new();

    /// <summary>The stored track loaded for export.</summary>
    public SceneObject? obj;

    /// <summary>Where exported note maps go ("Level_" + id + ".json").</summary>
    public string OutputFolder = "";

    /// <summary>Where stored tracks are kept (under "Map/").</summary>
    public string TracksFolder = "";

    /// <summary>The screen's labels; any may be missing.</summary>
    public UiLabel? txtTitle, txtStatus, txtHead, txtMessage;

    public WaveformView? Wave;

    /// <summary>Plain x of a tile made by Z or X: a whole number from −210 to 210.</summary>
    public const int RANDOM_X = 210;

    private NoteMapWriter export = new();
    private bool exportReady;
    private string lastExport = "";
    private ILogger log = null!;
    private long stepsRun;
    private int songId;
    private string? cannotRecord;
    private int shownCentis = -1, shownCount = -1;

    public JsonObject ListNote => export.ListNote;
    public JsonArray arrListNote => export.arrListNote;

    /// <summary>Whether the loaded stored track can be exported (K loaded it and L has not written it yet).</summary>
    public bool ExportReady => exportReady;

    /// <summary>The last line said to the author (also in the log).</summary>
    public string LastMessage { get; private set; } = "";

    /// <summary>Why Space cannot start a recording, or null when it can.</summary>
    public string? CannotRecord => cannotRecord;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Recorder");

    protected override void OnFirstEnable()
    {
        isRun = false;
        countNote = 0;
        songId = idCreate;
        try
        {
            GMS_DATA.getJsonDataLevel();
        }
        catch (CatalogueException e)
        {
            cannotRecord = e.Message;
        }
        if (cannotRecord == null && (idCreate < 1 || idCreate > GMS_DATA.listLevels.Count))
            cannotRecord = $"song {idCreate} is not in the catalogue (it has songs 1 to {GMS_DATA.listLevels.Count}); K and L still export";
        if (cannotRecord == null)
        {
            var level = GMS_DATA.listLevels[idCreate - 1];
            speed = level.speed;
            // The swaying tiles sway at the ball's speed, as in a run of this song.
            GMS_PLAYERCONTROLLER.speedMove = speed;
            aClip = GMS_ASSETBUNDLES.instance?.LoadClip(idCreate);
            if (aClip == null)
                cannotRecord = idCreate < GMS_ASSETBUNDLES.FirstDownloadedLevel
                    ? $"the song of level {idCreate} is missing from the game's files"
                    : $"song {idCreate} is not packaged with the game and is not in the download cache: play it once from the song list so it is downloaded, then record it";
            if (txtTitle != null) txtTitle.Text = $"RECORDER · {idCreate}. {level.nameLevel} · speed {level.speed.ToString("0.##", CultureInfo.InvariantCulture)}";
        }
        else if (txtTitle != null) txtTitle.Text = $"RECORDER · song {idCreate}";
        lstNameDelete.Add("TextLine(Clone)");
        lstNameDelete.Add("StarLine(Clone)");
        lstNameDelete.Add("ParticleStarLine(Clone)");

        if (cannotRecord != null) Say(LogLevel.Warning, "Cannot record: " + cannotRecord);
        else Say(LogLevel.Information, $"Ready to record song {idCreate}: press Space to start");
        if (aClip != null && Wave != null)
        {
            Wave.Speed = speed;
            Wave.Head = Transform;
            var bytes = aClip.Bytes;
            var wave = Wave;
            var host = Host;
            // Decoding a whole song takes a moment: off the main thread, handed back through the frame queue.
            Task.Run(() => Waveform.Decode(bytes)).ContinueWith(t => host.Post(() => wave.Wave = t.IsCompletedSuccessfully ? t.Result : null), TaskScheduler.Default);
        }
        ShowHead();
    }

    protected override void FixedUpdate()
    {
        if (!isRun) return;
        // Counted in whole steps, so the distance is speed × time with no sum of rounded steps.
        stepsRun++;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, (float)(stepsRun * (double)speed * Clock.FixedStepTicks / GameClock.TicksPerSecond), p.Z);
    }

    protected override void Update()
    {
        if (isRun && Cam != null)
        {
            var c = Cam.Transform.Position;
            Cam.Transform.Position = new Vector3(0, Transform.Position.Y, c.Z);
        }
        CREATE();
        ShowHead();
    }

    /// <summary>The keys pressed this frame, in their fixed order.</summary>
    public void CREATE()
    {
        var input = Input;
        if (input.IsKeyPressed(Key.K)) RemoveStarAndPercent();
        if (input.IsKeyPressed(Key.L)) SpawnJson();
        if (input.IsKeyPressed(Key.P)) SaveTrack();
        if (input.IsKeyPressed(Key.Space) && !isRun) StartRecording();
        if (input.IsKeyPressed(Key.Z)) SPAWNNODE_1(false);
        if (input.IsKeyPressed(Key.X)) SPAWNNODE_1(true);
        if (input.IsKeyPressed(Key.A)) SPAWNNODE_2(Note2);
        if (input.IsKeyPressed(Key.S)) SPAWNNODE_2(Note3);
        if (input.IsKeyPressed(Key.D)) SPAWNNODE_2(Note4);
        if (input.IsKeyPressed(Key.F)) SPAWNNODE_2(Note5);
        if (input.IsKeyPressed(Key.Q)) SPAWNNODE_2(Note6);
        if (input.IsKeyPressed(Key.W)) SPAWNNODE_2(Note7);
        if (input.IsKeyPressed(Key.E)) SPAWNNODE_2(Note8);
    }

    private void StartRecording()
    {
        if (cannotRecord != null)
        {
            Say(LogLevel.Warning, "Cannot record: " + cannotRecord);
            return;
        }
        if (aSource != null && aClip != null)
        {
            aSource.Loop = false;
            aSource.Clip = aClip;
            aSource.Play();
        }
        countNote++;
        Copy(0, new Vector3(0, 0, 0));
        if (MAP != null) MAP.Name = "level_" + idCreate.ToString(CultureInfo.InvariantCulture);
        isRun = true;
        Say(LogLevel.Information, $"Recording song {idCreate}: tile 1 laid at the start");
    }

    /// <summary>A plain tile at a random whole x from −210 to 210, swaying when <paramref name="isMove"/>.</summary>
    public void SPAWNNODE_1(bool isMove)
    {
        countNote++;
        int x = Host.GetService<IRandomSource>().Range(-RANDOM_X, RANDOM_X + 1);
        var tile = Copy(0, new Vector3(x, Transform.Position.Y, 0));
        if (isMove && tile?.GetComponent<InfoNode>() is { } info) info.isMove = true;
    }

    /// <summary>A copy of the template <paramref name="note"/> at its own x and the head's distance.</summary>
    public void SPAWNNODE_2(SceneObject? note)
    {
        if (note == null) return;
        countNote++;
        int index = Array.IndexOf(Notes, note);
        Copy(index, new Vector3(note.Transform.Position.X, Transform.Position.Y, 0));
    }

    private SceneObject?[] Notes => [Note1, Note2, Note3, Note4, Note5, Note6, Note7, Note8];

    private SceneObject? Copy(int templateIndex, Vector3 at)
    {
        if (templateIndex < 0 || templateIndex >= NoteTemplates.Count) return null;
        var tile = NoteTemplates[templateIndex].Instantiate(at, MAP?.Transform);
        tile.Name = countNote.ToString(CultureInfo.InvariantCulture);
        return tile;
    }

    /// <summary>P: keeps the recorded tiles as the stored track "Map/level_" + the recorded song's id, replacing an older one.</summary>
    public void SaveTrack()
    {
        if (MAP == null || LiveChildren(MAP.Transform) == 0)
        {
            Say(LogLevel.Warning, "Nothing to save: no tile has been laid yet (Space starts the recording)");
            return;
        }
        string name = "level_" + songId.ToString(CultureInfo.InvariantCulture);
        string before = MAP.Name;
        MAP.Name = name;
        string text = StoredTrack.Save(MAP);
        MAP.Name = before;
        string path = TrackFile(songId);
        if (Write(path, text))
            Say(LogLevel.Information, $"Saved {LiveChildren(MAP.Transform)} tiles as the stored track {StoredTrack.ResourcePathOf(songId)} ({path})");
    }

    /// <summary>K: loads the next stored track for export and clears it of star lines, star bursts and percent labels.</summary>
    public void RemoveStarAndPercent()
    {
        int id = idCreate + 1;
        string resource = StoredTrack.ResourcePathOf(id);
        string path = TrackFile(id);
        var files = Host.GetService<IFileAccess>();
        var bytes = files.ReadAllBytes(path);
        if (bytes == null)
        {
            Say(LogLevel.Warning, $"There is no stored track {resource} ({path}); nothing was loaded and the id stays {idCreate}");
            return;
        }
        SceneObject loaded;
        try
        {
            loaded = StoredTrack.Load(SceneObject.Scene, bytes, path);
        }
        catch (StoredTrackException e)
        {
            Say(LogLevel.Warning, e.Message + $"; nothing was loaded and the id stays {idCreate}");
            return;
        }

        idCreate = id;
        export = new NoteMapWriter();
        obj = loaded;
        obj.Name = "level_" + id.ToString(CultureInfo.InvariantCulture);
        exportReady = true;

        int n = obj.Transform.ChildCount;
        log.LogInformation("{Line}", StarLine(n));
        int removed = 0;
        for (int i = 0; i < n; i++)
        {
            var tile = obj.Transform.GetChild(i).SceneObject;
            tile.SetActive(true);
            var t = tile.Transform;
            for (int c = 0; c < t.ChildCount; c++)
            {
                var child = t.GetChild(c).SceneObject;
                if (lstNameDelete.Contains(child.Name))
                {
                    child.Destroy();
                    removed++;
                }
            }
        }
        Say(LogLevel.Information, $"Loaded {resource} for export: {n} tiles, {removed} star lines, bursts and labels removed (L writes it)");
    }

    /// <summary>
    /// The line K logs for a track of <paramref name="n"/> tiles: where the star lines of a third, two thirds and
    /// the end, the middle, and the labels of 20 % to 80 % fall.
    /// </summary>
    public static string StarLine(int n)
    {
        int a = (int)(n / 3f), b = (int)(2 * n / 3f), c = (int)MathF.Ceiling(n / 2f);
        int d = (int)((n - 1) * 0.2f) + 1, e = (int)((n - 1) * 0.4f) + 1, f = (int)((n - 1) * 0.6f) + 1, g = (int)((n - 1) * 0.8f) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"STAR: {a} : {b} : {n} : {c}-------TEXT: {d} : {e} : {f} : {g}");
    }

    /// <summary>L: writes the loaded stored track as the note map "Level_" + id + ".json" in the output folder.</summary>
    public void SpawnJson()
    {
        if (obj == null || obj.IsDestroyed)
        {
            Say(LogLevel.Warning, "Nothing to export: no stored track is loaded (K loads the next one)");
            return;
        }
        string file = "Level_" + idCreate.ToString(CultureInfo.InvariantCulture) + ".json";
        if (!exportReady)
        {
            Say(LogLevel.Warning, $"{obj.Name} was already exported to {lastExport}; K loads the next stored track to export");
            return;
        }

        // Built afresh from the loaded track, so a write that failed can be tried again without doubling the tiles.
        export = new NoteMapWriter();
        var tiles = obj.Transform;
        int written = 0;
        for (int i = 0; i < tiles.ChildCount; i++)
        {
            var tile = tiles.GetChild(i).SceneObject;
            if (tile.IsDestroying) continue;
            // Parts removed by K this very frame are still children until the frame ends: they are not the tile's.
            var t = tile.Transform;
            int parts = 0;
            float lastX = 0;
            for (int c = 0; c < t.ChildCount; c++)
            {
                var child = t.GetChild(c);
                if (child.SceneObject.IsDestroying) continue;
                parts++;
                lastX = child.LocalPosition.X;
            }
            var p = t.Position;
            int type = NoteMapWriter.TypeOfTile(parts, p.X, lastX, out int numHide);
            if (type is 3 or 4) log.LogInformation("{Tile}{Type}", tile.Name, type);
            if (type == NoteMapWriter.TYPE_UNKNOWN)
                log.LogWarning("Tile {Tile} of {Track} has {Parts} parts, which no tile template has: written with the marker type {Type}, which the game will refuse", tile.Name, obj.Name, parts, type);
            bool sways = tile.GetComponent<InfoNode>()?.isMove ?? false;
            export.MaHoa(type, p.X, p.Y, p.Z, numHide, sways ? 1 : 0);
            written++;
        }

        string path = Host.GetService<IFileAccess>().Combine(OutputFolder, file);
        if (!Write(path, export.ToJson())) return;
        exportReady = false;
        lastExport = path;
        if (written < NoteMap.MIN_TILES)
            Say(LogLevel.Warning, $"Exported {written} tiles of {obj.Name} to {path}; the game needs at least {NoteMap.MIN_TILES} to play it");
        else Say(LogLevel.Information, $"Exported {written} tiles of {obj.Name} to {path}");
    }

    private bool Write(string path, string text)
    {
        var files = Host.GetService<IFileAccess>();
        files.WriteAllText(path, text);
        // The file service logs why a write failed; read back to know that it did.
        var back = files.ReadAllBytes(path);
        if (back != null && System.Text.Encoding.UTF8.GetString(back) == text) return true;
        Say(LogLevel.Error, $"Could not write {path}; see the line before for why");
        return false;
    }

    private string TrackFile(int id)
        => Host.GetService<IFileAccess>().Combine(TracksFolder, "Map", "level_" + id.ToString(CultureInfo.InvariantCulture) + ".json");

    private static int LiveChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++) if (!t.GetChild(i).SceneObject.IsDestroying) n++;
        return n;
    }

    private void Say(LogLevel level, string line)
    {
        LastMessage = line;
        log.Log(level, "{Line}", line);
        if (txtMessage != null) txtMessage.Text = line;
    }

    /// <summary>The head's time, distance and the tile count, redrawn when what they show changes.</summary>
    private void ShowHead()
    {
        float y = Transform.Position.Y;
        double seconds = speed > 0 ? y / speed : 0;
        int centis = (int)Math.Round(seconds * 100);
        if (centis == shownCentis && countNote == shownCount) return;
        shownCentis = centis;
        shownCount = countNote;
        if (txtHead != null)
            txtHead.Text = string.Create(CultureInfo.InvariantCulture, $"time {seconds:0.00} s   distance {y:0}   tiles {countNote}");
        if (txtStatus != null)
            txtStatus.Text = isRun ? "<color=#ff5a6e>● RECORDING</color>" : cannotRecord == null ? "Space starts the song" : "cannot record";
    }
}

using System.Numerics;
using Beatbound.Data;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Os;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.UI;
using Beatbound.Scenes;
using Beatbound.Services;

namespace Beatbound.Authoring;

/// <summary>
/// The authoring scene of the level recorder: the progress store with the catalogue, the song download, a camera
/// looking straight down on the recording floor, the recording head, the holder of the recorded tiles, the eight
/// tile templates laid out below the start with their keys, the song's waveform, and the author's screen.
/// </summary>
public static class RecorderScene
{
    public const string Name = "Recorder";

    /// <summary>Where the output folder for exported note maps is set (default: "recorder/LevelData" in the data folder).</summary>
    public const string OUTPUT_FOLDER_SETTING = "Recorder:OutputFolder";

    /// <summary>Where the stored tracks are kept, under "Map/" (default: "recorder" in the data folder).</summary>
    public const string TRACKS_FOLDER_SETTING = "Recorder:TracksFolder";

    /// <summary>When true, the game reads a song's note map from the output folder first (to play an export without repackaging).</summary>
    public const string PLAY_EXPORTED_SETTING = "Recorder:PlayExported";

    /// <summary>The camera's height above the floor: about four seconds of the slowest song fill the screen.</summary>
    public const float CAMERA_HEIGHT = 2800f;

    /// <summary>Where the camera looks before the recording starts: the start line and the templates below it.</summary>
    public const float CAMERA_START_Y = -700f;

    /// <summary>The templates' distance below the start: one row each, so none covers another (their x are close).</summary>
    public static float TemplateY(int type) => -350f - 230f * RowOf[type - 1];

    // Rows from the top: plain; far left and far right; left; right; the two-winged ones one to a row.
    private static readonly int[] RowOf = [0, 1, 2, 3, 1, 4, 5, 6];

    /// <summary>The x of each template in the scene: plain at the centre, then far left, left, right, far right, and the three double-winged ones.</summary>
    public static readonly float[] TemplateX = [0, -210, -100, 100, 210, -210, 0, 210];

    /// <summary>The key that lays each template's tiles.</summary>
    public static readonly string[] TemplateKeys = ["Z / X", "A", "S", "D", "F", "Q", "W", "E"];

    public static void Register(Beatbound.Platform.Hosting.Host host, int idCreate) => host.RegisterScene(Name, s => Build(s, idCreate));

    /// <summary>The folder exported note maps go to, from the settings.</summary>
    public static string OutputFolder(GameSettings? settings, IFileAccess files)
        => Folder(settings, OUTPUT_FOLDER_SETTING, files, "recorder", "LevelData");

    /// <summary>The folder stored tracks are kept in, from the settings.</summary>
    public static string TracksFolder(GameSettings? settings, IFileAccess files)
        => Folder(settings, TRACKS_FOLDER_SETTING, files, "recorder");

    private static string Folder(GameSettings? settings, string key, IFileAccess files, params string[] underData)
    {
        string set = settings?.GetString(key, "") ?? "";
        return string.IsNullOrWhiteSpace(set) ? files.Combine([files.PersistentDataPath, .. underData]) : set;
    }

    public static GMS_CREATE Build(Scene scene, int idCreate)
    {
        var host = scene.Host;
        var resources = host.GetService<IResourceLoader>();
        var settings = host.TryGetService<GameSettings>();
        var files = host.GetService<IFileAccess>();

        // The catalogue comes with the progress store; the song from the song download (packaged or cached).
        var data = new SceneObject(scene, "DATA");
        data.AddComponent(new GMS_DATA { AssetData = new TextResource("Resources/catalogue.json", resources.LoadText("catalogue")) });
        new SceneObject(scene, "ASSETBUNDLE").AddComponent<GMS_ASSETBUNDLES>();

        var camera = new SceneObject(scene, "Main Camera");
        camera.Transform.Position = new Vector3(0, CAMERA_START_Y, -CAMERA_HEIGHT);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 20000f;
        cam.BackgroundColor = Color.FromBytes(6, 8, 22);

        var map = new SceneObject(scene, "MAP");

        var wave = new SceneObject(scene, "Waveform").AddComponent<WaveformView>();

        // The head: a bright line across the floor at the distance being recorded.
        var head = new SceneObject(scene, "Create");
        var line = new SceneObject(scene, "HeadLine", head.Transform);
        line.Transform.LocalPosition = new Vector3(0, 0, -2);
        var lineSprite = line.AddComponent<SpriteRenderer>();
        lineSprite.Sprite = new SpriteRef("ui", "white");
        lineSprite.Size = new Vector2(1400, 10);
        lineSprite.Color = Color.FromBytes(255, 90, 110, 230);
        lineSprite.SortOrder = 5;

        var player = head.AddComponent<AudioPlayer>();
        var create = head.AddComponent(new GMS_CREATE
        {
            idCreate = idCreate,
            Cam = camera,
            MAP = map,
            aSource = player,
            Wave = wave,
            OutputFolder = OutputFolder(settings, files),
            TracksFolder = TracksFolder(settings, files),
        });

        // The eight templates, laid out below the start at their x, each labelled with its key.
        var palette = new SceneObject(scene, "Templates");
        var notes = new SceneObject[8];
        for (int type = 1; type <= 8; type++)
        {
            int t = type;
            create.NoteTemplates.Add(new Template("Note" + t, scene, s => PlayScene.BuildTile(s, t)));
            float y = TemplateY(t);
            var note = PlayScene.BuildTile(scene, t);
            note.Transform.SetParent(palette.Transform, worldPositionStays: false);
            note.Transform.Position = new Vector3(TemplateX[t - 1], y, 0);
            notes[t - 1] = note;
            var key = new SceneObject(scene, "Key", note.Transform);
            key.Transform.LocalPosition = new Vector3(0, 0, -20);
            var label = key.AddComponent<WorldText>();
            label.Text = TemplateKeys[t - 1];
            label.FontSize = 70f;
            label.FaceCamera = false;
            label.Color = Color.White;
            label.OutlineColor = new Color(0, 0, 0, 0.9f);
            label.SortOrder = 3;
        }
        create.Note1 = notes[0]; create.Note2 = notes[1]; create.Note3 = notes[2]; create.Note4 = notes[3];
        create.Note5 = notes[4]; create.Note6 = notes[5]; create.Note7 = notes[6]; create.Note8 = notes[7];

        BuildScreen(scene, create);
        return create;
    }

    private static void BuildScreen(Scene scene, GMS_CREATE create)
    {
        var canvas = Ui.Canvas(scene, "RecorderCanvas", GameScenes.MenuLayer);
        var top = Ui.Rect(canvas, "Top", Ui.Top, new Vector2(0, -95), new Vector2(720, 190));
        Ui.Image(top, Ui.Sprite("ui", "white"), new Color(0.03f, 0.04f, 0.1f, 0.82f));
        create.txtTitle = Ui.Label(top, "Title", Ui.Top, new Vector2(0, -32), new Vector2(690, 50), "RECORDER", 30);
        create.txtStatus = Ui.Label(top, "Status", Ui.Top, new Vector2(0, -80), new Vector2(690, 44), "", 30);
        create.txtStatus.RichText = true;
        create.txtHead = Ui.Label(top, "Head", Ui.Top, new Vector2(0, -124), new Vector2(690, 40), "", 28, color: Ui.Accent);
        create.txtMessage = Ui.Label(top, "Message", Ui.Top, new Vector2(0, -164), new Vector2(700, 36), "", 19, color: new Color(1, 1, 1, 0.8f));

        var bottom = Ui.Rect(canvas, "Keys", Ui.Bottom, new Vector2(0, 70), new Vector2(720, 140));
        Ui.Image(bottom, Ui.Sprite("ui", "white"), new Color(0.03f, 0.04f, 0.1f, 0.82f));
        Ui.Label(bottom, "Line1", Ui.Top, new Vector2(0, -28), new Vector2(700, 36), "Space start   Z plain   X swaying   A S D F one wing   Q W E two wings", 21);
        Ui.Label(bottom, "Line2", Ui.Top, new Vector2(0, -70), new Vector2(700, 36), "P save the recording   K load the next stored track   L export it", 21);
        Ui.Label(bottom, "Line3", Ui.Top, new Vector2(0, -108), new Vector2(700, 30), "the waveform runs up the floor: lay a tile as a peak meets the red line", 18, color: new Color(1, 1, 1, 0.65f));
    }
}

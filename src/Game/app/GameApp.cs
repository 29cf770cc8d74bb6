using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Os;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Timing;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.App;

/// <summary>
/// The composition root: reads the command line and settings, makes the host (a window, or headless)
/// and its services, registers the scenes and runs the loop until the game quits.
/// </summary>
public static class GameApp
{
    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Exit code when another copy of the game holds the data folder.</summary>
    public const int EXIT_DATA_FOLDER_IN_USE = 4;

    public static int Run(string[] args) => Run(args, null);

    /// <param name="started">Called once the host and its scenes are set up, before the first frame (tests watch the run through it).</param>
    public static int Run(string[] args, Action<Host>? started)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // The first note map read in a process pays for loading the JSON library and compiling its reader; a
        // worker thread pays it while the settings are read and the window opens (nothing of the window is
        // touched there).
        if (!options.Headless) ThreadPool.UnsafeQueueUserWorkItem(static _ => WarmUpNoteMapReader(), null);

        var paths = PlatformPaths.Resolve(options.DataDir);
        var (dataError, configError) = paths.TryCreateFolders();

        // One copy of the game per data folder: a second one would save over the first one's progress.
        DataFolderLock? folderLock = null;
        if (dataError == null)
        {
            folderLock = DataFolderLock.TryAcquire(paths.DataFolder, out bool inUse, out string lockProblem);
            if (inUse)
            {
                Console.Error.WriteLine($"Beatbound is already running: {lockProblem}. Close that copy first, or give this one another folder with --data-dir.");
                return EXIT_DATA_FOLDER_IN_USE;
            }
        }
        using var heldLock = folderLock;

        Host? host = null;
        using var logs = GameLog.Create(dataError == null ? paths.LogFile : null, () => host?.Clock.TimeSinceStart ?? 0, console: true);
        var log = logs.CreateLogger("Beatbound");
        if (dataError != null) log.LogWarning("The data folder {Folder} cannot be used ({Error}); progress will not be saved", paths.DataFolder, dataError);
        else log.LogInformation("Data folder: {Folder}", paths.DataFolder);
        if (configError != null)
        {
            // Only the settings file lives there: say so, and do not alarm the player about progress.
            if (dataError == null) log.LogWarning("The config folder {Folder} cannot be used ({Error}); the game runs on its packaged settings. Progress is saved as usual in {DataFolder}", paths.ConfigFolder, configError, paths.DataFolder);
            else log.LogWarning("The config folder {Folder} cannot be used ({Error}); the game runs on its packaged settings", paths.ConfigFolder, configError);
        }

        // Unattended runs (headless, autoplay, a dumped track, a screenshot, a timed quit) have no one to close an ad,
        // and a full-screen ad holds the game's clock: the ad manager's coding switch is on for them unless the
        // command line says otherwise.
        bool unattended = options.Headless || options.Autoplay != null || options.Track != null || options.ScreenshotFile != null || options.QuitAfter != null;
        var overrides = unattended ? options.SettingOverrides.Prepend("--Ads:Coding=true").ToList() : options.SettingOverrides;
        var settings = new GameSettings(Path.Combine(ResourcesRoot, "settings.json"), configError == null ? paths.ConfigFolder : null, overrides, logs.CreateLogger("Settings"));

        try
        {
            host = options.Headless ? new HeadlessHost(logs) { ThrowOnComponentError = false } : WindowHostFactory.Create(logs, settings, options, dataError == null ? paths.FontCacheFolder : null);
        }
        catch (Beatbound.Platform.Raylib.NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }

        IPreferenceStore prefs = dataError == null
            ? new FilePreferenceStore(paths.ProgressFile, logs.CreateLogger("Progress"), Beatbound.Data.GMS_DATA.HoldsInteger)
            : new MemoryPreferenceStore();
        if (dataError != null) prefs.StopSaving("the data folder cannot be used");
        host.UseAudio(Beatbound.Audio.GameAudio.CreateDevice(host, logs));
        Install(host, paths, settings, prefs, logs, dataError);
        GameScenes.Register(host, scene => AddLaunchObjects(scene, options));
        if (options.Track is { } track) TrackCommands.Install(host, track, Console.Out);
        if (options.InputScript is { } scriptFile)
        {
            string? problem = InstallInputScript(host, scriptFile);
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                host.Audio.Dispose();
                (host as IDisposable)?.Dispose();
                return 64;
            }
        }
        if (options.Recorder is int recordId)
        {
            Beatbound.Authoring.RecorderScene.Register(host, recordId);
            // Headless, a frame is one physics step, so a scripted press is seen within one step of its time.
            if (host is HeadlessHost h) h.FrameTicks = host.Clock.FixedStepTicks;
        }

        started?.Invoke(host);
        try
        {
            host.LoadScene(options.Recorder != null ? Beatbound.Authoring.RecorderScene.Name : GameScenes.Opening);
            if (host is HeadlessHost headless) RunHeadless(headless, options);
            else WindowHostFactory.Run(host, options);
        }
        finally
        {
            prefs.Flush();
            host.TryGetService<EmbeddedContentHost>()?.Dispose();
            host.Audio.Dispose();
            (host as IDisposable)?.Dispose();
        }
        log.LogInformation("Quit with code {Code}", host.ExitCode);
        return host.ExitCode;
    }

    private static void WarmUpNoteMapReader()
    {
        try
        {
            Beatbound.Level.NoteMap.WarmUp();
        }
        catch (Beatbound.Level.NoteMapException)
        {
            // Only a head start: the real read reports its own faults.
        }
    }

    /// <summary>Registers the services every component reaches through the host.</summary>
    public static void Install(Host host, PlatformPaths paths, GameSettings settings, IPreferenceStore prefs, ILoggerFactory logs, string? dataFolderError = null)
    {
        var resources = new FileResourceLoader(ResourcesRoot, logs.CreateLogger("Resources"));
        host.AddService<IResourceLoader>(resources);
        host.AddService<IPreferenceStore>(prefs);
        host.AddService(settings);
        host.AddService<IFileAccess>(new FileAccessService(paths.DataFolder, logs.CreateLogger("Files"), dataFolderError));
        int seed = settings.GetInt("Game:Seed", 0);
        var random = new SeededRandom(seed != 0 ? seed : Environment.TickCount);
        host.AddService<IRandomSource>(random);
        // The count-up's scrambled digits come from the same one random source.
        host.Tweens.RandomNext = max => random.Range(0, max);
        IOperatingSystem os = host.IsHeadless
            ? new RecordingOperatingSystem()
            : new DesktopOperatingSystem(logs.CreateLogger("Os"), settings.GetString(PlatformInfo.PACKAGE_ID_SETTING, PlatformInfo.DEFAULT_PACKAGE_ID));
        host.AddService(os);
        if (host.TryGetService<ISpriteLibrary>() == null)
            host.AddService<ISpriteLibrary>(new SpriteLibrary(Path.Combine(ResourcesRoot, "Art"), logs.CreateLogger("Sprites")));
        host.AddEndOfFrame(prefs.Flush);
        var web = new Beatbound.Platform.Net.WebClient(host, logs.CreateLogger("Web"));
        host.AddService<Beatbound.Platform.Net.IWebClient>(web);
        host.AddService<Beatbound.Platform.Ads.IAdNetwork>(new Beatbound.Platform.Ads.SimulatedAdNetwork(host, AdSettings(settings), logs.CreateLogger("AdNetwork"), max => random.Range(0, max)));
        var (link, embedded) = EmbeddedContentHost.Create(settings, logs);
        host.AddService(link);
        if (embedded != null) host.AddService(embedded);
    }

    /// <summary>Plays the input script <paramref name="file"/> over the host's own input; the reason when it cannot be used.</summary>
    public static string? InstallInputScript(Host host, string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The input script {file} cannot be read: {e.Message}";
        }
        try
        {
            // The script keeps time while a full-screen ad holds the game, so that it can close the ad.
            var events = Beatbound.Platform.Input.InputScript.Parse(text, file);
            var script = new Beatbound.Platform.Input.ScriptedInputSource(events, host.OwnInput, () => host.Clock.Ticks + host.HeldTicks, GameClock.TicksPerSecond);
            script.AutoplayRequested = missAt => HandOver(host, script, missAt);
            script.ShotRequested = name => Shot(host, name);
            // As the window's close button: the frame ends (its writes flushed), then the loop stops and the game
            // saves and closes as it always does.
            script.QuitRequested = () =>
            {
                host.Logs.CreateLogger("InputScript").LogInformation("The input script closes the game");
                host.RequestQuit(0);
            };
            host.InputOverride = script;
            return null;
        }
        catch (Beatbound.Platform.Input.InputScriptException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// An input script's <c>shot</c> line: in a window, the screen as drawn this frame is saved as NAME.png in the
    /// folder of the setting <c>InputScript:ScreenshotFolder</c> (default: the current folder); headless, nothing.
    /// </summary>
    private static void Shot(Host host, string name)
    {
        if (host is not Beatbound.Platform.Raylib.WindowHost window) return;
        string folder = host.TryGetService<GameSettings>()?.GetString("InputScript:ScreenshotFolder", "") ?? "";
        window.SaveScreenshot(Path.Combine(folder.Length > 0 ? folder : Directory.GetCurrentDirectory(), name + ".png"));
    }

    /// <summary>An input script's <c>autoplay</c> line: the autoplayer plays the open (or next) run of the scene that is up.</summary>
    private static void HandOver(Host host, Beatbound.Platform.Input.ScriptedInputSource script, int missAt)
    {
        if (host.ActiveScene is not { } scene || scene.Name != GameScenes.Gameplay)
        {
            Console.Error.WriteLine("Autoplay cannot play: the input script hands over a run before the game is up");
            return;
        }
        var o = new Beatbound.Platform.Scenes.SceneObject(scene, "Autoplay");
        o.AddComponent(new Beatbound.Play.Autoplay
        {
            HandedOverBy = script,
            MissAt = missAt,
            QuitAfterReport = false,
            Failed = why => Console.Error.WriteLine("Autoplay cannot play: " + why),
        });
    }

    /// <summary>The simulated ad network's behaviour from the settings <c>Ads:LoadSeconds</c>, <c>Ads:FillRate</c>, <c>Ads:Offline</c>, <c>Ads:VideoSeconds</c>, <c>Ads:InterstitialCloseAfter</c>.</summary>
    public static Beatbound.Platform.Ads.SimulatedAdSettings AdSettings(GameSettings settings) => new()
    {
        LoadSeconds = Math.Clamp(settings.GetFloat("Ads:LoadSeconds", 1f), 0f, 60f),
        FillRate = Math.Clamp(settings.GetFloat("Ads:FillRate", 1f), 0f, 1f),
        Offline = settings.GetBool("Ads:Offline", false),
        VideoSeconds = Math.Clamp(settings.GetFloat("Ads:VideoSeconds", 5f), 0.5f, 120f),
        InterstitialCloseAfter = Math.Clamp(settings.GetFloat("Ads:InterstitialCloseAfter", 3f), 0f, 60f),
    };

    /// <summary>Objects a launch adds to "Gameplay": the autoplayer when asked for.</summary>
    private static void AddLaunchObjects(Beatbound.Platform.Scenes.Scene scene, LaunchOptions options)
    {
        if (options.Autoplay is not (int level, int mode)) return;
        var o = new Beatbound.Platform.Scenes.SceneObject(scene, "Autoplay");
        o.AddComponent(new Beatbound.Play.Autoplay
        {
            Level = level,
            Mode = mode,
            MissAt = options.MissAt,
            // A screenshot run keeps going until its picture is taken (the results screen included).
            QuitAfterReport = options.ScreenshotFile == null,
            Report = (r, tiles) => Console.Out.WriteLine(AutoplayJson(r, tiles)),
            Failed = why => Console.Error.WriteLine("Autoplay cannot play: " + why),
        });
    }

    /// <summary>
    /// The one line autoplay prints: {"level":L,"mode":M,"tiles":n,"score":s,"stars":k,"won":b,"award":a,"balance":b},
    /// and for a duel "enemy":N at its end, the opponent's final score.
    /// </summary>
    public static string AutoplayJson(Beatbound.Results.RunResult r, int tiles) => System.FormattableString.Invariant(
        $"{{\"level\":{r.Level},\"mode\":{r.Mode},\"tiles\":{tiles},\"score\":{r.Score},\"stars\":{r.Stars},\"won\":{(r.Won ? "true" : "false")},\"award\":{r.Award},\"balance\":{r.Balance}{(r.Enemy is int e ? ",\"enemy\":" + e.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}}}");

    private static void RunHeadless(HeadlessHost host, LaunchOptions options)
    {
        long quitAt = options.QuitAfter is double s ? GameClock.FromSeconds(s) : long.MaxValue;
        var web = host.TryGetService<Beatbound.Platform.Net.IWebClient>();
        while (!host.QuitRequested)
        {
            host.Step();
            // A request in flight takes real time: the virtual clock waits for it at the frame's pace.
            if (web is { InFlight: > 0 }) Thread.Sleep(16);
            if (host.Clock.Ticks >= quitAt) host.RequestQuit();
        }
    }
}

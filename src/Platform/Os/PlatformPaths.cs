namespace Beatbound.Platform.Os;

/// <summary>
/// Where the game keeps the player's files, by each platform's conventions:
/// Linux <c>$XDG_DATA_HOME/Beatbound</c> and <c>$XDG_CONFIG_HOME/Beatbound</c> (falling back to
/// <c>~/.local/share</c> and <c>~/.config</c>), Windows <c>%APPDATA%\Beatbound</c>, macOS
/// <c>~/Library/Application Support/Beatbound</c>. The data folder can be moved with <c>--data-dir</c>,
/// which is how tests and portable installs keep the player's real progress out of the way.
/// </summary>
public sealed class PlatformPaths
{
    /// <summary>The folder name used under the platform's per-user folders.</summary>
    public const string APP_FOLDER = "Beatbound";

    /// <summary>The command-line flag that overrides the data folder.</summary>
    public const string DATA_DIR_FLAG = "--data-dir";

    private PlatformPaths(string dataFolder, string configFolder, string? dataFolderProblem, string? configFolderProblem)
    {
        DataFolder = dataFolder;
        ConfigFolder = configFolder;
        DataFolderProblem = dataFolderProblem;
        ConfigFolderProblem = configFolderProblem;
    }

    /// <summary>Per-user folder for progress, downloaded songs and logs.</summary>
    public string DataFolder { get; }

    /// <summary>Per-user folder for the user's <c>settings.json</c>.</summary>
    public string ConfigFolder { get; }

    /// <summary>
    /// Why the data folder must not be used, known before anything is made (no home folder to put it
    /// in); null when it may be. The path in <see cref="DataFolder"/> is then only for messages.
    /// </summary>
    public string? DataFolderProblem { get; }

    /// <summary>As <see cref="DataFolderProblem"/>, for the config folder.</summary>
    public string? ConfigFolderProblem { get; }

    /// <summary>The progress store's file.</summary>
    public string ProgressFile => Path.Combine(DataFolder, "progress.json");

    /// <summary>Rasterised font atlases, kept so a start needs not rasterise the font again.</summary>
    public string FontCacheFolder => Path.Combine(DataFolder, "cache", "fonts");

    /// <summary>The log file.</summary>
    public string LogFile => Path.Combine(DataFolder, "logs", "beatbound.log");

    /// <summary>The user's settings file (optional).</summary>
    public string UserSettingsFile => Path.Combine(ConfigFolder, "settings.json");

    /// <summary>The folders for this machine and user; <paramref name="dataDirOverride"/> replaces the data folder when given.</summary>
    public static PlatformPaths Resolve(string? dataDirOverride = null) =>
        Resolve(PlatformInfo.Current, Environment.GetEnvironmentVariable, userHome(), appData(), dataDirOverride);

    /// <summary>
    /// <paramref name="home"/> is null when the user has no home folder that exists: folders that
    /// would lie in it are then not used at all (never made relative to the current folder, never
    /// made where the missing home should be), and say why in the matching problem.
    /// </summary>
    internal static PlatformPaths Resolve(string platform, Func<string, string?> environment, string? home, string? appData, string? dataDirOverride)
    {
        // Without a home, "~" stands in for it in messages; such a folder is never used.
        string h = home ?? "~";
        string dataBase, configBase;
        bool dataNeedsHome, configNeedsHome;

        switch (platform)
        {
            case PlatformInfo.WINDOWS:
                bool roamingKnown = !string.IsNullOrEmpty(appData);
                dataBase = configBase = roamingKnown ? appData! : Path.Combine(h, "AppData", "Roaming");
                dataNeedsHome = configNeedsHome = !roamingKnown;
                break;

            case PlatformInfo.MACOS:
                dataBase = configBase = Path.Combine(h, "Library", "Application Support");
                dataNeedsHome = configNeedsHome = true;
                break;

            default:
                string? xdgData = xdg(environment, "XDG_DATA_HOME"), xdgConfig = xdg(environment, "XDG_CONFIG_HOME");
                dataBase = xdgData ?? Path.Combine(h, ".local", "share");
                configBase = xdgConfig ?? Path.Combine(h, ".config");
                dataNeedsHome = xdgData == null;
                configNeedsHome = xdgConfig == null;
                break;
        }

        const string no_home = "there is no home folder to keep it in";
        string? dataProblem = home == null && dataNeedsHome ? no_home + "; give the game a data folder with --data-dir" : null;
        string? configProblem = home == null && configNeedsHome ? no_home : null;
        string dataFolder = Path.Combine(dataBase, APP_FOLDER);
        string configFolder = Path.Combine(configBase, APP_FOLDER);

        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            dataFolder = Path.GetFullPath(dataDirOverride);
            dataProblem = null;
        }

        return new PlatformPaths(dataFolder, configFolder, dataProblem, configProblem);
    }

    /// <summary>
    /// Takes <c>--data-dir PATH</c> or <c>--data-dir=PATH</c> out of <paramref name="args"/>:
    /// returns the path (the last one wins, null when absent) and the remaining arguments in order.
    /// </summary>
    public static string? TakeDataDir(IReadOnlyList<string> args, out string[] rest)
    {
        string? dataDir = null;
        var remaining = new List<string>(args.Count);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == DATA_DIR_FLAG)
            {
                if (i + 1 < args.Count)
                    dataDir = args[++i];
            }
            else if (arg.StartsWith(DATA_DIR_FLAG + "=", StringComparison.Ordinal))
                dataDir = arg[(DATA_DIR_FLAG.Length + 1)..];
            else
                remaining.Add(arg);
        }

        rest = remaining.ToArray();
        return dataDir;
    }

    /// <summary>
    /// Creates both folders. A failure is returned as text for each folder (the game then runs on
    /// without it), never thrown; a folder with a known problem is not attempted.
    /// </summary>
    public (string? DataError, string? ConfigError) TryCreateFolders() =>
        (DataFolderProblem ?? tryCreate(DataFolder), ConfigFolderProblem ?? tryCreate(ConfigFolder));

    private static string? tryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    // XDG says a relative path in these variables is invalid and must be ignored.
    private static string? xdg(Func<string, string?> environment, string name)
    {
        string? value = environment(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
    }

    // A home that is not there is not made: as root that would build a home for a user who has none.
    private static string? userHome()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home) ? home : null;
    }

    private static string? appData() =>
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : null;
}

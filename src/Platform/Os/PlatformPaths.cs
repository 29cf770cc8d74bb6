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

    private PlatformPaths(string dataFolder, string configFolder)
    {
        DataFolder = dataFolder;
        ConfigFolder = configFolder;
    }

    /// <summary>Per-user folder for progress, downloaded songs and logs.</summary>
    public string DataFolder { get; }

    /// <summary>Per-user folder for the user's <c>settings.json</c>.</summary>
    public string ConfigFolder { get; }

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

    internal static PlatformPaths Resolve(string platform, Func<string, string?> environment, string home, string? appData, string? dataDirOverride)
    {
        string dataFolder, configFolder;

        switch (platform)
        {
            case PlatformInfo.WINDOWS:
                string roaming = !string.IsNullOrEmpty(appData) ? appData : Path.Combine(home, "AppData", "Roaming");
                dataFolder = configFolder = Path.Combine(roaming, APP_FOLDER);
                break;

            case PlatformInfo.MACOS:
                dataFolder = configFolder = Path.Combine(home, "Library", "Application Support", APP_FOLDER);
                break;

            default:
                dataFolder = Path.Combine(xdg(environment, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), APP_FOLDER);
                configFolder = Path.Combine(xdg(environment, "XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), APP_FOLDER);
                break;
        }

        if (!string.IsNullOrWhiteSpace(dataDirOverride))
            dataFolder = Path.GetFullPath(dataDirOverride);

        return new PlatformPaths(dataFolder, configFolder);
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

    /// <summary>Creates both folders; a failure is returned as text (the game then runs on without saving), never thrown.</summary>
    public string? TryCreateFolders()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
            Directory.CreateDirectory(ConfigFolder);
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

    private static string userHome()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) ? home : Environment.CurrentDirectory;
    }

    private static string? appData() =>
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : null;
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatbound.Platform.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Settings;

/// <summary>
/// The game's settings (links, host names, ad identifiers, tuning), from four layers where a later one
/// wins: the packaged <c>settings.json</c> defaults, the user's <c>settings.json</c> in the config folder,
/// environment variables starting with <c>BEATBOUND_</c> (<c>__</c> separates sections, so
/// <c>BEATBOUND_Content__Host</c> is <c>Content:Host</c>), and command-line overrides
/// (<c>--Section:Key=value</c> or <c>--Section:Key value</c>). A layer that cannot be read is logged and
/// skipped; a settings problem never stops the game. Keys are case-insensitive.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The prefix of environment variables that override settings.</summary>
    public const string ENVIRONMENT_PREFIX = "BEATBOUND_";

    private readonly ILogger log;

    // A bad value read every frame must not fill the log: each (key, value) is reported once.
    private readonly HashSet<string> reportedBadValues = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Reads every layer now.</summary>
    /// <param name="defaultsPath">The packaged defaults file.</param>
    /// <param name="userConfigFolder">Folder holding the user's optional <c>settings.json</c>; null for none.</param>
    /// <param name="commandLineOverrides">Command-line arguments, already stripped of the game's own flags.</param>
    /// <param name="log">Where unreadable layers and bad values are reported.</param>
    public GameSettings(string defaultsPath, string? userConfigFolder, IReadOnlyList<string> commandLineOverrides, ILogger log)
    {
        this.log = log;
        UserFile = userConfigFolder == null ? null : Path.GetFullPath(Path.Combine(userConfigFolder, "settings.json"));

        var builder = new ConfigurationBuilder();

        var packagedValues = addLayer(builder, "packaged settings " + defaultsPath, b => b.AddJsonFile(Path.GetFullPath(defaultsPath), optional: false, reloadOnChange: false));
        foreach (var kv in packagedValues) packaged[kv.Key] = kv.Value;

        if (userConfigFolder != null)
        {
            string userFile = Path.GetFullPath(Path.Combine(userConfigFolder, "settings.json"));
            if (File.Exists(userFile))
                addLayer(builder, "user settings " + userFile, b => b.AddJsonFile(userFile, optional: true, reloadOnChange: false));
        }

        addLayer(builder, "environment variables", b => b.AddEnvironmentVariables(ENVIRONMENT_PREFIX));
        addLayer(builder, "command line", b => b.AddCommandLine(commandLineOverrides.ToArray()));

        Configuration = builder.Build();
    }

    /// <summary>The user's settings file that <see cref="SaveUserValue"/> writes; null when there is none (tests).</summary>
    public string? UserFile { get; }

    private readonly Dictionary<string, string?> packaged = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The value the game ships with for <paramref name="key"/> (what a reset returns to), or null.</summary>
    public string? PackagedValue(string key) => packaged.TryGetValue(key, out var v) ? v : null;

    /// <summary>The merged settings, for callers that bind whole sections.</summary>
    public IConfiguration Configuration { get; }

    /// <summary>The value of <paramref name="key"/> ("Section:Key"), or <paramref name="defaultValue"/> when unset.</summary>
    public string GetString(string key, string defaultValue) => Configuration[key] ?? defaultValue;

    /// <summary>The value as an integer (invariant culture), or <paramref name="defaultValue"/> when unset, empty or not an integer.</summary>
    public int GetInt(string key, int defaultValue)
    {
        string? text = Configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return defaultValue;

        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return value;

        reportBad(key, text, "an integer", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>
    /// The value as an integer from <paramref name="min"/> to <paramref name="max"/>; a value outside the range, like
    /// one that is no integer, is reported once and <paramref name="defaultValue"/> is used. For values that reach
    /// the window or the sound device, where an impossible size or rate crashes the native library.
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        int value = GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        reportBad(key, Configuration[key] ?? "", FormattableString.Invariant($"a whole number from {min} to {max}"), defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>
    /// The value as an integer, brought into <paramref name="min"/>–<paramref name="max"/> when it lies outside (the
    /// nearest end is used, and the log says so once).
    /// </summary>
    public int GetClampedInt(string key, int defaultValue, int min, int max)
    {
        int value = GetInt(key, defaultValue);
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value)
            reportBad(key, Configuration[key] ?? "", FormattableString.Invariant($"a whole number from {min} to {max}"), clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>The value as a finite float (invariant culture: "0.5", never "0,5"), or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        string? text = Configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return defaultValue;

        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            return value;

        reportBad(key, text, "a number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The value as a switch ("true"/"false", "1"/"0", "yes"/"no", "on"/"off"), or <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        string? text = Configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return defaultValue;

        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on":
                return true;

            case "false" or "0" or "no" or "off":
                return false;
        }

        reportBad(key, text, "true or false", defaultValue ? "true" : "false");
        return defaultValue;
    }

    /// <summary>
    /// A choice the player made in the game (a switch, a measured offset, the window's place): it counts at once for
    /// this run and is written into the user's <c>settings.json</c> (other keys there are kept), so the next launch
    /// starts with it. The file is replaced whole through a temporary file. A user file that is not a JSON object is
    /// left alone (the player's own edits are never thrown away): the value then lasts for this run only. Returns
    /// whether the value reached the file.
    /// </summary>
    public bool SaveUserValue(string key, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        // Every layer is a plain copy of values, so setting the key on all of them makes it count for this run.
        Configuration[key] = value;
        if (UserFile == null) return false;

        try
        {
            JsonObject root;
            if (File.Exists(UserFile))
            {
                var text = File.ReadAllText(UserFile);
                if (string.IsNullOrWhiteSpace(text)) root = new JsonObject();
                else if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject existing) root = existing;
                else
                {
                    log.LogWarning("Did not save {Key}: {File} is not a JSON object", key, UserFile);
                    return false;
                }
            }
            else root = new JsonObject();

            // "Audio:MusicOn" is {"Audio": {"MusicOn": ...}}; a section that is not an object becomes one.
            var parts = key.Split(':');
            var node = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                var name = findName(node, parts[i]);
                if (node[name] is JsonObject child) node = child;
                else
                {
                    var made = new JsonObject();
                    node[name] = made;
                    node = made;
                }
            }
            node[findName(node, parts[^1])] = value;
            AtomicFile.Write(UserFile, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogWarning("Could not save {Key} to {File}: {Fault}", key, UserFile, e.Message);
            return false;
        }
    }

    // Keys are case-insensitive: an existing "audio" section is the one to write into.
    private static string findName(JsonObject node, string name)
    {
        foreach (var kv in node)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Key;
        return name;
    }

    /// <summary>
    /// Each layer is loaded on its own, so one that throws (broken JSON, a malformed argument)
    /// is left out while the others still count, in their order.
    /// </summary>
    private KeyValuePair<string, string?>[] addLayer(ConfigurationBuilder builder, string name, Action<IConfigurationBuilder> add)
    {
        try
        {
            var layer = new ConfigurationBuilder();
            add(layer);
            var root = layer.Build();

            // Copied as plain values: a chained configuration would treat an empty value as unset,
            // so a user could not blank out a packaged value.
            var values = root.AsEnumerable().Where(kv => kv.Value != null).ToArray();
            builder.AddInMemoryCollection(values);
            (root as IDisposable)?.Dispose();
            return values;
        }
        catch (Exception e)
        {
            log.LogError("Skipped {Layer}: {Fault}", name, e.InnerException?.Message ?? e.Message);
            return [];
        }
    }

    private void reportBad(string key, string text, string expected, string fallback)
    {
        lock (reportedBadValues)
        {
            if (!reportedBadValues.Add(key + "\n" + text))
                return;
        }

        log.LogWarning("Setting {Key} is \"{Value}\", not {Expected}; using {Default}", key, text, expected, fallback);
    }
}

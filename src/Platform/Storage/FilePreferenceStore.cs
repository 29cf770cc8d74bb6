using System.Globalization;
using Beatbound.Platform.Os;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Storage;

/// <summary>
/// The player's progress kept in a human-readable JSON file (<c>progress.json</c> in the data folder).
/// <para>
/// Every save is atomic (temporary file, forced to disk, renamed over the real one), so a crash or a
/// kill at any moment leaves a complete file. Before each save the previous content, which is known
/// to be good, is kept beside it as <c>progress.json.bak</c>. A file that cannot be read is moved aside
/// as <c>progress.json.corrupt-yyyyMMdd-HHmmss</c> (UTC) and the backup is loaded instead, so a damaged
/// file never wipes the player. A save that fails is logged once per run of failures and retried at
/// the next <see cref="Flush"/>; until then the values live on in memory. Nothing throws into the game.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>Suffix of the last good copy kept beside the progress file.</summary>
    public const string BACKUP_SUFFIX = ".bak";

    /// <summary>Start of the suffix given to a damaged file that was moved aside.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt-";

    private readonly string path;
    private readonly string backupPath;
    private readonly ILogger log;
    private readonly PreferenceTable table = new PreferenceTable();

    // What the files on disk hold as far as this store knows; null when unknown or absent.
    // Both are complete, parsed or self-written contents, which is what makes them safe backups.
    private byte[]? mainContent;
    private byte[]? backupContent;

    private bool saveFailing;

    /// <summary>Opens the store at <paramref name="path"/>, loading what is there (or its backup).</summary>
    public FilePreferenceStore(string path, ILogger log)
    {
        this.log = log;
        this.path = Path.GetFullPath(path);
        backupPath = this.path + BACKUP_SUFFIX;

        try
        {
            load();
        }
        catch (Exception e)
        {
            // Belt and braces: loading already handles every fault it knows of.
            log.LogError(e, "Could not load progress from {Path}; starting with empty progress", this.path);
            table.ReplaceAll([]);
        }
    }

    /// <summary>Full path of the progress file.</summary>
    public string FilePath => path;

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);

    /// <inheritdoc />
    public bool HasKey(string key) => table.HasKey(key);

    /// <inheritdoc />
    public void SetInt(string key, int value) => table.Set(key, PreferenceValue.FromInt(value));

    /// <inheritdoc />
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.LogWarning("Refused to store {Value} under {Key}: the progress file holds finite numbers only", value, key);
            return;
        }

        table.Set(key, PreferenceValue.FromFloat(value));
    }

    /// <inheritdoc />
    public void DeleteKey(string key) => table.Delete(key);

    /// <inheritdoc />
    public void DeleteAll() => table.Clear();

    /// <inheritdoc />
    public IReadOnlyCollection<string> Keys => table.SortedKeys();

    /// <inheritdoc />
    public void Flush()
    {
        if (!table.Changed)
            return;

        try
        {
            byte[] content = PreferenceFile.Serialize(table);

            if (mainContent != null && content.AsSpan().SequenceEqual(mainContent))
            {
                // Changed and changed back: the file already says this.
                table.Changed = false;
                return;
            }

            if (mainContent != null && (backupContent == null || !backupContent.AsSpan().SequenceEqual(mainContent)))
            {
                AtomicFile.Write(backupPath, mainContent);
                backupContent = mainContent;
            }

            AtomicFile.Write(path, content);
            mainContent = content;
            table.Changed = false;

            if (saveFailing)
            {
                saveFailing = false;
                log.LogInformation("Progress saved to {Path} again", path);
            }
        }
        catch (Exception e)
        {
            // Flush runs every frame: say it once, then keep retrying quietly.
            if (!saveFailing)
            {
                saveFailing = true;
                log.LogError("Could not save progress to {Path}: {Fault}. Progress is kept in memory and saving is retried", path, e.Message);
            }
        }
    }

    private void load()
    {
        var main = read(path);

        if (main.Kind == ReadKind.Good)
        {
            table.ReplaceAll(main.Values!);
            mainContent = main.Content;
            return;
        }

        if (main.Kind == ReadKind.Corrupt)
            setAside(path, main.Fault);
        else if (main.Kind == ReadKind.Unreadable)
            log.LogError("Could not read progress file {Path}: {Fault}", path, main.Fault);

        var backup = read(backupPath);

        switch (backup.Kind)
        {
            case ReadKind.Good:
                table.ReplaceAll(backup.Values!);
                backupContent = backup.Content;
                // The main file is gone or bad: write it again from the backup at the next flush.
                table.Changed = true;
                log.LogWarning("Loaded progress from the last good copy {BackupPath}", backupPath);
                return;

            case ReadKind.Corrupt:
                setAside(backupPath, backup.Fault);
                break;

            case ReadKind.Unreadable:
                log.LogError("Could not read progress backup {BackupPath}: {Fault}", backupPath, backup.Fault);
                break;
        }

        if (main.Kind != ReadKind.Missing || backup.Kind != ReadKind.Missing)
            log.LogError("No readable progress in {Path} or its backup; starting with empty progress", path);
    }

    private enum ReadKind
    {
        Missing,
        Good,
        Corrupt,
        Unreadable,
    }

    private readonly record struct ReadResult(ReadKind Kind, byte[]? Content, Dictionary<string, PreferenceValue>? Values, string Fault);

    private static ReadResult read(string file)
    {
        byte[] content;

        try
        {
            if (!File.Exists(file))
                return new ReadResult(ReadKind.Missing, null, null, string.Empty);

            content = File.ReadAllBytes(file);
        }
        catch (Exception e)
        {
            return new ReadResult(ReadKind.Unreadable, null, null, e.Message);
        }

        return PreferenceFile.TryParse(content, out var values, out string fault)
            ? new ReadResult(ReadKind.Good, content, values, string.Empty)
            : new ReadResult(ReadKind.Corrupt, null, null, fault);
    }

    /// <summary>Moves a damaged file out of the way, keeping it for a person to inspect or repair.</summary>
    private void setAside(string file, string fault)
    {
        string stamp = SystemWallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = file + CORRUPT_SUFFIX + stamp;

        try
        {
            for (int n = 1; File.Exists(target); n++)
                target = file + CORRUPT_SUFFIX + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

            File.Move(file, target);
            log.LogError("Progress file {Path} is damaged ({Fault}); moved it aside as {CorruptPath}", file, fault, target);
        }
        catch (Exception e)
        {
            log.LogError("Progress file {Path} is damaged ({Fault}) and could not be moved aside: {MoveFault}", file, fault, e.Message);
        }
    }
}

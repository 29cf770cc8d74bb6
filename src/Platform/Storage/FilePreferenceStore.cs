using System.Globalization;
using Beatbound.Platform.Os;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Storage;

/// <summary>
/// The player's progress kept in a human-readable JSON file (<c>progress.json</c> in the data folder).
/// <para>
/// Every save is atomic (temporary file, forced to disk, renamed over the real one), so a crash or a
/// kill at any moment leaves a complete file. Before each save the previous content, which is known
/// to be good, is kept beside it as <c>progress.json.bak</c>. A damaged file (not the JSON we write,
/// bad bytes in a key, a key twice, a number that does not fit its key) is moved aside as
/// <c>progress.json.corrupt-yyyyMMdd-HHmmss</c> (UTC) and the backup is loaded instead, so damage
/// never wipes the player. A file that exists but cannot be read (permissions, another owner) is
/// never written over: the store then plays on in memory and says so once. A save that fails is
/// logged once per run of failures and retried at the next <see cref="Flush"/>; until then the values
/// live on in memory. Nothing throws into the game.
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
    private readonly Func<string, bool>? holdsInteger;
    private readonly Func<string, byte[]> readFile;
    private readonly PreferenceTable table = new PreferenceTable();

    // What the files on disk hold as far as this store knows; null when unknown or absent.
    // Both are complete, parsed or self-written contents, which is what makes them safe backups.
    private byte[]? mainContent;
    private byte[]? backupContent;

    // The bytes the values were loaded from (main file or backup), for KeepCopy.
    private byte[]? loadedContent;

    // The backup exists but could not be read: it may be the only copy of something, so it is never written.
    private bool backupLocked;

    private bool saveFailing;
    private bool tempNoteLogged;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, loading what is there (or its backup).
    /// Keys for which <paramref name="holdsInteger"/> is true hold integers only: a whole number
    /// written in another form (<c>38.0</c>) loads as that integer, any other number there is damage.
    /// </summary>
    public FilePreferenceStore(string path, ILogger log, Func<string, bool>? holdsInteger = null)
        : this(path, log, holdsInteger, File.ReadAllBytes)
    {
    }

    /// <summary>As the public constructor, reading files through <paramref name="readFile"/> (tests make reads fail with it).</summary>
    internal FilePreferenceStore(string path, ILogger log, Func<string, bool>? holdsInteger, Func<string, byte[]> readFile)
    {
        this.log = log;
        this.holdsInteger = holdsInteger;
        this.readFile = readFile;
        this.path = Path.GetFullPath(path);
        backupPath = this.path + BACKUP_SUFFIX;

        try
        {
            load();
        }
        catch (Exception e)
        {
            // Belt and braces: loading already handles every fault it knows of. Whatever this
            // was, the files are not understood, so they are not written over either.
            log.LogError(e, "Could not load progress from {Path}", this.path);
            table.ReplaceAll([]);
            loadedContent = null;
            StopSaving($"loading {this.path} failed unexpectedly ({e.Message})");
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
    public void SetInt(string key, int value)
    {
        if (refusedKey(key))
            return;

        table.Set(key, PreferenceValue.FromInt(value));
    }

    /// <inheritdoc />
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.LogWarning("Refused to store {Value} under {Key}: the progress file holds finite numbers only", value, key);
            return;
        }

        if (refusedKey(key))
            return;

        table.Set(key, PreferenceValue.FromFloat(value));
    }

    // A key with half a surrogate pair cannot be written as text: every save would fail on it.
    private bool refusedKey(string key)
    {
        if (key == null || PreferenceFile.IsValidText(key))
            return false;

        log.LogWarning("Refused to store a value under a key that is not valid text ({Key})", new string(key.Select(c => char.IsSurrogate(c) ? '?' : c).ToArray()));
        return true;
    }

    /// <inheritdoc />
    public void DeleteKey(string key) => table.Delete(key);

    /// <inheritdoc />
    public void DeleteAll() => table.Clear();

    /// <inheritdoc />
    public IReadOnlyCollection<string> Keys => table.SortedKeys();

    /// <inheritdoc />
    public string? NotSavingReason { get; private set; }

    /// <inheritdoc />
    public void StopSaving(string reason)
    {
        if (NotSavingReason != null)
            return;

        NotSavingReason = reason;
        log.LogWarning("Progress will not be saved in this run: {Reason}. Nothing is written to {Path} or its backup, so they stay as they are", reason, path);
    }

    /// <inheritdoc />
    public string? KeepCopy(string label)
    {
        if (loadedContent == null)
            return null;

        string target = uniqueName(path + "." + label + "-");
        try
        {
            AtomicFile.Write(target, loadedContent);
            return target;
        }
        catch (Exception e)
        {
            log.LogError("Could not keep a copy of the progress as {CopyPath}: {Fault}", target, e.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
        if (!table.Changed || NotSavingReason != null)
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

            if (mainContent != null && !backupLocked && (backupContent == null || !backupContent.AsSpan().SequenceEqual(mainContent)))
            {
                noteOnce(AtomicFile.Write(backupPath, mainContent));
                backupContent = mainContent;
            }

            noteOnce(AtomicFile.Write(path, content));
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

    private void noteOnce(string? note)
    {
        if (note == null || tempNoteLogged)
            return;

        tempNoteLogged = true;
        log.LogWarning("While saving progress: {Note}", note);
    }

    private void load()
    {
        var main = read(path);

        if (main.Kind == ReadKind.Good)
        {
            table.ReplaceAll(main.Values!);
            mainContent = loadedContent = main.Content;

            // The backup is only written over when it is known to be ours to write.
            var previous = read(backupPath);
            if (previous.Kind == ReadKind.Good)
                backupContent = previous.Content;
            else if (previous.Kind == ReadKind.Unreadable)
            {
                backupLocked = true;
                log.LogError("Could not read progress backup {BackupPath}: {Fault}; it is left as it is and no new backup is made", backupPath, previous.Fault);
            }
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
                backupContent = loadedContent = backup.Content;
                // The main file is gone or bad: write it again from the backup at the next flush.
                table.Changed = true;
                log.LogWarning("Loaded progress from the last good copy {BackupPath}", backupPath);
                break;

            case ReadKind.Corrupt:
                setAside(backupPath, backup.Fault);
                break;

            case ReadKind.Unreadable:
                backupLocked = true;
                log.LogError("Could not read progress backup {BackupPath}: {Fault}", backupPath, backup.Fault);
                break;
        }

        // A file that is there but cannot be read may hold everything the player has: writing
        // progress now would replace it, so this run keeps its progress in memory instead.
        if (main.Kind == ReadKind.Unreadable)
            StopSaving($"{path} cannot be read ({main.Fault}); fix that and start the game again to go on from it");
        else if (backup.Kind == ReadKind.Unreadable)
            StopSaving($"the only copy of the progress, {backupPath}, cannot be read ({backup.Fault}); fix that and start the game again to go on from it");
        else if (backup.Kind != ReadKind.Good && (main.Kind != ReadKind.Missing || backup.Kind != ReadKind.Missing))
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

    private ReadResult read(string file)
    {
        byte[] content;

        try
        {
            if (Directory.Exists(file))
                return new ReadResult(ReadKind.Unreadable, null, null, "it is a folder, not a file");

            if (!File.Exists(file))
                return new ReadResult(ReadKind.Missing, null, null, string.Empty);

            content = readFile(file);
        }
        catch (Exception e)
        {
            return new ReadResult(ReadKind.Unreadable, null, null, e.Message.TrimEnd('.'));
        }

        return PreferenceFile.TryParse(content, out var values, out string fault, holdsInteger)
            ? new ReadResult(ReadKind.Good, content, values, string.Empty)
            : new ReadResult(ReadKind.Corrupt, null, null, fault);
    }

    /// <summary><paramref name="prefix"/> followed by the UTC time, with a counter when that name is taken.</summary>
    private static string uniqueName(string prefix)
    {
        string stamp = SystemWallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = prefix + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>Moves a damaged file out of the way, keeping it for a person to inspect or repair.</summary>
    private void setAside(string file, string fault)
    {
        string target = file + CORRUPT_SUFFIX;

        try
        {
            target = uniqueName(file + CORRUPT_SUFFIX);
            File.Move(file, target);
            log.LogError("Progress file {Path} is damaged ({Fault}); moved it aside as {CorruptPath}", file, fault, target);
        }
        catch (Exception e)
        {
            log.LogError("Progress file {Path} is damaged ({Fault}) and could not be moved aside: {MoveFault}", file, fault, e.Message);
        }
    }
}

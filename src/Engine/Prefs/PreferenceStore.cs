using System.Collections.ObjectModel;
using System.Globalization;

namespace Engine;

/// <summary>
/// The persisted key-value preference store: int, float and text entries, read with a default when
/// absent or of another type, kept in one human-readable JSON file.
/// </summary>
/// <remarks>
/// <para>Loading happens in the constructor; a missing file is a fresh install. Changes are visible at
/// once and reach the disk through <see cref="Tick"/> (debounced) or <see cref="Save"/> (now).</para>
/// <para>Saving is atomic: the new content goes to <c>&lt;file&gt;.tmp</c> in the same directory and is
/// flushed to disk, then <see cref="File.Replace(string, string, string?, bool)"/> keeps the previous file
/// as <c>&lt;file&gt;.bak</c> (a hard link, so the target never goes missing) and renames the temporary
/// file over the target. A process killed at any moment leaves the old or the new file in place.</para>
/// <para>A file that cannot be taken as it is (not JSON, truncated, wrongly shaped or typed) is moved
/// aside as <c>&lt;file&gt;.corrupt-yyyyMMdd-HHmmss</c> (UTC) with a warning, and the store starts from
/// the backup when that is valid, else empty. I/O problems never throw into the game: they become
/// warning lines, and unsaved changes stay dirty and are retried.</para>
/// <para>Main thread only: the store is not thread-safe.</para>
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>How long <see cref="Tick"/> waits after the first unsaved change before it writes.</summary>
    internal const double FlushDelaySeconds = 0.5;

    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly PreferenceStoreIo io;
    private ReadOnlyCollection<KeyValuePair<string, object>>? sorted;

    private bool dirty;
    private double? clock;       // the last time given to Tick
    private double? dirtySince;  // when the oldest unsaved change was made (null: stamp at the next Tick)
    private bool savingDisabled; // set when saving could overwrite a file that was not understood
    private string? lastSaveFailure;

    /// <param name="filePath">The preferences file; null keeps the store in memory and never touches the disk.</param>
    /// <param name="warn">Receives one line per problem; defaults to writing to <see cref="Console.Error"/>.</param>
    public PreferenceStore(string? filePath, Action<string>? warn = null)
        : this(filePath, warn, null)
    {
    }

    internal PreferenceStore(string? filePath, Action<string>? warn, PreferenceStoreIo? io)
    {
        this.warn = warn ?? (line => Console.Error.WriteLine(line));
        this.io = io ?? new PreferenceStoreIo();
        if (filePath is null) return;
        if (string.IsNullOrWhiteSpace(filePath)) throw new ArgumentException("The preferences path is empty.", nameof(filePath));

        // Pinned once, so that a later change of the working directory does not move the file.
        FilePath = Path.GetFullPath(filePath);
        Load(FilePath);
    }

    /// <summary><c>$XDG_CONFIG_HOME/bikegame/prefs.json</c>, else <c>~/.config/bikegame/prefs.json</c>.</summary>
    public static string DefaultPath()
        => DefaultPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultPath(Func<string, string?> getEnvironmentVariable, string? userProfile)
    {
        // XDG base directory rules: a relative value is to be ignored.
        string? xdg = getEnvironmentVariable("XDG_CONFIG_HOME");
        string configHome;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) configHome = xdg;
        else
        {
            string? home = getEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = userProfile;
            configHome = Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".config");
        }
        return Path.Combine(configHome, "bikegame", "prefs.json");
    }

    /// <summary>The full path of the preferences file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while there are changes that have not been written (for an in-memory store: until the next Save or flush).</summary>
    public bool IsDirty => dirty;

    /// <summary>All entries sorted by key (ordinal); values are boxed <see cref="int"/>, <see cref="float"/> or <see cref="string"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries
        => sorted ??= entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList().AsReadOnly();

    private string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";

    // ---------------------------------------------------------------- reading and writing entries

    public int GetInt(string key, int defaultValue = 0)
        => entries.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => entries.TryGetValue(Check(key), out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => entries.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (entries.TryGetValue(Check(key), out var old) && old is int i && i == value) return;
        Put(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (entries.TryGetValue(Check(key), out var old) && old is float f
            && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(value)) return;
        Put(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (entries.TryGetValue(Check(key), out var old) && old is string s && string.Equals(s, value, StringComparison.Ordinal)) return;
        Put(key, value);
    }

    public bool HasKey(string key) => entries.ContainsKey(Check(key));

    public PrefKind? KindOf(string key) => entries.TryGetValue(Check(key), out var v) ? KindOfValue(v) : null;

    public void DeleteKey(string key)
    {
        if (entries.Remove(Check(key))) Changed();
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        Changed();
    }

    private static PrefKind KindOfValue(object value) => value switch
    {
        int => PrefKind.Int,
        float => PrefKind.Float,
        _ => PrefKind.Text,
    };

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Put(string key, object value)
    {
        entries[key] = value;
        Changed();
    }

    private void Changed()
    {
        sorted = null;
        if (dirty) return;
        dirty = true;
        dirtySince = clock;
    }

    // ---------------------------------------------------------------- flushing

    /// <summary>
    /// Call once a frame with the unscaled time. Writes when the store is dirty and at least
    /// <see cref="FlushDelaySeconds"/> have passed since the first unsaved change. A change is timed by
    /// the last value given to Tick (a change made before the first Tick is timed by the first Tick).
    /// </summary>
    public void Tick(double unscaledTimeSeconds)
    {
        if (!double.IsFinite(unscaledTimeSeconds)) return;
        clock = unscaledTimeSeconds;
        if (!dirty) return;
        if (dirtySince is not double since || unscaledTimeSeconds < since)
        {
            // First Tick to see this change, or the clock went backwards (a restarted timer): start the wait now.
            dirtySince = since = unscaledTimeSeconds;
        }
        // The small allowance keeps 10.1 -> 10.6 (0.49999999999999822 in doubles) from waiting an extra frame.
        if (unscaledTimeSeconds - since >= FlushDelaySeconds - 1e-9) Save();
    }

    /// <summary>
    /// Writes now if dirty, atomically. Never throws for I/O: a failure is reported through the warn
    /// callback and the changes stay dirty, to be retried by a later <see cref="Tick"/> (after another
    /// <see cref="FlushDelaySeconds"/>) or Save. A repeated identical failure is reported once.
    /// </summary>
    public void Save()
    {
        if (!dirty) return;
        if (FilePath is null)
        {
            MarkSaved();
            return;
        }
        if (savingDisabled) return; // explained by a warning at load time

        string target = FilePath;
        string temp = TempPath;
        bool tempCreated = false;
        try
        {
            var warnings = new List<string>();
            byte[] content = PreferenceFile.Serialize(Entries, warnings);
            foreach (string line in warnings) Warn(line);

            string? directory = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);

            tempCreated = true;
            using (Stream stream = io.OpenTempFile(temp))
            {
                stream.Write(content);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            io.OnSaveStep?.Invoke(SaveStep.TempWritten);

            if (File.Exists(target))
            {
                // Keeps the old file as .bak through a hard link (a copy where links are not possible), then
                // renames the temporary file over the target: the target is never missing.
                File.Replace(temp, target, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, target, overwrite: true);
            }
            tempCreated = false;
            io.OnSaveStep?.Invoke(SaveStep.Committed);

            MarkSaved();
            lastSaveFailure = null;
        }
        catch (Exception ex)
        {
            if (tempCreated) TryDelete(temp);
            dirtySince = clock; // wait another FlushDelaySeconds before the next try
            string reason = ex.Message;
            if (reason != lastSaveFailure)
            {
                Warn($"Warning: could not save preferences to {target} ({reason}); the changes are kept in memory and saving will be retried.");
            }
            lastSaveFailure = reason;
        }
    }

    private void MarkSaved()
    {
        dirty = false;
        dirtySince = null;
    }

    // ---------------------------------------------------------------- loading

    private enum ReadOutcome { Missing, Loaded, Unreadable, Failed }

    private readonly record struct ReadResult(ReadOutcome Outcome, Dictionary<string, object>? Entries = null, string Reason = "");

    private void Load(string path)
    {
        // A temporary file is only ever the unfinished half of a save that did not happen (the process
        // stopped before the rename): the target still holds the last complete save.
        TryDelete(TempPath);

        if (Directory.Exists(path))
        {
            savingDisabled = true;
            Warn($"Warning: preferences path {path} is a directory, not a file; preferences will only be kept in memory this session.");
            return;
        }

        ReadResult main = Read(path);
        switch (main.Outcome)
        {
            case ReadOutcome.Missing:
                return; // fresh install
            case ReadOutcome.Loaded:
                Adopt(main.Entries!);
                return;
            case ReadOutcome.Failed:
            {
                // It may be perfectly good: leave it alone and never write over it.
                savingDisabled = true;
                string start = StartFromBackup(out _);
                Warn($"Warning: could not read preferences file {path} ({main.Reason}); it is left as it is and preferences will not be saved this session; {start}.");
                return;
            }
            case ReadOutcome.Unreadable:
            {
                string moved;
                try
                {
                    moved = "moved it to " + MoveAside(path);
                }
                catch (Exception ex)
                {
                    savingDisabled = true;
                    moved = $"it could not be moved aside ({ex.Message}), so it is left as it is and preferences will not be saved this session";
                }
                string start = StartFromBackup(out bool restored);
                Warn($"Warning: preferences file {path} is unreadable ({main.Reason}); {moved}; {start}.");
                if (restored && !savingDisabled)
                {
                    // Write the restored entries back as the main file straight away, so that the next start
                    // (which sees no main file) does not take the game for a fresh install.
                    dirty = true;
                    Save();
                }
                return;
            }
        }
    }

    /// <summary>Takes the backup when it is valid; returns how the store starts, for the warning line.</summary>
    private string StartFromBackup(out bool restored)
    {
        restored = false;
        string backup = BackupPath;
        ReadResult result = Read(backup);
        switch (result.Outcome)
        {
            case ReadOutcome.Loaded:
                Adopt(result.Entries!);
                restored = true;
                return $"starting from the backup {backup}";
            case ReadOutcome.Unreadable:
                string moved;
                try
                {
                    moved = "was moved to " + MoveAside(backup);
                }
                catch (Exception ex)
                {
                    // The next save but one would replace it: keep it.
                    savingDisabled = true;
                    moved = $"could not be moved aside ({ex.Message}), so preferences will not be saved this session";
                }
                return $"starting fresh, because the backup {backup} is unreadable too ({result.Reason}) and {moved}";
            case ReadOutcome.Failed:
                return $"starting fresh, because the backup {backup} could not be read either ({result.Reason})";
            default:
                return "starting fresh (there is no backup)";
        }
    }

    private void Adopt(Dictionary<string, object> loaded)
    {
        entries.Clear();
        foreach (var (key, value) in loaded) entries[key] = value;
        sorted = null;
    }

    private static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new ReadResult(ReadOutcome.Missing);
            if (info.Length > PreferenceFile.MaxFileBytes)
            {
                return new ReadResult(ReadOutcome.Unreadable,
                    Reason: $"the file is {info.Length} bytes long, far more than preferences take (at most {PreferenceFile.MaxFileBytes} bytes)");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadResult(ReadOutcome.Missing);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new ReadResult(ReadOutcome.Failed, Reason: ex.Message);
        }

        try
        {
            return new ReadResult(ReadOutcome.Loaded, PreferenceFile.Parse(bytes));
        }
        catch (PreferenceFileException ex)
        {
            return new ReadResult(ReadOutcome.Unreadable, Reason: ex.Message);
        }
        catch (Exception ex)
        {
            // A reader quirk must not crash the game either.
            return new ReadResult(ReadOutcome.Unreadable, Reason: $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Renames a bad file to <c>&lt;file&gt;.corrupt-yyyyMMdd-HHmmss</c> (UTC), adding -1, -2 ... when taken.</summary>
    private string MoveAside(string path)
    {
        string stem = $"{path}.corrupt-{io.UtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 0; n < 1000; n++)
        {
            string candidate = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                io.MoveFile(path, candidate);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken in the meantime: try the next name.
            }
        }
        throw new IOException($"no free name of the form {stem}-N");
    }

    // ---------------------------------------------------------------- helpers

    private void Warn(string line)
    {
        try
        {
            warn(line);
        }
        catch
        {
            // A broken warning sink must not turn a warning into a crash.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch
        {
            // Best effort: a left-over temporary file is harmless and removed at the next start.
        }
    }
}

/// <summary>Points in <see cref="PreferenceStore.Save"/> that tests can hook to inject faults or take snapshots.</summary>
internal enum SaveStep
{
    /// <summary>The temporary file is complete and flushed; the target has not been touched.</summary>
    TempWritten,

    /// <summary>The temporary file has been renamed over the target.</summary>
    Committed,
}

/// <summary>The file-system seams of <see cref="PreferenceStore"/>; the defaults are the real thing.</summary>
internal sealed class PreferenceStoreIo
{
    /// <summary>Opens (creating or truncating) the temporary file a save writes to.</summary>
    public Func<string, Stream> OpenTempFile { get; init; } =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Called at each <see cref="SaveStep"/>; an exception thrown here is a failure at that point.</summary>
    public Action<SaveStep>? OnSaveStep { get; init; }

    /// <summary>Moves a bad file aside without overwriting anything.</summary>
    public Action<string, string> MoveFile { get; init; } = (from, to) => File.Move(from, to, overwrite: false);

    /// <summary>The clock used for the names of files moved aside.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}

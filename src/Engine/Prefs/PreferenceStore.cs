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
/// <para>A process holds its save for its whole life (<see cref="SaveLock"/>): a second copy of the game on
/// the same file reads it but never writes it. Only a regular file (or a path that does not exist yet)
/// is ever opened; a read-only file is left as it is. What the player should know (progress restored
/// from the backup, started fresh from a bad file, or not being saved) is also raised as a
/// <see cref="Notices">notice</see> for the screen.</para>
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
    private bool holdsLock;
    private bool lockPending;
    private bool readOnlyReported;
    private readonly List<string> notices = new();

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

    /// <summary>Short lines for the player about the save (restored, reset, not saved), oldest first.</summary>
    public IReadOnlyList<string> Notices => notices;

    /// <summary>Raised with each new notice (the ones raised while loading are only in <see cref="Notices"/>).</summary>
    public event Action<string>? NoticeRaised;

    /// <summary>False when this session does not write the file (another copy holds it, it is read-only, ...).</summary>
    public bool SavingEnabled => FilePath is null || !savingDisabled;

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

    // An entry stored as another type is read when it converts exactly (the text "12345" as an int,
    // the int 3 as a float); otherwise the read gives the default and the entry stays as it is.

    public int GetInt(string key, int defaultValue = 0)
        => entries.TryGetValue(Check(key), out var v) && AsInt(v) is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => entries.TryGetValue(Check(key), out var v) && AsFloat(v) is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => entries.TryGetValue(Check(key), out var v) ? AsText(v) : defaultValue;

    private static int? AsInt(object v) => v switch
    {
        int i => i,
        float f when f >= int.MinValue && f < 2147483648f && MathF.Truncate(f) == f => (int)f,
        string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) => i,
        _ => null,
    };

    private static float? AsFloat(object v)
    {
        switch (v)
        {
            case float f: return f;
            case int i when (long)(double)(float)i == i: return i;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f):
                // exact: the text names this very float ("0.25", "1e3"), not a value it only rounds to
                if (decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d))
                    return (decimal)f == d || f.ToString("R", CultureInfo.InvariantCulture) == s ? f : null;
                return f.ToString("R", CultureInfo.InvariantCulture) == s ? f : null;
            default: return null;
        }
    }

    private static string AsText(object v) => v switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => "",
    };

    private static bool ConvertsTo(object old, object replacement) => replacement switch
    {
        int => AsInt(old) is not null,
        float => AsFloat(old) is not null,
        _ => true,
    };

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
        if (entries.TryGetValue(key, out var old) && old.GetType() != value.GetType() && !ConvertsTo(old, value))
            KeepAside(key, old, value);
        entries[key] = value;
        Changed();
    }

    /// <summary>The file where entries replaced by a value of another type are kept, so nothing is ever lost.</summary>
    public string? KeptAsidePath => FilePath is null ? null : FilePath + ".kept";

    /// <summary>
    /// An entry the game could not read as the type it now writes (text "lots" where coins are an int)
    /// goes to <see cref="KeptAsidePath"/>, a preferences file of its own, before it is replaced.
    /// </summary>
    private void KeepAside(string key, object old, object replacement)
    {
        string shown = old is string s ? $"the text \"{s}\"" : $"the {KindOfValue(old).ToString().ToLowerInvariant()} {AsText(old)}";
        string type = KindOfValue(replacement).ToString().ToLowerInvariant();
        if (KeptAsidePath is not { } kept || savingDisabled)
        {
            Warn($"Warning: preference \"{key}\" held {shown}, which is not a whole {type}; it is replaced by a {type} (the old value is not kept on disk this session).");
            return;
        }
        try
        {
            var aside = new Dictionary<string, object>(StringComparer.Ordinal);
            if (PosixFile.Probe(kept) == PathKind.Regular)
            {
                var read = Read(kept);
                if (read.Outcome == ReadOutcome.Loaded) foreach (var (k, v) in read.Entries!) aside[k] = v;
            }
            string name = key;
            for (int n = 2; aside.TryGetValue(name, out var there) && !Equals(there, old); n++) name = $"{key} ({n})";
            aside[name] = old;
            var lines = new List<string>();
            byte[] content = PreferenceFile.Serialize(aside.OrderBy(e => e.Key, StringComparer.Ordinal), lines);
            string temp = kept + ".tmp";
            File.WriteAllBytes(temp, content);
            File.Move(temp, kept, overwrite: true);
            Warn($"Warning: preference \"{key}\" held {shown}, which is not a {type}; it was kept in {kept} as \"{name}\" and is replaced by a {type}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Warning: preference \"{key}\" held {shown}, which is not a {type}, and it could not be kept in {kept} ({e.Message}); it is replaced by a {type}.");
        }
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
        if (lockPending && !TakeLock()) return;
        if (PosixFile.Probe(target) == PathKind.Regular && PosixFile.IsReadOnly(target))
        {
            // The player (or a tool) made the save read-only: respect that, say so once, keep the changes in memory.
            if (!readOnlyReported)
            {
                readOnlyReported = true;
                Warn($"Warning: preferences file {target} is read-only; it is left as it is and progress is not saved while it stays so.");
                Notify("Progress is not being saved: the save file is read-only.");
            }
            dirtySince = clock;
            return;
        }
        readOnlyReported = false;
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
            // the rename itself lives in the directory: flush it too, or a power cut can undo it
            PosixFile.FlushDirectory(string.IsNullOrEmpty(directory) ? "." : directory);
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
                if (lastSaveFailure is null) Notify("Progress could not be saved; the game keeps trying.");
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

        switch (PosixFile.Probe(path))
        {
            case PathKind.Directory:
                savingDisabled = true;
                Warn($"Warning: preferences path {path} is a directory, not a file; preferences will only be kept in memory this session.");
                Notify("Progress is not being saved: the save path is a folder.");
                return;
            case PathKind.Other:
                // A device or a pipe: reading could block or never end, and a save would replace it.
                savingDisabled = true;
                Warn($"Warning: preferences path {path} is not a regular file (a device or a pipe); it is left alone and preferences will only be kept in memory this session.");
                Notify("Progress is not being saved: the save path is not a regular file.");
                return;
        }

        // A fresh install has no folder yet: the lock is taken with the first save, which makes it.
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) TakeLock();
        else lockPending = true;

        ReadResult main = Read(path);
        switch (main.Outcome)
        {
            case ReadOutcome.Missing:
            {
                if (Read(BackupPath).Outcome == ReadOutcome.Missing) return; // fresh install
                // The main file went missing (deleted, or lost before a rename reached the disk) but the
                // backup is there: go on from it, and write it back so the next save does not rotate it away.
                string start = StartFromBackup(out bool restored);
                Warn($"Warning: preferences file {path} is missing; {start}.");
                if (restored)
                {
                    Notify("Your progress was restored from the backup copy.");
                    if (!savingDisabled) { dirty = true; Save(); }
                }
                return;
            }
            case ReadOutcome.Loaded:
                Adopt(main.Entries!);
                if (!savingDisabled && PosixFile.IsReadOnly(path))
                {
                    savingDisabled = true;
                    Warn($"Warning: preferences file {path} is read-only; it is left as it is and preferences will not be saved this session.");
                    Notify("Progress is not being saved: the save file is read-only.");
                }
                return;
            case ReadOutcome.Failed:
            {
                // It may be perfectly good: leave it alone and never write over it.
                savingDisabled = true;
                string start = StartFromBackup(out _);
                Warn($"Warning: could not read preferences file {path} ({main.Reason}); it is left as it is and preferences will not be saved this session; {start}.");
                Notify("Progress is not being saved: the save file could not be read.");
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
                Notify(restored ? "The save file was damaged; your progress was restored from the backup copy."
                                : "The save file was damaged; progress starts fresh (the damaged file was kept).");
                if (savingDisabled) Notify("Progress is not being saved this session.");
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
            switch (PosixFile.Probe(path))
            {
                case PathKind.Missing: return new ReadResult(ReadOutcome.Missing);
                case PathKind.Directory: return new ReadResult(ReadOutcome.Failed, Reason: "it is a directory");
                case PathKind.Other: return new ReadResult(ReadOutcome.Failed, Reason: "it is not a regular file");
            }
            // The cap is checked while reading: the length a file reports cannot be trusted.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > PreferenceFile.MaxFileBytes)
                {
                    return new ReadResult(ReadOutcome.Unreadable,
                        Reason: $"the file is more than {PreferenceFile.MaxFileBytes} bytes long, far more than preferences take");
                }
            }
            bytes = buffer.ToArray();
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

    /// <summary>Takes the save for this process; false (saving off, said once) when another copy holds it.</summary>
    private bool TakeLock()
    {
        lockPending = false;
        string path = FilePath!;
        switch (SaveLock.Acquire(path, out _))
        {
            case SaveLock.Outcome.Taken:
                holdsLock = true;
                return true;
            case SaveLock.Outcome.InUse:
                savingDisabled = true;
                Warn($"Warning: another copy of the game is using preferences file {path}; this copy reads it but will not save progress, so the other copy's progress is kept.");
                Notify("Another copy of the game is running: this one does not save progress.");
                return false;
            default:
                return true; // no lock can be made here; the save itself will say why it fails
        }
    }

    private void Notify(string line)
    {
        notices.Add(line);
        try { NoticeRaised?.Invoke(line); }
        catch { /* the screen failing to show a notice must not stop the save */ }
    }

    /// <summary>Lets go of the save file (another copy may then save to it). The store keeps working in memory.</summary>
    public void Close()
    {
        if (FilePath is null) return;
        lockPending = false;
        savingDisabled = true;
        if (!holdsLock) return;
        holdsLock = false;
        SaveLock.Release(FilePath);
    }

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

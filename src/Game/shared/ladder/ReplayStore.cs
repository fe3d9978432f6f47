using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Game.Ladder;

/// <summary>
/// Where a running game keeps its replays: the folder "replays" beside the preference file, one file for
/// the best run and one for the last finished run of each level ("offroad-04-best.replay"). Files are
/// written atomically (a temporary file flushed to disk, then renamed over the old one). A store kept in
/// memory (tests, a second copy of the game that does not save) keeps them in memory only. The ghost's
/// pose track of a best run lives in memory beside it, for the rest of the session.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";

    private static readonly ConditionalWeakTable<Runtime, ReplayStore> stores = new();

    private readonly Runtime runtime;
    private readonly Dictionary<string, string> memory = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GhostTrack> tracks = new(StringComparer.Ordinal);

    private ReplayStore(Runtime runtime) => this.runtime = runtime;

    public static ReplayStore For(Runtime runtime) => stores.GetValue(runtime, r => new ReplayStore(r));

    /// <summary>The folder replays are written to, or null when they are kept in memory.</summary>
    public string? Folder
    {
        get
        {
            var prefs = runtime.Prefs;
            if (prefs.FilePath is not { } path || !prefs.SavingEnabled) return null;
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", FolderName);
        }
    }

    public static string FileName(string mode, int level, string which)
        => string.Create(CultureInfo.InvariantCulture, $"{mode}-{level + 1:00}-{which}.replay");

    public string? PathOf(string mode, int level, string which) => Folder is { } f ? Path.Combine(f, FileName(mode, level, which)) : null;

    /// <summary>Saves a replay as the level's "best" or "last"; a failure is logged and the replay kept in memory.</summary>
    public void Save(Replay replay, string which)
    {
        string name = FileName(replay.Mode, replay.Level, which);
        string text = replay.ToJson();
        memory[name] = text;
        if (Folder is not { } folder) return;
        if (Encoding.UTF8.GetByteCount(text) > Replay.MaxFileBytes)
        {
            Debug.LogWarning($"Replay {name} is larger than {Replay.MaxFileBytes} bytes and is kept in memory only.");
            return;
        }
        string target = Path.Combine(folder, name);
        string temp = target + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encoding.UTF8.GetBytes(text));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            Debug.LogWarning($"Could not save the replay {target} ({e.Message}); it is kept for this session only.");
        }
    }

    /// <summary>The level's "best" or "last" replay checked for playing here; null with no problem when there is none.</summary>
    public ReplayLoad Load(string mode, int level, string which)
    {
        string name = FileName(mode, level, which);
        string? text = null;
        if (Folder is { } folder)
        {
            string path = Path.Combine(folder, name);
            try
            {
                var info = new FileInfo(path);
                if (info.Exists)
                {
                    if ((info.Attributes & FileAttributes.Directory) != 0 || info.Length > Replay.MaxFileBytes)
                        return ReplayLoad.Refused($"The replay file {name} is not a replay (it is too large), so it is not played.");
                    text = File.ReadAllText(path, Encoding.UTF8);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ReplayLoad.Refused($"The replay file {name} cannot be read ({e.Message}), so it is not played.");
            }
        }
        else memory.TryGetValue(name, out text);
        return text is null ? new ReplayLoad(null, null) : Replay.Parse(text, mode, level);
    }

    /// <summary>Reads a replay file given by path (the app's --replay), checked against the level it is played on.</summary>
    public static ReplayLoad LoadFile(string path, string? mode, int? level)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return ReplayLoad.Refused($"There is no replay file {path}.");
            if (info.Length > Replay.MaxFileBytes) return ReplayLoad.Refused($"The replay file {path} is too large to be a replay, so it is not played.");
            return Replay.Parse(File.ReadAllText(path, Encoding.UTF8), mode, level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReplayLoad.Refused($"The replay file {path} cannot be read ({e.Message}), so it is not played.");
        }
    }

    /// <summary>The ghost's pose track of a level's best run, when this session has one.</summary>
    public GhostTrack? Track(string mode, int level)
        => tracks.TryGetValue(FileName(mode, level, "best"), out var t) ? t : null;

    public void KeepTrack(string mode, int level, GhostTrack track) => tracks[FileName(mode, level, "best")] = track;
}

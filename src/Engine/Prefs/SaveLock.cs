namespace Engine;

/// <summary>
/// Marks a save file as in use by this process, through an exclusive lock on <c>&lt;file&gt;.lock</c> held
/// for the process's life. A second copy of the game on the same save cannot take it and runs without
/// saving, so it never writes its stale progress over the first copy's. Stores in one process share
/// the lock (they are the same copy of the game); the operating system drops it when the process ends,
/// however it ends.
/// </summary>
internal static class SaveLock
{
    private sealed class Held
    {
        public required FileStream Stream;
        public int Users;
    }

    private static readonly Dictionary<string, Held> held = new(StringComparer.Ordinal);

    public enum Outcome { Taken, InUse, Unavailable }

    public static string LockPath(string file) => file + ".lock";

    public static Outcome Acquire(string file, out string reason)
    {
        reason = "";
        lock (held)
        {
            if (held.TryGetValue(file, out var h))
            {
                h.Users++;
                return Outcome.Taken;
            }
            string path = LockPath(file);
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                held[file] = new Held { Stream = stream, Users = 1 };
                return Outcome.Taken;
            }
            catch (IOException e) when (File.Exists(path))
            {
                reason = e.Message;
                return Outcome.InUse;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No lock can be made here (a read-only folder): saving will fail and say so by itself.
                reason = e.Message;
                return Outcome.Unavailable;
            }
        }
    }

    public static void Release(string file)
    {
        lock (held)
        {
            if (!held.TryGetValue(file, out var h)) return;
            if (--h.Users > 0) return;
            held.Remove(file);
            h.Stream.Dispose();
        }
    }
}

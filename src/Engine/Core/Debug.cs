namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one writer of console lines. Every line goes to the sinks in order: standard output (unless
/// switched off), an optional file, and an in-memory list that tests read.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<string> memory = new();
    private StreamWriter? file;

    public bool ToStdout { get; set; } = true;
    public bool KeepInMemory { get; set; } = true;
    public IReadOnlyList<string> Lines => memory;

    /// <summary>Raised for every line, after the sinks (the on-screen console listens here).</summary>
    public event Action<LogLevel, string>? LineWritten;

    public void OpenFile(string path)
    {
        file?.Dispose();
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(LogLevel level, string line)
    {
        string text = level switch
        {
            LogLevel.Warning => "Warning: " + line,
            LogLevel.Error => "Error: " + line,
            _ => line,
        };
        if (ToStdout)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
        file?.WriteLine(text);
        if (KeepInMemory)
        {
            memory.Add(text);
            if (memory.Count > 200_000) memory.RemoveRange(0, 100_000);
        }
        LineWritten?.Invoke(level, text);
    }

    public bool Contains(string fragment) => memory.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => memory.Clear();

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>Console lines from game code. Lines written before an engine runs go to standard output.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e, EngineObject? context = null)
    {
        string where = context is null ? "" : $" (in {context.GetType().Name} on '{SafeName(context)}')";
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{where}\n{e.StackTrace}");
    }

    private static string SafeName(EngineObject o)
    {
        try { return o.Name; } catch { return "?"; }
    }

    private static void Write(LogLevel level, string text)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null)
        {
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(text);
            return;
        }
        rt.Log.Write(level, text);
    }
}

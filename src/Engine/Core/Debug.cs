namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one writer of console lines. Every line goes to the sinks in order: standard output (unless
/// switched off), an optional file, and an in-memory list that tests read. A sink that cannot be written
/// (a full disk, a closed pipe) is reported once on the error stream and dropped; the game goes on.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<string> memory = new();
    private StreamWriter? file;
    private string? filePath;
    private bool stdoutBroken, stderrBroken;

    /// <summary>Where failures of the sinks are reported; the process's error stream unless a test swaps it.</summary>
    internal TextWriter ErrorStream { get => errorStream ?? Console.Error; set => errorStream = value; }
    internal TextWriter OutputStream { get => outputStream ?? Console.Out; set => outputStream = value; }
    private TextWriter? errorStream, outputStream;

    /// <summary>Sinks that failed and were dropped, as the one line reported for each.</summary>
    public List<string> SinkFailures { get; } = new();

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
        filePath = path;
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
            if (level == LogLevel.Info) { if (!stdoutBroken) WriteConsole(OutputStream, text, ref stdoutBroken, "standard output"); }
            else if (!stderrBroken) WriteConsole(ErrorStream, text, ref stderrBroken, "the error stream");
        }
        if (file is not null)
        {
            try
            {
                file.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                var broken = file;
                file = null;
                try { broken.Dispose(); } catch (Exception) { /* the buffered rest cannot be written either */ }
                ReportSinkFailure($"bikegame: cannot write the log file {filePath} ({e.Message}); the game goes on without it.");
            }
        }
        if (KeepInMemory)
        {
            memory.Add(text);
            if (memory.Count > 200_000) memory.RemoveRange(0, 100_000);
        }
        LineWritten?.Invoke(level, text);
    }

    private void WriteConsole(TextWriter writer, string text, ref bool broken, string what)
    {
        try
        {
            writer.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            broken = true;
            ReportSinkFailure($"bikegame: cannot write to {what} ({e.Message}); the game goes on without it.");
        }
    }

    /// <summary>Says once, on the error stream, that a sink is gone; never throws.</summary>
    private void ReportSinkFailure(string line)
    {
        SinkFailures.Add(line);
        if (KeepInMemory) memory.Add(line);
        if (stderrBroken) return;
        try { ErrorStream.WriteLine(line); }
        catch (Exception) { stderrBroken = true; }
    }

    public bool Contains(string fragment) => memory.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => memory.Clear();

    public void Dispose()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            ReportSinkFailure($"bikegame: cannot write the log file {filePath} ({e.Message}).");
        }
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
            try { (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(text); }
            catch (IOException) { /* nowhere left to say it */ }
            return;
        }
        rt.Log.Write(level, text);
    }
}

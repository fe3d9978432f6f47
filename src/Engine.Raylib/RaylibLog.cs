using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// raylib's own messages go to the game's log instead of straight to the terminal. raylib may call from
/// its audio thread, so lines are queued and handed to the log on the main thread; errors are also
/// written to the error stream at once, in case the process does not live to hand them over.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly ConcurrentQueue<(LogLevel Level, string Text)> pending = new();
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var ours = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            pending.Enqueue((ours, text));
            if (ours == LogLevel.Error) Console.Error.WriteLine("Error: " + text);
        }
        catch
        {
            // an exception must never cross back into native code
        }
    }

    /// <summary>Hands the queued lines to <paramref name="log"/>.</summary>
    public static void Drain(GameLog log)
    {
        while (pending.TryDequeue(out var line)) log.Write(line.Level, line.Text);
    }
}

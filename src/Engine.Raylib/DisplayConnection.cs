using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// One connection to the X server, opened before the first window and held until the process ends.
/// It answers whether the display is there at all (raylib carries on after a failed open and crashes
/// later), and it keeps the server from resetting between two windows: an X server with no client left
/// resets and refuses connections for a moment, and a window opened in that moment fails.
/// </summary>
public static class DisplayConnection
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    private static readonly object gate = new();
    private static IntPtr display;

    /// <summary>
    /// Makes sure the display named by DISPLAY answers, and holds the connection. Throws
    /// <see cref="InvalidOperationException"/> with a readable reason when no window can be opened.
    /// </summary>
    public static void EnsureOpen()
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(wayland) && !OperatingSystem.IsLinux()) return;
            throw new InvalidOperationException(string.IsNullOrEmpty(wayland)
                ? "no display to open a window on: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run, or headless)"
                : "no X display: DISPLAY is unset (the window needs X, or Xwayland on a Wayland desktop)");
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        lock (gate)
        {
            if (display != IntPtr.Zero) return;
            IntPtr opened;
            try
            {
                opened = XOpenDisplay(IntPtr.Zero);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                throw new InvalidOperationException($"the X library (libX11) is not installed: {e.Message}");
            }
            if (opened == IntPtr.Zero)
                throw new InvalidOperationException($"the display '{x}' does not answer (is the X server running?)");
            display = opened; // never closed: the system closes it with the process
        }
    }
}

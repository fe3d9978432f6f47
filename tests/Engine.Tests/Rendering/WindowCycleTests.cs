using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

[Collection("Window")]
public sealed class WindowCycleTests
{
    /// <summary>
    /// Windows opened and closed in quick succession, as a test run does: each must open and draw. An X
    /// server that resets when its last client leaves used to refuse the next window and crash the
    /// process in native code; the host holds one connection for the process's life so it never does.
    /// </summary>
    [DisplayFact]
    public void TwentyFiveWindowsOpenAndCloseInQuickSuccession()
    {
        for (int i = 0; i < 25; i++)
        {
            using var runtime = new Runtime(new RuntimeOptions { LogToStdout = false, ScreenWidth = 320, ScreenHeight = 200 });
            using (var host = new RaylibHost(runtime, new RaylibHostOptions
                   {
                       Width = 320, Height = 200, TargetFps = 0, ScreenshotKey = null, Resizable = false, LogLevel = TraceLogLevel.Warning,
                   }))
            {
                Assert.True(Raylib.IsWindowReady(), $"window {i + 1} did not open");
                host.Step();
            }
            Assert.DoesNotContain(runtime.Log.Lines, l => l.Contains("raylib: GLFW", StringComparison.Ordinal));
        }
    }
}

namespace Engine.Tests.Rendering;

/// <summary>
/// What a window test starts from: a runtime at a small screen size and a temporary folder for its
/// screenshots, both gone when the test ends.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly Runtime runtime;
    protected readonly DirectoryInfo dir;

    protected WindowTest(string folder, int width, int height)
    {
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false, ScreenWidth = width, ScreenHeight = height }) { RethrowComponentErrors = true };
        dir = Directory.CreateTempSubdirectory(folder);
    }

    public void Dispose()
    {
        runtime.Dispose();
        dir.Delete(true);
        GC.SuppressFinalize(this);
    }
}

/*
 * Builds a scene with a main camera and a top-down map camera, runs it in a real raylib window,
 * saves a screenshot and checks single pixels of it. Game objects are created without naming a
 * runtime, so the runtime field has to exist before the test body starts. The window host comes
 * after the scene and is disposed when the test method ends, before Dispose tears down the runtime
 * and deletes the screenshot folder. The shared "Window" collection keeps xUnit from running these
 * tests in parallel with other window tests.
 */
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>
/// A map in a corner of the window, as the riding screens have: an orthographic camera looking straight
/// down through its own viewport, seeing one layer only, and a line on that layer that comes alive after
/// the window has drawn a few frames.
/// </summary>
[Collection("Window")]
public sealed class CornerMapWindowTests : IDisposable
{
    /// <summary>
    /// A layer number, not a mask: the cameras use 1 &lt;&lt; 9, which is 512, while game objects
    /// take the plain 9.
    /// </summary>
    private const int MapLayer = 9;
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false, ScreenWidth = 640, ScreenHeight = 360 }) { RethrowComponentErrors = true };
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cornermap");

    public void Dispose()
    {
        runtime.Dispose();
        dir.Delete(true);
    }

    private static (int r, int g, int b) Pixel(Raylib_cs.Image img, int x, int y)
    {
        var c = Raylib.GetImageColor(img, x, y);
        return (c.R, c.G, c.B);
    }

    [DisplayFact]
    public void ALineSwitchedOnLaterShowsInTheCornerMapAndOnlyThere()
    {
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.SetPositionAndRotation(new Vector3(0, 60, -40), Quat.Euler(55, 0, 0));
        var mainCam = main.AddComponent<Camera>();
        mainCam.ClearFlags = CameraClearFlags.SolidColor;
        mainCam.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.1f);
        // Clears bit 9 alone, so the main view keeps the other layers; the map camera below has
        // exactly the complementary mask.
        mainCam.CullingMask = ~(1 << MapLayer);

        var top = new GameObject("MapCam");
        top.Transform.SetPositionAndRotation(new Vector3(0, 50, 0), Quat.Euler(90, 0, 0));
        var mapCam = top.AddComponent<Camera>();
        mapCam.Orthographic = true;
        // Half the visible height in world units: 40 units fill the 126 pixel high viewport, so
        // one unit is 3.15 pixels.
        mapCam.OrthographicSize = 20;
        mapCam.NearClipPlane = 1;
        mapCam.FarClipPlane = 100;
        mapCam.CullingMask = 1 << MapLayer;
        mapCam.ClearFlags = CameraClearFlags.SolidColor;
        mapCam.BackgroundColor = Engine.Color.Black;
        mapCam.Depth = 5;
        mapCam.Rect = new ViewRect(0.6f, 0.6f, 0.35f, 0.35f);

        var map = new GameObject("Map") { Layer = MapLayer };
        map.Transform.LocalScale = new Vector3(60, 0.2f, 60);
        var look = map.AddComponent<MeshRenderer>();
        look.Mesh = Meshes.Cube();
        look.SharedMaterial = new Material(new Engine.Color(0.5f, 0.5f, 0.5f)) { Unlit = true };

        var routeGo = new GameObject("Route") { Layer = MapLayer };
        var route = routeGo.AddComponent<LineRenderer>();
        // Unlit, so the colour set below reaches the screen without shading: 0.35 becomes about 89
        // and 0.1 about 26, inside the limits asserted for green and blue.
        route.Material = new Material(Engine.Color.White) { Unlit = true };
        route.StartWidth = route.EndWidth = 3f;
        route.Color = new Engine.Color(1f, 0.35f, 0.1f);
        route.SetPositions(new[] { new Vector3(-30, 3, 0), new Vector3(0, 3, 0), new Vector3(0, 3, 30) });
        routeGo.SetActive(false);

        using var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = 640, Height = 360, TargetFps = 0, ScreenshotKey = null, LogLevel = TraceLogLevel.Warning,
        });
        for (int i = 0; i < 3; i++) runtime.Frame(1 / 60.0);
        // Three frames have already been drawn without the line, so this checks that the renderer
        // picks up an object activated while the window is running.
        routeGo.SetActive(true);
        for (int i = 0; i < 2; i++) runtime.Frame(1 / 60.0);
        var img = Raylib.LoadImage(host.SaveScreenshot(Path.Combine(dir.FullName, "map.png")));
        try
        {
            // the map's viewport: x 384..608, y 18..144 from the top; its centre is the world origin,
            // +x to the right and +z up the picture
            var corner = Pixel(img, 496, 81);
            Assert.True(corner.r > 200 && corner.g is > 50 and < 140 && corner.b < 70, $"the route's corner should be orange, was {corner}");
            // 76 pixels left of the centre is x = -24, on the leg that runs from -30 to 0.
            var west = Pixel(img, 420, 81);
            Assert.True(west.r > 200 && west.b < 70, $"the route's western leg should be orange, was {west}");
            // 51 pixels above the centre is z = 16, on the leg that runs to 30.
            var north = Pixel(img, 496, 30);
            Assert.True(north.r > 200 && north.b < 70, $"the route's northern leg should be orange, was {north}");
            var aside = Pixel(img, 560, 120);
            Assert.True(Math.Abs(aside.r - 128) < 20 && Math.Abs(aside.b - 128) < 20, $"the map beside the route should be grey, was {aside}");
            // the main view does not draw the map layer
            for (int x = 10; x < 360; x += 10)
                for (int y = 180; y < 350; y += 10)
                {
                    var p = Pixel(img, x, y);
                    Assert.True(p.r < 60, $"the main view drew the map layer at ({x}, {y}): {p}");
                }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, and a
            // failed assertion throws, hence the finally.
            Raylib.UnloadImage(img);
        }
    }
}

/*
 * Opens a raylib window on a Runtime and checks what reaches the screen, the upload and draw
 * counters, the window's size and the fonts. A typical test places a camera and objects with
 * MainCamera and Solid, calls Open, advances with runtime.Frame, and then reads host.Stats or the
 * Pixels of a screenshot. Tests that need a window are marked DisplayFact, while the size
 * calculation and the refusal without a display are tested without one. A test disposes its host
 * before the class disposes the runtime beneath it.
 */
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>raylib keeps one window per process, so the window tests run one after another.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>
/// xUnit runs the classes of one collection one after another, so another class that opens a window
/// has to join this collection too.
/// </summary>
[Collection("Window")]
public sealed class RaylibHostTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false, ScreenWidth = 640, ScreenHeight = 360 }) { RethrowComponentErrors = true };
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hosttest");

    public void Dispose()
    {
        runtime.Dispose();
        // Recursive, because the tests leave screenshots and state files behind, one of them in a
        // subfolder.
        dir.Delete(true);
    }

    /// <summary>
    /// The window has the same size as the runtime's screen, so UI coordinates and screenshot
    /// pixels can be compared directly. Without a state file, no size saved by one test can affect
    /// another.
    /// </summary>
    private RaylibHost Open(string? stateFile = null) => new(runtime, new RaylibHostOptions
    {
        Width = 640,
        Height = 360,
        TargetFps = 0,
        WindowStateFile = stateFile,
        ScreenshotKey = null,
        LogLevel = TraceLogLevel.Warning,
    });

    /// <summary>
    /// The material is unlit so that its colour reaches the screen without shading and the pixel
    /// checks can use narrow ranges. Color is qualified because Raylib_cs has a type of that name
    /// as well.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Engine.Color color, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color) { Unlit = true };
        return r;
    }

    private static Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    /// <summary>Reads a screenshot back as (r, g, b) at window pixel (x, y), origin top-left.</summary>
    private static Func<int, int, (int r, int g, int b)> Pixels(string png)
    {
        // The pixels are copied into a managed list before raylib's buffers are released, so the
        // returned function stays usable afterwards.
        var img = Raylib.LoadImage(png);
        var colors = new List<(int, int, int)>();
        int w = img.Width;
        unsafe
        {
            var data = Raylib.LoadImageColors(img);
            for (int i = 0; i < img.Width * img.Height; i++) colors.Add((data[i].R, data[i].G, data[i].B));
            Raylib.UnloadImageColors(data);
        }
        Raylib.UnloadImage(img);
        // Rows follow each other from the top: in a 640 pixel wide image, (320, 180) is entry 180
        // * 640 + 320 = 115520.
        return (x, y) => colors[y * w + x];
    }

    [DisplayFact]
    public void DrawsTheWorldUnmirroredWithSkyFogAndUiOnTop()
    {
        MainCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50, 30, 0);
        Solid("right", Meshes.Cube(2), Engine.Color.Red, new Vector3(4, 0, 0));
        Solid("left", Meshes.Sphere(2), Engine.Color.Blue, new Vector3(-4, 0, 0));
        // far away, deep in the fog: drawn in the fog colour
        Solid("far", Meshes.Cube(30), Engine.Color.Green, new Vector3(0, -25, 400));
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Engine.Color(1f, 0f, 1f);
        // The far cube's front is at z = 385, 395 units from the camera and well beyond the end
        // distance. The two near objects are about 10 units away, before the fog starts, and keep
        // their colours.
        settings.FogStartDistance = 50;
        settings.FogEndDistance = 200;
        settings.Skybox = new SkyMaterial { TopColor = new Engine.Color(0f, 0f, 0.5f), HorizonColor = new Engine.Color(0.5f, 0.5f, 0.5f), Sun = false };
        runtime.UiDraw.Add(new UiDrawCommand { Kind = UiDrawKind.RoundedRect, X = 500, Y = 250, Width = 100, Height = 80, Radius = 12, Color = Engine.Color.Yellow });
        runtime.UiDraw.Add(new UiDrawCommand { Kind = UiDrawKind.Text, X = 20, Y = 300, Width = 300, Height = 40, Text = "Hello", FontSize = 32, Color = Engine.Color.White });

        using var host = Open();
        Assert.NotNull(host.FontPath);
        for (int i = 0; i < 3; i++) runtime.Frame(1 / 60.0);
        // The "sub" folder doesn't exist yet, so saving has to create it.
        var shot = host.SaveScreenshot(Path.Combine(dir.FullName, "sub", "scene.png"));
        Assert.True(File.Exists(shot));
        var px = Pixels(shot);

        // Half the height, 180 pixels, spans 30 degrees, which gives about 312 pixels per unit of
        // offset over depth. The red cube's front face reaches from x = 3 to 5 at depth 9, or
        // about 104 to 173 pixels right of centre, so 110 hits it. A mirrored picture would swap
        // red and blue.
        var right = px(320 + 110, 180);
        var left = px(320 - 110, 180);
        Assert.True(right.r > 200 && right.g < 60 && right.b < 60, $"right of centre should be the red cube, was {right}");
        Assert.True(left.b > 200 && left.r < 60, $"left of centre should be the blue sphere, was {left}");
        var top = px(320, 2);                                      // 30 degrees up: mostly the sky's top colour
        Assert.True(top.b > 100 && top.b > top.r + 50, $"the sky above should be blue, was {top}");
        // The far cube's front reaches from y = -10 to -40 at depth 395, about 8 to 32 pixels
        // below the centre. Row 200 is 20 below and so falls on it.
        var fogged = px(320, 200);
        Assert.True(fogged.r > 200 && fogged.b > 200 && fogged.g < 60, $"the far cube should vanish into the magenta fog, was {fogged}");
        var panel = px(550, 290);
        Assert.True(panel.r > 230 && panel.g > 210 && panel.b < 40, $"the UI panel should be yellow, was {panel}");
        Assert.NotEqual(px(500, 250), panel);                      // its rounded corner lets the scene through
        int lit = 0;
        // Counts nearly white pixels in the text's area instead of comparing letter shapes, so the
        // check doesn't depend on which font was found.
        for (int y = 300; y < 340; y++) for (int x = 20; x < 140; x++) if (px(x, y) is var c && c.r > 230 && c.g > 230 && c.b > 230) lit++;
        Assert.True(lit > 80, $"the text left only {lit} white pixels");

        // Taking the screenshot draws one more frame after the three above.
        Assert.Equal(3 + 1, host.Stats.Frames);
        Assert.True(host.Stats.Triangles > 0);
        // The red cube, the blue sphere and the far cube; being lost in fog doesn't make a
        // renderer invisible.
        Assert.Equal(3, host.Stats.VisibleRenderers);
        Assert.True(runtime.Screen.Width == 640 && runtime.Screen.Height == 360);
    }

    [DisplayFact]
    public void TurningTheCameraByPositiveHeadingBringsPlusXToTheCentre()
    {
        // A heading of 90 degrees turns the view from +z to +x. Turned the other way, the camera
        // would face -x and the centre would show only the clear colour.
        MainCamera(Vector3.Zero, Quat.Euler(0, 90, 0)).ClearFlags = CameraClearFlags.SolidColor;
        Solid("east", Meshes.Cube(2), Engine.Color.Red, new Vector3(10, 0, 0));
        Solid("north", Meshes.Cube(2), Engine.Color.Green, new Vector3(0, 0, 10));
        using var host = Open();
        runtime.Frame(1 / 60.0);
        var px = Pixels(host.SaveScreenshot(Path.Combine(dir.FullName, "heading.png")));
        var centre = px(320, 180);
        Assert.True(centre.r > 200 && centre.g < 60, $"the cube at +x should be straight ahead, was {centre}");
    }

    [DisplayFact]
    public void MeshesUploadOnceAndAgainAfterAChange()
    {
        MainCamera(new Vector3(0, 0, -5), Quaternion.Identity);
        // Two renderers share this mesh, so uploads have to be counted per mesh: one for the cube
        // and one for the terrain, however many frames are drawn.
        var mesh = Meshes.Cube();
        Solid("a", mesh, Engine.Color.White, new Vector3(-1, 0, 0));
        Solid("b", mesh, Engine.Color.White, new Vector3(1, 0, 0));
        // A 16-bit index reaches only 65 535, so this field can't be drawn as one piece.
        var big = new float[300, 300];               // 90 000 vertices: drawn in several chunks
        var terrain = Solid("terrain", Meshes.HeightField(big, 0.1f), Engine.Color.Green, new Vector3(-15, -2, 0));
        using var host = Open();
        for (int i = 0; i < 5; i++) runtime.Frame(1 / 60.0);
        Assert.Equal(2, host.Stats.MeshUploads);
        Assert.Equal(2, host.Stats.GpuMeshes);
        mesh.Vertices[0] *= 2;
        // Editing the array in place goes unnoticed until this call. Afterwards only the cube is
        // uploaded again, 2 + 1 = 3, and the terrain stays as it is.
        mesh.MarkModified();
        runtime.Frame(1 / 60.0);
        Assert.Equal(3, host.Stats.MeshUploads);
        Assert.True(host.Stats.DrawCalls >= 4);      // sky + two cubes + at least two terrain chunks
        Assert.True(terrain.IsVisible);
        // The terrain is about 30 units long, so it now ends near z = -70, while the camera at z =
        // -5 looks towards +z.
        terrain.Transform.Position = new Vector3(0, 0, -100);   // behind the camera
        runtime.Frame(1 / 60.0);
        Assert.False(terrain.IsVisible);
    }

    [DisplayFact]
    public void ALoadedSceneGoesToTheGpuInItsLoadFrameWithEveryDetailLevel()
    {
        using var host = Open();
        // Registering only stores the builder; the objects come into being when the scene is
        // loaded.
        runtime.Scenes.Register("Loaded", _ =>
        {
            MainCamera(new Vector3(0, 0, -5), Quaternion.Identity);
            var near = Solid("near", Meshes.Cube(), Engine.Color.White, Vector3.Zero);
            near.SetDetailLevels(new[] { Meshes.Sphere(0.5f, 8, 4) }, new[] { 50f });
            Solid("out of view", Meshes.Cylinder(), Engine.Color.White, new Vector3(0, 0, -50));
        });
        runtime.Frame(1 / 60.0);
        // Taken after a frame of the empty scene, so that the difference below counts only what
        // the loaded scene adds.
        int before = host.Stats.MeshUploads;
        runtime.Scenes.LoadScene("Loaded");
        runtime.Frame(1 / 60.0);              // builds and activates the scene at its end
        Assert.Equal(3, host.Stats.LastPrewarmUploads);   // both meshes and the coarser level, the one out of view too
        runtime.Frame(1 / 60.0);              // the first drawn frame uploads nothing more
        Assert.Equal(before + 3, host.Stats.MeshUploads);
        Assert.True(host.Stats.DrawCalls >= 1);
    }

    [DisplayFact]
    public void OrientationChangeTurnsTheWindowAndTheStateFileRemembersLandscape()
    {
        var state = Path.Combine(dir.FullName, "window.json");
        // The block closes the host before the state file is read, since the size is saved by
        // then.
        using (var host = Open(state))
        {
            runtime.Frame(1 / 60.0);
            runtime.Screen.SetOrientation(ScreenOrientation.Portrait);
            // The new orientation reaches the window during the next frame, and the runtime's
            // screen size has to change with it.
            runtime.Frame(1 / 60.0);
            Assert.Equal(360, Raylib.GetScreenWidth());
            Assert.Equal(640, Raylib.GetScreenHeight());
            Assert.Equal((360, 640), (runtime.Screen.Width, runtime.Screen.Height));
        }
        var saved = WindowState.Load(state);
        Assert.NotNull(saved);
        // The window was portrait when it closed, yet the file holds the landscape size it would
        // have after turning back.
        Assert.Equal((640, 360), (saved!.Width, saved.Height));
    }

    /// <summary>
    /// Rows give window size, monitor size and expected size. In both shrunken rows the height ends
    /// 80 below the monitor's and the width follows from the shape: 1000 * 720 / 1280 = 562.5, cut
    /// to 562.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1920, 1080, 562, 1000)]   // portrait on a full-HD screen: shrunk, 9:16 kept
    [InlineData(720, 1280, 1280, 720, 360, 640)]     // a screen as tall as the window is wide
    [InlineData(360, 640, 1920, 1080, 360, 640)]     // fits: unchanged
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]         // monitor size unknown: unchanged
    public void ATurnedWindowIsFittedToTheMonitorKeepingItsShape(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), RaylibHost.FitTurnedWindow(w, h, mw, mh));
    }

    [DisplayFact]
    public void TurningToPortraitFitsTheWindowOnTheMonitorAndTurningBackRestoresIt()
    {
        var state = Path.Combine(dir.FullName, "window.json");
        // Turned to portrait, this window would be 1280 pixels tall, more than a full-HD monitor
        // offers, so fitting matters here.
        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 720, TargetFps = 0, ScreenshotKey = null, LogLevel = TraceLogLevel.Error, WindowStateFile = state });
        runtime.Frame(1 / 60.0);
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        // The size is read back from the window instead of being taken from the options, so the
        // later comparisons hold whatever size it really got.
        var landscape = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        runtime.Screen.SetOrientation(ScreenOrientation.Portrait);
        runtime.Frame(1 / 60.0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Assert.True(h <= mh, $"the portrait window is {w}x{h} on a monitor {mh} pixels tall");
        Assert.True(h > w);
        // The shape is kept when portrait width over height equals landscape height over width,
        // such as 562 / 1000 against 720 / 1280. Two decimals leave room for rounding to whole
        // pixels.
        Assert.Equal(landscape.Item2 / (double)landscape.Item1, w / (double)h, 2);
        Assert.Equal((w, h), (runtime.Screen.Width, runtime.Screen.Height));

        runtime.Screen.SetOrientation(ScreenOrientation.Landscape);
        runtime.Frame(1 / 60.0);
        // The window must return to the remembered size. Merely swapping the sides of a shrunken
        // 562 by 1000 window would give 1000 by 562.
        Assert.Equal(landscape, (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

        // quitting in portrait remembers the landscape size the window turned from, not the shrunken one
        runtime.Screen.SetOrientation(ScreenOrientation.Portrait);
        runtime.Frame(1 / 60.0);
        // Closing here writes the state file before it is loaded. The using declaration disposes
        // the host once more at the end of the test, so Dispose has to bear a second call.
        host.Dispose();
        var saved = WindowState.Load(state)!;
        Assert.Equal(landscape, (saved.Width, saved.Height));
    }

    [DisplayFact]
    public void TheUiSystemLaysTextOutWithTheWindowFonts()
    {
        var uiSystem = UiSystem.Install(runtime);
        using var host = Open();
        runtime.Frame(1 / 60.0);
        // The host hands its own measurer to the UI system, so layout uses the same widths as the
        // fonts that are drawn.
        Assert.Same(host.TextMeasurer, uiSystem.TextMeasurer);
        var m = host.TextMeasurer;
        Assert.NotEqual(ApproxTextMeasurer.Instance.LineWidth("Ride to the finish", 20, false), m.LineWidth("Ride to the finish", 20, false));
        Assert.True(m.LineWidth("Ride to the finish", 20, true) > m.LineWidth("Ride to the finish", 20, false));
        // Width has to grow in proportion to the font size; rounding each size to whole pixels
        // would break this.
        Assert.Equal(2 * m.LineWidth("ab", 10, false), m.LineWidth("ab", 20, false), 3);
        host.Dispose();
        // Once the window and its fonts are gone, the UI system must not keep measuring with them,
        // so it falls back to the approximate measurer.
        Assert.Same(ApproxTextMeasurer.Instance, uiSystem.TextMeasurer);
    }

    [Fact]
    public void WithoutADisplayTheHostRefusesBeforeTouchingRaylib()
    {
        // Environment variables belong to the whole process. The old values are put back in the
        // finally block even if an assertion fails, or later window tests would find no display.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(RaylibHost.DisplayAvailable);
            var e = Assert.Throws<InvalidOperationException>(() => Open());
            Assert.Contains("DISPLAY", e.Message);
            // The failed constructor must leave nothing attached to the runtime.
            Assert.Null(runtime.RenderHook);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

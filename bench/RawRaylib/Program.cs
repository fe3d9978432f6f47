/*
 * Runs one draw workload in a raylib window for a set number of frames and prints the sorted frame
 * times as a line of JSON. Main parses the options, builds an IRawScene (the built-in Scene or a
 * Replay of a dump file) once the window is open, and then times Draw frame by frame. Both scenes
 * hold GPU resources, so they are constructed after InitWindow and unloaded before CloseWindow.
 * With --compare as the first argument the run is handed to Compare instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace RawRaylib;

/// <summary>
/// Draws what the engine's showcase scene draws — a ground plane, about thirty mixed primitives, a
/// gradient sky, a few interface panels with text — with plain raylib calls, uncapped, and prints the
/// frame times as one JSON line. The engine's own frame times over the same content give the
/// engine-to-raw ratio.
///
/// Usage: RawRaylib [--frames N] [--warmup N] [--meshes] [--msaa] [--size WxH] [--screenshot file.png] [--replay FILE [--look engine|plain]]
///   --meshes   draws the primitives as uploaded meshes (DrawModel) instead of immediate-mode shapes
///   --replay   draws a draw list the game dumped (bikegame --dump-draws FILE) instead of the showcase
///   --look     engine (the default): with the game's lit and sky programs, textures and fog; plain:
///              a lambert shader without textures or fog and a gradient sky
///   RawRaylib --compare [--rounds N] [--game DLL] [--baseline DLL] [--baseline-env K=V] -- GAME ARGS...
///              runs the game (with --bench and --dump-draws added) and the replay of its dump in turns,
///              and prints both and the ratio; with a baseline also that game's figures, run in the same turns
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 after a run, 1 when there is no display or the dump can't be read, and 2 for a bad
    /// argument; with --compare the code comes from Compare.Run. Messages go to stderr, so stdout
    /// holds just the JSON line.
    /// </summary>
    public static int Main(string[] args)
    {
        // Only recognised in first place; anywhere else it ends in the unknown argument case
        // below.
        if (args.Length > 0 && args[0] == "--compare") return Compare.Run(args[1..]);
        int frames = 600, warmup = 30, width = 1280, height = 720;
        bool meshes = false, msaa = false, engineLook = true;
        string? shot = null, replay = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--meshes": meshes = true; break;
                case "--msaa": msaa = true; break;
                case "--screenshot": shot = args[++i]; break;
                case "--replay": replay = args[++i]; break;
                // Checked here rather than later so that a mistyped look stops the run before a
                // window opens.
                case "--look":
                    string look = args[++i];
                    if (look is not ("engine" or "plain")) { Console.Error.WriteLine($"RawRaylib: --look takes engine or plain, not '{look}'"); return 2; }
                    engineLook = look == "engine";
                    break;
                case "--size":
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"RawRaylib: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        // One non-empty variable is enough, X11 or Wayland.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("RawRaylib: no display (run under xvfb-run)");
            return 1;
        }

        if (replay is not null)
        {
            // The size stored in the dump replaces --size, because its camera rectangles and
            // interface positions are in pixels of that window. Reading it before InitWindow also
            // means a missing or foreign file fails with no window to close.
            try { (width, height) = Replay.ReadSize(replay); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"RawRaylib: {e.Message}");
                return 1;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags act on window creation, so this has to come before InitWindow.
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "raw raylib bench");
        // A target of 0 turns off raylib's frame limiter, which would otherwise sleep in
        // EndDrawing and end up in the measured times.
        Raylib.SetTargetFPS(0);
        IRawScene scene;
        string mode = meshes ? "meshes" : "immediate";
        if (replay is not null)
        {
            var font = Scene.FindFont() is { } fontPath ? Raylib.LoadFontEx(fontPath, 96, null, 0) : Raylib.GetFontDefault();
            Replay r;
            // The constructor uploads meshes and textures, so it needs the window's GL context. A
            // truncated file surfaces as EndOfStreamException, which is an IOException and is
            // caught here too.
            try { r = new Replay(replay, font, engineLook); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Console.Error.WriteLine($"RawRaylib: {e.Message}");
                Raylib.CloseWindow();
                return 1;
            }
            mode = "replay";
            Console.Error.WriteLine($"RawRaylib: replaying {r.DrawCount} draws, {r.TriangleCount} triangles");
            scene = r;
        }
        else scene = new Scene(meshes);
        var times = new List<double>(frames);
        using var process = Process.GetCurrentProcess();
        var cpuStart = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        // Closing the window ends the loop early; the statistics then cover the frames measured so
        // far, and the JSON's frame count shows how many those were.
        for (int f = 0; f < warmup + frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            scene.Draw();
            // With the defaults this is f = 629, the last of 30 + 600 frames. A run closed early
            // never gets here, so it writes no screenshot.
            bool lastFrame = f == warmup + frames - 1;
            if (lastFrame && shot is not null)
            {
                Rlgl.DrawRenderBatchActive();   // the interface is still in raylib's batch
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, shot);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            // Taken after EndDrawing, so a sample runs from the end of one frame to the end of the
            // next and includes submitting the batch and swapping buffers.
            double now = clock.Elapsed.TotalMilliseconds;
            if (f >= warmup) times.Add(now - last);
            // Marks the CPU time at the end of the last warmup frame (f = 29 by default), so that
            // it spans the same frames as the recorded times.
            if (f == warmup - 1) cpuStart = process.TotalProcessorTime;
            last = now;
        }
        // Processor time summed over the process's threads, so it can exceed the wall time of a
        // frame.
        double cpuPerFrame = times.Count == 0 ? 0 : (process.TotalProcessorTime - cpuStart).TotalMilliseconds / times.Count;
        scene.Unload();
        Raylib.CloseWindow();

        // The percentiles below index into the sorted list. With 600 samples p50 is times[300] and
        // p99 is times[593], from 0.99 * 599 = 593.01 rounded.
        times.Sort();
        double p50 = times.Count == 0 ? 0 : times[times.Count / 2];
        double p99 = times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Round(0.99 * (times.Count - 1)))];
        double mean = times.Count == 0 ? 0 : times.Average();
        // The invariant culture keeps the decimal point a point, which JSON needs. The fps figure
        // comes from the median, not the mean: a p50 of 4 ms gives 250.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\":{times.Count},\"p50\":{p50:F3},\"p99\":{p99:F3},\"mean\":{mean:F3},\"cpuPerFrame\":{cpuPerFrame:F3},\"fps\":{(p50 > 0 ? 1000 / p50 : 0):F1},\"mode\":\"{mode}\"}}"));
        return 0;
    }
}

/// <summary>The showcase content in raylib's own right-handed coordinates (the engine's z mirrored).</summary>
internal sealed class Scene : IRawScene
{
    private readonly bool meshes;
    private readonly Font font;
    /// <summary>
    /// True when the font was loaded from a file, so that Unload doesn't free raylib's built-in
    /// one.
    /// </summary>
    private readonly bool ownFont;
    /// <summary>
    /// Filled in mesh mode and empty otherwise. Indices 0 to 6 match the kind numbers in Draw and 7
    /// is the ground, so the order matters.
    /// </summary>
    private readonly Model[] models;
    private readonly Model torus;
    private readonly Camera3D camera;
    /// <summary>
    /// One colour per kind, indexed by i % 7; a new kind needs an entry here.
    /// </summary>
    private static readonly Color[] Colors =
    {
        new(230, 77, 64, 255), new(64, 140, 230, 255), new(242, 204, 51, 255), new(153, 89, 204, 255),
        new(77, 204, 153, 255), new(242, 140, 51, 255), new(179, 179, 184, 255),
    };

    public Scene(bool meshes)
    {
        this.meshes = meshes;
        camera = new Camera3D(new Vector3(0, 4, 12), new Vector3(0, 1, -4), Vector3.UnitY, 60f, CameraProjection.Perspective);
        string? path = FindFont();
        if (path is not null)
        {
            font = Raylib.LoadFontEx(path, 96, null, 0);
            // Trilinear filtering blends between mip levels, so the levels must exist before the
            // filter is set. They keep the 96 pixel glyphs smooth at the 18 to 40 pixel sizes used
            // below.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            ownFont = true;
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
        // Built in both modes, since the torus is drawn as a model even among the immediate
        // shapes. In mesh mode models[4] is this same model, not a second copy.
        torus = Raylib.LoadModelFromMesh(Raylib.GenMeshTorus(0.4f, 1f, 16, 32));
        // Kinds 3 and 6 differ between the modes: here they are a sphere and a 2 by 1 by 4 box,
        // while the immediate path draws a capsule and a wedge. Their triangle counts therefore
        // don't match across modes.
        models = meshes
            ? new[]
            {
                Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1)),
                Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 16, 32)),
                Raylib.LoadModelFromMesh(Raylib.GenMeshCylinder(0.5f, 2f, 32)),
                Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 16, 32)),
                torus,
                Raylib.LoadModelFromMesh(Raylib.GenMeshCone(0.5f, 1f, 32)),
                Raylib.LoadModelFromMesh(Raylib.GenMeshCube(2, 1, 4)),
                Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(400, 400, 20, 20)),
            }
            : Array.Empty<Model>();
    }

    /// <summary>
    /// Asks fontconfig for the file of the best bold sans-serif match. Returns null when fc-match
    /// can't be started or its output names no existing file, and callers then use raylib's default
    /// font. Main uses it for replays too.
    /// </summary>
    internal static string? FindFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(psi)!;
            // Output is read to its end before waiting; the other way round, a child blocked on a
            // full pipe would never exit.
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Expects to run between BeginDrawing and EndDrawing. The order is sky, 3D content, interface:
    /// the 2D layers are painted without a depth test, so the sequence alone decides what covers
    /// what.
    /// </summary>
    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(191, 219, 245, 255));
        // gradient sky from the zenith down to the horizon band
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, new Color(64, 128, 230, 255), new Color(191, 219, 245, 255));

        Raylib.BeginMode3D(camera);
        if (meshes) Raylib.DrawModel(models[7], Vector3.Zero, 1f, new Color(140, 191, 115, 255));
        else Raylib.DrawPlane(Vector3.Zero, new Vector2(400, 400), new Color(140, 191, 115, 255));
        // Thirty shapes in five rows of six, 3 units apart across and 4 in depth. For example i =
        // 16 gives kind 2, row 2, col 4, so a cylinder at (4.5, 1.1, -8); kinds 2 and 3 are 2
        // units tall and sit half a unit higher.
        for (int i = 0; i < 30; i++)
        {
            int kind = i % 7, row = i / 6, col = i % 6;
            var pos = new Vector3((col - 2.5f) * 3f, 0.6f + (kind == 2 || kind == 3 ? 0.5f : 0f), -row * 4f);
            var c = Colors[kind];
            if (meshes) { Raylib.DrawModelEx(models[kind], pos, Vector3.UnitY, i * 25f, Vector3.One, c); continue; }
            switch (kind)
            {
                case 0: Raylib.DrawCube(pos, 1, 1, 1, c); break;
                case 1: Raylib.DrawSphereEx(pos, 0.5f, 16, 32, c); break;
                // DrawCylinder takes the centre of the base, so half the height is subtracted to
                // centre the shape on pos; the cone in case 5 does the same with 0.5.
                case 2: Raylib.DrawCylinder(pos - new Vector3(0, 1, 0), 0.5f, 0.5f, 2f, 32, c); break;
                case 3: Raylib.DrawCapsule(pos - new Vector3(0, 0.5f, 0), pos + new Vector3(0, 0.5f, 0), 0.5f, 32, 8, c); break;
                case 4: Raylib.DrawModelEx(torus, pos, Vector3.UnitY, i * 25f, Vector3.One, c); break;
                case 5: Raylib.DrawCylinder(pos - new Vector3(0, 0.5f, 0), 0f, 0.5f, 1f, 32, c); break;
                default: Ramp(pos, c); break;
            }
        }
        Raylib.DrawCube(new Vector3(9, 3, 0), 1, 1, 1, Color.Red);
        Raylib.DrawSphereEx(new Vector3(-9, 3, 0), 0.5f, 16, 32, Color.Blue);
        // Partly transparent (alpha 102), so it is drawn after the opaque shapes it has to blend
        // over.
        Raylib.DrawCube(new Vector3(0, 1.5f, 4), 2, 2, 2, new Color(102, 204, 255, 102));
        Raylib.EndMode3D();

        // interface: a title panel, a text panel, a button and a row of icon buttons
        Raylib.DrawRectangleRounded(new Rectangle(20, 20, 360, 120), 0.3f, 12, new Color(26, 31, 46, 204));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(20, 20, 360, 120), 0.3f, 12, 3f, new Color(255, 204, 51, 255));
        Raylib.DrawTextEx(font, "Bicycle Rider", new Vector2(40, 35), 40, 0, Color.White);
        Raylib.DrawTextEx(font, "Coins: 12,500  Level 4", new Vector2(40, 92), 22, 0, new Color(230, 230, 230, 255));
        Raylib.DrawTextEx(font, "This line is clipped by a scissor rectangle halfway", new Vector2(20, 166), 26, 0, Color.Yellow);
        Raylib.DrawRectangle(900, 20, 360, 200, new Color(255, 255, 255, 217));
        Raylib.DrawTextEx(font, "Wrapped text inside a rectangle: the", new Vector2(910, 32), 18, 0, new Color(26, 26, 26, 255));
        Raylib.DrawTextEx(font, "quick brown fox jumps over the lazy", new Vector2(910, 54), 18, 0, new Color(26, 26, 26, 255));
        Raylib.DrawTextEx(font, "dog. Tiny size.", new Vector2(910, 76), 18, 0, new Color(26, 26, 26, 255));
        Raylib.DrawTextEx(font, "Centered 28", new Vector2(1000, 165), 28, 0, new Color(204, 26, 26, 255));
        Raylib.DrawLineEx(new Vector2(900, 240), new Vector2(1260, 280), 6, new Color(51, 230, 102, 255));
        Raylib.DrawPoly(new Vector2(1190, 340), 5, 40, 15, new Color(255, 217, 26, 255));
        // The origin (110, 30) is half the rectangle's size, so it turns by -8 degrees around its
        // own centre at (1010, 330).
        Raylib.DrawRectanglePro(new Rectangle(1010, 330, 220, 60), new Vector2(110, 30), -8, new Color(51, 153, 255, 255));
        Raylib.DrawTextEx(font, "PLAY", new Vector2(970, 315), 30, 0, Color.White);
        // The buttons start 50 pixels apart and are 46 wide, so the last one ends at 20 + 23 * 50
        // + 46 = 1216. Each circle is centred by adding 23, half a button.
        for (int i = 0; i < 24; i++)
        {
            float x = 20 + i * 50;
            Raylib.DrawRectangleRounded(new Rectangle(x, 640, 46, 46), 0.4f, 8, new Color(38, 38, 51, 217));
            Raylib.DrawCircle((int)x + 23, 663, 15, Color.White);
        }
    }

    /// <summary>
    /// The base lies 0.6 below p, which puts it on the ground for the y of 0.6 that Draw passes.
    /// The eight triangles (two each for slope, back and bottom, one per side) are wound
    /// counter-clockwise seen from outside; swapping two corners would make a face vanish under
    /// backface culling.
    /// </summary>
    private static void Ramp(Vector3 p, Color c)
    {
        // a wedge 2 wide, 1 high, 4 long rising towards -z
        var a = p + new Vector3(-1, -0.6f, 2); var b = p + new Vector3(1, -0.6f, 2);
        var d = p + new Vector3(-1, -0.6f, -2); var e = p + new Vector3(1, -0.6f, -2);
        var f = p + new Vector3(-1, 0.4f, -2); var g = p + new Vector3(1, 0.4f, -2);
        Raylib.DrawTriangle3D(a, b, g, c); Raylib.DrawTriangle3D(a, g, f, c);
        Raylib.DrawTriangle3D(d, f, g, c); Raylib.DrawTriangle3D(d, g, e, c);
        Raylib.DrawTriangle3D(a, f, d, c); Raylib.DrawTriangle3D(b, e, g, c);
        Raylib.DrawTriangle3D(a, d, e, c); Raylib.DrawTriangle3D(a, e, b, c);
    }

    /// <summary>
    /// Needs the GL context, so Main calls it before CloseWindow.
    /// </summary>
    public void Unload()
    {
        // in mesh mode the torus is one of the models
        if (meshes) foreach (var m in models) Raylib.UnloadModel(m);
        else Raylib.UnloadModel(torus);
        if (ownFont) Raylib.UnloadFont(font);
    }
}

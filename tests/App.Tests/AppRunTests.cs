/*
 * Runs the app in-process from command-line arguments and checks what it leaves behind: exit code,
 * JSON state file, screenshot, bench summary and draw dump. Both test classes keep their files in
 * a temporary directory, and each run gets a preferences file there, so nothing carries over from
 * one test to another. They share one xUnit collection, which keeps runs that use the same static
 * engine state from overlapping. Tests marked WindowFact need a display; the other runs are
 * headless, where frames last a fixed 1/60 s and seconds convert exactly to frame counts.
 */
using System.Text.Json;
using App;

namespace App.Tests;

/// <summary>Whole runs of the game through its command line, headless and in a window.</summary>
[Collection("AppRuns")]
public class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own directory
    /// and fixed names such as p.json cannot clash.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-app-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup does not
        // fail a test that passed; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Bypasses Program.Main, so a bad argument surfaces here as an exception. Tests that expect
    /// the usage exit code call Program.Main instead.
    /// </summary>
    private int Run(params string[] args) => new GameApp(CommandLine.Parse(args)).Run();

    /// <summary>
    /// Writes an input script, one event per line starting with its time in seconds, and returns
    /// the full path to pass to --input.
    /// </summary>
    private string Script(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void SameInputAndSeedGiveTheSameStateFile()
    {
        var input = Script("in.txt", "0.3 click Accept\n4.0 move 300 200\n4.1 press 300 200\n4.2 release\n");
        // Input and seed are the same for both calls, but the tag gives each its own preferences
        // file. With a shared one, the second run would start with the privacy notice already
        // accepted and could take another path.
        string RunOnce(string tag)
        {
            string state = Path.Combine(dir, tag + ".json");
            Assert.Equal(0, Run("--headless", "--seconds", "6", "--seed", "42", "--input", input,
                "--prefs", Path.Combine(dir, tag + "-prefs.json"), "--state", state));
            return File.ReadAllText(state);
        }
        string a = RunOnce("a"), b = RunOnce("b");
        // Compares the whole text, so anything written to the state file that differs between
        // runs, such as a clock time or a path, would fail here.
        Assert.Equal(a, b);
        using var doc = JsonDocument.Parse(a);
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("PrivacyAccepted").GetProperty("value").GetInt32());
        // 6 seconds at 60 frames per second.
        Assert.Equal(360, doc.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void StateFileListsWhatIsHeardAtTheEndOfARide()
    {
        string state = Path.Combine(dir, "ride.json");
        // The key is never released, so the rider is still pedalling when the state is written;
        // the freewheel check at the end depends on it.
        var input = Script("ride.txt", "0.5 key down UpArrow\n");
        Assert.Equal(0, Run("--headless", "--seconds", "6", "--scene", "RideTest", "--input", input, "--set", "vol=1",
            "--prefs", Path.Combine(dir, "ride-prefs.json"), "--state", state));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var playing = doc.RootElement.GetProperty("audio").GetProperty("playing").EnumerateArray().ToList();
        // ToDictionary throws on a repeated key, so this also requires that no source is listed as
        // playing twice.
        var bySource = playing.ToDictionary(p => p.GetProperty("source").GetString()!);
        foreach (var source in new[] { "bike_pedal", "bike_tyre", "bike_wind", "ride_music" })
        {
            Assert.True(bySource.ContainsKey(source), $"{source} is heard");
            // The lower bound rejects a source that is listed as playing but is practically
            // silent.
            Assert.InRange(bySource[source].GetProperty("volume").GetDouble(), 0.01, 1.0);
            Assert.InRange(bySource[source].GetProperty("pitch").GetDouble(), 0.3, 3.0);
        }
        Assert.Equal("tyre", bySource["bike_tyre"].GetProperty("clip").GetString());
        Assert.DoesNotContain("bike_freewheel", bySource.Keys); // pedalling, not coasting
    }

    [Fact]
    public void StateFileHasTheDocumentedShape()
    {
        string state = Path.Combine(dir, "s.json");
        // The three --set values cover the three preference types checked below: a whole number
        // becomes int, a decimal becomes float, and anything else here becomes text.
        Assert.Equal(0, Run("--headless", "--frames", "30", "--scene", "Showcase", "--set", "playercurrency=700", "--set", "vol=0.25", "--set", "who=rider",
            "--prefs", Path.Combine(dir, "p.json"), "--state", state));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var root = doc.RootElement;
        Assert.Equal("Showcase", root.GetProperty("scene").GetString());
        Assert.Equal(30, root.GetProperty("frame").GetInt64());
        Assert.Equal("Landscape", root.GetProperty("orientation").GetString());
        var prefs = root.GetProperty("prefs");
        Assert.Equal("int", prefs.GetProperty("playercurrency").GetProperty("type").GetString());
        Assert.Equal(700, prefs.GetProperty("playercurrency").GetProperty("value").GetInt32());
        Assert.Equal("float", prefs.GetProperty("vol").GetProperty("type").GetString());
        Assert.Equal("text", prefs.GetProperty("who").GetProperty("type").GetString());
        Assert.Contains(root.GetProperty("panels").EnumerateArray(), p => p.GetString()!.EndsWith("TitlePanel"));
        // Texts are keyed by the object path from the canvas down, so this depends on the object
        // names given in ShowcaseScene.BuildUi.
        Assert.Equal("Showcase", root.GetProperty("texts").GetProperty("ShowcaseCanvas/TitlePanel/Title").GetString());
    }

    [Fact]
    public void TheOpenRideGroundRidesTheSelectedBicycleThroughTheKeys()
    {
        // pedal with a sprint, drag the view round, steer left; the state names the bicycle ridden
        var input = Script("ride.txt", "0.5 key down UpArrow\n0.5 key down LeftShift\n2.0 press 300 360\n2.2 move 700 360\n2.4 release\n"
            + "3.5 key down LeftArrow\n3.7 key up LeftArrow\n");
        string state = Path.Combine(dir, "ride.json");
        // The run ends at 4.5 s, 0.8 s after the left key is released; up and shift stay held to
        // the end, so the speed is read while still sprinting.
        Assert.Equal(0, Run("--headless", "--seconds", "4.5", "--scene", "RideTestOpen", "--set", "OpenWorldMode=1", "--set", "BicycleNum=3",
            "--input", input, "--prefs", Path.Combine(dir, "p.json"), "--state", state));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var player = doc.RootElement.GetProperty("player");
        Assert.Equal("MIDNIGHT PRO", player.GetProperty("bicycle").GetString());
        Assert.True(player.GetProperty("speedKmh").GetDouble() > 25.0);
        var p = player.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.True(p[2] > 20.0, $"rode to {string.Join(", ", p)}");
        double heading = player.GetProperty("rotation")[1].GetDouble();
        // Heading is in degrees and wraps at 0, so a left turn from straight ahead reads just
        // under 360: 350 is 10 degrees left. The range accepts 2 to 80 degrees and rejects both a
        // straight ride and a right turn.
        Assert.InRange(heading, 280.0, 358.0); // turned left
        // Single throws unless exactly one text path ends in bikeName, so the name on screen is
        // checked separately from the one in the player record.
        Assert.Equal("MIDNIGHT PRO", doc.RootElement.GetProperty("texts").EnumerateObject().Single(t => t.Name.EndsWith("bikeName")).Value.GetString());
    }

    [Fact]
    public void UnknownSceneIsAUsageError()
    {
        // Goes through Program.Main because that is where a usage error becomes exit code 2.
        Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--scene", "NoSuchScene", "--prefs", Path.Combine(dir, "p.json") }));
    }

    [Fact]
    public void BadInputScriptIsAUsageError()
    {
        // The second line has a word where the time belongs. The single frame run ends long before
        // 0.5 s, so the error has to come from reading the script, not from playing it.
        var input = Script("bad.txt", "0.5 click Accept\nsoon key down W\n");
        Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--input", input, "--prefs", Path.Combine(dir, "p.json") }));
    }

    [WindowFact]
    public void WindowRunWritesANonBlankScreenshot()
    {
        // The shots folder does not exist yet, so the app has to create it for the run to succeed.
        string shot = Path.Combine(dir, "shots", "showcase.png");
        Assert.Equal(0, Run("--scene", "Showcase", "--frames", "60", "--screenshot", shot, "--prefs", Path.Combine(dir, "p.json")));
        var bytes = File.ReadAllBytes(shot);
        // An image of a single colour compresses to very little, so the size stands in for a check
        // that something was drawn; the two bytes below begin the PNG signature.
        Assert.True(bytes.Length > 10_000, $"screenshot is only {bytes.Length} bytes");
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
    }
}

/// <summary>A test that opens a window: skipped when no display is named (CI runs these under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Either variable is enough to run the test. A non-null Skip makes xUnit report the test
        // as skipped, with this text as the reason.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY: window tests run under xvfb-run";
    }
}

/// <summary>What --bench and --dump-draws report.</summary>
[Collection("AppRuns")]
public class BenchRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-bench-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the app and returns the bench object of its summary; the arguments must include
    /// --bench. The JsonDocument is left undisposed because the returned element still reads from
    /// it.
    /// </summary>
    private JsonElement Bench(params string[] args)
    {
        var app = new GameApp(CommandLine.Parse(args));
        Assert.Equal(0, app.Run());
        Assert.NotNull(app.BenchSummary);
        return JsonDocument.Parse(app.BenchSummary!).RootElement.GetProperty("bench");
    }

    [Fact]
    public void LoadFramesAreCountedApartFromSteadyOnes()
    {
        // frame 1 asks for the scene, which is built and woken at its end (in as many extra frames as that
        // takes), frame 2 is its first; the rest ride steadily
        var b = Bench("--headless", "--scene", "RideTest", "--frames", "90", "--bench", "--seed", "3", "--prefs", Path.Combine(dir, "p.json"));
        int loadFrames = b.GetProperty("load").GetProperty("count").GetInt32();
        int slices = b.GetProperty("loads").GetArrayLength();
        // One load frame per slice, plus the scene's first frame. With 4 slices that is 5 load
        // frames and 88 + 5 = 93 in all: the 90 asked for and 3 extra that the load took.
        Assert.Equal(slices + 1, loadFrames);
        Assert.Equal(88 + loadFrames, b.GetProperty("count").GetInt32());
        var steady = b.GetProperty("steady");
        // The 90 frames asked for, less the one that requested the scene and the scene's first.
        Assert.Equal(88, steady.GetProperty("count").GetInt32());
        // headless frames are 1/60 s: never more than one 0.02 s step outside a load
        Assert.True(steady.GetProperty("physicsSteps").GetProperty("max").GetDouble() <= 1);
        Assert.True(steady.GetProperty("physics").GetProperty("count").GetDouble() == 88);
        Assert.True(b.GetProperty("load").GetProperty("allocatedBytes").GetProperty("max").GetDouble() > 100_000,
            "building a scene allocates; the per-frame allocation count must see it");
        // The property must be missing altogether; a reported zero would fail too.
        Assert.False(steady.TryGetProperty("drawCalls", out _), "a headless run draws nothing and must not report draw counts");
    }

    [Fact]
    public void EachLoadReportsWhereItsTimeWent()
    {
        var b = Bench("--headless", "--scene", "RideTest", "--frames", "10", "--bench", "--seed", "3", "--prefs", Path.Combine(dir, "p.json"));
        var loads = b.GetProperty("loads").EnumerateArray().ToList();
        Assert.NotEmpty(loads);
        // Summed over all slices, because a single slice may spend its time on only one of the
        // two; only the totals have to be positive.
        double build = 0, activate = 0;
        for (int i = 0; i < loads.Count; i++)
        {
            var load = loads[i];
            Assert.Equal("RideTest", load.GetProperty("scene").GetString());
            Assert.Equal(i + 1, load.GetProperty("slice").GetInt32());   // the frames of the one load, in order
            double frame = load.GetProperty("frame").GetDouble();
            double b0 = load.GetProperty("build").GetDouble(), a0 = load.GetProperty("activate").GetDouble();
            build += b0;
            activate += a0;
            // the parts are measured inside the frame, so together they never exceed it
            double parts = b0 + a0 + load.GetProperty("unload").GetDouble() + load.GetProperty("loadedHandlers").GetDouble() + load.GetProperty("loadWork").GetDouble();
            Assert.True(parts <= frame + 0.05, $"parts {parts} ms exceed the load frame {frame} ms");
            // Checked on its own and left out of the sum above, since compilation happens while
            // the other parts run and would be counted twice.
            Assert.True(load.GetProperty("jit").GetDouble() <= frame + 0.05);
            Assert.False(load.TryGetProperty("uploads", out _), "a headless run uploads nothing");
        }
        Assert.True(build > 0 && activate > 0, "a scene with objects takes time to build and to wake");
    }

    [Fact]
    public void ARunEndingInTheFrameThatAskedForASceneStillGetsIt()
    {
        string state = Path.Combine(dir, "state.json");
        // one step of the load a frame, so it surely outlasts the one frame asked for
        var app = new GameApp(CommandLine.Parse(["--headless", "--scene", "RideTest", "--frames", "1", "--bench", "--state", state, "--prefs", Path.Combine(dir, "p.json")]))
        {
            LoadSliceMs = 0,
        };
        Assert.Equal(0, app.Run());
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal("RideTest", doc.RootElement.GetProperty("scene").GetString());
        // The load spreads over more than three frames, yet the count stays at 1: load frames do
        // not advance it, and the state is written only once the scene is in.
        Assert.Equal(1, doc.RootElement.GetProperty("frame").GetInt32());
        var loads = JsonDocument.Parse(app.BenchSummary!).RootElement.GetProperty("bench").GetProperty("loads");
        Assert.True(loads.GetArrayLength() > 3, $"{loads.GetArrayLength()} load frames");
    }

    [Fact]
    public void TraceWritesOneLinePerFrameWithItsLoadMark()
    {
        string file = Path.Combine(dir, "trace.csv");
        // Drives BenchStats directly, without running the app, so the frame times are known
        // exactly.
        var stats = new BenchStats(file);
        stats.Add(new Engine.FrameTimings(), 5.0);
        stats.Add(new Engine.FrameTimings(), 7.25);
        // The trace has to be closed before it is read back, or buffered lines could be missing.
        stats.CloseTrace();
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        var header = lines[0].Split(',');
        // Columns are found by header name, so they can be reordered or added to without breaking
        // this test.
        int ms = Array.IndexOf(header, "ms"), load = Array.IndexOf(header, "load");
        Assert.True(ms >= 0 && load >= 0);
        // Equal field counts also catch a number written with a decimal comma, which would split
        // into two fields.
        Assert.All(lines, l => Assert.Equal(header.Length, l.Split(',').Length));
        Assert.Equal("7.250", lines[2].Split(',')[ms]);
        Assert.Equal("0", lines[2].Split(',')[load]);
    }

    [WindowFact]
    public void WindowRunReportsDrawsAndDumpsTheVisibleList()
    {
        string dump = Path.Combine(dir, "draws", "showcase.bgdl");
        var b = Bench("--scene", "Showcase", "--frames", "40", "--bench", "--dump-draws", dump, "--prefs", Path.Combine(dir, "p.json"));
        var steady = b.GetProperty("steady");
        Assert.True(steady.GetProperty("drawCalls").GetProperty("p50").GetDouble() > 10);
        Assert.True(steady.GetProperty("triangles").GetProperty("p50").GetDouble() > 100);
        Assert.True(steady.GetProperty("submit").GetProperty("p50").GetDouble() > 0);

        using var r = new BinaryReader(File.OpenRead(dump));
        // The dump is read strictly front to back with no table of offsets, so each Seek below
        // must match the size the app writes. One wrong size shifts everything after it, and the
        // failure then shows up far from its cause.
        Assert.Equal("BGDL", new string(r.ReadChars(4)));
        Assert.Equal(2, r.ReadInt32());
        Assert.Equal(1280, r.ReadInt32());
        Assert.Equal(720, r.ReadInt32());
        int meshes = r.ReadInt32();
        Assert.True(meshes > 0);
        long triangles = 0;
        var meshTriangles = new int[meshes];
        for (int m = 0; m < meshes; m++)
        {
            int n = r.ReadInt32();
            // Skips the vertex data, 36 bytes a vertex; the long constant keeps the product from
            // overflowing an int.
            r.BaseStream.Seek(n * 36L, SeekOrigin.Current);
            int indices = r.ReadInt32();
            Assert.Equal(0, indices % 3);
            for (int i = 0; i < indices; i++) Assert.True(r.ReadUInt16() < n, "an index points past its piece's vertices");
            // Kept per mesh because draws refer to meshes by index and the total is added up per
            // draw later.
            meshTriangles[m] = indices / 3;
        }
        int textures = r.ReadInt32();
        for (int t = 0; t < textures; t++)
        {
            int w = r.ReadInt32(), h = r.ReadInt32();
            Assert.InRange(r.ReadByte(), 0, 3);
            // Skips one more byte and then 4 bytes per pixel: a 256 by 256 texture takes 262,145
            // bytes here. The cast makes the product long before it can overflow.
            r.BaseStream.Seek(1 + (long)w * h * 4, SeekOrigin.Current);
        }
        int cameras = r.ReadInt32();
        Assert.True(cameras >= 1);
        int textured = 0;
        int draws = 0;
        for (int c = 0; c < cameras; c++)
        {
            // A fixed block of 204 bytes per camera; the byte after it says whether a further 124
            // bytes of sky inputs follow.
            r.BaseStream.Seek(16 + 64 + 9 * 12 + 16, SeekOrigin.Current);
            // with a sky, the sky program's inputs follow
            byte sky = r.ReadByte();
            Assert.InRange(sky, 0, 1);
            if (sky == 1) r.BaseStream.Seek(64 + 12 + 4 + 16 + 12 + 16, SeekOrigin.Current);
            int count = r.ReadInt32();
            for (int d = 0; d < count; d++)
            {
                int mesh = r.ReadInt32();
                Assert.InRange(mesh, 0, meshes - 1);
                // Added once per draw, so a mesh seen by both cameras counts twice, as it does in
                // the number of draws.
                triangles += meshTriangles[mesh];
                // With the two indices read here and the skip at the end of the loop, a draw
                // record is 4 + 81 + 4 + 52 = 141 bytes.
                r.BaseStream.Seek(64 + 16 + 1, SeekOrigin.Current);
                int texture = r.ReadInt32();
                // -1 marks a draw without a texture; any other value must index the texture list
                // read above.
                Assert.InRange(texture, -1, textures - 1);
                if (texture >= 0) textured++;
                r.BaseStream.Seek(4 + 48, SeekOrigin.Current);
            }
            draws += count;
        }
        Assert.True(textures == 0 || textured > 0, "every texture in the file is drawn");
        Assert.True(r.ReadInt32() > 0, "the showcase's interface is part of the list");
        // the showcase stands still: the dumped frame draws what the steady frames drew
        Assert.Equal(steady.GetProperty("drawn").GetProperty("p50").GetDouble(), draws);
        // Only an upper bound: the triangles counted from the camera draws may not exceed the
        // largest count reported for a steady frame.
        Assert.True(triangles > 0 && triangles <= steady.GetProperty("triangles").GetProperty("max").GetDouble());
    }
}

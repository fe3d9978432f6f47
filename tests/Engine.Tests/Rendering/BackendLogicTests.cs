/*
 * Probes SpriteField, TextLines, WindowState and KeyMap with plain numbers, strings and temporary
 * files instead of comparing images. Sprites are distance functions, negative inside and positive
 * outside, sampled first directly and then through the baked atlas. The text test holds two
 * routines to each other: the one that breaks lines for drawing and the one that counts them for
 * layout. The remaining tests cover saving and fitting the window placement, and the completeness
 * of the key table.
 */
using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>The parts of the window backend that need no window.</summary>
public class BackendLogicTests
{
    /// <summary>
    /// Built from the enum, so a newly added shape is tested without editing this list.
    /// </summary>
    public static readonly TheoryData<SpriteShape> Shapes = new(Enum.GetValues<SpriteShape>().Where(s => s != SpriteShape.None));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EverySpriteHasABodyInsideItsBoxAndClearCorners(SpriteShape shape)
    {
        int inside = 0, n = 64;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // Samples the centre of each grid cell, mapped to the range -1 to 1: index 0 gives
                // 0.5 / 64 * 2 - 1 = -0.984 and index 63 gives 0.984.
                var p = new Vector2((i + 0.5f) / n * 2 - 1, (j + 0.5f) / n * 2 - 1);
                if (SpriteField.Distance(shape, p, out float shade) < 0) inside++;
                Assert.InRange(shade, 0f, 1f);
            }
        float covered = inside / (float)(n * n);
        // Catches a shape that is nearly empty or fills its box. For scale, a disc touching all
        // four sides covers about 0.785.
        Assert.InRange(covered, 0.12f, 0.85f);
        // nothing reaches past the sprite's square, where the quad ends
        for (float t = -1f; t <= 1f; t += 0.05f)
            foreach (var edge in new[] { new Vector2(t, 1.02f), new Vector2(t, -1.02f), new Vector2(1.02f, t), new Vector2(-1.02f, t) })
                Assert.True(SpriteField.Distance(shape, edge, out _) > 0, $"{shape} spills out at {edge}");
    }

    [Fact]
    public void ArrowsPointTheirWayAndTheStarStandsUpright()
    {
        float D(SpriteShape s, float x, float y) => SpriteField.Distance(s, new Vector2(x, y), out _);
        // Each arrow is probed near its tip, which must be inside, and beside its tail, which must
        // be outside, so a mirrored arrow fails. Positive y is up.
        Assert.True(D(SpriteShape.ArrowRight, 0.8f, 0) < 0 && D(SpriteShape.ArrowRight, -0.8f, 0.5f) > 0);
        Assert.True(D(SpriteShape.ArrowLeft, -0.8f, 0) < 0 && D(SpriteShape.ArrowLeft, 0.8f, 0.5f) > 0);
        Assert.True(D(SpriteShape.ArrowUp, 0, 0.8f) < 0 && D(SpriteShape.ArrowUp, 0.5f, -0.8f) > 0);
        Assert.True(D(SpriteShape.ArrowDown, 0, -0.8f) < 0 && D(SpriteShape.ArrowDown, 0.5f, 0.8f) > 0);
        Assert.True(D(SpriteShape.Star, 0, 0.85f) < 0);     // top point
        Assert.True(D(SpriteShape.Star, 0, -0.85f) > 0);    // notch between the two lower points
        Assert.True(D(SpriteShape.Ring, 0, 0) > 0 && D(SpriteShape.Circle, 0, 0) < 0);
        Assert.True(D(SpriteShape.Gear, 0, 0) > 0);        // the hole in the middle
        // the coin's rim is drawn darker than its face
        SpriteField.Distance(SpriteShape.Coin, new Vector2(0.72f, 0), out float rim);
        // This point lies about 0.54 from the centre, against 0.72 for the rim sample.
        SpriteField.Distance(SpriteShape.Coin, new Vector2(0.45f, 0.3f), out float face);
        Assert.True(rim < face);
    }

    [Fact]
    public void AtlasHoldsEachShapeInItsCell()
    {
        var data = SpriteField.BakeAtlas(out int w, out int h);
        Assert.Equal(SpriteField.Cell * SpriteField.Columns, w);
        Assert.Equal(w * h * 4, data.Length);
        // the centre texel of the circle's cell (index 1) is inside, of the ring's (index 2) outside
        float Centre(int index)
        {
            // The remainder gives the column and the quotient below gives the row; half a cell
            // more reaches the middle. Indexes are the shape's value minus one, because None has
            // no cell.
            int cx = index % SpriteField.Columns * SpriteField.Cell + SpriteField.Cell / 2;
            int cy = index / SpriteField.Columns * SpriteField.Cell + SpriteField.Cell / 2;
            // Each texel has four values, and the distance is read from the first.
            return data[(cy * w + cx) * 4];
        }
        Assert.True(Centre((int)SpriteShape.Circle - 1) < -0.8f);
        Assert.True(Centre((int)SpriteShape.Ring - 1) > 0.5f);
    }

    /// <summary>
    /// The cases cover text that may fit, ordinary wrapping, one word too long for the box, an
    /// explicit newline, runs of spaces, and no text at all.
    /// </summary>
    public static readonly TheoryData<string, float> Texts = new()
    {
        { "Tap to ride", 300f },
        { "Collect every coin on the way to the finish line before the timer runs out", 180f },
        { "Supercalifragilisticexpialidocious", 90f },
        { "two\nlines and a much longer second one", 120f },
        { "  leading and   several   spaces  ", 60f },
        { "", 100f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void DrawingBreaksLinesWhereTheLayoutCountedThem(string text, float width)
    {
        var m = ApproxTextMeasurer.Instance;
        // Each pair is a start and a length into the text.
        var lines = new List<(int, int)>();
        foreach (float size in new[] { 14f, 22f })
        {
            // The list is reused for both sizes, so the count below only matches if Break clears
            // it first.
            TextLines.Break(m, text, size, false, true, width, lines);
            int counted = TextLayout.CountLines(m, text, size, false, true, width, out float widest);
            // For empty text the line count is not compared, but the widths still must agree, with
            // 0 standing for no lines.
            if (text.Length > 0) Assert.Equal(counted, lines.Count);
            float drawnWidest = lines.Count == 0 ? 0 : lines.Max(l => m.LineWidth(text.AsSpan(l.Item1, l.Item2), size, false));
            Assert.Equal(widest, drawnWidest, 3);
            // every character but the spaces dropped at wraps is drawn once, in order
            Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(lines.Select(l => text.Substring(l.Item1, l.Item2))).Replace(" ", ""));
        }
    }

    [Fact]
    public void WindowStateRoundTripsAndRejectsNonsense()
    {
        var dir = Directory.CreateTempSubdirectory("winstate");
        try
        {
            var path = WindowState.PathBeside(Path.Combine(dir.FullName, "prefs.json"));
            Assert.Equal(Path.Combine(dir.FullName, "window.json"), path);
            // A file that does not exist yet gives null, not an exception.
            Assert.Null(WindowState.Load(path));
            var s = new WindowState(120, 80, 1600, 900, true);
            Assert.True(s.Save(path));
            Assert.Equal(s, WindowState.Load(path));
            // In order: broken JSON, an array instead of an object, a width of 50 that is too
            // small, a missing y, and text where a number belongs.
            foreach (var bad in new[] { "{", "[]", "{\"x\":1,\"y\":2,\"width\":50,\"height\":900}", "{\"x\":1,\"width\":800,\"height\":600}", "{\"x\":\"a\",\"y\":2,\"width\":800,\"height\":600}" })
            {
                File.WriteAllText(path, bad);
                Assert.Null(WindowState.Load(path));
            }
            // The size is first cut to the screen, 3000 by 2000 becoming 1920 by 1080. Then x =
            // 5000 is pulled back to 1856, which keeps 64 pixels in view, and y = -40 is raised to
            // 0.
            var fitted = new WindowState(5000, -40, 3000, 2000).FittedTo(1920, 1080);
            Assert.Equal(new WindowState(1856, 0, 1920, 1080), fitted);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void EveryKeyboardKeyCodeMapsToOneRaylibKey()
    {
        var keyboard = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !k.ToString().StartsWith("Mouse", StringComparison.Ordinal) && !k.ToString().StartsWith("Joystick", StringComparison.Ordinal));
        var mapped = KeyMap.Keys.Select(k => k.Item1).ToList();
        // Comparing the sorted lists catches a missing key, an extra one and a code listed twice.
        Assert.Equal(keyboard.OrderBy(k => k), mapped.OrderBy(k => k));
        // No two key codes may share a raylib key.
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Item2).Distinct().Count());
        Assert.Equal(16, KeyMap.GamepadButtons.Select(b => b.Item1).Distinct().Count());
        // Spot checks inside runs of keys, where a table shifted by one would still pass the
        // counts above.
        Assert.Contains(KeyMap.Keys, k => k.Item1 == KeyCode.Alpha7 && k.Item2 == Raylib_cs.KeyboardKey.Seven);
        Assert.Contains(KeyMap.Keys, k => k.Item1 == KeyCode.F12 && k.Item2 == Raylib_cs.KeyboardKey.F12);
        Assert.Contains(KeyMap.Keys, k => k.Item1 == KeyCode.Keypad3 && k.Item2 == Raylib_cs.KeyboardKey.Kp3);
    }
}

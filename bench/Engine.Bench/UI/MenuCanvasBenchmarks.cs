/*
 * Builds one menu canvas through UiBuilder and times separate parts of the UI system's frame work
 * on it. Setup installs the UiSystem, builds the menu, then runs two whole frames before anything
 * is measured. The benchmarks call EarlyUpdate or LateUpdate on the UiSystem directly instead of
 * runtime.Frame, which keeps the rest of the frame out of the figures. They share one runtime and
 * canvas and never rebuild the menu; the two layout benchmarks differ only in the InvalidateLayout
 * call.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench.UI;

/// <summary>
/// The UI work of one frame for a full main-menu canvas (about 150 elements: a main panel, a mode
/// panel and a level grid of 15 items in a scroll view, each item with its lock, number, badge, skip
/// button and marker): layout with the draw list rebuilt, and the same with the cached layout.
/// </summary>
[MemoryDiagnoser]
public class MenuCanvasBenchmarks
{
    private Runtime runtime = null!;
    private UiSystem ui = null!;

    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false });
        ui = UiSystem.Install(runtime);
        Elements = BuildMenu();
        runtime.Frame(1 / 60.0);
        runtime.Frame(1 / 60.0);
        // Stops the run if the menu has shrunk, since times for a smaller canvas would not be
        // comparable.
        if (Elements < 140) throw new InvalidOperationException($"menu has only {Elements} elements");
    }

    private static int BuildMenu()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var dark = new Color(0.1f, 0.12f, 0.16f);
        var accent = new Color(0.95f, 0.6f, 0.1f);

        var main = UiBuilder.Panel(canvas.Transform, "MainMenuPanel", dark);
        UiBuilder.Text(main.Transform, "Title", "BIKE STUNTS", 72, Color.White, bold: true).At(TextAnchor.UpperCenter, 0, -40, 900, 110);
        var coins = UiBuilder.Image(main.Transform, "CoinBar", new Color(0, 0, 0, 0.5f), radius: 20).At(TextAnchor.UpperRight, -20, -20, 260, 60);
        UiBuilder.Image(coins.Transform, "Coin", accent, SpriteShape.Coin).At(TextAnchor.MiddleLeft, 10, 0, 44, 44);
        UiBuilder.Text(coins.Transform, "currency", "12500", 32, Color.White, TextAnchor.MiddleRight).Fill(8);
        var column = UiBuilder.Rect(main.Transform, "Buttons", TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(360, 400));
        // Four buttons 84 high with three gaps of 16 take 384 of the column's 400.
        UiBuilder.VerticalLayout(column, spacing: 16);
        foreach (var name in new[] { "Play", "Shop", "Settings", "Exit" })
            UiBuilder.Button(column.Transform, name, name.ToUpperInvariant(), null, accent, size: new Vector2(360, 84));
        UiBuilder.IconButton(main.Transform, "Sound", SpriteShape.SpeakerOn, null, dark).At(TextAnchor.LowerLeft, 20, 20, 80, 80);
        UiBuilder.IconButton(main.Transform, "MoreApps", SpriteShape.Gift, null, dark).At(TextAnchor.LowerRight, -20, 20, 80, 80);
        UiBuilder.Slider(main.Transform, "Volume", 0, 1, 1, null).At(TextAnchor.LowerCenter, 0, 40, 400, 40);

        var mode = UiBuilder.Panel(canvas.Transform, "ModePanel", dark);
        var modes = UiBuilder.Rect(mode.Transform, "Modes", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 420));
        // Three columns take 3 × 300 + 2 × 30 = 960 of the 1000 width, and six modes make two
        // rows, 410 of the 420 height.
        UiBuilder.Grid(modes, new Vector2(300, 190), new Vector2(30, 30), columns: 3);
        foreach (var m in new[] { "OpenMode", "OffroadMode", "DeadlyMode", "PuzzleMode", "ParkingJam", "ToonMode" })
        {
            var b = UiBuilder.Button(modes.Transform, "OnTapModeButton:" + m, m, null, accent);
            UiBuilder.Image(b.Transform, "Art", Color.White, SpriteShape.Star).At(TextAnchor.UpperCenter, 0, -10, 90, 90);
        }

        // None of the three panels is hidden here, so the main, mode and level panels all belong
        // to the measured work.
        var level = UiBuilder.Panel(canvas.Transform, "LevelPanel", dark);
        var view = UiBuilder.ScrollView(level.Transform, "Levels", size: new Vector2(1000, 520));
        // Fifteen items in five columns make three rows: 3 × 170 + 2 × 20 + 20 padding = 570,
        // taller than the 520 view, so the content overflows it.
        UiBuilder.Grid(view.Content!, new Vector2(170, 170), new Vector2(20, 20), columns: 5, padding: RectOffset.All(10));
        for (int i = 0; i < 15; i++)
        {
            var item = UiBuilder.Button(view.Content!.Transform, $"Level{i}", "", null, accent, radius: 18);
            UiBuilder.Image(item.Transform, "Lock", new Color(0, 0, 0, 0.6f), SpriteShape.Lock).Fill(30);
            UiBuilder.Text(item.Transform, "Number", (i + 1).ToString("00"), 48, Color.White, bold: true);
            UiBuilder.Image(item.Transform, "Badge", Color.Green, SpriteShape.Check).At(TextAnchor.UpperRight, -6, -6, 40, 40);
            UiBuilder.IconButton(item.Transform, "Skip", SpriteShape.Video, null, Color.Red, size: 48).At(TextAnchor.LowerCenter, 0, 6, 48, 48);
            UiBuilder.Image(item.Transform, "Frame", Color.White, radius: 18).Fill().OutlineThickness = 3;
        }
        UiBuilder.Button(level.Transform, "BackToMode", "BACK", null, accent).At(TextAnchor.LowerLeft, 20, 20, 200, 70);

        // Counts RectTransforms, not builder calls, so elements that a helper nests inside its own
        // are included. The calls above make 121 by themselves, so Setup's minimum of 140 depends
        // on those nested ones.
        int count = 0;
        foreach (var rt in canvas.GameObject.GetComponentsInChildren<RectTransform>()) count++;
        return count;
    }

    /// <summary>Everything changed: a full layout of every element, then the draw list.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        // Needed on every call: LateUpdate leaves a cached layout behind, and without this later
        // calls would measure the same as CachedFrame.
        ui.InvalidateLayout();
        ui.LateUpdate();
        return runtime.UiDraw.Count;
    }

    /// <summary>Nothing changed: the walk, placement and draw list with the cached layout.</summary>
    [Benchmark]
    public int CachedFrame()
    {
        // Relies on the layout cached by Setup's frames or by an earlier LateUpdate.
        ui.LateUpdate();
        return runtime.UiDraw.Count;
    }

    /// <summary>Input side of a frame: refresh and raycast under the pointer.</summary>
    [Benchmark]
    public void PointerFrame() => ui.EarlyUpdate();

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

/*
 * Checks how anchors, canvas scaling, layout groups and size fitters turn into rectangles, and
 * that layout runs only when needed and without allocating. Expected rectangles are in canvas
 * units, measured from the lower left corner with y up, on a canvas of 1280 x 720 unless the test
 * changes the screen. Several tests read a rectangle right after a change with no frame in
 * between, so the read itself has to bring pending layout up to date. The last two tests instead
 * drive whole updates and count layout passes and allocated bytes.
 */
namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Compares the four numbers one by one, since float rounding would break exact equality. A NaN
    /// in either rectangle fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(UiRect expected, UiRect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot point lies at the matching fraction of
    /// the anchor span plus anchoredPosition. For "stretched with offsets" the width is 1280 - 100
    /// = 1180, the pivot is at 640 + 10 = 650, and the left edge at 650 - 590 = 60.
    /// </summary>
    public static readonly TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements = new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in canvas units (canvas 1280x720)
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(590, 335, 100, 50) },
        { "top-right corner", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(50, 40), new(1280 - 60, 720 - 60, 50, 40) },
        { "bottom strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(-40, 80), new(20, 5, 1240, 80) },
        { "stretched with offsets", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(10, 0), new(-100, -200), new(60, 100, 1180, 520) },
        { "pivot off centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-100, 0), new(200, 100), new(540, 360, 200, 100) },
        { "left half", new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 640, 720) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var rt = UiBuilder.Rect(canvas.Transform, name, aMin, aMax, pivot, pos, size);
        Near(expected, rt.CanvasRect);
        Assert.Equal(expected.Size, rt.Rect.Size);
        // Rect is local with the pivot as its origin, so its lower left corner is minus the
        // pivot's share of the size. The top-right row gives (-50, -40).
        Assert.Equal(-pivot * expected.Size, rt.Rect.Min);
    }

    [Fact]
    public void OffsetsAndStretchHelpersAgreeAndNest()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var a = UiBuilder.Container(canvas.Transform, "A");
        a.Stretch(left: 100, bottom: 50, right: 300, top: 70);
        var b = UiBuilder.Container(canvas.Transform, "B");
        b.OffsetMin = new Vector2(100, 50);
        // OffsetMax is measured from the upper right anchor, so insets of 300 and 70 become
        // negative. Both ways leave 1280 - 100 - 300 = 880 by 720 - 50 - 70 = 600.
        b.OffsetMax = new Vector2(-300, -70);
        Near(new UiRect(100, 50, 880, 600), a.CanvasRect);
        Near(a.CanvasRect, b.CanvasRect);
        Assert.Equal(new Vector2(100, 50), a.OffsetMin);
        Assert.Equal(new Vector2(-300, -70), a.OffsetMax);

        // a child of A is placed inside A's rectangle, not the canvas
        var c = UiBuilder.Rect(a.Transform, "C", TextAnchor.LowerLeft, new Vector2(10, 10), new Vector2(20, 20));
        Near(new UiRect(110, 60, 20, 20), c.CanvasRect);
        var strip = UiBuilder.Container(a.Transform, "Strip").StretchHorizontally(1f, 40, y: -5);
        // The strip hangs from A's top edge at 50 + 600 = 650. Going 5 down and 40 tall puts its
        // bottom at 605, and it takes A's full width of 880.
        Near(new UiRect(100, 650 - 45, 880, 40), strip.CanvasRect);
    }

    /// <summary>
    /// Columns are screen width, screen height, match and expected scale. Match 0 uses the width
    /// ratio alone and 1 the height ratio; between them the logarithms are blended. At 1920 x 720
    /// the ratios are 1.5 and 1, so match 0.5 gives 1.5^0.5 x 1^0.5 = 1.2247.
    /// </summary>
    public static readonly TheoryData<int, int, float, float> Scales = new()
    {
        { 1280, 720, 0.5f, 1f },
        { 2560, 1440, 0.5f, 2f },
        { 640, 360, 0f, 0.5f },
        { 1920, 720, 0f, 1.5f },
        { 1920, 720, 1f, 1f },
        { 1920, 720, 0.5f, 1.2247449f },   // sqrt(1.5): halfway in log space
        { 1280, 1440, 0.5f, 1.4142135f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void CanvasScalesWithTheScreenByLogBlend(int w, int h, float match, float expected)
    {
        rig.Rt.Screen.SetSize(w, h);
        var canvas = UiBuilder.Canvas("Canvas");
        canvas.MatchWidthOrHeight = match;
        var rt = UiBuilder.Rect(canvas.Transform, "Box", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(100, 40));
        rig.Frame();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas always measures the screen divided by the scale, so a wider screen gives more
        // units and not only bigger ones: 1920 / 1.2247 is about 1568.
        Assert.Equal(w / expected, canvas.Size.X, 2);
        Assert.Equal(h / expected, canvas.Size.Y, 2);
        var screen = rt.ScreenRect;
        Assert.Equal(100 * expected, screen.Width, 3);
        Assert.Equal(w / 2f, screen.Center.X, 3);
    }

    [Fact]
    public void ReferenceResolutionFollowsOrientationUnlessSet()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var fixedRef = UiBuilder.Canvas("Fixed");
        fixedRef.ReferenceResolution = new Vector2(640, 360);
        rig.Frame();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        // 640 x 360 fits into the default 1280 x 720 screen twice on both axes, so the scale is 2
        // whatever the match value.
        Assert.Equal(2f, fixedRef.ScaleFactor, 4);

        rig.Rt.Screen.SetOrientation(ScreenOrientation.Portrait); // 720x1280 against 720x1280
        rig.Frame();
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(720, 1280), canvas.Size);
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithPaddingSpacingAndAlignment()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var list = UiBuilder.Rect(canvas.Transform, "List", TextAnchor.LowerLeft, Vector2.Zero, new Vector2(300, 500));
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the inner width comes to 300 - 10 - 20 = 270 and
        // the first item starts 30 below the top.
        g.Padding = new RectOffset(10, 20, 30, 0);
        g.Spacing = 5;
        // The positions of 999 must be overridden by the group, and the different widths show
        // whether it leaves each child's own width alone.
        var items = Enumerable.Range(0, 3).Select(i => UiBuilder.Rect(list.Transform, $"Item{i}", TextAnchor.MiddleCenter, new Vector2(999, 999), new Vector2(100 + 10 * i, 40))).ToArray();

        // not controlling width: each keeps its width at the left (upper-left alignment)
        Near(new UiRect(10, 500 - 30 - 40, 100, 40), items[0].CanvasRect);
        // Each item starts 45 below the one before, 40 for its height and 5 for spacing.
        Near(new UiRect(10, 500 - 30 - 85, 110, 40), items[1].CanvasRect);
        Near(new UiRect(10, 500 - 30 - 130, 120, 40), items[2].CanvasRect);

        // controlling width with force expand fills the inner width; centring moves the column down to the middle
        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = true;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        // The block is 130 high in an inner height of 470, so (470 - 130) / 2 = 170 stays free
        // above it and its top is at 300.
        float block = 40 * 3 + 5 * 2;
        float top = 500 - 30 - (500 - 30 - block) / 2;
        Near(new UiRect(10, top - 40, 270, 40), items[0].CanvasRect);
        Near(new UiRect(10, top - block, 270, 40), items[2].CanvasRect);

        // an inactive child leaves no gap; an ignoring one keeps its own anchors
        items[1].GameObject.SetActive(false);
        var free = items[2].GameObject.AddComponent<LayoutElement>();
        free.IgnoreLayout = true;
        rig.Frame();
        // Only item 0 is left in the group, so its 40 units are centred alone: 470 - 215 - 40 =
        // 215.
        Near(new UiRect(10, 500 - 30 - (500 - 30 - 40) / 2 - 40, 270, 40), items[0].CanvasRect);
        // The item's own values survived the group's control: the list's centre (150, 250) plus
        // 999 on each axis, less half of its own 120 x 40. The group had shown it 270 wide.
        Near(new UiRect(150 + 999 - 60, 250 + 999 - 20, 120, 40), items[2].CanvasRect);
    }

    [Fact]
    public void HorizontalGroupSharesSpareRoomByFlexibleWeight()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var row = UiBuilder.Rect(canvas.Transform, "Row", TextAnchor.LowerLeft, Vector2.Zero, new Vector2(600, 100));
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = true;
        g.Spacing = 10;
        // The rectangles are only 1 x 1, so any correct width must come from the layout sizes and
        // not from the children themselves.
        var a = UiBuilder.Rect(row.Transform, "A", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1, 1)).LayoutSize(preferredWidth: 100, flexibleWidth: 1);
        var b = UiBuilder.Rect(row.Transform, "B", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1, 1)).LayoutSize(preferredWidth: 100, flexibleWidth: 3);
        var c = UiBuilder.Rect(row.Transform, "C", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1, 1)).LayoutSize(preferredWidth: 80);

        // spare = 600 - (100 + 100 + 80 + 20) = 300 -> A +75, B +225, C fixed; heights fill the row
        Near(new UiRect(0, 0, 175, 100), a.CanvasRect);
        // Each child starts after the one before plus the spacing of 10: B at 175 + 10 = 185, C at
        // 185 + 325 + 10 = 520.
        Near(new UiRect(185, 0, 325, 100), b.CanvasRect);
        Near(new UiRect(520, 0, 80, 100), c.CanvasRect);

        // squeezed below the preferred total, sizes shrink towards the minimums
        a.GetComponent<LayoutElement>()!.MinWidth = 50;
        b.GetComponent<LayoutElement>()!.MinWidth = 50;
        c.GetComponent<LayoutElement>()!.MinWidth = 80;
        row.SizeDelta = new Vector2(250, 100); // min total 200, preferred 300: halfway
        // Halfway between minimum 50 and preferred 100 is 75, while C cannot shrink as both of its
        // values are 80. With 20 of spacing the row is full: 75 + 75 + 80 + 20 = 250.
        Assert.Equal(75, a.Rect.Width, 3);
        Assert.Equal(75, b.Rect.Width, 3);
        Assert.Equal(80, c.Rect.Width, 3);
    }

    [Fact]
    public void GridFillsRowsFromTheTopLeftAndWrapsByColumnCountOrWidth()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var area = UiBuilder.Rect(canvas.Transform, "Grid", TextAnchor.LowerLeft, Vector2.Zero, new Vector2(500, 400));
        var grid = UiBuilder.Grid(area, new Vector2(100, 50), new Vector2(10, 20), columns: 3, alignment: TextAnchor.UpperLeft);
        // The cells are made 5 x 5 so that the test fails if the grid does not impose its own cell
        // size.
        var cells = Enumerable.Range(0, 7).Select(i => UiBuilder.Rect(area.Transform, $"Cell{i}", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(5, 5))).ToArray();

        // A step is 100 + 10 = 110 across and 50 + 20 = 70 down. Cell 2 therefore starts at x 220,
        // and cells 3 and 6 open new rows at 350 - 70 = 280 and 210.
        Near(new UiRect(0, 350, 100, 50), cells[0].CanvasRect);
        Near(new UiRect(220, 350, 100, 50), cells[2].CanvasRect);
        Near(new UiRect(0, 280, 100, 50), cells[3].CanvasRect);
        Near(new UiRect(0, 210, 100, 50), cells[6].CanvasRect);

        // flexible: as many columns as fit in 500 (4), the block centred horizontally
        grid.Constraint = GridConstraint.Flexible;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Four columns need 430 units and five would need 540, so four fit. The 70 left over is
        // split evenly, which gives a left edge of 35.
        float left = (500 - (4 * 100 + 3 * 10)) / 2f;
        Near(new UiRect(left + 330, 350, 100, 50), cells[3].CanvasRect);
        Near(new UiRect(left, 280, 100, 50), cells[4].CanvasRect);

        // starting at the lower right walks the other way
        grid.StartCorner = GridCorner.LowerRight;
        grid.ChildAlignment = TextAnchor.LowerRight;
        Near(new UiRect(400, 0, 100, 50), cells[0].CanvasRect);
    }

    [Fact]
    public void ContentSizeFitterFollowsTheChildrenOfAScrollList()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.ScrollView(canvas.Transform, "Levels", size: new Vector2(400, 300), scrollbar: false);
        UiBuilder.VerticalLayout(view.Content!, spacing: 10, padding: new RectOffset(0, 0, 5, 5));
        for (int i = 0; i < 4; i++) UiBuilder.Button(view.Content!.Transform, $"Level{i}", $"{i + 1:00}", null, Color.Gray, size: new Vector2(100, 60));
        rig.Frame();
        // Top and bottom padding, four buttons and three gaps make 280. That is less than the 300
        // high view, so the content follows its children and is not stretched to fill it.
        Assert.Equal(5 + 4 * 60 + 3 * 10 + 5, view.Content!.Rect.Height, 3);
        Assert.Equal(400, view.Content.Rect.Width, 3);
        // the content hangs from the top of the viewport
        Assert.Equal(view.Viewport!.CanvasRect.YMax, view.Content.CanvasRect.YMax, 3);

        UiBuilder.Button(view.Content.Transform, "Level4", "05", null, Color.Gray, size: new Vector2(100, 60));
        rig.Frame();
        Assert.Equal(5 + 5 * 60 + 4 * 10 + 5, view.Content.Rect.Height, 3);
        // A hidden button gives up its gap as well as its height, so the total drops from 350 back
        // to 280.
        view.Content.Transform.GetChild(0).GameObject.SetActive(false);
        rig.Frame();
        Assert.Equal(5 + 4 * 60 + 3 * 10 + 5, view.Content.Rect.Height, 3);
    }

    [Fact]
    public void TextReportsPreferredSizesThatWrapToItsWidth()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var box = UiBuilder.Rect(canvas.Transform, "Box", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(2000, 100));
        var label = UiBuilder.Text(box.Transform, "Label", "one two three four five six", 20, Color.White);
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        float oneLine = label.RectTransform.Rect.Height;
        float width = label.RectTransform.Rect.Width;
        // One line is 1.2 times the font size high, here 24.
        Assert.Equal(20 * 1.2f, oneLine, 3);
        Assert.Equal(label.PreferredWidth, width, 3);

        // fixed narrow width: the height grows by whole lines
        fitter.HorizontalFit = FitMode.Unconstrained;
        // The height of 0 is overruled by the vertical fitter. At 1 / 2.5 of the single-line width
        // the text needs at least three lines.
        label.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width / 2.5f, 0));
        float h = label.RectTransform.Rect.Height;
        float lines = h / oneLine;
        // Dividing floats is not exact, so the line count may be off from a whole number by up to
        // 0.001.
        Assert.True(lines >= 3 - 1e-3f && MathF.Abs(lines - MathF.Round(lines)) < 1e-3f, $"height {h} for lines of {oneLine}");

        // more text grows the fitted label
        label.Value = "one two three four five six seven eight nine ten eleven twelve";
        Assert.True(label.RectTransform.Rect.Height > h);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var box = UiBuilder.Rect(canvas.Transform, "Box", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 40));
        var t = UiBuilder.Text(box.Transform, "Title", "LEVEL COMPLETE", 60, Color.White);
        t.BestFit = true;
        t.MinSize = 8;
        t.MaxSize = 60;
        t.Wrap = false;
        rig.Frame();
        float size = t.ShownFontSize;
        var m = ApproxTextMeasurer.Instance;
        // The shown size has to fit the 200 x 40 box, and one unit more has to break the width or
        // the height. Together the two checks pin down the largest fitting size to within one
        // unit.
        Assert.True(m.LineWidth("LEVEL COMPLETE", size, false) <= 200 && m.LineHeight(size) <= 40);
        Assert.True(m.LineWidth("LEVEL COMPLETE", size + 1, false) > 200 || m.LineHeight(size + 1) > 40);
        // The draw command must carry the shrunken size and not the 60 the text was made with.
        Assert.Equal(size, rig.DrawOf("LEVEL COMPLETE").Single().FontSize, 3);
    }

    [Fact]
    public void LayoutRunsOnlyWhenSomethingChanged()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var panel = UiBuilder.Panel(canvas.Transform, "MainMenuPanel", Color.Black);
        var list = UiBuilder.Rect(panel.Transform, "List", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 300));
        UiBuilder.VerticalLayout(list);
        var label = UiBuilder.Text(list.Transform, "Label", "a", 20, Color.White);
        var plain = UiBuilder.Text(panel.Transform, "Coins", "0", 20, Color.White);
        // The first frames lay out the new tree; the count is read after them, so that later
        // checks see only the passes caused by each change.
        rig.Frame(2);
        int runs = rig.Ui.LayoutCount;
        rig.Frame(5);
        Assert.Equal(runs, rig.Ui.LayoutCount);

        plain.Value = "500";             // nothing sizes itself from this text
        rig.Frame();
        Assert.Equal(runs, rig.Ui.LayoutCount);

        label.Value = "longer";          // a group child: its size matters
        rig.Frame();
        // The expected counts build on each other, so a change that causes two passes, or none,
        // fails at its own step.
        Assert.Equal(runs + 1, rig.Ui.LayoutCount);

        list.SizeDelta = new Vector2(310, 300);
        rig.Frame();
        Assert.Equal(runs + 2, rig.Ui.LayoutCount);

        plain.GameObject.SetActive(false); // the tree changed shape
        rig.Frame();
        Assert.Equal(runs + 3, rig.Ui.LayoutCount);

        // same aspect: the canvas keeps its size in canvas units and only draws bigger
        rig.Rt.Screen.SetSize(1920, 1080);
        rig.Frame();
        Assert.Equal(runs + 3, rig.Ui.LayoutCount);
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        Assert.Equal(1920, rig.Draw()[0].Width, 3); // the full-screen panel

        rig.Rt.Screen.SetSize(1920, 720);
        rig.Frame();
        // This screen has a different aspect, so the canvas changes size in its own units and has
        // to be laid out again.
        Assert.Equal(runs + 4, rig.Ui.LayoutCount);
    }

    [Fact]
    public void FramesAllocateNothingOnceWarmEvenWhenLayingOut()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var panel = UiBuilder.Panel(canvas.Transform, "LevelPanel", Color.Black, 8);
        var view = UiBuilder.ScrollView(panel.Transform, "Scroll", size: new Vector2(600, 400));
        UiBuilder.Grid(view.Content!, new Vector2(100, 100), new Vector2(10, 10), columns: 5);
        for (int i = 0; i < 20; i++)
        {
            var b = UiBuilder.Button(view.Content!.Transform, $"L{i}", (i + 1).ToString("00"), null, Color.Gray);
            UiBuilder.Image(b.Transform, "Lock", Color.White, SpriteShape.Lock);
        }
        var slider = UiBuilder.Slider(panel.Transform, "Volume", 0, 1, 0.5f, null);
        rig.Frame(3);
        // warm both paths once, so first-call work (lazy caches, tiered compilation) is not counted
        for (int i = 0; i < 50; i++)
        {
            slider.Value = i / 50f;
            rig.Ui.EarlyUpdate();
            rig.Ui.LateUpdate();
        }
        slider.Value = 0.5f;
        // Flushes the layout that the slider change left pending; otherwise the first pass of the
        // steady loop would be a relayout.
        rig.Ui.LateUpdate();

        long steady = Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 50; i++)
            {
                rig.Ui.EarlyUpdate();
                rig.Ui.LateUpdate();
            }
        });
        long relayout = Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Each run starts again at 0 after ending on 0.98, so no pass repeats the value
                // before it and skips its layout.
                slider.Value = i / 50f;     // moves the fill and handle anchors: a relayout each time
                rig.Ui.LateUpdate();
            }
        });
        Assert.Equal(0, steady);
        Assert.Equal(0, relayout);
        // Zero bytes would prove little for an empty screen. Requiring over 40 commands shows that
        // the twenty buttons, with their captions and lock images, were really being drawn.
        Assert.True(rig.Rt.UiDraw.Count > 40);
    }
}

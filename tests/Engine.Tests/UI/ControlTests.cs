/*
 * Drives toggles, sliders, scrollbars and scroll views with simulated taps, drags and wheel turns,
 * and checks their values, their layout and the callbacks they raise. Each test builds its
 * controls on the shared canvas field and runs a frame before it reads a rectangle or aims a tap,
 * since positions come from layout. Values set from code also get a frame before the resulting
 * positions are read. The scroll view tests share List, whose ten rows give 1000 units of content
 * in a 300 unit viewport, so the content can travel 700.
 */
namespace Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiRig rig = new();
    private readonly Canvas canvas;
    /// <summary>
    /// Field initialisers run before this body, so the rig already exists when the canvas is built.
    /// xUnit makes a new instance for each test, so no control carries over.
    /// </summary>
    public ControlTests() => canvas = UiBuilder.Canvas("Canvas");
    public void Dispose() => rig.Dispose();

    [Fact]
    public void ToggleFlipsOnClickAndAGroupKeepsOneOn()
    {
        var changes = new List<string>();
        var group = UiBuilder.Container(canvas.Transform, "Modes").GameObject.AddComponent<ToggleGroup>();
        var a = UiBuilder.Toggle(canvas.Transform, "Easy", "Easy", true, v => changes.Add($"easy {v}"), group: group).At(TextAnchor.MiddleCenter, 0, 100, 260, 56);
        var b = UiBuilder.Toggle(canvas.Transform, "Hard", "Hard", false, v => changes.Add($"hard {v}"), group: group).At(TextAnchor.MiddleCenter, 0, 0, 260, 56);
        var lone = UiBuilder.Toggle(canvas.Transform, "Sound", "Sound", false, v => changes.Add($"sound {v}")).At(TextAnchor.MiddleCenter, 0, -100, 260, 56);
        rig.Frame();
        // The check mark stays in place while the toggle is off and is hidden through its alpha.
        var check = (Graphic)lone.Graphic!;
        Assert.Equal(0f, check.EffectiveAlpha);

        rig.Tap(UiRig.Centre(lone));
        Assert.True(lone.IsOn);
        Assert.Equal(1f, check.EffectiveAlpha);
        rig.Tap(UiRig.Centre(lone));
        Assert.False(lone.IsOn);

        rig.Tap(UiRig.Centre(b));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        rig.Tap(UiRig.Centre(b));                      // the group does not allow switching the last one off
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);
        // The toggle that goes off reports before the one that goes on, and the refused tap on b
        // adds no entry.
        Assert.Equal(new[] { "sound True", "sound False", "easy False", "hard True" }, changes);

        group.AllowSwitchOff = true;
        rig.Tap(UiRig.Centre(b));
        Assert.False(group.AnyTogglesOn());
        // Turns a on without a callback, so the list below ends with the "hard False" of the tap
        // before.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "sound True", "sound False", "easy False", "hard True", "hard False" }, changes);
    }

    [Fact]
    public void SliderFollowsPressesAndDragsAndKeepsItsRange()
    {
        var values = new List<float>();
        var s = UiBuilder.Slider(canvas.Transform, "Volume", 0, 1, 1, values.Add, size: new Vector2(440, 40));
        rig.Frame();
        // the handle slides over the track less half the thickness at each end
        var area = s.HandleRect!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // 440 long and 40 thick: 20 is lost at each end, which leaves 400 of travel.
        Assert.Equal(400, area.Width, 3);
        // The slider starts at its maximum of 1, so the handle's centre sits on the right end of
        // its area.
        Assert.Equal(area.XMax, UiRig.Centre(s.HandleRect).X, 3);
        Assert.Equal(s.RectTransform.ScreenRect.XMax, s.FillRect!.ScreenRect.XMax, 3);

        rig.Tap(new Vector2(area.X + 0.3f * area.Width, area.Center.Y));
        Assert.Equal(0.3f, s.Value, 4);
        Assert.Equal(area.X + 0.3f * area.Width, UiRig.Centre(s.HandleRect).X, 3);

        // grabbing the handle keeps the grip: a 40 px drag moves the value by 40 / 400
        var grip = UiRig.Centre(s.HandleRect) + new Vector2(6, 0);
        // The press is 6 px off the handle's centre. Without the kept grip the value would also
        // jump by 6 / 400 = 0.015, which the three-decimal check would catch.
        rig.Drag(grip, grip + new Vector2(40, 0), steps: 4);
        Assert.Equal(0.4f, s.Value, 3);
        // Goes far past the left end, so the value must stop at the minimum.
        rig.Drag(grip, grip + new Vector2(-2000, 0));
        Assert.Equal(0f, s.Value);
        Assert.Equal(0, s.FillRect.Rect.Width, 3);

        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        // 0.46 of the range 0 to 10 is 4.6, which whole numbers round to 5.
        rig.Tap(new Vector2(area.X + 0.46f * area.Width, area.Center.Y));
        Assert.Equal(5f, s.Value);
        s.Direction = SliderDirection.RightToLeft;
        // Counted from the right, a press at 0.2 of the width is 0.8 of the way along, so the
        // value is 8.
        rig.Tap(new Vector2(area.X + 0.2f * area.Width, area.Center.Y));
        Assert.Equal(8f, s.Value);
        Assert.Equal(0.3f, values[0], 4);
        Assert.Equal(new[] { 5f, 8f }, values.TakeLast(2));
        Assert.DoesNotContain(1f, values);              // the starting value was set quietly
    }

    [Fact]
    public void ScrollbarDragsItsHandleAndSnapsToSteps()
    {
        var bar = UiBuilder.Scrollbar(canvas.Transform, "Bar", SliderDirection.LeftToRight, new Vector2(500, 20));
        bar.Size = 0.2f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        rig.Frame();
        var track = bar.RectTransform.ScreenRect;
        // The handle takes the Size share of the track: 0.2 * 500 = 100, which leaves 400 to
        // travel.
        Assert.Equal(100, bar.HandleRect!.ScreenRect.Width, 3);

        var grip = UiRig.Centre(bar.HandleRect);
        rig.Drag(grip, grip + new Vector2(200, 0));      // 200 of the 400 the handle can travel
        Assert.Equal(0.5f, bar.Value, 3);
        rig.Tap(new Vector2(track.XMax - 1, track.Center.Y));   // a press on the track brings the handle there
        // The press is 1 px short of the track's end, but the handle can go no further, so the
        // value is a full 1.
        Assert.Equal(1f, bar.Value, 3);

        bar.NumberOfSteps = 5;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, and 0.6 lies nearest to 0.5. Setting the
        // value from code raises the callback too, with the snapped value.
        bar.Value = 0.6f;
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(0.5f, values[^1]);
    }

    /// <summary>
    /// Builds a scroll view with rows 100 high and no gaps, then runs a frame so that callers find
    /// the content laid out.
    /// </summary>
    private ScrollRect List(int items, out RectTransform[] rows, MovementType movement = MovementType.Elastic)
    {
        var view = UiBuilder.ScrollView(canvas.Transform, "Shop", size: new Vector2(400, 300));
        view.MovementType = movement;
        UiBuilder.VerticalLayout(view.Content!, spacing: 0);
        rows = Enumerable.Range(0, items)
            .Select(i => UiBuilder.Image(view.Content!.Transform, $"Row{i}", Color.Gray, size: new Vector2(100, 100), raycastTarget: true).RectTransform)
            .ToArray();
        rig.Frame();
        return view;
    }

    [Fact]
    public void ScrollViewReportsAndSetsItsNormalizedPosition()
    {
        var view = List(10, out var rows);
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);     // the top shows first

        view.VerticalNormalizedPosition = 0;
        rig.Frame();
        // Position 0 is the bottom: the content has moved up by its height less the viewport's.
        Assert.Equal(1000 - 300, view.Content!.AnchoredPosition.Y, 3);
        // The last row's lower edge meets the viewport's lower edge.
        Assert.Equal(view.Viewport!.CanvasRect.Y, rows[^1].CanvasRect.Y, 3);
        view.VerticalNormalizedPosition = 0.5f;
        rig.Frame();
        Assert.Equal(350, view.Content.AnchoredPosition.Y, 3);
        // One callback for each of the two positions set; the frames in between add none.
        Assert.Equal(2, changes.Count);
        Assert.Equal(0.5f, changes[^1].Y, 4);

        // the bound scrollbar follows the content and drives it back
        var bar = view.VerticalScrollbar!;
        // The handle's size is the visible share of the content, 300 / 1000.
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(0.5f, bar.Value, 3);
        bar.Value = 1;
        rig.Frame();
        Assert.Equal(0, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ScrollViewPullsBackElasticallyAndCoastsAfterAFlick()
    {
        var view = List(10, out var rows);
        var c = UiRig.Centre(view);

        // dragging down past the top moves the content less than the finger, then it springs back
        rig.Drag(c, c - new Vector2(0, 100), steps: 5, release: false);
        float pulled = -view.Content!.AnchoredPosition.Y;
        // The finger moved 100, so a pull of at most 90 shows the resistance and at least 10 shows
        // that the content did move.
        Assert.InRange(pulled, 10, 90);
        rig.Up();
        rig.Frame(60);
        Assert.Equal(0, view.Content.AnchoredPosition.Y, 2);

        // a quick flick up keeps going after release, slows down, and stops inside the range
        rig.Drag(c, c + new Vector2(0, 120), steps: 3);
        float atRelease = view.Content.AnchoredPosition.Y;
        rig.Frame();
        // The distance covered in one frame serves as the speed. The same measure ten frames later
        // must be smaller but still above zero.
        float speed1 = view.Content.AnchoredPosition.Y - atRelease;
        rig.Frame(10);
        float before = view.Content.AnchoredPosition.Y;
        rig.Frame();
        float speed2 = view.Content.AnchoredPosition.Y - before;
        Assert.True(speed1 > 0 && speed2 > 0 && speed2 < speed1, $"{speed1} then {speed2}");
        rig.Frame(600);
        // The hundredth above 700 leaves room for rounding.
        Assert.InRange(view.Content.AnchoredPosition.Y, 0, 700.01f);
        // Exactly zero: the coasting ends instead of creeping on in ever smaller steps.
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void ClampedViewsNeverLeaveTheRangeAndTheWheelScrolls()
    {
        var view = List(10, out _, MovementType.Clamped);
        var c = UiRig.Centre(view);
        // The same downward pull that stretches the elastic view must not move this one.
        rig.Drag(c, c - new Vector2(0, 100));
        Assert.Equal(0, view.Content!.AnchoredPosition.Y, 3);

        // The wheel acts on the view under the pointer, so the pointer has to be there first.
        rig.MoveTo(c);
        rig.Rt.Input.AddWheel(-2);                        // two notches down
        rig.Frame();
        Assert.Equal(2 * view.ScrollSensitivity, view.Content.AnchoredPosition.Y, 3);
        // Far more notches than the content has room for, so it stops at 1000 - 300 = 700.
        rig.Rt.Input.AddWheel(-100);
        rig.Frame();
        Assert.Equal(700, view.Content.AnchoredPosition.Y, 3);
        rig.Rt.Input.AddWheel(1);
        rig.Frame();
        Assert.Equal(700 - view.ScrollSensitivity, view.Content.AnchoredPosition.Y, 3);

        // the wheel away from the view does nothing
        rig.MoveTo(new Vector2(5, 5));
        rig.Rt.Input.AddWheel(3);
        rig.Frame();
        Assert.Equal(700 - view.ScrollSensitivity, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportCannotBeHit()
    {
        var view = List(10, out var rows);
        var probe = rows[0].GameObject.AddComponent<ClickProbe>();
        // Taken while the row is in view, and used again for the tap once the view is back at the
        // top.
        var at = UiRig.Centre(rows[0]);
        view.VerticalNormalizedPosition = 0.5f;
        rig.Frame();
        // Scrolling by 350 lifts the row's centre from 50 below the viewport's top to 300 above
        // it. The row keeps its rectangle there, so the raycast has to respect the viewport.
        Assert.False(view.Viewport!.ScreenRect.Contains(UiRig.Centre(rows[0])));
        Assert.NotEqual(rows[0].GameObject, rig.Ui.Raycast(UiRig.Centre(rows[0])));
        view.VerticalNormalizedPosition = 1f;
        rig.Frame();
        rig.Tap(at);
        // The click at the old place shows that the row was out of reach only because it was
        // scrolled away.
        Assert.Equal(1, probe.Clicks);
    }
}

/*
 * Checks how the UI system turns mouse input into clicks, drags, hover changes and button tints.
 * xUnit builds a new instance for each test, so each starts with its own rig and an empty canvas,
 * and disposal shuts that engine down. The tests lay out elements and run a frame before reading
 * screen positions, then drive the pointer through the rig. Its pointer helpers set the input and
 * run frames themselves, so assertions see input that has been handled. Outcomes are read from a
 * log filled by button callbacks, from the journals of probe components, or from the state of the
 * UI system.
 */
namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and UI system are in place
    /// when the canvas is built.
    /// </summary>
    private readonly UiRig rig = new();
    private readonly Canvas canvas;
    public PointerEventTests() => canvas = UiBuilder.Canvas("Canvas");
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The name serves as object name, label and log entry, so a log reads as the sequence of
    /// buttons clicked. The offset is taken from the parent's centre; without a parent the button
    /// goes on the shared canvas.
    /// </summary>
    private Button MakeButton(string name, List<string> log, float x = 0, float y = 0, Transform? parent = null)
        => UiBuilder.Button(parent ?? canvas.Transform, name, name, () => log.Add(name), Color.Gray).At(TextAnchor.MiddleCenter, x, y, 200, 80);

    [Fact]
    public void AClickNeedsPressAndReleaseOverTheSameElement()
    {
        var log = new List<string>();
        var play = MakeButton("Play", log);
        var other = MakeButton("Other", log, x: 205);                // 5 px to the right of Play
        rig.Frame();
        var p = UiRig.Centre(play);
        rig.Tap(p);
        Assert.Equal(new[] { "Play" }, log);

        // a few pixels across the gap (under the drag threshold): still no click on either
        var playEdge = new Vector2(play.RectTransform.ScreenRect.XMax - 2, p.Y);
        var otherEdge = new Vector2(other.RectTransform.ScreenRect.XMin + 2, p.Y);
        // Each path is 2 + 5 + 2 = 9 px, one short of the 10 px that cancels a click, so it is the
        // change of element that prevents the click here.
        rig.MoveTo(playEdge); rig.Down(); rig.MoveTo(otherEdge); rig.Up();
        rig.MoveTo(otherEdge); rig.Down(); rig.MoveTo(playEdge); rig.Up();
        Assert.Equal(new[] { "Play" }, log);

        // a press and release inside one frame still clicks; so does a release on the label (a child)
        rig.Rt.Input.SetMouse(p);
        // Both key changes come before a single frame, so the press has to be remembered although
        // the key is up again when the frame runs.
        rig.Rt.Input.SetKey(KeyCode.Mouse0, true);
        rig.Rt.Input.SetKey(KeyCode.Mouse0, false);
        rig.Frame();
        var label = play.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // Makes the label catch the pointer in place of the button, so the click has to travel up
        // to the parent.
        label.RaycastTarget = true;
        rig.Tap(p);
        Assert.Equal(new[] { "Play", "Play", "Play" }, log);
    }

    [Fact]
    public void MovingPastTheDragThresholdCancelsTheClick()
    {
        var log = new List<string>();
        // At 600 px wide, even the 40 px drags end over the button, so only the distance can
        // cancel the click.
        var wide = UiBuilder.Button(canvas.Transform, "Wide", "", () => log.Add("click"), Color.Gray).At(TextAnchor.MiddleCenter, 0, 0, 600, 100);
        rig.Frame();
        var c = UiRig.Centre(wide);
        // 9 px still clicks and 10 px does not, which pins the threshold: a move that reaches 10
        // px counts as a drag.
        rig.Drag(c, c + new Vector2(9, 0));
        Assert.Single(log);
        rig.Drag(c, c + new Vector2(0, 10));
        rig.Drag(c, c + new Vector2(40, 0));
        Assert.Single(log);
        // while held after the cancel it still shows pressed (the pointer is over it), and lets go on release
        rig.Drag(c, c + new Vector2(40, 0), release: false);
        Assert.True(wide.IsPressed);
        rig.Up();
        Assert.False(wide.IsPressed);
    }

    [Fact]
    public void AScrollViewTakesTheDragFromAButtonInsideIt()
    {
        var log = new List<string>();
        var view = UiBuilder.ScrollView(canvas.Transform, "Scroll", size: new Vector2(400, 300), scrollbar: false);
        UiBuilder.VerticalLayout(view.Content!, spacing: 0);
        // ToArray builds the ten buttons once; the bare query would create new ones at each
        // enumeration.
        var buttons = Enumerable.Range(0, 10).Select(i => MakeButton($"Item{i}", log, parent: view.Content!.Transform)).ToArray();
        rig.Frame();
        var start = UiRig.Centre(buttons[1]);
        float contentY = view.Content!.AnchoredPosition.Y;

        // Six steps of 10 px: the first already reaches the threshold, yet the content must end up
        // moved by the full 60 px, with nothing lost to the distance that started the drag.
        rig.Drag(start, start + new Vector2(0, 60), steps: 6, release: false);
        Assert.False(buttons[1].IsPressed);         // let go when the drag began
        Assert.True(view.IsDragging);
        Assert.Equal(rig.Ui.Dragged, view.GameObject);
        Assert.Equal(contentY + 60, view.Content.AnchoredPosition.Y, 3); // the content stays under the finger
        rig.Up();
        Assert.Empty(log);
        Assert.False(view.IsDragging);

        rig.Frame(300);                              // let the inertia die out
        var y = view.Content.AnchoredPosition.Y;
        // Which items are in view depends on where the content came to rest, so the target is
        // looked up instead of fixed.
        var shown = buttons.First(b => view.Viewport!.ScreenRect.Contains(UiRig.Centre(b)));
        rig.Tap(UiRig.Centre(shown));
        Assert.Equal(new[] { shown.Name }, log);
        Assert.Equal(y, view.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void TheTopmostRaycastTargetGetsTheEvent()
    {
        var log = new List<string>();
        var under = MakeButton("Under", log);
        var over = MakeButton("Over", log);           // later sibling: drawn on top
        var popup = UiBuilder.Canvas("Popup", sortingOrder: 10);
        var veil = UiBuilder.Panel(popup.Transform, "Veil", Color.Clear);
        rig.Frame();
        var p = UiRig.Centre(under);

        rig.Tap(p);                                   // the clear veil on the higher canvas blocks
        veil.RaycastTarget = false;
        rig.Tap(p);
        Assert.Equal(new[] { "Over" }, log);

        // Sibling order decides within one canvas: as first sibling Over lies beneath Under, so
        // the next tap goes to Under.
        over.Transform.SetAsFirstSibling();
        rig.Tap(p);
        var group = over.GameObject.AddComponent<CanvasGroup>();
        over.Transform.SetAsLastSibling();
        group.BlocksRaycasts = false;                 // lets the pointer through to what is below
        rig.Tap(p);
        under.Interactable = false;                   // still catches the pointer, but does nothing
        rig.Tap(p);
        Assert.Equal(new[] { "Over", "Under", "Under" }, log);
        // The disabled button is still the hovered object, so the last tap was caught there and
        // did not fall through.
        Assert.Equal(under.GameObject, rig.Ui.Hovered);
    }

    [Fact]
    public void EventsGoToTheNearestHandlingObjectAndAllItsHandlers()
    {
        var card = UiBuilder.Image(canvas.Transform, "Card", Color.Gray, raycastTarget: true).At(TextAnchor.MiddleCenter, 0, 0, 300, 300);
        var outer = card.GameObject.AddComponent<PointerProbe>();
        outer.Label = "card";
        var row = UiBuilder.Rect(card.Transform, "Row", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 100));
        var first = row.GameObject.AddComponent<PointerProbe>();
        first.Label = "row1";
        var second = row.GameObject.AddComponent<ClickProbe>();
        var icon = UiBuilder.Image(row.Transform, "Icon", Color.White, SpriteShape.Star, raycastTarget: true);
        rig.Frame();

        // The icon has no handler, so the tap climbs to the row, where both components get the
        // click. The card hears only the enter, because press, release and click stop at the first
        // object that handles them.
        rig.Tap(UiRig.Centre(icon));
        Assert.Equal(new[] { "row1.enter", "row1.down", "row1.up", "row1.click" }, first.Journal);
        Assert.Equal(new[] { "card.enter" }, outer.Journal);
        Assert.Equal(1, second.Clicks);

        // moving to the card itself leaves the row (and not the card); leaving the card exits it
        rig.MoveTo(UiRig.Centre(card) + new Vector2(0, 120));
        // 120 px above the centre is outside the row, which reaches 50 px up, but inside the card,
        // which reaches 150 px.
        Assert.Equal("row1.exit", first.Journal[^1]);
        rig.MoveTo(new Vector2(5, 5));
        Assert.Equal(new[] { "card.enter", "card.exit" }, outer.Journal);
        Assert.Null(rig.Ui.Hovered);
    }

    [Fact]
    public void ButtonsTintByStateOverTheFadeTime()
    {
        var log = new List<string>();
        var b = MakeButton("Play", log);
        var img = (Image)b.TargetGraphic!;
        var colors = b.Colors;
        rig.Frame();
        Assert.Equal(colors.Normal, img.Tint);

        rig.MoveTo(UiRig.Centre(b));
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        // The state changes in the frame of the move, while the tint needs the fade time to
        // arrive.
        rig.Frame(6);                                            // 0.1 s fade at 60 frames a second
        Assert.Equal(colors.Highlighted, img.Tint);

        rig.Down();
        Assert.True(b.IsPressed);
        rig.Frame(6);
        Assert.Equal(colors.Pressed, img.Tint);
        // The tint multiplies the image's own colour; the button's background is the first command
        // drawn.
        var drawn = rig.Draw()[0].Color;
        Assert.Equal(Color.Gray * colors.Pressed, drawn);

        rig.Up();
        Assert.False(b.IsPressed);
        b.Interactable = false;
        // Seven frames match the earlier steps, where MoveTo and Down each ran one frame before
        // the six.
        rig.Frame(7);
        Assert.Equal(colors.Disabled, img.Tint);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void CanvasGroupSwitchesInteractionOffForTheWholeBranch()
    {
        var log = new List<string>();
        var panel = UiBuilder.Panel(canvas.Transform, "QuitPanel", Color.Black);
        var yes = MakeButton("Yes", log, parent: panel.Transform);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rig.Frame();
        rig.Tap(UiRig.Centre(yes));
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, yes.CurrentState);
        Assert.Null(rig.Ui.FindInteractable("Yes"));
        // No extra frame is needed after the switch: Tap first runs a frame for the move, before
        // it presses.
        group.Interactable = true;
        rig.Tap(UiRig.Centre(yes));
        Assert.Equal(new[] { "Yes" }, log);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheRestStillRun()
    {
        rig.Rt.RethrowComponentErrors = false;
        var log = new List<string>();
        var b = MakeButton("Play", log);
        // Listeners run in the order added: the builder's callback, the throwing one, then the one
        // whose entry proves that the rest still ran.
        b.OnClick.AddListener(() => throw new InvalidOperationException("broken handler"));
        b.OnClick.AddListener(() => log.Add("after"));
        rig.Frame();
        rig.Tap(UiRig.Centre(b));
        Assert.Equal(new[] { "Play", "after" }, log);
        Assert.True(rig.Rt.Log.Contains("broken handler"));
    }

    [Fact]
    public void DragsBeginPastTheThresholdAndReportEveryMove()
    {
        var pad = UiBuilder.Image(canvas.Transform, "Pad", Color.Gray, raycastTarget: true).At(TextAnchor.MiddleCenter, 0, 0, 400, 400);
        var probe = pad.GameObject.AddComponent<DragProbe>();
        rig.Frame();
        var c = UiRig.Centre(pad);
        rig.MoveTo(c);
        rig.Down();
        rig.MoveTo(c + new Vector2(5, 0));
        Assert.Empty(probe.Journal);
        rig.MoveTo(c + new Vector2(12, 0));
        rig.Frame();                                  // no movement, no drag call
        rig.MoveTo(c + new Vector2(300, 0));          // off the pad: the drag goes on
        rig.Up();
        // The 5 px move leaves no entry. The 12 px move gives both "begin" and the first "drag",
        // the still frame nothing, the 300 px move the second "drag" and the release "end".
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, probe.Journal);
        Assert.Equal(c + new Vector2(300, 0), probe.LastPosition);
    }
}

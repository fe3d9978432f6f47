/*
 * Checks the flat list of draw commands that a UI tree turns into: order, window position, colour,
 * alpha, clipping and rotation. A test builds a small tree with UiBuilder, runs rig.Frame(), then
 * reads the commands with rig.Draw(), and runs another frame after changing the tree. Elements are
 * placed in canvas units with y pointing up, while commands use window pixels with y pointing
 * down, so expected values subtract from the window height, 720 by default. xUnit makes a new
 * instance, and so a new rig, for each test.
 */
namespace Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly UiRig rig = new();
    public void Dispose() => rig.Dispose();

    [Fact]
    public void CommandsAreInWindowPixelsFromTheTopLeftWithScaledSizes()
    {
        rig.Rt.Screen.SetSize(2560, 1440); // scale factor 2
        var canvas = UiBuilder.Canvas("Canvas");
        // The offset is 20 right and 30 down from the top left corner, hence the negative y.
        // Doubled, the card lands at (40, 60) and measures 400 x 200 pixels.
        var card = UiBuilder.Image(canvas.Transform, "Card", Color.Red, radius: 10).At(TextAnchor.UpperLeft, 20, -30, 200, 100);
        card.OutlineThickness = 3;
        card.OutlineColor = Color.Black;
        UiBuilder.Image(card.Transform, "Star", Color.Yellow, SpriteShape.Star, size: new Vector2(40, 40));
        var label = UiBuilder.Text(card.Transform, "Title", "Hello", 24, Color.White, TextAnchor.UpperLeft, bold: true);
        label.Wrap = false;
        var tex = new object();
        UiBuilder.Image(canvas.Transform, "Photo", Color.White, UiSprite.FromTexture(tex)).At(TextAnchor.LowerRight, 0, 0, 64, 32);
        rig.Frame();

        var d = rig.Draw();
        // The outline is a second RoundedRect straight after the card's fill and before the card's
        // children, which fixes the indexes used below.
        Assert.Equal(new[] { UiDrawKind.RoundedRect, UiDrawKind.RoundedRect, UiDrawKind.Sprite, UiDrawKind.Text, UiDrawKind.Texture }, d.Select(c => c.Kind));
        var fill = d[0];
        Assert.Equal((40f, 60f, 400f, 200f), (fill.X, fill.Y, fill.Width, fill.Height));
        Assert.Equal(20f, fill.Radius);
        Assert.False(fill.Outline);
        Assert.Equal(Color.Red, fill.Color);
        var outline = d[1];
        Assert.True(outline.Outline);
        Assert.Equal(6f, outline.Thickness);
        Assert.Equal((fill.X, fill.Y, fill.Width, fill.Height), (outline.X, outline.Y, outline.Width, outline.Height));
        var star = d[2];
        Assert.Equal(SpriteShape.Star, star.Sprite);
        // The star sits in the middle of the card: the card's centre is (40 + 200, 60 + 100), less
        // half of the star's 80 pixels on each axis.
        Assert.Equal((40 + 200 - 40f, 60 + 100 - 40f, 80f, 80f), (star.X, star.Y, star.Width, star.Height));
        var text = d[3];
        Assert.Equal(("Hello", 48f, TextAnchor.UpperLeft, true, false), (text.Text, text.FontSize, text.Align, text.Bold, text.Wrap));
        Assert.Equal((fill.X, fill.Y, fill.Width, fill.Height), (text.X, text.Y, text.Width, text.Height));
        Assert.Same(tex, d[4].Texture);
        Assert.Equal((2560 - 128f, 1440 - 64f, 128f, 64f), (d[4].X, d[4].Y, d[4].Width, d[4].Height));
        // A clip width of 0 stands for no clipping.
        Assert.All(d, c => Assert.Equal(0f, c.ClipW));
    }

    [Fact]
    public void CanvasesDrawBySortingOrderThenHierarchy()
    {
        var top = UiBuilder.Canvas("Popup", sortingOrder: 5);
        UiBuilder.Panel(top.Transform, "Dim", Color.Black);
        var bottom = UiBuilder.Canvas("Menu", sortingOrder: 0);
        var a = UiBuilder.Panel(bottom.Transform, "A", Color.Red);
        UiBuilder.Panel(a.Transform, "A1", Color.Green);
        UiBuilder.Panel(bottom.Transform, "B", Color.Blue);
        rig.Frame();
        // Within a canvas the walk is depth first: A, its child A1, then A's sibling B. The popup
        // was made first, but its order of 5 puts it after the menu's 0.
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue, Color.Black }, rig.Draw().Select(c => c.Color));

        a.Transform.SetAsLastSibling();
        top.SortingOrder = -1;
        rig.Frame();
        Assert.Equal(new[] { Color.Black, Color.Blue, Color.Red, Color.Green }, rig.Draw().Select(c => c.Color));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var outer = UiBuilder.Panel(canvas.Transform, "Outer", new Color(1, 0, 0, 0.8f));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = UiBuilder.Panel(outer.Transform, "Inner", Color.Green);
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var leaf = UiBuilder.Panel(inner.Transform, "Leaf", Color.Blue);
        rig.Frame();
        // The group on Outer also fades Outer itself: 0.8 x 0.5 = 0.4. Inner gets 0.5 x 0.5 =
        // 0.25, and Leaf, with no group of its own, inherits that product.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.25f }, rig.Draw().Select(c => c.Color.A));
        Assert.Equal(0.25f, leaf.EffectiveAlpha, 5);

        innerGroup.IgnoreParentGroups = true;
        rig.Frame();
        Assert.Equal(new[] { 0.4f, 0.5f, 0.5f }, rig.Draw().Select(c => c.Color.A));

        outerGroup.Alpha = 0;        // hides the outer panel only: the inner group starts afresh
        rig.Frame();
        // A graphic whose alpha comes to 0 is left out of the list instead of being sent as a
        // transparent command.
        Assert.Equal(new[] { Color.Green with { A = 0.5f }, Color.Blue with { A = 0.5f } }, rig.Draw().Select(c => c.Color));
        innerGroup.IgnoreParentGroups = false;
        rig.Frame();
        Assert.Empty(rig.Draw());
    }

    [Fact]
    public void MasksClipTheirChildrenAndSkipWhatIsOutside()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.Rect(canvas.Transform, "View", TextAnchor.LowerLeft, new Vector2(100, 100), new Vector2(200, 100));
        view.GameObject.AddComponent<RectMask2D>();
        UiBuilder.Image(view.Transform, "Inside", Color.Red).At(TextAnchor.LowerLeft, 10, 10, 50, 50);
        // Spans x 280 to 330 and crosses the view's right edge at 300, so it is still emitted and
        // the clip cuts it. The next image starts at 500 and gets no command.
        UiBuilder.Image(view.Transform, "Straddling", Color.Green).At(TextAnchor.LowerLeft, 180, 10, 50, 50);
        UiBuilder.Image(view.Transform, "Outside", Color.Blue).At(TextAnchor.LowerLeft, 400, 10, 50, 50);
        var inner = UiBuilder.Image(view.Transform, "InnerMask", Color.White).At(TextAnchor.LowerLeft, 150, 50, 100, 100);
        // With its graphic hidden the inner mask adds no white command, yet its rectangle still
        // clips the child.
        inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        UiBuilder.Image(inner.Transform, "Nested", Color.Cyan).At(TextAnchor.LowerLeft, 0, 0, 100, 100);
        UiBuilder.Image(canvas.Transform, "Free", Color.Black).At(TextAnchor.LowerLeft, 0, 0, 10, 10);
        rig.Frame();

        var d = rig.Draw();
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Cyan, Color.Black }, d.Select(c => c.Color));
        // the view in window pixels: x 100..300, y from the top 720-200 .. 720-100
        foreach (var c in d.Take(2)) Assert.Equal((100f, 520f, 200f, 100f), (c.ClipX, c.ClipY, c.ClipW, c.ClipH));
        // nested masks intersect: the inner mask spans x 250..350, y 150..250; with the view: x 250..300, y 150..200
        Assert.Equal((250f, 520f, 50f, 50f), (d[2].ClipX, d[2].ClipY, d[2].ClipW, d[2].ClipH));
        Assert.Equal(0f, d[3].ClipW);
    }

    [Fact]
    public void FilledImagesClipLinearFillsAndFlagRadialOnes()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var bar = UiBuilder.Image(canvas.Transform, "Bar", Color.Green).At(TextAnchor.LowerLeft, 0, 0, 400, 20);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        bar.OutlineThickness = 2;
        var fromRight = UiBuilder.Image(canvas.Transform, "Reverse", Color.Red).At(TextAnchor.LowerLeft, 0, 100, 400, 20);
        fromRight.Type = ImageType.Filled;
        fromRight.FillFromEnd = true;
        fromRight.FillAmount = 0.5f;
        var timer = UiBuilder.Image(canvas.Transform, "Timer", Color.White, SpriteShape.Circle).At(TextAnchor.MiddleCenter, 0, 0, 100, 100);
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.3f;
        var empty = UiBuilder.Image(canvas.Transform, "Empty", Color.Blue).At(TextAnchor.MiddleCenter, 0, 0, 100, 100);
        empty.Type = ImageType.Filled;
        // A fill of 0 produces no command. The four expected are the bar, its outline, the
        // reversed bar and the timer.
        empty.FillAmount = 0;
        rig.Frame();

        var d = rig.Draw();
        Assert.Equal(4, d.Length);
        Assert.Equal((0f, 400f), (d[0].X, d[0].Width));
        // The rectangle stays 400 wide and the clip does the cutting: 0.25 x 400 = 100 pixels from
        // the left, with the top at 720 - 20 = 700.
        Assert.Equal((0f, 700f, 100f, 20f), (d[0].ClipX, d[0].ClipY, d[0].ClipW, d[0].ClipH));
        Assert.True(d[1].Outline);
        Assert.Equal((0f, 400f, 0f), (d[1].X, d[1].Width, d[1].ClipW));      // the frame is not cut by the fill
        Assert.Equal((200f, 200f), (d[2].ClipX, d[2].ClipW));
        // A pie shape cannot be cut out by a rectangle, so the fraction travels in the command and
        // no clip is set.
        Assert.Equal(0.3f, d[3].RadialFill);
        Assert.Equal(0f, d[3].ClipW);
    }

    [Fact]
    public void TransformScaleAndRotationActAboutThePivot()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var icon = UiBuilder.Image(canvas.Transform, "Icon", Color.White, SpriteShape.Coin).At(TextAnchor.LowerLeft, 100, 100, 40, 20);
        icon.RectTransform.Pivot = new Vector2(0, 0);
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        rig.Frame();
        var c = rig.Draw().Single();
        // Scaling by 2 grows the icon up and right from its lower left corner at (100, 100). Its
        // top edge is then at 140, which is 580 from the top of the window.
        Assert.Equal((100f, 720 - 100 - 40f, 80f, 40f, 0f), (c.X, c.Y, c.Width, c.Height, c.Rotation));

        icon.Transform.LocalScale = Vector3.One;
        icon.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        icon.Transform.LocalRotation = Quat.Euler(0, 0, 90); // a quarter turn anticlockwise on the screen
        rig.Frame();
        c = rig.Draw().Single();
        // The sign flips because y points down in the window. Width and height stay those of the
        // unturned icon, so whoever draws the command must apply the turn.
        Assert.Equal(-90f, c.Rotation, 3);
        Assert.Equal(40f, c.Width, 3);
        Assert.Equal(20f, c.Height, 3);
        Assert.Equal(100f, c.X + c.Width / 2, 3);          // centre stays on the pivot
        Assert.Equal(720 - 100f, c.Y + c.Height / 2, 3);
        // the turned element is hit where it now lies (tall, not wide)
        icon.RaycastTarget = true;
        // Raycast takes points with y up. The turned icon covers x 90 to 110 and y 80 to 120, so
        // 18 above the centre hits and 18 to the right misses.
        Assert.Equal(icon.GameObject, rig.Ui.Raycast(new Vector2(100, 100 + 18)));
        Assert.Null(rig.Ui.Raycast(new Vector2(100 + 18, 100)));
    }

    [Fact]
    public void InactiveAndDisabledGraphicsAreNotDrawn()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var a = UiBuilder.Panel(canvas.Transform, "A", Color.Red);
        var b = UiBuilder.Panel(canvas.Transform, "B", Color.Green);
        var c = UiBuilder.Panel(b.Transform, "C", Color.Blue);
        UiBuilder.Text(canvas.Transform, "Blank", "", 20, Color.White);
        rig.Frame();
        // Four graphics exist, but the empty text yields no command.
        Assert.Equal(3, rig.Draw().Length);
        a.Enabled = false;
        // Disabling A switches off one graphic, while deactivating B's object takes its child C
        // with it.
        b.GameObject.SetActive(false);
        rig.Frame();
        Assert.Empty(rig.Draw());
        canvas.Enabled = false;
        b.GameObject.SetActive(true);
        rig.Frame();
        Assert.Empty(rig.Draw());
        canvas.Enabled = true;
        rig.Frame();
        // A was disabled on its own, so it stays hidden when the canvas returns.
        Assert.Equal(new[] { Color.Green, Color.Blue }, rig.Draw().Select(x => x.Color));
        EngineObject.Destroy(canvas.GameObject);
        rig.Frame(2);
        Assert.Empty(rig.Draw());
    }
}

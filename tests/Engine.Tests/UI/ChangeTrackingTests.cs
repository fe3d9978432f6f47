/*
 * Checks how the UI draw list records the frame in which each command last changed, and what
 * counts as a change. Step lays out one frame, gives the list the next frame number and returns
 * one number per command in drawing order, so the expected arrays read as a history of the steps
 * before them. The last test skips the rig's list and compares two commands directly with
 * UiDrawList.Same.
 */
namespace Engine.Tests.UI;

public sealed class ChangeTrackingTests : IDisposable
{
    private readonly UiRig rig = new();
    /// <summary>
    /// Raised before use, so the first Step is frame 1 and the numbers expected in the tests equal
    /// the count of Step calls so far.
    /// </summary>
    private long frame;
    public void Dispose() => rig.Dispose();

    /// <summary>One frame laid out and tracked as the window backend does; returns each command's last-changed frame.</summary>
    private long[] Step()
    {
        rig.Frame();
        var list = rig.Rt.UiDraw;
        // Must follow rig.Frame, which lays out the commands that are compared here.
        list.Track(++frame);
        return Enumerable.Range(0, list.Count).Select(list.ChangedFrame).ToArray();
    }

    [Fact]
    public void CommandsKeepTheFrameTheyLastChangedInAndACanvasGrowingLeavesTheOthersAlone()
    {
        var menu = UiBuilder.Canvas("Menu");
        UiBuilder.Panel(menu.Transform, "Back", Color.Blue);
        var title = UiBuilder.Text(menu.Transform, "Title", "Hello", 30, Color.White);
        var badge = UiBuilder.Image(menu.Transform, "Badge", Color.Red, SpriteShape.Star, size: new Vector2(40, 40));
        var hud = UiBuilder.Canvas("Hud", sortingOrder: 1);
        UiBuilder.Panel(hud.Transform, "Bar", Color.Black);
        var texture = Textures.Solid(Color.Green);
        UiBuilder.Image(hud.Transform, "Icon", Color.White, UiSprite.FromTexture(texture)).At(TextAnchor.UpperLeft, 0, 0, 32, 32);

        // The places are Back, Title, Badge, then Bar and Icon from the canvas with the higher
        // sorting order.
        Assert.Equal(new long[] { 1, 1, 1, 1, 1 }, Step());
        Assert.Equal(new long[] { 1, 1, 1, 1, 1 }, Step());           // nothing moved

        title.Value = "Hello!";                                          // same length of list, one text differs
        Assert.Equal(new long[] { 1, 3, 1, 1, 1 }, Step());
        badge.Color = new Color(1f, 0.5f, 0f);
        Assert.Equal(new long[] { 1, 3, 4, 1, 1 }, Step());

        // The command still holds the same texture object, so the change has to be noticed through
        // the texture itself. This is the fifth Step, hence the 5 in the last place.
        texture.SetPixel(0, 0, Color.Black);                            // the picture changed, not the command
        texture.Apply();
        Assert.Equal(new long[] { 1, 3, 4, 1, 5 }, Step());

        // a new element in the menu shifts the menu's later places only; the HUD's layer still matches
        UiBuilder.Panel(menu.Transform, "Extra", Color.Gray);
        // Extra takes place 3 with frame 6. Bar and Icon move from places 3 and 4 to 4 and 5, yet
        // keep their 1 and 5.
        Assert.Equal(new long[] { 1, 3, 4, 6, 1, 5 }, Step());
        Assert.Equal(new long[] { 1, 3, 4, 6, 1, 5 }, Step());
    }

    [Fact]
    public void ANoticeIsALayerOfItsOwnAndLeavesWithItsCommands()
    {
        var menu = UiBuilder.Canvas("Menu");
        UiBuilder.Panel(menu.Transform, "Back", Color.Blue);
        Step();
        Toasts.Show(rig.Rt, "Saved");
        var withToast = Step();
        // The panel's one command plus two from the notice, which form the second layer.
        Assert.Equal(3, withToast.Length);
        Assert.Equal(1, withToast[0]);
        Assert.Equal(2, rig.Rt.UiDraw.Layers.Count);
        // Cuts the list from place 1 on, leaving only the panel, so the notice's emptied layer
        // must go too.
        rig.Rt.UiDraw.RemoveFrom(1);
        Assert.Single(rig.Rt.UiDraw.Layers);
    }

    /// <summary>
    /// Each name needs a case in the switch below. One without a case would leave both commands
    /// equal and fail the last assertion.
    /// </summary>
    public static TheoryData<string> Differences => new() { "x", "size", "colour", "radius", "outline", "sprite", "rotation", "text", "font size", "align", "clip", "texture", "bold", "fill" };

    [Theory]
    [MemberData(nameof(Differences))]
    public void AnyDrawnDifferenceCountsAsAChange(string what)
    {
        var a = new UiDrawCommand { Kind = UiDrawKind.RoundedRect, X = 10, Y = 20, Width = 100, Height = 40, Color = Color.Red, Radius = 6, Text = "go", FontSize = 20 };
        // The test relies on this copying the value, so that changing b leaves a as it was.
        var b = a;
        b.Text = new string("go".ToCharArray());                         // an equal text built anew is no change
        Assert.True(UiDrawList.Same(a, b));
        switch (what)
        {
            case "x": b.X += 0.5f; break;
            case "size": b.Height = 41; break;
            case "colour": b.Color = Color.Blue; break;
            case "radius": b.Radius = 7; break;
            case "outline": b.Outline = true; break;
            case "sprite": b.Sprite = SpriteShape.Star; break;
            case "rotation": b.Rotation = 3; break;
            case "text": b.Text = "Go"; break;
            case "font size": b.FontSize = 21; break;
            case "align": b.Align = TextAnchor.MiddleCenter; break;
            case "clip": b.ClipW = 50; break;
            case "texture": b.Texture = new object(); break;
            case "bold": b.Bold = true; break;
            case "fill": b.RadialFill = 0.5f; break;
        }
        Assert.False(UiDrawList.Same(a, b), what);
    }
}

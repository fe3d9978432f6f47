/*
 * Checks that canvases placed in the 3D world are projected, drawn and hit through the main
 * camera. Sign builds the same board and button for each test, and MainCamera adds the camera that
 * sees them; the two are linked only by the scene, never by a direct reference. Expected positions
 * come from projecting the button's world corners with the camera and comparing them with the draw
 * commands. The last test also swaps the camera's projection for a plain function.
 */
namespace Engine.Tests.UI;

public sealed class WorldCanvasTests : IDisposable
{
    private readonly UiRig rig = new();
    public void Dispose() => rig.Dispose();

    private static Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        // The tag is what lets Camera.Main find this camera, and the UI is given no other
        // reference to it.
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    /// <summary>A 4×3 m sign 10 m in front of the origin with a 2×1 m button in the middle.</summary>
    private (Canvas Canvas, Button Button, List<string> Log) Sign(Quaternion? turn = null)
    {
        var log = new List<string>();
        // 100 canvas units make one metre, so 400×300 units become the 4×3 m sign and the 200×100
        // button 2×1 m.
        var canvas = UiBuilder.WorldCanvas("Sign", new Vector2(400, 300), new Vector3(0, 0, 10), turn ?? Quaternion.Identity);
        UiBuilder.Panel(canvas.Transform, "Board", Color.Gray);
        var b = UiBuilder.Button(canvas.Transform, "Take", "TAKE", () => log.Add("take"), Color.Green, fontSize: 40).At(TextAnchor.MiddleCenter, 0, 0, 200, 100);
        return (canvas, b, log);
    }

    [Fact]
    public void WorldButtonsAreDrawnWhereTheCameraSeesThemAndCanBeClicked()
    {
        var cam = MainCamera(Vector3.Zero, Quaternion.Identity);
        var (_, button, log) = Sign();
        var overlay = UiBuilder.Canvas("Hud");
        UiBuilder.Image(overlay.Transform, "Corner", Color.White).At(TextAnchor.LowerLeft, 0, 0, 50, 50);
        rig.Frame();

        // Corner 0 is the lower left and corner 2 the upper right, so their projections give the
        // button's width and height on the screen. This holds because sign and camera face each
        // other squarely.
        Span<Vector3> corners = stackalloc Vector3[4];
        button.RectTransform.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(-1, -0.5f, 10), corners[0]) < 1e-4f, $"{corners[0]}");
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 10), corners[2]) < 1e-4f, $"{corners[2]}");
        var left = cam.WorldToScreenPoint(corners[0]);
        var right = cam.WorldToScreenPoint(corners[2]);

        var d = rig.Draw();
        // board, button, label, then the overlay's corner: world canvases draw below overlays
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.RoundedRect, UiDrawKind.Text, UiDrawKind.Rect }, d.Select(c => c.Kind));
        Assert.Equal(Color.White, d[^1].Color);
        var drawn = d[1];
        Assert.Equal(right.X - left.X, drawn.Width, 2);
        Assert.Equal(right.Y - left.Y, drawn.Height, 2);
        // The camera looks straight at the sign's centre, which therefore lands in the middle of
        // the 1280×720 screen.
        Assert.Equal(640f, drawn.X + drawn.Width / 2, 2);
        Assert.Equal(360f, drawn.Y + drawn.Height / 2, 2);
        // Projected height over 100 canvas units gives pixels per unit, times the font size of 40:
        // a button drawn 60 px high would have 24 px text.
        Assert.Equal(40 * (right.Y - left.Y) / 100, d[2].FontSize, 2);  // text scales like the element

        Assert.True(Vector2.Distance(new Vector2(640, 360), UiRig.Centre(button)) < 0.01f);
        rig.Tap(new Vector2(640, 360));
        rig.Tap(new Vector2(640 + drawn.Width / 2 + 3, 360));       // just off the button, on the board
        Assert.Equal(new[] { "take" }, log);
        // Clicks by name, without the pointer, and reaches the same callback for the second log
        // entry.
        Assert.True(rig.Ui.Click("Take"));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ATurnedSignIsHitThroughItsPerspective()
    {
        MainCamera(Vector3.Zero, Quaternion.Identity);
        var (canvas, button, log) = Sign(Quat.Euler(0, 60, 0));
        rig.Frame();
        var centre = UiRig.Centre(button);
        // Maps the screen point back onto the tilted plane of the sign; the button's centre must
        // return to its local origin.
        Assert.True(button.RectTransform.ScreenPointToLocalPoint(centre, out var local));
        Assert.True(local.Length() < 0.01f, $"centre maps to {local}");

        // the near edge looks taller than the far one: a point inside the box around the projected
        // button but beyond its narrow far end misses
        Span<Vector3> w = stackalloc Vector3[4];
        button.RectTransform.GetWorldCorners(w);
        var cam = Camera.Main!;
        var s = new Vector2[4];
        for (int i = 0; i < 4; i++) { var p = cam.WorldToScreenPoint(w[i]); s[i] = new Vector2(p.X, p.Y); }
        // Corners 0 and 1 form one upright edge, 3 and 2 the other, listed bottom before top. The
        // edge that is taller on screen is the nearer one, so the test does not depend on which
        // way the sign turns.
        var nearTall = MathF.Abs(s[1].Y - s[0].Y) > MathF.Abs(s[2].Y - s[3].Y) ? (s[0], s[1]) : (s[3], s[2]);
        var farEnd = MathF.Abs(s[1].Y - s[0].Y) > MathF.Abs(s[2].Y - s[3].Y) ? (s[3], s[2]) : (s[0], s[1]);
        // Takes X from the far edge and Y from 1 px below the near edge's top. That is inside the
        // bounding box but above the shorter far edge, so a plain box test would wrongly report a
        // hit.
        var outside = new Vector2(farEnd.Item1.X, nearTall.Item2.Y - 1);
        Assert.False(button.RectTransform.ContainsScreenPoint(outside));
        // A fifth of the way from the middle of the near edge to the centre is well inside the
        // outline, which guards against a test that rejects everything.
        Assert.True(button.RectTransform.ContainsScreenPoint(Vector2.Lerp(nearTall.Item1, nearTall.Item2, 0.5f) + (centre - Vector2.Lerp(nearTall.Item1, nearTall.Item2, 0.5f)) * 0.2f));

        rig.Tap(centre);
        Assert.Equal(new[] { "take" }, log);
    }

    [Fact]
    public void WithoutACameraOrBehindItWorldCanvasesAreNeitherDrawnNorHit()
    {
        var (canvas, button, log) = Sign();
        rig.Frame();
        Assert.Empty(rig.Draw());
        Assert.Null(rig.Ui.Raycast(new Vector2(640, 360)));

        var cam = MainCamera(Vector3.Zero, Quat.Euler(0, 180, 0));   // looking away
        rig.Frame();
        Assert.Empty(rig.Draw());
        rig.Tap(new Vector2(640, 360));
        Assert.Empty(log);

        cam.Transform.Rotation = Quaternion.Identity;
        rig.Frame();
        // Board, button and label, once the camera faces the sign again.
        Assert.Equal(3, rig.Draw().Length);

        // a projection can also be given directly (a flat view: 100 px per metre from the centre)
        rig.Ui.WorldToScreen = p => new Vector3(640 + 100 * p.X, 360 + 100 * p.Y, p.Z);
        rig.Frame();
        var board = rig.Draw()[0];
        // The board spans 4×3 m around the centre: 640 - 200 = 440 and 360 - 150 = 210 for its
        // lower left corner, 400×300 px in size.
        Assert.Equal(440f, board.X, 2);
        Assert.Equal(210f, board.Y, 2);
        Assert.Equal(400f, board.Width, 2);
        Assert.Equal(300f, board.Height, 2);
        Assert.Equal(0f, board.Rotation, 3);
    }
}

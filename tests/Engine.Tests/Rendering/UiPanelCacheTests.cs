using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

[Collection("Window")]
public sealed class UiPanelCacheTests : WindowTest
{
    public UiPanelCacheTests() : base("panels", 640, 360) { }

    /// <summary>Largest difference of any channel, and how many channel values differ by more than two steps.</summary>
    private static (int Worst, int Off) Compare(byte[] a, byte[] b)
    {
        int worst = 0, off = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            worst = Math.Max(worst, d);
            if (d > 2) off++;
        }
        return (worst, off);
    }

    [DisplayFact]
    public void AStillPanelIsDrawnOnceAndShownAsItWouldBeDrawnUntilItChanges()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Engine.Color(0.2f, 0.5f, 0.3f);
        var canvas = UiBuilder.Canvas("Menu");
        // half-transparent layers over each other, rounded and outlined, text, sprites and a picture
        UiBuilder.Panel(canvas.Transform, "Dim", new Engine.Color(0, 0, 0, 0.35f));
        UiBuilder.Panel(canvas.Transform, "Vignette", new Engine.Color(0.3f, 0, 0.2f, 0.2f));
        var card = UiBuilder.Image(canvas.Transform, "Card", new Engine.Color(1f, 0.9f, 0.7f, 0.85f), radius: 18).At(TextAnchor.MiddleLeft, 40, 0, 300, 260);
        card.OutlineThickness = 4;
        card.OutlineColor = new Engine.Color(0.9f, 0.5f, 0.1f);
        var title = UiBuilder.Text(card.Transform, "Title", "Level 01", 34, new Engine.Color(0.2f, 0.1f, 0.1f), TextAnchor.UpperCenter, bold: true);
        UiBuilder.Text(card.Transform, "Hint", "Hold the big button to ride.", 16, Engine.Color.Black);
        UiBuilder.Image(card.Transform, "Star", Engine.Color.Yellow, SpriteShape.Star, size: new Vector2(48, 48));
        UiBuilder.Image(canvas.Transform, "Photo", Engine.Color.White, UiSprite.FromTexture(Textures.Checker(32, 4))).At(TextAnchor.UpperRight, -20, -20, 96, 96);
        UiBuilder.Image(canvas.Transform, "Coin", new Engine.Color(1f, 0.8f, 0.2f, 0.7f), SpriteShape.Coin, size: new Vector2(60, 60)).At(TextAnchor.LowerRight, -30, 30, 60, 60);

        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 640, Height = 360, TargetFps = 0, ScreenshotKey = null });
        for (int i = 0; i < 3; i++) runtime.Frame(1 / 60.0);

        host.UiPanelCache = false;
        var direct = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "direct.png")));
        Assert.Equal(0, host.Stats.UiPanelsShown);

        host.UiPanelCache = true;
        for (int i = 0; i < 5; i++) runtime.Frame(1 / 60.0);
        Assert.Equal(1, host.Stats.UiPanelsShown);
        Assert.Equal(0, host.Stats.UiPanelsRedrawn);                  // drawn once, a few frames ago
        Assert.Equal(runtime.UiDraw.Count, host.Stats.UiCommandsFromPanels);
        var cached = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "cached.png")));
        var (worst, off) = Compare(direct, cached);
        // an eight-bit premultiplied picture rounds each half-transparent layer once more: a step or two
        Assert.True(off == 0, $"{off} channel values differ by more than two steps (worst {worst})");

        // a changed text is drawn at once: the still parts around it come from pictures of their own
        title.Value = "Level 02";
        runtime.Frame(1 / 60.0);
        Assert.True(host.Stats.UiCommandsFromPanels < runtime.UiDraw.Count);
        var changed = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "changed.png")));
        host.UiPanelCache = false;
        var changedDirect = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "changed-direct.png")));
        Assert.True(Compare(changed, changedDirect).Off == 0, "the changed frame shows what drawing directly shows");
        Assert.True(Compare(direct, changedDirect).Off > 100, "the new title is on screen");

        // shapes that hardly overlap are cheaper drawn than shown from a picture: they stay direct draws
        host.UiPanelCache = true;
        foreach (var name in new[] { "Dim", "Vignette" }) GameObject.Find(name)!.SetActive(false);
        for (int i = 0; i < 5; i++) runtime.Frame(1 / 60.0);
        Assert.Equal(0, host.Stats.UiPanelsShown);
    }
}

/*
 * Renders one scene twice in the same window, first with the program that handles everything and
 * then with programs made per feature set, and demands identical pixels. One test covers lit,
 * unlit, textured and transparent materials under different fog, the other covers interface quads.
 * Both build their scene first, open the host, run frames so there is something to show, and then
 * hand over to Difference, which does the switching and comparing. The runtime and the screenshot
 * folder come from the WindowTest base class.
 */
using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>
/// Materials and interface quads drawn by programs made for their features must look exactly as the
/// program that draws everything draws them.
/// </summary>
[Collection("Window")]
public sealed class FeatureProgramTests : WindowTest
{
    public FeatureProgramTests() : base("programs", 480, 270) { }

    /// <summary>
    /// Places one tilted object in the scene. A negative sx mirrors it along x, which reverses the
    /// winding of its triangles as seen on screen.
    /// </summary>
    private static void Part(Mesh mesh, Material mat, Vector3 at, float yaw, float sx = 1f)
    {
        var go = new GameObject("part");
        go.Transform.SetPositionAndRotation(at, Quat.Euler(15f, yaw, 0f));
        go.Transform.LocalScale = new Vector3(sx, 1f, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    /// <summary>
    /// Captures the current scene with feature programs off and then on, and compares the two byte
    /// by byte. No frame is run between the captures, so the scene has not moved and a difference
    /// comes from the programs. Returns how many channel values differ and the largest gap: 10
    /// against 13 counts once and gives a worst of 3, while identical pictures give (0, 0). The
    /// host is left with feature programs on.
    /// </summary>
    private (int Differing, int Worst) Difference(RaylibHost host, string name)
    {
        host.FeaturePrograms = false;
        var full = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, name + "-full.png")));
        host.FeaturePrograms = true;
        var own = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, name + "-own.png")));
        int differing = 0, worst = 0;
        for (int i = 0; i < full.Length; i++)
        {
            int d = Math.Abs(full[i] - own[i]);
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        return (differing, worst);
    }

    [DisplayTheory]
    [InlineData(false, FogMode.Linear)]
    [InlineData(true, FogMode.Linear)]
    [InlineData(true, FogMode.Exponential)]
    [InlineData(true, FogMode.ExponentialSquared)]
    public void EveryKindOfMaterialLooksAsTheFullProgramDrawsIt(bool fog, FogMode mode)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.SetPositionAndRotation(new Vector3(0, 4, -12), Quat.Euler(15, 0, 0));
        cam.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(45, 30, 0);
        var settings = RenderSettings.Active;
        // Start and end distance serve linear fog and density the exponential modes; both sets are
        // filled in for each case so that only the mode has to vary. The parts lie roughly 12 to
        // 21 units from the camera, between 4 and 40, so linear fog tints them partly instead of
        // leaving them clear or swallowing them.
        settings.Fog = fog;
        settings.FogMode = mode;
        settings.FogStartDistance = 4;
        settings.FogEndDistance = 40;
        settings.FogDensity = 0.05f;

        var checker = Textures.Checker(16, 4);
        var plain = new Material(new Color(0.8f, 0.3f, 0.2f));
        var matte = new Material(new Color(0.3f, 0.7f, 0.3f));
        matte.SetFloat("_Glossiness", 0f);
        var shiny = new Material(new Color(0.4f, 0.4f, 0.9f));
        shiny.SetFloat("_Glossiness", 0.9f);
        var unlit = new Material(new Color(1f, 0.8f, 0.2f)) { Unlit = true };
        var textured = new Material(Color.White) { MainTexture = checker };
        // The same checker texture appears with the blend coefficient at its default of 1, at 0.5
        // and at 0, so a program chosen by whether a texture is set must still honour the
        // coefficient.
        var halfTextured = new Material(new Color(0.9f, 0.6f, 0.6f)) { MainTexture = checker };
        halfTextured.SetFloat("_BlendCoef", 0.5f);
        var unblended = new Material(Color.White) { MainTexture = checker };
        unblended.SetFloat("_BlendCoef", 0f);
        var grey = new Material(new Color(0.9f, 0.2f, 0.2f)) { MainTexture = checker };
        grey.SetFloat("_GrayscaleIntensity", 0.7f);
        // Combines unlit, texture and emission in one material, to catch a program that handles
        // each feature alone but not together.
        var glowing = new Material(new Color(0.2f, 0.2f, 0.2f)) { Unlit = true, MainTexture = checker };
        glowing.SetColor("_EmissionColor", new Color(0.3f, 0.1f, 0f));
        // An alpha below 1 makes the material transparent, so the blended pass is compared too.
        var glass = new Material(new Color(0.3f, 0.6f, 1f, 0.5f));
        var materials = new[] { plain, matte, shiny, unlit, textured, halfTextured, unblended, grey, glowing, glass };

        Mesh sphere = Meshes.Sphere(0.7f, 16, 10), cube = Meshes.Cube();
        for (int i = 0; i < materials.Length; i++)
        {
            // Five columns 2.4 apart, centred on x = 0, in two rows. The integer division i / 5
            // picks the row before it is scaled: material 7 lands at x = 0, z = 6.
            float x = (i % 5 - 2) * 2.4f, z = i / 5 * 6f;
            Part(sphere, materials[i], new Vector3(x, 0.5f, z), i * 23f);
            // a repeated mirrored cube of every material: instanced draws and the other winding too
            for (int k = 0; k < 2; k++) Part(cube, materials[i], new Vector3(x + k * 0.9f, -0.8f, z + 1.5f), i * 11f + k * 30f, -1f);
        }

        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 480, Height = 270, TargetFps = 0, ScreenshotKey = null });
        runtime.Frame(1 / 60.0);
        var (differing, worst) = Difference(host, $"materials-{fog}-{mode}");
        // No tolerance: even a rounding difference of 1 in one channel fails, since switching
        // programs must not be visible.
        Assert.True(differing == 0, $"{differing} channel values differ, by up to {worst}");
        // plain and matte share nothing with the shiny, textured, grey and unlit ones: several programs
        Assert.True(host.LitProgramVariants >= 6, $"{host.LitProgramVariants} lit programs");
    }

    [DisplayFact]
    public void EveryKindOfInterfaceQuadLooksAsTheFullProgramDrawsIt()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.5f);
        var canvas = UiBuilder.Canvas("Menu");
        UiBuilder.Panel(canvas.Transform, "Dim", new Color(0, 0, 0, 0.35f));
        // A translucent card with rounded corners and an outline, laid over the translucent dim
        // panel, so blending and edge smoothing are both part of the comparison.
        var card = UiBuilder.Image(canvas.Transform, "Card", new Color(1f, 0.9f, 0.7f, 0.85f), radius: 18).At(TextAnchor.MiddleLeft, 20, 0, 220, 200);
        card.OutlineThickness = 3;
        card.OutlineColor = new Color(0.9f, 0.5f, 0.1f);
        UiBuilder.Text(card.Transform, "Title", "Level 01", 30, new Color(0.2f, 0.1f, 0.1f), TextAnchor.UpperCenter, bold: true);
        UiBuilder.Text(card.Transform, "Hint", "Hold to ride.", 16, Color.Black);
        UiBuilder.Image(card.Transform, "Star", Color.Yellow, SpriteShape.Star, size: new Vector2(40, 40));
        UiBuilder.Image(canvas.Transform, "Photo", Color.White, UiSprite.FromTexture(Textures.Checker(32, 4))).At(TextAnchor.UpperRight, -20, -20, 80, 80);
        // radial fills cut a shape and a sprite
        foreach (var (name, image, fill) in new[]
        {
            ("Timer", UiBuilder.Image(canvas.Transform, "Timer", new Color(0.9f, 0.2f, 0.3f), radius: 30).At(TextAnchor.LowerRight, -20, 20, 60, 60), 0.6f),
            ("Coin", UiBuilder.Image(canvas.Transform, "Coin", new Color(1f, 0.8f, 0.2f, 0.8f), SpriteShape.Coin, size: new Vector2(60, 60)).At(TextAnchor.LowerRight, -100, 20, 60, 60), 0.35f),
        })
        {
            // A radial fill keeps a sector of the full circle: 0.6 leaves 216 degrees of the timer
            // and 0.35 leaves 126 degrees of the coin.
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillAmount = fill;
        }
        UiBuilder.Slider(canvas.Transform, "Volume", 0, 1, 0.4f, null).At(TextAnchor.LowerCenter, 0, 20, 160, 24);

        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 480, Height = 270, TargetFps = 0, ScreenshotKey = null });
        // With panels cached, the second capture could reuse what the first one drew and hide a
        // difference; turned off, both captures draw the quads themselves.
        host.UiPanelCache = false;
        for (int i = 0; i < 2; i++) runtime.Frame(1 / 60.0);
        var (differing, worst) = Difference(host, "interface");
        Assert.True(differing == 0, $"{differing} channel values differ, by up to {worst}");
    }
}

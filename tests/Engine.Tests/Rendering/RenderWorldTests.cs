/*
 * Checks the RenderWorld of a Runtime and what it gathers for drawing: live renderers, the main
 * light and the scene's settings, along with materials, bounds and fog. Box creates a renderer
 * that enters world.Renderers by itself, and the tests then disable, move, copy or destroy such
 * objects and look at the result. Enabling and disabling are checked at once, whereas destruction
 * and scene loading are checked after a runtime.Frame.
 */
namespace Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };

    public void Dispose() => runtime.Dispose();

    private static MeshRenderer Box(string name, Material? shared = null)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        r.SharedMaterial = shared ?? new Material(name);
        return r;
    }

    [Fact]
    public void RenderersAreListedOnlyWhileLive()
    {
        var world = RenderWorld.Of(runtime);
        var a = Box("a");
        var b = Box("b");
        var c = Box("c");
        Assert.Equal(new[] { a, b, c }, world.Renderers);

        a.Enabled = false;                                   // leaving from the front moves the last one up
        Assert.Equal(new[] { c, b }, world.Renderers);
        b.GameObject.SetActive(false);
        Assert.Equal(new[] { c }, world.Renderers);
        b.GameObject.SetActive(true);
        a.Enabled = true;
        Assert.Equal(3, world.Renderers.Count);
        // The count alone would miss a renderer entered twice while another is absent, so distinct
        // entries are counted too.
        Assert.Equal(3, world.Renderers.Distinct().Count());

        EngineObject.Destroy(c.GameObject);
        // The destroyed object's renderer is expected to be gone once a frame has run.
        runtime.Frame(0.016);
        Assert.DoesNotContain(world.Renderers, r => ReferenceEquals(r, c));
        Assert.Equal(2, world.Renderers.Count);

        // copies register for themselves; the template scene's objects never do
        var template = runtime.Scenes.BuildTemplate(() => Box("template").GameObject);
        Assert.Equal(2, world.Renderers.Count);
        var copy = EngineObject.Instantiate(template);
        Assert.Equal(3, world.Renderers.Count);
        Assert.Contains(world.Renderers, r => ReferenceEquals(r, copy.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyOnce()
    {
        var shared = new Material(Color.Red, "Paint");
        var a = Box("a", shared);
        var b = Box("b", shared);

        // Reading Material changes the renderer: the first read clones the shared material and
        // stores the clone as SharedMaterial as well. Code that only wants to look at a material
        // should read SharedMaterial, or it detaches the renderer from the shared one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // a spawned copy starts from the template's material but gets its own on first use
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
        Assert.Equal(Color.Blue, copy.Material!.Color);

        // Assigning a shared material ends the ownership of the earlier copy, so the next read of
        // Material clones again.
        a.SharedMaterial = shared;
        Assert.NotSame(shared, a.Material);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndTheMesh()
    {
        var r = Box("box");
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        // The unit cube reaches 0.5 from its centre, so with x scaled by 2 the maximum is 10 + 2 *
        // 0.5 = 11.
        Assert.Equal(new Vector3(11, 0.5f, 0.5f), r.Bounds.Max);
        r.Transform.Rotation = Quat.Euler(0, 90, 0);
        // A quarter turn about y swaps the x and z extents, so half sizes of (1, 0.5, 0.5) become
        // (0.5, 0.5, 1) around x = 10.
        Assert.True(Vector3.Distance(new Vector3(10.5f, 0.5f, 1f), r.Bounds.Max) < 1e-4f);
        var parent = new GameObject("parent");
        // The parent is still at the origin here, so only its later move by 5 shows in the bounds:
        // 5 + 0.5 = 5.5.
        r.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(5.5f, r.Bounds.Max.Y, 4);
        // The new cube reaches 2 from its centre, giving 5 + 2 = 7 with no call to refresh the
        // bounds.
        r.Mesh = Meshes.Cube(4);
        Assert.Equal(7f, r.Bounds.Max.Y, 4);
    }

    [Fact]
    public void MainLightIsTheBrightestDirectionalUnlessTheSettingsNameOne()
    {
        var world = RenderWorld.Of(runtime);
        Light Make(float intensity, LightType type = LightType.Directional)
        {
            var l = new GameObject("light").AddComponent<Light>();
            l.Intensity = intensity;
            l.Type = type;
            return l;
        }
        Assert.Null(world.MainLight);
        var dim = Make(0.5f);
        var bright = Make(1.5f);
        // The strongest light of all, but a point light can't become the main light.
        Make(5f, LightType.Point);
        Assert.Same(bright, world.MainLight);
        world.Settings.Sun = dim;
        Assert.Same(dim, world.MainLight);
        // A named sun counts only while it is enabled; after that the brightest directional light
        // takes over again.
        dim.Enabled = false;
        Assert.Same(bright, world.MainLight);
        bright.Transform.Rotation = Quat.Euler(90, 0, 0);
        // A light shines along its forward axis, and a pitch of 90 degrees turns +z straight down.
        Assert.True(Vector3.Distance(-Vector3.UnitY, bright.Direction) < 1e-5f);
    }

    [Fact]
    public void SceneBuildersSetUpTheSettingsOfTheirOwnScene()
    {
        runtime.Scenes.Register("Foggy", _ =>
        {
            // While a builder runs, Active stands for the settings of the scene being built.
            RenderSettings.Active.Fog = true;
            RenderSettings.Active.FogEndDistance = 50;
        });
        runtime.Scenes.Register("Clear", _ => { });
        runtime.Scenes.LoadScene("Foggy");
        runtime.Frame(0.016);
        var world = RenderWorld.Of(runtime);
        Assert.True(world.Settings.Fog);
        Assert.Equal(50f, world.Settings.FogEndDistance);
        runtime.Scenes.LoadScene("Clear");
        runtime.Frame(0.016);
        // The "Clear" builder sets nothing, so fog is off only because each scene starts with its
        // own settings. The same world object must now return those of the new scene.
        Assert.False(world.Settings.Fog);
    }

    /// <summary>
    /// Linear fog is (distance - 10) / (50 - 10) held between 0 and 1, so 30 gives 0.5 and 80 gives
    /// 1. The exponential modes use the density instead: 1 - e^(-0.01 * 50) = 0.39347, and with the
    /// exponent squared 1 - e^(-0.25) = 0.22120.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 80f, 1f)]
    [InlineData(FogMode.Exponential, 50f, 0.39347f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.22120f)]
    public void FogFactorFollowsTheMode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStartDistance = 10, FogEndDistance = 50, FogDensity = 0.01f };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        Assert.Equal(0f, s.FogFactor(distance));
    }
}

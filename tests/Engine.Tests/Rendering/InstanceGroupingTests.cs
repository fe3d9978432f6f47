/*
 * Checks, without a window, how renderers are gathered into runs that one instanced draw can
 * cover. Group takes a list sorted by distance and fills Members with the reordered renderers and
 * Runs with start and count pairs into Members. CanShareDraw decides whether two renderers may sit
 * in one run, and InstanceTint supplies the colour that may differ between them. The meshes are
 * shared fields, so parts built from them refer to the same mesh object.
 */
namespace Engine.Tests.Rendering;

public sealed class InstanceGroupingTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
    private readonly Mesh cube = Meshes.Cube();
    private readonly Mesh ball = Meshes.Sphere();

    public void Dispose() => runtime.Dispose();

    private static MeshRenderer Part(string name, Mesh mesh, Material mat, float x = 0f, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        if (scale is { } s) go.Transform.LocalScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Writes the runs as text, with members joined by + and runs parted by spaces: "a+b lone"
    /// means a run of two followed by a run of one.
    /// </summary>
    private static string Runs(InstanceGrouping g) =>
        string.Join(" ", g.Runs.Select(run => string.Join("+", g.Members.Skip(run.Start).Take(run.Count).Select(m => m.GameObject.Name))));

    [Fact]
    public void OpaqueDrawsGatherAtTheirNearestMemberAndLoneOnesKeepTheirPlace()
    {
        // The parts all stand at x = 0, so the order of this list alone tells the grouping which
        // is nearest. Red and blue do not split a group, because colour travels per instance.
        Material red = new(Color.Red), blue = new(Color.Blue);
        // as culled: nearest first
        var list = new List<MeshRenderer>
        {
            Part("a", cube, red), Part("x", ball, red), Part("b", cube, blue), Part("y", ball, red), Part("lone", Meshes.Cylinder(), red), Part("c", cube, red),
        };
        var g = new InstanceGrouping();
        // The cubes sit at indexes 0, 2 and 5 and gather at 0, the balls at 1 and 3 gather at 1,
        // and the single cylinder follows.
        g.Group(list, keepOrder: false);
        Assert.Equal("a+b+c x+y lone", Runs(g));
        Assert.Equal(list.Count, g.Members.Count);

        g.MinimumInstances = 4;                 // no group is big enough: the list as it came
        g.Group(list, keepOrder: false);
        Assert.Equal("a x b y lone c", Runs(g));
    }

    [Fact]
    public void TransparentDrawsJoinOnlyTheirNeighboursSoBackToFrontHolds()
    {
        Material glass = new(new Color(1, 1, 1, 0.5f)), smoke = new(new Color(0.2f, 0.2f, 0.2f, 0.4f));
        var list = new List<MeshRenderer> { Part("a", cube, glass), Part("b", cube, smoke), Part("c", cube, glass), Part("d", ball, glass), Part("e", ball, smoke) };
        var g = new InstanceGrouping();
        // With keepOrder the list is cut but not rearranged: a, b and c share the cube despite two
        // colours, and the run ends where the mesh changes to the ball.
        g.Group(list, keepOrder: true);
        Assert.Equal("a+b+c d+e", Runs(g));
        Assert.Equal(list, g.Members);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below; a name without one would leave
    /// the pair shareable and fail the test.
    /// </summary>
    public static TheoryData<string> Splits => new() { "texture", "unlit", "double-sided", "glossiness", "emission", "tiling", "mirrored", "detail level", "transparent" };

    [Theory]
    [MemberData(nameof(Splits))]
    public void AnythingTheShaderReadsApartFromColourKeepsDrawsApart(string difference)
    {
        var baseMat = new Material(Color.Green);
        var a = Part("a", cube, baseMat);
        var other = new Material(Color.Yellow);   // a colour of its own always shares
        var b = Part("b", cube, other);
        // Establishes that the pair can share before anything is changed, so the later refusal
        // must come from the one difference applied.
        Assert.True(InstanceGrouping.CanShareDraw(a, b));
        switch (difference)
        {
            case "texture": other.MainTexture = Textures.Checker(8, 8, Color.White, Color.Black); break;
            case "unlit": other.Unlit = true; break;
            case "double-sided": other.DoubleSided = true; break;
            case "glossiness": other.SetFloat("_Glossiness", 0.9f); break;
            case "emission": other.SetColor("_EmissionColor", Color.Red); break;
            case "tiling": other.MainTextureScale = new Vector2(4, 4); break;
            // A negative scale reverses triangle winding, and one draw call has a single culling
            // direction.
            case "mirrored": b.Transform.LocalScale = new Vector3(-1, 1, 1); break;
            case "detail level": b.drawMesh = ball; break;
            case "transparent": other.Color = new Color(1, 1, 0, 0.5f); break;
        }
        Assert.False(InstanceGrouping.CanShareDraw(a, b), difference);
    }

    [Fact]
    public void TintIsTheColourTimesTheSwappableColour()
    {
        var m = new Material(new Color(0.5f, 1f, 1f, 1f));
        m.SetColor("_SwappableColor", new Color(1f, 0.5f, 0.25f, 1f));
        // Multiplied channel by channel: 0.5 × 1, 1 × 0.5, 1 × 0.25 and 1 × 1.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 1f), InstanceGrouping.InstanceTint(m));
    }

    [Fact]
    public void GroupingAWarmListAllocatesNothing()
    {
        var mats = Enumerable.Range(0, 8).Select(i => new Material(new Color(i / 8f, 0.5f, 0.5f))).ToArray();
        var list = Enumerable.Range(0, 300).Select(i => Part($"p{i}", i % 3 == 0 ? ball : cube, mats[i % 8], i)).ToList();
        var g = new InstanceGrouping();
        // Both modes run once before measuring, so that buffers have grown to their needed size.
        // They load the lists differently: gathering gives two runs, of 100 balls and 200 cubes,
        // while keeping order gives 200 short runs, because every third part is a ball.
        g.Group(list, false);
        g.Group(list, true);
        Assert.Equal(0, Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 10; i++) { g.Group(list, false); g.Group(list, true); }
        }));
    }
}

/*
 * Supplies the look of the traps and scenery as a palette, four shared primitive meshes and
 * factories for materials, mesh parts and particle effects. The meshes are built on first use and
 * then handed out again, while each factory call creates new objects that the caller owns. Callers
 * usually combine these by passing a mesh and a material to Part, which hangs the result under a
 * parent; Flame and BloodTemplate build their own materials through Glow and Mat.
 */
namespace Game.Modes.Deadly;

/// <summary>The deadly levels' materials and low-poly meshes. Static scenery of one level is merged into one mesh.</summary>
public static class DeadlyArt
{
    public static readonly Color Stone = Color.FromHex("#6E6A66");
    public static readonly Color StoneDark = Color.FromHex("#4A4643");
    public static readonly Color Wood = Color.FromHex("#8A5A32");
    public static readonly Color WoodDark = Color.FromHex("#5E3A1E");
    public static readonly Color Iron = Color.FromHex("#3B3F46");
    public static readonly Color Hazard = Color.FromHex("#F2B705");
    public static readonly Color Laser = Color.FromHex("#FF2436");
    public static readonly Color Water = new(0.12f, 0.36f, 0.52f, 0.86f);
    public static readonly Color Blood = Color.FromHex("#8E0B12");

    /// <summary>
    /// Guards the lazy creation of all four meshes, so two threads asking at once still get one
    /// instance. Since that instance is shared, editing its vertices would change every object that
    /// uses it.
    /// </summary>
    private static readonly Lock gate = new();
    private static Mesh? cube, sphere, cone, cylinder;

    public static Mesh Cube { get { lock (gate) return cube ??= Meshes.Cube(1f); } }
    public static Mesh Sphere { get { lock (gate) return sphere ??= Meshes.Sphere(0.5f, 12, 8); } }
    public static Mesh Cone { get { lock (gate) return cone ??= Meshes.Cone(0.5f, 1f, 6); } }
    public static Mesh Cylinder { get { lock (gate) return cylinder ??= Meshes.Cylinder(0.5f, 1f, 8); } }

    /// <summary>
    /// Returns a new material on each call, so changing one result leaves the others alone; keep
    /// the reference and reuse it where parts should share one.
    /// </summary>
    public static Material Mat(Color c, string name, float gloss = 0.15f)
    {
        var m = new Material(c, name);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    public static Material Glow(Color c, string name)
    {
        var m = new Material(c, name) { Unlit = true };
        return m;
    }

    /// <summary>A renderer of <paramref name="mesh"/> at a local pose under <paramref name="parent"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        // The parent's layer is copied at creation only; moving the parent to another layer later
        // does not carry over to the part.
        go.Layer = parent.GameObject.Layer;
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>A blood burst: a short spray of dark red drops that fall.</summary>
    public static GameObject BloodTemplate()
    {
        var go = new GameObject("BloodParticles");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = new FloatRange(0.5f, 1.1f);
        ps.Main.StartSpeed = new FloatRange(1.5f, 4f);
        ps.Main.StartSize = new FloatRange(0.05f, 0.13f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#B3121C"), Color.FromHex("#5C0409"));
        ps.Main.GravityModifier = 1f;
        // Drops already in the air keep their own path in world space, even if the object they
        // sprang from moves or turns.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.MaxParticles = 80;
        // With no steady rate, the single burst at time 0 is the whole effect: 50 drops, under the
        // cap of 80, the last gone after 1.1 s.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 50 });
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.12f;
        ps.Renderer.RenderMode = ParticleRenderMode.Cube;
        ps.Renderer.Material = Mat(Color.White, "Blood", 0.6f);
        return go;
    }

    /// <summary>A flame jet: a column of glowing puffs.</summary>
    public static ParticleSystem Flame(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        // A turn of -90 degrees about X points local +Z up the parent's Y axis, so the cone throws
        // its puffs upward.
        go.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new FloatRange(0.4f, 0.7f);
        // Speed and lifetime together set the flame's height: from 3 × 0.4 = 1.2 up to 4.5 × 0.7 =
        // 3.15 units. Changing either one changes how far the jet appears to reach.
        ps.Main.StartSpeed = new FloatRange(3f, 4.5f);
        ps.Main.StartSize = new FloatRange(0.25f, 0.45f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#FFD166"), Color.FromHex("#FF5400"));
        // At 45 puffs a second living at most 0.7 s, about 32 are alive at once, so the cap of 40
        // does not thin the jet; raise it along with the rate or lifetime.
        ps.Main.MaxParticles = 40;
        ps.Emission.RateOverTime = 45f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 8f;
        ps.Shape.Radius = 0.1f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = 1f;
        // Each puff shrinks to a fifth of its starting size, for example from 0.45 to 0.09, which
        // tapers the column toward its tip.
        ps.SizeOverLifetime.End = 0.2f;
        ps.Renderer.Additive = true;
        ps.Renderer.Material = Glow(Color.White, "Flame");
        return ps;
    }
}

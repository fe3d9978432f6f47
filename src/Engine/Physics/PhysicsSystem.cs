namespace Engine;

/// <summary>
/// Runs the physics of every loaded scene: one 3D and one 2D world per scene, each stepped once per
/// engine physics step after the components' FixedUpdate, single-threaded. Contact calls
/// (OnTrigger…, OnCollision…) are made right after each step. Install it with
/// <see cref="Physics.Install"/> or <c>runtime.AddPhysics()</c>; a scene with a rigid body or collider
/// installs it by itself on first use.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private readonly List<PhysicsWorld3D> worlds = new();
    private readonly List<PhysicsWorld2D> worlds2D = new();
    private readonly uint[] layerMatrix = new uint[32];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private Vector2 gravity2D = new(0f, -9.81f);
    private int substeps;

    public PhysicsSystem()
    {
        for (int i = 0; i < 32; i++) layerMatrix[i] = uint.MaxValue;
    }

    /// <summary>Physics steps before the other systems' fixed work.</summary>
    public override int Order => -100;

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; foreach (var w in worlds) w.SetGravity(value); }
    }

    public Vector2 Gravity2D
    {
        get => gravity2D;
        set { gravity2D = value; foreach (var w in worlds2D) w.SetGravity(value); }
    }

    /// <summary>
    /// Solver substeps per step; 0 (the default) picks the fewest that keep every substep at or below
    /// 1/60 s, which is two at the usual 0.02 s step.
    /// </summary>
    public int SubstepOverride { get; set; }

    internal int Substeps => substeps > 0 ? substeps : 2;

    public int SolverIterations { get; set; } = 6;
    public int RelaxationIterations { get; set; } = 4;

    /// <summary>Whether queries that do not say otherwise report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal static PhysicsSystem Ensure(Runtime runtime)
        => runtime.GetSystem<PhysicsSystem>() ?? runtime.AddSystem(new PhysicsSystem());

    // ---- layers --------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerMatrix[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int LayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)layerMatrix[layer]);
    }

    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are numbered 0 to 31");
    }

    // ---- worlds --------------------------------------------------------------------------------

    internal PhysicsWorld3D WorldFor(Scene scene)
        => scene.GetService(() =>
        {
            UpdateSubsteps(Runtime.Time.FixedDeltaTime);
            var w = new PhysicsWorld3D(scene, this);
            worlds.Add(w);
            return w;
        });

    internal PhysicsWorld2D World2DFor(Scene scene)
        => scene.GetService(() =>
        {
            var w = new PhysicsWorld2D(scene, this);
            worlds2D.Add(w);
            return w;
        });

    /// <summary>The worlds queries look in: those of loaded scenes, in creation order.</summary>
    internal IEnumerable<PhysicsWorld3D> QueryWorlds
    {
        get
        {
            foreach (var w in worlds) if (!w.disposed && w.scene.IsLoaded) yield return w;
        }
    }

    internal IEnumerable<PhysicsWorld2D> QueryWorlds2D
    {
        get
        {
            foreach (var w in worlds2D) if (!w.disposed && w.scene.IsLoaded) yield return w;
        }
    }

    private void UpdateSubsteps(float dt)
    {
        int want = SubstepOverride > 0 ? SubstepOverride : Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));
        if (want == substeps) return;
        substeps = want;
        foreach (var w in worlds) w.world.SubstepCount = want;
    }

    // ---- frame hooks ---------------------------------------------------------------------------

    public override void FixedStep(float dt)
    {
        UpdateSubsteps(dt);
        for (int i = 0; i < worlds.Count; i++)
        {
            var w = worlds[i];
            if (w.disposed || !w.scene.IsLoaded) continue;
            w.world.SolverIterations = (SolverIterations, RelaxationIterations);
            w.Step(dt);
        }
        for (int i = 0; i < worlds2D.Count; i++)
        {
            var w = worlds2D[i];
            if (w.disposed || !w.scene.IsLoaded) continue;
            w.Step(dt);
        }
    }

    public override void Update()
    {
        var t = Runtime.Time;
        float alpha = t.FixedInterpolation;
        foreach (var w in worlds)
            if (!w.disposed && w.scene.IsLoaded) w.Interpolate(alpha, t.FixedDeltaTime);
    }

    public override void OnSceneUnloaded(Scene scene)
    {
        if (scene.TryGetService<PhysicsWorld3D>() is { } w)
        {
            w.HandOverSurvivors();
            w.Dispose();
            worlds.Remove(w);
        }
        if (scene.TryGetService<PhysicsWorld2D>() is { } w2)
        {
            w2.HandOverSurvivors();
            w2.Dispose();
            worlds2D.Remove(w2);
        }
    }

    public override void Shutdown()
    {
        foreach (var w in worlds) w.Dispose();
        foreach (var w in worlds2D) w.Dispose();
        worlds.Clear();
        worlds2D.Clear();
    }
}

/// <summary>Installs the physics system on an engine.</summary>
public static class PhysicsRuntimeExtensions
{
    /// <summary>Adds the physics system (once) and returns it.</summary>
    public static PhysicsSystem AddPhysics(this Runtime runtime) => PhysicsSystem.Ensure(runtime);
}

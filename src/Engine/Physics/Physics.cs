namespace Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>
/// The 3D physics of the running engine: gravity, the layer collision matrix and scene queries.
/// Queries look at the loaded scenes' colliders as of the last step (or as just enabled); a ray
/// does not report a collider it starts inside. Layer masks select the colliders' object layers;
/// by default every layer but "Ignore Raycast" is tested.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static PhysicsSystem Sys => PhysicsSystem.Ensure(Runtime.Current);

    /// <summary>Installs physics on an engine (the same as <c>runtime.AddPhysics()</c>).</summary>
    public static PhysicsSystem Install(Runtime runtime) => PhysicsSystem.Ensure(runtime);

    /// <summary>Objects the 3D broad phase of the loaded scenes keeps track of (each convex part, each terrain patch).</summary>
    public static int BroadPhaseProxyCount
    {
        get
        {
            if (Runtime.CurrentOrNull is not { } rt || rt.GetSystem<PhysicsSystem>() is not { } sys) return 0;
            int n = 0;
            foreach (var w in sys.QueryWorlds) { w.Flush(); n += w.world.DynamicTree.Proxies.Count; }
            return n;
        }
    }

    /// <summary>Gravity of every 3D world, (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity { get => Sys.Gravity; set => Sys.Gravity = value; }

    public static bool QueriesHitTriggers { get => Sys.QueriesHitTriggers; set => Sys.QueriesHitTriggers = value; }

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Sys.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Sys.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Keeps two colliders' bodies from colliding with each other (or lets them again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        a.world?.Flush();
        if (a.JitterBody is { } ja && b.JitterBody is { } jb && ja != jb && a.world == b.world) a.world!.IgnoreBodyPair(ja, jb, ignore);
    }

    private static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => Sys.QueriesHitTriggers,
    };

    // ---- rays ----------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        bool triggers = Triggers(queryTriggerInteraction);
        bool found = false;
        foreach (var w in Sys.QueryWorlds)
        {
            if (w.Raycast(origin, dir, found ? hit.Distance : maxDistance, layerMask, triggers, null, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether something lies between two points (the nearest hit from <paramref name="start"/>).</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hit, (end - start).Length(), layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray crosses (one hit each, the nearest), sorted by distance.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return Array.Empty<RaycastHit>();
        var dir = direction / len;
        var list = new List<RaycastHit>();
        bool triggers = Triggers(queryTriggerInteraction);
        foreach (var w in Sys.QueryWorlds) w.RaycastAll(origin, dir, maxDistance, layerMask, triggers, list);
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    // ---- shape casts and overlaps ----------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along the direction; the hit point lies on the
    /// collider hit, the distance is how far the sphere's centre travelled. Colliders the sphere
    /// starts in are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0) || !(radius > 0)) return false;
        var dir = direction / len;
        bool triggers = Triggers(queryTriggerInteraction);
        bool found = false;
        foreach (var w in Sys.QueryWorlds)
        {
            if (w.SphereCast(origin, radius, dir, found ? hit.Distance : maxDistance, layerMask, triggers, null, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The colliders touching or inside the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        if (!(radius >= 0)) return Array.Empty<Collider>();
        bool triggers = Triggers(queryTriggerInteraction);
        foreach (var w in Sys.QueryWorlds) w.OverlapSphere(position, radius, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>The colliders touching or inside the box (centre, half size, orientation), in the order they were enabled.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        bool triggers = Triggers(queryTriggerInteraction);
        foreach (var w in Sys.QueryWorlds) w.OverlapBox(center, Vector3.Max(halfExtents, Vector3.Zero), Quaternion.Normalize(orientation), layerMask, triggers, list);
        return list.ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Length > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction).Length > 0;
}

/*
 * Answers ray casts, sphere casts and overlap tests against the solver's broad-phase tree, in
 * terms of the engine's colliders. Each query stores its mask, trigger flag and ignored body
 * through SetQuery, and AcceptProxy then reads them, either as the tree's pre-filter or called
 * directly on gathered candidates. Raycast and SphereCast let the tree pick the nearest hit.
 * RaycastAll and the overlap tests collect proxies in one scratch list, test each exactly, keep
 * one entry per collider and sort what they appended. That shared state means one query must
 * finish before the next starts.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point { get; set; }
    /// <summary>Surface normal there, pointing back towards the ray's side.</summary>
    public Vector3 Normal { get; set; }
    /// <summary>Distance along the ray from its origin.</summary>
    public float Distance { get; set; }
    /// <summary>
    /// Null in a default hit, which is what a cast returning false hands out.
    /// </summary>
    public Collider Collider { get; set; }
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The hit body's transform, or the collider's own when it has no body.</summary>
    public readonly Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;

    public override readonly string ToString() => $"RaycastHit({Collider}, {Point}, d {Distance})";
}

internal sealed partial class PhysicsWorld3D
{
    // query state read by the cached filter delegates (single-threaded)
    private int qMask;
    private bool qTriggers;
    /// <summary>
    /// Set only while a single-hit cast runs; Raycast and SphereCast clear it afterwards so the
    /// body is not kept referenced.
    /// </summary>
    private JRigidBody? qIgnore;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    /// <summary>
    /// Cleared at the start of each gathering query, not at its end, so it holds the last
    /// candidates until then.
    /// </summary>
    private readonly List<IDynamicTreeProxy> queryScratch = new();

    /// <summary>
    /// Must run before Raycast or SphereCast, whose filter delegates are null until then. Creating
    /// them once spares an allocation per cast.
    /// </summary>
    private void InitQueries()
    {
        rayPre = AcceptProxy;
        // A hit at distance zero means the ray starts inside the shape; rejecting it here lets the
        // tree go on to shapes farther along.
        rayPost = static r => r.Lambda > 0f;
        sweepPre = AcceptProxy;
        sweepPost = static r => r.Lambda > 0f;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderPart part) return false;
        var c = part.Owner;
        if (!c.registered) return false;
        // One bit per layer: layer 3 tests bit value 8, so mask 9 accepts layers 0 and 3 only.
        if ((qMask & (1 << c.gameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (qIgnore is not null && part.Body == qIgnore) return false;
        return true;
    }

    /// <summary>
    /// Call this after the disposed check and before touching the tree: the values stay in force
    /// until the next call, and AcceptProxy has no other source for them.
    /// </summary>
    private void SetQuery(int mask, bool triggers, JRigidBody? ignore)
    {
        Flush();
        qMask = mask;
        qTriggers = triggers;
        qIgnore = ignore;
    }

    /// <summary>The nearest hit along a unit direction, not counting shapes the ray starts inside.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, JRigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        SetQuery(mask, triggers, ignore);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = world.DynamicTree.RayCast(origin.J(), direction.J(), rayPre, rayPost, out proxy, out normal, out lambda);
        else
            found = world.DynamicTree.RayCast(origin.J(), direction.J(), maxDistance + 1e-6f, rayPre, rayPost, out proxy, out normal, out lambda);
        qIgnore = null;
        if (!found || proxy is not IColliderPart part) return false;
        // The cast was given a slightly longer reach, so the caller's exact limit is enforced
        // here.
        if (lambda > maxDistance) return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda,
            Normal = FaceAgainst(normal.V(), direction),
            Distance = lambda,
            Collider = part.Owner,
        };
        return true;
    }

    /// <summary>One hit per collider along the ray, nearest first.</summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit> into)
    {
        if (disposed) return;
        SetQuery(mask, triggers, null);
        queryScratch.Clear();
        var o = origin.J();
        var d = direction.J();
        world.DynamicTree.Query(queryScratch, in o, in d);
        // Entries already in the caller's list lie before this index and are neither merged nor
        // sorted.
        int start = into.Count;
        foreach (var proxy in queryScratch)
        {
            if (!AcceptProxy(proxy) || proxy is not IRayCastable shape) continue;
            // The tree query has no length limit, so the range is checked here; an infinite
            // maxDistance passes without a special case.
            if (!shape.RayCast(in o, in d, out var n, out var lambda) || lambda <= 0f || lambda > maxDistance) continue;
            var owner = ((IColliderPart)proxy).Owner;
            int existing = -1;
            for (int i = start; i < into.Count; i++) if (into[i].Collider == owner) { existing = i; break; }
            var h = new RaycastHit { Point = origin + direction * lambda, Normal = FaceAgainst(n.V(), direction), Distance = lambda, Collider = owner };
            // A collider made of several parts keeps its nearest hit: parts struck at 4 and then
            // 2.5 leave one entry at 2.5.
            if (existing < 0) into.Add(h);
            else if (lambda < into[existing].Distance) into[existing] = h;
        }
        into.Sort(start, into.Count - start, HitOrder.Instance);
    }

    /// <summary>
    /// Distance is how far the centre travels, while Point lies on the struck surface. A sphere of
    /// radius 0.5 cast straight down from height 10 onto a floor at 0 reports distance 9.5 and a
    /// point at height 0.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, JRigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        SetQuery(mask, triggers, ignore);
        var pos = origin.J();
        var dir = direction.J();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, in pos, in dir, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : world.DynamicTree.SweepCastSphere(radius, in pos, in dir, maxDistance + 1e-6f, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        qIgnore = null;
        if (!found || proxy is not IColliderPart part || lambda > maxDistance) return false;
        hit = new RaycastHit
        {
            Point = pointB.V(),
            Normal = FaceAgainst(normal.V(), direction),
            Distance = lambda,
            Collider = part.Owner,
        };
        return true;
    }

    internal void OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider> into)
    {
        var support = SupportPrimitives.CreateSphere(radius);
        var ori = JQuaternion.Identity;
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        Overlap(ref support, ori, center, box, mask, triggers, into);
    }

    internal void OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, bool triggers, List<Collider> into)
    {
        var support = SupportPrimitives.CreateBox(halfExtents.J());
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Half size of the world box around the turned box: each world axis sums the absolute
        // shares of the three local axes. Half extents (2, 1, 1) turned 90 degrees about Y give
        // (1, 1, 2).
        var he = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - he).J(), (center + he).J());
        Overlap(ref support, orientation.J(), center, box, mask, triggers, into);
    }

    /// <summary>
    /// The box must enclose the support at its pose, because it alone chooses the candidates; a
    /// part outside it is never tested.
    /// </summary>
    private void Overlap<T>(ref T support, JQuaternion orientation, Vector3 center, JBoundingBox box, int mask, bool triggers, List<Collider> into)
        where T : ISupportMappable
    {
        if (disposed) return;
        SetQuery(mask, triggers, null);
        queryScratch.Clear();
        world.DynamicTree.Query(queryScratch, in box);
        int start = into.Count;
        var pos = center.J();
        foreach (var proxy in queryScratch)
        {
            if (!AcceptProxy(proxy)) continue;
            var owner = ((IColliderPart)proxy).Owner;
            bool already = false;
            for (int i = start; i < into.Count; i++) if (into[i] == owner) { already = true; break; }
            // Skips the costly exact test for further parts of a collider already found. One whose
            // earlier part missed is still tested.
            if (already) continue;
            if (proxy is HeightFieldPatch patch)
            {
                if (OverlapsField(in support, in orientation, in pos, in box, patch)) into.Add(owner);
                continue;
            }
            if (proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            var bOri = body.Orientation;
            var bPos = body.Position;
            var s = shape;
            if (NarrowPhase.Overlap(in support, in s, in orientation, in bOri, in pos, in bPos)) into.Add(owner);
        }
        into.Sort(start, into.Count - start, ColliderOrder.Instance);
    }

    private static Vector3 FaceAgainst(Vector3 n, Vector3 direction)
    {
        // A normal too short to normalize is replaced by the reverse of the direction, which is
        // unit length only if the direction is.
        if (n.LengthSquared() < 1e-12f) return -direction;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, direction) > 0 ? -n : n;
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RaycastHit a, RaycastHit b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            // List.Sort is not stable, so equal distances are ordered by collider id to keep
            // results repeatable.
            return c != 0 ? c : a.Collider.id.CompareTo(b.Collider.id);
        }
    }

    /// <summary>
    /// Orders overlap results by id, independent of the order in which the tree returned them.
    /// </summary>
    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? a, Collider? b) => a!.id.CompareTo(b!.id);
    }
}

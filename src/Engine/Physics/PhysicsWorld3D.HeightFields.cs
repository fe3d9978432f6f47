using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Height fields in the solver's world: a static body without shapes, a few patch boxes in the broad
/// phase, and contacts made here, triangle by triangle, when a part of a body overlaps a patch.
/// </summary>
internal sealed partial class PhysicsWorld3D
{
    /// <summary>Live height fields by their first triangle id, for finding a contact's collider.</summary>
    private readonly List<HeightField> heightFields = new();

    /// <summary>A contact this close to a triangle's edge is checked against the triangle across it.</summary>
    private const float SeamReach = 0.02f;

    /// <summary>Faces whose normals agree this closely count as one plane at their seam.</summary>
    private const float FlatSeam = 0.999f;

    private void BuildHeightField(TerrainCollider c, Transform t, Vector3 scale)
    {
        // the triangles take their ids first, then the body: the order a shape per triangle had
        var field = c.CreateField(scale);
        if (field is null) return;
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Orientation = t.Rotation.J();
        jb.Position = t.Position.J();
        field.Body = jb;
        field.BuildPatches();
        foreach (var p in field.Patches) world.DynamicTree.AddProxy(p, active: false);
        jb.SetActivationState(false);
        c.relPosition = Vector3.Zero;
        c.relRotation = Quaternion.Identity;
        c.staticBody = jb;
        c.heightField = field;
        staticColliders.Add(c);
        // fields that carry on each other's grids share their border seams
        foreach (var other in heightFields)
            for (int side = 0; side < 4; side++)
                if (field.Beside[side] is null && other.Beside[HeightField.Opposite(side)] is null && field.Continues(other, side))
                {
                    field.Beside[side] = other;
                    other.Beside[HeightField.Opposite(side)] = field;
                }
        int at = heightFields.Count;
        while (at > 0 && heightFields[at - 1].FirstId > field.FirstId) at--;
        heightFields.Insert(at, field);
    }

    private void RemoveHeightField(Collider c)
    {
        var field = c.heightField!;
        foreach (var p in field.Patches) world.DynamicTree.RemoveProxy(p);
        heightFields.Remove(field);
        for (int side = 0; side < 4; side++)
        {
            if (field.Beside[side] is { } other && other.Beside[HeightField.Opposite(side)] == field) other.Beside[HeightField.Opposite(side)] = null;
            field.Beside[side] = null;
        }
        c.heightField = null;
    }

    private HeightField? FieldOwning(ulong id)
    {
        int lo = 0, hi = heightFields.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var f = heightFields[mid];
            if (id < f.FirstId) hi = mid - 1;
            else if (f.OwnsId(id)) return f;
            else lo = mid + 1;
        }
        return null;
    }

    // ---- contacts ------------------------------------------------------------------------------

    /// <summary>
    /// The broad phase met a patch and another object: the pair rules of <see cref="Filter"/> apply,
    /// then the patch's triangles under the other part get their contacts here. The solver never
    /// tests the pair itself.
    /// </summary>
    private bool FilterHeightField(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var patch = proxyA as HeightFieldPatch ?? (HeightFieldPatch)proxyB;
        var other = ReferenceEquals(patch, proxyA) ? proxyB : proxyA;
        if (other is not RigidBodyShape shape || other is not IColliderPart part) return false;
        var cf = patch.Field.Owner;
        var co = part.Owner;
        if (cf.IsTrigger || co.IsTrigger) return false;
        if (!system.LayersCollide(cf.gameObject.Layer, co.gameObject.Layer)) return false;
        if (ignoredBodyPairs.Count != 0)
        {
            ulong a = patch.Field.Body.RigidBodyId, b = shape.RigidBody.RigidBodyId;
            if (ignoredBodyPairs.Contains(a < b ? (a, b) : (b, a))) return false;
        }
        CollideWithField(patch, shape);
        return false;
    }

    private void CollideWithField(HeightFieldPatch patch, RigidBodyShape shape)
    {
        var field = patch.Field;
        var fb = field.Body;
        var ob = shape.RigidBody;
        ref var fd = ref fb.Data;
        ref var od = ref ob.Data;
        if (!fd.IsActive && !od.IsActive) return;
        if (fd.MotionType != MotionType.Dynamic && od.MotionType != MotionType.Dynamic) return;
        var box = shape.WorldBoundingBox;
        field.BoxToLocal(in box, out var min, out var max);
        if (!field.CellRange(in min, in max, patch, out int i0, out int i1, out int j0, out int j1)) return;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                field.CellHeights(i, j, out float low, out float high);
                if (high + HeightField.BoxMargin < min.Y || low - HeightField.BoxMargin > max.Y) continue;
                int cell = j * field.CellsX + i;
                CollideTriangle(field, 2 * cell, shape, ref fd, ref od);
                CollideTriangle(field, 2 * cell + 1, shape, ref fd, ref od);
            }
    }

    /// <summary>One triangle against one convex part, as the solver would test a triangle shape against it.</summary>
    private void CollideTriangle(HeightField field, int k, RigidBodyShape shape, ref RigidBodyData fd, ref RigidBodyData od)
    {
        if (field.Normals[k].LengthSquared() == 0f) return;
        var tri = field.Triangle(k);
        // one contact set between the field and a part, whichever triangles it touches: the contacts
        // (and the impulses they carry from step to step) go on from one triangle to the next
        ulong id = field.FirstId;
        // the lower id is the first side of the pair, as between two shapes
        bool triangleFirst = id < shape.ShapeId;
        JVector pA, pB, n;
        bool hit = triangleFirst
            ? NarrowPhase.MprEpa(in tri, in shape, in fd.Orientation, in od.Orientation, in fd.Position, in od.Position, out pA, out pB, out n, out _)
            : NarrowPhase.MprEpa(in shape, in tri, in od.Orientation, in fd.Orientation, in od.Position, in fd.Position, out pA, out pB, out n, out _);
        if (!hit) return;
        if (!SmoothSeam(field, k, triangleFirst, triangleFirst ? pA : pB, ref n, out bool flat)) return;
        if (flat && !OntoPlane(field, k, shape, ref od, triangleFirst, ref pA, ref pB)) return;
        var manifold = default(CollisionManifold);
        if (triangleFirst)
        {
            manifold.BuildManifold(tri, shape, in fd.Orientation, in od.Orientation, in fd.Position, in od.Position, in pA, in pB, in n);
            world.RegisterContact(id, shape.ShapeId, field.Body, shape.RigidBody, in n, ref manifold);
        }
        else
        {
            manifold.BuildManifold(shape, tri, in od.Orientation, in fd.Orientation, in od.Position, in fd.Position, in pA, in pB, in n);
            world.RegisterContact(shape.ShapeId, id, shape.RigidBody, field.Body, in n, ref manifold);
        }
    }

    /// <summary>
    /// Keeps a body sliding or rolling over the seam between two triangles from catching on it. A
    /// contact near the seam may push only the way one of the two faces can: within the bend of a
    /// ridge, or straight off a face; a normal outside that turns to the nearer face's normal. Where
    /// the two faces lie in one plane, the contact is the plane's (<paramref name="flat"/>: its points
    /// are to be taken again at the body's deepest point). A contact pushing through the triangle
    /// from behind is dropped (false). Seams at the field's border are left as they are.
    /// </summary>
    private static bool SmoothSeam(HeightField field, int k, bool triangleFirst, in JVector pointOnTriangle, ref JVector normal, out bool flat)
    {
        flat = false;
        ref var d = ref field.Body.Data;
        var face = JVector.Transform(in field.Normals[k], in d.Orientation);
        // the normal as it pushes the other body off the triangle's front
        var push = triangleFirst ? normal : -normal;
        if (JVector.Dot(in push, in face) < -FlatSeam) return false;

        var p = field.ToLocal(in pointOnTriangle);
        RawCorners(field, k, out int ia, out int ib, out int ic);
        var v = field.Vertices;
        int edge = -1;
        float nearest = SeamReach * SeamReach;
        for (int e = 0; e < 3; e++)
        {
            var from = e == 0 ? v[ia] : e == 1 ? v[ib] : v[ic];
            var to = e == 0 ? v[ib] : e == 1 ? v[ic] : v[ia];
            var along = to - from;
            var rel = p - from;
            float len2 = along.LengthSquared();
            var off = rel - (JVector.Dot(in rel, in along) / len2) * along;
            float dist2 = off.LengthSquared();
            if (dist2 < nearest) { nearest = dist2; edge = e; }
        }
        if (edge < 0) return true;
        if (!field.Across(k, edge, out var beyond, out int across) || beyond.Normals[across].LengthSquared() == 0f) return true;
        var next = JVector.Transform(in beyond.Normals[across], in beyond.Body.Data.Orientation);

        JVector result;
        if (JVector.Dot(in face, in next) > FlatSeam)
        {
            // one plane: the contact may come from the seam's edge, which a body on the plane only
            // grazes, at a point that is not where the body touches (a rolling ball's surface there
            // moves into the ground and would be kicked up); it becomes the plane's own contact at
            // the body's deepest point
            flat = true;
            result = face;
        }
        else if (IsRidge(field, k, edge, beyond, across))
        {
            var axis = JVector.Normalize(face % next);
            var inPlane = push - JVector.Dot(in push, in axis) * axis;
            if (inPlane.LengthSquared() < 1e-6f) result = face;
            else if (JVector.Dot(face % inPlane, axis) >= 0f && JVector.Dot(inPlane % next, axis) >= 0f) return true; // within the bend
            else result = JVector.Dot(in push, in face) >= JVector.Dot(in push, in next) ? face : next;
        }
        else
        {
            // in a fold the seam itself is never touched: only the face pushes
            result = face;
        }
        normal = triangleFirst ? result : -result;
        return true;
    }

    /// <summary>
    /// Turns a contact at a flat seam into the plane's contact: the part's deepest point below the
    /// triangle's plane and the point of the plane under it. False when that point lies more than a
    /// cell away, off the part of the plane the seam belongs to.
    /// </summary>
    private static bool OntoPlane(HeightField field, int k, RigidBodyShape shape, ref RigidBodyData od, bool triangleFirst, ref JVector pA, ref JVector pB)
    {
        ref var d = ref field.Body.Data;
        var face = JVector.Transform(in field.Normals[k], in d.Orientation);
        var down = JVector.ConjugatedTransform(-face, in od.Orientation);
        shape.SupportMap(in down, out var deepLocal);
        var deep = JVector.Transform(in deepLocal, in od.Orientation) + od.Position;
        field.Corners(k, out int a, out _, out _);
        var corner = field.ToWorld(in field.Vertices[a]);
        var onPlane = deep + JVector.Dot(corner - deep, face) * face;
        var was = triangleFirst ? pA : pB;
        float reach = MathF.Max(MathF.Abs(field.StepX), MathF.Abs(field.StepZ));
        if ((onPlane - was).LengthSquared() > reach * reach) return false;
        if (triangleFirst) { pA = onPlane; pB = deep; }
        else { pA = deep; pB = onPlane; }
        return true;
    }

    /// <summary>Triangle corners in the grid's own order (the edges <see cref="HeightField.Neighbour"/> numbers run a–b, b–c, c–a).</summary>
    private static void RawCorners(HeightField f, int k, out int a, out int b, out int c)
    {
        f.Corners(k, out a, out b, out c);
        if (f.Flipped) (b, c) = (c, b);
    }

    /// <summary>Whether the seam bends away from the triangle's front (a ridge) rather than up into a fold.</summary>
    private static bool IsRidge(HeightField f, int k, int edge, HeightField g, int across)
    {
        RawCorners(f, k, out int ka, out int kb, out int kc);
        var e0 = f.ToWorld(in f.Vertices[edge == 0 ? ka : edge == 1 ? kb : kc]);
        var e1 = f.ToWorld(in f.Vertices[edge == 0 ? kb : edge == 1 ? kc : ka]);
        RawCorners(g, across, out int a, out int b, out int c);
        // the corner of the triangle across that is not on the seam
        float reach = 1e-3f * MathF.Max(MathF.Abs(f.StepX), MathF.Abs(f.StepZ));
        var far = e0;
        for (int n = 0; n < 3; n++)
        {
            var w = g.ToWorld(in g.Vertices[n == 0 ? a : n == 1 ? b : c]);
            if ((w - e0).LengthSquared() > reach * reach && (w - e1).LengthSquared() > reach * reach) { far = w; break; }
        }
        var face = JVector.Transform(in f.Normals[k], in f.Body.Data.Orientation);
        return JVector.Dot(far - e0, face) < 0f;
    }

    // ---- triggers and overlaps -----------------------------------------------------------------

    /// <summary>A moving trigger over a height field: does any of its parts overlap a triangle of the patch?</summary>
    private void TestTriggerField(Collider trigger, JRigidBody tb, HeightFieldPatch patch)
    {
        var other = patch.Field.Owner;
        if (other == trigger || !other.registered) return;
        if (!system.LayersCollide(trigger.gameObject.Layer, other.gameObject.Layer)) return;
        var key = PairKey(trigger, other);
        if (triggerPairs.TryGetValue(key, out var existing) && existing.SeenStep == stepNumber) return;
        var ori = tb.Orientation;
        var pos = tb.Position;
        foreach (var ts in trigger.shapes)
        {
            var tsb = ts.WorldBoundingBox;
            var pb = patch.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in tsb, in pb)) continue;
            var s = ts;
            if (OverlapsField(in s, in ori, in pos, in tsb, patch))
            {
                GetPair(triggerPairs, trigger, other);
                return;
            }
        }
    }

    /// <summary>Whether a convex shape at a pose (its world box given) overlaps a triangle of the patch.</summary>
    private static bool OverlapsField<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box, HeightFieldPatch patch)
        where T : ISupportMappable
    {
        var field = patch.Field;
        field.BoxToLocal(in box, out var min, out var max);
        if (!field.CellRange(in min, in max, patch, out int i0, out int i1, out int j0, out int j1)) return false;
        ref var d = ref field.Body.Data;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                field.CellHeights(i, j, out float low, out float high);
                if (high + HeightField.BoxMargin < min.Y || low - HeightField.BoxMargin > max.Y) continue;
                int cell = j * field.CellsX + i;
                for (int k = 2 * cell; k <= 2 * cell + 1; k++)
                {
                    if (field.Normals[k].LengthSquared() == 0f) continue;
                    var tri = field.Triangle(k);
                    if (NarrowPhase.Overlap(in support, in tri, in orientation, in d.Orientation, in position, in d.Position)) return true;
                }
            }
        return false;
    }

    /// <summary>The point of the height field nearest to a world point (the point itself when it touches the surface).</summary>
    internal Vector3 ClosestPointOnField(HeightField field, Vector3 position)
    {
        var local = field.ToLocal(position.J());
        // the surface straight above or below bounds how far sideways the nearest point can be
        var (cols, rows) = (field.CellsX, field.CellsZ);
        float reach = float.PositiveInfinity;
        float u = local.X / field.StepX, w = local.Z / field.StepZ;
        if (u >= 0 && w >= 0 && u <= cols && w <= rows)
        {
            int ci = Math.Min((int)u, cols - 1), cj = Math.Min((int)w, rows - 1);
            field.CellHeights(ci, cj, out float low, out float high);
            reach = MathF.Max(MathF.Abs(local.Y - low), MathF.Abs(local.Y - high)) + MathF.Abs(field.StepX) + MathF.Abs(field.StepZ);
        }
        var point = Jitter2.Collision.SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var best = position;
        float bestDist = float.PositiveInfinity;
        ref var d = ref field.Body.Data;
        var wp = position.J();
        foreach (var patch in field.Patches)
        {
            var min = float.IsPositiveInfinity(reach) ? patch.LocalMin - new JVector(1) : local - new JVector(reach);
            var max = float.IsPositiveInfinity(reach) ? patch.LocalMax + new JVector(1) : local + new JVector(reach);
            if (float.IsPositiveInfinity(reach)) { min.X = float.MinValue; min.Z = float.MinValue; max.X = float.MaxValue; max.Z = float.MaxValue; }
            if (!field.CellRange(in min, in max, patch, out int i0, out int i1, out int j0, out int j1)) continue;
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                    for (int k = 2 * (j * cols + i); k <= 2 * (j * cols + i) + 1; k++)
                    {
                        if (field.Normals[k].LengthSquared() == 0f) continue;
                        var tri = field.Triangle(k);
                        if (!NarrowPhase.Distance(in tri, in point, in d.Orientation, in identity, in d.Position, in wp, out var pa, out _, out _, out float dist))
                            return position; // touching
                        if (dist < bestDist) { bestDist = dist; best = pa.V(); }
                    }
        }
        return best;
    }
}

using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>One triangle as a support function for the solver's convex routines, in its body's frame.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    public readonly JVector A, B, C;

    public TriangleSupport(in JVector a, in JVector b, in JVector c) { A = a; B = b; C = c; }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float best = JVector.Dot(in A, in direction);
        float d = JVector.Dot(in B, in direction);
        result = A;
        if (d > best) { best = d; result = B; }
        d = JVector.Dot(in C, in direction);
        if (d > best) result = C;
    }

    public void GetCenter(out JVector point) => point = 1f / 3f * (A + B + C);
}

/// <summary>
/// The solver-side form of a <see cref="TerrainCollider"/>: the grid's corners in its static body's
/// frame and one id per triangle, but no solver shape per triangle. The broad phase sees it as a few
/// <see cref="HeightFieldPatch"/> boxes; contacts, casts and overlaps walk only the grid cells under
/// what they test.
/// <para>
/// Cell (i, j) spans samples i..i+1 along x and j..j+1 along z and holds triangles 2c and 2c + 1
/// (c = j × cells along x + i): (i, j)–(i, j+1)–(i+1, j+1) above the diagonal and
/// (i, j)–(i+1, j+1)–(i+1, j) below it, both facing up. Triangle k's id is <see cref="FirstId"/> + k,
/// taken from the solver's id sequence where a shape per triangle would have taken its own.
/// </para>
/// </summary>
internal sealed class HeightField
{
    /// <summary>Cells along each side of a patch: a 32 m square on a 2 m grid.</summary>
    internal const int PatchCells = 16;

    /// <summary>How far every triangle's box reaches beyond its corners (the solver's own margin for triangles).</summary>
    internal const float BoxMargin = 0.01f;

    public readonly TerrainCollider Owner;
    public readonly int Columns, Rows;
    public readonly int CellsX, CellsZ;
    /// <summary>Sample (i, j) in the body's frame, scale applied: index j × Columns + i.</summary>
    public readonly JVector[] Vertices;
    /// <summary>Unit front normal of each triangle in the body's frame (zero for a degenerate one).</summary>
    public readonly JVector[] Normals;
    /// <summary>Grid step along local x and z (negative under a mirroring scale).</summary>
    public readonly float StepX, StepZ;
    /// <summary>A mirroring scale turns the faces over: the corners then run the other way.</summary>
    public readonly bool Flipped;
    public readonly ulong FirstId;
    public readonly List<HeightFieldPatch> Patches = new();
    public JRigidBody Body = null!;

    public int TriangleCount => 2 * CellsX * CellsZ;

    // built for every terrain chunk while a level loads: compiled optimised at once
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public HeightField(TerrainCollider owner, float[] heights, int columns, int rows, Vector2 cell, Vector3 scale)
    {
        Owner = owner;
        Columns = columns;
        Rows = rows;
        CellsX = columns - 1;
        CellsZ = rows - 1;
        StepX = cell.X * scale.X;
        StepZ = cell.Y * scale.Z;
        Flipped = scale.X * scale.Y * scale.Z < 0;
        Vertices = new JVector[columns * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
                Vertices[j * columns + i] = (new Vector3(i * cell.X, heights[j * columns + i], j * cell.Y) * scale).J();
        Normals = new JVector[TriangleCount];
        for (int k = 0; k < Normals.Length; k++)
        {
            Corners(k, out int a, out int b, out int c);
            var n = (Vertices[b] - Vertices[a]) % (Vertices[c] - Vertices[a]);
            Normals[k] = n.LengthSquared() > 1e-24f ? JVector.Normalize(n) : JVector.Zero;
        }
        FirstId = Jitter2.World.RequestId(TriangleCount).min;
    }

    /// <summary>Sample indices of triangle <paramref name="k"/>'s corners, in the order that makes its front face up.</summary>
    public void Corners(int k, out int a, out int b, out int c)
    {
        int cellIndex = k >> 1;
        int i = cellIndex % CellsX, j = cellIndex / CellsX;
        int v00 = j * Columns + i, v10 = v00 + 1, v01 = v00 + Columns, v11 = v01 + 1;
        a = v00;
        if ((k & 1) == 0) { b = v01; c = v11; }
        else { b = v11; c = v10; }
        if (Flipped) (b, c) = (c, b);
    }

    public TriangleSupport Triangle(int k)
    {
        Corners(k, out int a, out int b, out int c);
        return new TriangleSupport(in Vertices[a], in Vertices[b], in Vertices[c]);
    }

    public bool OwnsId(ulong id) => id >= FirstId && id < FirstId + (ulong)TriangleCount;

    /// <summary>
    /// The triangle across edge <paramref name="edge"/> of triangle <paramref name="k"/>, or −1 at the
    /// field's border. Edges of the upper triangle: 0 the x = i side, 1 the z = j + 1 side, 2 the
    /// diagonal; of the lower one: 0 the diagonal, 1 the x = i + 1 side, 2 the z = j side.
    /// </summary>
    public int Neighbour(int k, int edge)
    {
        int cellIndex = k >> 1;
        int i = cellIndex % CellsX, j = cellIndex / CellsX;
        if ((k & 1) == 0)
            return edge switch
            {
                0 => i > 0 ? 2 * (cellIndex - 1) + 1 : -1,
                1 => j + 1 < CellsZ ? 2 * (cellIndex + CellsX) + 1 : -1,
                _ => k + 1,
            };
        return edge switch
        {
            0 => k - 1,
            1 => i + 1 < CellsX ? 2 * (cellIndex + 1) : -1,
            _ => j > 0 ? 2 * (cellIndex - CellsX) : -1,
        };
    }

    /// <summary>Fields that carry this grid on past its borders, by side: −x, +x, −z, +z (null where none).</summary>
    public readonly HeightField?[] Beside = new HeightField?[4];

    internal static int Opposite(int side) => side ^ 1;

    /// <summary>
    /// Whether <paramref name="other"/> carries this grid on past <paramref name="side"/>: turned the
    /// same way, the same steps and facing, shifted by this field's length along that axis (so its
    /// cells line up with these), and the corners of the shared border in the same places. Terrain
    /// cut into chunks joins up this way, so seams between chunks are smoothed like any other.
    /// </summary>
    public bool Continues(HeightField other, int side)
    {
        if (other == this || other.Flipped != Flipped) return false;
        if (MathF.Abs(other.StepX - StepX) > 1e-5f * MathF.Abs(StepX) || MathF.Abs(other.StepZ - StepZ) > 1e-5f * MathF.Abs(StepZ)) return false;
        ref var a = ref Body.Data;
        ref var b = ref other.Body.Data;
        var qa = a.Orientation;
        var qb = b.Orientation;
        if (MathF.Abs(qa.X - qb.X) > 1e-6f || MathF.Abs(qa.Y - qb.Y) > 1e-6f || MathF.Abs(qa.Z - qb.Z) > 1e-6f || MathF.Abs(qa.W - qb.W) > 1e-6f) return false;
        var shift = ToLocal(in b.Position);
        var expected = side switch
        {
            0 => new JVector(-other.CellsX * StepX, 0f, 0f),
            1 => new JVector(CellsX * StepX, 0f, 0f),
            2 => new JVector(0f, 0f, -other.CellsZ * StepZ),
            _ => new JVector(0f, 0f, CellsZ * StepZ),
        };
        float tolerance = 1e-3f * MathF.Max(MathF.Abs(StepX), MathF.Abs(StepZ));
        if ((shift - expected).LengthSquared() > tolerance * tolerance) return false;
        bool alongX = side >= 2;
        if (alongX ? other.CellsX != CellsX : other.CellsZ != CellsZ) return false;
        int count = alongX ? Columns : Rows;
        for (int n = 0; n < count; n++)
        {
            int mine = side switch { 0 => n * Columns, 1 => n * Columns + CellsX, 2 => n, _ => CellsZ * Columns + n };
            int theirs = side switch { 0 => n * other.Columns + other.CellsX, 1 => n * other.Columns, 2 => other.CellsZ * other.Columns + n, _ => n };
            if (MathF.Abs(Vertices[mine].Y - (other.Vertices[theirs].Y + shift.Y)) > tolerance) return false;
        }
        return true;
    }

    /// <summary>
    /// The triangle across edge <paramref name="edge"/> of triangle <paramref name="k"/> (numbered as
    /// in <see cref="Neighbour"/>): in this field, or past its border in the field beside it.
    /// </summary>
    public bool Across(int k, int edge, out HeightField field, out int triangle)
    {
        field = this;
        triangle = Neighbour(k, edge);
        if (triangle >= 0) return true;
        int cellIndex = k >> 1;
        int i = cellIndex % CellsX, j = cellIndex / CellsX;
        int side = (k & 1) == 0 ? (edge == 0 ? 0 : 3) : (edge == 1 ? 1 : 2);
        if (Beside[side] is not { } g) return false;
        field = g;
        triangle = side switch
        {
            0 => 2 * (j * g.CellsX + g.CellsX - 1) + 1,
            3 => 2 * i + 1,
            1 => 2 * (j * g.CellsX),
            _ => 2 * ((g.CellsZ - 1) * g.CellsX + i),
        };
        return true;
    }

    /// <summary>
    /// The cells whose triangles can meet a local box: [i0, i1] × [j0, j1], clamped to
    /// <paramref name="patch"/>'s cells. False when none.
    /// </summary>
    public bool CellRange(in JVector min, in JVector max, HeightFieldPatch patch, out int i0, out int i1, out int j0, out int j1)
    {
        float u0 = (min.X - BoxMargin) / StepX, u1 = (max.X + BoxMargin) / StepX;
        float v0 = (min.Z - BoxMargin) / StepZ, v1 = (max.Z + BoxMargin) / StepZ;
        if (u0 > u1) (u0, u1) = (u1, u0);
        if (v0 > v1) (v0, v1) = (v1, v0);
        i0 = Math.Max(patch.I0, FloorCell(u0));
        i1 = Math.Min(patch.I1 - 1, FloorCell(u1));
        j0 = Math.Max(patch.J0, FloorCell(v0));
        j1 = Math.Min(patch.J1 - 1, FloorCell(v1));
        return i0 <= i1 && j0 <= j1;
    }

    private static int FloorCell(float u)
    {
        if (!(u > -1e9f)) return int.MinValue / 2;
        if (!(u < 1e9f)) return int.MaxValue / 2;
        return (int)MathF.Floor(u);
    }

    /// <summary>Lowest and highest corner of cell (i, j) along local y.</summary>
    public void CellHeights(int i, int j, out float low, out float high)
    {
        int v = j * Columns + i;
        float a = Vertices[v].Y, b = Vertices[v + 1].Y, c = Vertices[v + Columns].Y, d = Vertices[v + Columns + 1].Y;
        low = MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
        high = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
    }

    /// <summary>Cuts the field into patches and places them where the body is now.</summary>
    public void BuildPatches()
    {
        Patches.Clear();
        for (int j = 0; j < CellsZ; j += PatchCells)
            for (int i = 0; i < CellsX; i += PatchCells)
            {
                var p = new HeightFieldPatch(this, i, Math.Min(CellsX, i + PatchCells), j, Math.Min(CellsZ, j + PatchCells));
                p.UpdateBox();
                Patches.Add(p);
            }
    }

    /// <summary>A local point to the world, through the body's pose.</summary>
    public JVector ToWorld(in JVector local)
    {
        ref var d = ref Body.Data;
        return JVector.Transform(in local, in d.Orientation) + d.Position;
    }

    /// <summary>A world point to the body's frame.</summary>
    public JVector ToLocal(in JVector world)
    {
        ref var d = ref Body.Data;
        return JVector.ConjugatedTransform(world - d.Position, in d.Orientation);
    }

    /// <summary>A world box to a box around it in the body's frame.</summary>
    public void BoxToLocal(in JBoundingBox box, out JVector min, out JVector max)
    {
        ref var d = ref Body.Data;
        var centre = JVector.ConjugatedTransform(0.5f * (box.Min + box.Max) - d.Position, in d.Orientation);
        var half = 0.5f * (box.Max - box.Min);
        var m = JMatrix.CreateFromQuaternion(d.Orientation);
        // the box's half extents through the transposed rotation, every term taken positive
        var e = new JVector(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = centre - e;
        max = centre + e;
    }
}

/// <summary>
/// A square of a height field's cells as one object of the broad phase. Rays and casts the solver's
/// tree sends to it are answered triangle by triangle, walking only the cells they pass.
/// </summary>
internal sealed class HeightFieldPatch : IDynamicTreeProxy, IRayCastable, ISweepTestable, IColliderPart
{
    public readonly HeightField Field;
    /// <summary>Cells [I0, I1) × [J0, J1).</summary>
    public readonly int I0, I1, J0, J1;

    public HeightFieldPatch(HeightField field, int i0, int i1, int j0, int j1)
    {
        Field = field;
        I0 = i0; I1 = i1; J0 = j0; J1 = j1;
    }

    public Collider Owner => Field.Owner;
    JRigidBody IColliderPart.Body => Field.Body;

    /// <summary>
    /// The broad phase files its pairs under the proxies' hash codes. An object's own hash code
    /// changes from one process to the next and may equal a shape's id; a patch takes an id from the
    /// solver's counter instead, so its pairs are the same in every run and never taken for a shape's.
    /// </summary>
    private readonly ulong id = Jitter2.World.RequestId();

    public override int GetHashCode() => (int)id;

    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
    int IDynamicTreeProxy.NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Local box of the patch's corners (no margin).</summary>
    public JVector LocalMin, LocalMax;

    public void UpdateBox()
    {
        var f = Field;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        var wmin = min;
        var wmax = max;
        for (int j = J0; j <= J1; j++)
            for (int i = I0; i <= I1; i++)
            {
                var v = f.Vertices[j * f.Columns + i];
                min = JVector.Min(min, v);
                max = JVector.Max(max, v);
                var w = f.ToWorld(in v);
                wmin = JVector.Min(wmin, w);
                wmax = JVector.Max(wmax, w);
            }
        LocalMin = min;
        LocalMax = max;
        var margin = new JVector(HeightField.BoxMargin * 2f);
        WorldBoundingBox = new JBoundingBox(wmin - margin, wmax + margin);
    }

    public override string ToString() => $"HeightFieldPatch({Field.Owner.GameObject.Name} cells {I0}..{I1} x {J0}..{J1})";

    // ---- walking the cells under a moving box -------------------------------------------------

    /// <summary>
    /// Calls <paramref name="visit"/> for the cells along a local segment origin + t × direction,
    /// t from 0 on, widened by <paramref name="half"/> on each side, in order of t and in slices of
    /// about one cell. <paramref name="visit"/> gets the slice's start and returns the best t found
    /// so far: the walk stops once that lies before the next slice. Cells at slice boundaries can
    /// come twice.
    /// </summary>
    private void Walk<TVisitor>(in JVector origin, in JVector direction, in JVector half, ref TVisitor visit) where TVisitor : struct, ICellVisitor
    {
        // the part of the line inside the patch's local box, widened
        float tEnter = 0f, tExit = float.PositiveInfinity;
        var lo = LocalMin - half - new JVector(HeightField.BoxMargin);
        var hi = LocalMax + half + new JVector(HeightField.BoxMargin);
        if (!Clip(origin.X, direction.X, lo.X, hi.X, ref tEnter, ref tExit)) return;
        if (!Clip(origin.Y, direction.Y, lo.Y, hi.Y, ref tEnter, ref tExit)) return;
        if (!Clip(origin.Z, direction.Z, lo.Z, hi.Z, ref tEnter, ref tExit)) return;
        var f = Field;
        float across = MathF.Max(MathF.Abs(direction.X / f.StepX), MathF.Abs(direction.Z / f.StepZ)); // cells per unit of t
        int slices;
        float sliceT;
        if (float.IsPositiveInfinity(tExit) || across * (tExit - tEnter) <= 1f)
        {
            slices = 1;
            sliceT = tExit - tEnter;
        }
        else
        {
            slices = (int)MathF.Ceiling(across * (tExit - tEnter));
            sliceT = (tExit - tEnter) / slices;
        }
        for (int s = 0; s < slices; s++)
        {
            float ta = tEnter + s * sliceT;
            float tb = s == slices - 1 ? tExit : ta + sliceT;
            if (float.IsPositiveInfinity(tb)) tb = ta; // no motion across the grid: one slice at the start
            var pa = origin + ta * direction;
            var pb = origin + tb * direction;
            var min = JVector.Min(pa, pb) - half;
            var max = JVector.Max(pa, pb) + half;
            if (float.IsPositiveInfinity(tExit)) { min.Y = lo.Y; max.Y = hi.Y; }
            if (f.CellRange(in min, in max, this, out int i0, out int i1, out int j0, out int j1))
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        f.CellHeights(i, j, out float low, out float high);
                        if (high + HeightField.BoxMargin < min.Y || low - HeightField.BoxMargin > max.Y) continue;
                        int cell = j * f.CellsX + i;
                        visit.Visit(2 * cell);
                        visit.Visit(2 * cell + 1);
                    }
            if (visit.Best < tb) return;
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > tEnter) tEnter = a;
        if (b < tExit) tExit = b;
        return tEnter <= tExit;
    }

    private interface ICellVisitor
    {
        float Best { get; }
        void Visit(int triangle);
    }

    private struct RayVisitor : ICellVisitor
    {
        public HeightField Field;
        public JVector Origin, Direction;
        public float Lambda;
        public JVector Normal;
        public readonly float Best => Lambda;

        public void Visit(int k)
        {
            Field.Corners(k, out int a, out int b, out int c);
            var v = Field.Vertices;
            // back faces are not hit; a ray starting on the surface does not hit it there
            if (new JTriangle(in v[a], in v[b], in v[c]).RayIntersect(in Origin, in Direction, JTriangle.CullMode.BackFacing, out var n, out float l)
                && l > 0f && l < Lambda)
            {
                Lambda = l;
                Normal = n;
            }
        }
    }

    /// <summary>The nearest front face the ray enters (world in, world out).</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref var d = ref Field.Body.Data;
        var localDir = JVector.ConjugatedTransform(in direction, in d.Orientation);
        var localOrigin = JVector.ConjugatedTransform(origin - d.Position, in d.Orientation);
        var visitor = new RayVisitor { Field = Field, Origin = localOrigin, Direction = localDir, Lambda = float.MaxValue };
        Walk(in localOrigin, in localDir, JVector.Zero, ref visitor);
        if (visitor.Lambda == float.MaxValue)
        {
            normal = JVector.Zero;
            lambda = float.MaxValue;
            return false;
        }
        JVector.Transform(in visitor.Normal, in d.Orientation, out normal);
        lambda = visitor.Lambda;
        return true;
    }

    private struct SweepVisitor<T> : ICellVisitor where T : ISupportMappable
    {
        public HeightField Field;
        public T Support;
        public JQuaternion Orientation;
        public JVector Position, Sweep;
        public float Lambda;
        public JVector PointA, PointB, Normal;
        public readonly float Best => Lambda;

        public void Visit(int k)
        {
            if (Field.Normals[k].LengthSquared() == 0f) return;
            var tri = Field.Triangle(k);
            ref var d = ref Field.Body.Data;
            // a cast that starts touching a triangle does not stop there
            if (Jitter2.Collision.NarrowPhase.Sweep(in Support, in tri, in Orientation, in d.Orientation, in Position, in d.Position,
                    in Sweep, in JVector.Zero, out var pa, out var pb, out var n, out float l) && l > 0f && l < Lambda)
            {
                Lambda = l;
                PointA = pa;
                PointB = pb;
                Normal = n;
            }
        }
    }

    /// <summary>The first triangle a convex shape moving along <paramref name="sweep"/> touches (world in, world out).</summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        ref var d = ref Field.Body.Data;
        // the shape's box in the body's frame, and its path there
        var box = BoxOf(in support, in orientation, in position);
        Field.BoxToLocal(in box, out var min, out var max);
        var localCentre = 0.5f * (min + max);
        var half = 0.5f * (max - min);
        var localSweep = JVector.ConjugatedTransform(in sweep, in d.Orientation);
        var visitor = new SweepVisitor<T>
        {
            Field = Field, Support = support, Orientation = orientation, Position = position, Sweep = sweep, Lambda = float.MaxValue,
        };
        Walk(in localCentre, in localSweep, in half, ref visitor);
        pointA = visitor.PointA;
        pointB = visitor.PointB;
        normal = visitor.Normal;
        lambda = visitor.Lambda;
        return visitor.Lambda != float.MaxValue;
    }

    /// <summary>World box of a support-mapped shape at a pose.</summary>
    internal static JBoundingBox BoxOf<T>(in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        var min = JVector.Zero;
        var max = JVector.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            var dir = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            var local = JVector.ConjugatedTransform(in dir, in orientation);
            support.SupportMap(in local, out var hi);
            var neg = -local;
            support.SupportMap(in neg, out var lo);
            float h = JVector.Dot(JVector.Transform(in hi, in orientation), dir);
            float l = JVector.Dot(JVector.Transform(in lo, in orientation), dir);
            if (axis == 0) { min.X = l; max.X = h; }
            else if (axis == 1) { min.Y = l; max.Y = h; }
            else { min.Z = l; max.Z = h; }
        }
        return new JBoundingBox(min + position, max + position);
    }
}

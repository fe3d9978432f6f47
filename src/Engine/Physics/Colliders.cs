using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>A solver shape that knows the collider it belongs to.</summary>
internal interface IColliderPart
{
    Collider Owner { get; }
    /// <summary>The solver body the part belongs to.</summary>
    JRigidBody Body { get; }
}

/// <summary>One convex part of a collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderPart
{
    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
        : base(inner, offset.J(), PhysicsMath.JRotation(rotation))
    {
        Owner = owner;
        LocalOffset = offset;
        LocalRotation = rotation;
    }

    public Collider Owner { get; }
    JRigidBody IColliderPart.Body => RigidBody;
    /// <summary>Pose inside the collider's own frame (centre, axis direction).</summary>
    public readonly Vector3 LocalOffset;
    public readonly Quaternion LocalRotation;
    /// <summary>Offset in the body frame before the centre-of-mass shift.</summary>
    public Vector3 BaseTranslation;

    public void Place(Vector3 relPosition, Quaternion relRotation, Vector3 centerOfMass)
    {
        BaseTranslation = relPosition + Vector3.Transform(LocalOffset, relRotation);
        Translation = (BaseTranslation - centerOfMass).J();
        Transformation = PhysicsMath.JRotation(relRotation * LocalRotation);
    }
}

/// <summary>One triangle of a static mesh or height field.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderPart
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
    JRigidBody IColliderPart.Body => RigidBody;
}

/// <summary>The axis a capsule or cylinder runs along, in the collider's own frame.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (both in the object's local frame).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; MarkShapesDirty(); } }
    public Vector3 Size { get => size; set { if (size == value) return; size = Vector3.Max(value, Vector3.Zero); MarkShapesDirty(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(size * PhysicsMath.Abs(scale), new Vector3(1e-4f));
        into.Add(new ColliderShape(this, new BoxShape(s.J()), center * scale, Quaternion.Identity));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; MarkShapesDirty(); } }
    public float Radius { get => radius; set { if (radius == value) return; radius = MathF.Max(0f, value); MarkShapesDirty(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = MathF.Max(radius * PhysicsMath.MaxAbs(scale), 1e-4f);
        into.Add(new ColliderShape(this, new SphereShape(r), center * scale, Quaternion.Identity));
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>; a height
/// below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; MarkShapesDirty(); } }
    public float Radius { get => radius; set { if (radius == value) return; radius = MathF.Max(0f, value); MarkShapesDirty(); } }
    public float Height { get => height; set { if (height == value) return; height = MathF.Max(0f, value); MarkShapesDirty(); } }
    public CapsuleDirection Direction { get => direction; set { if (direction == value) return; direction = value; MarkShapesDirty(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var (axisScale, radialScale) = AxisScales(scale, direction);
        float r = MathF.Max(radius * radialScale, 1e-4f);
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        RigidBodyShape inner = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(new ColliderShape(this, inner, center * scale, AxisRotation(direction)));
    }

    /// <summary>The solver's capsules and cylinders run along their local y.</summary>
    internal static Quaternion AxisRotation(CapsuleDirection d) => d switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal static (float axis, float radial) AxisScales(Vector3 scale, CapsuleDirection d)
    {
        var a = PhysicsMath.Abs(scale);
        return d switch
        {
            CapsuleDirection.X => (a.X, MathF.Max(a.Y, a.Z)),
            CapsuleDirection.Z => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
    }
}

/// <summary>A solid cylinder of <see cref="Height"/> along <see cref="Direction"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; MarkShapesDirty(); } }
    public float Radius { get => radius; set { if (radius == value) return; radius = MathF.Max(0f, value); MarkShapesDirty(); } }
    public float Height { get => height; set { if (height == value) return; height = MathF.Max(0f, value); MarkShapesDirty(); } }
    public CapsuleDirection Direction { get => direction; set { if (direction == value) return; direction = value; MarkShapesDirty(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var (axisScale, radialScale) = CapsuleCollider.AxisScales(scale, direction);
        float r = MathF.Max(radius * radialScale, 1e-4f);
        float h = MathF.Max(height * axisScale, 1e-4f);
        into.Add(new ColliderShape(this, new CylinderShape(h, r), center * scale, CapsuleCollider.AxisRotation(direction)));
    }
}

/// <summary>
/// A static triangle mesh (level geometry). Give it vertices in the object's local frame and three
/// indices per triangle. A triangle's front face is the side from which its corners a, b, c run
/// clockwise (in this engine's left-handed axes, the normal is (b − a) × (c − a)); bodies are pushed
/// out through the front. It never moves as part of a <see cref="Rigidbody"/>: on an object under a
/// body it still stands alone as a static collider that follows its transform. Degenerate
/// triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public Vector3[] Vertices => vertices;
    public int[] Indices => indices;

    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangleIndices));
        foreach (var i in triangleIndices)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentOutOfRangeException(nameof(triangleIndices), $"index {i} outside the {meshVertices.Length} vertices");
        vertices = meshVertices;
        indices = triangleIndices;
        MarkShapesDirty();
    }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
        => AddTriangles(this, vertices, indices, scale, into);

    internal static void AddTriangles(Collider owner, Vector3[] verts, int[] idx, Vector3 scale, List<RigidBodyShape> into)
    {
        if (idx.Length < 3) return;
        var scaled = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) scaled[i] = verts[i] * scale;
        // mirrored scale flips the winding; keep the faces pointing the same way
        int[] tri = idx;
        if (scale.X * scale.Y * scale.Z < 0)
        {
            tri = (int[])idx.Clone();
            for (int i = 0; i + 2 < tri.Length; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
        }
        // the solver's triangles face along (b - a) x (c - a) in its right-handed reading, which is
        // the same arithmetic as ours: no reordering needed
        var mesh = TriangleMesh.Create<Vector3>(scaled, tri, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(owner, mesh, i));
    }
}

/// <summary>
/// A static height field: <see cref="Resolution"/>.X × <see cref="Resolution"/>.Y samples, sample (i, j)
/// at local (i × CellSize.X, heights[j × columns + i], j × CellSize.Y); the object's position is the
/// corner of sample (0, 0). Each grid cell is two triangles facing up. Like <see cref="MeshCollider"/>
/// it is always static. It costs the broad phase one box per 16 × 16 cells rather than one per
/// triangle: contacts, ray and sphere casts and overlaps are worked out against the triangles of the
/// cells under what they test, with the same results a mesh of the same triangles gives.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[] heights = Array.Empty<float>();
    private int columns, rows;
    private Vector2 cellSize = Vector2.One;

    /// <summary>Samples along local x and along local z.</summary>
    public (int Columns, int Rows) Resolution => (columns, rows);
    public Vector2 CellSize => cellSize;
    public float[] Heights => heights;

    /// <summary>Sets the height field: <paramref name="sampleHeights"/> holds rows of <paramref name="sampleColumns"/> heights, row j at local z = j × cellSize.Y.</summary>
    public void SetHeights(float[] sampleHeights, int sampleColumns, Vector2 sampleSpacing)
    {
        ArgumentNullException.ThrowIfNull(sampleHeights);
        if (sampleColumns < 2 || sampleHeights.Length % sampleColumns != 0 || sampleHeights.Length / sampleColumns < 2)
            throw new ArgumentException("a height field needs at least 2 × 2 samples in whole rows", nameof(sampleHeights));
        if (sampleSpacing.X <= 0 || sampleSpacing.Y <= 0) throw new ArgumentOutOfRangeException(nameof(sampleSpacing), "cell size must be positive");
        heights = sampleHeights;
        columns = sampleColumns;
        rows = sampleHeights.Length / sampleColumns;
        cellSize = sampleSpacing;
        MarkShapesDirty();
    }

    /// <summary>The terrain height (local, before scale) under local point (x, z), or NaN outside.</summary>
    public float SampleHeight(float x, float z)
    {
        if (columns < 2) return float.NaN;
        float fx = x / cellSize.X, fz = z / cellSize.Y;
        if (fx < 0 || fz < 0 || fx > columns - 1 || fz > rows - 1) return float.NaN;
        int i = Math.Min((int)fx, columns - 2), j = Math.Min((int)fz, rows - 2);
        float u = fx - i, v = fz - j;
        float h00 = heights[j * columns + i], h10 = heights[j * columns + i + 1];
        float h01 = heights[(j + 1) * columns + i], h11 = heights[(j + 1) * columns + i + 1];
        // same split as the triangles: diagonal from (i, j) to (i + 1, j + 1)
        return u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    internal override bool StaticOnly => true;

    /// <summary>A height field has no shape per triangle: the world builds its patches from <see cref="CreateField"/>.</summary>
    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) { }

    /// <summary>The solver-side grid at this scale, or null before the heights are set.</summary>
    internal HeightField? CreateField(Vector3 scale)
        => columns < 2 ? null : new HeightField(this, heights, columns, rows, cellSize, scale);
}

namespace Game.Modes.Deadly;

/// <summary>
/// The cutting plane inside the cuttable rider copy (its up axis is the plane's normal). Cutting
/// splits the copy's mesh into closed pieces, gives each a body, pushes it away from the cut and
/// reports it to the deadly manager.
/// </summary>
public sealed class PlaneBehaviour : Component
{
    /// <summary>The copy whose mesh is cut.</summary>
    public CuttableRider? target;
    /// <summary>Colour of the cut faces.</summary>
    public Color capColor = new(0.62f, 0.04f, 0.06f);
    /// <summary>Speed each piece is pushed away from the cut with, metres per second.</summary>
    public float separation = 1.6f;
    public Material? pieceMaterial;

    /// <summary>Every piece made by the last cut.</summary>
    public List<GameObject> pieces = new();

    public void Cut()
    {
        pieces.Clear();
        var copy = target ?? GetComponentInParent<CuttableRider>();
        if (copy?.body?.Mesh is not { } mesh) return;
        var space = copy.Transform;
        // the plane in the copy's space
        var normal = Vector3.Normalize(space.InverseTransformDirection(Transform.Up));
        var point = space.InverseTransformPoint(Transform.Position);
        var cut = MeshCutter.Cut(mesh, new Plane(normal, -Vector3.Dot(normal, point)), capColor);
        var inherited = space.GameObject.GetComponentInParent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        var worldNormal = Transform.Up;
        copy.body.Enabled = false;

        var made = new List<(GameObject piece, Vector3 push)>();
        if (cut.Front is { } front) made.Add((Piece(copy, front, "RiderUpper"), worldNormal));
        if (cut.Back is { } back) made.Add((Piece(copy, back, "RiderLower"), -worldNormal));
        foreach (var (piece, push) in made)
        {
            var rb = piece.GetComponent<Rigidbody>()!;
            rb.Velocity = inherited + push * separation + Vector3.Cross(Vector3.UnitY, push) * 0.3f;
            rb.AngularVelocity = Vector3.Cross(push, space.Forward) * 2f;
            pieces.Add(piece);
            if (DeadlyGameManager.InScene is { } manager) manager.CreateObjAfterCutting(piece);
        }
    }

    /// <summary>A loose piece at the copy's pose: its part of the mesh (centred on its own middle), a box and a body.</summary>
    private GameObject Piece(CuttableRider copy, Mesh mesh, string name)
    {
        var centre = mesh.Bounds.Center;
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) verts[i] -= centre;
        mesh.MarkModified();
        var go = new GameObject(name) { Layer = BicycleRig.RagdollLayer };
        go.Transform.SetPositionAndRotation(copy.Transform.TransformPoint(centre), copy.Transform.Rotation);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = pieceMaterial ?? copy.body!.SharedMaterial;
        var box = go.AddComponent<BoxCollider>();
        box.Size = Vector3.Max(mesh.Bounds.Size, new Vector3(0.08f));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        return go;
    }
}

namespace Game.Modes.Deadly;

/// <summary>
/// The cuttable copy of the rider: when it is spawned it takes the live rider's pose, baked into one
/// mesh (every part's colour kept as vertex colour), so that the plane can cut it.
/// </summary>
public sealed class CuttableRider : Component
{
    public MeshRenderer? body;

    /// <summary>Bakes the visible parts of <paramref name="rider"/> into this copy's mesh, in this copy's space.</summary>
    public void TakePose(GameObject? rider)
    {
        if (rider is null || rider.IsDestroyed || body is null) return;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        var toLocal = Transform.WorldToLocalMatrix;
        foreach (var r in rider.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.Enabled) continue;
            var m = r.Transform.LocalToWorldMatrix * toLocal;
            var color = r.SharedMaterial?.Color ?? Color.White;
            int start = verts.Count;
            var mv = mesh.Vertices;
            var mn = mesh.Normals;
            for (int i = 0; i < mv.Length; i++)
            {
                verts.Add(Vector3.Transform(mv[i], m));
                var n = i < mn.Length ? Vector3.TransformNormal(mn[i], m) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                colors.Add(color);
            }
            // a mirroring scale turns the winding over
            bool flip = m.GetDeterminant() < 0;
            var mt = mesh.Triangles;
            for (int t = 0; t + 2 < mt.Length; t += 3)
            {
                tris.Add(start + mt[t]);
                tris.Add(start + (flip ? mt[t + 2] : mt[t + 1]));
                tris.Add(start + (flip ? mt[t + 1] : mt[t + 2]));
            }
        }
        body.Mesh = new Mesh("RiderCopy")
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Triangles = tris.ToArray(),
        };
        body.Enabled = true;
    }
}

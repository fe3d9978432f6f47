namespace Engine;

/// <summary>
/// Merges scenery that never moves into fewer, bigger meshes at scene build: the live renderers under
/// a root are grouped by material and by square cells of the ground (so far cells still cull), each
/// group becomes one mesh on a new child of the root, and the originals' renderers are switched off
/// (their objects, colliders and scripts stay). Transparent materials, renderers with detail levels or
/// a draw distance, and meshes that are rewritten at run time are left alone.
/// </summary>
public static class StaticBatching
{
    /// <summary>Merges the renderers under <paramref name="root"/>; returns how many batches it made.</summary>
    /// <param name="cellSize">Side of the ground cells renderers are grouped in, metres.</param>
    public static int Combine(Transform root, float cellSize = 64f)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();   // first-seen order keeps the result deterministic
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            var mat = r.SharedMaterial;
            if (!r.Enabled || mesh is null || mat is null || mesh.Dynamic || mesh.TriangleCount == 0) continue;
            if (mat.IsTransparent || r.DetailLevels.Count > 0 || r.MaxDrawDistance > 0f) continue;
            var c = r.Bounds.Center;
            var key = (mat, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        Matrix4x4.Invert(root.LocalToWorldMatrix, out var worldToRoot);
        int batches = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            var merged = Merge(list, worldToRoot);
            merged.Name = $"Batch {key.Item1.Name}";
            var go = new GameObject($"Batch {key.Item1.Name} {key.Item2},{key.Item3}", root);
            go.Layer = list[0].GameObject.Layer;
            var batch = go.AddComponent<MeshRenderer>();
            batch.Mesh = merged;
            batch.SharedMaterial = key.Item1;
            foreach (var r in list) r.Enabled = false;
            batches++;
        }
        return batches;
    }

    /// <summary>
    /// One mesh holding every renderer's mesh as placed by its transform, in the space
    /// <paramref name="toSpace"/> maps the world into. Mirrored parts keep their faces outwards.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<MeshRenderer> renderers, in Matrix4x4 toSpace)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColors = false;
        foreach (var r in renderers)
        {
            vertexCount += r.Mesh!.VertexCount;
            indexCount += r.Mesh.Triangles.Length - r.Mesh.Triangles.Length % 3;
            anyColors |= r.Mesh.Colors is not null;
        }
        var verts = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : null;
        var tris = new int[indexCount];
        int v0 = 0, t0 = 0;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorldMatrix * toSpace;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var mv = mesh.Vertices;
            var mn = mesh.Normals.Length == mv.Length ? mesh.Normals : SmoothNormals(mesh);
            var mu = mesh.Uv;
            var mc = mesh.Colors;
            for (int i = 0; i < mv.Length; i++)
            {
                verts[v0 + i] = Vector3.Transform(mv[i], m);
                normals[v0 + i] = Vec.Normalized(Vector3.TransformNormal(mn[i], normalMatrix));
                uvs[v0 + i] = i < mu.Length ? mu[i] : Vector2.Zero;
                if (colors is not null) colors[v0 + i] = mc is not null && i < mc.Length ? mc[i] : Color.White;
            }
            bool mirrored = m.GetDeterminant() < 0f;
            var mt = mesh.Triangles;
            for (int i = 0; i + 2 < mt.Length; i += 3)
            {
                tris[t0 + i] = mt[i] + v0;
                tris[t0 + i + 1] = mt[mirrored ? i + 2 : i + 1] + v0;
                tris[t0 + i + 2] = mt[mirrored ? i + 1 : i + 2] + v0;
            }
            v0 += mv.Length;
            t0 += mt.Length - mt.Length % 3;
        }
        return new Mesh("Merged") { Vertices = verts, Normals = normals, Uv = uvs, Colors = colors, Triangles = tris };
    }

    private static Vector3[] SmoothNormals(Mesh mesh)
    {
        var copy = mesh.Clone();
        copy.RecalculateNormals();
        return copy.Normals;
    }
}

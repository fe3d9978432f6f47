namespace Engine;

/// <summary>
/// Merges scenery that never moves into fewer, bigger meshes at scene build: the live renderers under
/// a root are grouped by material and by square cells of the ground (so far cells still cull), each
/// group becomes one mesh on a new child of the root, and the originals' renderers are switched off
/// (their objects, colliders and scripts stay). Transparent materials, renderers with detail levels or
/// a draw distance, and meshes that are rewritten at run time are left alone. With <see cref="FarVersions"/>
/// every batch also gets a lighter version of itself for the distance, made of its parts' own lighter
/// versions (and a part whose only detail level is its own lighter version joins a batch too).
/// </summary>
public static class StaticBatching
{
    /// <summary>How to make a part's lighter version, and from how far away a batch draws its own.</summary>
    public sealed record FarVersions(Func<Mesh, Mesh> Of, float Distance);

    /// <summary>Merges the renderers under <paramref name="root"/>; returns how many batches it made.</summary>
    /// <param name="cellSize">Side of the ground cells renderers are grouped in, metres.</param>
    /// <param name="far">When given, each batch gets a far version built from its parts' far versions.</param>
    public static int Combine(Transform root, float cellSize = 64f, FarVersions? far = null)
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
            if (mat.IsTransparent || r.MaxDrawDistance > 0f) continue;
            if (r.DetailLevels.Count > 0 && !(far is not null && r.DetailLevels.Count == 1 && ReferenceEquals(r.DetailLevels[0], far.Of(mesh)))) continue;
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
            var name = $"Batch {key.Item1.Name}";
            var go = new GameObject($"{name} {key.Item2},{key.Item3}", root);
            go.Layer = list[0].GameObject.Layer;
            var batch = go.AddComponent<MeshRenderer>();
            batch.SharedMaterial = key.Item1;
            if (far is null)
            {
                var merged = Merge(list, worldToRoot);
                merged.Name = name;
                batch.Mesh = merged;
            }
            else
            {
                var near = new MeshBatch();
                var light = new MeshBatch();
                foreach (var r in list)
                {
                    var pose = r.Transform.LocalToWorldMatrix * worldToRoot;
                    near.Add(r.Mesh!, pose);
                    light.Add(far.Of(r.Mesh!), pose);
                }
                batch.Mesh = near.Build(name);
                if (light.TriangleCount < near.TriangleCount)
                    batch.SetDetailLevels(new[] { light.Build(name + " far") }, new[] { far.Distance });
            }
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
        var batch = new MeshBatch();
        foreach (var r in renderers) batch.Add(r.Mesh!, r.Transform.LocalToWorldMatrix * toSpace);
        return batch.Build("Merged");
    }
}

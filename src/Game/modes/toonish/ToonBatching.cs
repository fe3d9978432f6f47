namespace Game.Modes.Toonish;

/// <summary>
/// Merges the toon scenery that never moves into one mesh per material and square of ground, as the
/// engine's static batching does, and gives every merged mesh a lighter stand-in for when the camera
/// is well away: the round shapes with about a quarter of their triangles, which at that distance
/// keep the same outline to within a pixel.
/// </summary>
internal static class ToonBatching
{
    /// <summary>How far the camera is from a patch's bounds before its lighter version is drawn, metres.</summary>
    public const float FarDistance = 45f;

    /// <summary>Merges the renderers under <paramref name="root"/>; returns how many patches it made.</summary>
    public static int Combine(Transform root, float cellSize)
    {
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();   // first-seen order keeps the result deterministic
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            var mat = r.SharedMaterial;
            if (!r.Enabled || mesh is null || mat is null || mesh.Dynamic || mesh.TriangleCount == 0) continue;
            // a part's own lighter stand-in is its far version, which the patch's far mesh holds too
            if (mat.IsTransparent || r.MaxDrawDistance > 0f) continue;
            if (r.DetailLevels.Count > 0 && !(r.DetailLevels.Count == 1 && ReferenceEquals(r.DetailLevels[0], ToonArt.FarVersion(mesh)))) continue;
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
            var near = new MeshBatch();
            var far = new MeshBatch();
            foreach (var r in list)
            {
                var pose = r.Transform.LocalToWorldMatrix * worldToRoot;
                near.Add(r.Mesh!, pose);
                far.Add(ToonArt.FarVersion(r.Mesh!), pose);
            }
            var name = $"Batch {key.Item1.Name}";
            var go = new GameObject($"{name} {key.Item2},{key.Item3}", root);
            go.Layer = list[0].GameObject.Layer;
            var batch = go.AddComponent<MeshRenderer>();
            batch.Mesh = near.Build(name);
            batch.SharedMaterial = key.Item1;
            if (far.TriangleCount < near.TriangleCount)
                batch.SetDetailLevels(new[] { far.Build(name + " far") }, new[] { FarDistance });
            foreach (var r in list) r.Enabled = false;
            batches++;
        }
        return batches;
    }
}

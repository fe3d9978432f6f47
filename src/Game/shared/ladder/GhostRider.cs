namespace Game.Ladder;

/// <summary>
/// The best run's rider beside the player: a translucent copy of the bicycle and rider as drawn at the
/// start, on a layer of its own, with no colliders, sounds or triggers, moved along the best run's pose
/// track at the live run's clock. Nothing of it takes part in the simulation.
/// </summary>
public sealed class GhostRider : Component
{
    public const string ObjectName = "GhostRider";
    public static int GhostLayer => LayerMask.Define("Ghost");
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    public GhostTrack? track;

    /// <summary>Makes the ghost from the drawn parts of <paramref name="bike"/> (hidden until <see cref="track"/> is set).</summary>
    public static GhostRider Make(GameObject bike)
    {
        var go = new GameObject(ObjectName) { Layer = GhostLayer };
        var ghost = go.AddComponent<GhostRider>();
        var look = new Material(Tint, "Ghost") { Queue = RenderQueue.Transparent };
        var root = bike.Transform;
        var toLocal = Quaternion.Inverse(root.Rotation);
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            var part = new GameObject("ghost_" + r.Name, go.Transform) { Layer = GhostLayer };
            part.Transform.LocalPosition = Vector3.Transform(r.Transform.Position - root.Position, toLocal);
            part.Transform.LocalRotation = toLocal * r.Transform.Rotation;
            part.Transform.LocalScale = r.Transform.LossyScale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.SharedMaterial = look;
            copy.CastShadows = false;
        }
        go.SetActive(false);
        return ghost;
    }

    /// <summary>Puts the ghost where the best run was <paramref name="step"/> steps after its start.</summary>
    public void Show(double step)
    {
        if (track is null || track.Count == 0) { if (GameObject.ActiveSelf) GameObject.SetActive(false); return; }
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        var (p, q) = track.At(step);
        Transform.SetPositionAndRotation(p, q);
    }

    public void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }
}

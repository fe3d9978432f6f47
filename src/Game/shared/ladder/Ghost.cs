namespace Game.Ladder;

/// <summary>The bicycle's pose at every fixed step of a run, from the start gate to the finish.</summary>
public sealed class GhostTrack
{
    private readonly List<Vector3> positions = new();
    private readonly List<Quaternion> rotations = new();

    public int Count => positions.Count;

    public void Add(Vector3 position, Quaternion rotation)
    {
        positions.Add(position);
        rotations.Add(rotation);
    }

    /// <summary>The pose <paramref name="step"/> steps (fractional) after the start; the last pose after the end.</summary>
    public (Vector3 position, Quaternion rotation) At(double step)
    {
        if (Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (step <= 0) return (positions[0], rotations[0]);
        int i = (int)step;
        if (i >= Count - 1) return (positions[^1], rotations[^1]);
        float f = (float)(step - i);
        return (Vector3.Lerp(positions[i], positions[i + 1], f), Quaternion.Slerp(rotations[i], rotations[i + 1], f));
    }
}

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

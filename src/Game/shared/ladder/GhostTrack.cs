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

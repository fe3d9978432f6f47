namespace Game.Modes.Offroad;

/// <summary>
/// The riding line of an offroad level: points along the track's centre (local to the level root)
/// with the pace to hold at each, and where the finish arch stands. The autopilot follows it.
/// </summary>
public sealed class OffroadRoute : Component
{
    /// <summary>Centre-line points about <see cref="Spacing"/> metres apart, from the start gate to the end of the run-out.</summary>
    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Pace (km/h) to hold at each point; 0 where the level sets none.</summary>
    public float[] pace = Array.Empty<float>();
    public float Spacing = 2f;
    /// <summary>Distance of the finish arch from the start gate, metres.</summary>
    public float finishAt;
    /// <summary>Half the track's width, metres.</summary>
    public float halfWidth = 3f;

    public Vector3 WorldPoint(int i) => Transform.TransformPoint(points[i]);

    public float Length => points.Length < 2 ? 0f : (points.Length - 1) * Spacing;
}

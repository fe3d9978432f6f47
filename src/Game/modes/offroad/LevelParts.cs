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

/// <summary>
/// A checkpoint gate of an offroad level. The bicycle's trigger controller stores the respawn pose
/// when the rider passes; this marks the gate as taken (its first child, the open flags, give way to
/// the second, the green ones) and shows the checkpoint notice.
/// </summary>
public sealed class OffroadCheckpoint : Component
{
    public int number;
    public bool reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (reached || !other.CompareTag("Player")) return;
        reached = true;
        var t = Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
        if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
        GetComponent<AudioSource>()?.Play();
        FindObjectOfType<OffroadToast>()?.Show("CHECKPOINT");
    }
}

/// <summary>Which level a level root is, and its name as the riding screen shows it.</summary>
public sealed class OffroadLevelInfo : Component
{
    public int index;
    public string title = "";
}

/// <summary>
/// Builds the ground, the track's features, the props, the gates and the route of a level when a copy
/// of the level's template wakes in a scene (the template itself stays light).
/// </summary>
public sealed class OffroadLevelContent : Component
{
    public Game.Modes.Offroad.OffroadLevelData? level;
    public bool built;

    protected override void Awake()
    {
        if (built || level is null) return;
        built = true;
        Game.Modes.Offroad.OffroadLevelBuilder.BuildContent(GameObject, level);
    }
}

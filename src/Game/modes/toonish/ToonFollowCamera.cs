namespace Game.Modes.Toonish;

/// <summary>
/// The cartoon levels' camera: behind and above the bicycle, turning slowly with the path so the
/// crossings ahead stay in view, with a short shake when the bicycle hits traffic.
/// </summary>
public sealed class ToonFollowCamera : Component
{
    public Transform? target;
    public float distance = 6.8f;
    public float height = 5f;
    public float lookAhead = 5f;
    public float turnSmooth = 1.6f;
    public float followSmooth = 6f;
    /// <summary>Degrees the camera stands off to the right of straight behind, so the bicycle shows its side.</summary>
    public float sideAngle = 24f;

    private Vector3 heading = Vector3.UnitZ;
    private bool placed;
    private float shake;
    private bool shook;

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed || !target.GameObject.ActiveInHierarchy) return;
        var fwd = target.Forward;
        fwd = new Vector3(fwd.X, 0, fwd.Z);
        if (fwd.LengthSquared() > 1e-4f)
        {
            fwd = Vector3.Normalize(fwd);
            heading = placed ? Vector3.Normalize(Vector3.Lerp(heading, fwd, 1f - MathF.Exp(-turnSmooth * Time.DeltaTime))) : fwd;
        }
        var focus = target.Position + heading * lookAhead + new Vector3(0, 0.8f, 0);
        var back = Vector3.Transform(-heading, Quat.AngleAxis(-sideAngle, Vector3.UnitY));
        var want = target.Position + back * distance + new Vector3(0, height, 0);
        var pos = placed ? Vector3.Lerp(Transform.Position, want, 1f - MathF.Exp(-followSmooth * Time.DeltaTime)) : want;
        placed = true;

        if (!shook && target.GameObject.GetComponent<PlayerManager>() is { Crashed: true })
        {
            shook = true;
            shake = 0.45f;
        }
        if (shake > 0f)
        {
            shake = MathF.Max(0f, shake - Time.DeltaTime);
            float s = shake * 0.6f;
            pos += new Vector3(MathF.Sin(Time.GameTime * 61f) * s, MathF.Sin(Time.GameTime * 47f) * s * 0.6f, 0);
        }
        Transform.Position = pos;
        Transform.LookAt(focus);
    }
}

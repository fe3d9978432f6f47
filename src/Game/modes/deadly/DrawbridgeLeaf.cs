namespace Game.Modes.Deadly;

/// <summary>
/// A raised bridge leaf that comes down once started (by the course trigger before its gap): it swings
/// from 75° to the deck in 1.2 s with a bounce. It moves on the fixed steps, since the leaf is what the
/// bicycle rides onto.
/// </summary>
public sealed class DrawbridgeLeaf : Component
{
    public const float RaisedAngle = 75f, LowerSeconds = 1.2f;

    /// <summary>The leaf that swings (a child of the hinge this sits on).</summary>
    public Transform? leaf;
    private float lowered;

    /// <summary>The leaf's angle up from the deck, degrees, <paramref name="seconds"/> after it was started.</summary>
    public static float AngleAt(float seconds)
        => RaisedAngle * (1f - Easing.Evaluate(Ease.OutBounce, Math.Clamp(seconds / LowerSeconds, 0f, 1f)));

    protected override void Start() => Pose();

    protected override void FixedUpdate()
    {
        if (lowered >= LowerSeconds) return;
        lowered = MathF.Min(LowerSeconds, lowered + Time.DeltaTime);
        Pose();
    }

    private void Pose()
    {
        if (leaf is not null) leaf.LocalEulerAngles = new Vector3(-AngleAt(lowered), 0f, 0f);
    }
}

namespace Game;

/// <summary>A gentle breathing scale on a UI element (the current-level marker, the Play button).</summary>
public sealed class UiPulse : Component
{
    public float amount = 0.06f;
    public float speed = 2.2f;
    private float t;

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        float s = 1f + amount * (0.5f + 0.5f * MathF.Sin(t * speed * MathF.Tau / 2f));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

namespace Game;

/// <summary>The shop's turntable: swings the bicycle gently either side of a three-quarter view.</summary>
public sealed class Turntable : Component
{
    public float baseHeading = -60f;
    public float swing = 28f;
    /// <summary>Seconds for one swing there and back.</summary>
    public float period = 9f;
    private float t;

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        t += Time.DeltaTime;
        Apply();
    }

    private void Apply() => Transform.LocalRotation = Quat.Euler(0, baseHeading + swing * MathF.Sin(t * MathF.Tau / period), 0);
}

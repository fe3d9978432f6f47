namespace Game.Modes.Toonish;

/// <summary>The soft flash while the passenger climbs on or off: fades in and out over its two seconds.</summary>
public sealed class FadeFlash : Component
{
    public Image? veil;
    public RectTransform? burst;
    public float peak = 0.55f;
    public float duration = 2f;
    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        Apply();
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float k = Math.Clamp(t / duration, 0f, 1f);
        float a = MathF.Sin(k * MathF.PI);
        if (veil is not null) veil.Color = veil.Color with { A = peak * a };
        if (burst is not null)
        {
            float s = 0.6f + 0.6f * a;
            burst.Transform.LocalScale = new Vector3(s, s, 1f);
            burst.Transform.LocalRotation = Quat.Euler(0, 0, t * 60f);
        }
    }
}

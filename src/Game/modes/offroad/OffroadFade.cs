namespace Game.Modes.Offroad;

/// <summary>Eases a full-screen panel in over a moment each time it is shown.</summary>
public sealed class OffroadFade : Component
{
    public CanvasGroup? group;
    public float seconds = 0.35f;
    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        if (group is not null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        if (group is not null) group.Alpha = Math.Clamp(t / seconds, 0f, 1f);
    }
}

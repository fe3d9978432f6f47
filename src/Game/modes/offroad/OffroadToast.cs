namespace Game.Modes.Offroad;

/// <summary>A short notice in the upper middle of the riding screen ("CHECKPOINT") that fades after a moment.</summary>
public sealed class OffroadToast : Component
{
    public const float ShowSeconds = 1.8f;

    public Text? label;
    public CanvasGroup? group;
    private float left;

    public void Show(string text)
    {
        if (label is not null) label.Value = text;
        left = ShowSeconds;
        if (group is not null) group.Alpha = 1f;
    }

    protected override void Start()
    {
        if (group is not null && left <= 0f) group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        if (group is not null) group.Alpha = Math.Clamp(left / 0.4f, 0f, 1f);
    }
}

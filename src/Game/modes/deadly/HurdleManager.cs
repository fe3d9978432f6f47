namespace Game.Modes.Deadly;

/// <summary>An arrow launcher: every 3 s (the first 3 s after start) it looses a copy of its arrow.</summary>
public sealed class HurdleManager : Component
{
    public const float Interval = 3f;

    public GameObject? Arrow;

    protected override void Start() => InvokeRepeating(nameof(Shoot), Interval, Interval);

    public void Shoot()
    {
        if (Arrow is null || Arrow.IsDestroyed) return;
        var copy = Instantiate(Arrow, Arrow.Transform.Position, Arrow.Transform.Rotation, Arrow.Transform.Parent);
        copy.SetActive(true);
        // copies made from now on start with the arrow's flight switched on
        if (Arrow.GetComponent<Arrow>() is { } behaviour) behaviour.Enabled = true;
    }
}

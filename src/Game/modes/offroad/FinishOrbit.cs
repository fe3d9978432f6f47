namespace Game.Modes.Offroad;

/// <summary>
/// Keeps the finish orbit centred on the rider as the bicycle rolls out past the line, and the orbit's
/// camera aimed at them, so the finish shows who finished.
/// </summary>
public sealed class FinishOrbit : Component
{
    public Transform? Rider;
    public Transform? View;
    /// <summary>How high above the bicycle's origin the camera aims (about the rider's chest).</summary>
    public float AimHeight = 0.6f;
    /// <summary>How quickly the orbit's centre catches up with the rider, per second.</summary>
    public float Catch = 3f;

    public void Snap()
    {
        if (Rider is null) return;
        Transform.Position = Rider.Position;
        Aim();
    }

    protected override void LateUpdate()
    {
        if (Rider is null || Rider.GameObject.IsDestroyed) return;
        float k = 1f - MathF.Exp(-Catch * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Rider.Position, k);
        Aim();
    }

    private void Aim()
    {
        if (View is null || Rider is null) return;
        var at = Rider.Position + new Vector3(0f, AimHeight, 0f);
        var dir = at - View.Position;
        if (dir.LengthSquared() > 1e-6f) View.Rotation = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}

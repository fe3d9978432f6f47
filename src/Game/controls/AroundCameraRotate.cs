namespace Game;

/// <summary>Spins its object about its own up axis at a constant rate.</summary>
public sealed class AroundCameraRotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float SpeedRotation = 10f;
    public Transform? Target;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, SpeedRotation * Time.DeltaTime);
}

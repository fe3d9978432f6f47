namespace Game;

[Serializable]
public sealed class WheelFrictionSettings
{
    public PhysicsMaterial? fPhysicMaterial, rPhysicMaterial;
    /// <summary>x = static friction, y = dynamic friction.</summary>
    public Vector2 fFriction, rFriction;
}

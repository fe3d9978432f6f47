namespace Game;

/// <summary>The rear shock visual: points at the swing arm and stretches with its angle.</summary>
public sealed class rear_suspensionAmmo : Component
{
    public Transform? target;
    public Transform? ammoSpring;
    public Transform? pendulumAngle;

    protected override void Update()
    {
        if (target is not null) Transform.LookAt(target);
        if (ammoSpring is not null && pendulumAngle is not null)
            ammoSpring.LocalScale = new Vector3(1f, 0.5f - 5f * pendulumAngle.LocalRotation.X, 1f);
    }
}

namespace Engine;

/// <summary>Pushes the <see cref="Rigidbody"/> on its object with a steady force and torque every physics step.</summary>
public sealed class ConstantForce : Component
{
    private Rigidbody? body;

    /// <summary>World-space force in newtons.</summary>
    public Vector3 Force { get; set; }
    /// <summary>Force in the body's own axes.</summary>
    public Vector3 RelativeForce { get; set; }
    public Vector3 Torque { get; set; }
    public Vector3 RelativeTorque { get; set; }

    protected internal override void FixedUpdate()
    {
        if (body is null || body.IsDestroyed) body = GetComponent<Rigidbody>();
        if (body is null || !body.IsActiveAndEnabled) return;
        if (Force != Vector3.Zero) body.AddForce(Force);
        if (RelativeForce != Vector3.Zero) body.AddRelativeForce(RelativeForce);
        if (Torque != Vector3.Zero) body.AddTorque(Torque);
        if (RelativeTorque != Vector3.Zero) body.AddRelativeTorque(RelativeTorque);
    }

    internal override void OnCloned() => body = null;
}

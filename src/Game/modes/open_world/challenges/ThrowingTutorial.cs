/*
 * Enabling caches the body and schedules Throw, which reschedules itself after each run, so one
 * object is thrown repeatedly until disabling cancels the pending call.
 */
namespace Game.Modes.OpenWorld;

/// <summary>Throws an object from a start point again and again, to show how a parcel flies.</summary>
public sealed class ThrowingTutorial : Component
{
    public Transform? startPoint;
    public GameObject? objectToThrow;
    public float throwForce = 6f;
    public float throwUpwardForce = 3f;
    public float TimeToRepeat = 1.5f;
    public Rigidbody? Rb;

    protected override void OnEnable()
    {
        // Looked up on every enable, replacing any body assigned before; when null, Throw launches
        // nothing.
        Rb = objectToThrow is not null && !objectToThrow.IsDestroyed ? objectToThrow.GetComponent<Rigidbody>() : null;
        Invoke(nameof(Throw), TimeToRepeat);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Throw));

    public void Throw()
    {
        if (Rb is { } rb && !rb.IsDestroyed && startPoint is not null && objectToThrow is not null && !objectToThrow.IsDestroyed)
        {
            rb.IsKinematic = true;
            objectToThrow.SetActive(true);
            objectToThrow.Transform.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
            rb.Position = startPoint.Position;
            rb.Rotation = startPoint.Rotation;
            rb.IsKinematic = false;
            // Clears the last flight's motion, which would otherwise add to the new impulse.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            // With both transforms level, 6 forward and 3 up launch at about 27 degrees.
            rb.AddForce(startPoint.Forward * throwForce + Transform.Up * throwUpwardForce, ForceMode.Impulse);
        }
        // Stands outside the check, so a skipped throw still keeps the loop going.
        Invoke(nameof(Throw), TimeToRepeat);
    }
}

namespace Game.Modes.Toonish;

/// <summary>The end of a traffic lane: whatever runs into it is removed.</summary>
public sealed class DestroyScript : Component
{
    protected override void OnCollisionEnter(Collision collision) => Remove(collision.Transform.GameObject);

    // the lane ends are trigger volumes, which the moving vehicles pass into
    protected override void OnTriggerEnter(Collider other) => Remove(other.AttachedRigidbody?.GameObject ?? other.GameObject);

    private static void Remove(GameObject go)
    {
        if (go) Destroy(go);
    }
}

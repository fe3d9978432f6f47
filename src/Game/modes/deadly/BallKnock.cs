namespace Game.Modes.Deadly;

/// <summary>A swinging ball's blow: the bicycle is thrown sideways off the deck, the way the ball was moving.</summary>
public sealed class BallKnock : Component
{
    public float push = 7f;

    public void Knock(Collider rider)
    {
        var rb = rider.AttachedRigidbody ?? rider.GetComponentInParent<Rigidbody>();
        if (rb is null || rb.IsKinematic) return;
        // which way the ball is swinging now: toward the side it moves to
        float dir = MathF.Sign(Transform.Position.X - rb.Position.X);
        if (dir == 0f) dir = 1f;
        rb.Velocity += new Vector3(-dir * push, 2.5f, 0f);
        rb.Constraints = RigidbodyConstraints.None;
        rb.AngularVelocity += new Vector3(0f, 0f, dir * 3f);
    }
}

namespace Game.Modes.ParkingJam;

/// <summary>
/// One coin of the win reward: thrown down onto the roads, it bounces, and 0.7 s after it first lands
/// it is pulled ever harder toward the win panel's gather point, where it shrinks away and is counted.
/// One that has pulled for two seconds without arriving is counted where it is.
/// </summary>
public sealed class Coin_Pj : Component
{
    public Rigidbody? coinRigidbody;
    public ConstantForce? coinConstantForce;
    public bool forceEnabled;
    public bool collided;
    public bool triggerable;
    public float timeAlive;

    /// <summary>The panel counting this coin.</summary>
    public EnvironmentWinPanel? panel;

    public const string GatherTag = "CoinsGatherPoint";
    public const string FloorTag = "Floor";

    private bool shrinking;

    /// <summary>The gather trigger's reach: a coin this close has arrived.</summary>
    public const float ArrivalDistance = 1.1f;

    public void Init(Vector3 initialVelocity, Vector3 position, Quaternion rotation)
    {
        CancelInvoke();
        Tweens.Kill(Transform);
        Transform.SetPositionAndRotation(position, rotation);
        Transform.LocalScale = Vector3.One;
        forceEnabled = collided = triggerable = shrinking = false;
        timeAlive = 0f;
        if (coinConstantForce is not null) coinConstantForce.Force = Vector3.Zero;
        if (coinRigidbody is not null)
        {
            coinRigidbody.UseGravity = true;
            coinRigidbody.Position = position;
            coinRigidbody.Rotation = rotation;
            coinRigidbody.Velocity = initialVelocity;
            coinRigidbody.AngularVelocity = new Vector3(Rand.Range(-8f, 8f), Rand.Range(-8f, 8f), Rand.Range(-8f, 8f));
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collided || !collision.CompareTag(FloorTag)) return;
        collided = true;
        AudioController.instance?.PlayCoin(0.75f);
        AudioController.instance?.ShortVibration();
        Invoke(nameof(StartPull), 0.7f);
    }

    private void StartPull()
    {
        if (shrinking) return;
        if (coinConstantForce is not null) coinConstantForce.Force = Toward() * 20f;
        forceEnabled = true;
        triggerable = true;
        timeAlive = 0f;
    }

    private Vector3 Toward()
    {
        var target = panel?.GatherPoint ?? Transform.Position;
        var d = target - Transform.Position;
        float len = d.Length();
        return len > 1e-4f ? d / len : Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (!forceEnabled) return;
        timeAlive += Time.DeltaTime;
        // a fast coin may cross the gather point between two steps: once it is that near the camera it
        // has arrived (pulled on, it would fly past the point and through the lens)
        if (panel is not null && coinRigidbody is not null)
        {
            var to = panel.GatherPoint - Transform.Position;
            float reach = ArrivalDistance + coinRigidbody.Velocity.Length() * Time.DeltaTime;
            if (to.Length() < reach || panel.IsPastGatherPoint(Transform.Position))
            {
                forceEnabled = false;
                triggerable = false;
                Shrink();
                return;
            }
        }
        if (coinConstantForce is not null) coinConstantForce.Force = Toward() * (20f + 15f * timeAlive);
        if (timeAlive > 2f)
        {
            forceEnabled = false;
            triggerable = false;
            Shrink();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!triggerable || !other.CompareTag(GatherTag)) return;
        triggerable = false;
        forceEnabled = false;
        Shrink();
    }

    private void Shrink()
    {
        if (shrinking) return;
        shrinking = true;
        if (coinConstantForce is not null) coinConstantForce.Force = Vector3.Zero;
        // it shrinks where it arrived instead of flying on
        if (coinRigidbody is not null)
        {
            coinRigidbody.Velocity = Vector3.Zero;
            coinRigidbody.UseGravity = false;
        }
        Tweens.Scale(Transform, 0f, 0.15f).SetEase(Ease.InQuad).OnComplete(Counted);
    }

    private void Counted()
    {
        if (!GameObject.ActiveSelf) return;
        if (panel is not null) panel.CoinCounted(this);
        else GameObject.SetActive(false);
    }

    /// <summary>Back to rest: flags off, no force, full size.</summary>
    public void ResetCoin()
    {
        CancelInvoke();
        Tweens.Kill(Transform);
        forceEnabled = collided = triggerable = shrinking = false;
        timeAlive = 0f;
        if (coinConstantForce is not null) coinConstantForce.Force = Vector3.Zero;
        if (coinRigidbody is not null) coinRigidbody.UseGravity = true;
        Transform.LocalScale = Vector3.One;
    }
}

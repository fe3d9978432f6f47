namespace Game;

/// <summary>
/// Scene event of the level rigs: a knock on the frame (or the rider's shoulders) harder than
/// <see cref="throwOffSpeed"/> throws the rider off. In a scene with a crash effect the crash goes
/// through it (notice, respawn, re-arm); elsewhere the rider logic throws the rider off through
/// <see cref="biker_logic_mecanim.createRagDoll"/> and the scene's own flow takes over.
/// </summary>
public sealed class CrashImpact : Component
{
    /// <summary>Closing speed (units per second) above which a knock throws the rider off.</summary>
    public float throwOffSpeed = 4.5f;
    public biker_logic_mecanim? rider;

    /// <summary>The frame's velocity at the end of the last physics step, before any contact of this one.</summary>
    public Vector3 lastVelocity;
    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body is not null) lastVelocity = body.Velocity;
    }

    /// <summary>Whether a knock at this closing speed throws the rider off (exactly the threshold does not).</summary>
    public bool Dislodges(float closingSpeed) => closingSpeed > throwOffSpeed;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rider is null || rider.ragdollLaunched) return;
        if (!Dislodges(collision.RelativeVelocity.Length())) return;

        var effect = CycleCrashEffect.InScene;
        if (effect is null)
        {
            rider.createRagDoll();
            return;
        }
        // one crash at a time: detection is off until shortly after the respawn
        var trigger = BikeTriggerController.instance;
        if (trigger is not null && RigLinks.InRunningScene(trigger))
        {
            if (!trigger.MyFlag) return;
            trigger.MyFlag = false;
        }
        if (effect.IsCrashed || effect.Crash) return;
        effect.Report = Report(collision);
        effect.Crash = true;
    }

    private CrashReport Report(Collision collision) => CrashReport.FromContact(Transform.Position, lastVelocity, collision);

    /// <summary>What the player hit, as the crash notice names it.</summary>
    public static string Describe(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.CompareTag("Building")) return "a building";
            if (go.CompareTag("TrafficCar")) return "a car";
            string name = go.Name.ToLowerInvariant();
            if (name.Contains("fence") || name.Contains("rail")) return "a fence";
            if (name.Contains("tree")) return "a tree";
            if (name.Contains("rock")) return "a rock";
            if (name.Contains("wall")) return "a wall";
        }
        return "an obstacle";
    }
}

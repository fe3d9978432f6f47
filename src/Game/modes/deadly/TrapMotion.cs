namespace Game.Modes.Deadly;

/// <summary>The clock every timed trap runs on (game seconds; pausing the rider does not stop it).</summary>
public static class TrapClock
{
    /// <summary>Game time at which the clock read zero: 0 at first; the restart key and replays move it so the traps run as they did.</summary>
    public static double Origin;

    public static double Now => Time.GameTime - Origin;
}

/// <summary>Switches a sensor beam on and off on its cycle; the beam only looks while it is on.</summary>
public sealed class BeamCycle : Component
{
    public RayCastManager? beam;
    public GameObject? glow;
    public float period = 3f, offset, active = 1f;
    /// <summary>The beam's electric buzz, heard near the trap while it is on.</summary>
    public AudioSource? buzz;

    protected override void Start()
        => buzz ??= SpatialSound.Loop(Transform, "beam_buzz", ClipSynth.Whirr(50f), 0f, 2f, 22f);

    protected override void Update()
    {
        bool on = TrapTiming.Phase(TrapClock.Now, period, offset) < active;
        if (beam is not null && beam.Enabled != on) beam.Enabled = on;
        if (glow is not null && glow.ActiveSelf != on) glow.SetActive(on);
        if (buzz is not null) buzz.Volume = on ? 0.3f : 0f;
    }
}

/// <summary>Raises and lowers a bed of spikes on its cycle; the spikes' trigger is armed while they are out of the floor.</summary>
public sealed class SpikeCycle : Component
{
    public Transform? spikes;
    public Collider? sensor;
    public float period = 4f, offset, active = 1f;
    /// <summary>How far below the deck the spikes hide, metres.</summary>
    public float depth = 1.3f;
    /// <summary>Where the spikes' clank comes from as they shoot out.</summary>
    public AudioSource? clank;
    private bool wasOut;

    protected override void Start()
    {
        if (clank is not null) return;
        clank = new GameObject("spike_clank", Transform).AddComponent<AudioSource>();
        clank.PlayOnAwake = false;
        clank.SpatialBlend = 1f;
        clank.MinDistance = 2.5f;
        clank.MaxDistance = 30f;
        clank.Volume = 0.6f;
    }

    protected override void Update()
    {
        double p = TrapTiming.Phase(TrapClock.Now, period, offset);
        float travel = TrapTiming.SpikeTravel;
        float up = p < travel ? (float)(p / travel)
            : p < travel + active ? 1f
            : p < 2 * travel + active ? 1f - (float)((p - travel - active) / travel)
            : 0f;
        if (spikes is not null) spikes.LocalPosition = new Vector3(0f, -depth * (1f - up), 0f);
        bool isOut = up >= 1f;
        if (isOut && !wasOut) clank?.PlayOneShot(ClipSynth.Impact(0.6f));
        wasOut = isOut;
        bool armed = p < 2 * travel + active;
        if (sensor is not null && sensor.Enabled != armed) sensor.Enabled = armed;
    }
}

/// <summary>Swings a ball on its chain across the deck.</summary>
public sealed class BallSwing : Component
{
    public float period = 4f, offset, swing = 60f;
    /// <summary>The rush of air each time the ball sweeps through the bottom of its swing.</summary>
    public AudioSource? whoosh;
    private float lastAngle;

    protected override void FixedUpdate()
    {
        float before = lastAngle;
        Pose();
        if (MathF.Sign(before) != MathF.Sign(lastAngle)) whoosh?.PlayOneShot(ClipSynth.Whoosh());
    }

    protected override void Start()
    {
        if (whoosh is null)
        {
            whoosh = new GameObject("ball_whoosh", Transform).AddComponent<AudioSource>();
            whoosh.PlayOnAwake = false;
            whoosh.SpatialBlend = 1f;
            whoosh.MinDistance = 3f;
            whoosh.MaxDistance = 30f;
            whoosh.Volume = 0.7f;
        }
        Pose();
    }

    private void Pose()
    {
        lastAngle = TrapTiming.SwingAngle(TrapClock.Now, period, offset, swing);
        Transform.LocalRotation = Quat.Euler(0f, 0f, lastAngle);
    }
}

/// <summary>A plank over a gap that rests in line with the deck, slides away to the side and comes back.</summary>
public sealed class PlankSlide : Component
{
    public float period = 6f, offset, dwell = 3f, reach = 5f;
    public Vector3 home;
    private Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        home = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        var at = home + new Vector3(TrapTiming.SlideOut(TrapClock.Now, period, offset, dwell, reach), 0f, 0f);
        if (body is not null) body.MovePosition(at);
        else Transform.Position = at;
    }
}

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

namespace Game.Modes.Deadly;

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

    // on the fixed steps: whether the beam is on decides whether it sees the rider
    protected override void FixedUpdate()
    {
        bool on = TrapTiming.Phase(TrapClock.Now, period, offset) < active;
        if (beam is not null && beam.Enabled != on) beam.Enabled = on;
        if (glow is not null && glow.ActiveSelf != on) glow.SetActive(on);
        if (buzz is not null) buzz.Volume = on ? 0.3f : 0f;
    }
}

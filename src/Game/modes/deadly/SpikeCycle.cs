namespace Game.Modes.Deadly;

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

    // on the fixed steps: the spikes' height and their armed trigger decide what the rider meets
    protected override void FixedUpdate()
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

namespace Game.Modes.Deadly;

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

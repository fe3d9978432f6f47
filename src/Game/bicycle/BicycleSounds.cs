namespace Game;

/// <summary>
/// Voices the jointed bicycle: a pedalling loop and a free-wheel loop whose pitch and volume follow
/// the speed, and tyre and body knocks played from the forces in the wheel joints.
/// </summary>
public sealed class BicycleSounds : Component
{
    public AudioSource? pedallingAudioSource, freeWheelAudioSource;
    public AudioSource? bodyHitAudioSource, tyreHitFAudioSource, tyreHitRAudioSource;
    public float fHitCoolDown, rHitCoolDown, bHitCoolDown, hopCoolDown;
    public object? mixer;
    public BicycleController? bicycleController;

    protected override void Start()
    {
        pedallingAudioSource = pedallingAudioSource?.GameObject.GetComponent<AudioSource>();
        freeWheelAudioSource = freeWheelAudioSource?.GameObject.GetComponent<AudioSource>();
        tyreHitFAudioSource = tyreHitFAudioSource?.GameObject.GetComponent<AudioSource>();
        bicycleController = GetComponent<BicycleController>() ?? FindObjectOfType<BicycleController>();
    }

    protected override void Update()
    {
        var bike = bicycleController;
        if (bike?.rb is null) return;
        Step(bike, bike.rb.Velocity.Length(), Time.DeltaTime, JointForce(bike.fPhysicsWheelConfigJoint), JointForce(bike.rPhysicsWheelConfigJoint));
    }

    private static float JointForce(Joint? j) => j is null ? 0f : j.CurrentForce.Length();

    /// <summary>One frame of the sound rules for frame speed <paramref name="v"/> and the two wheel-joint forces.</summary>
    public void Step(BicycleController bike, float v, float dt, float frontForce, float rearForce)
    {
        var pedal = pedallingAudioSource;
        var free = freeWheelAudioSource;
        if (v > 2f)
        {
            if (bike.rawCustomAccelerationAxis > 0f && !bike.isAirborne)
            {
                if (pedal is not null)
                {
                    pedal.Pitch = Math.Clamp(1f + 0.05f * v, 1f, 3f);
                    pedal.Volume = bike.customAccelerationAxis + 0.5f;
                }
            }
            else if (pedal is not null) pedal.Volume = Math.Clamp(pedal.Volume - dt, 0.2f, 1f);

            if (free is not null)
            {
                // kept within 0..1: unbounded, a long coast would leave the free wheel loud for as
                // long again once the rider pedals
                if (bike.rawCustomAccelerationAxis < 1f || bike.isAirborne)
                {
                    free.Pitch = Math.Clamp(1f + 0.05f * v, 1f, 3f);
                    free.Volume = Math.Clamp(free.Volume + 2f * dt, 0f, 1f);
                }
                else free.Volume = Math.Clamp(free.Volume - 2f * dt, 0f, 1f);
            }
        }
        else
        {
            if (pedal is not null) pedal.Volume = 0.25f * v;
            if (free is not null) free.Volume = 0.25f * v;
        }

        if (bike.bunnyHopInputState == 1) hopCoolDown = 1f;
        hopCoolDown = Math.Clamp(hopCoolDown - 5f * dt, 0f, 1f);

        Tyre(tyreHitFAudioSource, frontForce, ref fHitCoolDown, dt);
        Tyre(tyreHitRAudioSource, rearForce, ref rHitCoolDown, dt);

        if (frontForce > 1000f && bHitCoolDown == 0f)
        {
            Knock(bodyHitAudioSource, frontForce / 1000f, frontForce / 1000f);
            bHitCoolDown = 1f;
        }
        bHitCoolDown = Math.Clamp(bHitCoolDown - dt, 0f, 1f);
    }

    private void Tyre(AudioSource? source, float force, ref float coolDown, float dt)
    {
        if (force > 500f && coolDown == 0f && hopCoolDown == 0f)
        {
            Knock(source, Math.Clamp(force / 1000f, 0.75f, 1.5f), MathF.Min(force / 5000f, 0.2f));
            coolDown = 1f;
        }
        coolDown = Math.Clamp(coolDown - dt, 0f, 1f);
    }

    /// <summary>The last knock requested: source, pitch and volume (tests and the debug overlay read it).</summary>
    public (AudioSource? Source, float Pitch, float Volume)? LastKnock { get; private set; }

    /// <summary>How many knocks were requested since the component started.</summary>
    public int Knocks { get; private set; }

    private void Knock(AudioSource? source, float pitch, float volume)
    {
        LastKnock = (source, pitch, volume);
        Knocks++;
        if (source is null) return;
        source.Pitch = pitch;
        source.Volume = volume;
        source.Play();
    }
}

namespace Game;

/// <summary>
/// The wheel-collider bicycle's sound: loops for pedalling (the chain), the freewheel ticking while
/// coasting, the tyres rolling (by surface and speed), the wind (by speed), a skid and a brake squeal,
/// each faded to what the bicycle does; one-shots for landings (louder for harder ones), a crash, a
/// splash, checkpoints and the finish; and the ride's music bed on the music volume group. Each sound
/// plays from its own child object ("bike_pedal", "bike_tyre", ...), so what is heard can be told apart.
/// </summary>
public sealed class bike_sound : Component
{
    public bicycle_code? linkToBike;
    public AudioSource? skidSound;
    public AudioClip? skid;
    public bool isSkidingFront;
    public bool isSkidingRear;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;

    public AudioSource? pedalSound, freewheelSound, tyreSound, windSound, brakeSound;
    public AudioSource? landingSound, crashSound, splashSound, checkpointSound, finishSound;
    public AudioSource? music;

    /// <summary>Set to false before Start to ride without the music bed (a mode that brings its own).</summary>
    public bool playMusic = true;

    /// <summary>Strength 0..1 of the last landing heard (0 before any).</summary>
    public float lastLandingStrength;

    /// <summary>The surface under the rear wheel (or the front one when only it touches).</summary>
    public Surface surfaceUnder = Surface.Asphalt;

    /// <summary>The bicycle sound of the running scene, for the cues the level flow plays (finish).</summary>
    public static bike_sound? instance { get => SceneSingleton.Get<bike_sound>(); set => SceneSingleton.Set(value); }

    private float airTime;
    private float fallSpeed;
    private bool wasCrashed;
    private Rigidbody? body;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Starts synthesising the clips this sound plays on other cores (the music bed of
    /// <paramref name="sceneName"/> on its own), so its first frame does not build them on the main
    /// thread. Start takes the same clips; one still being built is waited for.
    /// </summary>
    public static void PrepareClips(string sceneName)
    {
        RideMusic.Prepare(sceneName);
        ClipSynth.Prepare(ClipSynth.PedalLoop, ClipSynth.FreewheelLoop, ClipSynth.TyreRoll, ClipSynth.Wind, ClipSynth.Skid,
            ClipSynth.BrakeSqueal, () => ClipSynth.Jingle(true), ClipSynth.Coin, () => ClipSynth.Impact(1f));
    }

    protected override void Start()
    {
        instance = this;
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        linkToBike = GetComponent<bicycle_code>();
        body = GetComponent<Rigidbody>();

        pedalSound = Loop("bike_pedal", ClipSynth.PedalLoop());
        freewheelSound = Loop("bike_freewheel", ClipSynth.FreewheelLoop());
        tyreSound = Loop("bike_tyre", ClipSynth.TyreRoll());
        windSound = Loop("bike_wind", ClipSynth.Wind());
        skidSound = Loop("bike_skid", skid ?? ClipSynth.Skid());
        brakeSound = Loop("bike_brake", ClipSynth.BrakeSqueal());
        landingSound = Cue("bike_landing");
        crashSound = Cue("bike_crash");
        splashSound = Cue("bike_splash");
        checkpointSound = Cue("bike_checkpoint");
        finishSound = Cue("bike_finish");
        if (playMusic) music = RideMusic.Start(GameObject, GameObject.Scene?.Name ?? "");
    }

    private AudioSource Loop(string name, AudioClip clip)
    {
        var s = new GameObject(name, Transform).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = true;
        s.Clip = clip;
        s.Volume = 0f;
        s.Play();
        return s;
    }

    private AudioSource Cue(string name)
    {
        var s = new GameObject(name, Transform).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    /// <summary>The finish cue, for the level flow.</summary>
    public void PlayFinish() => finishSound?.PlayOneShot(ClipSynth.Jingle(true), 0.8f);

    public void PlayCheckpoint() => checkpointSound?.PlayOneShot(ClipSynth.Coin(), 0.7f);

    public void PlaySplash() => splashSound?.PlayOneShot(ClipSynth.Splash(), 0.9f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Water")) PlaySplash();
        // a checkpoint with its own chime (or a mode that rings its own) is not rung twice
        else if (other.CompareTag("CheckPoint") && RigLinks.Deadly is null && other.GetComponentInChildren<AudioSource>(true) is null)
            PlayCheckpoint();
    }

    protected override void Update()
    {
        var bike = linkToBike;
        if (bike is null) return;
        float speed = bike.bikeSpeed;

        if (bike.coll_rearWheel is { } rear)
        {
            float s = rear.SidewaysFriction.Stiffness;
            if (s < 0.5f && !isSkidingRear && speed > 1f) isSkidingRear = true;
            else if (s >= 0.5f && isSkidingRear) isSkidingRear = false;
            else if (speed <= 1f) isSkidingRear = false;
        }

        if (bike.coll_frontWheel is { } front)
        {
            float b = front.BrakeTorque;
            float p = bike.frontBrakePower;
            if (b >= p - 10f && !isSkidingFront && speed > 1f) isSkidingFront = true;
            else if ((isSkidingFront && b < p) || speed <= 1f) isSkidingFront = false;
        }

        Mix(bike);
    }

    private void Mix(bicycle_code bike)
    {
        float dt = Time.DeltaTime;
        float v = bike.bikeSpeed / 3.6f; // m/s
        var front = bike.coll_frontWheel;
        var rear = bike.coll_rearWheel;
        bool grounded = (front?.IsGrounded ?? false) || (rear?.IsGrounded ?? false);
        var hub = outsideControls;
        float throttle = hub?.Vertical ?? 0f;
        bool braking = throttle < 0f || (hub?.rearBrakeOn ?? false);
        bool riding = !bike.crashed && Time.TimeScale > 0f;

        // crash: one heavy hit as it happens
        if (bike.crashed && !wasCrashed) crashSound?.PlayOneShot(ClipSynth.Impact(1f), 1f);
        wasCrashed = bike.crashed;

        // landing: after a real flight, a thump scaled by how fast the bicycle came down
        if (body is not null)
        {
            if (!grounded)
            {
                airTime += dt;
                fallSpeed = MathF.Max(fallSpeed, -body.Velocity.Y);
            }
            else
            {
                if (airTime > 0.2f && riding)
                {
                    float strength = Math.Clamp(fallSpeed / 6f, 0.15f, 1f);
                    lastLandingStrength = strength;
                    landingSound?.PlayOneShot(ClipSynth.Impact(strength * 0.8f), 0.35f + 0.65f * strength);
                }
                airTime = 0f;
                fallSpeed = 0f;
            }
        }

        // the surface under the tyres
        WheelHit hit = default;
        if ((rear is not null && rear.GetGroundHit(out hit)) || (front is not null && front.GetGroundHit(out hit)))
            surfaceUnder = Surfaces.Of(hit.Collider, hit.Point);
        var feel = Surfaces.Feel(surfaceUnder);

        float rolling = riding && grounded ? Math.Clamp(v / 6f, 0f, 1f) : 0f;
        Fade(pedalSound, riding && throttle > 0f && v > 0.3f ? 0.25f + 0.3f * throttle : 0f, 0.6f + v / 7f);
        Fade(freewheelSound, riding && throttle <= 0f && v > 0.8f ? Math.Clamp(v / 12f, 0.12f, 0.35f) : 0f, 0.6f + v / 10f);
        Fade(tyreSound, rolling * (0.25f + 0.35f * Math.Clamp(v / 10f, 0f, 1f)) * feel.TyreVolume, feel.TyrePitch * (0.7f + v / 18f));
        Fade(windSound, riding ? Math.Clamp((v - 2f) / 16f, 0f, 0.55f) : 0f, 0.8f + v / 40f);
        // the squeal goes with the marks: the flagged skids, and a tyre sliding or locked on the ground
        bool sliding = Slides(rear, bike.bikeSpeed) || Slides(front, bike.bikeSpeed);
        Fade(skidSound, riding && grounded && (isSkidingRear || isSkidingFront || sliding) ? 0.45f : 0f, 1f);
        Fade(brakeSound, riding && grounded && braking && v > 1.5f ? 0.28f * Math.Clamp(v / 6f, 0.4f, 1f) : 0f, 0.95f + v / 60f);
    }

    private static bool Slides(WheelCollider? wheel, float speedKmh)
        => wheel is not null && wheel.GetGroundHit(out var hit) && TyreTraces.Skid(hit, speedKmh, false) > 0f;

    /// <summary>Moves a loop's volume towards <paramref name="target"/> quickly enough to follow the riding, slowly enough not to click.</summary>
    private static void Fade(AudioSource? s, float target, float pitch)
    {
        if (s is null) return;
        float step = Time.UnscaledDeltaTime * 4f;
        float v = s.Volume;
        s.Volume = MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
        s.Pitch = Math.Clamp(pitch, 0.3f, 2.5f);
    }
}

namespace Engine;

/// <summary>Ready-made 3D sources: a looping sound that sits on a prop or a vehicle and is heard from where it is.</summary>
public static class SpatialSound
{
    /// <summary>
    /// A child object <paramref name="name"/> under <paramref name="parent"/> playing <paramref name="clip"/>
    /// in a loop, fully 3D: full volume within <paramref name="minDistance"/>, silent from
    /// <paramref name="maxDistance"/> on. It starts whenever it is enabled.
    /// </summary>
    public static AudioSource Loop(Transform parent, string name, AudioClip clip, float volume, float minDistance, float maxDistance, Vector3 localPosition = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.SpatialBlend = 1f;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.PlayOnAwake = true;
        if (s.IsActiveAndEnabled) s.Play();
        return s;
    }
}

/// <summary>
/// A running engine heard in 3D: keeps an engine loop going on its object and follows how fast the
/// object moves (measured from its own movement, so it works on kinematic cars and path followers
/// alike): the pitch and the volume rise from idle with speed. <see cref="Honk"/> sounds the horn
/// from the same place, at most once per <see cref="HornPause"/> seconds.
/// </summary>
public sealed class EngineHum : Component
{
    /// <summary>Pitch when standing and how much each m/s adds, up to <see cref="MaxPitch"/>.</summary>
    public float IdlePitch = 0.75f;
    public float PitchPerSpeed = 0.06f;
    public float MaxPitch = 1.9f;

    /// <summary>Volume when standing and how much each m/s adds, up to <see cref="MaxVolume"/>.</summary>
    public float IdleVolume = 0.3f;
    public float VolumePerSpeed = 0.04f;
    public float MaxVolume = 0.7f;

    /// <summary>Seconds the horn waits before it may sound again.</summary>
    public float HornPause = 4f;

    public AudioSource? engine;
    public AudioSource? horn;
    public AudioClip? hornClip;

    private Vector3 last;
    private bool hasLast;
    private float speed;
    private float sinceHorn = float.PositiveInfinity;

    /// <summary>The speed it hears, m/s (smoothed over about a tenth of a second).</summary>
    public float Speed => speed;

    /// <summary>
    /// Puts an engine on <paramref name="vehicle"/>: child "engine_hum" with the loop (and the horn,
    /// when <paramref name="hornClip"/> is given), heard from <paramref name="minDistance"/> to
    /// <paramref name="maxDistance"/> metres.
    /// </summary>
    public static EngineHum Attach(Transform vehicle, AudioClip engineClip, AudioClip? hornClip = null, float minDistance = 4f, float maxDistance = 70f)
    {
        var loop = SpatialSound.Loop(vehicle, "engine_hum", engineClip, 0.3f, minDistance, maxDistance, new Vector3(0f, 0.6f, 0f));
        var hum = loop.GameObject.AddComponent<EngineHum>();
        hum.engine = loop;
        hum.hornClip = hornClip;
        if (hornClip is not null)
        {
            var h = loop.GameObject.AddComponent<AudioSource>();
            h.PlayOnAwake = false;
            h.SpatialBlend = 1f;
            h.MinDistance = minDistance * 1.5f;
            h.MaxDistance = maxDistance * 1.5f;
            h.Volume = 0.8f;
            hum.horn = h;
        }
        return hum;
    }

    /// <summary>Sounds the horn unless it sounded less than <see cref="HornPause"/> seconds ago; true when it did.</summary>
    public bool Honk()
    {
        if (horn is null || hornClip is null || sinceHorn < HornPause || !IsActiveAndEnabled) return false;
        sinceHorn = 0f;
        horn.PlayOneShot(hornClip);
        return true;
    }

    protected internal override void OnEnable()
    {
        hasLast = false;
        speed = 0f;
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        sinceHorn += Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var p = Transform.Position;
        if (hasLast)
        {
            float moved = Vector3.Distance(p, last) / dt;
            // a jump across the map (a pooled car put back on the street) is not a speed
            if (moved < 60f) speed += (moved - speed) * Math.Clamp(dt * 10f, 0f, 1f);
        }
        last = p;
        hasLast = true;
        if (engine is null) return;
        engine.Pitch = MathF.Min(MaxPitch, IdlePitch + PitchPerSpeed * speed);
        engine.Volume = MathF.Min(MaxVolume, IdleVolume + VolumePerSpeed * speed);
    }
}

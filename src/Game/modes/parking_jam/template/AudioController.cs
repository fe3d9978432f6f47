namespace Game.Modes.ParkingJam;

/// <summary>
/// The mode's sound and vibration cues. Every cue has its own source (so tests and the mixer can tell
/// them apart); the volume setting mutes them all. A desktop has no vibration motor, so a vibration is
/// a short shake of the camera, switched off with the vibration setting.
/// </summary>
public sealed class AudioController : Component
{
    public static AudioController? instance;

    public AudioSource? buttonSound, obstacleHitSound, shortHornSound, drivingAwaySound, bounceSound, bounceHideSound,
        coinSound, coinCollectSound, finishSound;
    public CameraShake? cameraShake;

    protected override void Awake()
    {
        instance = this;
        ApplyVolume();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static bool SoundOn
    {
        get => SettingsStore.GetFloat(SettingsStore.Volume, 1f) > 0f;
        set
        {
            SettingsStore.SetFloat(SettingsStore.Volume, value ? 1f : 0f);
            instance?.ApplyVolume();
        }
    }

    public static bool VibrationOn
    {
        get => SettingsStore.GetBool(SettingsStore.Vibration, true);
        set => SettingsStore.SetBool(SettingsStore.Vibration, value);
    }

    private void ApplyVolume()
    {
        bool mute = !SoundOn;
        foreach (var s in Sources) if (s is not null) s.Mute = mute;
    }

    private IEnumerable<AudioSource?> Sources => new[]
    {
        buttonSound, obstacleHitSound, shortHornSound, drivingAwaySound, bounceSound, bounceHideSound, coinSound, coinCollectSound, finishSound,
    };

    private static void Play(AudioSource? source, float pitch = 1f)
    {
        if (source is null || !source) return;
        source.Pitch = pitch;
        source.PlayOneShot(source.Clip);
    }

    public void PlayButton() => Play(buttonSound);
    public void PlayObstacleHit() => Play(obstacleHitSound, Rand.Range(0.9f, 1.1f));
    public void PlayShortHorn() => Play(shortHornSound, Rand.Range(0.95f, 1.08f));
    public void PlayDrivingAway() => Play(drivingAwaySound, Rand.Range(0.9f, 1.15f));
    public void PlayBounce(float pitch) => Play(bounceSound, pitch);
    public void PlayBounceHide(float pitch) => Play(bounceHideSound, pitch);
    public void PlayCoin(float pitch) => Play(coinSound, pitch);
    public void PlayCoinCollect(float pitch) => Play(coinCollectSound, pitch);
    public void PlayFinish() => Play(finishSound);

    /// <summary>A tap of the motor: a small, quick shake.</summary>
    public void ShortVibration()
    {
        if (VibrationOn) cameraShake?.Shake(0.06f, 0.12f);
    }

    /// <summary>The level-won buzz: longer and stronger.</summary>
    public void FinishVibration()
    {
        if (VibrationOn) cameraShake?.Shake(0.14f, 0.4f);
    }

    // static shortcuts for the many callers that may run without the scene's audio object
    public static void Button() => instance?.PlayButton();
}

/// <summary>Shakes its object (the camera under its rig) about its rest position; the strongest running shake wins.</summary>
public sealed class CameraShake : Component
{
    private float amplitude, duration, left;
    private Vector3 rest;
    private bool restKnown;

    /// <summary>How many shakes have been started (a vibration counter for tools).</summary>
    public int ShakeCount { get; private set; }
    public bool IsShaking => left > 0f;

    public void Shake(float strength, float seconds)
    {
        if (!restKnown) { rest = Transform.LocalPosition; restKnown = true; }
        ShakeCount++;
        if (left > 0f && amplitude * (left / duration) >= strength) return; // a stronger shake is still running
        amplitude = strength;
        duration = seconds;
        left = seconds;
    }

    protected override void LateUpdate()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            Transform.LocalPosition = rest;
            return;
        }
        float k = amplitude * (left / duration);
        float t = Time.UnscaledTime * 60f;
        Transform.LocalPosition = rest + new Vector3(MathF.Sin(t * 1.7f) * k, MathF.Sin(t * 2.3f + 1f) * k * 0.6f, 0f);
    }
}

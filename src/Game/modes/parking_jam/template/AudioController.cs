namespace Game.Modes.ParkingJam;

/// <summary>
/// The mode's sound and vibration cues. Every cue has its own source (so tests and the mixer can tell
/// them apart); the volume setting mutes them all. A desktop has no vibration motor, so a vibration is
/// a short shake of the camera, switched off with the vibration setting.
/// </summary>
public sealed class AudioController : Component
{
    public static AudioController? instance { get => SceneSingleton.Get<AudioController>(); set => SceneSingleton.Set(value); }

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

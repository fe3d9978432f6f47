namespace Game;

/// <summary>The riding scene's bank of voice and effect sources; it has no behaviour of its own.</summary>
public sealed class SoundManager : Component
{
    public AudioSource? CheckPoint;
    public AudioSource? StuntSound;
    public AudioSource? MaleVoiceStart;
    public AudioSource? FemaleVoiceStart;
    public AudioSource? LevelCompleteVoice;
    public AudioSource? MaleVoiceEnd;
    public AudioSource? FemaleVoiceEnd;
    public AudioSource? DeliverySound;
    public AudioSource? TaxiSound;
    public AudioSource? StuntsSound;
    public AudioSource? ClickSound;

    public static SoundManager? instance { get => SceneSingleton.Get<SoundManager>(); set => SceneSingleton.Set(value); }

    protected override void Awake() => instance = this;
}

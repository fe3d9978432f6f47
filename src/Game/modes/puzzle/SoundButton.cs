namespace Game.Modes.Puzzle;

/// <summary>The sound on/off button: flips the sound setting, starts or stops the music and shows the state.</summary>
public sealed class SoundButton : Component
{
    public UiSprite soundButtonEnabled = SpriteShape.SpeakerOn;
    public UiSprite soundButtonDisabled = SpriteShape.SpeakerOff;
    /// <summary>The preference key of the setting.</summary>
    public string soundSetting = Identifiers.PLAYER_PREFS_SOUND;
    /// <summary>The image that shows the state (the button's icon).</summary>
    public Image? icon;

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(soundSetting))
        {
            PlayerPrefs.SetInt(soundSetting, 1);
            PuzzleGameManager.soundEnabled = true;
        }
        Show(PlayerPrefs.GetInt(soundSetting) == 1);
    }

    public void ToggleSoundButton()
    {
        PuzzleGameManager.soundEnabled = !PuzzleGameManager.soundEnabled;
        var sounds = PuzzleSoundManager.instance;
        if (PuzzleGameManager.soundEnabled)
        {
            PlayerPrefs.SetInt(soundSetting, 1);
            sounds?.PlaySound(sounds.music);
        }
        else
        {
            PlayerPrefs.SetInt(soundSetting, 0);
            sounds?.music?.Stop();
            sounds?.music2?.Stop();
        }
        PuzzleGameManager.PlayClick();
        Show(PuzzleGameManager.soundEnabled);
    }

    private void Show(bool on)
    {
        var img = icon ?? GetComponent<Image>();
        if (img is not null) img.Sprite = on ? soundButtonEnabled : soundButtonDisabled;
    }
}

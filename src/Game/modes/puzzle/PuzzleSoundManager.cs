namespace Game.Modes.Puzzle;

/// <summary>
/// The puzzle's sound effects and music. Every effect goes through <see cref="PlaySound"/>, which plays
/// only while sound is on; one of the ambiences is chosen at random each time the scene opens.
/// </summary>
public sealed class PuzzleSoundManager : Component
{
    public static PuzzleSoundManager? instance;

    public AudioSource? moveTileSound, star1Sound, star2Sound, star3Sound, pathCompletedSound, hintSound, scoreSound, goalSound, music, music2;
    /// <summary>The buttons' click.</summary>
    public AudioSource? clickSound;
    /// <summary>Alternative ambience objects; one is switched on.</summary>
    public GameObject[] Sounds = Array.Empty<GameObject>();

    private GameObject? ambience;

    protected override void Awake()
    {
        if (instance is not null && instance && instance != this && instance.GameObject.Scene == GameObject.Scene)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        foreach (var s in Sounds) s?.SetActive(false);
        if (Sounds.Length == 0) return;
        ambience = Sounds[Rand.Range(0, Sounds.Length)];
        ambience?.SetActive(true);
    }

    protected override void Update()
    {
        // the ambience follows the sound setting like everything else
        if (ambience?.GetComponent<AudioSource>() is { } a) a.Mute = !PuzzleGameManager.soundEnabled;
    }

    /// <summary>Plays the source while sound is on. Music already playing is left to run on.</summary>
    public void PlaySound(AudioSource? source)
    {
        if (source is null || !PuzzleGameManager.soundEnabled) return;
        if (source.Loop && source.IsPlaying) return;
        source.Play();
    }

    /// <summary>The star chime for star k (0, 1 or 2) of the completed dialog.</summary>
    public AudioSource? StarSound(int k) => k switch { 0 => star1Sound, 1 => star2Sound, _ => star3Sound };
}

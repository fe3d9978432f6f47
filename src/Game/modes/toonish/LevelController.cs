namespace Game.Modes.Toonish;

/// <summary>On the root of each cartoon level: the passenger waiting there, where they get off and what they say.</summary>
public sealed class LevelController : Component
{
    /// <summary>The first level controller created in the running scene.</summary>
    public static LevelController? Instance;

    public GameObject? Passenger;
    public AudioSource? ThankYouSound;
    public Transform? DropPos;

    protected override void Awake()
    {
        if (!ToonishScene.Live(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

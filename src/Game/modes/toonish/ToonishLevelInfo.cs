namespace Game.Modes.Toonish;

/// <summary>
/// What the scene knows about a level root: its name and file, or why it could not be built. The
/// level's content (roads, traffic, passenger, scenery) is built the first time the root is shown,
/// so a scene holding ten levels only ever builds the one being played.
/// </summary>
public sealed class ToonishLevelInfo : Component
{
    public string Title = "";
    public string Source = "";
    /// <summary>Set when the level's file could not be read; the level then has no content.</summary>
    public string? Error;
    public ToonTheme Theme;
    public float StopAt;
    public float End;
    public float Length;

    internal ToonishLevelData? Data;
    internal int Index;
    /// <summary>The content has been built.</summary>
    public bool Built { get; private set; }

    private GameObject? asleep;

    protected override void Awake()
    {
        if (Data is null) return;
        if (asleep is { } content)
        {
            // built while the scene loaded: it wakes now, where it would have been built
            asleep = null;
            content.SetActive(true);
            return;
        }
        if (Built) return;
        Built = true;
        ToonishLevelBuilder.Populate(this, Data);
    }

    /// <summary>
    /// Builds the content of a level that has not been shown yet and leaves it asleep, so the scene's load
    /// can build it and send its meshes to the GPU; it wakes when the root is first shown.
    /// </summary>
    internal void Prepare()
    {
        if (Data is null || Built || GameObject.ActiveInHierarchy) return;
        Built = true;
        ToonishLevelBuilder.Populate(this, Data, wake: false);
        asleep = GameObject.Transform.Find("Content")?.GameObject;
    }

    protected override void OnEnable()
    {
        if (Error is null) ToonThemes.Apply(Theme, GameObject.Scene);
    }
}

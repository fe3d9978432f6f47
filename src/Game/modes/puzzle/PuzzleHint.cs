namespace Game;

/// <summary>
/// The hint: an object of the level whose children are markers on the solution's track, in rolling
/// order. A hint lights them one after another; the next press once all are lit puts them out again.
/// </summary>
public sealed class PuzzleHint : Component, IRewardedHint
{
    // kept for scene data
    public Texture2D? hintImage1, hintImage2, hintImage3;
    public GameObject? hintPath;

    public bool show;
    /// <summary>This object and all its descendants; element 0 is the object itself.</summary>
    public List<Transform> hints = new();
    public float timeStep = 0.1f;
    public float timer;
    public int counter = 1;
    public int numHints;
    public Color hintColor = new(1, 1, 1, 0.65f);

    protected override void Start()
    {
        show = false;
        hints.Clear();
        Collect(Transform);
        foreach (var h in hints) SetColor(h, Color.Clear);
        numHints = hints.Count - 1;
        hintColor = new Color(1, 1, 1, 0.65f);
    }

    private void Collect(Transform t)
    {
        hints.Add(t);
        foreach (var c in t.Children) Collect(c);
    }

    private static void SetColor(Transform t, Color c)
    {
        if (t.GameObject.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = c;
    }

    /// <summary>Starts lighting the markers, while hints are left; the hint button shows the count.</summary>
    public void ShowHint()
    {
        if (PuzzleGameManager.hintCount <= 0) return;
        var sounds = PuzzleSoundManager.instance;
        sounds?.PlaySound(sounds.hintSound);
        show = true;
        PlayerPrefs.SetInt(Identifiers.PLAYER_PREF_HINTS, PuzzleGameManager.hintCount);
        PuzzleGameManager.instance?.SetHintCountText();
    }

    protected override void Update()
    {
        if (show)
        {
            timer += 2f * Time.DeltaTime;
            if (timer > timeStep) ShowHintPath();
        }
        else if (Input.GetMouseButtonDown(0) && counter == numHints && numHints > 0 && !UiSystem.Current.IsPointerOverUi)
        {
            // a press on the board puts the markers out; one on a button (closing the video) leaves them lit
            foreach (var h in hints) SetColor(h, Color.Clear);
            show = false;
            timer = 0f;
            counter = 1;
        }
    }

    /// <summary>Lights the next marker.</summary>
    public void ShowHintPath()
    {
        if (counter < hints.Count) SetColor(hints[counter], hintColor);
        timer = 0f;
        show = false;
        if (counter < numHints)
        {
            counter++;
            show = true;
        }
    }

    /// <summary>How many markers are lit now.</summary>
    public int LitMarkers => hints.Skip(1).Count(h => h.GameObject.GetComponent<MeshRenderer>()?.Material?.Color.A > 0f);
}


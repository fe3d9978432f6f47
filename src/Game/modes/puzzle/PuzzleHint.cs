using Game.Modes.Puzzle;

namespace Game.Modes.Puzzle;

/// <summary>
/// The hint: asked for, it runs the solver on the board as it stands and shows a shortest way on from
/// there. The tile to move next and the cell it goes to get a gold frame at once; then the markers of
/// the track that way finishes light one after another. A press on the board once all are lit, or any
/// move, undo or redo, puts them out again, since they no longer fit the board.
/// </summary>
public sealed class PuzzleHint : Component, IRewardedHint
{
    // kept for scene data
    public Texture2D? hintImage1, hintImage2, hintImage3;
    public GameObject? hintPath;

    public bool show;
    /// <summary>This object, then the markers of the hinted track in rolling order.</summary>
    public List<Transform> hints = new();
    /// <summary>The frames of the next move: the tile, and for a slide the cell it goes to.</summary>
    public List<Transform> moveMarkers = new();
    public float timeStep = 0.1f;
    public float timer;
    public int counter = 1;
    public int numHints;
    public Color hintColor = new(1, 1, 1, 0.65f);
    /// <summary>Cell size in world units, for placing the markers.</summary>
    public Vector2 cellSize = Vector2.One;

    /// <summary>The move the hint shown now tells the player to make, or null while no hint is shown.</summary>
    public PuzzleMove? NextMove { get; private set; }
    /// <summary>Moves still needed by the hinted way, this one included (0 while no hint is shown).</summary>
    public int MovesToGo { get; private set; }

    protected override void Start()
    {
        show = false;
        hints.Clear();
        hints.Add(Transform);
        foreach (var c in Transform.Children) hints.Add(c);
        foreach (var h in hints) SetColor(h, Color.Clear);
        numHints = hints.Count - 1;
        hintColor = new Color(1, 1, 1, 0.65f);
    }

    private static void SetColor(Transform t, Color c)
    {
        if (t.GameObject.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = c;
    }

    /// <summary>Works out a hint from the board as it stands and starts showing it, while hints are left.</summary>
    public void ShowHint()
    {
        if (PuzzleGameManager.hintCount <= 0) return;
        var manager = PuzzleGameManager.instance;
        var solution = manager?.HintFromHere();
        if (solution is null || solution.Moves.Count == 0)
        {
            Debug.Log("Hint: no moves left to suggest from this board.");
            return;
        }
        Present(solution);
        var sounds = PuzzleSoundManager.instance;
        sounds?.PlaySound(sounds.hintSound);
        PlayerPrefs.SetInt(Identifiers.PLAYER_PREF_HINTS, PuzzleGameManager.hintCount);
        manager?.SetHintCountText();
    }

    /// <summary>Replaces the markers with those of this solution and lights its first move.</summary>
    public void Present(PuzzleSolution solution)
    {
        Hide();
        foreach (var c in Transform.Children.ToList()) Destroy(c.GameObject);
        hints.Clear();
        hints.Add(Transform);
        hints.AddRange(PuzzleLevelBuilder.BuildHintMarkers(Transform, solution.Track, cellSize));
        numHints = hints.Count - 1;
        moveMarkers.Clear();
        var move = solution.Moves[0];
        moveMarkers.Add(PuzzleLevelBuilder.BuildMoveMarker(Transform, "next move", move.From, cellSize, 1.02f));
        if (move.Kind == PuzzleMoveKind.Slide)
            moveMarkers.Add(PuzzleLevelBuilder.BuildMoveMarker(Transform, "next move to", move.To, cellSize, 0.7f));
        foreach (var m in moveMarkers) SetColor(m, Color.White);
        NextMove = move;
        MovesToGo = solution.Moves.Count;
        Debug.Log($"Hint: {move} ({MovesToGo} moves to go)");
        counter = 1;
        timer = 0f;
        show = true;
    }

    /// <summary>Puts every marker out.</summary>
    public void Hide()
    {
        foreach (var h in hints) SetColor(h, Color.Clear);
        foreach (var m in moveMarkers) SetColor(m, Color.Clear);
        show = false;
        timer = 0f;
        counter = 1;
        NextMove = null;
        MovesToGo = 0;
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
            Hide();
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

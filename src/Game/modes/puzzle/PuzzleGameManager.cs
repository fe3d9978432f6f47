using System.Collections;
using System.Globalization;
using Game.Modes.Puzzle;

namespace Game.Modes.Puzzle;

/// <summary>
/// The puzzle mode's manager. It picks the level when the scene opens, builds the board's cells, reads
/// the pointer (a drag slides a tile into the empty neighbouring cell, a tap turns a rotatable tile),
/// applies each move to the board model, asks the model for the track after every move and sets the
/// ball rolling along it when it is whole; then it keeps the star records, raises the level ladder and
/// handles the dialogs and panels. The tiles and their colliders only show what the model holds.
/// </summary>
public class PuzzleGameManager : Component
{
    // Hand-overs across a scene reload: process-wide, never saved.
    /// <summary>The puzzle's next-level hand-over across its scene reload.</summary>
    public static bool nextclickss;

    /// <summary>The puzzle's restart hand-over across its scene reload.</summary>
    public static bool restartCheck;

    // ---- board states --------------------------------------------------------------------------
    public const int NO_MOVE = 0, MOV_RIGHT = 1, MOV_LEFT = 2, MOV_UP = 3, MOV_DOWN = 4, ROTATE = 5;

    public const string STANDART_MODE = "LP", ROTATION_MODE = "RP";
    public const string SceneName = "PuzzleMode";
    public const string CellTag = "BoardCollider";
    public const string BoardTag = "Board";
    /// <summary>Resources holding the level templates are named this plus the level index.</summary>
    public const string LevelResourcePrefix = "PuzzleLevel";
    /// <summary>The native width and height of the board picture, in world units.</summary>
    public const float BoardImageUnits = 6.71f;
    /// <summary>Seconds the loading panel shows before a scene change.</summary>
    public const float LoadingWait = 5f;

    public static PuzzleGameManager? instance;

    /// <summary>Cell size in world units.</summary>
    public static Vector2 tileSize = Vector2.One;
    public static float boardBorderWidth = 0.15f;

    public static int StandartMode_maxLevels = 40;
    public static int RotationMode_maxLevels = 20;
    public static int currentMode_maxLevels = 59;
    public static int StandartMode_maxPacks = 4;
    public static int RotationMode_maxPacks = 2;
    public static int currentMode_maxPacks;
    public static bool soundEnabled = true;
    public static int hintCount;
    public static string levelMode = STANDART_MODE;
    public static int currentPack, currentLevel;

    // ---- board (scene data and run-time state) -------------------------------------------------
    public GameObject? board;
    public GameObject? ballPrefab;
    public GameObject? ball;
    public Ball? ballScript;
    public GameObject? startTile, goalTile;
    public GameObject[] tiles = Array.Empty<GameObject>();
    public Camera? camera;
    public float boardInitX, boardInitY;
    public GameObject? targetTile;
    public int tileX, tileY;
    public int moveToX, moveToY;
    public Vector3 targetPosition;
    public int boardState = NO_MOVE;
    public bool startSwipe;
    public GameObject? boardCollider;
    public bool goalAchieved;
    public int stars;
    public GameObject? levelCompletedDialog;
    /// <summary>The rules of the open level: where every tile lies and how it is turned.</summary>
    public PuzzleBoardModel? model;
    /// <summary>The tile objects in model order.</summary>
    private GameObject[] modelTiles = Array.Empty<GameObject>();
    /// <summary>The level the model started from.</summary>
    private PuzzleLevelData? levelData;
    /// <summary>The moves made on the board, for undo and redo and the count against par.</summary>
    public readonly PuzzleMoveHistory history = new();
    /// <summary>The label under the title: the level's par and the moves made so far.</summary>
    public Text? parText;
    /// <summary>The badge shown once the level has been finished in par.</summary>
    public GameObject? parBadge;

    // ---- levels and panels ---------------------------------------------------------------------
    public Text? levelText;
    /// <summary>One root per level; the one played is loaded by name when the scene opens.</summary>
    public GameObject?[] levels = new GameObject?[PuzzleLevelFile.LevelCount];
    /// <summary>Help screens of levels 0–2.</summary>
    public GameObject?[] levelHelp = new GameObject?[3];
    public int levelno;
    public GameObject? genericDialog;
    public GameObject? PausePanel, SettingPanel, LoadingPanel;

    // kept for scene data
    public GameObject? genericDialogprefab, levelCompletedDialog_prefab, AdsPanel;
    public string PlayerPrefNo = "";
    public Vector3 mouseHitPos;
    public float tileRotation;

    /// <summary>Why the level could not be opened, shown once the dialogs are up; null when all is well.</summary>
    public string? levelError;

    // the path check waits for the physics to see the board as the move left it
    private bool pathCheckPending;
    private (int w, int h) fittedFor;
    private bool levelChosen;
    private long pathCheckAfterStep;

    // ---- creation and level choice -------------------------------------------------------------

    protected override void Awake()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Debug.Log(Screen.Orientation);
        // one manager per scene: a second one in the same scene removes itself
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
        // once per scene: switching the manager off and on again must not open a second board
        if (SceneLoader.ActiveScene.Name != SceneName || instance != this || levelChosen) return;
        levelChosen = true;
        ChooseLevel();
    }

    private void ChooseLevel()
    {
        if (nextclickss)
        {
            levelno = PlayerPrefs.GetInt("level");
            nextclickss = false;
            // a mode opened through its next-level flag records the level it opens as the one chosen
            PlayerPrefs.SetInt("selectplevel", levelno);
        }
        else if (restartCheck)
        {
            levelno = PlayerPrefs.GetInt("level");
            if (levelno > 0) levelno--;
            restartCheck = false;
            PlayerPrefs.SetInt("selectplevel", levelno);
        }
        else
        {
            levelno = PlayerPrefs.GetInt("selectplevel");
        }
        if (levelno < 0 || levelno >= levels.Length)
        {
            int clamped = Math.Clamp(levelno, 0, levels.Length - 1);
            Debug.LogWarning($"Puzzle level {levelno} does not exist; opening level {clamped} instead.");
            levelno = clamped;
        }

        try
        {
            var template = Runtime.Current.Resources.Load(LevelResourcePrefix + levelno.ToString(CultureInfo.InvariantCulture));
            if (template is null) throw new InvalidOperationException($"the level {levelno} is not installed");
            var root = Instantiate(template);
            root.Name = template.Name;
            levels[levelno] = root;
            root.SetActive(true);
        }
        catch (PuzzleLevelException e)
        {
            levelError = e.Message;
        }
        catch (InvalidOperationException e)
        {
            levelError = e.Message;
        }
        if (levelError is not null) Debug.LogError("Puzzle level could not be opened: " + levelError);

        if (levelText is not null) levelText.Value = "Level " + (levelno + 1).ToString("00", CultureInfo.InvariantCulture);
        if (levelError is null && levelno >= 0 && levelno < levelHelp.Length) levelHelp[levelno]?.SetActive(true);
    }

    protected override void Start()
    {
        if (instance != this) return;
        levelMode = STANDART_MODE;
        currentMode_maxLevels = 59;
        currentMode_maxPacks = StandartMode_maxPacks;
        if (PlayerPrefs.HasKey(Identifiers.PLAYER_PREF_HINTS)) hintCount = PlayerPrefs.GetInt(Identifiers.PLAYER_PREF_HINTS);
        else
        {
            PlayerPrefs.SetInt(Identifiers.PLAYER_PREF_HINTS, Identifiers.PLAYER_PREF_DEFAULT_HINTS_COUNT);
            hintCount = Identifiers.PLAYER_PREF_DEFAULT_HINTS_COUNT;
        }
        if (PlayerPrefs.HasKey(Identifiers.PLAYER_PREFS_SOUND))
            soundEnabled = PlayerPrefs.GetInt(Identifiers.PLAYER_PREFS_SOUND) == 1;
        else
        {
            PlayerPrefs.SetInt(Identifiers.PLAYER_PREFS_SOUND, 1);
            soundEnabled = true;
        }
        var sounds = PuzzleSoundManager.instance;
        sounds?.PlaySound(sounds.music);
        sounds?.PlaySound(sounds.music2);
    }

    // ---- level load ----------------------------------------------------------------------------

    public void LoadLevel()
    {
        goalAchieved = false;
        stars = 0;
        camera = Camera.Main;

        var found = GameObject.FindGameObjectsWithTag(Tile.TileTag);
        tiles = found;
        foreach (var go in found)
        {
            var t = go.GetComponent<Tile>();
            if (t is null) continue;
            if (t.isStartTile) startTile = go;
            if (t.isGoalTile) goalTile = go;
        }

        if (startTile is not null && ballPrefab is not null)
        {
            var at = startTile.Transform.Position;
            var rotation = startTile.Transform.ChildCount > 1 ? startTile.Transform.GetChild(1).Rotation : Quaternion.Identity;
            // the ball rides above the tiles
            ball = Instantiate(ballPrefab, new Vector3(at.X, at.Y, BallZ), rotation);
            ball.SetActive(true);
            ballScript = ball.GetComponent<Ball>();
        }

        var brush = GameObject.Find("Brush");
        if (brush is not null) Destroy(brush);

        boardState = NO_MOVE;
        board = GameObject.FindWithTag(BoardTag);

        var tilesRoot = GameObject.Find("Tiles");
        var record = tilesRoot?.GetComponent<Board>();
        model = null;
        levelData = null;
        history.Clear();
        modelTiles = Array.Empty<GameObject>();
        if (record?.level is { } data)
        {
            model = new PuzzleBoardModel(data);
            levelData = data;
            modelTiles = record.tiles;
        }
        if (tilesRoot is not null && record is not null)
        {
            tileSize = record.tileSize / record.pixelsToUnits;
            boardInitX = tilesRoot.Transform.Position.X;
            boardInitY = tilesRoot.Transform.Position.Y;
            for (int i = 0; i < (int)record.mapSize.X; i++)
            for (int j = 0; j < (int)record.mapSize.Y; j++)
            {
                var cell = new GameObject("boardRect", board?.Transform) { Tag = CellTag };
                cell.Transform.Position = new Vector3(boardInitX + tileSize.X * i + tileSize.X * 0.5f, boardInitY - tileSize.Y * 0.5f - tileSize.Y * j, 1f);
                var box = cell.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(tileSize.X - 0.1f, tileSize.Y - 0.1f);
                box.IsTrigger = true;
                boardCollider = cell;
            }
        }

        levelCompletedDialog?.SetActive(false);
        hintCount = PlayerPrefs.GetInt(Identifiers.PLAYER_PREF_HINTS);
        SetHintCountText();
        SetParText();
        AdjustBoardSize();
    }

    // ---- par -----------------------------------------------------------------------------------

    /// <summary>Where a par finish of level n (0-based) is kept: 1 once the ball got home in par moves.</summary>
    public static string ParKey(int level) => "best.puzzle." + level.ToString(CultureInfo.InvariantCulture);

    public static bool SolvedInPar(int level) => PlayerPrefs.GetInt(ParKey(level)) == 1;

    public int Par => levelData?.Par ?? 0;

    public void SetParText()
    {
        if (parText is not null)
            parText.Value = levelData is null ? "" : "PAR " + Par.ToString(CultureInfo.InvariantCulture) + "  ·  MOVES " + history.Count.ToString(CultureInfo.InvariantCulture);
        parBadge?.SetActive(levelData is not null && SolvedInPar(levelno));
    }

    /// <summary>Where the ball is drawn: in front of the tiles and the stars.</summary>
    public const float BallZ = -0.5f;

    public void SetHintCountText()
    {
        var text = GameObject.Find("Hint-Button")?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (text is not null) text.Value = "Hint (" + hintCount.ToString(CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>Scales the board picture to the level, puts the tiles' corner on it and fits the camera.</summary>
    public void AdjustBoardSize()
    {
        var tilesRoot = GameObject.Find("Tiles");
        var record = tilesRoot?.GetComponent<Board>();
        var image = GameObject.Find("board-image");
        if (record is null || tilesRoot is null || image is null) return;
        float d = BoardImageUnits - 2f * boardBorderWidth;
        float sx = record.mapSize.X * record.tileSize.X / d / record.pixelsToUnits;
        float sy = record.mapSize.Y * record.tileSize.Y / d / record.pixelsToUnits;
        // a flat picture: its depth scale stays 1
        image.Transform.LocalScale = new Vector3(sx, sy, 1f);
        var b = ImageSize(image);
        tilesRoot.Transform.LocalPosition = new Vector3(sx * boardBorderWidth - b.X * 0.5f, b.Y * 0.5f - sy * boardBorderWidth, 0f);

        var cam = camera ?? Camera.Main;
        if (cam is null) return;
        fittedFor = (Screen.Width, Screen.Height);
        float a = Screen.Width / (float)Math.Max(1, Screen.Height);
        float r = b.X / b.Y;
        cam.Orthographic = true;
        cam.OrthographicSize = a >= r ? b.Y : r / a * b.Y * 0.5f;
        var p = cam.Transform.Position;
        cam.Transform.Position = new Vector3(0f, 0f, p.Z);
    }

    private static Vector2 ImageSize(GameObject image)
    {
        var r = image.GetComponent<MeshRenderer>() ?? image.GetComponentInChildren<MeshRenderer>();
        if (r is not null)
        {
            var size = r.Bounds.Size;
            return new Vector2(size.X, size.Y);
        }
        var s = image.Transform.LossyScale;
        return new Vector2(BoardImageUnits * s.X, BoardImageUnits * s.Y);
    }

    // ---- input ---------------------------------------------------------------------------------

    private bool BallRolling => ballScript is not null && ballScript.move;

    public void UpdateLevel()
    {
        if (levelError is not null && genericDialog is not null)
        {
            genericDialog.SetActive(true);
            genericDialog.GetComponent<GenericDialog>()?.SetActiveDialog("LevelError", levelError);
            levelError = null;
        }

        // a resized window gets the board fitted again
        if (fittedFor != (Screen.Width, Screen.Height)) AdjustBoardSize();

        if (pathCheckPending && Runtime.Current.Time.FixedStepCount > pathCheckAfterStep)
        {
            pathCheckPending = false;
            CheckPathCompleted();
        }

        ReadHistoryKeys();

        // a press on a button or a panel belongs to the interface, not to the board under it
        bool overUi = UiSystem.Current.IsPointerOverUi;
        if (Input.GetMouseButtonDown(0) && !overUi && boardState == NO_MOVE && !BallRolling && !goalAchieved)
            targetTile = GetTileClicked();

        if (Input.GetMouseButtonUp(0))
        {
            if (targetTile is not null && boardState == NO_MOVE)
            {
                var under = GetTileClicked();
                var tile = targetTile.GetComponent<Tile>();
                if (under == targetTile && tile is not null && CanTurn(tile) && !BallRolling && !startSwipe && !pathCheckPending)
                {
                    if (!tile.rotating)
                    {
                        history.Do(model!, PuzzleMove.Turn(model!.PositionOf(tile.index)));
                        OnBoardChanged();
                        tile.BeginRotation();
                    }
                    boardState = ROTATE;
                }
                else targetTile = null;
            }
            startSwipe = false;
        }

        if (targetTile is not null) CheckClickPosition();

        switch (boardState)
        {
            case NO_MOVE:
                break;
            case MOV_RIGHT or MOV_LEFT or MOV_UP or MOV_DOWN:
                if (targetTile is null)
                {
                    boardState = NO_MOVE;
                    break;
                }
                if (targetTile.GetComponent<Tile>() is { isFixed: true })
                {
                    boardState = NO_MOVE;
                    targetTile = null;
                    FinishMove();
                }
                else MoveTile(targetTile);
                break;
            case ROTATE:
                if (!tiles.Any(t => t is not null && t.GetComponent<Tile>() is { rotating: true })) FinishMove();
                break;
        }
    }

    private Vector2 PointerWorld()
    {
        var cam = camera ?? Camera.Main;
        var m = Input.MousePosition;
        if (cam is null) return new Vector2(m.X, m.Y);
        var w = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0f));
        return new Vector2(w.X, w.Y);
    }

    private int CellX(float x) => (int)MathF.Floor((x - boardInitX) / tileSize.X);
    private int CellY(float y) => (int)MathF.Floor((y + boardInitY) / tileSize.Y);

    /// <summary>The tile under the pointer, or none; its cell goes to <see cref="tileX"/>, <see cref="tileY"/>.</summary>
    public GameObject? GetTileClicked()
    {
        var hit = Physics2D.OverlapPoint(PointerWorld());
        if (hit is null) return null;
        GameObject? tile = null;
        if (hit.CompareTag(Tile.TileTag)) tile = hit.GameObject;
        else if (hit.CompareTag(Ball.StarTag) || hit.CompareTag(ConnectionPoint.PointTag)
                 || hit.GameObject.Name is ConnectionPoint.FirstName or ConnectionPoint.SecondName)
            tile = hit.GetComponentInParent<Tile>()?.GameObject;
        if (tile is null) return null;
        var p = tile.Transform.Position;
        tileX = CellX(p.X);
        tileY = CellY(p.Y);
        return tile;
    }

    /// <summary>
    /// Follows the held pointer: over a board cell it counts as a drag, and over the empty cell next to
    /// the held tile it starts a slide there. A cell further away, or diagonal, starts nothing.
    /// </summary>
    public void CheckClickPosition()
    {
        var hit = Physics2D.OverlapPoint(PointerWorld());
        bool onCell = hit is not null && hit.CompareTag(CellTag);
        if (onCell)
        {
            var p = hit!.Transform.Position;
            moveToX = CellX(p.X);
            moveToY = CellY(p.Y);
        }
        // only a cell found under the pointer now may start a move: an old one could point anywhere
        if (targetTile is null || boardState != NO_MOVE || !onCell || pathCheckPending || !Input.GetMouseButton(0)) return;
        startSwipe = true;
        int state = NO_MOVE;
        if (moveToY == tileY && moveToX == tileX - 1) state = MOV_LEFT;
        else if (moveToY == tileY && moveToX == tileX + 1) state = MOV_RIGHT;
        else if (moveToX == tileX && moveToY == tileY - 1) state = MOV_DOWN;
        else if (moveToX == tileX && moveToY == tileY + 1) state = MOV_UP;
        if (state == NO_MOVE) return;
        var tile = targetTile.GetComponent<Tile>();
        if (tile is null || model is null) return;
        var from = model.PositionOf(tile.index);
        var to = from.Step(state switch { MOV_LEFT => Side.West, MOV_RIGHT => Side.East, MOV_UP => Side.North, _ => Side.South });
        // the model decides: a tile goes only into an empty cell of the board
        if (!model.Contains(to) || model.TileAt(to) >= 0) return;
        // a fixed tile stays put: the move ends at once (with its sound and a look at the track)
        if (!tile.isFixed && history.Do(model, PuzzleMove.Slide(from, to))) OnBoardChanged();
        boardState = state;
        var c = hit!.Transform.Position;
        targetPosition = new Vector3(c.X, c.Y, targetTile.Transform.Position.Z);
    }

    public void MoveTile(GameObject tile)
    {
        var p = tile.Transform.Position;
        if (Vector3.DistanceSquared(p, targetPosition) < 1e-10f)
        {
            tileX = CellX(p.X);
            tileY = CellY(p.Y);
            FinishMove();
            return;
        }
        float step = Tile.movSpeed * Time.DeltaTime;
        var to = targetPosition - p;
        float len = to.Length();
        tile.Transform.Position = len <= step ? targetPosition : p + to / len * step;
    }

    public void FinishMove()
    {
        boardState = NO_MOVE;
        if (!startSwipe) targetTile = null;
        var sounds = PuzzleSoundManager.instance;
        sounds?.PlaySound(sounds.moveTileSound);
        // the ball meets stars and tiles through physics contacts, which see the tile where it stopped
        // only after the next step: look at the track (and maybe start the ball) once they have
        pathCheckPending = true;
        pathCheckAfterStep = Runtime.Current.Time.FixedStepCount;
    }

    /// <summary>True while a finished move waits for the physics before its path check.</summary>
    public bool PathCheckPending => pathCheckPending;

    // ---- undo and redo -------------------------------------------------------------------------

    /// <summary>Undo and redo wait for the board to be still: no slide or turn under way, no ball rolling.</summary>
    public bool CanChangeHistory => model is not null && PausePanel is not { ActiveSelf: true } && SettingPanel is not { ActiveSelf: true } && boardState == NO_MOVE && !BallRolling && !goalAchieved && !pathCheckPending
        && !Input.GetMouseButton(0) && !modelTiles.Any(t => t is not null && t.GetComponent<Tile>() is { rotating: true });

    public void OnTapUndo()
    {
        if (!CanChangeHistory || history.Undo(model!) is null) return;
        PlayClick();
        AfterHistoryChange();
    }

    public void OnTapRedo()
    {
        if (!CanChangeHistory || history.Redo(model!) is null) return;
        PlayClick();
        AfterHistoryChange();
    }

    private void AfterHistoryChange()
    {
        targetTile = null;
        startSwipe = false;
        ShowModel();
        OnBoardChanged();
        // a redo may finish the track: it is looked at as after any move
        FinishMove();
    }

    /// <summary>Puts every tile where the model has it, turned as the model has it.</summary>
    public void ShowModel()
    {
        if (model is null) return;
        for (int i = 0; i < modelTiles.Length && i < model.TileCount; i++)
        {
            var go = modelTiles[i];
            if (go is null) continue;
            go.Transform.LocalPosition = PuzzleLevelBuilder.CellCentre(model.PositionOf(i), tileSize);
            go.Transform.LocalRotation = PuzzleLevelBuilder.Turned(model.TurnsOf(i));
        }
    }

    /// <summary>After a move, an undo or a redo: a shown hint no longer fits, and the move count changed.</summary>
    private void OnBoardChanged()
    {
        Hint?.Hide();
        SetParText();
    }

    private PuzzleHint? Hint => GameObject.Find("Hint")?.GetComponent<PuzzleHint>();

    /// <summary>The solver's shortest way on from the board as it stands; null when there is none.</summary>
    public PuzzleSolution? HintFromHere()
        => model is null || levelData is null || goalAchieved || BallRolling ? null : PuzzleHints.From(model, levelData);

    private void ReadHistoryKeys()
    {
        switch (HistoryKeys.Pressed())
        {
            case < 0: OnTapUndo(); break;
            case > 0: OnTapRedo(); break;
        }
    }

    // ---- the track -----------------------------------------------------------------------------

    /// <summary>A tap may turn this tile: the model knows which tiles turn.</summary>
    private bool CanTurn(Tile tile) => model is not null && model.CanTurn(model.PositionOf(tile.index));

    /// <summary>
    /// Asks the model for the track: when it runs whole from the start to the goal the ball gets its
    /// tiles as waypoints, in order, and starts rolling; the tiles on it are marked as connected.
    /// </summary>
    public void CheckPathCompleted()
    {
        if (goalAchieved || startTile is null || ballScript is null || model is null) return;
        foreach (var t in tiles)
            if (t is not null && t.GetComponent<Tile>() is { } tile) tile.connected = false;
        ballScript.ClearWaypoints();
        var trace = model.Trace();
        if (!trace.Complete) return;
        foreach (int i in trace.Waypoints)
        {
            var go = modelTiles[i];
            if (go.GetComponent<Tile>() is { } tile) tile.connected = true;
            ballScript.AddWaypoint(go.Transform);
        }
        if (!ballScript.move)
        {
            ballScript.move = true;
            targetTile = null;
            var sounds = PuzzleSoundManager.instance;
            sounds?.PlaySound(sounds.pathCompletedSound);
        }
    }

    // ---- the end of a level --------------------------------------------------------------------

    /// <summary>The ball is home: the star records of the level and its pack are brought up to date.</summary>
    public void FinishLevel()
    {
        if (levelData is not null && history.Count <= levelData.Par && !SolvedInPar(levelno))
        {
            PlayerPrefs.SetInt(ParKey(levelno), 1);
            Debug.Log($"Puzzle level {levelno + 1} solved in par ({history.Count} moves).");
        }
        SetParText();
        string pack = currentPack.ToString(CultureInfo.InvariantCulture);
        string lvl = currentLevel.ToString(CultureInfo.InvariantCulture);
        string bestKey = levelMode + pack + "_level-" + lvl + "stars";
        string packStarsKey = levelMode + "_level_pack_" + pack + "stars";
        int old = PlayerPrefs.GetInt(bestKey);
        if (stars > old)
        {
            PlayerPrefs.SetInt(bestKey, stars);
            PlayerPrefs.SetInt(packStarsKey, Saturating.Add(PlayerPrefs.GetInt(packStarsKey), stars - old));
        }
        if (currentMode_maxLevels < currentLevel + 1)
        {
            PlayerPrefs.SetInt(levelMode + "_level_pack_" + pack + "completed", 1);
            if (currentPack + 1 <= currentMode_maxPacks)
                PlayerPrefs.SetInt(levelMode + "_level_pack_" + (currentPack + 1).ToString(CultureInfo.InvariantCulture), 1);
        }
        else
        {
            PlayerPrefs.SetInt(levelMode + pack + "_level-" + (currentLevel + 1).ToString(CultureInfo.InvariantCulture), 1);
        }
    }

    public void ShowLevelCompletedDialog(int starsEarned)
    {
        if (levelCompletedDialog is null || levelCompletedDialog.ActiveSelf) return;
        levelCompletedDialog.GetComponent<RectTransform>()?.Stretch();
        levelCompletedDialog.SetActive(true);
        levelCompletedDialog.GetComponent<LevelCompletedDialog>()?.ShowStars(starsEarned);
    }

    // ---- buttons -------------------------------------------------------------------------------

    internal static void PlayClick()
    {
        var sounds = PuzzleSoundManager.instance;
        sounds?.PlaySound(sounds.clickSound);
    }

    public void PlayNextLevel()
    {
        PlayClick();
        nextclickss = true;
        restartCheck = false;
        ShowLoading();
        StartCoroutine(OnSceneRestart());
        if (PlayerPrefs.GetInt("level") > 58) PlayerPrefs.SetInt("level", 0);
    }

    /// <summary>Replays the level before the frontier: the level just won, when it was the frontier.</summary>
    public void OnTapRestart()
    {
        PlayClick();
        nextclickss = false;
        restartCheck = true;
        ShowLoading();
        StartCoroutine(OnSceneRestart());
    }

    public IEnumerator OnSceneRestart()
    {
        yield return new WaitForSeconds(LoadingWait);
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }

    public void LoadHomeScene()
    {
        PlayClick();
        ShowLoading();
        StartCoroutine(GoHome());
    }

    private IEnumerator GoHome()
    {
        yield return new WaitForSeconds(LoadingWait);
        SceneLoader.LoadScene("MainMenu");
    }

    private void ShowLoading()
    {
        if (LoadingPanel is null) return;
        LoadingPanel.SetActive(true);
        LoadingPanel.GetComponent<LoadingScreen>()?.Begin(LoadingWait);
    }

    public void OnTapPauseButton()
    {
        PlayClick();
        PausePanel?.SetActive(true);
        PuzzleSoundManager.instance?.music?.Stop();
    }

    public void OnTapResumeButton()
    {
        PlayClick();
        PausePanel?.SetActive(false);
        PlayMusic();
    }

    public void OnTapSettingButton()
    {
        PlayClick();
        SettingPanel?.SetActive(true);
        PlayMusic();
    }

    public void OnTapCloseSettingButton()
    {
        PlayClick();
        SettingPanel?.SetActive(false);
        PlayMusic();
    }

    /// <summary>The panels bring the music back, but only while sound is on.</summary>
    private static void PlayMusic()
    {
        var sounds = PuzzleSoundManager.instance;
        sounds?.PlaySound(sounds.music);
    }
}

namespace Game.Modes.ParkingJam;

/// <summary>
/// The mode's game-wide state and its two ladders: which level is played, starting it from the menu,
/// winning, the next level (with its interstitial rule), replay, skip and the coin balance.
/// </summary>
public sealed class GameController : Component
{
    public static GameController? instance;

    public LevelDatabase? levelDatabase;
    public GameConfigurations? gameConfigurations;
    public UiSystem? eventSystem;
    public bool isRelease = true;

    public LevelController_Pg? levelController;
    public CameraController? cameraController;
    public AdsManager? adsManager;

    /// <summary>The start screen waits for the first tap.</summary>
    public static bool StartStage;
    /// <summary>The level is won and the win panel waits.</summary>
    public static bool WinStage;
    /// <summary>Level changes since the last rewarded video.</summary>
    public static int TurnsAfterRewardVideo;

    public const string ModeKey = "Mode_ParkJam";
    public const string LevelsKey = "Levels_ParkJam";
    public const string UnlockLevelsKey = "Unlock_Levels_ParkJam";
    public const string BossLevelsKey = "BossLevels_ParkJam";
    public const string UnlockBossLevelsKey = "Unlock_BossLevels_ParkJam";

    public static GameConfigurations? GameConfigurations => instance?.gameConfigurations;

    public static int CurrentLevelId
    {
        get => SettingsStore.GetInt(SettingsStore.CurrentLevelId);
        set => SettingsStore.SetInt(SettingsStore.CurrentLevelId, value);
    }

    public static int ActualLevelId
    {
        get => SettingsStore.GetInt(SettingsStore.ActualLevelId);
        set => SettingsStore.SetInt(SettingsStore.ActualLevelId, value);
    }

    public static int CoinsCount
    {
        get => SettingsStore.GetInt(SettingsStore.CoinsCountId);
        private set => SettingsStore.SetInt(SettingsStore.CoinsCountId, value);
    }

    public static bool BossLadder => PlayerPrefs.GetInt(ModeKey) != 0;

    /// <summary>Swipes the player made on the level on the lot (a replay starts the count again).</summary>
    public static int SwipesThisLevel => LevelController_Pg.instance?.Lot?.Swipes ?? 0;
    /// <summary>The level on the lot was skipped with a video.</summary>
    public static bool Skipped;

    /// <summary>The id of the level on the lot now, as its caption names it.</summary>
    public int ShownLevelId { get; private set; }

    private LevelSpawner? Spawner => levelController?.spawner;

    protected override void Awake()
    {
        instance = this;
        Screen.Orientation = ScreenOrientation.Portrait;
        StartStage = false;
        WinStage = false;
        if (adsManager is not null)
        {
            adsManager.InterstitialConditions.Add(InterstitialCondition);
            adsManager.OnAdsModuleInitialized += OnAdsInitialized;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        StartStage = false;
        WinStage = false;
    }

    private static bool InterstitialCondition()
    {
        if (TurnsAfterRewardVideo > 4) return true;
        Debug.Log("[AdsManager]: Custom condition - TurnsAfterRewardVideo <= 4");
        return false;
    }

    private void OnAdsInitialized(AdsModuleKind kind)
    {
        if (kind != AdsModuleKind.AdMob || adsManager is null) return;
        adsManager.RequestRewardedVideo();
        adsManager.RequestInterstitial();
        adsManager.ShowBanner();
    }

    // ---- starting ------------------------------------------------------------------------------

    /// <summary>Starts the ladder chosen in the menu at its stored level.</summary>
    public void LevelStart()
    {
        if (levelDatabase is null || levelDatabase.LevelsCount == 0) return;
        ClampLadder(levelDatabase);
        int chosen = BossLadder ? PlayerPrefs.GetInt(BossLevelsKey) * 5 - 1 : PlayerPrefs.GetInt(LevelsKey) - 1;
        if (levelDatabase.GetLevel(chosen) is { IsPlayable: false } broken)
        {
            Refuse(broken);
            return;
        }
        TurnsAfterRewardVideo = 5;
        Spawner?.InitPools();
        ActualLevelId = chosen;
        CurrentLevelId = ActualLevelId;
        Debug.Log("ActualLevelId__" + ActualLevelId);
        Debug.Log("Levels_ParkJam__" + PlayerPrefs.GetInt(LevelsKey));
        Debug.Log("ActualLevelId" + ActualLevelId);
        StartLevel(ActualLevelId, true);
        StartStage = true;
        WinStage = false;
        if (adsManager is not null && adsManager.IsInitialized)
        {
            adsManager.RequestRewardedVideo();
            adsManager.RequestInterstitial();
            adsManager.ShowBanner();
        }
        StartGame();
    }

    /// <summary>A level whose file is broken is not played: the player hears why and goes back to the menu.</summary>
    private void Refuse(Level broken)
    {
        Debug.LogError("Parking jam: " + broken.problem);
        GameUIController.instance?.ShowLevelProblem(broken.problem ?? "");
    }

    /// <summary>
    /// Brings stored ladder values that no play can produce back into range, with a warning: the level
    /// being played is at least 1 (and no more than the unlocked count), a boss level no more than the
    /// bosses there are, and the unlocked counts at least 1. A normal ladder past the last level is
    /// allowed: it plays levels drawn at random.
    /// </summary>
    public static void ClampLadder(LevelDatabase db)
    {
        static int Clamp(string key, int min, int max)
        {
            if (!PlayerPrefs.HasKey(key)) return 0;
            int v = PlayerPrefs.GetInt(key);
            int c = Math.Clamp(v, min, Math.Max(min, max));
            if (c != v)
            {
                Debug.LogWarning($"Parking jam: the stored {key} = {v} is out of range; using {c}.");
                PlayerPrefs.SetInt(key, c);
            }
            return c;
        }
        int unlocked = Clamp(UnlockLevelsKey, 1, int.MaxValue - 1);
        Clamp(LevelsKey, 1, Math.Max(1, unlocked));
        Clamp(UnlockBossLevelsKey, 1, int.MaxValue - 1);
        Clamp(BossLevelsKey, 1, Math.Max(1, db.BossLevelsCount));
    }

    /// <summary>
    /// The level to play for an id: the level itself, or, for an id outside the database (a ladder that
    /// ran past the last level), a level drawn at random that differs from the last one played.
    /// </summary>
    private Level LevelFor(int levelId, out bool inDatabase)
    {
        var db = levelDatabase!;
        var level = db.GetLevel(levelId);
        inDatabase = level is not null;
        if (level is not null) return level;
        int previous = ActualLevelId;
        int pick = RandomLevelId(previous);
        ActualLevelId = pick;
        return db.GetLevel(pick)!;
    }

    private int RandomLevelId(int previous)
    {
        var db = levelDatabase!;
        var playable = Enumerable.Range(0, db.LevelsCount).Where(db.IsPlayable).ToList();
        if (playable.Count == 0) return previous;
        if (playable.Count == 1) return playable[0];
        int pick;
        do pick = playable[Rand.Range(0, playable.Count)]; while (pick == previous);
        return pick;
    }

    public void StartLevel(int levelId, bool withLogo)
    {
        if (levelDatabase is null || levelController is null) return;
        var level = LevelFor(levelId, out bool inDatabase);
        if (!level.IsPlayable)
        {
            if (!withLogo) { Refuse(level); return; }
            // the start screen of a broken level shows a lot that can be read; PLAY says why
            var stand = Enumerable.Range(0, levelDatabase.LevelsCount).Select(levelDatabase.GetLevel).FirstOrDefault(l => l is { IsPlayable: true });
            if (stand is null) return;
            levelController.InitLevelWithLogo(stand);
            cameraController?.SetMenuFraming(stand);
            ShowLevelNumber(levelId);
            return;
        }
        if (withLogo) levelController.InitLevelWithLogo(level);
        else levelController.InitLevel(level);
        cameraController?.SetMenuFraming(level);
        ShowLevelNumber(inDatabase ? levelId : CurrentLevelId);
    }

    public void StartLevelWithTransition(int levelId)
    {
        if (levelDatabase is null || levelController is null) return;
        var level = LevelFor(levelId, out bool inDatabase);
        if (!level.IsPlayable) { Refuse(level); return; }
        levelController.InitLevelWithTransition(level);
        ShowLevelNumber(inDatabase ? levelId : CurrentLevelId);
        WinStage = false;
    }

    private void ShowLevelNumber(int levelId)
    {
        Skipped = false;
        ShownLevelId = levelId;
        UIController.Instance?.SetLevelText(levelId);
        if (levelController?.environment?.startPanelText is { } start && GameUIController.instance?.levelText is { } caption)
            start.Value = caption.Value;
    }

    /// <summary>The first tap: the cars pop in, the skip button slides in and the camera turns to play.</summary>
    public void StartGame()
    {
        StartStage = false;
        levelController?.LoadObstaclesAndCars();
        UIController.Instance?.SetSkipButtonVisibility(true);
        if (LevelController_Pg.CurrentLevel is { } level) cameraController?.MoveToPlay(level);
    }

    // ---- winning and moving on -----------------------------------------------------------------

    public void FinishLevel()
    {
        WinStage = true;
        Debug.Log("FINISH");
        AudioController.instance?.PlayFinish();
        AudioController.instance?.FinishVibration();
        cameraController?.PlayWinParticle();
    }

    /// <summary>On to the next level, after an interstitial when one may show.</summary>
    public void NextLevel(bool withTransition)
    {
        var ads = adsManager;
        if (ads is null)
        {
            CalculateNextLevel(withTransition);
            return;
        }
        ads.ShowInterstitial(displayed =>
        {
            if (!displayed) ads.RequestInterstitial();
            CalculateNextLevel(withTransition);
        });
        if (ads.IsInitialized)
        {
            ads.RequestRewardedVideo();
            ads.RequestInterstitial();
        }
    }

    public void CalculateNextLevel(bool withTransition)
    {
        if (levelDatabase is null) return;
        CurrentLevelId += 1;
        bool boss = BossLadder;
        if (boss)
        {
            if (CurrentLevelId >= PlayerPrefs.GetInt(UnlockBossLevelsKey))
            {
                PlayerPrefs.SetInt(UnlockBossLevelsKey, Saturating.Add(PlayerPrefs.GetInt(UnlockBossLevelsKey), 1));
                Debug.Log("BossLevels_ParkJam" + PlayerPrefs.GetInt(UnlockBossLevelsKey));
            }
        }
        else if (CurrentLevelId >= PlayerPrefs.GetInt(LevelsKey))
        {
            PlayerPrefs.SetInt(LevelsKey, Saturating.Add(PlayerPrefs.GetInt(LevelsKey), 1));
            if (PlayerPrefs.GetInt(UnlockLevelsKey) < PlayerPrefs.GetInt(LevelsKey))
                PlayerPrefs.SetInt(UnlockLevelsKey, PlayerPrefs.GetInt(LevelsKey));
            Debug.Log("Levels_ParkJam" + PlayerPrefs.GetInt(LevelsKey));
            Debug.Log("Unlock_Levels_ParkJam" + PlayerPrefs.GetInt(UnlockLevelsKey));
            // a level whose file is broken is stepped over, so the ladder goes on past it
            while (levelDatabase.GetLevel(PlayerPrefs.GetInt(LevelsKey) - 1) is { IsPlayable: false } broken)
            {
                Debug.LogWarning($"Parking jam: level {PlayerPrefs.GetInt(LevelsKey)} is left out ({broken.source} cannot be read).");
                CurrentLevelId += 1;
                PlayerPrefs.SetInt(LevelsKey, PlayerPrefs.GetInt(LevelsKey) + 1);
                if (PlayerPrefs.GetInt(UnlockLevelsKey) < PlayerPrefs.GetInt(LevelsKey))
                    PlayerPrefs.SetInt(UnlockLevelsKey, PlayerPrefs.GetInt(LevelsKey));
            }
        }

        if (CurrentLevelId < levelDatabase.LevelsCount) ActualLevelId = CurrentLevelId;
        else ActualLevelId = RandomLevelId(ActualLevelId);

        TouchHandler.CanReplay = false;
        int levelId = boss ? PlayerPrefs.GetInt(BossLevelsKey) * 5 - 1 : PlayerPrefs.GetInt(LevelsKey) - 1;
        if (levelDatabase.GetLevel(levelId) is null) levelId = ActualLevelId;
        if (withTransition) StartLevelWithTransition(levelId);
        else StartLevel(levelId, StartStage);
    }

    public void SkipLevel()
    {
        if (WinStage || levelController is null) return;
        Skipped = true;
        Spawner?.HideBounceCars();
        levelController.FinishLevel();
        FinishLevel();
    }

    public void ReplayLevel() => levelController?.ReplayLevel();

    public void CollectCoins(int amount)
    {
        CoinsCount += amount;
        UIController.Instance?.SetCoinsAmount(CoinsCount);
    }

    public void SpendCoins(int amount)
    {
        CoinsCount -= amount;
        UIController.Instance?.SetCoinsAmount(CoinsCount);
    }

    // ---- developer controls --------------------------------------------------------------------

    public void FirstLevelDev() => DevStart(0);

    public void PrevLevelDev() => DevStart(Math.Max(0, ActualLevelId - 1));

    public void FirstLevel() => FirstLevelDev();

    public void PreviousLevel() => PrevLevelDev();

    public void CustomeLevelSet(int i) => DevStart(i);

    private void DevStart(int id)
    {
        if (WinStage || levelDatabase is null || levelController is null) return;
        id = Math.Clamp(id, 0, levelDatabase.LevelsCount - 1);
        Spawner?.ReturnEverythingToPool();
        Spawner?.DisableMovables();
        ActualLevelId = id;
        CurrentLevelId = id;
        StartLevel(id, StartStage);
        TouchHandler.Enabled = true;
        if (LevelController_Pg.CurrentLevel is { } level) cameraController?.MoveToPlay(level);
    }
}

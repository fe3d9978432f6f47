using System.Globalization;

namespace Game.Modes.ParkingJam;

/// <summary>
/// The mode's menus and in-game interface: the switch between the normal and the boss ladder, the two
/// level grids, play, pause, home, exit, replay and skip, the level caption, and rewarded videos that
/// pay the game's soft currency.
/// </summary>
public sealed class GameUIController : UIController
{
    public static GameUIController? instance;

    public RectTransform? safeAreaPanel;
    public Text? levelText;
    /// <summary>Under the level caption: the level's par and the swipes made so far.</summary>
    public Text? parText;
    private (int par, int swipes) parShown = (-1, -1);
    public Text? coinsAmountText;
    public RectTransform? devPanel;
    public GameObject? MainMenu, LevelSelection, Pause, Complete, Exit, GamePlay;
    public GameObject[] LevelsBtn = Array.Empty<GameObject>();
    public GameObject[] BossLevelsBtn = Array.Empty<GameObject>();
    public GameObject? LevelsBtn_Parent, BossLevelsBtn_Parent;
    public int reward;

    // beyond the screens above: the menu's own readouts and the small toast line
    public Text? playLevelText;
    public Text? playerCurrencyText;
    public Image? modeTabNormal, modeTabBoss;
    public VelmoraToggle? soundToggle, vibrationToggle;
    public Text? toastText;
    public GameObject? contentErrorPanel;
    public Text? contentErrorText;

    public GameController? gameController;
    public CameraController? cameraController;

    /// <summary>Reward tiers of <see cref="RewardAmount"/>: coins of "playercurrency" each pays.</summary>
    public static readonly int[] RewardCoins = { 200, 300, 500 };

    private float toastLeft;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        // a desktop window has no notch: the safe area's top inset is zero
        if (safeAreaPanel is not null) safeAreaPanel.AnchoredPosition -= new Vector2(0f, SafeAreaTopInset);
        soundToggle?.onToggle.AddListener(on => AudioController.SoundOn = on);
        vibrationToggle?.onToggle.AddListener(on => AudioController.VibrationOn = on);
    }

    /// <summary>Pixels of the screen's top hidden behind a camera cut-out; none on a desktop.</summary>
    public static float SafeAreaTopInset => 0f;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        instance = this;
        LevelUnlock();
        soundToggle?.Set(AudioController.SoundOn, notify: false);
        vibrationToggle?.Set(AudioController.VibrationOn, notify: false);
        RefreshMenu();
        SetCoinsAmount(GameController.CoinsCount);
    }

    // ---- menu set-up ---------------------------------------------------------------------------

    public void LevelUnlock()
    {
        if (gameController?.levelDatabase is { } db) GameController.ClampLadder(db);
        ApplyMode(PlayerPrefs.GetInt(GameController.ModeKey));
        if (!PlayerPrefs.HasKey(GameController.UnlockLevelsKey))
        {
            PlayerPrefs.SetInt(GameController.LevelsKey, 1);
            PlayerPrefs.SetInt(GameController.UnlockLevelsKey, 1);
        }
        if (!PlayerPrefs.HasKey(GameController.UnlockBossLevelsKey))
        {
            PlayerPrefs.SetInt(GameController.BossLevelsKey, 1);
            PlayerPrefs.SetInt(GameController.UnlockBossLevelsKey, 1);
        }
        var levels = gameController?.levelDatabase;
        Unlock(LevelsBtn, PlayerPrefs.GetInt(GameController.UnlockLevelsKey), PlayerPrefs.GetInt(GameController.LevelsKey),
            i => levels?.IsPlayable(LevelDatabase.NormalLevelId(i + 1)) ?? true);
        Unlock(BossLevelsBtn, PlayerPrefs.GetInt(GameController.UnlockBossLevelsKey), PlayerPrefs.GetInt(GameController.BossLevelsKey),
            i => levels?.IsPlayable(LevelDatabase.BossLevelId(i + 1)) ?? true);
    }

    /// <summary>The first <paramref name="unlocked"/> buttons (never more than there are) can be pressed and show their decorations.</summary>
    private static void Unlock(GameObject[] buttons, int unlocked, int current, Func<int, bool> playable)
    {
        int n = Math.Clamp(unlocked, 0, buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b is null) continue;
            bool open = i < n;
            // a level whose file is broken cannot be pressed even when unlocked
            if (b.GetComponent<Button>() is { } button) button.Interactable = open && playable(i);
            var t = b.Transform;
            for (int k = 0; k < t.ChildCount; k++)
            {
                var child = t.GetChild(k).GameObject;
                // the first three children decorate an unlocked button; the rest (the lock) a locked one
                child.SetActive(k < 3 ? open : !open);
            }
            if (b.GetComponent<Image>() is { } face) face.OutlineThickness = open && i == current - 1 ? 5f : 3f;
        }
    }

    private void RefreshMenu()
    {
        if (playLevelText is not null)
        {
            playLevelText.Value = GameController.BossLadder
                ? "BOSS LEVEL " + Math.Max(1, PlayerPrefs.GetInt(GameController.BossLevelsKey)).ToString(CultureInfo.InvariantCulture)
                : "LEVEL " + Math.Max(1, PlayerPrefs.GetInt(GameController.LevelsKey)).ToString(CultureInfo.InvariantCulture);
        }
        if (playerCurrencyText is not null) playerCurrencyText.Value = PlayerPrefs.GetInt("playercurrency").ToString(CultureInfo.InvariantCulture);
    }

    // ---- mode and level choice -----------------------------------------------------------------

    public void ModeSelect(int i)
    {
        PlayerPrefs.SetInt(GameController.ModeKey, i);
        ApplyMode(i);
        RefreshMenu();
        AudioController.Button();
    }

    private void ApplyMode(int i)
    {
        BossLevelsBtn_Parent?.SetActive(i != 0);
        LevelsBtn_Parent?.SetActive(i == 0);
        if (modeTabNormal is not null) modeTabNormal.Color = i == 0 ? Theme.Accent : Theme.Card;
        if (modeTabBoss is not null) modeTabBoss.Color = i != 0 ? Theme.Danger : Theme.Card;
    }

    public void LevelSelect(int level)
    {
        LevelSelection?.SetActive(false);
        MainMenu?.SetActive(false);
        GamePlay?.SetActive(true);
        PlayerPrefs.SetInt(GameController.LevelsKey, level);
        Time.TimeScale = 1f;
        gameController?.LevelStart();
        AudioController.Button();
    }

    public void BossSelect(int level)
    {
        LevelSelection?.SetActive(false);
        MainMenu?.SetActive(false);
        GamePlay?.SetActive(true);
        PlayerPrefs.SetInt(GameController.BossLevelsKey, level);
        Time.TimeScale = 1f;
        gameController?.LevelStart();
        AudioController.Button();
    }

    public void PlayBtn()
    {
        MainMenu?.SetActive(false);
        LevelSelection?.SetActive(false);
        GamePlay?.SetActive(true);
        Time.TimeScale = 1f;
        gameController?.LevelStart();
        AudioController.Button();
    }

    /// <summary>Opens the level grids from the menu.</summary>
    public void ShowLevelSelection()
    {
        LevelUnlock();
        MainMenu?.SetActive(false);
        LevelSelection?.SetActive(true);
        AudioController.Button();
    }

    /// <summary>Back from the level grids to the menu.</summary>
    public void HideLevelSelection()
    {
        LevelSelection?.SetActive(false);
        MainMenu?.SetActive(true);
        RefreshMenu();
        AudioController.Button();
    }

    public override void SetLevelText(int level)
    {
        if (levelText is null) return;
        levelText.Value = GameController.BossLadder
            ? "BOSS LEVEL " + (level / 5 + 1).ToString(CultureInfo.InvariantCulture)
            : "LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The hint shown last, for the tests and the state dump; null before any.</summary>
    public ParkingHintMove? LastHint { get; private set; }

    /// <summary>The hint button: the solver's next swipe from the lot as it stands, the car flashing.</summary>
    public void HintButton()
    {
        AudioController.Button();
        var level = LevelController_Pg.CurrentLevel;
        var spawner = LevelController_Pg.instance?.spawner;
        if (level is not { IsPlayable: true } || spawner is null) return;
        if (LevelController_Pg.instance?.tutorial is { IsActive: true })
        {
            Toast("Follow the hand");
            return;
        }
        if (spawner.Lot is not { } lot || spawner.Cars.Any(c => c.isMoving || c.isCollisionMovement))
        {
            Toast("Wait for the cars to stop");
            return;
        }
        if (lot.Hint() is not { } found)
        {
            Toast("No way out from here: REPLAY the level");
            return;
        }
        var h = new ParkingHintMove(found.Move.Car, found.Move.Direction, found.Move.Leaves, found.SwipesToGo);
        LastHint = h;
        spawner.FindCar(h.Car)?.BeginFlash();
        string way = h.Direction switch { SwipeDirection.Left => "left", SwipeDirection.Right => "right", SwipeDirection.Top => "up", _ => "down" };
        Toast($"Swipe the flashing car {way} ({h.SwipesToGo} to go)");
        Debug.Log($"Hint: car {h.Car} {h.Direction} ({h.SwipesToGo} swipes to go)");
    }

    public Button? undoButton, redoButton;

    /// <summary>Takes the last swipe back (the button, Ctrl+Z); only while no car moves.</summary>
    public void UndoButton()
    {
        if (LevelController_Pg.instance?.Undo() == true) OnLotChanged();
    }

    /// <summary>Makes the last undone swipe again (the button, Ctrl+Y or Ctrl+Shift+Z); only while no car moves.</summary>
    public void RedoButton()
    {
        if (LevelController_Pg.instance?.Redo() == true)
        {
            AudioController.Button();
            OnLotChanged();
        }
    }

    private void OnLotChanged()
    {
        // a hint shown before no longer fits the lot
        LastHint = null;
        toastLeft = 0f;
        toastText?.GameObject.SetActive(false);
    }

    /// <summary>The undo and redo buttons can be pressed only when the lot can take them.</summary>
    private void ShowHistoryButtons()
    {
        var level = LevelController_Pg.instance;
        bool still = level?.CanChangeHistory == true;
        var lot = level?.Lot;
        Light(undoButton, still && lot?.CanUndo == true);
        Light(redoButton, still && lot?.CanRedo == true);
    }

    /// <summary>A button that cannot be pressed now fades back, icon and all.</summary>
    private static void Light(Button? button, bool on)
    {
        if (button is null) return;
        button.Interactable = on;
        if (button.GetComponent<CanvasGroup>() is { } g) g.Alpha = on ? 1f : 0.4f;
    }

    /// <summary>Keeps the par line up to date with the open level and the swipes made on it.</summary>
    public void ShowPar()
    {
        if (parText is null) return;
        var level = LevelController_Pg.CurrentLevel;
        var now = (level?.IsPlayable == true ? level.par : 0, GameController.SwipesThisLevel);
        if (now == parShown) return;
        parShown = now;
        parText.Value = now.Item1 > 0
            ? "PAR " + now.Item1.ToString(CultureInfo.InvariantCulture) + "  ·  SWIPES " + now.Item2.ToString(CultureInfo.InvariantCulture)
            : "";
    }

    public override void SetCoinsAmount(int coinsAmount)
    {
        if (coinsAmountText is not null) coinsAmountText.Value = coinsAmount.ToString(CultureInfo.InvariantCulture);
    }

    // ---- play controls -------------------------------------------------------------------------

    public void Pausebtn()
    {
        Pause?.SetActive(true);
        GamePlay?.SetActive(false);
        Time.TimeScale = 0.00001f;
        AudioController.Button();
    }

    public void Resume()
    {
        Pause?.SetActive(false);
        GamePlay?.SetActive(true);
        Time.TimeScale = 1f;
        AudioController.Button();
    }

    /// <summary>Back to the mode's own menu: the lot is cleared and the scene opens afresh.</summary>
    public void Home()
    {
        LevelController_Pg.instance?.DestroyLevel();
        AudioController.Button();
        Time.TimeScale = 1f;
        SceneLoader.LoadScene(ParkingJamScene.SceneName);
    }

    /// <summary>Leaves the mode for the game's main menu.</summary>
    public void mainMenu() => SceneLoader.LoadScene("MainMenu");

    public void ExitBtn()
    {
        Exit?.SetActive(true);
        MainMenu?.SetActive(false);
        AudioController.Button();
    }

    public void Exit_No()
    {
        Exit?.SetActive(false);
        MainMenu?.SetActive(true);
        AudioController.Button();
    }

    /// <summary>Yes, leave: back to the game's main menu.</summary>
    public void Exit_Yes()
    {
        AudioController.Button();
        Time.TimeScale = 1f;
        mainMenu();
    }

    public void ReplayButton()
    {
        gameController?.ReplayLevel();
        SetReplayButtonVisibility(false);
        AudioController.Button();
        Time.TimeScale = 1f;
        GamePlay?.SetActive(true);
    }

    public void SkipButton()
    {
        AudioController.Button();
        var gc = gameController;
        if (gc is null || GameController.WinStage) return;
        var ads = gc.adsManager;
        if (ads is null) { Toast("No video available right now."); return; }
        ads.ShowRewardedVideo(watched =>
        {
            if (!watched)
            {
                Toast("No video available right now.");
                return;
            }
            GameController.TurnsAfterRewardVideo = 0;
            gc.SkipLevel();
        });
    }

    // ---- currency rewards ----------------------------------------------------------------------

    public void RewardAmount(int x)
    {
        reward = x;
        AudioController.Button();
        var service = AdService.Current;
        if (service is null)
        {
            Toast("No video available right now.");
            return;
        }
        bool ready = service.IsRewardedInterstitialAdReady();
        service.LoadRewardedVideo();
        service.showRewardedVideoAd(RewardRecieved);
        if (!ready) Toast("The video is loading - try again in a moment.");
    }

    public void RewardRecieved()
    {
        if (reward < 0 || reward >= RewardCoins.Length) return;
        PlayerPrefs.SetInt("playercurrency", Saturating.Add(PlayerPrefs.GetInt("playercurrency"), RewardCoins[reward]));
        RefreshMenu();
        Toast("+" + RewardCoins[reward].ToString(CultureInfo.InvariantCulture) + " coins!");
    }

    // ---- developer buttons ---------------------------------------------------------------------

    public void FirstLevelButton()
    {
        if (GameController.WinStage) return;
        gameController?.FirstLevelDev();
    }

    public void PreviousLevel()
    {
        if (GameController.WinStage) return;
        gameController?.PrevLevelDev();
    }

    public void NextLevelButton()
    {
        if (GameController.WinStage) return;
        LevelController_Pg.instance?.DestroyLevel();
        gameController?.NextLevel(false);
        cameraController?.HideWinParticle();
    }

    public void HideButton() => devPanel?.GameObject.SetActive(false);

    // ---- small things --------------------------------------------------------------------------

    /// <summary>A short line at the bottom of the screen.</summary>
    public void Toast(string message)
    {
        if (toastText is null) return;
        toastText.Value = message;
        toastText.GameObject.SetActive(true);
        toastLeft = 2.5f;
    }

    public GameObject? consentPanel;

    /// <summary>The player's answer to the consent question: 1 accepted, 0 refused; none yet counts as refused.</summary>
    public const string ConsentKey = "GDPR";

    public static bool ConsentAccepted => PlayerPrefs.GetInt(ConsentKey) == 1;

    /// <summary>The first time the mode opens, it asks for consent before anything else.</summary>
    public void AskConsentIfNeeded()
    {
        if (PlayerPrefs.HasKey(ConsentKey) || consentPanel is null) return;
        consentPanel.SetActive(true);
    }

    public void AcceptConsent() => AnswerConsent(1);

    public void RefuseConsent() => AnswerConsent(0);

    private void AnswerConsent(int answer)
    {
        PlayerPrefs.SetInt(ConsentKey, answer);
        PlayerPrefs.Save();
        consentPanel?.SetActive(false);
        AudioController.Button();
    }

    public GameObject? levelProblemPanel;
    public Text? levelProblemText;

    /// <summary>A chosen level cannot be read: says why over the mode's menu.</summary>
    public void ShowLevelProblem(string message)
    {
        GamePlay?.SetActive(false);
        LevelSelection?.SetActive(false);
        MainMenu?.SetActive(true);
        RefreshMenu();
        if (levelProblemText is not null) levelProblemText.Value = message;
        levelProblemPanel?.SetActive(true);
    }

    /// <summary>Closes the broken-level message.</summary>
    public void HideLevelProblem()
    {
        levelProblemPanel?.SetActive(false);
        AudioController.Button();
    }

    public void ShowContentError(string message)
    {
        MainMenu?.SetActive(false);
        LevelSelection?.SetActive(false);
        GamePlay?.SetActive(false);
        if (contentErrorText is not null) contentErrorText.Value = message;
        contentErrorPanel?.SetActive(true);
    }

    protected override void Update()
    {
        if (toastLeft > 0f)
        {
            toastLeft -= Time.UnscaledDeltaTime;
            if (toastLeft <= 0f) toastText?.GameObject.SetActive(false);
        }
        ShowPar();
        ShowHistoryButtons();
        if (GamePlay is { ActiveInHierarchy: true } && !SettingsControls.Capturing)
        {
            switch (HistoryKeys.Pressed())
            {
                case < 0: UndoButton(); break;
                case > 0: RedoButton(); break;
            }
        }
        // F9 brings the developer buttons back
        if (Input.GetKeyDown(KeyCode.F9) && devPanel is not null) devPanel.GameObject.SetActive(!devPanel.GameObject.ActiveSelf);
    }
}

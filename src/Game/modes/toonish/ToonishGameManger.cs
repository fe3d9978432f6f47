using System.Collections;
using System.Globalization;

namespace Game.Modes.Toonish;

/// <summary>
/// Runs a cartoon level: picks the level from "lvlcompleted", shows it with the bicycle and the path
/// marker on its path, and owns the level's panels (first, gameplay, pause, complete, fail, fade,
/// loading). A win adds one to "lvlcompleted" and pays 100 coins while levels are left to unlock.
/// The mode shows no ads.
/// </summary>
public sealed class ToonishGameManger : Component
{
    public const string SceneName = "ToonishMode";
    public const int WinReward = 100;

    /// <summary>The first manager created in the running scene.</summary>
    public static ToonishGameManger? Instance { get => SceneSingleton.Get<ToonishGameManger>(); set => SceneSingleton.Set(value); }

    /// <summary>
    /// The level a Restart asked to play again, carried across the reload (-1: none). Restart replays
    /// the level that was on screen, also from the complete panel, where "lvlcompleted" already names
    /// the next one.
    /// </summary>
    public static int replayLevel = -1;

    // panels
    public GameObject? FirstPanel;
    public GameObject? GamePlayPanel;
    public GameObject? CompletePanel;
    public GameObject? FailPanel;
    public GameObject? PausePanel;
    public GameObject? LoadingPanel;
    public GameObject? FadePanel;
    /// <summary>Shown instead of the level when its file cannot be played.</summary>
    public GameObject? ErrorPanel;

    public GameObject? Player;
    public GameObject? PathIndicator;
    /// <summary>The seat that waiting characters face (see <see cref="LookAtScript"/>).</summary>
    public Transform? SittingPlace;
    /// <summary>Level roots, index = level number from 0.</summary>
    public GameObject[] levels = Array.Empty<GameObject>();
    /// <summary>The rider's path of each level, same index.</summary>
    public SplinePath[] Paths = Array.Empty<SplinePath>();

    public Text? LevelTxt;
    public Text? CashFailTxt;
    public Text? CashWinTxt;
    public Text? CashPauseTxt;
    /// <summary>The level's name and number on the first panel.</summary>
    public Text? LevelNameTxt;
    public Text? FirstLevelTxt;
    /// <summary>What the complete panel says about the reward.</summary>
    public Text? RewardTxt;
    public Text? ErrorTxt;
    public Slider? sliders;

    public AudioSource? MaleVoice;
    public AudioSource? FemaleVoice;
    public AudioSource? CeleSound;
    public AudioSource? CrashSound;
    public AudioSource? MenHitSound;
    public AudioSource? ClickSound;

    // scene references kept for the scene's own wiring; no code of the mode reads them
    public GameObject? PlayerButton;
    public GameObject? CommentBox;
    public GameObject? AdLoadingPanel;
    public Transform? DropPos;
    public GameObject? StandPlayers;
    public GameObject? PlayerOn;
    public AudioSource? FailSound;
    public AudioSource? music;

    /// <summary>Seconds the impact of a crash stays on screen before the fail panel comes up.</summary>
    public const float ImpactHold = 1.5f;
    public AudioSource? WinSound;
    public AudioSource? ThankMaleSound;
    public AudioSource? ThankFeSound;

    public int LevelNo;
    public bool LvlRestart;

    /// <summary>The problem with the current level's file, when it could not be built.</summary>
    public string? LevelError { get; private set; }

    protected override void Awake()
    {
        SceneSingleton.Claim(this);
        Player?.SetActive(false);
        LvlRestart = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        // the tune Start plays is synthesised on another core meanwhile
        RideMusic.Prepare("Toonish");
        Screen.Orientation = ScreenOrientation.Landscape;
        Debug.Log("Screen orientation: " + Screen.Orientation);
        AudioListener.Volume = 1f;
        sliders?.SetValueWithoutNotify(1f);
        LevelNo = PlayerPrefs.GetInt(PrefKeys.ToonLevelsDone);
        FirstPanel?.SetActive(true);
        foreach (var level in levels) level?.SetActive(false);
        // the level Start shows is built now, asleep, so the scene's load sends its meshes to the GPU and
        // the first frame of the ride does not stall on building it
        if (levels.Length > 0)
        {
            int chosen = Math.Clamp(replayLevel >= 0 ? replayLevel : LevelNo, 0, levels.Length - 1);
            levels[chosen]?.GetComponent<Toonish.ToonishLevelInfo>()?.Prepare();
        }
    }

    protected override void Start()
    {
        if (LvlRestart) LevelNo--;
        if (replayLevel >= 0)
        {
            LevelNo = replayLevel;
            replayLevel = -1;
        }
        if (levels.Length == 0)
        {
            ShowLevelError("this build has no cartoon levels");
            return;
        }
        // a stored value out of the ladder's range (an edited or damaged store) plays the nearest level
        int wanted = LevelNo;
        LevelNo = Math.Clamp(LevelNo, 0, levels.Length - 1);
        if (wanted != LevelNo) Debug.LogWarning($"Toonish level {wanted + 1} does not exist; playing level {LevelNo + 1}.");

        var level = levels[LevelNo];
        if (level?.GetComponent<Toonish.ToonishLevelInfo>() is { Error: { } error })
        {
            ShowLevelError(error);
            return;
        }
        level?.SetActive(true);
        var path = LevelNo < Paths.Length ? Paths[LevelNo] : null;
        if (Player?.GetComponent<SplineMover>() is { } mover) mover.Path = path;
        if (PathIndicator?.GetComponent<SplineMover>() is { } marker) marker.Path = path;
        Player?.SetActive(true);
        // the mode's own tune under the ride
        music ??= RideMusic.Start(GameObject, "Toonish", 0.25f);
        PathIndicator?.SetActive(true);

        string cash = Coins();
        if (CashFailTxt is not null) CashFailTxt.Value = cash;
        if (CashWinTxt is not null) CashWinTxt.Value = cash;
        if (CashPauseTxt is not null) CashPauseTxt.Value = cash;

        string number = (LevelNo + 1).ToString(CultureInfo.InvariantCulture);
        string title = PlayerPrefs.GetInt(PrefKeys.ToonLevelsDone) <= 8 ? "LEVEL 0" + number : "LEVEL " + number;
        if (LevelTxt is not null) LevelTxt.Value = title;
        if (FirstLevelTxt is not null) FirstLevelTxt.Value = title;
        if (LevelNameTxt is not null) LevelNameTxt.Value = level?.GetComponent<Toonish.ToonishLevelInfo>()?.Title ?? "";
    }

    private static string Coins() => PlayerPrefs.GetInt(PrefKeys.Currency).ToString(CultureInfo.InvariantCulture);

    private void ShowLevelError(string error)
    {
        LevelError = error;
        Debug.LogError("Toonish level " + (LevelNo + 1) + " cannot be played: " + error);
        FirstPanel?.SetActive(false);
        if (ErrorTxt is not null) ErrorTxt.Value = error;
        ErrorPanel?.SetActive(true);
    }

    // ---- panels --------------------------------------------------------------------------------

    /// <summary>The panel routine: result panels at once, the fade after 2 s, scene changes after 5 s.</summary>
    public IEnumerator ShowPanel(string name)
    {
        switch (name)
        {
            case "pause":
                PausePanel?.SetActive(true);
                break;
            case "fail":
                // the crash plays out on screen before the panel covers it
                yield return new WaitForSeconds(ImpactHold);
                FailPanel?.SetActive(true);
                break;
            case "win":
                CompletePanel?.SetActive(true);
                break;
            case "Fade":
                yield return new WaitForSeconds(2f);
                FadePanel?.SetActive(false);
                break;
            case "loadscene":
                yield return new WaitForSeconds(5f);
                SceneLoader.LoadScene("MainMenu");
                break;
            case "restart":
                yield return new WaitForSeconds(5f);
                SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
                break;
        }
    }

    private void Panel(string name) => StartCoroutine(ShowPanel(name));

    private void Tap()
    {
        Time.TimeScale = 1f;
        ClickSound?.Play();
    }

    /// <summary>The first panel's Play button: the ride can start.</summary>
    public void OnTapPlay()
    {
        Tap();
        FirstPanel?.SetActive(false);
        GamePlayPanel?.SetActive(true);
    }

    public void OnTapPause()
    {
        Tap();
        GamePlayPanel?.SetActive(false);
        Panel("pause");
    }

    public void OnTapResume()
    {
        Tap();
        PausePanel?.SetActive(false);
        GamePlayPanel?.SetActive(true);
    }

    /// <summary>After a win "lvlcompleted" already names the next level, so the reload plays it.</summary>
    public void OnTapNext()
    {
        Tap();
        replayLevel = -1;
        GamePlayPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        Panel("restart");
    }

    public void OnTapHome()
    {
        Tap();
        replayLevel = -1;
        LoadingPanel?.SetActive(true);
        Panel("loadscene");
    }

    public void OnTapRestart()
    {
        Tap();
        LvlRestart = true;
        replayLevel = LevelNo;
        CompletePanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        Panel("restart");
    }

    public void OnSoundChange(Slider slider)
    {
        if (slider is null) return;
        AudioListener.Volume = slider.Value;
    }

    // ---- called by the bicycle -----------------------------------------------------------------

    public void ShowCompletePanel()
    {
        int done = PlayerPrefs.GetInt(PrefKeys.ToonLevelsDone);
        bool paid = done <= 8;
        if (paid)
        {
            PlayerPrefs.SetInt(PrefKeys.ToonLevelsDone, Saturating.Add(done, 1));
            PlayerPrefs.SetInt(PrefKeys.Currency, Saturating.Add(PlayerPrefs.GetInt(PrefKeys.Currency), WinReward));
            if (CashWinTxt is not null) CashWinTxt.Value = Coins();
        }
        if (RewardTxt is not null) RewardTxt.Value = paid ? "+" + WinReward.ToString(CultureInfo.InvariantCulture) : "ALL LEVELS DONE!";
        Panel("win");
    }

    public void ShowFailPanel()
    {
        if (CashFailTxt is not null) CashFailTxt.Value = Coins();
        Panel("fail");
    }

    public void ShowFadePanel()
    {
        FadePanel?.SetActive(true);
        Panel("Fade");
    }
}

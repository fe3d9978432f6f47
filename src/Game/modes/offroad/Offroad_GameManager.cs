using System.Collections;
using Game.Ladder;

namespace Game.Modes.Offroad;

/// <summary>
/// The offroad scene's manager: opens the chosen level under a random sky, puts the bicycle on the
/// level's start point, runs the pause, complete and fail panels, pays for a finished level and
/// unlocks the next one, and reloads the scene for restart and next or loads the menu for home.
/// </summary>
public sealed class Offroad_GameManager : Component, ILadderLevel
{
    // Hand-overs across a scene reload: process-wide, never saved.
    /// <summary>"Next" on the offroad complete panel: the reloaded scene opens the highest unlocked level.</summary>
    public static bool OffRoadNextClick;

    /// <summary>Coins paid for every finished level.</summary>
    public const int LevelReward = 500;
    /// <summary>The highest level index of the ladder.</summary>
    public const int LastLevel = 9;
    /// <summary>Seconds a scene change waits behind the loading panel.</summary>
    public const float LoadWait = 5f;
    /// <summary>Seconds the finish fade shows, then seconds the orbit camera circles the finish.</summary>
    public const float FadeWait = 1f, OrbitWait = 5f;

    public GameObject? MainCamera;
    public bool LvlComplete = true;
    public GameObject? BrakeBtn;
    public GameObject? CompletePanel;
    public GameObject? PausePanel;
    public GameObject? FailPanel;
    public GameObject? FadeInOutPanel;
    public GameObject? LoadingPanel;
    public GameObject? ControllerPanel;
    public GameObject? AdsPanel;
    public GameObject? Player;
    public GameObject? AdLoadingPanel;
    /// <summary>Level templates; element i is offroad level i (null when its file could not be read).</summary>
    public GameObject?[] Levels = Array.Empty<GameObject?>();
    public SkyMaterial?[] Skyboxs = Array.Empty<SkyMaterial?>();
    public int LevelNo;
    public keyboardControls? KeyControls;
    public AsyncLoad? asyncOperation;
    public bool LvlWinFlag = true;

    public static Offroad_GameManager? Instance { get => SceneSingleton.Get<Offroad_GameManager>(); set => SceneSingleton.Set(value); }

    /// <summary>The copy of the level template that is being ridden.</summary>
    public GameObject? SpawnedLevel { get; private set; }

    /// <summary>The manager of the running scene, or null (a manager left over from an earlier scene does not count).</summary>
    public static Offroad_GameManager? InScene
        => RigLinks.InRunningScene(Instance) ? Instance : Runtime.CurrentOrNull is null ? null : FindObjectOfType<Offroad_GameManager>();

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        // 1. a random sky (its horizon also colours the fog, so the distance melts into it)
        if (Skyboxs.Length > 0 && Skyboxs[Rand.Range(0, Skyboxs.Length)] is { } sky)
        {
            var settings = RenderSettings.For(GameObject.Scene);
            settings.Skybox = sky;
            settings.FogColor = sky.HorizonColor;
        }

        // 2.–3.
        LvlCompleteScript.GameManager_ = this;
        LevelOpen();

        // 4.
        var hub = Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : FindObjectOfType<Gameplay>();
        Player = hub?.Bike_InGame;

        // 5.–6. the level, and the bicycle on its start point (position only)
        if (LevelNo < 0 || LevelNo >= Levels.Length)
        {
            int wanted = LevelNo;
            LevelNo = Math.Clamp(LevelNo, 0, Math.Max(0, Levels.Length - 1));
            Debug.LogWarning($"Offroad: there is no level {wanted}; opening level {LevelNo} instead.");
        }
        var template = LevelNo < Levels.Length ? Levels[LevelNo] : null;
        if (template is not null && !template.IsDestroyed)
        {
            SpawnedLevel = Instantiate(template);
            var handler = SpawnedLevel.GetComponent<LevelHandler>();
            if (handler?.startingPosition is { } start && Player is not null && !Player.IsDestroyed)
                Player.Transform.Position = start.Position;
        }

        // 7.
        KeyControls = FindObjectOfType<keyboardControls>();
        KeyControls?.brakereleased();
    }

    protected override void Start()
    {
        AudioListener.Volume = 1f;
        BikeTriggerController.FadeInOutPanel = AdsPanel;
    }

    /// <summary>Picks the level: the one chosen in the grid, or after "Next" the highest unlocked one.</summary>
    public void LevelOpen()
    {
        LevelNo = PlayerPrefs.GetInt(PrefKeys.SelectedLevel);
        if (OffRoadNextClick)
        {
            Debug.Log($"OffRoadNextClick: {OffRoadNextClick}");
            LevelNo = PlayerPrefs.GetInt(PrefKeys.OffroadLevel);
            PlayerPrefs.SetInt(PrefKeys.SelectedLevel, LevelNo);
            OffRoadNextClick = false;
            Debug.Log($"OffRoadNextClick: {OffRoadNextClick}");
        }
        LvlWinFlag = true;
    }

    private Rigidbody? PlayerBody => Player is { } p && !p.IsDestroyed ? p.GetComponent<Rigidbody>() : null;

    // ---- ending a level ----------------------------------------------------------------------------

    /// <summary>Called from scene data (the level's boundary watcher): the ride is lost.</summary>
    public void OnLevelFailed()
    {
        FailPanel?.SetActive(true);
        ControllerPanel?.SetActive(false);
    }

    /// <summary>The completion step, called by the finish routine: freeze, unlock once, pay, show the panel.</summary>
    public void OnLevelComplete()
    {
        if (KeyControls is not null && !KeyControls.IsDestroyed) KeyControls.brakereleased();
        if (PlayerBody is { } body) body.Constraints = RigidbodyConstraints.FreezeAll;
        // a replay that reaches the finish shows the panel again without paying or unlocking
        if (!((ILadderLevel)this).RewardsRun)
        {
            StartCoroutine(PanelSetting("complete"));
            return;
        }
        if (LvlWinFlag)
        {
            int unlocked = Saturating.Add(PlayerPrefs.GetInt(PrefKeys.OffroadLevel), 1);
            if (unlocked > LastLevel) unlocked = LastLevel;
            PlayerPrefs.SetInt(PrefKeys.OffroadLevel, unlocked);
            LvlWinFlag = false;
        }
        PlayerPrefs.SetInt(PrefKeys.Currency, Saturating.Add(PlayerPrefs.GetInt(PrefKeys.Currency), LevelReward));
        StartCoroutine(PanelSetting("complete"));
    }

    /// <summary>The panel routine; request names are case-sensitive and unknown ones do nothing.</summary>
    public IEnumerator PanelSetting(string Panel)
    {
        switch (Panel)
        {
            case "MainMenu":
            {
                asyncOperation = MenuReturn.Begin(LoadingPanel, LoadWait);
                yield return new WaitForSeconds(LoadWait);
                MenuReturn.Finish(asyncOperation, LoadingPanel, PausePanel);
                break;
            }
            case "Restart":
                LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(LoadWait);
                yield return new WaitForSeconds(LoadWait);
                SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
                break;
            case "Complete":
                ControllerPanel?.SetActive(false);
                FadeInOutPanel?.SetActive(true);
                yield return new WaitForSeconds(FadeWait);
                FadeInOutPanel?.SetActive(false);
                yield return new WaitForSeconds(OrbitWait);
                OnLevelComplete();
                break;
            case "pause":
                PausePanel?.SetActive(true);
                break;
            case "fail":
                FailPanel?.SetActive(true);
                break;
            case "complete":
                CompletePanel?.SetActive(true);
                break;
        }
    }

    // ---- panel buttons ---------------------------------------------------------------------------

    public void OnTapPause()
    {
        OffRoadNextClick = false;
        if (PlayerBody is { } body) body.IsKinematic = true;
        ControllerPanel?.SetActive(false);
        StartCoroutine(PanelSetting("pause"));
    }

    public void OnTapResume()
    {
        Time.TimeScale = 1f;
        PausePanel?.SetActive(false);
        ControllerPanel?.SetActive(true);
        if (PlayerBody is { } body) body.IsKinematic = false;
    }

    public void OnTapRestart()
    {
        OffRoadNextClick = false;
        Time.TimeScale = 1f;
        LoadingPanel?.SetActive(true);
        StartCoroutine(PanelSetting("Restart"));
    }

    public void OnTapHome()
    {
        OffRoadNextClick = false;
        Time.TimeScale = 1f;
        PausePanel?.SetActive(false);
        CompletePanel?.SetActive(false);
        FailPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        StartCoroutine(PanelSetting("MainMenu"));
    }

    /// <summary>The complete panel's "WATCH REPLAY": the run just finished plays again from the start gate.</summary>
    public void OnTapWatchReplay() => LadderRun.Current?.WatchReplay();

    // ---- the run clock's side: restart at the start gate and replays, without a reload ------------

    public string LadderMode => "offroad";
    public int LadderLevel => LevelNo;
    public GameObject? LadderBike => Player;
    public GameObject? RidingControls => ControllerPanel;
    public bool RunPaused => RidePanels.Shown(PausePanel);

    public bool CanRestartRun
        => SpawnedLevel is not null && Player is not null && !Player.IsDestroyed
        && !RidePanels.Shown(LoadingPanel) && !RidePanels.Shown(AdsPanel) && !CycleCrashEffect.ShowingCrash
        && !(FindObjectOfType<RideBounds>() is { PuttingBack: true });

    public void ReplayEnded()
    {
        ControllerPanel?.SetActive(false);
        StartCoroutine(PanelSetting("complete"));
    }

    public void ReloadForReplay()
    {
        OffRoadNextClick = false;
        Time.TimeScale = 1f;
        CompletePanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(0.5f);
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }

    /// <summary>Gates open again, the finish armed, the riding camera and controls back, every panel away.</summary>
    public void ResetRun()
    {
        Time.TimeScale = 1f;
        foreach (var panel in new[] { PausePanel, CompletePanel, FailPanel, FadeInOutPanel, AdsPanel })
            panel?.SetActive(false);
        ControllerPanel?.SetActive(true);
        MainCamera?.SetActive(true);
        if (SpawnedLevel is { } level && !level.IsDestroyed)
        {
            foreach (var finish in level.GetComponentsInChildren<LvlCompleteScript>(includeInactive: true))
            {
                finish.StopAllCoroutines();
                if (finish.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
                finish.AroundCamera?.SetActive(false);
            }
            foreach (var gate in level.GetComponentsInChildren<OffroadCheckpoint>(includeInactive: true))
            {
                gate.reached = false;
                var t = gate.Transform;
                if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(true);
                if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(false);
            }
        }
        if (KeyControls is not null && !KeyControls.IsDestroyed) KeyControls.brakereleased();
        FindObjectOfType<OffroadAutopilot>()?.Rewind();
    }

    public void OnTapNext()
    {
        OffRoadNextClick = true;
        CompletePanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        StartCoroutine(PanelSetting("Restart"));
    }
}

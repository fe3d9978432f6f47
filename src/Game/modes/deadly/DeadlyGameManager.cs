using System.Collections;
using Game.Ladder;
using Game.Modes.Deadly;

namespace Game.Modes.Deadly;

/// <summary>
/// The deadly scene's manager: opens the chosen level, puts the bicycle on its start, counts the
/// run's deaths and decides between a free respawn, a revive for a rewarded video and the fail
/// panel, cleans up after every death, unlocks the next level on a finish and leaves the scene
/// through restart, next or home.
/// </summary>
public sealed class DeadlyGameManager : Component, IDeadlyLevelFlow, ILadderLevel
{
    // Hand-overs across a scene reload: process-wide, never saved.
    /// <summary>"Next" on the deadly complete panel: the reloaded scene opens the highest unlocked level.</summary>
    public static bool isNextClick;

    /// <summary>The highest level index of the ladder.</summary>
    public const int LastLevel = 9;
    /// <summary>Seconds a scene change waits behind the loading panel.</summary>
    public const float LoadWait = 5f;

    public static DeadlyGameManager? Instance { get => SceneSingleton.Get<DeadlyGameManager>(); set => SceneSingleton.Set(value); }

    public GameObject? Player;
    public GameObject? ControllerPanel { get; set; }
    public GameObject? CompletePanel, FailPanel, RevivePanel, PausePanel;
    public GameObject? FadePanel;
    public GameObject? BloodEffectPanel;
    public GameObject? LoadingPanel;
    public GameObject? CheckPointManager;
    public GameObject? AdLoadingPanel;
    public GameObject? BloodParticles;
    public GameObject? ExplosionParticles;
    public Text? RespawnCounterTxt;
    public GameObject? DummyPlayer;
    public GameObject? OrignalPlayer;
    public GameObject? ParentObj;
    public GameObject? DummyKid;
    public PlaneBehaviour? planeBehaviour;
    public int RespawnCounter;
    public bool GameOver;
    public bool IsCycleRespawn { get; set; }
    public List<GameObject> AfterCuttingObjs = new();
    public string CollisionType { get; set; } = "";
    public int Times;
    public int LevelNo;
    public Rigidbody? PlayerRG { get; set; }
    public GameObject? tempObj;
    public AsyncLoad? asyncOperation;
    public GameObject?[] Levels = Array.Empty<GameObject?>();
    public AudioSource? GamePlaySound;
    public AudioSource? CuttingSound;
    public AudioSource? DropSound { get; set; }
    public AudioSource? CheckPointSound { get; set; }
    public BikeTriggerController? PlayerTriggerController;
    public GameObject? TempKid;

    /// <summary>The opened level's root, or null when its file could not be read.</summary>
    public GameObject? Level => LevelNo >= 0 && LevelNo < Levels.Length ? Levels[LevelNo] : null;

    /// <summary>The manager of the running scene, or null (one left over from an earlier scene does not count).</summary>
    public static DeadlyGameManager? InScene
        => RigLinks.InRunningScene(Instance) ? Instance : Runtime.CurrentOrNull is null ? null : FindObjectOfType<DeadlyGameManager>();

    private static MediationHandler? Ads => AdService.Current;

    private Gameplay? Hub => Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : FindObjectOfType<Gameplay>();

    protected override void Awake() => Instance = this;

    /// <summary>The fixed steps' game time at which the traps' clock (<see cref="TrapClock"/>) read zero.</summary>
    public double TrapClockOrigin { get; private set; }

    protected override void OnEnable()
    {
        // 1.–2. the level: the one chosen in the grid, or after "Next" the highest unlocked one
        LevelNo = PlayerPrefs.GetInt(PrefKeys.SelectedLevel);
        if (isNextClick)
        {
            LevelNo = PlayerPrefs.GetInt(PrefKeys.DeadlyLevels);
            PlayerPrefs.SetInt(PrefKeys.SelectedLevel, LevelNo);
            isNextClick = false;
        }
        if (LevelNo < 0 || LevelNo >= Levels.Length)
        {
            int wanted = LevelNo;
            LevelNo = Math.Clamp(LevelNo, 0, Math.Max(0, Levels.Length - 1));
            Debug.LogWarning($"Deadly: there is no level {wanted}; opening level {LevelNo} instead.");
        }

        // 3.
        var root = Level;
        if (root is not null && !root.IsDestroyed) root.SetActive(true);
        ShowCounter();

        // 4.–5.
        var handler = root?.GetComponent<LevelHandler>();
        CheckPointManager = root?.Transform.Find("CP")?.GameObject;
        if (Player is not null && !Player.IsDestroyed)
        {
            if (handler?.startingPosition is { } start) Player.Transform.SetPositionAndRotation(start.Position, start.Rotation);
            Player.SetActive(true);
            PlayerRG = Player.GetComponent<Rigidbody>();
            PlayerTriggerController = Player.GetComponent<BikeTriggerController>();
        }

        // 6.
        GameOver = false;
    }

    protected override void Start()
    {
        BikeTriggerController.FadeInOutPanel = FadePanel;
        FindObjectOfType<keyboardControls>()?.brakereleased();
    }

    private void ShowCounter()
    {
        if (RespawnCounterTxt is not null) RespawnCounterTxt.Value = RespawnCounter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- deaths ------------------------------------------------------------------------------------

    /// <summary>Hands a claimed death to the life budget: respawn while a free death is left, else the revive offer.</summary>
    public void CycleRespawn()
    {
        if (!IsCycleRespawn) return;
        CheckPointManager?.SetActive(false);
        Times = DeathBudget.DelayFor(CollisionType, Times);
        IsCycleRespawn = false;
        RespawnCounter += 1;
        ControllerPanel?.SetActive(false);
        ShowCounter();
        Debug.Log($"Deadly: death {RespawnCounter} ({CollisionType})");
        // the death's delay is counted in fixed steps, so the respawn comes at the same step of the ride whatever the frame rate
        if (DeathBudget.Respawns(RespawnCounter)) Steps.After(Times, nameof(AfterCuttingMesh), AfterCuttingMesh);
        else Steps.After(Times, nameof(ShowRevivePanel), ShowRevivePanel);
    }

    /// <summary>Starts the respawn at the last checkpoint (with no brake left latched).</summary>
    public void AfterCuttingMesh()
    {
        FindObjectOfType<keyboardControls>()?.brakereleased();
        if (PlayerTriggerController is { } t && !t.IsDestroyed) t.RespwanCycle();
    }

    /// <summary>Clean-up once the trigger controller has put the bicycle back at the last checkpoint.</summary>
    public void AfterRespawnPlayer()
    {
        foreach (var o in AfterCuttingObjs) if (o is not null && !o.IsDestroyed) Destroy(o);
        if (tempObj is not null && !tempObj.IsDestroyed) tempObj.SetActive(false);
        AfterCuttingObjs.Clear();

        GameOver = false;
        IsCycleRespawn = false;

        OrignalPlayer?.SetActive(true);
        var hub = Hub;
        hub?.SetCameraEnable(true);
        BloodEffectPanel?.SetActive(false);
        ControllerPanel?.SetActive(true);
        if (PlayerTriggerController is { } t && !t.IsDestroyed)
        {
            t.CarryObj?.SetActive(true);
            t.Enabled = true;
        }
        hub?.SetBiker(true);

        if (PlayerRG is { } rb && !rb.IsDestroyed)
        {
            rb.Mass = BicycleRig.Mass;
            rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        }
        hub?.SetCrashBool(false);
        hub?.SetEnableBool(true);
        CheckPointManager?.SetActive(true);
    }

    /// <summary>The manager's clock of fixed steps: deaths' delays, the revive offer's wait and the passenger's fall are timed on it.</summary>
    private StepCalls Steps => StepCalls.On(this);

    /// <summary>
    /// Drops the passenger the bicycle carries: it falls off, 0.5 s later the bicycle stops taking input
    /// and 0.5 s after that the passenger cries (game time, counted in fixed steps).
    /// </summary>
    public IEnumerator ScriptSetting()
    {
        var t = PlayerTriggerController;
        if (t is not null && !t.IsDestroyed)
        {
            t.CarryObj?.SetActive(false);
            if (DummyKid is not null && t.MallPos is { } seat)
            {
                var kid = Instantiate(DummyKid, seat.Parent);
                kid.Transform.LocalPosition = seat.LocalPosition;
                kid.Transform.LocalRotation = seat.LocalRotation;
                kid.SetActive(true);
                TempKid = kid;
                AfterCuttingObjs.Add(kid);
                kid.Transform.SetParent(null, true);
            }
        }
        Steps.After(0.5f, "passenger dropped", () => Hub?.SetEnableBool(false));
        Steps.After(1f, "passenger cries", () => { if (TempKid is not null && !TempKid.IsDestroyed) TempKid.GetComponent<AudioSource>()?.Play(); });
        yield break;
    }

    // ---- the traps' deaths ---------------------------------------------------------------------------

    /// <summary>A beam has seen the rider: a cuttable copy takes his place and is cut in two.</summary>
    public void ChangeCharBeforeCut()
    {
        if (!IsCycleRespawn) return;
        GameOver = true;
        if (DummyPlayer is not null)
        {
            var parent = ParentObj is not null && !ParentObj.IsDestroyed ? ParentObj.Transform.Parent : null;
            var copy = Instantiate(DummyPlayer, parent);
            tempObj = copy;
            copy.SetActive(true);
            planeBehaviour = copy.GetComponentInChildren<PlaneBehaviour>(includeInactive: true);
            copy.GetComponent<CuttableRider>()?.TakePose(OrignalPlayer);
        }
        OrignalPlayer?.SetActive(false);
        planeBehaviour?.Cut();
        StartCoroutine(ScriptSetting());
    }

    /// <summary>One piece of the cut rider: blood, weight, and the death handed to the budget (only the first piece gets through).</summary>
    public void CreateObjAfterCutting(GameObject cData)
    {
        if (BloodParticles is not null)
        {
            var blood = Instantiate(BloodParticles, cData.Transform.Position, cData.Transform.Rotation, cData.Transform);
            blood.SetActive(true);
        }
        CuttingSound?.Play();
        BloodEffectPanel?.SetActive(true);
        var hub = Hub;
        hub?.SetCameraEnable(false);

        if (cData.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Mass = 2000f;
            rb.Drag = 2f;
        }
        AfterCuttingObjs.Add(cData);

        ControllerPanel?.SetActive(false);
        hub?.SetCrashBool(true);
        if (PlayerRG is { } body) body.Constraints = RigidbodyConstraints.None;
        if (PlayerTriggerController is { } t && !t.IsDestroyed) t.Enabled = false;

        CycleRespawn();
    }

    /// <summary>The rider ran into raised spikes: the trap shows its impaled body and the death is claimed.</summary>
    public void AfterHangingWithSpikes(Transform? other, Transform thiss)
    {
        var hub = Hub;
        hub?.SetBiker(false);
        tempObj = thiss.ChildCount > 0 ? thiss.GetChild(0).GameObject : null;
        tempObj?.SetActive(true);
        hub?.SetCameraEnable(false);

        CuttingSound?.Play();
        if (BloodParticles is not null && tempObj is not null)
        {
            var blood = Instantiate(BloodParticles, tempObj.Transform.Position, tempObj.Transform.Rotation, tempObj.Transform);
            blood.SetActive(true);
        }
        BloodEffectPanel?.SetActive(true);
        ControllerPanel?.SetActive(false);

        CollisionType = "Spike";
        IsCycleRespawn = true;
        if (PlayerRG is { } rb) rb.Mass = 2000f;
        hub?.SetCrashBool(true);

        StartCoroutine(ScriptSetting());
        CycleRespawn();
    }

    /// <summary>A ball knocked the rider: the passenger drops (no death is counted).</summary>
    public void AfterCollisionWithBall() => StartCoroutine(ScriptSetting());

    // ---- revive, fail, complete --------------------------------------------------------------------

    public void ShowRevivePanel()
    {
        BloodEffectPanel?.SetActive(false);
        RevivePanel?.SetActive(true);
        Steps.After(DeathBudget.ReviveWait, nameof(ShowFailPanel), ShowFailPanel);
    }

    /// <summary>The revive panel's video button: without a network the level fails at once.</summary>
    public void WatchVideoForLife()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowFailPanel();
            return;
        }
        Steps.Cancel(nameof(ShowFailPanel));
        StartCoroutine(PanelSetting("AdTrue"));
    }

    /// <summary>The revive video's reward: the rider comes back at the last checkpoint with no free death left.</summary>
    public void AfterWatchVideoForRevive()
    {
        Steps.Cancel(nameof(ShowFailPanel));
        RevivePanel?.SetActive(false);
        BloodEffectPanel?.SetActive(false);
        FailPanel?.SetActive(false);
        RespawnCounter = DeathBudget.AfterRevive;
        AfterCuttingMesh();
    }

    public void ShowFailPanel()
    {
        Steps.Cancel(nameof(ShowFailPanel));
        RevivePanel?.SetActive(false);
        BloodEffectPanel?.SetActive(false);
        StartCoroutine(PanelSetting("fail"));
    }

    public void ShowCompletePanel()
    {
        Level?.SetActive(false);
        Player?.SetActive(false);
        ControllerPanel?.SetActive(false);
        BloodEffectPanel?.SetActive(false);
        // a replay that reaches the finish unlocks nothing
        if (((ILadderLevel)this).RewardsRun)
        {
            int unlocked = PlayerPrefs.GetInt(PrefKeys.DeadlyLevels) + 1;
            if (unlocked > LastLevel) unlocked = LastLevel;
            PlayerPrefs.SetInt(PrefKeys.DeadlyLevels, unlocked);
        }
        StartCoroutine(PanelSetting("complete"));
    }

    // ---- the run clock's side: restart at the start gate and replays ----------------------------------

    public string LadderMode => "deadly";
    public int LadderLevel => LevelNo;
    public GameObject? LadderBike => Player;
    public GameObject? RidingControls => ControllerPanel;
    public bool RunPaused => RidePanels.Shown(PausePanel);

    public double LevelClock
    {
        get => TrapClock.Now;
        set => TrapClockOrigin = Time.FixedTime - value;
    }

    /// <summary>Riding, paused, finished or failed; not while a death is being handed over or a video fetched.</summary>
    public bool CanRestartRun
        => Level is not null && Player is not null && !Player.IsDestroyed && !RidePanels.Shown(LoadingPanel)
        && !RidePanels.Shown(AdLoadingPanel) && !(Ads?.IsAwaitingShow ?? false);

    /// <summary>The complete panel's "WATCH REPLAY".</summary>
    public void OnTapWatchReplay() => LadderRun.Current?.WatchReplay();

    public void ReplayEnded()
    {
        ControllerPanel?.SetActive(false);
        StartCoroutine(PanelSetting("complete"));
    }

    public void ReloadForReplay()
    {
        Time.TimeScale = 1f;
        CompletePanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(0.5f);
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The level as it opened: a freshly built root (planks, bridges and pickups back), no death pending,
    /// the death count at zero, the rider and passenger whole, the traps' clock back to zero, every panel away.
    /// </summary>
    public void ResetRun()
    {
        CancelInvoke();
        Steps.CancelAll();
        StopAllCoroutines();
        foreach (var o in AfterCuttingObjs) if (o is not null && !o.IsDestroyed) Destroy(o);
        AfterCuttingObjs.Clear();
        if (tempObj is not null && !tempObj.IsDestroyed) tempObj.SetActive(false);
        tempObj = null;
        GameOver = false;
        IsCycleRespawn = false;
        CollisionType = "";
        Times = 0;
        RespawnCounter = 0;
        ShowCounter();
        Time.TimeScale = 1f;
        foreach (var panel in new[] { PausePanel, CompletePanel, FailPanel, RevivePanel, BloodEffectPanel, FadePanel, AdLoadingPanel })
            panel?.SetActive(false);
        ControllerPanel?.SetActive(true);

        if (Level is { } old && old.GetComponent<DeadlyLevelContent>()?.level is { } data)
        {
            var fresh = DeadlyLevelBuilder.Root(data, old.Transform.Parent);
            Destroy(old);
            Levels[LevelNo] = fresh;
            fresh.SetActive(true);
            CheckPointManager = fresh.Transform.Find("CP")?.GameObject;
        }
        TrapClockOrigin = Time.FixedTime;

        OrignalPlayer?.SetActive(true);
        var hub = Hub;
        hub?.SetCameraEnable(true);
        hub?.SetBiker(true);
        hub?.SetCrashBool(false);
        hub?.SetEnableBool(true);
        if (PlayerTriggerController is { } t && !t.IsDestroyed)
        {
            t.CarryObj?.SetActive(true);
            t.Enabled = true;
        }
        FindObjectOfType<keyboardControls>()?.brakereleased();
    }

    // ---- buttons ---------------------------------------------------------------------------------

    public void OnTapPause()
    {
        if (PlayerRG is { } rb) rb.IsKinematic = true;
        ControllerPanel?.SetActive(false);
        StartCoroutine(PanelSetting("pause"));
    }

    public void OnTapResume()
    {
        PausePanel?.SetActive(false);
        ControllerPanel?.SetActive(true);
        if (PlayerRG is { } rb) rb.IsKinematic = false;
    }

    public void OnTapRestart()
    {
        Level?.SetActive(false);
        Time.TimeScale = 1f;
        LoadingPanel?.SetActive(true);
        StartCoroutine(PanelSetting("Restart"));
    }

    public void OnTapNext()
    {
        Level?.SetActive(false);
        Time.TimeScale = 1f;
        LoadingPanel?.SetActive(true);
        isNextClick = true;
        StartCoroutine(PanelSetting("Restart"));
    }

    public void OnTapHome()
    {
        Level?.SetActive(false);
        PausePanel?.SetActive(false);
        CompletePanel?.SetActive(false);
        FailPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        StartCoroutine(PanelSetting("MainMenu"));
    }

    /// <summary>The panel routine; request names are case-sensitive and unknown ones do nothing.</summary>
    public IEnumerator PanelSetting(string Panel)
    {
        switch (Panel)
        {
            case "MainMenu":
            {
                asyncOperation = MenuReturn.Begin(LoadingPanel, LoadWait);
                Ads?.ShowMbanner(BannerPosition.BottomLeft);
                yield return new WaitForSeconds(LoadWait);
                Ads?.hideMediumBanner();
                MenuReturn.Finish(asyncOperation, LoadingPanel, PausePanel);
                break;
            }
            case "Restart":
                Ads?.ShowMbanner(BannerPosition.BottomLeft);
                LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(LoadWait);
                yield return new WaitForSeconds(LoadWait);
                Ads?.hideMediumBanner();
                SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
                break;
            case "AdTrue":
            {
                RevivePanel?.SetActive(false);
                AdLoadingPanel?.SetActive(true);
                var ads = Ads;
                ads?.ShowMbanner(BannerPosition.BottomLeft);
                ads?.LoadRewardedVideo();
                AdLoadingPanel?.GetComponent<LoadingScreen>()?.Begin(DeathBudget.AdFetchWait);
                yield return new WaitForSeconds(DeathBudget.AdFetchWait);
                ads = Ads;
                ads?.hideMediumBanner();
                AdLoadingPanel?.SetActive(false);
                if (ads is not null && ads.IsRewardedAdReady())
                {
                    ads.ShowRewardedVideo(AfterWatchVideoForRevive);
                    StartCoroutine(WatchForClosedVideo());
                }
                else ShowFailPanel();
                break;
            }
            case "pause":
                AdLoadingPanel?.SetActive(false);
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

    /// <summary>
    /// A revive video that is closed without its reward would leave the rider dead behind no panel:
    /// once the video is off the screen and the reward has not come, the level fails.
    /// </summary>
    private IEnumerator WatchForClosedVideo()
    {
        // the video may take a moment to come up; then wait for it to close (the reward comes as it does)
        for (float waited = 0f; !VideoOnScreen() && waited < 1f; waited += Time.UnscaledDeltaTime) yield return null;
        while (VideoOnScreen() && RespawnCounter > DeathBudget.AfterRevive) yield return null;
        yield return new WaitForSecondsRealtime(0.5f);
        if (RespawnCounter > DeathBudget.AfterRevive && !(FailPanel?.ActiveInHierarchy ?? false) && !(CompletePanel?.ActiveInHierarchy ?? false))
        {
            Debug.Log("Deadly: the revive video was closed before its reward");
            ShowFailPanel();
        }
    }

    /// <summary>Whether a full-screen ad is up; without the ad simulator (a stand-in service) it is taken to be up until its reward.</summary>
    private static bool VideoOnScreen()
        => Runtime.CurrentOrNull?.GetSystem<Game.Platform.AdSimulator>() is not { } sim || sim.Showing is not null;
}

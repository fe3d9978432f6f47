using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>
/// The open world's manager: runs the ride's timed ad prompt, starts the challenge the player confirms
/// in a start zone, pays for completions and cycles the stunt courses, remembers the player's
/// position, and runs the pause, bicycle change, restart, home and mode buttons.
/// </summary>
public sealed class GameManager : Component, IOpenWorldFlow
{
    // Hand-overs across a scene reload: process-wide, never saved.
    /// <summary>Set by the open world's mode button just before it loads the menu: open that mode's level grid.</summary>
    public static bool GameplayModeSel { get => MenuHandOver.OpenModeGrid; set => MenuHandOver.OpenModeGrid = value; }

    /// <summary>The mode name ("PuzzleMode", "OffroadMode", "DeadlyMode") handed over with <see cref="GameplayModeSel"/>.</summary>
    public static string GameplayModeName { get => MenuHandOver.ModeName; set => MenuHandOver.ModeName = value; }

    /// <summary>True whenever an open-world manager is created; the first stunt win and the first CompleteFun of a scene clear it.</summary>
    public static bool LevelWinFlag = true;

    /// <summary>Seconds of riding before the ad notice, and seconds the notice shows before the ad.</summary>
    public const float PromptDelay = 57f, NoticeTime = 3f;
    /// <summary>Seconds every scene change waits behind the loading panel.</summary>
    public const float LoadWait = 5f;
    public const int ChallengeReward = 500;
    /// <summary>The stunt courses are the resources "Level0" … "Level3".</summary>
    public const string StuntResourcePrefix = "Level";
    public const int StuntCourses = 4;

    // panels
    public GameObject? CompletePanel;
    public GameObject? PausePanel;
    public GameObject? FailPanel;
    public GameObject? RevivePanel;
    public GameObject? AdLoadingPanel;
    public GameObject? Bicycle_Pannel;
    public GameObject? FadeInOutPanel;
    public GameObject? LoadingPanel;
    public GameObject? CycleController { get; set; }
    public GameObject? startposplayer;
    public GameObject? Player;
    public GameObject? GameCheckPoints;
    public GameObject? ChallangeStartPanel { get; set; }
    public Text? challangeNameTxt { get; set; }
    public float timer = 500f;
    public float GamePlayAds = 60f;
    public bool levelTimeStarted;
    public bool deliverystart;
    public bool stuntstart;
    public bool checkpoint;
    public SkyMaterial?[] Skyboxs = Array.Empty<SkyMaterial?>();
    public string challangeName { get; set; } = "";
    public int challangeNo;
    public int index_;
    public float tempPos_x, tempPos_y, tempPos_z;
    public GameObject? MiniMapsRoute { get; set; }
    public GameObject?[] checkpoints = Array.Empty<GameObject?>();
    public GameObject? trafficSpawner;
    public GameObject? TrafficManager;
    public GameObject? tempObjec { get; set; }
    public GameObject? MiniMapRenderer;
    public GameObject? Envirnoment;
    // sounds
    public AudioSource? BikeWheelSound;
    public AudioSource? PassDropMale;
    public AudioSource? PassDropFemale;
    public AudioSource? StuntLevelSound;
    public AudioSource? TaxiLevelSound;
    public AudioSource? DeliveryLevelSound;
    public AudioSource? GamePlaySound;
    public AudioSource? LevelCompSound;
    public AudioSource? ClickSound;
    public Slider?[] sliders = Array.Empty<Slider?>();
    public GameObject? MainCamera;
    public Animator? MallDropAnim;
    public GameObject? GamePlayAdText;
    public GameObject? PauseBtn;
    public GameObject? Loadingpause;
    // music
    public GameObject? m;
    public GameObject?[] Music = Array.Empty<GameObject?>();
    public GameObject? temp;
    public int musicnumber;
    public int Temp_music;
    public bool MusicOrder = true;
    public AsyncLoad? asyncOperation;
    public string CheckModeName = "";

    public static GameManager? Instance { get => SceneSingleton.Get<GameManager>(); set => SceneSingleton.Set(value); }
    public static bool BackToGame;
    public static bool WinFlag;
    /// <summary>Raised once per completed challenge, cleared on home; nothing reads it.</summary>
    public static int MedBannerCounter;
    /// <summary>Set by Next on the complete panel: the reloaded city puts the rider back where the job ended.</summary>
    public static bool ResumeAtSavedPosition;

    /// <summary>The copy of the stunt course being ridden, if any.</summary>
    public GameObject? StuntCourse { get; private set; }

    /// <summary>The manager of the running scene, or null (one left over from an earlier scene does not count).</summary>
    public static GameManager? InScene
        => RigLinks.InRunningScene(Instance) ? Instance : Runtime.CurrentOrNull is null ? null : FindObjectOfType<GameManager>();

    private Rigidbody? Body => Player is { } p && !p.IsDestroyed ? p.GetComponent<Rigidbody>() : null;

    // the pause and the bicycle panel hold the frame still; a replay being watched is held by its clock
    // instead (no step runs until the watcher goes on), so nothing of the ride is touched
    private void HoldRide(bool on)
    {
        if (StuntRun.InScene is not { Watching: true }) SetKinematic(on);
    }

    private void SetKinematic(bool on)
    {
        if (Body is { } b) b.IsKinematic = on;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(on);
    }

    private void Click()
    {
        if (ClickSound is { } c && !c.IsDestroyed) c.PlayOneShot(c.Clip);
    }

    private static MediationHandler? Ads => AdService.Current;

    // ---- creation --------------------------------------------------------------------------------

    protected override void Awake()
    {
        Screen.Orientation = ScreenOrientation.Landscape;
        PlayerPrefs.SetInt("coins", 0);
        Instance = this;
        levelTimeStarted = true;
        LevelWinFlag = true;
        if (Music.Length > 0)
        {
            Show(Music[0], true);
            temp = Music[0];
            m = Music[0];
        }
    }

    protected override void OnEnable()
    {
        if (Skyboxs.Length > 0) SetSky(Skyboxs[0]);
        var hub = Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : FindObjectOfType<Gameplay>();
        Player = hub?.Bike_InGame;
        if (MainCamera is null || MainCamera.IsDestroyed) MainCamera = hub?.MainBiCycle_Camera;
        challangeName = "";
        StartOneMinAd();
    }

    protected override void Start()
    {
        AudioListener.Volume = 1f;
        BikeTriggerController.FadeInOutPanel = FadeInOutPanel;
        if (ResumeAtSavedPosition)
        {
            ResumeAtSavedPosition = false;
            LoadPlayerOnLastPosition();
        }
    }

    private void SetSky(SkyMaterial? sky)
    {
        if (sky is null) return;
        var settings = RenderSettings.For(GameObject.Scene);
        settings.Skybox = sky;
        settings.FogColor = sky.HorizonColor;
    }

    // ---- the timed ad prompt ---------------------------------------------------------------------

    public void StartOneMinAd()
    {
        SetKinematic(false);
        Show(PauseBtn, true);
        Invoke(nameof(ShowAd), PromptDelay);
        if (Ads is { } ads) ads.LoadInterstitial();
    }

    public void ShowAd()
    {
        // an ad in the middle of a timed stunt run would stop the rider dead: it waits for the course to end
        if (StuntRun.InScene is { Riding: true })
        {
            Invoke(nameof(ShowAd), PromptDelay);
            return;
        }
        Show(GamePlayAdText, true);
        Invoke(nameof(ShowPanel), NoticeTime);
    }

    public void ShowPanel()
    {
        SetKinematic(true);
        Show(GamePlayAdText, false);
        Show(PauseBtn, false);
        if (Ads is { } ads) ads.ShowInterstitial();
        StartOneMinAd();
    }

    public void StopOneMinAd()
    {
        CancelInvoke(nameof(ShowPanel));
        CancelInvoke(nameof(ShowAd));
        Show(GamePlayAdText, false);
    }

    public void LoadAd()
    {
        Show(AdLoadingPanel, false);
        SetKinematic(false);
        Show(PauseBtn, true);
        Show(GamePlayAdText, false);
    }

    public void RemainDataShowed()
    {
        Show(AdLoadingPanel, false);
        Show(FadeInOutPanel, true);
        Show(PauseBtn, true);
        SetKinematic(false);
        Invoke(nameof(ShowAd), PromptDelay);
    }

    // ---- challenges ------------------------------------------------------------------------------

    public void StartChallange()
    {
        Show(ChallangeStartPanel, false);
        var trigger = BikeTriggerController.instance is { } t && RigLinks.InRunningScene(t) ? t : null;
        switch (challangeName)
        {
            case "delivery":
                Play(DeliveryLevelSound);
                ZoneOf(tempObjec)?.CpEnabaleDisable();
                Show(trigger?.Direction_Arrow, true);
                Show(trigger?.BackSeat, true);
                Show(MiniMapsRoute, true);
                SetRouteStart();
                Show(FadeInOutPanel, true);
                Show(GameCheckPoints, false);
                StartCoroutine(ShowAfterTime("loading"));
                SetRouteDestination();
                ReleaseBrake();
                break;
            case "Taxi":
                Play(TaxiLevelSound);
                Show(MiniMapsRoute, true);
                SetRouteStart();
                Show(CycleController, true);
                Show(trigger?.BackSeat, true);
                StartCoroutine(ShowAfterTime("loading"));
                SetRouteDestination();
                ReleaseBrake();
                break;
            case "stunt":
                if (Skyboxs.Length > 1) SetSky(Skyboxs[1]);
                Play(StuntLevelSound);
                var course = Resources.Load(StuntResourcePrefix + PlayerPrefs.GetInt(PrefKeys.StuntCourse).ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (course is not null) StuntCourse = Instantiate(course);
                ZoneOf(tempObjec)?.CpEnabaleDisable();
                var handler = FindObjectOfType<LevelHandler>();
                if (handler?.startingPosition is { } start && Player is not null && !Player.IsDestroyed)
                {
                    Player.Transform.SetPositionAndRotation(start.Position, start.Rotation);
                    if (Body is { } b) { b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; }
                }
                Show(FadeInOutPanel, true);
                Show(MiniMapRenderer, false);
                StartCoroutine(ShowAfterTime("loading"));
                ReleaseBrake();
                if (StuntCourse is { IsDestroyed: false } spawned) StuntRun.InScene?.Arm(spawned);
                break;
            default:
                ReleaseBrake();
                break;
        }
    }

    /// <summary>
    /// Opens stunt course <paramref name="course"/> as START on the stunt zone does, without the rider
    /// riding there (a replay given to the app); the course the player is up to stays as it was.
    /// </summary>
    public bool OpenStuntCourse(int course)
    {
        var zone = GameObject.FindWithTag("stunt");
        if (zone is null || course < 0 || course >= StuntCourses || Player is null || Player.IsDestroyed) return false;
        int upTo = PlayerPrefs.GetInt(PrefKeys.StuntCourse);
        PlayerPrefs.SetInt(PrefKeys.StuntCourse, course);
        challangeName = "stunt";
        tempObjec = zone;
        StartChallange();
        PlayerPrefs.SetInt(PrefKeys.StuntCourse, upTo);
        return StuntCourse is { IsDestroyed: false };
    }

    private static TriggerHandler? ZoneOf(GameObject? zone) => zone is not null && !zone.IsDestroyed ? zone.GetComponent<TriggerHandler>() : null;

    private static void Play(AudioSource? s)
    {
        if (s is not null && !s.IsDestroyed) s.Play();
    }

    private static void Stop(AudioSource? s)
    {
        if (s is not null && !s.IsDestroyed) s.Stop();
    }

    private IMinimapRoute? Route => MiniMapsRoute is { } r && !r.IsDestroyed ? r.GetComponent<IMinimapRoute>() : null;

    private void SetRouteStart()
    {
        if (Route is { } route && Player is not null && !Player.IsDestroyed) route.StartPoint = Player.Transform;
    }

    private void SetRouteDestination()
    {
        if (Route is { } route) route.Destination = GameObject.FindWithTag("finish")?.Transform;
    }

    private static void ReleaseBrake() => FindObjectOfType<keyboardControls>()?.brakereleased();

    public IEnumerator ShowAfterTime(string type)
    {
        switch (type)
        {
            case "loading":
                yield return new WaitForSeconds(0.3f);
                SetKinematic(false);
                yield return new WaitForSeconds(3f);
                Show(FadeInOutPanel, false);
                break;
            case "home":
                yield return new WaitForSeconds(LoadWait);
                Ads?.hideMediumBanner();
                if (!SceneLoader.LoadScene("MainMenu")) Show(LoadingPanel, false);
                break;
            case "pause":
                Show(PausePanel, true);
                break;
        }
    }

    public void OnCompleteChallange()
    {
        StopOneMinAd();
        MedBannerCounter += 1;
        SoundsOff();
        Play(LevelCompSound);
        completing = StartCoroutine(CompleteChallange());
        if (Ads is { } ads) ads.LoadInterstitial();
    }

    public void SoundsOff()
    {
        if (SoundManager.instance is { } sm && RigLinks.InRunningScene(sm)) Stop(sm.LevelCompleteVoice);
        Stop(PassDropFemale);
        Stop(PassDropMale);
        Stop(StuntLevelSound);
        Stop(TaxiLevelSound);
        Stop(DeliveryLevelSound);
    }

    public IEnumerator CompleteChallange()
    {
        yield return new WaitForSeconds(5f);
        Show(TrafficManager, true);
        Show(ChallangeStartPanel, false);
        Show(trafficSpawner, true);
        Show(GameCheckPoints, true);
        Show(MiniMapsRoute, false);
        Show(Envirnoment, true);
        Show(MiniMapRenderer, true);
        deliverystart = false;
        stuntstart = false;
        // a replay's end moves the player on to no course
        if (challangeName == "stunt" && LevelWinFlag && StuntRun.InScene is not { Playing: not null })
        {
            LevelWinFlag = false;
            int cp = PlayerPrefs.GetInt(PrefKeys.StuntCourse) + 1;
            PlayerPrefs.SetInt(PrefKeys.StuntCourse, cp);
            Debug.Log("StuntCP " + cp);
            if (cp == StuntCourses)
            {
                cp = 0;
                PlayerPrefs.SetInt(PrefKeys.StuntCourse, cp);
            }
            Debug.Log("Stunt Level Completed: " + cp);
        }
        Show(CompletePanel, true);
        completing = null;
    }

    // ---- a stunt run again, without a reload ---------------------------------------------------------

    private Coroutine? completing;

    /// <summary>True from a completed challenge until its complete panel shows.</summary>
    public bool CompletingChallenge => completing is not null;

    /// <summary>The complete panel's "WATCH REPLAY" after a stunt: the run just finished rides again on the course.</summary>
    public void OnTapWatchReplay() => StuntRun.InScene?.WatchReplay();

    /// <summary>
    /// Everything a finished or half-ridden stunt run changed goes back as the course began: the
    /// completion on its way and every panel away, the riding controls back, the minimap hidden, no ad
    /// prompt. The stunt clock puts the rider on the course's start itself, after this.
    /// </summary>
    public void ResetStuntRun()
    {
        Time.TimeScale = 1f;
        if (completing is not null) StopCoroutine(completing);
        completing = null;
        StopOneMinAd();
        if (pausing is not null) StopCoroutine(pausing);
        pausing = null;
        foreach (var panel in new[] { CompletePanel, PausePanel, Loadingpause, Bicycle_Pannel, FadeInOutPanel, ChallangeStartPanel })
            Show(panel, false);
        Show(CycleController, true);
        Show(MiniMapRenderer, false);
        Show(MiniMapsRoute, false);
        AudioListener.Pause = false;
        SetKinematic(false);
        ReleaseBrake();
    }

    /// <summary>A replay ran out of recorded steps without reaching the end: the complete panel comes back.</summary>
    public void StuntReplayEnded()
    {
        Show(CycleController, false);
        Show(CompletePanel, true);
    }

    // ---- the complete panel ------------------------------------------------------------------------

    public void OnTapNext()
    {
        StopOneMinAd();
        Click();
        if (Skyboxs.Length > 0) SetSky(Skyboxs[0]);
        Show(CycleController, true);
        SetKinematic(false);
        Show(CompletePanel, false);
        Show(FadeInOutPanel, true);
        // the card of a stunt course only watched (a replay file given to the game) pays nothing
        if (!(challangeName == "stunt" && StuntRun.InScene is { FinishedLive: false }))
            PlayerPrefs.SetInt(PrefKeys.Currency, PlayerPrefs.GetInt(PrefKeys.Currency) + ChallengeReward);
        ResumeAtSavedPosition = PlayerPrefs.GetInt(PrefKeys.SavedPosition) == 1;
        OnTapRestart();
    }

    public void OnTapRestart()
    {
        StopOneMinAd();
        Click();
        Time.TimeScale = 1f;
        Show(LoadingPanel, true);
        LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(LoadWait);
        Ads?.ShowMbanner(BannerPosition.BottomLeft);
        StartCoroutine(LoadGameScene());
    }

    public IEnumerator LoadGameScene()
    {
        yield return new WaitForSeconds(LoadWait);
        Ads?.hideMediumBanner();
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }

    public void CompleteFun()
    {
        SetKinematic(true);
        Show(CompletePanel, true);
        Show(CycleController, false);
        AudioListener.Pause = true;
        PlayerPrefs.SetInt(PrefKeys.Currency, PlayerPrefs.GetInt(PrefKeys.Currency) + ChallengeReward);
        if (PlayerPrefs.GetInt("selectmode") == 0 && PlayerPrefs.GetInt(PrefKeys.OpenWorldLevelsUnlocked) <= 9 && LevelWinFlag)
        {
            PlayerPrefs.SetInt(PrefKeys.OpenWorldLevelsUnlocked, PlayerPrefs.GetInt(PrefKeys.OpenWorldLevelsUnlocked) + 1);
            LevelWinFlag = false;
        }
    }

    // ---- position memory ---------------------------------------------------------------------------

    public void SavePlayerLastPosition()
    {
        if (Player is null || Player.IsDestroyed) return;
        var t = Player.Transform;
        var p = t.Position;
        var e = Quat.ToEuler(t.Rotation);
        PlayerPrefs.SetInt(PrefKeys.SavedPosition, 1);
        PlayerPrefs.SetFloat(PrefKeys.SavedPositionX, p.X);
        PlayerPrefs.SetFloat(PrefKeys.SavedPositionY, p.Y);
        PlayerPrefs.SetFloat(PrefKeys.SavedPositionZ, p.Z);
        PlayerPrefs.SetFloat(PrefKeys.SavedRotationX, Wrap360(e.X));
        PlayerPrefs.SetFloat(PrefKeys.SavedRotationY, Wrap360(e.Y));
        PlayerPrefs.SetFloat(PrefKeys.SavedRotationZ, Wrap360(e.Z));
    }

    public void LoadPlayerOnLastPosition()
    {
        if (PlayerPrefs.GetInt(PrefKeys.SavedPosition) != 1) return;
        if (Player is null || Player.IsDestroyed) return;
        var p = new Vector3(PlayerPrefs.GetFloat(PrefKeys.SavedPositionX), PlayerPrefs.GetFloat(PrefKeys.SavedPositionY), PlayerPrefs.GetFloat(PrefKeys.SavedPositionZ));
        var r = Quat.Euler(PlayerPrefs.GetFloat(PrefKeys.SavedRotationX), PlayerPrefs.GetFloat(PrefKeys.SavedRotationY), PlayerPrefs.GetFloat(PrefKeys.SavedRotationZ));
        Player.Transform.SetPositionAndRotation(p, r);
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    // ---- pause and the bicycle panel ----------------------------------------------------------------

    public void OnTapPause()
    {
        Show(Loadingpause, true);
        Click();
        HoldRide(true);
        Show(CycleController, false);
        StopOneMinAd();
        Debug.Log("yes it is loading");
        if (pausing is not null) StopCoroutine(pausing);
        pausing = StartCoroutine(PauseAfterLoading());
        Ads?.ShowMbanner(BannerPosition.BottomLeft);
    }

    // counted in real time: a replay being watched holds the game's time while it is paused
    private IEnumerator PauseAfterLoading()
    {
        yield return new WaitForSecondsRealtime(PauseLoadSeconds);
        pausing = null;
        TurningPauseOn();
    }

    private const float PauseLoadSeconds = 3.5f;
    private Coroutine? pausing;

    public void TurningPauseOn()
    {
        Show(Loadingpause, false);
        Show(PausePanel, true);
    }

    public void OnTapResume()
    {
        Click();
        HoldRide(false);
        Time.TimeScale = 1f;
        Show(PausePanel, false);
        Show(CycleController, true);
        Ads?.hideMediumBanner();
        StartOneMinAd();
    }

    public void OnTapBiCyclePannel()
    {
        Show(Bicycle_Pannel, true);
        Click();
        HoldRide(true);
        Show(CycleController, false);
        StopOneMinAd();
    }

    /// <summary>Closes the bicycle panel without a change (the panel's back button).</summary>
    public void OnTapCloseBiCyclePannel()
    {
        Click();
        Show(Bicycle_Pannel, false);
        Show(CycleController, true);
        HoldRide(false);
        StartOneMinAd();
    }

    public void OnTapRestart_BicycleChange(int num)
    {
        PlayerPrefs.SetInt(PrefKeys.BicycleNumber, num);
        OnTapRestart();
    }

    // ---- leaving -----------------------------------------------------------------------------------

    public void OnTapHome()
    {
        MedBannerCounter = 0;
        StopOneMinAd();
        Click();
        Time.TimeScale = 1f;
        Show(LoadingPanel, true);
        LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(LoadWait);
        Ads?.ShowMbanner(BannerPosition.BottomLeft);
        StartCoroutine(ShowAfterTime("home"));
    }

    public void OnTapModeButton(string ModeName)
    {
        if (ModeName is "PuzzleMode" or "OffroadMode" or "DeadlyMode")
        {
            GameplayModeName = ModeName;
            GameplayModeSel = true;
            PlayerPrefs.SetInt(PrefKeys.OpenWorldMode, 0);
            SceneLoader.LoadScene(1);
            return;
        }
        if (ModeName == "OpenMode") PlayerPrefs.SetInt(PrefKeys.OpenWorldMode, 1);
        CheckModeName = ModeName ?? "";
        asyncOperation = SceneLoader.LoadSceneAsync(CheckModeName);
        if (asyncOperation is null) return; // not in the build: the engine has said so
        asyncOperation.AllowSceneActivation = false;
        StartCoroutine(LoadingOff("LoadScene"));
    }

    public IEnumerator LoadingOff(string PanelName)
    {
        if (PanelName != "LoadScene") yield break;
        Show(LoadingPanel, true);
        LoadingPanel?.GetComponent<LoadingScreen>()?.Begin(LoadWait, asyncOperation);
        yield return new WaitForSeconds(LoadWait);
        if (asyncOperation is not null) asyncOperation.AllowSceneActivation = true;
    }

    // ---- music -------------------------------------------------------------------------------------

    public void MusicChalao() => mic();

    public void mic()
    {
        if (Music.Length == 0) return;
        int last = Music.Length - 1;
        if (MusicOrder)
        {
            if (musicnumber < last)
            {
                Temp_music = musicnumber;
                musicnumber += 1;
            }
            if (musicnumber == last) MusicOrder = false;
        }
        else
        {
            if (musicnumber > 0)
            {
                Temp_music = musicnumber;
                musicnumber -= 1;
            }
            if (musicnumber == 0)
            {
                MusicOrder = true;
                Debug.Log("yesssssssssssssssssssssssssssssssssssssss");
            }
        }
        m = Music[musicnumber];
        Show(m, true);
        if (Temp_music != musicnumber) Show(Music[Temp_music], false);
    }
}

using System.Collections;
using System.Globalization;

namespace Game;

/// <summary>
/// The main menu: main, mode and level panels, the three level grids with their rewarded skip, the
/// exit confirmation, the master volume, the parking-jam entry, the currency display and the
/// bicycle shop's carousel. Panel changes wait behind the loading panel; scene changes load in the
/// background during that wait and only become active when it ends.
/// </summary>
public sealed class MainMenuManager : Component
{
    // ---- panels --------------------------------------------------------------------------------
    public GameObject? MainMenuPanel;
    public GameObject? ModePanel;
    /// <summary>Shown while a rewarded skip loads.</summary>
    public GameObject? AdsloadingPanel;
    public GameObject? LevelPanel;
    public GameObject? QuitPanel;
    public GameObject? Cycle_SelectionPanel;
    public GameObject? Bicycle_Pannel;
    public GameObject? LoadingPanel;

    // ---- level grids ---------------------------------------------------------------------------
    /// <summary>The grid containers inside <see cref="LevelPanel"/>; at most one is shown.</summary>
    public GameObject? PuzzleMode;
    public GameObject? OffroadMode;
    public GameObject? DeadlyMode;

    // ---- shop and grid items -------------------------------------------------------------------
    public GameObject[] Cycles = Array.Empty<GameObject>();
    /// <summary>The puzzle grid's level items.</summary>
    public GameObject[] P_Levels = Array.Empty<GameObject>();
    /// <summary>The level items the offroad and deadly grids share.</summary>
    public GameObject[] O_Levels = Array.Empty<GameObject>();

    public GameObject? BuyBtn;
    public GameObject? SelectBtn;
    public GameObject? PriceImageBtn;
    public GameObject? InsufficientPanel;
    /// <summary>The bicycle the carousel shows.</summary>
    public int i;
    public int[] price = Array.Empty<int>();
    public Text? price_of_bike;

    public Text? currency;
    public AudioSource? ButtonClickSound;
    public float movingskyspeed;
    /// <summary>The master-volume slider.</summary>
    public Slider? sliders;
    public ScrollRect? scrollRect;

    // ---- state ---------------------------------------------------------------------------------
    /// <summary>True while a rewarded skip is in progress.</summary>
    public bool AdSkip;
    /// <summary>The unlock value of the mode whose grid is shown.</summary>
    public int PlayedLevels;
    /// <summary>The mode name last chosen.</summary>
    public string CheckModeName = "";
    /// <summary>The pending background scene load.</summary>
    public AsyncLoad? asyncOperation;

    public Text? AdLoadingTxt;
    public Image? LoadingBar;
    public GameObject? Dailyreward_canvas;
    /// <summary>Full-screen black cover while the screen turns to portrait.</summary>
    public GameObject? Blackscreen;
    /// <summary>Shown three seconds into the Play transition.</summary>
    public GameObject? Adon;

    // ---- our own scene wiring ------------------------------------------------------------------
    /// <summary>The container of <see cref="O_Levels"/>: shown with either the offroad or the deadly grid.</summary>
    public GameObject? LadderGrid;
    /// <summary>The 3D stage the carousel's bicycles stand on; shown while the shop is open.</summary>
    public GameObject? ShopStage;
    /// <summary>The backdrop's riding bicycle, hidden while the shop covers it.</summary>
    public GameObject? BackdropBike;
    /// <summary>The showroom front end of the shop (a <see cref="CameraAnimMove"/>), when the scene has one.</summary>
    public CameraAnimMove? Showroom;
    /// <summary>Shop controls that belong to one front end only.</summary>
    public GameObject? CarouselControls;
    public GameObject? ShowroomControls;
    /// <summary>The title of the level panel ("OFFROAD", "DEADLY", "PUZZLE").</summary>
    public Text? LevelTitle;
    /// <summary>The shop's bicycle names, same indexing as <see cref="Cycles"/>, and the text that shows them.</summary>
    public string[] BikeNames = Array.Empty<string>();
    public Text? bike_name;
    /// <summary>The main panel's daily-reward button and the coins video of the menu.</summary>
    public Button? DailyRewardButton;
    public RewardVideoScript? Rewards;

    public static MainMenuManager? instance;

    private readonly HashSet<Button> skipListeners = new();

    /// <summary>The durations of the menu's timed waits.</summary>
    public const float PanelWait = 5f, PlayWait = 4f, ExitWait = 4f, AdWait = 4f, AdSkipCooldown = 1f;

    protected override void Awake()
    {
        if (!Live(instance)) instance = this;
    }

    /// <summary>Whether a published instance is still there: not destroyed and in one of this engine's loaded scenes.</summary>
    internal static bool Live(Component? c)
    {
        if (c is null || c.IsDestroyed) return false;
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return false;
        var scene = c.GameObject.Scene;
        return ReferenceEquals(scene, rt.Scenes.ActiveScene) || ReferenceEquals(scene, rt.Scenes.Persistent);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        Screen.Orientation = ScreenOrientation.Landscape;
        PlayerPrefs.SetInt("bike" + 0, 1);

        AudioListener.Volume = 1f;
        sliders?.SetValueWithoutNotify(AudioListener.Volume);

        RefreshCurrency();
        AdSkip = false;

        LevelsUnlocking(P_Levels);
        LevelsUnlocking(O_Levels);

        if (MenuHandOver.OpenModeGrid)
        {
            MenuHandOver.OpenModeGrid = false;
            OnTapModeButton(MenuHandOver.ModeName);
        }
        else
        {
            MainMenuPanel?.SetActive(true);
        }

        Ads?.LoadInterstitial();
    }

    /// <summary>The ad service of this process (the service object of the first scene).</summary>
    internal static MediationHandler? Ads => AdService.Current;

    // ---- main, mode and level panels -----------------------------------------------------------

    /// <summary>The main panel's Play button.</summary>
    public void Play()
    {
        ClickSound();
        MainMenuPanel?.SetActive(false);
        StartCoroutine(LoadingOff("Mode"));
    }

    public void OnTapModeButton(string ModeName)
    {
        CheckModeName = ModeName ?? "";
        ClickSound();
        ModePanel?.SetActive(false);

        if (CheckModeName is "PuzzleMode" or "OffroadMode" or "DeadlyMode")
        {
            PlayerPrefs.SetInt("OpenWorldMode", 0);
            StartCoroutine(LoadingOff("Level"));
            LevelsUnlocking(P_Levels);
            LevelsUnlocking(O_Levels);
            return;
        }

        if (CheckModeName == "OpenMode") PlayerPrefs.SetInt("OpenWorldMode", 1);
        if (!BeginSceneLoad(CheckModeName))
        {
            // the scene is not in the build: the engine has said so; stay on the mode panel
            ModePanel?.SetActive(true);
            return;
        }
        StartCoroutine(LoadingOff("LoadScene"));
    }

    public void OnTapLevelButton(int Number)
    {
        ClickSound();
        PlayerPrefs.SetInt("selectplevel", Number);
        LevelPanel?.SetActive(false);
        if (!BeginSceneLoad(CheckModeName))
        {
            LevelPanel?.SetActive(true);
            return;
        }
        ShowLoading(PanelWait);
        StartCoroutine(LoadingOff("LoadScene"));
    }

    public void BackToMain()
    {
        ClickSound();
        ModePanel?.SetActive(false);
        ShowLoading(PanelWait);
        StartCoroutine(LoadingOff("BackToMain"));
    }

    public void BackToMode()
    {
        ClickSound();
        LevelPanel?.SetActive(false);
        ShowLoading(PanelWait);
        StartCoroutine(LoadingOff("BackToMode"));
    }

    /// <summary>The panel routine: the request name selects the steps.</summary>
    public IEnumerator LoadingOff(string PanelName)
    {
        switch (PanelName)
        {
            case "BackToMain":
            case "BackToMode":
            case "Level":
                ShowLoading(PanelWait);
                Ads?.ShowMbanner(BannerPosition.BottomLeft);
                yield return new WaitForSeconds(PanelWait);
                Ads?.hideMediumBanner();
                LoadingPanel?.SetActive(false);
                var next = PanelName switch { "BackToMain" => MainMenuPanel, "BackToMode" => ModePanel, _ => LevelPanel };
                next?.SetActive(true);
                break;

            case "LoadScene":
                ShowLoading(PanelWait, asyncOperation);
                yield return new WaitForSeconds(PanelWait);
                if (asyncOperation is not null) asyncOperation.AllowSceneActivation = true;
                break;

            case "AdTrue":
                AdsloadingPanel?.SetActive(true);
                AdsloadingPanel?.GetComponent<LoadingScreen>()?.Begin(AdWait);
                Ads?.ShowMbanner(BannerPosition.BottomLeft);
                Ads?.LoadRewardedVideo();
                yield return new WaitForSeconds(AdWait);
                Ads?.hideMediumBanner();
                AdsloadingPanel?.SetActive(false);
                Ads?.ShowRewardedVideo(SkipLevel);
                yield return new WaitForSeconds(AdSkipCooldown);
                AdSkip = false;
                break;

            case "Mode":
                ShowLoading(PlayWait);
                Invoke(nameof(SettingAdOn), 3f);
                Invoke(nameof(LoadingOff), PlayWait);
                break;

            case "quit":
                QuitPanel?.SetActive(true);
                break;
        }
    }

    /// <summary>Timed end of the Play transition: the mode panel comes up.</summary>
    public void LoadingOff()
    {
        LoadingPanel?.SetActive(false);
        ModePanel?.SetActive(true);
    }

    public void SettingAdOn() => Adon?.SetActive(true);

    /// <summary>
    /// Opens the grid of the mode in <see cref="CheckModeName"/> and marks <paramref name="arrayList"/>'s
    /// items open, completed, current or locked from the mode's unlock key.
    /// </summary>
    public void LevelsUnlocking(GameObject[] arrayList)
    {
        PuzzleMode?.SetActive(false);
        OffroadMode?.SetActive(false);
        DeadlyMode?.SetActive(false);
        switch (CheckModeName)
        {
            case "PuzzleMode":
                PlayedLevels = PlayerPrefs.GetInt("level");
                PuzzleMode?.SetActive(true);
                break;
            case "OffroadMode":
                PlayedLevels = PlayerPrefs.GetInt("Offroad_Level");
                OffroadMode?.SetActive(true);
                break;
            case "DeadlyMode":
                PlayedLevels = PlayerPrefs.GetInt("DeadlyLevels");
                DeadlyMode?.SetActive(true);
                break;
        }
        LadderGrid?.SetActive(CheckModeName is "OffroadMode" or "DeadlyMode");
        if (LevelTitle is not null)
            LevelTitle.Value = CheckModeName switch { "PuzzleMode" => "PUZZLE", "OffroadMode" => "OFFROAD", "DeadlyMode" => "DEADLY", _ => "" };
        Debug.Log("PlayedLevels: " + PlayedLevels);
        Debug.Log("CheckModeName: " + CheckModeName);

        for (int n = 0; n < arrayList.Length; n++)
        {
            var item = arrayList[n];
            if (item is null) continue;
            var t = item.Transform;
            if (n <= PlayedLevels)
            {
                Debug.Log("Unlocked level item " + n);
                var button = item.GetComponent<Button>();
                if (button is not null) button.Interactable = true;
                Child(t, 0)?.SetActive(false);
                if (n > 0) Child(arrayList[n - 1]?.Transform, 2)?.SetActive(true);
                else Child(t, 2)?.SetActive(false);
                Child(t, 3)?.SetActive(false);
            }
            else
            {
                // a locked item keeps its lock and skip button and cannot be played
                var button = item.GetComponent<Button>();
                if (button is not null) button.Interactable = false;
                Child(t, 0)?.SetActive(true);
                Child(t, 2)?.SetActive(false);
                Child(t, 3)?.SetActive(true);
            }
            bool open = n <= PlayedLevels;
            var label = Child(t, 1)?.GetComponent<Text>();
            if (label is not null)
            {
                label.Value = (n + 1).ToString("00", CultureInfo.InvariantCulture);
                // the number sits above the lock's shade, so a locked one is dimmed itself
                label.Color = open ? Theme.TextLight : LockedNumber;
            }
            var caption = Child(t, 4)?.GetComponent<Text>();
            if (caption is not null) caption.Color = open ? Theme.TextMuted : LockedCaption;
            var skip = Child(t, 3)?.GetComponent<Button>();
            if (skip is not null && skipListeners.Add(skip)) skip.OnClick.AddListener(OnTapSkip);
            Child(t, 4)?.SetActive(true);
            Child(t, 5)?.SetActive(false);
        }

        if (PlayedLevels >= 0 && PlayedLevels < arrayList.Length)
            Child(arrayList[PlayedLevels]?.Transform, 5)?.SetActive(true);

        foreach (var item in arrayList)
        {
            var anim = item?.GetComponent<UiPulse>();
            if (anim is not null) anim.Enabled = false;
        }
    }

    /// <summary>How a locked item's number and caption look: greyed and half see-through over the lock's shade.</summary>
    public static readonly Color LockedNumber = Theme.TextMuted.WithAlpha(0.38f);
    public static readonly Color LockedCaption = Theme.TextMuted.WithAlpha(0.3f);

    private static GameObject? Child(Transform? t, int index)
        => t is not null && index < t.ChildCount ? t.GetChild(index).GameObject : null;

    // ---- rewarded skip -------------------------------------------------------------------------

    public void OnTapSkip()
    {
        if (AdSkip) return;
        AdSkip = true;
        StartCoroutine(LoadingOff("AdTrue"));
    }

    /// <summary>The reward of the skip video: the next locked level of the grid's mode opens.</summary>
    public void SkipLevel()
    {
        switch (CheckModeName)
        {
            case "PuzzleMode":
                RaiseLadder("level", P_Levels.Length);
                LevelsUnlocking(P_Levels);
                break;
            case "OffroadMode":
                RaiseLadder("Offroad_Level", O_Levels.Length);
                LevelsUnlocking(O_Levels);
                break;
            case "DeadlyMode":
                RaiseLadder("DeadlyLevels", O_Levels.Length);
                LevelsUnlocking(O_Levels);
                break;
        }
        AdSkip = false;
    }

    /// <summary>+1 on a ladder key, never past the grid's last item (a late reward must not open a level that does not exist).</summary>
    private static void RaiseLadder(string key, int items)
    {
        int value = PlayerPrefs.GetInt(key);
        if (value < items - 1) PlayerPrefs.SetInt(key, Saturating.Add(value, 1));
    }

    // ---- exit ----------------------------------------------------------------------------------

    public void OnTapExit()
    {
        ClickSound();
        MainMenuPanel?.SetActive(false);
        ShowLoading(ExitWait);
        Invoke(nameof(TurningExitOn), ExitWait);
    }

    public void TurningExitOn()
    {
        LoadingPanel?.SetActive(false);
        QuitPanel?.SetActive(true);
    }

    public void OnTapExit_Yes()
    {
        ClickSound();
        Application.Quit();
    }

    public void OnTapExit_No()
    {
        ClickSound();
        MainMenuPanel?.SetActive(true);
        QuitPanel?.SetActive(false);
        Ads?.hideMediumBanner();
    }

    // ---- volume --------------------------------------------------------------------------------

    public void OnSoundChange(Slider slider) => AudioListener.Volume = slider.Value;

    // ---- parking jam ---------------------------------------------------------------------------

    public void ParkingJam()
    {
        ClickSound();
        ShowLoading(2.5f);
        Invoke(nameof(loadingOff), 2.5f);
    }

    public void loadingOff()
    {
        Blackscreen?.SetActive(true);
        Screen.Orientation = ScreenOrientation.Portrait;
        Debug.Log("SCREEN ORIENTATION IS ::::::::::::" + Screen.Orientation);
        Invoke(nameof(loadingScene), 1.5f);
    }

    public void loadingScene()
    {
        Blackscreen?.SetActive(false);
        if (!SceneLoader.LoadScene("ParkingJam"))
        {
            // not in the build: turn back to the menu instead of leaving it covered
            Screen.Orientation = ScreenOrientation.Landscape;
            LoadingPanel?.SetActive(false);
        }
    }

    // ---- small buttons -------------------------------------------------------------------------

    public void LinkToPage(string url)
    {
        ClickSound();
        Application.OpenURL(url);
    }

    /// <summary>Where the more-games button leads.</summary>
    public string MoreAppsUrl = ProjectLinks.MoreGames;

    public void OnTapMoreApps()
    {
        ClickSound();
        Application.OpenURL(MoreAppsUrl);
    }

    public void OnTapDailyRewards() => ClickSound();

    public void OnTapGetCoins() => ClickSound();

    public void abc()
    {
        Debug.Log("call abc");
        RefreshCurrency();
    }

    /// <summary>Shows the balance read from the store now.</summary>
    public void RefreshCurrency()
    {
        if (currency is not null) currency.Value = PlayerPrefs.GetInt("playercurrency").ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides a panel (the close buttons of the small panels).</summary>
    public void ClosePanel(GameObject panel)
    {
        ClickSound();
        panel.SetActive(false);
    }

    /// <summary>Shows a panel over the current one (daily reward, coins, settings).</summary>
    public void OpenPanel(GameObject panel)
    {
        panel.SetActive(true);
    }

    // ---- bicycle shop: carousel ----------------------------------------------------------------

    /// <summary>Opens the shop on the bicycle the carousel last showed.</summary>
    public void OpenShop()
    {
        ClickSound();
        MainMenuPanel?.SetActive(false);
        BackdropBike?.SetActive(false);
        ShopStage?.SetActive(true);
        Bicycle_Pannel?.SetActive(true);
        InsufficientPanel?.SetActive(false);
        ShowCarousel();
    }

    public void CloseShop()
    {
        ClickSound();
        if (Showroom is not null) Showroom.GameObject.SetActive(false);
        Bicycle_Pannel?.SetActive(false);
        ShopStage?.SetActive(false);
        BackdropBike?.SetActive(true);
        MainMenuPanel?.SetActive(true);
    }

    /// <summary>Switches the shop to the showroom, where a camera glides along the bicycles.</summary>
    public void OpenShowroom()
    {
        ClickSound();
        if (Showroom is null) return;
        CarouselControls?.SetActive(false);
        ShowroomControls?.SetActive(true);
        Showroom.GameObject.SetActive(true);
        Showroom.ShowBicycle();
    }

    public void CloseShowroom()
    {
        ClickSound();
        ShowCarousel();
    }

    private bool ShowroomActive => Showroom is not null && Showroom.IsActiveAndEnabled;

    private void ShowCarousel()
    {
        if (Showroom is not null) Showroom.GameObject.SetActive(false);
        ShowroomControls?.SetActive(false);
        CarouselControls?.SetActive(true);
        if (Cycles.Length == 0) return;
        i = Math.Clamp(i, 0, Cycles.Length - 1);
        for (int n = 0; n < Cycles.Length; n++) Cycles[n]?.SetActive(n == i);
        CycleUnlocking(i);
    }

    public void OnLeftClick()
    {
        ClickSound();
        if (Cycles.Length == 0) return;
        if (i == 0)
        {
            Cycles[0]?.SetActive(false);
            i = Cycles.Length - 1;
        }
        else
        {
            foreach (var c in Cycles) c?.SetActive(false);
            i--;
        }
        Cycles[i]?.SetActive(true);
        CycleUnlocking(i);
    }

    public void OnRightClick()
    {
        ClickSound();
        if (Cycles.Length == 0) return;
        if (i < Cycles.Length - 1)
        {
            Cycles[i]?.SetActive(false);
            i++;
        }
        else
        {
            i = 0;
            Cycles[^1]?.SetActive(false);
        }
        Cycles[i]?.SetActive(true);
        Debug.Log("Bicycle shown: " + (Cycles[i]?.Name ?? "none"));
        CycleUnlocking(i);
    }

    public void CycleUnlocking(int number)
    {
        PlayerPrefs.SetInt("cycleselect", number);
        ShowBikeName(number);
        if (PlayerPrefs.GetInt("bike" + number) == 1)
        {
            SelectBtn?.SetActive(true);
            BuyBtn?.SetActive(false);
            PriceImageBtn?.SetActive(false);
        }
        else
        {
            SelectBtn?.SetActive(false);
            BuyBtn?.SetActive(true);
            PriceImageBtn?.SetActive(true);
            if (price_of_bike is not null && number >= 0 && number < price.Length)
                price_of_bike.Value = price[number].ToString(CultureInfo.InvariantCulture);
        }
        if (Cycles.Length > 0 && Cycles[0] is { } first && first.ActiveSelf) PriceImageBtn?.SetActive(false);
    }

    /// <summary>Buys the carousel's bicycle (two click sounds).</summary>
    public void buy_bike() => BuyBicycle(i, clicks: 2);

    /// <summary>Buys the carousel's bicycle (one click sound).</summary>
    public void OnTapBuyBike() => BuyBicycle(i, clicks: 1);

    /// <summary>
    /// The shop's buy step: the balance must reach the price; it is compared, not spent, so a balance
    /// that bought one bicycle buys any other of the same price or less.
    /// </summary>
    internal void BuyBicycle(int number, int clicks)
    {
        for (int n = 0; n < clicks; n++) ClickSound();
        if (number < 0 || number >= price.Length) return;
        if (PlayerPrefs.GetInt("playercurrency") < price[number])
        {
            InsufficientPanel?.SetActive(true);
            PriceImageBtn?.SetActive(false);
            return;
        }
        BuyBtn?.SetActive(false);
        SelectBtn?.SetActive(true);
        PriceImageBtn?.SetActive(false);
        PlayerPrefs.SetInt("bike" + number, 1);
    }

    /// <summary>The shop's buy button: buys the bicycle of whichever front end is showing.</summary>
    public void OnTapBuyButton()
    {
        if (ShowroomActive) Showroom!.buy_bike();
        else OnTapBuyBike();
    }

    /// <summary>The shop's select button: rides the bicycle of whichever front end is showing.</summary>
    public void OnTapSelectButton() => SelectBicycle(ShowroomActive ? Showroom!.positionIndex : i);

    /// <summary>Starts the open world on bicycle <paramref name="BicycleNum"/>.</summary>
    public void SelectBicycle(int BicycleNum)
    {
        ClickSound();
        Bicycle_Pannel?.SetActive(false);
        PlayerPrefs.SetInt("BicycleNum", BicycleNum);
        PlayerPrefs.SetInt("OpenWorldMode", 1);
        CheckModeName = "OpenMode";
        if (!BeginSceneLoad("OpenMode"))
        {
            Bicycle_Pannel?.SetActive(true);
            return;
        }
        StartCoroutine(LoadingOff("LoadScene"));
    }

    public void CloseInsufficientPanel()
    {
        ClickSound();
        InsufficientPanel?.SetActive(false);
        if (BuyBtn is not null && BuyBtn.ActiveSelf) PriceImageBtn?.SetActive(true);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void ClickSound() => ButtonClickSound?.PlayOneShot(ButtonClickSound.Clip);

    /// <summary>The click sound, for buttons of the menu's scene that call other components.</summary>
    public void PlayClick() => ClickSound();

    /// <summary>Shows bicycle <paramref name="number"/>'s name in the shop.</summary>
    internal void ShowBikeName(int number)
    {
        if (bike_name is not null && number >= 0 && number < BikeNames.Length) bike_name.Value = BikeNames[number];
    }

    /// <summary>Starts a held background load of <paramref name="sceneName"/>; false (with the engine's line) when it is not in the build.</summary>
    private bool BeginSceneLoad(string sceneName)
    {
        var load = SceneLoader.LoadSceneAsync(sceneName);
        if (load is null) return false;
        load.AllowSceneActivation = false;
        asyncOperation = load;
        return true;
    }

    private void ShowLoading(float seconds, AsyncLoad? load = null)
    {
        if (LoadingPanel is null) return;
        bool wasUp = LoadingPanel.ActiveSelf;
        LoadingPanel.SetActive(true);
        var screen = LoadingPanel.GetComponent<LoadingScreen>();
        if (screen is not null && (!wasUp || load is not null)) screen.Begin(seconds, load);
    }
}

using Game.Ladder;
using Game.Modes.Offroad;

namespace Game.Modes.Offroad;

/// <summary>
/// The offroad scene, "OffroadMode": sun, fog and a choice of skies, the wheel-collider bicycle with
/// its rider, follow camera and rig hub, the riding screen (both joysticks, the brake button, the
/// pause button and the level's number), the pause, complete, fail, fade, respawn and loading
/// panels, and the manager with the ten level templates, of which it spawns the chosen one.
/// </summary>
public static class OffroadScene
{
    public const string SceneName = "OffroadMode";

    /// <summary>Where the bicycle is built; the manager moves it to the level's start point.</summary>
    public static readonly Vector3 BuildPoint = new(0f, 0f, -11f);

    public static void Build(Scene scene) => Create(scene);

    /// <summary>Builds the scene and hands back its manager (before it wakes).</summary>
    internal static Offroad_GameManager Create(Scene scene)
    {
        var runtime = Runtime.Current;
        Light(scene);

        // what this scene reads of the process: a best run's ghost ridden again keeps its own copies
        GhostRehearsal.Hold("offroad autopilot", () => OffroadAutopilot.Engaged, v => OffroadAutopilot.Engaged = v, false);
        GhostRehearsal.Hold("offroad next click", () => Offroad_GameManager.OffRoadNextClick, v => Offroad_GameManager.OffRoadNextClick = v, false);
        GhostRehearsal.Hold("offroad finish's manager", () => LvlCompleteScript.GameManager_, v => LvlCompleteScript.GameManager_ = v, null);

        // the run clock comes first: its fixed step must run before the bicycle's (see LadderRun)
        var ladder = new GameObject(LadderRun.ObjectName).AddComponent<LadderRun>();

        // the rider's input, the bicycle and its camera
        var rider = RiderSetup.Build(BuildPoint, BuildPoint, OffroadArt.Mat(new Color(0.16f, 0.11f, 0.07f, 0.75f), "Skid", 0f), farClip: 900f);
        var rig = rider.Rig;
        var cameraGo = rider.CameraObject;

        // the scene's click sound: every button plays it first
        var clickGo = new GameObject("ClickSound");
        var click = clickGo.AddComponent<AudioSource>();
        click.Clip = ClipSynth.Click();
        click.PlayOnAwake = false;
        click.Volume = 0.7f;

        var (templates, errors) = OffroadLevels.LoadAll(runtime);

        // the manager comes after the rig hub, so that the bicycle is chosen before the level opens
        var managerGo = new GameObject("Offroad_GameManager");
        var manager = managerGo.AddComponent<Offroad_GameManager>();
        manager.MainCamera = cameraGo;
        manager.Player = rig.Bike;
        manager.Levels = templates;
        manager.Skyboxs = Skies();
        ladder.host = manager;
        managerGo.AddComponent<OffroadPauseKey>().click = click;

        Action Tap(Action op) => () => { click.PlayOneShot(click.Clip); op(); };

        var ride = RideScreen.Build();
        manager.ControllerPanel = ride.GameObject;
        manager.BrakeBtn = ride.Transform.Find("brakepressed")?.GameObject;
        RidingExtras(ride.Transform, manager, Tap);
        ladder.hud = LadderHud.Build(new Vector2(24f, -100f));
        CycleCrashEffect.AddTo(rider, ride.Transform);
        Panels(manager, Tap, errors, managerGo, ladder.hud);

        if (OffroadAutopilot.Engaged) new GameObject(OffroadAutopilot.ObjectName).AddComponent<OffroadAutopilot>();
        return manager;
    }

    private static void Light(Scene scene)
        => SceneLight.Outdoor(scene, new Color(0.5f, 0.54f, 0.6f), new Color(0.3f, 0.28f, 0.24f), 90f, 520f, 1.0f, Quat.Euler(48f, -30f, 0f));

    /// <summary>The skies a ride may get, one picked at random each time the level opens.</summary>
    public static SkyMaterial?[] Skies()
    {
        static SkyMaterial Sky(string name, string top, string horizon, string bottom, float exponent = 0.6f, string sun = "#FFF2CC")
            => new(name)
            {
                TopColor = Color.FromHex(top),
                HorizonColor = Color.FromHex(horizon),
                BottomColor = Color.FromHex(bottom),
                Exponent = exponent,
                SunColor = Color.FromHex(sun),
            };
        return new SkyMaterial?[]
        {
            Sky("Clear noon", "#2F6FC6", "#BFDDF3", "#8C9AA6"),
            Sky("Warm afternoon", "#4A82C4", "#F1DCB4", "#9C8E7A", 0.7f, "#FFE2A8"),
            Sky("Hazy morning", "#7FA3C4", "#E4E8EA", "#A3A8AB", 0.95f),
            Sky("Golden evening", "#3A4F8E", "#F4B56E", "#7C6656", 0.75f, "#FFC07A"),
            Sky("Deep blue", "#1C58AA", "#A8CCEA", "#7E8C97", 0.5f),
        };
    }

    // ---- riding screen -------------------------------------------------------------------------

    private static void RidingExtras(Transform ride, Offroad_GameManager manager, Func<Action, Action> tap)
    {
        RidePanels.PauseButton(ride, tap(manager.OnTapPause));
        var (box, label) = RidePanels.LevelBox(ride, new Color(0.05f, 0.08f, 0.14f, 0.6f), new Color(1f, 1f, 1f, 0.25f));
        box.GameObject.AddComponent<OffroadLevelLabel>().LevelNo = label;

        var toast = Theme.Panel(ride, "CheckpointToast", Theme.Success.WithAlpha(0.92f), 20f);
        toast.RaycastTarget = false;
        toast.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -96f), new Vector2(360f, 62f));
        var toastText = Theme.Label(toast.Transform, "Text", "CHECKPOINT", 32f, Theme.TextLight, bold: true);
        toastText.RectTransform.Stretch();
        var group = toast.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var notice = toast.GameObject.AddComponent<OffroadToast>();
        notice.label = toastText;
        notice.group = group;
    }

    // ---- panels --------------------------------------------------------------------------------

    private static void Panels(Offroad_GameManager manager, Func<Action, Action> tap, string?[] errors, GameObject managerGo, LadderHud hud)
    {
        var canvas = Theme.Canvas("OffroadCanvas", 20);
        var root = canvas.Transform;

        // the finish: a short fade with the word, then the orbit camera
        var fade = Theme.Cover(root, "FadeInOutPanel", new Color(0.02f, 0.04f, 0.08f, 0.78f));
        var finishWord = Theme.Label(fade.Transform, "Text", "FINISH!", 110f, Theme.Gold, bold: true);
        finishWord.RectTransform.Stretch();
        var fadeGroup = fade.GameObject.AddComponent<CanvasGroup>();
        fade.GameObject.AddComponent<OffroadFade>().group = fadeGroup;
        fade.GameObject.SetActive(false);
        manager.FadeInOutPanel = fade.GameObject;

        // pause
        var pauseCard = Theme.Dialog(root, "PausePanel", "PAUSED", new Vector2(620f, 520f), out var pause);
        var pauseFigures = Figures(pauseCard, pause, earned: null, message: null);
        pauseFigures.earned = 0;
        RidePanels.Actions(pauseCard, new("OnTapResume", "RESUME", tap(manager.OnTapResume), SpriteShape.Play),
            new("OnTapRestart", "RESTART", tap(manager.OnTapRestart), SpriteShape.Restart), new("OnTapHome", "MENU", tap(manager.OnTapHome), SpriteShape.Home));
        pause.AddComponent<UiPanel>();
        PauseExtras.Attach(pause, pauseCard, KeyHintBar.Ride);
        pause.SetActive(false);
        manager.PausePanel = pause;

        // complete
        var doneCard = Theme.Dialog(root, "CompletePanel", "LEVEL COMPLETE", new Vector2(660f, 700f), out var complete);
        var doneFigures = Figures(doneCard, complete, earned: Offroad_GameManager.LevelReward, message: null, top: -232f);
        var next = Theme.Label(doneCard.Transform, "NextText", "", Theme.SmallSize, Theme.TextMuted);
        next.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 252f), new Vector2(500f, 30f));
        doneFigures.NextText = next;
        // the run's time against the best, and watching the run again
        hud.AddResultLines(doneCard, -150f);
        Theme.Button(doneCard.Transform, "OnTapWatchReplay", "WATCH REPLAY", tap(manager.OnTapWatchReplay), ButtonStyle.Ghost, SpriteShape.Play, textSize: 22f)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 290f), new Vector2(300f, 48f));
        RidePanels.Actions(doneCard, new("OnTapNext", "NEXT", tap(manager.OnTapNext), SpriteShape.ArrowRight),
            new("OnTapRestart", "REPLAY", tap(manager.OnTapRestart), SpriteShape.Restart), new("OnTapHome", "MENU", tap(manager.OnTapHome), SpriteShape.Home));
        complete.AddComponent<UiPanel>();
        complete.SetActive(false);
        manager.CompletePanel = complete;

        // fail
        var failCard = Theme.Dialog(root, "FailPanel", "LEVEL FAILED", new Vector2(620f, 560f), out var fail);
        Figures(failCard, fail, earned: 0, message: "You rode off the course.");
        RidePanels.Actions(failCard, new("OnTapRestart", "TRY AGAIN", tap(manager.OnTapRestart), SpriteShape.Restart),
            null, new("OnTapHome", "MENU", tap(manager.OnTapHome), SpriteShape.Home));
        fail.AddComponent<UiPanel>();
        fail.SetActive(false);
        manager.FailPanel = fail;

        // a fall into water: the bicycle goes back to the last checkpoint behind this panel
        var ads = Theme.LoadingScreen(root, "AdsPanel", "BACK TO THE CHECKPOINT",
            new[] { "Splash! The water sends you back to your last checkpoint.", "Tip: cross water on the bridge, or hit the kicker at full speed." }, opaque: false);
        ads.AddComponent<OffroadWaitBar>().seconds = 3f;
        ads.SetActive(false);
        manager.AdsPanel = ads;

        // a level whose file cannot be read
        var errorPanel = RidePanels.LevelErrorCard(root, new Vector2(760f, 520f), tap(manager.OnTapHome), out var errorText);
        var reporter = managerGo.AddComponent<OffroadLevelErrors>();
        reporter.errors = errors;
        reporter.panel = errorPanel;
        reporter.message = errorText;

        manager.LoadingPanel = RidePanels.LoadingPanel(root);
    }

    /// <summary>The level line, the reward and the balance on a result panel (read each time it opens).</summary>
    private static OffroadResultPanel Figures(RectTransform card, GameObject panel, int? earned, string? message, float top = -168f)
    {
        var figures = panel.AddComponent<OffroadResultPanel>();
        var level = Theme.Label(card.Transform, "LevelText", "LEVEL 1", Theme.BodySize, Theme.TextMuted, bold: true);
        level.RectTransform.StretchHorizontally(1f, 40f, -108f, 30f, 30f);
        figures.LevelText = level;
        float y = top;
        if (message is not null)
        {
            var note = Theme.Label(card.Transform, "message", message, Theme.BodySize, Theme.TextLight);
            note.RectTransform.StretchHorizontally(1f, 40f, y, 30f, 30f);
            y -= 54f;
        }
        if (earned is { } amount)
        {
            figures.earned = amount;
            var caption = Theme.Label(card.Transform, "EarnedCaption", "EARNED", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight, bold: true);
            caption.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-168f, y), new Vector2(180f, 56f));
            var pill = Theme.CoinCounter(card.Transform, "Earned", "EarnedText", amount);
            pill.Value = "+" + amount;
            PlacePill(pill, new Vector2(60f, y));
            figures.EarnedText = pill;
            y -= 70f;
        }
        var balanceCaption = Theme.Label(card.Transform, "BalanceCaption", "BALANCE", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight, bold: true);
        balanceCaption.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-168f, y), new Vector2(180f, 56f));
        var balance = Theme.CoinCounter(card.Transform, "Balance", "BalanceText", 0);
        PlacePill(balance, new Vector2(60f, y));
        figures.BalanceText = balance;
        return figures;
    }

    /// <summary>Places a coin counter (the pill that is the text's parent) at a point under the card's top edge.</summary>
    private static void PlacePill(Text amount, Vector2 at)
        => amount.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Place(TextAnchor.UpperCenter, at, new Vector2(240f, 56f));
}

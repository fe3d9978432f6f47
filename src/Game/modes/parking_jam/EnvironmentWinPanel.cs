using System.Collections;
using System.Globalization;

namespace Game.Modes.ParkingJam;

/// <summary>
/// The win panel. The won coins rain onto the roads, bounce and fly up to the panel's coin, where each
/// one is counted; then the multiplied-reward button and "no thanks" fade in. A rewarded video makes
/// the reward five times as big (four times as many coins rain again); otherwise a tap moves on.
/// </summary>
public sealed class EnvironmentWinPanel : Component
{
    public GameObject? winCanvas;
    public CanvasGroup? winCanvasGroup;
    public RectTransform? winCanvasRect;
    public Text? perfectText;
    public Image? coinImage;
    public Text? coinsText;
    public Button? getX3Button;
    public Text? getX3ButtonText;
    public Image? videoImage;
    public Text? noThanksText;
    public Button? noThanksButton;
    /// <summary>Holds the multiplied-reward button and "no thanks", which fade in together.</summary>
    public CanvasGroup? choiceGroup;
    /// <summary>The panel's buttons live on the overlay, so no world collider stands in for them.</summary>
    public BoxCollider? buttonCollider;
    public bool isBouncingCoin;

    public int winAmountOfCoins;
    public int collectedAmount;
    public bool additionalCoinsAnimation;
    public SphereCollider? coinsGatherTrigger;

    /// <summary>The coin template the "coins" pool copies.</summary>
    public GameObject? coinPrefab;
    public CameraController? cameraController;
    /// <summary>How far in front of the camera the coins gather.</summary>
    public float gatherDistance = 7f;
    /// <summary>Seconds without a counted coin after which the missing ones are counted anyway.</summary>
    public float countWatchdog = 4f;

    private GameObjectPool? coins;
    private readonly List<Coin_Pj> flying = new();
    private float lastProgress;
    private bool counting;
    private bool moving;

    public bool IsShown => winCanvas is not null && winCanvas.ActiveSelf;
    /// <summary>All coins are counted and the panel waits for the player.</summary>
    public bool WaitsForPlayer { get; private set; }
    public IReadOnlyList<Coin_Pj> FlyingCoins => flying;

    private GameObjectPool Pool => coins ??= new GameObjectPool(coinPrefab ?? throw new InvalidOperationException("the win panel has no coin template"), 0, "coins");

    /// <summary>Opens the panel and lets <paramref name="amount"/> coins rain.</summary>
    public void Show(int amount)
    {
        TouchHandler.Enabled = false;
        StopAllCoroutines();
        additionalCoinsAnimation = false;
        collectedAmount = 0;
        winAmountOfCoins = amount;
        WaitsForPlayer = false;
        moving = false;
        winCanvas?.SetActive(true);
        if (winCanvasGroup is not null)
        {
            winCanvasGroup.Alpha = 0f;
            Tweens.Fade(winCanvasGroup, 1f, 0.35f).SetTarget(winCanvasGroup);
        }
        if (winCanvasRect is not null)
        {
            winCanvasRect.Transform.LocalScale = new Vector3(0.8f);
            Tweens.Scale(winCanvasRect.Transform, 1f, 0.45f).SetEase(Ease.OutBack);
        }
        if (perfectText is not null) perfectText.Value = PerfectCaption();
        SetCount(0);
        ShowChoice(false, instant: true);
        PlaceGatherTrigger();
        Rain(amount);
        counting = true;
        lastProgress = Time.GameTime;
    }

    /// <summary>"PERFECT!" for a lot cleared in its par of swipes.</summary>
    private static string PerfectCaption()
    {
        var level = LevelController_Pg.CurrentLevel;
        bool perfect = level is not null && !GameController.Skipped && GameController.SwipesThisLevel <= level.par;
        return perfect ? "PERFECT!" : "PARKING CLEARED!";
    }

    public void Hide()
    {
        StopAllCoroutines();
        counting = false;
        WaitsForPlayer = false;
        foreach (var c in flying.ToList()) ReturnCoin(c);
        flying.Clear();
        ParkGatherTrigger();
        winCanvas?.SetActive(false);
    }

    private void SetCount(int n)
    {
        if (coinsText is not null) coinsText.Value = "+" + n.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowChoice(bool shown, bool instant)
    {
        if (getX3ButtonText is not null)
            getX3ButtonText.Value = "GET " + (winAmountOfCoins * 5).ToString(CultureInfo.InvariantCulture);
        if (getX3Button is not null) getX3Button.Interactable = shown;
        if (noThanksButton is not null) noThanksButton.Interactable = shown;
        if (choiceGroup is null) return;
        Tweens.Kill(choiceGroup);
        choiceGroup.GameObject.SetActive(shown);
        if (!shown) return;
        choiceGroup.Alpha = instant ? 1f : 0f;
        if (!instant) Tweens.Fade(choiceGroup, 1f, 0.5f).SetTarget(choiceGroup);
    }

    /// <summary>The gather trigger goes where the panel's coin shows on screen, a little way in front of the camera.</summary>
    private void PlaceGatherTrigger()
    {
        if (coinsGatherTrigger is null) return;
        var cam = cameraController?.cam ?? Camera.Main;
        if (cam is null || coinImage is null) return;
        UiSystem.Current.ForceLayout();
        var screen = coinImage.RectTransform.ScreenCenter;
        // the camera is still turning to its menu framing: aim at where it will be
        var level = LevelController_Pg.CurrentLevel;
        Ray ray;
        if (cameraController is not null && level is not null)
        {
            var (p, r) = cameraController.Framing(level, play: false);
            var saved = (cameraController.Transform.Position, cameraController.Transform.Rotation);
            cameraController.Transform.SetPositionAndRotation(p, r);
            ray = cam.ScreenPointToRay(screen);
            cameraController.Transform.SetPositionAndRotation(saved.Position, saved.Rotation);
        }
        else ray = cam.ScreenPointToRay(screen);
        coinsGatherTrigger.Transform.Position = ray.Origin + ray.Direction * gatherDistance;
        coinsGatherTrigger.Enabled = true;
    }

    public Vector3 GatherPoint => coinsGatherTrigger?.Transform.Position ?? Vector3.Zero;

    /// <summary>Whether a point is as near the camera as the gather point, or nearer.</summary>
    public bool IsPastGatherPoint(Vector3 p)
    {
        var cam = cameraController?.cam ?? Camera.Main;
        if (cam is null || coinsGatherTrigger is null || !coinsGatherTrigger.Enabled) return false;
        return Vector3.Dot(p - GatherPoint, cam.Transform.Forward) <= 0f;
    }

    /// <summary>
    /// Where the gather trigger waits while no coins fly: far below the ground, away from every road, and
    /// switched off, so a leaving car never takes it for a road.
    /// </summary>
    public static readonly Vector3 ParkedGatherPoint = new(0f, -500f, 0f);

    /// <summary>Puts the gather trigger away until the next win.</summary>
    public void ParkGatherTrigger()
    {
        if (coinsGatherTrigger is null) return;
        coinsGatherTrigger.Enabled = false;
        coinsGatherTrigger.Transform.Position = ParkedGatherPoint;
    }

    /// <summary>Throws <paramref name="count"/> coins down onto the roads around the lot.</summary>
    public void Rain(int count)
    {
        var lot = LevelController_Pg.CurrentLevel?.size ?? new Vector2Int(8, 8);
        for (int i = 0; i < count; i++)
        {
            var go = Pool.Get();
            var coin = go.GetComponent<Coin_Pj>();
            if (coin is null) { Pool.Release(go); continue; }
            coin.panel = this;
            var position = RainPoint(lot);
            var velocity = new Vector3(Rand.Range(-1.5f, 1.5f), Rand.Range(-9f, -5f), Rand.Range(-1.5f, 1.5f));
            coin.Init(velocity, position, Quat.Euler(Rand.Range(0f, 360f), Rand.Range(0f, 360f), Rand.Range(0f, 360f)));
            flying.Add(coin);
        }
    }

    /// <summary>How far in front of the camera's win framing a coin starts to fall, at the least.</summary>
    public float rainClearance = 9f;

    /// <summary>A point above the roads to drop a coin from, well in front of the camera (the rain falls
    /// into view, never from in front of the lens).</summary>
    private Vector3 RainPoint(Vector2Int lot)
    {
        var (eye, forward) = WinCameraPose();
        Vector3 p = default;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var (x, z) = RoadPoint(lot);
            p = new Vector3(x, Rand.Range(6f, 11f), z);
            if (forward == Vector3.Zero || Vector3.Dot(p - eye, forward) >= rainClearance) return p;
        }
        // the road right under the camera: drop it from low down instead
        p.Y = 2f;
        return p;
    }

    /// <summary>Where the camera will be once it has turned to its win framing, and where it looks.</summary>
    private (Vector3 eye, Vector3 forward) WinCameraPose()
    {
        var cam = cameraController?.cam ?? Camera.Main;
        var level = LevelController_Pg.CurrentLevel;
        if (cam is null) return (Vector3.Zero, Vector3.Zero);
        if (cameraController is null || level is null) return (cam.Transform.Position, cam.Transform.Forward);
        var (p, r) = cameraController.Framing(level, play: false);
        var saved = (cameraController.Transform.Position, cameraController.Transform.Rotation);
        cameraController.Transform.SetPositionAndRotation(p, r);
        var pose = (cam.Transform.Position, cam.Transform.Forward);
        cameraController.Transform.SetPositionAndRotation(saved.Position, saved.Rotation);
        return pose;
    }

    private static (float x, float z) RoadPoint(Vector2Int lot)
    {
        float w = lot.x, h = lot.y;
        return Rand.Range(0, 4) switch
        {
            0 => (Rand.Range(-2f, w + 2f), h + Rand.Range(1.2f, 3.8f)),
            1 => (w + Rand.Range(1.2f, 3.8f), Rand.Range(-2f, h + 2f)),
            2 => (Rand.Range(-2f, w + 2f), -Rand.Range(1.2f, 3.8f)),
            _ => (-Rand.Range(1.2f, 3.8f), Rand.Range(-2f, h + 2f)),
        };
    }

    private void ReturnCoin(Coin_Pj coin)
    {
        coin.ResetCoin();
        if (coins is not null && coins.Contains(coin.GameObject)) coins.Release(coin.GameObject);
    }

    /// <summary>A coin reached the panel.</summary>
    public void CoinCounted(Coin_Pj coin)
    {
        flying.Remove(coin);
        ReturnCoin(coin);
        AudioController.instance?.ShortVibration();
        Count();
    }

    private void Count()
    {
        if (!counting) return;
        collectedAmount += 1;
        lastProgress = Time.GameTime;
        AudioController.instance?.PlayCoinCollect(0.75f + 0.5f * collectedAmount / Math.Max(1, winAmountOfCoins));
        BounceCoin();
        SetCount(collectedAmount);
        // the balance at the top counts along: it shows what the player holds once they go on
        UIController.Instance?.SetCoinsAmount(GameController.CoinsCount + collectedAmount);
        if (collectedAmount < winAmountOfCoins) return;
        counting = false;
        if (additionalCoinsAnimation)
        {
            TouchHandler.Enabled = true;
            MoveOn(countTurn: false);
        }
        else StartCoroutine(OfferChoice());
    }

    private IEnumerator OfferChoice()
    {
        ShowChoice(true, instant: false);
        yield return new WaitForSeconds(0.5f);
        WaitsForPlayer = true;
        TouchHandler.Enabled = true;
    }

    private void BounceCoin()
    {
        if (coinImage is null) return;
        var t = coinImage.Transform;
        isBouncingCoin = true;
        Tweens.Kill(t);
        t.LocalScale = Vector3.One;
        Tweens.Sequence()
            .Append(Tweens.Scale(t, 1.35f, 0.07f).SetEase(Ease.OutQuad))
            .Append(Tweens.Scale(t, 1f, 0.16f).SetEase(Ease.OutBack))
            .AppendCallback(() => isBouncingCoin = false)
            .SetTarget(t);
    }

    protected override void Start() => ParkGatherTrigger();

    protected override void Update()
    {
        // a coin that never lands (or is stuck) must not hold the player on this panel
        if (counting && collectedAmount < winAmountOfCoins && Time.GameTime - lastProgress > countWatchdog)
        {
            foreach (var c in flying.ToList()) ReturnCoin(c);
            flying.Clear();
            while (counting) Count();
        }
    }

    // ---- the player's choice -------------------------------------------------------------------

    /// <summary>The multiplied-reward button: a rewarded video for five times the coins.</summary>
    public void GetX3()
    {
        if (!WaitsForPlayer || moving) return;
        AudioController.instance?.PlayButton();
        WaitsForPlayer = false;
        TouchHandler.Enabled = false;
        var ads = GameController.instance?.adsManager;
        if (ads is null) { Declined(); return; }
        ads.ShowRewardedVideo(watched =>
        {
            if (!watched) { Declined(); return; }
            GameController.TurnsAfterRewardVideo = 0;
            ShowChoice(false, instant: true);
            int extra = 4 * winAmountOfCoins;
            winAmountOfCoins *= 5;
            TouchHandler.Enabled = false;
            additionalCoinsAnimation = true;
            counting = true;
            lastProgress = Time.GameTime;
            Rain(extra);
        });
    }

    private void Declined()
    {
        GameUIController.instance?.Toast("No video this time - here are your coins.");
        MoveOn(countTurn: true);
    }

    /// <summary>"No thanks", or a tap on the lot: take the coins and go on.</summary>
    public void Continue()
    {
        if (!WaitsForPlayer || moving) return;
        AudioController.instance?.PlayButton();
        MoveOn(countTurn: true);
    }

    private void MoveOn(bool countTurn)
    {
        if (moving) return;
        moving = true;
        WaitsForPlayer = false;
        ParkGatherTrigger();
        // one tap moves on once: touch stays off until the next level is on the lot
        TouchHandler.Enabled = false;
        var gc = GameController.instance;
        gc?.CollectCoins(winAmountOfCoins);
        if (countTurn) GameController.TurnsAfterRewardVideo += 1;
        gc?.NextLevel(true);
    }
}

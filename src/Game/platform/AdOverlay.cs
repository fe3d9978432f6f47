namespace Game.Platform;

/// <summary>
/// What the ad stand-in puts on screen, drawn through the UI layer above the game: full-screen ads as
/// a clearly labelled test ad with a countdown and a close button, filled and visible banners as
/// labelled rectangles of their size at their anchor, and the service's loading cover below both.
/// Game time runs on underneath, as on a phone.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Above every game canvas.</summary>
    public const int CanvasSortingOrder = 30000;

    private static readonly Color AdBackground = new(0.07f, 0.08f, 0.11f, 0.97f);
    private static readonly Color Accent = new(1f, 0.8f, 0.1f);
    private static readonly Color BannerBackground = new(0.96f, 0.94f, 0.82f);
    private static readonly Color BannerInk = new(0.15f, 0.13f, 0.05f);

    private readonly Dictionary<SdkBanner, Button> bannerViews = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SdkBanner, Text> bannerLabels = new(ReferenceEqualityComparer.Instance);
    private AdSimulator sim = null!;
    private RectTransform bannerLayer = null!;
    private GameObject fullScreen = null!;
    private Text kindText = null!, unitText = null!, countdownText = null!;

    /// <summary>The loading cover the ad service raises around app-open ads (hidden at first).</summary>
    public GameObject LoadingCover { get; private set; } = null!;

    /// <summary>Builds the overlay canvas under <paramref name="parent"/>.</summary>
    public static AdOverlay Create(Transform parent)
    {
        var canvas = UiBuilder.Canvas("AdOverlayCanvas", CanvasSortingOrder, parent);
        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay.sim = AdSimulator.For(Runtime.Current);
        var root = canvas.Transform;

        var cover = UiBuilder.Panel(root, "AdLoadingPanel", new Color(0, 0, 0, 0.85f));
        UiBuilder.Text(cover.Transform, "Text", "Loading...", 44, Color.White, bold: true);
        cover.GameObject.SetActive(false);
        overlay.LoadingCover = cover.GameObject;

        overlay.bannerLayer = UiBuilder.Container(root, "AdBanners");

        var full = UiBuilder.Panel(root, "TestAdPanel", AdBackground);
        var card = UiBuilder.Rect(full.Transform, "Card", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640, 420));
        UiBuilder.Text(card.Transform, "Label", "TEST AD", 110, Accent, bold: true).At(TextAnchor.UpperCenter, 0, 0, 640, 130);
        UiBuilder.Text(card.Transform, "Notice", "This is a test ad. Nothing is advertised.", 26, Color.White).At(TextAnchor.UpperCenter, 0, -140, 640, 40);
        overlay.kindText = UiBuilder.Text(card.Transform, "Kind", "", 40, Color.White, bold: true).At(TextAnchor.MiddleCenter, 0, -20, 640, 56);
        overlay.countdownText = UiBuilder.Text(card.Transform, "Countdown", "", 34, Accent).At(TextAnchor.MiddleCenter, 0, -90, 640, 50);
        overlay.unitText = UiBuilder.Text(card.Transform, "Unit", "", 20, Color.Gray).At(TextAnchor.LowerCenter, 0, 0, 640, 30);
        UiBuilder.Button(full.Transform, "CloseAd", "Close", overlay.CloseClicked, new Color(0.85f, 0.2f, 0.2f), size: new Vector2(170, 64))
            .At(TextAnchor.UpperRight, -24, -24, 170, 64);
        full.GameObject.SetActive(false);
        overlay.fullScreen = full.GameObject;
        return overlay;
    }

    protected override void LateUpdate() => Sync();

    /// <summary>Brings the overlay in line with the simulator (also called by tests and screenshots).</summary>
    public void Sync()
    {
        var shown = sim.Showing;
        if (fullScreen.ActiveSelf != (shown is not null)) fullScreen.SetActive(shown is not null);
        if (shown is not null)
        {
            kindText.Value = shown.Kind switch
            {
                AdKind.Interstitial => "Interstitial",
                AdKind.Rewarded => "Rewarded video",
                AdKind.RewardedInterstitial => "Rewarded interstitial",
                _ => "App open",
            };
            unitText.Value = "Ad unit: " + shown.UnitId;
            int left = shown.SecondsLeft(sim.Now);
            countdownText.Value = (shown.IsRewarded, shown.CountdownFinished) switch
            {
                (true, false) => $"Reward in {left} s",
                (true, true) => "Reward earned. Close the ad to go on.",
                (false, false) => $"Ad ends in {left} s",
                _ => "Close the ad to go on.",
            };
        }
        SyncBanners();
    }

    private void SyncBanners()
    {
        foreach (var (banner, view) in bannerViews.ToArray())
        {
            if (!banner.IsDestroyed) continue;
            bannerViews.Remove(banner);
            bannerLabels.Remove(banner);
            Destroy(view.GameObject);
        }
        var screen = Runtime.Current.Screen.ReferenceResolution;
        foreach (var banner in sim.Banners)
        {
            bool show = banner.IsVisible && banner.IsFilled;
            if (!bannerViews.TryGetValue(banner, out var view))
            {
                if (!show) continue;
                view = BuildBannerView(banner);
                bannerViews[banner] = view;
            }
            if (view.GameObject.ActiveSelf != show) view.GameObject.SetActive(show);
            if (!show) continue;
            float w = MathF.Min(banner.Size.Width, screen.X), h = MathF.Min(banner.Size.Height, screen.Y);
            view.At(ToTextAnchor(banner.Anchor), 0, 0, w, h);
            // the label names the size the banner takes on this screen (a wide banner shown on a
            // portrait screen is cut to its width)
            if (bannerLabels.TryGetValue(banner, out var label)) label.Value = LabelFor(banner.Size, (int)w, (int)h);
        }
    }

    /// <summary>"TEST AD  |  Adaptive banner 720x64": the banner's kind and the size it is drawn at.</summary>
    public static string LabelFor(AdDimensions size, int width, int height)
    {
        string kind = size.Label;
        int space = kind.LastIndexOf(' ');
        if (space > 0 && kind[(space + 1)..].Contains('x')) kind = kind[..space];
        return $"TEST AD  |  {kind} {width}x{height}";
    }

    private Button BuildBannerView(SdkBanner banner)
    {
        var b = UiBuilder.Button(bannerLayer.Transform, "TestBanner", "", () => sim.ClickBanner(banner), BannerBackground, radius: 0,
            size: new Vector2(banner.Size.Width, banner.Size.Height));
        var img = b.GetComponent<Image>()!;
        img.OutlineColor = Accent;
        img.OutlineThickness = 3;
        float font = Math.Clamp(banner.Size.Height * 0.36f, 14, 30);
        var label = UiBuilder.Text(b.Transform, "Label", LabelFor(banner.Size, banner.Size.Width, banner.Size.Height), font, BannerInk, bold: true);
        label.Wrap = true;
        bannerLabels[banner] = label;
        return b;
    }

    private void CloseClicked()
    {
        if (sim.Showing is not null) sim.CloseShowing();
    }

    private static TextAnchor ToTextAnchor(AdAnchor a) => a switch
    {
        AdAnchor.Top => TextAnchor.UpperCenter,
        AdAnchor.Bottom => TextAnchor.LowerCenter,
        AdAnchor.TopLeft => TextAnchor.UpperLeft,
        AdAnchor.TopRight => TextAnchor.UpperRight,
        AdAnchor.BottomLeft => TextAnchor.LowerLeft,
        AdAnchor.BottomRight => TextAnchor.LowerRight,
        _ => TextAnchor.MiddleCenter,
    };
}

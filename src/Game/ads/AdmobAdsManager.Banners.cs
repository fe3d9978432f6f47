/*
 * Runs four banner formats (small, adaptive, smart, medium) through one set of methods, each
 * format described by a static BannerChannel with its own waterfall, delivered flag and three
 * banner slots. The public load, show and hide methods only pick a channel. LoadBanner fills the
 * active tier's slot with a new hidden banner, and ShowBanner later reveals and places it. Banner
 * events are posted to the main thread and handled only while their tier is still active; a failed
 * load moves the waterfall and runs the booked load on the tier below. Channel state is static, so
 * it is shared by all manager objects.
 */
using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    /// <summary>
    /// Selects a channel's status field, ad units, size and event binding, and the places where the
    /// formats differ in their handlers.
    /// </summary>
    private enum BannerKind { Small, Adaptive, Smart, Medium }

    /// <summary>One banner format across its three tiers: objects, its waterfall and delivered flag.</summary>
    private sealed class BannerChannel(BannerKind kind, string tag, string errorPrefix, AdAnchor requestAnchor, AdmobGAEvents firstCode)
    {
        public readonly BannerKind Kind = kind;
        public readonly string Tag = tag;
        public readonly string ErrorPrefix = errorPrefix;
        /// <summary>
        /// Where the banner is created; ShowBanner moves it to the position its caller asks for.
        /// </summary>
        public readonly AdAnchor RequestAnchor = requestAnchor;
        public readonly AdWaterfall Fall = new();
        public bool High { get => Fall.High; set => Fall.High = value; }
        public bool Medium { get => Fall.Medium; set => Fall.Medium = value; }
        public bool Low { get => Fall.Low; set => Fall.Low = value; }
        public FollowUpList MediumList => Fall.MediumList;
        public FollowUpList LowList => Fall.LowList;
        /// <summary>
        /// True from a handled load until a failed load or Reset. While it is true LoadBanner makes
        /// no request, and the Is...Ready methods report it.
        /// </summary>
        public bool Delivered;
        /// <summary>
        /// One slot per tier, indexed by the tier's number: 0 high, 1 medium, 2 low.
        /// </summary>
        public readonly SdkBanner?[] Objects = new SdkBanner?[3];

        // The banner codes are laid out per step with the four formats side by side.
        private readonly int offset = (int)firstCode - (int)AdmobGAEvents.LoadSmallBanner_H_Ecpm;
        /// <summary>
        /// Adds the format's distance from the small banner and the tier to the small banner's high
        /// code for a step. With an offset of 3, the medium tier's load code is
        /// LoadSmallBanner_H_Ecpm + 3 + 1. This holds only while every step lists the formats in
        /// the same order with three codes each.
        /// </summary>
        private AdmobGAEvents Step(AdmobGAEvents smallHigh, AdTier t) => (AdmobGAEvents)((int)smallHigh + offset + (int)t);
        public AdmobGAEvents LoadCode(AdTier t) => Step(AdmobGAEvents.LoadSmallBanner_H_Ecpm, t);
        public AdmobGAEvents ShowCode(AdTier t) => Step(AdmobGAEvents.ShowSmallBanner_H_Ecpm, t);
        public AdmobGAEvents LoadedCode(AdTier t) => Step(AdmobGAEvents.SmallBannerLoaded_H_Ecpm, t);
        public AdmobGAEvents NoFillCode(AdTier t) => Step(AdmobGAEvents.SmallBannerNoInventory_H_Ecpm, t);
        public AdmobGAEvents DisplayedCode(AdTier t) => Step(AdmobGAEvents.SmallBannerDisplayed_H_Ecpm, t);
        public AdmobGAEvents ClosedCode(AdTier t) => Step(AdmobGAEvents.SmallBannerClosed_H_Ecpm, t);
        /// <summary>
        /// Clicks have one code per format and not three, so the offset is divided by 3: an offset
        /// of 6 becomes 2.
        /// </summary>
        public AdmobGAEvents ClickedCode => (AdmobGAEvents)((int)AdmobGAEvents.SmallBannerClicked + offset / 3);

        public AdTier? Active => Fall.Active;
        public void Only(AdTier t) => Fall.Only(t);
        public FollowUpList? ListBelow(AdTier t) => Fall.ListBelow(t);

        /// <summary>
        /// The value is kept in static fields of the manager, one per format; this property lets
        /// the shared methods reach the right one. The last case stands for the medium banner in
        /// both directions.
        /// </summary>
        public AdLoadingStatus Status
        {
            get => Kind switch
            {
                BannerKind.Small => smallBannerStatus,
                BannerKind.Adaptive => smallAdaptiveBannerStatus,
                BannerKind.Smart => smallSmartBannerStatus,
                _ => mediumBannerStatus,
            };
            set
            {
                switch (Kind)
                {
                    case BannerKind.Small: smallBannerStatus = value; break;
                    case BannerKind.Adaptive: smallAdaptiveBannerStatus = value; break;
                    case BannerKind.Smart: smallSmartBannerStatus = value; break;
                    default: mediumBannerStatus = value; break;
                }
            }
        }

        /// <summary>
        /// Puts the waterfall on high with empty lists and forgets the three banners. Status lives
        /// outside the channel and keeps its value here.
        /// </summary>
        public void Reset()
        {
            Fall.Reset();
            Delivered = false;
            Array.Clear(Objects);
        }
    }

    /// <summary>
    /// The last argument places the format in the event numbering: the channel's offset is computed
    /// from its first load code, so it must be that format's high-tier load code.
    /// </summary>
    private static readonly BannerChannel smallBanner = new(BannerKind.Small, "smallBanner", "Small Banner Error: ", AdAnchor.TopRight, AdmobGAEvents.LoadSmallBanner_H_Ecpm);
    private static readonly BannerChannel adaptiveBanner = new(BannerKind.Adaptive, "smallAdaptiveBanner", "Small Adaptive Banner Error: ", AdAnchor.Top, AdmobGAEvents.LoadSmallAdaptiveBanner_H_Ecpm);
    private static readonly BannerChannel smartBanner = new(BannerKind.Smart, "smallSmartBanner", "Small Smart Banner Error: ", AdAnchor.Top, AdmobGAEvents.LoadSmallSmartBanner_H_Ecpm);
    private static readonly BannerChannel mediumBanner = new(BannerKind.Medium, "mediumBanner", "Medium Banner Error: ", AdAnchor.BottomLeft, AdmobGAEvents.LoadMediumBanner_H_Ecpm);

    /// <summary>
    /// The channels outlive any one manager object, so their flags, lists and slots carry over
    /// until this runs.
    /// </summary>
    private static void ResetBannerState()
    {
        foreach (var c in new[] { smallBanner, adaptiveBanner, smartBanner, mediumBanner }) c.Reset();
    }

    // ---- the named state of each format --------------------------------------------------------

    public SdkBanner? SmallBanner_High_ECPM => smallBanner.Objects[0];
    public SdkBanner? SmallBanner_Medium_ECPM => smallBanner.Objects[1];
    public SdkBanner? SmallBanner_Low_ECPM => smallBanner.Objects[2];
    /// <summary>
    /// The flag properties write straight into the waterfall without clearing the other two. A
    /// caller that changes one has to keep exactly one set, since the highest set flag decides
    /// where the next request goes.
    /// </summary>
    public static bool SmallBanner_High_Ecpm { get => smallBanner.High; set => smallBanner.High = value; }
    public static bool SmallBanner_Medium_Ecpm { get => smallBanner.Medium; set => smallBanner.Medium = value; }
    public static bool SmallBanner_LowEcpm { get => smallBanner.Low; set => smallBanner.Low = value; }
    public static FollowUpList SmallBannerMediumECPM => smallBanner.MediumList;
    public static FollowUpList SmallBannerLowEcpm => smallBanner.LowList;
    public static bool isSmallBannerLoaded { get => smallBanner.Delivered; set => smallBanner.Delivered = value; }

    public SdkBanner? SmallAdaptiveBannerhighEcpm => adaptiveBanner.Objects[0];
    public SdkBanner? SmallAdaptiveBannerMediumEcpm => adaptiveBanner.Objects[1];
    public SdkBanner? SmallAdaptiveBannerLowEcpm => adaptiveBanner.Objects[2];
    public static bool smallAdaptiveBanner_High_Ecpm { get => adaptiveBanner.High; set => adaptiveBanner.High = value; }
    public static bool SmallAdaptiveBanner_Medium_Ecpm { get => adaptiveBanner.Medium; set => adaptiveBanner.Medium = value; }
    public static bool SmallAdaptiveBanner_Low_Ecpm { get => adaptiveBanner.Low; set => adaptiveBanner.Low = value; }
    public static FollowUpList SmallAdaptivebannerMediumEcpm => adaptiveBanner.MediumList;
    public static FollowUpList SmallAdaptivebannerLowEcpm => adaptiveBanner.LowList;
    /// <summary>
    /// Although this is an instance property, its value sits in the static channel, so all managers
    /// see the same one.
    /// </summary>
    public bool isSmallAdaptiveBannerLoaded { get => adaptiveBanner.Delivered; set => adaptiveBanner.Delivered = value; }

    public SdkBanner? SmallSmartBannerHighEcpm => smartBanner.Objects[0];
    public SdkBanner? SmallSmartBannermediumEcpm => smartBanner.Objects[1];
    public SdkBanner? SmallSmartBannerLowEcpm => smartBanner.Objects[2];
    public static bool SmallSmartBanner_High_Ecpm { get => smartBanner.High; set => smartBanner.High = value; }
    public static bool SmallSmartBanner_Medium_Ecpm { get => smartBanner.Medium; set => smartBanner.Medium = value; }
    public static bool SmallSmartBanner_Low_Ecpm { get => smartBanner.Low; set => smartBanner.Low = value; }
    public static FollowUpList SmallsmartBannermediumEcpm => smartBanner.MediumList;
    public static FollowUpList SmallsmartBannerLowEcpm => smartBanner.LowList;
    public bool isSmallSmartBannerLoaded { get => smartBanner.Delivered; set => smartBanner.Delivered = value; }

    public SdkBanner? MediumBannerHighEcpm => mediumBanner.Objects[0];
    public SdkBanner? MediumBannerMediumEcpm => mediumBanner.Objects[1];
    public SdkBanner? MediumBannerLowEcpm => mediumBanner.Objects[2];
    public static bool MediumBanner_High_Ecpm { get => mediumBanner.High; set => mediumBanner.High = value; }
    public static bool MediumBanner_Medium_Ecpm { get => mediumBanner.Medium; set => mediumBanner.Medium = value; }
    public static bool MediumBanner_Low_Ecpm { get => mediumBanner.Low; set => mediumBanner.Low = value; }
    public static FollowUpList MediumbannerMediumEcpm => mediumBanner.MediumList;
    public static FollowUpList MediumbannerLowEcpm => mediumBanner.LowList;
    public static bool isMediumBannerLoaded { get => mediumBanner.Delivered; set => mediumBanner.Delivered = value; }

    // ---- operations ----------------------------------------------------------------------------

    public override bool IsSmallBannerReady() => smallBanner.Delivered;
    /// <summary>
    /// Ready means some tier of the format has delivered; it says nothing about whether the banner
    /// is on screen.
    /// </summary>
    public override bool IsSmallAdaptiveBannerReady() => adaptiveBanner.Delivered;
    public override bool IsSmallSmartBannerReady() => smartBanner.Delivered;
    public override bool IsMediumBannerReady() => mediumBanner.Delivered;

    /// <summary>
    /// Each load method passes itself as the follow-up. When a tier has no fill the waterfall calls
    /// it again, and it then requests the tier that has become active.
    /// </summary>
    public override void LoadSmallBanner() => LoadBanner(smallBanner, LoadSmallBanner);
    public override void LoadSmallAdaptiveBanner() => LoadBanner(adaptiveBanner, LoadSmallAdaptiveBanner);
    public void LoadSmallSmartBanner() => LoadBanner(smartBanner, LoadSmallSmartBanner);
    public override void LoadMediumBanner() => LoadBanner(mediumBanner, LoadMediumBanner);

    /// <summary>
    /// The small banner passes no load action, so showing it with an empty slot requests nothing;
    /// the other three formats pass their own load method.
    /// </summary>
    public override void ShowSmallBanner(BannerPosition pos) => ShowBanner(smallBanner, pos, null);
    public override void ShowSmallAdaptiveBanner(BannerPosition pos) => ShowBanner(adaptiveBanner, pos, LoadSmallAdaptiveBanner);
    public override void ShowSmallSmartBanner(BannerPosition pos) => ShowBanner(smartBanner, pos, LoadSmallSmartBanner);
    public override void ShowMediumBanner(BannerPosition pos) => ShowBanner(mediumBanner, pos, LoadMediumBanner);

    public override void HideSmallBannerEvent() => HideBanners(smallBanner, allTiers: true);
    public override void HideSmallAdaptiveBannerEvent() => HideBanners(adaptiveBanner, allTiers: true);
    /// <summary>
    /// Only the smart banner is hidden on its active tier alone; the other formats hide all three
    /// slots.
    /// </summary>
    public override void HideSmallSmartBannerEvent() => HideBanners(smartBanner, allTiers: false);
    public override void HideMediumBannerEvent() => HideBanners(mediumBanner, allTiers: true);

    /// <summary>
    /// The medium format has its own three ad units, while small, adaptive and smart share the same
    /// three.
    /// </summary>
    private string BannerUnit(BannerChannel c, AdTier t) => c.Kind == BannerKind.Medium
        ? Tiers.Pick(t, ADMOB_ID.ADMOB_MEDIUMBANNER_AD_ID_HIGH__ECPM, ADMOB_ID.ADMOB_MEDIUMBANNER_AD_ID_MEDIUM__ECPM, ADMOB_ID.ADMOB_MEDIUMBANNER_AD_ID_LOW__ECPM)
        : Tiers.Pick(t, ADMOB_ID.ADMOB_BANNER_AD_ID_HIGH__ECPM, ADMOB_ID.ADMOB_BANNER_AD_ID_MEDIUM__ECPM, ADMOB_ID.ADMOB_BANNER_AD_ID_LOW__ECPM);

    /// <summary>
    /// Adaptive and smart banners take their width from the reference resolution, cut to a whole
    /// number, and from the current orientation; the other two have fixed sizes.
    /// </summary>
    private static AdDimensions BannerSize(BannerChannel c) => c.Kind switch
    {
        BannerKind.Small => AdDimensions.Standard,
        BannerKind.Medium => AdDimensions.MediumRectangle,
        _ => AdDimensions.AnchoredAdaptive(Screen.Orientation, (int)Runtime.Current.Screen.ReferenceResolution.X),
    };

    /// <summary>
    /// Center is the default case, so it also catches a value outside the enum.
    /// </summary>
    private static AdAnchor ToAnchor(BannerPosition pos) => pos switch
    {
        BannerPosition.Top => AdAnchor.Top,
        BannerPosition.Bottom => AdAnchor.Bottom,
        BannerPosition.TopLeft => AdAnchor.TopLeft,
        BannerPosition.TopRight => AdAnchor.TopRight,
        BannerPosition.BottomLeft => AdAnchor.BottomLeft,
        BannerPosition.BottomRight => AdAnchor.BottomRight,
        _ => AdAnchor.Center,
    };

    /// <summary>
    /// Requests a banner for the active tier unless the format has already delivered or is loading.
    /// It is reached from the public load methods, from ShowBanner on an empty low slot, and from
    /// the waterfall after a no fill.
    /// </summary>
    private void LoadBanner(BannerChannel c, Action load)
    {
        if (!PreferenceManager.GetAdsStatus() || c.Delivered || c.Status == AdLoadingStatus.Loading) return;
        if (!isAdmobInitialized || !Online) return;
        if (c.Active is not { } t) return;

        Logging.Log(c.Kind == BannerKind.Smart && t == AdTier.High
            ? "ZQ >> Admob:smallSmartBanner:LoadRequest"
            : "ZQ >> Admob:" + c.Tag + ":LoadRequest_" + Tiers.Letter(t) + "_Ecpm");
        // On high or medium this leaves one follow-up in the list below and does not touch the
        // other list. The entry is taken out again by the handlers, once this tier loads or opens.
        c.Fall.BookRequest(t, load, dropFromOther: false);
        AdmobGA_Helper.GA_Log(c.LoadCode(t));

        // The object this request replaces goes away with it: left alive, a banner that was on
        // screen could never be hidden again.
        Release(c.Objects[(int)t]);
        var banner = new SdkBanner(BannerUnit(c, t), BannerSize(c), c.RequestAnchor);
        // The slot must be filled before BindBannerTier, which reads the banner back from it, and
        // the handlers must be attached before Load so that its answer is heard.
        c.Objects[(int)t] = banner;
        BindBannerTier(c, t);
        banner.Load(PlainRequest);
        // A new banner stays out of sight until ShowBanner reveals it.
        banner.Hide();
    }

    private void ShowBanner(BannerChannel c, BannerPosition pos, Action? loadWhenMissing)
    {
        // An exception from the banner calls is logged with the format's prefix and goes no
        // further, so the scene code asking for a banner carries on.
        try
        {
            if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
            if (c.Active is not { } t) return;
            string e = Tiers.Letter(t);
            Logging.Log("ZQ >> Admob:" + c.Tag + ":ShowCall_" + e + "_Ecpm");
            AdmobGA_Helper.GA_Log(c.ShowCode(t));
            // The test is for an object in the slot, not for Delivered, so a banner whose load is
            // still under way can be shown too.
            if (c.Objects[(int)t] is { } banner)
            {
                Logging.Log(c.Kind == BannerKind.Small && t == AdTier.High
                    ? "ZQ >> Admob:smallBanner:WillDisplay"
                    : "ZQ >> Admob:" + c.Tag + ":WillDisplay_" + e + "_Ecpm");
                banner.Hide();
                banner.Show();
                banner.SetPosition(ToAnchor(pos));
            }
            else if (t == AdTier.Low && loadWhenMissing is not null)
            {
                // Reached only on the low tier with an empty slot and a load action. On high or
                // medium an empty slot ends the call without a request.
                Logging.Log(c.Kind switch
                {
                    BannerKind.Adaptive => "ZQ >> Admob:smallAdaptiveBanner:AdNotLoaded_L_Ecpm",
                    _ => "ZQ >> Admob:" + c.Tag + ":AdNotLoaded",
                });
                loadWhenMissing();
            }
        }
        catch (Exception ex)
        {
            Logging.Log(c.ErrorPrefix + ex.Message);
        }
    }

    /// <summary>
    /// Hides banners without releasing them: slots, flags and the delivered state stay, so
    /// ShowBanner can bring the same banner back without a new request.
    /// </summary>
    private static void HideBanners(BannerChannel c, bool allTiers)
    {
        foreach (var t in new[] { AdTier.High, AdTier.Medium, AdTier.Low })
        {
            if (!allTiers && c.Active != t) continue;
            if (c.Objects[(int)t] is not { } banner) continue;
            Logging.Log("ZQ >> Admob:" + c.Tag + ":Hide");
            banner.Hide();
        }
    }

    // ---- handlers ------------------------------------------------------------------------------

    private void BindSmallBannerEvents() => BindBanner(smallBanner, AdTier.High);
    /// <summary>
    /// In these binding methods no suffix means the high tier, 2 the medium and 3 the low.
    /// </summary>
    private void BindSmallBannerEvents2() => BindBanner(smallBanner, AdTier.Medium);
    private void BindSmallBannerEvents3() => BindBanner(smallBanner, AdTier.Low);
    private void BindSmallAdaptiveBannerEvents() => BindBanner(adaptiveBanner, AdTier.High);
    private void BindSmallAdaptiveBannerEvents2() => BindBanner(adaptiveBanner, AdTier.Medium);
    private void BindSmallAdaptiveBannerEvents3() => BindBanner(adaptiveBanner, AdTier.Low);
    private void BindSmallSmartBannerEvents() => BindBanner(smartBanner, AdTier.High);
    private void BindSmallSmartBannerEvents2() => BindBanner(smartBanner, AdTier.Medium);
    private void BindSmallSmartBannerEvents3() => BindBanner(smartBanner, AdTier.Low);
    private void BindMediumBannerEvents() => BindBanner(mediumBanner, AdTier.High);
    private void BindMediumBannerEvents2() => BindBanner(mediumBanner, AdTier.Medium);
    private void BindMediumBannerEvents3() => BindBanner(mediumBanner, AdTier.Low);

    private void BindBannerTier(BannerChannel c, AdTier t)
    {
        // Arms are tried from the top, so within each format the discard covers the low tier, and
        // the last three arms are left for the medium format. A new BannerKind would fall into
        // those three unless it gets its own arms above them.
        Action bind = (c.Kind, t) switch
        {
            (BannerKind.Small, AdTier.High) => BindSmallBannerEvents,
            (BannerKind.Small, AdTier.Medium) => BindSmallBannerEvents2,
            (BannerKind.Small, _) => BindSmallBannerEvents3,
            (BannerKind.Adaptive, AdTier.High) => BindSmallAdaptiveBannerEvents,
            (BannerKind.Adaptive, AdTier.Medium) => BindSmallAdaptiveBannerEvents2,
            (BannerKind.Adaptive, _) => BindSmallAdaptiveBannerEvents3,
            (BannerKind.Smart, AdTier.High) => BindSmallSmartBannerEvents,
            (BannerKind.Smart, AdTier.Medium) => BindSmallSmartBannerEvents2,
            (BannerKind.Smart, _) => BindSmallSmartBannerEvents3,
            (_, AdTier.High) => BindMediumBannerEvents,
            (_, AdTier.Medium) => BindMediumBannerEvents2,
            _ => BindMediumBannerEvents3,
        };
        bind();
    }

    /// <summary>
    /// Subscribes the handlers to the banner now in the slot, once per banner. Each handler
    /// captures the channel and tier and is posted, so the check against the active tier happens
    /// when it runs and not when the event fires.
    /// </summary>
    private void BindBanner(BannerChannel c, AdTier t)
    {
        var banner = c.Objects[(int)t];
        if (!FirstBinding(banner)) return;
        banner!.Loaded += () => Post(() => BannerLoaded(c, t));
        banner.FailedToLoad += e => Post(() => BannerFailedToLoad(c, t, e));
        banner.Opened += () => Post(() => BannerOpening(c, t));
        banner.Closed += () => Post(() => BannerClosed(c, t));
        // Only the adaptive and smart formats listen for this event.
        if (c.Kind is BannerKind.Adaptive or BannerKind.Smart)
            banner.Paid += _ => Post(() => BannerPaid(c, t));
    }

    /// <summary>
    /// Ignored if the waterfall has left this tier. Otherwise it marks the format delivered, which
    /// stops further loads, and drops the follow-up booked for a no fill.
    /// </summary>
    private static void BannerLoaded(BannerChannel c, AdTier t)
    {
        if (c.Active != t) return;
        c.Status = AdLoadingStatus.Loaded;
        Logging.Log(c.Kind == BannerKind.Smart && t == AdTier.High
            ? "ZQ >> Admob:smallSmartBanner:Loaded"
            : "ZQ >> Admob:" + c.Tag + ":Loaded_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(c.LoadedCode(t));
        c.ListBelow(t)?.Remove();
        c.Delivered = true;
        // The small and medium formats also clear the other two flags, so the delivering tier is
        // the only active one.
        if (c.Kind is BannerKind.Small or BannerKind.Medium) c.Only(t);
    }

    private static void BannerFailedToLoad(BannerChannel c, AdTier t, AdLoadError error)
    {
        if (c.Active != t) return;
        // The medium format goes back to NotLoaded and the others to NoInventory. Either value
        // lets the follow-up through, since LoadBanner stops only on Loading.
        c.Status = c.Kind == BannerKind.Medium ? AdLoadingStatus.NotLoaded : AdLoadingStatus.NoInventory;
        Logging.Log("ZQ >> Admob:" + c.Tag + ":NoInventory_" + Tiers.Letter(t) + "_Ecpm :: " + error);
        AdmobGA_Helper.GA_Log(c.NoFillCode(t));
        // Must be cleared before NoFill, which runs the follow-up loads at once; LoadBanner would
        // turn them away while Delivered is true. A no fill on high thus leads straight to a
        // medium request.
        c.Delivered = false;
        // the adaptive and smart banners stay on the low tier once they reach it
        c.Fall.NoFill(t, lowStaysLow: c.Kind is BannerKind.Adaptive or BannerKind.Smart);
    }

    private static void BannerOpening(BannerChannel c, AdTier t)
    {
        if (c.Active != t) return;
        Logging.Log("ZQ >> Admob:" + c.Tag + ":Displayed_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(c.DisplayedCode(t));
        c.ListBelow(t)?.Remove();
        if (c.Kind == BannerKind.Medium) c.Only(t);
    }

    /// <summary>
    /// Unlike an app-open ad, a closed banner leaves its tier active and Delivered set, so no new
    /// request follows from here.
    /// </summary>
    private static void BannerClosed(BannerChannel c, AdTier t)
    {
        if (c.Active != t) return;
        Logging.Log(c.Kind == BannerKind.Small
            ? "ZQ >> Admob:smallBanner:Closed_" + Tiers.Letter(t) + "_Ecpm"
            : "ZQ >> Admob:" + c.Tag + ":Closed");
        AdmobGA_Helper.GA_Log(c.ClosedCode(t));
        c.ListBelow(t)?.Remove();
        if (c.Kind is BannerKind.Small or BannerKind.Medium) c.Only(t);
    }

    private static void BannerPaid(BannerChannel c, AdTier t)
    {
        if (c.Active != t) return;
        Logging.Log("ZQ >> Admob:" + c.Tag + ":Clicked");
        AdmobGA_Helper.GA_Log(c.ClickedCode);
        c.ListBelow(t)?.Remove();
    }
}

/*
 * Requests, shows and retires app-open ads over three price tiers, one ad slot and one loaded flag
 * per tier. LoadAppOpenAd books a request on the active tier, and AppOpenLoadAnswered either
 * stores the ad or moves the waterfall down, which runs the booked load again on the next tier.
 * ShowAppOpenAd binds the event handlers and presents the ad; its dismissal or failure frees the
 * slot, returns the waterfall to high and requests the next ad. The waterfall is static while ads
 * and loaded flags belong to the manager object, and SDK answers are posted to the main thread
 * before they touch this state.
 */
using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    public SdkAppOpen? appOpenAdHigh, appOpenAdMedium, appOpenAdLow;
    /// <summary>
    /// Set when a tier's delivery is handled while that tier is active, cleared when its ad closes
    /// or fails to present. ShowAppOpenAd needs the flag as well as the ad object.
    /// </summary>
    public bool appopenHighECPMLoaded, appopenMediumECPMLoaded, appopenLowECPMLoaded;

    /// <summary>The app-open ad's tiers.</summary>
    public static readonly AdWaterfall AppOpenFall = new();

    public static bool appOpen_High { get => AppOpenFall.High; set => AppOpenFall.High = value; }
    public static bool appOpen_Medium { get => AppOpenFall.Medium; set => AppOpenFall.Medium = value; }
    public static bool appOpen_Low { get => AppOpenFall.Low; set => AppOpenFall.Low = value; }
    public static FollowUpList appOpenMediumECPM => AppOpenFall.MediumList;
    public static FollowUpList appOpenLowECPM => AppOpenFall.LowList;

    /// <summary>How long a delivered app-open ad counts as fresh.</summary>
    public const double AppOpenMaxAgeHours = 4.0;

    /// <summary>
    /// Null when no flag is set; LoadAppOpenAd then requests nothing.
    /// </summary>
    private static AdTier? AppOpenTier => AppOpenFall.Active;

    private SdkAppOpen? AppOpenOf(AdTier t) => Tiers.Pick(t, appOpenAdHigh, appOpenAdMedium, appOpenAdLow);

    private bool AppOpenLoadedFlag(AdTier t) => Tiers.Pick(t, appopenHighECPMLoaded, appopenMediumECPMLoaded, appopenLowECPMLoaded);

    private bool AnyAppOpenLoaded => appopenHighECPMLoaded || appopenMediumECPMLoaded || appopenLowECPMLoaded;

    private void SetAppOpen(AdTier t, SdkAppOpen? ad)
    {
        switch (t)
        {
            case AdTier.High: appOpenAdHigh = ad; break;
            case AdTier.Medium: appOpenAdMedium = ad; break;
            default: appOpenAdLow = ad; break;
        }
    }

    private void SetAppOpenLoaded(AdTier t, bool loaded)
    {
        switch (t)
        {
            case AdTier.High: appopenHighECPMLoaded = loaded; break;
            case AdTier.Medium: appopenMediumECPMLoaded = loaded; break;
            default: appopenLowECPMLoaded = loaded; break;
        }
    }

    private string AppOpenUnit(AdTier t) => Tiers.Pick(t,
        ADMOB_ID.ADMOB_APPOPEN_AD_ID_HIGH_ECPM, ADMOB_ID.ADMOB_APPOPEN_AD_ID_MEDIUM_ECPM, ADMOB_ID.ADMOB_APPOPEN_AD_ID_LOW_ECPM);

    /// <summary>The active tier holds an app-open ad delivered less than four hours ago.</summary>
    private bool IsAppOpenAdAvailable
        => AppOpenTier is { } t && AppOpenOf(t) is not null && (UtcNow() - AppOpenAdloadTime).TotalHours < AppOpenMaxAgeHours;

    /// <summary>
    /// Serves as first request and as follow-up: it books itself, so a no fill on high calls it
    /// again with medium active. With all three tiers empty, one call makes three requests (high,
    /// medium, low), then the waterfall rests on high until the next call.
    /// </summary>
    public override void LoadAppOpenAd()
    {
        if (!isAdmobInitialized || IsAppOpenAdAvailable || aoAdStatus == AdLoadingStatus.Loading
            || PlayerPrefs.GetInt(PrefKeys.CanShowAppOpen) == 0 || !canShowAppOpen)
        {
            Logging.Log("Returning from loading app open ad");
            return;
        }
        if (!Online) return;
        if (AppOpenTier is not { } t) return;

        // Booking on high adds an entry to the medium list and drops one from the low list, which
        // clears the entry a finished round left there. Booking on low adds nothing.
        AppOpenFall.BookRequest(t, LoadAppOpenAd, dropFromOther: true);
        Logging.Log("ZQ >> Admob:aoad:LoadRequest_" + Tiers.Letter(t) + "_Ecpm");
        // The code is the high tier's number plus the tier: +0 high, +1 medium, +2 low. The three
        // codes must therefore stay consecutive in AdmobGAEvents.
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.LoadAppOpenHighAd, t));
        // The lambda keeps the tier of this request, so a late answer is matched to the tier it
        // was asked for, whichever is active by then.
        SdkAppOpen.Load(AppOpenUnit(t), ScreenOrientation.Landscape, PlainRequest, (ad, error) => AppOpenLoadAnswered(t, ad, error));
    }

    public override void ShowAppOpenAd()
    {
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized || !Online)
        {
            LowerLoadingCover();
            return;
        }
        if (isShowingAppOpenAd || PlayerPrefs.GetInt(PrefKeys.CanShowAppOpen) == 0 || !canShowAppOpen)
        {
            Logging.Log("ZQ >> Admob: App Open Fail");
            LowerLoadingCover();
            return;
        }
        // A tier qualifies only with its waterfall flag, its loaded flag and an ad object
        // together; the first one that does is shown and ends the method.
        foreach (var t in new[] { AdTier.High, AdTier.Medium, AdTier.Low })
        {
            bool flag = AppOpenFall.IsSet(t);
            var ad = AppOpenOf(t);
            if (!flag || !AppOpenLoadedFlag(t) || ad is null) continue;
            string e = Tiers.Letter(t);
            Logging.Log("ZQ >> Admob:aoad:ShowCall_" + e + "_Ecpm");
            AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.ShowAppOpenAdHigh, t));
            // Handlers are attached before Show, so that the presented, dismissed and failed
            // events of this ad reach them.
            switch (t)
            {
                case AdTier.High: BindAppOpenEventsHighECPM(ad); break;
                case AdTier.Medium: BindAppOpenEventsMediumECPM(ad); break;
                default: BindAppOpenEventsLowECPM(ad); break;
            }
            Logging.Log("ZQ >> Admob:aoad:WillDisplay_" + e + "_Ecpm");
            ad.Show();
            return;
        }
        // No tier had an ad to show: take the cover down and request one for a later call.
        hideLoading();
        LoadAppOpenAd();
    }

    /// <summary>Shows a held app-open ad, or requests one (a scene button).</summary>
    public void Zurar_LoadAppOpen()
    {
        if (AnyAppOpenLoaded)
        {
            // The cover goes up first because a refused ShowAppOpenAd lowers it again; in the
            // other order a refusal would leave it standing.
            showLoading();
            ShowAppOpenAd();
            Logging.Log("Show App Open");
        }
        else
        {
            LoadAppOpenAd();
        }
    }

    public override void showLoading()
    {
        Logging.Log("ZQ >> Showing loading Screen for App Open AD");
        if (Loading) Loading!.SetActive(true);
    }

    public void hideLoading()
    {
        Logging.Log("ZQ >> Hiding loading Screen After App Open AD");
        if (Loading) Loading!.SetActive(false);
    }

    /// <summary>A refused show must not leave the cover over the game.</summary>
    private void LowerLoadingCover()
    {
        if (Loading && Loading!.ActiveSelf) hideLoading();
    }

    // ---- load callback and handlers ------------------------------------------------------------

    /// <summary>Called on the SDK thread; everything it does runs on the main thread.</summary>
    private void AppOpenLoadAnswered(AdTier t, SdkAppOpen? ad, AdLoadError? error)
    {
        // A missing ad counts as a failure even without an error object.
        if (error is not null || ad is null)
        {
            string reason = error?.Message ?? "no ad";
            Post(() => Logging.Log(string.Format("Failed to load the ad. (reason: {0})", reason)));
            Post(() =>
            {
                // An answer for a tier that is no longer active must not move the waterfall a
                // second time.
                if (AppOpenTier != t) return;
                // The status has to be set before NoFill, which runs the booked LoadAppOpenAd at
                // once; that call returns early while the status is Loading.
                aoAdStatus = AdLoadingStatus.NoInventory;
                Logging.Log("ZQ >> Admob:aoad:NoInventory_" + Tiers.Letter(t) + "_Ecpm :: " + (error?.ToString() ?? reason));
                AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.AppOpenAdNoInventoryHigh, t));
                AppOpenFall.NoFill(t);
            });
            return;
        }
        Post(() =>
        {
            var old = AppOpenOf(t);
            // Release the ad being replaced, but not when the SDK hands back the same object,
            // which is about to be stored.
            if (!ReferenceEquals(old, ad)) Release(old);
            SetAppOpen(t, ad);
            AppOpenAdloadTime = UtcNow();
        });
        // Posted after the step that stores the ad, so the loaded flag goes up once the slot is
        // filled.
        Post(() =>
        {
            if (AppOpenTier != t) return;
            aoAdStatus = AdLoadingStatus.Loaded;
            Logging.Log("ZQ >> Admob:aoad:Loaded_" + Tiers.Letter(t) + "_Ecpm");
            AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.AppOpenAdLoadedHigh, t));
            // This tier delivered, so the fallback booked for its no fill is dropped; low has no
            // list below and yields null.
            AppOpenFall.ListBelow(t)?.Remove();
            SetAppOpenLoaded(t, true);
            AppOpenFall.Only(t);
        });
    }

    private void BindAppOpenEventsHighECPM(SdkAppOpen ad) => BindAppOpen(ad, AdTier.High);
    private void BindAppOpenEventsMediumECPM(SdkAppOpen ad) => BindAppOpen(ad, AdTier.Medium);
    private void BindAppOpenEventsLowECPM(SdkAppOpen ad) => BindAppOpen(ad, AdTier.Low);

    private void BindAppOpen(SdkAppOpen ad, AdTier t)
    {
        // Goes on only when FirstBinding accepts the ad, so one ad does not get two sets of
        // handlers and report each event twice.
        if (!FirstBinding(ad)) return;
        ad.Dismissed += () => Post(() => AppOpenDismissed(t, ad));
        ad.FailedToPresent += e => Post(() => AppOpenFailedToPresent(t, ad, e));
        ad.Presented += () => Post(() => AppOpenPresented(t));
        ad.Impression += () => Post(() => Logging.Log("Recorded ad impression"));
        ad.Paid += v => Post(() => Logging.Log(string.Format("Received paid event. (currency: {0}, value: {1}", v.CurrencyCode, v.ValueMicros)));
    }

    /// <summary>
    /// Empties the slot only if it still holds this ad; a newer ad stored there in the meantime is
    /// kept.
    /// </summary>
    private void ReleaseAppOpen(AdTier t, SdkAppOpen ad)
    {
        Release(ad);
        if (ReferenceEquals(AppOpenOf(t), ad)) SetAppOpen(t, null);
    }

    private void AppOpenPresented(AdTier t)
    {
        Logging.Log("Displayed app open ad");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.AppOpenAdDisplayedHigh, t));
        Logging.Log("ZQ >> Admob:aoad:Displayed_" + Tiers.Letter(t) + "_Ecpm");
        AppOpenFall.ListBelow(t)?.Remove();
        // Makes ShowAppOpenAd refuse further shows until AppOpenDismissed clears it.
        isShowingAppOpenAd = true;
    }

    /// <summary>
    /// Frees the shown ad and starts the next round. After a low-tier ad closes, for example, its
    /// slot is null, its flag is false and high is active, so the closing LoadAppOpenAd asks for
    /// the high unit.
    /// </summary>
    private void AppOpenDismissed(AdTier t, SdkAppOpen ad)
    {
        Logging.Log("Closed app open ad");
        ReleaseAppOpen(t, ad);
        isShowingAppOpenAd = false;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.AppOpenAdClosed_High_ECPM, t));
        aoAdStatus = AdLoadingStatus.NotLoaded;
        if (AppOpenTier == t)
        {
            AppOpenFall.ListBelow(t)?.Remove();
            SetAppOpenLoaded(t, false);
            AppOpenFall.BackToHigh();
            Logging.Log("ZQ >> Admob:aoad:Closed_" + Tiers.Letter(t) + "_Ecpm");
            hideLoading();
        }
        // Comes last: the load reads the active tier, the slots and the status, all of which were
        // just reset above.
        LoadAppOpenAd();
    }

    private void AppOpenFailedToPresent(AdTier t, SdkAppOpen ad, AdLoadError error)
    {
        Logging.Log(string.Format("Failed to present the ad (reason: {0})", error.Message));
        ReleaseAppOpen(t, ad);
        SetAppOpenLoaded(t, false);
        // A failed show is counted under the same closed codes as a dismissal; only the console
        // line tells them apart.
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.AppOpenAdClosed_High_ECPM, t));
        aoAdStatus = AdLoadingStatus.NotLoaded;
        if (AppOpenTier == t)
        {
            AppOpenFall.ListBelow(t)?.Remove();
            AppOpenFall.BackToHigh();
            Logging.Log("ZQ >> Admob:aoad:FailedToShow_" + Tiers.Letter(t) + "_Ecpm");
        }
        // nothing came on screen, so the cover raised for it must come down
        LowerLoadingCover();
        LoadAppOpenAd();
    }
}

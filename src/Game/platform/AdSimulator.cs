namespace Game.Platform;

/// <summary>
/// The ad network stand-in of one engine. It answers loads after their latency in unscaled game time,
/// plays full-screen ads with a countdown, and raises every SDK event on a background thread. The
/// frame waits for that thread, and handlers reach the game only through
/// <see cref="MainThreadDispatcher"/>, whose work runs at the start of the next frame; so a headless
/// run makes the same calls in the same frames every time.
/// </summary>
public sealed class AdSimulator : EngineSystem
{
    private static AdSimulatorSettings? configured;

    private readonly List<Entry> pending = new();
    private readonly List<Action> queuedRaises = new();
    private readonly List<SdkBanner> banners = new();
    private readonly List<(double Due, Action<AdapterStatusMap> Done)> pendingInits = new();
    private readonly Random random;
    private long sequence;
    private string? failNextShow;

    private sealed class Entry
    {
        public required PendingLoad Info;
        public required SdkAd? Owner;
        public required Func<Action> Fill;
        public required Func<AdLoadError, Action> NoFill;
    }

    public AdSimulator(AdSimulatorSettings settings)
    {
        Settings = settings;
        random = new Random(settings.Seed);
        Analytics = new AnalyticsState(this);
    }

    public AdSimulatorSettings Settings { get; }
    internal SdkWorkQueue Work { get; } = new();
    public AnalyticsState Analytics { get; }

    /// <summary>The settings the app read from its --ads file; engines created later use them.</summary>
    public static void Configure(AdSimulatorSettings settings) => configured = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The simulator of <paramref name="runtime"/>, made from the configured settings on first use.</summary>
    public static AdSimulator For(Runtime runtime)
        => runtime.GetSystem<AdSimulator>() ?? runtime.AddSystem(new AdSimulator(configured ?? new AdSimulatorSettings()));

    /// <summary>Puts a simulator with <paramref name="settings"/> into an engine that has none yet (tests, tools).</summary>
    public static AdSimulator Install(Runtime runtime, AdSimulatorSettings settings)
    {
        if (runtime.GetSystem<AdSimulator>() is not null) throw new InvalidOperationException("this engine already has an ad simulator");
        return runtime.AddSystem(new AdSimulator(settings));
    }

    internal Runtime Engine => Runtime;

    public AdViewer Viewer => Settings.Viewer ?? (Runtime.Options.Headless ? AdViewer.Auto : AdViewer.Player);
    public double Now => Runtime.Time.UnscaledTime;

    public IReadOnlyList<PendingLoad> PendingLoads => pending.Select(e => e.Info).ToArray();
    public ShownAd? Showing { get; private set; }
    /// <summary>Banners that exist (not destroyed), oldest first.</summary>
    public IReadOnlyList<SdkBanner> Banners => banners;
    /// <summary>Work posted for the main thread that has not run yet.</summary>
    public int PostedWorkCount => Work.Count;

    // ---- frame hooks ---------------------------------------------------------------------------

    public override void EarlyUpdate() => Work.Drain(Runtime);

    public override void EndOfFrame()
    {
        double now = Now;
        var raises = new List<Action>(queuedRaises);
        queuedRaises.Clear();

        for (int i = 0; i < pendingInits.Count; i++)
        {
            if (pendingInits[i].Due > now) continue;
            var done = pendingInits[i].Done;
            pendingInits.RemoveAt(i--);
            var map = AdapterMap();
            raises.Add(() => done(map));
        }

        foreach (var e in pending.ToArray())
        {
            if (e.Info.DueAt is not { } due || due > now) continue;
            var b = Settings.For(e.Info.UnitId);
            bool fills = b.Fill switch
            {
                AdFillMode.Fill => true,
                AdFillMode.NoFill => false,
                _ => random.NextDouble() < b.FillProbability,
            };
            raises.Add(Resolve(e, fills, "No fill."));
        }

        foreach (var banner in banners)
        {
            if (!banner.IsVisible || !banner.IsFilled || banner.impressionRaised) continue;
            banner.impressionRaised = true;
            raises.Add(() => banner.RaisePaid(ImpressionValue));
        }

        if (Showing is { } s && Viewer == AdViewer.Auto)
        {
            double elapsed = now - s.StartedAt;
            if (s.IsRewarded && !s.WatchToEnd && !s.CountdownFinished && elapsed >= s.CountdownSeconds / 2)
                raises.Add(Close());
            else if (elapsed >= s.CountdownSeconds)
            {
                if (!s.CountdownFinished) raises.Add(EndCountdown(s));
                raises.Add(Close());
            }
        }
        else if (Showing is { CountdownFinished: false } p && now - p.StartedAt >= p.CountdownSeconds)
        {
            raises.Add(EndCountdown(p));
        }

        RaiseOnSdkThread(raises);
    }

    // ---- what the ad objects call --------------------------------------------------------------

    internal void Initialize(Action<AdapterStatusMap> done)
    {
        if (Settings.InitError is { } error) throw new InvalidOperationException(error);
        pendingInits.Add((Now + Settings.InitLatencySeconds, done));
    }

    internal void Request(SdkAd? owner, AdKind kind, string unitId, Func<Action> fill, Func<AdLoadError, Action> noFill)
    {
        var b = Settings.For(unitId);
        double now = Now;
        double? due = b.Fill == AdFillMode.Manual ? null : now + b.LatencySeconds;
        pending.Add(new Entry
        {
            Info = new PendingLoad(++sequence, kind, unitId, now, due),
            Owner = owner, Fill = fill, NoFill = noFill,
        });
    }

    internal void Register(SdkBanner banner) => banners.Add(banner);

    internal void Forget(SdkAd ad)
    {
        pending.RemoveAll(e => ReferenceEquals(e.Owner, ad));
        if (ad is SdkBanner b) banners.Remove(b);
        if (Showing?.Ad == ad) Showing = null;
    }

    internal void Show(SdkFullScreenAd ad)
    {
        if (ad.IsDestroyed) return;
        if (!ad.loaded)
        {
            queuedRaises.Add(() => ad.RaiseShowFailed(new AdLoadError(1, "The ad has not loaded or was already shown.")));
            return;
        }
        if (Showing is not null)
        {
            queuedRaises.Add(() => ad.RaiseShowFailed(new AdLoadError(2, "Another full-screen ad is on screen.")));
            return;
        }
        ad.loaded = false;
        if (failNextShow is { } reason)
        {
            failNextShow = null;
            queuedRaises.Add(() => ad.RaiseShowFailed(new AdLoadError(4, reason)));
            return;
        }
        Showing = new ShownAd(ad, Now, Settings.CountdownSeconds, Settings.For(ad.UnitId).WatchToEnd);
        queuedRaises.Add(ad.RaiseShown);
        queuedRaises.Add(ad.RaiseImpression);
        queuedRaises.Add(() => ad.RaisePaid(ImpressionValue));
    }

    // ---- driving the simulator (tests, tools, the overlay) -------------------------------------

    /// <summary>Answers the oldest open load of <paramref name="unitId"/> with an ad, raising its events now.</summary>
    public void Deliver(string unitId) => Answer(unitId, true, "");

    /// <summary>Answers the oldest open load of <paramref name="unitId"/> with no fill.</summary>
    public void NoFill(string unitId, string message = "No fill.") => Answer(unitId, false, message);

    public bool HasPendingLoad(string unitId) => pending.Any(e => e.Info.UnitId == unitId);

    public int PendingLoadCount(string unitId) => pending.Count(e => e.Info.UnitId == unitId);

    /// <summary>Ends the countdown of the ad on screen now; a rewarded ad earns its reward.</summary>
    public void FinishCountdown()
    {
        var s = Showing ?? throw new InvalidOperationException("no full-screen ad is on screen");
        if (s.CountdownFinished) return;
        RaiseOnSdkThread(new List<Action> { EndCountdown(s) });
    }

    /// <summary>The viewer closes the ad on screen (the overlay's close button).</summary>
    public void CloseShowing()
    {
        if (Showing is null) throw new InvalidOperationException("no full-screen ad is on screen");
        RaiseOnSdkThread(new List<Action> { Close() });
    }

    /// <summary>The next full-screen show fails with <paramref name="reason"/>.</summary>
    public void FailNextShow(string reason) => failNextShow = reason;

    /// <summary>The player opens a visible, filled banner's ad and comes back.</summary>
    public void ClickBanner(SdkBanner banner)
    {
        if (banner.IsDestroyed || !banner.IsVisible || !banner.IsFilled) return;
        RaiseOnSdkThread(new List<Action> { banner.RaiseOpened, banner.RaiseClosed });
    }

    // ---- internals -----------------------------------------------------------------------------

    private static AdPaidValue ImpressionValue => new("USD", 1500);

    private void Answer(string unitId, bool fills, string message)
    {
        var e = pending.FirstOrDefault(x => x.Info.UnitId == unitId)
                ?? throw new InvalidOperationException($"no load of ad unit '{unitId}' is waiting for an answer");
        RaiseOnSdkThread(new List<Action> { Resolve(e, fills, message) });
    }

    private Action Resolve(Entry e, bool fills, string message)
    {
        pending.Remove(e);
        return fills ? e.Fill() : e.NoFill(new AdLoadError(AdLoadError.NoFillCode, message));
    }

    private Action EndCountdown(ShownAd s)
    {
        s.CountdownFinished = true;
        var ad = s.Ad;
        return s.IsRewarded ? () => ad.RaiseReward(new AdRewardInfo("coins", 1)) : static () => { };
    }

    private Action Close()
    {
        var ad = Showing!.Ad;
        Showing = null;
        return ad.RaiseClosedEvent;
    }

    private AdapterStatusMap AdapterMap() => new(new[]
    {
        KeyValuePair.Create(AdSdk.MainAdapterClassName, new AdapterStatus("Main ad network",
            Settings.AdmobAdapterReady ? AdapterState.Ready : AdapterState.NotReady, 0.1)),
        KeyValuePair.Create(AdSdk.MediationAdapterClassName, new AdapterStatus("Demo mediation network",
            Settings.MediationAdapterReady ? AdapterState.Ready : AdapterState.NotReady, 0.2)),
    });

    /// <summary>
    /// Raises events on a background thread and waits for it: the handlers' posts are all queued
    /// before the frame goes on, whatever the thread timing.
    /// </summary>
    private void RaiseOnSdkThread(List<Action> raises)
    {
        if (raises.Count == 0) return;
        var faults = new List<Exception>();
        var work = Work;
        var task = Task.Factory.StartNew(() =>
        {
            MainThreadDispatcher.EnterSdkThread(work);
            try
            {
                foreach (var raise in raises)
                {
                    try { raise(); }
                    catch (Exception e) { faults.Add(e); }
                }
            }
            finally
            {
                MainThreadDispatcher.LeaveSdkThread();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!task.Wait(TimeSpan.FromSeconds(10)))
        {
            Debug.LogError("Ad SDK event handlers took longer than 10 s; their work may reach the game late.");
            return;
        }
        foreach (var fault in faults)
        {
            if (Runtime.RethrowComponentErrors) throw new InvalidOperationException("an ad SDK event handler failed", fault);
            Debug.LogException(fault);
        }
    }
}

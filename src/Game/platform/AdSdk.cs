namespace Game.Platform;

/// <summary>
/// The ad SDK stand-in's entry point. Initialisation reports its adapter status map to the callback on
/// the SDK's own thread once the simulated start-up latency has passed.
/// </summary>
public static class AdSdk
{
    /// <summary>Class name of the main network's adapter.</summary>
    public const string MainAdapterClassName = "SimSdk.MobileAdsAdapter";
    /// <summary>Class name of the one mediation adapter.</summary>
    public const string MediationAdapterClassName = "SimSdk.Mediation.DemoNetworkAdapter";

    /// <summary>Starts the SDK; throws when the settings make start-up fail.</summary>
    public static void Initialize(Action<AdapterStatusMap> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        AdSimulator.For(Runtime.Current).Initialize(onComplete);
    }
}

namespace Game.Platform;

/// <summary>
/// The analytics stand-in: a dependency check, a collection switch, and events appended to a local
/// log file while collection is on.
/// </summary>
public static class AnalyticsSdk
{
    private static AnalyticsState S => AdSimulator.For(Runtime.Current).Analytics;

    /// <summary>Checks (and would repair) what analytics needs; completes with the result.</summary>
    public static Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => S.CheckDependencies();

    public static void SetAnalyticsCollectionEnabled(bool enabled) => S.CollectionEnabled = enabled;

    public static bool IsCollectionEnabled => S.CollectionEnabled;

    /// <summary>Records an event without parameters; dropped while collection is off.</summary>
    public static void LogEvent(string name) => S.Log(name);
}

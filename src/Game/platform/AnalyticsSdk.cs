namespace Game.Platform;

public enum AnalyticsDependencyStatus { Available, UnavailableMissing }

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

/// <summary>The analytics state of one engine.</summary>
public sealed class AnalyticsState
{
    private readonly AdSimulator sim;
    private readonly List<string> events = new();

    internal AnalyticsState(AdSimulator sim) => this.sim = sim;

    public bool CollectionEnabled { get; internal set; }
    /// <summary>Events recorded so far, in order.</summary>
    public IReadOnlyList<string> Events => events;

    /// <summary>The file events are appended to, or null when they stay in memory.</summary>
    public string? LogFilePath
    {
        get
        {
            if (sim.Settings.AnalyticsLogFile is { } path) return path;
            var prefs = sim.Engine.Prefs.FilePath;
            return prefs is null ? null : Path.Combine(Path.GetDirectoryName(prefs) ?? ".", "analytics-events.log");
        }
    }

    internal Task<AnalyticsDependencyStatus> CheckDependencies()
        => Task.FromResult(sim.Settings.AnalyticsDependenciesAvailable ? AnalyticsDependencyStatus.Available : AnalyticsDependencyStatus.UnavailableMissing);

    internal void Log(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!CollectionEnabled) return;
        events.Add(name);
        if (LogFilePath is not { } path) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string stamp = sim.Now.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        File.AppendAllText(path, $"{stamp}\t{name}{Environment.NewLine}");
    }
}

/*
 * Records one engine's analytics events in memory and, when a path can be found, in a text file.
 * AnalyticsSdk forwards its static calls to the current engine's instance. Collection starts off,
 * and Log drops events until it is switched on.
 */
namespace Game.Platform;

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
            // A prefs file at saves/prefs.dat puts the log at saves/analytics-events.log.
            return prefs is null ? null : Path.Combine(Path.GetDirectoryName(prefs) ?? ".", "analytics-events.log");
        }
    }

    internal Task<AnalyticsDependencyStatus> CheckDependencies()
        => Task.FromResult(sim.Settings.AnalyticsDependenciesAvailable ? AnalyticsDependencyStatus.Available : AnalyticsDependencyStatus.UnavailableMissing);

    internal void Log(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!CollectionEnabled) return;
        // Stored before any file work, so an I/O exception reaches the caller with the event
        // already kept in memory.
        events.Add(name);
        if (LogFilePath is not { } path) return;
        // The full path gives even a bare file name a directory to create; appending fails if the
        // directory is absent.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string stamp = sim.Now.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        File.AppendAllText(path, $"{stamp}\t{name}{Environment.NewLine}");
    }
}

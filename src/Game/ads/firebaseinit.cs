using System.Collections;
using Game.Platform;

namespace Game;

#pragma warning disable CS8981 // the component keeps its scene-data name
/// <summary>Starts analytics: checks its dependencies and, when they are there, switches collection on.</summary>
public sealed class firebaseinit : Component
#pragma warning restore CS8981
{
    protected override void Start()
    {
        StartCoroutine(CheckDependencies(status =>
        {
            if (status == AnalyticsDependencyStatus.Available)
            {
                AnalyticsSdk.SetAnalyticsCollectionEnabled(true);
                Logging.Log("Firebase initialized successfully.");
            }
            else
            {
                Debug.LogError("Could not resolve all Firebase dependencies: " + status);
            }
        }));
    }

    /// <summary>Runs the analytics dependency check and hands its result to <paramref name="done"/> on the main thread.</summary>
    internal static IEnumerator CheckDependencies(Action<AnalyticsDependencyStatus> done)
    {
        var task = AnalyticsSdk.CheckAndFixDependenciesAsync();
        yield return new WaitUntil(() => task.IsCompleted);
        done(task.IsCompletedSuccessfully ? task.Result : AnalyticsDependencyStatus.UnavailableMissing);
    }
}

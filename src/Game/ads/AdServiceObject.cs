using Game.Platform;

namespace Game;

/// <summary>Builds the ad service object of the first scene.</summary>
public static class AdServiceObject
{
    /// <summary>
    /// Creates the object carrying <see cref="AdmobAdsManager"/>, analytics start-up, the ad overlay
    /// and the app-open loading cover, configured from the engine's ad settings. Call it from the first
    /// scene's builder, or in a running scene for a start elsewhere; the object survives every load.
    /// </summary>
    public static GameObject Create()
    {
        // one service per process: a second call (a start in another scene) hands back the first
        var runtime = Runtime.Current;
        if (AdmobAdsManager.Instance is { } existing && existing && existing.GameObject.Scene == runtime.Scenes.Persistent)
            return existing.GameObject;
        var settings = AdSimulator.For(runtime).Settings;
        var go = new GameObject("AdmobAdsManager");
        // fields are scene data: set them before the service wakes up
        go.SetActive(false);
        var ads = go.AddComponent<AdmobAdsManager>();
        ads.enableTestAds = settings.EnableTestAds;
        ads.TestAdmob_ID = settings.TestAdmob_ID.Clone();
        ads.AndroidAdmob_ID = settings.AndroidAdmob_ID.Clone();
        ads.IosAndroid_ID = settings.IosAndroid_ID.Clone();
        ads.Loading = AdOverlay.Create(go.Transform).LoadingCover;
        go.AddComponent<firebaseinit>();
        go.SetActive(true);
        return go;
    }
}

namespace Game;

/// <summary>How shell code reaches the ad service of the running engine.</summary>
internal static class AdService
{
    /// <summary>
    /// The live ad service: <see cref="AdmobAdsManager.Instance"/> when it belongs to this engine (it has
    /// moved itself to the survivors' scene), else whichever service object the running scenes hold.
    /// Null when there is none; callers then skip the ad step.
    /// </summary>
    public static MediationHandler? Current
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt is null) return null;
            var service = AdmobAdsManager.Instance;
            if (service is not null && service && ReferenceEquals(service.GameObject.Scene, rt.Scenes.Persistent)) return service;
            return EngineObject.FindObjectOfType<MediationHandler>();
        }
    }
}

namespace Game;

/// <summary>Each time its object appears, shows an interstitial that is already loaded, or requests one for next time.</summary>
public sealed class Intersitial_Ad : Component
{
    private MediationHandler? mediationHandler;

    protected override void Awake() => mediationHandler = FindObjectOfType<MediationHandler>();

    protected override void OnEnable()
    {
        if (!mediationHandler) return;
        mediationHandler!.LoadInterstitial();
        mediationHandler.ShowInterstitial();
    }
}

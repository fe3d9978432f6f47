namespace Game;

/// <summary>A button's way to show an interstitial.</summary>
public sealed class AdsHandler : Component
{
    private MediationHandler? mediationHandler;

    protected override void Awake() => mediationHandler = FindObjectOfType<MediationHandler>();

    public void showAD()
    {
        if (mediationHandler) mediationHandler!.ShowInterstitial();
    }
}

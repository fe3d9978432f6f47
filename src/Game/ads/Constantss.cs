namespace Game;

/// <summary>Process-wide ad switches.</summary>
public static class Constantss
{
    /// <summary>The remote switch: "0" stops interstitial, video and rewarded requests.</summary>
    public static string adsRemoteConfigStatus = "1";
    /// <summary>Set while an interstitial is open.</summary>
    public static bool isAdPlaying;
    public static bool isGamePaused;
    public static bool showInterstitial;
}

namespace Game.Platform;

/// <summary>The kinds of ad the stand-in serves.</summary>
public enum AdKind { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

using Game.Platform;

namespace Game.Modes.ParkingJam;

/// <summary>Which full-screen format the module's "rewarded video" shows.</summary>
public enum RewardedVideoType { RewardedVideo, RewardedInterstitial }

namespace Game.Platform;

/// <summary>What the viewer earned by watching a rewarded ad.</summary>
public sealed record AdRewardInfo(string Type, double Amount);

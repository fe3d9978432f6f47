namespace Game;

/// <summary>The anchor of a banner on screen, handed through unchanged to the ad SDK.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

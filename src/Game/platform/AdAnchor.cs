namespace Game.Platform;

/// <summary>Where a banner sits on screen.</summary>
public enum AdAnchor { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

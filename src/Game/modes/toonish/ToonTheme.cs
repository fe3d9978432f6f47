namespace Game.Modes.Toonish;

/// <summary>The look of a level: ground, sky, trees and the colour of the rider's path.</summary>
public enum ToonTheme { Meadow, Town, Beach, Autumn, Snow, Sunset }

namespace Game.Modes.Toonish;

/// <summary>Which side of the rider's path something stands on, seen in the direction of travel.</summary>
public enum PathSide { Left, Right }

namespace Game.Modes.ParkingJam;

/// <summary>Swipe directions as the tutorial numbers them.</summary>
public enum SwipeDirection { Left = 0, Top = 1, Right = 2, Down = 3 }

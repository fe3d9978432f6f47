namespace Game.Modes.ParkingJam;

/// <summary>One tutorial step: the car to swipe (its index in the level) and the way to swipe it.</summary>
public readonly record struct TutorialStep(int car, SwipeDirection direction);

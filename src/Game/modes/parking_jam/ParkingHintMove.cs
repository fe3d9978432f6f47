namespace Game.Modes.ParkingJam;

/// <summary>A hint: which car to swipe which way, and the swipes a shortest way on from here takes.</summary>
public readonly record struct ParkingHintMove(int Car, SwipeDirection Direction, bool Leaves, int SwipesToGo);

namespace Game.Modes.ParkingJam;

/// <summary>
/// The board's answer to one swipe: how many cells the car slides, whether it leaves the lot, and what it
/// ends up against (the car or obstacle index in the level's lists). <see cref="Taken"/> is false when the
/// swipe changes nothing (blocked at once, or it would leave the car parked on a gate).
/// </summary>
public readonly record struct LotSwipe(int Car, SwipeDirection Direction, bool Taken, int Cells, bool Leaves, LotStop StopsAgainst, int StopIndex)
{
    public override string ToString() => !Taken ? $"car {Car} {Direction}: nothing" : Leaves ? $"car {Car} {Direction}: leaves" : $"car {Car} {Direction}: {Cells} cells";
}

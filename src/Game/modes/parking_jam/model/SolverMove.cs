namespace Game.Modes.ParkingJam;

/// <summary>One swipe of a solution: which car, which way, and whether it leaves the lot.</summary>
public readonly record struct SolverMove(int Car, SwipeDirection Direction, bool Leaves)
{
    public override string ToString() => $"car {Car} {Direction}{(Leaves ? " (leaves)" : "")}";
}

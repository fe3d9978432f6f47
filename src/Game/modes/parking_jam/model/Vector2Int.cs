namespace Game.Modes.ParkingJam;

/// <summary>A pair of whole numbers: a grid cell (column, row) or a footprint (width, length).</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public override string ToString() => $"[{x}, {y}]";
}

namespace Game.Modes.ParkingJam;

/// <summary>
/// The lot as the cars on screen show it: the parked cars are read back onto the level's grid (a car
/// slides only along its axis, a whole number of cells) and the cars gone or on their way out are left
/// off. The rules and the hint come from the board (<see cref="ParkingLot"/>); this is how a test or a
/// tool checks that the cars show what the board says.
/// </summary>
public static class ParkingHint
{
    /// <summary>The lot as it stands now, with each board car's index in the level; null while a car still drives.</summary>
    public static (ParkingBoard Board, int[] CarOf)? ReadLot(Level level, IEnumerable<MovableController> cars)
    {
        var start = new ParkingBoard(level);
        var left = new List<MovableObjectData>();
        var carOf = new List<int>();
        foreach (var car in cars.OrderBy(c => c.SpawnIndex))
        {
            int i = car.SpawnIndex;
            if (i < 0 || i >= level.movableObjects.Length) continue;
            if (!car.GameObject.ActiveSelf || car.IsFinishing) continue;
            if (car.isMoving || car.isCollisionMovement) return null;
            var (x0, z0) = start.CentreOf(i);
            var data = level.movableObjects[i];
            var shift = start.AxisOf(i) == LotAxis.X
                ? new Vector2Int((int)MathF.Round(car.Position.X - x0), 0)
                : new Vector2Int(0, -(int)MathF.Round(car.Position.Z - z0));
            left.Add(data with { position = new Vector2Int(data.position.x + shift.x, data.position.y + shift.y) });
            carOf.Add(i);
        }
        var now = new Level { size = level.size, obstacles = level.obstacles, movableObjects = left.ToArray(), source = level.source };
        return (new ParkingBoard(now), carOf.ToArray());
    }
}

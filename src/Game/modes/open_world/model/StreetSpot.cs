namespace Game.Modes.OpenWorld;

/// <summary>
/// A place in a street's lane where a rider stops: on the street that leaves junction (<paramref name="I"/>,
/// <paramref name="J"/>) northwards (or eastwards), <paramref name="Along"/> metres from it, in the lane of
/// that direction. People wait at the kerb on the rider's right.
/// </summary>
public readonly record struct StreetSpot(int I, int J, bool North, float Along)
{
    public Vector2 Direction => North ? new Vector2(0f, 1f) : new Vector2(1f, 0f);
    /// <summary>The rider's right when riding along <see cref="Direction"/>.</summary>
    public Vector2 Right => new(Direction.Y, -Direction.X);
    /// <summary>Heading along the street in degrees (0 north, 90 east).</summary>
    public float Heading => North ? 0f : 90f;
    /// <summary>The junction the street leaves from.</summary>
    public Vector2 Junction => CityPlan.JunctionAt(I, J);
    /// <summary>The point in the lane.</summary>
    public Vector2 Lane => Junction + Direction * Along + Right * CityPlan.LaneOffset;
    /// <summary>A point <paramref name="right"/> metres to the rider's right of the lane and <paramref name="ahead"/> along it.</summary>
    public Vector2 Beside(float right, float ahead = 0f) => Lane + Right * right + Direction * ahead;
}

namespace Game.Modes.Toonish;

/// <summary>
/// A traffic lane crossing the rider's path: a straight road through the point <see cref="At"/> units
/// along the path, turned <see cref="Angle"/> degrees from the path's direction, <see cref="Length"/>
/// long. Vehicles enter from <see cref="From"/> every <see cref="Interval"/> seconds at
/// <see cref="Speed"/> units per second. The spawner draws at random from every template except the
/// last; <see cref="Select"/> fixes the template instead.
/// </summary>
public sealed record LaneData(float At, PathSide From, float Angle, float Length, float Interval, float Speed,
    IReadOnlyList<VehicleKind> Vehicles, int? Select);

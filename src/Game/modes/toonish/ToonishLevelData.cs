namespace Game.Modes.Toonish;

/// <summary>Which side of the rider's path something stands on, seen in the direction of travel.</summary>
public enum PathSide { Left, Right }

/// <summary>The voice a passenger calls out with.</summary>
public enum PassengerVoice { Female, Male }

/// <summary>The look of a level: ground, sky, trees and the colour of the rider's path.</summary>
public enum ToonTheme { Meadow, Town, Beach, Autumn, Snow, Sunset }

/// <summary>The vehicle kinds a traffic lane can send.</summary>
public enum VehicleKind { Car, Taxi, Van, Bus, Truck, IceCream }

/// <summary>Decorations that can be placed by hand in a level.</summary>
public enum PropKind { Tree, Pine, Palm, House, Shop, Windmill, Fountain, Balloon, Bench, Lamp, Flowers }

/// <summary>The passenger waiting at the stop.</summary>
public sealed record PassengerData(PassengerVoice Voice, string Look, Color Shirt);

/// <summary>A trigger along the path that makes the passenger wave and call out.</summary>
public sealed record VoiceData(float At, PassengerVoice Voice);

/// <summary>A stretch of the path (distances from the start) where the top speed drops.</summary>
public sealed record StayData(float From, float To);

/// <summary>
/// A traffic lane crossing the rider's path: a straight road through the point <see cref="At"/> units
/// along the path, turned <see cref="Angle"/> degrees from the path's direction, <see cref="Length"/>
/// long. Vehicles enter from <see cref="From"/> every <see cref="Interval"/> seconds at
/// <see cref="Speed"/> units per second. The spawner draws at random from every template except the
/// last; <see cref="Select"/> fixes the template instead.
/// </summary>
public sealed record LaneData(float At, PathSide From, float Angle, float Length, float Interval, float Speed,
    IReadOnlyList<VehicleKind> Vehicles, int? Select);

/// <summary>A decoration: a prop at a point, or a balloon drifting from one point to another.</summary>
public sealed record PropData(PropKind Kind, Vector2 At, float Rotation, float Scale, Vector2? To, Color? Tint);

/// <summary>How many trees and houses the scenery generator scatters beside the roads, and its seed.</summary>
public sealed record SceneryData(int Seed, int Trees, int Houses, int Flowers);

/// <summary>One toonish level as read from its file in content/toonish.</summary>
public sealed class ToonishLevelData
{
    public const int CurrentVersion = 1;

    public required int Version { get; init; }
    /// <summary>1-based level number (the file "level_01.json" holds level 1).</summary>
    public required int Level { get; init; }
    public required string Title { get; init; }
    public required ToonTheme Theme { get; init; }
    /// <summary>Control points of the rider's path on the ground (x, z), in order of travel.</summary>
    public required IReadOnlyList<Vector2> Path { get; init; }
    public required float StopAt { get; init; }
    public required PathSide StopSide { get; init; }
    public required PassengerData Passenger { get; init; }
    public required IReadOnlyList<VoiceData> Voices { get; init; }
    public required IReadOnlyList<StayData> Stay { get; init; }
    public required IReadOnlyList<LaneData> Lanes { get; init; }
    public required float SafeCross { get; init; }
    public required float End { get; init; }
    public required SceneryData Scenery { get; init; }
    public required IReadOnlyList<PropData> Props { get; init; }
    /// <summary>The file the level came from, for messages.</summary>
    public string Source { get; init; } = "";

    /// <summary>Length of the path's polyline (the smooth path through the points is never shorter).</summary>
    public float PolylineLength
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Path.Count; i++) sum += Vector2.Distance(Path[i - 1], Path[i]);
            return sum;
        }
    }
}

namespace Game.Modes.Toonish;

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

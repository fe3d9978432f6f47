namespace Game.Modes.Offroad;

/// <summary>One offroad level as its file describes it. Distances along the route are metres from the start gate.</summary>
public sealed record OffroadLevelData(
    int Version, int Index, string Name, TerrainData Terrain, TrackData Track, IReadOnlyList<RoutePoint> Route,
    IReadOnlyList<CheckpointData> Checkpoints, IReadOnlyList<WaterData> Water, IReadOnlyList<RampData> Ramps,
    IReadOnlyList<BoostData> Boosts, IReadOnlyList<FenceData> Fences, IReadOnlyList<TreeScatter> Trees,
    RockScatter? Rocks, float Runout)
{
    public const int CurrentVersion = 1;

    /// <summary>Where every level's start gate stands: the bicycle's own full restart puts it here, facing +z.</summary>
    public static readonly Vector2 StartPoint = new(0f, -11f);
}

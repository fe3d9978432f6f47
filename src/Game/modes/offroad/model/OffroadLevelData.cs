namespace Game.Modes.Offroad;

/// <summary>How a route crosses a water pit.</summary>
public enum WaterCrossing
{
    /// <summary>A wooden bridge spans the pit at track level.</summary>
    Bridge,
    /// <summary>A wooden kicker before the pit; the rider jumps to the far bank.</summary>
    Jump,
}

/// <summary>A wooden ramp on the track.</summary>
public enum RampKind
{
    /// <summary>Up, flat top, down again: safe at any speed.</summary>
    Table,
    /// <summary>Up only: the rider takes off at its lip and lands on the track beyond.</summary>
    Kicker,
}

/// <summary>The trees that grow on a level.</summary>
public enum TreeKind { Broadleaf, Pine, Autumn, SnowPine, Cactus, Dead, Palm }

/// <summary>Which side of the track a fence runs along.</summary>
public enum FenceSide { Left, Right, Both }

/// <summary>A round hill (positive height) or hollow (negative) with a Gaussian profile.</summary>
public readonly record struct Hill(Vector2 At, float Radius, float Height);

/// <summary>A long hill along a segment, Gaussian across it.</summary>
public readonly record struct Ridge(Vector2 From, Vector2 To, float Width, float Height);

/// <summary>Fractal value noise laid over the hills.</summary>
public readonly record struct TerrainNoise(float Amplitude, float Wavelength, int Seed);

/// <summary>The colours of the ground: grass (or sand, or snow) low and high, steep faces, the track, the pit banks.</summary>
public sealed record TerrainColors(Color Low, Color High, Color Steep, Color Track, Color Bank, float? SnowLine, Color Snow);

public sealed record TerrainData(
    float Cell, float Margin, float Base, TerrainNoise Noise, IReadOnlyList<Hill> Hills, IReadOnlyList<Ridge> Ridges,
    float RimWidth, float RimHeight, TerrainColors Colors);

/// <summary>The riding surface: its width, how much the ground's bumps are smoothed out of it, its steepest grade.</summary>
public readonly record struct TrackData(float Width, float Smoothing, float MaxGrade);

/// <summary>A point the route passes through; <see cref="Speed"/> (km/h) is the pace a rider should hold there.</summary>
public readonly record struct RoutePoint(Vector2 At, float? Speed);

/// <summary>A checkpoint gate across the track, <see cref="At"/> metres from the start.</summary>
public readonly record struct CheckpointData(float At);

/// <summary>A water pit across the track, centred <see cref="At"/> metres from the start.</summary>
public readonly record struct WaterData(float At, float Length, float Width, float Depth, WaterCrossing Crossing, float BridgeWidth, bool Railings);

public readonly record struct RampData(float At, RampKind Kind, float Length, float Height, float Width, float Top);

/// <summary>A boost pad; <see cref="Tilt"/> leans its push forward from straight up (degrees).</summary>
public readonly record struct BoostData(float At, float Tilt);

public readonly record struct FenceData(float From, float To, FenceSide Side, float Offset);

public readonly record struct TreeScatter(TreeKind Kind, int Count, int Seed, float Clearance);

public readonly record struct RockScatter(int Count, int Seed, float MinSize, float MaxSize, Color Color, float Clearance);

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

namespace Game.Modes.Offroad;

/// <summary>How a route crosses a water pit.</summary>
public enum WaterCrossing
{
    /// <summary>A wooden bridge spans the pit at track level.</summary>
    Bridge,
    /// <summary>A wooden kicker before the pit; the rider jumps to the far bank.</summary>
    Jump,
}

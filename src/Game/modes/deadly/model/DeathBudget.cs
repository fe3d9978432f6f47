namespace Game.Modes.Deadly;

/// <summary>
/// The rules of a run's lives: the first death respawns for free, every later one asks for a revive,
/// and a revive leaves the rider with no free death.
/// </summary>
public static class DeathBudget
{
    /// <summary>Deaths a run may have before a revive is asked for.</summary>
    public const int FreeDeaths = 1;
    /// <summary>What the counter is set to by a revive.</summary>
    public const int AfterRevive = 1;
    /// <summary>Seconds the revive panel waits before the level fails.</summary>
    public const float ReviveWait = 5f;
    /// <summary>Seconds the revive video is fetched for before it is asked to show.</summary>
    public const float AdFetchWait = 4f;

    /// <summary>Seconds before the respawn or revive decision, by cause; an unknown cause keeps the last delay.</summary>
    public static int DelayFor(string cause, int current) => cause switch
    {
        "Water" => 0,
        "RayCast" or "Spike" => 4,
        _ => current,
    };

    /// <summary>Whether a run with this many deaths respawns without a revive.</summary>
    public static bool Respawns(int deaths) => deaths <= FreeDeaths;

    /// <summary>"DeadlyLevels" after finishing any level with the ladder at <paramref name="unlocked"/>.</summary>
    public static int Unlock(int unlocked) => Math.Min(unlocked + 1, DeadlyGameManager.LastLevel);
}

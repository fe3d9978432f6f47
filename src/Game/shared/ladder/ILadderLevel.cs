namespace Game.Ladder;

/// <summary>What the run clock, the restart key and the replays need from a riding mode's manager.</summary>
public interface ILadderLevel
{
    /// <summary>The mode's name in the best-time keys and replay files ("offroad", "deadly").</summary>
    string LadderMode { get; }
    /// <summary>The index of the level being ridden (from 0).</summary>
    int LadderLevel { get; }
    /// <summary>The player's bicycle.</summary>
    GameObject? LadderBike { get; }
    /// <summary>The on-screen riding controls, hidden while a replay plays.</summary>
    GameObject? RidingControls { get; }
    /// <summary>True while the pause panel holds the ride (the clock stops).</summary>
    bool RunPaused { get; }
    /// <summary>True when the rider may be sent back to the start gate now.</summary>
    bool CanRestartRun { get; }
    /// <summary>
    /// Puts the level back as it was when the run began (gates, finish, panels, cameras, the mode's own
    /// counters). The ladder puts the bicycle on the start gate itself, after this.
    /// </summary>
    void ResetRun();
    /// <summary>A replay ran out of recorded steps without reaching the finish: the result panel comes back.</summary>
    void ReplayEnded();
    /// <summary>Opens the level again (a scene load), for a replay of a run that began as the level opened.</summary>
    void ReloadForReplay();
    /// <summary>The level's own clock (timed traps), read when a run begins and set when its replay begins; 0 where there is none.</summary>
    double LevelClock { get => 0; set { } }
    /// <summary>True when the finish this run reached should pay and unlock (false while a replay plays).</summary>
    bool RewardsRun => !LadderRun.InReplay;
}

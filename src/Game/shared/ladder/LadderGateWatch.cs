namespace Game.Ladder;

/// <summary>On the player's bicycle: tells the run clock about the checkpoints and the finish it rides through.</summary>
public sealed class LadderGateWatch : Component
{
    public LadderRun? run;

    protected override void OnTriggerEnter(Collider other)
    {
        if (run is null || run.IsDestroyed) return;
        if (other.CompareTag("CheckPoint")) run.Checkpoint(other.GameObject);
        else if (other.CompareTag("LevelComplete")) run.Finish();
    }
}

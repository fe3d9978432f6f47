namespace Game.Modes.OpenWorld;

/// <summary>On the player's bicycle: tells the stunt clock about the split gates it rides through.</summary>
public sealed class StuntGateWatch : Component
{
    public StuntRun? run;

    protected override void OnTriggerEnter(Collider other)
    {
        if (run is null || run.IsDestroyed || !other.CompareTag(StuntRun.SplitTag)) return;
        run.Split(other.GameObject);
    }
}

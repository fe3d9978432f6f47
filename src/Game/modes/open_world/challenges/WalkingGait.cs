namespace Game.Modes.OpenWorld;

/// <summary>Plays "Walk" while the person's spline mover carries them, and stands them again when it stops (other clips are left alone).</summary>
public sealed class WalkingGait : Component
{
    private bool walking;

    protected override void Update()
    {
        var mover = GetComponent<SplineMover>();
        var animator = GetComponent<Animator>();
        if (mover is null || animator is null) return;
        bool moving = mover.Enabled && mover.IsPlaying && mover.Path is not null;
        if (moving == walking) return;
        walking = moving;
        if (moving) animator.Play("Walk");
        else if (animator.GetCurrentStateInfo(0).IsName("Walk")) animator.Play("Idle");
    }
}

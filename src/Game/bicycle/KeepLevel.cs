namespace Game;

/// <summary>Keeps its object turned like a reference object (a pedal stays level under the foot while the crank turns).</summary>
public sealed class KeepLevel : Component
{
    public Transform? reference;

    protected override void Update()
    {
        if (reference is not null) Transform.Rotation = reference.Rotation;
    }
}

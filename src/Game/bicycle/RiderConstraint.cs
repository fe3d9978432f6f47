namespace Game;

/// <summary>One constraint of the rider's rig: bends the animated pose towards its targets by its weight.</summary>
public abstract class RiderConstraint : Component
{
    /// <summary>How much of the constraint applies (0: the animated pose, 1: fully constrained).</summary>
    public float weight = 1f;

    /// <summary>Applies the constraint at <paramref name="scale"/> × <see cref="weight"/> (the rig's own weight).</summary>
    public abstract void Apply(float scale);

    protected float Effective(float scale) => Math.Clamp(weight * scale, 0f, 1f);
}

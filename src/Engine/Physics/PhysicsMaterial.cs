namespace Engine;

/// <summary>How the values of two touching materials are combined.</summary>
public enum PhysicsMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>
/// Surface properties of a collider. When two colliders touch, each property is combined by the
/// rule with the higher value in the order Average &lt; Minimum &lt; Multiply &lt; Maximum. The solver
/// uses the combined static friction while the surfaces hardly slide against each other (below
/// 0.1 units per second) and the combined dynamic friction above that. Changes take effect at the
/// next physics step, also on existing contacts.
/// </summary>
[Serializable]
public sealed class PhysicsMaterial
{
    private float staticFriction = 0.6f;
    private float dynamicFriction = 0.6f;
    private float bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name) => Name = name;

    public string Name { get; set; } = "Default";

    public float StaticFriction { get => staticFriction; set => staticFriction = MathF.Max(0f, value); }
    public float DynamicFriction { get => dynamicFriction; set => dynamicFriction = MathF.Max(0f, value); }
    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness { get => bounciness; set => bounciness = Math.Clamp(value, 0f, 1f); }
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    /// <summary>The material colliders use when none is set.</summary>
    internal static readonly PhysicsMaterial Default = new("Default");

    internal static float Combine(float a, float b, PhysicsMaterialCombine ra, PhysicsMaterialCombine rb)
    {
        var rule = (PhysicsMaterialCombine)Math.Max((int)ra, (int)rb);
        return rule switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => $"{Name} (PhysicsMaterial)";
}

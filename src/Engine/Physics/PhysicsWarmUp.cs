namespace Engine;

/// <summary>
/// Compiles the physics code ahead of its first use, on background threads at start-up: the solvers'
/// methods (3D and 2D) and the engine's own physics types. Without it the first scene that steps a
/// world compiles them on the main thread, in one of its first frames. Nothing is created or stepped
/// (bodies and shapes take ids from the solver's process-wide counter, which the simulation must keep
/// to itself), so the game runs exactly as without it, only sooner.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Starts compiling (a type already compiled is skipped); the task gives the number of methods compiled.</summary>
    public static Task<int> Start() => CodeWarmUp.InBackground(Types(), threads: 1);

    /// <summary>The types whose methods are compiled: every type of both solvers and the engine's physics types.</summary>
    internal static IEnumerable<Type> Types()
    {
        foreach (var t in CodeWarmUp.TypesOf(typeof(Jitter2.World).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly)) yield return t;
        foreach (var t in CodeWarmUp.TypesOf(typeof(PhysicsWorld3D).Assembly))
            if (IsPhysics(t)) yield return t;
    }

    private static bool IsPhysics(Type t)
    {
        if (typeof(Collider).IsAssignableFrom(t) || typeof(Collider2D).IsAssignableFrom(t)) return true;
        string n = t.Name;
        return n.StartsWith("Physics", StringComparison.Ordinal) || n.StartsWith("HeightField", StringComparison.Ordinal)
            || n.StartsWith("Rigidbody", StringComparison.Ordinal) || n.Contains("Joint", StringComparison.Ordinal);
    }
}

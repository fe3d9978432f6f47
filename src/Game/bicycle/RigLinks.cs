namespace Game;

/// <summary>
/// Finds the counterparts above in the running scene (a disabled or inactive one counts; a destroyed
/// one, or one left over from an earlier scene, does not).
/// </summary>
public static class RigLinks
{
    /// <summary>The deadly manager of the running scene, or null.</summary>
    public static IDeadlyLevelFlow? Deadly => Find<IDeadlyLevelFlow>();

    /// <summary>The open-world manager of the running scene, or null.</summary>
    public static IOpenWorldFlow? OpenWorld => Find<IOpenWorldFlow>();

    /// <summary>The crash effect of the running scene, or null.</summary>
    public static ICrashEffect? CrashEffect => Find<ICrashEffect>();

    /// <summary>Whether a counterpart found earlier is still there.</summary>
    public static bool IsLive(object? o) => o is EngineObject e ? !e.IsDestroyed : o is not null;

    private static T? Find<T>() where T : class
        => Runtime.CurrentOrNull is null ? null : EngineObject.FindObjectOfType<T>(includeInactive: true);

    /// <summary>Whether a component belongs to the scene that is running now (or survives every load).</summary>
    public static bool InRunningScene(Component? c) => SceneSingleton.IsLive(c);
}

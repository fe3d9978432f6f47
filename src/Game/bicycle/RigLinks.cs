namespace Game;

// What the wheel-collider rig and its trigger controller need from the pieces of the game that live
// elsewhere: the jointed bicycle of the open world with its camera and crash effect, and the mode
// managers. Those components implement these interfaces; the rig finds them in the running scene and
// skips every call whose counterpart is not there.

/// <summary>The jointed-wheel bicycle of the open world, as the rig hub and the trigger controller use it.</summary>
public interface IJointedBicycle
{
    /// <summary>Crash state; the rider logic reads it to throw the rider off.</summary>
    bool crashed { get; set; }
    /// <summary>The rider model riding this bicycle (switched by the rig hub).</summary>
    GameObject? biker_logic_mecanim { get; }
    /// <summary>Frame speed (units per second) measured in the last physics step.</summary>
    float MySpeedCheck { get; }
}

/// <summary>The follow camera of the jointed bicycle (the rig hub only switches it on and off).</summary>
public interface IJointedBicycleCamera
{
}

/// <summary>The open world's crash effect: throws the rider off, later puts the bicycle back.</summary>
public interface ICrashEffect
{
    /// <summary>Crash request, handled at the next frame.</summary>
    bool Crash { get; set; }
    void RespwanPlayer();
    void RespwanMainPlayer();
}

/// <summary>The deadly mode's level manager, as the trigger controller hands water deaths and the finish to it.</summary>
public interface IDeadlyLevelFlow
{
    bool IsCycleRespawn { get; set; }
    string CollisionType { get; set; }
    AudioSource? DropSound { get; }
    AudioSource? CheckPointSound { get; }
    GameObject? ControllerPanel { get; }
    Rigidbody? PlayerRG { get; }
    void CycleRespawn();
    void AfterRespawnPlayer();
    void ShowCompletePanel();
}

/// <summary>The open world's manager, as the challenge zones report to it.</summary>
public interface IOpenWorldFlow
{
    /// <summary>The text on the challenge start panel.</summary>
    Text? challangeNameTxt { get; }
    /// <summary>The challenge selected by the last start zone.</summary>
    string challangeName { get; set; }
    GameObject? ChallangeStartPanel { get; }
    /// <summary>The start zone the player last stood in.</summary>
    GameObject? tempObjec { get; set; }
    /// <summary>The on-screen riding controls.</summary>
    GameObject? CycleController { get; }
    GameObject? MiniMapsRoute { get; }
    void StopOneMinAd();
    void OnCompleteChallange();
}

/// <summary>The minimap view of a riding scene.</summary>
public interface IMinimapRenderer
{
    /// <summary>The camera whose picture the minimap shows.</summary>
    Camera? CameraToShow { get; set; }
}

/// <summary>The third-person camera of the walking rider.</summary>
public interface IThirdPersonCamera
{
    Transform? MainTarget { get; set; }
}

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

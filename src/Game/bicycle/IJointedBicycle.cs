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

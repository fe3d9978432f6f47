namespace Game;

/// <summary>What the camera switch needs from the crash handling: whether the rider was thrown and the ragdoll thrown with.</summary>
public interface IBicycleStatus
{
    bool dislodged { get; }
    GameObject? Ragdoll { get; }
}

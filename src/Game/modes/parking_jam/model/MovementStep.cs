namespace Game.Modes.ParkingJam;

/// <summary>One step of a moving obstacle's loop (a gate opening, waiting, closing).</summary>
public sealed class MovementStep
{
    /// <summary>Easing identifier, 0..30.</summary>
    public int easeFunction;
    public float duration;
    /// <summary>Local target of the moving part.</summary>
    public Vector3 position;
    /// <summary>The blocking collider is on during this step.</summary>
    public bool isInteractable;
}

namespace Game;

/// <summary>
/// The shared input record of a riding scene, on the object "gameScenario". The keyboard and the
/// on-screen joysticks write it; the wheel-collider bicycle and its companions read it.
/// </summary>
public sealed class controlHub : Component
{
    /// <summary>Throttle: positive pedals forward, negative brakes.</summary>
    public float Vertical;
    /// <summary>Steering, −1 left .. +1 right.</summary>
    public float Horizontal;
    /// <summary>Rider's weight fore and aft, −1..1.</summary>
    public float VerticalMassShift;
    /// <summary>Rider's weight left and right, −1..1.</summary>
    public float HorizontalMassShift;
    public bool rearBrakeOn;
    /// <summary>Put the bicycle back on its wheels.</summary>
    public bool restartBike;
    /// <summary>Restart the bicycle at its start point (only together with <see cref="restartBike"/>).</summary>
    public bool fullRestartBike;
    public bool reverse;

    /// <summary>The name of the scene object that carries the record.</summary>
    public const string ObjectName = "gameScenario";

    /// <summary>The record of the running scene, or null when the scene has none.</summary>
    public static controlHub? Find() => GameObject.Find(ObjectName)?.GetComponent<controlHub>();

    /// <summary>Clears every field (floats 0, flags false).</summary>
    public void ClearAll()
    {
        Vertical = Horizontal = VerticalMassShift = HorizontalMassShift = 0f;
        rearBrakeOn = restartBike = fullRestartBike = reverse = false;
    }
}

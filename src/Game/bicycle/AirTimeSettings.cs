namespace Game;

[Serializable]
public sealed class AirTimeSettings
{
    /// <summary>Air-spin control and soft ground snapping.</summary>
    public bool freestyle;
    public float airTimeRotationSensitivity;
    /// <summary>Ground distance below the raised ray origin above which the bicycle spins freely.</summary>
    public float heightThreshold;
    public float groundSnapSensitivity;
}

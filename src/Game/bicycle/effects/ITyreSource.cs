namespace Game;

/// <summary>
/// What <see cref="skidMarks"/> and <see cref="WheelDust"/> read of a bicycle: its speed, whether it
/// has crashed, and each tyre's contact with the ground (point, normal, rolling and sideways
/// directions, slips and the collider under it), with whether the tyre skids whatever its slips say.
/// </summary>
public interface ITyreSource
{
    bool Crashed { get; }
    /// <summary>Speed as the bicycle shows it (km/h).</summary>
    float SpeedKmh { get; }
    bool Rear(out WheelHit hit, out bool forced);
    bool Front(out WheelHit hit, out bool forced);
}

namespace Game.Modes.OpenWorld;

/// <summary>
/// How a city car drives: it keeps to its lane at a cruising pace, comes to a stop at every junction's
/// stop line, crosses only when the junction is free and the lane it turns into has room, keeps its
/// distance to the car ahead and stops for the rider in front of it.
/// </summary>
public static class TrafficRules
{
    /// <summary>Cruising pace, m/s (about 36 km/h).</summary>
    public const float Cruise = 10f;
    public const float Acceleration = 2.5f;
    public const float Braking = 5f;
    /// <summary>Distance of the stop line from the junction's centre, along the street.</summary>
    public const float StopLine = 12f;
    /// <summary>Seconds a car waits at the stop line before it may cross.</summary>
    public const float StopHold = 1.0f;
    public const float CarLength = 4.4f;
    public const float CarWidth = 2f;
    /// <summary>Bumper-to-bumper gap a car keeps when it stops behind another, or before the rider.</summary>
    public const float Gap = 3f;
    /// <summary>How far ahead a car watches for the rider, and how wide its lane is for that.</summary>
    public const float RiderLook = 24f, RiderHalfWidth = 2.4f;

    /// <summary>The pace that still lets the car stop within <paramref name="room"/> metres (0 when there is none).</summary>
    public static float SpeedFor(float room)
    {
        // the last few centimetres are not crept: the car is standing
        if (room <= 0.04f) return 0f;
        return MathF.Min(Cruise, MathF.Sqrt(2f * Braking * room));
    }

    /// <summary>The car's new speed after <paramref name="dt"/> seconds of heading for <paramref name="wanted"/>.</summary>
    public static float Step(float speed, float wanted, float dt)
    {
        if (wanted > speed) return MathF.Min(wanted, speed + Acceleration * dt);
        // braking is allowed to be as hard as needed: a car never drives into what it has seen
        return wanted;
    }

    /// <summary>
    /// How far the rider is ahead of a car in its lane (bumper to rider), or infinity when the rider is
    /// not in front of it within <see cref="RiderLook"/>.
    /// </summary>
    public static float RiderAhead(Vector2 carAt, Vector2 carForward, Vector2 rider)
    {
        var to = rider - carAt;
        float along = Vector2.Dot(to, carForward);
        float side = MathF.Abs(to.X * carForward.Y - to.Y * carForward.X);
        if (along < 0f || along > RiderLook + CarLength / 2f || side > RiderHalfWidth) return float.PositiveInfinity;
        return along - CarLength / 2f;
    }

    /// <summary>Room in front of a car: the nearest of the stop line, the car ahead and the rider, each less the gap kept.</summary>
    public static float Room(float toStopLine, float toCarAhead, float toRider)
    {
        float room = toStopLine;
        room = MathF.Min(room, toCarAhead - CarLength - Gap);
        room = MathF.Min(room, toRider - Gap);
        return room;
    }
}

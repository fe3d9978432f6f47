namespace Game;

/// <summary>
/// The critically damped spring the follow cameras and the rider's smoothing use: it moves a value
/// towards a target with a smooth time, keeping a velocity between calls, and never overshoots.
/// </summary>
public static class DampedFollow
{
    /// <summary>One step of <paramref name="dt"/> seconds from <paramref name="x"/> towards <paramref name="target"/>.</summary>
    public static float Step(float x, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float k = omega * dt;
        float e = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        float c = x - target;
        float s = (velocity + omega * c) * dt;
        velocity = (velocity - omega * s) * e;
        float next = target + (c + s) * e;
        // landing on or past the target: stop there
        if (target - x > 0f == next > target)
        {
            next = target;
            velocity = 0f;
        }
        return next;
    }

    /// <summary>The angle form: the target is first brought to the short way round from <paramref name="x"/>.</summary>
    public static float Angle(float x, float target, ref float velocity, float smoothTime, float dt)
        => Step(x, x + ShortestDelta(x, target), ref velocity, smoothTime, dt);

    /// <summary>Signed shortest difference in degrees from <paramref name="from"/> to <paramref name="to"/>, in −180..180.</summary>
    public static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }
}

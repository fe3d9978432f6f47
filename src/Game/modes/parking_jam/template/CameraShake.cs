namespace Game.Modes.ParkingJam;

/// <summary>Shakes its object (the camera under its rig) about its rest position; the strongest running shake wins.</summary>
public sealed class CameraShake : Component
{
    private float amplitude, duration, left;
    private Vector3 rest;
    private bool restKnown;

    /// <summary>How many shakes have been started (a vibration counter for tools).</summary>
    public int ShakeCount { get; private set; }
    public bool IsShaking => left > 0f;

    public void Shake(float strength, float seconds)
    {
        if (!restKnown) { rest = Transform.LocalPosition; restKnown = true; }
        ShakeCount++;
        if (left > 0f && amplitude * (left / duration) >= strength) return; // a stronger shake is still running
        amplitude = strength;
        duration = seconds;
        left = seconds;
    }

    protected override void LateUpdate()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            Transform.LocalPosition = rest;
            return;
        }
        float k = amplitude * (left / duration);
        float t = Time.UnscaledTime * 60f;
        Transform.LocalPosition = rest + new Vector3(MathF.Sin(t * 1.7f) * k, MathF.Sin(t * 2.3f + 1f) * k * 0.6f, 0f);
    }
}

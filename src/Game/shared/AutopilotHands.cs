namespace Game;

/// <summary>
/// What every riding mode's autopilot shares: it is put into the running scene once, finds the scene's
/// input record and the bicycle with its body again whenever they are gone, and lets go of every
/// control at once. An autopilot acts only through the input record, as a player does.
/// </summary>
public static class AutopilotHands
{
    /// <summary>Puts an autopilot of type <typeparamref name="T"/> into the running scene (once) and returns it.</summary>
    public static T Attach<T>(string objectName) where T : Component, new()
    {
        var existing = EngineObject.FindObjectOfType<T>();
        if (existing is not null) return existing;
        return new GameObject(objectName).AddComponent<T>();
    }

    /// <summary>Finds again the input record, the bicycle and its body where they are gone; true when all three are there.</summary>
    public static bool FindRider(ref controlHub? hub, ref bicycle_code? bike, ref Rigidbody? body)
    {
        if (hub is null || hub.IsDestroyed) hub = controlHub.Find();
        if (bike is null || bike.IsDestroyed)
        {
            bike = bicycle_code.InScene ?? EngineObject.FindObjectOfType<bicycle_code>();
            body = bike?.GetComponent<Rigidbody>();
        }
        return hub is not null && bike is not null && body is not null;
    }

    /// <summary>Lets go of pedals, brakes, steering, the lean and the restart request.</summary>
    public static void Release(controlHub h)
    {
        h.Vertical = 0f;
        h.Horizontal = 0f;
        h.VerticalMassShift = 0f;
        h.HorizontalMassShift = 0f;
        h.rearBrakeOn = false;
        h.restartBike = false;
    }
}

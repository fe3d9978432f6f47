namespace Game.Modes.OpenWorld;

/// <summary>What the errand scenes share: the running scene's bicycle, its trigger controller and manager, and how they park and free the bicycle.</summary>
internal static class ErrandLinks
{
    public static Gameplay? Hub => Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : EngineObject.FindObjectOfType<Gameplay>();

    public static GameObject? Bike => Hub?.Bike_InGame is { } b && !b.IsDestroyed ? b : null;

    public static BikeTriggerController? Trigger
        => BikeTriggerController.instance is { } t && RigLinks.InRunningScene(t) && t.IsActiveAndEnabled ? t : Bike?.GetComponent<BikeTriggerController>();

    public static Rigidbody? BodyOf(GameObject? go) => go is not null && !go.IsDestroyed ? go.GetComponent<Rigidbody>() : null;

    /// <summary>Holds the bicycle still (a parked bicycle does not roll on) or lets it ride again.</summary>
    public static void Freeze(GameObject? bike, bool on)
    {
        if (BodyOf(bike) is not { } body) return;
        if (on)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        body.IsKinematic = on;
    }

    public static void Show(GameObject? go, bool on)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(on);
    }

    public static void ReleaseBrake() => EngineObject.FindObjectOfType<keyboardControls>()?.brakereleased();

    public static TriggerHandler? ZoneOf(GameObject? zone) => zone is not null && !zone.IsDestroyed ? zone.GetComponent<TriggerHandler>() : null;

    /// <summary>Turns the riding camera on or off (the drop-off scenes look through a side camera meanwhile).</summary>
    public static void RidingCamera(GameManager? manager, bool on)
    {
        var cam = manager?.MainCamera is { } m && !m.IsDestroyed ? m : Hub?.MainBiCycle_Camera;
        if (cam?.GetComponent<Camera>() is { } c) c.Enabled = on;
    }

    public static void Parent(GameObject? child, Transform? parent, bool zeroLocal)
    {
        if (child is null || child.IsDestroyed || parent is null) return;
        child.Transform.SetParent(parent, true);
        if (!zeroLocal) return;
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The path the side volume of the bicycle that touched a person names, by the volume's tag or by its object's name.</summary>
    public static SplinePath? SidePath(BikeTriggerController? trigger, Collider other, bool byName, out bool left, out bool right)
    {
        left = byName ? other.GameObject.Name == "LeftPath" : other.CompareTag("LeftPath");
        right = !left && (byName ? other.GameObject.Name == "RightPath" : other.CompareTag("RightPath"));
        if (!TriggerHandler.BikeCheck) left = right = false;
        return left ? trigger?.LeftPath : right ? trigger?.RightPath : null;
    }
}

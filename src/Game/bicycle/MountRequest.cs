namespace Game;

/// <summary>
/// The key (the "ride.getoff" binding) and the on-screen button that ask to get off the bicycle or back
/// on: through the rig hub, the way the Part's button does. Getting back on asks only within reach of
/// the parked bicycle. The button shows while a request would count.
/// </summary>
public sealed class MountRequest : Component
{
    public const string Action = "ride.getoff";

    public GameObject? button;
    public Text? label;

    /// <summary>Asks for a get-off or get-on when it makes sense now; true when asked.</summary>
    public static bool Ask()
    {
        var hub = Gameplay.instance;
        if (hub is null || !RigLinks.InRunningScene(hub) || !Possible(hub)) return false;
        hub.OnBikeEnter();
        return true;
    }

    /// <summary>Whether the rider can get off (riding at a standstill) or on (walking beside the bicycle).</summary>
    public static bool Possible(Gameplay hub)
    {
        var bike = hub.Bike_InGame;
        var rider = bike?.GetComponentInChildren<CyclistAnimController>(includeInactive: true);
        if (bike is null || rider is null || CycleCrashEffect.ShowingCrash) return false;
        if (rider.onOffBike)
            return bike.GetComponent<BicycleController>() is { Enabled: true, MySpeedCheck: <= 1f };
        var walker = rider.externalCharacter;
        return walker is not null && walker.ActiveInHierarchy
            && Vector3.Distance(walker.Transform.Position, bike.Transform.Position) <= WalkingRider.ReachOfBicycle;
    }

    protected override void Update()
    {
        if (Input.GetActionDown(Action)) Ask();
        var hub = Gameplay.instance;
        bool show = hub is not null && RigLinks.InRunningScene(hub) && Possible(hub);
        if (button is not null && button.ActiveSelf != show) button.SetActive(show);
        if (label is not null && hub?.Bike_InGame?.GetComponentInChildren<CyclistAnimController>(includeInactive: true) is { } r)
            label.Value = r.onOffBike ? "GET OFF" : "GET ON";
    }
}

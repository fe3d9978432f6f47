using System.Collections;

namespace Game;

/// <summary>
/// Feeds the scene's <see cref="controlHub"/> from the named input axes and keys every frame, and
/// owns the brake latch that the on-screen brake button presses and releases. At speed the latch
/// brakes; at a standstill it puts the wheel-collider bicycle into reverse.
/// </summary>
/// <remarks>
/// Every key and pad button comes from the player's bindings (the "ride." actions): by default arrows /
/// WASD and the first pad's left stick (through the "Vertical" and "Horizontal" axes), "2" or A full
/// pedal, F / V lean fore and aft, Q / E or LB / RB lean sideways, X rear brake, R or Y back on the
/// wheels, right Shift full restart (with R), C reverse request. Space or B hold the brake latch like the
/// on-screen brake button.
/// </remarks>
public sealed class keyboardControls : Component
{
    /// <summary>Forward input from the axes is divided by this; backward input keeps its full value.</summary>
    public const float ForwardAxisScale = 1.112f;
    /// <summary>Throttle written while the latched brake meets a moving bicycle.</summary>
    public const float LatchedBrakeThrottle = -0.88f;

    public GameObject? ctrlHub;
    public controlHub? outsideControls;

    /// <summary>The brake latch, shared by every instance and kept across scene loads until released.</summary>
    public static bool brakebtn;

    protected override void OnEnable() => brakereleased();

    protected override void Start()
    {
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
    }

    protected override void Update()
    {
        var bike = bicycle_code.InScene;
        if (bike is null || outsideControls is null) return;
        var hub = outsideControls;

        bool fullThrottle = Input.GetAction("ride.sprint");

        // desktop stand-ins for holding the on-screen brake button
        if (Input.GetActionDown("ride.brake")) brakepressed();
        if (Input.GetActionUp("ride.brake")) brakereleased();

        if (!fullThrottle && !bike.isReverseOn)
        {
            float axis = Input.GetAxis("Vertical");
            hub.Vertical = axis / ForwardAxisScale;
            if (axis < 0f) hub.Vertical *= ForwardAxisScale;
        }

        if (brakebtn)
        {
            if (bike.bikeSpeed > 0f) hub.Vertical = LatchedBrakeThrottle;
            else if (!bike.isReverseOn)
            {
                bike.isReverseOn = true;
                hub.Vertical = 1f;
            }
        }

        hub.Horizontal = Input.GetAxis("Horizontal");

        if (fullThrottle) hub.Vertical = 1f;

        if (Input.GetAction("ride.leanforward")) hub.VerticalMassShift = MathF.Min(hub.VerticalMassShift + 0.1f, 1f);
        else if (Input.GetAction("ride.leanback")) hub.VerticalMassShift = MathF.Max(hub.VerticalMassShift - 0.1f, -1f);
        else hub.VerticalMassShift = 0f;

        if (Input.GetAction("ride.leanright")) hub.HorizontalMassShift = MathF.Min(hub.HorizontalMassShift + 0.1f, 1f);
        else if (Input.GetAction("ride.leanleft")) hub.HorizontalMassShift = MathF.Max(hub.HorizontalMassShift - 0.1f, -1f);
        else hub.HorizontalMassShift = 0f;

        hub.rearBrakeOn = Input.GetAction("ride.rearbrake");
        hub.restartBike = Input.GetAction("ride.restart");
        hub.fullRestartBike = Input.GetAction("ride.fullrestart");
        hub.reverse = Input.GetActionDown("ride.reverse");
    }

    /// <summary>Latches the brake (the on-screen brake button's press).</summary>
    public void brakepressed() => brakebtn = true;

    /// <summary>Releases the latch and ends reversing. Mode managers call it whenever they take the ride over.</summary>
    public void brakereleased()
    {
        brakebtn = false;
        var bike = bicycle_code.instance;
        if (bike is not null && !bike.IsDestroyed) bike.isReverseOn = false;
    }

    /// <summary>Waits a second, then ends reversing.</summary>
    public IEnumerator delay()
    {
        yield return new WaitForSeconds(1f);
        var bike = bicycle_code.instance;
        if (bike is not null && !bike.IsDestroyed) bike.isReverseOn = false;
    }
}

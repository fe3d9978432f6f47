namespace Game.Modes.OpenWorld;

/// <summary>
/// The jointed bicycle as it stood when the city was built (every body of the rig where it sits on the
/// frame, and the controller's riding state as it was then), and putting it so on a stunt course's
/// start. Every stunt run begins here, the restart key's and the replay's too, so a run and its replay
/// start from one state whatever the rider did before.
/// </summary>
public sealed class StuntStart
{
    private readonly record struct Part(Rigidbody Body, Vector3 Offset, Quaternion Turn, float Mass, RigidbodyConstraints Constraints, bool Kinematic);

    private readonly Part[] parts;
    private readonly float mass;
    private readonly RigidbodyConstraints constraints;
    private readonly Ride fresh;

    /// <summary>What the controller carries from one step to the next; put back as a fresh bicycle has it.</summary>
    private readonly record struct Ride(
        float Steer, float Lean, float Throttle, float RawThrottle, bool Sprint, bool Wheelie, float WheeliePower, int HopInput, float HopAmount, bool Hopping,
        float TopSpeed, float PickUp, float Crank, float CrankNow, float CrankLast, float RestingCrank, bool Airborne, bool Stunt, bool Reversing,
        float Oscillation, float SteerEffect, float Lean2, float GroundRoll, bool SprintArmed)
    {
        public static Ride Of(BicycleController c) => new(
            c.customSteerAxis, c.customLeanAxis, c.customAccelerationAxis, c.rawCustomAccelerationAxis, c.sprint, c.wheelieInput, c.wheeliePower, c.bunnyHopInputState, c.bunnyHopAmount, c.isBunnyHopping,
            c.currentTopSpeed, c.pickUpSpeed, c.crankSpeed, c.crankCurrentQuat, c.crankLastQuat, c.restingCrank, c.isAirborne, c.stuntMode, c.isReversing,
            c.cycleOscillation, c.oscillationSteerEffect, c.turnLeanAmount, c.groundZ, c.MyFlagCheck);

        public void To(BicycleController c)
        {
            c.customSteerAxis = Steer; c.customLeanAxis = Lean; c.customAccelerationAxis = Throttle; c.rawCustomAccelerationAxis = RawThrottle;
            c.sprint = Sprint; c.wheelieInput = Wheelie; c.wheeliePower = WheeliePower; c.bunnyHopInputState = HopInput; c.bunnyHopAmount = HopAmount; c.isBunnyHopping = Hopping;
            c.currentTopSpeed = TopSpeed; c.pickUpSpeed = PickUp; c.crankSpeed = Crank; c.crankCurrentQuat = CrankNow; c.crankLastQuat = CrankLast; c.restingCrank = RestingCrank;
            c.isAirborne = Airborne; c.stuntMode = Stunt; c.isReversing = Reversing;
            c.cycleOscillation = Oscillation; c.oscillationSteerEffect = SteerEffect; c.turnLeanAmount = Lean2; c.groundZ = GroundRoll; c.MyFlagCheck = SprintArmed;
            c.lastVelocity = c.deceleration = c.lastDeceleration = Vector3.Zero;
            c.impactFrames = 0;
            c.MySpeedCheck = 0f;
        }
    }

    private StuntStart(Part[] parts, float mass, RigidbodyConstraints constraints, Ride fresh)
    {
        this.parts = parts;
        this.mass = mass;
        this.constraints = constraints;
        this.fresh = fresh;
    }

    /// <summary>Takes the rig's layout and the controller's state now (call it before the bicycle has ridden).</summary>
    public static StuntStart? Of(GameObject bike)
    {
        var body = bike.GetComponent<Rigidbody>();
        var controller = bike.GetComponent<BicycleController>();
        if (body is null || controller is null) return null;
        var root = bike.Transform;
        var toLocal = Quaternion.Inverse(root.Rotation);
        var parts = bike.GetComponentsInChildren<Rigidbody>(includeInactive: true)
            .Where(b => b != body)
            .Select(b => new Part(b, Vector3.Transform(b.Transform.Position - root.Position, toLocal), toLocal * b.Transform.Rotation, b.Mass, b.Constraints, b.IsKinematic))
            .ToArray();
        return new StuntStart(parts, body.Mass, body.Constraints, Ride.Of(controller));
    }

    /// <summary>
    /// Puts the bicycle at <paramref name="position"/> facing <paramref name="rotation"/>, still, every part
    /// where it was built, each body new in the solver (no contacts, sleep or joint history of the last
    /// ride), the controller's state fresh, no hop or sprint pending and no latched brake.
    /// </summary>
    public void Apply(GameObject bike, Vector3 position, Quaternion rotation)
    {
        if (!bike.ActiveSelf) bike.SetActive(true);
        var body = bike.GetComponent<Rigidbody>();
        var controller = bike.GetComponent<BicycleController>();
        if (controller is not null)
        {
            controller.CancelInvoke(nameof(BicycleController.SetSprintBool));
            controller.StopAllCoroutines();
            fresh.To(controller);
        }
        // out of the solver first (their joints go with them), then every part on its place, then back in:
        // the joints are rebuilt from these poses
        if (body is not null) body.Enabled = false;
        foreach (var p in parts) p.Body.Enabled = false;
        bike.Transform.SetPositionAndRotation(position, rotation);
        foreach (var p in parts) p.Body.Transform.SetPositionAndRotation(position + Vector3.Transform(p.Offset, rotation), rotation * p.Turn);
        if (body is not null) Settle(body, position, rotation, mass, constraints, kinematic: false);
        foreach (var p in parts) Settle(p.Body, position + Vector3.Transform(p.Offset, rotation), rotation * p.Turn, p.Mass, p.Constraints, p.Kinematic);
        if (bike.GetComponent<CrashImpact>() is { } impact) impact.lastVelocity = Vector3.Zero;
        if (bike.GetComponent<BikeTriggerController>() is { } trigger)
        {
            trigger.lastVelocity = Vector3.Zero;
            trigger.MyFlag = true;
            trigger.PlayerPosition();
        }
        controlHub.Find()?.ClearAll();
        keyboardControls.brakebtn = false;
    }

    private static void Settle(Rigidbody b, Vector3 position, Quaternion rotation, float mass, RigidbodyConstraints constraints, bool kinematic)
    {
        b.Enabled = true;
        b.IsKinematic = kinematic;
        b.Constraints = constraints;
        b.Mass = mass;
        b.Position = position;
        b.Rotation = rotation;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        if (!kinematic) b.WakeUp();
    }
}

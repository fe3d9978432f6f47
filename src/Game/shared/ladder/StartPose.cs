namespace Game.Ladder;

/// <summary>How the bicycle stood when a run began, and putting it back so in one step.</summary>
public readonly record struct StartPose(Vector3 Position, Quaternion Rotation, RigidbodyConstraints Constraints, float Mass, Quaternion[] Crank)
{
    public static StartPose Of(GameObject bike)
    {
        var body = bike.GetComponent<Rigidbody>();
        var pedals = bike.GetComponentInChildren<pedalControls>(includeInactive: true);
        return new StartPose(bike.Transform.Position, bike.Transform.Rotation, body?.Constraints ?? RigidbodyConstraints.None, body?.Mass ?? 1f,
            pedals is null ? Array.Empty<Quaternion>() : CrankParts(pedals).Select(t => t?.LocalRotation ?? Quaternion.Identity).ToArray());
    }

    // the crank's angle sways the centre of mass, so it is part of how the ride starts
    private static Transform?[] CrankParts(pedalControls p) => new[] { p.Transform, p.pedalLeft, p.pedalRight };

    /// <summary>
    /// The bicycle back on the start gate, still, upright and in one piece: its body, wheels, weight and
    /// springs as at the start, no latched brake or reverse, the respawn point at the start, the rider's
    /// trigger armed again and the input record empty.
    /// </summary>
    public void Apply(GameObject bike)
    {
        if (!bike.ActiveSelf) bike.SetActive(true);
        var body = bike.GetComponent<Rigidbody>();
        if (bike.GetComponentInChildren<pedalControls>(includeInactive: true) is { } pedals && Crank.Length == 3)
        {
            var parts = CrankParts(pedals);
            for (int i = 0; i < 3; i++) if (parts[i] is { } t) t.LocalRotation = Crank[i];
            pedals.energy = 0f;
            pedals.stuntIsOn = pedals.inStunt = false;
        }
        // the bicycle's own state first: it moves the centre of mass the body's pose is measured from
        bike.GetComponent<bicycle_code>()?.ResetRun();
        bike.Transform.SetPositionAndRotation(Position, Rotation);
        if (body is not null)
        {
            // a new body in the solver, whatever the last ride left in the old one (contacts, sleep, and
            // whether it was just brought back): a fresh body's first step is unlike later ones, so every
            // run begun here starts the same way, the replay of a restarted run in a fresh level as well
            body.Enabled = false;
            body.Enabled = true;
            body.IsKinematic = false;
            body.Constraints = Constraints;
            body.Mass = Mass;
            // onto the simulated body at once, so that what reads the body before the step sees the gate
            body.Position = Position;
            body.Rotation = Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        foreach (var wheel in bike.GetComponentsInChildren<WheelCollider>(includeInactive: true)) wheel.ResetMotion();
        if (bike.GetComponent<CrashImpact>() is { } impact) impact.lastVelocity = Vector3.Zero;
        if (bike.GetComponent<BikeTriggerController>() is { } trigger)
        {
            trigger.StopAllCoroutines();
            trigger.PlayerPosition();
            trigger.CheckFlag = false;
            trigger.MyFlag = true;
        }
        for (int i = 0; i < bike.Transform.ChildCount; i++)
        {
            var child = bike.Transform.GetChild(i).GameObject;
            if (child.CompareTag("Player") && !child.ActiveSelf) child.SetActive(true);
        }
        controlHub.Find()?.ClearAll();
        keyboardControls.brakebtn = false;
    }
}

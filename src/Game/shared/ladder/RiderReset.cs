namespace Game.Ladder;

/// <summary>How the bicycle stood when a run began, and putting it back so in one step.</summary>
public readonly record struct StartPose(Vector3 Position, Quaternion Rotation, RigidbodyConstraints Constraints, float Mass)
{
    public static StartPose Of(GameObject bike)
    {
        var body = bike.GetComponent<Rigidbody>();
        return new StartPose(bike.Transform.Position, bike.Transform.Rotation, body?.Constraints ?? RigidbodyConstraints.None, body?.Mass ?? 1f);
    }

    /// <summary>
    /// The bicycle back on the start gate, still, upright and in one piece: its body, wheels, weight and
    /// springs as at the start, no latched brake or reverse, the respawn point at the start, the rider's
    /// trigger armed again and the input record empty.
    /// </summary>
    public void Apply(GameObject bike)
    {
        if (!bike.ActiveSelf) bike.SetActive(true);
        var body = bike.GetComponent<Rigidbody>();
        bike.Transform.SetPositionAndRotation(Position, Rotation);
        if (body is not null)
        {
            body.IsKinematic = false;
            body.Constraints = Constraints;
            body.Mass = Mass;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        bike.GetComponent<bicycle_code>()?.ResetRun();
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

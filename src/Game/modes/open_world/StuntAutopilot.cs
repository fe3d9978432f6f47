namespace Game.Modes.OpenWorld;

/// <summary>
/// Rides a stunt course by itself, for tests and the app's --autopilot switch: only through the
/// scene's <see cref="controlHub"/>, it holds the course's centre line and a pace fast enough to
/// clear the gaps, and asks to be put back on its wheels after a fall.
/// </summary>
public sealed class StuntAutopilot : Component
{
    /// <summary>Pace held along the course, km/h.</summary>
    public float pace = 30f;
    public int restarts;
    public bool finished;

    private controlHub? hub;
    private bicycle_code? bike;
    private Rigidbody? body;
    private float fallen;
    private int restartFrames;

    protected override void LateUpdate()
    {
        hub ??= controlHub.Find();
        if (bike is null || bike.IsDestroyed)
        {
            bike = bicycle_code.InScene ?? FindObjectOfType<bicycle_code>();
            body = bike?.GetComponent<Rigidbody>();
        }
        var manager = GameManager.InScene;
        if (hub is null || bike is null || body is null || manager?.StuntCourse is not { } course || course.IsDestroyed) return;
        if (body.IsKinematic || body.Constraints != RigidbodyConstraints.None || !(manager.CycleController?.ActiveInHierarchy ?? true))
        {
            hub.ClearAll();
            if (body.IsKinematic && manager.CompletePanel is { } done && (done.ActiveInHierarchy || manager.CycleController is { ActiveInHierarchy: false })) finished = true;
            return;
        }
        if (restartFrames > 0)
        {
            restartFrames--;
            hub.ClearAll();
            hub.restartBike = restartFrames > 0;
            return;
        }
        bool down = bike.crashed || (bike.biker_logic_mecanim?.GetComponent<biker_logic_mecanim>()?.ragdollLaunched ?? false);
        fallen = down ? fallen + Time.DeltaTime : 0f;
        if (fallen > 1.5f)
        {
            restarts++;
            fallen = 0f;
            restartFrames = 3;
            return;
        }

        // steer back onto the centre line, facing along the course (+z)
        var pos = body.Position;
        var f = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float offset = pos.X - StuntCourses.Origin.X;
        float wanted = Math.Clamp(-offset * 6f, -12f, 12f);
        hub.Horizontal = Math.Clamp((wanted - heading) / 10f, -1f, 1f);
        float v = bike.bikeSpeed;
        hub.Vertical = v < pace - 1.5f ? 1f : v > pace + 2f ? -0.3f : 0.5f;
        hub.restartBike = false;
    }
}

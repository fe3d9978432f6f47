namespace Game.Modes.OpenWorld;

/// <summary>
/// Rides a stunt course by itself, for tests: only through the controls a player has (the
/// "Horizontal" and "Vertical" axes), it holds the course's centre line and a pace fast enough to
/// clear the gaps. It lets go of the axes when the course is over.
/// </summary>
public sealed class StuntAutopilot : Component
{
    /// <summary>Pace held along the course, km/h.</summary>
    public float pace = 30f;
    public bool finished;

    private bool holding;

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (!holding || Runtime.CurrentOrNull is not { } rt) return;
        rt.Input.ForceAxis("Horizontal", null);
        rt.Input.ForceAxis("Vertical", null);
        holding = false;
    }

    protected override void Update()
    {
        var manager = GameManager.InScene;
        var bike = Gameplay.instance?.Bike_InGame;
        var body = bike?.GetComponent<Rigidbody>();
        var controller = bike?.GetComponent<BicycleController>();
        if (manager?.StuntCourse is not { } course || course.IsDestroyed || body is null || controller is null)
        {
            Release();
            return;
        }
        if (body.IsKinematic)
        {
            // frozen at the last zone (or behind a panel): hands off
            if (manager.CycleController is { ActiveInHierarchy: false }) finished = true;
            Release();
            return;
        }
        var input = Runtime.Current.Input;
        holding = true;
        // steer back onto the centre line, facing along the course (+z)
        var pos = body.Position;
        var f = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float offset = pos.X - StuntCourses.Origin.X;
        float wanted = Math.Clamp(-offset * 6f, -12f, 12f);
        input.ForceAxis("Horizontal", Math.Clamp((wanted - heading) / 10f, -1f, 1f));
        float kmh = controller.MySpeedCheck * 3.6f;
        input.ForceAxis("Vertical", kmh < pace - 1.5f ? 1f : kmh > pace + 2f ? -0.3f : 0.4f);
    }
}

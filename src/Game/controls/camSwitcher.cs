namespace Game;

/// <summary>
/// The follow camera of the wheel-collider bicycle: trails the bicycle at <see cref="dist"/>, widens
/// the view with the throttle, lags more when steering slowly and leans a tenth of the bicycle's roll.
/// Sits on the camera object and runs after the frame's updates.
/// </summary>
public sealed class camSwitcher : Component
{
    public Transform? Target;
    public Camera? currentCamera;
    /// <summary>Follow distance; the rig hub's SetCameraDistance writes it.</summary>
    public float dist = 4f;
    public float height = 1.6f;
    public float distance;
    /// <summary>Camera roll in degrees.</summary>
    public float currentTargetAngle;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;
    /// <summary>Yaw-follow time constant, kept within 2..5 once updated.</summary>
    public float rotationValue = 2f;

    private bicycle_code? bike;

    protected override void Start()
    {
        var b = bicycle_code.InScene;
        if (b is not null)
        {
            bike = b;
            Target = b.Transform;
            currentTargetAngle = b.Transform.EulerAngles.Z;
        }
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        if (currentCamera is not null) currentCamera.Enabled = true;
    }

    protected override void LateUpdate()
    {
        if (Target is null || Target.GameObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        float v = outsideControls?.Vertical ?? 0f;
        float h = outsideControls?.Horizontal ?? 0f;

        if (currentCamera is not null)
        {
            float fov = currentCamera.FieldOfView;
            fov += v * 25f * dt;
            if (fov > 80f) fov = 80f;
            if (fov < 60f) fov += 15f * dt;
            if (fov <= 60f) fov = 60f;
            if (fov > 60f) fov -= 5f * dt;
            if (v == 0f) fov -= 5f * dt;
            if (fov <= 60f) fov = 60f;
            currentCamera.FieldOfView = fov;
        }

        float t;
        float speed = bike is not null && !bike.IsDestroyed ? bike.bikeSpeed : 0f;
        if (h != 0f && speed < 28f)
        {
            rotationValue = MathF.Min(rotationValue + dt, 5f);
            t = dt / rotationValue;
        }
        else
        {
            rotationValue = MathF.Max(rotationValue - dt, 2f);
            t = 1.5f * dt;
        }

        var me = Transform;
        var targetEuler = Target.EulerAngles;
        float currentYaw = me.EulerAngles.Y;
        float yaw = currentYaw + DampedFollow.ShortestDelta(currentYaw, targetEuler.Y) * Math.Clamp(t, 0f, 1f);

        float previousHeight = me.Position.Y;
        var back = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * dist;
        var pos = Target.Position - back;
        pos.Y = Mathf.Lerp(previousHeight, Target.Position.Y + height, Math.Clamp(10f * dt, 0f, 1f));
        me.Position = pos;

        float z = targetEuler.Z;
        if (z > 0f && z < 180f) currentTargetAngle = z / 10f;
        else if (z > 180f) currentTargetAngle = (360f - z) / -10f;

        me.Rotation = Quat.Euler(height * 10f, yaw, currentTargetAngle);
    }
}

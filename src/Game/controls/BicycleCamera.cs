namespace Game;

/// <summary>
/// The follow camera of the jointed bicycle: swings behind the bicycle's heading with a damped
/// spring, eases to its height and distance and looks at the bicycle. While a finger drags the view
/// (<see cref="PerfectMouseLook"/>) the heading stays where the finger put it.
/// </summary>
public class BicycleCamera : Component, IJointedBicycleCamera
{
    public Transform? target;
    public bool stuntCamera;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public float rotationSnapTime = 0.3f;
    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle, wantedHeight, currentRotationAngle, currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity, zVelocity;
    public PerfectMouseLook? perfectMouseLook;

    protected override void OnEnable() => Acquire();

    /// <summary>Takes the active bicycle (or, in stunt view, a "Follow" point at its box centre) as the target.</summary>
    protected void Acquire()
    {
        var bike = Gameplay.instance?.Bike_InGame;
        if (!stuntCamera)
        {
            if (bike is not null && !bike.IsDestroyed) target = bike.Transform;
            return;
        }
        var controller = bike?.GetComponent<BicycleController>() ?? FindObjectOfType<BicycleController>();
        if (controller is null) return;
        var box = controller.GetComponent<BoxCollider>();
        var centre = box?.Center ?? Vector3.Zero;
        var follow = new GameObject("Follow", controller.Transform);
        follow.Transform.Position = controller.Transform.Position + centre;
        target = follow.Transform;
        height -= centre.Y;
        lookAtHeight -= centre.Y;
    }

    protected virtual bool Dragging => perfectMouseLook is not null && perfectMouseLook.movement;

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        Follow(Time.DeltaTime);
    }

    /// <summary>One frame of the follow rules.</summary>
    protected void Follow(float dt)
    {
        var t = Transform;
        wantedHeight = target!.Position.Y + height;
        currentHeight = t.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = t.EulerAngles.Y;
        if (!Dragging)
            currentRotationAngle = DampedFollow.Angle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);
        currentHeight = Mathf.Lerp(currentHeight, wantedHeight, Math.Clamp(heightDamping * Time.FixedDeltaTime, 0f, 1f));
        usedDistance = DampedFollow.Angle(usedDistance, distance, ref zVelocity, 0.1f, dt);
        var p = target.Position;
        wantedPosition = new Vector3(p.X, currentHeight, p.Z) + Vector3.Transform(new Vector3(0f, 0f, -usedDistance), Quat.Euler(0f, currentRotationAngle, 0f));
        t.Position = wantedPosition;
        t.LookAt(p + lookAtVector);
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);
    }
}

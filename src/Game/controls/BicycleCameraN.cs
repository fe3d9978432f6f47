namespace Game;

/// <summary>
/// The follow camera without finger look: the heading is always damped, and it keeps a back
/// camera's field of view drifting towards 60 degrees within 50..85.
/// </summary>
public sealed class BicycleCameraN : BicycleCamera
{
    public Camera? backCamera;

    public BicycleCameraN()
    {
        rotationSnapTime = 0.5f;
        distance = 4.5f;
        height = 2f;
        heightDamping = 100f;
        lookAtHeight = 1f;
    }

    protected override void OnEnable() { }

    protected override void Start() => Acquire();

    protected override bool Dragging => false;

    protected override void Update()
    {
        if (backCamera is null) return;
        float fov = Math.Clamp(backCamera.FieldOfView, 50f, 85f);
        float dt = Time.DeltaTime;
        if (fov < 60f) fov = MathF.Min(60f, fov + 10f * dt);
        else if (fov > 60f) fov = MathF.Max(60f, fov - 10f * dt);
        backCamera.FieldOfView = fov;
    }

    protected override void LateUpdate()
    {
        // a camera left without a bicycle (a rig removed under it) simply stays where it is
        if (target is null || target.GameObject.IsDestroyed) return;
        Follow(Time.DeltaTime);
    }
}

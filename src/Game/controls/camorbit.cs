/*
 * Circles a showcase point fixed at Start: each Update eases the orbit speed and field of view
 * towards values that depend on whether the pointer is held, then rotates the camera around the
 * vertical axis.
 */
#pragma warning disable CS8981 // the class keeps the name scene data knows it by
namespace Game;

/// <summary>The showcase camera: orbits a point slowly, faster while the pointer drags, and narrows the view while held.</summary>
public sealed class camorbit : Component
{
    public Transform? target;
    public float speedMod = 0.9f;
    public Vector3 point;
    /// <summary>Current orbit speed, degrees per frame.</summary>
    public float x;
    public float y;
    public float cameraRotateSpeed = 5f;

    protected override void Start()
    {
        if (target is null) return;
        // Read once, so the orbit does not follow a target that moves later.
        point = target.Position;
        Transform.LookAt(point);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var cam = Camera.Main;
        float aim;
        if (Input.GetMouseButton(0))
        {
            float mouseX = Math.Clamp(Input.GetAxis("Mouse X"), -2f, 2f);
            x = Mathf.Lerp(x, cameraRotateSpeed * mouseX, Math.Clamp(5f * dt, 0f, 1f));
            if (cam is not null) cam.FieldOfView = Math.Clamp(cam.FieldOfView, 40f, 50f);
            aim = 40f;
        }
        else
        {
            // Idle speed settles at 5 × 0.02 = 0.1 degrees per frame, against up to 5 × 2 = 10
            // while dragging.
            x = Mathf.Lerp(x, cameraRotateSpeed * 0.02f, Math.Clamp(10f * dt, 0f, 1f));
            aim = 50f;
        }
        if (cam is not null) cam.FieldOfView = Mathf.Lerp(cam.FieldOfView, aim, Math.Clamp(dt, 0f, 1f));
        Transform.RotateAround(point, Vector3.UnitY, x);
    }
}

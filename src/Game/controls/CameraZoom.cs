namespace Game;

/// <summary>Zooms the camera on its object with a two-finger pinch, or with the mouse wheel where there is no touch screen.</summary>
public sealed class CameraZoom : Component
{
    public float zoomSpeed = 40f;
    public float ZoomMinBound = 7f;
    public float ZoomMaxBound = 14f;
    public Camera? cam;
    /// <summary>Whether the device has a touch screen; the desktop has none, so the wheel zooms.</summary>
    public bool touchSupported;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        float d;
        if (touchSupported)
        {
            if (Input.TouchCount != 2) return;
            d = PinchDelta(Input.GetTouch(0), Input.GetTouch(1));
        }
        else
        {
            d = Input.GetAxis("Mouse ScrollWheel");
        }
        Zoom(d, zoomSpeed);
    }

    /// <summary>How much closer the two fingers came this frame (positive when pinching in).</summary>
    public static float PinchDelta(Touch a, Touch b)
    {
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        return before - now;
    }

    public void Zoom(float deltaMagnitudeDiff, float speed)
    {
        if (cam is null) return;
        cam.FieldOfView = Math.Clamp(cam.FieldOfView + deltaMagnitudeDiff * speed, ZoomMinBound, ZoomMaxBound);
    }
}

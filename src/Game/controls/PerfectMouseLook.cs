namespace Game;

/// <summary>
/// Finger look for the jointed bicycle's follow camera: a drag inside <see cref="tr"/> turns the
/// camera about the bicycle; while the finger is down the follow camera keeps that heading, and for
/// 3.4 s after it lifts the camera swings back with the quicker snap time.
/// </summary>
public sealed class PerfectMouseLook : Component
{
    public GameObject? MainCamera;
    public float RotationTimeSet = 0.15f, RotationTimePrev = 0.3f;
    public Vector2 targetDirection;
    public bool movement;
    public bool isMouseOn, MyFlag;
    public Vector2 dragStartPosition;
    public float startRotation, startRotationy;
    public BicycleCamera? Main_Camera;
    /// <summary>Screen rectangle (pixels, origin bottom-left) that accepts touches; empty means the whole screen.</summary>
    public UiRect tr;

    // declared for scene data; no behaviour reads them
    public Vector2 _mouseAbsolute, _smoothMouse;
    public Vector2 clampInDegrees = new(360f, 180f), sensitivity = new(2f, 2f), smoothing = new(3f, 3f);
    public Vector2 targetCharacterDirection;
    public bool autoRotate;
    public Transform? target, BikerMan;
    public float smooth = 0.3f, distance = 5f, height = 1f, Angle = 20f;
    public int lineOfSightMask;
    public float yVelocity, xVelocity;
    public bool Switch;
    public int gearst;
    public float thisAngle = -150f, restTime;
    public Vector3 CamPos;
    public float YValue;
    public Rigidbody? myRigidbody;

    protected override void OnEnable()
    {
        var cam = (MainCamera ?? GameObject).Transform;
        var e = cam.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void LateUpdate()
    {
        if (Input.TouchCount == 0)
        {
            movement = false;
            return;
        }
        var touch = Input.GetTouch(0);
        if (!Accepts(touch.Position)) return;
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            movement = false;
            Invoke(nameof(ResetRotationTime), 3.4f);
        }
        else if (touch.Phase is TouchPhase.Began or TouchPhase.Moved)
        {
            movement = true;
            CancelInvoke(nameof(ResetRotationTime));
            if (Main_Camera is not null) Main_Camera.rotationSnapTime = RotationTimeSet;
        }
        myFunc(touch);
    }

    private bool Accepts(Vector2 p) => tr.Width <= 0f || tr.Height <= 0f || tr.Contains(p);

    public void myFunc(Touch touch)
    {
        isMouseOn = true;
        MyFlag = true;
        if (touch.Phase == TouchPhase.Began) StartDragging(touch.Position.X, touch.Position.Y);
        else if (touch.Phase == TouchPhase.Moved) RotateCamera(touch.Position.X, touch.Position.Y);
    }

    public void StartDragging(float x, float y)
    {
        dragStartPosition = new Vector2(x, y);
        var e = (MainCamera ?? GameObject).Transform.EulerAngles;
        startRotation = e.Y;
        startRotationy = e.X;
    }

    public void RotateCamera(float x, float y)
    {
        float dx = x - dragStartPosition.X, dy = y - dragStartPosition.Y;
        if (dy >= 220f) return;
        (MainCamera ?? GameObject).Transform.Rotation = Quat.Euler(-(startRotationy + 0.1f * dy), startRotation + 0.1f * dx, 0f);
    }

    public void ResetRotationTime()
    {
        if (Main_Camera is not null) Main_Camera.rotationSnapTime = RotationTimePrev;
    }
}

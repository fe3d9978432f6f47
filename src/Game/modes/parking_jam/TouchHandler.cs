namespace Game.Modes.ParkingJam;

/// <summary>
/// Turns the pointer into car swipes and taps: a press selects the car under it, a drag longer than
/// 50 pixels sends it off, and a release taps the prop under it. On the win panel any press away from
/// its buttons takes the coins and moves on. Presses on the interface belong to the interface.
/// </summary>
public sealed class TouchHandler : Component
{
    public static TouchHandler? instance;
    /// <summary>Touch is on (off while a level is set up, changes and pays out).</summary>
    public static new bool Enabled;
    /// <summary>A car was swiped on this level, so a replay makes sense.</summary>
    public static bool CanReplay;

    /// <summary>Pixels a drag must exceed before it counts as a swipe.</summary>
    public const float SwipeThreshold = 50f;

    public bool isMouseDown;
    public MovableController? selectedMovable;
    public Vector2 pressPosition;

    public CameraController? cameraController;
    public TutorialController? tutorial;

    protected override void Awake()
    {
        instance = this;
        Enabled = false;
        CanReplay = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private Camera? Cam => cameraController?.cam ?? Camera.Main;

    protected override void Update()
    {
        var pointer = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (Input.GetMouseButtonDown(0)) Press(pointer);
        else if (isMouseDown && Input.GetMouseButton(0)) Drag(pointer);
        if (Input.GetMouseButtonUp(0)) Release(pointer);
    }

    private static bool OverInterface => Runtime.Current.GetSystem<UiSystem>() is { IsPointerOverUi: true };

    private void Press(Vector2 pointer)
    {
        if (!Enabled || OverInterface) return;
        if (GameController.WinStage)
        {
            LevelController_Pg.instance?.environment?.winPanel?.Continue();
            return;
        }
        if (GameController.StartStage) GameController.instance?.StartGame();
        var cam = Cam;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(pointer);
        if (!Physics.Raycast(ray, out var hit, 200f, 1 << MovableController.CarLayer, QueryTriggerInteraction.Ignore)) return;
        var car = hit.Collider.GetComponentInParent<MovableController>();
        // a car on its way (to its spot or out) keeps going
        if (car is null || !car.IsInteractable || car.IsFinishing || car.isMoving || car.isCollisionMovement) return;
        selectedMovable = car;
        isMouseDown = true;
        pressPosition = pointer;
    }

    private void Drag(Vector2 pointer)
    {
        var car = selectedMovable;
        if (car is null || !car) { EndSelection(); return; }
        var delta = pressPosition - pointer;
        if (delta.Length() <= SwipeThreshold) return;
        if (tutorial is not null && tutorial.IsActive)
        {
            if (tutorial.Approve(car, delta))
            {
                car.TryMove(delta);
                tutorial.NextStep();
            }
        }
        else if (!car.IsFinishing)
        {
            car.TryMove(delta);
            CanReplay = true;
            UIController.Instance?.SetReplayButtonVisibility(true);
        }
        EndSelection();
    }

    private void Release(Vector2 pointer)
    {
        EndSelection();
        if (OverInterface) return;
        var cam = Cam;
        if (cam is null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, 200f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.Collider.GetComponentInParent<RouteSign>() is { } sign)
            sign.Tap();
    }

    private void EndSelection()
    {
        isMouseDown = false;
        selectedMovable = null;
    }
}

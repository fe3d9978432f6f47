namespace Game.Modes.ParkingJam;

/// <summary>
/// The guided first levels: a hand shows the swipe of the current step on its car, only that car may be
/// touched (the others grey out), and only the shown swipe is taken. After the last step every car
/// may be touched again.
/// </summary>
public sealed class TutorialController : Component
{
    public GameObject? tutorialCanvas;
    public Canvas? canvas;
    public RectTransform? pointer;
    public Text? hintText;
    public LevelSpawner? spawner;
    public CameraController? cameraController;

    private TutorialStep[] steps = Array.Empty<TutorialStep>();
    private int step;
    private float pointerTime;

    public bool IsActive { get; private set; }
    public int Step => step;
    public TutorialStep? CurrentStep => IsActive && step < steps.Length ? steps[step] : null;

    public void Init(Level level)
    {
        if (!level.HasTutorial)
        {
            End();
            return;
        }
        steps = level.tutorial;
        step = 0;
        IsActive = true;
        tutorialCanvas?.SetActive(true);
        UIController.Instance?.SetReplayButtonVisibility(false);
        ApplyStep();
    }

    private void ApplyStep()
    {
        if (spawner is null || CurrentStep is not { } s) return;
        foreach (var car in spawner.Cars) car.SetInteractable(car.SpawnIndex == s.car);
        if (hintText is not null)
            hintText.Value = step == 0 ? "Swipe the car the way the hand shows" : "Now this one!";
        pointerTime = 0f;
    }

    /// <summary>Whether a swipe of <paramref name="car"/> with <paramref name="delta"/> is the step's swipe.</summary>
    public bool Approve(MovableController car, Vector2 delta)
        => CurrentStep is { } s && car.SpawnIndex == s.car && LevelGrid.DirectionOfSwipe(delta) == s.direction;

    public void NextStep()
    {
        if (!IsActive) return;
        step++;
        if (step >= steps.Length)
        {
            End();
            if (spawner is not null) foreach (var car in spawner.Cars) car.SetInteractable(true);
            return;
        }
        ApplyStep();
    }

    public void End()
    {
        IsActive = false;
        tutorialCanvas?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!IsActive || pointer is null || spawner is null || CurrentStep is not { } s) return;
        var car = spawner.FindCar(s.car);
        var cam = cameraController?.cam ?? Camera.Main;
        var img = pointer.GetComponent<Image>();
        if (car is null || cam is null || canvas is null)
        {
            if (img is not null) img.Color = img.Color.WithAlpha(0f);
            return;
        }
        // the hand slides from the car toward the swipe, over and over
        pointerTime = (pointerTime + Time.UnscaledDeltaTime) % 1.4f;
        float t = Easing.Evaluate(Ease.InOutSine, Math.Min(1f, pointerTime / 1f));
        var start = cam.WorldToScreenPoint(car.Position + new Vector3(0f, 0.6f, 0f));
        var dir = LevelGrid.WorldDirection(s.direction);
        var end = cam.WorldToScreenPoint(car.Position + dir * 2.2f + new Vector3(0f, 0.6f, 0f));
        var screen = Vector2.Lerp(new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), t);
        float k = canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
        // overlay canvas units from its bottom-left corner
        pointer.AnchorMin = pointer.AnchorMax = Vector2.Zero;
        pointer.AnchoredPosition = screen / k + new Vector2(18f, -34f);
        if (img is not null) img.Color = img.Color.WithAlpha(pointerTime > 1.15f ? 0f : 1f);
    }
}

using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>
/// The mode keeps its stage flags in process-wide statics (as the game does), so its scene tests run
/// one at a time and never beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ParkingJamSceneCollection
{
    public const string Name = "ParkingJamScene";
}

/// <summary>
/// A headless engine running the "ParkingJam" scene with the game's scenes installed, and helpers that
/// drive the real pointer: screen pixels with the origin at the bottom left, the left button as Mouse0.
/// </summary>
internal sealed class ParkingJamRig : IDisposable
{
    public const double Dt = 1 / 60.0;

    public Runtime R { get; }
    public UiSystem Ui { get; }

    public ParkingJamRig(Action<Runtime>? beforeLoad = null, bool withAdService = false, int seed = 7, bool consentGiven = true)
    {
        R = new Runtime(new RuntimeOptions { LogToStdout = false, Seed = seed }) { RethrowComponentErrors = true };
        GameSetup.Install(R);
        // an ad service left published by an earlier test's engine is not this engine's
        if (!withAdService) AdmobAdsManager.Instance = null;
        if (withAdService) GameSetup.CreateProcessServices(R);
        // the consent question of the first entry is answered unless a test asks it
        if (consentGiven) R.Prefs.SetInt("GDPR", 1);
        beforeLoad?.Invoke(R);
        R.Scenes.LoadScene(ParkingJamScene.SceneName);
        Frames(2);
        Ui = UiSystem.Install(R);
    }

    public GameController Game => GameController.instance ?? throw new InvalidOperationException("no game controller");
    public LevelController_Pg Level => LevelController_Pg.instance ?? throw new InvalidOperationException("no level controller");
    public LevelSpawner Spawner => Level.spawner!;
    public GameUIController Interface => GameUIController.instance ?? throw new InvalidOperationException("no interface");
    public EnvironmentWinPanel WinPanel => Level.environment!.winPanel!;
    public Camera Camera => Level.cameraController!.cam!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) R.Frame(Dt);
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s / Dt));

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="limit"/> seconds.</summary>
    public void Until(Func<bool> done, double limit, string what)
    {
        for (int i = 0; i < limit / Dt; i++)
        {
            if (done()) return;
            R.Frame(Dt);
        }
        Assert.True(done(), $"timed out waiting for {what}");
    }

    public void Click(string name) => Assert.True(Ui.Click(name), $"no clickable '{name}'");

    /// <summary>Presses and releases the pointer over a named element, through the frame loop as a player's tap.</summary>
    public void Tap(string name)
    {
        var go = Ui.FindInteractable(name) ?? throw new InvalidOperationException($"no element '{name}' to tap");
        var at = go.GetComponent<RectTransform>()!.ScreenCenter;
        Press(at);
        Release();
    }

    /// <summary>Starts the stored level from the mode's menu and waits until touch is on.</summary>
    public void Play()
    {
        Click("PlayBtn");
        Until(() => TouchHandler.Enabled && !Spawner.IsPopping, 5, "the level to be playable");
        // the camera turns to its play framing in half a second
        Seconds(0.6);
    }

    public MovableController Car(int levelIndex) => Spawner.FindCar(levelIndex) ?? throw new InvalidOperationException($"car {levelIndex} is not on the lot");

    /// <summary>The screen pixel over a car's roof.</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 CarOnScreen(MovableController car) => OnScreen(car.Position + new Vector3(0f, 0.5f, 0f));

    public void Press(Vector2 screen)
    {
        R.Input.SetMouse(screen);
        R.Input.SetKey(KeyCode.Mouse0, true);
        R.Frame(Dt);
    }

    public void MoveTo(Vector2 screen)
    {
        R.Input.SetMouse(screen);
        R.Frame(Dt);
    }

    public void Release()
    {
        R.Input.SetKey(KeyCode.Mouse0, false);
        R.Frame(Dt);
    }

    /// <summary>
    /// Where a player would put a finger on a car: its roof, or, when a button covers that, another
    /// part of its roof that the interface leaves free.
    /// </summary>
    public Vector2 PressPoint(MovableController car)
    {
        float half = car.Data.movableObject.size.y / 2f;
        foreach (float along in new[] { 0f, 0.6f, -0.6f, 0.9f, -0.9f })
        {
            var at = OnScreen(car.Position + car.Transform.Forward * (along * half) + new Vector3(0f, 0.5f, 0f));
            if (Ui.Raycast(at) is null) return at;
        }
        return CarOnScreen(car);
    }

    /// <summary>Presses on a car, drags <paramref name="pixels"/> in a screen direction in a few steps and lets go.</summary>
    public void Swipe(MovableController car, Vector2 direction, float pixels = 120f)
    {
        var start = PressPoint(car);
        Press(start);
        var step = Vector2.Normalize(direction) * (pixels / 4f);
        for (int i = 1; i <= 4; i++) MoveTo(start + step * i);
        Release();
    }

    /// <summary>The screen direction that drives a car toward a grid direction under the current camera.</summary>
    public Vector2 ScreenDirection(MovableController car, SwipeDirection d)
    {
        var a = OnScreen(car.Position);
        var b = OnScreen(car.Position + LevelGrid.WorldDirection(d));
        return Vector2.Normalize(b - a);
    }

    public IReadOnlyList<string> Lines => R.Log.Lines;

    public void Dispose()
    {
        ParkingJamContent.ResetFolder();
        R.Dispose();
    }
}

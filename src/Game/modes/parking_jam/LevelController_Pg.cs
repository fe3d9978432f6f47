using System.Collections;

namespace Game.Modes.ParkingJam;

/// <summary>
/// The level on the lot: lays it out, fills it with cars and obstacles, tells leaving cars where their
/// road ends and when to wait for each other, and finishes the level when the last car is gone.
/// </summary>
public sealed class LevelController_Pg : Component
{
    public static LevelController_Pg? instance;
    public static Level? CurrentLevel;
    public static bool isReplaying;

    public EnvironmentController? environment;
    public LevelSpawner? spawner;
    public TutorialController? tutorial;
    public CameraController? cameraController;

    protected override void Awake()
    {
        instance = this;
        isReplaying = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>Lays out the level with its cars and obstacles at full size.</summary>
    public void InitLevel(Level level)
    {
        CancelInvoke(nameof(EnableTouch));
        CurrentLevel = level;
        environment?.Layout(level, startScreen: false);
        spawner?.ReturnEverythingToPool();
        spawner?.SpawnObstacles(true);
        spawner?.SpawnCars(true);
        tutorial?.Init(level);
    }

    /// <summary>Lays out the level in its start-screen form, with the lot empty.</summary>
    public void InitLevelWithLogo(Level level)
    {
        CancelInvoke(nameof(EnableTouch));
        CurrentLevel = level;
        environment?.Layout(level, startScreen: true);
        spawner?.ReturnEverythingToPool();
        tutorial?.End();
    }

    /// <summary>The next level after a win: the panel goes, the lot changes and the cars pop in.</summary>
    public void InitLevelWithTransition(Level level)
    {
        TouchHandler.Enabled = false;
        CurrentLevel = level;
        environment?.winPanel?.Hide();
        environment?.NewLevelTransition(level);
        spawner?.ReturnEverythingToPool();
        tutorial?.End();
        PopIn();
        UIController.Instance?.SetSkipButtonVisibility(true);
        cameraController?.MoveToPlay(level);
        CancelInvoke(nameof(EnableTouch));
        Invoke(nameof(EnableTouch), 1f);
    }

    /// <summary>The first tap on the start screen: the lot fills and touch comes on a second later.</summary>
    public void LoadObstaclesAndCars()
    {
        TouchHandler.Enabled = false;
        environment?.FirstTapFade();
        PopIn();
        CancelInvoke(nameof(EnableTouch));
        Invoke(nameof(EnableTouch), 1f);
    }

    private void PopIn()
    {
        spawner?.SpawnBounceCars();
        spawner?.SpawnBounceObstacles();
    }

    private void EnableTouch()
    {
        // on a big lot the last cars are still growing after a second; a car still at a fraction of
        // its size has no body to bump into yet, so touch waits for them
        if (spawner is not null && spawner.Cars.Any(c => Tweens.IsTweening(c.Transform)))
        {
            Invoke(nameof(EnableTouch), 0.05f);
            return;
        }
        TouchHandler.Enabled = true;
        if (CurrentLevel is not null) tutorial?.Init(CurrentLevel);
    }

    // ---- cars leaving --------------------------------------------------------------------------

    /// <summary>The end point of the road a car leaves by.</summary>
    public Vector3 GetFinishPosition(Transform? road)
    {
        var env = environment;
        if (env is null) return Vector3.Zero;
        if (road is not null)
        {
            if (road == env.bottomRoad) return env.bottomRoadEndPoint?.Position ?? Vector3.Zero;
            if (road == env.rightRoad) return env.rightRoadEndPoint?.Position ?? Vector3.Zero;
            if (road == env.topRoad) return env.topRoadEndPoint?.Position ?? Vector3.Zero;
        }
        return env.leftOutRoadEndPoint?.Position ?? Vector3.Zero;
    }

    /// <summary>
    /// Whether another leaving car on the same road is still close enough that <paramref name="current"/>
    /// must wait. Cars already well ahead toward the road's end do not count, nor do cars that wait themselves.
    /// </summary>
    public bool IsOtherFinishingMovableClose(MovableController current)
    {
        if (spawner is null) return false;
        var f = GetFinishPosition(current.Road);
        int currentLength = current.Data.movableObject?.size.y ?? 2;
        float currentToEnd = Vector3.Distance(current.Position, f);
        foreach (var car in spawner.Cars)
        {
            if (car == current || !car.IsFinishing || car.IsWaitingForOtherCarToPass || car.Road != current.Road) continue;
            int length = car.Data.movableObject?.size.y ?? 2;
            if (currentToEnd > Vector3.Distance(car.Position, f) + length) continue;
            if (Vector3.Distance(car.Position, current.Position) < (length + currentLength) / 2 + 10) return true;
        }
        return false;
    }

    /// <summary>A car reached its road's end: it goes back to its pool, and the last one wins the level.</summary>
    public void MovableFinished(MovableController movable)
    {
        if (spawner is null) return;
        spawner.RemoveCar(movable);
        if (spawner.IsMovablesEmpty && !GameController.WinStage)
        {
            GameController.instance?.FinishLevel();
            FinishLevel();
        }
    }

    // ---- winning -------------------------------------------------------------------------------

    /// <summary>Coins a level pays: two per car, at least 14 and at most 25, the odd levels one more at the ends.</summary>
    public static int CoinsFor(int cars, int levelId)
    {
        int c = 2 * cars;
        int odd = ((levelId % 2) + 2) % 2;
        if (c <= 14) c = 14 + odd;
        else if (c >= 26) c = 24 + odd;
        return c;
    }

    public void FinishLevel()
    {
        // a replay still under way ends here: its cars must not pop back onto the won lot
        StopCoroutine(nameof(Replay));
        isReplaying = false;
        CancelInvoke(nameof(EnableTouch));
        TouchHandler.Enabled = false;
        tutorial?.End();
        spawner?.HideBounceObstacles();
        environment?.BlendPattern(0f, 1f, environment.blendDuration);
        int coins = CoinsFor(CurrentLevel?.movableObjects.Length ?? 0, GameController.CurrentLevelId);
        environment?.winPanel?.Show(coins);
        UIController.Instance?.SetReplayButtonVisibility(false);
        UIController.Instance?.SetSkipButtonVisibility(false);
        if (CurrentLevel is not null) cameraController?.MoveToMenu(CurrentLevel);
    }

    // ---- replay and clearing -------------------------------------------------------------------

    public void ReplayLevel()
    {
        if (isReplaying || spawner is null) return;
        isReplaying = true;
        StartCoroutine(nameof(Replay));
    }

    private IEnumerator Replay()
    {
        var hide = spawner!.HideBounceCars();
        yield return hide;
        // the last car shrinks for another 0.3 s after the routine's last pop
        yield return new WaitForSeconds(0.3f);
        spawner.SpawnBounceCars();
        GameController.SwipesThisLevel = 0;
        if (CurrentLevel is not null) tutorial?.Init(CurrentLevel);
        isReplaying = false;
    }

    public void DestroyLevel()
    {
        CancelInvoke(nameof(EnableTouch));
        StopAllCoroutines();
        isReplaying = false;
        spawner?.ReturnEverythingToPool();
        spawner?.DisableMovables();
        tutorial?.End();
    }
}

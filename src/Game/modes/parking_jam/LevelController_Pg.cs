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

    // ---- the board ---------------------------------------------------------------------------

    /// <summary>The rules of the lot on screen; null while no level is laid out.</summary>
    public ParkingLot? Lot => spawner?.Lot;

    /// <summary>Whether two ground rectangles overlap by more than a sliver.</summary>
    public static bool Overlap((float X0, float Z0, float X1, float Z1) a, (float X0, float Z0, float X1, float Z1) b)
    {
        const float sliver = 0.05f;
        return a.X0 < b.X1 - sliver && b.X0 < a.X1 - sliver && a.Z0 < b.Z1 - sliver && b.Z0 < a.Z1 - sliver;
    }

    /// <summary>What holds a driving car up before its next step.</summary>
    public enum HoldUp { None, Gate, Car }

    /// <summary>
    /// Whether a driving car must wait before moving to <paramref name="next"/>: a closed gate or (unless
    /// <paramref name="ignoreCars"/>) another car still on its way would be entered there. The board has
    /// already cleared the way; this only keeps the cars on screen from driving through each other while
    /// they get there.
    /// </summary>
    public HoldUp IsHeldUp(MovableController car, Vector3 next, bool ignoreCars = false)
    {
        if (spawner is null) return HoldUp.None;
        var now = car.GroundRect(car.Position);
        var then = car.GroundRect(next);
        foreach (var o in spawner.Obstacles)
        {
            if (!o.Data.obstacle.OpensOnItsCycle || !o.IsBlocking) continue;
            var g = o.GroundRect();
            if (Overlap(then, g) && !Overlap(now, g)) return HoldUp.Gate;
        }
        if (ignoreCars) return HoldUp.None;
        foreach (var other in spawner.Cars)
        {
            if (other == car || !other.GameObject.ActiveInHierarchy || !(other.isMoving || other.IsFinishing)) continue;
            var r = other.GroundRect(other.Position);
            if (Overlap(then, r) && !Overlap(now, r)) return HoldUp.Car;
        }
        return HoldUp.None;
    }

    /// <summary>The road a car driving off the lot in <paramref name="direction"/> turns onto.</summary>
    public Transform? RoadFor(Vector3 direction)
    {
        var env = environment;
        if (env is null) return null;
        if (direction.Z > 0.5f) return env.topRoad;
        if (direction.Z < -0.5f) return env.bottomRoad;
        if (direction.X > 0.5f) return env.rightRoad;
        return env.leftRoad;
    }

    /// <summary>Undo and redo wait for a still lot: no car driving, knocking or leaving, nothing popping, no tutorial.</summary>
    public bool CanChangeHistory
        => Lot is not null && spawner is not null && TouchHandler.Enabled && !GameController.WinStage && !GameController.StartStage
           && !isReplaying && !spawner.IsPopping && tutorial is not { IsActive: true }
           && spawner.Cars.All(c => !c.isMoving && !c.isCollisionMovement && !c.IsFinishing && !Tweens.IsTweening(c.Transform));

    /// <summary>Takes the last swipe back: the car returns to where it stood (a car that left comes back).</summary>
    public bool Undo()
    {
        if (!CanChangeHistory || Lot!.Undo() is not { } s) return false;
        if (Lot.PlacedData(s.Car) is { } placed)
        {
            var car = spawner!.FindCar(s.Car);
            if (car is null) spawner.Return(s.Car, placed);
            else
            {
                int rows = CurrentLevel?.size.y ?? 15;
                var to = LevelGrid.Place(placed.movableObject.size, placed.position, placed.angle, rows).position;
                Tweens.Move(car.Transform, to, 0.2f).SetEase(Ease.OutQuad).SetTarget(car.Transform);
                car.BeginFlash();
            }
        }
        AudioController.Button();
        Debug.Log($"Undo: {s}");
        return true;
    }

    /// <summary>Makes the last undone swipe again: the car drives it as it did.</summary>
    public bool Redo()
    {
        if (!CanChangeHistory || Lot!.Redo() is not { } s) return false;
        spawner!.FindCar(s.Car)?.Show(s, Lot);
        Debug.Log($"Redo: {s}");
        return true;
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
        // the board says when the lot is clear; the win waits until the last car has driven off
        if (spawner.Lot is { IsClear: true } && spawner.IsMovablesEmpty && !GameController.WinStage)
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

/*
 * Fills the lot from the current level, with one object pool per kind of car and obstacle.
 * Spawning clears what is there, draws objects from the pools and records each in a live list and
 * an owner map; the bounce routines do the same at scale zero and then tween the objects up to
 * size. Popping out empties the live list at once but keeps the owner entries until each object
 * has shrunk, so those maps tell what still has to go back to a pool. Spawning cars also builds a
 * new board, which the level controller uses for undo, redo and the win check.
 */
using System.Collections;

namespace Game.Modes.ParkingJam;

/// <summary>
/// Puts a level's cars and obstacles on the lot from pools kept per kind, pops them in with a bounce
/// and takes them away again.
/// </summary>
public sealed class LevelSpawner : Component
{
    private readonly Dictionary<MovableObject, GameObjectPool> carPools = new();
    private readonly Dictionary<Obstacle, GameObjectPool> obstaclePools = new();
    /// <summary>
    /// Kept in ascending SpawnIndex order by Place, even when an undo brings a car back.
    /// </summary>
    private readonly List<MovableController> cars = new();
    private readonly List<ObstacleController> obstacles = new();
    /// <summary>
    /// The pool each car was drawn from. An entry outlives the car's place in the live list while
    /// it pops out, and removing it is what lets Return release the car just once.
    /// </summary>
    private readonly Dictionary<MovableController, GameObjectPool> carOwner = new();
    private readonly Dictionary<ObstacleController, GameObjectPool> obstacleOwner = new();

    /// <summary>The parent of every spawned object (the lot).</summary>
    public Transform? container;

    public int MovablesCount => cars.Count;
    public bool IsMovablesEmpty => cars.Count == 0;
    public IReadOnlyList<MovableController> Cars => cars;
    public IReadOnlyList<ObstacleController> Obstacles => obstacles;
    /// <summary>
    /// True while PopIn runs, which holds back undo and redo; popping out does not set it.
    /// </summary>
    public bool IsPopping { get; private set; }

    /// <summary>The board of the cars on the lot: the rules every swipe is put to. Made afresh with the cars.</summary>
    public ParkingLot? Lot { get; private set; }

    /// <summary>
    /// Body colour by level index, kept after a car leaves so that an undo can paint it the same;
    /// cleared when the cars are spawned afresh.
    /// </summary>
    private readonly Dictionary<int, Color> colours = new();

    /// <summary>
    /// Takes a place in the live list, not a level index: once car 1 of 0, 1, 2 has left, GetCar(1)
    /// gives level car 2. Out of range gives null.
    /// </summary>
    public MovableController? GetCar(int index) => index >= 0 && index < cars.Count ? cars[index] : null;

    /// <summary>The live car that was car <paramref name="levelIndex"/> of its level, or null once it left.</summary>
    public MovableController? FindCar(int levelIndex) => cars.FirstOrDefault(c => c.SpawnIndex == levelIndex);

    /// <summary>The obstacle that was obstacle <paramref name="levelIndex"/> of its level, or null.</summary>
    public ObstacleController? FindObstacle(int levelIndex) => obstacles.FirstOrDefault(o => o.SpawnIndex == levelIndex);

    /// <summary>Makes a pool for every kind of the database that has a template.</summary>
    public void InitPools()
    {
        // Runs before every spawn; kinds that already have a pool keep it, and a kind without a
        // template gets none, so its entries are skipped when spawning.
        var db = GameController.instance?.levelDatabase;
        if (db is null) return;
        foreach (var kind in db.movableObjects)
            if (kind.movablePrefab is not null && !carPools.ContainsKey(kind)) carPools[kind] = new GameObjectPool(kind.movablePrefab, 0, "car_" + kind.id);
        foreach (var kind in db.obstacles)
            if (kind.obstaclePrefab is not null && !obstaclePools.ContainsKey(kind)) obstaclePools[kind] = new GameObjectPool(kind.obstaclePrefab, 0, "obstacle_" + kind.id);
    }

    /// <summary>
    /// With scaled false the cars start at size zero and need PopIn to become visible. With no
    /// current level the lot is left without cars or board.
    /// </summary>
    public void SpawnCars(bool scaled)
    {
        DisableMovables();
        var level = LevelController_Pg.CurrentLevel;
        Lot = null;
        colours.Clear();
        if (level is null) return;
        Lot = new ParkingLot(level);
        InitPools();
        for (int i = 0; i < level.movableObjects.Length; i++)
        {
            var car = Place(i, level.movableObjects[i], scaled);
            if (car is not null) colours[i] = car.bodyColor;
        }
    }

    private MovableController? Place(int index, MovableObjectData data, bool scaled)
    {
        if (!carPools.TryGetValue(data.movableObject, out var pool)) return null;
        var go = pool.Get(container);
        var car = go.GetComponent<MovableController>();
        if (car is null) { pool.Release(go); return null; }
        car.SpawnIndex = index;
        car.Init(data);
        go.Transform.LocalScale = new Vector3(scaled ? 1f : 0f);
        // Insert before the first car with a higher index: with 0, 2, 3 on the lot, car 1 goes in
        // at place 1. No higher index means it goes last.
        int at = cars.FindIndex(c => c.SpawnIndex > index);
        if (at < 0) cars.Add(car); else cars.Insert(at, car);
        carOwner[car] = pool;
        return car;
    }

    /// <summary>
    /// Puts car <paramref name="levelIndex"/> back on the lot where <paramref name="data"/> places it, in
    /// the colour it had, popping in (an undo brings back a car that left).
    /// </summary>
    public MovableController? Return(int levelIndex, MovableObjectData data)
    {
        // A car still on the lot is handed back untouched, so a level index never gets a second
        // live car here.
        if (FindCar(levelIndex) is { } there) return there;
        var car = Place(levelIndex, data, false);
        if (car is null) return null;
        if (colours.TryGetValue(levelIndex, out var colour)) car.Paint(colour);
        var t = car.Transform;
        Tweens.Sequence()
            .Append(Tweens.Scale(t, 0.5f, 0.1f))
            .Append(Tweens.Scale(t, 1f, 0.25f).SetEase(Ease.OutBack))
            .SetTarget(t);
        AudioController.instance?.PlayBounce(1f);
        return car;
    }

    public void SpawnObstacles(bool scaled)
    {
        ReleaseObstacles();
        var level = LevelController_Pg.CurrentLevel;
        if (level is null) return;
        InitPools();
        for (int i = 0; i < level.obstacles.Length; i++)
        {
            var data = level.obstacles[i];
            if (!obstaclePools.TryGetValue(data.obstacle, out var pool)) continue;
            var go = pool.Get(container);
            var o = go.GetComponent<ObstacleController>();
            if (o is null) { pool.Release(go); continue; }
            o.SpawnIndex = i;
            o.Init(data);
            go.Transform.LocalScale = new Vector3(scaled ? 1f : 0f);
            obstacles.Add(o);
            obstacleOwner[o] = pool;
        }
    }

    /// <summary>The wait between two pops: quicker the more there are.</summary>
    public static float PopInterval(int count) => count <= 4 ? 0.05f : count <= 9 ? 0.03f : 0.016f;

    public Coroutine? SpawnBounceCars()
    {
        StopCoroutine(nameof(BounceCars));
        return StartCoroutine(nameof(BounceCars));
    }

    public Coroutine? SpawnBounceObstacles()
    {
        StopCoroutine(nameof(BounceObstacles));
        return StartCoroutine(nameof(BounceObstacles));
    }

    private IEnumerator BounceCars()
    {
        // Spawn first, then snapshot the transforms, so PopIn works on a fixed list even if cars
        // leave meanwhile.
        SpawnCars(false);
        yield return PopIn(cars.Select(c => c.Transform).ToList());
    }

    private IEnumerator BounceObstacles()
    {
        SpawnObstacles(false);
        yield return PopIn(obstacles.Select(o => o.Transform).ToList());
    }

    private IEnumerator PopIn(List<Transform> items)
    {
        IsPopping = true;
        int n = items.Count;
        float interval = PopInterval(n);
        for (int i = 0; i < n; i++)
        {
            var t = items[i];
            Tweens.Kill(t);
            Tweens.Sequence()
                .Append(Tweens.Scale(t, 0.5f, 0.15f))
                .Append(Tweens.Scale(t, 1f, 0.35f).SetEase(Ease.OutBack))
                .SetTarget(t);
            // Rises from 0.75 towards 1.25: with four items the values are 0.75, 0.875, 1 and
            // 1.125. An empty list skips the loop, so n is never zero here.
            AudioController.instance?.PlayBounce(0.75f + 0.5f * i / n);
            yield return new WaitForSeconds(interval);
        }
        // Each pop lasts 0.15 + 0.35 = 0.5 s, so the last one has time to end before the sizes are
        // set to exactly one. Objects destroyed or inactive by then are left alone.
        yield return new WaitForSeconds(interval * n + 0.5f);
        foreach (var t in items) if (!t.GameObject.IsDestroyed && t.GameObject.ActiveInHierarchy) t.LocalScale = Vector3.One;
        IsPopping = false;
    }

    public Coroutine HideBounceCars()
    {
        var list = cars.ToList();
        // Off the live list before shrinking, so searches and counts no longer see these cars;
        // carOwner still holds them until the callback returns each to its pool.
        cars.Clear();
        foreach (var c in list) c.SetInteractable(false);
        return StartCoroutine(PopOut(list.Select(c => (c.Transform, (Action)(() => Return(c)))).ToList()));
    }

    public Coroutine HideBounceObstacles()
    {
        var list = obstacles.ToList();
        obstacles.Clear();
        return StartCoroutine(PopOut(list.Select(o => (o.Transform, (Action)(() => Return(o)))).ToList()));
    }

    private IEnumerator PopOut(List<(Transform t, Action back)> items)
    {
        int n = items.Count;
        float interval = PopInterval(n);
        for (int i = 0; i < n; i++)
        {
            var (t, back) = items[i];
            // Nothing to shrink, so it goes back at once and without the wait.
            if (t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy) { back(); continue; }
            Tweens.Kill(t);
            Tweens.Sequence()
                .Append(Tweens.Scale(t, 1.15f, 0.1f).SetEase(Ease.OutQuad))
                .Append(Tweens.Scale(t, 0f, 0.2f).SetEase(Ease.InBack))
                .AppendCallback(back)
                .SetTarget(t);
            AudioController.instance?.PlayBounceHide(0.75f + 0.5f * i / n);
            // The routine ends one interval after the last pop starts, while that item's 0.3 s
            // shrink may still be running; a caller that needs an empty lot must wait longer.
            yield return new WaitForSeconds(interval);
        }
    }

    /// <summary>A car that left the lot (or was taken off it) goes back to its pool.</summary>
    public void RemoveCar(MovableController movable)
    {
        cars.Remove(movable);
        Return(movable);
    }

    private void Return(MovableController car)
    {
        car.Disable();
        if (carOwner.Remove(car, out var pool)) pool.Release(car.GameObject);
    }

    private void Return(ObstacleController o)
    {
        o.Disable();
        if (obstacleOwner.Remove(o, out var pool)) pool.Release(o.GameObject);
    }

    /// <summary>Takes every car off the board, back to the pools.</summary>
    public void DisableMovables()
    {
        // Walks a copy, as the live list is emptied first.
        var list = cars.ToList();
        cars.Clear();
        foreach (var c in list) Return(c);
    }

    private void ReleaseObstacles()
    {
        var list = obstacles.ToList();
        obstacles.Clear();
        foreach (var o in list) Return(o);
    }

    public void ReturnEverythingToPool()
    {
        // Stops pop-ins and pop-outs alike, so call this before starting a new bounce, not after.
        // A stopped PopIn cannot reset IsPopping itself, hence the next line.
        StopAllCoroutines();
        IsPopping = false;
        DisableMovables();
        Lot = null;
        ReleaseObstacles();
        // cars and obstacles still popping out
        foreach (var (c, pool) in carOwner.ToList()) { c.Disable(); pool.Release(c.GameObject); }
        carOwner.Clear();
        foreach (var (o, pool) in obstacleOwner.ToList()) { o.Disable(); pool.Release(o.GameObject); }
        obstacleOwner.Clear();
    }
}

using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>
/// Every shipped level played in the real scene by the solver's moves, each one a pointer swipe through
/// the frame loop, from the mode's PLAY button to the win panel. A slide must park the car where the
/// solver's board says; a leave must take it off the lot.
/// </summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class SolutionReplayTests
{
    private static readonly Lazy<LevelDatabase> Db = new(() => ParkingJamContent.Load(ParkingJamContent.DefaultFolder).Database);

    public static IEnumerable<object[]> LevelNumbers() => Enumerable.Range(1, Db.Value.LevelsCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void TheSolversSwipesClearTheLevel(int number)
    {
        var level = Db.Value.GetLevel(number - 1)!;
        var solution = ParkingJamSolver.Solve(level);
        Assert.True(solution.Solved, solution.Problem);

        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt(GameController.ModeKey, 0);
            r.Prefs.SetInt(GameController.LevelsKey, number);
            r.Prefs.SetInt(GameController.UnlockLevelsKey, number);
            r.Prefs.SetInt("GDPR", 1);
        });
        rig.Tap("PlayBtn");
        rig.Until(() => TouchHandler.Enabled && !rig.Spawner.IsPopping, 8, "the level to be playable");
        rig.Seconds(0.6);
        Assert.Equal(level.movableObjects.Length, rig.Spawner.MovablesCount);

        var board = new ParkingBoard(level);
        for (int i = 0; i < solution.Moves.Count; i++)
        {
            var move = solution.Moves[i];
            var car = rig.Car(move.Car);
            WaitForOpenGates(rig, GatesOnThePath(rig, board, move), $"level {number}, swipe {i + 1}");
            if (move.Leaves) WaitForTheRoad(rig, car, move.Direction, level.size, $"level {number}, swipe {i + 1}");
            rig.Swipe(car, rig.ScreenDirection(car, move.Direction));
            Assert.True(car.isMoving || car.IsFinishing, $"level {number}, swipe {i + 1} ({move}): the car did not start (knock {car.isCollisionMovement}, touchable {car.IsInteractable}, at {car.Position}, gates {string.Join(",", rig.Spawner.Obstacles.Where(o => o.Data.obstacle.OpensOnItsCycle).Select(o => o.Data.position + ":" + o.IsBlocking))}, lot {string.Join(" ", rig.Spawner.Cars.Where(c => c.isMoving || c.isCollisionMovement).Select(c => c.SpawnIndex))})");
            board.Apply(move.Car, move.Direction);
            if (move.Leaves)
            {
                // on its way out once it has turned onto the road (or is already gone)
                rig.Until(() => car.IsFinishing || !car.GameObject.ActiveSelf, 5, $"level {number}, swipe {i + 1} ({move}) to reach a road");
                // it leaves by one of the roads around the lot, nothing else
                Assert.True(car.Road?.GameObject.Tag == "Road", $"level {number}, swipe {i + 1} ({move}): left by \"{car.Road?.GameObject.Name}\"");
                rig.Until(() => !car.GameObject.ActiveSelf || (car.IsFinishing && car.finishSnap.stage >= 2), 40, $"level {number}, swipe {i + 1} ({move}) to leave the lot");
            }
            else
            {
                rig.Until(() => !car.isMoving && !car.isCollisionMovement, 6, $"level {number}, swipe {i + 1} ({move}) to park");
                Assert.False(car.IsFinishing, $"level {number}, swipe {i + 1} ({move}): the car left instead of parking");
                var (x, z) = board.CentreOf(move.Car);
                Assert.True(MathF.Abs(car.Position.X - x) < 0.05f && MathF.Abs(car.Position.Z - z) < 0.05f,
                    $"level {number}, swipe {i + 1} ({move}): parked at {car.Position}, the board says ({x}, {z})");
            }
        }
        rig.Until(() => GameController.WinStage, 20, $"level {number}: the last car to leave");
        Assert.Contains("WinCanvas/winCanvas", rig.Ui.ActivePanels());
        Assert.Equal(level.par, GameController.SwipesThisLevel);
    }

    /// <summary>As a player does: waits until no leaving car drives past where this one will cross the road.</summary>
    private static void WaitForTheRoad(ParkingJamRig rig, MovableController car, SwipeDirection d, Vector2Int lot, string what)
    {
        var from = car.Position with { Y = 0f };
        var to = MovableController.EdgeTarget(from, LevelGrid.WorldDirection(d), false, lot);
        to += LevelGrid.WorldDirection(d) * 1.5f;
        static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            return Vector3.Distance(p with { Y = 0f }, a + ab * t);
        }
        rig.Until(() => !rig.Spawner.Cars.Any(c => c != car && c.IsFinishing && DistanceToSegment(c.Position, from, to) < 3.5f), 15, what + ": the road to clear");
    }

    /// <summary>The gates a swipe drives through: those on the car's lane ahead of it.</summary>
    private static List<ObstacleController> GatesOnThePath(ParkingJamRig rig, ParkingBoard board, SolverMove move)
    {
        var (c0, r0, cols, rows) = board.FootprintOf(move.Car);
        var gates = new List<ObstacleController>();
        foreach (var o in rig.Spawner.Obstacles)
        {
            if (!o.Data.obstacle.OpensOnItsCycle) continue;
            var (gc, gr, gw, gh) = LevelGrid.Footprint(o.Data.obstacle.size, o.Data.position, o.Data.angle);
            bool onLane = move.Direction switch
            {
                SwipeDirection.Left => gc < c0 && gr < r0 + rows && r0 < gr + gh,
                SwipeDirection.Right => gc >= c0 + cols && gr < r0 + rows && r0 < gr + gh,
                SwipeDirection.Top => gr < r0 && gc < c0 + cols && c0 < gc + gw,
                _ => gr >= r0 + rows && gc < c0 + cols && c0 < gc + gw,
            };
            if (onLane) gates.Add(o);
        }
        return gates;
    }

    /// <summary>As a player does: waits for the gates to close and open again, then swipes at the start of the open beat.</summary>
    private static void WaitForOpenGates(ParkingJamRig rig, List<ObstacleController> gates, string what)
    {
        if (gates.Count == 0) return;
        rig.Until(() => gates.Any(g => g.IsBlocking), 10, what + ": a gate to close");
        rig.Until(() => gates.All(g => !g.IsBlocking), 10, what + ": the gates to open");
    }
}

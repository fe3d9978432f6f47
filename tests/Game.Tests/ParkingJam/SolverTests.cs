using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>The solver on small lots whose answers are known by hand.</summary>
public sealed class SolverTests
{
    private static readonly LevelDatabase Kinds = ParkingJamContent.Load(ParkingJamContent.DefaultFolder).Database;

    private static MovableObjectData Car(int c, int r, int angle, string kind = "car") => new(Kinds.FindMovable(kind)!, new Vector2Int(c, r), angle);

    private static ObstacleData Obstacle(string kind, int c, int r, int angle = 0) => new(Kinds.FindObstacle(kind)!, new Vector2Int(c, r), angle);

    private static Level Lot(int w, int h, MovableObjectData[] cars, params ObstacleData[] obstacles)
        => new() { size = new Vector2Int(w, h), movableObjects = cars, obstacles = obstacles };

    [Fact]
    public void CarsThatCanLeaveInTurnHaveTheirCountAsPar()
    {
        // a van across the top row blocks a car below it; the van goes first
        var lot = Lot(5, 5, new[] { Car(2, 1, 0), Car(2, 0, 90, "van") }, Obstacle("cone", 2, 3));
        var result = ParkingJamSolver.Solve(lot);
        Assert.True(result.Solved);
        Assert.Equal(2, result.Par);
        Assert.Equal(1, result.Moves[0].Car);
    }

    [Fact]
    public void ACarSlidOutOfTheWayCostsOneMoreSwipe()
    {
        // Four cars lock each other in a ring: A (column 3) waits for X, X for Y, Y for B and B for A.
        // X can slide one cell right (a cone stops it), which lets A out, and the ring unwinds.
        var lot = Lot(7, 7,
            new[] { Car(2, 1, 90), Car(3, 2, 180), Car(2, 3, 0), Car(4, 3, 90) },
            Obstacle("cone", 0, 1), Obstacle("cone", 3, 0), Obstacle("cone", 2, 5), Obstacle("cone", 6, 3));
        Assert.False(ParkingJamSolver.LeaveInTurn(new ParkingBoard(lot), out _).IsClear);

        var result = ParkingJamSolver.Solve(lot);
        Assert.True(result.Solved, result.Problem);
        Assert.Equal(5, result.Par);
        Assert.Equal(new SolverMove(3, SwipeDirection.Right, false), result.Moves[0]);
        var board = new ParkingBoard(lot);
        foreach (var m in result.Moves) Assert.True(board.Apply(m.Car, m.Direction));
        Assert.True(board.IsClear);
    }

    [Fact]
    public void CarsLockedInByEachOtherAreReportedUnsolvable()
    {
        // two cars nose to tail in one column, a cone at each end: neither can ever move
        var lot = Lot(5, 6, new[] { Car(1, 1, 0), Car(1, 3, 0), Car(3, 2, 0) }, Obstacle("cone", 1, 0), Obstacle("cone", 1, 5));
        var result = ParkingJamSolver.Solve(lot);
        Assert.False(result.Solved);
        Assert.NotNull(result.Problem);
    }

    [Fact]
    public void AGateLetsCarsThroughButNeverHoldsOne()
    {
        // the car below the gate drives through it on the gate's open beat
        var through = Lot(5, 5, new[] { Car(2, 2, 0) }, Obstacle("gate", 2, 0));
        Assert.True(new ParkingBoard(through).Probe(0, SwipeDirection.Top) is { Leaves: true });
        // a slide that would stop on the gate (a cone just beyond it) is not a move
        var held = Lot(5, 5, new[] { Car(2, 3, 0) }, Obstacle("gate", 2, 1), Obstacle("cone", 2, 0));
        Assert.Null(new ParkingBoard(held).Probe(0, SwipeDirection.Top));
        // a plain cone stops a car next to it
        var cone = Lot(5, 5, new[] { Car(2, 3, 0) }, Obstacle("cone", 2, 0));
        Assert.Equal((2, false), new ParkingBoard(cone).Probe(0, SwipeDirection.Top));
    }

    /// <summary>The four-car ring above, at a column and row offset, with its four cones.</summary>
    private static (MovableObjectData[] cars, ObstacleData[] cones) Ring(int dc, int dr)
        => (new[] { Car(2 + dc, 1 + dr, 90), Car(3 + dc, 2 + dr, 180), Car(2 + dc, 3 + dr, 0), Car(4 + dc, 3 + dr, 90) },
            new[] { Obstacle("cone", 0 + dc, 1 + dr), Obstacle("cone", 3 + dc, 0 + dr), Obstacle("cone", 2 + dc, 5 + dr), Obstacle("cone", 6 + dc, 3 + dr) });

    [Theory]
    [InlineData(1, 14)]
    [InlineData(2, 19)]
    public void OnABigLotEachLockedRingCostsOneSlideAndTheParIsProven(int rings, int par)
    {
        // rings down the lot's diagonal, each needing its own slide, beside cars that simply drive off
        var cars = new List<MovableObjectData>();
        var cones = new List<ObstacleData>();
        for (int i = 0; i < rings; i++)
        {
            var (c, o) = Ring(7 * i, 7 * i);
            cars.AddRange(c);
            cones.AddRange(o);
        }
        for (int c = 11; c <= 13; c++)
            for (int r = 0; r < 6; r += 2) cars.Add(Car(c, r, 0));
        var lot = Lot(14, 14, cars.ToArray(), cones.ToArray());
        Assert.True(cars.Count > ParkingJamSolver.ExhaustiveCars, "the lot must be too big for the exhaustive search");

        var result = ParkingJamSolver.Solve(lot);
        Assert.True(result.Solved, result.Problem);
        Assert.Equal(rings, result.Slides);
        Assert.Equal(par, result.Par);
        Assert.True(result.Proven);
        Assert.Equal(rings == 1, ParkingJamSolver.OneSlideClears(new ParkingBoard(lot)));
        var board = new ParkingBoard(lot);
        foreach (var m in result.Moves) Assert.True(board.Apply(m.Car, m.Direction), m.ToString());
        Assert.True(board.IsClear);
    }
}

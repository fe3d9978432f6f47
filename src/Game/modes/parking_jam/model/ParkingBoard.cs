namespace Game.Modes.ParkingJam;

/// <summary>
/// The lot as cells: cars slide along their axis until the next cell is taken (stopping next to it) or
/// they leave over the lot's edge onto the road. Fixed obstacles always block; gates open on their
/// cycle, so a car waiting for its moment drives through them, but a car never parks on a gate (it
/// would hold the gate open).
/// </summary>
public sealed class ParkingBoard
{
    private const int Empty = -1, Blocked = -2, Gate = -3;

    private readonly int cols, rows;
    private readonly int[] cells;
    // which obstacle of the level stands on a cell (-1: none); never changes, so clones share it
    private readonly int[] obstacleAt;
    private readonly CarSlot[] cars;

    private struct CarSlot
    {
        public LotAxis Axis;
        public int Column, Row, Columns, Rows; // footprint, updated as the car slides
        public bool Gone;
    }

    public ParkingBoard(Level level)
    {
        cols = level.size.x;
        rows = level.size.y;
        cells = new int[cols * rows];
        Array.Fill(cells, Empty);
        obstacleAt = new int[cols * rows];
        Array.Fill(obstacleAt, -1);
        for (int i = 0; i < level.obstacles.Length; i++)
        {
            var o = level.obstacles[i];
            var (c0, r0, w, h) = LevelGrid.Footprint(o.obstacle.size, o.position, o.angle);
            int mark = o.obstacle.OpensOnItsCycle ? Gate : Blocked;
            for (int c = c0; c < c0 + w; c++)
                for (int r = r0; r < r0 + h; r++)
                    if (In(c, r)) { cells[r * cols + c] = mark; obstacleAt[r * cols + c] = i; }
        }
        cars = new CarSlot[level.movableObjects.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var m = level.movableObjects[i];
            var (c0, r0, w, h) = LevelGrid.Footprint(m.movableObject.size, m.position, m.angle);
            cars[i] = new CarSlot { Axis = LevelGrid.AxisOf(m.angle), Column = c0, Row = r0, Columns = w, Rows = h };
            Fill(i, i);
        }
    }

    private ParkingBoard(ParkingBoard other)
    {
        cols = other.cols;
        rows = other.rows;
        cells = (int[])other.cells.Clone();
        obstacleAt = other.obstacleAt;
        cars = (CarSlot[])other.cars.Clone();
    }

    public ParkingBoard Clone() => new(this);

    public int CarCount => cars.Length;
    public int CarsLeft => cars.Count(c => !c.Gone);
    public bool IsClear => cars.All(c => c.Gone);
    public bool IsGone(int car) => cars[car].Gone;
    public LotAxis AxisOf(int car) => cars[car].Axis;
    /// <summary>The cells a car covers now.</summary>
    public (int Column, int Row, int Columns, int Rows) FootprintOf(int car) => (cars[car].Column, cars[car].Row, cars[car].Columns, cars[car].Rows);

    /// <summary>The centre of a car's cells on the ground (x, z), as the scene places it.</summary>
    public (float X, float Z) CentreOf(int car)
    {
        var s = cars[car];
        return (s.Column + s.Columns * 0.5f, rows - (s.Row + s.Rows * 0.5f));
    }

    /// <summary>The car's position along its axis (its first column or row).</summary>
    public int PositionOf(int car) => cars[car].Axis == LotAxis.X ? cars[car].Column : cars[car].Row;

    private bool In(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows;

    private void Fill(int car, int value)
    {
        ref var s = ref cars[car];
        for (int c = s.Column; c < s.Column + s.Columns; c++)
            for (int r = s.Row; r < s.Row + s.Rows; r++)
            {
                int k = r * cols + c;
                // a car may stand over an open gate only while it passes; keep the gate mark underneath
                if (value == Empty) { if (cells[k] == car) cells[k] = Empty; }
                else if (cells[k] == Empty) cells[k] = value;
            }
    }

    /// <summary>The swipe directions along a car's axis.</summary>
    public static SwipeDirection[] DirectionsFor(LotAxis axis)
        => axis == LotAxis.X ? new[] { SwipeDirection.Right, SwipeDirection.Left } : new[] { SwipeDirection.Top, SwipeDirection.Down };

    /// <summary>
    /// Where a swipe takes a car: the number of cells it slides and whether it leaves. Null when the swipe
    /// does nothing (blocked at once, off its axis, gone) or would park it on a gate.
    /// </summary>
    public (int Cells, bool Leaves)? Probe(int car, SwipeDirection d)
    {
        if (car < 0 || car >= cars.Length) return null;
        var s = cars[car];
        if (s.Gone) return null;
        bool alongX = d is SwipeDirection.Left or SwipeDirection.Right;
        if (alongX != (s.Axis == LotAxis.X)) return null;
        // the cell step in grid terms: Top goes toward row 0
        int dc = d == SwipeDirection.Right ? 1 : d == SwipeDirection.Left ? -1 : 0;
        int dr = d == SwipeDirection.Top ? -1 : d == SwipeDirection.Down ? 1 : 0;
        int moved = 0;
        while (true)
        {
            // the line of cells the car's front enters next
            int c0, r0, cw, rh;
            if (dc != 0) { c0 = dc > 0 ? s.Column + s.Columns + moved : s.Column - 1 - moved; r0 = s.Row; cw = 1; rh = s.Rows; }
            else { r0 = dr > 0 ? s.Row + s.Rows + moved : s.Row - 1 - moved; c0 = s.Column; rh = 1; cw = s.Columns; }
            if (c0 < 0 || r0 < 0 || c0 >= cols || r0 >= rows) return (moved, true);
            bool free = true;
            for (int c = c0; c < c0 + cw && free; c++)
                for (int r = r0; r < r0 + rh && free; r++)
                {
                    int v = cells[r * cols + c];
                    free = v == Empty || v == Gate || v == car;
                }
            if (!free) break;
            moved++;
        }
        if (moved == 0) return null;
        // resting place: it must not cover a gate
        int nc = s.Column + dc * moved, nr = s.Row + dr * moved;
        for (int c = nc; c < nc + s.Columns; c++)
            for (int r = nr; r < nr + s.Rows; r++)
                if (cells[r * cols + c] == Gate) return null;
        return (moved, false);
    }

    /// <summary>
    /// What stands in the line of cells right ahead of a car once it has slid <paramref name="moved"/>
    /// cells in a direction: a car, a fixed obstacle, or nothing (free cells, an open gate, the lot's edge).
    /// </summary>
    public (LotStop Kind, int Index) StopAhead(int car, SwipeDirection d, int moved)
    {
        var s = cars[car];
        int dc = d == SwipeDirection.Right ? 1 : d == SwipeDirection.Left ? -1 : 0;
        int dr = d == SwipeDirection.Top ? -1 : d == SwipeDirection.Down ? 1 : 0;
        int c0, r0, cw, rh;
        if (dc != 0) { c0 = dc > 0 ? s.Column + s.Columns + moved : s.Column - 1 - moved; r0 = s.Row; cw = 1; rh = s.Rows; }
        else { r0 = dr > 0 ? s.Row + s.Rows + moved : s.Row - 1 - moved; c0 = s.Column; rh = 1; cw = s.Columns; }
        for (int c = c0; c < c0 + cw; c++)
            for (int r = r0; r < r0 + rh; r++)
            {
                if (!In(c, r)) continue;
                int v = cells[r * cols + c];
                if (v >= 0 && v != car) return (LotStop.Car, v);
                if (v == Blocked) return (LotStop.Obstacle, obstacleAt[r * cols + c]);
            }
        return (LotStop.Nothing, -1);
    }

    /// <summary>The other cars in a car's lane ahead of it in a direction, nearest first.</summary>
    public List<int> CarsAhead(int car, SwipeDirection d)
    {
        var s = cars[car];
        var found = new List<int>();
        int dc = d == SwipeDirection.Right ? 1 : d == SwipeDirection.Left ? -1 : 0;
        int dr = d == SwipeDirection.Top ? -1 : d == SwipeDirection.Down ? 1 : 0;
        for (int step = 0; ; step++)
        {
            int c0, r0, cw, rh;
            if (dc != 0) { c0 = dc > 0 ? s.Column + s.Columns + step : s.Column - 1 - step; r0 = s.Row; cw = 1; rh = s.Rows; }
            else { r0 = dr > 0 ? s.Row + s.Rows + step : s.Row - 1 - step; c0 = s.Column; rh = 1; cw = s.Columns; }
            if (c0 < 0 || r0 < 0 || c0 >= cols || r0 >= rows) return found;
            for (int c = c0; c < c0 + cw; c++)
                for (int r = r0; r < r0 + rh; r++)
                {
                    int v = cells[r * cols + c];
                    if (v >= 0 && v != car && !found.Contains(v)) found.Add(v);
                }
        }
    }

    /// <summary>Carries out a swipe; false (and nothing changes) when it does nothing.</summary>
    public bool Apply(int car, SwipeDirection d)
    {
        if (Probe(car, d) is not { } p) return false;
        Fill(car, Empty);
        if (p.Leaves)
        {
            cars[car].Gone = true;
            return true;
        }
        ref var s = ref cars[car];
        if (d == SwipeDirection.Right) s.Column += p.Cells;
        else if (d == SwipeDirection.Left) s.Column -= p.Cells;
        else if (d == SwipeDirection.Down) s.Row += p.Cells;
        else s.Row -= p.Cells;
        Fill(car, car);
        return true;
    }

    /// <summary>A compact key of the cars' positions (gone cars as 255).</summary>
    internal byte[] Key()
    {
        var k = new byte[cars.Length];
        for (int i = 0; i < cars.Length; i++) k[i] = cars[i].Gone ? (byte)255 : (byte)PositionOf(i);
        return k;
    }
}

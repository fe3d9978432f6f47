namespace Game.Modes.ParkingJam;

/// <summary>
/// Grid cells and world positions. The lot lies in the horizontal plane, x to the right and z away from
/// the player: cell (c, r) covers x from c to c + 1 and z from H − r − 1 to H − r, so row 0 is the far
/// edge. Objects are placed by their anchor cell and a heading of 0, 90, 180 or 270 degrees (or the same
/// turns written negative).
/// </summary>
public static class LevelGrid
{
    /// <summary>Whether an angle is one of the seven headings level files may use.</summary>
    public static bool IsValidAngle(int angle) => angle is 0 or 90 or 180 or 270 or -90 or -180 or -270;

    /// <summary>The heading folded into 0, 90, 180 or 270.</summary>
    public static int Normalize(int angle) => ((angle % 360) + 360) % 360;

    /// <summary>A car of this heading drives along x (90, 270) or z (0, 180).</summary>
    public static LotAxis AxisOf(int angle) => Normalize(angle) % 180 == 0 ? LotAxis.Z : LotAxis.X;

    /// <summary>
    /// World pose of an object of footprint <paramref name="size"/> (width, length) anchored at
    /// <paramref name="position"/> with heading <paramref name="angle"/> on a lot of <paramref name="rows"/> rows;
    /// <paramref name="offset"/> is the half-footprint offset from the anchor corner.
    /// </summary>
    public static (Vector3 position, Quaternion rotation, Vector3 offset) Place(Vector2Int size, Vector2Int position, int angle, int rows)
    {
        var rotation = Quat.Euler(0f, angle, 0f);
        var offset = Vector3.Transform(new Vector3(size.x, 0f, -size.y), rotation) * 0.5f;
        // turned footprints come out as tiny fractions off the grid; the grid is exact
        offset = new Vector3(Snap(offset.X), Snap(offset.Y), Snap(offset.Z));
        var p = new Vector3(position.x + offset.X, offset.Y, rows - position.y + offset.Z);
        p += Normalize(angle) switch
        {
            90 => new Vector3(1f, 0f, 0f),
            180 => new Vector3(1f, 0f, -1f),
            270 => new Vector3(0f, 0f, -1f),
            _ => Vector3.Zero,
        };
        return (p, rotation, offset);
    }

    private static float Snap(float v)
    {
        float r = MathF.Round(v * 2f) / 2f;
        return MathF.Abs(v - r) < 1e-4f ? r : v;
    }

    /// <summary>
    /// The cells an object covers: columns from <c>Column</c> for <c>Columns</c> cells and rows from
    /// <c>Row</c> for <c>Rows</c> cells.
    /// </summary>
    public static (int Column, int Row, int Columns, int Rows) Footprint(Vector2Int size, Vector2Int position, int angle)
    {
        int c = position.x, r = position.y, w = size.x, l = size.y;
        return Normalize(angle) switch
        {
            90 => (c - l + 1, r, l, w),
            180 => (c - w + 1, r - l + 1, w, l),
            270 => (c, r - w + 1, l, w),
            _ => (c, r, w, l),
        };
    }

    /// <summary>The world direction of a heading's forward (0 is +z, 90 is +x).</summary>
    public static Vector3 Forward(int angle) => Normalize(angle) switch
    {
        90 => Vector3.UnitX,
        180 => -Vector3.UnitZ,
        270 => -Vector3.UnitX,
        _ => Vector3.UnitZ,
    };

    /// <summary>The world direction a swipe direction drives a car (Top is away from the player).</summary>
    public static Vector3 WorldDirection(SwipeDirection d) => d switch
    {
        SwipeDirection.Left => -Vector3.UnitX,
        SwipeDirection.Right => Vector3.UnitX,
        SwipeDirection.Down => -Vector3.UnitZ,
        _ => Vector3.UnitZ,
    };

    /// <summary>Whether a car of heading <paramref name="angle"/> can be swiped in direction <paramref name="d"/> (along its axis).</summary>
    public static bool AlongAxis(int angle, SwipeDirection d)
        => AxisOf(angle) == (d is SwipeDirection.Left or SwipeDirection.Right ? LotAxis.X : LotAxis.Z);

    /// <summary>
    /// The way a swipe sends a car of heading <paramref name="angle"/>: along its own axis, toward the side
    /// the finger moved to (delta is the press position minus the pointer, in screen pixels, y up); a
    /// swipe straight across the axis sends it along the positive axis.
    /// </summary>
    public static SwipeDirection SwipeAlong(int angle, Vector2 delta)
        => AxisOf(angle) == LotAxis.X
            ? (delta.X > 0 ? SwipeDirection.Left : SwipeDirection.Right)
            : (delta.Y > 0 ? SwipeDirection.Down : SwipeDirection.Top);

    /// <summary>The direction a swipe is read as: delta is the press position minus the pointer, in screen pixels.</summary>
    public static SwipeDirection DirectionOfSwipe(Vector2 delta)
    {
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) return delta.X > 0 ? SwipeDirection.Left : SwipeDirection.Right;
        return delta.Y > 0 ? SwipeDirection.Down : SwipeDirection.Top;
    }
}

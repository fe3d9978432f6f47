/*
 * Checks the geometry of SplinePath and the lookup of paths by name. Control points come either
 * from child objects, as PathOf builds them, or from the Points list in the path's local space.
 * Queries take a distance along the curve in units and answer in world space, which the tests
 * compare with known points, straight chords and hand-worked distances. Other tests change the
 * points or the path object after a query and expect the next answer to follow, with no rebuild
 * call in between.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class SplineTests
{
    /// <summary>
    /// Makes one child per point, in order, since the order of the children is the order of the
    /// curve. The parent stays at the origin and the component is added last, when the points are
    /// already in place.
    /// </summary>
    private static SplinePath PathOf(string name, params Vector3[] points)
    {
        var go = new GameObject(name);
        foreach (var (p, i) in points.Select((p, i) => (p, i)))
            new GameObject("p" + i, go.Transform).Transform.Position = p;
        return go.AddComponent<SplinePath>();
    }

    private static readonly Vector3[] Bend =
    {
        new(0, 0, 0), new(3, 0, 1), new(4, 0, 5), new(9, 0, 6), new(10, 0, 12),
    };

    [Fact]
    public void TheCurvePassesThroughEveryControlPointInOrder()
    {
        using var rt = NewRuntime();
        var path = PathOf("bend", Bend);
        Assert.Equal(5, path.PointCount);
        float last = -1f;
        for (int i = 0; i < Bend.Length; i++)
        {
            float d = path.DistanceAtPoint(i);
            // Each point must lie strictly further along than the one before. Starting last at -1
            // lets the first point pass at distance 0.
            Assert.True(d > last);
            last = d;
            AssertNear(Bend[i], path.Evaluate(d), 1e-3f);
        }
        Assert.Equal(path.Length, path.DistanceAtPoint(4), 4);
        // longer than the straight chords between the points, but not by much for a gentle bend
        float chords = 0f;
        // A curve through the points cannot be shorter than the straight lines between them, so
        // the chord sum is the lower bound.
        for (int i = 1; i < Bend.Length; i++) chords += Vector3.Distance(Bend[i - 1], Bend[i]);
        Assert.InRange(path.Length, chords, chords * 1.1f);
    }

    [Fact]
    public void DistanceIsMeasuredAlongTheCurveSoEqualStepsCoverEqualGround()
    {
        using var rt = NewRuntime();
        var path = PathOf("bend", Bend);
        const int steps = 400;
        float step = path.Length / steps;
        for (int i = 0; i < steps; i++)
        {
            // If the input were the raw curve parameter, steps would bunch up or stretch between
            // unevenly spaced points. The 3% margin leaves room for the curve's approximation and
            // for a chord being slightly shorter than its arc.
            float chord = Vector3.Distance(path.Evaluate(i * step), path.Evaluate((i + 1) * step));
            Assert.InRange(chord, step * 0.97f, step * 1.03f);
        }
    }

    [Fact]
    public void OpenPathsClampWhileClosedPathsWrapAndJoinSmoothly()
    {
        using var rt = NewRuntime();
        var square = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };
        var open = PathOf("open", square);
        var loop = PathOf("loop", square);
        loop.Closed = true;

        // On the open path, distances below 0 or beyond Length give the nearest end point.
        AssertNear(square[0], open.Evaluate(-5f));
        AssertNear(square[3], open.Evaluate(open.Length + 5f));

        // Closing adds a segment from the last corner back to the first. Its straight line is 10
        // units, so 9 is a cautious lower limit.
        Assert.True(loop.Length > open.Length + 9f);
        AssertNear(loop.Evaluate(3f), loop.Evaluate(loop.Length + 3f), 1e-3f);
        // Negative distances wrap as well: -2 is the same place as Length - 2.
        AssertNear(loop.Evaluate(loop.Length - 2f), loop.Evaluate(-2f), 1e-3f);
        AssertNear(square[0], loop.Evaluate(loop.Length), 1e-3f);
        // no kink where the last segment meets the first
        var before = loop.Tangent(loop.Length - 0.01f);
        var after = loop.Tangent(0.01f);
        // Tangents 0.01 on either side of the seam must point almost the same way, since a dot
        // product of 1 means equal directions.
        Assert.True(Vector3.Dot(before, after) > 0.99f);
    }

    [Fact]
    public void TangentsAndNearestPointsOfAStraightPath()
    {
        using var rt = NewRuntime();
        var go = new GameObject("lane");
        go.Transform.Position = new Vector3(0, 0, 5);
        var path = go.AddComponent<SplinePath>();
        path.Points = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(0, 0, 20) }; // local to the lane object
        Assert.Equal(20f, path.Length, 3);
        // The lane starts at z = 5 in the world, so distance 7 is z = 12.
        AssertNear(new Vector3(0, 0, 12), path.Evaluate(7f), 1e-3f);
        AssertNear(Vector3.UnitZ, path.Tangent(13f), 1e-4f);
        // The sideways and upward offset of the query point drops out, leaving 12.5 - 5 = 7.5. The
        // query before the start gives 0, and the one past the end gives the end point at z = 25.
        Assert.Equal(7.5f, path.ClosestDistance(new Vector3(3, 1, 12.5f)), 2);
        Assert.Equal(0f, path.ClosestDistance(new Vector3(0, 0, -10f)), 3);
        AssertNear(new Vector3(0, 0, 25), path.ClosestPoint(new Vector3(-2, 0, 30)), 1e-3f);

        go.Transform.Position = new Vector3(1, 0, 0); // moving the path object moves the path
        AssertNear(new Vector3(1, 0, 7), path.Evaluate(7f), 1e-3f);
    }

    [Fact]
    public void MovingAControlPointChildReshapesThePath()
    {
        using var rt = NewRuntime();
        var path = PathOf("p", new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        Assert.Equal(10f, path.Length, 3);
        // Length was already read once, so a stored value must be refreshed when a child moves.
        // The same holds when the new child below becomes a third point.
        path.Transform.GetChild(1).Position = new Vector3(0, 0, 4);
        Assert.Equal(4f, path.Length, 3);
        new GameObject("p2", path.Transform).Transform.Position = new Vector3(0, 0, 8);
        Assert.Equal(3, path.PointCount);
        Assert.Equal(8f, path.Length, 2);
    }

    [Fact]
    public void DegeneratePathsStillAnswer()
    {
        using var rt = NewRuntime();
        var empty = new GameObject("empty").AddComponent<SplinePath>();
        empty.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(0f, empty.Length);
        // With no points, every part of the path is the position of its object.
        Assert.Equal(new Vector3(1, 2, 3), empty.Evaluate(5f));
        var single = PathOf("single", new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), single.Evaluate(2f));
        // A single point has no direction of its own, so +z is the answer.
        Assert.Equal(Vector3.UnitZ, single.Tangent(0f));
        // The first two points coincide, which makes a segment of zero length. It must add nothing
        // to the 6 units and must not cause a division by zero that turns positions into NaN.
        var doubled = PathOf("doubled", new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 6));
        Assert.Equal(6f, doubled.Length, 2);
        Assert.False(float.IsNaN(doubled.Evaluate(1f).Z));
    }

    [Fact]
    public void PathsRegisterUnderTheirObjectNameWhileEnabled()
    {
        using var rt = NewRuntime();
        var lane = PathOf("Lane1", Vector3.Zero, new Vector3(10, 0, 0));
        Assert.Same(lane, SplinePaths.Get("Lane1"));
        Assert.Null(SplinePaths.Get("Lane2"));
        lane.GameObject.SetActive(false);
        Assert.Null(SplinePaths.Get("Lane1"));
        lane.GameObject.SetActive(true);
        Assert.Same(lane, SplinePaths.Get("Lane1"));
        EngineObject.Destroy(lane.GameObject);
        // The registry is checked one frame after Destroy, whereas SetActive takes effect without
        // a frame.
        rt.Frames(1);
        Assert.Null(SplinePaths.Get("Lane1"));

        using var other = NewRuntime(); // each engine has its own registry
        Assert.Null(SplinePaths.Get("Lane1"));
        // Makes rt current again before the using declarations dispose the runtimes in reverse
        // order, other first and then rt.
        rt.MakeCurrent();
    }
}

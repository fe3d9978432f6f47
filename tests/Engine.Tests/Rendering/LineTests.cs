/*
 * Checks line drawing without a window: first the geometry that turns points into a strip of
 * triangles, then the LineRenderer and TrailRenderer components that supply the points. The
 * geometry tests call LineGeometry.Ribbon directly and inspect the vertex and colour lists it
 * fills. The component tests need the runtime, and the trail test also advances it frame by frame,
 * because trail points age with game time.
 */
namespace Engine.Tests.Rendering;

public sealed class LineTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void RibbonFacesTheEyeAndNarrowsFromStartToEndWidth()
    {
        var pts = new List<Vector3> { new(0, 0, 10), new(5, 0, 10), new(10, 0, 10) };
        var pos = new List<Vector3>();
        var col = new List<Color>();
        LineGeometry.Ribbon(pts, false, 2f, 0.5f, Color.Red, Color.Blue, Vector3.Zero, null, pos, col);
        // Three points make two segments, each drawn as two triangles of three vertices.
        Assert.Equal(2 * 6, pos.Count);
        Assert.Equal(pos.Count, col.Count);
        // the first corner pair spans the start width, the last the end width
        Assert.Equal(2f, Vector3.Distance(pos[0], pos[1]), 3);
        Assert.Equal(0.5f, Vector3.Distance(pos[^1], pos[^2]), 3);
        Assert.Equal(Color.Red, col[0]);
        Assert.Equal(Color.Blue, col[^1]);
        // at every corner the strip opens across both the line and the way to the eye (at the origin)
        for (int s = 0; s < 2; s++)
        {
            // Within the six vertices of a segment, 0 and 1 are the edge pair at its start, 5 and
            // 2 the pair at its end.
            foreach (var (l, r) in new[] { (pos[6 * s], pos[6 * s + 1]), (pos[6 * s + 5], pos[6 * s + 2]) })
            {
                var side = Vector3.Normalize(r - l);
                var mid = (l + r) * 0.5f;
                Assert.Equal(0f, Vector3.Dot(side, Vector3.Normalize(-mid)), 4);
                Assert.Equal(0f, Vector3.Dot(side, Vector3.UnitX), 4);
            }
        }
    }

    [Fact]
    public void LoopedLinesCloseAndOrthographicViewsFaceTheViewDirection()
    {
        var square = new List<Vector3> { new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4) };
        var pos = new List<Vector3>();
        var col = new List<Color>();
        // The loop flag adds a segment from the last point back to the first, so four points give
        // four segments. The given view direction replaces the direction to the eye, as parallel
        // projection has no single eye point.
        LineGeometry.Ribbon(square, true, 1f, 1f, Color.White, Color.White, Vector3.Zero, -Vector3.UnitY, pos, col);
        Assert.Equal(4 * 6, pos.Count);
        Assert.All(pos, p => Assert.Equal(0f, p.Y, 4));   // a top-down view gets a flat strip
        // every corner turns by 90 degrees: the mitre puts its edge points half a width / cos 45° out
        Assert.All(pos, p => Assert.Equal(0.7071f, square.Min(c => Vector3.Distance(c, p)), 3));
    }

    [Fact]
    public void LineRendererReportsWorldPointsInLocalSpaceToo()
    {
        var go = new GameObject("line");
        var lr = go.AddComponent<LineRenderer>();
        lr.SetPositions(new[] { Vector3.Zero, Vector3.UnitZ });
        Assert.Equal(2, lr.PositionCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.SetPosition(2, Vector3.One));
        lr.UseWorldSpace = false;
        go.Transform.Position = new Vector3(0, 3, 0);
        go.Transform.Rotation = Quat.Euler(0, 90, 0);
        var world = new List<Vector3>();
        lr.GetWorldPositions(world);
        // The local point (0, 0, 1) turns to (1, 0, 0) under the 90 degree yaw and is then lifted
        // by 3.
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0), world[1]) < 1e-5f);
        // Growing the count adds points at zero rather than leaving the new indexes invalid.
        lr.PositionCount = 4;
        Assert.Equal(Vector3.Zero, lr.GetPosition(3));
        Assert.Contains(RenderWorld.Of(runtime).LineRenderers, l => ReferenceEquals(l, lr));
    }

    [Fact]
    public void TrailDropsPointsOlderThanItsTime()
    {
        runtime.Time.FixedDeltaTime = 0;
        var go = new GameObject("bike");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 20; i++)
        {
            // Each frame moves one unit, well beyond the minimum vertex distance of 0.1, so each
            // frame can leave a point.
            go.Transform.Position = new Vector3(i, 0, 0);
            runtime.Frame(0.1);
        }
        // points from the last half second: 5 or 6 frames, depending on where the cut falls
        Assert.InRange(trail.PositionCount, 5, 6);
        var pts = new List<Vector3>();
        trail.GetWorldPositions(pts);
        // Points are listed newest first; the last one in the list is the oldest still alive.
        Assert.Equal(new Vector3(19, 0, 0), pts[0]);
        Assert.True(pts[^1].X >= 13);
        trail.Emitting = false;
        // Ten frames make one second, twice the trail's lifetime, so with no new points the old
        // ones all expire.
        for (int i = 0; i < 10; i++) runtime.Frame(0.1);
        Assert.Equal(0, trail.PositionCount);
    }
}

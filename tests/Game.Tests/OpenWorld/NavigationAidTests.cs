/*
 * Checks the aids that guide the rider, each in a small scene of its own instead of the whole
 * city. Bare runs the given callback as the scene's builder and steps two frames, so the variables
 * filled there and the components' start-up work are ready when its constructor returns. A test
 * then moves objects, lets time pass with Seconds and reads the component's state. The last test
 * first searches the city plan's street graph directly and then gives the same graph to the
 * minimap route.
 */
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>The checkpoint beam, the facing signs, the destination arrow, the minimap track, the pool and the route search.</summary>
[Collection(RideCollection.Name)]
public class NavigationAidTests
{
    /// <summary>A bare engine with one empty scene to put the aids in.</summary>
    private sealed class Bare : IDisposable
    {
        public readonly Runtime Runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };

        public Bare(Action build)
        {
            // The callback runs only when the scene is built, so objects are created inside a live
            // runtime. The zero-length frame and the one after it let the components start before
            // a test looks at them.
            Runtime.Scenes.Register("Aids", _ => build());
            Runtime.Scenes.LoadScene("Aids");
            Runtime.Frame(0);
            Runtime.Frame(1 / 60.0);
        }

        public void Seconds(double s)
        {
            // A part of a frame counts as a whole one: 0.05 s gives 3 frames, and 0.01 s still
            // gives 1.
            for (int i = 0; i < s * 60; i++) Runtime.Frame(1 / 60.0);
        }

        /// <summary>
        /// The engine belongs to this object, so the using declaration in each test ends it
        /// together with the scene.
        /// </summary>
        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void TheBeamFollowsTheRidersDistanceWithinItsRangeAndFadesInTenSteps()
    {
        CheckPointLiner? beam = null;
        GameObject? player = null;
        using var bare = new Bare(() =>
        {
            var go = new GameObject("cp");
            beam = go.AddComponent<CheckPointLiner>();
            beam.line = go.AddComponent<LineRenderer>();
            beam.pos1 = go.Transform;
            beam.pos2 = new GameObject("head", go.Transform).Transform;
            beam.min = 2f;
            beam.max = 20f;
            var canvas = UiBuilder.WorldCanvas("Sign", new Vector2(100f, 100f), Vector3.Zero, Quaternion.Identity);
            beam.canvasalpha = canvas.GameObject.AddComponent<CanvasGroup>();
            beam.image = UiBuilder.Image(canvas.Transform, "icon", new Color(0.2f, 0.6f, 1f, 1f));
            player = new GameObject("rider") { Tag = "Player" };
        });
        Assert.Equal(2, beam!.line!.PositionCount);
        // With the rider still at the origin the beam keeps its full height, equal to max.
        Assert.Equal(20f, beam.height);

        // The heads fit a tenth of the distance, taken only between min 2 and max 20. 100 gives
        // 10; 500 would give 50, so the 10 stays; 30 gives 3; 5 would give 0.5, so the 3 stays.
        // The order of the rows therefore matters.
        foreach (var (distance, head) in new[] { (100f, 10f), (500f, 10f), (30f, 3f), (5f, 3f) })
        {
            player!.Transform.Position = new Vector3(distance, 0f, 0f);
            bare.Seconds(0.05);
            Assert.Equal(head, beam.height, 3);
            Assert.Equal(head, beam.line.GetPosition(1).Y, 3);
        }

        beam.StartAnimation();
        // The fade must still be running after 0.45 s and be over by 0.55 s, which brackets its
        // length from both sides. "Hide" is logged at its end.
        bare.Seconds(0.45);
        Assert.DoesNotContain("Hide", bare.Runtime.Log.Lines);
        bare.Seconds(0.1);
        Assert.Contains("Hide", bare.Runtime.Log.Lines);
        Assert.Equal(0f, beam.line.StartWidth);
        Assert.Equal(0f, beam.image!.Color.A);

        // The reverse fade brings back the full line width of 0.5 and an opaque icon, and logs
        // "Show" when done.
        beam.EndAnimation();
        bare.Seconds(0.6);
        Assert.Contains("Show", bare.Runtime.Log.Lines);
        Assert.Equal(0.5f, beam.line.StartWidth, 3);
        Assert.Equal(1f, beam.image.Color.A, 3);
    }

    [Fact]
    public void TheArrowPointsAtTheNearerDestinationAndSwingsWhenTheRiderPassesTheMidpoint()
    {
        GameObject? arrow = null;
        using var bare = new Bare(() =>
        {
            new GameObject("west") { Tag = "finish" }.Transform.Position = new Vector3(-100f, 0f, 0f);
            new GameObject("east") { Tag = "finish" }.Transform.Position = new Vector3(100f, 5f, 0f);
            arrow = new GameObject("arrow");
            arrow.AddComponent<Dir_Arrow>();
        });
        // Turns +Z by the arrow's rotation and measures it in the ground plane: 0 is +Z, 90 is +X
        // and -90 is -X.
        float Heading() { var f = Vector3.Transform(Vector3.UnitZ, arrow!.Transform.Rotation); return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI; }

        // From x = -10 the destinations are about 90 m west and 110 m east, so west wins; from x =
        // 10 it is the other way round.
        arrow!.Transform.Position = new Vector3(-10f, 0f, 0f);
        bare.Seconds(0.1);
        Assert.Equal(-90f, Heading(), 1);
        arrow.Transform.Position = new Vector3(10f, 0f, 0f);
        bare.Seconds(0.1);
        Assert.Equal(90f, Heading(), 1);
        // The east destination stands 5 m up, so an arrow aimed straight at it from 90 m would
        // have a Y of about 0.055, well over the tolerance.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, arrow.Transform.Rotation).Y) < 1e-3f, "flattened to the ground");
    }

    [Fact]
    public void TheMinimapClosesItsTrackLoopAndFollowsTheRiderAtItsOwnHeight()
    {
        MiniMap? map = null;
        GameObject? cam = null, marker = null, player = null;
        using var bare = new Bare(() =>
        {
            var track = new GameObject("track");
            for (int i = 0; i < 5; i++) new GameObject("p", track.Transform).Transform.Position = new Vector3(i * 10f, 1f, i * i);
            track.AddComponent<LineRenderer>();
            map = track.AddComponent<MiniMap>();
            cam = new GameObject("cam");
            cam.Transform.Position = new Vector3(0f, 300f, 0f);
            marker = new GameObject("marker");
            marker.Transform.Position = new Vector3(0f, 50f, 0f);
            map.MiniMapCam = cam;
            map.Player1 = marker;
            player = new GameObject("rider") { Tag = "Player" };
        });
        var line = map!.lineRenderer!;
        // Five track points give six line points, the last repeating the first to close the loop.
        Assert.Equal(6, line.PositionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(5));
        // The last child stands at (40, 1, 16); the line keeps X and Z but draws it at height 4.
        Assert.Equal(new Vector3(40f, 4f, 16f), line.GetPosition(4));
        Assert.Equal(7f, line.StartWidth);

        player!.Transform.Position = new Vector3(12f, 2f, -7f);
        // The map looks for the rider with a delay: not found after about half a second, found
        // after a little over one.
        bare.Seconds(0.5);
        Assert.Null(map.Player);
        bare.Seconds(0.6);
        Assert.Same(player, map.Player);
        // Only X and Z are taken from the rider. The camera stays at 300 and the marker at 50,
        // whatever the rider's height of 2.
        Assert.Equal(new Vector3(12f, 300f, -7f), cam!.Transform.Position);
        Assert.Equal(new Vector3(12f, 50f, -7f), marker!.Transform.Position);
    }

    [Fact]
    public void AskingAFullPoolOfTenForOneMoreGrowsItToEleven()
    {
        ObjectPooling? pool = null;
        using var bare = new Bare(() =>
        {
            pool = new GameObject("pool").AddComponent<ObjectPooling>();
            pool.objectToPool = Runtime.Current.Scenes.BuildTemplate(() => new GameObject("thing"));
        });
        Assert.Equal(10, pool!.pooledObjects.Count);
        Assert.All(pool.pooledObjects, o => Assert.False(o.ActiveSelf));
        var first = pool.GetPooledObject();
        Assert.Same(pool.pooledObjects[0], first);
        // Being active marks an object as in use, so switching on all ten leaves none to hand out
        // and forces the pool to grow.
        foreach (var o in pool.pooledObjects) o.SetActive(true);
        var eleventh = pool.GetPooledObject();
        Assert.Equal(11, pool.pooledObjects.Count);
        Assert.Same(pool.pooledObjects[10], eleventh);
        // The new object comes back switched off, so activating it is up to the caller.
        Assert.False(eleventh!.ActiveSelf);
    }

    [Fact]
    public void TheRouteRunsAlongTheStreetsAndIsSearchedAgainWhenTheRiderLeavesIt()
    {
        var plan = CityPlan.Build();
        var g = plan.Streets;
        // corner to corner of the grid is six stretches each way
        var path = g.FindPath(CityPlan.NodeIndex(0, 0), CityPlan.NodeIndex(6, 6));
        // Six stretches across and six up make 12 legs, hence 13 nodes. Many routes tie for
        // shortest, so the length is checked and not the nodes.
        Assert.Equal(13, path.Count);
        Assert.Equal(12 * CityPlan.Spacing, Enumerable.Range(1, path.Count - 1).Sum(i => Vector2.Distance(g.Node(path[i - 1]), g.Node(path[i]))), 1);

        var from = new Vector2(CityPlan.JunctionAt(1, 1).X + 3f, CityPlan.JunctionAt(1, 1).Y + 60f);
        var to = new Vector2(CityPlan.JunctionAt(4, 3).X + 70f, CityPlan.JunctionAt(4, 3).Y + 20f);
        var route = g.Route(from, to);
        Assert.Equal(from, route[0]);
        Assert.Equal(to, route[^1]);
        // every leg between the two street ends runs along a street (axis-aligned on the grid)
        for (int i = 2; i < route.Count - 2; i++)
            Assert.True(MathF.Abs(route[i].X - route[i - 1].X) < 1e-3f || MathF.Abs(route[i].Y - route[i - 1].Y) < 1e-3f);
        float crow = Vector2.Distance(from, to);
        // No route is shorter than the straight line, and on a square grid the detour is at most
        // about 1.41 times it; 1.5 leaves room for the ends off the streets.
        Assert.InRange(Polyline.Length(route), crow, crow * 1.5f);

        MinimapRoute? r = null;
        GameObject? rider = null, goal = null;
        using var bare = new Bare(() =>
        {
            rider = new GameObject("rider");
            goal = new GameObject("goal");
            var go = new GameObject("route");
            r = go.AddComponent<MinimapRoute>();
            r.Streets = g;
            r.line = go.AddComponent<LineRenderer>();
        });
        rider!.Transform.Position = new Vector3(from.X, 0f, from.Y);
        goal!.Transform.Position = new Vector3(to.X, 0f, to.Y);
        // The two ends are set only after the first frames, so the component has run without them,
        // and those frames must not have counted as a search.
        r!.StartPoint = rider.Transform;
        r.Destination = goal.Transform;
        bare.Seconds(0.3);
        Assert.Equal(1, r.Searches);
        Assert.Equal(r.Points.Count, r.line!.PositionCount);
        // riding along the route keeps it; straying 60 m off searches again from where the rider is
        rider.Transform.Position = new Vector3(r.Points[1].X, 0f, r.Points[1].Y + 5f);
        bare.Seconds(0.6);
        Assert.Equal(1, r.Searches);
        rider.Transform.Position = new Vector3(from.X - 60f, 0f, from.Y);
        bare.Seconds(0.3);
        Assert.Equal(2, r.Searches);
        Assert.Equal(new Vector2(from.X - 60f, from.Y), r.Points[0]);
    }
}

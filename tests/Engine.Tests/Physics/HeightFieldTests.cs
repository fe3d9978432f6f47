/*
 * Tests the terrain collider by itself and against a mesh built from the same height samples.
 * Ground builds either kind in its own PhysicsScene, with AsMesh turning the samples into
 * triangles, and hands back the collider. Queries go through InScene, which makes the wanted
 * scene's engine current first, because two scenes can be alive in one test. The other tests drop,
 * roll or slide bodies over cell, patch and chunk borders and compare the result with positions
 * worked out from the height formula.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

/// <summary>
/// The terrain collider against a mesh collider of the very same triangles: queries must agree
/// exactly, bodies must rest, roll and slide on it as on solid ground, and the broad phase must see
/// a handful of patches instead of every triangle.
/// </summary>
public class HeightFieldTests
{
    /// <summary>
    /// The two counts differ, so code that swaps rows and columns gives a visibly different field
    /// instead of passing by symmetry.
    /// </summary>
    private const int Columns = 41, Rows = 37;

    /// <summary>
    /// Samples are stored row by row, x running fastest, and stay within 1.2 + 0.15 = 1.35 of zero.
    /// The three waves have unrelated periods, so neighbouring cells slope differently and a hit on
    /// the wrong cell shows in the normal.
    /// </summary>
    private static float[] Bumpy(int columns, int rows)
    {
        var h = new float[columns * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
                h[j * columns + i] = 1.2f * MathF.Sin(i * 0.37f) * MathF.Cos(j * 0.23f) + 0.15f * MathF.Sin(i * j * 0.11f);
        return h;
    }

    /// <summary>The terrain's triangles as a plain mesh: the same split and facing.</summary>
    private static (Vector3[] vertices, int[] indices) AsMesh(float[] heights, int columns, Vector2 cell)
    {
        // The row count follows from the array length, so the length has to be a whole multiple of
        // columns; a remainder would be cut off silently by the integer division.
        int rows = heights.Length / columns;
        var v = new Vector3[heights.Length];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++) v[j * columns + i] = new Vector3(i * cell.X, heights[j * columns + i], j * cell.Y);
        var idx = new List<int>();
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < columns - 1; i++)
            {
                // In the first cell of a 41-column field a = 0, b = 1, c = 41 and d = 42. Both
                // triangles share the diagonal from a to d and are wound to face up: (c - a) × (d
                // - a) points along Z × X = +Y. Changing the split or the order would make the
                // mesh a different surface, and the comparison would lose its meaning.
                int a = j * columns + i, b = a + 1, c = a + columns, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return (v, idx.ToArray());
    }

    /// <summary>A scene with the ground as a terrain or as a mesh, placed by <paramref name="pose"/>.</summary>
    private static PhysicsScene Ground(bool asTerrain, float[] heights, int columns, Vector2 cell, Action<Transform> pose, out Collider ground, Action<Scene>? more = null)
    {
        // A lambda cannot assign an out parameter, so the collider is caught in this local and
        // copied to ground afterwards. That relies on the scene's constructor having run the
        // callback before it returns.
        Collider? made = null;
        var scene = new PhysicsScene(s =>
        {
            var go = new GameObject("ground");
            // The pose is applied before the collider is added, so the collider is created on an
            // object that already stands in its final place.
            pose(go.Transform);
            if (asTerrain)
            {
                var t = go.AddComponent<TerrainCollider>();
                t.SetHeights(heights, columns, cell);
                made = t;
            }
            else
            {
                var m = go.AddComponent<MeshCollider>();
                var (v, i) = AsMesh(heights, columns, cell);
                m.SetMesh(v, i);
                made = m;
            }
            // Extra objects are made in the same setup, after the ground, so the ground is
            // registered first.
            more?.Invoke(s);
        });
        ground = made!;
        return scene;
    }

    /// <summary>
    /// The names are keys for Pose as well as labels in the test output. A name Pose does not know
    /// falls through to its last case, the mirrored one, without an error.
    /// </summary>
    public static TheoryData<string> Poses => new() { "placed", "turned and scaled", "mirrored" };

    private static Action<Transform> Pose(string name) => name switch
    {
        "placed" => t => t.Position = new Vector3(-30f, -2f, -25f),
        "turned and scaled" => t =>
        {
            t.Position = new Vector3(-10f, 1f, -40f);
            t.Rotation = Quat.Euler(0f, 33f, 0f);
            t.LocalScale = new Vector3(2f, 1.5f, 0.75f);
        },
        _ => t =>
        {
            t.Position = new Vector3(30f, 0f, -25f);
            // A negative x scale turns the triangles' winding round in world space, so this pose
            // checks that both colliders still agree on which side faces up. The field is 60 m
            // wide before scaling and so runs from x = 30 down to -60.
            t.LocalScale = new Vector3(-1.5f, 1f, 1f);
        },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void RaysSphereCastsAndOverlapsFindWhatTheSameMeshFinds(string pose)
    {
        var heights = Bumpy(Columns, Rows);
        var cell = new Vector2(1.5f, 1.25f);
        using var field = Ground(true, heights, Columns, cell, Pose(pose), out var terrain);
        using var mesh = Ground(false, heights, Columns, cell, Pose(pose), out var meshCollider);
        // The fixed seed makes the sample numbers in the failure messages repeatable. Adding,
        // removing or reordering a call to R shifts the values that follow it.
        var rand = new Random(5);
        float R(float lo, float hi) => lo + (float)rand.NextDouble() * (hi - lo);
        var area = InScene(field, () => terrain.Bounds);
        int hits = 0, sphereHits = 0, overlaps = 0;
        for (int n = 0; n < 600; n++)
        {
            // Origins reach up to 5 m beyond the sides and 2 m below the lowest point, so that
            // some rays start outside or underneath and miss.
            var origin = new Vector3(R(area.Min.X - 5f, area.Max.X + 5f), R(area.Min.Y - 2f, area.Max.Y + 6f), R(area.Min.Z - 5f, area.Max.Z + 5f));
            // straight down like a wheel, slanted like a camera, long and flat across many patches, and up from below
            var dir = (n % 4) switch
            {
                0 => -Vector3.UnitY,
                1 => Vector3.Normalize(new Vector3(R(-1f, 1f), -1f, R(-1f, 1f))),
                2 => Vector3.Normalize(new Vector3(R(-1f, 1f), R(-0.15f, 0.05f), R(-1f, 1f))),
                _ => Vector3.Normalize(new Vector3(R(-0.3f, 0.3f), 1f, R(-0.3f, 0.3f))),
            };
            // Reach repeats every 3 samples and direction every 4, so each direction meets both
            // unlimited and limited reach within 12 samples.
            float reach = n % 3 == 0 ? float.PositiveInfinity : R(2f, 60f);

            // Origin, direction and reach are drawn once, outside the lambdas, so both scenes
            // answer the very same question.
            bool a = Query(field, () => (Physics.Raycast(origin, dir, out var h, reach), h), out var ha);
            bool b = Query(mesh, () => (Physics.Raycast(origin, dir, out var h, reach), h), out var hb);
            Assert.True(a == b, $"ray {n} from {origin} along {dir}: terrain {(a ? "hits" : "misses")}, mesh {(b ? "hits" : "misses")}");
            if (a)
            {
                hits++;
                // Rays must agree to four decimals. The sphere casts below are held to three, with
                // their contact points within 2 mm.
                Assert.Equal(hb.Distance, ha.Distance, 4);
                Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-4f, $"ray {n}: normal {ha.Normal} against {hb.Normal}");
                Assert.Same(terrain, ha.Collider);
            }

            float radius = R(0.1f, 0.8f);
            a = Query(field, () => (Physics.SphereCast(origin, radius, dir, out var h, reach), h), out ha);
            b = Query(mesh, () => (Physics.SphereCast(origin, radius, dir, out var h, reach), h), out hb);
            Assert.True(a == b, $"sphere cast {n} from {origin} along {dir}: terrain {(a ? "hits" : "misses")}, mesh {(b ? "hits" : "misses")}");
            if (a)
            {
                sphereHits++;
                Assert.Equal(hb.Distance, ha.Distance, 3);
                Assert.True(Vector3.Distance(ha.Point, hb.Point) < 2e-3f, $"sphere cast {n}: point {ha.Point} against {hb.Point}");
            }

            bool oa = InScene(field, () => Physics.CheckSphere(origin, radius));
            bool ob = InScene(mesh, () => Physics.CheckSphere(origin, radius));
            Assert.True(oa == ob, $"sphere {n} at {origin} r {radius}: terrain {oa}, mesh {ob}");
            if (oa) overlaps++;
            if (n % 10 == 0)
            {
                // Closest points are compared on every tenth sample, 60 in total, whether or not
                // the casts from that origin hit.
                var ca = InScene(field, () => terrain.ClosestPoint(origin));
                var cb = InScene(mesh, () => meshCollider.ClosestPoint(origin));
                Assert.True(Vector3.Distance(ca, cb) < 1e-3f, $"closest point to {origin}: {ca} against {cb}");
            }
        }
        // the samples must have exercised each query both ways
        Assert.InRange(hits, 50, 550);
        // At most 580 hits out of 600 leaves at least 20 misses, and the lower limit keeps the
        // comparison from passing on misses alone.
        Assert.InRange(sphereHits, 50, 580);
        Assert.InRange(overlaps, 5, 550);
    }

    /// <summary>
    /// Bundles the found flag and the hit into one tuple, because InScene returns a single value;
    /// the caller gets them back in the usual shape of a bool and an out parameter.
    /// </summary>
    private static bool Query(PhysicsScene s, Func<(bool, RaycastHit)> q, out RaycastHit hit)
    {
        var (found, h) = InScene(s, q);
        hit = h;
        return found;
    }

    /// <summary>Runs a query with the scene's engine current (the static query front ends find it that way).</summary>
    private static T InScene<T>(PhysicsScene s, Func<T> q)
    {
        // Needed before each query: with two scenes alive, the static Physics calls would
        // otherwise be answered by whichever engine was made current last.
        s.Runtime.MakeCurrent();
        return q();
    }

    [Fact]
    public void TheBroadPhaseSeesPatchesNotTriangles()
    {
        // 64 × 64 cells (8192 triangles) as one 16 × 16-cell patch per 32 m square
        var heights = Bumpy(65, 65);
        using var field = Ground(true, heights, 65, new Vector2(2f, 2f), t => { }, out var terrain);
        // 64 cells make 4 patches of 16 along each side, so 4 × 4 = 16 proxies, against 64 × 64 ×
        // 2 = 8192 for the mesh, which has one for each triangle.
        Assert.Equal(16, InScene(field, () => Physics.BroadPhaseProxyCount));
        using var mesh = Ground(false, heights, 65, new Vector2(2f, 2f), t => { }, out _);
        Assert.Equal(8192, InScene(mesh, () => Physics.BroadPhaseProxyCount));
        var b = InScene(field, () => terrain.Bounds);
        // The terrain was left at the origin, so its bounds start at 0 and end at 64 cells × 2 m =
        // 128.
        Assert.Equal(0f, b.Min.X, 1);
        Assert.Equal(128f, b.Max.X, 1);
    }

    [Fact]
    public void AMovedTerrainIsMetWhereItNowStands()
    {
        var heights = Bumpy(Columns, Rows);
        using var field = Ground(true, heights, Columns, Vector2.One, t => t.Position = new Vector3(-20f, 0f, -18f), out var terrain);
        // A miss gives NaN, which equals no real height, so the asserts below fail on it instead
        // of comparing a made-up value.
        float Down() => InScene(field, () => Physics.Raycast(new Vector3(1.3f, 20f, 2.7f), -Vector3.UnitY, out var h) ? h.Point.Y : float.NaN);
        float before = Down();
        // SampleHeight takes terrain coordinates: world x 1.3 less the offset of -20 is 21.3, and
        // z 2.7 less -18 is 20.7. The terrain stands at y = 0 here, so its local height is also
        // the world height.
        Assert.Equal(((TerrainCollider)terrain).SampleHeight(21.3f, 20.7f), before, 4);
        terrain.Transform.Position += new Vector3(0f, 3f, 0f);
        // The ray is repeated after one step, so the test promises the new position from the next
        // step on, not in the instant the transform is written.
        field.Steps(1);
        Assert.Equal(before + 3f, Down(), 4);
    }

    /// <summary>A gentle slope with a ripple across it: 60 × 30 cells of 1 m, so several patch seams.</summary>
    private static float[] Slope(int columns, int rows, float fall, float ripple)
    {
        // The fall is counted per column, not per metre; the two are the same here because the
        // callers use 1 m cells. With a fall of 0.05 and 61 columns the far side lies 60 × 0.05 =
        // 3 m lower.
        var h = new float[columns * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++) h[j * columns + i] = -fall * i + ripple * MathF.Sin(j * 0.7f);
        return h;
    }

    [Fact]
    public void ABoxDroppedOnTheTerrainComesToRestWhereItDoesOnTheMesh()
    {
        var onTerrain = DropCrate(asTerrain: true);
        var onMesh = DropCrate(asTerrain: false);
        // the two smooth their seams each their own way, and a crate that lands on a corner settles a
        // little differently: a few centimetres apart, lying the same way on the slope
        Assert.True(Vector3.Distance(onTerrain.at, onMesh.at) < 0.05f, $"terrain and mesh rests differ: {onTerrain.at} against {onMesh.at}");
        var upTerrain = Vector3.Transform(Vector3.UnitY, onTerrain.turn);
        var upMesh = Vector3.Transform(Vector3.UnitY, onMesh.turn);
        // A dot product above 0.999 allows about 2.6 degrees between the two up directions. A turn
        // about the vertical is not compared.
        Assert.True(Vector3.Dot(upTerrain, upMesh) > 0.999f, $"the crate lies {upTerrain} on the terrain, {upMesh} on the mesh");
    }

    /// <summary>A crate with a trigger around it dropped on a rippled slope: where it comes to rest.</summary>
    private static (Vector3 at, Quaternion turn) DropCrate(bool asTerrain)
    {
        string what = asTerrain ? "terrain" : "mesh";
        var heights = Slope(61, 31, 0.05f, 0.04f);
        Rigidbody? box = null;
        ContactLog? log = null;
        using var s = Ground(asTerrain, heights, 61, Vector2.One, t => t.Position = new Vector3(-30f, 0f, -15f), out _, _ =>
        {
            var (go, rb) = PhysicsScene.Box("crate", new Vector3(0.4f, 2.5f, 0.3f), new Vector3(1f, 0.5f, 1.5f));
            go.Transform.Rotation = Quat.Euler(8f, 25f, -5f);
            var sensor = new GameObject("sensor", go.Transform);
            // The trigger reaches 0.6 m from the crate's centre in height, against the crate's own
            // 0.25 m, so it still cuts into the ground once the crate lies at rest and should stay
            // entered.
            var trigger = sensor.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(1.2f, 1.2f, 1.8f);
            // The log is on the crate, not on the sensor, so the trigger calls it records are
            // those the body's object hears for a child's collider.
            log = go.AddComponent<ContactLog>();
            box = rb;
        });
        s.Seconds(4f);
        var p = box!.Transform.Position;
        // the crate rests half its height above the slope (the ripple is gentle)
        float surface = -0.05f * (p.X + 30f) + 0.04f * MathF.Sin((p.Z + 15f) * 0.7f);
        // The surface repeats the Slope formula in the terrain's own coordinates, undoing the
        // offset of (-30, 0, -15). At x = 0.4 the slope alone gives -0.05 × 30.4 = -1.52. The
        // crate is 0.5 m high, so its centre should be about 0.25 m above that.
        Assert.InRange(p.Y - surface, 0.2f, 0.3f);
        Assert.True(box.Velocity.Length() < 0.02f && box.AngularVelocity.Length() < 0.05f, $"{what}: still moving: v {box.Velocity}, w {box.AngularVelocity}");
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0.4f, 0.3f)) < 0.5f, $"{what}: slid off to {p}");
        Assert.Contains("CollisionEnter ground", log!.Calls);
        Assert.Contains("TriggerEnter ground", log.Calls);
        // No exit at all means that neither the crate nor its trigger lost the ground after first
        // touching it, not even for a step while the crate was settling.
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("CollisionExit") || c.StartsWith("TriggerExit"));
        return (p, box.Transform.Rotation);
    }

    public static TheoryData<string> Movers => new() { "ball rolling", "box sliding" };

    /// <summary>
    /// Down a plain slope over cell edges, diagonals, patch seams (x = 16, 32) and the seam between
    /// two terrain chunks (x = 40, a second collider carrying the grid on): the body keeps its
    /// distance to the plane and never hops or tips, as it would if a seam caught it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movers))]
    public void ABodyCrossesCellPatchAndChunkSeamsWithoutABump(string mover)
    {
        const float fall = 0.12f;
        var heights = Slope(41, 9, fall, 0f);
        Rigidbody? body = null;
        TerrainCollider? second = null;
        float half = 0;
        using var s = Ground(true, heights, 41, Vector2.One, t => t.Position = Vector3.Zero, out var ground, _ =>
        {
            var chunk = new GameObject("ground");
            chunk.Transform.Position = new Vector3(40f, 0f, 0f);
            var rest = Slope(21, 9, fall, 0f);
            // Lowers the second chunk by 0.12 × 40 = 4.8 m, the height the first one has reached
            // at x = 40, so the slope runs on without a step at the joint.
            for (int r = 0; r < rest.Length; r++) rest[r] -= fall * 40f;
            second = chunk.AddComponent<TerrainCollider>();
            second.SetHeights(rest, 21, Vector2.One);
            var go = new GameObject(mover);
            // Turning by -atan(0.12), about -6.8 degrees, about Z tips the up axis to the slope's
            // normal, so the box starts flat on the surface.
            var slopeTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Atan(fall));
            if (mover == "ball rolling")
            {
                half = 0.3f;
                go.AddComponent<SphereCollider>().Radius = half;
            }
            else
            {
                half = 0.25f;
                var c = go.AddComponent<BoxCollider>();
                c.Size = new Vector3(1f, 2f * half, 0.8f);
                c.Material = new PhysicsMaterial("ice") { StaticFriction = 0f, DynamicFriction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
                go.Transform.Rotation = slopeTurn;
            }
            var n = Vector3.Transform(Vector3.UnitY, slopeTurn);
            // Starts on the plane at x = 4, y = -0.48, then moves out along the normal by the half
            // height plus 2 mm, so the body neither begins inside the ground nor drops far enough
            // to bounce. At z = 4.3 its centre runs between the grid lines at 4 and 5.
            go.Transform.Position = new Vector3(4f, -fall * 4f, 4.3f) + n * (half + 0.002f);
            body = go.AddComponent<Rigidbody>();
            body.Mass = 2f;
            body.MaxAngularVelocity = 100f; // a rolling ball held to the default spin limit skids and skips
        });
        // The terrain is known only after Ground has returned, so its material is set here and not
        // in the callback. Without friction the box keeps sliding and gets no tipping torque from
        // drag, so a spin points to a seam.
        if (mover == "box sliding")
            ground.SharedMaterial = second!.SharedMaterial = new PhysicsMaterial("ice") { StaticFriction = 0f, DynamicFriction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
        var normal = Vector3.Normalize(new Vector3(fall, 1f, 0f));
        float worstGap = 0, worstHop = 0, worstTip = 0;
        // The first 0.3 s are not measured, which lets the body close its 2 mm gap and settle
        // first.
        s.Seconds(0.3f);
        // The finish at x = 56 lies 4 m before the end of the second chunk, so the edge plays no
        // part. The time limit ends the loop if the body stops on the way, and the first assert
        // then tells the two cases apart.
        while (body!.Transform.Position.X < 56f && s.Runtime.Time.GameTime < 30f)
        {
            s.Steps(1);
            var p = body.Transform.Position;
            // The distance from the body's centre to the plane, less the half height, is 0 in
            // perfect contact. It is positive when the body lifts off and negative when it sinks
            // in; the absolute value below counts both.
            float gap = Vector3.Dot(p - new Vector3(0f, 0f, 0f), normal) - half; // the plane passes through the origin
            worstGap = MathF.Max(worstGap, MathF.Abs(gap));
            worstHop = MathF.Max(worstHop, MathF.Abs(Vector3.Dot(body.Velocity, normal)));
            // Measured for the box alone, since a rolling ball has to spin.
            if (mover == "box sliding") worstTip = MathF.Max(worstTip, body.AngularVelocity.Length());
        }
        Assert.True(body.Transform.Position.X >= 56f, $"the {mover} stopped at {body.Transform.Position}");
        Assert.True(worstGap < 0.01f, $"the {mover} left the slope by {worstGap:0.0000} m");
        Assert.True(worstHop < 0.05f, $"the {mover} hopped at {worstHop:0.000} m/s off the slope");
        Assert.True(worstTip < 0.05f, $"the box tipped at {worstTip:0.000} rad/s");
    }

    /// <summary>
    /// With 1 m cells and patches of 16 cells, whole numbers lie on grid lines, equal fractions on
    /// a cell's diagonal, and (16, 16) where four patches meet. The last spot is 5 cm inside the
    /// border, so part of the ball hangs over the edge.
    /// </summary>
    public static TheoryData<string, float, float> Spots => new()
    {
        { "on a vertex", 12f, 7f },
        { "on a cell's side", 12f, 7.5f },
        { "on a diagonal", 12.5f, 7.5f },
        { "on a patch corner", 16f, 16f },
        { "on the field's corner", 0.05f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void ABallDroppedOnAnEdgeOrCornerStopsOnTheSurface(string spot, float x, float z)
    {
        // 33 samples make 32 cells, just enough for two patches along each side and so for a patch
        // corner in the middle.
        var flat = new float[33 * 33];
        Array.Fill(flat, 0.5f);
        Rigidbody? ball = null;
        using var s = Ground(true, flat, 33, Vector2.One, t => t.Position = Vector3.Zero, out _, _ =>
        {
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(x, 1.5f, z);
            go.AddComponent<SphereCollider>().Radius = 0.25f;
            ball = go.AddComponent<Rigidbody>();
        });
        s.Seconds(2f);
        var p = ball!.Transform.Position;
        // the solver lets a resting body in by up to a centimetre
        Assert.True(MathF.Abs(p.Y - 0.745f) < 0.006f, $"{spot}: the ball rests at y {p.Y}, not on the surface");
        // On a flat field nothing should push the ball sideways, so a drift of 1 cm would mean
        // that an edge or corner returned a slanted normal.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(x, z)) < 0.01f, $"{spot}: the ball drifted to {p}");
    }

    /// <summary>
    /// The columns are the label, the second chunk's shift, its turn in degrees, its rise in
    /// metres, and whether a link is expected. A chunk is 8 by 6 m, so 8 along x or 6 along z puts
    /// border on border, while 9 leaves a 1 m gap.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool> Neighbours => new()
    {
        { "carries on past +x", new Vector3(8f, 0f, 0f), 0f, 0f, true },
        { "carries on past -z", new Vector3(0f, 0f, -6f), 0f, 0f, true },
        { "half a cell off", new Vector3(8f, 0f, 0.5f), 0f, 0f, false },
        { "a step at the border", new Vector3(8f, 0f, 0f), 0f, 0.3f, false },
        { "turned", new Vector3(8f, 0f, 0f), 10f, 0f, false },
        { "a gap between", new Vector3(9f, 0f, 0f), 0f, 0f, false },
    };

    /// <summary>Two terrain chunks share their border seam only when the second carries the first one's grid on exactly.</summary>
    [Theory]
    [MemberData(nameof(Neighbours))]
    public void ChunksJoinOnlyWhereTheirGridsLineUp(string what, Vector3 shift, float turn, float step, bool joined)
    {
        // 8 × 6 cells of 1 m, both flat at y = 0 (the second raised by the step)
        var flat = new float[9 * 7];
        TerrainCollider? second = null;
        using var s = Ground(true, flat, 9, Vector2.One, t => t.Position = new Vector3(3f, 1f, 2f), out var first, _ =>
        {
            var go = new GameObject("second");
            // The second chunk takes the first one's position plus the shift, so what decides the
            // case is the offset between the two and not where they stand in the world.
            go.Transform.Position = new Vector3(3f, 1f + step, 2f) + shift;
            go.Transform.Rotation = Quat.Euler(0f, turn, 0f);
            second = go.AddComponent<TerrainCollider>();
            second.SetHeights(new float[9 * 7], 9, Vector2.One);
        });
        s.Steps(1);
        var a = ((TerrainCollider)first).heightField!;
        var b = second!.heightField!;
        // Beside lists the fields linked to this one, and IndexOf gives -1 when the other is
        // missing from it.
        bool linked = Array.IndexOf(a.Beside, b) >= 0;
        Assert.True(linked == joined, $"{what}: {(linked ? "joined" : "not joined")}");
        // The link has to be mutual: either both fields list each other or neither does.
        Assert.Equal(linked, Array.IndexOf(b.Beside, a) >= 0);
    }
}


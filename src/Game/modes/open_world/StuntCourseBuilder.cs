/*
 * Lays out a stunt course as a GameObject tree running along +z from StuntCourses.Origin, whose Y
 * is world z. Register hands the resource system one factory per course, and each factory calls
 * Build. Build walks the list of steps with a running z, adding colliders as child objects while
 * the visible shapes gather in one CityMesh that becomes the root's renderer at the end. StuntRun
 * depends on what is left in the tree: the start position, the split triggers, the end zone and
 * the course index.
 */
using System.Globalization;

namespace Game.Modes.OpenWorld;

/// <summary>Builds the stunt course templates and makes them loadable by name ("Level0" … "Level3").</summary>
public static class StuntCourseBuilder
{
    /// <summary>How far past the bicycle's start the start gate stands: the run's clock starts there.</summary>
    public const float StartGateOffset = 2f;
    public const string LastTaskName = "LastTask";

    /// <summary>
    /// Registering and loading must both form the name here, and the invariant culture keeps it the
    /// same under every system language.
    /// </summary>
    public static string ResourceName(int index) => GameManager.StuntResourcePrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Can be called again on the same runtime, since names already registered are skipped. It
    /// passes a factory, not a built course.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        for (int i = 0; i < StuntCourses.Count; i++)
        {
            // A for loop's variable is shared by the lambdas that capture it, so without this copy
            // the factories would all see the value i has after the loop.
            int index = i;
            if (!runtime.Resources.Has(ResourceName(i))) runtime.Resources.Register(ResourceName(i), () => Build(index));
        }
    }

    public static GameObject Build(int index)
    {
        var steps = StuntCourses.Course(index);
        var root = new GameObject("StuntCourse" + index.ToString(CultureInfo.InvariantCulture));
        var o = StuntCourses.Origin;
        var mesh = new CityMesh();
        var surface = Color.FromHex(index switch { 0 => "#E07A3F", 1 => "#3FA7E0", 2 => "#9B5DE5", _ => "#E0435A" });
        float w = StuntCourses.Width;
        float length = StuntCourses.LengthOf(steps);

        // the lane, its fences and the start and end gates
        mesh.Ground(new Vector2(o.X - w / 2f - 1f, o.Y - 6f), new Vector2(o.X + w / 2f + 1f, o.Y + length + 10f), 0.03f, Color.FromHex("#5A5F66"));
        foreach (float side in new[] { -1f, 1f })
        {
            var fence = new GameObject("Fence", root.Transform);
            fence.Transform.Position = new Vector3(o.X + side * (w / 2f + 0.6f), 0.6f, o.Y + length / 2f + 2f);
            // One collider covers the whole side: centred at length / 2 + 2 with length + 16, it
            // reaches from 6 m before the origin to 10 m past the length, the same stretch as the
            // ground. The painted boards below are only for show.
            fence.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.2f, length + 16f);
            for (float z = o.Y - 6f; z < o.Y + length + 10f; z += 4f)
                mesh.Box(new Vector3(o.X + side * (w / 2f + 0.6f), 0f, z + 2f), new Vector3(0.3f, 1.2f, 3.9f), (int)(z / 4f) % 2 == 0 ? Color.FromHex("#F4F4F4") : surface);
        }
        Gate(mesh, new Vector3(o.X, 0f, o.Y + StartGateOffset), surface);
        Gate(mesh, new Vector3(o.X, 0f, o.Y + length + 4f), Color.FromHex("#2EC4B6"));

        // World z where the next piece begins; the first stands 8 m past the bicycle's start.
        float zc = o.Y + 8f;
        int n = 0, splits = 0;
        foreach (var s in steps)
        {
            var foot = new Vector3(o.X, 0f, zc);
            // A Flat step matches no case: it adds no shape and only moves zc on.
            switch (s.Piece)
            {
                case StuntPiece.Table:
                case StuntPiece.Deck:
                {
                    float up = StuntCourses.RampRun(s.Height, StuntCourses.UpAngle);
                    float down = StuntCourses.RampRun(s.Height, StuntCourses.DownAngle);
                    Ramp(root, mesh, foot, 0f, s.Height, StuntCourses.UpAngle, surface, ref n);
                    Slab(root, mesh, new Vector3(o.X, 0f, zc + up), s.Length, s.Height, surface);
                    // The down ramp is an up ramp turned by 180 degrees, so its foot is at the far
                    // end. With up 3, length 10 and down 4, the deck spans zc + 3 to zc + 13 and
                    // this foot is at zc + 17.
                    Ramp(root, mesh, new Vector3(o.X, 0f, zc + up + s.Length + down), 180f, s.Height, StuntCourses.DownAngle, surface, ref n);
                    break;
                }
                // Built like a table without its slab: the step's length is the open space between
                // the tops of the two ramps.
                case StuntPiece.Gap:
                {
                    float up = StuntCourses.RampRun(s.Height, StuntCourses.UpAngle);
                    float down = StuntCourses.RampRun(s.Height, StuntCourses.DownAngle);
                    Ramp(root, mesh, foot, 0f, s.Height, StuntCourses.UpAngle, surface, ref n);
                    Ramp(root, mesh, new Vector3(o.X, 0f, zc + up + s.Length + down), 180f, s.Height, StuntCourses.DownAngle, surface, ref n);
                    // the pit under the gap, painted so it reads as a drop
                    mesh.Ground(new Vector2(o.X - w / 2f, zc + up), new Vector2(o.X + w / 2f, zc + up + s.Length), 0.05f, Color.FromHex("#1E1E24"));
                    break;
                }
                case StuntPiece.Rollers:
                {
                    // One hump for each whole 6 m, and at least one; the length is then shared out
                    // so nothing is left over. A length of 20 gives 3 humps of about 6.67 m.
                    int humps = Math.Max(1, (int)(s.Length / 6f));
                    float each = s.Length / humps;
                    for (int h = 0; h < humps; h++)
                    {
                        float z0 = zc + h * each;
                        float run = each / 2f;
                        // The angle follows from the height, so that both ramps meet at the crest
                        // halfway: height 0.5 over a run of 3 gives about 9.5 degrees.
                        float angle = MathF.Atan(s.Height / run) * 180f / MathF.PI;
                        Ramp(root, mesh, new Vector3(o.X, 0f, z0), 0f, s.Height, angle, surface, ref n);
                        Ramp(root, mesh, new Vector3(o.X, 0f, z0 + each), 180f, s.Height, angle, surface, ref n);
                    }
                    break;
                }
            }
            // PieceLength has to agree with the space the cases above take up, or the next piece
            // and this split gate would overlap the shapes or stand apart from them.
            zc += StuntCourses.PieceLength(s);
            if (s.Piece != StuntPiece.Flat) SplitGate(root, mesh, new Vector3(o.X, 0f, zc), ++splits);
        }

        var look = root.AddComponent<MeshRenderer>();
        // Built only after the last piece and gate have added their shapes to the mesh.
        look.Mesh = mesh.Build("StuntCourse");
        look.SharedMaterial = CityArt.CityMaterial();

        // where the bicycle starts, and the zone that ends the course
        var start = new GameObject("startingPosition", root.Transform);
        start.Transform.SetPositionAndRotation(new Vector3(o.X, BicycleRig.RideHeight + 0.05f, o.Y), Quaternion.Identity);
        root.AddComponent<LevelHandler>().startingPosition = start.Transform;

        var end = new GameObject(LastTaskName, root.Transform) { Tag = "stunt" };
        end.Transform.Position = new Vector3(o.X, 1.5f, o.Y + length + 4f);
        var volume = end.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(w, 3f, 3f);
        // StuntRun finds the end zone by this flag and takes its turning false as the finish, so
        // it must start true.
        end.AddComponent<TriggerHandler>().isLastTask = true;
        // StuntRun.Arm reads this index to choose the best time and replays.
        root.AddComponent<StuntCourseInfo>().index = index;
        ArrowStrip(root, new Vector3(o.X, 0.06f, o.Y + 1f), 22f);
        return root;
    }

    /// <summary>A strip of chevrons on the run-up that scroll towards the course.</summary>
    private static void ArrowStrip(GameObject root, Vector3 from, float length)
    {
        const float width = 2.2f, perChevron = 2.2f;
        var strip = new GameObject("ArrowStrip", root.Transform);
        var mesh = new Mesh("arrows")
        {
            Vertices = new[] { from + new Vector3(-width / 2f, 0f, 0f), from + new Vector3(-width / 2f, 0f, length), from + new Vector3(width / 2f, 0f, length), from + new Vector3(width / 2f, 0f, 0f) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = new[] { new Vector2(0f, 0f), new Vector2(length / perChevron, 0f), new Vector2(length / perChevron, 1f), new Vector2(0f, 1f) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // The renderer and ArrowMovement get the same material instance, so a change made by the
        // scroller shows on this strip.
        var look = new Material(Color.White, "Arrows") { Unlit = true, MainTexture = Chevrons() };
        var r = strip.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = look;
        var scroll = strip.AddComponent<ArrowMovement>();
        scroll.material = look;
        scroll.scrollSpeed = 0.8f;
    }

    /// <summary>
    /// Drawn once and then shared by the strips of later courses.
    /// </summary>
    private static Texture2D? chevrons;

    /// <summary>One chevron pointing along +u, white on the course's grey.</summary>
    private static Texture2D Chevrons()
    {
        if (chevrons is not null) return chevrons;
        const int size = 64;
        var t = new Texture2D(size, size, "Chevrons");
        var ground = Color.FromHex("#5A5F66");
        var paint = Color.FromHex("#FFD166");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // The band's start lies furthest along u in the middle and falls back towards the
                // sides, which makes the point: 0.35 at v = 0.5, about 0.12 at v = 0.12.
                float edge = 0.35f + MathF.Abs(v - 0.5f) * -0.6f;
                bool on = u > edge && u < edge + 0.28f && v > 0.12f && v < 0.88f;
                t.SetPixel(x, y, on ? paint : ground);
            }
        t.Apply();
        return chevrons = t;
    }

    /// <summary>
    /// A split across the lane at the end of a piece: a painted line with a post on each fence and a
    /// trigger the stunt clock hears.
    /// </summary>
    private static void SplitGate(GameObject root, CityMesh mesh, Vector3 at, int number)
    {
        float w = StuntCourses.Width;
        var paint = Color.FromHex("#FFD166");
        mesh.Ground(new Vector2(at.X - w / 2f, at.Z - 0.25f), new Vector2(at.X + w / 2f, at.Z + 0.25f), 0.045f, paint);
        foreach (float side in new[] { -1f, 1f })
        {
            mesh.Box(at + new Vector3(side * (w / 2f + 0.6f), 0f, 0f), new Vector3(0.34f, 2.4f, 0.34f), paint);
            mesh.Box(at + new Vector3(side * (w / 2f + 0.6f), 2.4f, 0f), new Vector3(0.5f, 0.3f, 0.5f), Color.FromHex("#1E1E24"));
        }
        // StuntGateWatch on the bicycle recognises the gate by this tag; the number in the name
        // starts at 1.
        var gate = new GameObject("Split" + number.ToString(CultureInfo.InvariantCulture), root.Transform) { Tag = StuntRun.SplitTag };
        gate.Transform.Position = at + new Vector3(0f, 2f, 0f);
        var volume = gate.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Centred 2 m up and 4 m high, the trigger reaches from the ground to 4 m across the full
        // lane.
        volume.Size = new Vector3(w, 4f, 1.5f);
    }

    /// <summary>
    /// Only painted shapes, without collider or trigger: the clock starts by comparing the
    /// bicycle's z with StuntRun.GateZ.
    /// </summary>
    private static void Gate(CityMesh mesh, Vector3 at, Color colour)
    {
        float w = StuntCourses.Width;
        mesh.Box(at + new Vector3(-w / 2f - 1.2f, 0f, 0f), new Vector3(0.5f, 5f, 0.5f), colour);
        mesh.Box(at + new Vector3(w / 2f + 1.2f, 0f, 0f), new Vector3(0.5f, 5f, 0.5f), colour);
        mesh.Box(at + new Vector3(0f, 5f, 0f), new Vector3(w + 3f, 0.8f, 0.6f), colour);
    }

    private static void Ramp(GameObject root, CityMesh mesh, Vector3 foot, float heading, float height, float angle, Color colour, ref int n)
    {
        // Length along the slope, not along the ground: 1 m high at 30 degrees gives 2 m. The
        // angle must be above zero, as its sine is the divisor.
        float len = height / MathF.Sin(angle * MathF.PI / 180f);
        CityArt.Ramp(root.Transform, mesh, new RampPiece(foot, heading, len, angle, StuntCourses.Width), "Ramp" + (n++).ToString(CultureInfo.InvariantCulture));
    }

    private static void Slab(GameObject root, CityMesh mesh, Vector3 from, float length, float height, Color colour)
    {
        var go = new GameObject("Deck", root.Transform);
        // The collider is placed by its centre, hence half the height, while the mesh box below is
        // placed by its base at y = 0.
        go.Transform.Position = new Vector3(from.X, height / 2f, from.Z + length / 2f);
        go.AddComponent<BoxCollider>().Size = new Vector3(StuntCourses.Width, height, length);
        mesh.Box(new Vector3(from.X, 0f, from.Z + length / 2f), new Vector3(StuntCourses.Width, height, length), colour.WithAlpha(1f), top: Color.FromHex("#D9D4C7"));
    }
}

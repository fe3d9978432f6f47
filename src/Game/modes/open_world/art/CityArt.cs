/*
 * Builds the drawn and the solid city side by side from one plan. Each step fills a CityMesh with
 * coloured shapes and hands it to Draw, while the colliders are separate box objects sized by
 * their own numbers, so a change to a drawn shape usually needs the same change in Solids. Plan
 * points are Vector2, whose Y becomes world Z; world Y is up. Flat surfaces lie a few hundredths
 * apart, from the fields at -0.02 through asphalt, paint, promenade and kerb to the lots at 0.08,
 * so that they don't flicker through each other. No state is kept between calls.
 */
namespace Game.Modes.OpenWorld;

/// <summary>
/// Turns the city plan into objects: a few large vertex-coloured meshes (streets, and the blocks in
/// four quarters so that the camera can leave the quarters behind it undrawn), one solid box per
/// building tagged "Building", ramps, the quay and the harbour water tagged "Water", and the flat
/// map the minimap camera looks at.
/// </summary>
public static class CityArt
{
    public static readonly Color Asphalt = Color.FromHex("#3D4148");
    public static readonly Color Paving = Color.FromHex("#A7A39A");
    public static readonly Color Kerb = Color.FromHex("#C9C4B8");
    public static readonly Color Lawn = Color.FromHex("#5E9E4A");
    public static readonly Color Field = Color.FromHex("#7FAF5A");
    public static readonly Color Paint = Color.FromHex("#F1F1E6");
    public static readonly Color WaterBlue = Color.FromHex("#2D6FA8");
    public static readonly Color Glass = Color.FromHex("#2C3E55");
    public static readonly Color WarmWindow = Color.FromHex("#3E3328");

    /// <summary>The layer only the minimap camera draws.</summary>
    public static int MinimapLayer => LayerMask.Define("Minimap");

    /// <summary>The flat map lies this high, so that its camera looks at it from close by (the fog leaves it alone).</summary>
    public const float MapHeight = 300f;

    /// <summary>
    /// White, because the colours come from the vertices of the meshes; one such material can then
    /// serve the streets, buildings, ramps and water front alike.
    /// </summary>
    public static Material CityMaterial()
    {
        var m = new Material(Color.White, "City");
        m.SetFloat("_Glossiness", 0.12f);
        return m;
    }

    /// <summary>Builds the whole city under one root object and returns the root.</summary>
    public static GameObject Build(CityPlan plan, Material look)
    {
        var root = new GameObject("Envirnoment");
        Ground(root.Transform, look);
        Streets(root.Transform, plan, look);
        Quarters(root.Transform, plan, look);
        // Takes no material, since it makes only colliders; what the player sees of the same
        // buildings and trees comes from Quarters.
        Solids(root.Transform, plan);
        Ramps(root.Transform, plan, look);
        WaterFront(root.Transform, look);
        return root;
    }

    /// <summary>The solid ground of the fields around the city (the harbour basin cuts it off at the quay), undrawn.</summary>
    public static GameObject GroundSolid(Transform? root)
    {
        float south = CityPlan.QuayZ;
        var ground = new GameObject("Ground", root);
        // The box is 2 thick and centred at -1, so its top is at height 0. In Z it runs from the
        // quay to 1400: with a quay at -300 the centre is 550 and the length 1700.
        ground.Transform.Position = new Vector3(0f, -1f, (south + 1400f) / 2f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2800f, 2f, 1400f - south);
        return ground;
    }

    /// <summary>
    /// Gives a finished mesh its own object under the parent, without a collider. Fill the mesh
    /// completely before calling, as Build is run on it here.
    /// </summary>
    private static GameObject Draw(Transform parent, string name, CityMesh mesh, Material look, int layer = 0)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build(name);
        r.SharedMaterial = look;
        return go;
    }

    private static void Ground(Transform root, Material look)
    {
        float south = CityPlan.QuayZ;
        var ground = GroundSolid(root);
        var mesh = new CityMesh();
        // Covers the same area as the solid ground but 0.02 below its top, which leaves room for
        // the asphalt at 0.02 above it.
        mesh.Ground(new Vector2(-1400f, south), new Vector2(1400f, 1400f), -0.02f, Field);
        Draw(ground.Transform, "fields", mesh, look);
    }

    private static void Streets(Transform root, CityPlan plan, Material look)
    {
        var mesh = new CityMesh();
        float w = CityPlan.RoadWidth / 2f;
        var g = plan.Streets;
        // Junction squares are laid on their own, and the street stretches below start and end at
        // their edges, so asphalt never lies twice on one spot at the same height.
        for (int n = 0; n < g.NodeCount; n++)
        {
            var p = g.Node(n);
            mesh.Ground(p - new Vector2(w), p + new Vector2(w), 0.02f, Asphalt);
        }
        foreach (var (a, b) in g.Edges())
        {
            var pa = g.Node(a);
            var pb = g.Node(b);
            var d = Vector2.Normalize(pb - pa);
            // The direction turned a quarter, the same formula TrafficCar.LanePoint uses for its
            // lane offset, so paint and cars agree on which side is which.
            var side = new Vector2(d.Y, -d.X);
            var s0 = pa + d * w;
            var s1 = pb - d * w;
            // Two opposite corners, sorted by Min and Max. This gives the street's rectangle only
            // while streets run along X or Z; a slanting one would get its whole bounding box
            // paved. For d = (1, 0) the corners are (w, w) and (len + w, -w) from pa, sorted to
            // (w, -w) and (len + w, w).
            var min = Vector2.Min(s0 - side * w, s1 + side * w);
            var max = Vector2.Max(s0 - side * w, s1 + side * w);
            mesh.Ground(min, max, 0.02f, Asphalt);
            // centre dashes and the stop lines at both ends
            float len = Vector2.Distance(s0, s1);
            // Dashes are 3.2 long, one every 9, and their centres stay at least 6 from both ends:
            // a stretch of 40 gets them at 6, 15, 24 and 33.
            for (float s = 6f; s < len - 6f; s += 9f)
            {
                var c = s0 + d * s;
                // Absolute values pick the long and the narrow half size by axis: a street along Z
                // gives (0.12, 1.6), one along X gives (1.6, 0.12).
                var half = new Vector2(MathF.Abs(d.X) * 1.6f + MathF.Abs(side.X) * 0.12f, MathF.Abs(d.Y) * 1.6f + MathF.Abs(side.Y) * 0.12f);
                mesh.Ground(c - half, c + half, 0.03f, Paint);
            }
            // Here dir points from the junction back into the street, so the offset to the side in
            // the next step falls on the half where cars arrive at that junction.
            foreach (var (at, dir) in new[] { (pb, -d), (pa, d) })
            {
                // Cars halt with their centre at StopLine from the junction's centre, and the line
                // is painted 1 nearer to the junction, ahead of that point. Shifted by w / 2 and w
                // / 2 to each side, it reaches from the middle of the street to its edge.
                var c = at + dir * (TrafficRules.StopLine - 1f) - new Vector2(dir.Y, -dir.X) * (w / 2f);
                var half = new Vector2(MathF.Abs(dir.X) * 0.25f + MathF.Abs(dir.Y) * w / 2f, MathF.Abs(dir.Y) * 0.25f + MathF.Abs(dir.X) * w / 2f);
                mesh.Ground(c - half, c + half, 0.03f, Paint);
            }
        }
        var streets = Draw(root, "Streets", mesh, look);

        // the minimap's own flat picture of the streets, blocks and water
        var map = new CityMesh();
        // The map's layers are 0.1 apart, land and water lowest, then blocks, then streets. These
        // heights are relative, as the whole object is lifted to MapHeight at the end.
        map.Ground(new Vector2(-1400f, CityPlan.QuayZ), new Vector2(1400f, 1400f), 0f, Color.FromHex("#9CC58A"));
        map.Ground(new Vector2(-1400f, -1400f), new Vector2(1400f, CityPlan.QuayZ), 0f, Color.FromHex("#5B9BD5"));
        for (int bj = 0; bj < CityPlan.Junctions - 1; bj++)
            for (int bi = 0; bi < CityPlan.Junctions - 1; bi++)
            {
                var (lo, hi) = CityPlan.Lot(bi, bj);
                var kind = CityPlan.DistrictOf(bi, bj);
                var c = kind switch
                {
                    District.Park or District.Landmark => Color.FromHex("#7DBE6A"),
                    District.SkatePlaza => Color.FromHex("#C8B99A"),
                    District.Downtown => Color.FromHex("#8E9AAF"),
                    District.OldTown => Color.FromHex("#C9A27E"),
                    District.Harbour => Color.FromHex("#9C9187"),
                    _ => Color.FromHex("#E6D8B8"),
                };
                map.Ground(lo - new Vector2(CityPlan.Pavement), hi + new Vector2(CityPlan.Pavement), 0.1f, c);
            }
        for (int n = 0; n < g.NodeCount; n++) map.Ground(g.Node(n) - new Vector2(w + 2f), g.Node(n) + new Vector2(w + 2f), 0.2f, Color.White);
        // The rectangle spans from node to node and is widened by w + 2 all round, so streets on
        // the map are 2 broader on each side than the asphalt.
        foreach (var (a, b) in g.Edges())
        {
            var lo = Vector2.Min(g.Node(a), g.Node(b)) - new Vector2(w + 2f);
            var hi = Vector2.Max(g.Node(a), g.Node(b)) + new Vector2(w + 2f);
            map.Ground(lo, hi, 0.2f, Color.White);
        }
        // Unlit, so the map keeps its plain colours whatever the light; its own layer is what sets
        // it apart from the city for the cameras.
        var minimapLook = new Material(Color.White, "Minimap") { Unlit = true };
        Draw(streets.Transform, "MinimapStreets", map, minimapLook, MinimapLayer).Transform.Position = new Vector3(0f, MapHeight, 0f);
    }

    private static void Quarters(Transform root, CityPlan plan, Material look)
    {
        // nine parts of 2 × 2 blocks, each one mesh, so the camera skips the parts behind it
        var quarters = new CityMesh[9];
        for (int q = 0; q < 9; q++) quarters[q] = new CityMesh();
        // Each part is two block spacings wide: a point 2.5 spacings from the grid's low edge
        // gives 1.25, cut to 1. The clamp puts points beyond the grid, such as those out by the
        // quay, into the nearest outer part instead of outside the array.
        static int Part(float v) => Math.Clamp((int)((v + CityPlan.Half) / (2f * CityPlan.Spacing)), 0, 2);
        // Column plus three times the row: column 2 in row 1 is part 5.
        int QuarterOf(Vector2 p) => Part(p.X) + 3 * Part(p.Y);

        for (int bj = 0; bj < CityPlan.Junctions - 1; bj++)
            for (int bi = 0; bi < CityPlan.Junctions - 1; bi++)
            {
                var (lo, hi) = CityPlan.Lot(bi, bj);
                // The block goes as a whole into the part that holds its centre, so one block is
                // not split between two meshes.
                var m = quarters[QuarterOf((lo + hi) / 2f)];
                var kind = CityPlan.DistrictOf(bi, bj);
                // the pavement ring and the lot
                m.Ground(lo - new Vector2(CityPlan.Pavement), hi + new Vector2(CityPlan.Pavement), 0.06f, Kerb);
                m.Ground(lo, hi, 0.08f, kind switch
                {
                    District.Park or District.Landmark => Lawn,
                    District.SkatePlaza => Color.FromHex("#B9B2A3"),
                    District.Suburbs => Color.FromHex("#74A85A"),
                    _ => Paving,
                });
                if (kind == District.Park) Fountain(m, (lo + hi) / 2f);
                if (kind == District.Landmark) Tower(m, plan.LandmarkAt);
            }

        // Drawn here and made solid in Solids from the same plan entry; the two must keep the same
        // centre and size.
        foreach (var b in plan.Buildings) Building(quarters[QuarterOf(b.Centre)], b);
        foreach (var t in plan.Trees)
        {
            var m = quarters[QuarterOf(t)];
            var at = new Vector3(t.X, 0.08f, t.Y);
            m.Box(at, new Vector3(0.5f, 2.2f, 0.5f), Color.FromHex("#6B4A2F"));
            // The crown starts at 1.6, below the trunk's top at 2.2, so no gap shows. Its shade is
            // worked out from the position, so a tree keeps it on every build: (10, 5) gives 85,
            // odd, the second green. A negative odd sum leaves -1, which is also not 0.
            m.Cone(at + new Vector3(0f, 1.6f, 0f), 2.2f, 5.5f, sides: 5, color: Color.FromHex((int)(t.X * 7 + t.Y * 3) % 2 == 0 ? "#3F7F3A" : "#4D8F3F"));
        }
        foreach (var (at, over) in plan.Lights)
        {
            var m = quarters[QuarterOf(at)];
            var foot = new Vector3(at.X, 0.06f, at.Y);
            m.Box(foot, new Vector3(0.22f, 7f, 0.22f), Color.FromHex("#4A4F57"));
            var arm = foot + new Vector3(over.X * 1.1f, 6.8f, over.Y * 1.1f);
            // Heading is counted from +Z towards +X, hence Atan2 with X first: over = (1, 0) gives
            // 90, which turns the arm's long Z side to point along X.
            float heading = MathF.Atan2(over.X, over.Y) * 180f / MathF.PI;
            m.Box(arm, new Vector3(0.2f, 0.2f, 2.4f), Color.FromHex("#4A4F57"), heading);
            m.Box(arm + new Vector3(over.X * 1.1f, -0.3f, over.Y * 1.1f), new Vector3(0.6f, 0.3f, 0.9f), Color.FromHex("#FFF1B8"), heading);
        }
        // the harbour's lighthouse and cranes at the quay
        var q0 = quarters[0];
        var lh = new Vector3(-CityPlan.Half + 40f, 0f, CityPlan.QuayZ + 6f);
        // Six drums of height 4 stand on each other, with radii from 3.2 down to 2.2. The lamp
        // room therefore starts at 24 with radius 2.2, and the roof at 27; change the count or
        // height and both must move.
        for (int s = 0; s < 6; s++) q0.Prism(lh + new Vector3(0f, s * 4f, 0f), 3.2f - s * 0.2f, 4f, s % 2 == 0 ? Color.FromHex("#E9E4DA") : Color.FromHex("#C8372D"));
        q0.Prism(lh + new Vector3(0f, 24f, 0f), 2.2f, 3f, Color.FromHex("#FFE9A0"));
        q0.Cone(lh + new Vector3(0f, 27f, 0f), 2.6f, 3f, Color.FromHex("#C8372D"), 8);
        for (int c = 0; c < 3; c++)
        {
            // Cranes stand at X = -120, 30 and 180, which can be different parts, so each looks up
            // its own mesh.
            var foot = new Vector3(-120f + c * 150f, 0f, CityPlan.QuayZ + 8f);
            var q = quarters[QuarterOf(new Vector2(foot.X, foot.Z))];
            var yellow = Color.FromHex("#E8B321");
            q.Box(foot + new Vector3(-3f, 0f, 0f), new Vector3(1f, 26f, 1f), yellow);
            q.Box(foot + new Vector3(3f, 0f, 0f), new Vector3(1f, 26f, 1f), yellow);
            // The boom is 34 long and centred 10 towards the water, so it reaches 27 out from the
            // feet, and 19 past the quay edge, which is 8 away.
            q.Box(foot + new Vector3(0f, 26f, -10f), new Vector3(2f, 2f, 34f), yellow);
            q.Box(foot + new Vector3(0f, 22f, 8f), new Vector3(3f, 4f, 4f), Color.FromHex("#555B63"));
        }

        for (int q = 0; q < 9; q++) Draw(root, "City part " + q.ToString(System.Globalization.CultureInfo.InvariantCulture), quarters[q], look);
    }

    private static void Building(CityMesh m, BuildingLot b)
    {
        var foot = new Vector3(b.Centre.X, 0.08f, b.Centre.Y);
        var size = new Vector3(b.Size.X, b.Height, b.Size.Y);
        m.Box(foot, size, b.Wall, top: b.Trim);
        // window bands, one per floor, on every side
        // one band of windows per storey; towers get a band every two storeys
        float floor = b.District == District.Downtown ? 8f : 3.4f;
        var window = b.District == District.Downtown ? Glass : b.District == District.Suburbs ? Color.FromHex("#4C5F73") : WarmWindow;
        // The 1.5 held back keeps the last band under the wall top: height 12 with storeys of 3.4
        // gives 10.5 / 3.4, cut to 3, and the third band ends 9.6 up. Walls too low for one storey
        // get none, and 14 is the limit however tall the tower.
        int floors = Math.Min((int)((b.Height - 1.5f) / floor), 14);
        // The bands stand 0.04 in front of the walls, else wall and window would share a plane and
        // flicker.
        float hx = b.Size.X / 2f + 0.04f, hz = b.Size.Y / 2f + 0.04f;
        // Bands end 1.6 short of the corners, but keep a half width of at least 0.5: a side of 4
        // would give 0.4 and gets 0.5.
        float ix = MathF.Max(0.5f, b.Size.X / 2f - 1.6f), iz = MathF.Max(0.5f, b.Size.Y / 2f - 1.6f);
        for (int f = 0; f < floors; f++)
        {
            float y0 = foot.Y + 1.1f + f * floor, y1 = y0 + floor * 0.5f;
            var c = foot;
            // The four quads name their corners in the same turning sense as seen from outside,
            // and the normal points outwards. Keep both when editing, as a reversed quad may face
            // into the building.
            m.Quad(new Vector3(c.X - ix, y0, c.Z - hz), new Vector3(c.X - ix, y1, c.Z - hz), new Vector3(c.X + ix, y1, c.Z - hz), new Vector3(c.X + ix, y0, c.Z - hz), -Vector3.UnitZ, window);
            m.Quad(new Vector3(c.X + ix, y0, c.Z + hz), new Vector3(c.X + ix, y1, c.Z + hz), new Vector3(c.X - ix, y1, c.Z + hz), new Vector3(c.X - ix, y0, c.Z + hz), Vector3.UnitZ, window);
            m.Quad(new Vector3(c.X - hx, y0, c.Z + iz), new Vector3(c.X - hx, y1, c.Z + iz), new Vector3(c.X - hx, y1, c.Z - iz), new Vector3(c.X - hx, y0, c.Z - iz), -Vector3.UnitX, window);
            m.Quad(new Vector3(c.X + hx, y0, c.Z - iz), new Vector3(c.X + hx, y1, c.Z - iz), new Vector3(c.X + hx, y1, c.Z + iz), new Vector3(c.X + hx, y0, c.Z + iz), Vector3.UnitX, window);
        }
        // The roof is 0.6 larger than the walls, an overhang of 0.3 on each side. It rises by 35 %
        // of the depth up to 5: a depth of 10 gives 3.5, a depth of 20 gives 5 rather than 7.
        if (b.Gable) m.Gable(foot + new Vector3(0f, b.Height, 0f), b.Size.X + 0.6f, b.Size.Y + 0.6f, MathF.Min(b.Size.Y * 0.35f, 5f), b.District == District.Suburbs ? Color.FromHex("#A8493B") : Color.FromHex("#6E4B3A"));
        else if (b.District == District.Downtown) m.Box(foot + new Vector3(0f, b.Height, 0f), new Vector3(b.Size.X * 0.4f, 4f, b.Size.Y * 0.4f), b.Trim);
    }

    private static void Fountain(CityMesh m, Vector2 at)
    {
        var c = new Vector3(at.X, 0.08f, at.Y);
        m.Prism(c, 9f, 0.8f, Color.FromHex("#D8D2C4"), 12, Color.FromHex("#4F8FC9"));
        m.Prism(c, 1.2f, 3.5f, Color.FromHex("#D8D2C4"), 8);
        m.Cone(c + new Vector3(0f, 3.5f, 0f), 2.6f, 1.2f, Color.FromHex("#8CC7F0"), 8);
    }

    private static void Tower(CityMesh m, Vector2 at)
    {
        // the city's needle: a landmark seen from every street
        var c = new Vector3(at.X, 0.08f, at.Y);
        m.Prism(c, 16f, 1.2f, Color.FromHex("#D6D1C7"), 12);
        m.Prism(c, 6f, 150f, Color.FromHex("#E8E4DC"), 10);
        // The parts are placed by height from the base: the disc fills 120 to 129 around the
        // shaft, the mast 150 to 160, and the spike begins at 160, where the collider in Solids
        // ends.
        m.Prism(c + new Vector3(0f, 120f, 0f), 13f, 9f, Color.FromHex("#2F5C8A"), 12, Color.FromHex("#E8E4DC"));
        m.Prism(c + new Vector3(0f, 150f, 0f), 3f, 10f, Color.FromHex("#C8372D"), 8);
        m.Cone(c + new Vector3(0f, 160f, 0f), 1.5f, 14f, Color.FromHex("#C8372D"), 8);
    }

    private static void Solids(Transform root, CityPlan plan)
    {
        var group = new GameObject("Buildings", root);
        foreach (var b in plan.Buildings)
        {
            var go = new GameObject("Building", group.Transform) { Tag = "Building" };
            go.Transform.Position = new Vector3(b.Centre.X, b.Height / 2f, b.Centre.Y);
            // The box grows about its centre, so the 3 added for a gable is shared between top and
            // bottom: a wall height of 8 gives a box from -1.5 to 9.5.
            go.AddComponent<BoxCollider>().Size = new Vector3(b.Size.X, b.Height + (b.Gable ? 3f : 0f), b.Size.Y);
        }
        var tower = new GameObject("Building", group.Transform) { Tag = "Building" };
        tower.Transform.Position = new Vector3(plan.LandmarkAt.X, 80f, plan.LandmarkAt.Y);
        tower.AddComponent<BoxCollider>().Size = new Vector3(11f, 160f, 11f);
        var lighthouse = new GameObject("Building", group.Transform) { Tag = "Building" };
        // Repeats the position used for the drawn lighthouse in Quarters. The box spans 0 to 30,
        // the height of drums, lamp room and roof together (24 + 3 + 3).
        lighthouse.Transform.Position = new Vector3(-CityPlan.Half + 40f, 15f, CityPlan.QuayZ + 6f);
        lighthouse.AddComponent<BoxCollider>().Size = new Vector3(6f, 30f, 6f);

        var trees = new GameObject("Trees", root);
        foreach (var t in plan.Trees)
        {
            var go = new GameObject("Tree", trees.Transform);
            go.Transform.Position = new Vector3(t.X, 1.5f, t.Y);
            // Only the trunk is solid, from 0 to 3; the much wider crown can be ridden through.
            go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 3f, 0.6f);
        }
        foreach (var (kind, at) in new[] { (District.Park, plan.Open.FirstOrDefault(o => o.kind == District.Park).centre) })
        {
            var fountain = new GameObject("Fountain", root);
            fountain.Transform.Position = new Vector3(at.X, 0.5f, at.Y);
            fountain.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 16f);
        }
    }

    private static void Ramps(Transform root, CityPlan plan, Material look)
    {
        var group = new GameObject("Ramps", root);
        var mesh = new CityMesh();
        // Each call adds one collider object and appends its shape to the shared mesh, which is
        // drawn once after the loop. Another caller of Ramp has to draw its mesh itself.
        foreach (var r in plan.Ramps) Ramp(group.Transform, mesh, r);
        Draw(group.Transform, "ramps", mesh, look);
    }

    /// <summary>A solid slab tilted up at the ramp's angle, its top surface starting at the foot point.</summary>
    public static void Ramp(Transform parent, CityMesh mesh, RampPiece r, string name = "Ramp")
    {
        const float thickness = 0.6f;
        // The angle is negated because a positive turn about X would dip the +Z end; this way the
        // slab climbs along its heading.
        var rot = Quat.Euler(-r.Angle, r.Heading, 0f);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        // Half the length up the slope and half the thickness down from the surface, so that the
        // foot point lies on the top face and not inside the slab.
        var centre = r.Foot + along * (r.Length / 2f) - normal * (thickness / 2f);
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(centre, rot);
        go.AddComponent<BoxCollider>().Size = new Vector3(r.Width, thickness, r.Length);
        mesh.OrientedBox(centre, new Vector3(r.Width, thickness, r.Length), rot, Color.FromHex("#C98F4E"));
        // a support block under the high end
        float top = r.Length * MathF.Sin(r.Angle * MathF.PI / 180f);
        var lip = r.Foot + along * r.Length;
        // Drawn only, without a collider. It stands on height 0 and ends one slab thickness below
        // the lip: length 6 at 20 degrees rises 2.05, so the block is 1.45 high. A very low ramp
        // would give a negative height, hence the least value of 0.05. The step back of 0.4, half
        // the block's depth, keeps it under the slab.
        mesh.Box(new Vector3(lip.X, 0f, lip.Z) - new Vector3(along.X, 0f, along.Z) * 0.4f, new Vector3(r.Width * 0.9f, MathF.Max(0.05f, top - thickness), 0.8f), Color.FromHex("#8B6A45"), r.Heading);
    }

    private static void WaterFront(Transform root, Material look)
    {
        float quay = CityPlan.QuayZ;
        var mesh = new CityMesh();
        // the promenade between the harbour blocks' street and the quay edge
        mesh.Ground(new Vector2(-1400f, quay), new Vector2(1400f, -CityPlan.Half - CityPlan.RoadWidth / 2f), 0.04f, Paving);
        // the quay wall down to the water
        mesh.Quad(new Vector3(-1400f, 0.04f, quay), new Vector3(1400f, 0.04f, quay), new Vector3(1400f, CityPlan.WaterLevel - 3f, quay), new Vector3(-1400f, CityPlan.WaterLevel - 3f, quay), -Vector3.UnitZ, Color.FromHex("#8C8478"));
        mesh.Ground(new Vector2(-1400f, -1600f), new Vector2(1400f, quay), CityPlan.WaterLevel, WaterBlue);
        // bollards along the edge
        for (float x = -CityPlan.Half; x <= CityPlan.Half; x += 20f) mesh.Prism(new Vector3(x, 0.04f, quay + 0.8f), 0.3f, 0.7f, Color.FromHex("#3A3F47"), 6);
        var front = Draw(root, "WaterFront", mesh, look);

        var water = new GameObject("Water", root) { Tag = "Water", Layer = 4 };
        water.Transform.Position = new Vector3(0f, CityPlan.WaterLevel - 2f, (quay - 1600f) / 2f);
        var volume = water.AddComponent<BoxCollider>();
        // A trigger, so bodies sink through the water and are reported instead of landing on it.
        volume.IsTrigger = true;
        // Reaches from 4.2 below the water level to 0.2 above it, so touching the surface already
        // counts. As the quay's Z is negative, 1600 + quay is the distance from -1600 to the quay.
        volume.Size = new Vector3(2800f, 4.4f, 1600f + quay);
        var bed = new GameObject("Harbour bed", front.Transform);
        // The bed's top lies 4 below the water level, within the trigger, so a body resting on the
        // bottom is still in the water.
        bed.Transform.Position = new Vector3(0f, CityPlan.WaterLevel - 5f, (quay - 1600f) / 2f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(2800f, 2f, 1600f + quay);
    }
}

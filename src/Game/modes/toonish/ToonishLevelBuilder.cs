/*
 * Turns level data into scene objects in two stages. Build makes a light root holding the path,
 * the level info and the controller; Populate later fills a Content child of that same root, and
 * relies on the "Path" child, the LevelController and the stored Index that Build left there.
 * Populate samples the path once and hands that list to the ground, the path strips and the
 * scatter, while BuildLane runs before them because it fills the lane and tunnel lists they read.
 * A single seeded random generator runs through the props and the scatter, so the order of those
 * steps decides what the scenery looks like.
 */
namespace Game.Modes.Toonish;

/// <summary>
/// Builds one level root from its data: the ground, the rider's path with its markings, the traffic
/// lanes (road, zebra crossing, tunnels, spawner, vehicle templates and the volume that clears
/// them away), the trigger volumes along the path, the passenger at the stop, the drop point and
/// the scenery.
/// </summary>
internal static class ToonishLevelBuilder
{
    /// <summary>
    /// Full width in world units. The triggers, zebra stripes, bumps, cones and finish arch are all
    /// sized from it, but the sideways distances of the passenger, bus stop and scenery are plain
    /// numbers that have to be checked by hand when it changes.
    /// </summary>
    public const float PathWidth = 2.8f;
    public const float RoadWidth = 3.6f;
    /// <summary>Trigger volumes reach this high, so the bicycle's body always passes through them.</summary>
    private const float TriggerHeight = 3f;

    public sealed record Built(GameObject Root, SplinePath Path);

    /// <summary>A level root standing in for a file that could not be read.</summary>
    public static Built Broken(int index, string error, Transform? parent = null)
    {
        // This root gets neither level data nor a LevelController, and its path is given no
        // points. Populate writes to the controller, so it must not be run on this root.
        var root = new GameObject(LevelName(index), parent);
        var info = root.AddComponent<ToonishLevelInfo>();
        info.Error = error;
        info.Source = ToonishLevelFile.FileName(index);
        var path = new GameObject("Path", root.Transform).AddComponent<SplinePath>();
        return new Built(root, path);
    }

    /// <summary>
    /// The index counts from zero and the name from one, so index 0 gives "Level01". The invariant
    /// culture keeps the name the same on every machine.
    /// </summary>
    public static string LevelName(int index) => "Level" + (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Here the level already counts from one while the lane counts from zero: level 1, lane 0
    /// gives "Lane01_1". BuildLane gives this name to both the lane's path object and its spawner,
    /// and adds "_Road" for the group around them.
    /// </summary>
    public static string LaneName(int level, int lane) => FormattableString.Invariant($"Lane{level:00}_{lane + 1}");

    /// <summary>
    /// The level root with its path, ready for the manager; the rest is built by
    /// <see cref="Populate"/> when the root is first shown.
    /// </summary>
    public static Built Build(ToonishLevelData d, int index, Transform? parent = null)
    {
        var root = new GameObject(LevelName(index), parent);
        var path = new GameObject("Path", root.Transform).AddComponent<SplinePath>();
        // Level data is flat: its Y becomes world Z and the height is zero. The points must be set
        // before the path's Length is read below.
        path.Points = d.Path.Select(p => new Vector3(p.X, 0, p.Y)).ToList();
        var info = root.AddComponent<ToonishLevelInfo>();
        info.Title = d.Title;
        info.Source = d.Source;
        info.Theme = d.Theme;
        info.StopAt = d.StopAt;
        info.End = d.End;
        info.Length = path.Length;
        info.Data = d;
        // Populate reads the index back from here for lane names and vehicle colours.
        info.Index = index;
        root.AddComponent<LevelController>();
        return new Built(root, path);
    }

    /// <summary>
    /// Builds the level's content under a holder that wakes once everything is wired (or, with
    /// <paramref name="wake"/> false, stays asleep until the level root is shown).
    /// </summary>
    internal static void Populate(ToonishLevelInfo info, ToonishLevelData d, bool wake = true)
    {
        var root = info.GameObject;
        int index = info.Index;
        var look = ToonThemes.Of(d.Theme);
        // Seeding from the data gives the same level the same scenery on each build. Seed 2 on
        // level 3 gives 2 * 7919 + 3 = 15841. An extra draw anywhere shifts every later one, so a
        // new random detail also moves the scenery placed after it.
        var rng = new Random(d.Scenery.Seed * 7919 + d.Level);
        // Found by the name that Build gave the child, so the two must be renamed together.
        var path = root.Transform.Find("Path")!.GameObject.GetComponent<SplinePath>()!;
        float length = path.Length;
        var controller = root.GetComponent<LevelController>()!;
        var content = new GameObject("Content", root.Transform);
        // Put to sleep before anything is added, so that no component below wakes while its
        // neighbours are still missing.
        content.SetActive(false);
        var t = content.Transform;

        // samples along the path: position and the direction to its right
        var samples = new List<(Vector3 p, Vector3 right, float s)>();
        for (float s = 0; ; s += 0.5f)
        {
            // Clamping makes the last sample land exactly on the path's end: a length of 1.2 gives
            // samples at 0, 0.5, 1.0 and 1.2. A length of zero still gives one sample, so the list
            // is never empty.
            float at = MathF.Min(s, length);
            var p = path.Evaluate(at);
            samples.Add((p, Right(path.Tangent(at)), at));
            if (at >= length) break;
        }

        // the lanes first: the ground and the scenery keep clear of them
        var lanes = new List<(Vector3 a, Vector3 b)>();
        var tunnels = new List<Vector3>();
        // Each call also appends its road line to lanes and its two mouths to tunnels.
        for (int i = 0; i < d.Lanes.Count; i++) BuildLane(t, d, index, i, d.Lanes[i], path, look, lanes, tunnels);

        Ground(t, d, samples, lanes, look);
        PathSurface(t, samples, look);
        foreach (var (a, b) in lanes) LaneSurface(t, a, b);
        for (int i = 0; i < d.Lanes.Count; i++) Zebra(t, path, d.Lanes[i].At);

        // trigger volumes along the path
        Trigger(t, "Startpoint", "startpoint", path, d.StopAt, 1f);
        // The object's name and its tag are the same text, both chosen by the voice.
        foreach (var v in d.Voices) Trigger(t, v.Voice == PassengerVoice.Female ? "FemaleVoice" : "MaleVoice", v.Voice == PassengerVoice.Female ? "FemaleVoice" : "MaleVoice", path, v.At, 1f);
        foreach (var z in d.Stay) Stay(t, path, z, look);
        Trigger(t, "SafeCross", "safecross", path, d.SafeCross, 1f);
        Trigger(t, "Endpoint", "endpoint", path, d.End, 1f);

        // the passenger waits beside the stop, a little past it (the bicycle rolls on a bit as it halts)
        float side = d.StopSide == PathSide.Left ? -1f : 1f;
        var stopP = path.Evaluate(d.StopAt + 1.2f);
        var stopR = Right(path.Tangent(d.StopAt + 1.2f));
        // Both the passenger and the drop point are raised by this height, so the two positions
        // match for the chosen look.
        float hip = ToonCharacters.HipHeightOf(d.Passenger.Look);
        var passenger = ToonCharacters.Passenger(t, d.Passenger.Look, d.Passenger.Shirt);
        // The path's edge is 1.4 from its centre line, so 2.1 leaves the passenger 0.7 clear of
        // it. The side factor is -1 for left and 1 for right, and negating the whole offset
        // direction below turns the passenger to face the path.
        passenger.Transform.LocalPosition = stopP + stopR * (side * 2.1f) + new Vector3(0, hip, 0);
        passenger.Transform.LocalRotation = Quat.LookRotation(-stopR * side, Vector3.UnitY);
        var lookAt = passenger.AddComponent<LookAtScript>();
        lookAt.maxSpeed = 2f;
        ToonProps.BusStop(t, stopP + stopR * (side * 3.3f), Heading(-stopR * side) + 180f);

        var endP = path.Evaluate(d.End + 1.5f);
        var endR = Right(path.Tangent(d.End + 1.5f));
        // The drop point lies to the right of travel whichever side the stop was on, 2.4 from the
        // centre line, and faces back to the path.
        var drop = ToonArt.Node(t, "DropPos", endP + endR * 2.4f + new Vector3(0, hip, 0), Quat.LookRotation(-endR, Vector3.UnitY));
        var thanks = new GameObject("ThankYouSound", t).AddComponent<AudioSource>();
        thanks.Clip = ClipSynth.VoiceCue("Thank you so much!");
        thanks.Pitch = d.Passenger.Voice == PassengerVoice.Female ? 1.35f : 0.85f;
        thanks.PlayOnAwake = false;
        controller.Passenger = passenger;
        controller.DropPos = drop;
        controller.ThankYouSound = thanks;

        var endTangent = path.Tangent(d.End);
        ToonProps.FinishArch(t, path.Evaluate(d.End), Heading(endTangent), PathWidth + 0.6f);
        var last = path.Evaluate(length);
        // The house stands 7 units straight on from the path's last point and looks back along it.
        // Its place is reserved with a radius of 6 in the list below.
        var home = ToonProps.Build(t, PropKind.House, last + path.Tangent(length) * 7f, Heading(-path.Tangent(length)), 1.1f, look, rng, ToonArt.Cream);
        home.Name = "Destination";

        // scenery: the props placed by hand, then trees, houses and flowers scattered clear of the roads
        var taken = new List<(Vector3 p, float r)> { (stopP + stopR * side * 4f, 4f), (last + path.Tangent(length) * 7f, 6f) };
        foreach (var p in d.Props)
        {
            // Balloons float at 11 and everything else stands on the ground. The optional second
            // point takes the same height, so a prop given one keeps its level.
            float height = p.Kind == PropKind.Balloon ? 11f : 0f;
            var at = new Vector3(p.At.X, height, p.At.Y);
            Vector3? to = p.To is { } b ? new Vector3(b.X, height, b.Y) : null;
            ToonProps.Build(t, p.Kind, at, p.Rotation, p.Scale, look, rng, p.Tint, to);
            // Reserved at ground level because the scatter measures distance in three dimensions.
            // Left at height 11, a balloon would never block a house, whose test distance is only
            // 3 + 4.5 = 7.5.
            taken.Add((at with { Y = 0 }, 3f));
        }
        Scatter(t, d, samples, lanes, tunnels, taken, look, rng);
        if (wake) content.SetActive(true);
    }

    // ---- geometry helpers ----------------------------------------------------------------------

    /// <summary>The ground direction to the right of travel <paramref name="tangent"/>.</summary>
    public static Vector3 Right(Vector3 tangent)
    {
        // Travel along +Z gives +X, and travel along +X gives -Z. A zero or vertical tangent has
        // no ground direction and cannot be normalised, so it falls back to +X.
        var r = new Vector3(tangent.Z, 0, -tangent.X);
        return r.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(r);
    }

    /// <summary>
    /// Degrees around the vertical axis measured from +Z: +X gives 90 and -Z gives 180. The height
    /// of the direction is ignored.
    /// </summary>
    private static float Heading(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Quat.Rad2Deg;

    /// <summary>Where a lane's vehicles enter and leave, and their direction of travel.</summary>
    public static (Vector3 start, Vector3 end, Vector3 dir) LaneLine(SplinePath path, LaneData lane)
    {
        var c = path.Evaluate(lane.At);
        var tangent = path.Tangent(lane.At);
        // The lane's angle is relative to the path's direction at the crossing, not to the world.
        // If it turns the travel direction to +X and the length is 40, vehicles run from 20 on the
        // -X side to 20 on the +X side; From set to Right reverses this. The crossing is the
        // midpoint either way.
        var dir = Vector3.Transform(tangent, Quat.AngleAxis(lane.Angle, Vector3.UnitY));
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        if (lane.From == PathSide.Right) dir = -dir;
        return (c - dir * (lane.Length * 0.5f), c + dir * (lane.Length * 0.5f), dir);
    }

    private static void BuildLane(Transform root, ToonishLevelData d, int index, int i, LaneData lane, SplinePath path, ToonLook look,
        List<(Vector3, Vector3)> lanes, List<Vector3> tunnels)
    {
        string name = LaneName(index + 1, i);
        var (start, end, dir) = LaneLine(path, lane);
        var group = ToonArt.Node(root, name + "_Road", Vector3.Zero);

        // the vehicles' path runs on past the far tunnel's clearing volume
        var lanePath = new GameObject(name, group).AddComponent<SplinePath>();
        // Measured from the lane's end, the clearing volume below covers 3 to 5 units, so a path
        // ending at 6 carries vehicles right through it. Keep this number beyond the volume if
        // either one changes.
        lanePath.Points = new List<Vector3> { start, end + dir * 6f };

        var templates = new GameObject("TrafficTemplates", group);
        // Switched off before the vehicles are built beneath it, so the templates stay asleep in
        // the scene and serve only as the spawner's source.
        templates.SetActive(false);
        var trafic = new GameObject[lane.Vehicles.Count];
        for (int k = 0; k < lane.Vehicles.Count; k++)
        {
            // Colours come from the level, lane and vehicle numbers instead of the random
            // generator, so adding a vehicle does not disturb the scenery. The remainder wraps the
            // sum around the palette.
            var color = ToonArt.Bodies[(index * 7 + i * 3 + k * 5) % ToonArt.Bodies.Length];
            trafic[k] = ToonVehicles.Build(templates.Transform, lane.Vehicles[k], color, lane.Speed);
        }

        var spawnerGo = new GameObject(name, group);
        spawnerGo.Transform.LocalPosition = start;
        spawnerGo.Transform.LocalRotation = Quat.LookRotation(dir, Vector3.UnitY);
        var spawner = spawnerGo.AddComponent<TrafficSpwaner>();
        spawner.trafic = trafic;
        spawner.time = lane.Interval;
        // A lane without a selection turns the flag off, and the 0 below is then only a filler,
        // not a choice of the first vehicle.
        spawner.selectedtype = lane.Select is not null;
        spawner.no = lane.Select ?? 0;

        var clear = new GameObject("LaneEnd", group);
        clear.Transform.LocalPosition = end + dir * 4f;
        clear.Transform.LocalRotation = Quat.LookRotation(dir, Vector3.UnitY);
        var box = clear.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2f, 0);
        // With its centre at 2 the box reaches from the ground up to 4, and it is one unit wider
        // than the road on each side.
        box.Size = new Vector3(RoadWidth + 2f, 4f, 2f);
        clear.AddComponent<DestroyScript>();

        var hill = Color.Lerp(look.Ground, ToonArt.Ink, 0.14f);
        ToonProps.Tunnel(group, "TunnelIn", start, dir, RoadWidth, hill);
        // The far tunnel gets the reversed direction, so the two mouths mirror each other across
        // the crossing.
        ToonProps.Tunnel(group, "TunnelOut", end, -dir, RoadWidth, hill);
        // The stored line runs 5 units past each mouth, so the asphalt continues into the tunnels.
        // The ground's extent and the scenery's clearance use this longer line too.
        lanes.Add((start - dir * 5f, end + dir * 5f));
        tunnels.Add(start);
        tunnels.Add(end);
    }

    private static void Trigger(Transform root, string name, string tag, SplinePath path, float at, float depth)
    {
        var go = new GameObject(name, root) { Tag = tag };
        go.Transform.LocalPosition = path.Evaluate(at);
        go.Transform.LocalRotation = Quat.LookRotation(path.Tangent(at), Vector3.UnitY);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Half the height as centre puts the bottom of the box on the ground. Depth lies along the
        // path and is split evenly around the point, so a depth of 1 covers half a unit before it
        // and half a unit after.
        box.Center = new Vector3(0, TriggerHeight * 0.5f, 0);
        box.Size = new Vector3(PathWidth + 0.6f, TriggerHeight, depth);
    }

    private static void Stay(Transform root, SplinePath path, StayData zone, ToonLook look)
    {
        var a = path.Evaluate(zone.From);
        var b = path.Evaluate(zone.To);
        // The zone is one straight box between its two ends and does not follow a bend between
        // them. The ends must be different points, since a zero difference has no direction.
        var dir = Vector3.Normalize(b - a);
        var go = new GameObject("Stay", root) { Tag = "stay" };
        go.Transform.LocalPosition = (a + b) * 0.5f;
        go.Transform.LocalRotation = Quat.LookRotation(dir, Vector3.UnitY);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, TriggerHeight * 0.5f, 0);
        box.Size = new Vector3(PathWidth + 0.6f, TriggerHeight, Vector3.Distance(a, b));

        // a cobbled stretch with bumps across it and a warning sign at its start
        float len = Vector3.Distance(a, b);
        var cobbles = Color.Lerp(look.Path, ToonArt.Ink, 0.25f);
        ToonArt.Paint(go.Transform, "Cobbles", new Vector3(0, 0.05f, 0), PathWidth + 0.3f, len, cobbles);
        // s counts from the zone's start, while the object's origin is its middle, hence the
        // subtraction of half the length. A length of 6 gives bumps at 1, 3.2 and 5.4, which are
        // -2, 0.2 and 2.4 locally.
        for (float s = 1f; s < len - 0.5f; s += 2.2f)
            ToonArt.Box(go.Transform, "Bump", new Vector3(0, 0.06f, s - len * 0.5f), new Vector3(PathWidth, 0.1f, 0.35f), ToonArt.Sun, 0.05f);
        // Local -Z is the end the rider reaches first, so the sign and the cones stand at the
        // entrance, the sign on the right.
        var sign = ToonArt.Node(go.Transform, "SlowSign", new Vector3(PathWidth * 0.5f + 0.7f, 0, -len * 0.5f));
        ToonArt.Rod(sign, "Pole", Vector3.Zero, new Vector3(0, 2.2f, 0), 0.05f, ToonArt.Steel);
        ToonArt.Box(sign, "Board", new Vector3(0, 2.3f, 0), new Vector3(0.6f, 0.6f, 0.06f), ToonArt.Sun, 0.05f, Quat.Euler(0, 180, 45));
        ToonArt.Ball(sign, "Snail", new Vector3(0, 2.3f, -0.06f), 0.14f, ToonArt.Ink, new Vector3(1.2f, 1, 0.3f));
        // Runs twice, for -1 and 1, to put a cone on each side of the path.
        for (int s = -1; s <= 1; s += 2)
            ToonArt.Part(go.Transform, "Cone" + s, ToonArt.Cone, ToonArt.Mat(ToonArt.Tangerine), new Vector3(s * (PathWidth * 0.5f + 0.35f), 0.3f, -len * 0.5f + 0.2f), null, new Vector3(0.4f, 0.6f, 0.4f));
    }

    private static void Ground(Transform root, ToonishLevelData d, List<(Vector3 p, Vector3 right, float s)> samples, List<(Vector3 a, Vector3 b)> lanes, ToonLook look)
    {
        // Starting from inverted extremes lets the first sample set both bounds. The lanes are
        // included because they may reach far beyond the path.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (p, _, _) in samples) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        foreach (var (a, b) in lanes) { min = Vector3.Min(min, Vector3.Min(a, b)); max = Vector3.Max(max, Vector3.Max(a, b)); }
        const float margin = 120f;
        // The margin is added on both sides: a path and lanes spanning 40 units in X give a ground
        // 280 wide.
        var size = new Vector2(max.X - min.X + margin * 2, max.Z - min.Z + margin * 2);
        var centre = (min + max) * 0.5f;
        var go = new GameObject("Ground", root);
        go.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Plane(size.X, size.Y, 8);
        // Dividing by 10 repeats the texture once every 10 units, so its pattern keeps its size on
        // levels of any extent.
        var mat = new Material(Color.White, "ToonGround") { MainTexture = ToonThemes.GroundTexture(d.Theme), MainTextureScale = new Vector2(size.X / 10f, size.Y / 10f) };
        mat.SetFloat("_Glossiness", 0f);
        r.SharedMaterial = mat;
        r.CastShadows = false;
        var box = go.AddComponent<BoxCollider>();
        // A box one unit thick, centred half a unit down, has its top exactly at height zero,
        // where the visible plane lies.
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(size.X, 1f, size.Y);
    }

    private static void PathSurface(Transform root, List<(Vector3 p, Vector3 right, float s)> samples, ToonLook look)
    {
        var go = new GameObject("RiderPath", root);
        Strip(go.Transform, "Surface", samples, 0f, PathWidth * 0.5f, 0.04f, look.Path, _ => true);
        // The edge line is centred 0.12 inside the path's edge and covers 1.22 to 1.34 from the
        // middle, within the half width of 1.4. A negative offset means left.
        Strip(go.Transform, "EdgeL", samples, -(PathWidth * 0.5f - 0.12f), 0.06f, 0.05f, look.PathEdge, _ => true);
        Strip(go.Transform, "EdgeR", samples, PathWidth * 0.5f - 0.12f, 0.06f, 0.05f, look.PathEdge, _ => true);
        // a dashed middle line
        Strip(go.Transform, "Dashes", samples, 0f, 0.07f, 0.05f, look.PathEdge, s => s % 2.4f < 1.2f);
    }

    /// <summary>A flat band along the samples, <paramref name="offset"/> to the right of the centre line.</summary>
    private static void Strip(Transform parent, string name, List<(Vector3 p, Vector3 right, float s)> samples, float offset, float half, float y,
        Color color, Func<float, bool> keep)
    {
        var mm = new ToonArt.MeshMaker();
        for (int i = 1; i < samples.Count; i++)
        {
            var (p0, r0, s0) = samples[i - 1];
            var (p1, r1, _) = samples[i];
            // Only the segment's starting distance is tested, so segments are kept or dropped
            // whole. For the dashed line, starts at 0, 0.5 and 1.0 are kept and 1.5 and 2.0
            // dropped, giving a dash of 1.5 and then a gap of 1.
            if (!keep(s0)) continue;
            var up = Vector3.UnitY;
            // Neighbouring segments use the same position and right vector at the sample they
            // share, so the band stays closed around bends.
            var a = p0 + r0 * (offset - half) + up * y;
            var b = p0 + r0 * (offset + half) + up * y;
            var c = p1 + r1 * (offset + half) + up * y;
            var e = p1 + r1 * (offset - half) + up * y;
            int ia = mm.Add(a, up, new Vector2(0, s0)), ib = mm.Add(b, up, new Vector2(1, s0));
            // The 0.5 repeats the sampling step in Populate, so change both together.
            int ic = mm.Add(c, up, new Vector2(1, s0 + 0.5f)), id = mm.Add(e, up, new Vector2(0, s0 + 0.5f));
            mm.Quad(ia, ib, ic, id);
        }
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mm.Build(name);
        r.SharedMaterial = ToonArt.Mat(color, 0f);
        r.CastShadows = false;
    }

    private static void LaneSurface(Transform root, Vector3 a, Vector3 b)
    {
        var dir = Vector3.Normalize(b - a);
        var right = Right(dir);
        var go = new GameObject("LaneSurface", root);
        var mm = new ToonArt.MeshMaker();
        // Adds one flat rectangle to whichever mesh maker mm currently refers to. From and to are
        // distances along the lane starting at a.
        void Band(float offset, float half, float y, float from, float to)
        {
            var up = Vector3.UnitY;
            var p0 = a + dir * from;
            var p1 = a + dir * to;
            int i0 = mm.Add(p0 + right * (offset - half) + up * y, up, Vector2.Zero);
            int i1 = mm.Add(p0 + right * (offset + half) + up * y, up, Vector2.UnitX);
            int i2 = mm.Add(p1 + right * (offset + half) + up * y, up, Vector2.One);
            int i3 = mm.Add(p1 + right * (offset - half) + up * y, up, Vector2.UnitY);
            mm.Quad(i0, i1, i2, i3);
        }
        float len = Vector3.Distance(a, b);
        Band(0, RoadWidth * 0.5f, 0.02f, 0, len);
        var road = mm.Build("Lane");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = road;
        r.SharedMaterial = ToonArt.Mat(ToonArt.Asphalt, 0f);
        r.CastShadows = false;

        var lines = new ToonArt.MeshMaker();
        // Band captured the variable and not its value, so this assignment sends the next bands
        // into the second mesh. The road mesh must already be built by now; the lines need their
        // own mesh because they use another material.
        mm = lines;
        Band(-(RoadWidth * 0.5f - 0.18f), 0.07f, 0.03f, 0, len);
        Band(RoadWidth * 0.5f - 0.18f, 0.07f, 0.03f, 0, len);
        var lineGo = new GameObject("LaneLines", go.Transform);
        var lr = lineGo.AddComponent<MeshRenderer>();
        lr.Mesh = lines.Build("LaneLines");
        lr.SharedMaterial = ToonArt.Mat(ToonArt.White, 0f);
        lr.CastShadows = false;
    }

    private static void Zebra(Transform root, SplinePath path, float at)
    {
        var c = path.Evaluate(at);
        var tangent = path.Tangent(at);
        var right = Right(tangent);
        var mm = new ToonArt.MeshMaker();
        var up = Vector3.UnitY;
        // Five stripes, each 0.44 deep and 0.72 apart, laid along the path and reaching across its
        // full width. The outer ones end at 1.44 + 0.22 = 1.66 from the centre, just inside the
        // road's half width of 1.8.
        for (int k = -2; k <= 2; k++)
        {
            var centre = c + tangent * (k * 0.72f) + up * 0.055f;
            var half = right * (PathWidth * 0.5f);
            var along = tangent * 0.22f;
            int i0 = mm.Add(centre - half - along, up, Vector2.Zero);
            int i1 = mm.Add(centre + half - along, up, Vector2.UnitX);
            int i2 = mm.Add(centre + half + along, up, Vector2.One);
            int i3 = mm.Add(centre - half + along, up, Vector2.UnitY);
            mm.Quad(i0, i1, i2, i3);
        }
        var go = new GameObject("Zebra", root);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mm.Build("Zebra");
        r.SharedMaterial = ToonArt.Mat(ToonArt.White, 0f);
        r.CastShadows = false;
    }

    private static float DistanceToPath(Vector3 p, List<(Vector3 p, Vector3 right, float s)> samples)
    {
        // Measured on the ground plane to the segments between samples. With fewer than two
        // samples there is no segment, and the huge starting value counts as clear of the path.
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < samples.Count; i++)
        {
            var a = new Vector2(samples[i - 1].p.X, samples[i - 1].p.Z);
            var b = new Vector2(samples[i].p.X, samples[i].p.Z);
            best = MathF.Min(best, ToonishLevelFile.DistanceToSegment(q, a, b));
        }
        return best;
    }

    private static float DistanceToLanes(Vector3 p, List<(Vector3 a, Vector3 b)> lanes)
    {
        // With no lanes the result stays at the largest value, meaning nothing is near.
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        foreach (var (a, b) in lanes)
            best = MathF.Min(best, ToonishLevelFile.DistanceToSegment(q, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)));
        return best;
    }

    private static void Scatter(Transform root, ToonishLevelData d, List<(Vector3 p, Vector3 right, float s)> samples,
        List<(Vector3 a, Vector3 b)> lanes, List<Vector3> tunnels, List<(Vector3 p, float r)> taken, ToonLook look, Random rng)
    {
        // Scattered pieces get a group of their own, so the combining at the end touches only them
        // and leaves the props placed by hand alone.
        var group = ToonArt.Node(root, "Scenery", Vector3.Zero);
        bool Free(Vector3 p, float radius, float pathClear, float laneClear)
        {
            // The path and lane clearances are whole distances from the centre line to the piece's
            // centre and do not add the radius. Only the tunnel and neighbour tests add it, so a
            // house needs 8 + 4.5 = 12.5 from a tunnel mouth.
            if (DistanceToPath(p, samples) < pathClear) return false;
            if (lanes.Count > 0 && DistanceToLanes(p, lanes) < laneClear) return false;
            foreach (var tn in tunnels) if (Vector3.Distance(p, tn) < 8f + radius) return false;
            foreach (var (q, r) in taken) if (Vector3.Distance(p, q) < r + radius) return false;
            return true;
        }
        Vector3 Candidate(float near, float far)
        {
            // Picks a random sample, a side and a distance, then shifts the point by up to 1.5 on
            // each axis. The shift or a bend can bring it closer to the path than near, so each
            // candidate still has to pass Free.
            var (p, right, _) = samples[rng.Next(samples.Count)];
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float off = near + (float)rng.NextDouble() * (far - near);
            return p + right * (side * off) + new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 3f;
        }

        // At most 30 tries are made per house asked for, so a crowded level ends up with fewer
        // instead of looping forever. Houses go first because they need the most room; the trees
        // and flowers then fit around what was taken.
        for (int n = 0, tries = 0; n < d.Scenery.Houses && tries < d.Scenery.Houses * 30; tries++)
        {
            var p = Candidate(9f, 22f);
            if (!Free(p, 4.5f, 7.5f, 7.5f)) continue;
            // The house faces the nearest path sample, which on a bend may not be the one its
            // position was drawn from.
            var facing = samples.MinBy(s => Vector3.DistanceSquared(s.p, p)).p - p;
            var kind = rng.Next(4) == 0 ? PropKind.Shop : PropKind.House;
            ToonProps.Build(group, kind, p, Heading(facing), 1f, look, rng);
            taken.Add((p, 4.5f));
            n++;
        }
        // Trees continue the same random sequence, so changing the number of houses also moves the
        // trees and flowers.
        for (int n = 0, tries = 0; n < d.Scenery.Trees && tries < d.Scenery.Trees * 30; tries++)
        {
            var p = Candidate(4.5f, 30f);
            if (!Free(p, 1.6f, 4f, 4.5f)) continue;
            ToonProps.Build(group, look.TreeKind, p, (float)rng.NextDouble() * 360f, 0.85f + (float)rng.NextDouble() * 0.4f, look, rng);
            taken.Add((p, 1.6f));
            n++;
        }
        for (int n = 0, tries = 0; n < d.Scenery.Flowers && tries < d.Scenery.Flowers * 30; tries++)
        {
            var p = Candidate(2.4f, 12f);
            // Flowers may come within 2.2 of the centre line, which is 0.8 from the path's edge.
            if (!Free(p, 0.6f, 2.2f, 3f)) continue;
            ToonProps.Build(group, PropKind.Flowers, p, (float)rng.NextDouble() * 360f, 0.8f + (float)rng.NextDouble() * 0.5f, look, rng);
            taken.Add((p, 0.6f));
            n++;
        }
        // houses, trees and flowers never move: one mesh per material and patch of ground, lighter far off
        ToonBatching.Combine(group, 48f);
    }
}

using System.Globalization;
using Game.Content;

namespace Game.Modes.Toonish;

/// <summary>
/// Reads the versioned level files in content/toonish ("level_01.json" … "level_10.json"). Every field
/// is checked through the shared content reader when a level is loaded; every problem is gathered
/// (each lane, zone and prop on its own), so a broken file never reaches the scene half-read.
/// </summary>
public static class ToonishLevelFile
{
    public const string Format = "toonish-level";
    public const int LevelCount = 10;

    /// <summary>Where the game reads the levels from: content/toonish next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "toonish");

    [ThreadStatic] private static string? folderOverride;

    /// <summary>The folder levels are loaded from on this thread (tests point it at their own files; null goes back to the default).</summary>
    internal static string Folder
    {
        get => folderOverride ?? DefaultFolder;
        set => folderOverride = value;
    }

    /// <summary>"level_01.json" for level index 0.</summary>
    public static string FileName(int index) => $"level_{index + 1:00}.json";

    public static string PathOf(int index) => Path.Combine(Folder, FileName(index));

    /// <summary>Loads level <paramref name="index"/> (0-based) from the level folder.</summary>
    public static ToonishLevelData Load(int index) => Load(PathOf(index), index + 1);

    /// <summary>The toon level files as a kind of content, for whole-folder checks.</summary>
    public static readonly ContentSchema Schema = new("toonish", "level_*.json", (reader, fileName) =>
        Read(reader, fileName, int.TryParse(fileName.AsSpan(6, 2), out int n) ? n : null));

    /// <summary>The name the messages use for a file ("toonish/level_03.json").</summary>
    public static string Shown(string fileName) => "toonish/" + fileName;

    /// <summary>Loads a level file; <paramref name="expectedLevel"/>, when given, must match its "level".</summary>
    public static ToonishLevelData Load(string path, int? expectedLevel = null)
    {
        string label = System.IO.Path.GetFileName(path);
        return ContentReader.LoadAs(path, Shown(label), r => Read(r, label, expectedLevel));
    }

    public static ToonishLevelData Parse(string json, string source, int? expectedLevel = null)
        => ContentReader.ParseAs(json, Shown(source), r => Read(r, source, expectedLevel));

    /// <summary>Walks a parsed file and records every problem in the reader; null when it cannot be played.</summary>
    public static ToonishLevelData? Read(ContentReader reader, string source, int? expectedLevel)
    {
        if (reader.Root is not { } root) return null;
        var level = reader.Check(() => new Reader(reader, source).Level(root, expectedLevel));
        return reader.Problems.Count == 0 ? level : null;
    }

    /// <summary>Shortest distance from <paramref name="p"/> to the segment a–b.</summary>
    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The point of a polyline <paramref name="distance"/> along it (clamped to its ends).</summary>
    internal static Vector2 PointAlong(IReadOnlyList<Vector2> line, float distance)
    {
        if (line.Count == 1 || distance <= 0) return line[0];
        for (int i = 1; i < line.Count; i++)
        {
            float seg = Vector2.Distance(line[i - 1], line[i]);
            if (distance <= seg) return Vector2.Lerp(line[i - 1], line[i], seg < 1e-6f ? 0f : distance / seg);
            distance -= seg;
        }
        return line[^1];
    }

    /// <summary>The direction of the polyline's segment at <paramref name="distance"/> along it.</summary>
    internal static Vector2 DirectionAlong(IReadOnlyList<Vector2> line, float distance)
    {
        for (int i = 1; i < line.Count; i++)
        {
            float seg = Vector2.Distance(line[i - 1], line[i]);
            if (distance <= seg || i == line.Count - 1) return Vector2.Normalize(line[i] - line[i - 1]);
            distance -= seg;
        }
        return Vector2.UnitY;
    }

    /// <summary>The level's rules over the shared field reads; the "private" part is only the level's own checks.</summary>
    private sealed class Reader
    {
        private readonly ContentReader r;
        private readonly string source;
        public Reader(ContentReader reader, string source) { r = reader; this.source = source; }

        private static readonly string[] TopFields =
            { "format", "version", "level", "title", "theme", "path", "stop", "passenger", "voices", "stay", "lanes", "safeCross", "end", "scenery", "props" };

        private static readonly string[] Looks = { "girl", "lady", "granny", "boy", "man", "grandpa" };

        public ToonishLevelData Level(ContentObject root, int? expectedLevel)
        {
            root.OnlyFields(TopFields);
            root.Need("format").AsString(Format);
            int version = root.Version(ToonishLevelData.CurrentVersion);
            var levelNode = root.Need("level");
            int level = levelNode.AsInt(1, LevelCount);
            if (expectedLevel is { } want && level != want) throw levelNode.Fail($"expected {want} for this file, found {level}");
            var titleNode = root.Need("title");
            string title = titleNode.AsString();
            if (title.Trim().Length == 0 || title.Length > 40) throw titleNode.Fail("must be 1 to 40 characters");
            var theme = root.Need("theme").AsEnum<ToonTheme>();

            var path = Path(root.Need("path"));
            float length = 0;
            for (int i = 1; i < path.Count; i++) length += Vector2.Distance(path[i - 1], path[i]);

            var stopEl = root.Need("stop").AsObject("at", "side");
            var stopAtNode = stopEl.Need("at");
            float stopAt = Number(stopAtNode);
            if (stopAt < 6 || stopAt > length - 20) throw stopAtNode.Fail($"must be 6 to {length - 20:0.#} (the path is {length:0.#} long), found {stopAt:0.##}");
            var stopSide = stopEl.Need("side").AsEnum<PathSide>();

            var passenger = r.Check(() => Passenger(root.Need("passenger")));

            var endNode = root.Need("end");
            float end = Number(endNode);
            if (end < stopAt + 10 || end > length - 2) throw endNode.Fail($"must be {stopAt + 10:0.#} to {length - 2:0.#} (10 past the stop, 2 before the path ends), found {end:0.##}");
            var safeNode = root.Need("safeCross");
            float safe = Number(safeNode);
            if (safe <= stopAt || safe >= end) throw safeNode.Fail($"must lie between the stop ({stopAt:0.#}) and the end ({end:0.#}), found {safe:0.##}");

            var voices = new List<VoiceData>();
            foreach (var item in Items(root.Find("voices")))
                r.Check(() =>
                {
                    var v = item.AsObject("at", "voice");
                    var atNode = v.Need("at");
                    float at = Number(atNode);
                    if (at < 2 || at >= stopAt) throw atNode.Fail($"must be 2 to {stopAt:0.#} (the passenger calls before the rider reaches the stop), found {at:0.##}");
                    voices.Add(new VoiceData(at, v.Need("voice").AsEnum<PassengerVoice>()));
                });

            var stay = new List<StayData>();
            foreach (var item in Items(root.Find("stay")))
                r.Check(() =>
                {
                    var z = item.AsObject("from", "to");
                    var fromNode = z.Need("from");
                    var toNode = z.Need("to");
                    float from = Number(fromNode), to = Number(toNode);
                    if (from < 2 || from > length) throw fromNode.Fail($"must be 2 to {length:0.#}, found {from:0.##}");
                    if (to < from + 2 || to > length) throw toNode.Fail($"must be {from + 2:0.#} to {length:0.#} (a zone is at least 2 long), found {to:0.##}");
                    if (Bend(path, from, to) > 0.75f) throw z.Fail("the path bends inside the zone; a slow zone must lie on a straight stretch");
                    foreach (var other in stay)
                        if (from < other.To && other.From < to) throw z.Fail($"overlaps the zone {other.From:0.#}–{other.To:0.#}");
                    stay.Add(new StayData(from, to));
                });

            var lanes = new List<LaneData>();
            var roads = new List<(Vector2 a, Vector2 b)>();
            var lanesNode = root.Need("lanes");
            foreach (var l in Items(lanesNode))
                r.Check(() =>
                {
                    var lane = Lane(l, length);
                    var atNode = ((ContentObject)l).Need("at");
                    if (MathF.Abs(lane.At - stopAt) < 8) throw atNode.Fail($"the lane crosses too near the stop ({stopAt:0.#}); keep 8 clear, found {lane.At:0.##}");
                    if (MathF.Abs(lane.At - end) < 8) throw atNode.Fail($"the lane crosses too near the end ({end:0.#}); keep 8 clear, found {lane.At:0.##}");
                    foreach (var other in lanes)
                        if (MathF.Abs(other.At - lane.At) < 3.5f) throw atNode.Fail($"the lane lies on top of the lane at {other.At:0.#}; lanes need 3.5 between them");
                    // the tunnels at the lane's two ends must stand clear of the rider's path
                    var c = PointAlong(path, lane.At);
                    var dir = DirectionAlong(path, lane.At);
                    float a = lane.Angle * Quat.Deg2Rad;
                    // turning the path's direction clockwise (seen from above) by the lane's angle
                    var across = new Vector2(dir.X * MathF.Cos(a) + dir.Y * MathF.Sin(a), -dir.X * MathF.Sin(a) + dir.Y * MathF.Cos(a));
                    foreach (float k in new[] { -0.5f, 0.5f })
                    {
                        var tunnel = c + across * (lane.Length * k);
                        float clear = float.MaxValue;
                        for (int p = 1; p < path.Count; p++) clear = MathF.Min(clear, DistanceToSegment(tunnel, path[p - 1], path[p]));
                        if (clear < 8f) throw ((ContentObject)l).FailField("length", $"a tunnel at the lane's end comes within {clear:0.#} of the rider's path; keep 8 clear (make the lane longer or shorter)");
                    }
                    roads.Add((c - across * (lane.Length * 0.5f + 5f), c + across * (lane.Length * 0.5f + 5f)));
                    lanes.Add(lane);
                });
            if (Items(lanesNode).Count == 0) throw lanesNode.Fail("a level needs at least one traffic lane");

            var scenery = new SceneryData(1, 0, 0, 0);
            if (root.Find("scenery") is { } sceneryNode)
            {
                var sc = sceneryNode.AsObject("seed", "trees", "houses", "flowers");
                scenery = new SceneryData(sc.Need("seed").AsInt(), sc.OptionalInt("trees", 0, 0, 200), sc.OptionalInt("houses", 0, 0, 60), sc.OptionalInt("flowers", 0, 0, 200));
            }

            var props = new List<PropData>();
            foreach (var item in Items(root.Find("props")))
                r.Check(() =>
                {
                    var prop = Prop(item);
                    if (prop.Kind != PropKind.Balloon)
                    {
                        // a prop placed by hand must not stand on a road
                        var atNode = ((ContentObject)item).Need("at");
                        float rad = RadiusOf(prop.Kind) * prop.Scale;
                        float onPath = float.MaxValue;
                        for (int k = 1; k < path.Count; k++) onPath = MathF.Min(onPath, DistanceToSegment(prop.At, path[k - 1], path[k]));
                        if (onPath < 1.7f + rad) throw atNode.Fail($"stands on the rider's path ({onPath:0.#} from it; keep {1.7f + rad:0.#})");
                        for (int k = 0; k < roads.Count; k++)
                        {
                            float d = DistanceToSegment(prop.At, roads[k].a, roads[k].b);
                            if (d < 2.2f + rad) throw atNode.Fail($"stands on the road of lanes[{k}] ({d:0.#} from it; keep {2.2f + rad:0.#})");
                        }
                    }
                    props.Add(prop);
                });

            return new ToonishLevelData
            {
                Version = version, Level = level, Title = title.Trim(), Theme = theme, Path = path,
                StopAt = stopAt, StopSide = stopSide, Passenger = passenger!, Voices = voices, Stay = stay,
                Lanes = lanes, SafeCross = safe, End = end, Scenery = scenery, Props = props, Source = source,
            };
        }

        private List<Vector2> Path(ContentNode node)
        {
            if (node is not ContentArray array) throw node.Fail("expected a list of [x, z] points");
            var list = new List<Vector2>();
            for (int i = 0; i < array.Items.Count; i++)
            {
                var e = array.Items[i];
                var p = Point(e);
                if (list.Count > 0 && Vector2.Distance(list[^1], p) < 2f) throw e.Fail("lies within 2 of the point before it");
                if (list.Count >= 2)
                {
                    var a = Vector2.Normalize(list[^1] - list[^2]);
                    var b = Vector2.Normalize(p - list[^1]);
                    float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * Quat.Rad2Deg;
                    if (turn > 80f) throw e.Fail($"the path turns {turn:0} degrees at path[{i - 1}]; at most 80 is allowed");
                }
                list.Add(p);
            }
            if (list.Count < 2) throw node.Fail($"needs at least 2 points, found {list.Count}");
            float length = 0;
            for (int k = 1; k < list.Count; k++) length += Vector2.Distance(list[k - 1], list[k]);
            if (length < 50 || length > 600) throw node.Fail($"must be 50 to 600 long, found {length:0.#}");
            return list;
        }

        private static Vector2 Point(ContentNode e)
        {
            var xz = e.AsFloats(2, "[x, z]", -1e6, 1e6);
            if (MathF.Abs(xz[0]) > 1000 || MathF.Abs(xz[1]) > 1000) throw e.Fail("lies more than 1000 from the origin");
            return new Vector2(xz[0], xz[1]);
        }

        /// <summary>How far the path strays from the straight line between two distances along it.</summary>
        private static float Bend(IReadOnlyList<Vector2> path, float from, float to)
        {
            var a = PointAlong(path, from);
            var b = PointAlong(path, to);
            float worst = 0, walked = 0;
            for (int i = 0; i < path.Count; i++)
            {
                if (i > 0) walked += Vector2.Distance(path[i - 1], path[i]);
                if (walked > from && walked < to) worst = MathF.Max(worst, DistanceToSegment(path[i], a, b));
            }
            return worst;
        }

        private static PassengerData Passenger(ContentNode node)
        {
            var e = node.AsObject("voice", "look", "shirt");
            var voice = e.Need("voice").AsEnum<PassengerVoice>();
            string look = e.Need("look").AsString(Looks);
            var shirt = e.Find("shirt") is { } s ? s.AsColor() : Color.FromHex("#FF6B6B");
            return new PassengerData(voice, look, shirt);
        }

        private static readonly string[] LaneFields = { "at", "from", "angle", "length", "interval", "speed", "vehicles", "select" };

        private static LaneData Lane(ContentNode node, float pathLength)
        {
            var e = node.AsObject(LaneFields);
            var atNode = e.Need("at");
            float at = Number(atNode);
            if (at < 8 || at > pathLength - 4) throw atNode.Fail($"must be 8 to {pathLength - 4:0.#}, found {at:0.##}");
            var from = e.Need("from").AsEnum<PathSide>();
            float angle = e.Find("angle")?.AsFloat(45, 135) ?? 90f;
            float length = e.Find("length")?.AsFloat(30, 200) ?? 80f;
            float interval = e.Need("interval").AsFloat(0.8f, 60);
            float speed = e.Need("speed").AsFloat(1, 30);
            var kinds = new List<VehicleKind>();
            var vehicles = e.Need("vehicles");
            foreach (var v in vehicles.AsArray().Items) kinds.Add(v.AsEnum<VehicleKind>());
            if (kinds.Count == 0 || kinds.Count > 8) throw vehicles.Fail($"needs 1 to 8 vehicles, found {kinds.Count}");
            int? select = e.Find("select")?.AsInt(0, kinds.Count - 1);
            return new LaneData(at, from, angle, length, interval, speed, kinds, select);
        }

        /// <summary>How much ground a prop covers around its point.</summary>
        private static float RadiusOf(PropKind kind) => kind switch
        {
            PropKind.House or PropKind.Shop => 3.5f,
            PropKind.Windmill => 2f,
            PropKind.Fountain => 1.8f,
            PropKind.Tree or PropKind.Palm => 1.5f,
            PropKind.Pine => 1.2f,
            PropKind.Bench => 1f,
            PropKind.Flowers => 0.5f,
            _ => 0.3f,
        };

        private static PropData Prop(ContentNode node)
        {
            var e = node.AsObject("kind", "at", "rotation", "scale", "to", "tint");
            var kind = e.Need("kind").AsEnum<PropKind>();
            var at = Point(e.Need("at"));
            float rot = e.Find("rotation") is { } r ? Number(r) : 0f;
            float scale = e.Find("scale")?.AsFloat(0.2f, 5f) ?? 1f;
            var toNode = e.Find("to");
            Vector2? to = toNode is null ? null : Point(toNode);
            if (kind == PropKind.Balloon && toNode is null) throw e.FailField("to", "a balloon needs the point it drifts to");
            if (kind != PropKind.Balloon && toNode is not null) throw toNode.Fail("only a balloon drifts");
            Color? tint = e.Find("tint")?.AsColor();
            return new PropData(kind, at, rot, scale, to, tint);
        }

        /// <summary>The items of an optional list (none when it is left out).</summary>
        private static List<ContentNode> Items(ContentNode? node) => node is null ? new List<ContentNode>() : node.AsArray().Items;

        private static float Number(ContentNode v) => v.AsFloat(-1e6f, 1e6f);
    }
}

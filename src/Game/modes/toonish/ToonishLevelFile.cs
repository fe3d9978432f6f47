/*
 * Turns the JSON text of one level into a checked ToonishLevelData, or throws a
 * ToonishLevelException that names the file and the field. Load reads the text and hands it to
 * Parse, which opens the JSON document and gives its root to a new Reader. Reader.Level reads the
 * path early, because the ranges allowed for the stop, end, voices, slow zones and lanes come from
 * its length, and reads the props after the lanes, because they are measured against the roads.
 * The field readers at the end take an element with its dotted name, so a failure deep inside a
 * list still tells its place.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Modes.Toonish;

/// <summary>A level file that cannot be played, with the file and the field at fault.</summary>
public sealed class ToonishLevelException : Exception
{
    /// <summary>
    /// Joins the parts into one message, such as "level_02.json: stop.at: must be ...", and leaves
    /// out the middle part when the field is empty. The parts are kept as properties too, so a
    /// caller need not cut up the message.
    /// </summary>
    public ToonishLevelException(string file, string field, string problem)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
    {
        LevelFile = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file name the level came from.</summary>
    public string LevelFile { get; }
    /// <summary>The path of the field at fault, such as "lanes[1].interval"; empty for the file as a whole.</summary>
    public string Field { get; }
    /// <summary>
    /// The bare complaint, without the file and field that Message puts in front of it.
    /// </summary>
    public string Problem { get; }
}

/// <summary>
/// Reads the versioned level files in content/toonish ("level_01.json" … "level_10.json"). Every field
/// is checked when a level is loaded, and the first problem is reported with the file and the field,
/// so a broken file never reaches the scene half-read.
/// </summary>
public static class ToonishLevelFile
{
    /// <summary>
    /// A file's "format" field must equal this text exactly, upper and lower case included.
    /// </summary>
    public const string Format = "toonish-level";
    /// <summary>
    /// The highest number the "level" field may hold, and the size of the arrays ToonishScene.Build
    /// fills. Raising it makes the scene ask for that many more files.
    /// </summary>
    public const int LevelCount = 10;

    /// <summary>Where the game reads the levels from: content/toonish next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "toonish");

    /// <summary>The folder levels are loaded from (tests point it at their own files).</summary>
    internal static string Folder { get; set; } = DefaultFolder;

    /// <summary>"level_01.json" for level index 0.</summary>
    public static string FileName(int index) => $"level_{index + 1:00}.json";

    /// <summary>
    /// Folder is read at each call, so a change to it takes effect with the next Load.
    /// </summary>
    public static string PathOf(int index) => Path.Combine(Folder, FileName(index));

    /// <summary>Loads level <paramref name="index"/> (0-based) from the level folder.</summary>
    public static ToonishLevelData Load(int index) => Load(PathOf(index), index + 1);

    /// <summary>Loads a level file; <paramref name="expectedLevel"/>, when given, must match its "level".</summary>
    public static ToonishLevelData Load(string path, int? expectedLevel = null)
    {
        // The short name labels the messages and becomes the level's Source.
        string label = System.IO.Path.GetFileName(path);
        string text;
        // A missing file or folder is a kind of IOException, so its catch has to come first;
        // behind the general one it would be reported as a file that cannot be read. Exceptions
        // that match neither filter pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ToonishLevelException(label, "", $"the file is missing (looked for {path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToonishLevelException(label, "", $"the file cannot be read ({e.Message})");
        }
        return Parse(text, label, expectedLevel);
    }

    /// <summary>
    /// Works on text alone and touches no disk; source only labels messages and fills the Source
    /// property. With expectedLevel null, a "level" from 1 to LevelCount is accepted whatever the
    /// file is called.
    /// </summary>
    public static ToonishLevelData Parse(string json, string source, int? expectedLevel = null)
    {
        JsonDocument doc;
        try
        {
            // Lets through comments and trailing commas, which strict JSON forbids. Nesting deeper
            // than 16 fails as a JsonException, like a syntax error.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            string msg = e.Message;
            int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            throw new ToonishLevelException(source, "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}: {msg.TrimEnd('.')})");
        }
        // The elements that Reader walks are views into doc, so the document must stay open until
        // Level returns. The result holds strings, numbers and records taken out of it, no
        // elements, and so outlives it.
        using (doc) return new Reader(source).Level(doc.RootElement, expectedLevel);
    }

    /// <summary>Shortest distance from <paramref name="p"/> to the segment a–b.</summary>
    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        // Projects p onto the line through a and b and clamps t to 0..1, so that a point beyond an
        // end is measured to that end. For p (3, 4), a (0, 0), b (10, 0), t is 30 / 100 = 0.3, the
        // nearest point is (3, 0) and the result 4. A segment of almost no length counts as the
        // point a, which avoids dividing by zero.
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The point of a polyline <paramref name="distance"/> along it (clamped to its ends).</summary>
    internal static Vector2 PointAlong(IReadOnlyList<Vector2> line, float distance)
    {
        // The line needs at least one point. Each segment passed is taken off distance, so what
        // remains counts from the start of the current segment. On (0, 0), (0, 10), (10, 10) a
        // distance of 15 leaves 5 for the second segment and gives (5, 10).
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
        // A distance exactly on a corner takes the segment before it, one past the end the last
        // segment, and a negative one the first. A line of a single point has no segment and falls
        // through to +z. Neighbouring points must differ, or Normalize has no direction to give;
        // Path keeps them at least 2 apart.
        for (int i = 1; i < line.Count; i++)
        {
            float seg = Vector2.Distance(line[i - 1], line[i]);
            if (distance <= seg || i == line.Count - 1) return Vector2.Normalize(line[i] - line[i - 1]);
            distance -= seg;
        }
        return Vector2.UnitY;
    }

    /// <summary>
    /// Serves a single parse. Its one instance field is the source name, and the first problem
    /// leaves it as an exception, so no half-filled level is returned.
    /// </summary>
    private sealed class Reader
    {
        private readonly string source;
        public Reader(string source) => this.source = source;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
        /// compiler knows that the code after it is not reached.
        /// </summary>
        private ToonishLevelException Fail(string field, string problem) => new(source, field, problem);

        /// <summary>
        /// A name that Level reads must also stand here, or Known rejects the file that uses it.
        /// Being listed does not make a field required: voices, stay, scenery and props may be left
        /// out.
        /// </summary>
        private static readonly string[] TopFields =
            { "format", "version", "level", "title", "theme", "path", "stop", "passenger", "voices", "stay", "lanes", "safeCross", "end", "scenery", "props" };

        /// <summary>
        /// The accepted "look" texts, matched exactly. A look is not compared with the voice, so
        /// any pairing passes.
        /// </summary>
        private static readonly string[] Looks = { "girl", "lady", "granny", "boy", "man", "grandpa" };

        /// <summary>
        /// The order of the steps matters: path before everything measured along it, stop before
        /// end, end before safeCross, and lanes before props. Moving a block up would leave its
        /// range check without the values it compares against.
        /// </summary>
        public ToonishLevelData Level(JsonElement root, int? expectedLevel)
        {
            // The kind is tested first because the fields of an element can be listed and looked
            // up only when it is an object. Unknown names are then rejected even before the format
            // and version are read.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "expected a JSON object at the top");
            Known(root, "", TopFields);

            string format = String(root, "format", "");
            if (format != Format) throw Fail("format", $"expected \"{Format}\", found \"{format}\"");
            int version = Int(root, "version", "");
            if (version < 1 || version > ToonishLevelData.CurrentVersion)
                throw Fail("version", $"version {version} is not supported (this game reads version {ToonishLevelData.CurrentVersion})");
            int level = Int(root, "level", "");
            if (level < 1 || level > LevelCount) throw Fail("level", $"must be 1 to {LevelCount}, found {level}");
            // Load(3) reads level_04.json and expects 4 here, so a copied file whose number was
            // not changed is caught.
            if (expectedLevel is { } want && level != want) throw Fail("level", $"expected {want} for this file, found {level}");
            string title = String(root, "title", "");
            // The limit of 40 counts the text as written, with spaces at its ends; the spaces are
            // trimmed when the result is built.
            if (title.Trim().Length == 0 || title.Length > 40) throw Fail("title", "must be 1 to 40 characters");
            var theme = Enum<ToonTheme>(root, "theme", "");

            var path = Path(Required(root, "path", ""));
            // Length of the straight lines between the control points, the measure for all the
            // distances along the path below.
            float length = 0;
            for (int i = 1; i < path.Count; i++) length += Vector2.Distance(path[i - 1], path[i]);

            var stopEl = Required(root, "stop", "");
            Known(stopEl, "stop", new[] { "at", "side" });
            float stopAt = Float(stopEl, "at", "stop");
            // On a path 100 long the stop may lie from 6 to 80. The 20 kept free behind it leave
            // room for the end, which needs 10 past the stop and 2 before the path's end.
            if (stopAt < 6 || stopAt > length - 20) throw Fail("stop.at", $"must be 6 to {length - 20:0.#} (the path is {length:0.#} long), found {stopAt:0.##}");
            var stopSide = Enum<PathSide>(stopEl, "side", "stop");

            var passenger = Passenger(Required(root, "passenger", ""));

            float end = Float(root, "end", "");
            // With a path of 100 and the stop at its latest place, 80, this still allows 90 to 98,
            // so the range is never empty.
            if (end < stopAt + 10 || end > length - 2) throw Fail("end", $"must be {stopAt + 10:0.#} to {length - 2:0.#} (10 past the stop, 2 before the path ends), found {end:0.##}");
            float safe = Float(root, "safeCross", "");
            // Both limits are excluded: a value equal to the stop or to the end fails.
            if (safe <= stopAt || safe >= end) throw Fail("safeCross", $"must lie between the stop ({stopAt:0.#}) and the end ({end:0.#}), found {safe:0.##}");

            var voices = new List<VoiceData>();
            // A missing list gives no voices, while a null or another kind of value is an error in
            // Items.
            if (root.TryGetProperty("voices", out var voicesEl))
            {
                int i = 0;
                foreach (var v in Items(voicesEl, "voices"))
                {
                    string f = $"voices[{i}]";
                    Known(v, f, new[] { "at", "voice" });
                    float at = Float(v, "at", f);
                    // The stop itself is excluded. With the stop at 30, a trigger at 29.9 passes
                    // and one at 30 fails.
                    if (at < 2 || at >= stopAt) throw Fail(f + ".at", $"must be 2 to {stopAt:0.#} (the passenger calls before the rider reaches the stop), found {at:0.##}");
                    voices.Add(new VoiceData(at, Enum<PassengerVoice>(v, "voice", f)));
                    i++;
                }
            }

            var stay = new List<StayData>();
            if (root.TryGetProperty("stay", out var stayEl))
            {
                int i = 0;
                foreach (var s in Items(stayEl, "stay"))
                {
                    string f = $"stay[{i}]";
                    Known(s, f, new[] { "from", "to" });
                    float from = Float(s, "from", f), to = Float(s, "to", f);
                    if (from < 2 || from > length) throw Fail(f + ".from", $"must be 2 to {length:0.#}, found {from:0.##}");
                    if (to < from + 2 || to > length) throw Fail(f + ".to", $"must be {from + 2:0.#} to {length:0.#} (a zone is at least 2 long), found {to:0.##}");
                    // Bend measures how far the control points inside the zone lie from the
                    // straight line between its ends; up to 0.75 still counts as straight.
                    if (Bend(path, from, to) > 0.75f) throw Fail(f, "the path bends inside the zone; a slow zone must lie on a straight stretch");
                    // Zones that only touch do not overlap: 10 to 20 and 20 to 30 pass, 10 to 20
                    // and 19 to 30 fail. The zones may come in any order in the file.
                    foreach (var other in stay)
                        if (from < other.To && other.From < to) throw Fail(f, $"overlaps the zone {other.From:0.#}–{other.To:0.#}");
                    stay.Add(new StayData(from, to));
                    i++;
                }
            }

            var lanes = new List<LaneData>();
            // The centre line of each lane's road, in the same order as lanes, so that a prop
            // standing on one can be reported with the lane's index.
            var roads = new List<(Vector2 a, Vector2 b)>();
            int li = 0;
            foreach (var l in Items(Required(root, "lanes", ""), "lanes"))
            {
                string f = $"lanes[{li}]";
                var lane = Lane(l, f, length);
                // Exactly 8 passes. With the stop at 30, lanes strictly between 22 and 38 are
                // refused, and the same margin holds around the end.
                if (MathF.Abs(lane.At - stopAt) < 8) throw Fail(f + ".at", $"the lane crosses too near the stop ({stopAt:0.#}); keep 8 clear, found {lane.At:0.##}");
                if (MathF.Abs(lane.At - end) < 8) throw Fail(f + ".at", $"the lane crosses too near the end ({end:0.#}); keep 8 clear, found {lane.At:0.##}");
                foreach (var other in lanes)
                    if (MathF.Abs(other.At - lane.At) < 3.5f) throw Fail(f + ".at", $"the lane lies on top of the lane at {other.At:0.#}; lanes need 3.5 between them");
                // the tunnels at the lane's two ends must stand clear of the rider's path
                var c = PointAlong(path, lane.At);
                // On a corner this is the direction of the stretch leading up to it. For direction
                // (0, 1) and an angle of 90, across below becomes (1, 0): a path along +z is
                // crossed by a road along x.
                var dir = DirectionAlong(path, lane.At);
                float a = lane.Angle * Quat.Deg2Rad;
                // turning the path's direction clockwise (seen from above) by the lane's angle
                var across = new Vector2(dir.X * MathF.Cos(a) + dir.Y * MathF.Sin(a), -dir.X * MathF.Sin(a) + dir.Y * MathF.Cos(a));
                // The road reaches 5 past the tunnel at each end. A lane 80 long has its tunnels
                // 40 from the crossing and its road ends 45 from it.
                roads.Add((c - across * (lane.Length * 0.5f + 5f), c + across * (lane.Length * 0.5f + 5f)));
                foreach (float k in new[] { -0.5f, 0.5f })
                {
                    var tunnel = c + across * (lane.Length * k);
                    float clear = float.MaxValue;
                    // The whole path is searched, not just the crossed stretch, because a winding
                    // path can come back near a tunnel. On a straight path even the shortest lane
                    // at the flattest angle passes: 15 * sin 45 is about 10.6.
                    for (int p = 1; p < path.Count; p++) clear = MathF.Min(clear, DistanceToSegment(tunnel, path[p - 1], path[p]));
                    if (clear < 8f) throw Fail(f + ".length", $"a tunnel at the lane's end comes within {clear:0.#} of the rider's path; keep 8 clear (make the lane longer or shorter)");
                }
                lanes.Add(lane);
                li++;
            }
            if (lanes.Count == 0) throw Fail("lanes", "a level needs at least one traffic lane");

            // Used when "scenery" is missing. When it is present its seed is required, while a
            // count left out becomes 0.
            var scenery = new SceneryData(1, 0, 0, 0);
            if (root.TryGetProperty("scenery", out var sc))
            {
                if (sc.ValueKind != JsonValueKind.Object) throw Fail("scenery", "expected an object");
                Known(sc, "scenery", new[] { "seed", "trees", "houses", "flowers" });
                scenery = new SceneryData(
                    Int(sc, "seed", "scenery"),
                    Count(sc, "trees", "scenery", 200),
                    Count(sc, "houses", "scenery", 60),
                    Count(sc, "flowers", "scenery", 200));
            }

            var props = new List<PropData>();
            if (root.TryGetProperty("props", out var propsEl))
            {
                int i = 0;
                foreach (var p in Items(propsEl, "props"))
                {
                    string f = $"props[{i++}]";
                    var prop = Prop(p, f);
                    // Balloons skip the ground checks and may float over the path and the roads.
                    if (prop.Kind != PropKind.Balloon)
                    {
                        // a prop placed by hand must not stand on a road
                        float r = RadiusOf(prop.Kind) * prop.Scale;
                        float onPath = float.MaxValue;
                        for (int k = 1; k < path.Count; k++) onPath = MathF.Min(onPath, DistanceToSegment(prop.At, path[k - 1], path[k]));
                        // The prop's radius grows with its scale. A bench of scale 1 needs 1.7 + 1
                        // = 2.7 from the path and 3.2 from a road; a house of scale 2 has a radius
                        // of 7 and needs 8.7 and 9.2.
                        if (onPath < 1.7f + r) throw Fail(f + ".at", $"stands on the rider's path ({onPath:0.#} from it; keep {1.7f + r:0.#})");
                        for (int k = 0; k < roads.Count; k++)
                        {
                            float d = DistanceToSegment(prop.At, roads[k].a, roads[k].b);
                            if (d < 2.2f + r) throw Fail(f + ".at", $"stands on the road of lanes[{k}] ({d:0.#} from it; keep {2.2f + r:0.#})");
                        }
                    }
                    props.Add(prop);
                }
            }

            return new ToonishLevelData
            {
                Version = version, Level = level, Title = title.Trim(), Theme = theme, Path = path,
                StopAt = stopAt, StopSide = stopSide, Passenger = passenger, Voices = voices, Stay = stay,
                Lanes = lanes, SafeCross = safe, End = end, Scenery = scenery, Props = props, Source = source,
            };
        }

        /// <summary>
        /// Checks the shape of the path while collecting it, so that the later steps can rely on at
        /// least two points, no two neighbours closer than 2, and a total length of 50 to 600.
        /// </summary>
        private List<Vector2> Path(JsonElement array)
        {
            if (array.ValueKind != JsonValueKind.Array) throw Fail("path", "expected a list of [x, z] points");
            var list = new List<Vector2>();
            int i = 0;
            foreach (var e in array.EnumerateArray())
            {
                string f = $"path[{i}]";
                var p = Point(e, f);
                if (list.Count > 0 && Vector2.Distance(list[^1], p) < 2f) throw Fail(f, "lies within 2 of the point before it");
                if (list.Count >= 2)
                {
                    // The distance check above keeps both differences away from zero, so each can
                    // be normalized. For (0, 0), (0, 10), (10, 10) the turn is 90 degrees: the
                    // fault is reported at path[2], with the corner named as path[1].
                    var a = Vector2.Normalize(list[^1] - list[^2]);
                    var b = Vector2.Normalize(p - list[^1]);
                    // Rounding can push the dot product slightly past 1, for which Acos gives NaN;
                    // the clamp prevents that.
                    float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * Quat.Rad2Deg;
                    if (turn > 80f) throw Fail(f, $"the path turns {turn:0} degrees at path[{i - 1}]; at most 80 is allowed");
                }
                list.Add(p);
                i++;
            }
            if (list.Count < 2) throw Fail("path", $"needs at least 2 points, found {list.Count}");
            float length = 0;
            for (int k = 1; k < list.Count; k++) length += Vector2.Distance(list[k - 1], list[k]);
            if (length < 50 || length > 600) throw Fail("path", $"must be 50 to 600 long, found {length:0.#}");
            return list;
        }

        /// <summary>
        /// Reads a ground point from exactly two numbers; the second is z, though Vector2 keeps it
        /// in Y.
        /// </summary>
        private Vector2 Point(JsonElement e, string f)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Fail(f, "expected [x, z]");
            float x = Number(e[0], f + "[0]"), z = Number(e[1], f + "[1]");
            if (MathF.Abs(x) > 1000 || MathF.Abs(z) > 1000) throw Fail(f, "lies more than 1000 from the origin");
            return new Vector2(x, z);
        }

        /// <summary>How far the path strays from the straight line between two distances along it.</summary>
        private static float Bend(IReadOnlyList<Vector2> path, float from, float to)
        {
            // The path is straight between control points, so its farthest point from the chord
            // a–b is a control point. On (0, 0), (0, 20), (10, 40) a zone from 10 to 30 contains
            // the corner at 20, which lies about 2.3 from the chord: too much for a slow zone.
            // With no control point inside, the result is 0.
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

        /// <summary>
        /// Voice and look are required; a missing shirt gets a default colour, but a shirt that is
        /// present must be valid.
        /// </summary>
        private PassengerData Passenger(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail("passenger", "expected an object");
            Known(e, "passenger", new[] { "voice", "look", "shirt" });
            var voice = Enum<PassengerVoice>(e, "voice", "passenger");
            string look = String(e, "look", "passenger");
            if (Array.IndexOf(Looks, look) < 0) throw Fail("passenger.look", $"expected one of {string.Join(", ", Looks)}, found \"{look}\"");
            var shirt = e.TryGetProperty("shirt", out var s) ? ColorValue(s, "passenger.shirt") : Color.FromHex("#FF6B6B");
            return new PassengerData(voice, look, shirt);
        }

        private static readonly string[] LaneFields = { "at", "from", "angle", "length", "interval", "speed", "vehicles", "select" };

        /// <summary>
        /// Checks what can be judged from the lane alone and the path's length. Level then compares
        /// it with the stop, the end, the other lanes and the path's shape.
        /// </summary>
        private LaneData Lane(JsonElement e, string f, float pathLength)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(f, "expected an object");
            Known(e, f, LaneFields);
            float at = Float(e, "at", f);
            if (at < 8 || at > pathLength - 4) throw Fail(f + ".at", $"must be 8 to {pathLength - 4:0.#}, found {at:0.##}");
            var from = Enum<PathSide>(e, "from", f);
            // Angle and length may be left out and then take 90 and 80. An explicit null is not a
            // number and fails.
            float angle = e.TryGetProperty("angle", out var a) ? Number(a, f + ".angle") : 90f;
            if (angle < 45 || angle > 135) throw Fail(f + ".angle", $"must be 45 to 135 degrees from the path, found {angle:0.##}");
            float length = e.TryGetProperty("length", out var len) ? Number(len, f + ".length") : 80f;
            if (length < 30 || length > 200) throw Fail(f + ".length", $"must be 30 to 200, found {length:0.##}");
            float interval = Float(e, "interval", f);
            if (interval < 0.8f || interval > 60) throw Fail(f + ".interval", $"must be 0.8 to 60 seconds, found {interval:0.##}");
            float speed = Float(e, "speed", f);
            if (speed < 1 || speed > 30) throw Fail(f + ".speed", $"must be 1 to 30, found {speed:0.##}");
            var kinds = new List<VehicleKind>();
            int i = 0;
            foreach (var v in Items(Required(e, "vehicles", f), f + ".vehicles"))
            {
                string vf = $"{f}.vehicles[{i++}]";
                if (v.ValueKind != JsonValueKind.String) throw Fail(vf, "expected a vehicle name");
                kinds.Add(ParseEnum<VehicleKind>(v.GetString()!, vf));
            }
            // Checked before select, whose allowed range depends on the count: with 3 vehicles it
            // is 0 to 2. The same kind may be listed more than once.
            if (kinds.Count == 0 || kinds.Count > 8) throw Fail(f + ".vehicles", $"needs 1 to 8 vehicles, found {kinds.Count}");
            int? select = null;
            // Here null means the same as a missing field: no fixed template.
            if (e.TryGetProperty("select", out var sel) && sel.ValueKind != JsonValueKind.Null)
            {
                int s = IntValue(sel, f + ".select");
                if (s < 0 || s >= kinds.Count) throw Fail(f + ".select", $"must be 0 to {kinds.Count - 1} (an index into vehicles), found {s}");
                select = s;
            }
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

        /// <summary>
        /// Reads a prop by itself; Level checks afterwards whether it stands on the path or a road.
        /// "to" goes with balloons and no other kind, so it is required for them and refused
        /// elsewhere.
        /// </summary>
        private PropData Prop(JsonElement e, string f)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(f, "expected an object");
            Known(e, f, new[] { "kind", "at", "rotation", "scale", "to", "tint" });
            var kind = Enum<PropKind>(e, "kind", f);
            var at = Point(Required(e, "at", f), f + ".at");
            float rot = e.TryGetProperty("rotation", out var r) ? Number(r, f + ".rotation") : 0f;
            float scale = e.TryGetProperty("scale", out var s) ? Number(s, f + ".scale") : 1f;
            if (scale < 0.2f || scale > 5f) throw Fail(f + ".scale", $"must be 0.2 to 5, found {scale:0.##}");
            Vector2? to = e.TryGetProperty("to", out var t) ? Point(t, f + ".to") : null;
            if (kind == PropKind.Balloon && to is null) throw Fail(f + ".to", "a balloon needs the point it drifts to");
            if (kind != PropKind.Balloon && to is not null) throw Fail(f + ".to", "only a balloon drifts");
            Color? tint = e.TryGetProperty("tint", out var c) ? ColorValue(c, f + ".tint") : null;
            return new PropData(kind, at, rot, scale, to, tint);
        }

        // ---- field readers -------------------------------------------------------------------

        private void Known(JsonElement obj, string f, string[] fields)
        {
            // Catches misspelt optional fields, which would otherwise be skipped and quietly leave
            // the default in place.
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(fields, p.Name) < 0)
                    throw Fail(Join(f, p.Name), $"unknown field (expected {string.Join(", ", fields)})");
        }

        /// <summary>
        /// Builds names such as "lanes[1].at"; a field at the top has an empty parent and gets no
        /// dot.
        /// </summary>
        private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

        /// <summary>
        /// Blames the parent when it is not an object, and the field itself when it is missing. A
        /// field holding null counts as present and is left to the caller's check of its kind.
        /// </summary>
        private JsonElement Required(JsonElement obj, string name, string parent)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(parent, "expected an object");
            if (!obj.TryGetProperty(name, out var v)) throw Fail(Join(parent, name), "is missing");
            return v;
        }

        private JsonElement.ArrayEnumerator Items(JsonElement e, string f)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(f, "expected a list");
            return e.EnumerateArray();
        }

        private string String(JsonElement obj, string name, string parent)
        {
            var v = Required(obj, name, parent);
            if (v.ValueKind != JsonValueKind.String) throw Fail(Join(parent, name), $"expected text, found {Describe(v)}");
            return v.GetString()!;
        }

        private int Int(JsonElement obj, string name, string parent) => IntValue(Required(obj, name, parent), Join(parent, name));

        /// <summary>
        /// For optional counts: a missing field is 0, a present one must be a whole number from 0
        /// to max.
        /// </summary>
        private int Count(JsonElement obj, string name, string parent, int max)
        {
            if (!obj.TryGetProperty(name, out var v)) return 0;
            int n = IntValue(v, Join(parent, name));
            if (n < 0 || n > max) throw Fail(Join(parent, name), $"must be 0 to {max}, found {n}");
            return n;
        }

        private int IntValue(JsonElement v, string f)
        {
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. Fractions and values beyond the range of int make it return false and end in
            // the same message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Fail(f, $"expected a whole number, found {Describe(v)}");
            return n;
        }

        private float Float(JsonElement obj, string name, string parent) => Number(Required(obj, name, parent), Join(parent, name));

        /// <summary>
        /// Limits values to a million either way and refuses infinite ones before narrowing to
        /// float, so the range checks compare finite numbers.
        /// </summary>
        private float Number(JsonElement v, string f)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                throw Fail(f, $"expected a number, found {Describe(v)}");
            return (float)d;
        }

        private T Enum<T>(JsonElement obj, string name, string parent) where T : struct, Enum
        {
            string f = Join(parent, name);
            var v = Required(obj, name, parent);
            if (v.ValueKind != JsonValueKind.String) throw Fail(f, $"expected text, found {Describe(v)}");
            return ParseEnum<T>(v.GetString()!, f);
        }

        private T ParseEnum<T>(string text, string f) where T : struct, Enum
        {
            // Compares with the written names instead of parsing, so "iceCream" matches while
            // "IceCream" and a number as text such as "1" do not. System.Enum is spelt out because
            // Enum alone names the method above.
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(Lower(value.ToString()), text, StringComparison.Ordinal)) return value;
            throw Fail(f, $"expected one of {string.Join(", ", System.Enum.GetValues<T>().Select(x => Lower(x.ToString())))}, found \"{text}\"");
        }

        /// <summary>Enum names as the files write them: "iceCream", "left", "meadow".</summary>
        private static string Lower(string name) => char.ToLowerInvariant(name[0]) + name[1..];

        private Color ColorValue(JsonElement v, string f)
        {
            string? s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Length and "#" are tested before the digits, so a short form such as "#F00" is
            // refused. The parsed number is dropped: the parse is just a test, and Color.FromHex
            // reads the text again.
            if (s is null || s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                throw Fail(f, $"expected a colour such as \"#FF9F1C\", found {Describe(v)}");
            return Color.FromHex(s);
        }

        /// <summary>
        /// Words for the value found in place of the expected one; lists and objects are named by
        /// kind, so a message does not quote a whole block.
        /// </summary>
        private static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"\"{v.GetString()}\"",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => "nothing",
        };
    }
}

/*
 * Turns a level's JSON text into an OffroadLevelData, or throws an OffroadLevelException that
 * names the field at fault. Load reads the text and hands it to Parse, which opens the JSON
 * document and lets a Reader walk it. Reader.Level works in a fixed order, because later checks
 * need earlier results: the track width and the route come first, then the finish position, then
 * the features placed along the route. Water, ramps and boosts share one list of taken stretches,
 * so each is tested against those read before it. The small helpers at the end do the type, range
 * and presence checks and build the field paths used in messages.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Modes.Offroad;

/// <summary>A level file that cannot be used, with the file and the field at fault.</summary>
public sealed class OffroadLevelException : Exception
{
    /// <summary>
    /// The message leaves out the field when it is empty, so a whole-file problem reads
    /// "level_03.json: ..." while a field problem reads "level_03.json: water[1].at: missing". The
    /// three parts are also kept separately, so callers need not take the message apart.
    /// </summary>
    public OffroadLevelException(string source, string field, string problem)
        : base(field.Length == 0 ? $"{source}: {problem}" : $"{source}: {field}: {problem}")
    {
        LevelFile = source;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file (or label) the level came from.</summary>
    public string LevelFile { get; }
    /// <summary>The path of the field at fault, e.g. "water[1].at"; empty for the file as a whole.</summary>
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>
/// Reads the versioned level files in content/offroad ("level_01.json" … "level_10.json"; level index
/// 0 is in "level_01.json"). Everything is checked on load, including that every feature lies on the
/// track, that features do not overlap and that a checkpoint stands before every water pit; the first
/// problem found is reported with the file and the field.
/// </summary>
public static class OffroadLevelFile
{
    /// <summary>
    /// Compared exactly, case included, with the file's "format" text.
    /// </summary>
    public const string Format = "offroad-level";
    /// <summary>
    /// Bounds the "index" field to 0 to 9; FileName turns those into the numbers 01 to 10.
    /// </summary>
    public const int LevelCount = 10;

    /// <summary>Shortest and longest track the game accepts, in metres.</summary>
    public const float MinLength = 200f, MaxLength = 3000f;

    /// <summary>Metres kept clear of features after the start gate.</summary>
    public const float StartClear = 15f;

    /// <summary>
    /// How far before and after a water pit's centre the track is kept level and clear of other
    /// features: a bridge and its approaches; or a jump's level run-up, its kicker and its landing.
    /// </summary>
    public static (float before, float after) WaterReach(WaterCrossing crossing, float length)
        => crossing == WaterCrossing.Jump ? (length / 2f + 24f, length / 2f + 9f) : (length / 2f + 4f, length / 2f + 4f);

    /// <summary>
    /// File numbers run one ahead of level indexes and have at least two digits: index 0 gives
    /// level_01.json and index 9 gives level_10.json.
    /// </summary>
    public static string FileName(int index) => $"level_{index + 1:00}.json";

    /// <summary>The folder the game reads its levels from (copied next to the executable).</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "offroad");

    public static string PathOf(int index) => Path.Combine(ContentFolder, FileName(index));

    /// <summary>Loads level <paramref name="index"/> from the content folder.</summary>
    public static OffroadLevelData Load(int index) => Load(PathOf(index), index);

    /// <summary>Loads a level file; <paramref name="expectedIndex"/>, when given, must match its "index".</summary>
    public static OffroadLevelData Load(string path, int? expectedIndex = null)
    {
        // Error messages carry only the file name; the full path appears just in the missing-file
        // message.
        string label = Path.GetFileName(path);
        string text;
        // Both not-found exceptions derive from IOException, so their catch has to stand before
        // the general one. Other exception types pass through unwrapped.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new OffroadLevelException(label, "", $"the file is missing (looked for {path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OffroadLevelException(label, "", $"the file cannot be read ({e.Message})");
        }
        return Parse(text, label, expectedIndex);
    }

    /// <summary>
    /// Works on text alone, so a level can be checked without a file; source is only the label put
    /// into error messages. Comments and trailing commas are accepted, while nesting deeper than 16
    /// levels is refused as invalid JSON.
    /// </summary>
    public static OffroadLevelData Parse(string json, string source, int? expectedIndex = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            string what = e.Message;
            int dot = what.IndexOf(". ", StringComparison.Ordinal);
            if (dot > 0) what = what[..dot];
            throw new OffroadLevelException(source, "", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}: {what.TrimEnd('.')})");
        }
        // The elements read by the Reader are only valid until the document is disposed, so the
        // whole level is built inside the using. The result keeps strings, numbers and lists, no
        // JSON elements.
        using (doc) return new Reader(source).Level(doc.RootElement, expectedIndex);
    }

    /// <summary>
    /// Carries the source label, so that each helper can raise a complete error from just a field
    /// path and a problem.
    /// </summary>
    private sealed class Reader
    {
        private readonly string source;
        public Reader(string source) => this.source = source;

        /// <summary>
        /// Returns the exception instead of throwing it; callers write "throw Fail(...)", which
        /// lets the compiler see that the path ends there.
        /// </summary>
        private OffroadLevelException Fail(string field, string problem) => new(source, field, problem);

        /// <summary>
        /// A new top-level field must be added here as well as read in Level, or Known refuses the
        /// file.
        /// </summary>
        private static readonly string[] TopFields =
            { "format", "version", "index", "name", "terrain", "track", "route", "checkpoints", "water", "ramps", "boosts", "fences", "trees", "rocks", "finish" };

        /// <summary>
        /// Reads the sections in dependency order and stops at the first failure, so no partly
        /// filled level gets out. Moving a section up can break it: the feature limits use
        /// track.Width, centre and finishAt.
        /// </summary>
        public OffroadLevelData Level(JsonElement root, int? expectedIndex)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "expected a JSON object at the top");
            Known(root, "", TopFields);

            string format = Text(root, "format", "");
            if (format != Format) throw Fail("format", $"expected \"{Format}\", found \"{format}\"");
            int version = Int(root, "version", "", 1, int.MaxValue);
            if (version > OffroadLevelData.CurrentVersion)
                throw Fail("version", $"version {version} is not supported (this game reads version {OffroadLevelData.CurrentVersion})");
            int index = Int(root, "index", "", 0, LevelCount - 1);
            // Catches a level file copied or renamed without changing its index; without an
            // expected index an in-range value passes.
            if (expectedIndex is { } want && index != want) throw Fail("index", $"expected {want} for this file, found {index}");
            string name = Text(root, "name", "");
            if (name.Trim().Length == 0 || name.Length > 40) throw Fail("name", "must be 1 to 40 characters");

            var terrain = Terrain(Obj(root, "terrain", ""), "terrain");
            var track = Track(Obj(root, "track", ""), "track");
            var route = Route(Arr(root, "route", ""));
            // The length is measured on the OffroadTrack built from the route points, and that
            // same object places every feature below.
            var centre = new OffroadTrack(route.Select(p => p.At).ToList());
            if (centre.Length < MinLength || centre.Length > MaxLength)
                throw Fail("route", $"the track is {centre.Length:0} m long; it must be {MinLength:0} to {MaxLength:0} m");

            var finish = OptObj(root, "finish", "");
            float runout = 18f;
            if (finish is { } f)
            {
                Known(f, "finish", new[] { "runout" });
                runout = Num(f, "runout", "finish", 8f, 60f, 18f);
            }
            // The finish arch stands runout metres before the end of the track: a 300 m track with
            // the default 18 m has it at 282 m. With at least 200 m of track and at most 60 m of
            // runout, it is never nearer than 140 m.
            float finishAt = centre.Length - runout;
            // Stretches already taken by water, ramps and boosts, filled by Clear. Checkpoints and
            // fences are not entered, so they may share a stretch with another feature.
            var spans = new List<(float from, float to, string field)>();

            var checkpoints = new List<CheckpointData>();
            int i = 0;
            foreach (var e in Items(root, "checkpoints"))
            {
                string p = $"checkpoints[{i++}]";
                Known(e, p, new[] { "at" });
                float at = OnTrack(e, p, centre, finishAt);
                checkpoints.Add(new CheckpointData(at));
            }
            // Each checkpoint must lie more than 10 m beyond the one listed before it: after one
            // at 50 m, 60 m is refused and 60.5 m passes. This also forces riding order.
            for (int k = 1; k < checkpoints.Count; k++)
                if (checkpoints[k].At <= checkpoints[k - 1].At + 10f)
                    throw Fail($"checkpoints[{k}].at", "checkpoints must be in riding order, at least 10 m apart");

            var water = new List<WaterData>();
            i = 0;
            foreach (var e in Items(root, "water"))
            {
                string p = $"water[{i++}]";
                Known(e, p, new[] { "at", "length", "width", "depth", "crossing", "bridgeWidth", "railings" });
                float at = OnTrack(e, p, centre, finishAt);
                // The crossing is read before the length because it sets the limits: 2 to 6 m for
                // a jump, 4 to 40 m otherwise.
                var crossing = Enum<WaterCrossing>(e, "crossing", p);
                float length = Num(e, "length", p, crossing == WaterCrossing.Jump ? 2f : 4f, crossing == WaterCrossing.Jump ? 6f : 40f);
                float width = Num(e, "width", p, track.Width + 4f, 120f);
                float depth = Num(e, "depth", p, 1.5f, 6f, 2.5f);
                float bridgeWidth = Num(e, "bridgeWidth", p, 2.4f, 8f, 4f);
                bool railings = Bool(e, "railings", p, true);
                // A 4 m jump pit at 100 m takes the stretch from 74 to 111 m; a 10 m pit with
                // another crossing takes 91 to 109 m.
                var (before, after) = WaterReach(crossing, length);
                Clear(spans, at - before, at + after, p, centre, finishAt);
                // A jump is tested for straightness over its shorter landing distance on both
                // sides, not over the whole run-up: for a 4 m pit that is 11 m each way, although
                // 26 m before it are kept clear.
                float straight = crossing == WaterCrossing.Jump ? length / 2f + 9f : after;
                if (centre.Deviation(at - straight, at + straight) > 0.6f)
                    throw Fail($"{p}.at", "the track must run straight over a water pit and its approach");
                water.Add(new WaterData(at, length, width, depth, crossing, bridgeWidth, railings));
            }
            // The checkpoint has to lie beyond the centre of the pit listed before and more than 8
            // m short of this pit's edge. A 10 m pit at 100 m starts at 95 m, so its checkpoint
            // must be before 87 m. Pits listed out of riding order fail here too, since no
            // position can meet both limits.
            for (int k = 0; k < water.Count; k++)
            {
                float before = k == 0 ? 0f : water[k - 1].At;
                float pitStart = water[k].At - water[k].Length / 2f;
                if (!checkpoints.Any(c => c.At > before && c.At < pitStart - 8f))
                    throw Fail($"water[{k}]", "needs a checkpoint on the track before it (after the previous pit, at least 8 m before its edge)");
            }

            var ramps = new List<RampData>();
            i = 0;
            foreach (var e in Items(root, "ramps"))
            {
                string p = $"ramps[{i++}]";
                Known(e, p, new[] { "at", "kind", "length", "height", "width", "top" });
                float at = OnTrack(e, p, centre, finishAt);
                var kind = Enum<RampKind>(e, "kind", p);
                float length = Num(e, "length", p, 2f, 12f);
                float height = Num(e, "height", p, 0.2f, 2.5f);
                // The limit is on height over length: 4 m long and 1.7 m high gives 0.425 and
                // passes, 2 m high gives 0.5 and fails.
                if (height / length > 0.45f) throw Fail($"{p}.height", "the ramp is too steep to ride (more than 1 in 2.2)");
                float width = Num(e, "width", p, 2f, 10f, 4f);
                // Only a table has a flat top; for other kinds "top" is an accepted field, but its
                // value is not read and 0 is stored.
                float top = kind == RampKind.Table ? Num(e, "top", p, 1f, 20f, 4f) : 0f;
                // A table counts its slope twice, up and down: length 3 and top 4 make 10 m,
                // centred on "at". With 2 m spare at each end it takes 7 m either way. A kicker
                // keeps 10 m clear behind it instead of 2, so a 4 m one takes from 4 m before "at"
                // to 12 m after.
                float size = kind == RampKind.Table ? 2f * length + top : length;
                Clear(spans, at - size / 2f - 2f, at + size / 2f + (kind == RampKind.Kicker ? 10f : 2f), p, centre, finishAt);
                ramps.Add(new RampData(at, kind, length, height, width, top));
            }

            var boosts = new List<BoostData>();
            i = 0;
            foreach (var e in Items(root, "boosts"))
            {
                string p = $"boosts[{i++}]";
                Known(e, p, new[] { "at", "tilt" });
                float at = OnTrack(e, p, centre, finishAt);
                float tilt = Num(e, "tilt", p, 0f, 80f, 75f);
                // A pad has no length of its own in the file, so a fixed 2 m on each side is
                // reserved.
                Clear(spans, at - 2f, at + 2f, p, centre, finishAt);
                boosts.Add(new BoostData(at, tilt));
            }

            var fences = new List<FenceData>();
            i = 0;
            foreach (var e in Items(root, "fences"))
            {
                string p = $"fences[{i++}]";
                Known(e, p, new[] { "from", "to", "side", "offset" });
                // Fences may run along the whole track, including the start area and the runout,
                // so they use the full length and skip OnTrack and Clear.
                float from = Num(e, "from", p, 0f, centre.Length);
                float to = Num(e, "to", p, 0f, centre.Length);
                if (to < from + 6f) throw Fail($"{p}.to", "a fence must run at least 6 m past its start");
                var side = Enum<FenceSide>(e, "side", p);
                // The limits grow with the track so that a fence stays off it: a 6 m wide track
                // needs at least 3.5 m and gets 4.5 m by default.
                float offset = Num(e, "offset", p, track.Width / 2f + 0.5f, 40f, track.Width / 2f + 1.5f);
                fences.Add(new FenceData(from, to, side, offset));
            }

            var trees = new List<TreeScatter>();
            i = 0;
            foreach (var e in Items(root, "trees"))
            {
                string p = $"trees[{i++}]";
                Known(e, p, new[] { "kind", "count", "seed", "clearance" });
                // Clearance follows the track width as well: for a 6 m track at least 4 m, and 7 m
                // when left out. A count of 0 is allowed.
                trees.Add(new TreeScatter(Enum<TreeKind>(e, "kind", p), Int(e, "count", p, 0, 2000), Int(e, "seed", p, 0, int.MaxValue, 1),
                    Num(e, "clearance", p, track.Width / 2f + 1f, 100f, track.Width / 2f + 4f)));
            }

            // Stays null when the file has no "rocks" or sets it to null.
            RockScatter? rocks = null;
            if (OptObj(root, "rocks", "") is { } r)
            {
                Known(r, "rocks", new[] { "count", "seed", "minSize", "maxSize", "color", "clearance" });
                float min = Num(r, "minSize", "rocks", 0.2f, 8f, 0.6f);
                // The smallest size is the lower limit for the largest, so it must be read first.
                // When "maxSize" is left out, 2 m is used unless the minimum is greater: a minimum
                // of 3 gives a maximum of 3.
                float max = Num(r, "maxSize", "rocks", min, 12f, MathF.Max(min, 2f));
                rocks = new RockScatter(Int(r, "count", "rocks", 0, 2000), Int(r, "seed", "rocks", 0, int.MaxValue, 1), min, max,
                    Hex(r, "color", "rocks", "#8A8580"), Num(r, "clearance", "rocks", track.Width / 2f + 1f, 100f, track.Width / 2f + 3f));
            }

            return new OffroadLevelData(version, index, name, terrain, track, route, checkpoints, water, ramps, boosts, fences, trees, rocks, runout);
        }

        private TerrainData Terrain(JsonElement t, string path)
        {
            Known(t, path, new[] { "cell", "margin", "base", "noise", "hills", "ridges", "rim", "colors" });
            float cell = Num(t, "cell", path, 1f, 4f, 2f);
            float margin = Num(t, "margin", path, 30f, 300f, 80f);
            float @base = Num(t, "base", path, -50f, 50f, 0f);
            // Without a "noise" object the amplitude is 0, but an object that omits "amplitude"
            // gets 1, so an empty "noise" object is not the same as none.
            var noise = new TerrainNoise(0f, 40f, 1);
            if (OptObj(t, "noise", path) is { } n)
            {
                string np = path + ".noise";
                Known(n, np, new[] { "amplitude", "wavelength", "seed" });
                noise = new TerrainNoise(Num(n, "amplitude", np, 0f, 30f, 1f), Num(n, "wavelength", np, 5f, 500f, 40f), Int(n, "seed", np, 0, int.MaxValue, 1));
            }
            var hills = new List<Hill>();
            int i = 0;
            foreach (var h in Items(t, "hills", path))
            {
                string hp = $"{path}.hills[{i++}]";
                Known(h, hp, new[] { "at", "radius", "height" });
                hills.Add(new Hill(Vec2(h, "at", hp), Num(h, "radius", hp, 2f, 1000f), Num(h, "height", hp, -80f, 150f)));
            }
            var ridges = new List<Ridge>();
            i = 0;
            foreach (var h in Items(t, "ridges", path))
            {
                string rp = $"{path}.ridges[{i++}]";
                Known(h, rp, new[] { "from", "to", "width", "height" });
                ridges.Add(new Ridge(Vec2(h, "from", rp), Vec2(h, "to", rp), Num(h, "width", rp, 2f, 500f), Num(h, "height", rp, -80f, 150f)));
            }
            float rimWidth = 40f, rimHeight = 20f;
            if (OptObj(t, "rim", path) is { } rim)
            {
                string rp = path + ".rim";
                Known(rim, rp, new[] { "width", "height" });
                rimWidth = Num(rim, "width", rp, 5f, 200f, 40f);
                rimHeight = Num(rim, "height", rp, 0f, 150f, 20f);
            }
            // The default rim of 40 m is held to this rule too, so a margin of 30 m needs a "rim"
            // with a smaller width.
            if (rimWidth > margin) throw Fail(path + ".rim.width", $"must not be wider than the margin ({margin:0} m)");
            var c = Obj(t, "colors", path);
            string cp = path + ".colors";
            Known(c, cp, new[] { "low", "high", "steep", "track", "bank", "snowLine", "snow" });
            // A missing or null snow line stays null instead of taking a default height.
            float? snowLine = c.TryGetProperty("snowLine", out var sl) && sl.ValueKind != JsonValueKind.Null ? Num(c, "snowLine", cp, -50f, 300f) : null;
            var colors = new TerrainColors(Hex(c, "low", cp), Hex(c, "high", cp), Hex(c, "steep", cp, "#7D756B"), Hex(c, "track", cp),
                Hex(c, "bank", cp, "#5A4A38"), snowLine, Hex(c, "snow", cp, "#F2F5F8"));
            return new TerrainData(cell, margin, @base, noise, hills, ridges, rimWidth, rimHeight, colors);
        }

        private TrackData Track(JsonElement t, string path)
        {
            Known(t, path, new[] { "width", "smoothing", "maxGrade" });
            return new TrackData(Num(t, "width", path, 3f, 14f, 6f), Num(t, "smoothing", path, 0f, 60f, 10f), Num(t, "maxGrade", path, 0.01f, 0.2f, 0.1f));
        }

        /// <summary>
        /// Checks the shape of the route point by point, then as a whole. Level builds the track
        /// from the result, so these rules have to hold before any length is measured.
        /// </summary>
        private List<RoutePoint> Route(JsonElement arr)
        {
            var list = new List<RoutePoint>();
            int i = 0;
            foreach (var e in arr.EnumerateArray())
            {
                string p = $"route[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(p, "expected an object like { \"at\": [x, z] }");
                Known(e, p, new[] { "at", "speed" });
                var at = Vec2(e, "at", p);
                float? speed = e.TryGetProperty("speed", out _) ? Num(e, "speed", p, 5f, 45f) : null;
                // The minimum spacing also keeps every leg longer than zero, which the turn angle
                // below relies on.
                if (list.Count > 0 && Vector2.Distance(list[^1].At, at) < 4f) throw Fail($"{p}.at", "must be at least 4 m from the point before it");
                list.Add(new RoutePoint(at, speed));
                i++;
            }
            // Has to come before the checks below, which read points 0 and 1 directly.
            if (list.Count < 3) throw Fail("route", "needs at least 3 points");
            var start = OffroadLevelData.StartPoint;
            if (Vector2.Distance(list[0].At, start) > 0.01f)
                throw Fail("route[0].at", $"every track starts at the start gate [{start.X:0}, {start.Y:0}]");
            // Y of these vectors is the world's z. With the start at (0, -11), the second point
            // must have x about 0 and z of at least 4.
            var first = list[1].At - list[0].At;
            if (MathF.Abs(first.X) > 0.01f || first.Y < 15f)
                throw Fail("route[1].at", "the track must leave the start gate straight ahead along +z for at least 15 m");
            // Compares each leg with the one before it, ignoring left or right. After a leg of (0,
            // 20), a leg of (20, 0) turns by 90 degrees and passes; (20, -10) turns by about 117
            // and is refused.
            for (int k = 2; k < list.Count; k++)
            {
                var a = list[k - 1].At - list[k - 2].At;
                var b = list[k].At - list[k - 1].At;
                float turn = MathF.Abs(OffroadTrack.SignedAngle(a, b)) * Quat.Rad2Deg;
                if (turn > 100f) throw Fail($"route[{k}].at", $"turns back by {turn:0} degrees; a route point may turn the track by at most 100");
            }
            return list;
        }

        /// <summary>A feature's "at": on the track, clear of the start area and before the finish arch.</summary>
        private float OnTrack(JsonElement e, string path, OffroadTrack centre, float finishAt)
        {
            // Num only refuses negative and oversized values here; the real upper limit depends on
            // the track and gets its own message. With the arch at 282 m, "at" may be 15 to 277 m.
            float at = Num(e, "at", path, 0f, float.MaxValue);
            if (at < StartClear || at > finishAt - 5f)
                throw Fail($"{path}.at", $"must lie on the track between {StartClear:0} m and {finishAt - 5f:0} m (5 m before the finish arch)");
            return at;
        }

        /// <summary>
        /// Reserves the stretch from "from" to "to" for one feature, or fails. It must begin at 5 m
        /// or later and end no more than 2 m past the arch, so a feature whose "at" passed OnTrack
        /// can still be too long for its place.
        /// </summary>
        private void Clear(List<(float from, float to, string field)> spans, float from, float to, string path, OffroadTrack centre, float finishAt)
        {
            if (from < StartClear - 10f || to > finishAt + 2f)
                throw Fail($"{path}.at", "does not fit between the start gate and the finish arch");
            // Stretches that only touch are allowed: 20 to 30 and 30 to 40 m pass, 20 to 31 and 30
            // to 40 m do not. The feature read later is the one reported.
            foreach (var s in spans)
                if (from < s.to && to > s.from) throw Fail($"{path}.at", $"overlaps {s.field} (keep track features apart)");
            spans.Add((from, to, path));
        }

        // ---- JSON helpers ---------------------------------------------------------------------

        private void Known(JsonElement obj, string path, string[] allowed)
        {
            // Runs before an object's values are read, so a misspelt optional field is reported
            // instead of silently giving way to its default. Names are case-sensitive.
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(Join(path, p.Name), $"unknown field (expected one of: {string.Join(", ", allowed)})");
        }

        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

        /// <summary>
        /// Treats a null value like an absent field. obj must be a JSON object, since
        /// TryGetProperty throws on other kinds; callers check that first.
        /// </summary>
        private JsonElement Get(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Fail(Join(path, name), "missing");
            return v;
        }

        private JsonElement Obj(JsonElement obj, string name, string path)
        {
            var v = Get(obj, name, path);
            if (v.ValueKind != JsonValueKind.Object) throw Fail(Join(path, name), "expected an object");
            return v;
        }

        /// <summary>
        /// Null means absent; a value of the wrong type is still an error, not a missing section.
        /// </summary>
        private JsonElement? OptObj(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Object) throw Fail(Join(path, name), "expected an object");
            return v;
        }

        private JsonElement Arr(JsonElement obj, string name, string path)
        {
            var v = Get(obj, name, path);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(path, name), "expected an array");
            return v;
        }

        /// <summary>The objects of an optional array.</summary>
        private IEnumerable<JsonElement> Items(JsonElement obj, string name, string path = "")
        {
            // Being an iterator, this checks each element only when the caller's loop reaches it,
            // so problems come up in file order. An absent or null array yields nothing, the same
            // as an empty one.
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) yield break;
            if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(path, name), "expected an array");
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw Fail($"{Join(path, name)}[{i}]", "expected an object");
                i++;
                yield return e;
            }
        }

        private string Text(JsonElement obj, string name, string path)
        {
            var v = Get(obj, name, path);
            if (v.ValueKind != JsonValueKind.String) throw Fail(Join(path, name), "expected a text");
            return v.GetString() ?? "";
        }

        /// <summary>
        /// The fallback is returned as it is, without the range check, so callers must pass one
        /// that fits their limits. Without a fallback the field is required.
        /// </summary>
        private float Num(JsonElement obj, string name, string path, float min, float max, float? fallback = null)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                if (fallback is { } f) return f;
                throw Fail(Join(path, name), "missing");
            }
            // The finite check refuses numbers too large for a double, such as 1e999. The range is
            // tested on the double, before it is narrowed to float.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Fail(Join(path, name), "expected a number");
            // A maximum of float.MaxValue marks an open upper end and only shortens the message;
            // int.MaxValue does the same in Int.
            if (d < min || d > max)
                throw Fail(Join(path, name), max == float.MaxValue ? $"must be {Fmt(min)} or more, found {Fmt(d)}" : $"must be {Fmt(min)} to {Fmt(max)}, found {Fmt(d)}");
            return (float)d;
        }

        private int Int(JsonElement obj, string name, string path, int min, int max, int? fallback = null)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                if (fallback is { } f) return f;
                throw Fail(Join(path, name), "missing");
            }
            // Refuses fractions such as 1.5 and values beyond 32 bits instead of rounding or
            // clipping them.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Fail(Join(path, name), "expected a whole number");
            if (n < min || n > max) throw Fail(Join(path, name), max == int.MaxValue ? $"must be {min} or more, found {n}" : $"must be {min} to {max}, found {n}");
            return n;
        }

        private bool Bool(JsonElement obj, string name, string path, bool fallback)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(Join(path, name), "expected true or false");
            return v.GetBoolean();
        }

        /// <summary>
        /// Takes exactly two numbers; the second is the world's z but is stored in Y. Errors name
        /// the element, as in "route[2].at[1]".
        /// </summary>
        private Vector2 Vec2(JsonElement obj, string name, string path)
        {
            var v = Get(obj, name, path);
            string p = Join(path, name);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(p, "expected [x, z]");
            var a = new float[2];
            for (int i = 0; i < 2; i++)
            {
                var e = v[i];
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 5000)
                    throw Fail($"{p}[{i}]", "expected a number within ±5000 m");
                a[i] = (float)d;
            }
            return new Vector2(a[0], a[1]);
        }

        /// <summary>
        /// The enum's member names are the file's vocabulary, with the first letter in lower case:
        /// "both" matches FenceSide.Both, "Both" does not. Renaming a member therefore changes
        /// which files load. System.Enum is written out because this method's own name hides it.
        /// </summary>
        private T Enum<T>(JsonElement obj, string name, string path) where T : struct, Enum
        {
            string text = Text(obj, name, path);
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(Lower(value.ToString()), text, StringComparison.Ordinal)) return value;
            throw Fail(Join(path, name), $"expected one of {string.Join(", ", System.Enum.GetValues<T>().Select(x => "\"" + Lower(x.ToString()) + "\""))}, found \"{text}\"");
        }

        private static string Lower(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

        /// <summary>
        /// Accepts only "#" and six hex digits, so the short form "#FFF" is refused. A fallback
        /// goes through the same check as a value from the file.
        /// </summary>
        private Color Hex(JsonElement obj, string name, string path, string? fallback = null)
        {
            string text;
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                if (fallback is null) throw Fail(Join(path, name), "missing");
                text = fallback;
            }
            else
            {
                if (v.ValueKind != JsonValueKind.String) throw Fail(Join(path, name), "expected a colour like \"#4F8F3A\"");
                text = v.GetString() ?? "";
            }
            if (text.Length != 7 || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                throw Fail(Join(path, name), $"expected a colour like \"#4F8F3A\", found \"{text}\"");
            return Color.FromHex(text);
        }

        /// <summary>
        /// The invariant culture keeps a decimal point on every system, and three decimals hide the
        /// float's rounding: 2.4f widened to double prints as 2.4.
        /// </summary>
        private static string Fmt(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
    }
}

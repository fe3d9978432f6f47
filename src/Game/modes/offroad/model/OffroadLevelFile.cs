using System.Globalization;
using Game.Content;

namespace Game.Modes.Offroad;

/// <summary>
/// Reads the versioned level files in content/offroad ("level_01.json" … "level_10.json"; level index
/// 0 is in "level_01.json"). Everything is checked on load, including that every feature lies on the
/// track, that features do not overlap and that a checkpoint stands before every water pit. The shared
/// content reader gathers every problem (each feature on its own) with the file, field, line and column.
/// </summary>
public static class OffroadLevelFile
{
    public const string Format = "offroad-level";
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

    public static string FileName(int index) => $"level_{index + 1:00}.json";

    /// <summary>The folder the game reads its levels from (copied next to the executable).</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "offroad");

    public static string PathOf(int index) => Path.Combine(ContentFolder, FileName(index));

    /// <summary>Loads level <paramref name="index"/> from the content folder.</summary>
    public static OffroadLevelData Load(int index) => Load(PathOf(index), index);

    /// <summary>The offroad level files as a kind of content, for whole-folder checks.</summary>
    public static readonly ContentSchema Schema = new("offroad", "level_*.json", (reader, fileName) =>
        Read(reader, int.TryParse(fileName.AsSpan(6, 2), out int n) ? n - 1 : null));

    /// <summary>The name the messages use for a file ("offroad/level_03.json").</summary>
    public static string Shown(string fileName) => "offroad/" + fileName;

    /// <summary>Loads a level file; <paramref name="expectedIndex"/>, when given, must match its "index".</summary>
    public static OffroadLevelData Load(string path, int? expectedIndex = null)
        => ContentReader.LoadAs(path, Shown(Path.GetFileName(path)), r => Read(r, expectedIndex));

    public static OffroadLevelData Parse(string json, string source, int? expectedIndex = null)
        => ContentReader.ParseAs(json, Shown(source), r => Read(r, expectedIndex));

    /// <summary>Walks a parsed file and records every problem in the reader; null when it cannot be used.</summary>
    public static OffroadLevelData? Read(ContentReader reader, int? expectedIndex)
    {
        if (reader.Root is not { } root) return null;
        var level = reader.Check(() => new Reader(reader).Level(root, expectedIndex));
        return reader.Problems.Count == 0 ? level : null;
    }

    /// <summary>The level's own rules over the shared field reads.</summary>
    private sealed class Reader
    {
        private readonly ContentReader r;
        public Reader(ContentReader reader) => r = reader;

        private static readonly string[] TopFields =
            { "format", "version", "index", "name", "terrain", "track", "route", "checkpoints", "water", "ramps", "boosts", "fences", "trees", "rocks", "finish" };

        public OffroadLevelData Level(ContentObject root, int? expectedIndex)
        {
            root.OnlyFields(TopFields);
            root.Need("format").AsString(Format);
            int version = root.Version(OffroadLevelData.CurrentVersion);
            int index = r.Check(() =>
            {
                var indexNode = root.Need("index");
                int index = indexNode.AsInt(0, LevelCount - 1);
                if (expectedIndex is { } want && index != want) throw indexNode.Fail($"expected {want} for this file, found {index}");
                return index;
            });
            string name = r.Check(() =>
            {
                var nameNode = root.Need("name");
                string name = nameNode.AsString();
                if (name.Trim().Length == 0 || name.Length > 40) throw nameNode.Fail("must be 1 to 40 characters");
                return name;
            }) ?? "";

            var terrain = r.Check(() => Terrain(root.Need("terrain")));
            var track = Track(root.Need("track"));
            var routeNode = root.Need("route");
            var route = Route(routeNode);
            var centre = new OffroadTrack(route.Select(p => p.At).ToList());
            if (centre.Length < MinLength || centre.Length > MaxLength)
                throw routeNode.Fail($"the track is {centre.Length:0} m long; it must be {MinLength:0} to {MaxLength:0} m");

            float runout = 18f;
            if (root.Find("finish") is { } finishNode)
                runout = finishNode.AsObject("runout").OptionalFloat("runout", 18f, 8f, 60f);
            float finishAt = centre.Length - runout;
            var spans = new List<(float from, float to, string field)>();

            var checkpoints = new List<CheckpointData>();
            var checkpointNodes = Items(root, "checkpoints");
            foreach (var e in checkpointNodes)
                r.Check(() =>
                {
                    var o = e.AsObject("at");
                    float at = OnTrack(o, finishAt);
                    if (checkpoints.Count > 0 && at <= checkpoints[^1].At + 10f)
                        throw o.Need("at").Fail("checkpoints must be in riding order, at least 10 m apart");
                    checkpoints.Add(new CheckpointData(at));
                });

            var water = new List<WaterData>();
            var waterNodes = new List<ContentObject>();
            foreach (var e in Items(root, "water"))
                r.Check(() =>
                {
                    var o = e.AsObject("at", "length", "width", "depth", "crossing", "bridgeWidth", "railings");
                    float at = OnTrack(o, finishAt);
                    var crossing = o.Need("crossing").AsEnum<WaterCrossing>();
                    float length = o.Need("length").AsFloat(crossing == WaterCrossing.Jump ? 2f : 4f, crossing == WaterCrossing.Jump ? 6f : 40f);
                    float width = o.Need("width").AsFloat(track.Width + 4f, 120f);
                    float depth = Optional(o, "depth", 1.5f, 6f, 2.5f);
                    float bridgeWidth = Optional(o, "bridgeWidth", 2.4f, 8f, 4f);
                    bool railings = o.Find("railings")?.AsBool() ?? true;
                    var (before, after) = WaterReach(crossing, length);
                    Clear(spans, at - before, at + after, o, finishAt);
                    float straight = crossing == WaterCrossing.Jump ? length / 2f + 9f : after;
                    if (centre.Deviation(at - straight, at + straight) > 0.6f)
                        throw o.Need("at").Fail("the track must run straight over a water pit and its approach");
                    water.Add(new WaterData(at, length, width, depth, crossing, bridgeWidth, railings));
                    waterNodes.Add(o);
                });
            for (int k = 0; k < water.Count; k++)
            {
                float before = k == 0 ? 0f : water[k - 1].At;
                float pitStart = water[k].At - water[k].Length / 2f;
                if (!checkpoints.Any(c => c.At > before && c.At < pitStart - 8f))
                    waterNodes[k].Problem("needs a checkpoint on the track before it (after the previous pit, at least 8 m before its edge)");
            }

            var ramps = new List<RampData>();
            foreach (var e in Items(root, "ramps"))
                r.Check(() =>
                {
                    var o = e.AsObject("at", "kind", "length", "height", "width", "top");
                    float at = OnTrack(o, finishAt);
                    var kind = o.Need("kind").AsEnum<RampKind>();
                    float length = o.Need("length").AsFloat(2f, 12f);
                    var heightNode = o.Need("height");
                    float height = heightNode.AsFloat(0.2f, 2.5f);
                    if (height / length > 0.45f) throw heightNode.Fail("the ramp is too steep to ride (more than 1 in 2.2)");
                    float width = Optional(o, "width", 2f, 10f, 4f);
                    float top = kind == RampKind.Table ? Optional(o, "top", 1f, 20f, 4f) : 0f;
                    float size = kind == RampKind.Table ? 2f * length + top : length;
                    Clear(spans, at - size / 2f - 2f, at + size / 2f + (kind == RampKind.Kicker ? 10f : 2f), o, finishAt);
                    ramps.Add(new RampData(at, kind, length, height, width, top));
                });

            var boosts = new List<BoostData>();
            foreach (var e in Items(root, "boosts"))
                r.Check(() =>
                {
                    var o = e.AsObject("at", "tilt");
                    float at = OnTrack(o, finishAt);
                    float tilt = Optional(o, "tilt", 0f, 80f, 75f);
                    Clear(spans, at - 2f, at + 2f, o, finishAt);
                    boosts.Add(new BoostData(at, tilt));
                });

            var fences = new List<FenceData>();
            foreach (var e in Items(root, "fences"))
                r.Check(() =>
                {
                    var o = e.AsObject("from", "to", "side", "offset");
                    float from = o.Need("from").AsFloat(0f, centre.Length);
                    var toNode = o.Need("to");
                    float to = toNode.AsFloat(0f, centre.Length);
                    if (to < from + 6f) throw toNode.Fail("a fence must run at least 6 m past its start");
                    var side = o.Need("side").AsEnum<FenceSide>();
                    float offset = Optional(o, "offset", track.Width / 2f + 0.5f, 40f, track.Width / 2f + 1.5f);
                    fences.Add(new FenceData(from, to, side, offset));
                });

            var trees = new List<TreeScatter>();
            foreach (var e in Items(root, "trees"))
                r.Check(() =>
                {
                    var o = e.AsObject("kind", "count", "seed", "clearance");
                    trees.Add(new TreeScatter(o.Need("kind").AsEnum<TreeKind>(), o.Need("count").AsInt(0, 2000), o.Find("seed")?.AsInt(0) ?? 1,
                        Optional(o, "clearance", track.Width / 2f + 1f, 100f, track.Width / 2f + 4f)));
                });

            RockScatter? rocks = null;
            if (root.Find("rocks") is { } rocksNode)
                r.Check(() =>
                {
                    var o = rocksNode.AsObject("count", "seed", "minSize", "maxSize", "color", "clearance");
                    float min = Optional(o, "minSize", 0.2f, 8f, 0.6f);
                    float max = Optional(o, "maxSize", min, 12f, MathF.Max(min, 2f));
                    rocks = new RockScatter(o.Need("count").AsInt(0, 2000), o.Find("seed")?.AsInt(0) ?? 1, min, max,
                        Hex(o, "color", "#8A8580"), Optional(o, "clearance", track.Width / 2f + 1f, 100f, track.Width / 2f + 3f));
                });

            return new OffroadLevelData(version, index, name, terrain!, track, route, checkpoints, water, ramps, boosts, fences, trees, rocks, runout);
        }

        private TerrainData Terrain(ContentNode node)
        {
            var t = node.AsObject("cell", "margin", "base", "noise", "hills", "ridges", "rim", "colors");
            float cell = Optional(t, "cell", 1f, 4f, 2f);
            float margin = Optional(t, "margin", 30f, 300f, 80f);
            float @base = Optional(t, "base", -50f, 50f, 0f);
            var noise = new TerrainNoise(0f, 40f, 1);
            if (t.Find("noise") is { } noiseNode)
            {
                var n = noiseNode.AsObject("amplitude", "wavelength", "seed");
                noise = new TerrainNoise(Optional(n, "amplitude", 0f, 30f, 1f), Optional(n, "wavelength", 5f, 500f, 40f), n.Find("seed")?.AsInt(0) ?? 1);
            }
            var hills = new List<Hill>();
            foreach (var e in Items(t, "hills"))
                r.Check(() =>
                {
                    var h = e.AsObject("at", "radius", "height");
                    hills.Add(new Hill(Vec2(h.Need("at")), h.Need("radius").AsFloat(2f, 1000f), h.Need("height").AsFloat(-80f, 150f)));
                });
            var ridges = new List<Ridge>();
            foreach (var e in Items(t, "ridges"))
                r.Check(() =>
                {
                    var h = e.AsObject("from", "to", "width", "height");
                    ridges.Add(new Ridge(Vec2(h.Need("from")), Vec2(h.Need("to")), h.Need("width").AsFloat(2f, 500f), h.Need("height").AsFloat(-80f, 150f)));
                });
            float rimWidth = 40f, rimHeight = 20f;
            var rim = t.Find("rim")?.AsObject("width", "height");
            if (rim is not null)
            {
                rimWidth = Optional(rim, "width", 5f, 200f, 40f);
                rimHeight = Optional(rim, "height", 0f, 150f, 20f);
            }
            if (rimWidth > margin) throw (rim ?? t).FailField(rim is null ? "rim" : "width", $"must not be wider than the margin ({margin:0} m)");
            var c = t.Need("colors").AsObject("low", "high", "steep", "track", "bank", "snowLine", "snow");
            float? snowLine = c.Find("snowLine")?.AsFloat(-50f, 300f);
            var colors = new TerrainColors(Hex(c, "low"), Hex(c, "high"), Hex(c, "steep", "#7D756B"), Hex(c, "track"),
                Hex(c, "bank", "#5A4A38"), snowLine, Hex(c, "snow", "#F2F5F8"));
            return new TerrainData(cell, margin, @base, noise, hills, ridges, rimWidth, rimHeight, colors);
        }

        private static TrackData Track(ContentNode node)
        {
            var t = node.AsObject("width", "smoothing", "maxGrade");
            return new TrackData(Optional(t, "width", 3f, 14f, 6f), Optional(t, "smoothing", 0f, 60f, 10f), Optional(t, "maxGrade", 0.01f, 0.2f, 0.1f));
        }

        private static List<RoutePoint> Route(ContentNode node)
        {
            var arr = node.AsArray();
            var list = new List<RoutePoint>();
            foreach (var item in arr.Items)
            {
                var e = item.AsObject("at", "speed");
                var atNode = e.Need("at");
                var at = Vec2(atNode);
                float? speed = e.Find("speed")?.AsFloat(5f, 45f);
                if (list.Count > 0 && Vector2.Distance(list[^1].At, at) < 4f) throw atNode.Fail("must be at least 4 m from the point before it");
                list.Add(new RoutePoint(at, speed));
            }
            if (list.Count < 3) throw arr.Fail("needs at least 3 points");
            var start = OffroadLevelData.StartPoint;
            if (Vector2.Distance(list[0].At, start) > 0.01f)
                throw AtOf(arr, 0).Fail($"every track starts at the start gate [{start.X:0}, {start.Y:0}]");
            var first = list[1].At - list[0].At;
            if (MathF.Abs(first.X) > 0.01f || first.Y < 15f)
                throw AtOf(arr, 1).Fail("the track must leave the start gate straight ahead along +z for at least 15 m");
            for (int k = 2; k < list.Count; k++)
            {
                var a = list[k - 1].At - list[k - 2].At;
                var b = list[k].At - list[k - 1].At;
                float turn = MathF.Abs(OffroadTrack.SignedAngle(a, b)) * Quat.Rad2Deg;
                if (turn > 100f) throw AtOf(arr, k).Fail($"turns back by {turn:0} degrees; a route point may turn the track by at most 100");
            }
            return list;
        }

        private static ContentNode AtOf(ContentArray route, int k) => ((ContentObject)route.Items[k]).Need("at");

        /// <summary>A feature's "at": on the track, clear of the start area and before the finish arch.</summary>
        private static float OnTrack(ContentObject e, float finishAt)
        {
            var node = e.Need("at");
            float at = node.AsFloat(0f);
            if (at < StartClear || at > finishAt - 5f)
                throw node.Fail($"must lie on the track between {StartClear:0} m and {finishAt - 5f:0} m (5 m before the finish arch)");
            return at;
        }

        private static void Clear(List<(float from, float to, string field)> spans, float from, float to, ContentObject feature, float finishAt)
        {
            if (from < StartClear - 10f || to > finishAt + 2f)
                throw feature.Need("at").Fail("does not fit between the start gate and the finish arch");
            foreach (var s in spans)
                if (from < s.to && to > s.from) throw feature.Need("at").Fail($"overlaps {s.field} (keep track features apart)");
            spans.Add((from, to, feature.Path));
        }

        /// <summary>The items of an optional list.</summary>
        private static List<ContentNode> Items(ContentObject obj, string name) => obj.Find(name)?.AsArray().Items ?? new List<ContentNode>();

        private static float Optional(ContentObject obj, string name, float min, float max, float fallback)
            => obj.Find(name)?.AsFloat(min, max) ?? fallback;

        private static Vector2 Vec2(ContentNode node)
        {
            var xz = node.AsFloats(2, "[x, z]", -5000, 5000);
            return new Vector2(xz[0], xz[1]);
        }

        private static Color Hex(ContentObject obj, string name, string? fallback = null)
            => obj.Find(name) is { } node ? node.AsColor() : fallback is null ? obj.Need(name).AsColor() : Color.FromHex(fallback);
    }
}

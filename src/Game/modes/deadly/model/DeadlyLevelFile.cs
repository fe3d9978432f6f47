/*
 * Turns a level's JSON into a DeadlyLevelData while checking it. Load (from disk), Parse (from
 * text) and Schema (whole-folder checks) all go through Read, so the rules are the same for each.
 * Read takes the course's measures first, then checkpoints, gaps, hazards and coins, because later
 * checks lean on earlier values: gaps need the finish, and hazards need the gaps. A broken rule is
 * recorded in the reader and reading goes on.
 */
using System.Globalization;
using Game.Content;

namespace Game.Modes.Deadly;

/// <summary>
/// The ten versioned level files in content/deadly ("level_01.json" … "level_10.json"; level index
/// 0 is file 01), read through the shared content reader. A file is checked as a whole: every
/// problem is gathered, and the first is raised with all of them attached.
/// </summary>
public static class DeadlyLevelFile
{
    public const int LevelCount = 10;
    public const int CurrentVersion = 1;

    /// <summary>
    /// Keep in step with the switch in Read: a word added only here would be accepted and then load
    /// as a beam.
    /// </summary>
    public static readonly string[] HazardKinds = { "beam", "spikes", "ball", "arrows", "fire" };
    /// <summary>
    /// A word added here but not to the switch in Read would load as a solid bridge.
    /// </summary>
    public static readonly string[] BridgeKinds = { "solid", "collapsing", "sliding", "drawbridge", "double-drawbridge" };

    /// <summary>The least time a sliding plank of <paramref name="length"/> metres must rest in line for a rider to cross it from a stop.</summary>
    public static float MinDwell(float length) => 2.2f + 0.15f * length;

    /// <summary>The deadly level files as a kind of content, for whole-folder checks.</summary>
    public static readonly ContentSchema Schema = new("deadly", "level_*.json", (reader, fileName) =>
    {
        // Characters 6 and 7 hold the file's number: "level_03.json" gives 3, so index 2. If they
        // are not a number, index 0 is used.
        int index = int.TryParse(fileName.AsSpan(6, 2), out int n) ? n - 1 : 0;
        Read(reader, index);
    });

    /// <summary>
    /// Found from the program's own folder, so the working directory does not matter.
    /// </summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "deadly");

    public static string FileName(int index) => $"level_{(index + 1).ToString("00", CultureInfo.InvariantCulture)}.json";

    public static string PathOf(int index) => Path.Combine(ContentFolder, FileName(index));

    /// <summary>The name the messages use for a file ("deadly/level_03.json").</summary>
    public static string Shown(string fileName) => "deadly/" + fileName;

    /// <summary>Loads level <paramref name="index"/> from the content folder; every problem in the file is raised at once.</summary>
    public static DeadlyLevelData Load(int index)
        => ContentReader.LoadAs(PathOf(index), Shown(FileName(index)), r => Read(r, index));

    /// <summary>
    /// The file name serves only the messages here; the level's index comes from the caller.
    /// </summary>
    public static DeadlyLevelData Parse(string text, string fileName, int index)
        => ContentReader.ParseAs(text, Shown(fileName), r => Read(r, index));

    /// <summary>Walks a parsed file and records every problem in the reader; null when there is no document.</summary>
    public static DeadlyLevelData? Read(ContentReader reader, int index)
    {
        var root = reader.Root;
        if (root is null) return null;
        root.Version(CurrentVersion);
        string name = root.String("name");
        float length = root.Float("length", 40f, 600f);
        float width = root.Float("width", 2.5f, 10f);
        float finish = root.Float("finish", 20f, 600f);
        if (finish > length - 4f) reader.Report("finish", $"must be at least 4 m before the end of the course ({length:0.#} m)", root.Line, root.Column);

        var checkpoints = root.Floats("checkpoints", required: true, min: DeadlyLevelData.StartAt + 1f, minCount: 1);
        // Equal neighbours are reported too. Once the list strictly rises, its last entry is the
        // furthest, so the finish check below looks at that one alone.
        for (int i = 1; i < checkpoints.Count; i++)
            if (checkpoints[i] <= checkpoints[i - 1]) reader.Report($"checkpoints[{i}]", "must lie further along than the one before", root.Line, root.Column);
        if (checkpoints.Count > 0 && checkpoints[^1] >= finish) reader.Report("checkpoints", "must all lie before the finish", root.Line, root.Column);

        var gaps = new List<GapData>();
        foreach (var g in root.Objects("gaps"))
        {
            float at = g.Float("at", 8f, length);
            float len = g.Float("length", 1f, 14f);
            var bridge = g.OptionalString("bridge", "solid", BridgeKinds) switch
            {
                "collapsing" => BridgeKind.Collapsing,
                "sliding" => BridgeKind.Sliding,
                "drawbridge" => BridgeKind.Drawbridge,
                "double-drawbridge" => BridgeKind.DoubleDrawbridge,
                _ => BridgeKind.Solid,
            };
            // Zero is shut out because TrapTiming.Phase takes the remainder by the period.
            float period = g.OptionalFloat("period", bridge == BridgeKind.Sliding ? 6f : 1f, 0f, 60f, minExclusive: true);
            float offset = g.OptionalFloat("offset", 0f, 0f, 60f);
            float dwell = g.OptionalFloat("dwell", period / 2f, 0f, 60f, minExclusive: true);
            // With a dwell as long as the period, the phase would never pass it and the plank
            // would never slide.
            if (bridge == BridgeKind.Sliding && dwell >= period) g.Problem($"dwell: must be shorter than the period ({period:0.##} s)");
            // A 4 m gap needs 2.8 s, which the default dwell of 3 s meets; a 6 m gap needs 3.1 s,
            // so its file must give a longer dwell or period.
            if (bridge == BridgeKind.Sliding && dwell < MinDwell(len)) g.Problem($"dwell: a rider setting off from a stop needs the plank for {MinDwell(len):0.#} s or more");
            if (at + len > finish - 2f) g.Problem("must end at least 2 m before the finish");
            g.NoOtherFields();
            gaps.Add(new GapData(at, len, bridge, period, offset, dwell));
        }
        // Neighbours are compared in file order, so gaps must be listed along the course. After a
        // gap from 20 to 25 m, the next may start at 29 m.
        for (int i = 1; i < gaps.Count; i++)
            if (gaps[i].At < gaps[i - 1].End + 4f) reader.Report($"gaps[{i}].at", "must start at least 4 m after the gap before ends", root.Line, root.Column);
        foreach (float c in checkpoints)
            if (gaps.Any(g => c > g.At - 1f && c < g.End + 1f)) reader.Report("checkpoints", $"{c:0.#} m lies over a gap", root.Line, root.Column);

        var hazards = new List<HazardData>();
        foreach (var h in root.Objects("hazards", required: true, minCount: 1))
        {
            var kind = h.String("type", HazardKinds) switch
            {
                "spikes" => HazardKind.Spikes,
                "ball" => HazardKind.Ball,
                "arrows" => HazardKind.Arrows,
                "fire" => HazardKind.Fire,
                _ => HazardKind.Beam,
            };
            float at = h.Float("at", 8f, length);
            bool timed = kind is HazardKind.Beam or HazardKind.Spikes or HazardKind.Ball;
            // Arrows and fire may leave the period out, since HazardData.Timing gives them no
            // clock.
            float period = timed ? h.Float("period", 0f, 60f, minExclusive: true) : h.OptionalFloat("period", 3f, 0f, 60f, minExclusive: true);
            float offset = h.OptionalFloat("offset", 0f, 0f, 60f);
            float active = kind is HazardKind.Beam or HazardKind.Spikes ? h.Float("active", 0f, 60f, minExclusive: true) : 0f;
            // With a period of 4 s, an active time of 3.2 s is refused and 3.1 s passes.
            if (kind is HazardKind.Beam or HazardKind.Spikes && period > 0 && active >= period * 0.8f)
                h.Problem($"active: must leave at least a fifth of the period ({period:0.##} s) clear");
            float height = kind == HazardKind.Beam ? h.OptionalFloat("height", 1.4f, 0.9f, 1.8f) : 0f;
            float len = kind == HazardKind.Spikes ? h.OptionalFloat("length", 2f, 0.5f, 6f) : 0f;
            float swing = kind == HazardKind.Ball ? h.OptionalFloat("swing", 60f, 10f, 80f) : 0f;
            // Only the trap's middle is measured: a gap from 20 to 25 m rules out places between
            // 18.5 and 26.5 m.
            if (gaps.Any(g => at > g.At - 1.5f && at < g.End + 1.5f)) h.Problem("at: lies over a gap");
            h.NoOtherFields();
            hazards.Add(new HazardData(kind, at, period, offset, active, height, len, swing));
        }

        if (hazards.Count(h => h.Kind == HazardKind.Arrows) > 1)
            reader.Report("hazards", "may hold one arrow launcher at most (its arrows fly to the level's one target)", root.Line, root.Column);

        // Coins are held only to the course's length, so one may lie over a gap or past the
        // finish.
        var coins = root.Floats("coins", min: 0f, max: length);
        root.NoOtherFields();
        // Built even when problems were recorded, so the values can be relied on only if the
        // reader holds none.
        return new DeadlyLevelData(index, name, length, width, finish, checkpoints, gaps, hazards, coins);
    }
}

using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Game.Ladder;

/// <summary>
/// A finished run as its inputs: the mode and level, the game's version, the engine's seed, the fixed
/// step, one <see cref="RideInput"/> per step from the start gate to the finish, the splits and the
/// time, and where the bicycle stood when it finished. Saved as a small JSON file whose checksum covers
/// everything else, so a file changed by hand is told apart from one the game wrote.
/// </summary>
public sealed class Replay
{
    public const int Format = 1;
    /// <summary>No replay file is read beyond this size.</summary>
    public const int MaxFileBytes = 1 << 20;

    public required string Mode { get; init; }
    public required int Level { get; init; }
    public required string GameVersion { get; init; }
    public required int Seed { get; init; }
    public required float StepSeconds { get; init; }
    public required RideInput[] Inputs { get; init; }
    public required int FinishMillis { get; init; }
    public required int[] SplitMillis { get; init; }
    public required Vector3 End { get; init; }
    /// <summary>
    /// How the run began: "load" (the level had just opened) or "restart" (the restart key put the rider
    /// back on the gate). A replay begins the same way, so the bicycle starts from the same state.
    /// </summary>
    public required string Start { get; init; }
    /// <summary>The game time that waited for the next fixed step when the run began (the frame's phase against the steps).</summary>
    public double Phase { get; init; }
    /// <summary>The level's own clock when the run began (the deadly traps' cycle; 0 where a level has none).</summary>
    public double LevelClock { get; init; }
    /// <summary>
    /// Whether the bicycle's transform was held at its simulated pose at the start of every step (runs
    /// with a window, whose frames come at uneven times; headless runs keep the fixed frames' poses).
    /// </summary>
    public bool SteadyPoses { get; init; }
    /// <summary>
    /// Pushes given to the bicycle between two steps (the jointed bicycle's hop), each before the step
    /// <see cref="RidePush.Step"/>; empty for the ladders' bicycle. Saved only when there are any.
    /// </summary>
    public RidePush[] Pushes { get; init; } = Array.Empty<RidePush>();

    public const string StartLoad = "load", StartRestart = "restart";

    public int Steps => Inputs.Length;

    /// <summary>The version replays are made and checked against: the game assembly's version (with its build's commit, when it has one).</summary>
    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replay).Assembly.GetName().Version?.ToString() ?? "0";

    public string ToJson()
    {
        string inputs = Convert.ToBase64String(RideInput.Pack(Inputs));
        var o = new Dictionary<string, object>
        {
            ["format"] = Format,
            ["game"] = GameVersion,
            ["mode"] = Mode,
            ["level"] = Level,
            ["seed"] = Seed,
            ["step"] = StepSeconds,
            ["steps"] = Steps,
            ["finishMs"] = FinishMillis,
            ["splitsMs"] = SplitMillis,
            ["end"] = new[] { End.X, End.Y, End.Z },
            ["start"] = Start,
            ["phase"] = Phase,
            ["levelClock"] = LevelClock,
            ["steady"] = SteadyPoses,
            ["inputs"] = inputs,
        };
        string pushes = RidePush.Pack(Pushes);
        if (pushes.Length > 0) o["pushes"] = pushes;
        o["checksum"] = Checksum(GameVersion, Mode, Level, Seed, StepSeconds, Steps, FinishMillis, SplitMillis, End, StartLine(Start, Phase, LevelClock, SteadyPoses, pushes), inputs);
        return JsonSerializer.Serialize(o, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>
    /// Reads a replay and checks it against the level it is to be played on. Anything wrong (not a
    /// replay, changed by hand, another level, another version of the game) comes back as a message for
    /// the player and no replay.
    /// </summary>
    /// <param name="mode">The mode it is to be played in, or null to take the file's.</param>
    /// <param name="level">The level it is to be played on, or null to take the file's.</param>
    public static ReplayLoad Parse(string text, string? mode, int? level)
    {
        Replay r;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            if (format != Format) return ReplayLoad.Refused($"This replay is in format {format}, which this game does not read, so it is not played.");
            string version = root.GetProperty("game").GetString() ?? "";
            string m = root.GetProperty("mode").GetString() ?? "";
            int lv = root.GetProperty("level").GetInt32();
            int seed = root.GetProperty("seed").GetInt32();
            float step = root.GetProperty("step").GetSingle();
            int steps = root.GetProperty("steps").GetInt32();
            int finish = root.GetProperty("finishMs").GetInt32();
            int[] splits = root.GetProperty("splitsMs").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var end = root.GetProperty("end").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            string start = root.GetProperty("start").GetString() ?? "";
            double phase = root.GetProperty("phase").GetDouble();
            double levelClock = root.GetProperty("levelClock").GetDouble();
            bool steady = root.GetProperty("steady").GetBoolean();
            string inputs = root.GetProperty("inputs").GetString() ?? "";
            string pushes = root.TryGetProperty("pushes", out var pushed) ? pushed.GetString() ?? "" : "";
            string sum = root.GetProperty("checksum").GetString() ?? "";
            if (end.Length != 3) return ReplayLoad.Refused("This replay file is damaged (its end point is not three numbers), so it is not played.");
            var endPoint = new Vector3(end[0], end[1], end[2]);
            if (!string.Equals(sum, Checksum(version, m, lv, seed, step, steps, finish, splits, endPoint, StartLine(start, phase, levelClock, steady, pushes), inputs), StringComparison.Ordinal))
                return ReplayLoad.Refused("This replay was changed after the game saved it (its checksum does not match), so it is not played.");
            if ((mode is not null && m != mode) || (level is { } wanted && lv != wanted))
                return ReplayLoad.Refused(string.Create(CultureInfo.InvariantCulture, $"This replay is of {m} level {lv + 1}, not of {mode ?? m} level {(level ?? lv) + 1}, so it is not played here."));
            if (version != CurrentGameVersion)
                return ReplayLoad.Refused($"This replay was recorded with game version {version}; this is version {CurrentGameVersion}, which may ride it differently, so it is not played.");
            if (start is not (StartLoad or StartRestart))
                return ReplayLoad.Refused($"This replay file is damaged (it does not say how the run began), so it is not played.");
            if (steps <= 0 || steps > 1_000_000 || !(step > 0f))
                return ReplayLoad.Refused("This replay file is damaged (its length is out of range), so it is not played.");
            r = new Replay
            {
                Mode = m, Level = lv, GameVersion = version, Seed = seed, StepSeconds = step,
                Inputs = RideInput.Unpack(Convert.FromBase64String(inputs), steps),
                FinishMillis = finish, SplitMillis = splits, End = endPoint, Start = start, Phase = phase, LevelClock = levelClock, SteadyPoses = steady,
                Pushes = RidePush.Unpack(pushes, steps),
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException)
        {
            return ReplayLoad.Refused("This is not a replay the game can read (" + e.Message.TrimEnd('.') + "), so it is not played.");
        }
        return new ReplayLoad(r, null);
    }

    // how the run began, in the checksum: the pushes join it only when there are any, so files without
    // them keep the checksum they always had
    private static string StartLine(string start, double phase, double levelClock, bool steady, string pushes)
        => start + "@" + BitConverter.DoubleToInt64Bits(phase).ToString(CultureInfo.InvariantCulture) + "@" + BitConverter.DoubleToInt64Bits(levelClock).ToString(CultureInfo.InvariantCulture)
            + (steady ? "@steady" : "") + (pushes.Length > 0 ? "@" + pushes : "");

    private static string Checksum(string version, string mode, int level, int seed, float step, int steps, int finish, int[] splits, Vector3 end, string start, string inputs)
    {
        var c = CultureInfo.InvariantCulture;
        string canonical = string.Join('\n', Format.ToString(c), version, mode, level.ToString(c), seed.ToString(c),
            BitConverter.SingleToInt32Bits(step).ToString(c), steps.ToString(c), finish.ToString(c),
            string.Join(',', splits.Select(s => s.ToString(c))),
            BitConverter.SingleToInt32Bits(end.X).ToString(c), BitConverter.SingleToInt32Bits(end.Y).ToString(c), BitConverter.SingleToInt32Bits(end.Z).ToString(c),
            start, inputs);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
    }
}

/*
 * Turns the argument array into typed settings that the start-up code reads. Parse walks the
 * arguments once from left to right, each option pulling its own values from the same cursor, and
 * tests the one rule that spans two options after the walk. Values given with --set stay text
 * here; GameApp.Run passes each through TypedValue when it writes the preferences. Bad input is
 * thrown as a UsageException, and later start-up steps throw the same type for problems that show
 * only once a file or scene is looked up.
 */
using System.Globalization;

namespace App;

/// <summary>The game's command line. A bad option or value is a <see cref="UsageException"/> (exit code 2).</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    /// <summary>
    /// Keeps command-line order and repeated keys. GameApp.Run writes the pairs one after another,
    /// so the last value given for a key is written last.
    /// </summary>
    public List<(string Key, string Value)> Sets { get; } = new();
    public string? PrefsFile { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit. With Seconds also set, the run ends at whichever limit is reached
    /// first.
    /// </summary>
    public long? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? InputFile { get; private set; }
    public string? Screenshot { get; private set; }
    public (double Every, string Dir)? ScreenshotEvery { get; private set; }
    public string? LogFile { get; private set; }
    public string? StateFile { get; private set; }
    public bool Bench { get; private set; }
    public string? DumpDraws { get; private set; }
    /// <summary>
    /// When null, GameApp.Run seeds from the tick count, so runs differ. When set, it also replaces
    /// the seed read from the ads file.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>
    /// Null is not the same as asking for 1280x720: only when it is null does
    /// GameOptions.OpenWindow use the remembered window state file.
    /// </summary>
    public (int W, int H)? Window { get; private set; }
    public bool Fullscreen { get; private set; }
    public string? AdsFile { get; private set; }
    public bool Autopilot { get; private set; }
    /// <summary>A replay file to play in its level as soon as the riding scene opens.</summary>
    public string? ReplayFile { get; private set; }
    /// <summary>The open world's challenge the autopilot rides ("delivery", "Taxi", "stunt"), or null to roam.</summary>
    public string? Challenge { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Nothing ties this text to the switch in Parse, so an option added or changed there has to be
    /// edited here too.
    /// </summary>
    public const string Usage = """
        usage: bikegame [options]
          --scene NAME            start in scene NAME
          --set KEY=VALUE         write a preference before the first scene (int, else float, else text); repeatable
          --prefs FILE            the preference store file
          --headless              no window and no audio; fixed 1/60 s frames as fast as the CPU allows
          --frames N              quit after N frames
          --seconds S             quit after S seconds of unscaled game time
          --input FILE            scripted input, one event per line: TIME VERB ARGS
          --screenshot FILE       PNG of the last frame
          --screenshot-every S DIR  one PNG every S seconds into DIR
          --log FILE              console lines also to FILE
          --state FILE            JSON snapshot of the game state at quit
          --bench                 print frame timing statistics as one JSON line at quit
          --dump-draws FILE       the last frame's visible draw list (for bench/RawRaylib --replay)
          --seed N                seed every random generator
          --window WxH            window size
          --fullscreen            fullscreen window
          --ads FILE              ad simulator settings (JSON)
          --autopilot             ride the level by itself (riding modes)
          --replay FILE           with --scene OffroadMode or DeadlyMode: play a saved run in the level it was ridden on;
                                  a stunt course's run opens OpenMode and plays on its course
          --challenge TAG         with --autopilot in OpenMode: ride to and through a challenge (delivery, Taxi, stunt)
          --help                  this text
        """;

    /// <summary>
    /// An empty list gives an object with every option off or null. Repeating a single-valued
    /// option overwrites the earlier value, while --set accumulates.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. The
            // value is taken as it stands: "--scene --headless" names a scene "--headless" and
            // leaves Headless false.
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = NonEmpty(a, Next()); break;
                case "--set":
                {
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    // Covers both a missing '=' (-1) and an empty key (0). The split is at the
                    // first '=', so "a=b=c" gives key "a" and value "b=c", and "a=" stores an
                    // empty value.
                    if (eq <= 0) throw new UsageException($"--set expects KEY=VALUE, got '{kv}'");
                    c.Sets.Add((kv[..eq], kv[(eq + 1)..]));
                    break;
                }
                case "--prefs": c.PrefsFile = NonEmpty(a, Next()); break;
                case "--headless": c.Headless = true; break;
                case "--frames":
                {
                    var v = Next();
                    // NumberStyles.None refuses signs, spaces and separators, so "-5" and "+5"
                    // fail to parse, as does a number too large for a long; "0" parses and is
                    // caught by the range test.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new UsageException($"--frames expects a positive whole number, got '{v}'");
                    c.Frames = n;
                    break;
                }
                case "--seconds": c.Seconds = PositiveNumber(a, Next()); break;
                case "--input": c.InputFile = NonEmpty(a, Next()); break;
                case "--screenshot": c.Screenshot = NonEmpty(a, Next()); break;
                case "--screenshot-every":
                {
                    // The seconds must be read before the folder, because each Next call consumes
                    // one argument.
                    double every = PositiveNumber(a, Next());
                    c.ScreenshotEvery = (every, NonEmpty(a, Next()));
                    break;
                }
                case "--log": c.LogFile = NonEmpty(a, Next()); break;
                case "--state": c.StateFile = NonEmpty(a, Next()); break;
                case "--bench": c.Bench = true; break;
                case "--dump-draws": c.DumpDraws = NonEmpty(a, Next()); break;
                case "--seed":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        throw new UsageException($"--seed expects a whole number, got '{v}'");
                    c.Seed = s;
                    break;
                }
                case "--window":
                {
                    var v = Next();
                    // Lower-casing lets "1280X720" through. "800x600x2" splits into three parts
                    // and is refused; both limits are inclusive.
                    var parts = v.ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 200 || h < 200 || w > 16384 || h > 16384)
                        throw new UsageException($"--window expects WxH between 200 and 16384, got '{v}'");
                    c.Window = (w, h);
                    break;
                }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--ads": c.AdsFile = NonEmpty(a, Next()); break;
                case "--autopilot": c.Autopilot = true; break;
                case "--replay": c.ReplayFile = NonEmpty(a, Next()); break;
                case "--challenge":
                    {
                        var v = Next();
                        // The match is exact and case-sensitive, so "taxi" does not match "Taxi".
                        if (Array.IndexOf(Game.Modes.OpenWorld.CityAutopilot.Challenges, v) < 0)
                            throw new UsageException($"--challenge expects one of {string.Join(", ", Game.Modes.OpenWorld.CityAutopilot.Challenges)}, got '{v}'");
                        c.Challenge = v;
                        break;
                    }
                // Does not end the walk: a bad option after --help still throws, and the help is
                // not shown.
                case "--help": case "-h": c.Help = true; break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        // Tested after the loop so that --autopilot may come before or after --challenge.
        if (c.Challenge is not null && !c.Autopilot) throw new UsageException("--challenge needs --autopilot");
        return c;
    }

    /// <summary>
    /// Refuses whitespace-only text too, but returns an accepted value untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string v)
        => string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{option} expects a value") : v;

    /// <summary>
    /// Exponents are accepted, so "1e-3" is 0.001. The finite test is needed because NaN would pass
    /// the d &lt;= 0 comparison and infinity is greater than zero.
    /// </summary>
    private static double PositiveNumber(string option, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d <= 0)
            throw new UsageException($"{option} expects a positive number of seconds, got '{v}'");
        return d;
    }

    /// <summary>Types a --set value: int if it parses as one, else float, else text.</summary>
    public static object TypedValue(string text)
    {
        // The int attempt must come first, since float would also accept whole numbers. "3"
        // becomes an int and "3.0" a float; "3000000000" overflows int and becomes a float, with
        // float's precision; "NaN" stays text.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return text;
    }
}

/// <summary>
/// Program.Main prints the usage text after the message only when Parse threw it; one thrown during
/// GameApp.Run prints the message alone.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

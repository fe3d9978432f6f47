namespace Engine;

/// <summary>
/// Every sound the game uses, synthesised on first use (no sound files ship with the game). Results
/// are cached by recipe and arguments, so asking again returns the same clip. All recipes are
/// deterministic. The loop clips (<see cref="PedalLoop"/>, <see cref="FreewheelLoop"/>,
/// <see cref="TyreRoll"/>, <see cref="Skid"/>, <see cref="Engine"/>) wrap around without a click.
/// </summary>
public static class ClipSynth
{
    private static readonly Dictionary<string, Entry> cache = new();
    private static readonly Lock cacheLock = new();

    /// <summary>Short bright tick for user-interface buttons.</summary>
    public static AudioClip Click() => Cached("click", ClipRecipes.Click);

    /// <summary>Car horn; <paramref name="pitch"/> scales both horn voices (must be positive).</summary>
    public static AudioClip Horn(float pitch = 1f) => Cached($"horn({pitch:R})", () => ClipRecipes.Horn(pitch));

    public static AudioClip BicycleBell() => Cached("bell", ClipRecipes.BicycleBell);

    /// <summary>Loop: one crank turn (1 s at pitch 1) of pedalling.</summary>
    public static AudioClip PedalLoop() => Cached("pedal", ClipRecipes.PedalLoop);

    /// <summary>Loop: freewheel ratchet ticking while coasting.</summary>
    public static AudioClip FreewheelLoop() => Cached("freewheel", ClipRecipes.FreewheelLoop);

    /// <summary>Loop: tyre rolling noise.</summary>
    public static AudioClip TyreRoll() => Cached("tyre", ClipRecipes.TyreRoll);

    /// <summary>Loop: tyre squeal.</summary>
    public static AudioClip Skid() => Cached("skid", ClipRecipes.Skid);

    /// <summary>Loop: wind noise for riding at speed.</summary>
    public static AudioClip Wind() => Cached("wind", ClipRecipes.WindLoop);

    /// <summary>Loop: a squealing rim brake.</summary>
    public static AudioClip BrakeSqueal() => Cached("brake", ClipRecipes.BrakeSqueal);

    /// <summary>Loop (8 s): a soft backing track; each <paramref name="mood"/> has its own key and chords.</summary>
    public static AudioClip MusicBed(int mood) => Cached($"music({Math.Abs(mood)})", () => ClipRecipes.MusicBed(mood));

    /// <summary>
    /// A thud; <paramref name="strength"/> 0..1 (clamped) sets loudness and brightness. Strength is
    /// rounded to steps of 0.05 so physics-driven callers share a handful of clips.
    /// </summary>
    public static AudioClip Impact(float strength = 1f)
    {
        float s = float.IsNaN(strength) ? 0f : MathF.Round(Math.Clamp(strength, 0f, 1f) * 20f) / 20f;
        return Cached($"impact({s:R})", () => ClipRecipes.Impact(s));
    }

    public static AudioClip Splash() => Cached("splash", ClipRecipes.Splash);

    /// <summary>Short arpeggio: up for a win, down for a failure.</summary>
    public static AudioClip Jingle(bool success) => Cached(success ? "jingle(win)" : "jingle(fail)", () => ClipRecipes.Jingle(success));

    public static AudioClip Coin() => Cached("coin", ClipRecipes.Coin);

    public static AudioClip Whoosh() => Cached("whoosh", ClipRecipes.Whoosh);

    /// <summary>
    /// Loop (about 0.5 s): a car engine firing <paramref name="baseHz"/> times per second. Vary the
    /// source pitch for revs.
    /// </summary>
    public static AudioClip Engine(float baseHz = 30f) => Cached($"engine({baseHz:R})", () => ClipRecipes.Engine(baseHz));

    /// <summary>Loop (3 s): running water, for fountains, streams and pools.</summary>
    public static AudioClip WaterLoop() => Cached("water", ClipRecipes.WaterLoop);

    /// <summary>Loop (1 s): a spinning machine throbbing <paramref name="turnsPerSecond"/> times a second (rounded to whole turns).</summary>
    public static AudioClip Whirr(float turnsPerSecond = 8f) => Cached($"whirr({turnsPerSecond:R})", () => ClipRecipes.Whirr(turnsPerSecond));

    /// <summary>A voice-like babble with one syllable per syllable of <paramref name="text"/>, for spoken hints.</summary>
    public static AudioClip VoiceCue(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Cached($"voice({text})", () => ClipRecipes.VoiceCue(text));
    }

    /// <summary>Number of syllables <see cref="VoiceCue"/> speaks for <paramref name="text"/> (at least 1).</summary>
    public static int SyllableCount(string text) => ClipRecipes.SplitSyllables(text ?? "").Count;

    /// <summary>A plain sine tone with 5 ms fades.</summary>
    public static AudioClip Tone(float hz, float seconds) => Cached($"tone({hz:R},{seconds:R})", () => ClipRecipes.Tone(hz, seconds));

    /// <summary>
    /// Looks a clip up by the name scene data uses: "click", "horn", "bell", "pedal", "freewheel",
    /// "tyre", "skid", "impact", "splash", "win", "fail", "coin", "whoosh", "engine", "wind", "brake",
    /// "music", "water", "whirr" (defaults for the
    /// parameters). Null when the name is unknown.
    /// </summary>
    public static AudioClip? Get(string name) => name switch
    {
        "click" => Click(),
        "horn" => Horn(),
        "bell" => BicycleBell(),
        "pedal" => PedalLoop(),
        "freewheel" => FreewheelLoop(),
        "tyre" => TyreRoll(),
        "skid" => Skid(),
        "impact" => Impact(),
        "splash" => Splash(),
        "win" => Jingle(true),
        "fail" => Jingle(false),
        "coin" => Coin(),
        "whoosh" => Whoosh(),
        "engine" => Engine(),
        "wind" => Wind(),
        "brake" => BrakeSqueal(),
        "music" => MusicBed(0),
        "water" => WaterLoop(),
        "whirr" => Whirr(),
        _ => null,
    };

    /// <summary>
    /// Starts building <paramref name="makers"/> (calls such as <c>() =&gt; ClipSynth.Wind()</c>) on a
    /// background thread, one after the other, so a scene that is about to play them does not synthesise
    /// them on the main thread. A clip asked for while it is being built waits for that build instead of
    /// building it twice, so the samples are the same whichever thread made them. Returns the task that
    /// finishes when every maker has run (faults are kept in it, and the clip is built again on demand).
    /// </summary>
    public static Task Prepare(params Func<AudioClip>[] makers)
    {
        ArgumentNullException.ThrowIfNull(makers);
        var list = (Func<AudioClip>[])makers.Clone();
        return Task.Factory.StartNew(() =>
        {
            List<Exception>? faults = null;
            foreach (var make in list)
            {
                try { make(); }
                catch (Exception e) { (faults ??= new()).Add(e); }
            }
            if (faults is not null) throw new AggregateException(faults);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Whether the clip under <paramref name="key"/> is built and waiting (tests and diagnostics).</summary>
    internal static bool IsReady(string key)
    {
        lock (cacheLock) return cache.TryGetValue(key, out var e) && e.Clip is not null;
    }

    /// <summary>A clip built or being built; the thread that built it set <see cref="Done"/>.</summary>
    private sealed class Entry
    {
        public AudioClip? Clip;
        public readonly ManualResetEventSlim Done = new(false);
    }

    internal static AudioClip Cached(string key, Func<AudioClip> make)
    {
        Entry? entry;
        bool mine = false;
        lock (cacheLock)
        {
            if (!cache.TryGetValue(key, out entry))
            {
                entry = new Entry();
                cache[key] = entry;
                mine = true;
            }
        }
        if (!mine)
        {
            if (entry.Clip is { } ready) return ready;
            // another thread (a background preparation) is building it: its samples are the same
            entry.Done.Wait();
            return entry.Clip ?? Cached(key, make);
        }
        try
        {
            entry.Clip = make();
            return entry.Clip;
        }
        catch
        {
            // a failed build leaves no entry: the next ask builds it again (and sees the fault itself)
            lock (cacheLock) cache.Remove(key);
            throw;
        }
        finally
        {
            entry.Done.Set();
        }
    }
}

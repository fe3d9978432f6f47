/*
 * Holds the synthesised clips to properties that can be measured: length, loudness, pitch, clean
 * ends and seams, and sharing through the cache. The Recipes table pairs a name with an uncached
 * build from ClipRecipes, the cached accessor from ClipSynth, a length range and a loop flag. The
 * theory lists are drawn from that table, so a new row is picked up by the general tests without
 * further work. The remaining tests measure single sounds with the probes imported from
 * SignalProbe, and end with refused arguments and the AudioClip constructor.
 */
using static Engine.Tests.Audio.SignalProbe;

namespace Engine.Tests.Audio;

public class ClipSynthTests
{
    // name -> fresh (uncached) build, cached accessor, seconds min..max, loops
    private static readonly Dictionary<string, (Func<AudioClip> Fresh, Func<AudioClip> Cached, double Min, double Max, bool Loop)> Recipes = new()
    {
        ["click"] = (ClipRecipes.Click, ClipSynth.Click, 0.02, 0.08, false),
        ["horn"] = (() => ClipRecipes.Horn(1f), () => ClipSynth.Horn(), 0.3, 1.0, false),
        ["bell"] = (ClipRecipes.BicycleBell, ClipSynth.BicycleBell, 0.5, 2.0, false),
        ["pedal"] = (ClipRecipes.PedalLoop, ClipSynth.PedalLoop, 0.5, 2.0, true),
        ["freewheel"] = (ClipRecipes.FreewheelLoop, ClipSynth.FreewheelLoop, 0.5, 2.0, true),
        ["tyre"] = (ClipRecipes.TyreRoll, ClipSynth.TyreRoll, 0.5, 2.0, true),
        ["skid"] = (ClipRecipes.Skid, ClipSynth.Skid, 0.5, 2.0, true),
        ["impact"] = (() => ClipRecipes.Impact(1f), () => ClipSynth.Impact(1f), 0.1, 0.8, false),
        ["splash"] = (ClipRecipes.Splash, ClipSynth.Splash, 0.3, 1.5, false),
        ["win"] = (() => ClipRecipes.Jingle(true), () => ClipSynth.Jingle(true), 0.4, 1.5, false),
        ["fail"] = (() => ClipRecipes.Jingle(false), () => ClipSynth.Jingle(false), 0.4, 1.5, false),
        ["coin"] = (ClipRecipes.Coin, ClipSynth.Coin, 0.1, 0.6, false),
        ["whoosh"] = (ClipRecipes.Whoosh, ClipSynth.Whoosh, 0.2, 1.0, false),
        ["wind"] = (ClipRecipes.WindLoop, ClipSynth.Wind, 1.0, 3.0, true),
        ["brake"] = (ClipRecipes.BrakeSqueal, ClipSynth.BrakeSqueal, 0.5, 2.0, true),
        ["music"] = (() => ClipRecipes.MusicBed(3), () => ClipSynth.MusicBed(3), 7.5, 8.5, true),
        ["engine"] = (() => ClipRecipes.Engine(37f), () => ClipSynth.Engine(37f), 0.3, 1.0, true),
        ["water"] = (ClipRecipes.WaterLoop, ClipSynth.WaterLoop, 2.5, 3.5, true),
        ["whirr"] = (() => ClipRecipes.Whirr(8f), () => ClipSynth.Whirr(8f), 0.9, 1.1, true),
        ["voice"] = (() => ClipRecipes.VoiceCue("Hold the button to pedal"), () => ClipSynth.VoiceCue("Hold the button to pedal"), 1.0, 3.0, false),
        ["tone"] = (() => ClipRecipes.Tone(440f, 0.25f), () => ClipSynth.Tone(440f, 0.25f), 0.25, 0.25, false),
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so these lists must stay below
    /// Recipes; above it they would find it null.
    /// </summary>
    public static readonly TheoryData<string> AllClips = new(Recipes.Keys);
    public static readonly TheoryData<string> LoopClips = new(Recipes.Where(r => r.Value.Loop).Select(r => r.Key));
    public static readonly TheoryData<string> OneShotClips = new(Recipes.Where(r => !r.Value.Loop).Select(r => r.Key));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void ClipIsDeterministicAudibleInRangeAndSized(string name)
    {
        var r = Recipes[name];
        var a = r.Fresh();
        var b = r.Fresh();

        // Sounds made from noise must come out the same on each build, or the comparison of cached
        // and fresh samples below could not hold.
        Assert.True(a.Samples.SequenceEqual(b.Samples), "two builds differ");
        // The id belongs to the clip object, not to its content: equal samples still get different
        // ids.
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(44100, a.SampleRate);
        // The small slack is for clips such as the tone, whose minimum and maximum are the same
        // 0.25 s.
        Assert.InRange(a.Length, r.Min - 1e-3, r.Max + 1e-3);
        Assert.Equal(a.SampleCount / 44100f, a.Length, 5);
        Assert.True(Rms(a.Samples) > 0.02, $"too quiet: rms {Rms(a.Samples)}");
        // The pattern also fails for a sample that is not a number, since both comparisons are
        // then false.
        foreach (float s in a.Samples) Assert.True(s is >= -1f and <= 1f, $"sample {s} out of range");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void CacheHandsBackTheSameClipWithTheFreshSamples(string name)
    {
        var r = Recipes[name];
        Assert.Same(r.Cached(), r.Cached());
        Assert.True(r.Cached().Samples.SequenceEqual(r.Fresh().Samples));
    }

    [Theory]
    [MemberData(nameof(LoopClips))]
    public void LoopWrapsWithoutAStep(string name)
    {
        var s = Recipes[name].Fresh().Samples;
        int n = s.Length;
        // Starts on a near-zero crossing, and the seam is no bigger a step than the sound makes
        // around it anyway (a cut-off loop jumps far beyond its neighbourhood).
        Assert.True(Math.Abs(s[0]) < 0.02f && Math.Abs(s[n - 1]) < 0.02f, $"ends {s[0]} .. {s[n - 1]}");
        float seam = Math.Abs(s[0] - s[n - 1]);
        float local = 0;
        // Finds the largest step between neighbours among the first 64 and the last 64 samples.
        // The seam is held to that, so a noisy loop may have a larger one than a smooth loop.
        for (int i = 1; i < 64; i++) local = Math.Max(local, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[n - i] - s[n - i - 1])));
        Assert.True(seam <= local + 1e-4f, $"seam step {seam} vs local {local}");
    }

    [Fact]
    public void LoopsRepeatTheirContentEvenly()
    {
        // The whoosh of the pedal loop swells twice per crank turn: the two halves carry the same energy,
        // and the loop is no louder at its seam than elsewhere.
        var pedal = ClipSynth.PedalLoop().Samples;
        int half = pedal.Length / 2;
        // The ratio compares the loudness of the halves: 1 means equal, and the range leaves room
        // for the noise in them.
        Assert.InRange(Rms(pedal[..half]) / Rms(pedal[half..]), 0.7, 1.4);

        // Freewheel: ticks spread over the whole loop (every tenth holds some).
        var fw = ClipSynth.FreewheelLoop().Samples;
        // Whole division: up to nine samples at the very end may go unchecked.
        int tenth = fw.Length / 10;
        for (int k = 0; k < 10; k++)
            Assert.True(Peak(fw.Slice(k * tenth, tenth)) > 0.2f, $"no tick in tenth {k}");
    }

    [Theory]
    [MemberData(nameof(OneShotClips))]
    public void OneShotStartsAndEndsOnSilence(string name)
    {
        // A sound that starts or stops away from zero makes an audible click, so both ends must be
        // close to it.
        var s = Recipes[name].Fresh().Samples;
        Assert.True(Math.Abs(s[0]) < 0.01f, $"first {s[0]}");
        Assert.True(Math.Abs(s[^1]) < 0.01f, $"last {s[^1]}");
    }

    [Fact]
    public void ToneHasItsFrequencyAndLength()
    {
        var c = ClipSynth.Tone(440f, 0.5f);
        Assert.Equal(22050, c.SampleCount);
        Assert.InRange(StrongestHz(c.Samples, 100, 2000), 438, 442);
    }

    [Fact]
    public void HornAndEngineFollowTheirPitchArgument()
    {
        // Samples 4410 to 17640 are 0.1 s to 0.4 s, past the start of the sound. The horn must
        // last at least 0.4 s, or the slice itself throws.
        double horn1 = LowestStrongHz(ClipSynth.Horn(1f).Samples[4410..17640], 200, 1500);
        double horn2 = LowestStrongHz(ClipSynth.Horn(1.5f).Samples[4410..17640], 200, 1500);
        Assert.InRange(horn2 / horn1, 1.45, 1.55);

        foreach (float hz in new[] { 27f, 45f, 90f })
        {
            var s = ClipSynth.Engine(hz).Samples;
            double strongest = StrongestHz(s, 10, 600);
            // The strongest frequency must be a whole multiple of the one asked for: at 45 Hz a
            // peak at 90 Hz gives 2 and passes, while one at 100 Hz gives 2.22 and fails.
            double order = strongest / hz;
            Assert.True(Math.Abs(order - Math.Round(order)) < 0.05 && Math.Round(order) >= 1,
                $"engine({hz}) strongest {strongest} Hz is not a firing order");
        }
    }

    [Fact]
    public void JinglesRiseForAWinAndFallForAFail()
    {
        static (double First, double Last) Ends(AudioClip c)
        {
            var s = c.Samples;
            // Listens from 10 ms to 100 ms, inside the first note. The second window has the same
            // length and starts at about 0.37 s, so a jingle must last at least 0.46 s.
            double first = StrongestHz(s.Slice(441, 3969), 100, 2000);
            int lastStart = (int)(0.36 * 44100) + 441;
            double last = StrongestHz(s.Slice(lastStart, 3969), 100, 2000);
            return (first, last);
        }
        var win = Ends(ClipSynth.Jingle(true));
        var fail = Ends(ClipSynth.Jingle(false));
        // The win must climb by almost an octave or more (an octave doubles the frequency); the
        // fail must drop to under 0.6 of where it began.
        Assert.True(win.Last > win.First * 1.8, $"win {win.First} -> {win.Last}");
        Assert.True(fail.Last < fail.First * 0.6, $"fail {fail.First} -> {fail.Last}");
    }

    [Fact]
    public void ImpactStrengthSetsLoudnessAndIsSharedInSteps()
    {
        Assert.True(Peak(ClipSynth.Impact(1f).Samples) > 2 * Peak(ClipSynth.Impact(0.1f).Samples));
        // Strength is rounded to steps before the cache is asked, so hits of nearly equal force
        // share a clip: 0.5 and 0.51 fall together, 0.5 and 0.6 do not.
        Assert.Same(ClipSynth.Impact(0.5f), ClipSynth.Impact(0.51f));
        // Strength above 1 counts as 1, and one that is not a number counts as 0.
        Assert.Same(ClipSynth.Impact(1f), ClipSynth.Impact(7f));
        Assert.Same(ClipSynth.Impact(0f), ClipSynth.Impact(float.NaN));
        Assert.NotSame(ClipSynth.Impact(0.5f), ClipSynth.Impact(0.6f));
    }

    /// <summary>
    /// In "little yellow bike" the count is 2 + 2 + 1: the ending of "little" is a syllable, the
    /// last e of "bike" is not. Empty text still gives one.
    /// </summary>
    [Theory]
    [InlineData("go", 1)]
    [InlineData("Turn left!", 2)]
    [InlineData("Ride the bicycle", 5)]
    [InlineData("little yellow bike", 5)]
    [InlineData("Press the pedal button to ride faster", 10)]
    [InlineData("Is it 10 km?", 4)]
    [InlineData("", 1)]
    public void VoiceCueSaysOneSyllablePerSyllableOfTheText(string text, int syllables)
    {
        Assert.Equal(syllables, ClipSynth.SyllableCount(text));
        // Counted again in the sound itself, so the synthesis cannot drift from the text count.
        Assert.Equal(syllables, CountBursts(ClipSynth.VoiceCue(text).Samples));
    }

    [Fact]
    public void VoiceCuesDifferByTextAndGrowWithIt()
    {
        var shortCue = ClipSynth.VoiceCue("Go");
        var longCue = ClipSynth.VoiceCue("Go round the corner and stop at the gate");
        Assert.True(longCue.Length > 4 * shortCue.Length);
        Assert.False(ClipSynth.VoiceCue("Go left").Samples.SequenceEqual(ClipSynth.VoiceCue("Go right").Samples));
    }

    [Fact]
    public void GetFindsClipsBySceneName()
    {
        foreach (var name in new[] { "click", "horn", "bell", "pedal", "freewheel", "tyre", "skid", "impact", "splash", "win", "fail", "coin", "whoosh", "engine", "wind", "brake", "music" })
            Assert.NotNull(ClipSynth.Get(name));
        // Lookup by name returns the very clip the accessor caches, not a second build. An unknown
        // name gives null instead of throwing.
        Assert.Same(ClipSynth.Click(), ClipSynth.Get("click"));
        Assert.Same(ClipSynth.Jingle(false), ClipSynth.Get("fail"));
        Assert.Null(ClipSynth.Get("trumpet"));
    }

    [Fact]
    public void MusicBedsDifferByMoodAndTheBrakeSquealsHigh()
    {
        var a = ClipSynth.MusicBed(0).Samples;
        var b = ClipSynth.MusicBed(1).Samples;
        Assert.False(a.SequenceEqual(b));
        // no bar of the bed drops out: the chords crossfade
        int eighth = a.Length / 8;
        // The bed lasts about 8 s, so each part is about one second, and a gap between chords
        // would pull its RMS down.
        for (int k = 0; k < 8; k++) Assert.True(Rms(a.Slice(k * eighth, eighth)) > 0.05, $"quiet stretch {k}");
        // The first 8192 samples are about 0.19 s of the squeal, and the search starts at 1000 Hz,
        // so anything lower is ignored.
        Assert.InRange(StrongestHz(ClipSynth.BrakeSqueal().Samples[..8192], 1000, 6000), 2800, 3000);
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Horn(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Engine(-5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(440f, 0f));
        // NaN needs a case of its own, because a plain "not above zero" test written as a
        // comparison with <= lets it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(float.NaN, 1f));
        Assert.Throws<ArgumentNullException>(() => ClipSynth.VoiceCue(null!));
    }

    [Fact]
    public void ClipCopiesAndClipsWhatItIsGiven()
    {
        float[] data = [0.5f, 2f, -3f, float.NaN];
        var clip = new AudioClip("raw", data, 8000);
        // Changing the array after the clip is made must not reach the clip: its first sample
        // stays 0.5.
        data[0] = 0f;
        // Samples are limited to -1..1, so 2 becomes 1 and -3 becomes -1, and NaN becomes silence.
        Assert.Equal([0.5f, 1f, -1f, 0f], clip.Samples.ToArray());
        // Four samples at 8000 a second.
        Assert.Equal(0.0005f, clip.Length, 6);
        Assert.Equal(8000, clip.Frequency);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", data, 0));
    }
}

/*
 * Checks how distance and direction become loudness and pan, and how EngineHum turns movement into
 * engine sound. The spatial tests place an Ear and a looping Car, then either ask AudioSpatial and
 * the source for their values or run frames and measure the recorded mix. For a measurement they
 * note audio.Mix.Count before the frames and pass it with the count afterwards to Rms, so that
 * only the samples made in between are counted. The hum test moves its car a little before each
 * frame, because the hum works out its speed from the change in position.
 */
namespace Engine.Tests.Audio;

public sealed class AudioSpatialTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
    /// <summary>
    /// RecordMix makes the backend keep the mixed samples in Mix, MixLeft and MixRight, which Rms
    /// reads; they grow with each frame that is run.
    /// </summary>
    private readonly NullAudioBackend audio = new() { RecordMix = true };
    private static readonly AudioClip Hum = Tone(110f);

    public AudioSpatialTests() => runtime.Audio = audio;

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// One second of sine at half amplitude, so its RMS at full gain is 0.5 / sqrt(2) = 0.354. A
    /// whole number of hertz fits whole cycles into that second, so the loop joins up without a
    /// step.
    /// </summary>
    private static AudioClip Tone(float hz)
    {
        var s = new float[AudioClip.DefaultSampleRate];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / AudioClip.DefaultSampleRate);
        return new AudioClip("hum", s);
    }

    /// <summary>
    /// Yaw turns the ear about the vertical axis: 0 faces +z with +x on its right, 90 faces +x.
    /// </summary>
    private static GameObject Ear(Vector3 at, float yawDegrees = 0f)
    {
        var ear = new GameObject("ear");
        ear.Transform.Position = at;
        ear.Transform.Rotation = Quat.Euler(0f, yawDegrees, 0f);
        ear.AddComponent<AudioListener>();
        return ear;
    }

    private static AudioSource Car(Vector3 at, float blend = 1f, float min = 2f, float max = 60f)
    {
        var go = new GameObject("car");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = Hum;
        s.Loop = true;
        s.SpatialBlend = blend;
        s.MinDistance = min;
        s.MaxDistance = max;
        // The object was active when the source was added, so playback is started by hand once the
        // clip, blend and range are set.
        s.Play();
        return s;
    }

    /// <summary>
    /// Measures the samples from the first index up to, but not including, the second. An empty
    /// range gives 0 instead of dividing by zero.
    /// </summary>
    private (double Mono, double Left, double Right) Rms(int from, int to)
    {
        static double Of(IReadOnlyList<float> l, int a, int b)
        {
            double sum = 0;
            for (int i = a; i < b; i++) sum += l[i] * (double)l[i];
            return b > a ? Math.Sqrt(sum / (b - a)) : 0;
        }
        return (Of(audio.Mix, from, to), Of(audio.MixLeft, from, to), Of(audio.MixRight, from, to));
    }

    /// <summary>
    /// The linear row at 31 m is (60 - 31) / (60 - 2) = 0.5. A distance that is not a number has to
    /// give silence, or it would spread through the whole mix.
    /// </summary>
    [Theory]
    // distance, min, max, mode, expected gain
    [InlineData(0.5f, 2f, 60f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(2f, 2f, 60f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(4f, 2f, 60f, AudioRolloffMode.Logarithmic, 0.4828f)]   // (1/2 - 1/30) / (1 - 1/30)
    [InlineData(60f, 2f, 60f, AudioRolloffMode.Logarithmic, 0f)]
    [InlineData(500f, 2f, 60f, AudioRolloffMode.Logarithmic, 0f)]
    [InlineData(31f, 2f, 60f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(61f, 2f, 60f, AudioRolloffMode.Linear, 0f)]
    [InlineData(float.NaN, 2f, 60f, AudioRolloffMode.Linear, 0f)]
    public void AttenuationIsFullInsideMinDistanceAndSilentFromMaxOn(float d, float min, float max, AudioRolloffMode mode, float expected)
        => Assert.Equal(expected, AudioSpatial.Attenuation(d, min, max, mode), 3);

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void AttenuationFallsSteadilyWithDistance(AudioRolloffMode mode)
    {
        float last = 1f;
        for (float d = 1f; d < 80f; d += 0.25f)
        {
            float g = AudioSpatial.Attenuation(d, 2f, 60f, mode);
            // The previous gain is the upper limit, so equal steps pass (full gain inside 2 m,
            // zero beyond 60 m) and any rise fails.
            Assert.InRange(g, 0f, last);
            last = g;
        }
    }

    [Fact]
    public void ACarPassingGetsLouderThenQuieterAndPansLeftToRight()
    {
        Ear(Vector3.Zero);
        // drives along the ear's x axis 5 m ahead, from 40 m on its left to 40 m on its right in 8 s
        var car = Car(new Vector3(-40f, 0f, 5f));
        var rms = new List<(double Mono, double Left, double Right)>();
        for (int second = 0; second < 8; second++)
        {
            int from = audio.Mix.Count;
            for (int f = 0; f < 60; f++)
            {
                // 80 m over 480 frames is 1/6 m a frame, or 10 m a second. The car is therefore
                // level with the ear at the end of second 3, and seconds 4 to 7 take it away.
                car.Transform.Position += new Vector3(80f / 480f, 0f, 0f);
                runtime.Frame(1.0 / 60);
            }
            rms.Add(Rms(from, audio.Mix.Count));
        }

        // louder every second until it passes, quieter every second after
        for (int i = 1; i < 4; i++) Assert.True(rms[i].Mono > rms[i - 1].Mono, $"second {i}: {rms[i].Mono} after {rms[i - 1].Mono}");
        // Second 4 is not compared with second 3: they cover the same distances on either side of
        // the ear, so neither need be louder.
        for (int i = 5; i < 8; i++) Assert.True(rms[i].Mono < rms[i - 1].Mono, $"second {i}: {rms[i].Mono} after {rms[i - 1].Mono}");
        Assert.True(rms[3].Mono > 5 * rms[0].Mono);
        // heard on the left while on the left, on the right once past
        Assert.True(rms[0].Left > 3 * rms[0].Right);
        Assert.True(rms[7].Right > 3 * rms[7].Left);
        Assert.True(rms[3].Left > rms[3].Right && rms[4].Right > rms[4].Left);
        // and the state file's view agrees with the mix: right of the ear, heard at less than full
        var heard = Assert.Single(audio.Sounding());
        // The car ends 40 m to the right and 5 m ahead, 40.3 m away, where the logarithmic curve
        // gives about 0.017.
        Assert.True(heard.Pan > 0.9f);
        Assert.InRange(heard.Volume, 0.01f, 0.2f);
        Assert.Equal(heard.Volume, car.HeardVolume, 4);
    }

    [Fact]
    public void BeyondMaxDistanceA3DSourceIsSilentAndAFlatOneIsNot()
    {
        Ear(Vector3.Zero);
        var far = Car(new Vector3(0f, 0f, 70f), max: 60f);
        int from = audio.Mix.Count;
        runtime.Frame(0.5);
        Assert.Equal(0.0, Rms(from, audio.Mix.Count).Mono);
        // A source out of range is still listed as sounding, with volume 0; distance does not stop
        // it.
        Assert.Equal(0f, Assert.Single(audio.Sounding()).Volume);

        far.SpatialBlend = 0f;
        // Marked again so the silent half second does not drag the average down.
        from = audio.Mix.Count;
        runtime.Frame(0.5);
        Assert.InRange(Rms(from, audio.Mix.Count).Mono, 0.3, 0.4);   // the 0.5 sine at full gain: 0.354
        Assert.Equal(1f, Assert.Single(audio.Sounding()).Volume);
    }

    [Theory]
    // the ear's yaw, the pan of a source 10 m along +x (on the right when facing +z)
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    [InlineData(90f, 0f)]    // facing +x: straight ahead
    public void PanFollowsWhichWayTheEarFaces(float yaw, float pan)
    {
        Ear(Vector3.Zero, yaw);
        var car = Car(new Vector3(10f, 0f, 0f));
        // No frame has run yet: the pan is worked out from where the ear and car stand when it is
        // asked for.
        Assert.Equal(pan, car.HeardPan, 3);
        var (l, r) = AudioSpatial.PanGains(car.HeardPan);
        Assert.Equal(1f, l * l + r * r, 4);   // constant power wherever it sits
    }

    [Fact]
    public void TheMainCameraHearsWhenNoListenerIsEnabledAndAListenerWinsOverIt()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, 30f);
        var car = Car(new Vector3(0f, 0f, 31f));
        // The car is 1 m from the camera, inside its minimum distance of 2 m, so it is at full
        // volume. From the ear at the origin it is 31 m away, which gives about 0.03.
        Assert.Equal(1f, car.HeardVolume, 4);

        var ear = Ear(Vector3.Zero);
        Assert.True(car.HeardVolume < 0.1f);
        ear.SetActive(false);
        Assert.Equal(1f, car.HeardVolume, 4);
    }

    [Fact]
    public void WithoutAnyEarA3DSourcePlaysFlat()
    {
        // 300 m is far past the 60 m maximum, so full volume here can only come from there being
        // no ear to measure from.
        var car = Car(new Vector3(300f, 0f, 0f));
        Assert.Equal(1f, car.HeardVolume);
        Assert.Equal(0f, car.HeardPan);
    }

    [Fact]
    public void FollowingTheEarEveryFrameAllocatesNothing()
    {
        Ear(Vector3.Zero);
        // A growing mix recording would allocate, and the count below must be zero.
        audio.RecordMix = false;
        var cars = Enumerable.Range(0, 20).Select(i => Car(new Vector3(i * 3f - 30f, 0f, 8f))).ToArray();
        float sum = 0f;
        void Frame()
        {
            var ear = AudioEar.Current;
            foreach (var c in cars) sum += AudioSpatial.Evaluate(c, ear, out float pan) + pan;
            // The backend is ticked directly, so the rest of a runtime frame stays out of the
            // measurement.
            audio.Tick(1.0 / 60);
        }
        // One frame ahead of the measurement takes the costs of first use.
        Frame();
        Assert.Equal(0, Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 24; i++) Frame();
        }));
        // Summing the gains gives the results a use and shows that the cars were heard at all.
        Assert.True(sum > 0f);
    }
}

public sealed class EngineHumTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
    private readonly NullAudioBackend audio = new();

    public EngineHumTests() => runtime.Audio = audio;

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void TheEngineRevsWithTheSpeedItMovesAtIgnoresAJumpAndHonksOncePerPause()
    {
        var car = new GameObject("car");
        var hum = EngineHum.Attach(car.Transform, ClipSynth.Engine(30f), ClipSynth.Horn(), 4f, 70f);
        var engine = hum.engine!;
        Assert.True(engine.IsPlaying && engine.Loop && engine.SpatialBlend == 1f);

        // Each step is the speed divided by 60 and each frame lasts 1/60 s, so the hum sees the
        // speed asked for.
        void Drive(float metresPerSecond, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                car.Transform.Position += new Vector3(0f, 0f, metresPerSecond / 60f);
                runtime.Frame(1.0 / 60);
            }
        }
        // Half a second at rest, so the pitch read next is the idle one.
        Drive(0f, 30);
        float idle = engine.Pitch;
        Assert.Equal(hum.IdlePitch, idle, 3);
        Drive(12f, 60);
        Assert.Equal(12f, hum.Speed, 1);
        Assert.True(engine.Pitch > idle + 0.5f && engine.Volume > hum.IdleVolume);

        // put back somewhere else (a pooled car reused): not a burst of speed
        car.Transform.Position += new Vector3(500f, 0f, 0f);
        runtime.Frame(1.0 / 60);
        // 500 m in one frame would be 30000 m/s. The hum must keep the 12 m/s it had, neither
        // jumping up nor dropping to zero.
        Assert.InRange(hum.Speed, 11f, 13f);

        Assert.True(hum.Honk());
        Drive(0f, 60);
        Assert.False(hum.Honk());                // still within the pause
        // Together with the second already driven, this is longer than the pause, so the horn is
        // ready again.
        Drive(0f, (int)(hum.HornPause * 60));
        Assert.True(hum.Honk());
        // The refused honk must leave no event behind, so three calls make two one-shots.
        Assert.Equal(2, audio.Events.Count(e => e.Kind == AudioEventKind.OneShot && e.Clip.StartsWith("horn")));
    }
}

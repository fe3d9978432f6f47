/*
 * Steps ParticleSystem components through a Runtime without a window and checks emission,
 * lifetime, bursts, pausing, motion, colour and copying. Make configures a system while its object
 * is inactive and then activates it, which starts it playing. Run advances the runtime in equal
 * frames, so the expected counts follow from rates and burst times. xUnit creates the class anew
 * for each test, so every test has its own runtime, with the same seed.
 */
namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false, Seed = 42 }) { RethrowComponentErrors = true };

    public ParticleSystemTests() => runtime.Time.FixedDeltaTime = 0;

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// The object is inactive while the component is added and set up, so the settings are in place
    /// before playback starts. Otherwise the system could begin with its default rate and lifetime.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(active);
        return ps;
    }

    /// <summary>
    /// Runs whole frames until the time is covered. The 1e-4 margin absorbs rounding in the summed
    /// steps: 0.3 s at 0.05 s gives six frames, never a seventh.
    /// </summary>
    private void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) runtime.Frame(step);
    }

    [Fact]
    public void EmitsAtItsRateAndLetsParticlesDieAfterTheirLifetime()
    {
        var ps = Make(p => { p.Emission.RateOverTime = 20; p.Main.StartLifetime = 0.5f; });
        Assert.True(ps.IsPlaying);
        Run(0.3f);
        Assert.Equal(6, ps.ParticleCount);            // 20 per second for 0.3 s
        Run(1.0f);
        // steady state: rate × lifetime, less the frame each particle already ages in when born
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void StopEndsEmissionAndTheSystemDiesOut()
    {
        var ps = Make(p => { p.Emission.RateOverTime = 50; p.Main.StartLifetime = 0.4f; });
        Run(0.2f);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Stopping ends emission at once, but the system counts as alive until its last particle
        // has gone. The youngest lives 0.4 s at most, so the 0.5 s run below outlasts it.
        Assert.True(ps.IsAlive());
        Run(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
        ps.Play();
        Run(0.1f);
        Assert.True(ps.ParticleCount > 0);
        // The clearing variant empties the system without a frame in between.
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndNonLoopingSystemsFinish()
    {
        var ps = Make(p =>
        {
            p.Main.Duration = 1f;
            p.Main.Loop = false;
            p.Main.StartLifetime = 5f;
            p.Emission.RateOverTime = 0;
            p.Emission.Bursts.Add(new ParticleBurst { Time = 0.2f, Count = 7 });
            // Two cycles 0.1 s apart fire at 0.5 and 0.6 s with 3 particles each, which makes 7 +
            // 6 = 13 in all.
            p.Emission.Bursts.Add(new ParticleBurst { Time = 0.5f, Count = 3, Cycles = 2, Interval = 0.1f });
        });
        Run(0.15f);
        Assert.Equal(0, ps.ParticleCount);
        Run(0.1f);
        Assert.Equal(7, ps.ParticleCount);
        Run(0.5f);
        Assert.Equal(13, ps.ParticleCount);
        // This takes the time to about 1.75 s, past the duration of 1 s. A second pass would have
        // fired the bursts again, and with a lifetime of 5 s no particle has died to hide it.
        Run(1f);
        Assert.Equal(13, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void LoopingBurstsRepeatEveryCycle()
    {
        var ps = Make(p =>
        {
            p.Main.Duration = 0.5f;
            // The lifetime outlasts the run, so the particle count equals the number emitted.
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 0;
            p.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 4 });
        });
        Run(1.2f);
        Assert.Equal(12, ps.ParticleCount);   // cycles starting at 0, 0.5 and 1.0
    }

    [Fact]
    public void DisabledEmissionTheParticleCapAndPausingHoldTheCount()
    {
        var off = Make(p => p.Emission.Enabled = false);
        // 1000 per second for 0.5 s would give 500 particles, so the cap is what decides the
        // count.
        var capped = Make(p => { p.Emission.RateOverTime = 1000; p.Main.MaxParticles = 25; });
        Run(0.5f);
        Assert.Equal(0, off.ParticleCount);
        Assert.Equal(25, capped.ParticleCount);
        // A direct Emit works even while the Emission module is disabled.
        off.Emit(3);
        Assert.Equal(3, off.ParticleCount);

        capped.Pause();
        // ToArray takes a snapshot, so the comparison below covers the particles' state and not
        // just their number: a paused system must not age or move them.
        var before = capped.Particles.ToArray();
        Run(0.2f);
        Assert.Equal(before, capped.Particles.ToArray());
        capped.Clear();
        Assert.Equal(0, capped.ParticleCount);
    }

    [Fact]
    public void WorldSpaceParticlesFallWithGravityAndStayBehindAMovingEmitter()
    {
        var ps = Make(p =>
        {
            p.Main.SimulationSpace = ParticleSimulationSpace.World;
            p.Main.StartSpeed = 0f;
            p.Main.GravityModifier = 1f;
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 0;
            // With the shape off and no start speed, the particle is born at the emitter's
            // position and gravity alone moves it.
            p.Shape.Enabled = false;
        });
        ps.Transform.Position = new Vector3(5, 10, 0);
        ps.Emit(1);
        Run(1f, 0.01f);
        // No frame follows this move; the particle's stored position is in world space and must
        // not shift with the emitter.
        ps.Transform.Position = new Vector3(100, 0, 0);
        var p = ps.Particles[0];
        Assert.Equal(5f, p.Position.X, 3);
        // The expected height is 10 - 4.905 = 5.095. Stepping at 0.01 s can miss the exact curve
        // by about 9.81 * 0.01 / 2 = 0.05, which the tolerance of 0.1 covers.
        Assert.InRange(p.Position.Y, 10f - 9.81f * 0.5f - 0.1f, 10f - 9.81f * 0.5f + 0.1f);   // half g t²
        Assert.InRange(p.Velocity.Y, -9.9f, -9.7f);
    }

    [Fact]
    public void ConeEmitsForwardWithinItsAngleAndSameSeedRepeats()
    {
        // Builds a fresh system for the seed, checks the direction and speed of its 200 particles,
        // and returns their x velocities. These depend on both the drawn direction and the drawn
        // speed, so they serve as a fingerprint of the random sequence.
        float[] Speeds(int seed)
        {
            var ps = Make(p =>
            {
                p.RandomSeed = seed;
                p.Shape.ShapeType = ParticleShapeType.Cone;
                p.Shape.Angle = 20f;
                p.Main.StartSpeed = new FloatRange(1f, 3f);
                p.Emission.RateOverTime = 0;
            });
            ps.Emit(200);
            foreach (var p in ps.Particles)
            {
                var dir = Vector3.Normalize(p.Velocity);
                Assert.True(Vec.Angle(dir, Vector3.UnitZ) <= 20.01f);
                Assert.InRange(p.Velocity.Length(), 1f, 3f);
            }
            return ps.Particles.ToArray().Select(p => p.Velocity.X).ToArray();
        }
        Assert.Equal(Speeds(7), Speeds(7));
        Assert.NotEqual(Speeds(7), Speeds(8));
    }

    [Fact]
    public void ColourAndSizeChangeOverLife()
    {
        var ps = Make(p =>
        {
            p.Main.StartColor = Color.Red;
            p.Main.StartSize = 2f;
            p.ColorOverLifetime.Enabled = true;
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.End = 0.5f;
        });
        // Evaluate works from the particle handed to it, so no frame is needed. At half its life
        // the alpha has dropped to 0.5 and the size factor is midway between 1 and 0.5: 2 * 0.75 =
        // 1.5.
        var mid = new Particle { Age = 0.5f, Lifetime = 1f, StartColor = Color.Red, StartSize = 2f };
        var (c, size) = ps.Evaluate(mid);
        Assert.Equal(0.5f, c.A, 3);
        Assert.Equal(1f, c.R, 3);
        Assert.Equal(1.5f, size, 3);
    }

    [Fact]
    public void CopiesStartEmptyAndPlayOnTheirOwn()
    {
        var ps = Make(p => { p.Emission.RateOverTime = 30; p.Main.StartLifetime = 2f; });
        Run(0.5f);
        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        // The copy needs settings objects of its own; sharing Main would let a change to one
        // system alter the other.
        Assert.NotSame(ps.Main, copy.Main);
        copy.Main.StartSize = 9;
        Assert.NotEqual(9f, ps.Main.StartSize.Min);
        Run(0.2f);
        Assert.True(copy.ParticleCount > 0);
        Assert.Contains(RenderWorld.Of(runtime).ParticleSystems, p => ReferenceEquals(p, copy));
    }
}

using System.Globalization;
using Game.Ladder;
using Game.Modes.Deadly;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;
using Game.Tests.Deadly;
using Game.Tests.Offroad;
using Xunit.Abstractions;

namespace Game.Tests.Ladder;

/// <summary>
/// A run ridden headless at 1/60 s frames and played back under other frame cadences (a window's uneven
/// frames, long stalls that force catch-up steps) meets the same traps, water and respawns at the same
/// steps and ends in the same place at the same time: nothing that decides the ride waits on frames.
/// The recorded runs include a mishap on purpose: a rider who slows down before a water jump and falls
/// in (the respawn fade), or one who stops on a beam or a bed of spikes (the death, its delay and the
/// respawn at the checkpoint) and then rides on past swinging balls, a collapsing board or a drawbridge.
/// </summary>
[Collection(RideCollection.Name)]
public class FrameCadenceTests(ITestOutputHelper output)
{
    private const double RideSeconds = 300;

    public enum Cadence
    {
        /// <summary>The headless frames the run was recorded with.</summary>
        Steady60,
        /// <summary>A window's frames: anything from 1/144 s to 1/24 s, jittered.</summary>
        Uneven,
        /// <summary>Mostly 1/60 s with stalls of up to a third of a second, each caught up in many steps at once.</summary>
        LongFrames,
    }

    private static Func<double> FrameLengths(Cadence cadence, int seed)
    {
        var r = new Random(seed);
        return cadence switch
        {
            Cadence.Uneven => () => 1.0 / 144 + r.NextDouble() * (1.0 / 24 - 1.0 / 144),
            Cadence.LongFrames => () => r.Next(5) == 0 ? 0.12 + r.NextDouble() * 0.21 : 1.0 / 60,
            _ => () => 1.0 / 60,
        };
    }

    /// <summary>What the ride came to: where and when it finished, and every respawn and death, by step.</summary>
    private sealed record Outcome(float Off, int Millis, string Splits, string Events);

    public static TheoryData<string, int> Rides => new()
    {
        { "offroad", 8 },
        { "offroad", 9 },
        { "deadly", 0 },
        { "deadly", 1 },
        { "deadly", 3 },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void ARunRecordedHeadlessRidesTheSameUnderEveryFrameCadence(string mode, int level)
    {
        var (replay, live) = Record(mode, level);
        output.WriteLine($"{mode} level {level + 1}, live at 1/60 s: {RunTimes.Clock(live.Millis)}, {live.Events}");
        Assert.Contains(mode == "offroad" ? "respawn" : "death", live.Events, StringComparison.Ordinal);

        var seen = new List<(Cadence, Outcome?, string)>();
        foreach (var cadence in Enum.GetValues<Cadence>())
        {
            var played = Play(mode, level, replay, cadence, seed: 24 + (int)cadence);
            string what = played is null ? "did not finish"
                : string.Create(CultureInfo.InvariantCulture, $"{played.Off * 1000f:0.###} mm off, {RunTimes.Clock(played.Millis)}, {played.Events}");
            output.WriteLine($"  {cadence}: {what}");
            seen.Add((cadence, played, what));
        }
        foreach (var (cadence, played, what) in seen)
        {
            Assert.True(played is not null, $"{cadence}: the replay {what}");
            Assert.True(played!.Off < 0.01f, $"{cadence}: {what}");
            Assert.Equal(live.Events, played.Events);
            Assert.Equal(live.Millis, played.Millis);
            Assert.Equal(live.Splits, played.Splits);
        }
    }

    // ---- the live run --------------------------------------------------------------------------

    private static (Replay replay, Outcome outcome) Record(string mode, int level)
    {
        using var rig = Open(mode, level, null, headless: true);
        rig.Frames(1);
        var run = EngineObject.FindObjectOfType<LadderRun>()!;
        var probe = RideProbe.Attach(run);
        if (mode == "offroad")
        {
            OffroadAutopilot.Attach();
            new GameObject("Mishap").AddComponent<SlowBeforeTheJump>();
        }
        else
        {
            DeadlyAutopilot.Attach();
            new GameObject("Mishap").AddComponent<StopOnTheFirstTrap>();
        }
        Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, RideSeconds), $"the live run did not finish ({probe.Describe()})");
        var replay = Replay.Parse(run.LastRun!.ToJson(), mode, level).Replay!;
        return (replay, probe.Outcome(run));
    }

    // ---- playing it back -----------------------------------------------------------------------

    private static Outcome? Play(string mode, int level, Replay replay, Cadence cadence, int seed)
    {
        // the steady cadence is a headless session; the others are what a window gives
        using var rig = Open(mode, level, replay, headless: cadence == Cadence.Steady60);
        var next = FrameLengths(cadence, seed);
        rig.Runtime.Frame(next());
        var run = EngineObject.FindObjectOfType<LadderRun>()!;
        Assert.NotNull(run.Playing);
        var probe = RideProbe.Attach(run);
        for (double t = 0; t < RideSeconds && run.State != LadderRun.RunState.Finished; )
        {
            double dt = next();
            rig.Runtime.Frame(dt);
            t += dt;
        }
        return run.State == LadderRun.RunState.Finished && run.LastRun == replay ? probe.Outcome(run) : null;
    }

    private static Game.Tests.Testing.SceneRig Open(string mode, int level, Replay? replay, bool headless)
    {
        LadderRun.PendingReplay = replay;
        var options = new RuntimeOptions { Headless = headless, LogToStdout = false };
        return mode == "offroad"
            ? new OffroadRig(p => { p.SetInt("selectplevel", level); p.SetInt("Offroad_Level", level); }, options: options)
            : new DeadlyRig(p => { p.SetInt("selectplevel", level); p.SetInt("DeadlyLevels", level); }, options: options);
    }

    /// <summary>Notes, step by step, the respawns (the bicycle put back far from where it was) and the deaths of the run.</summary>
    private sealed class RideProbe : Component
    {
        public LadderRun? run;
        private readonly List<string> events = new();
        private Vector3? last;
        private int deaths;
        private int steps;

        public static RideProbe Attach(LadderRun run)
        {
            var probe = new GameObject("RideProbe").AddComponent<RideProbe>();
            probe.run = run;
            return probe;
        }

        protected override void FixedUpdate()
        {
            if (run is null || run.IsDestroyed) return;
            if (run.State == LadderRun.RunState.Finished) return;
            if (run.Steps == steps) return;
            steps = run.Steps;
            var body = EngineObject.FindObjectOfType<bicycle_code>()?.GetComponent<Rigidbody>();
            if (body is not null)
            {
                if (last is { } was && Vector3.Distance(was, body.Position) > 2f) events.Add($"respawn at step {steps}");
                last = body.Position;
            }
            if (DeadlyGameManager.InScene is { } m && m.RespawnCounter != deaths)
            {
                deaths = m.RespawnCounter;
                events.Add($"death {deaths} ({m.CollisionType}) at step {steps}");
            }
        }

        public string Describe() => events.Count == 0 ? "nothing happened" : string.Join(", ", events);

        /// <summary>The run's outcome; a replay's distance is where it crossed the finish against where the recorded run did.</summary>
        public Outcome Outcome(LadderRun r) => new(r.Playing is null ? 0f : r.ReplayEndError ?? float.NaN, r.Millis, string.Join(" ", r.Splits), Describe());
    }

    /// <summary>The offroad mishap: the rider eases off before the first water jump and drops into the water (once).</summary>
    private sealed class SlowBeforeTheJump : Component
    {
        private bool done;

        protected override void LateUpdate()
        {
            if (done) return;
            var pilot = EngineObject.FindObjectOfType<OffroadAutopilot>();
            var hub = controlHub.Find();
            var bike = EngineObject.FindObjectOfType<bicycle_code>();
            var manager = Offroad_GameManager.InScene;
            if (pilot is null || hub is null || bike is null || manager?.SpawnedLevel is null) return;
            if (BikeTriggerController.FadeInOutPanel is { } fade && fade.ActiveInHierarchy) { done = true; return; }
            if (pilot.progress > 35f && pilot.progress < 70f && bike.bikeSpeed > 9f) hub.Vertical = -0.6f;
        }
    }

    /// <summary>The deadly mishap: the rider stops on the first beam or bed of spikes and waits there until it kills him (once).</summary>
    private sealed class StopOnTheFirstTrap : Component
    {
        private bool done;

        protected override void LateUpdate()
        {
            if (done) return;
            var hub = controlHub.Find();
            var m = DeadlyGameManager.InScene;
            var data = m?.Level?.GetComponent<DeadlyLevelContent>()?.level;
            var body = m?.PlayerRG;
            if (hub is null || m is null || data is null || body is null) return;
            if (m.RespawnCounter > 0) { done = true; return; }
            float at = data.Hazards.First(h => h.Kind is HazardKind.Beam or HazardKind.Spikes).At;
            float z = body.Position.Z, v = body.Velocity.Z;
            if (z < at - 12f || z > at + 1f) return;
            float wanted = MathF.Sqrt(2f * 1.2f * MathF.Max(0f, at - z));
            hub.Vertical = z > at - 0.2f || v > wanted + 0.3f ? -0.8f : v < wanted - 0.3f ? 0.5f : 0f;
        }
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Engine.Bench.Core;

/// <summary>
/// Riding headless the way the app does with --autopilot: one second of frames of the real scene, and
/// the engine's physics step on its own. Every iteration opens the scene afresh and rides four seconds
/// first, so each measures the same stretch of the ride. The solver's step of an empty world is about
/// the floor any physics step pays (among other things it walks its table of potential pairs, which
/// never shrinks below 16 384 slots).
/// The benchmark process compiles with the app's settings (no tiering delay, no instrumented tier).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AppCompilingConfig))]
public class RideFrameBenchmarks
{
    private sealed class AppCompilingConfig : ManualConfig
    {
        public AppCompilingConfig() => AddJob(Job.Default
            .WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_TieredPGO", "0"),
                new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"))
            .WithWarmupCount(3).WithIterationCount(15));
    }

    private const double Frame = 1 / 60.0;

    [Params("OffroadMode", "RideTest")]
    public string Scene = "OffroadMode";

    private Runtime runtime = null!;
    private PhysicsWorld3D world = null!;
    private Jitter2.World empty = null!;

    [IterationSetup]
    public void Ride()
    {
        Game.Modes.Offroad.OffroadAutopilot.Engaged = true;
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false, Headless = true, Seed = 7 });
        runtime.Prefs.SetInt("selectplevel", 0);
        Game.GameSetup.Install(runtime);
        Game.GameSetup.CreateProcessServices(runtime);
        runtime.Scenes.LoadScene(Scene);
        for (int i = 0; i < 240; i++) runtime.Frame(Frame);
        world = runtime.GetSystem<PhysicsSystem>()!.WorldFor(runtime.Scenes.ActiveScene);
        empty = new Jitter2.World { SubstepCount = 2, SolveMode = Jitter2.SolveMode.Deterministic };
    }

    [IterationCleanup]
    public void Close()
    {
        runtime.Dispose();
        empty.Dispose();
    }

    /// <summary>Per frame: input, updates, physics, animation, interface layout, end of frame.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    [InvocationCount(1)]
    public void RideFrame()
    {
        for (int i = 0; i < 60; i++) runtime.Frame(Frame);
    }

    /// <summary>Per step: the engine's physics step (poses in, wheels, solver, poses out, contacts).</summary>
    [Benchmark(OperationsPerInvoke = 50)]
    [InvocationCount(1)]
    public void PhysicsStep()
    {
        for (int i = 0; i < 50; i++) world.Step(0.02f);
    }

    /// <summary>Per step: the solver's own step of a world with nothing in it.</summary>
    [Benchmark(OperationsPerInvoke = 50)]
    [InvocationCount(1)]
    public void EmptySolverStep()
    {
        for (int i = 0; i < 50; i++) empty.Step(0.02f, false);
    }
}

using BenchmarkDotNet.Attributes;

namespace Engine.Bench.Core;

/// <summary>
/// Riding headless the way the app does with --autopilot: one second of frames of the real scene, the
/// engine's physics step on its own, and the solver's own step for the bodies that scene has. Every
/// iteration opens the scene afresh and rides four seconds first, so each measures the same stretch of
/// the ride.
/// </summary>
[MemoryDiagnoser]
public class RideFrameBenchmarks
{
    private const double Frame = 1 / 60.0;

    [Params("OffroadMode", "RideTest")]
    public string Scene = "OffroadMode";

    private Runtime runtime = null!;
    private PhysicsWorld3D world = null!;

    [IterationSetup]
    public void Ride()
    {
        Game.Modes.Offroad.OffroadAutopilot.Engaged = true;
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false, Headless = true, Seed = 7 });
        runtime.Prefs.SetInt("selectplevel", 0);
        Game.GameSetup.Install(runtime);
        runtime.Scenes.LoadScene(Scene);
        for (int i = 0; i < 240; i++) runtime.Frame(Frame);
        world = runtime.GetSystem<PhysicsSystem>()!.WorldFor(runtime.Scenes.ActiveScene);
    }

    [IterationCleanup]
    public void Close() => runtime.Dispose();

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

    /// <summary>Per step: the solver's own step of the same bodies, nothing of ours around it.</summary>
    [Benchmark(OperationsPerInvoke = 50)]
    [InvocationCount(1)]
    public void SolverStep()
    {
        for (int i = 0; i < 50; i++) world.world.Step(0.02f, false);
    }
}

/*
 * Gives engine tests a running Runtime and a component that journals its lifecycle calls. The
 * constructor registers the given builder, or an empty one, as scene "Test", loads it and runs one
 * frame of zero length, so the scene is up before the test's first line. Tests then advance
 * through Frames and dispose the engine.
 */
using Engine;
using Game.Tests.Testing;

namespace Engine.Tests.Core;

/// <summary>A headless engine with one empty scene loaded, stepped at 60 frames a second.</summary>
internal sealed class TestEngine : IDisposable
{
    public readonly Runtime Runtime;

    public TestEngine(SceneBuilder? build = null, int seed = 1)
    {
        // Rethrowing lets an exception from a component reach the test; the fixed default seed
        // keeps runs repeatable.
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false, Seed = seed }) { RethrowComponentErrors = true };
        Runtime.Scenes.Register("Test", build ?? (_ => { }));
        Runtime.Scenes.LoadScene("Test");
        Runtime.Frame(0); // performs the load
    }

    public void Frames(int n, double dt = Stepping.FrameSeconds) => Runtime.Frames(n, dt);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "";

    /// <summary>
    /// Without a journal the call is dropped, so anything before Journal is assigned leaves no
    /// entry.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/*
 * Gives the physics tests a runtime to drive by hand, helpers that create common bodies, and a
 * component that records contact callbacks. The PhysicsScene constructor adds physics, then
 * registers and loads a scene whose loader calls the test's build action, and runs one frame of
 * zero length. After that a test advances time through Steps or Seconds and disposes the scene
 * when done. ContactLog is added to an object during the build and read after stepping.
 */
using Engine;
using Game.Tests.Testing;

namespace Engine.Tests.PhysicsTests;

/// <summary>A headless engine with physics, one scene built by the test, stepped one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly Runtime Runtime;

    /// <summary>
    /// The build action runs when the scene loads, not when it is registered, and has finished when
    /// the constructor returns. Tests rely on this to use objects assigned inside it. A null action
    /// leaves the scene empty.
    /// </summary>
    public PhysicsScene(Action<Scene>? build = null, int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false, Seed = seed }) { RethrowComponentErrors = true };
        Runtime.AddPhysics();
        Runtime.Scenes.Register("PhysicsTest", s => build?.Invoke(s));
        Runtime.Scenes.LoadScene("PhysicsTest");
        Runtime.Frame(0);
    }

    public float Dt => Runtime.Time.FixedDeltaTime;

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        Runtime.Frames(n, Runtime.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Rounding to the nearest step keeps a float quotient just below a whole number from losing a
    /// step in the cast. With a step of 0.02, half a second gives 25 steps; a time shorter than
    /// half a step runs none.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    public void Dispose() => Runtime.Dispose();

    /// <summary>
    /// The parameter y is the height of the top surface: the box is 1 thick and its centre is set
    /// 0.5 lower. It has no Rigidbody, so it stays put.
    /// </summary>
    public static GameObject Ground(float y = 0f, float size = 200f)
    {
        var g = new GameObject("Ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>
    /// A null size gives a unit cube. The body is dynamic unless the caller makes it kinematic.
    /// </summary>
    public static (GameObject go, Rigidbody rb) Box(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (go, rb);
    }
}

/// <summary>Counts and records the contact calls an object gets.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Stay calls are only counted and never enter Calls, so the recorded list does not grow with
    /// the number of steps a contact lasts.
    /// </summary>
    public int TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit;
    public int TriggerEnter2D, TriggerExit2D, CollisionEnter2D, CollisionExit2D;

    protected internal override void OnTriggerEnter(Collider other) { TriggerEnter++; Calls.Add($"TriggerEnter {other.Name}"); }
    protected internal override void OnTriggerStay(Collider other) { TriggerStay++; }
    /// <summary>
    /// Allows for a null collider despite the parameter's type and records it as "null", so the
    /// exit is still counted and logged.
    /// </summary>
    protected internal override void OnTriggerExit(Collider other) { TriggerExit++; Calls.Add($"TriggerExit {(other is null ? "null" : other.Name)}"); }
    protected internal override void OnCollisionEnter(Collision c) { CollisionEnter++; Collisions.Add(c); Calls.Add($"CollisionEnter {c.GameObject.Name}"); }
    protected internal override void OnCollisionStay(Collision c) { CollisionStay++; }
    protected internal override void OnCollisionExit(Collision c) { CollisionExit++; Calls.Add($"CollisionExit {c.Collider.Name}"); }
    protected internal override void OnTriggerEnter2D(Collider2D other) { TriggerEnter2D++; Calls.Add($"TriggerEnter2D {other.Name}"); }
    protected internal override void OnTriggerExit2D(Collider2D other) { TriggerExit2D++; Calls.Add($"TriggerExit2D {other.Name}"); }
    protected internal override void OnCollisionEnter2D(Collision2D c) { CollisionEnter2D++; Calls.Add($"CollisionEnter2D {c.GameObject.Name}"); }
    protected internal override void OnCollisionExit2D(Collision2D c) { CollisionExit2D++; Calls.Add($"CollisionExit2D {c.GameObject.Name}"); }
}

using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Bench.Physics;

/// <summary>
/// One physics step of a two-wheeled bicycle body circling on a 10 000-triangle terrain among 200
/// static boxes: through the engine (wheel colliders, transform sync, contacts, triggers, calls)
/// and with the solver alone on the same bodies (its wheels a bare ray cast and spring each).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    private const float Dt = 0.02f;
    private const int Columns = 51, Rows = 101; // 50 × 100 cells, two triangles each
    private const float Cell = 2f;

    private Runtime runtime = null!;
    private PhysicsSystem system = null!;
    private World raw = null!;
    private RigidBody rawBike = null!;

    /// <summary>Speed along x at a step: back and forth over about 15 m.</summary>
    private static float Speed(int step) => 3f * MathF.Cos(step * Dt * 0.4f);

    private int rawStep;

    private static float Height(int i, int j) => 0.4f * MathF.Sin(i * 0.3f) * MathF.Cos(j * 0.2f);

    private static IEnumerable<Vector3> BoxSpots()
    {
        // a ring of 200 boxes around the bicycle's circle, clear of its path
        for (int k = 0; k < 200; k++)
        {
            float a = k * MathF.PI * 2f / 200f;
            float r = 18f + (k % 4) * 3f;
            yield return new Vector3(50f + r * MathF.Cos(a), 1.5f, 100f + r * MathF.Sin(a));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        SetupEngine();
        SetupRaw();
        for (int i = 0; i < 300; i++) { EngineStep(); RawJitterStep(); }
        if (!rider.IsAwake || rawBike.IsActive == false) throw new InvalidOperationException("the bicycles went to sleep");
    }

    private void SetupEngine()
    {
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false });
        system = runtime.AddPhysics();
        runtime.Scenes.Register("Bench", _ =>
        {
            var terrain = new GameObject("terrain");
            var heights = new float[Columns * Rows];
            for (int j = 0; j < Rows; j++)
                for (int i = 0; i < Columns; i++) heights[j * Columns + i] = Height(i, j);
            terrain.AddComponent<TerrainCollider>().SetHeights(heights, Columns, new Vector2(Cell, Cell));
            foreach (var p in BoxSpots())
            {
                var crate = new GameObject("crate");
                crate.Transform.Position = p;
                crate.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            }
            var frame = new GameObject("rigid_bike");
            frame.Transform.Position = new Vector3(50f, 1.2f, 92f);
            frame.Transform.Rotation = Quat.Euler(0, 90, 0);
            var box = frame.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.3f, 0); // the frame's tubes, clear of the ground
            box.Size = new Vector3(0.2f, 0.3f, 1.2f);
            var rb = frame.AddComponent<Rigidbody>();
            rb.Mass = 80f;
            rb.AngularDrag = 13f;
            rb.MaxAngularVelocity = 50f;
            rb.CenterOfMass = new Vector3(0, -0.35f, 0);
            frame.AddComponent<Rider>();
            foreach (var (name, z) in new[] { ("coll_front_wheel", 0.55f), ("coll_rear_wheel", -0.55f) })
            {
                var go = new GameObject(name, frame.Transform);
                go.Transform.LocalPosition = new Vector3(0, -0.15f, z);
                var w = go.AddComponent<WheelCollider>();
                w.Radius = 0.33f;
                w.SuspensionDistance = 0.15f;
                w.SuspensionSpring = new JointSpring(12000f, 1500f, 0.3f);
                w.Mass = 3f;
                w.ForceAppPointDistance = 0.2f;
            }
        });
        runtime.Scenes.LoadScene("Bench");
        runtime.Frame(0);
        runtime.Frame(Dt);
        rider = FindRider();
    }

    private Rider rider = null!;

    private Rider FindRider() => EngineObject.FindObjectOfType<Rider>()!;

    /// <summary>
    /// Rides the bicycle back and forth along its heading (the same imposed speed in both worlds, so
    /// both do the same work) with its roll held at zero, as the game's bicycle does.
    /// </summary>
    internal sealed class Rider : Component
    {
        private WheelCollider front = null!, rear = null!;
        private Rigidbody body = null!;

        protected internal override void Start()
        {
            body = GetComponent<Rigidbody>()!;
            foreach (var w in GetComponentsInChildren<WheelCollider>())
                if (w.Name == "coll_front_wheel") front = w; else rear = w;
        }

        protected internal override void FixedUpdate() => Drive();

        internal int step;
        internal bool IsAwake => !body.IsSleeping;

        internal void Drive()
        {
            var v = body.Velocity;
            float along = Speed(step++);
            body.Velocity = new Vector3(along, v.Y, 0f);
            rear.MotorTorque = 0f;
            front.SteerAngle = 0f;
            var e = Transform.EulerAngles;
            Transform.Rotation = Quat.Euler(e.X, 90f, 0f);
        }
    }

    private void SetupRaw()
    {
        raw = new World { SubstepCount = 2 };
        var verts = new List<JVector>();
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++) verts.Add(new JVector(i * Cell, Height(i, j), j * Cell));
        var idx = new List<int>();
        for (int j = 0; j < Rows - 1; j++)
            for (int i = 0; i < Columns - 1; i++)
            {
                int a = j * Columns + i, b = a + 1, c = a + Columns, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        var mesh = TriangleMesh.Create<JVector>(verts.ToArray(), idx.ToArray(), true);
        var ground = raw.CreateRigidBody();
        for (int i = 0; i < mesh.Indices.Length; i++) ground.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        foreach (var p in BoxSpots())
        {
            var b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(1, 2, 1));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.MotionType = MotionType.Static;
        }
        rawBike = raw.CreateRigidBody();
        rawBike.AddShape(new TransformedShape(new BoxShape(0.2f, 0.3f, 1.2f), new JVector(0, 0.65f, 0)));
        rawBike.SetMassInertia(80f);
        rawBike.Position = new JVector(50f, 0.85f, 92f);
        rawBike.Orientation = Quat.Euler(0, 90, 0).J();
        rawPre = proxy => proxy is RigidBodyShape shape && shape.RigidBody != rawBike;
    }

    /// <summary>The solver alone on the same bodies: a bare ray, spring and damper per wheel, the same imposed speed, then the step.</summary>
    [Benchmark(Baseline = true)]
    public void RawJitterStep()
    {
        var e = Quat.ToEuler(rawBike.Orientation.Q());
        var q = Quat.Euler(e.X, 90f, 0f);
        rawBike.Orientation = q.J();
        var v = rawBike.Velocity;
        rawBike.Velocity = new JVector(Speed(rawStep++), v.Y, 0f);
        var down = -Vector3.Transform(Vector3.UnitY, q);
        foreach (float z in WheelZ)
        {
            var top = rawBike.Position.V() + Vector3.Transform(new Vector3(0, 0.2f, z), q);
            if (raw.DynamicTree.RayCast(top.J(), down.J(), 0.48f, rawPre, null, out _, out _, out var lambda))
            {
                float compression = 0.48f - lambda - 0.045f;
                float speed = Vector3.Dot(rawBike.Velocity.V(), down);
                var f = (-down * (12000f * compression + 1500f * speed) * Dt).J();
                var at = top.J();
                rawBike.ApplyImpulse(in f, in at);
            }
        }
        raw.Step(Dt, false);
    }

    private Jitter2.Collision.DynamicTree.RayCastFilterPre rawPre = null!;
    private static readonly float[] WheelZ = { 0.55f, -0.55f };

    /// <summary>The engine's physics step: wheel colliders, sync, solver, contacts, triggers and calls (the rider's input set as its FixedUpdate would).</summary>
    [Benchmark]
    public void EngineStep()
    {
        runtime.MakeCurrent();
        rider.Drive();
        system.FixedStep(Dt);
    }

    /// <summary>A whole engine frame holding one physics step (lifecycle phases included).</summary>
    [Benchmark]
    public void EngineFrame()
    {
        runtime.MakeCurrent();
        runtime.Frame(Dt);
    }
}

/*
 * Runs one busy physics scene twice from scratch and requires the final poses to match exactly.
 * Run builds the scene, feeds it a script that depends on the step index alone, and returns the
 * poses in the order the bodies were listed. The test compares the two lists entry by entry and
 * uses the cart's place in that order, index 12.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class DeterminismTests
{
    /// <summary>A heap of boxes, a wheeled cart driven with a scripted input and a hinge, all on a terrain.</summary>
    private static List<(Vector3, Quaternion)> Run()
    {
        var bodies = new List<Rigidbody>();
        WheelCollider? drive = null, steer = null;
        using var s = new PhysicsScene(_ =>
        {
            var t = new GameObject("terrain");
            // The 41 samples span 40 m, so this offset centres the terrain on the origin.
            t.Transform.Position = new Vector3(-20, 0, -20);
            var heights = new float[41 * 41];
            for (int j = 0; j < 41; j++) for (int i = 0; i < 41; i++) heights[j * 41 + i] = 0.3f * MathF.Sin(i * 0.4f) * MathF.Cos(j * 0.3f);
            t.AddComponent<TerrainCollider>().SetHeights(heights, 41, Vector2.One);
            for (int i = 0; i < 12; i++)
            {
                var b = PhysicsScene.Box($"b{i}", new Vector3((i % 4) * 0.7f - 1, 2 + i * 0.6f, (i / 4) * 0.7f + 3), new Vector3(0.5f, 0.5f, 0.5f));
                // Turns differ with the index, so the boxes land on edges and corners and the heap
                // gives the solver varied contacts.
                b.go.Transform.Rotation = Quat.Euler(i * 7, i * 13, i * 3);
                bodies.Add(b.rb);
            }
            var frame = new GameObject("cart");
            frame.Transform.Position = new Vector3(0, 1.2f, -4);
            frame.AddComponent<BoxCollider>().Size = new Vector3(1, 0.3f, 2);
            var rb = frame.AddComponent<Rigidbody>();
            rb.Mass = 100;
            // Must stay directly after the twelve boxes: the test reads the cart as entry 12.
            bodies.Add(rb);
            foreach (var (x, z) in new[] { (-0.5f, 0.8f), (0.5f, 0.8f), (-0.5f, -0.8f), (0.5f, -0.8f) })
            {
                var w = new GameObject("w", frame.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.3f;
                wc.SuspensionDistance = 0.2f;
                wc.SuspensionSpring = new JointSpring(8000, 900, 0.2f);
                if (z < 0 && x < 0) drive = wc;
                if (z > 0 && x < 0) steer = wc;
            }
            var arm = PhysicsScene.Box("arm", new Vector3(4, 3, 0), new Vector3(0.2f, 0.2f, 1));
            var h = arm.go.AddComponent<HingeJoint>();
            h.Anchor = new Vector3(0, 0, -0.5f);
            h.Axis = Vector3.UnitX;
            bodies.Add(arm.rb);
        });
        for (int i = 0; i < 300; i++)
        {
            // Steps 0 to 149 drive, 150 to 199 coast and 200 to 299 brake, while the steering
            // swings between -20 and 20 degrees.
            drive!.MotorTorque = i < 150 ? 60f : 0f;
            drive.BrakeTorque = i >= 200 ? 200f : 0f;
            steer!.SteerAngle = 20f * MathF.Sin(i * 0.05f);
            s.Steps(1);
        }
        // ToList reads the poses now, while the scene is still alive; a lazy query would read them
        // after its disposal.
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    [Fact]
    public void TheSameSceneAndInputTwiceGiveIdenticalPoses()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Item1, second[i].Item1); // bit for bit
            Assert.Equal(first[i].Item2, second[i].Item2);
        }
        // The cart starts at z = -4, so it must have gained over 1 m. Without this, two runs in
        // which it stood still would also pass.
        Assert.True(first[12].Item1.Z > -3f, "the cart drove somewhere");
    }
}

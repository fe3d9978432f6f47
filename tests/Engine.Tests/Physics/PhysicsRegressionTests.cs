/*
 * Guards three behaviours of 3D bodies: swing limits on a joint, wheel spin while a body is
 * kinematic, and setting a rotation while interpolating. Each test first brings the body into the
 * state that matters by simulating it, then changes or measures one thing. The bounds are loose
 * where the solver settles and tight where a value must be kept.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

/// <summary>Faults found while building the riding modes on the physics layer.</summary>
public class PhysicsRegressionTests
{
    [Fact]
    public void LimitedSidewaysSwingOfAConfigurableJointHoldsWithinItsLimits()
    {
        // a ragdoll limb: pinned at its top, swing about y and z limited to 30 degrees
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            var b = PhysicsScene.Box("limb", new Vector3(0, 2, 0.5f), new Vector3(0.2f, 0.2f, 1f), mass: 2f);
            rb = b.rb;
            var j = b.go.AddComponent<ConfigurableJoint>();
            // The limb is 1 long and centred at z = 0.5, so this anchor pins its near end at (0,
            // 2, 0). No connected body is set, which ties it to the world.
            j.Anchor = new Vector3(0, 0, -0.5f);
            // Turning the joint's x axis along the limb makes angular x the twist, which is
            // locked, and leaves y and z as the two swing directions.
            j.Axis = Vector3.UnitZ;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = ConfigurableJointMotion.Locked;
            j.AngularYMotion = ConfigurableJointMotion.Limited;
            j.AngularZMotion = ConfigurableJointMotion.Limited;
            j.AngularYLimit = new SoftJointLimit(30f);
            j.AngularZLimit = new SoftJointLimit(30f);
        });
        s.Seconds(3f); // gravity swings the limb down until the cone stops it
        var along = Vector3.Transform(Vector3.UnitZ, rb!.Rotation);
        float tilt = Vec.Angle(Vector3.UnitZ, along);
        // The lower bound proves that the limb really swung, and the upper one allows 6 degrees of
        // give beyond the limit of 30.
        Assert.InRange(tilt, 20f, 36f);
    }

    [Fact]
    public void AWheelOfAKinematicBodyKeepsNoSpin()
    {
        Rigidbody? body = null;
        WheelCollider? wheel = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            var frame = new GameObject("frame");
            frame.Transform.Position = new Vector3(0, 0.6f, 0);
            frame.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 1.5f);
            body = frame.AddComponent<Rigidbody>();
            body.Mass = 50f;
            // Two wheels in line cannot balance the frame, so its rotation is frozen to keep it
            // upright.
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            foreach (var z in new[] { -0.6f, 0.6f })
            {
                var go = new GameObject("wheel", frame.Transform);
                go.Transform.LocalPosition = new Vector3(0, 0, z);
                var w = go.AddComponent<WheelCollider>();
                w.Radius = 0.3f; w.SuspensionDistance = 0.2f; w.Mass = 5f;
                w.SuspensionSpring = new JointSpring(8000f, 900f, 0f);
                // Keeps the first wheel, the one at z = -0.6, which is the only one the test
                // drives and reads.
                wheel ??= w;
            }
        });
        s.Seconds(1f);
        wheel!.MotorTorque = 40f;
        s.Seconds(1.5f);
        // Confirms that the wheel is turning first; otherwise the zero expected after the freeze
        // would prove nothing.
        Assert.True(wheel.Rpm > 10f);
        wheel.MotorTorque = 0f;
        body!.IsKinematic = true;   // frozen behind a respawn fade
        s.Steps(2);
        Assert.Equal(0f, wheel.Rpm);
        body.IsKinematic = false;
        // With the torque off and the velocity cleared, spin left in a wheel would be what drives
        // the body away, and the speed check after a second would show it.
        body.Velocity = Vector3.Zero;
        s.Seconds(1f);
        Assert.True(body.Velocity.Length() < 0.2f, $"drove off at {body.Velocity}");
    }

    [Fact]
    public void SettingRotationKeepsTheSimulatedPositionUnderInterpolation()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            rb = PhysicsScene.Box("faller", new Vector3(0, 50, 0)).rb;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
        });
        // A second of falling builds up speed, so the shown and simulated poses lie well apart. At
        // 9.8 m/s and a step of 0.02 s, half a step is about 0.1 m, far above the tolerance of
        // 1e-4.
        s.Seconds(1f);
        // half a step: the transform shows a pose between two steps
        s.Runtime.Frame(s.Dt * 0.5f);
        var simulated = rb!.Position;
        // Setting only the rotation must not write the interpolated position of the transform back
        // into the body.
        rb.Rotation = Quat.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(simulated, rb.Position) < 1e-4f, $"{simulated} became {rb.Position}");
    }
}

using Engine;

namespace Engine.Tests.PhysicsTests;

public class JointTests
{
    /// <summary>A 1 kg box at (1, 0, 0) hinged to the world about z through the origin, settling quickly.</summary>
    private static (Rigidbody rb, HingeJoint hinge) Pendulum()
    {
        var b = PhysicsScene.Box("arm", new Vector3(1, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        b.rb.AngularDrag = 20f;
        b.rb.Drag = 5f;
        var h = b.go.AddComponent<HingeJoint>();
        h.Anchor = new Vector3(-1, 0, 0);
        h.Axis = Vector3.UnitZ;
        return (b.rb, h);
    }

    [Fact]
    public void HingeLimitsHoldEitherWay()
    {
        Rigidbody? rb = null; HingeJoint? h = null;
        using var s = new PhysicsScene(_ =>
        {
            (rb, h) = Pendulum();
            h.UseLimits = true;
            h.Limits = new JointLimits(-10f, 30f);
        });
        s.Seconds(4f);
        Assert.InRange(h!.Angle, -11f, -9.5f); // gravity turns it about +z the negative way
        Assert.True(Vector3.Distance(Vector3.Zero, rb!.Transform.TransformPoint(new Vector3(-1, 0, 0))) < 0.01f, "stays on its pivot");
        Physics.Gravity = new Vector3(0, 9.81f, 0);
        rb.WakeUp();
        s.Seconds(4f);
        Assert.InRange(h.Angle, 29.5f, 31f);
        // the joint carries the weight: the force on the arm points against gravity, about as big as the weight
        // (the solver's last-substep impulse includes its position correction)
        Assert.InRange(h.CurrentForce.Length(), 8.5f, 13f);
        Assert.True(h.CurrentForce.Y < -8f);
    }

    [Fact]
    public void HingeMotorReachesItsSpeedAndSpringItsTarget()
    {
        Rigidbody? rb = null; HingeJoint? h = null;
        using var s = new PhysicsScene(_ =>
        {
            (rb, h) = Pendulum();
            rb.AngularDrag = 0f;
            rb.MaxAngularVelocity = float.PositiveInfinity;
        });
        Physics.Gravity = Vector3.Zero;
        h!.UseMotor = true;
        h.Motor = new JointMotor(90f, 100f);
        s.Seconds(1f);
        Assert.Equal(90f, h.Velocity, 0);
        h.UseMotor = false;
        rb!.AngularDrag = 20f;
        h.UseSpring = true;
        h.Spring = new JointSpring(50f, 5f, 45f);
        s.Seconds(4f);
        Assert.InRange(h.Angle, 44f, 46f);
        Assert.True(MathF.Abs(h.Velocity) < 1f);
    }

    [Fact]
    public void FixedJointHoldsTwoBodiesTogetherAndBreaksUnderItsBreakForce()
    {
        Rigidbody? a = null, b = null; FixedJoint? j = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            a = PhysicsScene.Box("a", new Vector3(0, 3, 0)).rb;
            b = PhysicsScene.Box("b", new Vector3(0.9f, 3.5f, 0)).rb; // overlapping a: joined bodies do not collide
            j = b.GameObject.AddComponent<FixedJoint>();
            j.ConnectedBody = a;
        });
        var offset = b!.Position - a!.Position;
        s.Seconds(3f);
        Assert.True(Vector3.Distance(offset, Vector3.Transform(b.Position - a.Position, Quaternion.Conjugate(a.Rotation))) < 0.02f);
        Assert.True(a.Position.Y < 1.5f, "fell together");
        j!.BreakForce = 5f;
        b.AddForce(new Vector3(0, 0, 2000f));
        s.Steps(2);
        Assert.True(j.IsBroken);
        s.Steps(1);
        Assert.True(j == null, "a broken joint is destroyed");
    }

    [Fact]
    public void ConfigurableSliderWithSoftLimitAndSpringDrive()
    {
        // a fork slider: y limited to ±0.2 with a stiff limit spring, a softer drive spring holding the rest,
        // x and z locked, rotation locked
        Rigidbody? rb = null; ConfigurableJoint? j = null;
        using var s = new PhysicsScene(_ =>
        {
            var b = PhysicsScene.Box("wheel", new Vector3(0, 2, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 10f);
            rb = b.rb;
            j = b.go.AddComponent<ConfigurableJoint>();
            j.XMotion = ConfigurableJointMotion.Locked;
            j.YMotion = ConfigurableJointMotion.Limited;
            j.ZMotion = ConfigurableJointMotion.Locked;
            j.LinearLimit = new SoftJointLimit(0.2f);
            j.LinearLimitSpring = new SoftJointLimitSpring(20000f, 500f);
            j.YDrive = new JointDrive(2000f, 200f, float.PositiveInfinity);
        });
        s.Seconds(3f);
        // the drive alone: sag = m g / spring
        Assert.Equal(2f - 10f * 9.81f / 2000f, rb!.Position.Y, 2);
        Assert.InRange(j!.CurrentForce.Length(), 95f, 101f);
        Assert.True(MathF.Abs(rb.Position.X) < 1e-3f && MathF.Abs(rb.Position.Z) < 1e-3f);
        // ten times the load: the drive gives 400 N at the limit, the limit spring the rest beyond it
        rb.Mass = 100f;
        rb.AddForce(new Vector3(300, 0, 300), ForceMode.Impulse);
        s.Seconds(3f);
        float beyond = (100f * 9.81f - 2000f * 0.2f) / (20000f + 2000f);
        Assert.Equal(2f - 0.2f - beyond, rb.Position.Y, 2);
        Assert.True(MathF.Abs(rb.Position.X) < 0.01f && MathF.Abs(rb.Position.Z) < 0.01f, "locked axes hold against a shove");
        Assert.True(Quat.Angle(Quaternion.Identity, rb.Rotation) < 0.5f);
    }

    [Fact]
    public void ConfigurableAngularXDriveAndLimits()
    {
        // a swing arm: free about its x axis with a drive spring towards rest, everything else locked
        Rigidbody? rb = null; ConfigurableJoint? j = null;
        using var s = new PhysicsScene(_ =>
        {
            var b = PhysicsScene.Box("arm", new Vector3(0, 1, 1), new Vector3(0.2f, 0.2f, 2f), mass: 5f);
            rb = b.rb;
            rb.AngularDrag = 5f;
            j = b.go.AddComponent<ConfigurableJoint>();
            j.Anchor = new Vector3(0, 0, -1);
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = ConfigurableJointMotion.Free;
            j.AngularXDrive = new JointDrive(400f, 40f, float.PositiveInfinity);
        });
        s.Seconds(3f);
        // gravity on the 1 m lever arm against the spring: angle = m g r / k (small)
        float expected = 5f * 9.81f * 1f / 400f;
        float angle = Vec.SignedAngle(Vector3.UnitZ, rb!.Transform.Forward, Vector3.UnitX) * Quat.Deg2Rad;
        Assert.Equal(expected, angle, 1);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rb.Transform.TransformPoint(new Vector3(0, 0, -1))) < 0.01f);

        // now limited to ±20 degrees with no drive: it hangs at the lower limit
        j!.AngularXDrive = default;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-20f);
        j.HighAngularXLimit = new SoftJointLimit(20f);
        s.Seconds(3f);
        angle = Vec.SignedAngle(Vector3.UnitZ, rb.Transform.Forward, Vector3.UnitX);
        Assert.InRange(angle, 19f, 23f); // the solver lets a loaded limit give a little
    }

    [Fact]
    public void SlerpDriveTurnsALimbTowardsItsTargetRotation()
    {
        Rigidbody? parent = null, limb = null; ConfigurableJoint? j = null;
        using var s = new PhysicsScene(_ =>
        {
            parent = PhysicsScene.Box("chest", new Vector3(0, 2, 0), mass: 10f).rb;
            parent.IsKinematic = true;
            var b = PhysicsScene.Box("arm", new Vector3(1, 2, 0), new Vector3(1, 0.2f, 0.2f));
            limb = b.rb;
            limb.AngularDrag = 2f;
            j = b.go.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = parent;
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
            j.RotationDriveMode = RotationDriveMode.Slerp;
            j.SlerpDrive = new JointDrive(300f, 20f, float.PositiveInfinity);
        });
        Physics.Gravity = Vector3.Zero;
        var target = Quat.AngleAxis(60f, new Vector3(0, 1, 1));
        j!.TargetRotation = target;
        s.Seconds(3f);
        Assert.True(Quat.Angle(target, limb!.Rotation) < 2f, $"off by {Quat.Angle(target, limb.Rotation)}");
        Assert.True(Vector3.Distance(new Vector3(0.5f, 2, 0), limb.Transform.TransformPoint(new Vector3(-0.5f, 0, 0))) < 0.01f, "on its shoulder");
        Assert.True(j.CurrentTorque.Length() < 5f, "at the target the drive rests");
    }

    [Fact]
    public void SettingTheAxisRebasesTheRestRotation()
    {
        // a wheel whose hinge is re-set every step after the code turns it (steering by rotation)
        Rigidbody? frame = null, wheel = null; ConfigurableJoint? j = null;
        using var s = new PhysicsScene(_ =>
        {
            frame = PhysicsScene.Box("frame", new Vector3(0, 2, 0)).rb;
            frame.IsKinematic = true;
            var w = PhysicsScene.Box("wheel", new Vector3(0, 2, 1), new Vector3(0.1f, 0.6f, 0.6f));
            wheel = w.rb;
            j = w.go.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = frame;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = ConfigurableJointMotion.Free;
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        });
        s.Steps(2);
        for (int i = 0; i < 20; i++)
        {
            wheel!.Transform.Rotation = Quat.Euler(0, 25f, 0);
            j!.Axis = Vector3.UnitX;
            s.Steps(1);
        }
        Assert.InRange(Mathf.DeltaAngle(0, wheel!.Transform.EulerAngles.Y), 24f, 26f);
        // left alone, the locked axes now hold the steered pose
        s.Seconds(1f);
        Assert.InRange(Mathf.DeltaAngle(0, wheel.Transform.EulerAngles.Y), 24f, 26f);
    }

    [Fact]
    public void MovingTheCentreOfMassKeepsJointedBodiesOnTheirAnchors()
    {
        // a frame with a wheel pinned below it, hanging from the world; moving the frame's centre of
        // mass (as a bicycle does for stunts) must not drag the joint points apart
        Rigidbody? frame = null, wheel = null;
        ConfigurableJoint? pin = null;
        using var s = new PhysicsScene(_ =>
        {
            var f = PhysicsScene.Box("frame", new Vector3(0, 2, 0), new Vector3(0.4f, 0.4f, 1f), mass: 10f);
            frame = f.rb;
            f.go.AddComponent<FixedJoint>();
            var w = PhysicsScene.Box("wheel", new Vector3(0, 1.4f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            wheel = w.rb;
            pin = w.go.AddComponent<ConfigurableJoint>();
            pin.ConnectedBody = frame;
            pin.XMotion = pin.YMotion = pin.ZMotion = ConfigurableJointMotion.Locked;
            pin.AngularXMotion = ConfigurableJointMotion.Free;
            pin.AngularYMotion = pin.AngularZMotion = ConfigurableJointMotion.Locked;
        });
        s.Seconds(0.5f);
        frame!.CenterOfMass = new Vector3(0f, 0.3f, 0f);
        s.Seconds(1f);
        Assert.True(Vector3.Distance(wheel!.Position, new Vector3(0, 1.4f, 0)) < 0.01f, $"wheel at {wheel.Position}");
        Assert.True(Vector3.Distance(frame.Position, new Vector3(0, 2, 0)) < 0.01f, $"frame at {frame.Position}");
    }

    [Fact]
    public void AProjectedJointShowsTheProjectedPose()
    {
        // a heavy ball pinned by a light joint to a fixed point: the solver lets it sag, the projection
        // pulls it back, and the transform must show where the projection left it
        Rigidbody? ball = null;
        ConfigurableJoint? pin = null;
        using var s = new PhysicsScene(_ =>
        {
            var b = PhysicsScene.Box("ball", new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 50f);
            ball = b.rb;
            pin = b.go.AddComponent<ConfigurableJoint>();
            pin.Anchor = new Vector3(0, 0.5f, 0);
            pin.XMotion = pin.YMotion = pin.ZMotion = ConfigurableJointMotion.Locked;
            pin.AngularXMotion = pin.AngularYMotion = pin.AngularZMotion = ConfigurableJointMotion.Free;
            pin.ProjectionMode = JointProjectionMode.PositionAndRotation;
            pin.ProjectionDistance = 0.001f;
        });
        Physics.Gravity = new Vector3(0, -400f, 0);
        float worst = 0f;
        for (int i = 0; i < 30; i++)
        {
            s.Seconds(0.02f);
            worst = MathF.Max(worst, MathF.Abs(ball!.Transform.Position.Y + 0.5f - 2.5f));
        }
        Assert.True(worst < 0.0015f, $"the shown pose was {worst} off the anchor");
        Assert.Equal(ball!.Position, ball.Transform.Position);
    }
}

/*
 * Steps rigid bodies through a PhysicsScene and compares their velocities and poses with
 * hand-worked values. The scene's callback builds the objects, Steps or Seconds advances the
 * simulation in steps of 0.02 s, and the assertions then read the body or its Transform. Forces
 * and torques show in the velocity only after the next step, so tests queue them, step once and
 * then check. Where one step's arithmetic matters, gravity is switched off, and usually angular
 * drag too, so that nothing else changes the numbers.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class RigidbodyTests
{
    [Fact]
    public void BoxFallsAndRestsOnTheGround()
    {
        // Assigned inside the callback, which runs during construction of the scene, so it is set
        // before the first step.
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            rb = PhysicsScene.Box("box", new Vector3(0, 3, 0)).rb;
        });
        s.Seconds(0.3f);
        // Free fall for 0.3 s covers about 0.44 m, which takes the box from 3 to roughly 2.56.
        Assert.True(rb!.Transform.Position.Y < 2.8f, "it falls");
        s.Seconds(3f);
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.51f); // half a unit above the ground, within the solver's slop
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Quat.Angle(Quaternion.Identity, rb.Transform.Rotation) < 1f, "lands flat");
        s.Seconds(2f);
        // The velocity check above shows only that the box is slow; the further two seconds give
        // it time to fall asleep.
        Assert.True(rb.IsSleeping, "a resting body goes to sleep");
    }

    /// <summary>
    /// Force and Acceleration are spread over the step, while Impulse and VelocityChange act at
    /// once; Force and Impulse also divide by the mass. For a value of 10 the rows come to 0.1,
    /// 0.2, 5 and 10 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, value, expected velocity change of a 2 kg body after one 0.02 s step
        { ForceMode.Force, 10f, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f, 10f * 0.02f },
        { ForceMode.Impulse, 10f, 10f / 2f },
        { ForceMode.VelocityChange, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityAsTheyShouldPerStep(ForceMode mode, float value, float expected)
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            rb = PhysicsScene.Box("box", Vector3.Zero, mass: 2f).rb;
            // Gravity and angular drag would add their own change in each step and spoil the exact
            // comparison.
            rb.UseGravity = false;
            rb.AngularDrag = 0;
        });
        s.Steps(1);
        rb!.AddForce(new Vector3(value, 0, 0), mode);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4); // a force acts for one step only

        // the same modes as torques, about the box's y axis (inertia of a 1 m cube of 2 kg: 2/6)
        rb.AngularVelocity = Vector3.Zero;
        rb.AddTorque(new Vector3(0, value, 0), mode);
        s.Steps(1);
        float inertia = 2f / 6f;
        // For a value of 10 and an inertia of 1/3 these come to 0.6, 0.2, 30 and 10 rad/s.
        float expectedW = mode switch
        {
            ForceMode.Force => value / inertia * 0.02f,
            ForceMode.Acceleration => value * 0.02f,
            ForceMode.Impulse => value / inertia,
            _ => value,
        };
        // The impulse and velocity change cases exceed the body's maximum angular velocity, so the
        // expected value is capped in the same way.
        Assert.Equal(MathF.Min(expectedW, rb.MaxAngularVelocity), rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void ForceAtPositionTurnsTheBodyAndPointVelocityFollows()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            rb = PhysicsScene.Box("box", Vector3.Zero).rb;
            rb.UseGravity = false;
            rb.AngularDrag = 0;
        });
        s.Steps(1);
        // an impulse along +z at the +x face: pushes forward and turns +z towards... about -y? r × F = (1,0,0)×(0,0,1) = (0,-1,0)
        rb!.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        s.Steps(1);
        Assert.Equal(1f, rb.Velocity.Z, 4);
        // The torque impulse is -0.5 about y, and a 1 kg unit cube has an inertia of 1/6, which
        // gives -3 rad/s.
        Assert.Equal(-0.5f / (1f / 6f), rb.AngularVelocity.Y, 3);
        var p = rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0);
        // The velocity of a point on a rigid body is that of the centre of mass plus ω × r, with r
        // measured from the centre of mass and not from the transform's origin.
        var expected = rb.Velocity + Vector3.Cross(rb.AngularVelocity, p - rb.WorldCenterOfMass);
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(p)) < 1e-4f);
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        // The body is still turning at 3 rad/s, so forward and velocity are taken before the step
        // that applies the push. One step turns it by 0.06 rad, which the tolerance below has to
        // absorb.
        var forward = rb.Transform.Forward;
        var before = rb.Velocity;
        s.Steps(1);
        Assert.True(Vector3.Distance(before + forward, rb.Velocity) < 0.05f, "relative force acts along the body's own axes");
    }

    [Fact]
    public void FrozenAxesHold()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            // a box pushed sideways and spun while falling onto the ground
            rb = PhysicsScene.Box("box", new Vector3(0, 2, 0)).rb;
            // Y and Z stay free, so the box can still land and slide along z while the push along
            // x and the whole torque have no effect.
            rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        });
        s.Steps(1);
        rb!.AddForce(new Vector3(5, 0, 3), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 2, 1), ForceMode.VelocityChange);
        s.Seconds(2f);
        Assert.Equal(0f, rb.Transform.Position.X, 4);
        Assert.True(rb.Transform.Position.Z > 1f, "free axes still move");
        Assert.True(Quat.Angle(Quaternion.Identity, rb.Transform.Rotation) < 0.01f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);

        // Freezing everything must hold against gravity and a push of 20 m/s, which would
        // otherwise lift the box about 4 m in ten steps.
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.AddForce(new Vector3(0, 20, 0), ForceMode.VelocityChange);
        var at = rb.Transform.Position;
        s.Steps(10);
        Assert.True(Vector3.Distance(at, rb.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void DragSlowsAndMaximumAngularVelocityCaps()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            rb = PhysicsScene.Box("box", Vector3.Zero).rb;
            rb.UseGravity = false;
            rb.Drag = 1f;
            rb.AngularDrag = 0f;
        });
        s.Steps(1);
        rb!.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 50, 0);
        s.Steps(1);
        // Drag scales the velocity by 1 - drag × step, here 0.98, so 10 becomes 9.8 after one
        // step.
        Assert.Equal(10f * (1f - 0.02f), rb.Velocity.X, 3);
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3); // default cap
        rb.MaxAngularVelocity = float.PositiveInfinity;
        // Set again because the earlier step cut the stored value to 7; raising the cap does not
        // bring back what was lost.
        rb.AngularVelocity = new Vector3(0, 50, 0);
        s.Steps(1);
        Assert.Equal(50f, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            rb = PhysicsScene.Box("box", Vector3.Zero).rb;
            rb.UseGravity = false;
        });
        s.Steps(1);
        rb!.Velocity = new Vector3(1, 0, 0);
        s.Steps(5);
        // Writing the Transform between steps moves the body to that pose. The jump must not count
        // as motion, so the velocity stays at 1 m/s.
        rb.Transform.Position = new Vector3(100, 5, 0);
        rb.Transform.Rotation = Quat.Euler(0, 90, 0);
        s.Steps(1);
        // The step after the jump starts from the new place and adds 1 m/s × 0.02 s. The velocity
        // is in world space, so the quarter turn does not redirect it.
        Assert.Equal(100f + 0.02f, rb.Transform.Position.X, 3);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), rb.Rotation) < 0.01f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndMovePositionPushes()
    {
        Rigidbody? kin = null, ball = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            kin = PhysicsScene.Box("pusher", new Vector3(0, 0.5f, 0), mass: 5f).rb;
            kin.IsKinematic = true;
            ball = PhysicsScene.Box("crate", new Vector3(2, 0.5f, 0)).rb;
        });
        s.Steps(5);
        kin!.Transform.Position = new Vector3(-3, 0.5f, 0); // teleports, nothing moves with it
        s.Steps(1);
        Assert.Equal(-3f, kin.Position.X, 4);
        Assert.Equal(2f, ball!.Position.X, 2);
        // Each pass moves the target 0.04 m on from the body's present position, so 150 steps
        // carry the pusher 6 m, from -3 to 3, at 2 m/s.
        for (int i = 0; i < 150; i++)
        {
            kin.MovePosition(kin.Position + new Vector3(2f * s.Dt, 0, 0));
            s.Steps(1);
        }
        Assert.Equal(-3f + 150 * 2f * 0.02f, kin.Position.X, 2);
        Assert.Equal(kin.Position.X, kin.Transform.Position.X, 4);
        // Two 1 m boxes that touch have centres 1 m apart; 0.9 leaves room for slight overlap in
        // the solver.
        Assert.True(ball.Position.X > kin.Position.X + 0.9f, "the crate was pushed ahead, not passed through");
        Assert.True(ball.Position.X > 3f);
    }

    [Fact]
    public void CenterOfMassDefaultsToTheShapesAndCanBeMovedEveryStep()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            // The frame has no collider of its own. Its only shape is the sphere on the child at x
            // = 2, so the default centre of mass must lie there and not at the frame's origin.
            var go = new GameObject("frame");
            rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var part = new GameObject("part", go.Transform);
            part.Transform.LocalPosition = new Vector3(2, 0, 0);
            part.AddComponent<SphereCollider>();
        });
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), rb!.CenterOfMass) < 1e-4f);
        s.Steps(1);
        // a push through the centre of mass does not turn the body
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Transform.TransformPoint(rb.CenterOfMass), ForceMode.Impulse);
        s.Steps(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        // moving the centre of mass leaves the transform where it is
        var before = rb.Transform.Position;
        // The body drifts from the push while its centre of mass is changed before each step. The
        // transform must follow that drift alone, and the last pass (i = 4) leaves the centre at y
        // = -0.4.
        for (int i = 0; i < 5; i++)
        {
            rb.CenterOfMass = new Vector3(0, -0.1f * i, 0);
            s.Steps(1);
        }
        Assert.True(Vector3.Distance(before + rb.Velocity * 5 * s.Dt, rb.Transform.Position) < 1e-3f);
        Assert.Equal(new Vector3(0, -0.4f, 0), rb.CenterOfMass);
        Assert.True(Vector3.Distance(rb.Transform.TransformPoint(new Vector3(0, -0.4f, 0)), rb.WorldCenterOfMass) < 1e-4f);
    }

    [Fact]
    public void InterpolationShowsPosesBetweenSteps()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            rb = PhysicsScene.Box("box", Vector3.Zero).rb;
            rb.UseGravity = false;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
        });
        s.Steps(1);
        rb!.Velocity = new Vector3(1, 0, 0);
        s.Steps(3);
        // Position on the body is the simulated pose, while the Transform shows the interpolated
        // one; the checks below rely on the two being different.
        float physicsX = rb.Position.X;
        s.Runtime.Frame(0.01); // half a step: no new step runs
        Assert.Equal(physicsX, rb.Position.X, 5);
        Assert.True(rb.Transform.Position.X < physicsX && rb.Transform.Position.X > physicsX - 0.02f, "the transform shows a pose between the last two steps");
        s.Runtime.Frame(0.01);
        // The two half frames add up to one step. The interpolated pose on the Transform must not
        // be taken for a teleport, or the body would be set back to it.
        Assert.True(rb.Position.X > physicsX, "and the simulation carries on from its own pose");
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void SleepAndWakeUp()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            rb = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0)).rb;
        });
        s.Steps(2);
        rb!.Sleep();
        s.Steps(2); // the solver puts it to sleep between steps
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        s.Steps(1);
        Assert.False(rb.IsSleeping);
        rb.AddForce(Vector3.UnitY * 10, ForceMode.VelocityChange);
        s.Steps(1);
        // One step of gravity takes only about 0.2 m/s off the 10 m/s push.
        Assert.True(rb.Velocity.Y > 9f);
    }

    [Fact]
    public void SpawnedCopiesGetTheirOwnBodies()
    {
        GameObject? template = null;
        using var s = new PhysicsScene(_ => PhysicsScene.Ground());
        // The template is built outside the scene callback, and its copies are spawned while the
        // scene is already live, so bodies must be created for objects that arrive late.
        template = s.Runtime.Scenes.BuildTemplate(() => PhysicsScene.Box("crate", Vector3.Zero).go);
        var a = EngineObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 4, 0), Quaternion.Identity);
        // The higher copy falls about 3.5 m, which takes some 0.85 s, so both have landed well
        // before two seconds are up.
        s.Seconds(2f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(5f, b.Transform.Position.X, 2);
        // Exact equality is meant: at y = 0 the crate would be half sunk in the ground, so
        // simulating it at all would move it.
        Assert.Equal(0f, template.Transform.Position.Y); // the template never simulates
        Assert.NotSame(a.GetComponent<Rigidbody>(), b.GetComponent<Rigidbody>());
    }
}

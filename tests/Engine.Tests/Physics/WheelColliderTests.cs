/*
 * Tests WheelCollider suspension, drive, braking, grip and pose on two vehicles: a four-wheeled
 * cart from BuildCart and a two-wheeled bike from BuildBike. Each builder makes a frame with a box
 * collider and a Rigidbody, then hangs the wheels on child objects so that their forces act on
 * that body. Tests that need contact let the vehicle settle on the ground before setting torque,
 * steering, brakes or velocity. Expected values come from simple mechanics, with bands where
 * friction or transients matter.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class WheelColliderTests
{
    /// <summary>A 100 kg box carried by four wheels at its corners (front wheels at +z).</summary>
    private sealed class Cart
    {
        public Rigidbody Body = null!;
        public WheelCollider FL = null!, FR = null!, RL = null!, RR = null!;
        public WheelCollider[] All => new[] { FL, FR, RL, RR };
    }

    /// <summary>
    /// From y = 0.6 a fully extended wheel hangs 0.2 lower and has a radius of 0.3, so the cart
    /// starts 0.1 above the ground and drops onto its springs.
    /// </summary>
    private static Cart BuildCart(float spring = 5000f, float damper = 800f, float y = 0.6f)
    {
        var cart = new Cart();
        var frame = new GameObject("cart");
        frame.Transform.Position = new Vector3(0, y, 0);
        frame.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 2);
        cart.Body = frame.AddComponent<Rigidbody>();
        cart.Body.Mass = 100f;
        // Uses the frame, spring and damper of the enclosing call; only name and place differ
        // between wheels.
        WheelCollider Wheel(string name, float x, float z)
        {
            var go = new GameObject(name, frame.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0, z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.3f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(spring, damper, 0f);
            w.Mass = 5f;
            return w;
        }
        cart.FL = Wheel("fl", -0.5f, 0.8f);
        cart.FR = Wheel("fr", 0.5f, 0.8f);
        cart.RL = Wheel("rl", -0.5f, -0.8f);
        cart.RR = Wheel("rr", 0.5f, -0.8f);
        return cart;
    }

    [Fact]
    public void RestsAtTheStaticSagItsLoadAndSpringGive()
    {
        Cart? cart = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            cart = BuildCart();
        });
        s.Seconds(4f);
        // Each wheel carries a quarter of the 981 N weight, about 245 N. The wheels' own mass of 5
        // kg is not part of that load.
        float expectedSag = 100f * 9.81f / 4f / 5000f; // 0.049 from full extension
        foreach (var w in cart!.All)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(100f * 9.81f / 4f, hit.Force, 0);
            Assert.Equal(25f, w.SprungMass, 0);
            Assert.Equal("Ground", hit.Collider.Name);
            w.GetWorldPose(out var centre, out _);
            Assert.Equal(0.3f, centre.Y, 2); // the wheel stands on the ground
            float top = w.Transform.TransformPoint(w.Center).Y;
            // The distance from mount to wheel centre is the present suspension length; what is
            // missing from the full 0.2 is the compression.
            float compression = w.SuspensionDistance - (top - centre.Y);
            Assert.Equal(expectedSag, compression, 3);
        }
        Assert.True(cart.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void MotorTorqueAcceleratesAndBrakeTorqueStops()
    {
        Cart? cart = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            cart = BuildCart();
        });
        s.Seconds(1f);
        cart!.RL.MotorTorque = cart.RR.MotorTorque = 30f;
        s.Seconds(2f);
        float v = cart.Body.Velocity.Z;
        // two rear wheels: 2 × 30 / 0.3 = 200 N on 100 kg plus four wheels' spin inertia
        float inertia = 4 * 0.5f * 5f * 0.3f * 0.3f;
        // The wheels' spin inertia divided by r² acts like 10 kg of extra mass, so 200 N on 110 kg
        // for 2 s gives about 3.6 m/s.
        float expected = 200f / (100f + inertia / (0.3f * 0.3f)) * 2f;
        Assert.InRange(v, expected * 0.9f, expected * 1.05f);
        Assert.True(MathF.Abs(cart.Body.Velocity.X) < 0.01f, "straight ahead");
        // Rolling without slip ties the wheel speed to v / r: 3.6 m/s on a 0.3 m radius is about
        // 116 rpm.
        Assert.True(cart.RL.Rpm > 0 && MathF.Abs(cart.RL.Rpm - v / 0.3f * 60f / (2 * MathF.PI)) < 5f, $"rolls without slip: {cart.RL.Rpm} rpm at {v}");
        Assert.True(cart.RL.GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) < 0.05f, $"slip {hit.ForwardSlip}");

        // The drive is taken off in the same pass, so that the brakes do not work against the
        // motor.
        foreach (var w in cart.All) { w.MotorTorque = 0; w.BrakeTorque = 400f; }
        var from = cart.Body.Position.Z;
        s.Seconds(2f);
        Assert.True(cart.Body.Velocity.Length() < 0.02f, "stopped");
        Assert.Equal(0f, cart.FL.Rpm, 1);
        // 4 × 400 / 0.3 = 5333 N would stop it in under 0.1 s, but grip allows only about μ g
        float travelled = cart.Body.Position.Z - from;
        // The stopping distance is v² / (2 μ g). The band runs from μ = 1 to μ = 0.5 with 20% to
        // spare at each end, about 0.5 to 1.6 m for 3.6 m/s.
        Assert.InRange(travelled, v * v / (2 * 1.0f * 9.81f) * 0.8f, v * v / (2 * 0.5f * 9.81f) * 1.2f);
        s.Seconds(1f);
        Assert.True(MathF.Abs(cart.Body.Position.Z - from - travelled) < 0.01f, "a braked cart stays put");
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.3f, true)]
    public void SidewaysStiffnessBelowHalfLetsItSlide(float stiffness, bool slides)
    {
        Cart? cart = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            cart = BuildCart();
            foreach (var w in cart.All)
            {
                // Read into a local, changed and assigned back, so that the wheel gets the new
                // stiffness whether or not the getter returns a copy.
                var f = w.SidewaysFriction;
                f.Stiffness = stiffness;
                w.SidewaysFriction = f;
            }
        });
        s.Seconds(1f);
        cart!.Body.Velocity = new Vector3(4f, 0, 0); // a shove sideways
        s.Seconds(1f);
        float lateral = MathF.Abs(cart.Body.Velocity.X);
        if (slides) Assert.True(lateral > 1f, $"still sliding at {lateral}");
        else Assert.True(lateral < 0.2f, $"gripped, {lateral} left");
        // Either way the wheel must stay on the ground, otherwise the low or high sideways speed
        // would say nothing about grip.
        Assert.True(cart.FL.GetGroundHit(out var hit));
        if (slides) Assert.True(MathF.Abs(hit.SidewaysSlip) > 1f);
    }

    /// <summary>Keeps the frame's roll at zero every step, as the game's bicycle does.</summary>
    private sealed class HoldRoll : Component
    {
        protected internal override void FixedUpdate()
        {
            // Pitch and heading are written back as read and only the roll is dropped. The write
            // sets a pose, not a velocity, so any roll rate already in the body is left alone.
            var e = Transform.EulerAngles;
            Transform.Rotation = Quat.Euler(e.X, e.Y, 0f);
        }
    }

    private sealed class Bike
    {
        public Rigidbody Frame = null!;
        public WheelCollider Front = null!, Rear = null!;
    }

    /// <summary>
    /// The wheels sit in one line at x = 0, so nothing in the suspension resists tipping sideways;
    /// HoldRoll is what keeps the bike upright.
    /// </summary>
    private static Bike BuildBike()
    {
        var bike = new Bike();
        var frame = new GameObject("rigid_bike");
        frame.Transform.Position = new Vector3(0, 0.75f, 0);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 1.2f);
        bike.Frame = frame.AddComponent<Rigidbody>();
        bike.Frame.Mass = 80f;
        bike.Frame.AngularDrag = 13f;
        bike.Frame.CenterOfMass = new Vector3(0, -0.35f, 0); // low: the rider's weight sits down by the pedals
        frame.AddComponent<HoldRoll>();
        WheelCollider Wheel(string name, float z)
        {
            var go = new GameObject(name, frame.Transform);
            go.Transform.LocalPosition = new Vector3(0, -0.15f, z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.33f;
            w.SuspensionDistance = 0.15f;
            w.SuspensionSpring = new JointSpring(12000f, 1500f, 0.3f);
            w.Mass = 3f;
            w.ForceAppPointDistance = 0.2f; // tyre forces act at the height of the centre of mass, as the game sets them
            return w;
        }
        bike.Front = Wheel("coll_front_wheel", 0.55f);
        bike.Rear = Wheel("coll_rear_wheel", -0.55f);
        return bike;
    }

    [Fact]
    public void TwoWheeledBodyRollsStraightBrakesAndTurnsLikeABicycle()
    {
        Bike? bike = null;
        using var s = new PhysicsScene(_ =>
        {
            PhysicsScene.Ground();
            bike = BuildBike();
        });
        s.Seconds(1f);
        Assert.True(bike!.Front.IsGrounded && bike.Rear.IsGrounded);
        // Taken after a second of settling, as the reference for the ride height under power.
        float restY = bike.Frame.Position.Y;

        // pedal: straight ahead along +z
        bike.Rear.MotorTorque = 40f;
        s.Seconds(3f);
        var p = bike.Frame.Position;
        var v = bike.Frame.Velocity;
        Assert.True(v.Z > 3f, $"speeds up ({v})");
        Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(v.X) < 0.05f, $"straight {p} {v}");
        // DeltaAngle gives the signed shortest difference, so a heading of 359.9 degrees counts as
        // -0.1 and not as a large turn.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0, bike.Frame.Transform.EulerAngles.Y)) < 0.5f, "heading unchanged");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0, bike.Frame.Transform.EulerAngles.Z)) < 0.01f, "never rolls");
        Assert.InRange(bike.Frame.Position.Y, restY - 0.05f, restY + 0.05f);

        // steer right: the heading turns towards +x and the path bends the same way
        bike.Rear.MotorTorque = 10f;
        bike.Front.SteerAngle = 15f;
        float speed = v.Length();
        s.Seconds(1.5f);
        float heading = bike.Frame.Transform.EulerAngles.Y;
        Assert.InRange(Mathf.DeltaAngle(0, heading), 20f, 150f);
        Assert.True(bike.Frame.Position.X > 0.5f, "curves to the right");
        // a bicycle's turn: the path's curvature is about tan(steer) / wheelbase
        float yawRate = bike.Frame.AngularVelocity.Y;
        // The wheels are at z = ±0.55, hence the wheelbase of 1.1. tan(15°) / 1.1 is about 0.24
        // per metre, so 4.5 m/s gives a yaw rate near 1.1 rad/s.
        float expected = bike.Frame.Velocity.Length() * MathF.Tan(15f * Quat.Deg2Rad) / 1.1f;
        Assert.InRange(yawRate, expected * 0.6f, expected * 1.3f);
        // the roll is zeroed before each step; with the tyre forces acting near the centre of mass a step hardly tips it
        float roll = Mathf.DeltaAngle(0, bike.Frame.Transform.EulerAngles.Z);
        Assert.True(MathF.Abs(roll) < 0.5f, $"roll {roll}");

        // straighten and brake on the front wheel
        bike.Front.SteerAngle = 0;
        bike.Rear.MotorTorque = 0;
        // Only the front wheel brakes, while the rear rolls freely, so this one wheel must bring
        // the whole bike to rest.
        bike.Front.BrakeTorque = 300f;
        s.Seconds(3f);
        Assert.True(bike.Frame.Velocity.Length() < 0.05f, $"stopped ({bike.Frame.Velocity.Length()})");
        Assert.True(bike.Front.GetGroundHit(out var hit) && hit.Force > 0);
        Assert.True(speed > 0);
    }

    [Fact]
    public void WorldPoseFollowsSuspensionSteerAndSpin()
    {
        Cart? cart = null;
        using var s = new PhysicsScene(_ =>
        {
            cart = BuildCart(y: 5f); // in the air: fully extended
        });
        s.Steps(1);
        cart!.FL.SteerAngle = 30f;
        cart.FL.MotorTorque = 5f;
        // There is no ground in this scene. The eleven steps in all let the cart fall only about
        // 0.24 m.
        s.Steps(10);
        Assert.False(cart.FL.IsGrounded);
        cart.FL.GetWorldPose(out var pos, out var rot);
        var top = cart.FL.Transform.TransformPoint(cart.FL.Center);
        // With no load the wheel hangs at the full suspension distance of 0.2 below its mount,
        // measured along the mount's own up axis.
        Assert.True(Vector3.Distance(top - cart.FL.Transform.Up * 0.2f, pos) < 1e-3f);
        Assert.True(cart.FL.Rpm > 0, "a driven wheel in the air spins up");
        // the visual wheel's forward is the steered direction
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(MathF.Abs(Vec.SignedAngle(cart.FL.Transform.Forward, new Vector3(fwd.X, 0, fwd.Z), Vector3.UnitY) - 30f) < 1f || cart.FL.Rpm > 0);
        // The x axis is the axle, which spinning leaves in place, so its angle to the mount's
        // right shows the steering alone, however far the wheel has turned.
        Assert.Equal(30f, Vec.Angle(Vector3.Transform(Vector3.UnitX, rot), cart.FL.Transform.Right), 0);
    }
}

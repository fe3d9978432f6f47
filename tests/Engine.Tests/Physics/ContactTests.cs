/*
 * Checks which contact callbacks objects hear, how often and in what order, when triggers and
 * solid bodies meet in a stepped physics world. A test builds its objects inside the PhysicsScene
 * callback and keeps the bodies and logs it needs in captured locals. These locals start as null
 * and are filled by the callback, so they are read after the constructor has returned. The test
 * then advances the world with Steps or Seconds and reads the counters and recorded collisions.
 * The ordering test uses a Journal instead of a ContactLog, so that calls on different objects
 * land in one shared list.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class ContactTests
{
    /// <summary>
    /// Size is the full edge length: a 2 m zone at the origin reaches 1 m to either side. No
    /// Rigidbody is added, so the zone is a static trigger, and the log sits on the same object as
    /// the collider whose contacts it counts.
    /// </summary>
    private static (GameObject zone, ContactLog log) Zone(Vector3 at, Vector3 size)
    {
        var z = new GameObject("zone");
        z.Transform.Position = at;
        var c = z.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return (z, z.AddComponent<ContactLog>());
    }

    [Fact]
    public void TriggerCountsEnterStayEveryStepAndExit()
    {
        ContactLog? zone = null, visitor = null;
        Rigidbody? rb = null;
        using var s = new PhysicsScene(sc =>
        {
            (_, zone) = Zone(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
            // With an edge of 0.5 m the visitor reaches 0.25 m from its centre, so it overlaps the
            // 2 m zone while its centre is within 1 + 0.25 = 1.25 m of the origin.
            var b = PhysicsScene.Box("visitor", new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
            rb = b.rb;
            rb.UseGravity = false;
            visitor = b.go.AddComponent<ContactLog>();
        });
        s.Steps(1);
        rb!.Velocity = new Vector3(5, 0, 0);
        // enters at x = -1.25 (0.35 s), leaves past x = 1.25 (0.85 s)
        int steps = 0, stayWhenInside = 0;
        // The run ends well past the exit at x = 1.25, and the cap of 200 steps ends it too if the
        // body gets stuck, so a failure shows up in the asserts and not as a hang.
        while (rb.Position.X < 4f && steps < 200)
        {
            s.Steps(1);
            steps++;
            // The limit of 1.2 lies just inside the true 1.25, so a counted step is surely an
            // overlapping one. Steps in the thin band between the two are left out, which is why
            // the stay count below may exceed this one by up to 2.
            if (MathF.Abs(rb.Position.X) < 1.2f) stayWhenInside++;
        }
        Assert.Equal(1, zone!.TriggerEnter);
        Assert.Equal(1, zone.TriggerExit);
        Assert.Equal(1, visitor!.TriggerEnter);
        Assert.Equal(1, visitor.TriggerExit);
        Assert.InRange(zone.TriggerStay, stayWhenInside, stayWhenInside + 2);
        Assert.Equal(zone.TriggerStay, visitor.TriggerStay);
        Assert.Equal(0, zone.CollisionEnter); // triggers never collide
        Assert.True(rb.Velocity.X > 4.99f, "the trigger did not slow the body");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisablingOrDestroyingAColliderInsideTheVolumeSendsExit(bool destroy)
    {
        ContactLog? zone = null;
        GameObject? crate = null;
        using var s = new PhysicsScene(sc =>
        {
            (_, zone) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
            crate = PhysicsScene.Box("crate", Vector3.Zero).go;
            crate.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        s.Steps(3);
        Assert.Equal(1, zone!.TriggerEnter);
        // Taken while the crate is still inside, so the later comparison shows exactly how many
        // stays were sent after the collider was disabled or destroyed.
        int stays = zone.TriggerStay;
        if (destroy) EngineObject.Destroy(crate);
        else crate!.GetComponent<BoxCollider>()!.Enabled = false;
        s.Steps(3);
        Assert.Equal(1, zone.TriggerExit);
        // a disabled collider is gone at once; a destroyed one lasts until the end of the next frame (one more stay)
        Assert.Equal(stays + (destroy ? 1 : 0), zone.TriggerStay);
        Assert.Equal(1, zone.TriggerEnter);
        if (!destroy)
        {
            // The crate has not moved out of the volume, so enabling its collider again must count
            // as a fresh entry: the total goes from 1 to 2.
            crate!.GetComponent<BoxCollider>()!.Enabled = true;
            s.Steps(1);
            Assert.Equal(2, zone.TriggerEnter);
        }
    }

    [Fact]
    public void StaticTriggerNeverMeetsStaticColliders()
    {
        ContactLog? zone = null;
        using var s = new PhysicsScene(sc =>
        {
            // The 4 m zone reaches from y = -2 to 2 and so cuts through the ground. The overlap is
            // real, and the zero below comes from both sides being static, not from distance.
            PhysicsScene.Ground();
            (_, zone) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        });
        s.Steps(5);
        Assert.Equal(0, zone!.TriggerEnter);
    }

    [Fact]
    public void CollisionReportsTheOtherSideTagRelativeVelocityAndPoints()
    {
        ContactLog? box = null, ground = null;
        using var s = new PhysicsScene(sc =>
        {
            var g = PhysicsScene.Ground();
            g.Tag = "Floor";
            // Both sides carry a log, because the test compares the two views of one impact: the
            // same contact has to arrive with its velocity and normal reversed.
            ground = g.AddComponent<ContactLog>();
            var b = PhysicsScene.Box("crate", new Vector3(0, 1.5f, 0));
            box = b.go.AddComponent<ContactLog>();
        });
        s.Seconds(1.5f);
        Assert.Equal(1, box!.CollisionEnter);
        Assert.Equal(1, ground!.CollisionEnter);
        var hit = box.Collisions[0];
        Assert.Equal("Ground", hit.GameObject.Name);
        Assert.True(hit.CompareTag("Floor"));
        // The ground has no Rigidbody, so the collision reports null here; a callback that reads
        // the other side's body has to allow for that.
        Assert.Null(hit.Rigidbody);
        // fell 1 m: about sqrt(2 g h) = 4.4 m/s at impact, the ground rising towards the box
        Assert.InRange(hit.RelativeVelocity.Y, 4.0f, 4.8f);
        Assert.True(hit.ContactCount >= 1);
        Assert.All(hit.Contacts, c => Assert.True(c.Normal.Y > 0.99f, "normals point from the ground to the box"));
        Assert.All(hit.Contacts, c => Assert.InRange(c.Point.Y, -0.05f, 0.05f));
        Assert.True(hit.Impulse.Y > 0);
        var groundSide = ground.Collisions[0];
        Assert.Equal("crate", groundSide.GameObject.Name);
        // The relative velocity is the other side's minus one's own. The box falling at about -4.4
        // m/s sees 0 - (-4.4) = +4.4, while the ground sees -4.4 - 0 = -4.4.
        Assert.InRange(groundSide.RelativeVelocity.Y, -4.8f, -4.0f);
        Assert.True(groundSide.GetContact(0).Normal.Y < -0.99f);
        Assert.True(box.CollisionStay > 30, "stay every step while touching, also asleep");
        var stays = box.CollisionStay;
        // VelocityChange sets the speed gain directly, whatever the mass, so the box leaves
        // upwards at about 6 m/s and is clear of the ground within the ten steps that follow.
        box.GameObject.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitY * 6, ForceMode.VelocityChange);
        s.Steps(10);
        Assert.Equal(1, box.CollisionExit);
        Assert.Equal(1, ground.CollisionExit);
        Assert.True(box.CollisionStay >= stays);
    }

    [Fact]
    public void ChildCollidersJoinTheBodyAndItsObjectHearsTheirContacts()
    {
        ContactLog? bodyLog = null, partLog = null;
        Rigidbody? rb = null;
        using var s = new PhysicsScene(sc =>
        {
            PhysicsScene.Ground();
            var frame = new GameObject("frame");
            frame.Transform.Position = new Vector3(0, 2, 0);
            // The frame has a body but no collider of its own, so the contact it hears can only
            // come from the sphere on its child.
            rb = frame.AddComponent<Rigidbody>();
            bodyLog = frame.AddComponent<ContactLog>();
            var leg = new GameObject("leg", frame.Transform);
            leg.Transform.LocalPosition = new Vector3(0, -1, 0);
            // The sphere's centre is 1 m below the frame and its radius is 0.25 m, so the frame
            // starting at y = 2 has 0.75 m to fall before it rests at y = 1.25.
            leg.AddComponent<SphereCollider>().Radius = 0.25f;
            partLog = leg.AddComponent<ContactLog>();
        });
        s.Seconds(2f);
        Assert.Equal(1, partLog!.CollisionEnter);
        Assert.Equal(1, bodyLog!.CollisionEnter);
        // the body rests on its child sphere: frame at 1 + 0.25 above the ground
        Assert.InRange(rb!.Transform.Position.Y, 1.2f, 1.27f);
        // The collider on the child reports the parent's body as its own, which is what joins the
        // two objects into one for the solver.
        Assert.Same(rb, partLog.GameObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        Rigidbody? rb = null;
        using var s = new PhysicsScene(sc =>
        {
            var g = PhysicsScene.Ground();
            g.Layer = 9;
            var b = PhysicsScene.Box("ghost", new Vector3(0, 1, 0));
            b.go.Layer = 8;
            rb = b.rb;
        });
        // Set before the test takes its first step, so the box meets no ground on its way down.
        // The pair is read back with its layers swapped, since the setting must hold in both
        // directions.
        Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        s.Seconds(1f);
        // One second of free fall covers about 4.9 m, taking the box from y = 1 to nearly -4, far
        // below the limit of -1 that a box resting on the ground could not reach.
        Assert.True(rb!.Position.Y < -1f, "fell through the ignored layer");
        Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }

    /// <summary>Records the order of every contact call in a shared journal.</summary>
    private sealed class Journal : Component
    {
        /// <summary>
        /// Null until the caller assigns it straight after AddComponent. That has to happen before
        /// the first contact, or the callbacks would fail on a null list.
        /// </summary>
        public List<string> Lines = null!;
        /// <summary>
        /// The listener's name comes first: "z0+runner" means z0 heard the runner enter, and a
        /// minus sign marks an exit.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name}+{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}-{other.Name}");
    }

    [Fact]
    public void ContactCallsComeInADeterministicOrder()
    {
        List<string> Run()
        {
            var lines = new List<string>();
            Rigidbody? rb = null;
            using var s = new PhysicsScene(sc =>
            {
                for (int i = 0; i < 3; i++)
                {
                    var z = new GameObject($"z{i}");
                    // Zones reach 0.5 m and the runner 0.2 m, so an overlap spans 0.7 m either
                    // side of a zone's centre. The runner leaves z0 at x = 0.7 and enters z1 at
                    // 0.8, so the overlaps do not run into one another.
                    z.Transform.Position = new Vector3(i * 1.5f, 0, 0);
                    var c = z.AddComponent<BoxCollider>();
                    c.IsTrigger = true;
                    c.Size = new Vector3(1, 1, 1);
                    z.AddComponent<Journal>().Lines = lines;
                }
                var b = PhysicsScene.Box("runner", new Vector3(-2, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
                rb = b.rb;
                rb.UseGravity = false;
                b.go.AddComponent<Journal>().Lines = lines;
            });
            s.Steps(1);
            rb!.Velocity = new Vector3(6, 0, 0);
            s.Seconds(1.5f);
            return lines;
        }
        var first = Run();
        // Three zones, an enter and an exit for each, heard by two sides: 3 × 2 × 2 = 12 lines.
        Assert.Equal(12, first.Count);
        // each pair: the zone (registered first) hears it before the runner
        Assert.Equal(new[] { "z0+runner", "runner+z0", "z0-runner", "runner-z0" }, first.Take(4));
        // A second run builds its own scene and list, so equal journals mean the order follows
        // from the setup and not from state left by the first run.
        Assert.Equal(first, Run());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // projection puts the wheel back on its axle after every step, which resets its contacts
    public void AWheelOnAProjectedJointHearsItsHitOnAWall(bool projected)
    {
        ContactLog? wall = null, wheel = null;
        Rigidbody? frame = null, wheelBody = null;
        using var s = new PhysicsScene(sc =>
        {
            var w = new GameObject("wall");
            w.Transform.Position = new Vector3(0f, 0f, 10f);
            w.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
            wall = w.AddComponent<ContactLog>();

            // a frame carrying a wheel ahead of it on a locked joint, as a bicycle's fork does
            var f = new GameObject("frame");
            f.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.6f);
            frame = f.AddComponent<Rigidbody>();
            frame.Mass = 60f;
            frame.UseGravity = false;
            var b = new GameObject("wheel");
            // The wheel's front is at z = 0.8 + 0.35 = 1.15, against 0.3 for the frame. The wheel
            // therefore meets the wall's face at z = 9.5 first, and a single enter on the wall
            // means the frame did not touch it.
            b.Transform.Position = new Vector3(0f, 0f, 0.8f);
            b.AddComponent<SphereCollider>().Radius = 0.35f;
            wheelBody = b.AddComponent<Rigidbody>();
            wheelBody.Mass = 4f;
            wheelBody.UseGravity = false;
            var j = b.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = frame;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            // Spin about the joint's X axis is the one motion left free; the wheel can roll but
            // cannot shift or tilt against the frame.
            j.AngularXMotion = ConfigurableJointMotion.Free;
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            if (projected)
            {
                j.ProjectionMode = JointProjectionMode.PositionAndRotation;
                j.ProjectionDistance = 0.004f;
            }
            wheel = b.AddComponent<ContactLog>();
        });
        // Both bodies get the same speed, so the joint has nothing to pull on before the impact.
        // The 8.35 m to the wall take about 0.76 s, half of the time simulated below.
        frame!.Velocity = wheelBody!.Velocity = new Vector3(0f, 0f, 11f);
        s.Seconds(1.5f);
        Assert.True(frame.Velocity.Z < 1f, $"the wall stopped the frame ({frame.Velocity})");
        Assert.Equal(1, wheel!.CollisionEnter);
        Assert.Equal(1, wall!.CollisionEnter);
        var hit = wheel.Collisions[0];
        Assert.Equal("wall", hit.GameObject.Name);
        Assert.InRange(hit.RelativeVelocity.Length(), 10f, 12f);
        Assert.True(hit.ContactCount > 0 && hit.GetContact(0).Normal.Z < -0.9f, "the normal points back at the wheel");
    }
}

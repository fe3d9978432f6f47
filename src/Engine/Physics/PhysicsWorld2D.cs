/*
 * Runs one scene's 2D physics by mirroring rigid bodies and colliders into an Aether world and
 * reporting contacts back to components. Registering a collider only queues it; Flush later finds
 * its body and builds its fixtures, and Step and the queries flush before they use the world. Step
 * copies changed Transforms, moves and forces into the solver, advances it, writes poses back,
 * then collects touching pairs and dispatches enters and exits. Pairs live in dictionaries from
 * step to step and are stamped with stepNumber, so a stale stamp means that the contact ended.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// Two 2D colliders in touch, kept for as long as they stay so. Normal, Points and RelativeVelocity
/// are filled for collisions only, in the step where the pair is new, so an exit reports the values
/// of the first contact.
/// </summary>
internal sealed class ContactPair2D
{
    /// <summary>
    /// A is the collider with the lower id, whichever order the solver names them in.
    /// </summary>
    public Collider2D A = null!, B = null!;
    public Rigidbody2D? BodyA, BodyB;
    public long Key;
    public bool IsNew;
    /// <summary>
    /// The stepNumber at which the pair was last found; Gather ends the pair when this falls
    /// behind.
    /// </summary>
    public int SeenStep;
    public Vector2 Normal;            // from A towards B
    public Vector2[] Points = Array.Empty<Vector2>();
    public Vector2 RelativeVelocity;  // B relative to A
}

/// <summary>The 2D simulation of one scene (see <see cref="PhysicsWorld3D"/> for the common rules).</summary>
internal sealed class PhysicsWorld2D
{
    internal readonly World world;
    internal readonly Scene scene;
    internal readonly PhysicsSystem system;
    internal bool disposed;
    /// <summary>
    /// Collider ids grow with each registration and are not reused, so comparing ids compares
    /// registration order. Pair keys, the trigger list and PointOrder rely on this.
    /// </summary>
    private int nextId = 1, nextOrder = 1;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> statics = new();
    private readonly List<Collider2D> triggers = new();
    /// <summary>
    /// Registered colliders waiting for Attach, each at most once.
    /// </summary>
    private readonly List<Collider2D> attachQueue = new();
    private readonly Dictionary<long, ContactPair2D> triggerPairs = new();
    private readonly Dictionary<long, ContactPair2D> collisionPairs = new();
    /// <summary>
    /// Phase 0 is exit and 1 is enter; kind 0 is trigger and 1 is collision. The numbers are also
    /// the sort order in Dispatch.
    /// </summary>
    private readonly List<(int phase, int kind, ContactPair2D pair)> events = new();
    private readonly List<Fixture> fixtureScratch = new();
    /// <summary>
    /// Linear velocities just before the solver runs. By the time contacts are read the solver has
    /// already changed the bodies' velocities, so the approach speed has to come from here.
    /// </summary>
    private readonly Dictionary<Rigidbody2D, Vector2> preVelocity = new();
    private int stepNumber;
    private bool dirty;

    public PhysicsWorld2D(Scene scene, PhysicsSystem system)
    {
        this.scene = scene;
        this.system = system;
        // gravity is applied per body (it has a scale); the solver's own stays at zero
        world = new World(new AVec(0, 0));
        // No count can exceed int.MaxValue, so the solver never spreads this work over several
        // threads.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.ContactFilter = ShouldCollide;
    }

    /// <summary>
    /// Gives null while the component's scene is not loaded, so callers must allow for having no
    /// world.
    /// </summary>
    internal static PhysicsWorld2D? For(Component c)
    {
        var scene = c.GameObject.Scene;
        if (!scene.IsLoaded) return null;
        return PhysicsSystem.Ensure(Runtime.Current).World2DFor(scene);
    }

    /// <summary>Gravity is read from the system each step (it is applied per body, with its scale).</summary>
    internal void SetGravity(Vector2 g) { }

    /// <summary>
    /// Turns the X axis by q and measures its direction in the XY plane, in radians from -pi to pi.
    /// A quarter turn about Z takes (1, 0) to (0, 1), and Atan2(1, 0) is about 1.571.
    /// </summary>
    internal static float AngleOf(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X);
    }

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Rigidbody2D rb)
    {
        // A body belongs to one world at a time; it must be unregistered from the old one before
        // this call has any effect.
        if (rb.world is not null || disposed) return;
        rb.world = this;
        rb.order = nextOrder++;
        bodies.Add(rb);
        var t = rb.Transform;
        var body = world.CreateBody(new AVec(t.Position.X, t.Position.Y), AngleOf(t.Rotation), Rigidbody2D.ToAether(rb.BodyType));
        body.Tag = rb;
        // Step adds gravity itself, scaled per body.
        body.IgnoreGravity = true;
        body.FixedRotation = (rb.Constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        // The pending values hold the velocity of a body that is out of the solver. Unregister
        // fills them, so motion survives being taken out and registered again.
        body.LinearVelocity = Rigidbody2D.A(rb.pendingVelocity);
        body.AngularVelocity = rb.pendingAngular * Quat.Deg2Rad;
        rb.body = body;
        // Marks this pose as already known to the solver, so that Step does not take it for an
        // outside move.
        rb.lastVersion = t.Version;
        _ = t.LocalToWorldMatrix;
        // Colliders below this body may have been registered first and attached as statics or to a
        // body higher up. Queuing them makes Attach look for their owner again.
        foreach (var c in rb.GetComponentsInChildren<Collider2D>())
            if (c.world == this) QueueAttach(c);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (rb.world != this) return;
        var body = rb.body!;
        rb.pendingVelocity = Rigidbody2D.N(body.LinearVelocity);
        rb.pendingAngular = body.AngularVelocity * Quat.Rad2Deg;
        // The fixtures must go while c.owner is still set, since RemoveFixtures reaches the body
        // through it. The queued colliders then find another body above them or become static at
        // the next Flush.
        foreach (var c in rb.colliders.ToArray()) { RemoveFixtures(c); c.owner = null; QueueAttach(c); }
        rb.colliders.Clear();
        world.Remove(body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        preVelocity.Remove(rb);
    }

    /// <summary>
    /// Only marks and queues the collider; it has no fixtures until the next Flush.
    /// </summary>
    internal void Register(Collider2D c)
    {
        if (c.registered || disposed) return;
        c.world = this;
        c.registered = true;
        c.id = nextId++;
        c.dirty = true;
        QueueAttach(c);
    }

    /// <summary>
    /// Takes the collider out at once. Its pairs stay in the dictionaries, and as the next step no
    /// longer sees them, they end there with an exit.
    /// </summary>
    internal void Unregister(Collider2D c)
    {
        if (!c.registered) return;
        RemoveFixtures(c);
        // The collider leaves the list before the mass is spread again, so the remaining ones
        // share the whole mass.
        if (c.owner is { } o) { o.colliders.Remove(c); ApplyMass(o); }
        c.owner = null;
        c.registered = false;
        c.world = null;
        // RemoveFixtures does not touch the queue, so a pending attach is cancelled here.
        attachQueue.Remove(c);
    }

    internal void QueueAttach(Collider2D c)
    {
        if (!c.registered || attachQueue.Contains(c)) return;
        attachQueue.Add(c);
        dirty = true;
    }

    internal void Flush()
    {
        if (!dirty || disposed) return;
        // Flag and queue are reset before the loop, so a collider queued during Attach waits for
        // the next Flush instead of being lost.
        dirty = false;
        var queue = attachQueue.ToArray();
        attachQueue.Clear();
        foreach (var c in queue) if (c.registered) Attach(c);
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents and takes the nearest body
    /// registered in this world. Null means that the collider is static.
    /// </summary>
    private Rigidbody2D? FindOwner(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody2D rb && rb.world == this) return rb;
        return null;
    }

    private void Attach(Collider2D c)
    {
        var owner = FindOwner(c);
        // Queued without a real change: same owner, not dirty, fixtures present. Keeping the
        // fixtures also keeps the solver's contacts on them.
        if (owner == c.owner && !c.dirty && c.fixtures.Count > 0) return;
        // Has to run before c.owner changes, because it removes the fixtures from the old owner's
        // body.
        RemoveFixtures(c);
        if (c.owner is { } old && old != owner) { old.colliders.Remove(c); ApplyMass(old); }
        c.owner = owner;
        c.dirty = false;
        var t = c.Transform;
        var scale = t.LossyScale;
        // The scale is built into the fixtures. Step and SyncStatics compare with this value to
        // know when a rebuild is due.
        c.builtScale = scale;
        c.lastVersion = t.Version;
        _ = t.LocalToWorldMatrix;
        Body body;
        if (owner is not null)
        {
            var bt = owner.Transform;
            float bodyAngle = AngleOf(bt.Rotation);
            // The collider's pose in the body's frame. With the body at (2, 0) turned 90 degrees
            // and the collider at (2, 3), the offset (0, 3) turned back by 90 degrees gives (3,
            // 0).
            var d = new Vector2(t.Position.X - bt.Position.X, t.Position.Y - bt.Position.Y);
            c.relPos = BoxCollider2D.Rotate(d, -bodyAngle);
            c.relAngle = AngleOf(t.Rotation) - bodyAngle;
            body = owner.body!;
            if (!owner.colliders.Contains(c)) owner.colliders.Add(c);
        }
        else
        {
            // A static collider gets a body of its own that carries the whole pose, so its
            // fixtures sit at the origin of that body and can be moved without a rebuild.
            c.relPos = Vector2.Zero;
            c.relAngle = 0;
            body = world.CreateBody(new AVec(t.Position.X, t.Position.Y), AngleOf(t.Rotation), BodyType.Static);
            body.Tag = c;
            c.staticBody = body;
            statics.Add(c);
        }
        c.CreateFixtures(body, c.relPos, c.relAngle, new Vector2(scale.X, scale.Y), 1f);
        foreach (var f in c.fixtures)
        {
            // The tag is the way back from a solver fixture to its collider for the contact
            // filter, the contact lists and the queries.
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
        }
        // Keeps triggers sorted by id even when an old collider is rebuilt. Inserting id 5 into 3,
        // 7 passes over 7, stops at 3 and lands between them.
        if (c.IsTrigger) { int i = triggers.Count; while (i > 0 && triggers[i - 1].id > c.id) i--; triggers.Insert(i, c); }
        if (owner is not null) ApplyMass(owner);
    }

    /// <summary>
    /// Undoes Attach except for the owner link. A static collider loses its whole body and the
    /// fixtures with it; otherwise the fixtures are taken off the owner's body one at a time, so
    /// c.owner must still name the body they were built on.
    /// </summary>
    private void RemoveFixtures(Collider2D c)
    {
        triggers.Remove(c);
        if (c.staticBody is { } sb)
        {
            world.Remove(sb);
            c.staticBody = null;
            statics.Remove(c);
        }
        else if (c.owner?.body is { } b)
        {
            foreach (var f in c.fixtures) b.Remove(f);
        }
        c.fixtures.Clear();
    }

    /// <summary>Spreads the body's mass over its solid fixtures by area, so the total is <see cref="Rigidbody2D.Mass"/>.</summary>
    internal void ApplyMass(Rigidbody2D rb)
    {
        var body = rb.body;
        if (body is null) return;
        // Mass 6 over solid fixtures of area 1 and 2 gives density 6 / 3 = 2, so they weigh 2 and
        // 4. Triggers add no area here and get density 0 below, so they neither add mass nor shift
        // the centre.
        float area = 0;
        foreach (var c in rb.colliders)
            if (!c.IsTrigger)
                foreach (var f in c.fixtures) { f.Shape.Density = 1f; area += f.Shape.MassData.Area; }
        float density = area > 0 ? rb.Mass / area : 1f;
        foreach (var c in rb.colliders)
            foreach (var f in c.fixtures) f.Shape.Density = c.IsTrigger ? 0f : density;
        body.ResetMassData();
        // With no solid area there is nothing to spread the mass over, so a dynamic body is given
        // it directly. This must follow ResetMassData, which works the mass out from the fixtures.
        if (area <= 0 && rb.BodyType == BodyType2D.Dynamic) body.Mass = rb.Mass;
    }

    /// <summary>
    /// The solver asks this before it lets two fixtures collide. Triggers are refused, so they push
    /// nothing and never show up in the contact list; CollectTriggers finds their overlaps instead.
    /// </summary>
    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb) return true;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return system.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
    }

    // ---- stepping ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (disposed) return;
        // Pending attachments come first, so that the loops below work on bodies and fixtures that
        // match the components.
        Flush();
        SyncStatics();
        var g = system.Gravity2D;
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            var t = rb.Transform;
            // The pose write-back below records its own version, so a difference here means that
            // something else moved the Transform, and the solver body must jump there.
            if (t.Version != rb.lastVersion)
            {
                body.SetTransform(new AVec(t.Position.X, t.Position.Y), AngleOf(t.Rotation));
                rb.lastVersion = t.Version;
                _ = t.LocalToWorldMatrix;
            }
            foreach (var c in rb.colliders)
            {
                var ct = c.Transform;
                if (ct.Version == c.lastVersion) continue;
                c.lastVersion = ct.Version;
                if (ct == t)
                {
                    // a collider on the body's own object only needs rebuilding when its scale changed
                    if (ct.LossyScale != c.builtScale) { c.dirty = true; QueueAttach(c); }
                    continue;
                }
                var bt = rb.Transform;
                float bodyAngle = AngleOf(bt.Rotation);
                // The same relative pose as in Attach, worked out afresh. A child that merely rode
                // along with its body gets the old values and keeps its fixtures; a shift above
                // 1e-5 units (1e-10 squared), a turn above 1e-5 radians or a new scale rebuilds
                // them.
                var rp = BoxCollider2D.Rotate(new Vector2(ct.Position.X - bt.Position.X, ct.Position.Y - bt.Position.Y), -bodyAngle);
                float ra = AngleOf(ct.Rotation) - bodyAngle;
                if (Vector2.DistanceSquared(rp, c.relPos) > 1e-10f || MathF.Abs(ra - c.relAngle) > 1e-5f || ct.LossyScale != c.builtScale)
                {
                    c.dirty = true;
                    QueueAttach(c);
                }
            }
            if (rb.hasMove)
            {
                rb.hasMove = false;
                // A move may set only the position or only the angle; the part not given stays at
                // the body's present value.
                var target = rb.movePositionSet ? rb.moveTarget : Rigidbody2D.N(body.Position);
                float angle = rb.moveAngle ?? body.Rotation;
                rb.movePositionSet = false;
                rb.moveAngle = null;
                if (rb.BodyType == BodyType2D.Kinematic)
                {
                    // Gives the body the speed that covers the way in exactly one step, so the
                    // solver sees motion rather than a jump. Going 0.5 units in a dt of 0.02 takes
                    // 25 units per second. The target is kept for the clean-up after the step.
                    body.LinearVelocity = Rigidbody2D.A((target - Rigidbody2D.N(body.Position)) / dt);
                    body.AngularVelocity = (angle - body.Rotation) / dt;
                    body.Awake = true;
                    rb.moved = true;
                    rb.moveTarget = target;
                    rb.moveAngle = angle;
                }
                else
                {
                    // Bodies that are not kinematic are placed at the target at once.
                    body.SetTransform(Rigidbody2D.A(target), angle);
                }
            }
            // Forces and gravity act on dynamic bodies only. What was gathered for others is
            // dropped, so it cannot burst out if the type changes later.
            if (rb.BodyType != BodyType2D.Dynamic) { ClearForces(rb); continue; }
            // A mass or inertia of zero gives an inverse of zero, so forces have no effect instead
            // of dividing by zero.
            float invMass = body.Mass > 0 ? 1f / body.Mass : 0f;
            float invI = body.Inertia > 0 ? 1f / body.Inertia : 0f;
            // Forces act over dt, impulses at once. Force 10 and impulse 1 on mass 2 with dt 0.02
            // give (0.2 + 1) / 2 = 0.6.
            var dv = (rb.accForce * dt + rb.accImpulse) * invMass;
            float dw = (rb.accTorque * dt + rb.accAngularImpulse) * invI;
            bool push = dv != Vector2.Zero || dw != 0;
            ClearForces(rb);
            if (push) body.Awake = true;
            // Must follow the wake-up above. A sleeping body that nobody pushed is skipped, since
            // writing gravity into its velocity would wake it in every step.
            if (!body.Awake) continue;
            var v = Rigidbody2D.N(body.LinearVelocity) + dv + g * rb.GravityScale * dt;
            float w = body.AngularVelocity + (body.FixedRotation ? 0 : dw);
            // Drag 2 at dt 0.02 keeps 0.96 of the speed. The floor of 0 makes a very large drag
            // stop the body instead of reversing it.
            if (rb.Drag > 0) v *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0) w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            if ((rb.Constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
            if ((rb.Constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
            body.LinearVelocity = Rigidbody2D.A(v);
            body.AngularVelocity = w;
        }
        // Builds what the loop queued. Attaching inside the loop could change a collider list
        // while it was being walked.
        Flush();
        // Taken after forces, gravity and moves are in, so these are the speeds with which the
        // bodies enter the solver.
        preVelocity.Clear();
        foreach (var rb in bodies) preVelocity[rb] = Rigidbody2D.N(rb.body!.LinearVelocity);
        var frozen = new List<(Rigidbody2D, AVec)>();
        foreach (var rb in bodies)
            if ((rb.Constraints & RigidbodyConstraints2D.FreezePosition) != 0 && rb.BodyType == BodyType2D.Dynamic) frozen.Add((rb, rb.body!.Position));

        world.Step(dt);

        foreach (var (rb, before) in frozen)
        {
            // Zeroing the velocity before the step does not stop contacts from pushing the body
            // along a frozen axis. Only that axis is put back; the other one and the angle keep
            // the solver's result.
            var p = rb.body!.Position;
            if ((rb.Constraints & RigidbodyConstraints2D.FreezePositionX) != 0) p.X = before.X;
            if ((rb.Constraints & RigidbodyConstraints2D.FreezePositionY) != 0) p.Y = before.Y;
            rb.body.SetTransform(ref p, rb.body.Rotation);
        }
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            if (rb.moved)
            {
                rb.moved = false;
                // Ends a kinematic move: without the stop the body would drift on in the next
                // step, and setting the pose removes any rounding error from the velocity.
                body.LinearVelocity = new AVec(0, 0);
                body.AngularVelocity = 0;
                body.SetTransform(Rigidbody2D.A(rb.moveTarget), rb.moveAngle ?? body.Rotation);
                rb.moveAngle = null;
            }
            else if (rb.BodyType != BodyType2D.Dynamic && body.LinearVelocity == new AVec(0, 0) && body.AngularVelocity == 0) continue;
            // A sleeping body whose Transform nobody touched has nothing to write back.
            if (!body.Awake && rb.Transform.Version == rb.lastVersion) continue;
            var t = rb.Transform;
            // The solver knows no depth, so z is carried over from the Transform.
            var z = t.Position.Z;
            t.Position = new Vector3(body.Position.X, body.Position.Y, z);
            // A dynamic body with fixed rotation keeps the Transform's own rotation, including any
            // tilt out of the plane that the solver's angle could not express.
            if (!body.FixedRotation || rb.BodyType != BodyType2D.Dynamic) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
            rb.lastVersion = t.Version;
            _ = t.LocalToWorldMatrix;
        }
        // Raised before collecting, so that pairs found now carry the new number and Gather can
        // tell them from those left over.
        stepNumber++;
        CollectCollisions();
        CollectTriggers();
        Dispatch();
    }

    private static void ClearForces(Rigidbody2D rb)
    {
        rb.accForce = rb.accImpulse = Vector2.Zero;
        rb.accTorque = rb.accAngularImpulse = 0;
    }

    /// <summary>
    /// Lets static colliders follow their Transforms. A move or turn only repositions the static
    /// body; a new scale needs new fixtures, which the Flush at the end builds before bodies are
    /// stepped.
    /// </summary>
    private void SyncStatics()
    {
        foreach (var c in statics.ToArray())
        {
            var t = c.Transform;
            if (t.Version == c.lastVersion) continue;
            c.lastVersion = t.Version;
            if (t.LossyScale != c.builtScale) { c.dirty = true; QueueAttach(c); continue; }
            c.staticBody!.SetTransform(new AVec(t.Position.X, t.Position.Y), AngleOf(t.Rotation));
            _ = t.LocalToWorldMatrix;
        }
        Flush();
    }

    /// <summary>
    /// Passes the Transform's pose to the solver right away instead of at the next Step, and
    /// records the version so that Step does not repeat it. Velocities are not changed here.
    /// </summary>
    internal void Teleport(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        var t = rb.Transform;
        rb.body.SetTransform(new AVec(t.Position.X, t.Position.Y), AngleOf(t.Rotation));
        rb.lastVersion = t.Version;
        _ = t.LocalToWorldMatrix;
    }

    // ---- contacts ------------------------------------------------------------------------------

    private static long Key(Collider2D a, Collider2D b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private ContactPair2D Seen(Dictionary<long, ContactPair2D> pairs, Collider2D x, Collider2D y)
    {
        // The lower id fills the upper 32 bits, so both orders give one key: ids 7 and 3 make (3
        // << 32) | 7. Sorting by key therefore sorts by the earlier collider, then by the later
        // one.
        var key = Key(x, y);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = new ContactPair2D { Key = key, IsNew = true };
            if (x.id < y.id) { p.A = x; p.B = y; } else { p.A = y; p.B = x; }
            pairs[key] = p;
        }
        p.SeenStep = stepNumber;
        // Read again at each sighting because a collider can change bodies. An exit uses the last
        // values, even if the collider has lost its body since.
        p.BodyA = p.A.owner;
        p.BodyB = p.B.owner;
        return p;
    }

    private void CollectCollisions()
    {
        var head = world.ContactList;
        // The contact list is a ring with head as a marker that is no contact itself, so the walk
        // ends on coming back to it.
        for (var c = head.Next; c is not null && c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA?.Tag is not Collider2D a || c.FixtureB?.Tag is not Collider2D b || a == b) continue;
            if (a.IsTrigger || b.IsTrigger) continue;
            var p = Seen(collisionPairs, a, b);
            // A known pair only needs its stamp renewed. IsNew is cleared later, in Gather, so if
            // a new pair has several fixture contacts, the last one walked supplies the details.
            if (!p.IsNew) continue;
            c.GetWorldManifold(out var n, out var pts);
            int count = Math.Max(0, Math.Min(2, c.Manifold.PointCount));
            p.Points = new Vector2[count];
            for (int i = 0; i < count; i++) p.Points[i] = new Vector2(pts[i].X, pts[i].Y);
            var normal = new Vector2(n.X, n.Y);                        // from fixture A to fixture B
            // The solver's fixture A may belong to the pair's B; the normal is then turned round
            // to keep pointing from A to B.
            p.Normal = a == p.A ? normal : -normal;
            // A collider without a body counts as being at rest. Only linear velocity enters here,
            // not spin.
            var va = p.A.owner is { } ra && preVelocity.TryGetValue(ra, out var v1) ? v1 : Vector2.Zero;
            var vb = p.B.owner is { } rbb && preVelocity.TryGetValue(rbb, out var v2) ? v2 : Vector2.Zero;
            p.RelativeVelocity = vb - va;
        }
    }

    /// <summary>
    /// Finds trigger overlaps without the solver's contacts: a box query gives candidates, and an
    /// exact shape test decides.
    /// </summary>
    private void CollectTriggers()
    {
        foreach (var t in triggers)
        {
            if (t.fixtures.Count == 0 || t.BodyOf is not { } tb) continue;
            // the box from the body's pose now (the broad phase's boxes can lag behind a moved body)
            tb.GetTransform(out ATransform xfA);
            // One box around all the trigger's fixtures, so a single query serves them together.
            t.fixtures[0].Shape.ComputeAABB(out var box, ref xfA, 0);
            for (int i = 1; i < t.fixtures.Count; i++) { t.fixtures[i].Shape.ComputeAABB(out var b, ref xfA, 0); box.Combine(ref b); }
            fixtureScratch.Clear();
            // The callback only gathers, and returning true keeps the query going; filters and
            // shape tests run once it has finished.
            world.QueryAABB(f => { fixtureScratch.Add(f); return true; }, ref box);
            foreach (var f in fixtureScratch)
            {
                if (f.Tag is not Collider2D other || other == t || !other.registered) continue;
                var ob = f.Body;
                if (ob == tb) continue;
                if (t.owner is null && other.owner is null) continue;
                // Two triggers find each other twice; only the one with the lower id tests the
                // pair.
                if (other.IsTrigger && other.id < t.id) continue;
                if (!system.LayersCollide(t.GameObject.Layer, other.GameObject.Layer)) continue;
                // Another fixture of the same collider already proved the overlap in this step.
                if (triggerPairs.TryGetValue(Key(t, other), out var existing) && existing.SeenStep == stepNumber) continue;
                ob.GetTransform(out ATransform xfB);
                foreach (var tf in t.fixtures)
                {
                    if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(tf.Shape, 0, f.Shape, 0, ref xfA, ref xfB))
                    {
                        Seen(triggerPairs, t, other);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Turns pairs into events by their stamp. A new pair carries the current step number, so its
    /// first event is an enter; an exit is sent once, as the pair is then removed. Pairs that go on
    /// touching give no event.
    /// </summary>
    private void Gather(Dictionary<long, ContactPair2D> pairs, int kind)
    {
        var ended = new List<long>();
        foreach (var (key, p) in pairs)
        {
            if (p.SeenStep != stepNumber) { events.Add((0, kind, p)); ended.Add(key); }
            else if (p.IsNew) { p.IsNew = false; events.Add((1, kind, p)); }
        }
        foreach (var k in ended) pairs.Remove(k);
    }

    /// <summary>Exits before enters; triggers before collisions; pairs in registration order.</summary>
    private void Dispatch()
    {
        events.Clear();
        Gather(triggerPairs, 0);
        Gather(collisionPairs, 1);
        if (events.Count == 0) return;
        // A key occurs once per kind, so no two events compare equal and the order depends neither
        // on the dictionaries nor on how the sort treats ties.
        events.Sort(static (x, y) => x.phase != y.phase ? x.phase.CompareTo(y.phase) : x.kind != y.kind ? x.kind.CompareTo(y.kind) : x.pair.Key.CompareTo(y.pair.Key));
        var runtime = Runtime.Current;
        // The hooks run component code, so a copy is walked in case the list changes meanwhile.
        foreach (var (phase, kind, p) in events.ToArray())
        {
            bool enter = phase == 1;
            if (kind == 0)
            {
                ContactHooks.Trigger2D(runtime, p.A, p.BodyA, p.B, enter);
                ContactHooks.Trigger2D(runtime, p.B, p.BodyB, p.A, enter);
            }
            else
            {
                // Each side gets the normal pointing from the other collider towards itself, and
                // the other's velocity relative to its own. Hence the signs are opposite in the
                // two calls.
                ContactHooks.Collision2D(runtime, p.A, p.BodyA, new Collision2D(p.A, p.B, p.RelativeVelocity, p.Points, -p.Normal), enter);
                ContactHooks.Collision2D(runtime, p.B, p.BodyB, new Collision2D(p.B, p.A, -p.RelativeVelocity, p.Points, p.Normal), enter);
            }
        }
        events.Clear();
    }

    // ---- queries -------------------------------------------------------------------------------

    internal void OverlapPoint(Vector2 point, int mask, List<Collider2D> into)
    {
        if (disposed) return;
        Flush();
        var p = Rigidbody2D.A(point);
        // The tiny box only picks candidates from the solver's tree; TestPoint makes the decision.
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        world.QueryAABB(f =>
        {
            // The mask has one bit per layer, so layer 3 needs the bit of value 8. Results are
            // added to what the list already holds, and a collider with several fixtures under the
            // point is added once.
            if (f.Tag is Collider2D c && c.registered && (mask & (1 << c.GameObject.Layer)) != 0
                && (!c.IsTrigger || Physics2D.QueriesHitTriggers) && !into.Contains(c) && f.TestPoint(ref p))
                into.Add(c);
            return true;
        }, ref box);
    }

    /// <summary>The preference of <see cref="Physics2D.OverlapPoint"/>: solid first, then nearest the viewer (lowest z), then most recently enabled.</summary>
    internal static readonly Comparison<Collider2D> PointOrder = static (a, b) =>
    {
        // A negative result puts a first.
        if (a.IsTrigger != b.IsTrigger) return a.IsTrigger ? 1 : -1;
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        if (za != zb) return za.CompareTo(zb);
        return b.id.CompareTo(a.id);
    };

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 dir, float distance, int mask, bool triggers)
    {
        var best = default(RaycastHit2D);
        if (disposed) return best;
        Flush();
        // Distance is reported as fraction * distance, so it is a length in world units only if
        // dir has length 1.
        var end = origin + dir * distance;
        world.RayCast((f, point, normal, fraction) =>
        {
            // Returning -1 tells the solver to pass over this fixture and go on with the ray
            // unshortened.
            if (f.Tag is not Collider2D c || !c.registered || (mask & (1 << c.GameObject.Layer)) == 0 || (c.IsTrigger && !triggers)) return -1f;
            best = new RaycastHit2D
            {
                Point = new Vector2(point.X, point.Y),
                Normal = new Vector2(normal.X, normal.Y),
                Fraction = fraction,
                Distance = fraction * distance,
                Collider = c,
            };
            // Cuts the ray off at this hit, so later calls can only be nearer and the last one
            // stored is the closest. After a hit at 0.8, one at 0.3 replaces it, and nothing
            // beyond 0.3 follows.
            return fraction;
        }, Rigidbody2D.A(origin), Rigidbody2D.A(end));
        return best;
    }

    /// <summary>
    /// Moves components whose objects now belong to another scene into that scene's world. It must
    /// run before Dispose, which empties the lists it reads.
    /// </summary>
    internal void HandOverSurvivors()
    {
        // Gathered first, since Unregister changes the very lists that are walked here.
        var survivors = new List<Component>();
        foreach (var rb in bodies) if (!rb.destroyed && rb.GameObject.Scene != scene) survivors.Add(rb);
        foreach (var c in statics) if (!c.destroyed && c.GameObject.Scene != scene) survivors.Add(c);
        foreach (var rb in bodies) foreach (var c in rb.colliders) if (!c.destroyed && c.GameObject.Scene != scene) survivors.Add(c);
        // All leave before any joins, as Register ignores a component that still has a world.
        // Bodies come before their colliders, so the colliders that a leaving body queues here are
        // taken off the queue again by their own Unregister.
        foreach (var s in survivors) { if (s is Rigidbody2D rb) Unregister(rb); else if (s is Collider2D c) Unregister(c); }
        foreach (var s in survivors)
        {
            // Inactive components are only taken out of this world, not entered into the new one.
            if (!s.IsActiveAndEnabled) continue;
            var w = For(s);
            if (s is Rigidbody2D rb) w?.Register(rb); else if (s is Collider2D c) w?.Register(c);
        }
    }

    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in bodies) { rb.body = null; rb.world = null; rb.colliders.Clear(); }
        foreach (var c in statics) c.staticBody = null;
        bodies.Clear();
        statics.Clear();
        triggers.Clear();
        // Drops all solver bodies together, which is why the loops above only cut the components'
        // links to them.
        world.Clear();
    }
}

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The 3D simulation of one scene: the solver's world and every body, collider, wheel and joint of
/// the scene's objects. Structural changes (enabling, disabling, shape edits) are queued and carried
/// out together before the next step or query, so the order components come alive in never matters.
/// </summary>
internal sealed partial class PhysicsWorld3D : IBroadPhaseFilter
{
    internal readonly World world;
    internal readonly Scene scene;
    internal readonly PhysicsSystem system;

    private int nextColliderId = 1;
    private int nextBodyOrder = 1;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> staticColliders = new();
    internal readonly List<Collider> triggers = new();
    internal readonly List<WheelCollider> wheels = new();
    internal readonly List<Joint> joints = new();
    private readonly List<Collider> attachQueue = new();
    private readonly List<Rigidbody> massQueue = new();
    private readonly List<Joint> jointQueue = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly HashSet<(ulong, ulong)> ignoredBodyPairs = new();
    private readonly List<Collider> rebuildScratch = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly Action<Arbiter> onBeginCollide;
    private bool dirty;
    private bool depthDirty = true;
    private readonly List<SubstepImpulse> substepImpulses = new();

    /// <summary>An impulse spread evenly over the solver's substeps, the way gravity acts.</summary>
    private struct SubstepImpulse
    {
        public JRigidBody Body;
        public Vector3 Linear, Point, Angular;
        public bool AtPoint;
    }
    internal bool disposed;
    internal float lastStepDt = 0.02f;

    public PhysicsWorld3D(Scene scene, PhysicsSystem system)
    {
        this.scene = scene;
        this.system = system;
        world = new World
        {
            Gravity = system.Gravity.J(),
            SubstepCount = system.Substeps,
            SolverIterations = (system.SolverIterations, system.RelaxationIterations),
            BroadPhaseFilter = this,
            AllowDeactivation = true,
            // the solver's ordinary mode meets new contacts in an order that changes from one
            // process to the next; this one sorts them, so a run is the same every time
            SolveMode = SolveMode.Deterministic,
        };
        onBeginCollide = OnBeginCollide;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        InitQueries();
    }

    /// <summary>The world of the scene the component lives in, or null for objects that never simulate (templates).</summary>
    internal static PhysicsWorld3D? For(Component c)
    {
        var scene = c.GameObject.Scene;
        if (!scene.IsLoaded) return null;
        var system = PhysicsSystem.Ensure(Runtime.Current);
        return system.WorldFor(scene);
    }

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.registered || disposed) return;
        rb.world = this;
        rb.registered = true;
        rb.order = nextBodyOrder++;
        rb.lastVersion = int.MinValue;
        bodies.Add(rb);
        depthDirty = true;

        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = rb.UseGravity;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Orientation = rot.J();
        jb.Position = pos.J();
        jb.BeginCollide += onBeginCollide;
        rb.jbody = jb;
        rb.centerOfMass = Vector3.Zero;
        rb.prevPos = rb.curPos = pos;
        rb.prevRot = rb.curRot = rot;
        rb.ApplyConstraints();
        rb.TakePending(out var v, out var w);
        if (!rb.IsKinematic)
        {
            if (v != Vector3.Zero) jb.Velocity = v.J();
            if (w != Vector3.Zero) jb.AngularVelocity = w.J();
        }

        // colliders below this body (up to the next body) now belong to it
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.registered && c.world == this) QueueAttach(c);
        rb.massDirty = true;
        QueueMass(rb);
        foreach (var j in joints) if (j.Involves(rb)) QueueJoint(j);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        var jb = rb.jbody!;
        if (rb.IsKinematic) rb.KeepPending(Vector3.Zero, Vector3.Zero);
        else rb.KeepPending(jb.Velocity.V(), jb.AngularVelocity.V());
        foreach (var j in joints) if (j.Involves(rb)) j.Teardown(this);
        foreach (var c in rb.colliders.ToArray())
        {
            RemoveShapes(c);
            c.owner = null;
            QueueAttach(c);
        }
        rb.colliders.Clear();
        foreach (var wc in rb.wheels.ToArray()) { wc.owner = null; QueueAttach(wc); }
        rb.wheels.Clear();
        world.Remove(jb);
        rb.jbody = null;
        rb.registered = false;
        rb.world = null;
        bodies.Remove(rb);
        massQueue.Remove(rb);
        foreach (var j in joints) if (j.Involves(rb)) QueueJoint(j);
    }

    internal void Register(Collider c)
    {
        if (c.registered || disposed) return;
        c.world = this;
        c.registered = true;
        c.id = nextColliderId++;
        c.shapesDirty = true;
        QueueAttach(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        RemoveShapes(c);
        if (c.owner is { } o)
        {
            o.colliders.Remove(c);
            if (c is WheelCollider w) o.wheels.Remove(w);
            o.massDirty = true;
            QueueMass(o);
        }
        if (c is WheelCollider wc) wheels.Remove(wc);
        c.owner = null;
        c.registered = false;
        c.world = null;
        if (c.attachQueued) { attachQueue.Remove(c); c.attachQueued = false; }
    }

    internal void Register(Joint j)
    {
        if (j.world == this || disposed) return;
        j.world = this;
        joints.Add(j);
        QueueJoint(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.world != this) return;
        j.Teardown(this);
        joints.Remove(j);
        jointQueue.Remove(j);
        j.queued = false;
        j.world = null;
    }

    internal void QueueAttach(Collider c)
    {
        if (c.attachQueued || !c.registered) return;
        c.attachQueued = true;
        attachQueue.Add(c);
        dirty = true;
    }

    internal void QueueMass(Rigidbody rb)
    {
        if (!rb.registered) return;
        if (!massQueue.Contains(rb)) massQueue.Add(rb);
        dirty = true;
    }

    internal void QueueJoint(Joint j)
    {
        if (j.queued || j.world != this) return;
        j.queued = true;
        jointQueue.Add(j);
        dirty = true;
    }

    /// <summary>
    /// Queues an impulse to be applied in equal parts at the start of each substep of the coming step.
    /// Forces that hold a body up (springs, drives, wheels) act with gravity this way, so a body they
    /// support reads zero velocity at rest.
    /// </summary>
    internal void QueueImpulse(JRigidBody body, Vector3 linear, Vector3 point, bool atPoint, Vector3 angular)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        substepImpulses.Add(new SubstepImpulse { Body = body, Linear = linear, Point = point, AtPoint = atPoint, Angular = angular });
    }

    private void OnPreSubStep(TimeStep ts)
    {
        if (substepImpulses.Count == 0) return;
        float share = 1f / Math.Max(1, ts.SubstepCount);
        foreach (var q in substepImpulses)
        {
            var b = q.Body;
            if (!b.IsActive) continue;
            if (q.Linear != Vector3.Zero)
            {
                var imp = (q.Linear * share).J();
                if (q.AtPoint) { var at = q.Point.J(); b.ApplyImpulse(in imp, in at, false); }
                else b.ApplyImpulse(in imp, false);
            }
            if (q.Angular != Vector3.Zero)
            {
                ref var d = ref b.Data;
                var dw = PhysicsMath.ApplyInverseInertia(b.InverseInertia, d.Orientation.Q(), q.Angular * share);
                d.AngularVelocity = (d.AngularVelocity.V() + dw).J();
            }
        }
    }

    internal void IgnoreBodyPair(JRigidBody a, JRigidBody b, bool ignore)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        if (ignore)
        {
            if (!ignoredBodyPairs.Add(key)) return;
            // contacts already made between the two go now
            foreach (var arb in a.Contacts.ToArray())
                if (arb.Body1 == b || arb.Body2 == b) world.Remove(arb);
        }
        else ignoredBodyPairs.Remove(key);
    }

    // ---- flushing queued changes ---------------------------------------------------------------

    /// <summary>Carries out every queued change. Cheap when nothing is queued.</summary>
    internal void Flush()
    {
        if (!dirty || disposed) return;
        dirty = false;
        for (int i = 0; i < attachQueue.Count; i++)
        {
            var c = attachQueue[i];
            c.attachQueued = false;
            if (c.registered) Attach(c);
        }
        attachQueue.Clear();
        for (int i = 0; i < massQueue.Count; i++)
        {
            var rb = massQueue[i];
            if (rb.registered && rb.massDirty) UpdateMass(rb);
        }
        massQueue.Clear();
        RebuildJoints(stepping: false);
        if (dirty) Flush(); // attaching can queue mass updates and joints
    }

    /// <summary>
    /// Rebuilds the queued joints. A joint takes its rest from its bodies' poses, so while code has
    /// moved one of them by its transform since the last step (a wheel steered by turning it, a frame
    /// levelled) it waits for the step, where the body stands where its transform says; a query later
    /// in the same update would otherwise build it on the pose from before the move.
    /// </summary>
    private void RebuildJoints(bool stepping)
    {
        int kept = 0;
        for (int i = 0; i < jointQueue.Count; i++)
        {
            var j = jointQueue[i];
            if (j.world != this) { j.queued = false; continue; }
            if (!stepping && j.WaitsForStep()) { jointQueue[kept++] = j; continue; }
            j.queued = false;
            j.Rebuild(this);
        }
        jointQueue.RemoveRange(kept, jointQueue.Count - kept);
    }

    private Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody rb && rb.registered && rb.world == this) return rb;
        return null;
    }

    private void Attach(Collider c)
    {
        var newOwner = c.StaticOnly ? null : FindOwner(c);
        if (newOwner == c.owner && !c.shapesDirty && (c.shapes.Count > 0 || c.heightField is not null || !c.HasShapes) && c.lastVersion != int.MinValue)
            return;
        RemoveShapes(c);
        if (c.owner is { } old && old != newOwner)
        {
            old.colliders.Remove(c);
            if (c is WheelCollider ow) old.wheels.Remove(ow);
            old.massDirty = true;
            QueueMass(old);
        }
        c.owner = newOwner;
        if (newOwner is not null && !newOwner.colliders.Contains(c))
        {
            InsertById(newOwner.colliders, c);
            if (c is WheelCollider nw) newOwner.wheels.Add(nw);
        }
        if (c is WheelCollider wc)
        {
            if (!wheels.Contains(wc)) wheels.Add(wc);
            if (newOwner is null) wc.WarnNoBody();
        }
        BuildShapes(c);
        if (newOwner is not null && !c.IsTrigger && c.HasShapes) { newOwner.massDirty = true; QueueMass(newOwner); }
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].id > c.id) i--;
        list.Insert(i, c);
    }

    private void BuildShapes(Collider c)
    {
        c.shapesDirty = false;
        c.shapes.Clear();
        var t = c.Transform;
        var scale = t.LossyScale;
        c.builtScale = scale;
        c.lastVersion = t.Version;
        _ = t.LocalToWorldMatrix; // refresh, so later moves of ancestors show in the version
        if (!c.HasShapes) return;
        if (c is TerrainCollider terrain)
        {
            BuildHeightField(terrain, t, scale);
            return;
        }
        shapeScratch.Clear();
        c.CreateShapes(scale, shapeScratch);
        if (shapeScratch.Count == 0) return;
        c.shapes.AddRange(shapeScratch);
        shapeScratch.Clear();

        if (c.owner is { } rb)
        {
            ComputeRelativePose(c, rb, out c.relPosition, out c.relRotation);
            foreach (var s in c.shapes)
            {
                if (s is ColliderShape cs) cs.Place(c.relPosition, c.relRotation, rb.centerOfMass);
                rb.jbody!.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
            ComputeUnitMass(c, rb.centerOfMass);
        }
        else
        {
            c.relPosition = Vector3.Zero;
            c.relRotation = Quaternion.Identity;
            var jb = world.CreateRigidBody();
            jb.Tag = c;
            jb.MotionType = MotionType.Static;
            jb.Orientation = t.Rotation.J();
            jb.Position = t.Position.J();
            foreach (var s in c.shapes)
            {
                if (s is ColliderShape cs) cs.Place(Vector3.Zero, Quaternion.Identity, Vector3.Zero);
                shapeOwners[s.ShapeId] = c;
            }
            jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            // a static body never moves by itself: left awake, the solver would keep enumerating its
            // overlaps (every terrain triangle) for its first second before putting it to sleep
            jb.SetActivationState(false);
            c.staticBody = jb;
            staticColliders.Add(c);
        }
        if (c.IsTrigger) InsertById(triggers, c);
    }

    private void RemoveShapes(Collider c)
    {
        if (c.shapes.Count == 0 && c.staticBody is null) return;
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        if (c.heightField is not null) RemoveHeightField(c);
        if (c.staticBody is { } sb)
        {
            world.Remove(sb);
            c.staticBody = null;
            staticColliders.Remove(c);
        }
        else if (c.owner?.jbody is { } jb)
        {
            jb.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (c.IsTrigger || triggers.Contains(c)) triggers.Remove(c);
    }

    private static void ComputeRelativePose(Collider c, Rigidbody rb, out Vector3 pos, out Quaternion rot)
    {
        if (c.Transform == rb.Transform) { pos = Vector3.Zero; rot = Quaternion.Identity; return; }
        var bt = rb.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        pos = Vector3.Transform(c.Transform.Position - bt.Position, inv);
        rot = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private static void ComputeUnitMass(Collider c, Vector3 com)
    {
        c.unitMass = 0;
        c.unitCentroid = Vector3.Zero;
        c.unitInertia = JSymmetricMatrix.Zero;
        if (c.IsTrigger) return;
        float m = 0;
        var weighted = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;   // Σ (tensor about the part's centroid + m dᵀd term about the body origin)
        foreach (var s in c.shapes)
        {
            if (s is not ColliderShape cs) continue;
            // the part sits at (base - com): its tensor comes about the centre of mass in use
            cs.CalculateMassInertia(out var I, out var centroid, out var mi);
            if (!(mi > 0) || !float.IsFinite(mi)) continue;
            var local = centroid.V();
            var inBody = local + com;
            inertia = Add(inertia, ShiftToCentroid(I, local, mi));
            inertia = Add(inertia, ParallelAxis(inBody, mi));
            weighted += inBody * mi;
            m += mi;
        }
        if (m <= 0) return;
        var centre = weighted / m;
        c.unitMass = m;
        c.unitCentroid = centre;
        // Σ m_i P(c_i) − M P(C) = Σ m_i P(c_i − C): the tensor about the collider's own centroid
        c.unitInertia = Subtract(inertia, ParallelAxis(centre, m));
    }

    private void UpdateMass(Rigidbody rb)
    {
        rb.massDirty = false;
        float total = 0;
        var weighted = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            if (c.unitMass <= 0) continue;
            total += c.unitMass;
            weighted += c.unitCentroid * c.unitMass;
        }
        var natural = total > 0 ? weighted / total : Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in rb.colliders)
        {
            if (c.unitMass <= 0) continue;
            inertia = Add(inertia, c.unitInertia);
            inertia = Add(inertia, ParallelAxis(c.unitCentroid - natural, c.unitMass));
        }
        float mass = rb.Mass;
        JSymmetricMatrix scaled;
        if (total > 0)
        {
            scaled = JSymmetricMatrix.Multiply(in inertia, mass / total);
            // guard flat or degenerate compounds: keep a small positive tensor
            float floor = 1e-6f * mass + 1e-9f;
            scaled.M11 = MathF.Max(scaled.M11, floor);
            scaled.M22 = MathF.Max(scaled.M22, floor);
            scaled.M33 = MathF.Max(scaled.M33, floor);
            if (scaled.Determinant() <= 0) scaled = JSymmetricMatrix.CreateScale(new JVector(MathF.Max(scaled.Trace() / 3f, floor)));
        }
        else
        {
            // no solid colliders: a unit cube's tensor at the body's mass
            scaled = JSymmetricMatrix.CreateScale(new JVector(mass / 6f));
        }
        rb.unitMassTotal = total;
        rb.naturalCenterOfMass = natural;
        rb.unitInertiaAboutCentroid = inertia;
        rb.jbody!.SetMassInertia(in scaled, mass);
        ApplyCenterOfMassNow(rb, rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : natural);
    }

    internal void ApplyCenterOfMass(Rigidbody rb, Vector3 com)
    {
        Flush();
        if (rb.jbody is null) return;
        ApplyCenterOfMassNow(rb, com);
    }

    private void ApplyCenterOfMassNow(Rigidbody rb, Vector3 com)
    {
        var jb = rb.jbody!;
        var delta = com - rb.centerOfMass;
        if (delta == Vector3.Zero) return;
        foreach (var c in rb.colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs) cs.Translation = (cs.BaseTranslation - com).J();
        var rot = jb.Orientation.Q();
        var shift = Vector3.Transform(delta, rot);
        var w = jb.Data.AngularVelocity.V();
        jb.Position = (jb.Position.V() + shift).J();
        if (jb.MotionType == MotionType.Dynamic && w != Vector3.Zero)
        {
            // the material keeps its motion: the new centre moves with the body's spin
            ref var d2 = ref jb.Data;
            d2.Velocity = (d2.Velocity.V() + Vector3.Cross(w, shift)).J();
        }
        rb.centerOfMass = com;
        // the solver keeps joint anchors relative to the centre of mass: rebuild them for the new one
        foreach (var j in joints)
            if (j.b1 is not null && j.Involves(rb)) QueueJoint(j);
    }

    // ---- stepping ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (disposed) return;
        lastStepDt = dt;
        Flush();
        SyncStaticColliders();
        SyncBodies(dt);
        Flush();
        RebuildJoints(stepping: true);
        foreach (var rb in bodies) if (rb.wheels.Count > 0) WheelCollider.SimulateBody(this, rb, dt);
        foreach (var j in joints) j.PreStep(dt);
        SnapshotVelocities();
        BeginContactStep();
        world.Step(dt, false);
        substepImpulses.Clear();
        // joint forces, projection and breaking before the poses go out, so that what is drawn and
        // what game code reads is the projected pose
        for (int i = 0; i < joints.Count; i++) joints[i].PostStep(dt);
        AfterStep(dt);
        CollectContacts();
        CollectTriggers();
        DispatchEvents();
    }

    private void SyncStaticColliders()
    {
        rebuildScratch.Clear();
        foreach (var c in staticColliders)
        {
            var t = c.Transform;
            if (t.Version == c.lastVersion) continue;
            var scale = t.LossyScale;
            // a height field's patches are placed once: one that moves is laid again
            if (scale != c.builtScale || c.heightField is not null) { rebuildScratch.Add(c); continue; }
            var jb = c.staticBody!;
            jb.Orientation = t.Rotation.J();
            jb.Position = t.Position.J();
            c.lastVersion = t.Version;
        }
        foreach (var c in rebuildScratch) { c.shapesDirty = true; QueueAttach(c); }
    }

    private void SyncBodies(float dt)
    {
        if (depthDirty) SortBodies();
        foreach (var rb in bodies)
        {
            var jb = rb.jbody!;
            var t = rb.Transform;
            bool moved = t.Version != rb.lastVersion;
            if (moved)
            {
                // moved by code since the last step: teleport, keeping the velocities
                var pos = t.Position;
                var rot = t.Rotation;
                var com = (pos + Vector3.Transform(rb.centerOfMass, rot)).J();
                // set only what changed: each setter refreshes the bounds and drops the saved contacts
                if (jb.Orientation.Q() != rot) jb.Orientation = rot.J();
                if (jb.Position.V() != com.V()) jb.Position = com;
                if (rb.curPos != pos || rb.curRot != rot)
                {
                    rb.prevPos = rb.curPos = pos;
                    rb.prevRot = rb.curRot = rot;
                }
                rb.lastVersion = t.Version;
            }
            // parts on child objects may have moved relative to the body
            foreach (var c in rb.colliders)
            {
                var ct = c.Transform;
                if (ct.Version == c.lastVersion) continue;
                c.lastVersion = ct.Version;
                if (c.shapes.Count == 0) continue; // wheels read their own transform
                if (ct.LossyScale != c.builtScale) { c.shapesDirty = true; QueueAttach(c); continue; }
                if (ct == t) continue;
                ComputeRelativePose(c, rb, out var rp, out var rr);
                if (Vector3.DistanceSquared(rp, c.relPosition) < 1e-12f && MathF.Abs(Quaternion.Dot(rr, c.relRotation)) > 0.9999999f) continue;
                c.relPosition = rp;
                c.relRotation = rr;
                foreach (var s in c.shapes) if (s is ColliderShape cs) cs.Place(rp, rr, rb.centerOfMass);
                jb.Position = jb.Position; // refresh the bounding boxes
                if (!c.IsTrigger) { ComputeUnitMass(c, rb.centerOfMass); rb.massDirty = true; QueueMass(rb); }
            }
            if (rb.hasMoveTarget) ApplyMoveTarget(rb, dt);
            if (jb.MotionType != MotionType.Dynamic) { ClearAccumulators(rb); continue; }

            var dv = rb.accDeltaV;
            var dw = rb.accDeltaW;
            bool continuous = rb.accForce != Vector3.Zero || rb.accTorque != Vector3.Zero;
            if (continuous)
            {
                // continuous forces act across the step's substeps, like gravity
                QueueImpulse(jb, rb.accForce * dt, Vector3.Zero, false, rb.accTorque * dt);
                if (!jb.IsActive) jb.SetActivationState(true);
                rb.pushed = true;
            }
            ClearAccumulators(rb);
            if (dv != Vector3.Zero) jb.Velocity = (jb.Velocity.V() + dv).J();
            if (dw != Vector3.Zero) jb.AngularVelocity = (jb.AngularVelocity.V() + dw).J();
            // a push must also beat a deactivation the solver has already decided on
            if (dv != Vector3.Zero || dw != Vector3.Zero) { if (!jb.IsActive) jb.SetActivationState(true); rb.pushed = true; }
            if (jb.IsActive && (rb.Drag > 0 || rb.AngularDrag > 0))
            {
                ref var d = ref jb.Data;
                if (rb.Drag > 0) d.Velocity = (d.Velocity.V() * MathF.Max(0f, 1f - rb.Drag * dt)).J();
                if (rb.AngularDrag > 0) d.AngularVelocity = (d.AngularVelocity.V() * MathF.Max(0f, 1f - rb.AngularDrag * dt)).J();
            }
        }
    }

    private static void ClearAccumulators(Rigidbody rb)
    {
        rb.accForce = rb.accTorque = rb.accDeltaV = rb.accDeltaW = Vector3.Zero;
    }

    private static void ApplyMoveTarget(Rigidbody rb, float dt)
    {
        var jb = rb.jbody!;
        rb.hasMoveTarget = false;
        var curRot = jb.Orientation.Q();
        var targetRot = rb.moveRotationSet ? rb.moveRotation : curRot;
        var curPos = jb.Position.V() - Vector3.Transform(rb.centerOfMass, curRot);
        var targetPos = rb.movePositionSet ? rb.movePosition : curPos;
        rb.movePositionSet = rb.moveRotationSet = false;
        var targetCom = targetPos + Vector3.Transform(rb.centerOfMass, targetRot);
        if (jb.MotionType == MotionType.Kinematic)
        {
            jb.Velocity = ((targetCom - jb.Position.V()) / dt).J();
            jb.AngularVelocity = (PhysicsMath.ToRotationVector(Quaternion.Normalize(targetRot * Quaternion.Conjugate(curRot))) / dt).J();
            rb.movePosition = targetPos;
            rb.moveRotation = targetRot;
            rb.kinematicMoved = true;
        }
        else
        {
            jb.Orientation = targetRot.J();
            jb.Position = targetCom.J();
        }
    }

    private void SortBodies()
    {
        depthDirty = false;
        foreach (var rb in bodies)
        {
            int d = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) d++;
            rb.depth = d;
        }
        bodies.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
    }

    private void SnapshotVelocities()
    {
        foreach (var rb in bodies)
        {
            var jb = rb.jbody!;
            rb.preVelocity = jb.Velocity.V();
            rb.preAngularVelocity = jb.AngularVelocity.V();
            rb.preCenter = jb.Position.V();
        }
    }

    private void AfterStep(float dt)
    {
        // parents are written before children, so a child body's pose is set after its parent moved it
        SortBodies();
        foreach (var rb in bodies)
        {
            var jb = rb.jbody!;
            var t = rb.Transform;
            if (jb.MotionType == MotionType.Kinematic)
            {
                // a kinematic body follows its transform (also when a parent moved it); only its own moves are written
                if (!rb.kinematicMoved) continue;
                rb.kinematicMoved = false;
                ref var d = ref jb.Data;
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
                var targetCom = rb.movePosition + Vector3.Transform(rb.centerOfMass, rb.moveRotation);
                if (Vector3.DistanceSquared(jb.Position.V(), targetCom) > 1e-12f) jb.Position = targetCom.J();
                if (Quaternion.Dot(jb.Orientation.Q(), rb.moveRotation) < 0.9999999f) jb.Orientation = rb.moveRotation.J();
                rb.prevPos = rb.curPos; rb.prevRot = rb.curRot;
                WriteBack(rb, t);
                continue;
            }
            if (rb.pushed)
            {
                // pushed in the very step the solver sent it to sleep: it moves from the next step on
                rb.pushed = false;
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            if (rb.MaxAngularVelocity < float.PositiveInfinity)
            {
                ref var d = ref jb.Data;
                float w2 = d.AngularVelocity.LengthSquared();
                float max = rb.MaxAngularVelocity;
                if (w2 > max * max) d.AngularVelocity = (d.AngularVelocity.V() * (max / MathF.Sqrt(w2))).J();
            }
            rb.prevPos = rb.curPos;
            rb.prevRot = rb.curRot;
            if (jb.IsActive || t.Version != rb.lastVersion) WriteBack(rb, t);
        }
    }

    internal static void WriteBack(Rigidbody rb, Transform t)
    {
        var jb = rb.jbody!;
        var rot = jb.Orientation.Q();
        var pos = jb.Position.V() - Vector3.Transform(rb.centerOfMass, rot);
        rb.curPos = pos;
        rb.curRot = rot;
        t.SetPositionAndRotation(pos, rot);
        rb.lastVersion = t.Version;
        _ = t.LocalToWorldMatrix;
    }

    private int interpolationPass;

    /// <summary>Shows interpolating bodies between their last two poses (once a frame, after the steps).</summary>
    internal void Interpolate(float alpha, float fixedDt)
    {
        bool any = false;
        foreach (var rb in bodies) if (rb.Interpolation != RigidbodyInterpolation.None && !rb.IsKinematic) { any = true; break; }
        if (!any) return;
        SortBodies();
        int pass = ++interpolationPass;
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            var t = rb.Transform;
            // a version change here is either game code moving the body (left to the next step)
            // or an ancestor body written earlier in this pass (the child shows its own pose again)
            bool movedByAncestor = t.Version != rb.lastVersion && AncestorWritten(rb, pass);
            if (t.Version != rb.lastVersion && !movedByAncestor) continue;
            if (rb.Interpolation == RigidbodyInterpolation.None)
            {
                if (movedByAncestor) { WriteBack(rb, t); rb.interpolationStamp = pass; }
                continue;
            }
            Vector3 pos;
            Quaternion rot;
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
            {
                pos = Vector3.Lerp(rb.prevPos, rb.curPos, alpha);
                rot = Quaternion.Slerp(rb.prevRot, rb.curRot, alpha);
            }
            else
            {
                var jb = rb.jbody!;
                float ahead = alpha * fixedDt;
                pos = rb.curPos + jb.Velocity.V() * ahead;
                var w = jb.AngularVelocity.V();
                float angle = w.Length() * ahead;
                rot = angle > 1e-7f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * rb.curRot) : rb.curRot;
            }
            t.SetPositionAndRotation(pos, rot);
            rb.lastVersion = t.Version;
            rb.interpolationStamp = pass;
            _ = t.LocalToWorldMatrix;
        }
    }

    private static bool AncestorWritten(Rigidbody rb, int pass)
    {
        for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.components)
                if (c is Rigidbody r && r.interpolationStamp == pass) return true;
        return false;
    }

    /// <summary>Puts a body where its transform says now (used by the pose setters of <see cref="Rigidbody"/>).</summary>
    internal void Teleport(Rigidbody rb)
    {
        Flush();
        var jb = rb.jbody;
        if (jb is null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        jb.Orientation = rot.J();
        jb.Position = (t.Position + Vector3.Transform(rb.centerOfMass, rot)).J();
        rb.prevPos = rb.curPos = t.Position;
        rb.prevRot = rb.curRot = rot;
        rb.lastVersion = t.Version;
        _ = t.LocalToWorldMatrix;
    }

    internal void SetGravity(Vector3 g) => world.Gravity = g.J();

    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in bodies) { rb.jbody = null; rb.registered = false; rb.world = null; rb.colliders.Clear(); rb.wheels.Clear(); }
        foreach (var c in staticColliders) { c.staticBody = null; }
        foreach (var j in joints) j.world = null;
        bodies.Clear();
        staticColliders.Clear();
        triggers.Clear();
        wheels.Clear();
        joints.Clear();
        world.Dispose();
    }

    /// <summary>Objects that survived the scene (moved to the persistent scene) are rebuilt in their new world.</summary>
    internal void HandOverSurvivors()
    {
        var survivors = new List<Component>();
        foreach (var rb in bodies) if (!rb.destroyed && rb.GameObject.Scene != scene) survivors.Add(rb);
        foreach (var c in staticColliders) if (!c.destroyed && c.GameObject.Scene != scene) survivors.Add(c);
        foreach (var rb in bodies) foreach (var c in rb.colliders) if (!c.destroyed && c.GameObject.Scene != scene) survivors.Add(c);
        foreach (var j in joints) if (!j.destroyed && j.GameObject.Scene != scene) survivors.Add(j);
        foreach (var s in survivors)
        {
            switch (s)
            {
                case Rigidbody rb: Unregister(rb); break;
                case Collider c: Unregister(c); break;
                case Joint j: Unregister(j); break;
            }
        }
        foreach (var s in survivors)
        {
            if (!s.IsActiveAndEnabled) continue;
            var w = For(s);
            switch (s)
            {
                case Rigidbody rb: w?.Register(rb); break;
                case Collider c: w?.Register(c); break;
                case Joint j: w?.Register(j); break;
            }
        }
    }

    // ---- filters -------------------------------------------------------------------------------

    /// <summary>Decides which pairs of parts may touch: no triggers, layer matrix, joined bodies.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is HeightFieldPatch || proxyB is HeightFieldPatch) return FilterHeightField(proxyA, proxyB);
        if (proxyA is not IColliderPart pa || proxyB is not IColliderPart pb) return true;
        var ca = pa.Owner;
        var cb = pb.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!system.LayersCollide(ca.gameObject.Layer, cb.gameObject.Layer)) return false;
        if (ignoredBodyPairs.Count != 0)
        {
            ulong a = ((RigidBodyShape)proxyA).RigidBody.RigidBodyId, b = ((RigidBodyShape)proxyB).RigidBody.RigidBodyId;
            if (ignoredBodyPairs.Contains(a < b ? (a, b) : (b, a))) return false;
        }
        return true;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // new contacts take the combined material at once (later steps refresh it)
        ref var cd = ref arbiter.Handle.Data;
        if (!TryOwner(cd.Key.Key1, out var a) || !TryOwner(cd.Key.Key2, out var b)) return;
        var ma = a.EffectiveMaterial;
        var mb = b.EffectiveMaterial;
        cd.Friction = PhysicsMaterial.Combine(ma.StaticFriction, mb.StaticFriction, ma.FrictionCombine, mb.FrictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
    }

    internal Collider? OwnerOf(ulong shapeId) => TryOwner(shapeId, out var c) ? c : null;

    /// <summary>The collider a solver shape id belongs to: a convex part, a mesh triangle or a height-field triangle.</summary>
    private bool TryOwner(ulong id, out Collider owner)
    {
        if (shapeOwners.TryGetValue(id, out owner!)) return true;
        var f = FieldOwning(id);
        owner = f?.Owner!;
        return f is not null;
    }

    // ---- small symmetric-matrix helpers -------------------------------------------------------

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) => JSymmetricMatrix.Add(in a, in b);
    private static JSymmetricMatrix Subtract(JSymmetricMatrix a, JSymmetricMatrix b) => JSymmetricMatrix.Subtract(in a, in b);

    /// <summary>m (|d|² E − d dᵀ): what a point mass at offset d adds to a tensor.</summary>
    private static JSymmetricMatrix ParallelAxis(Vector3 d, float m)
    {
        float xx = d.X * d.X, yy = d.Y * d.Y, zz = d.Z * d.Z;
        return new JSymmetricMatrix(m * (yy + zz), -m * d.X * d.Y, -m * d.X * d.Z, m * (xx + zz), -m * d.Y * d.Z, m * (xx + yy));
    }

    private static JSymmetricMatrix ShiftToCentroid(JSymmetricMatrix aboutOrigin, Vector3 centroid, float m)
        => Subtract(aboutOrigin, ParallelAxis(centroid, m));
}

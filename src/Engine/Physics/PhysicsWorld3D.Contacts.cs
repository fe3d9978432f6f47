/*
 * Turns Jitter's raw contacts and trigger overlap tests into collider pairs followed from step to
 * step, and calls the contact hooks on components. BeginContactStep must come before the solver
 * step; OnPostSubStep then reads contacts at the end of the solve, and CollectContacts and
 * CollectTriggers read the state after it. Every pair found is stamped with stepNumber, and
 * DispatchEvents compares the stamps to choose exit, enter or stay. ContactHooks delivers both the
 * 3D events and those of the 2D world, after finding by reflection which hooks a component type
 * overrides.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A pair of colliders in touch (or overlapping, for triggers), followed from step to step.</summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;          // A has the lower id
    public Rigidbody? BodyA, BodyB;                 // bodies as last seen (the body's object also hears the calls)
    public long Key;
    public bool IsNew;
    /// <summary>
    /// The stepNumber of the last sighting; an older number at dispatch means that the pair has
    /// parted.
    /// </summary>
    public int SeenStep;
    public readonly List<ContactPoint> Points = new(); // normals point from A towards B
    public Vector3 Impulse;                            // on B
    public Vector3 RelativeVelocity;                   // velocity of B relative to A at the first point, before the step
    public bool FromSolve;                             // Points were taken at the end of the solve, not after the step
}

internal sealed partial class PhysicsWorld3D
{
    private readonly Dictionary<long, ContactPair> collisionPairs = new();
    private readonly Dictionary<long, ContactPair> triggerPairs = new();
    private readonly List<(int phase, int kind, ContactPair pair)> events = new();
    private readonly List<long> endedKeys = new();
    private readonly List<IDynamicTreeProxy> proxyScratch = new();
    private int stepNumber;

    /// <summary>
    /// The order of the arguments does not matter: ids 5 and 2 give (2 &lt;&lt; 32) | 5 either way.
    /// The lower id decides first when keys are sorted.
    /// </summary>
    private static long PairKey(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private ContactPair GetPair(Dictionary<long, ContactPair> pairs, Collider x, Collider y)
    {
        var key = PairKey(x, y);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = new ContactPair { Key = key, IsNew = true };
            if (x.id < y.id) { p.A = x; p.B = y; } else { p.A = y; p.B = x; }
            pairs[key] = p;
        }
        // The first sighting in a step drops the previous step's points; further contacts of the
        // same two colliders then add to the new ones. A pair that is not seen keeps its old
        // points, and its exit reports those.
        if (p.SeenStep != stepNumber)
        {
            p.SeenStep = stepNumber;
            p.Points.Clear();
            p.Impulse = Vector3.Zero;
            p.FromSolve = false;
        }
        // Kept on the pair so that an exit still reaches the body's object after the collider has
        // left that body.
        p.BodyA = p.A.owner;
        p.BodyB = p.B.owner;
        return p;
    }

    private int substepsDone;

    /// <summary>Starts the contact bookkeeping of one solver step.</summary>
    private void BeginContactStep()
    {
        // Must run before the solver step, because OnPostSubStep already stamps pairs with the new
        // number.
        stepNumber++;
        substepsDone = 0;
    }

    /// <summary>
    /// At the end of the solve the solver still holds every contact it worked on in this step. What
    /// happens after it can lose them before they are read: joint projection puts a wheel back on its
    /// axle by setting its pose, which drops the body's contacts (a wheel ridden into a wall would never
    /// report the wall), and points that came apart are dropped when the step closes. So contacts are
    /// taken here as well, and the pass after the step replaces them for every pair still touching.
    /// </summary>
    private void OnPostSubStep(TimeStep ts)
    {
        // Called after each substep, but only the last one goes on: with a SubstepCount of 4,
        // counts 1 to 3 return and 4 collects.
        if (++substepsDone < ts.SubstepCount) return;
        var raw = world.RawData;
        CollectContacts(raw.ActiveContacts, fromSolve: true);
        CollectContacts(raw.InactiveContacts, fromSolve: true);
    }

    private void CollectContacts()
    {
        var raw = world.RawData;
        CollectContacts(raw.ActiveContacts, fromSolve: false);
        // Inactive contacts count too, so a pair whose bodies have come to rest stays seen and is
        // not reported as parted.
        CollectContacts(raw.InactiveContacts, fromSolve: false);
    }

    private void CollectContacts(Span<ContactData> contacts, bool fromSolve)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            // Taken by reference because the friction and restitution set below must land in the
            // solver's own contact.
            ref var cd = ref contacts[i];
            // None of the contact's point slots is in use.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // Both sides must lead back to a collider; anything else in the solver has no one to
            // report to.
            if (!TryOwner(cd.Key.Key1, out var c1) || !TryOwner(cd.Key.Key2, out var c2)) continue;
            if (c1 == c2) continue;
            var p = GetPair(collisionPairs, c1, c2);
            if (fromSolve) p.FromSolve = true;
            else if (p.FromSolve)
            {
                // still touching after the step: these points are the ones to report
                p.FromSolve = false;
                // Clearing FromSolve first means this happens once per pair: a second contact
                // between the same colliders in this pass adds its points instead of wiping those
                // of the first.
                p.Points.Clear();
                p.Impulse = Vector3.Zero;
            }
            bool firstIsA = c1 == p.A;
            var b1 = c1.JitterBody;
            var b2 = c2.JitterBody;
            // The pair is already stamped by now, so it counts as touching even if no points are
            // added.
            if (b1 is null || b2 is null) continue;
            var pos1 = b1.Position.V();
            float slide = 0;
            // Points may already hold those of an earlier contact of this pair. RelativeVelocity
            // is then left alone, so it belongs to the first point of the whole pair.
            bool first = p.Points.Count == 0;
            for (int k = 0; k < 4; k++)
            {
                // Bit k of the mask says whether slot k holds a live point.
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var ct = ref ContactSlot(ref cd, k);
                // The solver stores the point relative to the first body's position.
                var point = pos1 + ct.RelativePosition1.V();
                var n = ct.Normal.V();            // pushes the second shape along it
                var towardsB = firstIsA ? n : -n;
                p.Points.Add(new ContactPoint(point, towardsB, ct.Impulse));
                // Summed over all points and contacts of the pair, always in the direction from A
                // to B.
                p.Impulse += towardsB * ct.Impulse;
                var vr = VelocityAt(b2, point) - VelocityAt(b1, point);
                // Removing the part along the normal leaves the sliding speed. With vr (3, -1, 0)
                // and n (0, 1, 0) this is (3, 0, 0), so slide becomes 3. The fastest point decides
                // for the whole contact.
                var tangential = vr - n * Vector3.Dot(vr, n);
                slide = MathF.Max(slide, tangential.Length());
                if (first)
                {
                    first = false;
                    // Uses the velocities saved before the step, as the solver has already taken
                    // the impact out of the current ones. It is worked out as second minus first,
                    // so the sign flips when the first collider is B.
                    var pre = PreVelocityAt(c2, point) - PreVelocityAt(c1, point);
                    p.RelativeVelocity = firstIsA ? pre : -pre;
                }
            }
            // the combined material, static while the surfaces hardly slide
            var ma = c1.EffectiveMaterial;
            var mb = c2.EffectiveMaterial;
            // Below a sliding speed of 0.1 the surfaces count as sticking and static friction
            // applies. The value rests on the motion just measured, so it can only affect later
            // solving.
            cd.Friction = slide < 0.1f
                ? PhysicsMaterial.Combine(ma.StaticFriction, mb.StaticFriction, ma.FrictionCombine, mb.FrictionCombine)
                : PhysicsMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
            cd.Restitution = PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
        }
    }

    /// <summary>
    /// Returns a reference into the contact itself, not a copy. k runs from 0 to 3; any other value
    /// would give the last slot.
    /// </summary>
    private static ref ContactData.Contact ContactSlot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Velocity of the body's material at a world point: its linear part plus spin cross lever arm.
    /// Spin (0, 0, 2) at an arm of (1, 0, 0) adds (0, 2, 0).
    /// </summary>
    private static Vector3 VelocityAt(Jitter2.Dynamics.RigidBody b, Vector3 point)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        return b.Velocity.V() + Vector3.Cross(b.AngularVelocity.V(), point - b.Position.V());
    }

    /// <summary>
    /// The same sum from the values saved before the step. A collider without a body counts as
    /// being at rest.
    /// </summary>
    private static Vector3 PreVelocityAt(Collider c, Vector3 point)
    {
        if (c.owner is not { } rb) return Vector3.Zero;
        return rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, point - rb.preCenter);
    }

    // ---- triggers ------------------------------------------------------------------------------

    private void CollectTriggers()
    {
        foreach (var t in triggers)
        {
            if (t.shapes.Count == 0) continue;
            var tb = t.JitterBody;
            if (tb is null) continue;
            // Merges the boxes of all the trigger's shapes, so one search covers them.
            var box = t.shapes[0].WorldBoundingBox;
            for (int i = 1; i < t.shapes.Count; i++)
            {
                var b = t.shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(in box, in b);
            }
            // A trigger on a body can meet anything, static parts and height fields included, so
            // it asks the solver's tree.
            if (t.owner is not null)
            {
                proxyScratch.Clear();
                world.DynamicTree.Query(proxyScratch, in box);
                foreach (var proxy in proxyScratch)
                {
                    if (proxy is HeightFieldPatch patch) TestTriggerField(t, tb, patch);
                    else if (proxy is IColliderPart part && proxy is RigidBodyShape s) TestTriggerPart(t, tb, part.Owner, s);
                }
            }
            else
            {
                // a static trigger can only meet parts of rigid bodies
                foreach (var rb in bodies)
                    foreach (var c in rb.colliders)
                        foreach (var s in c.shapes)
                        {
                            var sb = s.WorldBoundingBox;
                            // The box test keeps the costlier shape test to parts that are near.
                            if (!JBoundingBox.Disjoint(in box, in sb)) TestTriggerPart(t, tb, c, s);
                        }
            }
        }
    }

    /// <summary>
    /// Applies the pair rules in order of cost, then tests the trigger's shapes against one shape
    /// of the other collider. The overlap is recorded through GetPair; nothing is returned.
    /// </summary>
    private void TestTriggerPart(Collider trigger, Jitter2.Dynamics.RigidBody tb, Collider other, RigidBodyShape otherShape)
    {
        if (other == trigger || !other.registered) return;
        var ob = otherShape.RigidBody;
        // Parts of one body move together and are never reported to each other.
        if (ob == tb) return;
        if (trigger.owner is null && other.owner is null) return; // static against static never meets
        if (other.IsTrigger && other.id < trigger.id) return;     // that pair is tested from the other trigger
        if (!system.LayersCollide(trigger.gameObject.Layer, other.gameObject.Layer)) return;
        var key = PairKey(trigger, other);
        // Another shape of the same collider has already proved the overlap in this step.
        if (triggerPairs.TryGetValue(key, out var existing) && existing.SeenStep == stepNumber) return;
        var oriB = ob.Orientation;
        var posB = ob.Position;
        var oriA = tb.Orientation;
        var posA = tb.Position;
        var shapeB = otherShape;
        foreach (var ts in trigger.shapes)
        {
            var tsb = ts.WorldBoundingBox;
            var osb = otherShape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in tsb, in osb)) continue;
            var shapeA = ts;
            if (NarrowPhase.Overlap(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB))
            {
                GetPair(triggerPairs, trigger, other);
                // One overlapping shape is enough for the pair.
                return;
            }
        }
    }

    // ---- delivery ------------------------------------------------------------------------------

    private const int PhaseExit = 0, PhaseEnter = 1, PhaseStay = 2;
    /// <summary>
    /// The values of phase and kind are the sort order of the events. ContactHooks also reads the
    /// phase as a plain number, with 0 as exit, 1 as enter and anything else as stay, so both
    /// places must change together.
    /// </summary>
    private const int KindTrigger = 0, KindCollision = 1;

    /// <summary>
    /// Calls the contact hooks for this step: all exits, then all enters, then all stays; within
    /// each, triggers before collisions, and pairs in order of their colliders' registration.
    /// </summary>
    private void DispatchEvents()
    {
        events.Clear();
        // The order of these two calls does not matter, since the sort below settles it.
        Gather(collisionPairs, KindCollision);
        Gather(triggerPairs, KindTrigger);
        if (events.Count == 0) return;
        // No two events of one kind share a key, so the order is fully fixed and does not depend
        // on the dictionaries.
        events.Sort(static (x, y) =>
        {
            if (x.phase != y.phase) return x.phase.CompareTo(y.phase);
            if (x.kind != y.kind) return x.kind.CompareTo(y.kind);
            return x.pair.Key.CompareTo(y.pair.Key);
        });
        var runtime = Runtime.Current;
        foreach (var (phase, kind, pair) in events)
        {
            if (kind == KindTrigger)
            {
                ContactHooks.Trigger(runtime, pair.A, pair.BodyA, pair.B, phase);
                ContactHooks.Trigger(runtime, pair.B, pair.BodyB, pair.A, phase);
            }
            else
            {
                // Each side gets a Collision of its own, seen from its own point of view.
                ContactHooks.Collision(runtime, pair.A, pair.BodyA, MakeCollision(pair, forA: true), phase);
                ContactHooks.Collision(runtime, pair.B, pair.BodyB, MakeCollision(pair, forA: false), phase);
            }
        }
        events.Clear();
    }

    private void Gather(Dictionary<long, ContactPair> pairs, int kind)
    {
        // The list is shared by both calls in a step, so the keys of the last call must go first.
        endedKeys.Clear();
        foreach (var (key, p) in pairs)
        {
            // Each pair gives exactly one event per step. A new pair carries the current number,
            // so it starts with an enter, and its first stay comes one step later at the earliest.
            if (p.SeenStep != stepNumber) { events.Add((PhaseExit, kind, p)); endedKeys.Add(key); }
            else if (p.IsNew) { p.IsNew = false; events.Add((PhaseEnter, kind, p)); }
            else events.Add((PhaseStay, kind, p));
        }
        foreach (var k in endedKeys) pairs.Remove(k);
    }

    /// <summary>
    /// Builds one side's view of the pair. The points go into a new array because p.Points is
    /// cleared and refilled in later steps, while a component may hold on to the Collision.
    /// </summary>
    private static Collision MakeCollision(ContactPair p, bool forA)
    {
        var other = forA ? p.B : p.A;
        var otherBody = forA ? p.BodyB : p.BodyA;
        var points = new ContactPoint[p.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var c = p.Points[i];
            // the normal each side sees points from the other collider towards itself
            points[i] = new ContactPoint(c.Point, forA ? -c.Normal : c.Normal, c.Impulse, forA ? p.A : p.B, other);
        }
        // The pair stores the velocity of B relative to A and the impulse on B. A therefore gets
        // the velocity as it is and the impulse reversed, and B the other way round.
        return new Collision(other, otherBody, forA ? p.RelativeVelocity : -p.RelativeVelocity, forA ? -p.Impulse : p.Impulse, points);
    }

    /// <summary>Forgets every pair (scene unload).</summary>
    private void ClearPairs()
    {
        // No exits are sent for pairs dropped this way.
        collisionPairs.Clear();
        triggerPairs.Clear();
    }
}

/// <summary>Calls the contact hooks of the components that override them, on live components only.</summary>
internal static class ContactHooks
{
    /// <summary>
    /// One bit per hook, so everything a type overrides fits in one value and is tested with a
    /// single mask. The 2D side has no stay hooks.
    /// </summary>
    [Flags]
    internal enum Hook
    {
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
        TriggerEnter2D = 64, TriggerExit2D = 128, CollisionEnter2D = 256, CollisionExit2D = 512,
    }

    /// <summary>
    /// Reflection runs once per component type. The lock in HooksOf guards this dictionary, which
    /// all threads share.
    /// </summary>
    private static readonly Dictionary<Type, Hook> cache = new();
    /// <summary>
    /// One list per thread. An initialiser on a ThreadStatic field would run for the first thread
    /// only, so Receivers creates the list on first use.
    /// </summary>
    [ThreadStatic] private static List<Component>? scratch;

    internal static Hook HooksOf(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = Hook.None;
            Check(t, "OnTriggerEnter", typeof(Collider), Hook.TriggerEnter, ref h);
            Check(t, "OnTriggerStay", typeof(Collider), Hook.TriggerStay, ref h);
            Check(t, "OnTriggerExit", typeof(Collider), Hook.TriggerExit, ref h);
            Check(t, "OnCollisionEnter", typeof(Collision), Hook.CollisionEnter, ref h);
            Check(t, "OnCollisionStay", typeof(Collision), Hook.CollisionStay, ref h);
            Check(t, "OnCollisionExit", typeof(Collision), Hook.CollisionExit, ref h);
            Check(t, "OnTriggerEnter2D", typeof(Collider2D), Hook.TriggerEnter2D, ref h);
            Check(t, "OnTriggerExit2D", typeof(Collider2D), Hook.TriggerExit2D, ref h);
            Check(t, "OnCollisionEnter2D", typeof(Collision2D), Hook.CollisionEnter2D, ref h);
            Check(t, "OnCollisionExit2D", typeof(Collision2D), Hook.CollisionExit2D, ref h);
            cache[t] = h;
            return h;
        }
    }

    private static void Check(Type t, string name, Type arg, Hook flag, ref Hook h)
    {
        // The search by exact argument type also finds Component's own version when nothing
        // overrides it. Only a method declared in another type, be it t itself or a base class
        // between the two, counts as an override.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { arg });
        if (m is not null && m.DeclaringType != typeof(Component)) h |= flag;
    }

    /// <summary>The components to call: those on the collider's object, then those on its body's object.</summary>
    private static List<Component> Receivers(Component self, Component? body, Hook hook)
    {
        // The returned list is reused by the next call on this thread, so callers must copy it
        // before they run any hook.
        var list = scratch ??= new List<Component>();
        list.Clear();
        Add(list, self.GameObject, hook);
        // When collider and body sit on the same object, the object is added once, so its
        // components are not called twice.
        if (body is not null && body.GameObject != self.GameObject) Add(list, body.GameObject, hook);
        return list;
    }

    private static void Add(List<Component> list, GameObject? go, Hook hook)
    {
        if (go is null) return;
        // Components that override no matching hook are left out here, so dispatch costs them no
        // call.
        foreach (var c in go.components)
            if (c.isLive && !c.destroyed && (HooksOf(c.GetType()) & hook) != 0) list.Add(c);
    }

    internal static void Trigger(Runtime runtime, Collider self, Rigidbody? body, Collider other, int phase)
    {
        var hook = phase switch { 0 => Hook.TriggerExit, 1 => Hook.TriggerEnter, _ => Hook.TriggerStay };
        var list = Receivers(self, body, hook);
        // Leaves before the copy below is allocated, which matters because stays come in every
        // step.
        if (list.Count == 0) return;
        foreach (var c in list.ToArray())
        {
            // Checked again at the moment of the call, since a hook that ran earlier in this loop
            // may have ended the component.
            if (!c.isLive) continue;
            Safe(runtime, c, () =>
            {
                if (phase == 0) c.OnTriggerExit(other);
                else if (phase == 1) c.OnTriggerEnter(other);
                else c.OnTriggerStay(other);
            });
        }
    }

    /// <summary>
    /// Works like Trigger. All receivers on one side are handed the same Collision object, so a
    /// change made by one would be seen by the next.
    /// </summary>
    internal static void Collision(Runtime runtime, Collider self, Rigidbody? body, Collision collision, int phase)
    {
        var hook = phase switch { 0 => Hook.CollisionExit, 1 => Hook.CollisionEnter, _ => Hook.CollisionStay };
        var list = Receivers(self, body, hook);
        if (list.Count == 0) return;
        foreach (var c in list.ToArray())
        {
            if (!c.isLive) continue;
            Safe(runtime, c, () =>
            {
                if (phase == 0) c.OnCollisionExit(collision);
                else if (phase == 1) c.OnCollisionEnter(collision);
                else c.OnCollisionStay(collision);
            });
        }
    }

    /// <summary>
    /// Serves the 2D world, which passes enter or exit as a flag because it sends no stays.
    /// </summary>
    internal static void Trigger2D(Runtime runtime, Collider2D self, Component? body, Collider2D other, bool enter)
    {
        var list = Receivers(self, body, enter ? Hook.TriggerEnter2D : Hook.TriggerExit2D);
        if (list.Count == 0) return;
        foreach (var c in list.ToArray())
        {
            if (!c.isLive) continue;
            Safe(runtime, c, () => { if (enter) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other); });
        }
    }

    internal static void Collision2D(Runtime runtime, Collider2D self, Component? body, Collision2D collision, bool enter)
    {
        var list = Receivers(self, body, enter ? Hook.CollisionEnter2D : Hook.CollisionExit2D);
        if (list.Count == 0) return;
        foreach (var c in list.ToArray())
        {
            if (!c.isLive) continue;
            Safe(runtime, c, () => { if (enter) c.OnCollisionEnter2D(collision); else c.OnCollisionExit2D(collision); });
        }
    }

    /// <summary>A fault in one component's contact code is logged and the step goes on (tests can make it fatal).</summary>
    private static void Safe(Runtime runtime, Component c, Action call)
    {
        // With RethrowComponentErrors set, the filter does not match and the exception leaves the
        // dispatch, so the remaining events of that step are not delivered.
        try { call(); }
        catch (Exception e) when (!runtime.RethrowComponentErrors)
        {
            Debug.LogException(e, c);
        }
    }
}

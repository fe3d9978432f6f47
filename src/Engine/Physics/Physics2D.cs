using nkast.Aether.Physics2D.Common;
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine;

public enum BodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a 2D ray hit.</summary>
public struct RaycastHit2D
{
    public Vector2 Point { get; set; }
    public Vector2 Normal { get; set; }
    public float Distance { get; set; }
    /// <summary>Distance as a fraction of the ray's length.</summary>
    public float Fraction { get; set; }
    public Collider2D? Collider { get; set; }
    public readonly Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public static implicit operator bool(RaycastHit2D h) => h.Collider is not null;
}

/// <summary>
/// A 2D body in the plane of its transform's x and y (z is ignored; rotation is about z, in degrees
/// for the angle and degrees per second for <see cref="AngularVelocity"/>). Dynamic bodies fall
/// with <see cref="Physics2D.Gravity"/> times <see cref="GravityScale"/>; kinematic bodies move only
/// by velocity or <see cref="MovePosition"/>; static bodies never move by themselves. Like 3D
/// bodies it writes its pose to the transform after each step and follows the transform when code
/// moves it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType2D bodyType = BodyType2D.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private RigidbodyConstraints2D constraints;
    internal PhysicsWorld2D? world;
    internal Body? body;
    internal readonly List<Collider2D> colliders = new();
    internal int lastVersion = int.MinValue;
    internal int order;
    internal Vector2 pendingVelocity;
    internal float pendingAngular;
    internal Vector2 accForce, accImpulse;
    internal float accTorque, accAngularImpulse;
    internal bool hasMove, movePositionSet;
    internal Vector2 moveTarget;
    internal float? moveAngle;
    internal bool moved;

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (body is not null)
            {
                body.BodyType = ToAether(value);
                body.Awake = true;
                world!.ApplyMass(this);
            }
        }
    }

    public bool IsKinematic { get => bodyType == BodyType2D.Kinematic; set => BodyType = value ? BodyType2D.Kinematic : BodyType2D.Dynamic; }

    /// <summary>Mass of a dynamic body (the colliders' shapes spread it; their area does not change it).</summary>
    public float Mass { get => mass; set { mass = MathF.Max(1e-6f, value); if (body is not null) world!.ApplyMass(this); } }

    public float GravityScale { get => gravityScale; set => gravityScale = value; }

    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public RigidbodyConstraints2D Constraints
    {
        get => constraints;
        set { constraints = value; if (body is not null) body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0; }
    }

    /// <summary>Position in the plane as the simulation has it.</summary>
    public Vector2 Position
    {
        get { if (body is null) return new Vector2(Transform.Position.X, Transform.Position.Y); return N(body.Position); }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            world?.Teleport(this);
        }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float Rotation
    {
        get => body is null ? PhysicsWorld2D.AngleOf(Transform.Rotation) * Quat.Rad2Deg : body.Rotation * Quat.Rad2Deg;
        set { Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Quat.Deg2Rad); world?.Teleport(this); }
    }

    public Vector2 Velocity
    {
        get => body is null ? pendingVelocity : N(body.LinearVelocity);
        set { if (body is null) pendingVelocity = value; else if (bodyType != BodyType2D.Static) { body.LinearVelocity = A(value); body.Awake = true; } }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => body is null ? pendingAngular : body.AngularVelocity * Quat.Rad2Deg;
        set { if (body is null) pendingAngular = value; else if (bodyType != BodyType2D.Static) { body.AngularVelocity = value * Quat.Deg2Rad; body.Awake = true; } }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) accForce += force; else accImpulse += force;
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        AddForce(force, mode);
        var c = body is null ? Position : N(body.WorldCenter);
        var r = position - c;
        AddTorqueRadians(r.X * force.Y - r.Y * force.X, mode);
    }

    /// <summary>A torque (N·m, radians) or, with Impulse, an angular impulse; positive turns counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force) => AddTorqueRadians(torque, mode);

    private void AddTorqueRadians(float torque, ForceMode2D mode)
    {
        if (mode == ForceMode2D.Force) accTorque += torque; else accAngularImpulse += torque;
    }

    /// <summary>Moves a kinematic body to the point over the next step (pushing dynamic bodies), or places a dynamic one there.</summary>
    public void MovePosition(Vector2 position) { hasMove = true; movePositionSet = true; moveTarget = position; }

    /// <summary>Turns the body to <paramref name="degrees"/> over the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(float degrees) { hasMove = true; moveAngle = degrees * Quat.Deg2Rad; }

    public bool IsSleeping => body is not null && !body.Awake;
    public void WakeUp() { if (body is not null) body.Awake = true; }
    public void Sleep() { if (body is not null) body.Awake = false; }

    protected internal override void OnEnable() => PhysicsWorld2D.For(this)?.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    internal override void OnCloned()
    {
        world = null;
        body = null;
        colliders.Clear();
        lastVersion = int.MinValue;
        accForce = accImpulse = Vector2.Zero;
        accTorque = accAngularImpulse = 0;
        hasMove = false;
        moveAngle = null;
    }

    internal static BodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static Vector2 N(AVec v) => new(v.X, v.Y);
    internal static AVec A(Vector2 v) => new(v.X, v.Y);
}

/// <summary>
/// Base of the 2D colliders. Like 3D colliders they join the nearest enabled <see cref="Rigidbody2D"/>
/// on the object or above it, or stand alone as static colliders that follow their transform.
/// Triggers report OnTriggerEnter2D/OnTriggerExit2D with any collider that has a body on at least
/// one side (kinematic bodies included).
/// </summary>
public abstract partial class Collider2D : Component
{
    private bool isTrigger;
    private Vector2 offset;

    internal PhysicsWorld2D? world;
    internal Rigidbody2D? owner;
    internal Body? staticBody;
    internal readonly List<Fixture> fixtures = new();
    internal int id;
    internal bool registered;
    internal bool dirty = true;
    internal int lastVersion = int.MinValue;
    internal Vector3 builtScale;
    internal Vector2 relPos;
    internal float relAngle;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; MarkDirty(); } }
    public Vector2 Offset { get => offset; set { if (offset == value) return; offset = value; MarkDirty(); } }
    public Rigidbody2D? AttachedRigidbody => owner is { } o && o.IsActiveAndEnabled ? o : null;

    /// <summary>Whether the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        world?.Flush();
        var p = Rigidbody2D.A(point);
        foreach (var f in fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    internal void MarkDirty()
    {
        dirty = true;
        world?.QueueAttach(this);
    }

    /// <summary>Adds this collider's fixtures to <paramref name="body"/>, placed at the collider's pose in the body's frame.</summary>
    internal abstract void CreateFixtures(Body body, Vector2 position, float angle, Vector2 scale, float density);

    internal Body? BodyOf => owner?.body ?? staticBody;

    protected internal override void OnEnable() => PhysicsWorld2D.For(this)?.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    internal override void OnCloned()
    {
        world = null;
        owner = null;
        staticBody = null;
        fixtures.Clear();
        registered = false;
        dirty = true;
        lastVersion = int.MinValue;
        id = 0;
    }
}

/// <summary>A box of <see cref="Size"/> at <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { if (size == value) return; size = Vector2.Max(value, Vector2.Zero); MarkDirty(); } }

    internal override void CreateFixtures(Body body, Vector2 position, float angle, Vector2 scale, float density)
    {
        var half = Vector2.Max(size * Vector2.Abs(scale) * 0.5f, new Vector2(1e-4f));
        var c = position + Rotate(Offset * scale, angle);
        var verts = new Vertices(4);
        foreach (var corner in new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) })
            verts.Add(Rigidbody2D.A(c + Rotate(corner, angle)));
        fixtures.Add(body.CreatePolygon(verts, density));
    }

    internal static Vector2 Rotate(Vector2 v, float angle)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        return new Vector2(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
    }
}

/// <summary>A circle; its radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { if (radius == value) return; radius = MathF.Max(0f, value); MarkDirty(); } }

    internal override void CreateFixtures(Body body, Vector2 position, float angle, Vector2 scale, float density)
    {
        float r = MathF.Max(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 1e-4f);
        var c = position + BoxCollider2D.Rotate(Offset * scale, angle);
        fixtures.Add(body.CreateCircle(r, density, Rigidbody2D.A(c)));
    }
}

/// <summary>
/// 2D physics of the running engine: gravity and queries in the x/y plane of the loaded scenes.
/// </summary>
public static class Physics2D
{
    private static PhysicsSystem Sys => PhysicsSystem.Ensure(Runtime.Current);

    /// <summary>(0, -9.81) by default.</summary>
    public static Vector2 Gravity { get => Sys.Gravity2D; set => Sys.Gravity2D = value; }

    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// The collider under a world point, or null. When several lie there, the first by this order
    /// wins: (1) solid colliders before triggers; (2) then the one nearest the viewer, i.e. with the
    /// smallest world z of its object (the 2D camera looks along +z); (3) then the one enabled most
    /// recently. So a sliding tile (a solid box) answers before the board-cell trigger it lies on.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
    {
        var all = OverlapPointAll(point, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every collider under the point, in the order <see cref="OverlapPoint"/> describes.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = Physics.AllLayers)
    {
        var list = new List<Collider2D>();
        foreach (var w in Sys.QueryWorlds2D) w.OverlapPoint(point, layerMask, list);
        list.Sort(PhysicsWorld2D.PointOrder);
        return list.ToArray();
    }

    /// <summary>The nearest collider along the ray within <paramref name="distance"/> (a null collider when none).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        var best = default(RaycastHit2D);
        float len = direction.Length();
        if (len < 1e-12f || !(distance > 0)) return best;
        var dir = direction / len;
        float reach = float.IsPositiveInfinity(distance) ? 1e5f : distance;
        foreach (var w in Sys.QueryWorlds2D)
        {
            var h = w.Raycast(origin, dir, reach, layerMask, QueriesHitTriggers);
            if (h.Collider is not null && (best.Collider is null || h.Distance < best.Distance)) best = h;
        }
        return best;
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Base of every 3D collider. A collider joins the nearest enabled <see cref="Rigidbody"/> on its own
/// object or an ancestor as one part of that body's compound shape (at its pose relative to the
/// body); without one it is a static collider that follows its transform when code moves it.
/// Sizes scale with the object's world scale. A trigger collider only reports overlaps
/// (OnTriggerEnter/Stay/Exit) and never pushes anything. Disabling or destroying a collider ends its
/// contacts, and the other side gets the exit call after the next physics step.
/// </summary>
public abstract partial class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial? material;
    private bool ownsMaterial;

    // ---- physics-side state (not copied to spawned copies: see OnCloned) ---------------------
    internal int id;                       // per-world registration number, for deterministic ordering
    internal PhysicsWorld3D? world;
    internal Rigidbody? owner;             // the body this collider is a part of, or null when static
    internal JRigidBody? staticBody;       // own static body when there is no owner
    internal readonly List<RigidBodyShape> shapes = new();
    internal HeightField? heightField;     // a terrain's solver form instead of shapes
    internal bool registered;
    internal bool attachQueued;
    internal bool shapesDirty = true;
    internal int cachedLayer;
    internal int lastVersion = int.MinValue;
    internal Vector3 relPosition;          // pose relative to the jitter body frame (before the centre of mass shift)
    internal Quaternion relRotation = Quaternion.Identity;
    internal Vector3 builtScale;
    // unit-density mass properties in the owner's frame, filled when shapes are built
    internal float unitMass;
    internal Vector3 unitCentroid;
    internal JSymmetricMatrix unitInertia;  // about unitCentroid

    /// <summary>Trigger colliders report overlaps only.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; MarkShapesDirty(); }
    }

    /// <summary>
    /// This collider's own material. Reading it the first time gives the collider a private copy of
    /// the shared material (so changing it changes only this collider).
    /// </summary>
    public PhysicsMaterial Material
    {
        get
        {
            if (!ownsMaterial)
            {
                var src = material ?? PhysicsMaterial.Default;
                material = new PhysicsMaterial(src.Name + " (Instance)")
                {
                    StaticFriction = src.StaticFriction,
                    DynamicFriction = src.DynamicFriction,
                    Bounciness = src.Bounciness,
                    FrictionCombine = src.FrictionCombine,
                    BounceCombine = src.BounceCombine,
                };
                ownsMaterial = true;
            }
            return material!;
        }
        set { material = value; ownsMaterial = value is not null; }
    }

    /// <summary>The material as set (possibly shared with other colliders); null means the default.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => material;
        set { material = value; ownsMaterial = false; }
    }

    internal PhysicsMaterial EffectiveMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => owner is { } o && o.IsActiveAndEnabled ? o : null;

    /// <summary>World-space axis-aligned box around the collider (empty at its position before the first step).</summary>
    public Bounds Bounds
    {
        get
        {
            world?.Flush();
            if (heightField is { Patches.Count: > 0 } hf)
            {
                var all = hf.Patches[0].WorldBoundingBox;
                for (int i = 1; i < hf.Patches.Count; i++)
                {
                    var b = hf.Patches[i].WorldBoundingBox;
                    all = JBoundingBox.CreateMerged(in all, in b);
                }
                return Bounds.FromMinMax(all.Min.V(), all.Max.V());
            }
            if (shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(in box, in b);
            }
            return Bounds.FromMinMax(box.Min.V(), box.Max.V());
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        world?.Flush();
        var best = position;
        float bestDist = float.PositiveInfinity;
        var body = JitterBody;
        if (body is null) return position;
        if (heightField is not null) return world!.ClosestPointOnField(heightField, position);
        var p = position.J();
        var ori = body.Orientation;
        var pos = body.Position;
        var point = Jitter2.Collision.SupportPrimitives.CreatePoint();
        foreach (var part in shapes)
        {
            // distance from a point at the query position to the collider part, in the body's frame
            var shape = part;
            var pointOri = JQuaternion.Identity;
            var rel = JVector.ConjugatedTransform(p - pos, ori);
            if (!Jitter2.Collision.NarrowPhase.Distance(in shape, in point, in pointOri, in rel,
                    out var pa, out _, out _, out var dist))
                return position; // inside
            if (dist < bestDist)
            {
                bestDist = dist;
                best = (JVector.Transform(pa, ori) + pos).V();
            }
        }
        return best;
    }

    internal JRigidBody? JitterBody => owner?.jbody ?? staticBody;

    /// <summary>Called by subclasses when a setting that changes the shape changes.</summary>
    internal void MarkShapesDirty()
    {
        shapesDirty = true;
        world?.QueueAttach(this);
    }

    /// <summary>
    /// Appends this collider's solver shapes, built in the collider's own frame with
    /// <paramref name="scale"/> (its world scale) applied. Returning none is allowed.
    /// </summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Colliders whose shapes only make sense on static bodies (triangle meshes, height fields).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Colliders that take part in queries and contacts through solver shapes.</summary>
    internal virtual bool HasShapes => true;

    protected internal override void OnEnable() => PhysicsWorld3D.For(this)?.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    internal override void OnCloned()
    {
        id = 0;
        world = null;
        owner = null;
        staticBody = null;
        heightField = null;
        shapes.Clear();
        registered = false;
        attachQueued = false;
        shapesDirty = true;
        lastVersion = int.MinValue;
        if (ownsMaterial && material is not null)
        {
            var m = material;
            material = new PhysicsMaterial(m.Name)
            {
                StaticFriction = m.StaticFriction, DynamicFriction = m.DynamicFriction, Bounciness = m.Bounciness,
                FrictionCombine = m.FrictionCombine, BounceCombine = m.BounceCombine,
            };
        }
    }

}

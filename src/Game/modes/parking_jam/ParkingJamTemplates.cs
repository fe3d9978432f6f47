/*
 * Builds the game objects the pools copy, using meshes and textures from ParkingJamArt. Car,
 * Obstacle and Coin each put together a new root with its collider, visuals and controller
 * component, then hand that controller references to the parts it drives. Mesh and Puffs supply
 * the child renderers and particle systems. Materials are the only state kept between calls: they
 * are made on first use under one lock and shared by the objects built afterwards.
 */
namespace Game.Modes.ParkingJam;

/// <summary>
/// The templates the pools copy: a car or van per car kind, a cone, barrier or gate per obstacle
/// kind, and the win coin. Each car's body sits on a tilting part turned a quarter round (the hit
/// shake works in that frame), with its painted body and its unpainted details as two meshes.
/// </summary>
public static class ParkingJamTemplates
{
    public const string CoinResource = "ParkingJam/coin";

    /// <summary>
    /// Guards the material slots below, so two threads building templates at once cannot each
    /// create the same material.
    /// </summary>
    private static readonly Lock gate = new();
    private static Material? bodyMaterial, detailMaterial, obstacleMaterial, coinMaterial, smokeMaterial, dustMaterial;
    private static Material[]? emojiMaterials;

    private static Material Body => Cached(ref bodyMaterial, () => { var m = new Material(Color.White, "CarBody"); m.SetFloat("_Glossiness", 0.55f); return m; });
    private static Material Details => Cached(ref detailMaterial, () => { var m = new Material(Color.White, "CarDetails"); m.SetFloat("_Glossiness", 0.35f); return m; });
    private static Material ObstaclePaint => Cached(ref obstacleMaterial, () => { var m = new Material(Color.White, "ObstaclePaint"); m.SetFloat("_Glossiness", 0.3f); return m; });
    private static Material CoinPaint => Cached(ref coinMaterial, () => { var m = new Material(Color.White, "Coin"); m.SetFloat("_Glossiness", 0.9f); m.SetColor("_EmissionColor", new Color(0.18f, 0.13f, 0.02f, 0f)); return m; });
    private static Material Smoke => Cached(ref smokeMaterial, () => new Material(new Color(0.82f, 0.84f, 0.86f, 0.7f), "Exhaust") { MainTexture = ParkingJamArt.SmokeTexture(), Unlit = true, Queue = RenderQueue.Transparent });
    private static Material Dust => Cached(ref dustMaterial, () => new Material(new Color(0.86f, 0.8f, 0.68f, 0.8f), "Dust") { MainTexture = ParkingJamArt.SmokeTexture(), Unlit = true, Queue = RenderQueue.Transparent });

    /// <summary>
    /// Runs make only while the slot is null, then keeps returning that instance. Callers share it,
    /// so changing a returned material changes it for the other objects that use it.
    /// </summary>
    private static Material Cached(ref Material? slot, Func<Material> make)
    {
        lock (gate) return slot ??= make();
    }

    /// <summary>
    /// Makes one material per emoji texture, in the order EmojiTextures gives them. Car keeps that
    /// order, so an index here is also the index in its Emojies array.
    /// </summary>
    private static Material[] EmojiMaterials()
    {
        lock (gate)
        {
            if (emojiMaterials is not null) return emojiMaterials;
            var tex = ParkingJamArt.EmojiTextures();
            emojiMaterials = tex.Select((t, i) => new Material(Color.White, "Emoji" + i) { MainTexture = t, Unlit = true, Queue = RenderQueue.Transparent }).ToArray();
            return emojiMaterials;
        }
    }

    private static MeshRenderer Mesh(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Builds a particle system that stays quiet until it is played: a steady stream when loop is
    /// true, a single burst otherwise. Either way the puffs fade out while growing from 0.6 to 1.6
    /// of their start size.
    /// </summary>
    private static ParticleSystem Puffs(Transform parent, string name, Vector3 at, Material material, bool loop)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = loop;
        // World space leaves puffs already emitted where they are when the parent moves on,
        // instead of dragging them along.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Renderer.Material = material;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Start = Color.White;
        ps.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = 0.6f;
        ps.SizeOverLifetime.End = 1.6f;
        if (loop)
        {
            ps.Main.Duration = 1f;
            ps.Main.StartLifetime = new FloatRange(0.35f, 0.6f);
            ps.Main.StartSpeed = new FloatRange(0.3f, 0.8f);
            ps.Main.StartSize = new FloatRange(0.18f, 0.3f);
            ps.Emission.RateOverTime = 26f;
            ps.Shape.ShapeType = ParticleShapeType.Cone;
            ps.Shape.Angle = 18f;
            ps.Shape.Radius = 0.05f;
            // The half turn aims the cone along the parent's -z, so exhaust streams out behind the
            // car.
            go.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        }
        else
        {
            ps.Main.Duration = 0.2f;
            ps.Main.StartLifetime = new FloatRange(0.3f, 0.55f);
            ps.Main.StartSpeed = new FloatRange(1.2f, 2.6f);
            ps.Main.StartSize = new FloatRange(0.2f, 0.36f);
            // With no steady rate, the 12 particles of the burst at time 0 are all that one play
            // emits.
            ps.Emission.RateOverTime = 0f;
            ps.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 12 });
            ps.Shape.ShapeType = ParticleShapeType.Hemisphere;
            ps.Shape.Radius = 0.25f;
            ps.Main.GravityModifier = -0.05f;
        }
        return ps;
    }

    // ---- cars ----------------------------------------------------------------------------------

    public static GameObject Car(MovableObject kind)
    {
        // A size below one cell counts as 1, which keeps the collider length below positive (at
        // least 0.78).
        int length = Math.Max(1, kind.size.y);
        var root = new GameObject("car_" + kind.id) { Layer = MovableController.CarLayer };
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        // Slightly smaller than the cells it covers: a car of length 2 gets a box 1.78 long,
        // leaving 0.11 free at each end.
        box.Size = new Vector3(0.78f, 0.7f, length - 0.22f);

        var part = new GameObject("collidablePart", root.Transform);
        part.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var body = Mesh(part.Transform, "Body", ParkingJamArt.CarBody(length), Body);
        Mesh(part.Transform, "Details", ParkingJamArt.CarDetails(length), Details);

        var car = root.AddComponent<MovableController>();
        car.acceleration = kind.acceleration;
        car.maxSpeed = kind.maxSpeed;
        car.movableRenderer = body;
        car.collidablePart = part.Transform;
        car.rb = rb;
        // The car runs along z with its front at +length / 2, so for length 2 the exhaust sits at
        // z = -1 and the hit dust at z = 1.
        car.exhaustParticle = Puffs(root.Transform, "exhaustParticle", new Vector3(0.22f, 0.2f, -length / 2f), Smoke, loop: true);
        car.hitParticle = Puffs(root.Transform, "hitParticle", new Vector3(0f, 0.3f, length / 2f), Dust, loop: false);

        var materials = EmojiMaterials();
        // One quad serves all the bubbles, as they differ only in material.
        var bubble = Meshes.Quad(0.95f, 0.95f);
        var emojis = new GameObject[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            var e = Mesh(root.Transform, "Emoji" + i, bubble, materials[i]);
            e.Transform.LocalPosition = new Vector3(0f, 1.55f, 0f);
            e.GameObject.AddComponent<Billboard>();
            // Each bubble starts hidden; all of them share one spot above the car, so showing
            // several at once would overlap them.
            e.GameObject.SetActive(false);
            emojis[i] = e.GameObject;
        }
        car.Emojies = emojis;
        return root;
    }

    // ---- obstacles -----------------------------------------------------------------------------

    public static GameObject Obstacle(Obstacle kind)
    {
        var root = new GameObject("obstacle_" + kind.id) { Layer = MovableController.ObstacleLayer };
        var o = root.AddComponent<ObstacleController>();
        var part = new GameObject("collidablePart", root.Transform);
        part.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var squash = new GameObject("Squash", part.Transform);
        // the visuals are drawn in the obstacle's own frame: undo the tilting part's quarter turn
        squash.Transform.LocalRotation = Quat.Euler(0f, -90f, 0f);
        o.collidablePart = part.Transform;

        var box = root.AddComponent<BoxCollider>();
        float w = kind.size.x, l = kind.size.y;
        // The moving check comes first, so a moving obstacle becomes a gate whatever its length;
        // only fixed ones are split by length into barrier and cone.
        if (kind.isMoving)
        {
            Mesh(squash.Transform, "Posts", ParkingJamArt.GatePosts(), ObstaclePaint);
            // The bar hangs on the root, not under Squash like the posts, so the hit hop below
            // does not move it and movablePart can be driven separately.
            var bar = Mesh(root.Transform, "movablePart", ParkingJamArt.GateBar(), ObstaclePaint);
            o.isMoving = true;
            o.movablePart = bar.Transform;
            o.movementData = kind.movementData;
            box.Center = new Vector3(0f, 0.4f, 0f);
            box.Size = new Vector3(w - 0.1f, 0.8f, l - 0.1f);
            o.blockingCollider = box;
        }
        else if (kind.size.y >= 2)
        {
            // The mesh is stretched along z by l / 2, so length 2 keeps its drawn size and length
            // 3 scales by 1.5, with a collider 2.8 long.
            Mesh(squash.Transform, "Barrier", ParkingJamArt.BarrierMesh(), ObstaclePaint).Transform.LocalScale = new Vector3(1f, 1f, l / 2f);
            box.Center = new Vector3(0f, 0.35f, 0f);
            box.Size = new Vector3(0.5f, 0.7f, l - 0.2f);
        }
        else
        {
            Mesh(squash.Transform, "Cone", ParkingJamArt.ConeMesh(), ObstaclePaint);
            box.Center = new Vector3(0f, 0.35f, 0f);
            box.Size = new Vector3(0.55f, 0.7f, 0.55f);
        }
        o.collisionParticle = Puffs(root.Transform, "collisionParticle", new Vector3(0f, 0.3f, 0f), Dust, loop: false);

        // a hop away from the side it was hit from
        var controller = new AnimatorController("ObstacleHit");
        var idle = controller.BaseLayer.AddState("Idle");
        foreach (var trigger in ObstacleController.HitTriggers)
        {
            controller.AddTrigger(trigger);
            // Offsets are in the root's frame; a trigger name not listed hops toward -x.
            var away = trigger switch
            {
                "HitBack" => new Vector3(0f, 0f, 0.12f),
                "HitFront" => new Vector3(0f, 0f, -0.12f),
                "HitLeft" => new Vector3(0.12f, 0f, 0f),
                _ => new Vector3(-0.12f, 0f, 0f),
            };
            // The path in the clip must match the names of the collidablePart and Squash objects
            // above. The sine takes k from 0 up to 1 at t = 0.5 and back to 0, so the hop ends
            // where it began. Squash's position is measured in the quarter-turned part, hence the
            // -90 degree rotation: at its peak HitBack moves the visuals 0.12 along the root's z
            // and 0.08 up.
            var clip = AnimationClip.FromFunction(trigger, 0.3f, false, (p, t) =>
            {
                float k = MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
                p.SetLocalPosition("collidablePart/Squash", Vector3.Transform(away * k, Quat.Euler(0f, -90f, 0f)) + new Vector3(0f, 0.08f * k, 0f));
            });
            var state = controller.BaseLayer.AddState(trigger, clip);
            // Starting from any state lets a new hit interrupt a hop still playing.
            controller.BaseLayer.AddAnyStateTransition(state, 0.02f).When(trigger);
            // Exit time 1 lets the clip play to its end before blending back to Idle, so no
            // trigger is needed to return.
            state.AddTransition(idle, 0.05f).WithExitTime(1f);
        }
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        o.collisionAnimation = animator;
        return root;
    }

    // ---- the win coin --------------------------------------------------------------------------

    public static GameObject Coin()
    {
        var root = new GameObject("coin");
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = ParkingJamArt.CoinMesh();
        r.SharedMaterial = CoinPaint;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.56f, 0.09f, 0.56f);
        // Maximum takes the larger bounciness of the two touching surfaces, so the coin keeps at
        // least 0.45 even on a floor with none.
        var bounce = new PhysicsMaterial("Coin") { Bounciness = 0.45f, DynamicFriction = 0.4f, StaticFriction = 0.5f, BounceCombine = PhysicsMaterialCombine.Maximum };
        box.SharedMaterial = bounce;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.Drag = 0.4f;
        rb.AngularDrag = 0.5f;
        // Added without a force set; the coin's controller receives it together with the
        // rigidbody.
        var force = root.AddComponent<ConstantForce>();
        var coin = root.AddComponent<Coin_Pj>();
        coin.coinRigidbody = rb;
        coin.coinConstantForce = force;
        return root;
    }
}

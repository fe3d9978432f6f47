/*
 * Builds the rider figure in code, as the animated rider, the figure on foot or the ragdoll. The
 * three public builders share BuildSkeleton, which makes the same bones and meshes for each and,
 * for the ragdoll, calls Body and Joint to add the physics. Bone names and nesting are a contract:
 * RiderAnimation addresses bones by path, and RagdollJointImitation pairs ragdoll bones with
 * animated ones by name, so renaming or moving a bone here means changing what depends on it.
 */
namespace Game;

/// <summary>
/// The rider model: a jointed figure of primitives on the bone paths the rider logic looks up
/// ("root/Hips/Spine/Chest/...", "root/Hips/lUpperLeg/lLeg/..."), its riding animation and the
/// throw-off ragdoll built on the same skeleton. Bones rest in line with the rider's own axes (arms and
/// legs hanging straight down), so the animation and the limb reaching work in those axes.
/// </summary>
public static class RiderModel
{
    public const string RiderName = "char_anim";
    public const string RagdollName = "char_ragDoll";

    // bone offsets from their parent bone (metres)
    public static readonly Vector3 HipsOffset = new(0f, 0.06f, 0f);
    /// <summary>
    /// Offsets add up along the chain: the head bone rests 0.10 + 0.17 + 0.27 + 0.07 = 0.61 above
    /// the hips.
    /// </summary>
    public static readonly Vector3 SpineOffset = new(0f, 0.10f, 0f);
    public static readonly Vector3 ChestOffset = new(0f, 0.17f, 0f);
    public static readonly Vector3 NeckOffset = new(0f, 0.27f, 0f);
    public static readonly Vector3 HeadOffset = new(0f, 0.07f, 0f);
    public static readonly Vector3 ShoulderOffset = new(0.15f, 0.22f, 0f);   // mirrored for the left side
    public static readonly Vector3 ArmOffset = new(0.04f, 0f, 0f);
    /// <summary>
    /// Each limb length places the next bone and also sizes the mesh and the ragdoll capsule, so
    /// the three stay matched when it changes.
    /// </summary>
    public const float UpperArm = 0.31f, Forearm = 0.29f;
    public static readonly Vector3 HipJointOffset = new(0.10f, -0.05f, 0f);
    /// <summary>
    /// With the legs straight, the foot bone is 0.05 + 0.45 + 0.44 = 0.94 below the hips and 0.88
    /// below the figure's origin, so the origin is not at ground level.
    /// </summary>
    public const float Thigh = 0.45f, Shin = 0.44f;

    private sealed class Look
    {
        public required Material Skin, Jersey, Shorts, Shoe, Helmet, Visor, Glove;
    }

    private static Look Materials() => new()
    {
        Skin = Prim.Mat(new Color(0.93f, 0.72f, 0.58f), "Skin", 0.2f),
        Jersey = Prim.Mat(new Color(0.96f, 0.45f, 0.08f), "Jersey", 0.25f),
        Shorts = Prim.Mat(new Color(0.10f, 0.12f, 0.2f), "Shorts", 0.2f),
        Shoe = Prim.Mat(new Color(0.95f, 0.95f, 0.95f), "Shoe", 0.4f),
        Helmet = Prim.Mat(new Color(0.12f, 0.55f, 0.95f), "Helmet", 0.7f),
        Visor = Prim.Mat(new Color(0.08f, 0.08f, 0.1f), "Visor", 0.9f),
        Glove = Prim.Mat(new Color(0.15f, 0.15f, 0.17f), "Glove", 0.3f),
    };

    /// <summary>Builds the rider (animated, no colliders) under <paramref name="parent"/> at <paramref name="localPosition"/>.</summary>
    public static GameObject Build(Transform parent, Vector3 localPosition)
    {
        var rider = new GameObject(RiderName, parent);
        rider.Transform.LocalPosition = localPosition;
        BuildSkeleton(rider.Transform, Materials(), ragdoll: false);
        var animator = rider.AddComponent<Animator>();
        // The animator sits on the rider object itself because the controller's bone paths, such
        // as "root/Hips", start at its direct child.
        animator.Controller = RiderAnimation.Controller;
        return rider;
    }

    /// <summary>The same figure under another animation (the rider on foot), named "char_walk".</summary>
    public static GameObject BuildFigure(Transform parent, Vector3 localPosition, AnimatorController controller)
    {
        var figure = new GameObject("char_walk", parent);
        figure.Transform.LocalPosition = localPosition;
        BuildSkeleton(figure.Transform, Materials(), ragdoll: false);
        // The clips of the given controller have to use this skeleton's bone paths to move it.
        figure.AddComponent<Animator>().Controller = controller;
        return figure;
    }

    /// <summary>The ragdoll template ("char_ragDoll"): the same figure with a body, a collider and a joint per limb.</summary>
    public static GameObject BuildRagdollTemplate(int layer)
    {
        var doll = new GameObject(RagdollName);
        doll.Layer = layer;
        BuildSkeleton(doll.Transform, Materials(), ragdoll: true);
        // It belongs on the top object: it gathers the limb bodies from its children and looks up
        // "root/Hips" below its own transform.
        doll.AddComponent<RagdollJointImitation>();
        return doll;
    }

    /// <summary>
    /// Parents are made before their children, since each node hangs from the one passed in. Bone
    /// names must stay unique within the figure, because RagdollJointImitation takes the first
    /// animated bone whose name matches.
    /// </summary>
    private static void BuildSkeleton(Transform owner, Look m, bool ragdoll)
    {
        var root = Prim.Node(owner, "root", Vector3.Zero);
        var hips = Prim.Node(root, "Hips", HipsOffset);
        Prim.Box(hips, "Pelvis", new Vector3(0f, 0.0f, 0f), new Vector3(0.32f, 0.16f, 0.2f), m.Shorts);
        var spine = Prim.Node(hips, "Spine", SpineOffset);
        Prim.Box(spine, "Belly", new Vector3(0f, 0.06f, 0.01f), new Vector3(0.3f, 0.22f, 0.18f), m.Jersey);
        var chest = Prim.Node(spine, "Chest", ChestOffset);
        Prim.Box(chest, "Torso", new Vector3(0f, 0.11f, 0f), new Vector3(0.36f, 0.28f, 0.21f), m.Jersey);
        Prim.Box(chest, "Stripe", new Vector3(0f, 0.13f, 0.107f), new Vector3(0.37f, 0.05f, 0.01f), Prim.Mat(Color.White, "Stripe"));
        var neck = Prim.Node(chest, "Neck", NeckOffset);
        Prim.Rod(neck, "NeckMesh", new Vector3(0f, -0.04f, 0f), new Vector3(0f, 0.08f, 0f), 0.05f, m.Skin);
        var head = Prim.Node(neck, "Head", HeadOffset);
        Prim.Ball(head, "Face", new Vector3(0f, 0.1f, 0.01f), 0.105f, m.Skin, new Vector3(0.92f, 1.05f, 1f));
        Prim.Ball(head, "HelmetShell", new Vector3(0f, 0.15f, -0.01f), 0.13f, m.Helmet, new Vector3(1f, 0.78f, 1.15f));
        Prim.Box(head, "Visor", new Vector3(0f, 0.12f, 0.1f), new Vector3(0.17f, 0.045f, 0.03f), m.Visor);
        Prim.Ball(head, "Nose", new Vector3(0f, 0.08f, 0.11f), 0.018f, m.Skin);

        // The side mirrors the x offsets and picks the name prefix: -1 gives "l" bones, with the
        // left arm at x = -0.15 - 0.04 = -0.19 from the chest, and 1 gives the "r" bones at +0.19.
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "l" : "r";
            var shoulder = Prim.Node(chest, s + "Shoulder", ShoulderOffset with { X = ShoulderOffset.X * side });
            Prim.Ball(shoulder, s + "ShoulderPad", Vector3.Zero, 0.065f, m.Jersey);
            var arm = Prim.Node(shoulder, s + "Arm", ArmOffset with { X = ArmOffset.X * side });
            Prim.Limb(arm, s + "UpperArmMesh", Vector3.Zero, new Vector3(0f, -UpperArm, 0f), 0.05f, m.Jersey);
            var fore = Prim.Node(arm, s + "Forearm", new Vector3(0f, -UpperArm, 0f));
            Prim.Limb(fore, s + "ForearmMesh", Vector3.Zero, new Vector3(0f, -Forearm, 0f), 0.04f, m.Skin);
            var hand = Prim.Node(fore, s + "Hand", new Vector3(0f, -Forearm, 0f));
            Prim.Ball(hand, s + "Glove", new Vector3(0f, -0.04f, 0.01f), 0.045f, m.Glove, new Vector3(0.8f, 1.2f, 1f));

            var upper = Prim.Node(hips, s + "UpperLeg", HipJointOffset with { X = HipJointOffset.X * side });
            Prim.Limb(upper, s + "ThighMesh", Vector3.Zero, new Vector3(0f, -Thigh, 0f), 0.075f, m.Shorts);
            var leg = Prim.Node(upper, s + "Leg", new Vector3(0f, -Thigh, 0f));
            Prim.Limb(leg, s + "ShinMesh", Vector3.Zero, new Vector3(0f, -Shin, 0f), 0.055f, m.Skin);
            var foot = Prim.Node(leg, s + "Foot", new Vector3(0f, -Shin, 0f));
            Prim.Box(foot, s + "Shoe", new Vector3(0f, -0.04f, 0.05f), new Vector3(0.09f, 0.07f, 0.24f), m.Shoe);

            if (ragdoll)
            {
                // Both arms hang from one chest body. The left pass creates it and the right pass
                // finds it again; the hips body below is shared by the legs in the same way.
                var chestBody = chest.GameObject.GetComponent<Rigidbody>() ?? Body(chest, 14f, new Vector3(0f, 0.1f, 0f), 0.17f, 0.36f, CapsuleDirection.X);
                // The capsule is centred halfway down the bone. Its height of 0.31 + 0.1 = 0.41
                // includes two round ends of 0.05, so the straight part covers exactly the bone's
                // length.
                var upperArm = Body(arm, 2.2f, new Vector3(0f, -UpperArm / 2f, 0f), 0.05f, UpperArm + 0.1f, CapsuleDirection.Y);
                Joint(upperArm, chestBody, Vector3.Zero, 80f, 80f);
                var foreArm = Body(fore, 1.6f, new Vector3(0f, -Forearm / 2f, 0f), 0.045f, Forearm + 0.1f, CapsuleDirection.Y);
                Joint(foreArm, upperArm, Vector3.Zero, 70f, 10f);
                var hipsBody = hips.GameObject.GetComponent<Rigidbody>() ?? Body(hips, 12f, Vector3.Zero, 0.14f, 0.34f, CapsuleDirection.X);
                var thigh = Body(upper, 7f, new Vector3(0f, -Thigh / 2f, 0f), 0.075f, Thigh + 0.1f, CapsuleDirection.Y);
                Joint(thigh, hipsBody, Vector3.Zero, 70f, 30f);
                var shin = Body(leg, 4f, new Vector3(0f, -Shin / 2f, 0f), 0.06f, Shin + 0.08f, CapsuleDirection.Y);
                Joint(shin, thigh, Vector3.Zero, 70f, 8f);
            }
        }

        if (ragdoll)
        {
            // Both bodies exist by now because the loop above made them, so the lookups cannot
            // come back null.
            var hipsBody = hips.GameObject.GetComponent<Rigidbody>()!;
            var chestBody = chest.GameObject.GetComponent<Rigidbody>()!;
            // Spine has no body of its own, so the chest joins straight to the hips. The anchor
            // 0.17 below the chest bone puts the pivot at the Spine bone, where the back bends.
            Joint(chestBody, hipsBody, new Vector3(0f, -ChestOffset.Y, 0f), 30f, 20f);
            var headBody = Body(head, 5f, new Vector3(0f, 0.1f, 0f), 0.12f, 0f, CapsuleDirection.Y);
            // Neck has no body either; the anchor 0.07 below the head bone puts this pivot at the
            // Neck bone.
            Joint(headBody, chestBody, new Vector3(0f, -HeadOffset.Y, 0f), 35f, 35f);
        }
    }

    /// <summary>
    /// Gives a bone its tag, body and collider, and returns the body for Joint to connect. The mass
    /// set here lasts only until the throw on jointed limbs: RagdollJointImitation replaces it with
    /// bodyPartMass when that is above zero. The hips have no joint of their own and keep their 12.
    /// </summary>
    private static Rigidbody Body(Transform bone, float mass, Vector3 center, float radius, float height, CapsuleDirection dir)
    {
        bone.GameObject.Tag = RagdollJointImitation.TrackedLimbTag;
        var rb = bone.GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.8f;
        rb.Drag = 0.05f;
        // A capsule no taller than its diameter has no straight part, so a sphere is used and the
        // direction is ignored. The head, with height 0 and radius 0.12, takes this branch; the
        // chest, at 0.36 against 0.34, just gets a capsule.
        if (height <= 2f * radius)
        {
            var s = bone.GameObject.AddComponent<SphereCollider>();
            s.Center = center;
            s.Radius = radius;
        }
        else
        {
            var c = bone.GameObject.AddComponent<CapsuleCollider>();
            c.Center = center;
            c.Radius = radius;
            c.Height = height;
            c.Direction = dir;
        }
        return rb;
    }

    /// <summary>
    /// A hinge about the limb's x axis (the figure's side-to-side axis) limited to ±<paramref name="swing"/>
    /// degrees; <paramref name="twist"/> is kept for a joint that can also turn and swing sideways.
    /// </summary>
    private static void Joint(Rigidbody child, Rigidbody parent, Vector3 anchor, float swing, float twist)
    {
        _ = twist;
        var j = child.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = parent;
        // Measured in the child's own space, so a zero anchor pivots an arm or leg about its
        // bone's origin, the upper end.
        j.Anchor = anchor;
        j.Axis = Vector3.UnitX;
        j.SecondaryAxis = Vector3.UnitY;
        // Locking the linear axes holds the limb to its parent at the anchor, leaving only
        // rotation.
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        // The two angle limits below apply while x is Limited; RagdollJointConfig sets this axis
        // Free when it starts on the joint.
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        // Swing is passed as a positive angle and negated for the low end: 80 allows -80 to 80.
        j.LowAngularXLimit = new SoftJointLimit(-swing);
        j.HighAngularXLimit = new SoftJointLimit(swing);
    }
}

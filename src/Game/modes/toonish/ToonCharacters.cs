/*
 * Builds low-poly people from ToonArt primitives, drives them with animation clips computed in
 * code, and moves the passenger where a clip cannot. Passenger and Rider both go through Figure,
 * which names the nodes; the clips address those nodes by path, so a renamed node must be renamed
 * in Pose.Write and BuildRider too. Each kind of character shares one lazily built
 * AnimatorController. Callers switch states by name with SetState. ToonPassenger reads the name
 * back through StateOf every frame and walks, falls or shows stars accordingly, then places the
 * shadow in LateUpdate once the movement is done.
 */
namespace Game.Modes.Toonish;

/// <summary>
/// The cartoon people: big heads, round bodies, capsule limbs. Every character hangs from its hips
/// (the root), so standing puts the root <see cref="HipHeight"/> above the ground and sitting puts it
/// on the seat. The animator moves "Body", "Body/Head", "Body/ArmL", "Body/ArmR", "LegL",
/// "LegL/KneeL", "LegR" and "LegR/KneeR".
/// </summary>
internal static class ToonCharacters
{
    /// <summary>
    /// The knee sits 0.02 - 0.4 = -0.38 from the hips and the shoe's centre 0.41 below that, at
    /// -0.79. Changing Thigh or Shin therefore means changing this height as well, or the feet sink
    /// or float.
    /// </summary>
    public const float HipHeight = 0.86f;
    public const float Thigh = 0.4f, Shin = 0.4f;

    /// <summary>The passenger's animator states.</summary>
    public static readonly string[] PassengerStates = { "Wait", "Waving", "Walk", "Sit", "idle", "Stand", "WavingEnd", "Victory", "hit" };

    /// <summary>Fades the animator to a state (nothing when it is off or has no such state).</summary>
    public static void SetState(Animator? anim, string state)
    {
        // The second test goes through the component's own bool conversion, so a reference that is
        // not null can still be turned away here.
        if (anim is null || !anim || !anim.IsActiveAndEnabled) return;
        anim.CrossFade(state, 0.12f);
    }

    /// <summary>The state playing, or the one being faded to.</summary>
    public static string StateOf(Animator? anim)
    {
        // An empty name equals none of the state names, so ToonPassenger neither walks nor falls
        // without an animator.
        if (anim is null || !anim) return "";
        // During a fade the target state wins, so walking or falling starts with the fade and not
        // 0.12 s later.
        if (anim.IsInTransition(0)) return anim.GetNextStateInfo(0).Name;
        return anim.GetCurrentStateInfo(0).Name;
    }

    // ---- building ------------------------------------------------------------------------------

    private sealed record Look(Color Skin, Color Hair, Color Shirt, Color Pants, Color Shoes, string Style);

    /// <summary>
    /// An unknown style is stored as "man", not under its own name, so the later checks on Style
    /// give it the tie, moustache and short hair. Only the shirt colour comes from the caller.
    /// </summary>
    private static Look LookFor(string style, Color shirt) => style switch
    {
        "girl" => new(ToonArt.Skin, Color.FromHex("#7B4B2A"), shirt, Color.FromHex("#F15BB5"), Color.FromHex("#EF476F"), style),
        "lady" => new(Color.FromHex("#E8B48A"), Color.FromHex("#2B2D42"), shirt, Color.FromHex("#9B5DE5"), Color.FromHex("#2B2D42"), style),
        "granny" => new(ToonArt.Skin, Color.FromHex("#E9ECEF"), shirt, Color.FromHex("#6C757D"), Color.FromHex("#8D5B3A"), style),
        "boy" => new(ToonArt.SkinDark, Color.FromHex("#2B2D42"), shirt, Color.FromHex("#118AB2"), Color.FromHex("#FFFDF7"), style),
        "grandpa" => new(Color.FromHex("#F2C094"), Color.FromHex("#F8F9FA"), shirt, Color.FromHex("#8D5B3A"), Color.FromHex("#2B2D42"), style),
        _ => new(Color.FromHex("#D9A066"), Color.FromHex("#5C3D2E"), shirt, Color.FromHex("#4A4E69"), Color.FromHex("#2B2D42"), "man"),
    };

    /// <summary>Children are drawn a little smaller.</summary>
    public static float ScaleOf(string style) => style is "girl" or "boy" ? 0.9f : 1f;

    /// <summary>How high a standing character of this look carries its hips.</summary>
    public static float HipHeightOf(string style) => HipHeight * ScaleOf(style);

    /// <summary>The waiting passenger: waves, walks, sits behind the rider and gets off (not yet animated).</summary>
    public static GameObject Passenger(Transform parent, string style, Color shirt)
    {
        var look = LookFor(style, shirt);
        var root = Figure(parent, "Passenger", look, ScaleOf(style));
        // Puts the shadow 0.83 below the hips, just over the ground for a standing adult.
        // ToonPassenger resets it in world space every frame it is visible.
        ToonArt.BlobShadow(root.Transform, 0.8f, 0.8f, 0.03f - HipHeight);
        var anim = root.AddComponent<Animator>();
        anim.Controller = PassengerController;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.1f, 0);
        box.Size = new Vector3(0.55f, 1.5f, 0.45f);
        // Starts disabled, so the passenger cannot be hit until other code enables the box. Its
        // size is in root space and shrinks with a child's scale.
        box.Enabled = false;
        // Added last, because its Awake looks up the animator, the shadow and the dizzy stars,
        // which must exist by then.
        root.AddComponent<ToonPassenger>();
        return root;
    }

    /// <summary>The rider on the bicycle, in a helmet.</summary>
    public static GameObject Rider(Transform parent)
    {
        // Built by hand because LookFor does not know "rider" and would turn it into "man", losing
        // the helmet and the number.
        var look = new Look(ToonArt.Skin, Color.FromHex("#5C3D2E"), ToonArt.Sky, Color.FromHex("#2B2D42"), ToonArt.Coral, "rider");
        var root = Figure(parent, "Rider", look, 1f);
        var anim = root.AddComponent<Animator>();
        anim.Controller = RiderController;
        return root;
    }

    /// <summary>
    /// Assembles the node tree shared by passengers and rider. Head and arms hang from Body and
    /// follow its lean; the legs hang from the root, so they stay put when the body tilts and need
    /// their own angles.
    /// </summary>
    private static GameObject Figure(Transform parent, string name, Look look, float scale)
    {
        var root = new GameObject(name, parent);
        // Scaling the root scales all parts and the offsets in the clips, so one set of poses fits
        // children and adults.
        root.Transform.LocalScale = new Vector3(scale);
        var t = root.Transform;

        // Must sit at zero: the clips write Body's local position outright, so any offset given
        // here would be lost on the first animated frame.
        var body = ToonArt.Node(t, "Body", Vector3.Zero);
        // Chooses a skirt over a belt and, through Leg, bare skin over trousers.
        bool dress = look.Style is "girl" or "lady" or "granny";
        ToonArt.Box(body, "Torso", new Vector3(0, 0.3f, 0), new Vector3(0.42f, 0.5f, 0.3f), look.Shirt, 0.14f);
        if (dress)
            ToonArt.Part(body, "Skirt", ToonArt.Cone, ToonArt.Mat(look.Pants), new Vector3(0, 0.02f, 0), null, new Vector3(0.56f, 0.32f, 0.46f));
        else
            ToonArt.Box(body, "Belt", new Vector3(0, 0.06f, 0), new Vector3(0.44f, 0.12f, 0.32f), look.Pants, 0.06f);
        if (look.Style == "man")
            ToonArt.Box(body, "Tie", new Vector3(0, 0.36f, 0.155f), new Vector3(0.07f, 0.26f, 0.02f), ToonArt.Coral, 0.01f);
        if (look.Style == "rider")
            ToonArt.Box(body, "Number", new Vector3(0, 0.32f, 0.155f), new Vector3(0.16f, 0.16f, 0.02f), ToonArt.White, 0.02f);

        var head = ToonArt.Node(body, "Head", new Vector3(0, 0.56f, 0));
        ToonArt.Ball(head, "Neck", new Vector3(0, 0.01f, 0), 0.09f, look.Skin);
        ToonArt.Ball(head, "Face", new Vector3(0, 0.25f, 0), 0.27f, look.Skin);
        Eyes(head, look);
        Hair(head, look);

        Arm(body, "ArmL", new Vector3(-0.25f, 0.48f, 0), look, -1);
        Arm(body, "ArmR", new Vector3(0.25f, 0.48f, 0), look, 1);
        Leg(t, "LegL", "KneeL", new Vector3(-0.11f, 0.02f, 0), look, dress);
        Leg(t, "LegR", "KneeR", new Vector3(0.11f, 0.02f, 0), look, dress);

        // dizzy stars, shown when the character is knocked over
        var stars = ToonArt.Node(head, "DizzyStars", new Vector3(0, 0.6f, 0));
        // Spaces three stars 120 degrees apart on a circle of radius 0.28: the first at (0.28, 0,
        // 0), the second at about (-0.14, 0, 0.24).
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            ToonArt.Part(stars, "Star" + i, ToonArt.Sphere, ToonArt.Flat(ToonArt.Sun), new Vector3(MathF.Cos(a) * 0.28f, 0, MathF.Sin(a) * 0.28f), null, new Vector3(0.1f));
        }
        // The spin sits on the parent node, so the stars circle the head together instead of each
        // turning in place.
        var spin = stars.GameObject.AddComponent<Rotate1>();
        spin.Direct = Vector3.UnitY;
        spin.speed = 6f;
        // Hidden until ToonPassenger sees the "hit" state and switches this node on.
        stars.GameObject.SetActive(false);
        return root;
    }

    private static void Eyes(Transform head, Look look)
    {
        // Runs twice, with s = -1 for the left and 1 for the right, so multiplying x by s mirrors
        // the face.
        for (int s = -1; s <= 1; s += 2)
        {
            var eye = ToonArt.Ball(head, s < 0 ? "EyeL" : "EyeR", new Vector3(0.095f * s, 0.29f, 0.225f), 0.062f, ToonArt.White);
            // Child of the eye, so the offset and radius are measured in the eye's space, not the
            // head's.
            ToonArt.Ball(eye.Transform, "Pupil", new Vector3(0, 0, 0.3f), 0.3f, ToonArt.Ink);
            ToonArt.Ball(head, s < 0 ? "CheekL" : "CheekR", new Vector3(0.16f * s, 0.19f, 0.2f), 0.05f, ToonArt.Pink, new Vector3(1f, 0.6f, 0.4f));
        }
        // Multiplying darkens green and blue more than red, which gives a slightly redder nose
        // that still follows the skin tone.
        ToonArt.Ball(head, "Nose", new Vector3(0, 0.22f, 0.27f), 0.04f, look.Skin * new Color(0.92f, 0.82f, 0.78f));
        ToonArt.Box(head, "Mouth", new Vector3(0, 0.13f, 0.245f), new Vector3(0.09f, 0.025f, 0.02f), ToonArt.Ink, 0.01f);
        if (look.Style is "granny" or "grandpa")
        {
            for (int s = -1; s <= 1; s += 2)
                ToonArt.Part(head, s < 0 ? "GlassL" : "GlassR", ToonArt.Torus, ToonArt.Mat(ToonArt.Ink), new Vector3(0.095f * s, 0.29f, 0.27f), Quat.Euler(90, 0, 0), new Vector3(0.16f, 0.16f, 0.16f));
        }
        if (look.Style is "man" or "grandpa")
            ToonArt.Box(head, "Moustache", new Vector3(0, 0.17f, 0.26f), new Vector3(0.16f, 0.04f, 0.04f), look.Hair, 0.02f);
    }

    private static void Hair(Transform head, Look look)
    {
        // The boy and the rider get headgear in place of hair; the default case serves "man", and
        // so every style LookFor did not recognise.
        switch (look.Style)
        {
            case "girl":
                ToonArt.Ball(head, "Hair", new Vector3(0, 0.32f, -0.03f), 0.285f, look.Hair, new Vector3(1f, 0.85f, 1f));
                ToonArt.Ball(head, "TailL", new Vector3(-0.3f, 0.27f, -0.05f), 0.1f, look.Hair, new Vector3(1, 1.4f, 1));
                ToonArt.Ball(head, "TailR", new Vector3(0.3f, 0.27f, -0.05f), 0.1f, look.Hair, new Vector3(1, 1.4f, 1));
                ToonArt.Ball(head, "Bow", new Vector3(0.16f, 0.5f, 0.02f), 0.06f, ToonArt.Coral, new Vector3(1.6f, 1, 0.6f));
                break;
            case "lady":
                ToonArt.Ball(head, "Hair", new Vector3(0, 0.3f, -0.04f), 0.29f, look.Hair, new Vector3(1f, 0.92f, 1f));
                ToonArt.Part(head, "HatBrim", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Sun), new Vector3(0, 0.47f, 0), null, new Vector3(0.78f, 0.03f, 0.78f));
                ToonArt.Ball(head, "HatTop", new Vector3(0, 0.5f, 0), 0.2f, ToonArt.Sun, new Vector3(1, 0.6f, 1));
                ToonArt.Box(head, "HatBand", new Vector3(0, 0.5f, 0), new Vector3(0.4f, 0.05f, 0.4f), ToonArt.Coral, 0.02f);
                break;
            case "granny":
                ToonArt.Ball(head, "Hair", new Vector3(0, 0.33f, -0.04f), 0.28f, look.Hair, new Vector3(1f, 0.85f, 1f));
                ToonArt.Ball(head, "Bun", new Vector3(0, 0.55f, -0.08f), 0.11f, look.Hair);
                break;
            case "boy":
                ToonArt.Ball(head, "Cap", new Vector3(0, 0.37f, 0), 0.275f, ToonArt.Coral, new Vector3(1f, 0.72f, 1f));
                ToonArt.Box(head, "Peak", new Vector3(0, 0.38f, 0.25f), new Vector3(0.3f, 0.03f, 0.18f), ToonArt.Coral, 0.015f);
                break;
            case "grandpa":
                ToonArt.Ball(head, "HairL", new Vector3(-0.24f, 0.27f, -0.05f), 0.08f, look.Hair);
                ToonArt.Ball(head, "HairR", new Vector3(0.24f, 0.27f, -0.05f), 0.08f, look.Hair);
                ToonArt.Part(head, "HatBrim", ToonArt.Cylinder, ToonArt.Mat(Color.FromHex("#6D4C41")), new Vector3(0, 0.44f, 0), null, new Vector3(0.56f, 0.03f, 0.56f));
                ToonArt.Part(head, "HatTop", ToonArt.Cylinder, ToonArt.Mat(Color.FromHex("#6D4C41")), new Vector3(0, 0.52f, 0), null, new Vector3(0.38f, 0.16f, 0.38f));
                break;
            case "rider":
                ToonArt.Ball(head, "Helmet", new Vector3(0, 0.34f, -0.01f), 0.3f, ToonArt.Tangerine, new Vector3(1f, 0.8f, 1.05f));
                ToonArt.Box(head, "Stripe", new Vector3(0, 0.53f, 0), new Vector3(0.08f, 0.05f, 0.5f), ToonArt.White, 0.02f);
                ToonArt.Box(head, "Visor", new Vector3(0, 0.4f, 0.29f), new Vector3(0.32f, 0.04f, 0.12f), ToonArt.Tangerine, 0.02f);
                break;
            default:
                ToonArt.Ball(head, "Hair", new Vector3(0, 0.35f, -0.04f), 0.27f, look.Hair, new Vector3(1f, 0.7f, 1f));
                break;
        }
    }

    /// <summary>
    /// Hangs straight down from a shoulder node with no elbow, so one rotation swings the whole
    /// arm. The starting roll, -8 on the left and 8 on the right, equals the Standing pose.
    /// </summary>
    private static void Arm(Transform body, string name, Vector3 shoulder, Look look, int side)
    {
        var arm = ToonArt.Node(body, name, shoulder, Quat.Euler(0, 0, 8 * side));
        ToonArt.Limb(arm, "Sleeve", Vector3.Zero, new Vector3(0, -0.22f, 0), 0.075f, look.Shirt);
        // Starts 0.02 above the sleeve's end, so the two limbs overlap and leave no gap.
        ToonArt.Limb(arm, "Forearm", new Vector3(0, -0.2f, 0), new Vector3(0, -0.38f, 0), 0.062f, look.Skin);
        ToonArt.Ball(arm, "Hand", new Vector3(0, -0.43f, 0), 0.075f, look.Skin);
    }

    private static void Leg(Transform root, string name, string knee, Vector3 hip, Look look, bool dress)
    {
        var leg = ToonArt.Node(root, name, hip);
        ToonArt.Limb(leg, "Thigh", Vector3.Zero, new Vector3(0, -Thigh, 0), 0.085f, dress ? look.Skin : look.Pants);
        // The knee node sits exactly at the thigh's end, so turning it bends the shin and shoe
        // about the joint. Its name is part of the clip path, as in "LegL/KneeL".
        var k = ToonArt.Node(leg, knee, new Vector3(0, -Thigh, 0));
        ToonArt.Limb(k, "Shin", Vector3.Zero, new Vector3(0, -Shin + 0.04f, 0), 0.075f, dress ? look.Skin : look.Pants);
        ToonArt.Box(k, "Shoe", new Vector3(0, -Shin - 0.01f, 0.05f), new Vector3(0.14f, 0.09f, 0.24f), look.Shoes, 0.04f);
    }

    // ---- animation -----------------------------------------------------------------------------

    private static readonly Lock gate = new();
    /// <summary>
    /// Read and filled only under the gate, so two threads asking at once get the same controller.
    /// The characters share it, so changing it changes them all.
    /// </summary>
    private static AnimatorController? passengerController, riderController;

    /// <summary>The bones a pose sets, in degrees (pitch, heading, roll) and the body's offset.</summary>
    private struct Pose
    {
        /// <summary>
        /// A field left unset is zero and is still written, which returns that bone to its rest
        /// angle.
        /// </summary>
        public Vector3 Body, BodyPos, Head, ArmL, ArmR, LegL, KneeL, LegR, KneeR;

        /// <summary>
        /// Writes each bone even when it is zero, so nothing lingers from the previous state. With
        /// legs false the leg bones are left untouched.
        /// </summary>
        public readonly void Write(PoseWriter w, bool legs = true)
        {
            w.SetLocalEulerAngles("Body", Body);
            w.SetLocalPosition("Body", BodyPos);
            w.SetLocalEulerAngles("Body/Head", Head);
            w.SetLocalEulerAngles("Body/ArmL", ArmL);
            w.SetLocalEulerAngles("Body/ArmR", ArmR);
            if (!legs) return;
            w.SetLocalEulerAngles("LegL", LegL);
            w.SetLocalEulerAngles("LegL/KneeL", KneeL);
            w.SetLocalEulerAngles("LegR", LegR);
            w.SetLocalEulerAngles("LegR/KneeR", KneeR);
        }
    }

    /// <summary>
    /// Each read gives a fresh struct, so a clip can change its copy without disturbing the others.
    /// </summary>
    private static Pose Standing => new() { ArmL = new(0, 0, -8), ArmR = new(0, 0, 8) };

    private static Pose Seated(float s)
    {
        // thighs forward, shins hanging, hands holding on in front
        var p = Standing;
        // Negative pitch swings a limb forward. The knee's 80 nearly cancels the thigh's -85, so
        // the shin ends about 5 degrees off vertical.
        p.LegL = new(-85, -6, 0);
        p.LegR = new(-85, 6, 0);
        p.KneeL = new(80, 0, 0);
        p.KneeR = new(80, 0, 0);
        p.ArmL = new(-45, 0, -12);
        p.ArmR = new(-45, 0, 12);
        p.Head = new(0, 0, 3 * s);
        return p;
    }

    /// <summary>
    /// One full cycle as t goes from 0 to 1, zero at both ends. Whole multiples of t keep a looping
    /// clip free of a jump at the seam.
    /// </summary>
    private static float Wave(float t) => MathF.Sin(t * MathF.Tau);

    /// <summary>Wait, Waving, Walk, Sit, idle, Stand, WavingEnd, Victory and hit.</summary>
    public static AnimatorController PassengerController
    {
        get
        {
            lock (gate) return passengerController ??= BuildPassenger();
        }
    }

    public static AnimatorController RiderController
    {
        get
        {
            lock (gate) return riderController ??= BuildRider();
        }
    }

    private static AnimatorController BuildPassenger()
    {
        var c = new AnimatorController("ToonPassenger");
        var layer = c.BaseLayer;
        // Registers clip and state under one name. SetState asks for that name and ToonPassenger
        // compares it with case, so "idle" and "hit" must stay lower case.
        void State(string name, float length, bool loop, Action<PoseWriter, float> sample)
            => layer.AddState(name, AnimationClip.FromFunction(name, length, loop, sample));

        State("Wait", 2.4f, true, (w, t) =>
        {
            var p = Standing;
            p.BodyPos = new(0, 0.012f * Wave(t * 2), 0);
            p.Head = new(0, 10 * Wave(t), 4 * Wave(t * 2));
            p.ArmL = new(6 * Wave(t), 0, -8);
            p.ArmR = new(-6 * Wave(t), 0, 8);
            p.Write(w);
        });
        State("Waving", 0.8f, true, (w, t) =>
        {
            var p = Standing;
            p.Body = new(0, 0, 4 * Wave(t));
            p.BodyPos = new(0, 0.04f * MathF.Abs(Wave(t)), 0);
            p.Head = new(-6, 0, -8 + 6 * Wave(t));
            // The raised right arm swings between 128 and 172 degrees, twice for each sway of the
            // body.
            p.ArmR = new(-10, 0, 150 + 22 * Wave(t * 2));
            p.ArmL = new(0, 0, -35);
            p.Write(w);
        });
        State("Walk", 0.6f, true, (w, t) =>
        {
            // One stride per loop. At t = 0.25, s is 1: the left leg is 32 degrees forward with
            // its knee bent 40, the right leg is 32 back and straight, and the left arm swings
            // back against its leg.
            float s = Wave(t);
            var p = Standing;
            // Highest at t = 0 and 0.5, when the legs pass each other, and lowest when they are
            // furthest apart.
            p.BodyPos = new(0, 0.035f * MathF.Abs(MathF.Cos(t * MathF.Tau)), 0);
            p.Body = new(4, 0, 2 * s);
            p.LegL = new(-32 * s, 0, 0);
            p.LegR = new(32 * s, 0, 0);
            // Max keeps the knee from bending the wrong way while the leg swings back.
            p.KneeL = new(MathF.Max(0, 40 * s), 0, 0);
            p.KneeR = new(MathF.Max(0, -40 * s), 0, 0);
            p.ArmL = new(28 * s, 0, -8);
            p.ArmR = new(-28 * s, 0, 8);
            p.Write(w);
        });
        State("Sit", 0.6f, false, (w, t) =>
        {
            var p = Seated(0);
            // Reaches 1 at t = 0.71, then holds. At t = 0.5 it is 0.7 and the thighs are at -59.5
            // degrees. The end pose equals the first frame of "idle", so the two join without a
            // jump.
            float k = Math.Clamp(t * 1.4f, 0, 1);
            p.LegL *= k; p.LegR *= k; p.KneeL *= k; p.KneeR *= k;
            p.Write(w);
        });
        State("idle", 2f, true, (w, t) =>
        {
            var p = Seated(Wave(t));
            // feet swinging under the seat
            p.KneeL = new(80 + 14 * Wave(t * 2), 0, 0);
            // The opposite sign makes the feet swing in turn, each knee between 66 and 94 degrees.
            p.KneeR = new(80 - 14 * Wave(t * 2), 0, 0);
            p.BodyPos = new(0, 0.01f * Wave(t * 2), 0);
            p.Write(w);
        });
        State("Stand", 0.5f, false, (w, t) =>
        {
            var p = Seated(0);
            // Runs "Sit" backwards: from 1 when seated to 0, legs straight, at t = 0.625. The arms
            // go out to 30 degrees at once.
            float k = 1f - Math.Clamp(t * 1.6f, 0, 1);
            p.LegL *= k; p.LegR *= k; p.KneeL *= k; p.KneeR *= k;
            p.ArmL = new(0, 0, -30);
            p.ArmR = new(0, 0, 30);
            p.Write(w);
        });
        State("WavingEnd", 0.7f, true, (w, t) =>
        {
            var p = Standing;
            p.BodyPos = new(0, 0.06f * MathF.Abs(Wave(t)), 0);
            p.Head = new(-8, 0, 6 * Wave(t));
            p.ArmR = new(-10, 0, 155 + 20 * Wave(t * 2));
            p.ArmL = new(-10, 0, -155 - 20 * Wave(t * 2));
            p.KneeL = new(12 * MathF.Abs(Wave(t)), 0, 0);
            p.KneeR = new(12 * MathF.Abs(Wave(t)), 0, 0);
            p.Write(w);
        });
        State("Victory", 0.5f, true, (w, t) =>
        {
            // Starts from the seated pose, so the legs stay on the seat while both arms go up.
            var p = Seated(0);
            p.BodyPos = new(0, 0.04f * MathF.Abs(Wave(t)), 0);
            p.Head = new(-12, 0, 5 * Wave(t));
            p.ArmL = new(0, 0, -160 + 15 * Wave(t));
            p.ArmR = new(0, 0, 160 - 15 * Wave(t));
            p.Write(w);
        });
        State("hit", 0.7f, false, (w, t) =>
        {
            // Complete at t = 0.67. At t = 0 the pose equals Standing, so the fall begins upright;
            // the clip only tips the body about the hips, and ToonPassenger lowers the root to the
            // ground.
            float k = Math.Clamp(t * 1.5f, 0, 1);
            var p = Standing;
            p.Body = new(-82 * k, 0, 0);
            p.Head = new(-10 * k, 0, 0);
            p.LegL = new(-70 * k, -10 * k, 0);
            p.LegR = new(-55 * k, 10 * k, 0);
            p.KneeL = new(30 * k, 0, 0);
            p.KneeR = new(20 * k, 0, 0);
            p.ArmL = new(-20 * k, 0, -8 - 70 * k);
            p.ArmR = new(-20 * k, 0, 8 + 70 * k);
            p.Write(w);
        });
        // Looked up by name, so it has to come after the states are added.
        layer.DefaultState = layer.FindState("Wait");
        return c;
    }

    private static AnimatorController BuildRider()
    {
        var c = new AnimatorController("ToonRider");
        var layer = c.BaseLayer;
        // the legs follow the pedals and the arms the handlebar (ToonRiderIK); the clip leans and bobs
        layer.AddState("Ride", AnimationClip.FromFunction("Ride", 1.6f, true, (w, t) =>
        {
            // Arms and legs are left out on purpose, since writing them here would compete with
            // the code that places them.
            w.SetLocalEulerAngles("Body", new Vector3(20, 0, 2 * Wave(t)));
            w.SetLocalPosition("Body", new Vector3(0, 0.01f * Wave(t * 2), 0));
            // Takes back 16 of the body's 20 degrees of lean, so the rider looks ahead. Half a
            // wave per loop turns the head to one side and back to zero.
            w.SetLocalEulerAngles("Body/Head", new Vector3(-16, 8 * Wave(t * 0.5f), 0));
        }));
        layer.DefaultState = layer.FindState("Ride");
        return c;
    }
}

/// <summary>
/// The passenger's footwork the animation cannot do by itself: walking over to the bicycle's seat or
/// off it to the drop point while the "Walk" state plays, falling to the ground when knocked over,
/// and keeping the shadow on the ground (hidden while riding along).
/// </summary>
public sealed class ToonPassenger : Component
{
    public Animator? anim;
    public Transform? shadow;
    public GameObject? dizzy;

    /// <summary>
    /// Chosen on the first frame of a walk and kept until the "Walk" state ends.
    /// </summary>
    private float walkSpeed;
    private bool walking;
    /// <summary>
    /// Kept between frames so the scene is searched only when there is no usable reference.
    /// </summary>
    private PlayerManager? bicycle;
    private float fallSpeed;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        shadow = Transform.Find("Shadow");
        // The stars lie deeper, under Body/Head, so this needs the deep search, while the shadow
        // is looked up from the root.
        dizzy = Transform.FindDeep("DizzyStars")?.GameObject;
    }

    protected override void Update()
    {
        string state = ToonCharacters.StateOf(anim);
        // Set only while the passenger is parented directly to the bicycle, which is how riding
        // along is told from waiting.
        var bike = Transform.Parent?.GameObject.GetComponent<PlayerManager>();
        if (state == "Walk")
        {
            // to the seat while waiting beside the path, to the drop point when riding along
            if (bicycle is null || !bicycle) bicycle = FindObjectOfType<PlayerManager>();
            // If the chosen point is missing, the passenger stands still this frame and tries
            // again on the next.
            var target = bike is not null ? LevelController.Instance?.DropPos : bicycle?.PassengerPos;
            if (target is not null) Walk(target.Position);
        }
        else walking = false;

        if (state == "hit")
        {
            if (dizzy is not null && !dizzy.ActiveSelf) dizzy.SetActive(true);
            var p = Transform.Position;
            // World height of the hips when lying down, which takes the ground to be at zero.
            float floor = 0.24f;
            if (p.Y > floor)
            {
                // Speed grows before the move: with a 0.02 s frame it is 0.196 after the first and
                // the drop is about 0.004. Max then stops the fall exactly on the floor.
                fallSpeed += 9.81f * Time.DeltaTime;
                Transform.Position = p with { Y = MathF.Max(floor, p.Y - fallSpeed * Time.DeltaTime) };
            }
        }
    }

    private void Walk(Vector3 target)
    {
        var p = Transform.Position;
        // Height is left out, so distance and facing depend only on the ground plane and the
        // figure stays upright.
        var flat = new Vector3(target.X - p.X, 0, target.Z - p.Z);
        if (!walking)
        {
            // Fixing the speed once matters: worked out again each frame from the shrinking
            // distance, it would slow the walk to a crawl. A distance of 2 gives 2.5 per second;
            // 0.4 is raised to 0.8 and 6 is capped at 4.5, so from 3.6 upwards the walk takes
            // longer than 0.8 s.
            walking = true;
            // arrive about when the walk ends (0.84 s to the seat, 1.04 s off it)
            walkSpeed = Math.Clamp(flat.Length() / 0.8f, 0.8f, 4.5f);
        }
        float d = flat.Length();
        // Already there: the divisions by d below would blow up, and there is no direction to
        // face.
        if (d < 1e-3f) return;
        // Min keeps the last step from overshooting the target.
        var step = flat / d * MathF.Min(d, walkSpeed * Time.DeltaTime);
        // Closes the same share of the height gap as of the ground distance, so both end together.
        // At distance 2, speed 2.5 and a 0.02 s frame, that is 1/40 of each.
        float y = p.Y + (target.Y - p.Y) * MathF.Min(1f, walkSpeed * Time.DeltaTime / MathF.Max(d, 1e-3f));
        Transform.Position = new Vector3(p.X + step.X, y, p.Z + step.Z);
        Transform.Rotation = Quat.LookRotation(flat / d, Vector3.UnitY);
    }

    /// <summary>
    /// Runs after Update, so the shadow uses the position reached in this frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (shadow is null) return;
        bool riding = Transform.Parent?.GameObject.GetComponent<PlayerManager>() is not null;
        // The two being equal means the shadow is in the wrong state, so SetActive is called only
        // on a change.
        if (shadow.GameObject.ActiveSelf == riding) shadow.GameObject.SetActive(!riding);
        if (riding) return;
        var p = Transform.Position;
        // Set in world space, so the shadow stays at ground level when the root rises, falls or
        // turns.
        shadow.Position = new Vector3(p.X, 0.03f, p.Z);
        shadow.Rotation = Quat.Euler(90, 0, 0);
    }
}

namespace Game.Modes.OpenWorld;

/// <summary>
/// The people of the city's errands: a small figure built from boxes and capsules (feet at the
/// object's origin, facing +z) and the animator clips they play: standing, walking, taking and
/// handing over a parcel, setting it down, waving, getting on a back seat and stepping down.
/// </summary>
public static class Townsfolk
{
    public const float HipHeight = 0.92f;
    private static readonly object gate = new();
    private static AnimatorController? controller;

    public static AnimatorController Controller
    {
        get { lock (gate) return controller ??= BuildController(); }
    }

    /// <summary>A person named <paramref name="name"/> in the given clothes, with an animator and a gait that plays "Walk" while the spline mover carries them.</summary>
    public static GameObject Person(string name, Transform? parent, Color shirt, Color trousers)
    {
        var go = new GameObject(name, parent);
        var t = go.Transform;
        var skin = Prim.Mat(Color.FromHex("#E0B48C"), "Skin");
        var top = Prim.Mat(shirt, "Shirt");
        var legs = Prim.Mat(trousers, "Trousers");
        var body = Prim.Node(t, "Body", new Vector3(0f, HipHeight, 0f));
        Prim.Box(body, "Torso", new Vector3(0f, 0.3f, 0f), new Vector3(0.42f, 0.6f, 0.24f), top);
        var head = Prim.Node(body, "Head", new Vector3(0f, 0.66f, 0f));
        Prim.Ball(head, "Face", new Vector3(0f, 0.12f, 0f), 0.13f, skin);
        Prim.Box(head, "Hair", new Vector3(0f, 0.22f, -0.02f), new Vector3(0.24f, 0.08f, 0.24f), legs);
        foreach (var (side, x) in new[] { ("L", -0.27f), ("R", 0.27f) })
        {
            var arm = Prim.Node(body, "Arm" + side, new Vector3(x, 0.56f, 0f));
            Prim.Limb(arm, "Sleeve", Vector3.Zero, new Vector3(0f, -0.5f, 0f), 0.06f, top);
            Prim.Ball(arm, "Hand", new Vector3(0f, -0.58f, 0f), 0.06f, skin);
            var leg = Prim.Node(body, "Leg" + side, new Vector3(x * 0.4f, 0f, 0f));
            Prim.Limb(leg, "Trouser", Vector3.Zero, new Vector3(0f, -HipHeight + 0.08f, 0f), 0.08f, legs);
            Prim.Box(leg, "Shoe", new Vector3(0f, -HipHeight + 0.04f, 0.05f), new Vector3(0.12f, 0.08f, 0.24f), Prim.Mat(Color.FromHex("#2B2B2B"), "Shoe"));
        }
        // where a parcel is held: in front of the chest
        Prim.Node(body, "CarryPos", new Vector3(0f, 0.32f, 0.3f));
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller;
        var mover = go.AddComponent<SplineMover>();
        mover.Speed = 1.6f;
        mover.Enabled = false;
        go.AddComponent<WalkingGait>();
        return go;
    }

    /// <summary>A brown parcel, 0.4 m across, centred on its object.</summary>
    public static GameObject Parcel(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        var card = Prim.Mat(Color.FromHex("#B7865A"), "Card");
        Prim.Box(go.Transform, "Box", Vector3.Zero, new Vector3(0.42f, 0.3f, 0.32f), card);
        Prim.Box(go.Transform, "Tape", new Vector3(0f, 0.152f, 0f), new Vector3(0.06f, 0.01f, 0.33f), Prim.Mat(Color.FromHex("#E9D8A6"), "Tape"));
        return go;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Townsfolk");
        var layer = c.BaseLayer;
        void State(string name, float length, bool loop, Action<Pose, float> pose)
            => layer.AddState(name, AnimationClip.FromFunction(name, length, loop, (w, t) =>
            {
                var p = new Pose();
                pose(p, t);
                p.Write(w);
            }));
        static float Wave(float t) => MathF.Sin(t * MathF.Tau);
        static float Ease(float t) => Math.Clamp(t, 0f, 1f) is var u ? u * u * (3f - 2f * u) : 0f;

        State("Idle", 2.6f, true, (p, t) =>
        {
            p.BodyPos.Y = 0.008f * Wave(t * 2);
            p.Head = new Vector3(0f, 12f * Wave(t), 0f);
            p.ArmL.Z = -6f; p.ArmR.Z = 6f;
        });
        State("Walk", 0.7f, true, (p, t) =>
        {
            float s = Wave(t);
            p.BodyPos.Y = 0.03f * MathF.Abs(MathF.Cos(t * MathF.Tau));
            p.LegL.X = -28f * s; p.LegR.X = 28f * s;
            p.ArmL.X = 24f * s; p.ArmR.X = -24f * s;
        });
        // bends to the bicycle's rack and lifts the parcel off it
        State("MallPick", 0.7f, false, (p, t) =>
        {
            float bend = MathF.Sin(Ease(t) * MathF.PI);
            p.Body.X = 35f * bend;
            p.ArmL.X = p.ArmR.X = -70f * bend;
        });
        // takes the parcel from the rack and holds it in both arms
        State("MallDrop", 1f, false, (p, t) =>
        {
            float reach = Ease(t * 2f);
            float hold = Ease(t * 2f - 1f);
            p.Body.X = 25f * reach * (1f - hold);
            p.ArmL.X = p.ArmR.X = -80f * reach + 20f * hold;
            p.ArmL.Z = 12f; p.ArmR.Z = -12f;
        });
        // crouches and sets the parcel on the ground
        State("CarryDown", 2f, false, (p, t) =>
        {
            float down = MathF.Sin(Ease(t) * MathF.PI);
            p.BodyPos.Y = -0.35f * down;
            p.Body.X = 30f * down;
            p.LegL.X = p.LegR.X = -50f * down;
            p.ArmL.X = p.ArmR.X = -60f - 20f * down;
        });
        State("Waving", 0.8f, true, (p, t) =>
        {
            p.Body.Z = 3f * Wave(t);
            p.ArmR = new Vector3(0f, 0f, 150f + 20f * Wave(t * 2));
            p.ArmL.Z = -8f;
            p.Head.Z = -6f;
        });
        // swings onto the back seat and sits with the hands on the knees
        State("Sit", 2.4f, false, (p, t) =>
        {
            float sit = Ease(t * 1.4f);
            p.LegL.X = p.LegR.X = -80f * sit;
            p.LegL.Z = -10f * sit; p.LegR.Z = 10f * sit;
            p.ArmL.X = p.ArmR.X = -40f * sit;
        });
        // steps down from the seat and stands
        State("Drop", 1f, false, (p, t) =>
        {
            float stand = Ease(t);
            p.LegL.X = p.LegR.X = -80f * (1f - stand);
            p.ArmL.X = p.ArmR.X = -40f * (1f - stand);
            p.BodyPos.Y = 0.05f * MathF.Sin(stand * MathF.PI);
        });
        return c;
    }

    /// <summary>Joint angles of a person in degrees (x bends forward) and the hip offset. The legs' angles are
    /// taken against the ground, so a person bending over keeps standing on their feet.</summary>
    private sealed class Pose
    {
        public Vector3 BodyPos, Body, Head, ArmL, ArmR, LegL, LegR;

        public void Write(PoseWriter w)
        {
            w.SetLocalPosition("Body", new Vector3(0f, HipHeight, 0f) + BodyPos);
            w.SetLocalEulerAngles("Body", Body);
            w.SetLocalEulerAngles("Body/Head", Head);
            w.SetLocalEulerAngles("Body/ArmL", ArmL);
            w.SetLocalEulerAngles("Body/ArmR", ArmR);
            w.SetLocalEulerAngles("Body/LegL", LegL - new Vector3(Body.X, 0f, 0f));
            w.SetLocalEulerAngles("Body/LegR", LegR - new Vector3(Body.X, 0f, 0f));
        }
    }
}

namespace Game;

/// <summary>
/// The rider's animation, defined in code: a riding pose on the base layer that leans with "lean"
/// and moves fore and aft with "moveAlong" (with the right leg standing down, which shows at a
/// standstill when its foot is let off the pedal), stunt moves on layer 1 started by their triggers,
/// and the backwards walk on layer 2 that the rider logic fades in while reversing.
/// </summary>
public static class RiderAnimation
{
    private static readonly Lock gate = new();
    private static AnimatorController? controller;

    public static AnimatorController Controller
    {
        get { lock (gate) return controller ??= Create(); }
    }

    private const string Hips = "root/Hips", Spine = "root/Hips/Spine", Chest = "root/Hips/Spine/Chest";
    private const string Neck = Chest + "/Neck", Head = Neck + "/Head";
    // the limb paths are built once: the poses run every frame
    private static readonly string[] Sides = { "l", "r" };
    private static readonly Dictionary<string, string> ArmPath = Paths(s => $"{Chest}/{s}Shoulder/{s}Arm");
    private static readonly Dictionary<string, string> ForePath = Paths(s => ArmPath[s] + $"/{s}Forearm");
    private static readonly Dictionary<string, string> HandPath = Paths(s => ForePath[s] + $"/{s}Hand");
    private static readonly Dictionary<string, string> ThighPath = Paths(s => $"{Hips}/{s}UpperLeg");
    private static readonly Dictionary<string, string> ShinPath = Paths(s => ThighPath[s] + $"/{s}Leg");
    private static readonly Dictionary<string, string> FootPath = Paths(s => ShinPath[s] + $"/{s}Foot");
    private static Dictionary<string, string> Paths(Func<string, string> make) => Sides.ToDictionary(s => s, make);
    private static string Arm(string s) => ArmPath[s];
    private static string Fore(string s) => ForePath[s];
    private static string Hand(string s) => HandPath[s];
    private static string Thigh(string s) => ThighPath[s];
    private static string Shin(string s) => ShinPath[s];
    private static string Foot(string s) => FootPath[s];

    private static AnimatorController Create()
    {
        var c = new AnimatorController("Rider");
        c.AddFloat("lean");
        c.AddFloat("moveAlong");
        c.AddFloat("reverseSpeed");
        c.AddTrigger("bunnyHop");
        c.AddTrigger("manual");
        c.AddTrigger("backflip360");
        c.AddTrigger("rightflip180");

        var ride = AnimationClip.FromFunction("ride", 1f, true, RidePose);
        c.BaseLayer.AddState("ride", ride);
        c.BaseLayer.IKPass = true;

        var stunts = c.AddLayer("stunts", 1f);
        var none = stunts.AddState("none");
        AddStunt(stunts, none, "bunnyHop", 0.7f, (p, t) =>
        {
            float crouch = MathF.Sin(t * MathF.PI);
            p.SetLocalPosition(Hips, RiderModel.HipsOffset + new Vector3(0f, 0.12f * crouch, 0.05f * crouch));
            p.SetLocalEulerAngles(Spine, new Vector3(25f + 20f * crouch, 0f, 0f));
        });
        AddStunt(stunts, none, "manual", 1.2f, (p, t) =>
        {
            float back = MathF.Sin(t * MathF.PI);
            p.SetLocalPosition(Hips, RiderModel.HipsOffset + new Vector3(0f, 0.02f, -0.12f * back));
            p.SetLocalEulerAngles(Spine, new Vector3(35f - 30f * back, 0f, 0f));
        });
        AddStunt(stunts, none, "backflip360", 1f, (p, t) =>
        {
            float tuck = MathF.Sin(t * MathF.PI);
            p.SetLocalEulerAngles(Spine, new Vector3(35f + 25f * tuck, 0f, 0f));
            p.SetLocalEulerAngles(Head, new Vector3(-30f * tuck, 0f, 0f));
        });
        AddStunt(stunts, none, "rightflip180", 1f, (p, t) =>
        {
            float twist = MathF.Sin(t * MathF.PI);
            p.SetLocalEulerAngles(Spine, new Vector3(35f, 25f * twist, -15f * twist));
        });

        var reverse = c.AddLayer("reverse", 0f);
        reverse.AddState("walkBack", AnimationClip.FromFunction("walkBack", 1.1f, true, WalkBackPose));

        // getting on and off: a leg swings over the saddle (from the left, from the right, or off again)
        c.AddFloat("Speed");
        c.AddBool("isAirborne");
        var mount = c.AddLayer(MountLayer, 1f);
        var rest = mount.AddState("none");
        foreach (var (name, side, on) in new[] { ("OnBike", "r", true), ("OnBikeFlipped", "l", true), ("OffBike", "r", false) })
        {
            var state = mount.AddState(name, AnimationClip.FromFunction(name, MountSeconds, false, (p, t) => LegOver(p, on ? 1f - t : t, side)));
            state.AddTransition(rest, 0.1f).WithExitTime(1f);
        }
        return c;
    }

    private static void AddStunt(AnimatorLayer layer, AnimatorState none, string trigger, float length, Action<PoseWriter, float> pose)
    {
        var state = layer.AddState(trigger, AnimationClip.FromFunction(trigger, length, false, pose));
        layer.AddAnyStateTransition(state, 0.1f).When(trigger);
        state.AddTransition(none, 0.2f).WithExitTime(1f);
    }

    /// <summary>Seated, bent over the handlebar; the arms and left leg are finished by the limb reaching.</summary>
    private static void RidePose(PoseWriter p, float t)
    {
        var a = p.Animator;
        float lean = Math.Clamp(a.GetFloat("lean"), -1f, 1f);
        float along = Math.Clamp(a.GetFloat("moveAlong"), -1f, 1f);

        // the whole body leans into the turn from the saddle; fore-aft shifts slide the hips and bend the back
        p.SetLocalPosition(Hips, RiderModel.HipsOffset + new Vector3(0.03f * lean, 0f, 0.06f * along));
        p.SetLocalEulerAngles(Hips, new Vector3(10f, 0f, -9f * lean));
        p.SetLocalEulerAngles(Spine, new Vector3(32f + 10f * along, 0f, -3f * lean));
        p.SetLocalEulerAngles(Chest, new Vector3(14f + 6f * along, 0f, 0f));
        p.SetLocalEulerAngles(Neck, new Vector3(-28f - 8f * along, 0f, 0f));
        p.SetLocalEulerAngles(Head, new Vector3(-16f, 0f, 6f * lean));

        foreach (var s in Sides)
        {
            float side = s == "l" ? -1f : 1f;
            p.SetLocalEulerAngles(Arm(s), new Vector3(-70f, 0f, 12f * side));
            p.SetLocalEulerAngles(Fore(s), new Vector3(-25f, 0f, 0f));
            p.SetLocalEulerAngles(Hand(s), new Vector3(0f, 0f, 0f));
        }

        // left leg on its pedal; right leg straight down beside the bicycle (used when the foot leaves the pedal)
        p.SetLocalEulerAngles(Thigh("l"), new Vector3(-60f, 0f, 0f));
        p.SetLocalEulerAngles(Shin("l"), new Vector3(70f, 0f, 0f));
        p.SetLocalEulerAngles(Foot("l"), new Vector3(-10f, 0f, 0f));
        p.SetLocalEulerAngles(Thigh("r"), new Vector3(-20f, 0f, 12f));
        p.SetLocalEulerAngles(Shin("r"), new Vector3(8f, 0f, 0f));
        p.SetLocalEulerAngles(Foot("r"), new Vector3(-20f, 0f, 0f));
    }

    /// <summary>The layer of the get-on and get-off moves.</summary>
    public const string MountLayer = "mount";
    public const float MountSeconds = 0.8f;

    /// <summary>The leg of <paramref name="side"/> up and over the saddle by <paramref name="over"/> (0 seated, 1 standing beside it).</summary>
    private static void LegOver(PoseWriter p, float over, string side)
    {
        float lift = MathF.Sin(Math.Clamp(over, 0f, 1f) * MathF.PI);
        float sign = side == "l" ? -1f : 1f;
        p.SetLocalEulerAngles(Thigh(side), new Vector3(-60f - 40f * lift, 0f, sign * 35f * lift));
        p.SetLocalEulerAngles(Shin(side), new Vector3(70f - 50f * lift, 0f, 0f));
        p.SetLocalEulerAngles(Spine, new Vector3(32f - 20f * over, 0f, -sign * 10f * lift));
    }

    /// <summary>Both feet off the pedals, stepping backwards on the ground.</summary>
    private static void WalkBackPose(PoseWriter p, float t)
    {
        float phase = t * MathF.Tau;
        foreach (var s in Sides)
        {
            float off = s == "l" ? 0f : MathF.PI;
            float swing = MathF.Sin(phase + off);
            float lift = MathF.Max(0f, MathF.Cos(phase + off));
            float side = s == "l" ? -1f : 1f;
            p.SetLocalEulerAngles(Thigh(s), new Vector3(-25f + 22f * swing - 15f * lift, 0f, 10f * side));
            p.SetLocalEulerAngles(Shin(s), new Vector3(10f + 35f * lift, 0f, 0f));
            p.SetLocalEulerAngles(Foot(s), new Vector3(-15f, 0f, 0f));
        }
    }
}

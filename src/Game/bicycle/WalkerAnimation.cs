/*
 * Builds one animator controller on first use and hands the same one to every caller. Its two
 * looping states take their poses from functions that write bone angles for a given time, and the
 * "Speed" float, which the caller must set, moves it between them.
 */
namespace Game;

/// <summary>The walking rider's animation, defined in code: standing ("Idle") and a walk cycle ("Walk") by "Speed".</summary>
public static class WalkerAnimation
{
    private static readonly Lock gate = new();
    private static AnimatorController? controller;

    public static AnimatorController Controller
    {
        // The lock keeps two threads asking at once from each building a controller.
        get { lock (gate) return controller ??= Create(); }
    }

    private static AnimatorController Create()
    {
        var c = new AnimatorController("Walker");
        c.AddFloat("Speed");
        var idle = c.BaseLayer.AddState("Idle", AnimationClip.FromFunction("Idle", 3f, true, IdlePose));
        var walk = c.BaseLayer.AddState("Walk", AnimationClip.FromFunction("Walk", 1f, true, WalkPose));
        // Both tests are strict, so at exactly 0.1 the current state stays.
        idle.AddTransition(walk, 0.15f).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        walk.AddTransition(idle, 0.2f).When("Speed", AnimatorConditionMode.Less, 0.1f);
        return c;
    }

    private const string Chest = "root/Hips/Spine/Chest";

    private static void IdlePose(PoseWriter p, float t)
    {
        // A whole sine turn per unit of t, so the pose matches where the clip loops.
        float breathe = MathF.Sin(t * MathF.Tau);
        p.SetLocalEulerAngles("root/Hips/Spine", new Vector3(2f + breathe, 0f, 0f));
        foreach (var (s, side) in new[] { ("l", -1f), ("r", 1f) })
        {
            p.SetLocalEulerAngles($"{Chest}/{s}Shoulder/{s}Arm", new Vector3(0f, 0f, 6f * side));
            p.SetLocalEulerAngles($"{Chest}/{s}Shoulder/{s}Arm/{s}Forearm", new Vector3(-10f, 0f, 0f));
        }
    }

    private static void WalkPose(PoseWriter p, float t)
    {
        float phase = t * MathF.Tau;
        p.SetLocalEulerAngles("root/Hips/Spine", new Vector3(6f, 0f, 0f));
        // The half-turn offset puts the right leg opposite the left.
        foreach (var (s, side, off) in new[] { ("l", -1f, 0f), ("r", 1f, MathF.PI) })
        {
            float swing = MathF.Sin(phase + off);
            // Positive only while the swing is rising, that is, while the leg moves forward. At t
            // = 0 the left knee bends 48 degrees and the right 8; at t = 0.25 the left thigh is at
            // -28 and its knee back at 8.
            float lift = MathF.Max(0f, MathF.Cos(phase + off));
            // legs swing forward (negative pitch) and back, the knee bending as the foot comes through
            p.SetLocalEulerAngles($"root/Hips/{s}UpperLeg", new Vector3(-28f * swing, 0f, 0f));
            p.SetLocalEulerAngles($"root/Hips/{s}UpperLeg/{s}Leg", new Vector3(8f + 40f * lift, 0f, 0f));
            p.SetLocalEulerAngles($"root/Hips/{s}UpperLeg/{s}Leg/{s}Foot", new Vector3(-8f * swing, 0f, 0f));
            // arms swing against the legs
            p.SetLocalEulerAngles($"{Chest}/{s}Shoulder/{s}Arm", new Vector3(24f * swing, 0f, 6f * side));
            p.SetLocalEulerAngles($"{Chest}/{s}Shoulder/{s}Arm/{s}Forearm", new Vector3(-20f, 0f, 0f));
        }
    }
}

namespace Game.Modes.Toonish;

/// <summary>
/// Keeps the cartoon rider's feet on the pedals and hands on the handlebar: each leg is a two-bone
/// chain solved in the bicycle's side plane, each arm points at its grip.
/// </summary>
public sealed class ToonRiderIK : Component
{
    public Transform? footLeft, footRight, gripLeft, gripRight;
    public float thigh = ToonCharacters.Thigh, shin = ToonCharacters.Shin;

    private Transform? legL, kneeL, legR, kneeR, armL, armR;

    protected override void Awake()
    {
        legL = Transform.Find("LegL");
        kneeL = Transform.Find("LegL/KneeL");
        legR = Transform.Find("LegR");
        kneeR = Transform.Find("LegR/KneeR");
        armL = Transform.Find("Body/ArmL");
        armR = Transform.Find("Body/ArmR");
    }

    protected override void LateUpdate()
    {
        Leg(legL, kneeL, footLeft);
        Leg(legR, kneeR, footRight);
        Aim(armL, gripLeft);
        Aim(armR, gripRight);
    }

    private void Leg(Transform? hip, Transform? knee, Transform? foot)
    {
        if (hip is null || knee is null || foot is null) return;
        // the ankle sits a little above the pedal
        var target = Transform.InverseTransformPoint(foot.Position) + new Vector3(0, 0.07f, -0.03f);
        var s = Transform.LocalScale.Y;
        float a = thigh, b = shin;
        var d = new Vector2(target.Z - hip.LocalPosition.Z, target.Y - hip.LocalPosition.Y) / MathF.Max(1e-3f, s);
        float dist = Math.Clamp(d.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        // angles measured from straight down, forwards positive
        float phi = MathF.Atan2(d.X, -d.Y);
        float alpha = MathF.Acos(Math.Clamp((a * a + dist * dist - b * b) / (2 * a * dist), -1f, 1f));
        float theta1 = phi + alpha;
        var kneePos = new Vector2(MathF.Sin(theta1) * a, -MathF.Cos(theta1) * a);
        var rest = d - kneePos;
        float theta2 = MathF.Atan2(rest.X, -rest.Y);
        hip.LocalRotation = Quat.Euler(-theta1 * Quat.Rad2Deg, 0, 0);
        knee.LocalRotation = Quat.Euler((theta1 - theta2) * Quat.Rad2Deg, 0, 0);
    }

    private static void Aim(Transform? arm, Transform? grip)
    {
        if (arm is null || grip is null) return;
        var dir = grip.Position - arm.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        arm.Rotation = Quat.FromToRotation(-Vector3.UnitY, Vector3.Normalize(dir));
    }
}

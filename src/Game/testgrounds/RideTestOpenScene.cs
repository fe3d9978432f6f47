namespace Game;

/// <summary>
/// A riding test ground for the open world's jointed bicycles: a long flat street with a 1.5 m jump
/// straight ahead of the start, a side street with a kerb to hop, a half-pipe, a slope up to a plateau and down again; leaving the
/// ground puts the bicycle back at the start. The rig chosen in the shop is the one ridden.
/// </summary>
public static class RideTestOpenScene
{
    public const string SceneName = "RideTestOpen";

    public static readonly Vector3 StartPoint = new(0f, 0f, 0f);
    public const float StartHeading = 0f;

    /// <summary>Where the test features are (ground points at their foot).</summary>
    public static readonly Vector3 KerbAt = new(-20f, 0f, 20f), JumpAt = new(0f, 0f, 45f), SlopeAt = new(50f, 0f, 0f), HalfPipeAt = new(-60f, 0f, 0f);
    public const float KerbHeight = 0.3f, JumpHeight = 1.5f;
    /// <summary>Half the side of the square the bicycle may ride in.</summary>
    public const float Bounds = 190f;

    public static void Build(Scene scene) => Create(scene);

    /// <summary>Builds the scene and hands back the rig hub.</summary>
    public static Gameplay Create(Scene scene)
    {
        var (grass, asphalt, concrete, wood, white) = TestGround.MakeMaterials();
        var kerbStone = Prim.Mat(new Color(0.82f, 0.8f, 0.76f), "Kerb", 0.1f);
        var pipe = Prim.Mat(new Color(0.55f, 0.7f, 0.85f), "HalfPipe", 0.3f);

        TestGround.Daylight(scene, 80f, 360f);

        // ground, the main street with its kerbs, and the side streets
        var ground = Prim.Box(Root("Ground"), "grass", new Vector3(0f, -0.5f, 0f), new Vector3(2f * Bounds + 40f, 1f, 2f * Bounds + 40f), grass);
        ground.AddComponent<BoxCollider>();
        Street(new Vector3(0f, 0f, 90f), 8f, 240f, asphalt, kerbStone, white);
        Street(new Vector3(KerbAt.X, 0f, 50f), 6f, 120f, asphalt, kerbStone, white);

        // a kerb across the side street to hop
        Solid("Kerb", KerbAt + new Vector3(0f, KerbHeight / 2f, 0f), new Vector3(6f, KerbHeight, 0.35f), kerbStone);

        // the jump: 15 degrees up to 1.5 m, a short table, then air over the gap to the flat
        float rampLength = JumpHeight / MathF.Sin(15f * Quat.Deg2Rad);
        Incline("Jump", JumpAt, 0f, rampLength, 15f, 4f, wood);

        // a slope of 7 degrees up to a plateau and down again
        float climb = 30f, angle = 7f;
        float top = climb * MathF.Sin(angle * Quat.Deg2Rad);
        float run = climb * MathF.Cos(angle * Quat.Deg2Rad);
        Incline("Slope", SlopeAt, 0f, climb, angle, 6f, concrete);
        Solid("Slope top", SlopeAt + new Vector3(0f, top - 0.5f, run + 6f), new Vector3(6f, 1f, 12f), concrete);
        Incline("Slope down", SlopeAt + new Vector3(0f, 0f, run * 2f + 12f), 180f, climb, angle, 6f, concrete);

        HalfPipe(HalfPipeAt, 40f, 6f, 4f, pipe);

        // the rigs, their hub, the bounds and the screen
        var hub = OpenWorldRigs.Build(scene, StartPoint, StartHeading);
        var bounds = new GameObject("RideBounds").AddComponent<OpenRideBounds>();
        bounds.halfSize = Bounds;
        bounds.respawnAt = StartPoint;
        bounds.respawnHeading = StartHeading;
        OpenRideScreen.Build();
        return hub;
    }

    private static Transform Root(string name) => TestGround.Root(name);

    private static GameObject Solid(string name, Vector3 centre, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var go = Prim.Box(Root(name), "block", centre, size, material, rotation);
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static void Street(Vector3 centre, float width, float length, Material asphalt, Material kerb, Material paint)
    {
        Prim.Box(Root("Street"), "asphalt", centre + new Vector3(0f, 0.005f, 0f), new Vector3(width, 0.01f, length), asphalt);
        for (int i = 0; i < (int)(length / 8f); i++)
            Prim.Box(Root("Street markings"), "dash", centre + new Vector3(0f, 0.012f, -length / 2f + 4f + i * 8f), new Vector3(0.15f, 0.005f, 3f), paint);
        foreach (float side in new[] { -1f, 1f })
            Solid("Kerb stones", centre + new Vector3(side * (width / 2f + 0.2f), 0.075f, 0f), new Vector3(0.4f, 0.15f, length), kerb);
    }

    private static void Incline(string name, Vector3 foot, float heading, float length, float angle, float width, Material material)
        => TestGround.Incline(name, "block", foot, heading, length, angle, width, material);

    /// <summary>A half-pipe along z: a flat bottom and two quarter walls of <paramref name="radius"/>, each of flat slats.</summary>
    private static void HalfPipe(Vector3 centre, float length, float bottom, float radius, Material material)
    {
        Solid("HalfPipe bottom", centre + new Vector3(0f, -0.25f, 0f), new Vector3(bottom, 0.5f, length), material);
        const int slats = 9;
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < slats; i++)
            {
                float a0 = i * 80f / slats * Quat.Deg2Rad, a1 = (i + 1) * 80f / slats * Quat.Deg2Rad;
                // points on the quarter circle whose centre is radius above the wall's foot
                Vector3 P(float a) => centre + new Vector3(side * (bottom / 2f + radius * MathF.Sin(a)), radius - radius * MathF.Cos(a), 0f);
                var p0 = P(a0);
                var p1 = P(a1);
                var mid = (p0 + p1) * 0.5f;
                float tilt = (a0 + a1) * 0.5f * Quat.Rad2Deg;
                var rot = Quat.Euler(0f, 0f, side * tilt);
                var inward = Vector3.Transform(Vector3.UnitY, rot);
                Solid("HalfPipe wall", mid - inward * 0.25f, new Vector3(Vector3.Distance(p0, p1) + 0.05f, 0.5f, length), material, rot);
            }
    }
}

namespace Game;

/// <summary>
/// What a tyre leaves behind by surface: rubber on hard ground, ruts in soft ground, dust off dry
/// loose ground, nothing on water. The rules only; <see cref="skidMarks"/> and <see cref="WheelDust"/>
/// show them.
/// </summary>
public static class TyreTraces
{
    /// <summary>At or below this speed (km/h, as the bicycle shows it) a tyre leaves no marks.</summary>
    public const float MarkSpeedKmh = 1f;

    /// <summary>Below this speed (m/s) a tyre throws up no dust.</summary>
    public const float DustSpeed = 2f;

    /// <summary>Ground speed of the contact across the tyre (m/s) above which the tyre slides.</summary>
    public const float SlideSlip = 1.0f;

    /// <summary>Rim speed against the ground (m/s) above which the tyre is locked or spinning.</summary>
    public const float LockSlip = 1.5f;

    /// <summary>The mark a skid leaves on <paramref name="surface"/>; null where it leaves none.</summary>
    public static SkidMarkLook? MarkOn(Surface surface, bool water) => water ? null : surface switch
    {
        // rubber on hard ground: dark and narrow
        Surface.Asphalt => new(new Color(0.06f, 0.06f, 0.06f, 0.75f), 0.08f),
        Surface.Concrete => new(new Color(0.10f, 0.10f, 0.10f, 0.65f), 0.08f),
        Surface.Wood => new(new Color(0.14f, 0.10f, 0.07f, 0.5f), 0.08f),
        // the ridden-in track: dark, a little wider
        Surface.Hardpack => new(new Color(0.20f, 0.13f, 0.07f, 0.7f), 0.09f),
        // ruts in loose ground: lighter than rubber, wider, the ground pushed aside
        Surface.Dirt => new(new Color(0.36f, 0.25f, 0.15f, 0.6f), 0.10f),
        Surface.Gravel => new(new Color(0.33f, 0.30f, 0.26f, 0.5f), 0.10f),
        Surface.Grass => new(new Color(0.22f, 0.26f, 0.10f, 0.55f), 0.09f),
        Surface.Sand => new(new Color(0.62f, 0.52f, 0.36f, 0.6f), 0.14f),
        Surface.Mud => new(new Color(0.17f, 0.11f, 0.06f, 0.75f), 0.12f),
        _ => new(new Color(0.06f, 0.06f, 0.06f, 0.75f), 0.08f),
    };

    /// <summary>The dust a rolling tyre throws up from <paramref name="surface"/>; null where it throws none (hard or wet ground).</summary>
    public static DustLook? DustOn(Surface surface, bool water) => water ? null : surface switch
    {
        // dust in the air shows lighter than the ground it came off
        Surface.Dirt => new(new Color(0.78f, 0.64f, 0.48f, 0.55f), new Color(0.62f, 0.49f, 0.35f, 0.55f), 6f),
        Surface.Hardpack => new(new Color(0.86f, 0.77f, 0.63f, 0.5f), new Color(0.74f, 0.63f, 0.49f, 0.5f), 4f),
        Surface.Sand => new(new Color(0.98f, 0.94f, 0.83f, 0.55f), new Color(0.90f, 0.84f, 0.70f, 0.55f), 7f),
        Surface.Gravel => new(new Color(0.80f, 0.78f, 0.74f, 0.45f), new Color(0.64f, 0.62f, 0.58f, 0.45f), 3f),
        _ => null,
    };

    /// <summary>
    /// How hard a tyre skids (0 = rolling): sliding sideways or locked / spinning against the ground,
    /// growing with the slip; 1 for the forced cases (a loosened rear tyre, a front brake at full power).
    /// </summary>
    public static float Skid(in WheelHit hit, float speedKmh, bool forced)
    {
        if (!(speedKmh > MarkSpeedKmh)) return 0f;
        if (forced) return 1f;
        float side = MathF.Abs(hit.SidewaysSlip) / SlideSlip;
        float roll = MathF.Abs(hit.ForwardSlip) / LockSlip;
        float over = MathF.Max(side, roll);
        return over < 1f ? 0f : Math.Clamp((over - 1f) * 2f + 0.5f, 0.5f, 1f);
    }

    /// <summary>Whether <paramref name="point"/> is in one of the level's water volumes (the waterline counts).</summary>
    public static bool InWater(Bounds[] water, Vector3 point)
    {
        foreach (var b in water)
        {
            if (point.X >= b.Min.X && point.X <= b.Max.X && point.Z >= b.Min.Z && point.Z <= b.Max.Z
                && point.Y <= b.Max.Y + 0.05f && point.Y >= b.Min.Y - 0.5f)
                return true;
        }
        return false;
    }

    /// <summary>The boxes of the running scene's water volumes (colliders on objects tagged "Water"), taken once: water stays put.</summary>
    public static Bounds[] WaterVolumes()
    {
        var list = new List<Bounds>();
        foreach (var go in GameObject.FindGameObjectsWithTag("Water"))
            foreach (var c in go.GetComponents<Collider>())
                if (c.Enabled) list.Add(c.Bounds);
        return list.ToArray();
    }
}

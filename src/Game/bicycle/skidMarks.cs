namespace Game;

/// <summary>
/// Lays tyre marks where a tyre skids: behind a rear wheel that slides (its sideways grip loosened, or
/// the tyre sliding across or locked against the ground) and under a front wheel braked at full power
/// or sliding; front marks are laid at 0.6 of the width. A mark's look comes from the ground
/// (<see cref="TyreTraces.MarkOn"/>): dark rubber on asphalt and the track, lighter ruts in dirt and
/// sand, none in water. Marks are ribbons taken from a fixed pool (<see cref="PoolSize"/> stretches of
/// <see cref="skidMarksDestroy.MaxQuads"/> quads), so skidding allocates nothing; when every stretch is
/// on the ground the oldest is taken up for the new one. The bicycle's rear-wheel dust comes along
/// (<see cref="WheelDust"/>).
/// </summary>
public sealed class skidMarks : Component
{
    /// <summary>Marks sit this far above the ground to show over it.</summary>
    public const float Lift = 0.02f;

    /// <summary>Stretches of mark one bicycle can have on the ground at once.</summary>
    public const int PoolSize = 32;

    /// <summary>A new edge goes down every this many metres of skid.</summary>
    public const float Spacing = 0.15f;

    /// <summary>Farther than this between two physics steps, the wheel was moved, not ridden.</summary>
    public const float MaxStep = 2f;

    public bicycle_code? linkToBike;
    /// <summary>The tyres read (found at start: the wheel-collider bicycle's, or the jointed bicycle's).</summary>
    public ITyreSource? tyres;
    /// <summary>The mark template (its renderer's material is the marks' base look; it carries a <see cref="skidMarksDestroy"/> with the lifetime).</summary>
    public GameObject? skidMarkDecal;
    public WheelHit hit;
    public Vector3 skidMarkPos;
    public Quaternion rotationToLastSkidmark = Quaternion.Identity;
    public Vector3 lastSkidMarkPos;
    public Vector3 relativePos;

    /// <summary>The dust thrown up by the rear wheel, made at start.</summary>
    public WheelDust? dust;

    private struct Lane
    {
        public skidMarksDestroy? Strip;
        public Vector3 Last;
    }

    private readonly skidMarksDestroy[] pool = new skidMarksDestroy[PoolSize];
    private Lane rearLane, frontLane;
    private Bounds[]? water;
    private GameObject? root;

    /// <summary>The pooled stretches (in use or not).</summary>
    public ReadOnlySpan<skidMarksDestroy> Pool => pool;

    /// <summary>Stretches lying on the ground now.</summary>
    public int MarksOnGround
    {
        get
        {
            int n = 0;
            foreach (var s in pool) if (s is not null && s.InUse && s.Edges > 1) n++;
            return n;
        }
    }

    protected override void Start()
    {
        linkToBike ??= GetComponent<bicycle_code>();
        var template = skidMarkDecal?.GetComponentInChildren<MeshRenderer>(true)?.SharedMaterial;
        var lifetime = skidMarkDecal?.GetComponent<skidMarksDestroy>();
        // the marks lie in the world, not on the bicycle
        root = new GameObject("skid_marks");
        for (int i = 0; i < PoolSize; i++)
        {
            var go = new GameObject("skid_mark", root.Transform);
            var strip = go.AddComponent<skidMarksDestroy>();
            if (lifetime is not null)
            {
                strip.destoryThisTime = lifetime.destoryThisTime;
                strip.alphaFade = lifetime.alphaFade;
            }
            strip.Prepare(template);
            pool[i] = strip;
        }
        tyres ??= TyreSources.For(GameObject, linkToBike);
        dust ??= GetComponent<WheelDust>() ?? GameObject.AddComponent<WheelDust>();
        dust.linkToBike = linkToBike;
        dust.tyres ??= tyres;
    }

    protected override void OnDestroy()
    {
        if (root is not null && !root.IsDestroyed) Destroy(root);
    }

    protected override void FixedUpdate()
    {
        var bike = tyres;
        if (bike is null || pool[0] is null) return;
        water ??= TyreTraces.WaterVolumes();
        if (bike.Crashed)
        {
            End(ref rearLane);
            End(ref frontLane);
            return;
        }
        Track(ref rearLane, bike.Rear(out var rear, out bool rearForced), rear, rearForced, 1f);
        Track(ref frontLane, bike.Front(out var front, out bool frontForced), front, frontForced, 0.6f);
    }

    private void Track(ref Lane lane, bool grounded, WheelHit ground, bool forced, float scale)
    {
        if (!grounded)
        {
            End(ref lane);
            return;
        }
        hit = ground;
        float skid = TyreTraces.Skid(hit, tyres!.SpeedKmh, forced);
        var surface = Surfaces.Of(hit.Collider, hit.Point);
        SkidMarkLook? look = skid > 0f ? TyreTraces.MarkOn(surface, TyreTraces.InWater(water!, hit.Point)) : null;
        if (look is not { } mark)
        {
            End(ref lane);
            return;
        }

        skidMarkPos = hit.Point + new Vector3(0f, Lift, 0f);
        var strip = lane.Strip;
        bool carryOn = strip is not null && strip.Laying && strip.Surface == surface;
        float moved = Vector3.DistanceSquared(skidMarkPos, lane.Last);
        if (carryOn && moved < Spacing * Spacing) return;
        // a bicycle put back elsewhere (a respawn) starts a new mark rather than drawing one across the map
        if (moved > MaxStep * MaxStep) carryOn = false;

        var along = carryOn ? skidMarkPos - lane.Last : hit.ForwardDir;
        var side = Vector3.Cross(hit.Normal, along);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : hit.SidewaysDir;
        var half = side * (mark.Width * scale * 0.5f);

        if (!carryOn || strip!.Full)
        {
            // a full stretch hands its last edge on, so one long skid stays one unbroken mark
            bool join = carryOn;
            var (l, r) = join ? (strip!.LastLeft, strip.LastRight) : default;
            strip?.Close();
            strip = Take();
            strip.Begin(surface, mark.Color with { A = mark.Color.A * (0.6f + 0.4f * skid) });
            if (join) strip.Add(l, r);
            lane.Strip = strip;
        }
        strip.Add(skidMarkPos - half, skidMarkPos + half);
        relativePos = lastSkidMarkPos - skidMarkPos;
        if (relativePos.LengthSquared() > 1e-8f) rotationToLastSkidmark = Quat.LookRotation(relativePos, hit.Normal);
        lastSkidMarkPos = skidMarkPos;
        lane.Last = skidMarkPos;
    }

    private static void End(ref Lane lane)
    {
        lane.Strip?.Close();
        lane.Strip = null;
    }

    /// <summary>A free stretch, else the oldest one not being laid (taken up early).</summary>
    private skidMarksDestroy Take()
    {
        skidMarksDestroy? oldest = null;
        foreach (var s in pool)
        {
            if (!s.InUse) return s;
            if (!s.Laying && (oldest is null || s.Age > oldest.Age)) oldest = s;
        }
        oldest ??= pool[0];
        oldest.Release();
        return oldest;
    }
}

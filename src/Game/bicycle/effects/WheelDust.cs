namespace Game;

/// <summary>
/// Dust from the rear tyre: puffs thrown up and back from the contact patch by surface and speed
/// (<see cref="TyreTraces.DustOn"/>: brown off dirt, pale off sand, none off asphalt, grass or
/// water), more of them in a skid. The puffs live in one particle system of at most
/// <see cref="MaxPuffs"/> (its buffer is taken up front, so no puff allocates), rise, spread, fade
/// and go.
/// </summary>
public sealed class WheelDust : Component
{
    public const int MaxPuffs = 160;

    public bicycle_code? linkToBike;
    /// <summary>The tyres read (found at start when not given).</summary>
    public ITyreSource? tyres;

    /// <summary>The particle system the puffs live in (made at start, in the world, not on the bicycle).</summary>
    public ParticleSystem? puffs;

    /// <summary>The surface the rear tyre last threw dust from or rolled on.</summary>
    public Surface surfaceUnder = Surface.Asphalt;

    private Bounds[]? water;
    private float owed;

    protected override void Start()
    {
        linkToBike ??= GetComponent<bicycle_code>();
        tyres ??= TyreSources.For(GameObject, linkToBike);
        var go = new GameObject("wheel_dust");
        puffs = go.AddComponent<ParticleSystem>();
        var main = puffs.Main;
        main.Loop = true;
        main.PlayOnAwake = true;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = MaxPuffs;
        main.StartLifetime = new FloatRange(0.7f, 1.3f);
        main.StartSpeed = new FloatRange(0.8f, 1.8f);
        main.StartSize = new FloatRange(0.28f, 0.5f);
        main.GravityModifier = -0.04f;    // warm dust drifts up a little
        main.Drag = 2.2f;
        puffs.Emission.RateOverTime = 0f;
        puffs.Emission.RateOverDistance = 0f;
        puffs.Shape.ShapeType = ParticleShapeType.Cone;
        puffs.Shape.Angle = 50f;
        puffs.Shape.Radius = 0.08f;
        puffs.ColorOverLifetime.Enabled = true;
        puffs.ColorOverLifetime.Start = Color.White;
        puffs.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        puffs.SizeOverLifetime.Enabled = true;
        puffs.SizeOverLifetime.Start = 0.7f;
        puffs.SizeOverLifetime.End = 2.6f;
        puffs.Reserve(MaxPuffs);
    }

    protected override void OnDestroy()
    {
        if (puffs is not null && !puffs.IsDestroyed) Destroy(puffs.GameObject);
    }

    protected override void FixedUpdate()
    {
        var bike = tyres;
        var ps = puffs;
        if (bike is null || ps is null || bike.Crashed) return;
        if (!bike.Rear(out var hit, out _))
        {
            owed = 0f;
            return;
        }
        water ??= TyreTraces.WaterVolumes();
        surfaceUnder = Surfaces.Of(hit.Collider, hit.Point);
        float v = bike.SpeedKmh / 3.6f;
        if (v < TyreTraces.DustSpeed || TyreTraces.DustOn(surfaceUnder, TyreTraces.InWater(water, hit.Point)) is not { } look)
        {
            owed = 0f;
            return;
        }

        // puffs per metre, thickening with speed, doubled in a skid
        float skid = TyreTraces.Skid(hit, bike.SpeedKmh, false);
        float perMetre = look.PuffsPerMetre * Math.Clamp((v - TyreTraces.DustSpeed) / 6f + 0.35f, 0f, 1.5f) * (1f + skid);
        owed += perMetre * v * Time.FixedDeltaTime;
        int n = (int)owed;
        if (n == 0) return;
        owed -= n;

        // thrown up and back off the tyre
        var t = ps.Transform;
        t.Position = hit.Point + hit.Normal * 0.05f;
        var back = -hit.ForwardDir;
        var up = hit.Normal;
        t.Rotation = Quat.LookRotation(Vector3.Normalize(up * 1.2f + back), back);
        ps.Main.StartColor = new ColorRange(look.Light, look.Dark);
        ps.Emit(n);
    }
}

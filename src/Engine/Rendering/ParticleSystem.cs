namespace Engine;

/// <summary>A value picked uniformly between two bounds each time it is used (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    public float Pick(Random rng) => Min == Max ? Min : Min + (Max - Min) * (float)rng.NextDouble();
}

/// <summary>A colour picked between two colours each time it is used.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static implicit operator ColorRange(Color c) => new(c, c);
    public Color Pick(Random rng) => Min == Max ? Min : Color.Lerp(Min, Max, (float)rng.NextDouble());
}

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShapeType { Cone, Sphere, Hemisphere, Box, Circle, Point }
public enum ParticleRenderMode { Billboard, Cube }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Speed damping per second, 0 none.</summary>
    public float Drag { get; set; }
}

[Serializable]
public sealed class ParticleBurst
{
    public float Time { get; set; }
    public int Count { get; set; } = 30;
    /// <summary>How often the burst fires in one cycle; 0 repeats forever.</summary>
    public int Cycles { get; set; } = 1;
    public float Interval { get; set; } = 0.01f;
}

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per world unit the emitter moves.</summary>
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; set; } = new();
}

[Serializable]
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;
}

[Serializable]
public sealed class ParticleColorOverLifetime
{
    public bool Enabled { get; set; }
    /// <summary>Multiplier at birth and at death, blended in between.</summary>
    public Color Start { get; set; } = Color.White;
    public Color End { get; set; } = Color.White.WithAlpha(0f);
}

[Serializable]
public sealed class ParticleSizeOverLifetime
{
    public bool Enabled { get; set; }
    public float Start { get; set; } = 1f;
    public float End { get; set; }
}

[Serializable]
public sealed class ParticleRendererModule
{
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Additive particles glow (fire, sparks); others blend by alpha.</summary>
    public bool Additive { get; set; }
    public Material? Material { get; set; }
}

public struct Particle
{
    /// <summary>In the system's simulation space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// CPU particles: emitted over time, in bursts or on request from a shape, moved by their speed and
/// gravity, coloured and sized over their life, and drawn as camera-facing soft quads or small cubes.
/// Play, Stop, Pause and Clear act on child systems too unless told otherwise.
/// </summary>
public sealed class ParticleSystem : Component, IRenderSlot
{
    private Particle[] buffer = new Particle[16];
    private int alive;
    private bool playing;
    private bool paused;
    private bool emittingStopped;
    private double time;           // double: long-running systems keep their cycle exact
    private double emitAccumulator;
    private float distanceAccumulator;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private int[] burstFired = Array.Empty<int>();
    private Random rng = new(1);
    private RenderWorld? world;
    private int slot = -1;

    int IRenderSlot.RenderSlot { get => slot; set => slot = value; }

    public ParticleMainModule Main { get; set; } = new();
    public ParticleEmissionModule Emission { get; set; } = new();
    public ParticleShapeModule Shape { get; set; } = new();
    public ParticleColorOverLifetime ColorOverLifetime { get; set; } = new();
    public ParticleSizeOverLifetime SizeOverLifetime { get; set; } = new();
    public ParticleRendererModule Renderer { get; set; } = new();
    /// <summary>0 seeds from the engine's random generator when the system wakes.</summary>
    public int RandomSeed { get; set; }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && alive == 0;
    public bool IsEmitting => playing && !paused && !emittingStopped;
    public int ParticleCount => alive;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)time;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, alive);

    /// <summary>Whether the system (or a child) is emitting or still has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || alive > 0) return true;
        if (!withChildren) return false;
        foreach (var c in GetComponentsInChildren<ParticleSystem>())
            if (c != this && (c.IsEmitting || c.alive > 0)) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p =>
        {
            if (!p.playing || p.emittingStopped)
            {
                p.time = 0;
                p.emitAccumulator = 0;
                Array.Clear(p.burstFired);
            }
            p.playing = true;
            p.paused = false;
            p.emittingStopped = false;
        });
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        ForEach(withChildren, p =>
        {
            p.emittingStopped = true;
            p.paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) { p.alive = 0; p.playing = false; }
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => { if (p.playing) p.paused = true; });

    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p.alive = 0);

    /// <summary>
    /// Makes room for <paramref name="count"/> particles (at most <see cref="ParticleMainModule.MaxParticles"/>)
    /// up front, so a system that fills up later never grows its buffer while it runs.
    /// </summary>
    public void Reserve(int count)
    {
        int n = Math.Min(Math.Max(0, count), Math.Max(16, Main.MaxParticles));
        if (n > buffer.Length) Array.Resize(ref buffer, n);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (Update calls this with the frame time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || paused) return;
        if (playing && !emittingStopped) EmitFor(dt);
        Integrate(dt);
        if (playing && emittingStopped && alive == 0) playing = false;
    }

    private void EmitFor(float dt)
    {
        var main = Main;
        double before = time;
        time += dt;
        if (time < main.StartDelay) return;
        double cycle = Math.Max(1e-3, main.Duration);
        double localBefore = Math.Max(0, before - main.StartDelay), localNow = time - main.StartDelay;

        if (!main.Loop && localNow > cycle)
        {
            // the last part of the only cycle, then emission ends
            localNow = cycle;
            emittingStopped = true;
        }

        var emission = Emission;
        if (emission.Enabled)
        {
            emitAccumulator += emission.RateOverTime * Math.Max(0, localNow - localBefore);
            if (emission.RateOverDistance > 0)
            {
                var p = Transform.Position;
                if (hasLastPosition) distanceAccumulator += Vector3.Distance(p, lastPosition) * emission.RateOverDistance;
                lastPosition = p;
                hasLastPosition = true;
                emitAccumulator += distanceAccumulator;
                distanceAccumulator = 0;
            }
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int i = 0; i < n; i++) Spawn();
            FireBursts(localNow, cycle);
        }

        if (main.Loop && localNow >= cycle)
        {
            // the next cycle starts straight away; the start delay applies only once
            time = main.StartDelay + (localNow - cycle);
            Array.Clear(burstFired);
        }
    }

    private void FireBursts(double upTo, double cycle)
    {
        var bursts = Emission.Bursts;
        if (burstFired.Length != bursts.Count) burstFired = new int[bursts.Count];
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (burst.Cycles <= 0 || burstFired[b] < burst.Cycles)
            {
                double at = burst.Time + burstFired[b] * Math.Max(1e-3, burst.Interval);
                if (at > upTo || at > cycle) break;
                Emit(burst.Count);
                burstFired[b]++;
            }
        }
    }

    private void Integrate(float dt)
    {
        var main = Main;
        var gravity = new Vector3(0, -9.81f * main.GravityModifier, 0);
        if (main.SimulationSpace == ParticleSimulationSpace.Local)
            gravity = Transform.InverseTransformVector(gravity);
        float drag = main.Drag > 0 ? MathF.Exp(-main.Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < alive; i++)
        {
            var p = buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            buffer[w++] = p;
        }
        alive = w;
    }

    private void Spawn()
    {
        var main = Main;
        if (alive >= main.MaxParticles) return;
        if (alive == buffer.Length) Array.Resize(ref buffer, Math.Min(Math.Max(16, buffer.Length * 2), Math.Max(16, main.MaxParticles)));
        var (pos, dir) = SampleShape();
        float speed = main.StartSpeed.Pick(rng);
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Age = 0,
            Lifetime = MathF.Max(1e-3f, main.StartLifetime.Pick(rng)),
            StartSize = main.StartSize.Pick(rng),
            StartColor = main.StartColor.Pick(rng),
            Rotation = (float)rng.NextDouble() * 360f,
        };
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        buffer[alive++] = p;
    }

    /// <summary>A start point and direction in the system's local space (forward is +z for cones).</summary>
    private (Vector3 pos, Vector3 dir) SampleShape()
    {
        var s = Shape;
        if (!s.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (s.ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var d = RandomUnit();
                if (s.ShapeType == ParticleShapeType.Hemisphere && d.Z < 0) d.Z = -d.Z;
                return (d * s.Radius * MathF.Cbrt((float)rng.NextDouble()), d);
            }
            case ParticleShapeType.Box:
            {
                var h = s.BoxSize * 0.5f;
                var p = new Vector3(Sym() * h.X, Sym() * h.Y, Sym() * h.Z);
                return (p, Vector3.UnitZ);
            }
            case ParticleShapeType.Circle:
            {
                float a = (float)rng.NextDouble() * MathF.Tau, r = s.Radius * MathF.Sqrt((float)rng.NextDouble());
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                return (d * r, d);
            }
            case ParticleShapeType.Point:
                return (Vector3.Zero, RandomUnit());
            default:
            {
                // cone: start on a disc of the radius, leave at up to the half-angle from +z, spreading outwards
                float a = (float)rng.NextDouble() * MathF.Tau;
                float r = MathF.Sqrt((float)rng.NextDouble());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                float tilt = Math.Clamp(s.Angle, 0f, 89f) * Quat.Deg2Rad * r;
                var dir = Vector3.Normalize(Vector3.UnitZ * MathF.Cos(tilt) + radial * MathF.Sin(tilt));
                return (radial * r * s.Radius, dir);
            }
        }
    }

    private float Sym() => (float)rng.NextDouble() * 2f - 1f;

    private Vector3 RandomUnit()
    {
        float z = Sym(), a = (float)rng.NextDouble() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Colour and size of a particle now, with the over-lifetime modules applied.</summary>
    public (Color color, float size) Evaluate(in Particle p)
    {
        float t = p.NormalizedAge;
        var c = p.StartColor;
        if (ColorOverLifetime.Enabled) c *= Color.Lerp(ColorOverLifetime.Start, ColorOverLifetime.End, t);
        float size = p.StartSize;
        if (SizeOverLifetime.Enabled) size *= SizeOverLifetime.Start + (SizeOverLifetime.End - SizeOverLifetime.Start) * t;
        return (c, size);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren) { act(this); return; }
        foreach (var p in GameObject.GetComponentsInChildren<ParticleSystem>(true)) act(p);
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void Awake()
    {
        rng = new Random(RandomSeed != 0 ? RandomSeed : Runtime.Current.Random.Next());
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime.Current);
        world.Add(this);
        hasLastPosition = false;
        if (Main.PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
        playing = false;
        paused = false;
        alive = 0;
    }

    protected internal override void Update() => Simulate(Engine.Time.DeltaTime);

    internal override void OnCloned()
    {
        world = null;
        slot = -1;
        alive = 0;
        playing = false;
        time = 0;
        buffer = new Particle[16];
        burstFired = Array.Empty<int>();
    }
}

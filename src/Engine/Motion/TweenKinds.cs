namespace Engine;

/// <summary>Something with an opacity that can be faded (UI graphics, canvas groups, sprites).</summary>
public interface IFadable
{
    /// <summary>Opacity, 0 transparent to 1 opaque.</summary>
    float Alpha { get; set; }
}

/// <summary>Something with a colour that can be tinted or faded (materials, UI graphics, lights).</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>
/// Tweens up to four float channels (a float, a 2-, 3- or 4-vector, a colour) from a start value to
/// an end value, unclamped so that overshooting curves overshoot.
/// </summary>
internal sealed class ChannelTween : Tween
{
    private readonly Func<Vector4>? read;
    private readonly Action<Vector4> write;
    private readonly Vector4 to;
    private readonly int angleChannels;
    private Vector4 from;

    /// <param name="read">Reads the start value when the tween begins; null keeps <paramref name="from"/>.</param>
    /// <param name="angleChannels">How many leading channels are angles in degrees; those take the shorter way round.</param>
    public ChannelTween(Vector4 from, Func<Vector4>? read, Vector4 to, Action<Vector4> write, float seconds, object? target, int angleChannels = 0)
        : base(seconds)
    {
        this.from = from;
        this.read = read;
        this.to = to;
        this.write = write;
        this.target = target;
        this.angleChannels = angleChannels;
    }

    protected override void Capture()
    {
        if (read is not null) from = read();
        for (int i = 0; i < angleChannels; i++)
            from[i] = to[i] - Mathf.DeltaAngle(from[i], to[i]);
    }

    protected override void Apply(float eased, int cycle)
    {
        float s = loopType == LoopType.Incremental ? cycle + eased : eased;
        write(from + (to - from) * s);
    }
}

/// <summary>Turns a rotation along the shorter arc to a target rotation.</summary>
internal sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> read;
    private readonly Action<Quaternion> write;
    private readonly Quaternion to;
    private Quaternion from;
    private Vector3 axis;
    private float angle;

    public RotationTween(Func<Quaternion> read, Quaternion to, Action<Quaternion> write, float seconds, object? target)
        : base(seconds)
    {
        this.read = read;
        this.to = Quaternion.Normalize(to);
        this.write = write;
        this.target = target;
    }

    protected override void Capture()
    {
        from = Quaternion.Normalize(read());
        var delta = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        if (delta.W < 0) delta = Quaternion.Negate(delta); // the shorter way round
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
        {
            axis = Vector3.UnitY;
            angle = 0f;
            return;
        }
        axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        angle = 2f * MathF.Atan2(sinHalf, delta.W);
    }

    protected override void Apply(float eased, int cycle)
    {
        float s = loopType == LoopType.Incremental ? cycle + eased : eased;
        write(angle == 0f ? from : from * Quaternion.CreateFromAxisAngle(axis, angle * s));
    }
}

/// <summary>Only takes time: delayed calls and placeholders.</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float seconds) : base(seconds) { }
    protected override void Capture() { }
    protected override void Apply(float eased, int cycle) { }
}

namespace Engine;

/// <summary>What an animator state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree1D"/>.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name ?? "";

    public string Name { get; }

    /// <summary>Whether the motion repeats when its normalized time runs past 1.</summary>
    public abstract bool IsLooping { get; }

    /// <summary>Seconds one cycle lasts for this animator (a blend tree averages its children by weight).</summary>
    internal abstract float CycleLength(Animator animator);

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (0..1 within the cycle) into <paramref name="pose"/> at its current weight.</summary>
    internal abstract void Sample(PoseWriter pose, float normalizedTime);

    /// <summary>The clip that counts most in this motion right now, and its weight.</summary>
    internal abstract AnimationClip? Dominant(Animator animator, out float weight);
}

/// <summary>
/// A clip over normalized time 0..1 that lasts <see cref="Length"/> seconds at speed 1. Its pose comes
/// from keyframes (local positions, rotations or Euler angles of transforms named by path below the
/// animator, such as "root/Hips/Spine"; linear between keys, held before the first and after the last),
/// from a sampling function, or both (the function writes after the keys).
/// </summary>
public sealed class AnimationClip : Motion
{
    private enum Channel { Position, Rotation, Euler }

    private sealed class Track
    {
        public required string Path;
        public required Channel Channel;
        public required float[] Times;
        public Vector3[]? Vectors;
        public Quaternion[]? Rotations;
    }

    private readonly List<Track> tracks = new();

    public AnimationClip(string name, float length = 1f, bool loop = false) : base(name)
    {
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds one cycle lasts at speed 1 (at least a millisecond).</summary>
    public float Length
    {
        get => length;
        set => length = float.IsFinite(value) ? Math.Max(1e-3f, value) : 1f;
    }
    private float length = 1f;

    public bool Loop { get; set; }
    public override bool IsLooping => Loop;

    /// <summary>Called with the pose and the normalized time every time the clip is sampled.</summary>
    public Action<PoseWriter, float>? Sampler { get; set; }

    /// <summary>Paths the clip's keyframes animate.</summary>
    public IEnumerable<string> AnimatedPaths => tracks.Select(t => t.Path).Distinct();

    /// <summary>A clip whose pose is computed by <paramref name="sampler"/> from the normalized time.</summary>
    public static AnimationClip FromFunction(string name, float length, bool loop, Action<PoseWriter, float> sampler)
        => new(name, length, loop) { Sampler = sampler ?? throw new ArgumentNullException(nameof(sampler)) };

    /// <summary>Keys of the local rotation of the transform at <paramref name="path"/> (times normalized 0..1).</summary>
    public AnimationClip AddRotationKeys(string path, params (float time, Quaternion rotation)[] keys)
    {
        var (times, values) = Sorted(keys);
        tracks.Add(new Track { Path = path, Channel = Channel.Rotation, Times = times, Rotations = values.Select(Quaternion.Normalize).ToArray() });
        return this;
    }

    /// <summary>Keys of local Euler angles in degrees, blended as angles (so a key may turn past 180 degrees).</summary>
    public AnimationClip AddEulerKeys(string path, params (float time, Vector3 eulerDegrees)[] keys)
    {
        var (times, values) = Sorted(keys);
        tracks.Add(new Track { Path = path, Channel = Channel.Euler, Times = times, Vectors = values });
        return this;
    }

    /// <summary>Keys of the local position of the transform at <paramref name="path"/>.</summary>
    public AnimationClip AddPositionKeys(string path, params (float time, Vector3 position)[] keys)
    {
        var (times, values) = Sorted(keys);
        tracks.Add(new Track { Path = path, Channel = Channel.Position, Times = times, Vectors = values });
        return this;
    }

    private static (float[] times, T[] values) Sorted<T>((float time, T value)[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var ordered = keys.OrderBy(k => k.time).ToArray();
        return (ordered.Select(k => Math.Clamp(k.time, 0f, 1f)).ToArray(), ordered.Select(k => k.value).ToArray());
    }

    internal override float CycleLength(Animator animator) => Length;

    internal override AnimationClip? Dominant(Animator animator, out float weight)
    {
        weight = 1f;
        return this;
    }

    internal override void Sample(PoseWriter pose, float t)
    {
        foreach (var track in tracks)
        {
            Locate(track.Times, t, out int i, out float f);
            switch (track.Channel)
            {
                case Channel.Position:
                    pose.SetLocalPosition(track.Path, Vector3.Lerp(track.Vectors![i], track.Vectors[Math.Min(i + 1, track.Vectors.Length - 1)], f));
                    break;
                case Channel.Euler:
                    pose.SetLocalEulerAngles(track.Path, Vector3.Lerp(track.Vectors![i], track.Vectors[Math.Min(i + 1, track.Vectors.Length - 1)], f));
                    break;
                default:
                    pose.SetLocalRotation(track.Path, Quaternion.Slerp(track.Rotations![i], track.Rotations[Math.Min(i + 1, track.Rotations.Length - 1)], f));
                    break;
            }
        }
        Sampler?.Invoke(pose, t);
    }

    /// <summary>The key at or before <paramref name="t"/> and how far it is towards the next.</summary>
    private static void Locate(float[] times, float t, out int index, out float f)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) { index = 0; f = 0f; return; }
        if (t >= times[n - 1]) { index = n - 1; f = 0f; return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        index = lo;
        f = span > 0f ? (t - times[lo]) / span : 0f;
    }
}

/// <summary>
/// Blends motions by one float parameter: each child sits at a threshold, and a value between two
/// thresholds mixes those two children (beyond the ends, the end child plays alone). The children
/// share one normalized time, so their cycles stay in step.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(Motion motion, float threshold)> children = new();

    public BlendTree1D(string name, string parameter, bool loop = true) : base(name)
    {
        Parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
        Loop = loop;
    }

    /// <summary>The float parameter that picks the blend.</summary>
    public string Parameter { get; }
    public bool Loop { get; set; }
    public override bool IsLooping => Loop;
    public int ChildCount => children.Count;

    /// <summary>Adds a child at a threshold (children are kept in threshold order).</summary>
    public BlendTree1D Add(Motion motion, float threshold)
    {
        ArgumentNullException.ThrowIfNull(motion);
        int i = 0;
        while (i < children.Count && children[i].threshold <= threshold) i++;
        children.Insert(i, (motion, threshold));
        return this;
    }

    /// <summary>The weight of child <paramref name="index"/> (in threshold order) for a parameter value.</summary>
    public float Weight(int index, float value)
    {
        Bracket(value, out int a, out int b, out float f);
        if (index == a && index == b) return 1f;
        if (index == a) return 1f - f;
        if (index == b) return f;
        return 0f;
    }

    private void Bracket(float value, out int a, out int b, out float f)
    {
        int n = children.Count;
        a = b = 0;
        f = 0f;
        if (n == 0) { a = b = -1; return; }
        if (n == 1 || value <= children[0].threshold || float.IsNaN(value)) return;
        if (value >= children[n - 1].threshold) { a = b = n - 1; return; }
        int i = 0;
        while (i + 1 < n && children[i + 1].threshold <= value) i++;
        a = i;
        b = i + 1;
        float span = children[b].threshold - children[a].threshold;
        f = span > 0f ? (value - children[a].threshold) / span : 0f;
        if (f <= 0f) b = a;
        else if (f >= 1f) a = b;
    }

    internal override float CycleLength(Animator animator)
    {
        Bracket(animator.GetFloat(Parameter), out int a, out int b, out float f);
        if (a < 0) return 1f;
        if (a == b) return children[a].motion.CycleLength(animator);
        return children[a].motion.CycleLength(animator) * (1f - f) + children[b].motion.CycleLength(animator) * f;
    }

    internal override AnimationClip? Dominant(Animator animator, out float weight)
    {
        Bracket(animator.GetFloat(Parameter), out int a, out int b, out float f);
        weight = 0f;
        if (a < 0) return null;
        int pick = a == b || f < 0.5f ? a : b;
        var clip = children[pick].motion.Dominant(animator, out float w);
        weight = w * (a == b ? 1f : pick == a ? 1f - f : f);
        return clip;
    }

    internal override void Sample(PoseWriter pose, float t)
    {
        Bracket(pose.Animator.GetFloat(Parameter), out int a, out int b, out float f);
        if (a < 0) return;
        float outer = pose.Weight;
        if (a == b)
        {
            children[a].motion.Sample(pose, t);
            return;
        }
        pose.Weight = outer * (1f - f);
        children[a].motion.Sample(pose, t);
        pose.Weight = outer * f;
        children[b].motion.Sample(pose, t);
        pose.Weight = outer;
    }
}

/// <summary>
/// Collects the pose a motion asks for. Clips write local positions and rotations of transforms named
/// by their path below the animator ("" is the animator's own object); writes at the same place are
/// blended by weight, rotations by spherical interpolation. Paths that name no transform are ignored.
/// </summary>
public sealed class PoseWriter
{
    internal PoseWriter(Animator animator) => Animator = animator;

    /// <summary>The animator being posed (for reading its parameters inside a clip function).</summary>
    public Animator Animator { get; }

    /// <summary>The weight of what is written now (the motion's share of the layer).</summary>
    public float Weight { get; internal set; } = 1f;

    internal Vector3[] pos = Array.Empty<Vector3>();
    internal float[] posW = Array.Empty<float>();
    internal Quaternion[] rot = Array.Empty<Quaternion>();
    internal float[] rotW = Array.Empty<float>();

    public void SetLocalRotation(string path, Quaternion rotation)
    {
        if (Weight <= 0f) return;
        int i = Animator.Bind(path, rotation: true);
        if (i < 0) return;
        Ensure(i);
        float w = rotW[i];
        rot[i] = w <= 0f ? Quaternion.Normalize(rotation) : Quaternion.Slerp(rot[i], Quaternion.Normalize(rotation), Weight / (w + Weight));
        rotW[i] = w + Weight;
    }

    public void SetLocalEulerAngles(string path, Vector3 eulerDegrees) => SetLocalRotation(path, Quat.Euler(eulerDegrees));

    public void SetLocalPosition(string path, Vector3 position)
    {
        if (Weight <= 0f) return;
        int i = Animator.Bind(path, rotation: false);
        if (i < 0) return;
        Ensure(i);
        float w = posW[i];
        pos[i] = w <= 0f ? position : Vector3.Lerp(pos[i], position, Weight / (w + Weight));
        posW[i] = w + Weight;
    }

    internal void Ensure(int index)
    {
        if (index < posW.Length) return;
        int n = Math.Max(8, Math.Max(index + 1, posW.Length * 2));
        Array.Resize(ref pos, n);
        Array.Resize(ref posW, n);
        Array.Resize(ref rot, n);
        Array.Resize(ref rotW, n);
    }

    internal void Clear(int count)
    {
        Ensure(Math.Max(0, count - 1));
        Array.Clear(posW, 0, count);
        Array.Clear(rotW, 0, count);
    }
}

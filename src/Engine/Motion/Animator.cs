namespace Engine;

/// <summary>What <see cref="Animator.GetCurrentStateInfo"/> tells about the state a layer plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    /// <summary>The state, or null when the layer plays nothing.</summary>
    public AnimatorState? State { get; }
    public string Name => State?.Name ?? "";
    public int ShortNameHash => State?.Hash ?? 0;
    /// <summary>Cycles played: the whole part counts loops, the fraction is the place within the cycle.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds one cycle lasts at speed 1.</summary>
    public float Length { get; }
    /// <summary>The state's effective playback speed.</summary>
    public float Speed { get; }
    public bool Loop => State?.Motion?.IsLooping ?? false;
    public bool IsName(string name) => State is not null && State.Name == name;
    public bool IsName(int hash) => State is not null && State.Hash == hash;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms below its object. Every frame, after
/// Update, routines, delayed calls and tweens and before LateUpdate, each layer advances its state
/// machine (taking transitions whose conditions hold) and the layers' poses are blended by weight and
/// written to the animated transforms' local positions and rotations. Game code that poses bones in
/// LateUpdate (IK, look-at) therefore has the last word. Transforms a clip animates go back to the pose
/// they had when first animated once no motion animates them any more.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Binding
    {
        public Transform? Target;
        public Vector3 RestPosition;
        public Quaternion RestRotation = Quaternion.Identity;
        public bool AnimatesPosition;
        public bool AnimatesRotation;
    }

    /// <summary>A state playing in a layer, with its own clock.</summary>
    private struct Playing
    {
        public AnimatorState? State;
        public float Time; // normalized, unwrapped
    }

    private sealed class LayerPlayback
    {
        public bool Initialized;
        public Playing Current;
        public Playing Next;
        public bool InTransition;
        public float TransitionElapsed;
        public float TransitionDuration;
        public float Weight;
    }

    /// <summary>Slack for clocks summed from float frame times, so a fade or exit lands on the frame a person expects.</summary>
    private const float TimeEpsilon = 1e-5f;

    private AnimatorController? controller;
    private double[] values = Array.Empty<double>();
    private LayerPlayback[] layers = Array.Empty<LayerPlayback>();
    private List<Binding> bindings = new();
    private Dictionary<string, int> bindingByPath = new(StringComparer.Ordinal);
    private Dictionary<AnimatorState, float>? stateSpeeds;
    private HashSet<string>? warned;
    private PoseWriter? layerPose;
    private Vector3[] finalPos = Array.Empty<Vector3>();
    private Quaternion[] finalRot = Array.Empty<Quaternion>();
    private bool registered;

    /// <summary>The controller played; assigning one starts it afresh (parameters at their defaults).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            ResetParameters();
            ResetLayers();
        }
    }

    /// <summary>Playback speed of the whole animator (1 normal, 0 frozen).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Keep the playing states while disabled; otherwise every layer starts again from its default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Raised after the pose is written, once for each layer marked <see cref="AnimatorLayer.IKPass"/>, with the layer index.</summary>
    public event Action<int>? OnAnimatorIK;

    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>A stable id for a parameter or state name, for the id overloads.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "")
            {
                h = (h ^ c) * 16777619;
            }
            return (int)h;
        }
    }

    // ---- parameters ----------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Set(Find(name), name, 0, AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(Find(id), null, id, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => (float)Get(Find(name), name, 0, AnimatorParameterType.Float);
    public float GetFloat(int id) => (float)Get(Find(id), null, id, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(Find(name), name, 0, AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(Find(id), null, id, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(Find(name), name, 0, AnimatorParameterType.Int);
    public int GetInteger(int id) => (int)Get(Find(id), null, id, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => Set(Find(name), name, 0, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetBool(int id, bool value) => Set(Find(id), null, id, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(Find(name), name, 0, AnimatorParameterType.Bool) != 0;
    public bool GetBool(int id) => Get(Find(id), null, id, AnimatorParameterType.Bool) != 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Set(Find(name), name, 0, AnimatorParameterType.Trigger, 1);
    public void SetTrigger(int id) => Set(Find(id), null, id, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(Find(name), name, 0, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int id) => Set(Find(id), null, id, AnimatorParameterType.Trigger, 0);
    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool GetTrigger(string name) => Get(Find(name), name, 0, AnimatorParameterType.Trigger) != 0;

    /// <summary>Whether the controller has a parameter of this name.</summary>
    public bool HasParameter(string name) => Find(name) is not null;

    private AnimatorParameter? Find(string name) => controller?.FindParameter(name);
    private AnimatorParameter? Find(int id) => controller?.FindParameter(id);

    private void Set(AnimatorParameter? p, string? name, int id, AnimatorParameterType type, double value)
    {
        if (!Check(p, name, id, type)) return;
        SyncParameters();
        values[p!.Index] = value;
    }

    private double Get(AnimatorParameter? p, string? name, int id, AnimatorParameterType type)
    {
        if (!Check(p, name, id, type)) return 0;
        SyncParameters();
        return values[p!.Index];
    }

    private bool Check(AnimatorParameter? p, string? name, int id, AnimatorParameterType type)
    {
        if (p is not null && p.Type == type) return true;
        if (controller is null) return false;
        name ??= "#" + id;
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(name))
        {
            Debug.LogWarning(p is null
                ? $"Parameter '{name}' does not exist in the animator of '{Name}'."
                : $"Parameter '{name}' of the animator of '{Name}' is a {p.Type}, not a {type}.");
        }
        return false;
    }

    private double ValueOf(AnimatorParameter p)
    {
        SyncParameters();
        return values[p.Index];
    }

    private void SyncParameters()
    {
        var ps = controller?.Parameters;
        if (ps is null || values.Length == ps.Count) return;
        int old = values.Length;
        Array.Resize(ref values, ps.Count);
        for (int i = old; i < ps.Count; i++) values[i] = ps[i].DefaultValue;
    }

    private void ResetParameters()
    {
        values = Array.Empty<double>();
        SyncParameters();
    }

    // ---- layers and states ---------------------------------------------------------------------

    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        if (l is not null) l.Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public int GetLayerIndex(string name) => controller?.GetLayerIndex(name) ?? -1;

    public string GetLayerName(int layer) => controller is not null && layer >= 0 && layer < controller.Layers.Count ? controller.Layers[layer].Name : "";

    /// <summary>
    /// Jumps to a state at once, cancelling any cross-fade. <paramref name="layer"/> -1 looks in every
    /// layer for the name. <paramref name="normalizedTime"/> <see cref="float.NegativeInfinity"/> keeps
    /// the time when the state already plays.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindState(stateName, ref layer, out var state)) return;
        var l = Layer(layer)!;
        l.Initialized = true;
        float time = float.IsNegativeInfinity(normalizedTime)
            ? (l.Current.State == state ? l.Current.Time : 0f)
            : normalizedTime;
        l.Current = new Playing { State = state, Time = time };
        l.InTransition = false;
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds (0 switches at once).</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindState(stateName, ref layer, out var state)) return;
        var l = Layer(layer)!;
        if (!l.Initialized || l.Current.State is null || duration <= 0f)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        if (l.InTransition) l.Current = l.Next; // the fade in progress gives way to the new one
        BeginTransition(l, state!, duration, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => Info(Layer(layer)?.Current ?? default);

    /// <summary>The state being faded to, or an empty info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = Layer(layer);
        return l is not null && l.InTransition ? Info(l.Next) : default;
    }

    public bool IsInTransition(int layer) => Layer(layer)?.InTransition ?? false;

    /// <summary>Name of the clip that counts most in the state a layer plays ("" when none).</summary>
    public string GetCurrentClipName(int layer)
    {
        var motion = Layer(layer)?.Current.State?.Motion;
        return motion?.Dominant(this, out _)?.Name ?? "";
    }

    /// <summary>Multiplies the playback speed of one state for this animator only.</summary>
    public void SetStateSpeed(string stateName, float speed, int layer = -1)
    {
        if (!FindState(stateName, ref layer, out var state)) return;
        stateSpeeds ??= new Dictionary<AnimatorState, float>();
        stateSpeeds[state!] = speed;
    }

    private bool FindState(string stateName, ref int layer, out AnimatorState? state)
    {
        state = null;
        if (controller is null) return false;
        EnsureLayers();
        if (layer < 0)
        {
            for (int i = 0; i < controller.Layers.Count; i++)
            {
                state = controller.Layers[i].FindState(stateName);
                if (state is not null) { layer = i; return true; }
            }
        }
        else if (layer < controller.Layers.Count)
        {
            state = controller.Layers[layer].FindState(stateName);
            if (state is not null) return true;
        }
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add("state:" + stateName))
            Debug.LogWarning($"Animator of '{Name}': there is no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}.");
        return false;
    }

    private LayerPlayback? Layer(int index)
    {
        if (controller is null || index < 0 || index >= controller.Layers.Count) return null;
        EnsureLayers();
        return layers[index];
    }

    private void EnsureLayers()
    {
        var ls = controller?.Layers;
        if (ls is null || layers.Length == ls.Count) return;
        int old = layers.Length;
        Array.Resize(ref layers, ls.Count);
        for (int i = old; i < ls.Count; i++) layers[i] = new LayerPlayback { Weight = i == 0 ? 1f : ls[i].DefaultWeight };
    }

    private void ResetLayers()
    {
        layers = Array.Empty<LayerPlayback>();
        EnsureLayers();
    }

    private AnimatorStateInfo Info(Playing p)
    {
        var m = p.State?.Motion;
        return new AnimatorStateInfo(p.State, p.Time, m?.CycleLength(this) ?? 0f, p.State is null ? 0f : StateSpeed(p.State));
    }

    private float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed;
        if (s.SpeedParameter is { } sp && controller!.FindParameter(sp) is { Type: AnimatorParameterType.Float } p) speed *= (float)ValueOf(p);
        if (stateSpeeds is not null && stateSpeeds.TryGetValue(s, out float own)) speed *= own;
        return speed;
    }

    // ---- bindings ------------------------------------------------------------------------------

    /// <summary>Forgets the animated transforms (after the hierarchy changed); they are found again by path and their rest pose taken anew.</summary>
    public void Rebind()
    {
        bindings.Clear();
        bindingByPath.Clear();
    }

    /// <summary>The binding index of a path, made on first use; -1 when no transform is there.</summary>
    internal int Bind(string path, bool rotation)
    {
        if (!bindingByPath.TryGetValue(path, out int index))
        {
            var target = Transform.Find(path);
            index = bindings.Count;
            bindings.Add(new Binding
            {
                Target = target,
                RestPosition = target?.LocalPosition ?? default,
                RestRotation = target?.LocalRotation ?? Quaternion.Identity,
            });
            bindingByPath[path] = index;
        }
        var b = bindings[index];
        if (b.Target is null) return -1;
        if (rotation) b.AnimatesRotation = true;
        else b.AnimatesPosition = true;
        return index;
    }

    // ---- running -------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (registered) return;
        registered = true;
        AnimatorSystem.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (registered)
        {
            registered = false;
            Runtime.CurrentOrNull?.GetSystem<AnimatorSystem>()?.Remove(this);
        }
        if (!KeepStateOnDisable) ResetLayers();
    }

    internal override void OnCloned()
    {
        // the copy shares the controller but nothing of the template's playback
        registered = false;
        layerPose = null;
        bindings = new List<Binding>();
        bindingByPath = new Dictionary<string, int>(StringComparer.Ordinal);
        stateSpeeds = stateSpeeds is null ? null : new Dictionary<AnimatorState, float>(stateSpeeds);
        warned = null;
        OnAnimatorIK = null;
        finalPos = Array.Empty<Vector3>();
        finalRot = Array.Empty<Quaternion>();
        values = (double[])values.Clone();
        ResetLayers();
    }

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and writes
    /// the pose. The engine calls this each frame; call it yourself only to pose an animator that is off.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (controller is null) return;
        EnsureLayers();
        SyncParameters();
        float dt = deltaTime * Speed;
        layerPose ??= new PoseWriter(this);

        int count = bindings.Count;
        EnsureFinal(count);
        for (int i = 0; i < count; i++)
        {
            finalPos[i] = bindings[i].RestPosition;
            finalRot[i] = bindings[i].RestRotation;
        }

        for (int li = 0; li < layers.Length; li++)
        {
            var lp = layers[li];
            Step(controller.Layers[li], lp, dt);
            float layerWeight = li == 0 ? 1f : lp.Weight;

            layerPose.Clear(bindings.Count);
            if (layerWeight > 0f && lp.Current.State is not null)
            {
                float fade = lp.InTransition && lp.TransitionDuration > 0f ? Math.Clamp(lp.TransitionElapsed / lp.TransitionDuration, 0f, 1f) : 0f;
                SamplePlaying(lp.Current, 1f - fade);
                if (lp.InTransition) SamplePlaying(lp.Next, fade);
            }
            if (layerWeight <= 0f) continue;

            // sampling may have bound new transforms: their rest pose is the base
            if (bindings.Count > count)
            {
                EnsureFinal(bindings.Count);
                for (int i = count; i < bindings.Count; i++)
                {
                    finalPos[i] = bindings[i].RestPosition;
                    finalRot[i] = bindings[i].RestRotation;
                }
                count = bindings.Count;
            }
            var pose = layerPose;
            for (int i = 0; i < count && i < pose.posW.Length; i++)
            {
                float pw = pose.posW[i];
                if (pw > 0f) finalPos[i] = Vector3.Lerp(finalPos[i], pose.pos[i], MathF.Min(1f, pw) * layerWeight);
                float rw = pose.rotW[i];
                if (rw > 0f) finalRot[i] = Quaternion.Slerp(finalRot[i], pose.rot[i], MathF.Min(1f, rw) * layerWeight);
            }
        }

        for (int i = 0; i < count; i++)
        {
            var b = bindings[i];
            var t = b.Target;
            if (t is null || t.GameObject.IsDestroyed) continue;
            if (b.AnimatesPosition && b.AnimatesRotation) t.SetLocalPositionAndRotation(finalPos[i], finalRot[i]);
            else if (b.AnimatesRotation) t.LocalRotation = finalRot[i];
            else if (b.AnimatesPosition) t.LocalPosition = finalPos[i];
        }

        if (OnAnimatorIK is { } ik)
            for (int li = 0; li < layers.Length; li++)
                if (controller.Layers[li].IKPass) ik(li);
    }

    private void EnsureFinal(int count)
    {
        if (finalPos.Length >= count) return;
        int n = Math.Max(8, Math.Max(count, finalPos.Length * 2));
        Array.Resize(ref finalPos, n);
        Array.Resize(ref finalRot, n);
    }

    private void SamplePlaying(Playing p, float weight)
    {
        var motion = p.State?.Motion;
        if (motion is null || weight <= 0f) return;
        float t = motion.IsLooping ? p.Time - MathF.Floor(p.Time) : Math.Clamp(p.Time, 0f, 1f);
        layerPose!.Weight = weight;
        motion.Sample(layerPose, t);
        layerPose.Weight = 1f;
    }

    private void Advance(ref Playing p, float dt)
    {
        if (p.State is null) return;
        float length = p.State.Motion?.CycleLength(this) ?? 1f;
        p.Time += dt * StateSpeed(p.State) / (length > 0f ? length : 1f);
    }

    /// <summary>One frame of a layer's state machine: clocks, the transition in progress, new transitions.</summary>
    private void Step(AnimatorLayer layer, LayerPlayback lp, float dt)
    {
        if (!lp.Initialized)
        {
            lp.Initialized = true;
            lp.Current = new Playing { State = layer.DefaultState, Time = 0f };
            lp.InTransition = false;
        }
        if (lp.Current.State is null) return;

        float before = lp.Current.Time;
        Advance(ref lp.Current, dt);
        if (lp.InTransition)
        {
            Advance(ref lp.Next, dt);
            lp.TransitionElapsed += MathF.Abs(dt);
            if (lp.TransitionElapsed >= lp.TransitionDuration - TimeEpsilon)
            {
                lp.Current = lp.Next;
                lp.InTransition = false;
            }
            return;
        }

        var from = lp.Current.State!;
        foreach (var t in layer.AnyStateTransitions)
        {
            if (t.Destination == from && !t.CanTransitionToSelf) continue;
            if (Passes(t, before, lp.Current.Time, from)) { Take(lp, t); return; }
        }
        foreach (var t in from.Transitions)
            if (Passes(t, before, lp.Current.Time, from)) { Take(lp, t); return; }
    }

    private bool Passes(AnimatorTransition t, float before, float now, AnimatorState from)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        if (t.HasExitTime)
        {
            bool looping = from.Motion?.IsLooping ?? false;
            float e = t.ExitTime;
            bool reached = looping && e < 1f
                ? MathF.Floor(before - e + TimeEpsilon) < MathF.Floor(now - e + TimeEpsilon)
                : now >= e - TimeEpsilon;
            if (!reached) return false;
        }
        foreach (var c in t.Conditions)
        {
            var p = controller!.FindParameter(c.Parameter);
            if (p is null) return false;
            double v = ValueOf(p);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerPlayback lp, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (controller!.FindParameter(c.Parameter) is { Type: AnimatorParameterType.Trigger } p) values[p.Index] = 0;
        BeginTransition(lp, t.Destination, t.Duration, t.Offset);
    }

    private static void BeginTransition(LayerPlayback lp, AnimatorState to, float duration, float offset)
    {
        if (duration <= 0f)
        {
            lp.Current = new Playing { State = to, Time = offset };
            lp.InTransition = false;
            return;
        }
        lp.Next = new Playing { State = to, Time = offset };
        lp.InTransition = true;
        lp.TransitionElapsed = 0f;
        lp.TransitionDuration = duration;
    }
}

/// <summary>Runs the enabled animators of one engine after the frame's updates and tweens, before LateUpdate.</summary>
internal sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> animators = new();
    private int holes;

    public override int Order => 100;

    public static AnimatorSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetSystem<AnimatorSystem>() ?? rt.AddSystem(new AnimatorSystem());
        }
    }

    public void Add(Animator a) => animators.Add(a);

    public void Remove(Animator a)
    {
        int i = animators.IndexOf(a);
        if (i < 0) return;
        animators[i] = null;
        holes++;
    }

    public override void Update()
    {
        var time = Runtime.Time;
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Evaluate(a.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e) when (!Runtime.RethrowComponentErrors)
            {
                Debug.LogException(e, a);
            }
        }
        if (holes > 0)
        {
            animators.RemoveAll(static a => a is null);
            holes = 0;
        }
    }
}

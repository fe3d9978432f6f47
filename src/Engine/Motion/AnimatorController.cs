namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value that transitions test and blend trees read.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, double defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Hash = Animator.StringToHash(name);
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The value a fresh animator starts with (bools and triggers: 1 for true).</summary>
    public double DefaultValue { get; }
    public int Hash { get; }
    internal int Index { get; }
}

public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition: a parameter against a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way from one state to another. It is taken when all its conditions hold and, with an exit time,
/// once the source state has played that far (in normalized time; below 1 on a looping state it
/// applies in every cycle). A transition with neither conditions nor exit time is never taken.
/// The change is a cross-fade of <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination, float duration)
    {
        Destination = destination;
        Duration = duration;
    }

    public AnimatorState Destination { get; }
    /// <summary>Cross-fade length in seconds (0 switches at once).</summary>
    public float Duration { get; set; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may it restart the state already playing?</summary>
    public bool CanTransitionToSelf { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Adds a condition.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Taken when the bool is true or the trigger is set (and consumes the trigger).</summary>
    public AnimatorTransition When(string boolOrTrigger) => When(boolOrTrigger, AnimatorConditionMode.If);

    public AnimatorTransition WhenNot(string boolParameter) => When(boolParameter, AnimatorConditionMode.IfNot);

    public AnimatorTransition WithExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }
}

/// <summary>A named state of a layer: a motion played at a speed, with the transitions that leave it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Hash = Animator.StringToHash(name);
        Motion = motion;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int Hash { get; }
    public Motion? Motion { get; set; }
    /// <summary>Playback speed of this state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer) throw new ArgumentException("A transition must stay within its layer.", nameof(destination));
        var t = new AnimatorTransition(destination, Math.Max(0f, duration));
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A state machine whose pose is laid over the layers below it by <see cref="DefaultWeight"/>
/// (the first layer always counts fully). A layer only overrides what its motions animate, so a layer
/// whose clips move only the arms leaves the legs to the layers below.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorState> byHash = new();

    internal AnimatorLayer(AnimatorController controller, string name, float weight, int index)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = weight;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    /// <summary>The weight a fresh animator gives this layer.</summary>
    public float DefaultWeight { get; set; }
    /// <summary>Raise <see cref="Animator.OnAnimatorIK"/> for this layer after the pose is applied.</summary>
    public bool IKPass { get; set; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions that may be taken from whatever state plays.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state the layer starts in (the first state added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (byName.ContainsKey(name)) throw new ArgumentException($"The layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, motion);
        States.Add(s);
        byName[name] = s;
        byHash[s.Hash] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this) throw new ArgumentException("A transition must stay within its layer.", nameof(destination));
        var t = new AnimatorTransition(destination, Math.Max(0f, duration));
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => name is not null && byName.TryGetValue(name, out var s) ? s : null;

    public AnimatorState? FindState(int hash) => byHash.TryGetValue(hash, out var s) ? s : null;
}

/// <summary>
/// The parameters and layered state machines an <see cref="Animator"/> plays, built in code:
/// <code>
/// var c = new AnimatorController("Rider");
/// c.AddFloat("Speed");
/// var idle = c.BaseLayer.AddState("Idle", idleClip);
/// var ride = c.BaseLayer.AddState("Ride", rideClip);
/// idle.AddTransition(ride, 0.2f).When("Speed", AnimatorConditionMode.Greater, 0.1f);
/// </code>
/// One controller can drive many animators; each animator keeps its own parameter values and states.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, AnimatorParameter> paramByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorParameter> paramByHash = new();
    private readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        AddLayer("Base Layer");
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, double value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (paramByName.ContainsKey(name)) throw new ArgumentException($"The controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, value, parameters.Count);
        parameters.Add(p);
        paramByName[name] = p;
        paramByHash[p.Hash] = p;
        return p;
    }

    public AnimatorParameter? FindParameter(string name) => name is not null && paramByName.TryGetValue(name, out var p) ? p : null;
    public AnimatorParameter? FindParameter(int hash) => paramByHash.TryGetValue(hash, out var p) ? p : null;

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(this, name, weight, layers.Count);
        layers.Add(layer);
        return layer;
    }

    /// <summary>Index of the layer with this name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Count; i++) if (layers[i].Name == name) return i;
        return -1;
    }
}

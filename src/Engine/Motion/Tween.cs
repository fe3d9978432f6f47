namespace Engine;

/// <summary>How a looping tween starts each cycle after the first.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Odd cycles run backwards, from the end value to the start value.</summary>
    PingPong,
    /// <summary>Every cycle continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time: a value, a transform, or a <see cref="Sequence"/> of those.
/// Tweens are made through <see cref="Tweens"/>, configured with the chaining calls of
/// <see cref="TweenChain"/> and run by the engine's <see cref="TweenSystem"/> after the frame's Update.
/// A tween reads its start value when it actually begins (after its delay). Its progress is a pure
/// function of the time it has run, so the same frames always give the same values.
/// </summary>
public abstract class Tween
{
    /// <summary>Completion tolerance in seconds, so that frame times that sum to a hair under the
    /// duration still finish on the frame a person would expect.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool ignoreTimeScale;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal object? target;
    internal object? id;
    internal Sequence? parent;

    private double elapsed;
    private bool started;
    private bool killed;
    private bool completed;
    private bool paused;
    private int lastCycle;

    protected Tween(float duration)
    {
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>The object the tween animates (a transform, a fadable, ...), or null for plain values.</summary>
    public object? Target => target;
    /// <summary>The identifier given with <see cref="TweenChain.SetId{T}"/>.</summary>
    public object? Id => id;
    /// <summary>Length of one cycle in seconds (without the delay).</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool IgnoresTimeScale => ignoreTimeScale;

    /// <summary>Seconds this tween has run, its delay included.</summary>
    public float Elapsed => (float)elapsed;
    /// <summary>False once the tween has completed or been killed; such a tween never runs again.</summary>
    public bool IsActive => !killed;
    public bool IsComplete => completed;
    public bool IsPaused => paused;
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => !killed && !paused;
    /// <summary>Whether the start value has been read, i.e. the delay is over.</summary>
    public bool HasStarted => started;
    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops
    {
        get
        {
            if (completed) return loops < 0 ? lastCycle : loops;
            if (duration <= 0f) return 0;
            double t = elapsed - delay;
            return t <= 0 ? 0 : (int)Math.Floor(t / duration + TimeEpsilon / duration);
        }
    }

    /// <summary>Time from the end of the delay to the end of the last cycle; infinite for endless loops.</summary>
    internal double ActiveSpan => loops < 0 ? double.PositiveInfinity : (double)duration * loops;
    /// <summary>Delay plus <see cref="ActiveSpan"/>: the room the tween takes in a sequence.</summary>
    internal double TotalSpan => delay + ActiveSpan;

    // ---- control -------------------------------------------------------------------------------

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value and
    /// raises its completion callback; otherwise it stays where it is and raises nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete)
        {
            GotoEnd();
            Finish();
            return;
        }
        killed = true;
    }

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    // ---- what each kind of tween does ------------------------------------------------------------

    /// <summary>Reads the start value; called once, when the tween begins.</summary>
    protected abstract void Capture();

    /// <summary>
    /// Puts the animated thing at eased progress <paramref name="eased"/> (0 start, 1 end, may
    /// overshoot) of cycle <paramref name="cycle"/>.
    /// </summary>
    protected abstract void Apply(float eased, int cycle);

    /// <summary>False when the animated object is gone; the tween then ends without a sound.</summary>
    internal virtual bool TargetAlive => IsAlive(target);

    internal static bool IsAlive(object? o) => o switch
    {
        null => true,
        EngineObject eo => !eo.IsDestroyed,
        Transform t => !t.GameObject.IsDestroyed,
        _ => true,
    };

    /// <summary>Whether <paramref name="key"/> names this tween: its target, its id, or the game object of its target transform or component.</summary>
    internal virtual bool Matches(object key)
    {
        if (ReferenceEquals(target, key)) return true;
        if (id is not null && id.Equals(key)) return true;
        return target switch
        {
            Transform t => ReferenceEquals(t.GameObject, key),
            Component c => ReferenceEquals(c.GameObject, key),
            _ => false,
        };
    }

    // ---- running -------------------------------------------------------------------------------

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds. Returns false once it has ended.</summary>
    internal bool Advance(double dt)
    {
        if (killed) return false;
        if (paused) return true;
        if (!TargetAlive)
        {
            killed = true;
            return false;
        }
        elapsed += dt;
        if (elapsed < delay) return true;
        double t = elapsed - delay;
        double span = ActiveSpan;
        if (t >= span - TimeEpsilon)
        {
            GotoActive(span);
            if (!killed) Finish();
            return false;
        }
        GotoActive(t);
        return !killed;
    }

    private void Finish()
    {
        completed = true;
        killed = true;
        onComplete?.Invoke();
    }

    /// <summary>Puts the tween at time <paramref name="t"/> after its delay (clamped to its span).</summary>
    internal void GotoActive(double t)
    {
        if (t < 0) t = 0;
        int cycle;
        double frac;
        if (duration <= 0f)
        {
            cycle = loops < 0 ? 0 : loops - 1;
            frac = 1;
        }
        else
        {
            double c = Math.Floor(t / duration);
            if (loops >= 0 && c >= loops)
            {
                cycle = loops - 1;
                frac = 1;
            }
            else
            {
                cycle = c >= int.MaxValue ? int.MaxValue - 1 : (int)c;
                frac = (t - c * duration) / duration;
                if (frac < 0) frac = 0;
            }
        }
        // A frame that crosses into a later cycle first finishes the cycles it passes, so that a
        // sequence's callbacks at the end of a cycle are not skipped.
        if (started && cycle > lastCycle)
        {
            int from = Math.Max(lastCycle, cycle - MaxCyclesPerStep);
            for (int c = from; c < cycle && !killed; c++) ApplyAt(c, 1);
        }
        ApplyAt(cycle, frac);
    }

    private const int MaxCyclesPerStep = 64;

    /// <summary>Puts a nested tween back at its very start (used when a sequence plays backwards past it).</summary>
    internal void Rewind()
    {
        if (started) ApplyAt(0, 0);
    }

    private void GotoEnd()
    {
        int cycle;
        if (loops >= 0) cycle = Math.Max(0, loops - 1);
        else cycle = duration <= 0f ? 0 : (int)Math.Max(0, Math.Floor(Math.Max(0, elapsed - delay) / duration));
        ApplyAt(cycle, 1);
    }

    private void ApplyAt(int cycle, double frac)
    {
        if (!started)
        {
            started = true;
            Capture();
        }
        lastCycle = cycle;
        float x = (float)frac;
        if (loopType == LoopType.PingPong && (cycle & 1) == 1) x = 1f - x;
        Apply(Easing.Evaluate(ease, x), cycle);
        onUpdate?.Invoke();
    }

    /// <summary>Called on a nested tween when the sequence holding it starts a new cycle.</summary>
    internal virtual void OnOuterCycle() { }
}

/// <summary>The chaining calls that configure a tween; each returns the tween itself.</summary>
public static class TweenChain
{
    /// <summary>The easing curve of each cycle (linear by default).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Seconds to wait before the first cycle; the start value is read when it is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.HasStarted) throw new InvalidOperationException("SetDelay: the tween has already started.");
        tween.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        tween.parent?.Relayout();
        return tween;
    }

    /// <summary>
    /// Number of cycles in all (1 plays once, -1 loops for ever; 0 counts as 1) and how each cycle
    /// after the first begins. A tween inside a sequence cannot loop for ever.
    /// </summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (count < 0 && tween.parent is not null) throw new ArgumentException("A tween inside a sequence cannot loop for ever.", nameof(count));
        tween.loops = count < 0 ? -1 : Math.Max(1, count);
        tween.loopType = type;
        tween.parent?.Relayout();
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed, nor when its target goes).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Called after every step that changed the animated value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Run on real time, unaffected by the time scale (menus while the game is paused).</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.ignoreTimeScale = ignore;
        return tween;
    }

    /// <summary>A key for <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> (compared with Equals).</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>
    /// Ties the tween to an object: it can be found and killed by it, and it ends silently when that
    /// object (a game object, component or transform) is destroyed.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }
}

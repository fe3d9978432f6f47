namespace Engine;

/// <summary>
/// Makes tweens on the current engine. Each call returns a running tween; chain
/// <see cref="TweenChain"/> calls on it to set the ease, delay, loops and callbacks:
/// <code>Tweens.Scale(car, Vector3.One, 0.35f).SetEase(Ease.OutBack).OnComplete(Done);</code>
/// Transform tweens read their start value when they begin and stop silently if the object is destroyed.
/// </summary>
public static class Tweens
{
    private static T Run<T>(T tween) where T : Tween => TweenSystem.Current.Add(tween);

    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- transforms ----------------------------------------------------------------------------

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new ChannelTween(default, () => V(transform.Position), V(to), v => transform.Position = V3(v), seconds, transform));
    }

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new ChannelTween(default, () => V(transform.LocalPosition), V(to), v => transform.LocalPosition = V3(v), seconds, transform));
    }

    /// <summary>
    /// Turns to world Euler angles (degrees), easing each angle separately the shorter way round.
    /// </summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new ChannelTween(default, () => V(transform.EulerAngles), V(eulerDegrees), v => transform.Rotation = Quat.Euler(V3(v)), seconds, transform, angleChannels: 3));
    }

    /// <summary>Turns to a world rotation along the shorter arc.</summary>
    public static Tween Rotate(Transform transform, Quaternion to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new RotationTween(() => transform.Rotation, to, q => transform.Rotation = q, seconds, transform));
    }

    /// <summary>Turns to local Euler angles (degrees), easing each angle separately the shorter way round.</summary>
    public static Tween RotateLocal(Transform transform, Vector3 eulerDegrees, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new ChannelTween(default, () => V(transform.LocalEulerAngles), V(eulerDegrees), v => transform.LocalRotation = Quat.Euler(V3(v)), seconds, transform, angleChannels: 3));
    }

    /// <summary>Turns to a local rotation along the shorter arc.</summary>
    public static Tween RotateLocal(Transform transform, Quaternion to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new RotationTween(() => transform.LocalRotation, to, q => transform.LocalRotation = q, seconds, transform));
    }

    /// <summary>Scales to a local scale.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Run(new ChannelTween(default, () => V(transform.LocalScale), V(to), v => transform.LocalScale = V3(v), seconds, transform));
    }

    /// <summary>Scales to the same local scale on all three axes.</summary>
    public static Tween Scale(Transform transform, float to, float seconds) => Scale(transform, new Vector3(to), seconds);

    // ---- opacity and colour --------------------------------------------------------------------

    /// <summary>Fades an opacity (a UI graphic, a canvas group) to <paramref name="to"/>.</summary>
    public static Tween Fade(IFadable target, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Run(new ChannelTween(default, () => new Vector4(target.Alpha, 0, 0, 0), new Vector4(to, 0, 0, 0), v => target.Alpha = v.X, seconds, target));
    }

    /// <summary>Fades the alpha of a coloured thing (a material), keeping its red, green and blue.</summary>
    public static Tween Fade(IColored target, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Run(new ChannelTween(default, () => new Vector4(target.Color.A, 0, 0, 0), new Vector4(to, 0, 0, 0),
            v => target.Color = target.Color.WithAlpha(v.X), seconds, target));
    }

    /// <summary>Fades the alpha of a material's colour, keeping its red, green and blue.</summary>
    public static Tween Fade(Material material, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Run(new ChannelTween(default, () => new Vector4(material.Color.A, 0, 0, 0), new Vector4(to, 0, 0, 0),
            v => material.Color = material.Color.WithAlpha(v.X), seconds, material));
    }

    /// <summary>
    /// Fades whatever has an opacity: an <see cref="IFadable"/>, an <see cref="IColored"/>, a
    /// <see cref="Material"/>, or a game object (or one of its components or its transform) that
    /// carries one of those, or a mesh renderer whose own material is faded.
    /// </summary>
    public static Tween Fade(object target, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        switch (target)
        {
            case IFadable f: return Fade(f, to, seconds);
            case IColored c: return Fade(c, to, seconds);
            case Material m: return Fade(m, to, seconds);
        }
        var go = target as GameObject ?? (target as Component)?.GameObject ?? (target as Transform)?.GameObject;
        if (go is not null)
        {
            if (go.GetComponent<IFadable>() is { } gf) return Fade(gf, to, seconds);
            if (go.GetComponent<IColored>() is { } gc) return Fade(gc, to, seconds);
            if (go.GetComponent<MeshRenderer>() is { Material: { } mat } renderer) return Fade(mat, to, seconds).SetTarget(renderer);
        }
        throw new ArgumentException($"{target} has no opacity to fade.", nameof(target));
    }

    /// <summary>Tints a coloured thing to <paramref name="to"/> (all four channels).</summary>
    public static Tween Color(IColored target, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Run(new ChannelTween(default, () => V(target.Color), V(to), v => target.Color = C(v), seconds, target));
    }

    /// <summary>Tints a material's colour to <paramref name="to"/> (all four channels).</summary>
    public static Tween Color(Material material, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Run(new ChannelTween(default, () => V(material.Color), V(to), v => material.Color = C(v), seconds, material));
    }

    /// <summary>Runs a colour from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="onUpdate"/>.</summary>
    public static Tween Color(Color from, Color to, float seconds, Action<Color> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Run(new ChannelTween(V(from), null, V(to), v => onUpdate(C(v)), seconds, null));
    }

    // ---- plain values --------------------------------------------------------------------------

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Run(new ChannelTween(new Vector4(from, 0, 0, 0), null, new Vector4(to, 0, 0, 0), v => onUpdate(v.X), seconds, null));
    }

    public static Tween Value(Vector2 from, Vector2 to, float seconds, Action<Vector2> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Run(new ChannelTween(new Vector4(from, 0, 0), null, new Vector4(to, 0, 0), v => onUpdate(new Vector2(v.X, v.Y)), seconds, null));
    }

    public static Tween Value(Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Run(new ChannelTween(V(from), null, V(to), v => onUpdate(V3(v)), seconds, null));
    }

    public static Tween Value(Vector4 from, Vector4 to, float seconds, Action<Vector4> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Run(new ChannelTween(from, null, to, onUpdate, seconds, null));
    }

    /// <summary>
    /// Runs a value read from <paramref name="getter"/> when the tween begins to <paramref name="to"/>,
    /// writing each step with <paramref name="setter"/> (for properties this class has no shortcut for).
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Run(new ChannelTween(default, () => new Vector4(getter(), 0, 0, 0), new Vector4(to, 0, 0, 0), v => setter(v.X), seconds, null));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Run(new ChannelTween(default, () => new Vector4(getter(), 0, 0), new Vector4(to, 0, 0), v => setter(new Vector2(v.X, v.Y)), seconds, null));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Run(new ChannelTween(default, () => V(getter()), V(to), v => setter(V3(v)), seconds, null));
    }

    // ---- timing --------------------------------------------------------------------------------

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (game time unless told otherwise).</summary>
    public static Tween DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Run(new IntervalTween(seconds)).OnComplete(callback);
    }

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and friends; it starts in the next tween pass.</summary>
    public static Sequence Sequence() => Run(new Sequence());

    // ---- finding and ending --------------------------------------------------------------------

    /// <summary>
    /// Ends the tweens of a target (a transform, its game object, a fadable ...) or with an id, and
    /// the sequences holding such tweens. With <paramref name="complete"/> they first jump to their end
    /// and raise their completion callbacks. Returns how many were ended.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var rt = Runtime.CurrentOrNull;
        return rt?.GetSystem<TweenSystem>()?.Kill(targetOrId, complete) ?? 0;
    }

    /// <summary>Ends every tween of the current engine.</summary>
    public static void KillAll(bool complete = false) => Runtime.CurrentOrNull?.GetSystem<TweenSystem>()?.KillAll(complete);

    /// <summary>Whether a live tween (or a sequence holding one) animates this target or carries this id.</summary>
    public static bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Runtime.CurrentOrNull?.GetSystem<TweenSystem>()?.IsTweening(targetOrId) ?? false;
    }
}

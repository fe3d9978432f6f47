namespace Engine;

/// <summary>
/// Runs the tweens of one engine, once per frame after Update, routines and delayed calls (so values
/// set by game code this frame are already in place) and before LateUpdate. Game-time tweens advance
/// by the scaled frame time, the others by real time. Tweens made during this pass, for example in a
/// completion callback, first advance in the next frame.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> incoming = new();
    private bool ticking;

    /// <summary>The system of the current engine, installed on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetSystem<TweenSystem>() ?? rt.AddSystem(new TweenSystem());
        }
    }

    /// <summary>Top-level tweens and sequences still alive (nested ones are counted with their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (t.IsActive && t.parent is null) n++;
            foreach (var t in incoming) if (t.IsActive && t.parent is null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        incoming.Add(tween);
        return tween;
    }

    public override void Update()
    {
        if (incoming.Count > 0)
        {
            running.AddRange(incoming);
            incoming.Clear();
        }
        if (running.Count == 0) return;

        var time = Runtime.Time;
        double scaled = time.DeltaTime;
        double unscaled = time.UnscaledDeltaTime;
        ticking = true;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = running[i];
                if (t.parent is not null || !t.IsActive) continue;
                try
                {
                    t.Advance(t.ignoreTimeScale ? unscaled : scaled);
                }
                catch (Exception e) when (!Runtime.RethrowComponentErrors)
                {
                    t.Kill();
                    Debug.LogException(e, t.Target as EngineObject ?? (t.Target as Transform)?.GameObject);
                }
            }
        }
        finally
        {
            ticking = false;
            running.RemoveAll(static t => t.parent is not null || !t.IsActive);
        }
    }

    /// <summary>Ends every tween whose target, target's game object or id is <paramref name="key"/>,
    /// and every sequence holding one. Returns how many top-level tweens were ended.</summary>
    public int Kill(object key, bool complete = false)
    {
        int n = KillIn(running, key, complete);
        n += KillIn(incoming, key, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object key, bool complete)
    {
        int n = 0;
        // by index: completing a tween can start new ones, which go to the incoming list
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.parent is not null || !t.IsActive || !t.Matches(key)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween of this engine.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < running.Count; i++) if (running[i].parent is null) running[i].Kill(complete);
        for (int i = 0; i < incoming.Count; i++) if (incoming[i].parent is null) incoming[i].Kill(complete);
        if (!ticking)
        {
            running.RemoveAll(static t => !t.IsActive);
            incoming.RemoveAll(static t => !t.IsActive);
        }
    }

    public bool IsTweening(object key)
    {
        foreach (var t in running) if (t.parent is null && t.IsActive && t.Matches(key)) return true;
        foreach (var t in incoming) if (t.parent is null && t.IsActive && t.Matches(key)) return true;
        return false;
    }
}

namespace Engine;

/// <summary>
/// A timeline of tweens, pauses and callbacks that plays as one tween. <see cref="Append"/> puts a
/// tween after everything so far, <see cref="Join"/> runs one alongside the last appended item,
/// <see cref="Insert"/> places one at a given time. Each nested tween reads its start value when the
/// timeline first reaches it, so a second move of the same transform starts where the first ended.
/// A sequence can loop, ease its whole timeline, and be nested in another sequence. Items are added
/// before the sequence starts; once a tween is in a sequence, the sequence controls it.
/// </summary>
public sealed class Sequence : Tween
{
    private enum Op { Append, Join, Insert, Interval, Callback, InsertCallback }

    private sealed class Entry
    {
        public Op Op;
        public double At;
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public bool Fired;
        public bool Settled;
    }

    private readonly List<Entry> entries = new();
    private int currentCycle = -1;

    internal Sequence() : base(0f) { }

    /// <summary>Number of items (tweens, intervals and callbacks).</summary>
    public int Count => entries.Count;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(Op.Append, 0, tween, null);

    /// <summary>Adds a tween that starts together with the last appended item.</summary>
    public Sequence Join(Tween tween) => Add(Op.Join, 0, tween, null);

    /// <summary>Adds a tween that starts <paramref name="atSeconds"/> into the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Add(Op.Insert, Math.Max(0f, atSeconds), tween, null);

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds) => Add(Op.Interval, Math.Max(0f, seconds), null, null);

    /// <summary>Adds a call made when the timeline reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => Add(Op.Callback, 0, null, callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Adds a call made when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
        => Add(Op.InsertCallback, Math.Max(0f, atSeconds), null, callback ?? throw new ArgumentNullException(nameof(callback)));

    private Sequence Add(Op op, double at, Tween? tween, Action? callback)
    {
        if (HasStarted || !IsActive) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (tween is not null) Adopt(tween);
        entries.Add(new Entry { Op = op, At = at, Tween = tween, Callback = callback });
        Relayout();
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween.parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.HasStarted || !tween.IsActive) throw new InvalidOperationException("Only a tween that has not started can be added to a sequence.");
        if (tween.loops < 0) throw new ArgumentException("A tween inside a sequence cannot loop for ever.", nameof(tween));
        for (Tween? s = this; s is not null; s = s.parent)
            if (ReferenceEquals(s, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");
        tween.parent = this; // the tween system drops it from its own list at the next pass
    }

    /// <summary>Places every item again (after an item's delay or loop count changed).</summary>
    internal void Relayout()
    {
        double end = 0, lastStart = 0;
        foreach (var e in entries)
        {
            double span = e.Tween?.TotalSpan ?? 0;
            switch (e.Op)
            {
                case Op.Append:
                    e.Start = end;
                    lastStart = end;
                    end += span;
                    break;
                case Op.Join:
                    e.Start = lastStart;
                    end = Math.Max(end, lastStart + span);
                    break;
                case Op.Insert:
                    e.Start = e.At;
                    end = Math.Max(end, e.At + span);
                    break;
                case Op.Interval:
                    e.Start = end;
                    lastStart = end;
                    end += e.At;
                    break;
                case Op.Callback:
                    e.Start = end;
                    lastStart = end;
                    break;
                case Op.InsertCallback:
                    e.Start = e.At;
                    end = Math.Max(end, e.At);
                    break;
            }
        }
        duration = (float)end;
        parent?.Relayout();
    }

    internal override bool Matches(object key)
    {
        if (base.Matches(key)) return true;
        foreach (var e in entries)
            if (e.Tween is { } t && t.IsActive && t.Matches(key)) return true;
        return false;
    }

    /// <summary>A sequence nested in a looping one replays its callbacks in every outer cycle.</summary>
    internal override void OnOuterCycle() => currentCycle = -1;

    protected override void Capture() { }

    protected override void Apply(float eased, int cycle)
    {
        double time = Math.Clamp((double)eased * duration, 0, duration);
        bool backward = loopType == LoopType.PingPong && (cycle & 1) == 1;
        if (cycle != currentCycle)
        {
            currentCycle = cycle;
            foreach (var e in entries)
            {
                e.Fired = false;
                e.Settled = false;
                e.Tween?.OnOuterCycle();
            }
        }

        // Items the timeline is now before go back to their start, latest first, so that earlier
        // items (applied below) have the last word on anything they share.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Tween is { } t && t.HasStarted && t.IsActive && time < e.Start + t.delay)
            {
                t.Rewind();
                e.Settled = false;
            }
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Tween is { } t)
            {
                if (!t.IsActive) continue;
                if (!t.TargetAlive)
                {
                    t.Kill();
                    continue;
                }
                double local = time - e.Start - t.delay;
                if (local < 0) continue;
                double span = t.ActiveSpan;
                bool atEnd = local >= span - TimeEpsilon;
                if (atEnd)
                {
                    if (e.Settled) continue;
                    local = span;
                }
                t.GotoActive(local);
                e.Settled = atEnd;
                if (atEnd && !backward && !e.Fired)
                {
                    e.Fired = true;
                    t.onComplete?.Invoke();
                }
            }
            else if (e.Callback is { } call && !e.Fired && (backward ? time <= e.Start : time >= e.Start))
            {
                e.Fired = true;
                call();
            }
        }
    }
}

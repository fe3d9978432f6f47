/*
 * Checks how a tween sequence lays its steps on one timeline, and how that timeline plays, loops,
 * reverses, gets killed and jumps to its end. Each test opens a headless runtime, builds a
 * sequence through the Tweens factory, advances time with rt.Frames and compares transforms,
 * counters and logs with values worked out by hand. Without a second argument a frame lasts 1/60
 * s, so 15 frames are 0.25 s. Building has to come before the first frame, because a sequence that
 * has begun to play accepts no further steps.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class SequenceTests
{
    [Fact]
    public void AppendedTweensRunInTurnEachStartingWhereTheLastEnded()
    {
        using var rt = NewRuntime();
        var car = new GameObject("car").Transform;
        car.LocalScale = Vector3.Zero;
        var log = new List<string>();
        float other = 0f;
        // The first scale fills 0 to 0.25 s and the second 0.25 to 0.75 s. Join starts its value
        // together with the second scale, so it ends at 0.5 s and adds no length. The interval
        // then runs to 1 s, where the callback sits.
        var pop = Tweens.Sequence()
            .Append(Tweens.Scale(car, 0.5f, 0.25f).OnComplete(() => log.Add("half")))
            .Append(Tweens.Scale(car, 1f, 0.5f))
            .Join(Tweens.Value(0f, 1f, 0.25f, v => other = v))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("callback"));
        pop.OnComplete(() => log.Add("done"));
        Assert.Equal(1f, pop.Duration, 5);
        Assert.Equal(1, TweenSystem.Current.Count); // the nested tweens run inside the sequence

        rt.Frames(15); // 0.25 s: the first step is over
        AssertNear(new Vector3(0.5f), car.LocalScale);
        Assert.Equal(new[] { "half" }, log);
        rt.Frames(15); // 0.5 s: half way through the second step, the joined one is done
        // The second scale starts from the 0.5 the first one left, so half way it reads 0.5 + 0.5
        // * 0.5 = 0.75.
        AssertNear(new Vector3(0.75f), car.LocalScale);
        Assert.Equal(1f, other);
        rt.Frames(15);
        AssertNear(Vector3.One, car.LocalScale);
        // At 0.75 s both scales are over, but the interval still holds back the callback and the
        // completion.
        Assert.Equal(new[] { "half" }, log);
        rt.Frames(15);
        Assert.Equal(new[] { "half", "callback", "done" }, log);
        Assert.False(pop.IsActive);
    }

    [Fact]
    public void InsertPlacesItemsAtTimesAndNestedDelaysCount()
    {
        using var rt = NewRuntime();
        var log = new List<(string what, long frame)>();
        // The inserted call stretches the timeline to 0.5 s, so the append begins there: 0.5 s +
        // 0.5 s of delay + 0.25 s of tween gives 1.25 s.
        var seq = Tweens.Sequence()
            .Insert(0.5f, Tweens.DelayedCall(0f, () => log.Add(("inserted", rt.Time.FrameCount))))
            .InsertCallback(0.25f, () => log.Add(("quarter", rt.Time.FrameCount)))
            .Append(Tweens.Value(0f, 1f, 0.25f, _ => { }).SetDelay(0.5f));
        Assert.Equal(1.25f, seq.Duration, 5);
        rt.Frames(80);
        // Items fire by their time and not by the order they were added: 0.25 s is frame 15 and
        // 0.5 s is frame 30.
        Assert.Equal(new[] { ("quarter", 15L), ("inserted", 30L) }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ARestartingSequenceReplaysFromItsFirstValuesAndRepeatsItsCallbacks()
    {
        using var rt = NewRuntime();
        var part = new GameObject("part").Transform;
        int nudges = 0;
        // One cycle is 0.5 s, or 30 frames, with the callback at its very end, so three cycles
        // take 90 frames.
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(part, new Vector3(0, 0, 0.3f), 0.25f))
            .Append(Tweens.MoveLocal(part, Vector3.Zero, 0.25f))
            .AppendCallback(() => nudges++)
            .SetLoops(3);
        rt.Frames(15 + 30); // one and a half cycles
        AssertNear(new Vector3(0, 0, 0.3f), part.LocalPosition);
        Assert.Equal(1, nudges);
        // Four of the 15 frames of the way back leave z at 0.3 * 11/15 = 0.22, between the two
        // bounds below.
        rt.Frames(4);
        Assert.True(part.LocalPosition.Z < 0.3f && part.LocalPosition.Z > 0.15f);
        rt.Frames(41);
        Assert.Equal(Vector3.Zero, part.LocalPosition);
        Assert.Equal(3, nudges);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void APingPongSequenceGoesBackThroughItsStepsInReverse()
    {
        using var rt = NewRuntime();
        var t = new GameObject("t").Transform;
        // The move owns 0 to 0.5 s of the timeline and the scale 0.5 to 1 s. The second loop runs
        // that second backwards, so the total is 2 s.
        Tweens.Sequence()
            .Append(Tweens.MoveLocal(t, new Vector3(1, 0, 0), 0.5f))
            .Append(Tweens.Scale(t, 2f, 0.5f))
            .SetLoops(2, LoopType.PingPong);
        rt.Frames(10, 0.1);
        AssertNear(new Vector3(1, 0, 0), t.LocalPosition);
        AssertNear(new Vector3(2f), t.LocalScale);
        rt.Frames(1, 0.3); // on the way back: the scale partly undone, the move not yet
        // The timeline has run back to 0.7 s, which is 0.4 of the way through the scale: 1 + 0.4 =
        // 1.4.
        AssertNear(new Vector3(1.4f), t.LocalScale, 1e-3f);
        AssertNear(new Vector3(1, 0, 0), t.LocalPosition);
        rt.Frames(1, 0.3); // back inside the move, past the scale in one step: it is at its start again
        AssertNear(Vector3.One, t.LocalScale);
        // At 0.4 s on the timeline the move is 0.4 / 0.5 = 0.8 done.
        AssertNear(new Vector3(0.8f, 0, 0), t.LocalPosition, 1e-3f);
        rt.Frames(1, 0.3);
        rt.Frames(1, 0.1);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void ASequenceNestedInALoopingOneReplaysEveryCycle()
    {
        using var rt = NewRuntime();
        var t = new GameObject("t").Transform;
        int honks = 0;
        var nudge = Tweens.Sequence()
            .Append(Tweens.MoveLocal(t, new Vector3(0, 0, 0.3f), 0.15f).SetEase(Ease.OutQuad))
            .Append(Tweens.MoveLocal(t, Vector3.Zero, 0.15f).SetEase(Ease.InOutSine))
            .AppendCallback(() => honks++);
        // Duration counts one cycle, 0.3 s of nudge plus the 0.2 s gap, and leaves the three loops
        // out. All loops together need 1.5 s, or 90 frames.
        var wait = Tweens.Sequence().Append(nudge).AppendInterval(0.2f).SetLoops(3);
        Assert.Equal(0.5f, wait.Duration, 5);
        rt.Frames(9);
        AssertNear(new Vector3(0, 0, 0.3f), t.LocalPosition);
        rt.Frames(21 + 9); // into the second cycle: the nudge plays again from its start values
        AssertNear(new Vector3(0, 0, 0.3f), t.LocalPosition);
        // Frame 39 is 0.65 s, which is 0.15 s into the second cycle. Only the first cycle has
        // passed its 0.3 s mark, where the callback fires.
        Assert.Equal(1, honks);
        rt.Frames(61);
        Assert.Equal(3, honks);
        Assert.False(wait.IsActive);
    }

    [Fact]
    public void KillingByTargetEndsTheSequenceThatHoldsIt()
    {
        using var rt = NewRuntime();
        var car = new GameObject("car");
        int done = 0;
        var seq = Tweens.Sequence().Append(Tweens.Scale(car.Transform, 2f, 1f)).OnComplete(() => done++);
        rt.Frames(10);
        Assert.True(Tweens.IsTweening(car));
        // The tween was made on the Transform but is looked up by its GameObject. The count is 1
        // because the nested tween and its sequence end as one, and a plain kill does not run
        // OnComplete.
        Assert.Equal(1, Tweens.Kill(car));
        Assert.False(seq.IsActive);
        rt.Frames(60);
        Assert.Equal(0, done);
    }

    [Fact]
    public void CompletingASequenceJumpsEveryStepToItsEnd()
    {
        using var rt = NewRuntime();
        var t = new GameObject("t").Transform;
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(t, new Vector3(3, 0, 0), 1f))
            .AppendCallback(() => calls++)
            .Append(Tweens.Scale(t, 2f, 1f));
        rt.Frames(5);
        // Only the move has begun by now. Complete still has to run the callback once and apply
        // the scale, which has not had its turn.
        seq.Complete();
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ASequenceRefusesTweensItCannotControl()
    {
        using var rt = NewRuntime();
        var t = new GameObject("t").Transform;
        var inner = Tweens.MoveLocal(t, Vector3.One, 1f);
        var seq = Tweens.Sequence().Append(inner);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        // An endless tween has no end at which a following step could start.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(Tweens.Scale(t, 2f, 1f).SetLoops(-1)));
        var running = Tweens.Scale(t, 2f, 1f);
        // This one frame starts both the lone tween and seq, which is what makes the two checks
        // below throw.
        rt.Frames(1);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}

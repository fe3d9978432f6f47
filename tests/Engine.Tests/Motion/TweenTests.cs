/*
 * Checks single tweens: when they read their start value, how easing, delay, loops and time scale
 * shape their progress, and how they end. Each test creates tweens through the Tweens factory,
 * advances a headless runtime by frames and compares the result with a value worked out by hand. A
 * tween is created at once but begins only in a later tween pass, and many tests rely on that gap
 * by changing the target in between. Ending has two forms that the tests keep apart: completing
 * applies the end value and runs OnComplete, while being killed, losing the target or failing in a
 * callback does not complete the tween. The small classes at the top stand for things with an
 * opacity or a colour.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class TweenTests
{
    /// <summary>
    /// Starts fully opaque, so a fade to 0 has a visible way to go.
    /// </summary>
    private sealed class Panel : IFadable
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Has a colour but no Alpha, so a fade has to work through the alpha channel of Color.
    /// </summary>
    private sealed class Tinted : IColored
    {
        public Color Color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);
    }

    /// <summary>
    /// Being a component, it can be found through its GameObject as well as passed directly. Its
    /// Alpha starts at 0.
    /// </summary>
    private sealed class Glow : Component, IFadable
    {
        public float Alpha { get; set; }
    }

    [Fact]
    public void MoveReadsItsStartWhenItBeginsEasesAndFinishesOnTheExpectedFrame()
    {
        using var rt = NewRuntime();
        var car = new GameObject("car").Transform;
        car.Position = new Vector3(0, 0, 0);
        int completed = 0;
        var tween = Tweens.Move(car, new Vector3(10, 0, 0), 1f).SetEase(Ease.OutQuad).OnComplete(() => completed++);
        car.Position = new Vector3(2, 0, 0); // moved before the first tween pass: that is the start

        rt.Frames(30);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, taken over the 8 units from 2 to 10, which
        // gives x = 8.
        AssertNear(new Vector3(2 + 8 * 0.75f, 0, 0), car.Position, 1e-3f);
        rt.Frames(29);
        // Frame 59 must not finish the tween and frame 60 must, so the length is exact to one
        // frame.
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        rt.Frames(1);
        Assert.Equal(new Vector3(10, 0, 0), car.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        rt.Frames(5);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 50)] // 0.02 as a float is a hair under 0.02: fifty of them must still finish
    [InlineData(1.0 / 30)]
    public void AOneSecondTweenEndsAfterOneSecondOfFramesAtAnyRate(double dt)
    {
        using var rt = NewRuntime();
        float value = 0f;
        var tween = Tweens.Value(0f, 1f, 1f, v => value = v);
        // Gives 60, 50 or 30 frames. The tween must still run one frame before that count and be
        // over on it, although the float steps do not add up to exactly 1.
        int frames = (int)Math.Round(1 / dt);
        rt.Frames(frames - 1, dt);
        Assert.True(tween.IsActive);
        rt.Frames(1, dt);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenTheDelayIsOver()
    {
        using var rt = NewRuntime();
        var part = new GameObject("gate").Transform;
        var tween = Tweens.MoveLocal(part, new Vector3(0, 4, 0), 0.5f).SetDelay(0.5f);
        rt.Frames(15);
        Assert.Equal(Vector3.Zero, part.LocalPosition);
        Assert.False(tween.HasStarted);
        // Changed during the delay, so the move has to start from y = 2 and not from the 0 it had
        // when the tween was made.
        part.LocalPosition = new Vector3(0, 2, 0);
        rt.Frames(30); // delay ends at frame 30, then half of the move
        // 45 frames are 0.75 s, which is 0.25 s into the 0.5 s move: half way from 2 to 4 is 3.
        AssertNear(new Vector3(0, 3, 0), part.LocalPosition, 0.05f);
        rt.Frames(15);
        Assert.Equal(new Vector3(0, 4, 0), part.LocalPosition);
    }

    /// <summary>
    /// At 1.25 s the second cycle is a quarter done: Restart gives 0.25, PingPong 1 - 0.25 = 0.75
    /// and Incremental 1 + 0.25. Past the last loop the value rests where that loop ended, so
    /// PingPong ends at 0 after two loops but at 1 after three. A count of -1 loops without end,
    /// and at 7.25 s the eighth cycle is running, which is a backward one for PingPong.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25, 0.25)]
    [InlineData(LoopType.PingPong, 3, 1.25, 0.75)]
    [InlineData(LoopType.Incremental, 3, 1.25, 1.25)]
    [InlineData(LoopType.Restart, 3, 3.5, 1.0)]
    [InlineData(LoopType.PingPong, 2, 2.5, 0.0)]
    [InlineData(LoopType.PingPong, 3, 3.5, 1.0)]
    [InlineData(LoopType.Incremental, 3, 3.5, 3.0)]
    [InlineData(LoopType.Restart, -1, 7.25, 0.25)]
    [InlineData(LoopType.PingPong, -1, 7.25, 0.75)]
    public void LoopsRestartBounceOrAccumulate(LoopType type, int loops, double seconds, float expected)
    {
        using var rt = NewRuntime();
        float value = -1f;
        int completed = 0;
        var tween = Tweens.Value(0f, 1f, 1f, v => value = v).SetLoops(loops, type).OnComplete(() => completed++);
        rt.Frames((int)Math.Round(seconds * 60));
        Assert.Equal(expected, value, 3);
        // The test on loops > 0 matters because every elapsed time is greater than -1, and an
        // endless tween would otherwise count as finished.
        bool finished = loops > 0 && seconds >= loops;
        Assert.Equal(finished ? 1 : 0, completed);
        Assert.Equal(!finished, tween.IsActive);
    }

    [Fact]
    public void GameTimeTweensStopAtTimeScaleZeroWhileRealTimeOnesRunOn()
    {
        using var rt = NewRuntime();
        float game = 0f, real = 0f;
        Tweens.Value(0f, 1f, 1f, v => game = v);
        Tweens.Value(0f, 1f, 1f, v => real = v).SetIgnoreTimeScale();
        rt.Frames(15);
        // From here game time stands still: the first tween stays at 0.25 while the other goes on
        // to 0.5.
        rt.Time.TimeScale = 0f;
        rt.Frames(15);
        Assert.Equal(0.25f, game, 3);
        Assert.Equal(0.5f, real, 3);
        rt.Time.TimeScale = 2f;
        rt.Frames(15);
        // 15 frames at double speed add 0.5 s of game time to the earlier 0.25.
        Assert.Equal(0.75f, game, 3);
    }

    [Fact]
    public void KillFindsTweensByTransformGameObjectOrIdAndCompletesOnlyWhenAsked()
    {
        using var rt = NewRuntime();
        var a = new GameObject("a");
        var b = new GameObject("b");
        int aDone = 0, bDone = 0, idDone = 0;
        Tweens.Scale(a.Transform, 2f, 1f).OnComplete(() => aDone++);
        Tweens.Scale(b.Transform, 3f, 1f).OnComplete(() => bDone++);
        float v = 0f;
        var byId = Tweens.Value(0f, 5f, 1f, x => v = x).SetId("blend").OnComplete(() => idDone++);
        rt.Frames(30);

        Assert.True(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(a.Transform));
        // Kill returns how many tweens it ended. Without the complete flag the scale stays where
        // it was and OnComplete does not run.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        var scaleAtKill = a.Transform.LocalScale;

        // Asked to complete, the kill first applies the end value of 3 and runs OnComplete.
        Assert.Equal(1, Tweens.Kill(b.Transform, complete: true));
        Assert.Equal(new Vector3(3f), b.Transform.LocalScale);

        Assert.True(Tweens.IsTweening("blend"));
        byId.Pause();
        rt.Frames(10);
        // Paused at half time, the value keeps 2.5 during the 10 frames. After Resume, 15 more
        // frames bring it to 0.75 * 5 = 3.75, so the pause is not made up for.
        Assert.Equal(2.5f, v, 2);
        Assert.True(byId.IsActive && byId.IsPaused && !byId.IsPlaying);
        byId.Resume();
        rt.Frames(15);
        Assert.Equal(3.75f, v, 2);
        Assert.Equal(1, Tweens.Kill("blend", complete: true));
        Assert.Equal(5f, v);

        rt.Frames(60);
        Assert.Equal(scaleAtKill, a.Transform.LocalScale);
        // Read together: a was only killed, while b and the tween with the id were completed
        // exactly once, and the 60 frames in between changed none of it.
        Assert.Equal((0, 1, 1), (aDone, bDone, idDone));
        Assert.Equal(0, Tweens.Kill(a));
        Assert.Equal(0, TweenSystem.Current.Count);
    }

    [Fact]
    public void ATweenOnADestroyedObjectEndsSilently()
    {
        using var rt = NewRuntime();
        var coin = new GameObject("coin");
        var glow = coin.AddComponent<Glow>();
        int completed = 0;
        var shrink = Tweens.Scale(coin.Transform, 0f, 0.15f).SetEase(Ease.InQuad).OnComplete(() => completed++);
        var fade = Tweens.Fade(glow, 1f, 1f).OnComplete(() => completed++);
        rt.Frames(3);
        // Both tweens are still running here: the shorter one needs 9 frames and has had 3.
        EngineObject.Destroy(coin);
        rt.Frames(60);
        Assert.False(shrink.IsActive);
        Assert.False(fade.IsActive);
        // IsActive false with IsComplete false tells a tween that lost its target from one that
        // reached its end.
        Assert.False(shrink.IsComplete);
        Assert.Equal(0, completed);
        Assert.Equal(0, TweenSystem.Current.Count);
    }

    [Fact]
    public void EulerRotationsTakeTheShortWayRoundAndQuaternionOnesFollowTheArc()
    {
        using var rt = NewRuntime();
        var camera = new GameObject("camera").Transform;
        camera.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees is 20 degrees forward through 360, so half way is 0. Plain
        // interpolation of the numbers would pass through 180.
        Tweens.Rotate(camera, new Vector3(0, 10, 0), 1f);
        var sign = new GameObject("sign").Transform;
        var target = Quat.AngleAxis(90, Vector3.UnitX);
        Tweens.RotateLocal(sign, target, 1f).SetEase(Ease.InOutSine);
        rt.Frames(30);
        AssertNear(Quaternion.Identity, camera.Rotation); // through 0, not through 180
        // InOutSine is 0.5 at half time, so the arc of 90 degrees stands at 45.
        AssertNear(Quat.AngleAxis(45, Vector3.UnitX), sign.LocalRotation);
        rt.Frames(30);
        AssertNear(Quat.Euler(0, 10, 0), camera.Rotation);
        AssertNear(target, sign.LocalRotation);
    }

    [Fact]
    public void LocalEulerTweensFollowTheEasedAnglesWithoutClampingOvershoot()
    {
        using var rt = NewRuntime();
        var body = new GameObject("body").Transform;
        body.LocalEulerAngles = new Vector3(0, 90, 0);
        float maxTilt = 0f;
        // OutBack runs past its target and comes back, so the overshoot shows only while the tween
        // plays. OnUpdate keeps the largest tilt, since the last frame is back at 10.
        Tweens.RotateLocal(body, new Vector3(10, 90, 0), 1f).SetEase(Ease.OutBack)
            .OnUpdate(() => maxTilt = MathF.Max(maxTilt, body.LocalEulerAngles.X));
        rt.Frames(60);
        Assert.True(maxTilt > 10.5f, $"OutBack should overshoot the tilt, got {maxTilt}");
        AssertNear(Quat.Euler(10, 90, 0), body.LocalRotation);
    }

    [Fact]
    public void FadeAndColourWorkOnAnythingWithAnOpacityOrColour()
    {
        using var rt = NewRuntime();
        var panel = new Panel();
        var material = new Tinted();
        var holder = new GameObject("beam");
        var glow = holder.AddComponent<Glow>();
        Tweens.Fade(panel, 0f, 0.5f);
        Tweens.Fade(material, 0.5f, 0.5f);
        Tweens.Fade(holder, 0.8f, 0.5f); // finds the component that has the opacity
        var tinted = new Tinted();
        Tweens.Color(tinted, Color.White, 0.5f);
        Color seen = default;
        Tweens.Color(Color.Clear, new Color(0.4f, 0.4f, 0.4f, 0.4f), 0.5f, c => seen = c).SetEase(Ease.OutSine);
        rt.Frames(30);
        Assert.Equal(0f, panel.Alpha);
        // Only the alpha has changed; red, green and blue keep their values.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), material.Color);
        Assert.Equal(0.8f, glow.Alpha, 5);
        // Compares by distance in colour space, so that a tiny rounding difference in a channel
        // does not fail the test.
        Assert.True(Vector4.Distance(Color.White.ToVector4(), tinted.Color.ToVector4()) < 1e-6f);
        Assert.Equal(0.4f, seen.A, 5);
        // A plain object has neither opacity nor colour, and the call itself throws, before any
        // frame runs.
        Assert.Throws<ArgumentException>(() => Tweens.Fade(new object(), 0f, 1f));
    }

    [Fact]
    public void MaterialsFadeAndTintAndARendererFadesItsOwnCopy()
    {
        using var rt = NewRuntime();
        var shared = new Material(Color.Red);
        var beam = new GameObject("beam");
        var renderer = beam.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var sky = new Material(Color.Black);
        Tweens.Fade(beam, 0.25f, 0.5f);
        Tweens.Color(sky, Color.Blue, 0.5f);
        rt.Frames(15);
        // From alpha 1 to 0.25, half way is 1 - 0.375 = 0.625. The fade shows on
        // renderer.Material, which is the renderer's own copy and not the shared one.
        Assert.Equal(0.625f, renderer.Material!.Color.A, 3);
        Assert.Equal(0.5f, sky.Color.B, 3);
        rt.Frames(15);
        Assert.Equal(new Color(1, 0, 0, 0.25f), renderer.Material.Color);
        Assert.Equal(1f, shared.Color.A); // other users of the shared material keep theirs
        Assert.Equal(Color.Blue, sky.Color);

        var glowing = Tweens.Fade(beam, 1f, 1f);
        // The tween changes a material, yet it can be found and killed through the GameObject that
        // was passed to Fade.
        Assert.True(Tweens.IsTweening(beam));
        Assert.Equal(1, Tweens.Kill(beam));
        Assert.False(glowing.IsActive);
    }

    [Fact]
    public void ToTweensReadTheirStartThroughTheGetterWhenTheyBegin()
    {
        using var rt = NewRuntime();
        var anchored = new Vector2(200, 470);
        float volume = 0.2f;
        // The getter is called when the tween begins, and the setter gets each new value, so plain
        // local variables can be animated.
        Tweens.To(() => anchored, v => anchored = v, new Vector2(0, 470), 0.5f).SetEase(Ease.OutQuad);
        Tweens.To(() => volume, v => volume = v, 1f, 0.5f).SetDelay(0.25f);
        volume = 0.6f; // changed before the delay ends: the tween starts from here
        rt.Frames(15);
        // OutQuad is 0.75 at half time, which leaves a quarter of the 200 units: x = 50.
        Assert.Equal(new Vector2(50, 470), anchored);
        rt.Frames(15);
        Assert.Equal(new Vector2(0, 470), anchored);
        // The delay took 15 frames, so this tween is at half of its 0.5 s: 0.6 + 0.4 * 0.5 = 0.8.
        // Starting from the old 0.2 would give 0.6.
        Assert.Equal(0.8f, volume, 3);
    }

    [Fact]
    public void TweensStartedFromACompletionWaitForTheNextFrame()
    {
        using var rt = NewRuntime();
        var t = new GameObject("t").Transform;
        Tween? second = null;
        // The second tween is created inside the tween pass that finishes the first. It must not
        // begin in that same pass, so it first moves on frame 31 and ends on frame 60.
        Tweens.MoveLocal(t, new Vector3(1, 0, 0), 0.5f)
            .OnComplete(() => second = Tweens.MoveLocal(t, new Vector3(1, 1, 0), 0.5f));
        rt.Frames(30);
        Assert.NotNull(second);
        Assert.False(second!.HasStarted);
        Assert.Equal(new Vector3(1, 0, 0), t.LocalPosition);
        rt.Frames(30);
        Assert.Equal(new Vector3(1, 1, 0), t.LocalPosition);
    }

    [Fact]
    public void DelayedCallAndZeroLengthTweensFinishOnTheirFirstTurn()
    {
        using var rt = NewRuntime();
        int calls = 0;
        Tweens.DelayedCall(0.25f, () => calls++);
        float v = 0f;
        // With a length of 0 the tween applies its end value and finishes in its first pass.
        Tweens.Value(0f, 7f, 0f, x => v = x);
        rt.Frames(1);
        Assert.Equal(7f, v);
        rt.Frames(13);
        // 14 frames are just short of the 0.25 s delay, which is 15 frames long. The next two
        // frames pass it, and the call must still run only once.
        Assert.Equal(0, calls);
        rt.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFaultInACallbackIsReportedAndEndsOnlyThatTween()
    {
        using var rt = NewRuntime();
        // With this off, an error from a callback goes to the log; otherwise the throw would leave
        // rt.Frames and fail the test.
        rt.RethrowComponentErrors = false;
        float other = 0f;
        var bad = Tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        Tweens.Value(0f, 1f, 1f, x => other = x);
        rt.Frames(30);
        Assert.False(bad.IsActive);
        // The second tween still reaches 0.5 after 30 frames, although the first one threw during
        // the same passes.
        Assert.Equal(0.5f, other, 3);
        Assert.True(rt.Log.Contains("boom"));
    }
}

/*
 * Checks that tweens, a spline mover and an animator stop allocating memory once they are warmed
 * up. The scene holds endless tweens, a looping sequence, a mover on a closed path and a blend
 * tree with a triggered transition, so nothing comes to rest during the measurement. Frames and
 * then direct steps run the code first, and only the later runs of Step are measured.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class SteadyStateTests
{
    [Fact]
    public void RunningTweensMoversAndAnimatorsAllocateNothingPerFrame()
    {
        using var rt = NewRuntime();

        var box = new GameObject("box").Transform;
        float sink = 0f;
        Tweens.Move(box, new Vector3(5, 0, 0), 0.7f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
        Tweens.RotateLocal(box, new Vector3(0, 90, 0), 0.4f).SetLoops(-1, LoopType.Incremental);
        // Adding to sink gives the test proof that the callbacks really ran; the final check reads
        // it.
        Tweens.Value(0f, 1f, 0.3f, v => sink += v).SetLoops(-1);
        Tweens.Sequence()
            .Append(Tweens.Scale(box, 2f, 0.2f).SetEase(Ease.OutBack))
            .Append(Tweens.Scale(box, 1f, 0.2f))
            .AppendCallback(() => sink += 1f)
            .SetLoops(-1);

        var pathGo = new GameObject("loop");
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) })
            new GameObject("p", pathGo.Transform).Transform.Position = p;
        var path = pathGo.AddComponent<SplinePath>();
        path.Closed = true;
        var mover = new GameObject("bike").AddComponent<SplineMover>();
        mover.Path = path;
        mover.Speed = 7f;
        mover.Loop = SplineLoopMode.Loop;
        mover.Offset = new Vector3(0.5f, 0, 0);
        mover.StartMove();

        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddTrigger("hop");
        var slow = new AnimationClip("Slow", 1f, true).AddRotationKeys("root/Hips", (0f, Quaternion.Identity), (1f, Quat.AngleAxis(30, Vector3.UnitX)));
        var fast = AnimationClip.FromFunction("Fast", 0.5f, true, (pose, t) => pose.SetLocalEulerAngles("root/Hips", new Vector3(0, 360 * t, 0)));
        var ride = c.BaseLayer.AddState("Ride", new BlendTree1D("Ride", "Speed").Add(slow, 0f).Add(fast, 1f));
        var hop = c.BaseLayer.AddState("Hop", slow);
        // The trigger leads from any state into Hop, and the exit time of 0.5 leads back to Ride,
        // so both states and the blends between them keep being used.
        c.BaseLayer.AddAnyStateTransition(hop, 0.1f).When("hop");
        hop.AddTransition(ride, 0.1f).WithExitTime(0.5f);
        var rider = new GameObject("rider");
        new GameObject("Hips", new GameObject("root", rider.Transform).Transform);
        var animator = rider.AddComponent<Animator>();
        animator.Controller = c;

        rt.Frames(120); // warm up: every path has run and every buffer has grown
        var tweens = TweenSystem.Current;
        float dt = 1f / 60;
        // Step calls the updates directly, unlike rt.Frames, so this path gets its own warm-up
        // before it is measured.
        for (int i = 0; i < 100; i++) Step(i);

        // A run is 200 steps, so the trigger fires at steps 0, 90 and 180 and the blend value
        // sweeps its range twice.
        long allocated = Allocations.LeastOf(5, () => { for (int i = 0; i < 200; i++) Step(i); });
        Assert.Equal(0, allocated);
        Assert.True(sink > 0f);

        void Step(int i)
        {
            // Runs from 0 to 0.99 and starts over, which moves the blend between the slow and the
            // fast clip.
            animator.SetFloat("Speed", (i % 100) / 100f);
            if (i % 90 == 0) animator.SetTrigger("hop");
            tweens.Update();
            mover.Update();
            animator.Evaluate(dt);
        }
    }
}

/*
 * Checks how an Animator picks states, blends clips and writes the result to bones. A typical test
 * creates a runtime, builds an AnimatorController with parameters, states and transitions, and
 * hands it to a Rig, whose bones then show the outcome. Parameters are set between calls to
 * Frames, and changes show up once a frame has run. Times are worked out from 60 frames a second,
 * so frame counts in the tests are tied to clip lengths and fade durations.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class AnimatorTests
{
    /// <summary>
    /// The three test rotations turn about different axes, so a bone that holds the wrong pose, or
    /// a wrong mix of two, lands far outside the tolerance of AssertNear.
    /// </summary>
    private static readonly Quaternion Lean = Quat.AngleAxis(20, Vector3.UnitX);
    private static readonly Quaternion Turned = Quat.AngleAxis(90, Vector3.UnitY);
    private static readonly Quaternion Bent = Quat.AngleAxis(30, Vector3.UnitZ);

    /// <summary>A rider: an animator over "root/Hips/Spine".</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Clip paths start below this object, so its own name, rider, does not appear in them.
        /// </summary>
        public readonly GameObject Go = new("rider");
        public readonly Transform Hips, Spine;
        public readonly Animator Animator;

        public Rig(AnimatorController controller)
        {
            var root = new GameObject("root", Go.Transform);
            Hips = new GameObject("Hips", root.Transform).Transform;
            Spine = new GameObject("Spine", Hips).Transform;
            // A rest offset other than zero lets a test see whether a clip that animates just the
            // rotation disturbs the position.
            Spine.LocalPosition = new Vector3(0, 0.5f, 0);
            Animator = Go.AddComponent<Animator>();
            Animator.Controller = controller;
        }
    }

    /// <summary>
    /// Builds a clip with a single key at time 0, so the pose is the same at whatever time it is
    /// sampled and the length matters just for timing. With spine left null the clip has no track
    /// for that bone, which is how tests get a state that leaves it alone.
    /// </summary>
    private static AnimationClip Pose(string name, Quaternion hips, Quaternion? spine = null, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop).AddRotationKeys("root/Hips", (0f, hips));
        if (spine is { } s) clip.AddRotationKeys("root/Hips/Spine", (0f, s));
        return clip;
    }

    [Fact]
    public void TheDefaultStatePlaysItsKeyframesAndLoops()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        var pedal = new AnimationClip("Pedal", 1f, loop: true)
            .AddRotationKeys("root/Hips", (0f, Quaternion.Identity), (0.5f, Lean), (1f, Quaternion.Identity))
            .AddPositionKeys("root/Hips", (0f, Vector3.Zero), (1f, new Vector3(0, 1, 0)));
        c.BaseLayer.AddState("Pedal", pedal);
        var rig = new Rig(c);

        // 15 frames are 0.25 s, half way from the key at 0 to the key at 0.5 s, so the 20 degree
        // lean stands at 10. The position runs over the whole second and stands at a quarter.
        rt.Frames(15);
        AssertNear(Quat.AngleAxis(10, Vector3.UnitX), rig.Hips.LocalRotation);
        AssertNear(new Vector3(0, 0.25f, 0), rig.Hips.LocalPosition, 1e-3f);
        var info = rig.Animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Pedal"));
        Assert.Equal(0.25f, info.NormalizedTime, 3);
        Assert.Equal(1f, info.Length);

        rt.Frames(60); // one more cycle
        AssertNear(Quat.AngleAxis(10, Vector3.UnitX), rig.Hips.LocalRotation);
        // Normalized time keeps counting across loops: 75 frames of a 1 s clip give 1.25, while
        // the pose is sampled at 0.25 again.
        Assert.Equal(1.25f, rig.Animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal("Pedal", rig.Animator.GetCurrentClipName(0));
    }

    [Fact]
    public void AFloatConditionCrossFadesAndBonesTheNewStateLeavesAloneGoBackToRest()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        var idle = c.BaseLayer.AddState("Idle", Pose("Idle", Lean, spine: Bent));
        var ride = c.BaseLayer.AddState("Ride", Pose("Ride", Turned));
        idle.AddTransition(ride, 0.2f).When("Speed", AnimatorConditionMode.Greater, 0.5f);
        ride.AddTransition(idle, 0f).When("Speed", AnimatorConditionMode.Less, 0.5f);
        var rig = new Rig(c);
        // Read before the first frame, while the animator has not yet written to the bone; this is
        // the rest pose that Ride must return it to.
        var spineRest = rig.Spine.LocalRotation;

        rt.Frames(5);
        AssertNear(Lean, rig.Hips.LocalRotation);
        AssertNear(Bent, rig.Spine.LocalRotation);

        rig.Animator.SetFloat("Speed", 0.5f); // not above the threshold
        rt.Frames(3);
        Assert.False(rig.Animator.IsInTransition(0));

        rig.Animator.SetFloat("Speed", 1f);
        rt.Frames(1); // the fade begins
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetNextStateInfo(0).IsName("Ride"));
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        // The fade lasts 0.2 s, or 12 frames, and the frame that starts it adds no fade time. Six
        // more frames are therefore 0.1 s, a weight of 0.5. One frame of error would move the hips
        // by over 7 degrees, well beyond the 0.5 allowed here.
        rt.Frames(6); // half way
        AssertNear(Quaternion.Slerp(Lean, Turned, 0.5f), rig.Hips.LocalRotation, 0.5f);
        AssertNear(Quaternion.Slerp(Bent, spineRest, 0.5f), rig.Spine.LocalRotation, 0.5f);
        rt.Frames(6);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Ride"));
        AssertNear(Turned, rig.Hips.LocalRotation);
        // Ride has no spine track, so the spine faded from Bent to its rest rotation instead of
        // keeping the last pose of Idle.
        AssertNear(spineRest, rig.Spine.LocalRotation);

        rig.Animator.SetFloat("Speed", 0f);
        rt.Frames(1); // a zero-length transition switches at once
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        // The new state's pose is written in the same frame as the switch.
        AssertNear(Lean, rig.Hips.LocalRotation);
    }

    [Fact]
    public void TriggersAreUsedUpAndExitTimesReturnAfterTheClip()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddTrigger("bunnyHop");
        c.AddBool("isAirborne");
        var ride = c.BaseLayer.AddState("Ride", Pose("Ride", Quaternion.Identity));
        var hop = c.BaseLayer.AddState("Hop", Pose("Hop", Lean, length: 0.5f, loop: false));
        var air = c.BaseLayer.AddState("Air", Pose("Air", Turned));
        c.BaseLayer.AddAnyStateTransition(hop).When("bunnyHop");
        // Exit time is in normalized units: 1 means one full pass of the clip, here 0.5 s or 30
        // frames. No parameter is involved, so the state leaves by itself.
        hop.AddTransition(ride).WithExitTime(1f);
        c.BaseLayer.AddAnyStateTransition(air).When("isAirborne");
        air.AddTransition(ride).WhenNot("isAirborne");
        var rig = new Rig(c);
        var a = rig.Animator;

        rt.Frames(2);
        a.SetTrigger("bunnyHop");
        Assert.True(a.GetTrigger("bunnyHop"));
        rt.Frames(1);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Hop"));
        // Taking the transition consumed the trigger. Left set, it would send the any-state
        // transition back to Hop after the return to Ride.
        Assert.False(a.GetTrigger("bunnyHop"));
        // The frame that entered Hop added no time, so 28 frames leave it at 28/30 of its length,
        // just short of the exit time.
        rt.Frames(28);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Hop"));
        rt.Frames(2); // past the end of the half-second hop
        Assert.True(a.GetCurrentStateInfo(0).IsName("Ride"));
        rt.Frames(10);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Ride")); // the trigger fired once only

        a.SetBool("isAirborne", true);
        rt.Frames(1);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Air"));
        rt.Frames(30); // the bool still holds, but the state does not restart itself
        // 30 frames of a 1 s clip give 0.5. Had the any-state transition re-entered Air while
        // isAirborne held, the time would have been set back towards 0.
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.SetBool("isAirborne", false);
        rt.Frames(1);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Ride"));

        // Both calls come before the next frame, so the animator finds no trigger when it
        // evaluates transitions.
        a.SetTrigger("bunnyHop");
        a.ResetTrigger("bunnyHop");
        rt.Frames(1);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Ride"));
    }

    [Fact]
    public void PlayJumpsCrossFadeBlendsAndSpeedScalesTime()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle", Pose("Idle", Quaternion.Identity));
        c.BaseLayer.AddState("Waving", Pose("Waving", Turned, length: 2f));
        var rig = new Rig(c);
        var a = rig.Animator;
        rt.Frames(3);

        a.Play("Waving");
        rt.Frames(1);
        AssertNear(Turned, rig.Hips.LocalRotation);
        // Play takes a normalized start time and jumps even though Waving is already playing. The
        // next frame then advances it by 1/60 s of a 2 s clip, which is the extra 1/120 expected
        // below.
        a.Play("Waving", 0, 0.5f);
        rt.Frames(1);
        Assert.Equal(0.5f + 1f / 120, a.GetCurrentStateInfo(0).NormalizedTime, 4);

        a.CrossFade("Idle", 0.5f);
        // Half of the 0.5 s fade. Unlike a fade started by a condition during a frame, one
        // requested between frames advances in the first frame that follows.
        rt.Frames(15);
        Assert.True(a.IsInTransition(0));
        AssertNear(Quaternion.Slerp(Turned, Quaternion.Identity, 0.5f), rig.Hips.LocalRotation, 0.5f);
        rt.Frames(15);
        AssertNear(Quaternion.Identity, rig.Hips.LocalRotation);

        a.Speed = 0f;
        float frozen = a.GetCurrentStateInfo(0).NormalizedTime;
        rt.Frames(10);
        // Compared without a tolerance, because a speed of 0 must add nothing at all.
        Assert.Equal(frozen, a.GetCurrentStateInfo(0).NormalizedTime);
        a.Speed = 2f;
        // Animator speed and state speed multiply: 2 * 0.5 = 1, so 30 frames add 0.5 to a 1 s
        // clip.
        a.SetStateSpeed("Idle", 0.5f);
        rt.Frames(30);
        Assert.Equal(frozen + 0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void UpperLayersOverrideOnlyWhatTheyAnimateByTheirWeight()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.BaseLayer.AddState("Ride", Pose("Ride", Lean, spine: Quaternion.Identity));
        var upper = c.AddLayer("Reverse", weight: 0.5f);
        // This clip has a spine track alone, so whatever the layer's weight, the hips must keep
        // the base layer's Lean.
        upper.AddState("LookBack", new AnimationClip("LookBack", 1f, true).AddRotationKeys("root/Hips/Spine", (0f, Turned)));
        var rig = new Rig(c);

        rt.Frames(2);
        AssertNear(Lean, rig.Hips.LocalRotation);
        // The upper layer is mixed over the base result by its weight: half way from no turn to 90
        // degrees is 45 degrees.
        AssertNear(Quaternion.Slerp(Quaternion.Identity, Turned, 0.5f), rig.Spine.LocalRotation);
        Assert.Equal(1, rig.Animator.GetLayerIndex("Reverse"));

        // Index 1 is the added layer; the base layer is 0. The weight set here belongs to the
        // animator and replaces the 0.5 given to the controller.
        rig.Animator.SetLayerWeight(1, 1f);
        rt.Frames(1);
        AssertNear(Turned, rig.Spine.LocalRotation);
        rig.Animator.SetLayerWeight(1, 0f);
        rt.Frames(1);
        AssertNear(Quaternion.Identity, rig.Spine.LocalRotation);
        AssertNear(Lean, rig.Hips.LocalRotation);
    }

    [Fact]
    public void AOneDimensionalBlendTreeMixesItsNeighboursByTheParameter()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        var slow = new AnimationClip("Slow", 1f, true).AddPositionKeys("root/Hips", (0f, Vector3.Zero));
        var fast = new AnimationClip("Fast", 0.5f, true).AddPositionKeys("root/Hips", (0f, new Vector3(0, 0, 2)));
        var still = new AnimationClip("Still", 1f, true).AddPositionKeys("root/Hips", (0f, new Vector3(0, -1, 0)));
        // The thresholds are added out of order on purpose of the check: 4, 0, -1. The tree has to
        // find neighbours by value, not by the order of the Add calls.
        c.BaseLayer.AddState("Move", new BlendTree1D("Move", "Speed").Add(fast, 4f).Add(slow, 0f).Add(still, -1f));
        var rig = new Rig(c);
        var a = rig.Animator;

        a.SetFloat("Speed", 1f);
        rt.Frames(1);
        // Speed 1 lies a quarter of the way from Slow at 0 to Fast at 4, so z is 0.25 * 2 = 0.5.
        AssertNear(new Vector3(0, 0, 0.5f), rig.Hips.LocalPosition, 1e-4f);
        // The reported clip is the one with the larger weight: Slow at 0.75 here, Fast at 0.75
        // once Speed is 3.
        Assert.Equal("Slow", a.GetCurrentClipName(0));
        // Lengths are blended by the same weights: 0.75 * 1 + 0.25 * 0.5 = 0.875 s.
        Assert.Equal(0.875f, a.GetCurrentStateInfo(0).Length, 4);

        a.SetFloat("Speed", 3f);
        rt.Frames(1);
        AssertNear(new Vector3(0, 0, 1.5f), rig.Hips.LocalPosition, 1e-4f);
        Assert.Equal("Fast", a.GetCurrentClipName(0));

        // Beyond the last threshold the value is clamped, so Fast plays with full weight and z
        // stays at 2 instead of being extrapolated.
        a.SetFloat("Speed", 9f);
        rt.Frames(1);
        AssertNear(new Vector3(0, 0, 2f), rig.Hips.LocalPosition, 1e-4f);
        // Half way between Still at -1 and Slow at 0, so y is 0.5 * -1.
        a.SetFloat("Speed", -0.5f);
        rt.Frames(1);
        AssertNear(new Vector3(0, -0.5f, 0), rig.Hips.LocalPosition, 1e-4f);
    }

    /// <summary>
    /// Writes a bone from both callbacks, so the value left after a frame tells which writer ran
    /// last. LateUpdate stays out of it until Late is set, which lets the test check Update against
    /// the animator first.
    /// </summary>
    private sealed class Poser : Component
    {
        public Transform? Bone;
        public Quaternion InUpdate = Quaternion.Identity, InLate = Quaternion.Identity;
        public bool Late;
        protected internal override void Update() { if (Bone is not null) Bone.LocalRotation = InUpdate; }
        protected internal override void LateUpdate() { if (Late && Bone is not null) Bone.LocalRotation = InLate; }
    }

    [Fact]
    public void ThePoseIsWrittenAfterUpdateAndBeforeLateUpdate()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.BaseLayer.AddState("Ride", Pose("Ride", Lean, spine: Bent));
        var rig = new Rig(c);
        var poser = rig.Go.AddComponent<Poser>();
        poser.Bone = rig.Spine;
        poser.InUpdate = Turned;
        rt.Frames(1);
        AssertNear(Bent, rig.Spine.LocalRotation); // the animator overrode Update

        poser.Late = true;
        poser.InLate = Lean;
        // Three writes reach the spine in this frame: Turned from Update, Bent from the animator,
        // then Lean from LateUpdate.
        rt.Frames(1);
        AssertNear(Lean, rig.Spine.LocalRotation); // LateUpdate has the last word
    }

    [Fact]
    public void ClipFunctionsReadParametersAndWriteThroughThePose()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddFloat("lean");
        // The function computes the pose when the clip is sampled instead of reading keys, so it
        // picks up the lean value set on the animator after the state was created.
        c.BaseLayer.AddState("Lean", AnimationClip.FromFunction("Lean", 1f, true,
            (pose, t) => pose.SetLocalEulerAngles("root/Hips/Spine", new Vector3(0, 0, pose.Animator.GetFloat("lean")))));
        var rig = new Rig(c);
        rig.Animator.SetFloat("lean", 25f);
        rt.Frames(1);
        AssertNear(Quat.Euler(0, 0, 25), rig.Spine.LocalRotation);
        Assert.Equal(new Vector3(0, 0.5f, 0), rig.Spine.LocalPosition); // only the rotation is animated
    }

    [Fact]
    public void ADisabledAnimatorLeavesTheBonesAndStartsAgainWhenEnabled()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddTrigger("go");
        var idle = c.BaseLayer.AddState("Idle", Pose("Idle", Lean));
        var ride = c.BaseLayer.AddState("Ride", Pose("Ride", Turned));
        idle.AddTransition(ride).When("go");
        var rig = new Rig(c);
        // Set before the first frame has run; the trigger is kept until transitions are evaluated.
        rig.Animator.SetTrigger("go");
        rt.Frames(2);
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Ride"));

        rig.Animator.Enabled = false;
        // A pose that neither state contains, so a disabled animator that still wrote to the bone
        // would be noticed.
        rig.Hips.LocalRotation = Bent;
        rt.Frames(3);
        AssertNear(Bent, rig.Hips.LocalRotation);

        rig.Animator.Enabled = true;
        rt.Frames(1);
        // Enabling starts over at the default state instead of resuming Ride. The trigger was used
        // up earlier, so nothing leads straight back.
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        AssertNear(Lean, rig.Hips.LocalRotation);
    }

    [Fact]
    public void CopiesOfAnAnimatedObjectPlayOnTheirOwn()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddBool("flip");
        var idle = c.BaseLayer.AddState("Idle", Pose("Idle", Lean));
        var flip = c.BaseLayer.AddState("Flip", Pose("Flip", Turned));
        idle.AddTransition(flip).When("flip");
        var rig = new Rig(c);
        rt.Frames(1);

        // Copied after a frame has run, when the animator is already playing. The copy must drive
        // its own bones, found by the same path below its own root, and hold its own parameter
        // values although both use one controller.
        var copy = EngineObject.Instantiate(rig.Go);
        var copyAnimator = copy.GetComponent<Animator>()!;
        var copyHips = copy.Transform.Find("root/Hips")!;
        copyAnimator.SetBool("flip", true);
        rt.Frames(2);
        AssertNear(Turned, copyHips.LocalRotation);
        AssertNear(Lean, rig.Hips.LocalRotation);
        Assert.False(rig.Animator.GetBool("flip"));
    }

    [Fact]
    public void UnknownParametersAndStatesAreReportedOnceAndOtherwiseIgnored()
    {
        using var rt = NewRuntime();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.BaseLayer.AddState("Idle", Pose("Idle", Lean));
        var rig = new Rig(c);
        // Three kinds of mistake, made three times over: a name in the wrong case, a Float set as
        // a Bool, and a missing state. They go to the log without throwing, and repeats add no
        // further lines.
        for (int i = 0; i < 3; i++)
        {
            rig.Animator.SetFloat("speed", 1f);
            rig.Animator.SetBool("Speed", true);
            rig.Animator.Play("Sit");
        }
        rt.Frames(1);
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Contains("'speed' does not exist")));
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Contains("'Speed'") && l.Contains("is a Float")));
        Assert.Equal(1, rt.Log.Lines.Count(l => l.Contains("no state 'Sit'")));
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Idle"));
        // Neither bad call changed the real parameter. The hash from StringToHash addresses the
        // same value as the name does, for reading and for writing.
        Assert.Equal(0f, rig.Animator.GetFloat(Animator.StringToHash("Speed")));
        rig.Animator.SetFloat(Animator.StringToHash("Speed"), 2f);
        Assert.Equal(2f, rig.Animator.GetFloat("Speed"));
    }
}

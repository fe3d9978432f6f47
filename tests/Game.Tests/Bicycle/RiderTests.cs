/*
 * Rides the bicycle through keys and control calls, then reads the rider's bones, limb weights,
 * animator layers and ragdoll. Each test builds its own RideRig, lets time pass with Seconds,
 * Frames or RunUntil, and only then asserts, because the pose follows the bicycle's state frame by
 * frame. Bones are looked up by path under the rider, and the same paths serve to compare the live
 * skeleton with the ragdoll.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The rider on the bicycle: hands and feet, the foot put down, the reverse layer, lean and the ragdoll.</summary>
[Collection(RideCollection.Name)]
public class RiderTests
{
    /// <summary>
    /// The path starts below the rider's own transform and must match the skeleton's names exactly;
    /// a wrong one shows up as a null reference at the caller.
    /// </summary>
    private static Transform Bone(RideRig rig, string path) => rig.Parts.Rider.Transform.Find(path)!;

    private const string RightFoot = "root/Hips/rUpperLeg/rLeg/rFoot", LeftFoot = "root/Hips/lUpperLeg/lLeg/lFoot";
    private const string RightHand = "root/Hips/Spine/Chest/rShoulder/rArm/rForearm/rHand";
    private const string LeftHand = "root/Hips/Spine/Chest/lShoulder/lArm/lForearm/lHand";

    [Fact]
    public void HandsHoldTheGripsAndFeetFollowThePedalsWhileRiding()
    {
        using var rig = new RideRig();
        var rider = rig.Parts.Rider;
        rig.Key(KeyCode.UpArrow, true);
        // Steering is held as well, so the hands are tested on grips that have turned with the
        // bar.
        rig.Key(KeyCode.LeftArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed > 12f, 10));
        var pedalSpots = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            rig.Frames();
            Assert.True(Vector3.Distance(Bone(rig, RightHand).Position, rider.IK_rightHandTarget!.Position) < 0.02f);
            Assert.True(Vector3.Distance(Bone(rig, LeftHand).Position, rider.IK_leftHandTarget!.Position) < 0.02f);
            Assert.True(Vector3.Distance(Bone(rig, RightFoot).Position, rider.IK_rightLegTarget!.Position) < 0.02f);
            Assert.True(Vector3.Distance(Bone(rig, LeftFoot).Position, rider.IK_leftLegTarget!.Position) < 0.02f);
            // Measured against the body's height, so a bump or a sinking frame does not count as
            // pedalling. Over the 20 frames the foot has to cover more than 5 cm.
            pedalSpots.Add(Bone(rig, RightFoot).Position.Y - rig.Body.Position.Y);
        }
        Assert.True(pedalSpots.Max() - pedalSpots.Min() > 0.05f, "the feet go round with the crank");
        Assert.Equal(1f, rider.IK_rightLegWeight);
        Assert.Equal(1, rider.IK_leftLegWeight);
    }

    [Fact]
    public void AtAStandstillTheRightFootGoesDownToTheGround()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        var rider = rig.Parts.Rider;

        // Weight 0 releases the right foot from its pedal target, so the animation decides where
        // it goes; the left foot keeps its target.
        Assert.Equal(0f, rider.IK_rightLegWeight);
        float rightFoot = Bone(rig, RightFoot).Position.Y;
        Assert.InRange(rightFoot, 0.05f, 0.2f); // the ankle just above the ground beside the bicycle
        Assert.True(Vector3.Distance(Bone(rig, LeftFoot).Position, rider.IK_leftLegTarget!.Position) < 0.02f, "the left foot stays on its pedal");
    }

    [Fact]
    public void ReversingBelow5KmhPlaysTheReverseLayerWithBothFeetOff()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        // Pressed after a second at rest, the brake makes the bicycle roll backwards instead of
        // slowing it.
        rig.Keys.brakepressed();
        rig.Seconds(1.5);
        var rider = rig.Parts.Rider;
        var animator = rider.myAnimator!;

        Assert.True(rig.Bike.isReverseOn);
        Assert.InRange(rig.Speed, 0.1f, 5f);
        Assert.Equal(1f, animator.GetLayerWeight(biker_logic_mecanim.ReverseLayer));
        Assert.Equal(0f, rider.IK_rightLegWeight);
        Assert.Equal(0, rider.IK_leftLegWeight);
        // The animation's pace follows the rolling speed up to a cap of 1: at 1.5 km/h both values
        // are 0.5, while at 4.5 reverseSpeed is 1.5 and the animator stays at 1.
        Assert.Equal(rig.Bike.bikeSpeed / 3f, rider.reverseSpeed, 3);
        Assert.Equal(MathF.Min(rider.reverseSpeed, 1f), animator.Speed, 3);

        rig.Keys.brakereleased();
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed > 6f, 10));
        // One more frame lets the rider react to the speed that ended the wait.
        rig.Frames();
        Assert.Equal(0f, animator.GetLayerWeight(biker_logic_mecanim.ReverseLayer));
        Assert.Equal(1f, animator.Speed);
        Assert.Equal(1f, rider.IK_rightLegWeight);
    }

    [Fact]
    public void TheRiderLeansWithTheSteeringAndComesBackWhenItRests()
    {
        using var rig = new RideRig();
        var rider = rig.Parts.Rider;
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(2);
        var animator = rider.myAnimator!;
        // Taken while riding straight and already pedalling, so the angle measured later comes
        // from the lean and not from starting off.
        var hipsStraight = Bone(rig, "root/Hips").LocalRotation;
        rig.Key(KeyCode.RightArrow, true);
        rig.Seconds(1);
        Assert.Equal(1f, animator.GetFloat("lean"), 2);
        Assert.True(Quat.Angle(hipsStraight, Bone(rig, "root/Hips").LocalRotation) > 5f, "the lean shows in the pose");
        Assert.True(rider.bikerMoveAlong > 0f, "leans forward while pedalling");

        rig.Key(KeyCode.RightArrow, false);
        rig.Key(KeyCode.UpArrow, false);
        rig.Seconds(0.5); // the axes fall back first
        rig.Frames(6);
        // Soon after the release the lean must already be on its way back; a second later it must
        // be exactly zero, not merely small.
        Assert.True(rider.bikerLeanAngle < 0.95f);
        rig.Seconds(1);
        Assert.Equal(0f, animator.GetFloat("lean"));
        Assert.True(rig.Roll is > -0.1f and < 0.1f, "the frame itself never leaned");
    }

    [Fact]
    public void TheHeadTurnsTowardsTheLookPoint()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        var rider = rig.Parts.Rider;
        var head = Bone(rig, "root/Hips/Spine/Chest/Neck/Head");
        // A level direction about 72 degrees to the right of +Z. The starting angle is taken
        // before the point exists, as the head moves once it is assigned.
        var toPoi = Vector3.Normalize(new Vector3(6f, 0f, 2f));
        float before = Vec.Angle(head.Forward, toPoi);
        var poi = new GameObject("poi");
        poi.Transform.Position = head.Position + toPoi * 6f;
        rider.poi01 = poi.Transform;
        rig.Frames(2);

        Assert.Same(poi.Transform, rider.lookPoint);
        float after = Vec.Angle(head.Forward, toPoi);
        // a third of the way (weight 0.35), not all the way
        Assert.InRange(before - after, 0.2f * before, 0.5f * before);
        Assert.True(Vector3.Dot(head.Forward, rig.Parts.Bike.Transform.Right) > 0.2f, "turned to the right");

        // An inactive point of interest no longer counts, and the look point falls back to the
        // camera's within a frame.
        poi.SetActive(false);
        rig.Frames(1);
        Assert.Same(rider.camPoint, rider.lookPoint);
    }

    [Fact]
    public void TheThrowOffRagdollFallsAndTheRestartPutsTheRiderBack()
    {
        using var rig = new RideRig();
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(2);
        var rider = rig.Parts.Rider;
        // ToArray reads the rotations now. Left lazy, the query would run after the throw-off,
        // when the live hips are switched off.
        var pose = biker_logic_mecanim.RagdollBones.Select(b => Bone(rig, b).LocalRotation).ToArray();

        rider.createRagDoll();
        var doll = GameObject.Find("char_ragDoll(Clone)");
        Assert.NotNull(doll);
        for (int i = 0; i < pose.Length; i++)
            Assert.True(Quat.Angle(pose[i], doll!.Transform.Find(biker_logic_mecanim.RagdollBones[i])!.LocalRotation) < 0.01f);
        Assert.False(Bone(rig, "root/Hips").GameObject.ActiveSelf);
        Assert.True(rig.Bike.crashed);
        // A second call while the doll exists must not make another, so one rigid body named Hips
        // remains.
        rider.createRagDoll();
        Assert.Single(EngineObject.FindObjectsOfType<Rigidbody>(), b => b.Name == "Hips");

        float startY = doll!.Transform.Find("root/Hips")!.Position.Y;
        rig.Seconds(3);
        float restY = doll.Transform.Find("root/Hips")!.Position.Y;
        Assert.True(restY < startY - 0.3f, $"fell from {startY} to {restY}");
        Assert.True(restY > 0f, "and lies on the ground");

        rig.Key(KeyCode.UpArrow, false);
        // The restart has to undo everything the throw-off did: the doll goes, the live hips come
        // back and both crash flags clear.
        rig.Key(KeyCode.R, true);
        rig.Frames(2);
        rig.Key(KeyCode.R, false);
        rig.Frames(2);
        Assert.Null(GameObject.Find("char_ragDoll(Clone)"));
        Assert.True(Bone(rig, "root/Hips").GameObject.ActiveSelf);
        Assert.False(rider.ragdollLaunched);
        Assert.False(rig.Bike.crashed);
    }

    /// <summary>
    /// The event name and the animator state can differ, as with the first pair, so each case lists
    /// both.
    /// </summary>
    [Theory]
    [InlineData("bannyhope", "bunnyHop")]
    [InlineData("manual", "manual")]
    [InlineData("backflip360", "backflip360")]
    [InlineData("rightflip180", "rightflip180")]
    public void StuntEventsStartTheirMoves(string name, string state)
    {
        using var rig = new RideRig();
        rig.Frames(2);
        var animator = rig.Parts.Rider.myAnimator!;
        rig.Parts.Rider.PlayA(name);
        rig.Frames(3);
        // Three frames in, the blend may still be running, and then the move is the next state
        // rather than the current one. After 2 s layer 1 must be back at its resting state.
        var info = animator.IsInTransition(1) ? animator.GetNextStateInfo(1) : animator.GetCurrentStateInfo(1);
        Assert.Equal(state, info.Name);
        rig.Seconds(2);
        Assert.Equal("none", animator.GetCurrentStateInfo(1).Name);
    }
}

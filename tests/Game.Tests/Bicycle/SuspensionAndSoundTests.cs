using Game;

namespace Game.Tests.Bicycle;

/// <summary>The jointed bicycle's suspension set-up and visuals, and its sounds.</summary>
[Collection(RideCollection.Name)]
public class SuspensionAndSoundTests
{
    [Theory]
    // rear arm pitch, spring y scale after the frame (starting from 1.2)
    [InlineData(10f, 0.7f)]   // half-way: shorter by 0.5
    [InlineData(1f, 1.15f)]
    [InlineData(0f, 1.2f)]    // 0 and 20 and beyond leave it as it was
    [InlineData(20f, 1.2f)]
    [InlineData(35f, 1.2f)]
    public void TheRearSpringShortensWithTheSwingArm(float pitch, float scaleY)
    {
        using var rig = new OpenRig();
        var arm = new GameObject("arm");
        var spring = new GameObject("spring");
        spring.Transform.LocalScale = new Vector3(1f, 1.2f, 1f);
        var s = new GameObject("suspension").AddComponent<SuspensionManager>();
        s.Enabled = false;
        s.enable = true;
        s.rSuspension = arm;
        s.spring = spring;
        s.Enabled = true;
        arm.Transform.Rotation = Quat.Euler(pitch, 0f, 0f);
        rig.Frames(1);
        Assert.Equal(scaleY, spring.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, spring.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(true, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Free)]
    [InlineData(false, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked)]
    public void EnablingSetsUpOrLocksBothJoints(bool sprung, ConfigurableJointMotion front, ConfigurableJointMotion rear)
    {
        using var rig = new OpenRig(1);
        var s = rig.BikeObject.GetComponent<SuspensionManager>()!;
        var fj = s.fSuspension!.GetComponent<ConfigurableJoint>()!;
        var rj = s.rSuspension!.GetComponent<ConfigurableJoint>()!;
        s.Enabled = false;
        s.enable = sprung;
        s.Enabled = true;
        Assert.Equal(front, fj.YMotion);
        Assert.Equal(rear, rj.AngularXMotion);
        if (sprung)
        {
            Assert.Equal(0.01f, fj.LinearLimit.Limit);
            Assert.Equal(new SoftJointLimitSpring(10000f, 500f), fj.LinearLimitSpring);
            Assert.Equal(s.frontSpring, fj.YDrive.PositionSpring);
            Assert.Equal(s.rearDamper, rj.AngularXDrive.PositionDamper);
            Assert.True(float.IsPositiveInfinity(rj.AngularXDrive.MaximumForce));
        }
        // without a front slider the rear is still handled
        s.Enabled = false;
        s.fSuspension = null;
        s.enable = !sprung;
        s.Enabled = true;
        Assert.Equal(front, fj.YMotion);
        Assert.Equal(sprung ? ConfigurableJointMotion.Locked : ConfigurableJointMotion.Free, rj.AngularXMotion);
    }

    [Fact]
    public void TheSprungBicycleSoaksUpADropTheRigidOneTakesHard()
    {
        float Drop(int bicycle, out float frontWheelVisualOffset)
        {
            using var rig = new OpenRig(bicycle, start: new Vector3(0f, 0.8f, 0f));
            float lowest = float.MaxValue, worstVisual = 0f;
            var geo = rig.Bike.cycleGeometry;
            for (int i = 0; i < 90; i++)
            {
                rig.Frames();
                // frame height over the front axle: how far the fork gave
                lowest = MathF.Min(lowest, rig.BikeObject.Transform.InverseTransformPoint(rig.Bike.fPhysicsWheel!.Transform.Position).Y);
                worstVisual = MathF.Max(worstVisual, Vector3.Distance(geo.fWheelVisual!.Transform.Position, rig.Bike.fPhysicsWheel.Transform.Position));
            }
            frontWheelVisualOffset = worstVisual;
            return lowest;
        }
        float rigidAxle = Drop(0, out _);
        float sprungAxle = Drop(1, out float visual);
        // a rigid frame keeps its axle where it was built; the fork slides up the sprung one
        Assert.InRange(rigidAxle, 0.33f, 0.36f);
        Assert.True(sprungAxle < rigidAxle - 0.02f, $"sprung {sprungAxle}, rigid {rigidAxle}");
        Assert.True(visual < 0.001f, "the front wheel shown sits on the physics wheel");
    }

    private static BicycleSounds Sounds(OpenRig rig)
    {
        var s = rig.BikeObject.GetComponent<BicycleSounds>()!;
        s.Enabled = false; // driven by hand below
        return s;
    }

    [Theory]
    // speed, raw throttle, smoothed throttle, airborne → pedalling pitch and volume, free-wheel volume after one 0.1 s frame
    [InlineData(2f, 1f, 1f, false, 1f, 0.5f, 0.5f)]       // exactly 2: the standstill rule, both at a quarter of v
    [InlineData(10f, 1f, 0.8f, false, 1.5f, 1.3f, 0.3f)]  // pedalling: pitch by speed, volume by throttle; free wheel fades
    [InlineData(10f, 0f, 0f, false, 1f, 0.9f, 0.7f)]      // coasting: pedalling fades, free wheel rises
    [InlineData(50f, 1f, 1f, true, 1f, 0.9f, 0.7f)]       // in the air it free-wheels
    public void TheLoopsFollowTheSpeed(float v, float raw, float smooth, bool air, float pedalPitch, float pedalVolume, float freeVolume)
    {
        using var rig = new OpenRig();
        var s = Sounds(rig);
        var bike = rig.Bike;
        bike.rawCustomAccelerationAxis = raw;
        bike.customAccelerationAxis = smooth;
        bike.isAirborne = air;
        s.pedallingAudioSource!.Pitch = 1f;
        s.pedallingAudioSource.Volume = 1f;
        s.freeWheelAudioSource!.Volume = 0.5f;
        s.Step(bike, v, 0.1f, 0f, 0f);
        Assert.Equal(pedalPitch, s.pedallingAudioSource.Pitch, 3);
        Assert.Equal(pedalVolume, s.pedallingAudioSource.Volume, 3);
        Assert.Equal(freeVolume, s.freeWheelAudioSource.Volume, 3);
        if (v > 2f && (raw < 1f || air)) Assert.Equal(Math.Clamp(1f + 0.05f * v, 1f, 3f), s.freeWheelAudioSource.Pitch, 3);
    }

    [Fact]
    public void ALongCoastDoesNotKeepTheFreeWheelLoudOnceThePedalsTurn()
    {
        using var rig = new OpenRig();
        var s = Sounds(rig);
        var bike = rig.Bike;
        bike.rawCustomAccelerationAxis = 0f;
        for (int i = 0; i < 600; i++) s.Step(bike, 8f, 0.1f, 0f, 0f); // a minute of coasting
        Assert.Equal(1f, s.freeWheelAudioSource!.Volume);
        bike.rawCustomAccelerationAxis = 1f;
        bike.customAccelerationAxis = 1f;
        for (int i = 0; i < 5; i++) s.Step(bike, 8f, 0.1f, 0f, 0f);
        Assert.Equal(0f, s.freeWheelAudioSource.Volume, 3);
    }

    [Fact]
    public void KnocksCoolDownAndTheHopMutesTheTyres()
    {
        using var rig = new OpenRig();
        var s = Sounds(rig);
        var bike = rig.Bike;
        // two hard front landings half a second apart: one tyre knock
        s.Step(bike, 5f, 0.1f, 800f, 0f);
        Assert.Equal((s.tyreHitFAudioSource, 0.8f, 0.16f), s.LastKnock);
        for (int i = 0; i < 5; i++) s.Step(bike, 5f, 0.1f, i == 4 ? 800f : 0f, 0f);
        Assert.Equal(1, s.Knocks);
        for (int i = 0; i < 6; i++) s.Step(bike, 5f, 0.1f, 0f, 0f);
        s.Step(bike, 5f, 0.1f, 800f, 0f);
        Assert.Equal(2, s.Knocks);

        // a body hit of 3000 asks for pitch 3 and volume 3
        s.Step(bike, 5f, 0.1f, 3000f, 0f);
        Assert.Equal((s.bodyHitAudioSource, 3f, 3f), s.LastKnock);

        // holding the hop mutes the tyres until 0.2 s after letting go; the body still knocks
        for (int i = 0; i < 15; i++) s.Step(bike, 5f, 0.1f, 0f, 0f);
        int before = s.Knocks;
        bike.bunnyHopInputState = 1;
        s.Step(bike, 5f, 0.05f, 0f, 0f);
        bike.bunnyHopInputState = 0;
        s.Step(bike, 5f, 0.1f, 0f, 600f);
        Assert.Equal(before, s.Knocks);
        s.Step(bike, 5f, 0.02f, 1200f, 0f);
        Assert.Equal(before + 1, s.Knocks);
        Assert.Same(s.bodyHitAudioSource, s.LastKnock!.Value.Source);
        s.Step(bike, 5f, 0.1f, 0f, 600f);
        Assert.Same(s.tyreHitRAudioSource, s.LastKnock!.Value.Source);
    }

    [Fact]
    public void ADropKnocksTheTyresFromTheRealJointForces()
    {
        using var rig = new OpenRig(start: new Vector3(0f, 1.2f, 0f));
        var s = rig.BikeObject.GetComponent<BicycleSounds>()!;
        rig.Seconds(1.5);
        Assert.True(s.Knocks >= 1, "a 1.2 m drop knocks");
        Assert.Contains(s.LastKnock!.Value.Source, new[] { s.tyreHitFAudioSource, s.tyreHitRAudioSource, s.bodyHitAudioSource });
        int settled = s.Knocks;
        rig.Seconds(2);
        Assert.Equal(settled, s.Knocks); // standing still is silent
    }
}

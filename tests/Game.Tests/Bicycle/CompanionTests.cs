/*
 * Checks four things that run beside the riding itself: a tyre grip component on a bare sled, the
 * rear skid flag, the throw at a building with its reset, and the rear shock's link to the swing
 * arm. Each test builds and disposes its own rig, changes a speed, friction or key, runs frames so
 * that the components react, then reads their state. The last three tests share the full riding
 * rig, two of them holding Alpha2 to set off.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The rig's smaller companions and the test ground's scene events.</summary>
[Collection(RideCollection.Name)]
public class CompanionTests
{
    [Fact]
    public void TyreGripDampsSideSlipAndPressesDownWithTheForwardSpeed()
    {
        Rigidbody? body = null;
        using var rig = new Controls.ControlsRig(withBike: false, extra: () =>
        {
            var go = new GameObject("sled");
            body = go.AddComponent<Rigidbody>();
            body.Mass = 90f;
            // With gravity off, the downward speed checked below can come only from the grip
            // component's downforce.
            body.UseGravity = false;
            go.AddComponent<SphereCollider>();
            var grip = go.AddComponent<HandleTyreGrip2>();
            grip.tireGrip = 50f; // 140 × 50 × 0.02 / 90: about 1.6 a second of the side slip
            grip.downforce = 100f;
        });
        body!.Velocity = new Vector3(2f, 0f, 8f);
        rig.Frames(30);

        var v = body.Velocity;
        // At 60 frames a second, 30 frames leave 2 × e^(−1.56 × 0.5) ≈ 0.92 of side slip, well
        // inside the band.
        Assert.True(v.X is > 0.7f and < 1.2f, $"side slip {v.X}");
        Assert.Equal(8f, v.Z, 1);
        Assert.True(v.Y < -0.05f, "pushed down");
        var grip2 = body.GetComponent<HandleTyreGrip2>()!;
        Assert.Equal(v.Z, grip2.zVel, 1);
    }

    [Fact]
    public void ALooseRearTyreAtSpeedRaisesTheRearSkidFlag()
    {
        using var rig = new RideRig();
        rig.Key(KeyCode.Alpha2, true);
        rig.Seconds(3);
        var rear = rig.Parts.Rear;
        var sound = rig.Parts.Bike.GetComponent<bike_sound>()!;
        Assert.False(sound.isSkidingRear);
        // The same f is written back later with stiffness 1, so grip is the one thing changed
        // between the two checks.
        var f = rear.SidewaysFriction;
        f.Stiffness = 0.4f;
        rear.SidewaysFriction = f;
        rig.Frames();
        Assert.True(sound.isSkidingRear);
        f.Stiffness = 1f;
        rear.SidewaysFriction = f;
        rig.Frames();
        Assert.False(sound.isSkidingRear);
    }

    [Fact]
    public void RidingIntoTheBuildingThrowsTheRiderOff()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Body.Position = new Vector3(16f, 0.5f, 52f);
        rig.Seconds(0.5);
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => rig.Parts.Rider.ragdollLaunched, 8), "thrown off at the wall");
        Assert.True(rig.Bike.crashed);
        Assert.NotNull(GameObject.Find("char_ragDoll(Clone)"));
        // Released before the reset, so the held key does not drive the bicycle on once the rider
        // is back.
        rig.Key(KeyCode.Alpha2, false);
        rig.Seconds(2);

        rig.Key(KeyCode.R, true);
        rig.Frames(2);
        rig.Key(KeyCode.R, false);
        rig.Frames(2);
        Assert.False(rig.Bike.crashed);
        Assert.False(rig.Parts.Rider.ragdollLaunched);
        Assert.Null(GameObject.Find("char_ragDoll(Clone)"));
    }

    [Fact]
    public void TheRearShockFollowsTheSwingArm()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        var shock = EngineObject.FindObjectOfType<rear_suspensionAmmo>()!;
        var arm = rig.Bike.rearPendulumn!;
        float restPitch = 100f * rig.Bike.meshRearWheel!.Transform.LocalPosition.Y - 8f;
        float pitch = arm.LocalEulerAngles.X;
        // The rest pitch can be negative while Euler angles are read from 0 to 360: a wheel height
        // of 0.05 gives −3, compared as 357.
        Assert.Equal(Quat.Wrap360(restPitch), pitch, 1);
        // LocalRotation.X is a quaternion component, not degrees: 0.02 would give a spring scale
        // of 0.4.
        Assert.Equal(0.5f - 5f * arm.LocalRotation.X, shock.ammoSpring!.LocalScale.Y, 4);
        Assert.True(Vector3.Dot(shock.Transform.Forward, Vector3.Normalize(shock.target!.Position - shock.Transform.Position)) > 0.999f);
    }
}

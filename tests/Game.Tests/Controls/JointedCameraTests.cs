/*
 * Drives the bicycle's camera components in a running scene and compares the camera's place,
 * heading and target with their own settings. The follow camera is tested after real riding, and
 * finger look both by direct calls and by a simulated mouse drag. The two share the follow
 * camera's rotation snap time: a drag replaces it and the normal value returns some time after
 * lifting. The last tests cover the back camera's field of view and the switch that chooses whom
 * the camera follows.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

/// <summary>The jointed bicycle's cameras: the follow camera, finger look, the back-camera variant and the target switch.</summary>
[Collection(RideCollection.Name)]
public class JointedCameraTests
{
    /// <summary>
    /// Yaw in degrees. Compare two headings through DeltaAngle, which takes the short way round:
    /// 359 and 2 are 3 degrees apart, not 357.
    /// </summary>
    private static float Heading(Transform t) => t.EulerAngles.Y;

    [Fact]
    public void TheFollowCameraSwingsBehindTheBicycleAtItsDistance()
    {
        using var rig = new OpenRig();
        var cam = rig.Hub.MainBiCycle_Camera!.GetComponent<BicycleCamera>()!;
        // Rides straight for 3 seconds, turns for 2, then goes 2 more with the steering released,
        // so the camera has had to swing and has had time to settle.
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(3);
        rig.Key(KeyCode.RightArrow, true);
        rig.Seconds(2);
        rig.Key(KeyCode.RightArrow, false);
        rig.Seconds(2);
        var bike = rig.BikeObject.Transform;
        // The height difference is left out because the configured distance is measured along the
        // ground. The comparison rounds to one decimal place.
        var flat = new Vector3(cam.Transform.Position.X - bike.Position.X, 0f, cam.Transform.Position.Z - bike.Position.Z);
        Assert.Equal(cam.distance, flat.Length(), 1);
        Assert.InRange(Mathf.DeltaAngle(Heading(bike), Heading(cam.Transform)), -6f, 6f);
        // looks at the point lookAtHeight above the bicycle
        var toTarget = Vector3.Normalize(bike.Position + new Vector3(0f, cam.lookAtHeight, 0f) - cam.Transform.Position);
        // A dot product above 0.999 keeps the view within about 2.6 degrees of the point.
        Assert.True(Vector3.Dot(toTarget, cam.Transform.Forward) > 0.999f);
        Assert.InRange(cam.Transform.Position.Y - bike.Position.Y, cam.height - 0.3f, cam.height + 0.3f);
    }

    [Theory]
    // vertical drag (pixels, up positive) and whether it turns the camera
    [InlineData(219f, true)]
    [InlineData(220f, false)]   // 220 or more upwards: ignored
    [InlineData(-600f, true)]   // downwards any length
    public void FingerLookIgnoresLongUpwardDrags(float dy, bool turns)
    {
        using var rig = new OpenRig();
        var look = rig.Hub.MainBiCycle_Camera!.GetComponent<PerfectMouseLook>()!;
        var before = look.MainCamera!.Transform.Rotation;
        look.StartDragging(600f, 300f);
        // The drag runs 100 pixels to the right and dy upwards. At 0.1 degree a pixel that is the
        // 10 degrees expected below, whatever the vertical part, as long as the drag is not
        // ignored.
        look.RotateCamera(700f, 300f + dy);
        bool turned = Quat.Angle(before, look.MainCamera.Transform.Rotation) > 1f;
        Assert.Equal(turns, turned);
        if (turns) Assert.Equal(look.startRotation + 10f, Heading(look.MainCamera.Transform), 2);
    }

    [Fact]
    public void ADragHoldsTheViewAndTheSnapTimeComesBack3point4SecondsAfterLifting()
    {
        using var rig = new OpenRig();
        var camGo = rig.Hub.MainBiCycle_Camera!;
        var follow = camGo.GetComponent<BicycleCamera>()!;
        var look = camGo.GetComponent<PerfectMouseLook>()!;
        rig.Seconds(0.5);
        // Read before the drag, so that the last assertion can show that the drag's snap time
        // really differs from the usual one.
        float normal = follow.rotationSnapTime;
        rig.Input.SetMouse(new Vector2(400f, 300f));
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames(2);
        // Thirty steps of 20 pixels, one a frame, make the 600 pixels. At 0.1 degree a pixel that
        // gives the 60 degrees in the middle of the accepted range.
        for (int i = 1; i <= 30; i++)
        {
            rig.Input.SetMouse(new Vector2(400f + i * 20f, 300f));
            rig.Frames(1);
        }
        Assert.True(look.movement);
        Assert.Equal(look.RotationTimeSet, follow.rotationSnapTime);
        // 600 pixels to the right: the view swung about 60 degrees round the bicycle, and stays there
        float swung = Mathf.DeltaAngle(Heading(rig.BikeObject.Transform), Heading(camGo.Transform));
        Assert.InRange(swung, 50f, 70f);
        rig.Seconds(1);
        Assert.InRange(Mathf.DeltaAngle(Heading(rig.BikeObject.Transform), Heading(camGo.Transform)), 50f, 70f);

        rig.Input.SetKey(KeyCode.Mouse0, false);
        rig.Frames(2);
        Assert.False(look.movement);
        // One second after lifting the view is back behind the bicycle, yet the drag's snap time
        // is still in force. The further 2.5 seconds pass the 3.4 second mark, and the earlier
        // value is back.
        rig.Seconds(1);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(Heading(rig.BikeObject.Transform), Heading(camGo.Transform))), 0f, 3f);
        Assert.Equal(look.RotationTimeSet, follow.rotationSnapTime);
        rig.Seconds(2.5);
        Assert.Equal(look.RotationTimePrev, follow.rotationSnapTime);
        Assert.NotEqual(normal, look.RotationTimeSet);
    }

    [Theory]
    // back camera's view at the start and one second later
    [InlineData(80f, 70f)]
    [InlineData(95f, 75f)]   // held within 50..85 first
    [InlineData(40f, 60f)]   // from 50 up by 10 a second
    [InlineData(60f, 60f)]
    public void TheBackCameraDriftsTo60(float start, float after)
    {
        using var rig = new OpenRig();
        var go = new GameObject("rear view");
        var back = go.AddComponent<Camera>();
        // The camera is left disabled, and its field of view still has to drift.
        back.Enabled = false;
        var n = go.AddComponent<BicycleCameraN>();
        n.backCamera = back;
        back.FieldOfView = start;
        rig.Seconds(1);
        // Rounded to whole degrees, because one second of frames need not land exactly on the
        // value.
        Assert.Equal(after, back.FieldOfView, 0);
        // The test sets neither target nor distance, so the component must supply both itself.
        Assert.Same(rig.BikeObject.Transform, n.target);
        Assert.Equal(4.5f, n.distance);
    }

    /// <summary>
    /// A bicycle status whose values the test sets by hand, so a thrown rider can be presented
    /// without staging a crash.
    /// </summary>
    private sealed class Thrown : Component, IBicycleStatus
    {
        public bool dislodged { get; set; }
        public GameObject? Ragdoll { get; set; }
    }

    [Fact]
    public void TheCameraFollowsWhoeverThePlayerIs()
    {
        using var rig = new OpenRig();
        var camGo = rig.Hub.MainBiCycle_Camera!;
        var follow = camGo.GetComponent<BicycleCamera>()!;
        var walker = new GameObject("walker");
        walker.SetActive(false);
        var status = new GameObject("status").AddComponent<Thrown>();
        var tps = camGo.GetComponent<TPSCamSwitch>()!;
        // The switch is off while the walker and the status are replaced, so it is enabled again
        // with both in place.
        tps.Enabled = false;
        rig.Hub.Main_ThirdPerson_Biker = walker;
        tps.bicycleStatus = status;
        tps.Enabled = true;
        Assert.Same(rig.Bike.biker_logic_mecanim, tps.cyclist);

        rig.Frames(1);
        Assert.Same(rig.BikeObject.Transform, follow.target); // the rider's root: the bicycle
        walker.SetActive(true);
        rig.Frames(1);
        Assert.Same(walker.Transform, follow.target);
        walker.SetActive(false);
        var doll = new GameObject("char_ragDoll(Clone)");
        // The camera must take this named child as its target, not the root of the ragdoll. The
        // walker is inactive again by now, so it cannot be chosen instead.
        var hips = new GameObject("mixamorig:Hips", doll.Transform);
        status.Ragdoll = doll;
        status.dislodged = true;
        rig.Frames(1);
        Assert.Same(hips.Transform, follow.target);
    }
}

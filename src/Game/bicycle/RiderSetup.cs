namespace Game;

/// <summary>
/// The rider's side of every wheel-collider riding scene: the input record on "gameScenario", the
/// bicycle with its trigger controller, crash impact, tyre grip and skid marks, the follow camera and
/// the rig hub that ties them together.
/// </summary>
public static class RiderSetup
{
    /// <param name="bikeAt">Where the bicycle is built.</param>
    /// <param name="cameraAnchor">The camera starts 4.2 behind and 1.6 above this point.</param>
    /// <param name="skidLook">The material of the skid-mark decals.</param>
    /// <param name="farClip">The camera's far plane, when the scene needs another than the default.</param>
    public static RiderParts Build(Vector3 bikeAt, Vector3 cameraAnchor, Material skidLook, float? farClip = null)
    {
        var scenario = new GameObject(controlHub.ObjectName);
        scenario.AddComponent<controlHub>();
        scenario.AddComponent<keyboardControls>();

        var rig = BicycleRig.Build(bikeAt);
        rig.Bike.AddComponent<BikeTriggerController>();
        rig.Bike.AddComponent<CrashImpact>().rider = rig.Rider;
        var grip = rig.Bike.AddComponent<HandleTyreGrip2>();
        grip.tireGrip = BicycleRig.SideGrip;
        grip.downforce = BicycleRig.Downforce;
        rig.Bike.AddComponent<skidMarks>().skidMarkDecal = SkidMarkTemplate(skidLook);

        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraGo.Transform.Position = cameraAnchor + new Vector3(0f, 1.6f, -4.2f);
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        if (farClip is { } far) camera.FarClipPlane = far;
        var follow = cameraGo.AddComponent<camSwitcher>();
        follow.currentCamera = camera;
        follow.dist = 4.2f;
        follow.height = 1.6f;
        follow.rotationValue = 2f;

        var hub = new GameObject("Gameplay").AddComponent<Gameplay>();
        hub.Bicycle_Game = new GameObject?[] { rig.Bike };
        hub.Camera_Main = new GameObject?[] { cameraGo };
        return new RiderParts(rig, cameraGo, camera, hub);
    }

    private static GameObject SkidMarkTemplate(Material look)
        => Runtime.Current.Scenes.BuildTemplate(() =>
        {
            var mark = new GameObject("skid_mark");
            Prim.Box(mark.Transform, "decal", Vector3.Zero, new Vector3(0.06f, 0.004f, 0.16f), look);
            mark.AddComponent<skidMarksDestroy>().destoryThisTime = 6;
            return mark;
        });
}
